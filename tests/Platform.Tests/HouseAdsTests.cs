/*
 * Tests HouseAdsService without a real overlay: fill rules, the child-directed policy, the life of
 * interstitials and banners, the request inspector and the thread on which callbacks arrive.
 * Service builds an instance from default settings plus an optional change, Configured also sets
 * the request configuration that the policy demands, and Load waits for the answer to one
 * interstitial request. Latencies run on the host's virtual time, while callbacks arrive on worker
 * threads by default. Tests therefore advance time with RunFor and wait for outcomes with
 * RunUntilExternal. Recorder keeps the order of an ad's events, and RecordingPresenter takes the
 * overlay's place where one is needed.
 */
using System.Collections.Concurrent;
using BrimLark.Engine;
using BrimLark.Engine.Testing;
using BrimLark.Platform;

namespace BrimLark.Platform.Tests;

public class HouseAdsTests
{
    /// <summary>
    /// Leaves the request configuration unset, which the policy and initialization tests rely on.
    /// </summary>
    private static HouseAdsService Service(TestHost host, Action<AdsSettings> change = null)
    {
        var settings = ServiceSettings.Load(host.DataDir, _ => null).Ads;
        // The change is applied before the service is constructed, so it also covers values that
        // might be read only once.
        change?.Invoke(settings);
        return new HouseAdsService(settings);
    }

    private static AdRequest ChildRequest(HouseAdsService ads) => ads.CreateRequest(HouseAdsService.RequiredExtras);

    /// <summary>
    /// For tests about something other than the policy: requests from ChildRequest pass it on this
    /// service.
    /// </summary>
    private static HouseAdsService Configured(TestHost host, Action<AdsSettings> change = null)
    {
        var ads = Service(host, change);
        ads.ConfigureRequests(true, "G");
        return ads;
    }

    /// <summary>Loads an interstitial and waits for the callback; records the callback's thread.</summary>
    private static (IInterstitialAd Ad, AdError Error, bool OffMain) Load(TestHost host, HouseAdsService ads, string unit, AdRequest request = null)
    {
        // A failed load is an ordinary result here, so tests can look at the error. The thread is
        // checked inside the callback, since after Finish the code is back on the main thread.
        var result = new TaskCompletionSource<(IInterstitialAd, AdError, bool)>();
        ads.LoadInterstitial(unit, request ?? ChildRequest(ads), (ad, error) => result.TrySetResult((ad, error, PlatformTestKit.OffMainThread)));
        return host.Finish(result.Task);
    }

    /// <summary>
    /// A null error means that the unit is filled. An empty or null id is told apart from an
    /// unknown unit, which simply gets no fill.
    /// </summary>
    [Theory]
    [InlineData("house-inter-1", null)]
    [InlineData("nofill-inter-2", "No fill")]
    [InlineData("", "Invalid ad unit id")]
    [InlineData(null, "Invalid ad unit id")]
    [InlineData("unknown-unit", "No fill")]
    public void Default_rules_fill_house_units_only(string unit, string error)
    {
        using var host = new TestHost();
        var ads = Configured(host);
        var (ad, err, offMain) = Load(host, ads, unit);
        Assert.True(offMain);
        Assert.Equal(error, err?.Message);
        Assert.Equal(error == null, ad != null);
        // Unfilled and invalid requests are recorded as well, with the error text as their result
        // and the same extras as a filled one.
        var record = Assert.Single(ads.Requests);
        Assert.Equal(error ?? "filled", record.Result);
        Assert.Equal("rdp=1, npa=1, max_ad_content_rating=G", record.Extras);
    }

    [Fact]
    public void Rules_from_the_settings_file_set_fill_latency_and_error()
    {
        using var host = new TestHost();
        // The file has to exist before Configured runs, because the settings are loaded there.
        File.WriteAllText(Path.Combine(host.DataDir, ServiceSettings.FileName),
            "{ \"ads\": { \"rules\": [ { \"unit\": \"slow-1\", \"fill\": true, \"latencyMs\": 1500 }," +
            " { \"unit\": \"dry-*\", \"fill\": false, \"latencyMs\": 0, \"errorText\": \"Network timeout\" } ] } }");
        var ads = Configured(host);

        IInterstitialAd loaded = null;
        ads.LoadInterstitial("slow-1", ChildRequest(ads), (ad, _) => loaded = ad);
        // 1.4 s is just short of the rule's 1500 ms, so no answer may have arrived yet.
        host.RunFor(1.4f);
        Assert.Null(loaded);
        Assert.True(host.RunUntilExternal(() => loaded != null));
        // Engine time must have reached 1.5 s, which ties the latency to virtual time rather than
        // to the wall clock.
        Assert.True(Time.UnscaledTime >= 1.5);

        // The pattern dry-* matches any ending, and the rule's errorText becomes the message.
        Assert.Equal("Network timeout", Load(host, ads, "dry-anything").Error.Message);
        Assert.Equal("No fill", Load(host, ads, "house-inter-1").Error.Message); // the file's rules replace the defaults

        // The exact rule added now wins over the dry-* pattern from the file, which would have
        // refused this unit.
        ads.SetRule(new AdUnitRule { Unit = "dry-2", Fill = true });
        Assert.NotNull(Load(host, ads, "dry-2").Ad);
    }

    /// <summary>
    /// The last column is the text the refusal must mention, or null when the request is in order.
    /// The first two columns go to ConfigureRequests and the third holds the extras, so each
    /// refused row has one thing wrong: a flag, a rating, or a missing or wrong extra.
    /// </summary>
    public static TheoryData<bool, string, (string, string)[], string> PolicyCases => new()
    {
        { true, "G", HouseAdsService.RequiredExtras, null },
        { false, "G", HouseAdsService.RequiredExtras, "child-directed treatment" },
        { true, "PG", HouseAdsService.RequiredExtras, "max content rating G" },
        { true, null, HouseAdsService.RequiredExtras, "max content rating G" },
        { true, "G", new[] { ("rdp", "1"), ("npa", "1") }, "max_ad_content_rating=G" },
        { true, "G", new[] { ("rdp", "1"), ("npa", "0"), ("max_ad_content_rating", "G") }, "npa=1" },
        { true, "G", Array.Empty<(string, string)>(), "rdp=1, npa=1, max_ad_content_rating=G" },
    };

    [Theory, MemberData(nameof(PolicyCases))]
    public void Every_request_needs_the_child_directed_settings(bool childDirected, string rating, (string, string)[] extras, string missing)
    {
        using var host = new TestHost();
        var ads = Service(host);
        ads.ConfigureRequests(childDirected, rating);
        var (ad, error, _) = Load(host, ads, "house-inter-1", ads.CreateRequest(extras));

        AdError bannerError = null;
        // The banner repeats the request with the same extras, because both kinds of ad must be
        // held to the same policy.
        var banner = ads.CreateBanner("house-banner-1", new AdSize(800, 50), AdPosition.Bottom);
        var bannerDone = false;
        banner.Loaded += () => bannerDone = true;
        // Either outcome ends the wait; the error is stored before the flag that the wait looks
        // at.
        banner.LoadFailed += e => { bannerError = e; bannerDone = true; };
        banner.Load(ads.CreateRequest(extras));
        Assert.True(host.RunUntilExternal(() => bannerDone));

        if (missing == null)
        {
            Assert.NotNull(ad);
            Assert.Null(bannerError);
            Assert.Empty(ads.PolicyViolations);
            return;
        }
        Assert.Null(ad);
        Assert.Equal(AdErrorCode.PolicyViolation, error.Code);
        Assert.StartsWith(AdError.PolicyMessage, error.Message);
        Assert.Contains(missing, error.Message);
        // Both kinds of ad must give the same explanation.
        Assert.Equal(error.Message, bannerError?.Message);
        // One violation for the interstitial and one for the banner; ConfigureRequests adds none
        // itself, even when given bad values.
        Assert.Equal(2, ads.PolicyViolations.Count);
        Assert.True(host.Logs.Contains("House ads policy: "));
    }

    [Fact]
    public void Policy_enforcement_can_be_switched_off_for_experiments()
    {
        using var host = new TestHost();
        // Neither ConfigureRequests nor the extras are supplied here, so the request would be
        // refused twice over if the policy were on.
        var ads = Service(host, s => s.EnforceChildDirected = false);
        Assert.NotNull(Load(host, ads, "house-inter-1", ads.CreateRequest()).Ad);
    }

    [Fact]
    public void Initialize_completes_on_a_worker_and_flags_a_missing_configuration()
    {
        using var host = new TestHost();
        var ads = Service(host, s => s.InitLatencyMs = 800);
        bool? offMain = null;
        ads.Initialize(() => offMain = PlatformTestKit.OffMainThread);
        // The missing configuration is recorded during the call itself, before the latency of 800
        // ms has passed.
        Assert.Single(ads.PolicyViolations);
        // 0.7 s is below the 800 ms, so initialization must still be pending.
        host.RunFor(0.7f);
        Assert.False(ads.IsInitialized);
        Assert.True(host.RunUntilExternal(() => offMain != null));
        Assert.True(offMain);
        Assert.True(ads.IsInitialized);

        var good = Configured(host);
        // The completion callback is optional. This service was configured first, so nothing is
        // flagged.
        good.Initialize(null);
        Assert.Empty(good.PolicyViolations);
    }

    /// <summary>
    /// Turns the events of one ad into a list of strings whose order can be compared. Attach must
    /// come before Show, or early events are lost.
    /// </summary>
    private sealed class Recorder
    {
        /// <summary>
        /// Filled from worker threads while the test reads it, hence a concurrent queue.
        /// </summary>
        public readonly ConcurrentQueue<string> Events = new();
        public void Attach(IInterstitialAd ad)
        {
            ad.FullScreenOpened += () => Events.Enqueue("opened");
            ad.ImpressionRecorded += () => Events.Enqueue("impression");
            ad.FullScreenClosed += () => Events.Enqueue("closed");
            ad.FullScreenFailed += e => Events.Enqueue("failed: " + e.Code);
        }
        /// <summary>
        /// A new snapshot on each read, so waiting loops see events as they arrive.
        /// </summary>
        public string[] Seen => Events.ToArray();
    }

    [Fact]
    public void Interstitial_opens_closes_once_and_cannot_be_shown_twice()
    {
        using var host = new TestHost();
        var ads = Configured(host);
        var first = Load(host, ads, "house-inter-1").Ad;
        var second = Load(host, ads, "house-inter-2").Ad;
        var a = new Recorder();
        var b = new Recorder();
        a.Attach(first);
        b.Attach(second);

        Assert.True(first.CanShow());
        first.Show();
        Assert.False(ads.CloseButtonVisible);
        // Without a presenter the ad opens by itself; no drawn frame has to be reported.
        Assert.True(host.RunUntilExternal(() => a.Seen.Length == 2));
        Assert.Equal(new[] { "opened", "impression" }, a.Seen);
        Assert.Same(first, ads.ShownInterstitial);
        Assert.False(first.CanShow());

        second.Show();
        Assert.True(host.RunUntilExternal(() => b.Seen.Length == 1));
        Assert.Equal("failed: AnotherAdShowing", b.Seen[0]);
        // Being turned away because another ad is showing does not use up the second ad.
        Assert.True(second.CanShow());

        // The close button appears only after a delay, and two seconds are enough for it.
        host.RunFor(2f);
        Assert.True(ads.CloseButtonVisible);
        Assert.True(ads.CloseInterstitial());
        // Only the first call closes anything; a repeated one reports false.
        Assert.False(ads.CloseInterstitial());
        Assert.True(host.RunUntilExternal(() => a.Seen.Length == 3));
        // Extra frames give a wrong second "closed" the time to show up before the list is
        // compared.
        host.Frames(5);
        Assert.Equal(new[] { "opened", "impression", "closed" }, a.Seen);
        Assert.Null(ads.ShownInterstitial);

        // An interstitial is good for one showing. A closed ad fails with AlreadyUsed, and so does
        // the destroyed one below, although that was never shown.
        first.Show();
        Assert.True(host.RunUntilExternal(() => a.Seen.Length == 4));
        Assert.Equal("failed: AlreadyUsed", a.Seen[3]);

        second.Destroy();
        second.Show();
        Assert.True(host.RunUntilExternal(() => b.Seen.Length == 2));
        Assert.Equal("failed: AlreadyUsed", b.Seen[1]);
    }

    [Fact]
    public void Fail_to_open_rule_and_auto_close()
    {
        using var host = new TestHost();
        var ads = Configured(host, s => s.AutoCloseSeconds = 3);
        // With FailToOpen the load still succeeds; the failure comes only from Show.
        ads.SetRule(new AdUnitRule { Unit = "broken-1", Fill = true, FailToOpen = true });
        var broken = Load(host, ads, "broken-1").Ad;
        var r = new Recorder();
        r.Attach(broken);
        broken.Show();
        Assert.True(host.RunUntilExternal(() => r.Seen.Length == 1));
        Assert.Equal("failed: Internal", r.Seen[0]);
        // The failed ad must not keep the place of the shown one, or the next ad would fail with
        // AnotherAdShowing.
        Assert.Null(ads.ShownInterstitial);

        var good = Load(host, ads, "house-inter-1").Ad;
        var g = new Recorder();
        g.Attach(good);
        good.Show();
        // Half a second short of AutoCloseSeconds, so the ad must still be open.
        host.RunFor(2.5f);
        Assert.DoesNotContain("closed", g.Seen);
        Assert.True(host.RunUntilExternal(() => g.Seen.Contains("closed")));
    }

    /// <summary>
    /// Stands in for an overlay that receives the ad but draws nothing, so the test decides when a
    /// first frame is reported.
    /// </summary>
    private sealed class RecordingPresenter : IAdPresenter
    {
        public HouseInterstitial Presented;
        public int BannerChanges;
        /// <summary>
        /// Starts true and is only combined with "and", so a single call from another thread leaves
        /// it false for good.
        /// </summary>
        public bool OnMain = true;
        public void PresentInterstitial(HouseInterstitial ad) { Presented = ad; OnMain &= MainThread.IsMainThread; }
        public void BannersChanged() { BannerChanges++; OnMain &= MainThread.IsMainThread; }
    }

    [Fact]
    public void With_an_overlay_the_ad_opens_on_its_first_drawn_frame()
    {
        using var host = new TestHost();
        var ads = Configured(host);
        var presenter = new RecordingPresenter();
        ads.Presenter = presenter;
        var ad = Load(host, ads, "house-inter-1").Ad;
        var r = new Recorder();
        r.Attach(ad);
        ad.Show();
        Assert.True(host.RunUntil(() => presenter.Presented != null, 1f));
        // Frames pass, but none has been reported as drawn, so the ad must stay unopened.
        host.Frames(3);
        Assert.Empty(r.Seen);
        ads.ReportOpened(presenter.Presented);
        // The repeated report must be ignored; the list below still holds one opening and one
        // impression.
        ads.ReportOpened(presenter.Presented);
        Assert.True(host.RunUntilExternal(() => r.Seen.Length == 2));
        host.Frames(3);
        Assert.Equal(new[] { "opened", "impression" }, r.Seen);
        Assert.True(presenter.OnMain);
    }

    /// <summary>
    /// The width is that of the screen, but at least 1, as the 0 by 0 row shows. The height is 50
    /// or 90 and does not follow from the screen height alone: 720 by 1280 gives 50, while 1366 by
    /// 768 gives 90.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1280, 50)]
    [InlineData(1920, 1080, 1920, 90)]
    [InlineData(720, 1280, 720, 50)]
    [InlineData(1366, 768, 1366, 90)]
    [InlineData(0, 0, 1, 50)]
    public void Adaptive_banner_spans_the_width(int w, int h, int bw, int bh)
    {
        using var host = new TestHost();
        Assert.Equal(new AdSize(bw, bh), Service(host).AdaptiveBannerSize(w, h));
    }

    [Fact]
    public void Banner_is_visible_only_between_show_and_hide_once_loaded()
    {
        using var host = new TestHost();
        var ads = Configured(host);
        var presenter = new RecordingPresenter();
        ads.Presenter = presenter;
        var banner = ads.CreateBanner("house-banner-1", ads.AdaptiveBannerSize(1280, 720), AdPosition.Bottom);
        var loaded = false;
        var offMain = false;
        banner.Loaded += () => { offMain = PlatformTestKit.OffMainThread; Volatile.Write(ref loaded, true); };
        // Show before Load is remembered: the banner stays invisible while loading and appears
        // once loaded, without another call.
        banner.Show();
        banner.Load(ChildRequest(ads));
        Assert.False(banner.IsVisible);
        Assert.True(host.RunUntilExternal(() => loaded));
        Assert.True(offMain);
        Assert.True(banner.IsVisible);
        Assert.Equal(AdPosition.Bottom, Assert.Single(ads.VisibleBanners).Position);

        banner.Hide();
        Assert.Empty(ads.VisibleBanners);
        banner.Show();
        Assert.Single(ads.VisibleBanners);
        banner.Destroy();
        // A destroyed banner cannot be brought back; Show is accepted but has no effect.
        banner.Show();
        Assert.Empty(ads.VisibleBanners);
        host.Frames(2);
        // Appearing, hiding, showing again and destroying make four changes. The frames before
        // this let the presenter receive them on the main thread.
        Assert.True(presenter.BannerChanges >= 4);
        Assert.True(presenter.OnMain);

        var failed = ads.CreateBanner("nofill-banner-1", new AdSize(1280, 50), AdPosition.Bottom);
        AdError error = null;
        failed.LoadFailed += e => error = e;
        failed.Load(ChildRequest(ads));
        Assert.True(host.RunUntilExternal(() => error != null));
        Assert.Equal(AdErrorCode.NoFill, error.Code);
        // Show cannot make a banner visible whose load has failed.
        failed.Show();
        Assert.False(failed.IsVisible);
    }

    [Fact]
    public void A_banner_destroyed_while_loading_never_reports()
    {
        using var host = new TestHost();
        var ads = Configured(host);
        var banner = ads.CreateBanner("house-banner-1", new AdSize(800, 50), AdPosition.Bottom);
        var events = 0;
        banner.Loaded += () => events++;
        banner.LoadFailed += _ => events++;
        banner.Load(ChildRequest(ads));
        // Destroyed before the answer can arrive, so neither Loaded nor LoadFailed may fire.
        banner.Destroy();
        host.RunFor(1f);
        // The request is still recorded. Waiting for it shows that the service has dealt with the
        // load, so the missing events are not merely late.
        Assert.True(host.RunUntilExternal(() => ads.Requests.Count == 1));
        host.Frames(3);
        Assert.Equal(0, events);
        Assert.False(banner.IsLoaded);
    }

    [Fact]
    public void Inspector_keeps_the_latest_requests_and_reports_its_close()
    {
        using var host = new TestHost();
        var ads = Configured(host, s => s.InspectorSize = 3);
        var done = 0;
        // Five requests go into a list limited to three, so nofill-0 and nofill-1 drop out and the
        // rest stay in order, oldest first. The counter is updated with Interlocked because the
        // callbacks run on workers.
        for (var i = 0; i < 5; i++) ads.LoadInterstitial("nofill-" + i, ChildRequest(ads), (_, _) => Interlocked.Increment(ref done));
        Assert.True(host.RunUntilExternal(() => Volatile.Read(ref done) == 5));
        Assert.Equal(new[] { "nofill-2", "nofill-3", "nofill-4" }, ads.Requests.Select(r => r.UnitId));
        Assert.All(ads.Requests, r => Assert.Equal("interstitial", r.Kind));

        // Starts with an error on purpose, so the final null can only have come from the callback.
        AdError closedWith = new(AdErrorCode.Internal, "not yet");
        var closed = false;
        ads.OpenInspector(e => { closedWith = e; closed = true; });
        Assert.True(ads.InspectorOpen);
        ads.CloseInspector();
        Assert.False(ads.InspectorOpen);
        Assert.True(host.RunUntilExternal(() => closed));
        Assert.Null(closedWith);
    }

    [Fact]
    public void Callbacks_can_be_delivered_on_the_main_thread()
    {
        using var host = new TestHost();
        // Overrides the default, under which Load reports a worker thread.
        var ads = Configured(host, s => s.CallbackThread = "main");
        var (ad, _, offMain) = Load(host, ads, "house-inter-1");
        Assert.NotNull(ad);
        Assert.False(offMain);
    }
}
