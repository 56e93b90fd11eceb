namespace QuietHalls.Platform;

/// <summary>Routes pointer events to the topmost UI target and answers "pointer over UI".</summary>
public interface IUIEvents
{
    /// <summary>True when the pointer with this finger id (-1 = mouse) is over a UI element that blocks.</summary>
    bool IsPointerOverUI(int fingerId = -1);
    /// <summary>Presses and releases the pointer on the centre of the target's rectangle (scripts and tests);
    /// false when the object is not shown or nothing under that point takes the click.</summary>
    bool Click(SceneObject target);
}
