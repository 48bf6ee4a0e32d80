/*
 * Drives the ad library through ORXAdsHandler and AdManager, with ads from the house substitutes
 * and remote settings from a loopback server. A test creates a TestHost and, where it needs the
 * services, a ServicesFixture over it; disposal runs in reverse, so the fixture resets the runtime
 * before the host goes. Host calls such as RunFor and Step advance frames, while fx.Until keeps
 * running until work that takes real time has arrived. Interstitials are paced by
 * AD_BUFFER_PERIOD, so a test that wants one shown must first run the host for that long after
 * loading. Results are read from continuation counters, AdManager's static counts, the overlay and
 * the log.
 */
using BrimLark.Engine;
using BrimLark.Engine.Testing;
using BrimLark.Platform;
using global::Assets.ORXAds;
using orx.remote;

namespace BrimLark.App.Tests.Services;

public class AdLibraryTests
{
    /// <summary>
    /// Looked up at each use instead of being cached, because the instance belongs to the services
    /// a test has just started. The waterfall test polls it with a property pattern, which is
    /// simply false while it is null.
    /// </summary>
    private static AdManager Manager => AdManager.Instance;
    private static ORXAdsHandler Handler => ORXAdsHandler.Instance;

    [Fact]
    public void Before_the_buffer_period_the_continuation_runs_at_once_and_nothing_shows()
    {
        using var host = new TestHost();
        // A long period: the loopback answers take real time while frames run ahead.
        using var fx = new ServicesFixture(host, "{\"AD_BUFFER_PERIOD\": 3600}").StartAndLoadAds();
        // Both preconditions matter: the timer is below the 3600 from the remote JSON, and a unit
        // is loaded. That leaves pacing as the reason nothing shows, not an empty slot.
        Assert.True(Handler.interstitialAdsTimer.ElapsedSeconds < NewRemoteServices.AD_BUFFER_PERIOD);
        Assert.True(Manager.isInterstitialAdLoaded);
        var runs = 0;
        // The count is checked with no frame in between, so the continuation has to run inside the
        // call itself.
        Handler.ShowInterstitial(() => runs++);
        Assert.Equal(1, runs);
        Assert.Null(fx.Ads.ShownInterstitial);
        Assert.Equal(0, AdManager.interstitialShowCount);
    }

    [Fact]
    public void After_the_buffer_period_the_ad_shows_and_its_continuation_runs_once_when_it_closes()
    {
        using var host = new TestHost();
        using var fx = new ServicesFixture(host).StartAndLoadAds();
        var overlay = AppServices.Root.GetComponent<HouseAdsOverlay>();
        // No JSON was passed, so the server answers 404 for the settings and the period is
        // whatever NewRemoteServices holds at this point.
        host.RunFor(NewRemoteServices.AD_BUFFER_PERIOD);
        // Loading the first unit has already raised this counter, so the later check compares
        // against a baseline instead of a fixed number.
        var requestsBefore = AdManager.interstitialRequestCount;

        var runs = 0;
        Handler.ShowInterstitial(() => runs++);
        Assert.Equal(0, runs);
        fx.Until(() => host.Logs.Contains("Interstitial ad full screen content opened."), "the ad did not open");
        Assert.True(overlay.InterstitialPanel.ActiveSelf);
        Assert.Equal(1, Preferences.GetInt(AdManager.ShowAdCountKey));
        Assert.True(host.Logs.Contains("show_ad_count =======>>> 1"));
        Assert.False(Manager.IsBannerActive());

        // The fixture sets a close delay of 1 second, so 5 seconds is well past it. Time alone
        // must not run the continuation; it waits for the close.
        host.RunFor(5);
        Assert.Equal(0, runs);
        Assert.True(fx.Ads.CloseInterstitial());
        fx.Until(() => runs > 0, "the continuation did not run");
        // An extra second gives a duplicate close callback time to arrive, which would turn the
        // count into 2.
        host.RunFor(1);
        Assert.Equal(1, runs);
        Assert.False(overlay.InterstitialPanel.ActiveSelf);
        // A fresh waterfall loads, and the pacing timer restarted: the next call continues at once.
        fx.Until(() => Manager.isInterstitialAdLoaded, "no fresh interstitial");
        Assert.True(AdManager.interstitialRequestCount > requestsBefore);
        var next = 0;
        Handler.ShowInterstitial(() => next++);
        Assert.Equal(1, next);
        Assert.Null(fx.Ads.ShownInterstitial);
    }

    [Fact]
    public void Two_quick_calls_each_run_their_continuation_once_after_the_close()
    {
        using var host = new TestHost();
        using var fx = new ServicesFixture(host).StartAndLoadAds();
        host.RunFor(NewRemoteServices.AD_BUFFER_PERIOD);
        var first = 0;
        var second = 0;
        Handler.ShowInterstitial(() => first++);
        // Asked for in the same frame as the first call, before the ad is up. The third call below
        // comes while it is on screen, so both ways of arriving late are covered.
        Handler.ShowInterstitial(() => second++);
        fx.Until(() => fx.Ads.ShownInterstitial != null, "the ad did not show");
        Handler.ShowInterstitial(() => second++);
        host.RunFor(2);
        Assert.Equal((0, 0), (first, second));

        // Closed with the back key, through the overlay.
        var input = ScriptedInput.Install();
        input.TapKey(KeyCode.Escape);
        fx.Until(() => first > 0, "the first continuation did not run");
        host.RunFor(1);
        // The second counter serves two calls, hence 1 and 2. A dropped continuation would leave
        // it at 1, and one run twice would make it 3 or more.
        Assert.Equal((1, 2), (first, second));
    }

    [Fact]
    public void The_close_button_appears_after_its_delay_and_closes_the_ad_while_presses_below_are_swallowed()
    {
        using var host = new TestHost();
        var pointer = new ScriptedPointer();
        using var fx = new ServicesFixture(host).StartAndLoadAds();
        var overlay = AppServices.Root.GetComponent<HouseAdsOverlay>();
        var behind = 0;
        var canvas = BrimLark.Engine.UI.UIFactory.CreateCanvas("Screen");
        // A large button under the ad acts as a detector: a press at 640, 360 that got through the
        // overlay would raise the counter.
        var button = BrimLark.Engine.UI.UIFactory.CreateButton(canvas.Transform, "Behind", "Behind", new System.Numerics.Vector2(1280, 720), () => behind++);
        host.RunFor(NewRemoteServices.AD_BUFFER_PERIOD);
        var runs = 0;
        Handler.ShowInterstitial(() => runs++);
        fx.Until(() => overlay.InterstitialPanel.ActiveSelf, "the ad did not show");
        host.Step();
        Assert.False(overlay.CloseButton.ActiveSelf);
        pointer.Tap(new System.Numerics.Vector2(640, 360), host);
        // With the fixture's delay of 1 second this runs 1.1 seconds; the extra tenth keeps the
        // check off the exact moment the button appears.
        host.RunFor(fx.Settings.Ads.CloseDelaySeconds + 0.1f);
        Assert.True(overlay.CloseButton.ActiveSelf);
        Assert.Equal((0, 0), (runs, behind));

        // The tap position is read from the button's own layout, so the test does not depend on
        // where the overlay places it. The counter behind must stay 0 for this press too.
        pointer.Tap(((BrimLark.Engine.UI.RectTransform)overlay.CloseButton.Transform).WorldCenter, host);
        fx.Until(() => runs > 0, "the close button did not close the ad");
        Assert.Equal((1, 0), (runs, behind));
    }

    [Fact]
    public void An_ad_that_fails_to_open_still_runs_its_continuation_once_and_is_not_counted()
    {
        using var host = new TestHost();
        // The callback runs after the fixture has set its latencies, so the new rule brings its
        // own. It goes in front of the loaded rules. Fill is true, so the unit loads and
        // StartAndLoadAds succeeds; the failure comes only when the ad is asked to open.
        using var fx = new ServicesFixture(host, configure: s => s.Ads.Rules.Insert(0, new AdUnitRule { Unit = "house-inter-*", Fill = true, LatencyMs = 100, FailToOpen = true })).StartAndLoadAds();
        host.RunFor(NewRemoteServices.AD_BUFFER_PERIOD);
        var runs = 0;
        Handler.ShowInterstitial(() => runs++);
        fx.Until(() => runs > 0, "the continuation did not run");
        host.RunFor(1);
        Assert.Equal(1, runs);
        Assert.Equal(0, Preferences.GetInt(AdManager.ShowAdCountKey));
        Assert.True(host.Logs.Contains("Interstitial ad failed to open full screen content with error : The ad could not be shown."));
    }

    [Fact]
    public void Waterfalls_skip_no_fill_units_and_banners_stay_hidden_until_shown()
    {
        using var host = new TestHost();
        NewRemoteServices.BANNER_AD_UNITS = "nofill-b1$nofill-b2$house-banner-3";
        NewRemoteServices.INTERSTITIAL_AD_UNITS = "nofill-i1$$nofill-i3";
        // Plain Start is used because no interstitial here ever fills, so StartAndLoadAds would
        // wait for one in vain.
        using var fx = new ServicesFixture(host).Start();
        // Assigned again before this test runs another frame, so the lists are in place for the
        // waterfalls even if starting the services wrote to these static values.
        NewRemoteServices.BANNER_AD_UNITS = "nofill-b1$nofill-b2$house-banner-3";
        NewRemoteServices.INTERSTITIAL_AD_UNITS = "nofill-i1$$nofill-i3";
        var overlay = AppServices.Root.GetComponent<HouseAdsOverlay>();
        fx.Until(() => Manager is { isBannerAdLoaded: true } && AdManager.interstitialRequestCount == 3, "the waterfalls did not run");
        host.RunFor(1);

        // Banners: two units without fill, then house-banner-3 answers, giving 3 requests, 1
        // response and the zero-based index 2. Interstitials: the empty entry between the two
        // dollar signs still counts as a request, giving 3 requests and 0 responses.
        Assert.Equal((3, 1), (AdManager.bannerRequestCount, AdManager.bannerResponseCount));
        Assert.Equal((3, 0), (AdManager.interstitialRequestCount, AdManager.interstitialResponseCount));
        Assert.Equal(2, Manager.currentBannerAdIndex);
        Assert.Equal(0, overlay.VisibleBannerCount);

        // The second call finds the banner already shown, so the show count stays at 1.
        Handler.ShowBanner();
        Handler.ShowBanner();
        host.Step();
        Assert.Equal(1, AdManager.bannerShowCount);
        Assert.Equal(1, overlay.VisibleBannerCount);
        Assert.Single(fx.Ads.VisibleBanners, b => b.UnitId == "house-banner-3");

        // Every request carried the child-directed settings.
        Assert.Empty(fx.Ads.PolicyViolations);
        Assert.All(fx.Ads.Requests, r => Assert.Equal("rdp=1, npa=1, max_ad_content_rating=G", r.Extras));

        // With the interstitial list exhausted a paced call continues at once.
        host.RunFor(NewRemoteServices.AD_BUFFER_PERIOD);
        var runs = 0;
        Handler.ShowInterstitial(() => runs++);
        Assert.Equal(1, runs);
        // The paced call found nothing loaded, yet it set off another pass through the list: 3
        // earlier requests plus 3 new ones make 6.
        fx.Until(() => AdManager.interstitialRequestCount == 6, "no fresh interstitial waterfall");
        // Hiding also starts a new banner waterfall, again 3 plus 3. The banner it loads must stay
        // hidden, which the empty list below confirms.
        Handler.HideBanner();
        fx.Until(() => AdManager.bannerRequestCount == 6 && Manager.isBannerAdLoaded, "no fresh banner waterfall");
        Assert.Empty(fx.Ads.VisibleBanners);
        Handler.showRequestedAdID();
        Assert.Equal("No_ID", Handler.InterstitialAdIDs);
    }

    [Fact]
    public void The_executor_runs_tasks_from_any_thread_on_the_main_thread_and_survives_a_failing_one()
    {
        using var host = new TestHost();
        var ran = new List<string>();
        var threads = new List<bool>();
        var worker = new Thread(() =>
        {
            // The failing task is queued first on purpose: the later ones run only if its
            // exception does not stop the queue.
            global::Assets.ORXAds.Service.ThreadSaveExecutor.Execute(() => throw new InvalidOperationException("boom"));
            global::Assets.ORXAds.Service.ThreadSaveExecutor.Execute(() =>
            {
                ran.Add("first");
                threads.Add(MainThread.IsMainThread);
                global::Assets.ORXAds.Service.ThreadSaveExecutor.Execute(() => ran.Add("queued by a task"));
            });
            // A null task must be harmless on both sides. An exception here would be unhandled on
            // the worker thread and end the test process.
            global::Assets.ORXAds.Service.ThreadSaveExecutor.Execute(null);
        });
        worker.Start();
        // Joining before the first frame means the whole batch is queued from the worker before
        // the main thread starts to drain it.
        worker.Join();
        host.Frames(3);
        // Take(1) leaves open whether the nested task has run by now; after two more frames it
        // must have.
        Assert.Equal(new[] { "first" }, ran.Take(1));
        host.Frames(2);
        Assert.Equal(new[] { "first", "queued by a task" }, ran);
        Assert.Equal(new[] { true }, threads);
        Assert.NotNull(GameObject.Find(global::Assets.ORXAds.Service.ThreadSaveExecutor.ObjectName));
    }

    [Fact]
    public void Banners_obey_the_remote_switch()
    {
        using var host = new TestHost();
        // The units still load with CAN_SHOW_ADS off, so the switch holds back the showing of
        // banners and not their loading.
        using var fx = new ServicesFixture(host, "{\"CAN_SHOW_ADS\": false}").StartAndLoadAds();
        Handler.ShowBanner();
        host.Step();
        Assert.Empty(fx.Ads.VisibleBanners);
        Assert.Equal(0, AdManager.bannerShowCount);
    }

    [Fact]
    public void Offline_at_start_the_library_waits_and_starts_on_a_later_request()
    {
        using var host = new TestHost();
        using var fx = new ServicesFixture(host);
        // Down before Start, so the first connection check gets a 503. The health address was
        // already set by the fixture's constructor.
        fx.Server.Up = false;
        fx.Start();
        fx.Until(() => host.Logs.Contains("AdsTag: NO Internet Connection"), "no offline line");
        Assert.True(host.Logs.Contains("AdsTag:  :::::::::::::::::::: ADMANAGER INITIALIZE FAILED ::::::::::::::::::::"));
        Assert.False(Manager.isAdManagerInitialize);

        fx.Server.Up = true;
        // Waiting out FreshSeconds lets the old offline result expire. The next ShowBanner then
        // leads to a new probe, and the one after it, made once the status is true, starts the
        // library.
        host.RunFor(Ads.ZoInternet.FreshSeconds);
        Handler.ShowBanner();
        fx.Until(() => Ads.ZoInternet.Status, "the probe did not see the network again");
        Handler.ShowBanner();
        fx.Until(() => Manager.isBannerAdLoaded, "the library did not start");
        Assert.True(Manager.isAdManagerInitialize);
    }
}
