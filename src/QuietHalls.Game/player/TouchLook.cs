using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// The look area of touch mode: a finger that comes down anywhere off the on-screen controls turns the view
/// as it drags, at the mouse's pixels-to-look rate (the player's look speed on top). A finger that began
/// on a control (the stick, a button) never looks. Put it with the touch controls (TouchOnly beside it).
/// </summary>
public class TouchLook : Component
{
    readonly HashSet<int> looking = new();

    public override void onFrame()
    {
        var ui = Engine.GetService<IUIEvents>();
        var touches = Engine.Touch.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            switch (t.phase)
            {
                case TouchPhase.Began:
                    if (ui == null || !ui.IsPointerOverUI(t.fingerId)) looking.Add(t.fingerId);
                    break;
                case TouchPhase.Moved:
                    if (looking.Contains(t.fingerId)) Engine.Touch.AddLook(t.deltaPosition * DesktopBindings.LookUnitsPerPixel);
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    looking.Remove(t.fingerId);
                    break;
            }
        }
    }

    public override void onDeactivated() => looking.Clear();
}
