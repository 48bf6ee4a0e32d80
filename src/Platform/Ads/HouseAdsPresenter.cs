namespace BrimLark.Platform;

/// <summary>What the overlay that draws house ads is told; it reports back through the service.</summary>
public interface IAdPresenter
{
    /// <summary>An interstitial should take the screen; call <see cref="HouseAdsService.ReportOpened"/> on its first drawn frame.</summary>
    void PresentInterstitial(HouseInterstitial ad);
    /// <summary>A banner was shown, hidden, loaded or destroyed; read <see cref="HouseAdsService.VisibleBanners"/>.</summary>
    void BannersChanged();
}

/// <summary>One line of the inspector: a load and its outcome.</summary>
public sealed record AdRequestRecord(DateTime TimeUtc, string Kind, string UnitId, string Extras, string Result);
