using System.Numerics;
using QuietHalls.Platform;

namespace QuietHalls.Game;

public partial class Enemy
{
    /// <summary>The catch counts as facing once the player's camera is this close to looking at the head (degrees).</summary>
    const float FacingTolerance = 4f;
    /// <summary>Fraction per second of the way the caught player slides towards the kill spot.</summary>
    const float PullRate = 10f;

    /// <summary>
    /// One step of the catch and kill sequence, called every frame while the enemy sees the player.
    /// The three stages run in order within one call, so a catch can become a kill in the same frame:
    ///   0 hunting  — within killDistance of a player nobody has yet: stop, lock the player, catch sound
    ///   1 catching — the camera turns to the head, the player slides to the kill spot, both face each other;
    ///                once the camera looks at the head within 4 degrees: kill sound, poses snapped, kill animation
    ///   2 killing  — the turning and sliding of stage 1 go on for as long as the scene lives
    /// </summary>
    public void KillPlayer()
    {
        if (player == null) return;
        if (killState == 0 && !player.LockedByDying
            && Vector3.Distance(Position, PlayerPosition) <= killDistance)
        {
            if (agent != null) agent.enabled = false;
            player.Locked = true;
            player.CatchPlayer(1);
            killState = 1;
            PlayOnce(catchSound);
        }

        if (killState == 1)
        {
            var (cameraRotation, look, toPlayer) = TurnAndPull();
            if (MathUtil.Angle(cameraRotation, look) <= FacingTolerance)
            {
                PlayOnce(killSound);
                SceneObject.Rotation = MathUtil.LookRotation(toPlayer);
                player.SceneObject.Position = KillSpot;
                player.SceneObject.Rotation = MathUtil.LookRotation(-toPlayer);
                var cam = PlayerCamera;
                cam.Rotation = MathUtil.LookRotation(HeadPosition - cam.Position);
                animator?.SetBool("KillPlayer", true);
                killState = 2;
                player.CatchPlayer(2);
            }
        }

        if (killState == 2) TurnAndPull();
    }

    /// <summary>
    /// The moving part of stages 1 and 2: camera towards the head, player along the arc to the kill spot,
    /// enemy and player turned upright to face each other, each turn at most playerLookSpeed × frame time.
    /// Returns the camera's rotation right after its own turn (before the body turn carries it along),
    /// the look rotation it aims for, and the flat direction from enemy to player.
    /// </summary>
    (Quaternion cameraRotation, Quaternion look, Vector3 toPlayer) TurnAndPull()
    {
        float dt = FrameTime;
        float maxTurn = playerLookSpeed * dt;
        var cam = PlayerCamera;
        var body = player.SceneObject;

        var look = MathUtil.LookRotation(HeadPosition - cam.Position);
        cam.Rotation = MathUtil.RotateTowards(cam.Rotation, look, maxTurn);
        var cameraRotation = cam.Rotation;

        // spherical about the world origin, as the kill was staged: not a straight slide
        body.Position = MathUtil.Slerp(body.Position, KillSpot, PullRate * dt);

        var toPlayer = body.Position - Position;
        toPlayer.Y = 0;
        SceneObject.Rotation = MathUtil.RotateTowards(SceneObject.Rotation, MathUtil.LookRotation(toPlayer), maxTurn);
        body.Rotation = MathUtil.RotateTowards(body.Rotation, MathUtil.LookRotation(-toPlayer), maxTurn);
        return (cameraRotation, look, toPlayer);
    }

    /// <summary>The player's camera; the player's own object stands in when the scene gives none.</summary>
    SceneObject PlayerCamera => player.Eyes ?? player.SceneObject;
    Vector3 HeadPosition => (head ?? SceneObject).Position;
    /// <summary>Where the caught player's origin is held: the kill spot marks the floor the player stands on,
    /// and the origin (the capsule's centre) stands its standing half height above it, so the eyes stay at
    /// standing height instead of sinking to the enemy's knees.</summary>
    Vector3 KillSpot => playerKillPos != null ? playerKillPos.Position + Vector3.UnitY * player.StandingOriginHeight : player.SceneObject.Position;

    void PlayOnce(SoundClip clip)
    {
        if (clip != null && AS != null) AS.PlayOneShot(clip);
    }
}
