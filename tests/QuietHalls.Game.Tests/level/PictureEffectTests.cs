/*
 * Tests what collected pictures do to a run: the effects they set, the random ones, and the
 * counters and icon on screen. SetEffect ends the effect in force, applies the new one and stores
 * it in m_currentEffect. Lasting effects are read back from the enemies of the run, the player's
 * stamina flag and the pill count. Most tests apply effects directly on a started level and need
 * no frames to pass, because the results show at once.
 */
using QuietHalls.Game;
using QuietHalls.Platform;
using E = QuietHalls.Game.PicturePaper.effectType;

namespace QuietHalls.Game.Tests;

public class PictureEffectTests
{
    /// <summary>The state the lasting effects leave: the run's enemies' always-see flags, unlimited stamina, pills.</summary>
    static (bool alwaysSee, bool stamina, int pills) Lasting(LevelFixture f)
    {
        // Needed because Assert.All passes on an empty list and the next line reads the first
        // enemy.
        Assert.True(f.Game.enemy.Count > 0);
        bool see = f.Game.enemy[0].alwaysSeePlayer;
        Assert.All(f.Game.enemy, e => Assert.Equal(see, e.alwaysSeePlayer));   // all enemies of the run alike
        return (see, f.Player.m_unlimitedStamina, f.Game.m_eyesCount);
    }

    public static TheoryData<E, E, bool, bool, int> Sequences => new()
    {
        // in force, new picture, always-see after, unlimited stamina after, pills after
        { E.UnlimitedStamina, E.Null, false, false, 0 },
        { E.EnemyAlwaysSeePlayer, E.AddEyePills, false, false, 1 },
        { E.EnemyAlwaysSeePlayer, E.EnemyAlwaysSeePlayer, true, false, 0 },
        { E.EnemyAlwaysSeePlayer, E.UnlimitedStamina, false, true, 0 },
        { E.UnlimitedStamina, E.EnemyAlwaysSeePlayer, true, false, 0 },
        { E.UnlimitedStamina, E.UnlimitedStamina, false, true, 0 },
        { E.AddEyePills, E.Null, false, false, 1 },                       // a pill once given stays
        { E.EnemyCall, E.UnlimitedStamina, false, true, 0 },
        { E.UnlimitedStamina, (E)42, false, false, 0 },                   // a value outside the list ends the old one, applies nothing
    };

    [Theory, MemberData(nameof(Sequences))]
    public void A_new_picture_ends_the_effect_in_force_and_applies_its_own(E first, E second, bool alwaysSee, bool stamina, int pills)
    {
        using var f = new LevelFixture();
        f.Game.SetEffect(first);
        f.Game.SetEffect(second);
        Assert.Equal((alwaysSee, stamina, pills), Lasting(f));
        // The new value is stored even when it is outside the list, as with 42, which applies
        // nothing.
        Assert.Equal(second, f.Game.m_currentEffect);
    }

    [Fact]
    public void Only_the_enemies_of_the_run_are_touched_by_the_enemy_effects()
    {
        using var f = new LevelFixture();
        f.Game.SetEffect(E.EnemyAlwaysSeePlayer);
        Assert.True(f.Enemies[0].alwaysSeePlayer && f.Enemies[1].alwaysSeePlayer);
        Assert.False(f.Enemies[2].alwaysSeePlayer);   // of the other enemy mode
    }

    [Fact]
    public void Disabling_undoes_the_lasting_part_without_changing_the_effect_in_force()
    {
        using var f = new LevelFixture();
        f.Game.SetEffect(E.EnemyAlwaysSeePlayer);
        f.Game.DisableCurrentEffect(E.EnemyAlwaysSeePlayer);
        Assert.False(f.Game.enemy[0].alwaysSeePlayer);
        Assert.Equal(E.EnemyAlwaysSeePlayer, f.Game.m_currentEffect);

        // State is set by hand here, without SetEffect, to show that disabling a pill or call
        // effect touches neither the stamina flag nor the four pills.
        f.Player.m_unlimitedStamina = true;
        f.Game.m_eyesCount = 4;
        f.Game.DisableCurrentEffect(E.AddEyePills);
        f.Game.DisableCurrentEffect(E.EnemyCall);
        Assert.Equal((false, true, 4), Lasting(f));
    }

    [Fact]
    public void Enemy_effects_with_no_enemy_in_the_run_do_nothing()
    {
        // No enemy mode has id 9, so the run starts with an empty enemy list. The loop below then
        // passes if no effect throws and no enemy is changed.
        using var f = new LevelFixture(f => f.Engine.Prefs.SetInt("EnemyMode", 9));
        Assert.Empty(f.Game.enemy);
        foreach (var e in new[] { E.EnemyCall, E.EnemyAlwaysSeePlayer, E.Null }) f.Game.SetEffect(e);
        Assert.All(f.Enemies, e => Assert.False(e.alwaysSeePlayer));
    }

    /// <summary>
    /// Each draw with its full set of possible outcomes: four for Random, and for RandomBad only
    /// the two that help the enemies.
    /// </summary>
    public static TheoryData<E, E[]> Draws => new()
    {
        { E.Random, new[] { E.AddEyePills, E.EnemyAlwaysSeePlayer, E.EnemyCall, E.UnlimitedStamina } },
        { E.RandomBad, new[] { E.EnemyAlwaysSeePlayer, E.EnemyCall } },
    };

    /// <summary>
    /// A seeded draw reaches every outcome about equally. With n reads and k outcomes each count is
    /// n/k ± sqrt(n·(1/k)·(1−1/k)); the tolerance of 8% of n/k is over six such deviations, and the
    /// seed makes the run the same every time.
    /// </summary>
    [Theory, MemberData(nameof(Draws))]
    public void Random_pictures_resolve_to_each_outcome_with_equal_chance(E draw, E[] outcomes)
    {
        using var f = new LevelFixture();
        f.Engine.Random.Seed(20260101);
        // With four outcomes each is expected 6000 times, with 480 allowed either way, against a
        // deviation of about 67. With two outcomes it is 12000 with 960 allowed, against about 77.
        const int reads = 24000;
        var counts = new Dictionary<E, int>();
        // Counted from the pill total and not from the effect's name, so it checks separately that
        // a drawn pill was really given.
        int pills = 0;
        for (int i = 0; i < reads; i++)
        {
            int before = f.Game.m_eyesCount;
            f.Game.SetEffect(draw);
            // After a draw this holds the outcome that was picked, not Random or RandomBad, so it
            // can be counted directly.
            var got = f.Game.m_currentEffect;
            counts[got] = counts.GetValueOrDefault(got) + 1;
            if (f.Game.m_eyesCount == before + 1) pills++;
            // what was drawn was also applied
            Assert.Equal(got == E.EnemyAlwaysSeePlayer, f.Game.enemy[0].alwaysSeePlayer);
            // This also shows that the previous draw was undone: a stamina flag left over from an
            // earlier read would fail here when another effect is drawn.
            Assert.Equal(got == E.UnlimitedStamina, f.Player.m_unlimitedStamina);
        }
        // Comparing whole sets catches both an outcome that never came up and one that does not
        // belong to the draw.
        Assert.Equal(outcomes.ToHashSet(), counts.Keys.ToHashSet());
        double expected = (double)reads / outcomes.Length;
        foreach (var o in outcomes) Assert.InRange(counts[o], expected * 0.92, expected * 1.08);
        // For RandomBad no pill effect is in the counts, so the default 0 requires that no pill
        // was given.
        Assert.Equal(counts.GetValueOrDefault(E.AddEyePills), pills);
    }

    [Fact]
    public void The_counter_shows_collected_slash_needed_and_the_pill_label_the_plain_count()
    {
        // The two labels have no clip player by default, so they are added here before the start
        // to record the pulse animations.
        using var f = new LevelFixture(f =>
        {
            f.Game.m_needPicturesCount = 5;
            f.Game.m_paperPicturesAnimationUI = f.Counter.SceneObject.AddComponent<FakeClipPlayer>();
            f.Game.m_addPaperPictureAnimation = "CounterPulse";
            f.Game.m_eyesPillsAnimationUI = f.Pills.SceneObject.AddComponent<FakeClipPlayer>();
            f.Game.m_addEyesPillsAnimation = "PillPulse";
            f.Game.m_eyesCount = 2;
        });
        Assert.Equal("0/5", f.Counter.text);
        for (int i = 0; i < 3; i++) f.Game.AddPaperPicture();
        Assert.Equal("3/5", f.Counter.text);
        Assert.Equal(3, f.Game.m_currenPicturestCount);
        Assert.Equal(Enumerable.Repeat("CounterPulse", 3), ((FakeClipPlayer)f.Game.m_paperPicturesAnimationUI).Played);

        f.Game.SetEffect(E.AddEyePills);
        f.Game.AddEyePills(1);
        // Two at the start, one from the effect and one from the direct call make 4. Both ways
        // play the pulse, hence two entries below.
        Assert.Equal(4, f.Game.m_eyesCount);
        Assert.Equal(new[] { "PillPulse", "PillPulse" }, ((FakeClipPlayer)f.Game.m_eyesPillsAnimationUI).Played);
        // The pill label is read after a frame has run, while the picture counter above is checked
        // straight after AddPaperPicture.
        f.World.Step();
        Assert.Equal("4", f.Pills.text);
    }

    [Fact]
    public void The_picture_display_shows_the_icon_handed_over_only_when_asked()
    {
        using var f = new LevelFixture(f => f.Game.m_currentPicture = f.ControlPanel.AddComponent<Image>());
        var icon = PickupKit.Icon("pic");
        f.Game.m_nextPicture = icon;
        f.Game.AddPaperPicture();
        // Collecting a picture leaves the display empty even though the next icon is already set;
        // only ChangePaperPictureIcon puts it on screen.
        Assert.Null(f.Game.m_currentPicture.sprite);
        f.Game.ChangePaperPictureIcon();
        Assert.Same(icon, f.Game.m_currentPicture.sprite);
    }
}
