using QuietHalls.Platform;

namespace QuietHalls.Game;

// The enemy-eyes view (one eye pill buys m_maxWatchTime seconds) and the security-camera view.
public partial class GameControll
{
    public void SetEnemyEyes() { }
    public int GetNearestEnemy() => 0;
    public void SetSecurityCameras() { }
    public void SetSecurityCamerasChange(int id) { }
}
