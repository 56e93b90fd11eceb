/*
 * Checks the ads facade, the minute timer and the level's rewarded hooks against a network that
 * answers only when a test tells it to. A test usually completes a pending load, calls the facade,
 * then advances the world and reads the overlay, the recorded loads and shows, and the log.
 * Deadlines are bracketed: one run stops just short of the moment and the next one crosses it.
 * Setting the time scale to 0 tells waits on real time from waits on scaled time. The facade is
 * reached through a static instance, so each test disposes its world before the next one relies on
 * that instance.
 */
using QuietHalls.Game;
using QuietHalls.Platform;

namespace QuietHalls.Game.Tests.Ads;

public class AdsManagerTests
{
    /// <summary>Runs real seconds with the game paused (time scale 0), as the pause panel leaves it.</summary>
    static void RunPaused(AdFixture f, float seconds)
    {
        // The scale stays 0 after the call, so a test that goes on in scaled time has to set it
        // back to 1 itself.
        f.Engine.Time.TimeScale = 0f;
        f.World.Run(seconds);
    }

    [Fact]
    public void Creation_keeps_the_screen_on_at_60_frames_and_destruction_lets_go_of_the_app_state()
    {
        using var f = new AdFixture();
        Assert.Same(f.Ads, AdsManager.instance);
        Assert.True(f.Engine.App.KeepScreenOn);
        Assert.Equal(60, f.Engine.App.TargetFrameRate);
        // Exactly one handler, so the zero after destruction proves that this one was removed; a
        // handler left behind would go on being called for a destroyed object.
        Assert.Equal(1, f.Net.AppStateSubscribers);
        f.Ads.SceneObject.Destroy();
        f.World.Step();
        Assert.Equal(0, f.Net.AppStateSubscribers);
        Assert.False(AdsManager.Exists);
    }

    [Fact]
    public void Before_the_network_has_started_the_overlay_the_second_network_and_the_banners_do_nothing_but_rewarded_ads_work()
    {
        using var f = new AdFixture(initialize: false);
        var interstitial = f.LoadInterstitial();
        var rewarded = f.LoadRewarded();
        // Single also asserts that there is just one standard-size banner; banners of other sizes
        // may exist beside it.
        var banner = f.Net.Banners.Single(b => b.Size == AdSize.Banner);
        banner.SucceedLoad();
        // The second network reports itself ready here, so the empty SecondaryShows below can only
        // come from the first network not having started.
        f.Net.SecondaryInit!.Value.listener.OnInitializationComplete();

        f.Ads.ShowMediationAd();
        f.Ads.ShowInterstitialAd();
        f.Ads.ShowSecondaryAd();
        f.Ads.ShowBannerAd();
        // Three seconds outlast the two-second wait behind the overlay, so a show that was merely
        // delayed would be caught as well.
        f.World.Run(3f);
        Assert.False(f.Overlay.ActiveSelf);
        Assert.False(interstitial.Shown);
        // Still the one load made at the start: a refused show neither uses up the held ad nor
        // asks for another.
        Assert.Single(f.Net.LoadsOf("interstitial"));
        Assert.Empty(f.Net.SecondaryShows);
        Assert.False(banner.Visible);
        Assert.Empty(f.Net.LoadsOf("app-open"));   // asked for only once the network has started

        int rewards = 0;
        // Earn does nothing until Show has handed the ad a reward callback, so a count of 1 proves
        // that the ad was really shown despite the missing start.
        f.Ads.ShowRewardedAd(() => rewards++);
        rewarded.Earn();
        Assert.Equal(1, rewards);

        // Completing the start by hand sends the first app-open request and opens the gate for the
        // banner, with no step of the world in between.
        f.Net.CompleteInitialization();
        Assert.Single(f.Net.LoadsOf("app-open"));
        f.Ads.ShowBannerAd();
        Assert.True(banner.Visible);
    }

    [Fact]
    public void A_network_that_cannot_start_leaves_the_gated_operations_off_for_the_run()
    {
        // The flag has to be set in the setup callback, because by the time the constructor
        // returns the facade has already tried to start the network.
        using var f = new AdFixture(a => ((ScriptedAdNetwork)AdNetworks.First(a.Engine)).ThrowOnInitialize = true, initialize: false);
        // The exception thrown by Initialize must end up as an error line carrying its message,
        // not escape into the game loop.
        Assert.Contains(f.Log.Lines, l => l.Level == Log.Level.Error && l.Text.Contains("the SDK is missing"));
        f.LoadInterstitial();
        f.Ads.ShowMediationAd();
        f.World.Run(1f);
        Assert.False(f.Overlay.ActiveSelf);
        Assert.Empty(f.Net.LoadsOf("app-open"));
    }

    [Fact]
    public void A_loaded_interstitial_opens_behind_the_overlay_on_real_time_while_the_game_is_paused()
    {
        using var f = new AdFixture();
        var ad = f.LoadInterstitial();
        // With scaled time stopped, any progress below must come from real time: 1.95 + 0.1 = 2.05
        // s passes the 2 s mark where the ad opens, and a further 0.9 + 0.1 brings it to 3.05 s,
        // past the 3 s mark where the overlay hides.
        f.Engine.Time.TimeScale = 0f;
        f.Ads.ShowMediationAd();
        Assert.True(f.Overlay.ActiveSelf);
        Assert.Equal("AD is Loading...", f.OverlayText.text);
        RunPaused(f, 1.95f);
        Assert.Equal("AD is Loading...", f.OverlayText.text);
        Assert.False(ad.Shown);
        RunPaused(f, 0.1f);
        Assert.Equal("Please Wait...", f.OverlayText.text);
        Assert.True(ad.Shown);
        RunPaused(f, 0.9f);
        Assert.True(f.Overlay.ActiveSelf);
        RunPaused(f, 0.1f);
        Assert.False(f.Overlay.ActiveSelf);
    }

    [Fact]
    public void Two_requests_a_second_apart_share_one_overlay_that_hides_3_seconds_after_the_first()
    {
        using var f = new AdFixture();
        f.LoadInterstitial();
        f.Ads.ShowMediationAd();
        f.World.Run(1f);
        f.Ads.ShowMediationAd();
        // 1 + 1.95 = 2.95 s after the first request, and the next run makes it 3.05 s. Had the
        // second request restarted the timer, the overlay would stay up until 4 s.
        f.World.Run(1.95f);
        Assert.True(f.Overlay.ActiveSelf);
        f.World.Run(0.1f);
        Assert.False(f.Overlay.ActiveSelf);   // activating it again while shown did not restart its timer
    }

    [Fact]
    public void Without_an_interstitial_there_is_no_overlay_and_a_new_one_is_asked_for_at_once()
    {
        using var f = new AdFixture();
        // Answers the request made at the start, so no ad is held and none is on its way; the
        // second load counted below therefore comes from ShowMediationAd.
        f.Net.Pending("interstitial").Fail("no fill");
        f.Ads.ShowMediationAd();
        Assert.False(f.Overlay.ActiveSelf);
        Assert.Equal(2, f.Net.LoadsOf("interstitial").Count);
        Assert.Equal(1, f.Lines("Interstitial ad is not ready yet."));
    }

    [Fact]
    public void The_app_open_ad_follows_a_return_to_the_foreground_after_a_scaled_wait_that_a_pause_holds()
    {
        using var f = new AdFixture();
        var ad = f.Net.Pending("app-open").Succeed();
        f.Net.RaiseAppState(AppState.Background);
        // Far longer than the 0.2 s wait, which shows that going to the background starts no wait
        // of its own.
        f.World.Run(1f);
        Assert.False(ad.Shown);

        f.Engine.Time.TimeScale = 0f;
        f.Net.RaiseAppState(AppState.Foreground);
        f.World.Run(2f);
        Assert.False(ad.Shown);   // the level is paused: the 0.2 s do not pass
        f.Engine.Time.TimeScale = 1f;
        // Only scaled time counts: the 2 s at scale 0 add nothing, 0.15 s is still short of 0.2 s,
        // and 0.15 + 0.1 = 0.25 s is past it.
        f.World.Run(0.15f);
        Assert.False(ad.Shown);
        f.World.Run(0.1f);
        Assert.True(ad.Shown);

        // nothing held when the app comes back: a new one is asked for instead
        ad.Close();
        // Closing the shown ad requests its successor at once; that request is then failed so that
        // ShowAppOpen finds nothing held.
        Assert.Equal(2, f.Net.LoadsOf("app-open").Count);
        f.Net.Pending("app-open").Fail("no fill");
        f.Ads.ShowAppOpen();
        f.World.Run(0.25f);
        Assert.Equal(3, f.Net.LoadsOf("app-open").Count);
        // The whole text is compared, including code 3, which the scripted request's Fail puts
        // into each error.
        Assert.Contains(f.Log.Lines, l => l.Level == Log.Level.Error && l.Text == "app open ad failed to load an ad with error : Code: 3, Message: no fill");
    }

    [Fact]
    public void The_second_networks_interstitial_shows_behind_the_overlay_only_while_that_network_is_usable()
    {
        using var f = new AdFixture();
        // Refused because the second network has not completed its start. Single further down also
        // shows that this request was not kept and replayed once the network became usable.
        f.Ads.ShowSecondaryAd();
        f.World.Run(3f);
        Assert.Empty(f.Net.SecondaryShows);
        Assert.False(f.Overlay.ActiveSelf);

        f.Net.SecondaryInit!.Value.listener.OnInitializationComplete();
        f.Ads.ShowSecondaryAd();
        Assert.True(f.Overlay.ActiveSelf);
        Assert.Equal("AD is Loading...", f.OverlayText.text);
        // The same timing as for the first network: nothing at 1.95 s, shown by 2.05 s.
        f.World.Run(1.95f);
        Assert.Empty(f.Net.SecondaryShows);
        f.World.Run(0.1f);
        Assert.Equal("Please Wait...", f.OverlayText.text);
        Assert.Equal("Interstitial_Android", f.Net.SecondaryShows.Single().unit);
        Assert.Equal(1, f.Lines("Showing Ad: Interstitial_Android"));
    }

    /// <summary>
    /// Each row gives what is available and who should show. For (false, true), ad is null, so the
    /// first branch below fails, one recorded second-network show gives "second", and that matches.
    /// </summary>
    [Theory]
    [InlineData(true, false, "first")]
    [InlineData(true, true, "first")]
    [InlineData(false, true, "second")]
    [InlineData(false, false, "none")]
    public void On_the_loading_screen_the_first_networks_interstitial_comes_before_the_seconds(bool firstLoaded, bool secondUsable, string shown)
    {
        using var f = new AdFixture(initialize: false);   // not gated by the network's start
        var ad = firstLoaded ? f.LoadInterstitial() : null;
        // Sets the usable flag directly instead of completing the second network's start, so the
        // choice between networks is tested by itself.
        if (secondUsable) f.Initializer.canShowSecondaryAds = true;
        f.Ads.ShowMediationOnLoading();
        // This path has a short wait of its own: nothing may show at 0.15 s, and the choice must
        // have been made by 0.25 s.
        f.World.Run(0.15f);
        // With no first ad loaded, ad is null and counts as not shown.
        Assert.False(ad?.Shown ?? false);
        f.World.Run(0.1f);
        string actual = ad?.Shown == true ? "first" : f.Net.SecondaryShows.Count == 1 ? "second" : "none";
        Assert.Equal(shown, actual);
        Assert.False(f.Overlay.ActiveSelf);
    }

    [Fact]
    public void A_rewarded_ad_asked_for_with_none_loaded_does_nothing_at_all()
    {
        using var f = new AdFixture();
        f.Net.Pending("rewarded").Fail("no fill");
        // Counted after the failed load, so lines logged by the failure itself do not blur the
        // check that the refused call logs nothing.
        int lines = f.Log.Lines.Count;
        // The callback throws, so a reward paid without an ad would fail the test by itself.
        f.Ads.ShowRewardedAd(() => throw new InvalidOperationException("no reward without an ad"));
        Assert.Single(f.Net.LoadsOf("rewarded"));
        Assert.Equal(lines, f.Log.Lines.Count);
        Assert.False(f.Ads.RewardedReady);

        f.Rewarded.LoadRWAd();   // the only way back to a rewarded ad after a failed load
        Assert.Equal(2, f.Net.LoadsOf("rewarded").Count);
    }

    [Fact]
    public void The_buttons_component_shows_a_loaded_banner_again_at_start_and_logs_the_second_networks_call()
    {
        using var f = new AdFixture();
        var banner = f.Net.Banners.Single(b => b.Size == AdSize.Banner);
        banner.SucceedLoad();
        var buttons = f.Scene.CreateObject("Buttons").AddComponent<Game.Ads>();
        // One step lets the new component's start run; that start is what brings the banner back.
        f.World.Step();
        Assert.True(banner.Visible);
        Assert.Equal(2, banner.Hides);   // once when it loaded, once by the buttons' start
        buttons.destroybanner();
        Assert.False(banner.Visible);
        buttons.ShowSecondary();
        Assert.Equal(1, f.Lines("YourFunction called from: "));
    }

    [Fact]
    public void With_ads_off_the_facade_removes_its_object_before_any_unit_asks_for_an_ad()
    {
        using var world = new GameWorld("Start");
        var net = new ScriptedAdNetwork();
        // The settings go in before any ad component exists, since the facade has to see Enabled =
        // false before the units beside it start and make requests.
        net.InstallOn(world.Engine, new AdSettings { Enabled = false });
        var o = world.Scene.CreateObject("Ads");
        o.AddComponent<AdsManager>();
        o.AddComponent<InterstitialAdUnit>();
        o.AddComponent<BannerAdUnit>();
        o.AddComponent<GDPRInitilizationForm>();
        var buttons = world.Scene.CreateObject("Buttons").AddComponent<Game.Ads>();
        world.Start();
        world.Step();
        Assert.False(AdsManager.Exists);
        Assert.True(o.IsDestroyed);
        Assert.Empty(net.Loads);
        Assert.Empty(net.Banners);
        Assert.Null(net.ConsentRequest);
        // With the facade gone these calls must return quietly. ShowSecondary logs its line when a
        // facade exists, as the test above shows, so the missing line proves that the call was
        // skipped.
        buttons.showInterstitialAds();   // callers skip the call
        buttons.ShowSecondary();
        Assert.DoesNotContain(world.Engine.Log.Lines, l => l.Text == "YourFunction called from: ");
    }
}

/// <summary>
/// Tests the timer that asks for an interstitial each minute of scaled time, with and without a
/// facade to ask; its log line marks the moment of the call.
/// </summary>
public class TimerInterstitialTests
{
    [Fact]
    public void Without_a_label_the_minute_runs_the_same_and_a_pause_holds_it()
    {
        using var f = new AdFixture();
        f.LoadInterstitial();
        f.Scene.CreateObject("Timer").AddComponent<TimerInterstitial>();
        f.World.Step();
        const string Call = "Calling Interstitial after a minute";
        f.World.Run(30f);
        f.Engine.Time.TimeScale = 0f;
        f.World.Run(100f);   // paused: no minute passes
        Assert.Equal(0, f.Lines(Call));
        f.Engine.Time.TimeScale = 1f;
        // 30 + 0 + 29.9 = 59.9 s of scaled time, just under the minute; the next 0.2 s cross it.
        // Counting the paused 100 s would have fired the call long before.
        f.World.Run(29.9f);
        Assert.Equal(0, f.Lines(Call));
        f.World.Run(0.2f);
        Assert.Equal(1, f.Lines(Call));
        // The overlay only comes up when an interstitial is held, so the load at the top of the
        // test is needed for this check.
        Assert.True(f.Overlay.ActiveSelf);
    }

    [Fact]
    public void Without_a_facade_it_still_says_so_every_minute()
    {
        using var world = new GameWorld("Menu");
        world.Scene.CreateObject("Timer").AddComponent<TimerInterstitial>();
        world.Start();
        // 120.1 s holds two full minutes, so two lines show that the timer starts over even though
        // its first call found no facade.
        world.Run(120.1f);
        Assert.Equal(2, world.Engine.Log.Lines.Count(l => l.Text == "Calling Interstitial after a minute"));
    }
}

/// <summary>
/// Follows the level's two rewarded hooks from the button call through the facade and the ad to the
/// change in the level, which must come from Earn and not from showing the ad.
/// </summary>
public class RewardedHookTests
{
    /// <summary>A level with the facade and a rewarded unit on a scripted network, its info panel hidden.</summary>
    static (LevelFixture level, ScriptedAdNetwork net, SceneObject info) Level(int pills)
    {
        var net = new ScriptedAdNetwork();
        // Assigned inside the setup callback, so that callback must have run before the tuple is
        // returned.
        SceneObject info = null;
        var level = new LevelFixture(f =>
        {
            // The network has to be registered before the ad components start, because the
            // rewarded unit requests its first ad from it.
            net.InstallOn(f.Engine, new AdSettings());
            var ads = f.Scene.CreateObject("Ads");
            ads.AddComponent<AdsManager>();
            ads.AddComponent<RewardedAdUnit>();
            info = f.Scene.CreateObject("Info");
            info.SetActive(false);
            f.Game.infoPanel = info;
            f.Game.m_eyesCount = pills;
        });
        level.SkipIntro();
        return (level, net, info);
    }

    [Fact]
    public void The_eye_reward_opens_the_view_with_a_pill_closes_an_open_view_and_changes_nothing_without_a_pill()
    {
        var (f, net, _) = Level(pills: 1);
        // A deconstructed variable cannot be declared with using, so this second name is what
        // disposes the level.
        using var level = f;
        var first = net.Pending("rewarded").Succeed();
        f.Game.showRewardedAds();
        Assert.True(first.Shown);
        first.Earn();
        Assert.True(f.Game.m_isOnEnemyEyesView);
        Assert.Equal(0, f.Game.m_eyesCount);   // the reward spends the player's pill; it grants none
        // Closing the ad makes the unit request the next one; without it, Pending below would find
        // no open request and throw.
        first.Close();

        var second = net.Pending("rewarded").Succeed();
        f.Game.showRewardedAds();
        // The view is open, so this reward takes the closing branch, which needs no pill: the
        // count is already 0.
        second.Earn();
        Assert.False(f.Game.m_isOnEnemyEyesView);
        second.Close();

        var third = net.Pending("rewarded").Succeed();
        f.Game.showRewardedAds();
        // Now the view is closed and no pill is left, so the reward is paid but has nothing to act
        // on.
        third.Earn();
        Assert.False(f.Game.m_isOnEnemyEyesView);
        Assert.Equal(0, f.Game.m_eyesCount);
    }

    [Fact]
    public void The_info_reward_opens_the_info_panel_only_when_earned()
    {
        var (f, net, info) = Level(pills: 0);
        using var level = f;
        var ad = net.Pending("rewarded").Succeed();
        // Counted after the ad has loaded, so the two lines expected below belong to the button
        // call alone.
        int lines = f.Engine.Log.Lines.Count;
        f.Game.InfoButtonRewardedAd();
        Assert.Equal(lines + 2, f.Engine.Log.Lines.Count);
        Assert.False(info.ActiveSelf);
        ad.Earn();
        Assert.True(info.ActiveSelf);

        AdsManager.instance.SceneObject.Destroy();
        f.World.Step();
        lines = f.Engine.Log.Lines.Count;
        f.Game.InfoButtonRewardedAd();
        f.Game.showRewardedAds();
        Assert.Equal(lines + 1, f.Engine.Log.Lines.Count);   // without the facade: the first line only
    }
}
