/*
 * Runs the level controller inside a LevelFixture and checks what it sets up at the start, how it
 * pauses, how the loss and win panels open, and what it stores on exit. A test that needs another
 * starting state passes the fixture a callback, whose changes to prefs or scene objects are in
 * place before the controller sets itself up. After that a test calls the controller or taps
 * input, then runs frames so that waits and scene loads can proceed. GameControll.instance and
 * AdsManager.instance are static, so their values outlive a single fixture.
 */
using System.Numerics;
using QuietHalls.Game;
using QuietHalls.Platform;

namespace QuietHalls.Game.Tests;

public class LevelSetUpTests
{
    [Fact]
    public void Without_saved_keys_mode_0_difficulty_0_full_volume_and_half_sensitivity_are_used()
    {
        using var f = new LevelFixture();
        Assert.Equal(new[] { f.Enemies[0], f.Enemies[1] }, f.Game.enemy);
        foreach (var e in f.Enemies) Assert.False(e.SceneObject.ActiveSelf);   // all wait for the intro to end
        // The scene value is 99, so 10 shows that the record of difficulty 0 was written over it.
        Assert.Equal(10f, f.Enemies[0].seeDistance);
        Assert.Equal(new Vector2(-50, 50), f.Enemies[1].enemyFOV);
        Assert.Equal(99f, f.Enemies[2].seeDistance);                          // other mode keeps its scene values
        Assert.Equal(1f, f.Game.m_gameHadrnesMultip);
        Assert.Equal(1f, f.Audio.ListenerVolume);
        Assert.Equal(1f, f.Volume.value);
        Assert.Equal(5f, f.Sensitivity.value);
        Assert.Equal(5f, f.Player.mouseSensetivity);
        Assert.True(f.Player.locked);
        Assert.True(f.IntroPanel.ActiveSelf);
        Assert.False(f.Tip.SceneObject.ActiveSelf);
        Assert.Equal("", f.Tip.text);
        Assert.Equal("0/3", f.Counter.text);
        Assert.False(f.PausePanel.ActiveSelf);
        Assert.False(f.EyesPanel.ActiveSelf);
        Assert.Same(f.Game, GameControll.instance);
    }

    /// <summary>
    /// Mode and difficulty are looked up independently: mode 7 leaves no enemies, yet difficulty 1
    /// still gives 1.5; difficulty 9 leaves the factor at 0, yet mode 0 still picks enemies 0 and
    /// 1. A null log line means that no message is checked.
    /// </summary>
    public static TheoryData<string, int?, int?, int[], float, string> SavedChoices => new()
    {
        // case, EnemyMode, GameDifficulty, enemies taking part, XP factor, log line
        { "mode 1 at difficulty 1", 1, 1, new[] { 2 }, 1.5f, null },
        { "unknown mode", 7, 1, new int[0], 1.5f, "Wrond enemy mode id, cant find mode in Enemy Modes list" },
        { "unknown difficulty", 0, 9, new[] { 0, 1 }, 0f, "Wrond difficulty mode id, cant find mode in difficulty Modes list" },
    };

    [Theory, MemberData(nameof(SavedChoices))]
    public void The_saved_choice_picks_the_enemies_and_the_difficulty(string name, int? mode, int? difficulty, int[] taking, float factor, string line)
    {
        using var f = new LevelFixture(f =>
        {
            // A null leaves the key unwritten, which is not the same case as a saved id without a
            // record: only the latter is logged.
            if (mode is int m) f.Engine.Prefs.SetInt("EnemyMode", m);
            if (difficulty is int d) f.Engine.Prefs.SetInt("GameDifficulty", d);
        });
        Assert.Equal(taking.Select(i => f.Enemies[i]), f.Game.enemy);
        Assert.Equal(factor, f.Game.m_gameHadrnesMultip);
        if (line != null) Assert.True(f.Logged(line), name);
        if (factor == 0f) Assert.Equal(99f, f.Enemies[0].seeDistance);   // no record: the scene values stay
    }

    [Fact]
    public void Without_a_saved_difficulty_and_no_record_of_id_0_nothing_is_applied_silently()
    {
        // With no saved key the controller falls back to id 0, whose record is removed here before
        // it starts, so the factor stays 0 and the enemies keep their 99.
        using var f = new LevelFixture(f => f.Game.m_difficultyModes.RemoveAt(0));
        Assert.Equal(0f, f.Game.m_gameHadrnesMultip);
        Assert.Equal(99f, f.Enemies[0].walkSpeed);
        Assert.DoesNotContain(f.Engine.Log.Lines, l => l.Text.StartsWith("Wrond"));
    }

    [Fact]
    public void Saved_volume_and_sensitivity_reach_the_listener_the_sliders_and_the_player()
    {
        // Both values differ from the defaults of 1 and 5, so a default left in place would fail
        // the checks.
        using var f = new LevelFixture(f =>
        {
            f.Engine.Prefs.SetFloat("Volume", 0.25f);
            f.Engine.Prefs.SetFloat("Sensitivity", 3f);
        });
        Assert.Equal(0.25f, f.Audio.ListenerVolume);
        Assert.Equal(0.25f, f.Volume.value);
        Assert.Equal(3f, f.Sensitivity.value);
        Assert.Equal(3f, f.Player.mouseSensetivity);
    }

    [Fact]
    public void Settings_apply_stores_the_sliders_and_uses_the_stored_values()
    {
        using var f = new LevelFixture();
        f.Volume.value = 0.4f;
        f.Sensitivity.value = 8f;
        // This one call has to reach the prefs as well as the live listener and player. The
        // sliders were moved off their starting 1 and 5, so stale values would show.
        f.Game.ConfigureApply();
        Assert.Equal(0.4f, f.Engine.Prefs.GetFloat("Volume"));
        Assert.Equal(8f, f.Engine.Prefs.GetFloat("Sensitivity"));
        Assert.Equal(0.4f, f.Audio.ListenerVolume);
        Assert.Equal(8f, f.Player.mouseSensetivity);
    }

    [Fact]
    public void A_second_controller_removes_its_own_object_and_the_first_stays_the_instance()
    {
        GameControll second = null;
        using var f = new LevelFixture(f =>
        {
            var other = f.Scene.CreateObject("SecondController");
            second = other.AddComponent<GameControll>();
        });
        // A frame runs before the checks so that the removal has taken effect when the scene is
        // searched by name.
        f.World.Step();
        Assert.Same(f.Game, GameControll.instance);
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Null(f.Scene.Find("SecondController"));
        Assert.NotNull(f.Scene.Find("GameControll"));
    }

    [Fact]
    public void A_controller_of_an_unloaded_scene_does_not_block_the_next_level()
    {
        var old = new LevelFixture();
        old.Dispose();
        // Puts the disposed level's controller back as the instance. If it counted as a live
        // rival, the new controller would remove its own object, as the second one does in the
        // test above.
        GameControll.instance = old.Game;      // the menu in between never clears it
        using var f = new LevelFixture();
        Assert.Same(f.Game, GameControll.instance);
        Assert.False(f.Game.SceneObject.IsDestroyed);
    }
}

public class PauseTests
{
    [Fact]
    public void Pausing_during_the_intro_and_resuming_unlocks_the_player_with_the_intro_still_open()
    {
        using var f = new LevelFixture();
        f.World.Tap("Pause");
        f.World.Step();
        Assert.True(f.Game.pause);
        Assert.True(f.PausePanel.ActiveSelf);
        Assert.Equal(0f, f.Engine.Time.TimeScale);
        Assert.True(f.Player.locked);

        f.World.Tap("Pause");
        f.World.Step();
        Assert.False(f.Game.pause);
        Assert.False(f.PausePanel.ActiveSelf);
        Assert.Equal(1f, f.Engine.Time.TimeScale);
        // The intro had locked the player before the pause, and resuming does not restore that
        // lock: it clears it although the intro panel is still open.
        Assert.False(f.Player.locked);
        Assert.True(f.IntroPanel.ActiveSelf);
    }

    [Fact]
    public void Paused_during_the_intro_nothing_types_and_Enter_does_not_skip()
    {
        // A hundred characters outlast the few frames in which typing runs, so the intro cannot
        // finish by itself.
        using var f = new LevelFixture(l => l.Game.m_cutsceneText = new string('x', 100));
        f.World.Step(3);
        f.World.Tap("Pause");
        f.World.Step();
        int typed = f.IntroText.text.Length;
        f.Engine.Input.Press("Interact");   // held: one character a frame while playing
        f.World.Step(30);
        f.World.Tap("Submit");
        // Together with the 30 frames before, 120 frames pass while paused. At one character a
        // frame that would type the whole text, so an unchanged length proves that typing stood
        // still.
        f.World.Step(90);
        Assert.Equal(typed, f.IntroText.text.Length);
        Assert.True(f.IntroPanel.ActiveSelf);
        Assert.False(f.Game.m_cutsceneEnded);

        f.World.Tap("Pause");
        f.World.Step(10);
        Assert.InRange(f.IntroText.text.Length, typed + 6, typed + 10);   // typing goes on where it stood (the wait pending at the pause first)
    }

    [Fact]
    public void Pause_is_refused_once_the_player_is_dying()
    {
        using var f = new LevelFixture();
        f.Player.lockedByDying = true;
        // A refusal has to leave the flag, the panel and the time scale all untouched, so each is
        // checked.
        f.Game.PauseGame();
        Assert.False(f.Game.pause);
        Assert.False(f.PausePanel.ActiveSelf);
        Assert.Equal(1f, f.Engine.Time.TimeScale);
    }

    [Fact]
    public void Scaled_waits_stop_while_paused()
    {
        using var f = new LevelFixture();
        f.Game.ShowTip(-1, 1);
        f.Game.PauseGame();
        // Five seconds is longer than the tip's whole wait, which fits into the 3.05 s run after
        // resuming; a wait on unscaled time would have hidden the tip here.
        f.World.Run(5f);
        Assert.True(f.Tip.SceneObject.ActiveSelf);   // tips stay on screen while paused
        // PauseGame is a toggle, so this second call resumes.
        f.Game.PauseGame();
        f.World.Run(3.05f);
        Assert.False(f.Tip.SceneObject.ActiveSelf);
    }
}

public class LossAndWinTests
{
    [Fact]
    public void The_game_over_panel_shows_1_2_seconds_plus_the_fade_in_clip_after_the_kill()
    {
        using var f = new LevelFixture(f => AdsManager.instance = f.Scene.CreateObject("Ads").AddComponent<FakeAds>());
        f.SkipIntro();
        const float dt = 0.01f;
        // State 2 starts the loss sequence: 1.2 s of waiting, then the 0.5 s FadeIn clip, then the
        // panel at 1.7 s. The checks fall at 1.15, 1.25, 1.65 and 1.75 s, just before and after
        // each change.
        f.Game.ScreenFade(2);
        f.World.Run(1.15f, dt);
        Assert.DoesNotContain("FadeIn", f.Fade.Played);
        f.World.Run(0.1f, dt);
        Assert.Equal("FadeIn", f.Fade.Played.Last());
        f.World.Run(0.4f, dt);                       // 1.65 s: the 0.5 s clip is still running
        Assert.False(f.GameOverPanel.ActiveSelf);
        f.World.Run(0.1f, dt);
        Assert.True(f.GameOverPanel.ActiveSelf);
        Assert.Equal(1, ((FakeAds)AdsManager.instance).Shown);
    }

    [Fact]
    public void The_loss_sequence_runs_on_scaled_time()
    {
        using var f = new LevelFixture();
        f.SkipIntro();
        f.Game.ScreenFade(2);
        f.World.Run(1f);
        f.Engine.Time.TimeScale = 0f;
        // Ten seconds of frames would cover the whole 1.7 s sequence if it ignored the time scale.
        // The 0.75 s run afterwards brings the scaled total to 1.75 s, just past its end.
        f.World.Run(10f);
        Assert.False(f.GameOverPanel.ActiveSelf);
        f.Engine.Time.TimeScale = 1f;
        f.World.Run(0.75f);
        Assert.True(f.GameOverPanel.ActiveSelf);
    }

    [Theory]
    [InlineData(0, "FadeOut")]
    [InlineData(1, "FadeIn")]
    public void Screen_fade_plays_its_clip(int state, string clip)
    {
        using var f = new LevelFixture();
        f.Game.ScreenFade(state);
        Assert.Equal(clip, f.Fade.Played.Last());
    }

    [Fact]
    public void Other_screen_fade_states_do_nothing()
    {
        using var f = new LevelFixture();
        f.Game.ScreenFade(3);
        // Three seconds outlasts the loss sequence, so a panel opened late by mistake would be
        // noticed.
        f.World.Run(3f);
        Assert.Empty(f.Fade.Played);
        Assert.False(f.GameOverPanel.ActiveSelf);
    }

    /// <summary>
    /// A CharacterBody is a Collider, so it can be handed straight to the exit's enter handler
    /// without moving the player into the volume.
    /// </summary>
    static Collider PlayerCollider(LevelFixture f) => f.Player.GetComponent<CharacterBody>();

    [Fact]
    public void The_exit_refuses_without_exactly_the_needed_pictures_and_wins_with_them()
    {
        GameEndTrigger exit = null;
        using var f = new LevelFixture(f =>
        {
            var o = f.Scene.CreateObject("Exit");
            o.AddComponent<BoxCollider>().isTrigger = true;
            exit = o.AddComponent<GameEndTrigger>();
        });
        f.SkipIntro();
        f.Game.m_currenPicturestCount = 2;
        exit.onVolumeEnter(PlayerCollider(f));
        Assert.Equal("I need to find all pictures before leave this place!", f.Tip.text);
        Assert.False(f.WinPanel.ActiveSelf);

        // One more than the needed three is refused too: the count must match exactly, not merely
        // reach the number.
        f.Game.m_currenPicturestCount = 4;
        exit.onVolumeEnter(PlayerCollider(f));
        Assert.False(f.WinPanel.ActiveSelf);

        f.Game.m_currenPicturestCount = 3;
        exit.onVolumeEnter(f.Enemies[0].SceneObject.AddComponent<SphereCollider>());   // not the player
        Assert.False(f.WinPanel.ActiveSelf);
        exit.onVolumeEnter(PlayerCollider(f));
        Assert.True(f.WinPanel.ActiveSelf);
        Assert.False(f.ControlPanel.ActiveSelf);
        Assert.True(f.Player.locked && f.Player.lockedByDying);
        Assert.All(f.Game.enemy, e => Assert.False(e.SceneObject.ActiveSelf));
        // Winning sets lockedByDying, which makes PauseGame refuse, so the pause panel cannot open
        // over the win panel.
        f.Game.PauseGame();
        Assert.False(f.Game.pause);
    }
}

public class ExitTests
{
    /// <summary>
    /// The rows fit factor × pictures × 100 for type 1 and × 250 for type 2: 1.5 × 3 × 100 = 450
    /// and 0.5 × 5 × 250 = 625. The result is rounded, halves to even; cutting off the fraction
    /// would turn 909.99994 into 909.
    /// </summary>
    public static TheoryData<float, int, int, int> Awards => new()
    {
        // factor, pictures, exit type, award
        { 1.5f, 3, 1, 450 },
        { 0.125f, 1, 1, 12 },     // 12.5 goes to the even 12
        { 0.125f, 3, 1, 38 },     // 37.5 goes to the even 38
        { 1.3f, 7, 1, 910 },      // the float product is 909.99994
        { 1.0f, 5, 2, 1250 },
        { 2.0f, 0, 2, 0 },
        { 0.5f, 5, 2, 625 },
    };

    [Theory, MemberData(nameof(Awards))]
    public void The_exit_writes_the_hand_over_keys_and_the_award(float factor, int pictures, int type, int award)
    {
        using var f = new LevelFixture();
        f.Game.m_gameHadrnesMultip = factor;
        f.Game.m_currenPicturestCount = pictures;
        f.Game.MainMenuExit(type);
        var prefs = f.Engine.Prefs;
        Assert.Equal(1, prefs.GetInt("ReturnFromGame"));
        Assert.Equal(pictures, prefs.GetInt("CollectedPictures"));
        Assert.Equal(award, prefs.GetInt("PLUS_XP"));
        Assert.Equal("Menu", prefs.GetString("GameLevel"));
    }

    [Fact]
    public void Exit_type_0_loads_the_loading_scene_and_writes_no_award_keys()
    {
        using var f = new LevelFixture();
        f.Engine.Scenes.Register("Loading", s => s.CreateObject("LoadingScreen"));
        f.Game.m_currenPicturestCount = 3;
        f.Game.MainMenuExit(0);
        f.World.Step();
        Assert.Equal("Menu", f.Engine.Prefs.GetString("GameLevel"));
        // The keys must be absent, not merely 0, even though three pictures were collected.
        foreach (var key in new[] { "ReturnFromGame", "CollectedPictures", "PLUS_XP" }) Assert.False(f.Engine.Prefs.HasKey(key), key);
        Assert.Equal("Loading", f.Engine.ActiveScene.Name);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void Other_exit_types_do_nothing(int type)
    {
        using var f = new LevelFixture();
        // Registered so that a load started by mistake would succeed and show up as a changed
        // active scene.
        f.Engine.Scenes.Register("Loading", s => { });
        f.Game.MainMenuExit(type);
        f.World.Step();
        Assert.Empty(f.Engine.Prefs.Keys);
        Assert.Same(f.Scene, f.Engine.ActiveScene);
    }

    [Fact]
    public void A_missing_loading_scene_is_reported_and_the_keys_stay_written()
    {
        // No "Loading" scene is registered here, so the load fails after the keys are written. The
        // award is 2 pictures × 100 at the default factor of 1, which gives 200.
        using var f = new LevelFixture();
        f.Game.m_currenPicturestCount = 2;
        f.Game.MainMenuExit(1);
        f.World.Step();
        Assert.Contains(f.Engine.Log.Lines, l => l.Level == Log.Level.Error && l.Text.Contains("'Loading'"));
        Assert.Same(f.Scene, f.Engine.ActiveScene);
        Assert.Equal(200, f.Engine.Prefs.GetInt("PLUS_XP"));
    }
}
