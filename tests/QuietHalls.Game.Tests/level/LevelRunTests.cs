/*
 * Plays one whole run through a level, checking movement, time and the stored results at each
 * stage. The stages build on each other: forward input is held from the start, so the player's
 * position shows in turn that the intro, the pause and the resume each take hold. The run ends
 * with MainMenuExit, which writes the values the menu reads.
 */
using System.Numerics;
using QuietHalls.Game;
using QuietHalls.Platform;

namespace QuietHalls.Game.Tests;

public class LevelRunTests
{
    [Fact]
    public void A_scripted_run_skips_the_intro_walks_pauses_resumes_and_leaves_with_its_award()
    {
        using var f = new LevelFixture(f =>
        {
            f.Player.walkSpeed = 2f;
            f.Engine.Prefs.SetInt("GameDifficulty", 1);
        });
        f.World.Step();
        var start = f.Player.SceneObject.Position;

        // the intro holds the player
        f.Engine.Input.SetPlatformAxis("Vertical", 1f);
        f.World.Run(1f);
        Assert.Equal(start, f.Player.SceneObject.Position);

        // the skip button; a second later the walk begins
        f.Game.SkipCutscene();
        f.World.Run(1.05f);
        Assert.False(f.IntroPanel.ActiveSelf);
        f.World.Run(2f);
        // Two seconds at a walk speed of 2 give about 4 units; the margin allows for frame steps
        // and the start of the walk.
        Assert.InRange(f.Player.SceneObject.Position.Z - start.Z, 3.8f, 4.2f);

        // pause: nothing moves and scaled time stops; resume goes on from there
        f.World.Tap("Pause");
        // The tap takes effect in this frame, so position and time are recorded only after it.
        f.World.Step();
        var paused = f.Player.SceneObject.Position;
        double time = f.Engine.Time.Time;
        f.World.Run(2f);
        Assert.Equal(paused, f.Player.SceneObject.Position);
        Assert.Equal(time, f.Engine.Time.Time);
        f.World.Tap("Pause");
        f.World.Run(0.5f);
        Assert.True(f.Player.SceneObject.Position.Z > paused.Z + 0.9f);

        // the state a run leaves for the menu
        f.Game.m_currenPicturestCount = 3;
        f.Game.MainMenuExit(1);
        Assert.Equal(new[] { "CollectedPictures", "GameDifficulty", "GameLevel", "PLUS_XP", "ReturnFromGame" },
            f.Engine.Prefs.Keys.OrderBy(k => k, StringComparer.Ordinal));
        // Difficulty 1 multiplies the award by 1.5, so 450 is 300 before the factor, for three
        // collected pictures.
        Assert.Equal(450, f.Engine.Prefs.GetInt("PLUS_XP"));
        Assert.False(f.Game.pause);
        Assert.False(f.Player.locked);
        Assert.Equal(new[] { f.Enemies[0], f.Enemies[1] }, f.Game.enemy);
        Assert.All(f.Game.enemy, e => Assert.True(e.SceneObject.ActiveSelf));
    }
}
