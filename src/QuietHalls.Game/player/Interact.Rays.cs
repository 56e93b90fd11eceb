using System.Numerics;
using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>A half-line from an origin along a unit direction.</summary>
public readonly record struct PickRay(Vector3 Origin, Vector3 Direction);

// The rays the interaction picks with: from the main camera through a screen point, or along its forward.
public partial class Interact
{
    /// <summary>The camera the player looks through (the scene's active camera); without any, the player's own head camera object with a 60° view.</summary>
    (SceneObject pose, Camera camera)? MainCamera()
    {
        var best = CameraSystem.ActiveCamera(Scene);
        if (best != null) return (best.SceneObject, best);
        if (player?.cameraTransform != null) return (player.cameraTransform, null);
        return null;
    }

    /// <summary>The ray along the main camera's forward (the screen centre); null without a camera.</summary>
    PickRay? CentreRay() => MainCamera() is { } cam ? new PickRay(cam.pose.Position, cam.pose.Forward) : null;

    /// <summary>The ray from the main camera through a screen point (pixels from the bottom-left, y up), from the camera's position.</summary>
    PickRay? ScreenRay(Vector2 screenPoint)
    {
        if (MainCamera() is not { } cam) return null;
        var size = Engine.Touch.ScreenSize;
        int w = (int)MathF.Max(1f, size.X), h = (int)MathF.Max(1f, size.Y);
        var ray = CameraSystem.ScreenPointToRay(cam.pose, cam.camera?.fieldOfView ?? 60f, 0f, screenPoint, w, h);
        return new PickRay(cam.pose.Position, ray.Direction);
    }
}
