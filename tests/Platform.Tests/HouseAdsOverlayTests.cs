/*
 * Checks the overlay model that stands between HouseAdsService and the screen: where ads are
 * placed, which presses they swallow and when they close. Create joins the two in both directions,
 * the overlay reading from the service and the service presenting through the overlay. LoadShown
 * then loads an interstitial and shows it, but the ad counts as opened only after the overlay
 * reports a drawn frame. The tests play the part of the renderer and the input system by calling
 * FrameDrawn, PointerPressed and BackPressed themselves.
 */
using System.Collections.Concurrent;
using BrimLark.Engine.Testing;
using BrimLark.Platform;

namespace BrimLark.Platform.Tests;

public class HouseAdsOverlayTests
{
    /// <summary>
    /// Requests are configured before anything loads, because the service refuses requests that
    /// lack the child-directed settings.
    /// </summary>
    private static (HouseAdsService Ads, HouseAdsOverlayModel Overlay) Create(TestHost host)
    {
        var ads = new HouseAdsService(ServiceSettings.Load(host.DataDir, _ => null).Ads);
        ads.ConfigureRequests(true, "G");
        var overlay = new HouseAdsOverlayModel(ads);
        ads.Presenter = overlay;
        return (ads, overlay);
    }

    /// <summary>
    /// Attaches the handlers before Show so that no event is missed. The queue is a concurrent one
    /// because the service raises its events on worker threads by default.
    /// </summary>
    private static IInterstitialAd LoadShown(TestHost host, HouseAdsService ads, ConcurrentQueue<string> events)
    {
        var loaded = new TaskCompletionSource<IInterstitialAd>();
        ads.LoadInterstitial("house-inter-1", ads.CreateRequest(HouseAdsService.RequiredExtras), (ad, _) => loaded.TrySetResult(ad));
        var shown = host.Finish(loaded.Task);
        shown.FullScreenOpened += () => events.Enqueue("opened");
        shown.FullScreenClosed += () => events.Enqueue("closed");
        shown.Show();
        // One step lets the overlay receive the ad; no frame has been drawn yet, so "opened" is
        // still outstanding.
        host.Step();
        return shown;
    }

    [Fact]
    public void Interstitial_swallows_presses_and_closes_on_its_button_after_the_delay()
    {
        using var host = new TestHost();
        var (ads, overlay) = Create(host);
        var events = new ConcurrentQueue<string>();
        LoadShown(host, ads, events);
        Assert.NotNull(overlay.Interstitial);
        var button = overlay.CloseButtonRect(1280, 720);
        // The button is 48 wide with a margin of 16 to the right and top edges, so its X is 1280 -
        // 48 - 16 = 1216.
        Assert.Equal(new AdRect(1280 - 64, 16, 48, 48), button);
        Assert.True(overlay.PointerPressed(button.X + 5, button.Y + 5, 1280, 720));   // too early: swallowed, still open
        Assert.NotNull(overlay.Interstitial);
        Assert.Empty(events);
        overlay.FrameDrawn();
        // The second frame must not report the opening again; the final list holds a single
        // "opened".
        overlay.FrameDrawn();
        Assert.True(host.RunUntilExternal(() => events.Count == 1));
        host.RunFor(2f);
        Assert.True(overlay.CloseButtonVisible);
        // A press beside the button is swallowed too, but leaves the ad open.
        Assert.True(overlay.PointerPressed(10, 500, 1280, 720));
        Assert.NotNull(overlay.Interstitial);
        Assert.True(overlay.PointerPressed(button.X + 5, button.Y + 5, 1280, 720));
        Assert.Null(overlay.Interstitial);
        Assert.True(host.RunUntilExternal(() => events.Count == 2));
        Assert.Equal(new[] { "opened", "closed" }, events.ToArray());
        // With no ad on screen the press is not swallowed and is left for the game.
        Assert.False(overlay.PointerPressed(10, 500, 1280, 720));
    }

    [Fact]
    public void Escape_closes_at_once_and_is_ignored_without_an_ad()
    {
        using var host = new TestHost();
        var (ads, overlay) = Create(host);
        Assert.False(overlay.BackPressed());
        var events = new ConcurrentQueue<string>();
        LoadShown(host, ads, events);
        overlay.FrameDrawn();
        // No time has passed for the close button to appear; unlike a pointer press, Escape does
        // not wait for it.
        Assert.True(overlay.BackPressed());
        Assert.Null(ads.ShownInterstitial);
        Assert.True(host.RunUntilExternal(() => events.Contains("closed")));
        Assert.False(overlay.BackPressed());
    }

    [Fact]
    public void Visible_banners_stack_at_the_bottom_at_full_width()
    {
        using var host = new TestHost();
        var (ads, overlay) = Create(host);
        var size = ads.AdaptiveBannerSize(1280, 720);
        var banners = new[] { ads.CreateBanner("house-banner-1", size, AdPosition.Bottom), ads.CreateBanner("house-banner-2", size, AdPosition.Bottom) };
        var loaded = 0;
        foreach (var b in banners)
        {
            b.Loaded += () => Interlocked.Increment(ref loaded);
            b.Load(ads.CreateRequest(HouseAdsService.RequiredExtras));
        }
        Assert.True(host.RunUntilExternal(() => Volatile.Read(ref loaded) == 2));
        // Loading alone shows nothing; a banner takes up space only after Show.
        Assert.Empty(overlay.BannerRects(1280, 720));
        banners[0].Show();
        // The bottom banner starts at 720 - 50 = 670, so the press at y 700 hits it and the one at
        // y 600 falls through.
        Assert.Equal(new AdRect(0, 670, 1280, 50), Assert.Single(overlay.BannerRects(1280, 720)).Rect);
        Assert.True(overlay.PointerPressed(100, 700, 1280, 720));
        Assert.False(overlay.PointerPressed(100, 600, 1280, 720));
        banners[1].Show();
        // The second banner sits on top of the first: 670 - 50 = 620.
        Assert.Equal(new[] { 670, 620 }, overlay.BannerRects(1280, 720).Select(r => r.Rect.Y));
        banners[0].Destroy();
        Assert.Equal("house-banner-2", Assert.Single(overlay.BannerRects(1280, 720)).Banner.UnitId);
        Assert.Equal("Test Ad · house-banner-2", HouseAdsOverlayModel.Label("house-banner-2"));
    }
}
