using System.Numerics;
using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// The player's figure, on a child of the player beside its animation controller (the "player" graph):
/// built when the object is created, stood on the floor under the player's capsule, and hidden from the
/// cameras under the player (its own eyes) while every other camera — the security cameras, the enemy's
/// eyes — sees it.
/// </summary>
public class PlayerBody : Component
{
    /// <summary>Metres from the feet to the top of the head.</summary>
    public float height = PlayerFigure.DefaultHeight;

    public override void onCreate()
    {
        if (!(height > 0) || !float.IsFinite(height))
        {
            Engine.Log.Error($"PlayerBody '{SceneObject.Path}': height must be a positive number of metres, got {height}; using {PlayerFigure.DefaultHeight}");
            height = PlayerFigure.DefaultHeight;
        }
        PlayerFigure.Build(Scene, SceneObject, height);
    }

    public override void onBegin()
    {
        var player = SceneObject.GetComponentInParent<PlayerController>();
        if (player == null) return;
        // the player's origin is its capsule's centre: the feet go to the floor under it
        SceneObject.LocalPosition = new Vector3(0f, -player.StandingOriginHeight, 0f);
        foreach (var camera in player.SceneObject.GetComponentsInChildren<Camera>(includeInactive: true))
            camera.cullingMask &= ~(1 << GameLayer.PlayerModel);
    }
}
