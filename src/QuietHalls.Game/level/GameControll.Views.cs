using System.Globalization;
using QuietHalls.Platform;

namespace QuietHalls.Game;

// The enemy-eyes view (one eye pill buys m_maxWatchTime seconds of scaled time through the nearest
// enemy's head camera) and the security-camera view (the level's fixed cameras, cycled in scene order).
// Both hide the control panel, switch the player's camera off and lock the player while they are on.
public partial class GameControll
{
    /// <summary>Metres: a start distance no enemy in a level is as far as.</summary>
    const float NoEnemyDistance = 90000f;

    public void SetEnemyEyes()
    {
        if (m_isOnEnemyEyesView || (player != null && player.locked))
        {
            EnemyEyesViewOff();
            return;
        }
        // With no enemy there is no head to look through: the view stays shut and the pill is kept.
        if (m_eyesCount < 1 || enemy.Count == 0) return;

        m_eyesCount -= 1;
        gameControllPanel?.SetActive(false);
        enemyEyesControllPanel?.SetActive(true);
        m_currentWatchTime = 0f;
        m_isOnEnemyEyesView = true;
        if (player != null)
        {
            player.locked = true;
            player.cameraTransform?.SetActive(false);
        }
        enemy[GetNearestEnemy()]?.m_enemyHeadCamera?.SetActive(true);
    }

    /// <summary>Closes the enemy-eyes view: control panel and player camera back, every head camera off.</summary>
    void EnemyEyesViewOff()
    {
        gameControllPanel?.SetActive(true);
        enemyEyesControllPanel?.SetActive(false);
        m_currentWatchTime = 0f;
        m_isOnEnemyEyesView = false;
        if (player != null)
        {
            player.locked = false;
            player.cameraTransform?.SetActive(true);
        }
        foreach (var e in enemy) e?.m_enemyHeadCamera?.SetActive(false);
    }

    public int GetNearestEnemy()
    {
        float best = NoEnemyDistance;
        int result = 0;
        if (player == null) return result;
        var p = player.SceneObject.Position;
        for (int i = 0; i < enemy.Count; i++)
        {
            if (enemy[i] == null) continue;
            float d = System.Numerics.Vector3.Distance(enemy[i].SceneObject.Position, p);
            if (d < best) { best = d; result = i; }   // ties keep the earlier enemy
        }
        return result;
    }

    public void SetSecurityCameras()
    {
        if (m_isOnSecurityCamerasView)
        {
            SecurityCamerasViewOff();
            return;
        }
        if (m_videcams.Length == 0 || player == null || player.locked) return;

        gameControllPanel?.SetActive(false);
        videcamControllPanel?.SetActive(true);
        m_currentVidecam = 0;
        m_isOnSecurityCamerasView = true;
        player.locked = true;
        player.cameraTransform?.SetActive(false);
        var first = m_videcams[0];
        first.m_camera?.SetActive(true);
        PlayAt(m_videcamOnSound, first.SceneObject.Position);
        ShowCameraRoom(first);
    }

    /// <summary>Closes the camera view: off sound at the player, control panel and player camera back.</summary>
    void SecurityCamerasViewOff()
    {
        if (player != null) PlayAt(m_videcamOffSound, player.SceneObject.Position);
        gameControllPanel?.SetActive(true);
        videcamControllPanel?.SetActive(false);
        m_isOnSecurityCamerasView = false;
        if (player != null)
        {
            player.locked = false;
            player.cameraTransform?.SetActive(true);
        }
        if (m_currentVidecam >= 0 && m_currentVidecam < m_videcams.Length)
            m_videcams[m_currentVidecam].m_camera?.SetActive(false);
    }

    public void SetSecurityCamerasChange(int id)
    {
        int n = m_videcams.Length;
        if (n == 0) return;
        if (n >= 2)
        {
            m_videcams[m_currentVidecam].m_camera?.SetActive(false);
            m_currentVidecam = id >= 1 ? (m_currentVidecam + 1) % n : (m_currentVidecam - 1 + n) % n;
            m_videcams[m_currentVidecam].m_camera?.SetActive(true);
            ShowCameraRoom(m_videcams[m_currentVidecam]);
        }
        PlayAt(m_videcamChangeSound, m_videcams[m_currentVidecam].SceneObject.Position);
    }

    void ShowCameraRoom(Videcam cam)
    {
        if (m_videcamRoomNameText != null) m_videcamRoomNameText.text = "Camera " + cam.m_cameraRoonName;
    }

    void PlayAt(SoundClip clip, System.Numerics.Vector3 position)
    {
        if (clip != null) GameAudio.For(Engine).PlayClipAtPoint(Scene, clip, position);
    }
}
