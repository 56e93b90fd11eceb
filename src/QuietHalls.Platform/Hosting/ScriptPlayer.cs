namespace QuietHalls.Platform;

/// <summary>
/// Feeds an <see cref="InputScript"/> into an engine as its input source: at the start of each frame the
/// events that are due are applied, so what the script presses is pressed in that very frame. Keys, pad buttons, the mouse and touches go through
/// <see cref="DesktopInput"/>, as real ones do in a window.
/// </summary>
public sealed class ScriptPlayer : IInputSource
{
    readonly InputScript script;
    readonly Engine engine;
    int next;
    readonly List<InputScript.Event> releaseNextFrame = new();

    /// <summary>The desktop controls the script drives.</summary>
    public DesktopInput Desktop { get; }
    /// <summary>True once every event has been applied.</summary>
    public bool Finished => next >= script.Events.Count;

    public ScriptPlayer(InputScript script, Engine engine, DesktopInput desktop = null)
    {
        this.script = script;
        this.engine = engine;
        Desktop = desktop ?? engine.GetService<DesktopInput>() ?? new DesktopInput();
    }

    /// <summary>Applies the events due before the coming frame, then writes the desktop state into the registry.</summary>
    public void Feed(Engine _, float realDelta)
    {
        foreach (var e in releaseNextFrame) Release(e);
        releaseNextFrame.Clear();

        // the run clock: real seconds of the frames run so far, which is when the coming frame starts
        double now = engine.Time.RealTime;
        // a hair of slack: thirty frames of 1/60 s add up to a float sum a little under 0.5
        while (next < script.Events.Count && script.Events[next].Time <= now + 1e-4)
            Apply(script.Events[next++]);

        Desktop.Apply(engine.Input, engine.Touch);
    }

    void Apply(InputScript.Event e)
    {
        var input = engine.Input;
        switch (e.Action)
        {
            case InputScript.Action.Press: input.Press(e.Name); break;
            case InputScript.Action.Release: input.Release(e.Name); break;
            case InputScript.Action.Tap: input.Press(e.Name); break;
            case InputScript.Action.Axis: input.SetAxis(e.Name, e.Value); break;
            case InputScript.Action.KeyDown: Desktop.SetKey(e.Key, true); break;
            case InputScript.Action.KeyUp: Desktop.SetKey(e.Key, false); break;
            case InputScript.Action.PadDown: Desktop.SetPadButton(e.PadButton, true); break;
            case InputScript.Action.PadUp: Desktop.SetPadButton(e.PadButton, false); break;
            case InputScript.Action.Stick: Desktop.SetStick(e.Vector); break;
            case InputScript.Action.MouseMove: engine.Touch.AddLook(e.Vector * DesktopBindings.LookUnitsPerPixel); break;
            case InputScript.Action.MouseDown: Desktop.SetMouse(e.Vector, true); break;
            case InputScript.Action.MouseUp: Desktop.SetMouse(e.Vector, false); break;
            case InputScript.Action.Touch: Touch(e); break;
            case InputScript.Action.Click: Click(e); break;
            case InputScript.Action.TimeScale: engine.Time.TimeScale = e.Value; break;
            case InputScript.Action.Log: engine.Log.Debug(e.Name); break;
            case InputScript.Action.Quit: engine.App.Quit(); break;
        }
        if (e.ReleaseNextFrame) releaseNextFrame.Add(e);
    }

    void Release(InputScript.Event e)
    {
        switch (e.Action)
        {
            case InputScript.Action.Tap: engine.Input.Release(e.Name); break;
            case InputScript.Action.KeyDown: Desktop.SetKey(e.Key, false); break;
            case InputScript.Action.PadDown: Desktop.SetPadButton(e.PadButton, false); break;
        }
    }

    void Touch(InputScript.Event e)
    {
        bool down = Desktop.IsFingerDown(e.Finger);
        if (e.Phase == TouchPhase.Began && down)
            engine.Log.Error($"{Where(e)}: finger {e.Finger} is already down; the new touch replaces it");
        else if (e.Phase != TouchPhase.Began && !down)
        {
            engine.Log.Error($"{Where(e)}: finger {e.Finger} is not down (start it with 'touch {e.Finger} began X Y')");
            return;
        }
        Desktop.SetTouch(e.Finger, e.Phase, e.Vector);
    }

    void Click(InputScript.Event e)
    {
        var scene = engine.ActiveScene;
        var target = scene?.Find(e.Name);
        if (target == null) { engine.Log.Error($"{Where(e)}: click: no object '{e.Name}' in scene '{scene?.Name}'"); return; }
        var ui = engine.GetService<IUIEvents>();
        if (ui != null)
        {
            if (!ui.Click(target)) engine.Log.Error($"{Where(e)}: click on '{e.Name}' did nothing (hidden, covered or not a click target)");
            return;
        }
        // no UI event system in this run: call the button's hook as a click would
        var button = target.GetComponent<Button>();
        if (button == null) { engine.Log.Error($"{Where(e)}: click: '{e.Name}' has no Button"); return; }
        if (!target.ActiveInHierarchy || !button.interactable)
        {
            engine.Log.Error($"{Where(e)}: click on '{e.Name}' did nothing: the button is {(target.ActiveInHierarchy ? "not interactable" : "inactive")}");
            return;
        }
        button.onClick.Invoke(engine.Log);
    }

    string Where(InputScript.Event e) => $"input script {script.SourceName}:{e.Line}";
}
