using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// An on-screen button that holds a named button of the input registry while a finger or the mouse
/// presses it ("Interect", "Run", ...), the same button the desktop keys feed. A button switched off
/// while held lets go, so a hidden control never sticks down.
/// </summary>
public class InputButton : Component
{
    public string buttonName = "";
    int held;

    public override void onPress(PointerEvent e)
    {
        if (string.IsNullOrEmpty(buttonName)) return;
        held++;
        Engine.Input.Press(buttonName);
    }

    public override void onRelease(PointerEvent e)
    {
        if (held == 0) return;
        held--;
        Engine.Input.Release(buttonName);
    }

    public override void onDeactivated()
    {
        for (; held > 0; held--) Engine.Input.Release(buttonName);
    }

    /// <summary>A press and release in one go: counts as pressed in the next frame (bind it to a click).</summary>
    public void Tap()
    {
        if (!string.IsNullOrEmpty(buttonName)) Engine.Input.Tap(buttonName);
    }
}
