namespace QuietHalls.Platform;

public enum ButtonState { Normal, Hover, Pressed, Disabled }

/// <summary>
/// A button: fires onClick when a pointer pressed on it is released over it (or Submit while it is
/// selected by keyboard or pad), only while interactable. Its look is the colour of its state; it tints
/// an Image or Panel on the same object, or is drawn as a plain rectangle. Its text is a Label child.
/// </summary>
public class Button : Component
{
    public bool interactable = true;
    /// <summary>The way back out of its window: Esc or pad B ("Cancel") presses it while its window is the topmost.</summary>
    public bool cancel;
    public EventHook onClick = new();
    public Colour normalColour = new(1, 1, 1, 1);
    public Colour hoverColour = new(0.85f, 0.85f, 0.85f, 1);
    public Colour pressedColour = new(0.6f, 0.6f, 0.6f, 1);
    public Colour disabledColour = new(0.5f, 0.5f, 0.5f, 0.5f);
    /// <summary>Left and right belong to the button while it is selected (a settings row changes its value
    /// with them), so they do not move the selection.</summary>
    public bool holdsLeftRight;

    internal int pressCount;   // pointers held down on the button
    internal bool hovered;     // the mouse is over it
    internal bool selected;    // keyboard or pad selection

    public ButtonState CurrentState =>
        !interactable ? ButtonState.Disabled
        : pressCount > 0 ? ButtonState.Pressed
        : hovered || selected ? ButtonState.Hover
        : ButtonState.Normal;

    public bool IsSelected => selected;

    public Colour CurrentColour => CurrentState switch
    {
        ButtonState.Disabled => disabledColour,
        ButtonState.Pressed => pressedColour,
        ButtonState.Hover => hoverColour,
        _ => normalColour,
    };

    /// <summary>Fires onClick when interactable; returns whether it fired.</summary>
    public bool Press()
    {
        if (!interactable || !IsLive) return false;
        onClick.Invoke(Engine?.Log);
        return true;
    }

    public override void onPress(PointerEvent e) => pressCount++;
    public override void onRelease(PointerEvent e) => pressCount = Math.Max(0, pressCount - 1);
    public override void onDeactivated() { pressCount = 0; hovered = false; selected = false; }
}
