namespace QuietHalls.Platform;

/// <summary>
/// Named virtual axes and buttons. On-screen controls feed them ("Horizontal", "Vertical" from the
/// joystick; "Jump", "Use" from a game's on-screen buttons); the desktop bindings feed
/// the same buttons and the platform's own axes (<see cref="GetPlatformAxis"/>).
/// </summary>
public sealed class InputRegistry
{
    readonly Dictionary<string, float> axes = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> platformAxes = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> held = new(StringComparer.Ordinal);   // press count (several sources)
    readonly HashSet<string> pressedThisFrame = new(StringComparer.Ordinal);
    readonly HashSet<string> releasedThisFrame = new(StringComparer.Ordinal);
    readonly HashSet<string> pressQueue = new(StringComparer.Ordinal);
    readonly HashSet<string> releaseQueue = new(StringComparer.Ordinal);

    // ----- virtual axes -----
    public void RegisterAxis(string name) { if (!axes.ContainsKey(name)) axes[name] = 0f; }
    public void UnregisterAxis(string name) => axes.Remove(name);
    public bool HasAxis(string name) => axes.ContainsKey(name);
    /// <summary>Sets a virtual axis (registering it when needed).</summary>
    public void SetAxis(string name, float value) => axes[name] = value;
    /// <summary>The virtual axis value; 0 when no such axis is registered.</summary>
    public float GetAxis(string name) => axes.TryGetValue(name, out var v) ? v : 0f;

    // ----- the platform's own axes (keyboard, game pad) -----
    /// <summary>The platform's own axis of that name ("Horizontal", "Vertical"), fed by the host.</summary>
    public float GetPlatformAxis(string name) => platformAxes.TryGetValue(name, out var v) ? v : 0f;
    public void SetPlatformAxis(string name, float value) => platformAxes[name] = value;

    // ----- buttons -----
    /// <summary>Presses a button; it counts as pressed in the frame that reads it next.</summary>
    public void Press(string name)
    {
        held.TryGetValue(name, out var n);
        held[name] = n + 1;
        if (n == 0) pressQueue.Add(name);
    }

    /// <summary>Releases one press of a button.</summary>
    public void Release(string name)
    {
        if (!held.TryGetValue(name, out var n) || n == 0) return;
        held[name] = n - 1;
        if (n == 1) releaseQueue.Add(name);
    }

    /// <summary>A press and release in one go (a tap on an on-screen button).</summary>
    public void Tap(string name) { Press(name); Release(name); }

    public bool GetButton(string name) => held.TryGetValue(name, out var n) && n > 0;
    public bool GetButtonDown(string name) => pressedThisFrame.Contains(name);
    public bool GetButtonUp(string name) => releasedThisFrame.Contains(name);

    /// <summary>At the start of a frame: presses and releases since the last frame become this frame's.</summary>
    internal void BeginFrame()
    {
        pressedThisFrame.Clear(); releasedThisFrame.Clear();
        foreach (var p in pressQueue) pressedThisFrame.Add(p);
        foreach (var r in releaseQueue) releasedThisFrame.Add(r);
        pressQueue.Clear(); releaseQueue.Clear();
    }

    /// <summary>Forgets every held button and axis value (scene switch).</summary>
    public void Reset()
    {
        axes.Clear(); platformAxes.Clear(); held.Clear();
        pressedThisFrame.Clear(); releasedThisFrame.Clear(); pressQueue.Clear(); releaseQueue.Clear();
    }
}
