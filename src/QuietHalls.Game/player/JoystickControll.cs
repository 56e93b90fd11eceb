using System.Numerics;
using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// The on-screen joystick: a border image with the knob as its first child. Pressing and dragging
/// moves the knob and writes two virtual axes, which the player reads as movement; the axes exist
/// only while the joystick is enabled.
/// </summary>
public class JoystickControll : Component
{
    Image joystickBorder;
    Image joystickCircle;
    Vector2 inputVector;
    string m_HorizontalVirtualAxis;
    string m_VerticalVirtualAxis;
    public string horizontalAxisName = "Horizontal";
    public string verticalAxisName = "Vertical";

    /// <summary>The stick value, length at most 1.</summary>
    public Vector2 InputVector => inputVector;

    public override void onActivated()
    {
        inputVector = Vector2.Zero;   // a re-enabled stick starts centred
        m_VerticalVirtualAxis = verticalAxisName;
        Engine.Input.RegisterAxis(m_VerticalVirtualAxis);
        Engine.Input.SetAxis(m_VerticalVirtualAxis, 0f);
        m_HorizontalVirtualAxis = horizontalAxisName;
        Engine.Input.RegisterAxis(m_HorizontalVirtualAxis);
        Engine.Input.SetAxis(m_HorizontalVirtualAxis, 0f);
    }

    public override void onDeactivated()
    {
        if (m_VerticalVirtualAxis != null) Engine.Input.UnregisterAxis(m_VerticalVirtualAxis);
        if (m_HorizontalVirtualAxis != null) Engine.Input.UnregisterAxis(m_HorizontalVirtualAxis);
        m_VerticalVirtualAxis = m_HorizontalVirtualAxis = null;
    }

    public override void onBegin()
    {
        joystickBorder = GetComponent<Image>();
        joystickCircle = SceneObject.ChildCount > 0 ? SceneObject.GetChild(0).GetComponent<Image>() : null;
        if (joystickBorder == null || joystickCircle == null)
            Engine.Log.Error($"JoystickControll on '{SceneObject.Path}' needs an Image on its object and one on its first child (the knob)");
    }

    public override void onPress(PointerEvent e) => onDragMove(e);

    public override void onDragMove(PointerEvent e)
    {
        var border = joystickBorder?.GetComponent<UIRect>();
        if (border != null && border.ScreenPointToLocalPoint(e.Position, e.PressCamera, out var local))
        {
            var size = border.Size;
            // measured from the border's pivot: full deflection is a whole width away from the centre
            inputVector = new Vector2(size.X != 0 ? local.X / size.X : 0f, size.Y != 0 ? local.Y / size.Y : 0f);
            if (inputVector.Length() > 1f) inputVector = Vector2.Normalize(inputVector);
            SetKnob(new Vector2(inputVector.X * size.X * 0.5f, inputVector.Y * size.Y * 0.5f));
        }
        SetAxes();
    }

    public override void onRelease(PointerEvent e)
    {
        inputVector = Vector2.Zero;
        SetAxes();
        SetKnob(Vector2.Zero);
    }

    void SetAxes()
    {
        if (m_HorizontalVirtualAxis != null) Engine.Input.SetAxis(m_HorizontalVirtualAxis, inputVector.X);
        if (m_VerticalVirtualAxis != null) Engine.Input.SetAxis(m_VerticalVirtualAxis, inputVector.Y);
    }

    void SetKnob(Vector2 anchored)
    {
        var knob = joystickCircle?.GetComponent<UIRect>();
        if (knob != null) knob.anchoredPosition = anchored;
    }
}
