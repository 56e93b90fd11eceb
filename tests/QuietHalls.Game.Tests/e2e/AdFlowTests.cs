using System.Numerics;
using QuietHalls.Game;
using QuietHalls.Platform;

namespace QuietHalls.Game.Tests.E2E;

/// <summary>
/// Ads in the shipped game, from the start scene on, headless and seeded, on the simulated networks with
/// no load failures: the consent dialog, the menu's banner and minute timer, the loading screen's
/// medium rectangle, the game-over interstitial behind the overlay, the pause panel's rewarded hint,
/// and a run with ads off that plays the same.
/// </summary>
public sealed class AdFlowTests : GameRunTests
{
    /// <summary>Scaled time of the menu scene's first frame.</summary>
    double menuStartedAt;

    const string MediumRectangle = "AdNetwork/Banner 300x250";
    const string StandardBanner = "AdNetwork/Banner 320x50";

    static void NoFailures(AdSettings s) => s.FailureRate = 0;

    AdOverlay Network => run.Engine.GetService<AdOverlay>();
    int Lines(string text) => run.Engine.Log.Lines.Count(l => l.Text == text);

    /// <summary>Runs while the condition is false, at most the given seconds; the seconds it took (-1: never).</summary>
    float Until(Func<bool> condition, float maxSeconds)
    {
        for (int i = 0; i <= (int)MathF.Ceiling(maxSeconds / Level1Run.Dt); i++)
        {
            if (condition()) return i * Level1Run.Dt;
            run.Step();
        }
        return -1f;
    }

    /// <summary>The first start: the consent dialog comes up over the title and the answer is kept.</summary>
    void AnswerConsent()
    {
        Assert.True(Until(() => run.Shown("AdNetwork/Consent"), 2f) >= 0, "no consent dialog");
        Assert.Equal(0f, run.Engine.Time.TimeScale);   // the title waits for the answer
        run.Click("AdNetwork/Consent/Dialog/Accept");
        Assert.False(run.Shown("AdNetwork/Consent"));
        Assert.Equal("accepted", run.Engine.Prefs.GetString(SimulatedConsent.AnswerKey));
        Assert.Equal(1f, run.Engine.Time.TimeScale);
    }

    void ToMenu()
    {
        AnswerConsent();
        run.RunUntil("Menu");
        menuStartedAt = run.Engine.Time.Time;
        run.Click("Intro/UI/Panel/Skip");
    }

    GameControll ToLevel()
    {
        ToMenu();
        return run.PlayLevel1();
    }

    [Fact]
    public void The_consent_dialog_answers_from_the_keyboard_and_is_never_asked_again()
    {
        run = new GameRun(PrefsFile, adSettings: NoFailures);
        Assert.True(Until(() => run.Shown("AdNetwork/Consent"), 2f) >= 0, "no consent dialog");
        run.Key(Raylib_cs.KeyboardKey.Tab);
        run.Key(Raylib_cs.KeyboardKey.Tab);
        Assert.Equal("AdNetwork/Consent/Dialog/Refuse", run.Focus);
        run.Key(Raylib_cs.KeyboardKey.Enter);
        Assert.False(run.Shown("AdNetwork/Consent"));
        Assert.Equal("refused", run.Engine.Prefs.GetString(SimulatedConsent.AnswerKey));
        run.RunUntil("Menu");
        run.Dispose();

        run = new GameRun(PrefsFile, adSettings: NoFailures);
        run.Step(60);
        Assert.False(run.Shown("AdNetwork/Consent"));
        run.RunUntil("Menu");
    }

    [Fact]
    public void A_game_over_shows_an_interstitial_behind_the_overlay_which_hides_while_the_ad_is_up_and_closes_with_it()
    {
        run = new GameRun(PrefsFile, adSettings: NoFailures);
        var game = ToLevel();
        var unit = AdsManager.instance.GetComponent<InterstitialAdUnit>();
        Assert.True(unit.InterstitialLoded);
        int loads = Lines("Interstitial Ad full screen content closed.");

        game.GameOver();
        var overlay = run.Scene.Find("Ads/Loading");
        var text = run.Get<Label>("Ads/Loading/Text");
        Assert.True(overlay.ActiveInHierarchy);
        Assert.Equal("AD is Loading...", text.text);
        Assert.True(run.Shown("UI/GameOver"));

        run.Step((int)(1.9f / Level1Run.Dt));
        Assert.Equal("AD is Loading...", text.text);
        Assert.False(Network.FullScreenOpen);
        float opened = Until(() => Network.FullScreenOpen, 0.2f);
        Assert.True(opened >= 0, "the interstitial never opened");
        Assert.Equal("Please Wait...", text.text);
        Assert.Equal("Interstitial", run.Get<Label>("AdNetwork/FullScreen/Frame/Format").text);
        Assert.Equal(0f, run.Engine.Time.TimeScale);   // the level holds under the ad

        // the overlay goes 3 s of real time after it came, with the ad still up (and time held)
        Assert.True(overlay.ActiveInHierarchy);
        float hidden = Until(() => !overlay.ActiveInHierarchy, 1.2f);
        Assert.InRange(hidden, 0.9f, 1.1f);
        Assert.True(Network.FullScreenOpen);

        run.Click("AdNetwork/FullScreen/Close");
        Assert.False(Network.FullScreenOpen);
        Assert.Equal(1f, run.Engine.Time.TimeScale);
        Assert.Equal(loads + 1, Lines("Interstitial Ad full screen content closed."));
        Assert.False(unit.InterstitialLoded);
        Assert.True(Until(() => unit.InterstitialLoded, 2f) >= 0, "no new interstitial after the close");
        Assert.True(run.Shown("UI/GameOver"));
        run.Click("UI/GameOver/Menu");
        run.RunUntil("Loading");
    }

    [Fact]
    public void The_pause_panels_hint_ad_pays_after_its_countdown_and_nothing_when_closed_early()
    {
        run = new GameRun(PrefsFile, adSettings: NoFailures);
        var game = ToLevel();
        game.PauseGame();
        run.Step();
        var offer = run.Get<Button>("UI/Pause/HintAd");
        Assert.True(run.Shown("UI/Pause/HintAd"));
        Assert.True(offer.interactable);

        // closed after 2 of its 5 seconds: no hint, and a new ad is on its way
        run.Click("UI/Pause/HintAd");
        Assert.True(Network.FullScreenOpen);
        Assert.Equal("Rewarded", run.Get<Label>("AdNetwork/FullScreen/Frame/Format").text);
        run.Step(120);
        run.Click("AdNetwork/FullScreen/Close");
        Assert.False(run.Shown("UI/Info"));
        Assert.False(offer.interactable);
        Assert.True(Until(() => offer.interactable, 2f) >= 0, "no new rewarded ad after the early close");

        // watched to the end: the hint opens when the reward is earned, under the ad, and stays after it
        run.Click("UI/Pause/HintAd");
        float paid = Until(() => run.Shown("UI/Info"), 6f);
        Assert.InRange(paid, 4.9f, 5.1f);
        Assert.True(Network.FullScreenOpen);
        run.Click("AdNetwork/FullScreen/Close");
        Assert.True(run.Shown("UI/Info"));
        Assert.Equal(0f, run.Engine.Time.TimeScale);   // still paused: the ad gave back the time it found
        Assert.True(game.pause);
    }

    [Fact]
    public void The_menus_timer_counts_down_from_55_asks_at_60_and_again_at_120_seconds()
    {
        run = new GameRun(PrefsFile, adSettings: NoFailures);
        ToMenu();
        Assert.True(run.Shown(StandardBanner));
        var frame = run.Scene.Find("AdCountdown/Frame");
        var label = run.Get<Label>("AdCountdown/Frame/Text");
        var timer = run.Scene.FindComponent<TimerInterstitial>();
        Assert.False(frame.ActiveInHierarchy);

        // the timer started with the menu scene's first frame; its clock is scaled time
        double Elapsed() => run.Engine.Time.Time - menuStartedAt;
        const string Call = "Calling Interstitial after a minute";

        Assert.True(Until(() => frame.ActiveInHierarchy, 60f) >= 0);
        Assert.InRange(Elapsed(), 54.95, 55.05);
        Assert.Equal("5", label.text);
        Until(() => label.text == "3", 3f);
        Assert.InRange(Elapsed(), 56.95, 57.05);
        Until(() => Lines(Call) == 1, 4f);
        Assert.InRange(Elapsed(), 59.95, 60.05);
        Assert.False(frame.ActiveInHierarchy);
        Assert.Equal("0", label.text);

        // the interstitial opens over the menu 2 s later; closed, the next minute runs on
        Assert.True(Until(() => Network.FullScreenOpen, 2.2f) >= 0);
        run.Step(30);
        run.Click("AdNetwork/FullScreen/Close");
        Until(() => frame.ActiveInHierarchy, 60f);
        Assert.InRange(Elapsed(), 114.95, 115.05);
        Until(() => Lines(Call) == 2, 6f);
        Assert.InRange(Elapsed(), 119.95, 120.05);
        Assert.NotNull(timer);
    }


    [Fact]
    public void The_loading_screen_shows_its_banner_and_hides_it_before_the_level_and_the_menu_banner_goes_first()
    {
        run = new GameRun(PrefsFile, adSettings: NoFailures);
        ToMenu();
        Assert.True(run.Shown(StandardBanner));
        Assert.False(run.Shown(MediumRectangle));
        run.Click("Menu/UI/Start/Play");
        run.Click("Menu/UI/Setup/Play");
        Assert.False(run.Shown(StandardBanner));
        run.RunUntil("Loading");
        Assert.True(run.Shown(MediumRectangle));
        var slot = run.Get<UIRect>(MediumRectangle);
        Assert.Equal(Vector2.Zero, slot.anchorMin);   // bottom left, where the network puts it

        float gone = Until(() => !run.Shown(MediumRectangle), 8f);
        Assert.InRange(gone, 6.8f, 7.1f);
        Assert.Equal("Loading", run.Scene.Name);   // hidden before the level arrives
        run.RunUntil("Level1");
        Assert.False(run.Shown(MediumRectangle));
        Assert.False(run.Shown(StandardBanner));
    }

    /// <summary>The level as it played: where each enemy is every second, and when the game-over panel came.</summary>
    static string Play(GameRun r, GameControll game)
    {
        var trace = new List<string>();
        for (int second = 0; second < 45; second++)
        {
            for (int f = 0; f < 60; f++)
            {
                r.Step();
                if (r.Shown("UI/GameOver")) return string.Join("\n", trace) + $"\ngame over at {second}.{f:00}";
            }
            trace.Add(string.Join(" ", game.enemy.Select(e => $"{e.SceneObject.Name} {e.SceneObject.Position.X:0.000} {e.SceneObject.Position.Z:0.000} {e.seePlayer}")));
        }
        return string.Join("\n", trace) + "\nno game over";
    }

    /// <summary>Pauses for a frame and back: whether the pause panel offered the hint ad.</summary>
    static bool PauseOffersAnAd(GameRun r, GameControll game)
    {
        game.PauseGame();
        r.Step();
        bool offered = r.Shown("UI/Pause/HintAd");
        game.PauseGame();
        r.Step();
        return offered;
    }

    [Fact]
    public void With_ads_off_there_is_no_facade_and_the_level_plays_the_same_to_the_same_result()
    {
        run = new GameRun(PrefsFile, seed: 5);
        var level = ToLevel();
        Assert.True(PauseOffersAnAd(run, level));
        var withAds = Play(run, level);
        Assert.True(AdsManager.Exists);
        run.Dispose();
        File.Delete(PrefsFile);

        run = new GameRun(PrefsFile, seed: 5, ads: false);
        run.RunUntil("Menu");
        run.Click("Intro/UI/Panel/Skip");
        Assert.Null(run.Scene.Find("Ads"));
        Assert.Null(run.Scene.Find("AdNetwork"));
        Assert.False(run.Shown(StandardBanner));
        var game = run.PlayLevel1();
        Assert.False(AdsManager.Exists);
        Assert.False(PauseOffersAnAd(run, game));
        Assert.Equal(withAds, Play(run, game));
    }
}
