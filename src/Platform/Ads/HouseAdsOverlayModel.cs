namespace BrimLark.Platform;

public readonly record struct AdRect(int X, int Y, int Width, int Height)
{
    public bool Contains(float x, float y) => x >= X && y >= Y && x < X + Width && y < Y + Height;
}

/// <summary>
/// What the top overlay draws for house ads and how it treats input, kept apart from drawing so the
/// renderer only paints these rectangles. Install with <c>ads.Presenter = new HouseAdsOverlayModel(ads)</c>;
/// the renderer calls <see cref="FrameDrawn"/> after each overlay frame and routes input here first.
/// Call everything on the main thread.
/// </summary>
public sealed class HouseAdsOverlayModel : IAdPresenter
{
    public const int CloseButtonSize = 48;
    public const int CloseButtonMargin = 16;

    private readonly HouseAdsService ads;
    private HouseInterstitial? presented;
    private bool reported;

    public HouseAdsOverlayModel(HouseAdsService ads) => this.ads = ads;

    /// <summary>Bumped when the banners changed, so the renderer can re-layout lazily.</summary>
    public int BannerVersion { get; private set; }

    /// <summary>The interstitial covering the window, or null.</summary>
    public HouseInterstitial? Interstitial => presented != null && ads.ShownInterstitial == presented ? presented : null;

    public bool CloseButtonVisible => Interstitial != null && ads.CloseButtonVisible;

    public static string Label(string unitId) => "Test Ad · " + unitId;

    public void PresentInterstitial(HouseInterstitial ad)
    {
        presented = ad;
        reported = false;
    }

    public void BannersChanged() => BannerVersion++;

    /// <summary>Bottom (or top) bars at the full window width, stacked when several are visible.</summary>
    public IReadOnlyList<(HouseBanner Banner, AdRect Rect)> BannerRects(int windowWidth, int windowHeight)
    {
        var result = new List<(HouseBanner, AdRect)>();
        int bottom = windowHeight, top = 0;
        foreach (var b in ads.VisibleBanners)
        {
            var h = Math.Min(b.Size.Height, windowHeight);
            if (b.Position == AdPosition.Bottom)
            {
                bottom -= h;
                result.Add((b, new AdRect(0, bottom, windowWidth, h)));
            }
            else
            {
                result.Add((b, new AdRect(0, top, windowWidth, h)));
                top += h;
            }
        }
        return result;
    }

    public AdRect CloseButtonRect(int windowWidth, int windowHeight) =>
        new(windowWidth - CloseButtonSize - CloseButtonMargin, CloseButtonMargin, CloseButtonSize, CloseButtonSize);

    /// <summary>The overlay was drawn; the first drawn frame of an interstitial counts as its opening.</summary>
    public void FrameDrawn()
    {
        if (Interstitial is not { } ad || reported) return;
        reported = true;
        ads.ReportOpened(ad);
    }

    /// <summary>The back key (Escape): closes an interstitial. True when the overlay used the key.</summary>
    public bool BackPressed()
    {
        if (Interstitial == null) return false;
        Close();
        return true;
    }

    /// <summary>A press: an interstitial swallows every press and closes on its button once it shows. True when consumed.</summary>
    public bool PointerPressed(float x, float y, int windowWidth, int windowHeight)
    {
        if (Interstitial != null)
        {
            if (CloseButtonVisible && CloseButtonRect(windowWidth, windowHeight).Contains(x, y)) Close();
            return true;
        }
        return BannerRects(windowWidth, windowHeight).Any(b => b.Rect.Contains(x, y));
    }

    private void Close()
    {
        ads.CloseInterstitial();
        presented = null;
    }
}
