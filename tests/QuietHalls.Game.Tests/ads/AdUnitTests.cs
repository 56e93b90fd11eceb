/*
 * Checks how the ad units, the second ad network and the consent form react when loads succeed,
 * fail, close or pay out. No real network is involved: each test calls the scripted one, or a
 * listener directly, to deliver an answer, then counts the requests, shows and log lines that
 * follow. The ad tests build an AdFixture, which by default starts the world, steps it once and
 * completes the network's initialization, so first loads are already waiting when a test body
 * begins. The consent tests build a smaller world of their own. Order matters throughout, because
 * an answer can only be given to a request already made.
 */
using QuietHalls.Game;
using QuietHalls.Platform;

namespace QuietHalls.Game.Tests.Ads;

/// <summary>
/// Every test builds its own fixture and disposes it at the end, so load counts and log lines start
/// afresh and can be compared with exact numbers.
/// </summary>
public class AdUnitTests
{
    [Theory]
    [InlineData(AdsManager.AdsType.TestAds, "test/interstitial", "test/rewarded", "test/app-open", "test/banner", "test/banner", "1111111", true)]
    [InlineData(AdsManager.AdsType.LiveAds, "live/interstitial", "live/rewarded", "live/app-open", "live/banner", "live/medium", "3333333", false)]
    public void Each_unit_asks_for_the_id_of_the_mode(AdsManager.AdsType mode, string interstitial, string rewarded, string appOpen, string banner, string medium, string gameId, bool testMode)
    {
        // The callback runs after the fixture has set LiveAds and before the world starts, so the
        // mode given here is the one the units read for their first loads.
        using var f = new AdFixture(a => a.adsType = mode);
        // Single also fails on a second request, so these checks cover the number of loads as well
        // as their ids.
        Assert.Equal(interstitial, f.Net.LoadsOf("interstitial").Single().UnitId);
        Assert.Equal(rewarded, f.Net.LoadsOf("rewarded").Single().UnitId);
        Assert.Equal(appOpen, f.Net.LoadsOf("app-open").Single().UnitId);   // asked for once the network has started
        Assert.Equal(banner, f.Net.Banners.Single(b => b.Size == AdSize.Banner).UnitId);
        Assert.Equal(medium, f.Net.Banners.Single(b => b.Size == AdSize.MediumRectangle).UnitId);
        // SecondaryInit is null until the second network is started; the tuple would then hold
        // nulls and match neither row.
        Assert.Equal((gameId, testMode), (f.Net.SecondaryInit?.gameId, f.Net.SecondaryInit?.testMode));
        // the live mode sets no iOS game id; the test mode the second network's test one
        Assert.Equal(testMode ? "2222222" : "", f.Initializer._iOSGameId);
    }

    /// <summary>
    /// These strings are the format keys of the scripted network's Pending and LoadsOf; each one
    /// runs the test below as a separate case.
    /// </summary>
    public static TheoryData<string> FullScreenFormats => new() { "interstitial", "rewarded", "app-open" };

    [Theory]
    [MemberData(nameof(FullScreenFormats))]
    public void A_closed_or_failed_full_screen_ad_asks_for_exactly_one_new_ad(string format)
    {
        using var f = new AdFixture();
        var ad = f.Net.Pending(format).Succeed();
        // One handler matters because a second subscription would make a single close ask for two
        // ads.
        Assert.Equal(1, ad.ClosedHandlers);
        // Counted after the first load was answered, so the differences below hold only the
        // requests caused by the close and by the failed opening.
        int before = f.Net.LoadsOf(format).Count;
        ad.Close();
        Assert.Equal(before + 1, f.Net.LoadsOf(format).Count);
        Assert.True(ad.Destroyed, "the next request destroys the ad it held");

        // The request made by the close has to be answered first, since only a delivered ad can
        // fail to open. This failure brings the total to before + 2.
        var second = f.Net.Pending(format).Succeed();
        second.FailToOpen("busy");
        Assert.Equal(before + 2, f.Net.LoadsOf(format).Count);
    }

    [Fact]
    public void Closing_clears_the_loaded_flags_until_the_next_ad_arrives()
    {
        using var f = new AdFixture();
        // Both ads are loaded before either is closed, so both flags are seen true first and the
        // later false results come from closing.
        var i = f.LoadInterstitial();
        var r = f.LoadRewarded();
        Assert.True(f.Interstitial.InterstitialLoded);
        Assert.True(f.Rewarded.adisLoaded);
        i.Close();
        r.Close();
        Assert.False(f.Interstitial.InterstitialLoded);
        Assert.False(f.Rewarded.adisLoaded);
        Assert.Equal(1, f.Lines("Interstitial Ad full screen content closed."));
        Assert.Equal(1, f.Lines("Rewarded ad full screen content closed."));
    }

    [Fact]
    public void Showing_an_interstitial_with_none_held_asks_for_one_and_says_so()
    {
        using var f = new AdFixture();
        // Failing the start's load leaves the unit with no ad. The expected log text joins format
        // and message without a space, hence "interstitialno fill".
        f.Net.Pending("interstitial").Fail("no fill");
        Assert.Contains(f.Log.Lines, l => l.Level == Log.Level.Error && l.Text == "Failed To Load: interstitialno fill");
        f.Interstitial.ShowInterstitial();
        // Two loads in all: the one from the start and a single further one by the time the show
        // call has returned.
        Assert.Equal(2, f.Net.LoadsOf("interstitial").Count);
        Assert.Equal(1, f.Lines("Interstitial ad is not ready yet."));
    }

    [Fact]
    public void A_rewarded_show_with_no_ad_drops_the_callback_and_asks_for_an_ad()
    {
        using var f = new AdFixture();
        f.Net.Pending("rewarded").Fail("no fill");
        int rewards = 0;
        f.Rewarded.ShowRewardedVideo(() => rewards++);
        Assert.Equal(2, f.Net.LoadsOf("rewarded").Count);
        // Had the callback been kept for the next ad, earning here would raise rewards to 1.
        f.Net.Pending("rewarded").Succeed().Earn();   // a later ad's reward is not this request's
        Assert.Equal(0, rewards);
    }

    [Fact]
    public void A_rewarded_ad_pays_only_when_earned()
    {
        using var f = new AdFixture();
        int rewards = 0;
        var early = f.LoadRewarded();
        f.Rewarded.ShowRewardedVideo(() => rewards++);
        Assert.True(early.Shown);
        early.Close();                                  // closed before the reward
        Assert.Equal(0, rewards);
        Assert.Equal(2, f.Net.LoadsOf("rewarded").Count);

        // This ad answers the request made when the first was closed. The final count of 1 also
        // proves that the first show's callback is gone, as it would otherwise add a second
        // reward.
        var watched = f.LoadRewarded();
        f.Rewarded.ShowRewardedVideo(() => rewards++);
        watched.Earn();
        watched.Close();
        Assert.Equal(1, rewards);
        Assert.Equal(3, f.Net.LoadsOf("rewarded").Count);
    }

    [Fact]
    public void A_banner_that_keeps_failing_asks_again_after_every_failure_and_never_shows()
    {
        using var f = new AdFixture();
        var banner = f.Net.Banners.Single(b => b.Size == AdSize.Banner);
        Assert.Equal(1, banner.Loads);
        Assert.False(banner.Visible);
        // Loads starts at 1 and grows by one per failure: 2 after the first pass (i = 0), 6 after
        // the fifth (i = 4). Asking to show in between must not reveal a banner that has no ad.
        for (int i = 0; i < 5; i++)
        {
            banner.FailLoad("no fill");
            Assert.Equal(i + 2, banner.Loads);
            f.Ads.ShowBannerAd();
            Assert.False(banner.Visible);
        }
        Assert.Single(f.Net.Banners, b => b.Size == AdSize.Banner);   // the view is made once
        Assert.Equal(5, f.Log.Lines.Count(l => l.Level == Log.Level.Error && l.Text == "Banner view failed to load an ad with error : Code: 3, Message: no fill"));

        // Answers the sixth load, on the same view that failed five times, so a run of failures
        // does not block a later success.
        banner.SucceedLoad();
        f.Ads.ShowBannerAd();
        Assert.True(banner.Visible);
        f.Ads.RemoveBannerAd();
        Assert.False(banner.Visible);
        Assert.False(banner.Destroyed, "hiding keeps the view");
    }

    [Fact]
    public void The_medium_rectangle_loads_hidden_at_the_bottom_left_and_retries_its_failures()
    {
        using var f = new AdFixture();
        var view = f.Net.Banners.Single(b => b.Size == AdSize.MediumRectangle);
        Assert.Equal(AdPosition.BottomLeft, view.Position);
        // Counted before any load is answered: the view has already been hidden once during start.
        Assert.Equal(1, view.Hides);
        f.Ads.ShowNativeBanner();
        Assert.False(view.Visible);
        view.FailLoad("timeout");
        // The failure alone triggers the second load; the show request before it added none that
        // this count would allow.
        Assert.Equal(2, view.Loads);
        view.SucceedLoad();
        f.Ads.ShowNativeBanner();
        Assert.True(view.Visible);
        f.Ads.RemoveNativeBannerAd();
        Assert.False(view.Visible);
    }

    [Theory]
    [InlineData(BannerPosition.TopCenter, AdPosition.Top)]
    [InlineData(BannerPosition.TopLeft, AdPosition.TopLeft)]
    [InlineData(BannerPosition.TopRight, AdPosition.TopRight)]
    [InlineData(BannerPosition.BottomCenter, AdPosition.Bottom)]
    [InlineData(BannerPosition.BottomLeft, AdPosition.BottomLeft)]
    [InlineData(BannerPosition.BottomRight, AdPosition.BottomRight)]
    public void The_banner_sits_where_the_facade_says(BannerPosition position, AdPosition expected)
    {
        // The position has to be set before the world starts, because the test reads the banner
        // view that the start creates.
        using var f = new AdFixture(a => a.bannerPosition = position);
        Assert.Equal(expected, f.Net.Banners.Single(b => b.Size == AdSize.Banner).Position);
    }

    [Fact]
    public void Moving_the_banner_keeps_earlier_flags_and_moves_the_view()
    {
        using var f = new AdFixture(a => a.bannerPosition = BannerPosition.BottomRight);
        var view = f.Net.Banners.Single(b => b.Size == AdSize.Banner);
        f.Ads._ResetBannerPosition(BannerPosition.TopLeft);
        Assert.Equal(AdPosition.TopLeft, view.Position);
        // Flags add up: BottomRight from the start stays set beside TopLeft, so they do not tell
        // where the banner is now. The view's Position does.
        Assert.True(f.Banner.TopLeft);
        Assert.True(f.Banner.BottomRight);
        // C# lets any integer be cast to an enum, so a value outside the tested positions can
        // reach this method; the view then stays where it was.
        f.Ads._ResetBannerPosition((BannerPosition)9);
        Assert.Equal(AdPosition.TopLeft, view.Position);
    }

    [Fact]
    public void The_second_network_stays_usable_through_failed_loads_and_shows()
    {
        using var f = new AdFixture();
        // Value throws if the second network was never started. The listener is called by hand, so
        // its initialization finishes only at the call below.
        var (gameId, _, listener) = f.Net.SecondaryInit!.Value;
        Assert.False(f.Initializer.canShowSecondaryAds);
        listener.OnInitializationComplete();
        Assert.Equal("Interstitial_Android", f.Net.SecondaryLoads.Single().unit);
        Assert.True(f.Initializer.canShowSecondaryAds);
        Assert.Equal(1, f.Lines("Loading Ad: Interstitial_Android"));

        var unit = f.Ads.GetComponent<SecondaryInterstitialAdUnit>();
        unit.OnAdFailedToLoad("Interstitial_Android", SecondaryLoadError.NoFill, "nothing today");
        Assert.Equal(1, f.Lines("Error loading Ad Unit: Interstitial_Android - NoFill - nothing today"));
        Assert.True(f.Initializer.canShowSecondaryAds, "the immediate new load sets the flag again");
        Assert.Equal(2, f.Net.SecondaryLoads.Count);

        unit.OnAdShowFailure("Interstitial_Android", SecondaryShowError.NotReady, "not yet");
        Assert.Equal(1, f.Lines("Error showing Ad Unit Interstitial_Android: NotReady - not yet"));
        unit.OnAdShowComplete("Interstitial_Android", SecondaryShowCompletionState.Completed);
        Assert.True(f.Initializer.canShowSecondaryAds);
        // The failed show and the completed show together add two loads to the two already
        // counted, and the flag is still true afterwards.
        Assert.Equal(4, f.Net.SecondaryLoads.Count);
    }

    [Fact]
    public void A_failed_second_network_start_turns_it_off_for_the_run()
    {
        using var f = new AdFixture();
        f.Net.SecondaryInit!.Value.listener.OnInitializationFailed(SecondaryInitializationError.InvalidArgument, "bad id");
        Assert.False(f.Initializer.canShowSecondaryAds);
        Assert.Empty(f.Net.SecondaryLoads);
        Assert.Contains(f.Log.Lines, l => l.Text.Contains("InvalidArgument - bad id"));
        f.Ads.ShowSecondaryAd();
        // Lets time pass after the request, so that a delayed show or an overlay left on would be
        // noticed.
        f.World.Run(3f);
        Assert.False(f.Overlay.ActiveSelf);
        Assert.Empty(f.Net.SecondaryShows);
    }
}

/// <summary>
/// Uses a bare world with just the consent component instead of AdFixture, so no ad unit takes
/// part.
/// </summary>
public class ConsentFlowTests
{
    /// <summary>
    /// The status is set before the component starts, and the request has been made by the time
    /// this returns. The caller owns the world and must dispose it.
    /// </summary>
    static (GameWorld world, ScriptedAdNetwork net) Start(ConsentStatus status)
    {
        var world = new GameWorld("Start");
        var net = new ScriptedAdNetwork { Status = status };
        net.InstallOn(world.Engine, new AdSettings { ConsentTestDeviceId = "0123456789ABCDEF0123456789ABCDEF" });
        world.Scene.CreateObject("Consent").AddComponent<GDPRInitilizationForm>();
        world.Start();
        world.Step();
        return (world, net);
    }

    [Fact]
    public void The_request_asks_for_the_test_region_and_device_and_no_under_age_tag()
    {
        var (world, net) = Start(ConsentStatus.Required);
        // With using var, the underscore is a real variable and not a discard, so the world is
        // disposed when the test ends.
        using var _ = world;
        var p = net.ConsentRequest;
        Assert.False(p.TagForUnderAgeOfConsent);
        Assert.Equal(DebugGeography.EEA, p.ConsentDebugSettings.DebugGeography);
        Assert.Equal(new[] { "0123456789ABCDEF0123456789ABCDEF" }, p.ConsentDebugSettings.TestDeviceHashedIds);
    }

    [Theory]
    [InlineData(ConsentStatus.NotRequired, 0)]
    [InlineData(ConsentStatus.Obtained, 0)]
    [InlineData(ConsentStatus.Required, 1)]
    public void The_form_is_loaded_always_and_shown_only_while_consent_is_required(ConsentStatus status, int shows)
    {
        var (world, net) = Start(status);
        using var _ = world;
        // A null error means the update succeeded. The form's load callback is then recorded in
        // FormLoads and waits for the test to call it.
        net.ConsentUpdated(null);
        Assert.Single(net.FormLoads);
        net.FormLoads[0](new ScriptedAdNetwork.Form(net), null);
        Assert.Equal(shows, net.FormShows.Count);
    }

    [Fact]
    public void A_dismissed_form_is_loaded_again_and_shown_again_while_still_required()
    {
        var (world, net) = Start(ConsentStatus.Required);
        using var _ = world;
        net.ConsentUpdated(null);
        net.FormLoads[0](new ScriptedAdNetwork.Form(net), null);
        net.FormShows[0](null);                     // dismissed without an answer
        Assert.Equal(2, net.FormLoads.Count);
        net.FormLoads[1](new ScriptedAdNetwork.Form(net), null);
        Assert.Equal(2, net.FormShows.Count);

        net.Status = ConsentStatus.Obtained;        // answered this time
        net.FormShows[1](null);
        // Dismissing loads a form even after consent is obtained; without that third load this
        // index would throw. The status now keeps it from being shown, so shows stay at 2.
        net.FormLoads[2](new ScriptedAdNetwork.Form(net), null);
        Assert.Equal(2, net.FormShows.Count);
    }

    [Fact]
    public void Every_error_ends_its_step_on_the_error_log()
    {
        var (world, net) = Start(ConsentStatus.Required);
        using var _ = world;
        net.ConsentUpdated(new FormError(7, "offline"));
        Assert.Empty(net.FormLoads);
        Assert.Contains(world.Engine.Log.Lines, l => l.Level == Log.Level.Error && l.Text.Contains("offline"));

        // Here the update succeeds but no form is available, which also ends the flow before a
        // load.
        net.FormAvailable = false;
        net.ConsentUpdated(null);
        Assert.Empty(net.FormLoads);

        net.FormAvailable = true;
        net.ConsentUpdated(null);
        // Index 0 is the first load of the whole test, since neither earlier update led to one.
        net.FormLoads[0](null, new FormError(8, "no form"));
        Assert.Empty(net.FormShows);
        Assert.Contains(world.Engine.Log.Lines, l => l.Level == Log.Level.Error && l.Text.Contains("no form"));
    }
}
