using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>The exit volume: the player entering it with exactly the needed pictures wins; otherwise a tip.</summary>
public class GameEndTrigger : Component
{
    GameControll m_gameControll;

    public override void onCreate()
    {
        m_gameControll = Scene.FindComponent<GameControll>();
        if (m_gameControll == null) Engine.Log.Error($"GameEndTrigger on '{SceneObject.Path}': the scene has no GameControll; the exit cannot end the level");
    }

    public override void onVolumeEnter(Collider other)
    {
        if (m_gameControll == null || other?.SceneObject?.Tag != "Player") return;
        // exactly the needed count: more than needed (papers placed by hand) does not open the exit either
        if (m_gameControll.m_currenPicturestCount == m_gameControll.m_needPicturesCount) m_gameControll.GameWin();
        else m_gameControll.ShowTip(-1, 3);
    }
}
