using System.Numerics;
using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>Turns its object slowly about its own up axis (a menu preview on show), in scaled time.</summary>
public class PreviewTurntable : Component
{
    /// <summary>Degrees a second; negative turns the other way.</summary>
    public float degreesPerSecond = 12f;

    public override void onFrame()
    {
        if (degreesPerSecond == 0f) return;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degreesPerSecond * MathF.PI / 180f * Time.DeltaTime);
        SceneObject.LocalRotation = SceneObject.LocalRotation * turn;
    }
}
