using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// An on-screen control that only touch play needs (the stick, the run, crouch and use buttons): its
/// object switches itself off when the level is not in touch mode (GameControll.m_mobileTouchInput),
/// because on the desktop the keys and the mouse drive the player and the controls would only cover
/// the hall. The level's mode is read once, when the control first comes to life.
/// </summary>
public class TouchOnly : Component
{
    /// <summary>The level controller whose mode decides; empty: the scene's own.</summary>
    public ILevelForPlayer gameControll;

    public override void onCreate()
    {
        var game = gameControll ?? Scene.FindComponent<ILevelForPlayer>(includeInactive: true);
        if (game == null)
        {
            // without a level there is no mode to read: the control stays, nothing is lost
            Engine.Log.Debug($"TouchOnly on '{SceneObject.Path}': the scene has no GameControll; the control stays shown");
            return;
        }
        if (!game.TouchControls) SceneObject.SetActive(false);
    }
}
