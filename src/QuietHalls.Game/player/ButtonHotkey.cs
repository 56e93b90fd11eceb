using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// Lets a key press an on-screen button: when the named registry button ("EyePill", bound to Q on the
/// desktop) is pressed, the button on this object is pressed as if clicked, if it is shown and
/// interactable. One press works one button: a panel that the press opens may carry the same key on
/// its own button (open / close), and that one waits for the next press.
/// </summary>
public class ButtonHotkey : Component
{
    public string buttonName = "";
    Button button;

    public override void onCreate() => button = GetComponent<Button>();

    public override void onFrame()
    {
        if (button == null || string.IsNullOrEmpty(buttonName) || !Engine.Input.GetButtonDown(buttonName)) return;
        var used = Scene.GetService<UsedPresses>();
        if (used.Frame == Time.FrameCount && used.Names.Contains(buttonName)) return;
        if (used.Frame != Time.FrameCount) { used.Frame = Time.FrameCount; used.Names.Clear(); }
        if (button.Press()) used.Names.Add(buttonName);
    }

    /// <summary>The registry buttons that already pressed an on-screen button this frame.</summary>
    sealed class UsedPresses : ISceneService
    {
        public long Frame = -1;
        public readonly HashSet<string> Names = new();
        public void Attach(Scene scene) { }
    }
}
