using System.Numerics;
using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>The on-screen joystick: a border image with the knob as its first child; writes two virtual axes.</summary>
public class JoystickControll : Component
{
    Image joystickBorder;
    Image joystickCircle;
    Vector2 inputVector;
    public string horizontalAxisName = "Horizontal";
    public string verticalAxisName = "Vertical";
}
