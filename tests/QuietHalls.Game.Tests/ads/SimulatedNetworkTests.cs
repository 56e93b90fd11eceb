/*
 * Tests the simulated networks through the interfaces the game uses, with each Sim building its
 * own world, settings and seeded network. A load is only queued by the call; its callback runs
 * while the world is stepped, so a test must run or step before reading the result. Shown ads go
 * through one shared overlay, which the tests close in the viewer's place. That overlay also holds
 * the game's time while an ad is up.
 */
using QuietHalls.Game;
using QuietHalls.Platform;

namespace QuietHalls.Game.Tests.Ads;

/// <summary>The simulated networks the game ships: delivery on the main thread, seeded outcomes, the placeholders' rewards and held time.</summary>
public class SimulatedNetworkTests
{
    sealed class Sim : IDisposable
    {
        public readonly GameWorld World = new("Menu");
        public readonly AdSettings Settings;
        public Engine Engine => World.Engine;
        public IAdsNetwork Network => Engine.GetService<IAdsNetwork>();
        public AdOverlay Overlay => Engine.GetService<AdOverlay>();

        /// <summary>
        /// The default failure rate of 0 lets loads with a unit id succeed, so only tests about
        /// failures need to care about the seed.
        /// </summary>
        public Sim(float failureRate = 0f, int seed = 7, float delay = 1f, float rewardSeconds = 5f)
        {
            Settings = new AdSettings { LoadDelay = delay, FailureRate = failureRate, RewardedSeconds = rewardSeconds };
            // The settings are registered before the networks are installed, and the world starts
            // last, when its services are complete.
            Engine.SetService(Settings);
            AdServices.InstallNetworks(Engine, Settings, seed);
            World.Start();
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void A_load_is_answered_after_its_delay_on_the_main_thread()
    {
        using var s = new Sim(delay: 1f);
        int main = Environment.CurrentManagedThreadId;
        // Null means not answered yet, so one variable checks both the delay and the thread.
        int? on = null;
        IFullScreenAd ad = null;
        s.Network.LoadInterstitial("unit/one", new AdRequest(), (a, e) => { on = Environment.CurrentManagedThreadId; ad = a; });
        // 0.95 s is short of the 1 s delay; the further 0.1 s makes 1.05 s and passes it.
        s.World.Run(0.95f);
        Assert.Null(on);
        s.World.Run(0.1f);
        Assert.Equal(main, on);
        Assert.NotNull(ad);
        Assert.True(ad.CanShowAd());
    }

    [Fact]
    public void The_apps_foreground_and_background_are_the_windows_focus()
    {
        using var s = new Sim();
        var states = new List<AppState>();
        s.Network.AppStateChanged += states.Add;
        s.Engine.App.ReportFocus(true);    // no change: nothing to say
        s.Engine.App.ReportFocus(false);
        s.Engine.App.ReportFocus(true);
        Assert.Equal(new[] { AppState.Background, AppState.Foreground }, states);
    }

    [Fact]
    public void The_same_seed_fails_the_same_loads_and_an_empty_unit_id_always_fails_with_a_reason()
    {
        // Writes one letter per answer in the order they arrive. Each call builds a new world, so
        // the random sequence starts from the seed again and two calls can be compared.
        static string Outcomes(int seed)
        {
            using var s = new Sim(failureRate: 0.5f, seed: seed, delay: 0f);
            var got = new List<char>();
            for (int i = 0; i < 24; i++) s.Network.LoadRewarded("unit/r", new AdRequest(), (a, e) => got.Add(a != null ? 'A' : 'x'));
            // Even a delay of 0 does not answer inside the load call; the world has to be stepped
            // for the callbacks to run.
            s.World.Step(2);
            return new string(got.ToArray());
        }
        var first = Outcomes(11);
        Assert.Equal(24, first.Length);
        Assert.Equal(first, Outcomes(11));
        // Both letters must occur, or the equality above would also hold for a network that
        // ignores its failure rate.
        Assert.Contains('A', first);
        Assert.Contains('x', first);

        // The failure rate is 0 here, so the error can only come from the empty unit id.
        using var sim = new Sim(delay: 0f);
        AdError error = null;
        sim.Network.LoadAppOpen("", new AdRequest(), (a, e) => error = e);
        sim.World.Step(2);
        Assert.Contains("the app's ad settings name none for this format", error?.Message);
    }

    [Fact]
    public void A_rewarded_placeholder_pays_after_its_countdown_and_closing_it_early_pays_nothing()
    {
        using var s = new Sim(delay: 0f, rewardSeconds: 5f);
        var ads = new List<IFullScreenAd>();
        for (int i = 0; i < 2; i++) s.Network.LoadRewarded("unit/r", new AdRequest(), (a, e) => ads.Add(a));
        s.World.Step(2);
        int rewards = 0, closes = 0;
        foreach (var ad in ads) ad.Closed += () => closes++;

        ads[0].Show(_ => rewards++);
        Assert.True(s.Overlay.FullScreenOpen);
        s.World.Run(4.9f);
        s.Overlay.CloseFullScreen();
        // 4.9 + 1 = 5.9 s is past the 5 s countdown, so a reward still at 0 shows that closing
        // stopped the countdown rather than just hiding it.
        s.World.Run(1f);
        Assert.Equal((0, 1), (rewards, closes));
        Assert.False(ads[0].CanShowAd());   // shown once

        ads[1].Show(_ => rewards++);
        s.World.Run(5.05f);
        Assert.Equal(1, rewards);
        Assert.True(s.Overlay.FullScreenOpen);   // the reward comes before the viewer closes the ad
        s.Overlay.CloseFullScreen();
        // Totals over both ads: one reward, from the second, and one close each.
        Assert.Equal((1, 2), (rewards, closes));
    }

    [Fact]
    public void A_second_full_screen_ad_fails_to_open_while_one_is_up()
    {
        using var s = new Sim(delay: 0f);
        var ads = new List<IFullScreenAd>();
        for (int i = 0; i < 2; i++) s.Network.LoadInterstitial("unit/i", new AdRequest(), (a, e) => ads.Add(a));
        s.World.Step(2);
        AdError failed = null;
        // The handler sits on the second ad, since the ad that was refused must report the error,
        // not the one on screen.
        ads[1].FailedToOpen += e => failed = e;
        ads[0].Show();
        ads[1].Show();
        Assert.NotNull(failed);
        Assert.True(ads[1].CanShowAd(), "an ad that could not open can be shown later");
    }

    [Theory]
    [InlineData(1f, false, 1f)]    // playing: the game goes on as it was
    [InlineData(0f, false, 0f)]    // paused: stays paused
    [InlineData(1f, true, 0f)]     // the game paused itself under the ad: its pause is kept
    public void The_game_holds_under_a_full_screen_ad_and_gets_back_its_own_time(float before, bool pausedUnder, float after)
    {
        using var s = new Sim(delay: 0f);
        IFullScreenAd ad = null;
        s.Network.LoadInterstitial("unit/i", new AdRequest(), (a, e) => ad = a);
        s.World.Step(2);
        // Set after the load has been answered, so what the ad finds on opening is exactly the
        // row's value.
        s.Engine.Time.TimeScale = before;
        ad.Show();
        Assert.Equal(0f, s.Engine.Time.TimeScale);
        // Writes 0 over the 0 the ad already set, yet it must count as the game's own pause. In
        // the third row time was 1 before, and closing must leave 0 rather than restore 1.
        if (pausedUnder) s.Engine.Time.TimeScale = 0f;
        s.World.Run(1f);
        s.Overlay.CloseFullScreen();
        Assert.Equal(after, s.Engine.Time.TimeScale);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_consent_service_asks_when_the_setting_says_so_and_remembers_the_answer(bool required, bool asked)
    {
        using var s = new Sim();
        // Clears the service installed by Sim, so the instance built below is the only one the
        // test works with; it still shares Sim's worker and overlay.
        s.Engine.SetService<IConsentService>(null);
        s.Settings.ConsentRequired = required;
        var consent = new SimulatedConsent(s.Engine, s.Engine.GetService<NetworkWorker>(), s.Overlay, s.Settings);
        // The status stays Unknown until Update has been answered, whatever the setting says.
        Assert.Equal(ConsentStatus.Unknown, consent.ConsentStatus);
        consent.Update(new ConsentRequestParameters(), _ => { });
        s.World.Run(0.3f);
        Assert.Equal(required ? ConsentStatus.Required : ConsentStatus.NotRequired, consent.ConsentStatus);
        if (!asked) return;

        IConsentForm form = null;
        consent.LoadForm((f, e) => form = f);
        s.World.Run(0.3f);
        // Starts as a real error so that the Assert.Null below proves the callback ran and passed
        // null, not that it was never called.
        FormError dismissed = new(0, "not yet");
        form.Show(e => dismissed = e);
        Assert.True(s.Overlay.FullScreenOpen);
        var accept = s.Overlay.Root.Scene.Find("AdNetwork/Consent/Dialog/Accept");
        accept.GetComponent<Button>().onClick.Invoke();
        Assert.Null(dismissed);
        Assert.Equal(ConsentStatus.Obtained, consent.ConsentStatus);
        // The answer also goes into the preferences, which is what lets it outlast this consent
        // object.
        Assert.Equal("accepted", s.Engine.Prefs.GetString(SimulatedConsent.AnswerKey));
    }
}
