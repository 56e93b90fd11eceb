using System.Numerics;
using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>A half-line from an origin along a unit direction.</summary>
public readonly record struct PickRay(Vector3 Origin, Vector3 Direction);

// The rays the interaction picks with: from the main camera through a screen point, or along its forward.
public partial class Interact
{
    /// <summary>
    /// The camera the player looks through: the enabled camera of highest priority on an active object
    /// (first in scene order on ties); without any, the player's own head camera object with a 60° view.
    /// </summary>
    (SceneObject pose, float fieldOfView)? MainCamera()
    {
        Camera best = null;
        foreach (var c in Scene.FindComponents<Camera>())
        {
            if (!c.enabled || c.SceneObject.IsDestroyed) continue;
            if (best == null || c.priority > best.priority) best = c;
        }
        if (best != null) return (best.SceneObject, best.fieldOfView);
        if (player?.cameraTransform != null) return (player.cameraTransform, 60f);
        return null;
    }

    /// <summary>The ray along the main camera's forward (the screen centre); null without a camera.</summary>
    PickRay? CentreRay() => MainCamera() is { } cam ? new PickRay(cam.pose.Position, cam.pose.Forward) : null;

    /// <summary>The ray from the main camera through a screen point (pixels from the bottom-left, y up).</summary>
    PickRay? ScreenRay(Vector2 screenPoint)
    {
        if (MainCamera() is not { } cam) return null;
        var size = Engine.Touch.ScreenSize;
        float w = MathF.Max(1f, size.X), h = MathF.Max(1f, size.Y);
        float tan = MathF.Tan(Math.Clamp(cam.fieldOfView, 1f, 179f) * MathUtil.Deg2Rad / 2f);
        float nx = screenPoint.X / w * 2f - 1f, ny = screenPoint.Y / h * 2f - 1f;
        var local = Vector3.Normalize(new Vector3(nx * tan * (w / h), ny * tan, 1f));
        return new PickRay(cam.pose.Position, Vector3.Transform(local, cam.pose.Rotation));
    }
}
