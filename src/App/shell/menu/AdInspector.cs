using BrimLark.Engine;
using Orbanix.Analytics;

namespace BrimLark;

/// <summary>The testers' ad-inspector button on the menu (shown while logging is on).</summary>
internal static class AdInspector
{
    public static void Open()
    {
        Log.Info("Test Ad Button Clicked ===> ");
        AnalyticsManager.OnResume("external_event", "selected", "ad_insp_btn_clicked");
        var ads = AppServices.Ads;
        if (ads == null) { Log.Info("Inside OnAdsButtonClick ===> no ads service"); return; }
        // The service may answer from its own thread.
        ads.OpenInspector(error => MainThread.Post(() => Log.Info("Inside OnAdsButtonClick ===> " + (error?.Message ?? ""))));
    }
}
