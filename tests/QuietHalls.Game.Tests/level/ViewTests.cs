/*
 * Covers the two views that replace the player's own camera: looking through an enemy's eyes, paid
 * for with pills and limited in time, and switching between security cameras. Both are opened and
 * closed by calling the same method again, and both lock the player, so the fixtures skip the
 * intro first unless a test needs that lock. The tests read the result from the active flags of
 * cameras and panels, from labels and from recorded sounds. ResetPlayerStates must close either
 * view.
 */
using System.Numerics;
using QuietHalls.Game;
using QuietHalls.Platform;

namespace QuietHalls.Game.Tests;

public class EnemyEyesViewTests
{
    /// <summary>
    /// Sets the pill count and a watch time of 2 seconds before the level is created, then skips
    /// the intro, during which the player is locked and no view would open.
    /// </summary>
    static LevelFixture Playing(int pills)
    {
        var f = new LevelFixture(f => { f.Game.m_eyesCount = pills; f.Game.m_maxWatchTime = 2f; });
        f.SkipIntro();
        return f;
    }

    [Fact]
    public void Each_pill_buys_one_view_that_ends_by_itself()
    {
        using var f = Playing(3);
        for (int view = 0; view < 3; view++)
        {
            f.Game.SetEnemyEyes();
            Assert.True(f.Game.m_isOnEnemyEyesView);
            Assert.True(f.Player.locked);
            Assert.False(f.Player.cameraTransform.ActiveSelf);
            Assert.False(f.ControlPanel.ActiveSelf);
            Assert.True(f.EyesPanel.ActiveSelf);
            Assert.True(f.Enemies[0].m_enemyHeadCamera.ActiveSelf);   // the nearest
            // 1.9 seconds is still inside the 2-second limit, and another 0.2 makes 2.1, just past
            // it. The view then closes without a second call.
            f.World.Run(1.9f);
            Assert.True(f.Game.m_isOnEnemyEyesView);
            f.World.Run(0.2f);
            Assert.False(f.Game.m_isOnEnemyEyesView);
            Assert.False(f.Player.locked);
            Assert.True(f.Player.cameraTransform.ActiveSelf);
            Assert.False(f.Enemies[0].m_enemyHeadCamera.ActiveSelf);
        }
        Assert.Equal(0, f.Game.m_eyesCount);
        // A fourth try with no pills left must not open anything.
        f.Game.SetEnemyEyes();
        Assert.False(f.Game.m_isOnEnemyEyesView);
        // The label is read after one more step, so that the level has had a frame to refresh it.
        f.World.Step();
        Assert.Equal("0", f.Pills.text);
    }

    [Fact]
    public void Closing_early_forfeits_the_pill_and_the_next_view_starts_from_zero()
    {
        using var f = Playing(2);
        f.Game.SetEnemyEyes();
        // If the elapsed time were kept, the second view would stand at 1.5 + 1.9 = 3.4 seconds
        // and be closed by then. Still being open shows that the timer starts again at zero.
        f.World.Run(1.5f);
        f.Game.SetEnemyEyes();
        // The half-used pill is not given back: 2 minus 1 leaves 1, which pays for the next view.
        Assert.Equal(1, f.Game.m_eyesCount);
        f.Game.SetEnemyEyes();
        f.World.Run(1.9f);
        Assert.True(f.Game.m_isOnEnemyEyesView);
    }

    [Fact]
    public void Ties_show_the_enemy_earlier_in_the_list()
    {
        using var f = Playing(1);
        // Both enemies stand 4 units from the player on opposite sides, so index 0 wins by its
        // place in the list. Moving it to 5 units makes index 1 strictly nearer.
        f.Enemies[0].SceneObject.Position = new Vector3(0, 1, 4);
        f.Enemies[1].SceneObject.Position = new Vector3(0, 1, -4);
        Assert.Equal(0, f.Game.GetNearestEnemy());
        f.Enemies[0].SceneObject.Position = new Vector3(0, 1, 5);
        Assert.Equal(1, f.Game.GetNearestEnemy());
    }

    [Fact]
    public void With_no_enemy_the_view_stays_shut_and_the_pill_is_kept()
    {
        // Enemy mode 5 leaves the level without enemies, so there is nobody to look through and
        // nothing may be charged.
        using var f = new LevelFixture(f => { f.Game.m_eyesCount = 1; f.Engine.Prefs.SetInt("EnemyMode", 5); });
        f.SkipIntro();
        f.Game.SetEnemyEyes();
        Assert.False(f.Game.m_isOnEnemyEyesView);
        Assert.Equal(1, f.Game.m_eyesCount);
    }

    [Fact]
    public void The_eyes_button_while_locked_by_something_else_unlocks_the_player()
    {
        // The intro is not skipped here, so the player is still locked. The call then releases
        // that lock instead of opening a view, and the pill stays.
        using var f = new LevelFixture(f => f.Game.m_eyesCount = 1);
        f.Game.SetEnemyEyes();     // during the intro
        Assert.False(f.Player.locked);
        Assert.Equal(1, f.Game.m_eyesCount);
    }
}

/// <summary>
/// Covers opening, cycling and closing the security cameras, and the reset that closes either kind
/// of view.
/// </summary>
public class SecurityCameraViewTests
{
    /// <summary>
    /// Creates one camera for each room name, in the order given. The X position equals the index,
    /// so a recorded sound position tells which camera it was played at. Each view object starts
    /// inactive, as a camera not being watched should be.
    /// </summary>
    static LevelFixture WithCameras(params string[] rooms)
    {
        var f = new LevelFixture(f =>
        {
            for (int i = 0; i < rooms.Length; i++)
            {
                var o = f.Scene.CreateObject("Videcam" + i);
                o.Position = new Vector3(i, 3, 0);
                var cam = o.AddComponent<Videcam>();
                cam.m_cameraRoonName = rooms[i];
                cam.m_camera = f.Scene.CreateObject("View", o);
                cam.m_camera.SetActive(false);
            }
            f.Game.m_videcamOnSound = LevelFixture.Clip("on");
            f.Game.m_videcamOffSound = LevelFixture.Clip("off");
            f.Game.m_videcamChangeSound = LevelFixture.Clip("change");
        });
        f.SkipIntro();
        return f;
    }

    [Fact]
    public void Cycling_wraps_both_ways_and_the_label_follows()
    {
        using var f = WithCameras("Hall", "Kitchen", "Cellar");
        f.Game.SetSecurityCameras();
        Assert.Equal("Camera Hall", f.RoomName.text);
        Assert.True(f.Game.m_videcams[0].m_camera.ActiveSelf);
        // The sound is played at the camera's position in the level, here camera 0.
        Assert.Equal(("on", new Vector3(0, 3, 0)), (f.Audio.AtPoint[0].clip.Name, f.Audio.AtPoint[0].at));

        // The argument is a direction: 0 steps back, and 1 or 5 steps one forward. From index 0
        // the calls go to 2, then 0, then 1, so the list wraps at both ends and 5 does not skip
        // ahead.
        f.Game.SetSecurityCamerasChange(0);
        Assert.Equal("Camera Cellar", f.RoomName.text);
        Assert.False(f.Game.m_videcams[0].m_camera.ActiveSelf);
        Assert.True(f.Game.m_videcams[2].m_camera.ActiveSelf);
        f.Game.SetSecurityCamerasChange(1);
        Assert.Equal("Camera Hall", f.RoomName.text);
        f.Game.SetSecurityCamerasChange(5);
        Assert.Equal("Camera Kitchen", f.RoomName.text);
        Assert.Equal(new Vector3(1, 3, 0), f.Audio.AtPoint.Last().at);

        // The second call closes the view from whichever camera is showing, here index 1, and
        // gives control back to the player.
        f.Game.SetSecurityCameras();
        Assert.False(f.Game.m_videcams[1].m_camera.ActiveSelf);
        Assert.False(f.Player.locked);
        Assert.True(f.ControlPanel.ActiveSelf);
        Assert.Equal("off", f.Audio.AtPoint.Last().clip.Name);
    }

    [Fact]
    public void A_single_camera_only_plays_the_change_sound()
    {
        using var f = WithCameras("Hall");
        f.Game.SetSecurityCameras();
        // With one camera the next index is the same one, so its view must stay on and not be
        // switched off by the change.
        f.Game.SetSecurityCamerasChange(1);
        Assert.True(f.Game.m_videcams[0].m_camera.ActiveSelf);
        Assert.Equal("change", f.Audio.AtPoint.Last().clip.Name);
    }

    [Fact]
    public void Without_cameras_or_with_a_locked_player_the_view_does_not_open()
    {
        using (var none = WithCameras())
        {
            none.Game.SetSecurityCameras();
            Assert.False(none.Game.m_isOnSecurityCamerasView);
        }
        using var f = WithCameras("Hall");
        // A lock from elsewhere blocks this view.
        f.Player.locked = true;
        f.Game.SetSecurityCameras();
        Assert.False(f.Game.m_isOnSecurityCamerasView);
    }

    [Fact]
    public void Being_caught_closes_either_view_first()
    {
        using var f = WithCameras("Hall");
        f.Game.SetSecurityCameras();
        f.Game.ResetPlayerStates();
        Assert.False(f.Game.m_isOnSecurityCamerasView);
        Assert.True(f.Player.cameraTransform.ActiveSelf);
        Assert.True(f.ControlPanel.ActiveSelf);

        // The same level is used for the second view, which also shows that the first reset left
        // the player free to open it.
        f.Game.m_eyesCount = 1;
        f.Game.SetEnemyEyes();
        f.Game.ResetPlayerStates();
        Assert.False(f.Game.m_isOnEnemyEyesView);
        Assert.True(f.Player.cameraTransform.ActiveSelf);
        Assert.False(f.EyesPanel.ActiveSelf);
    }
}
