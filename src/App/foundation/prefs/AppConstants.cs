using BrimLark.Engine;

namespace BrimLark;

public enum MarketInfo { Google = 0, Amazon = 1, IOS = 2 }

/// <summary>Preference key names, scene names and fixed values; service identifiers come from <see cref="AppSettings"/>.</summary>
public static class AppConstants
{
    public const int SECONDSINADAY = 86400;
    public const int UPDATEAFTEREVERY_DAYS = 1;
    public const string MAINSCENE = "MainScene";
    public const string INTROSCENE = "IntroScene";
    public const string APP_LOGEVENT = "app_logevent";

    public const string RATEUSCOUNTER = "RateUsCounter_";
    public const string LASTSERVERUPDATEDTIMESTAMP = "LastServerUpdatedTimeStamp_";
    public const string INSTALLTIMESTAMP = "InstallTimeStamp_";
    public const string SESSIONCOUNTER = "SessionCounter";
    public const string DAYSSINCEAPPINSTALLED = "DaysSinceInstalled";
    public const string HAS_RATED_APP = "hasratedapp";
    public const string PROMO_VERSION_KEY = "promo_version";

    public const int BOOL_TRUE = 1;
    public const int BOOL_FALSE = 0;

    public const string GOOGLE_MARKET_PREURL = "market://details?id=";
    public const MarketInfo TARGET_MARKET = MarketInfo.Google;

    public const int GIFT_DAYS_COUNT = 3;
    public const int GIFT_NOTIFICATION_ID = 3;
    public const int OFFER_NOTIFICATION_ID = 100;
    public const int GENERIC_NOTIFICATION_ID = 200;

    public const int adsShowAfterCount = 1;
    public const int InterestialVideoCount = 2;
    public const int InterestialActivityCount = 5;
    public const int INTERSTITIAL_AD_DELAY = 2000;
    public const float PROMO_DELAY = 5.0f;

    public const int BUNDLE_VERSION_CODE = 168;
    public const string VERSION = "1.68";
    public const string Poster_VERSION = "1.68";
    public const string PROMOKEYWORD = "promo";
    public const string UPDATEAPPKEYWORD = "update";

    public const string PERMISSION = "Allow BrimLark to keep videos on this device so they play without the internet?";

    public const string MAILCONTENT = "Hi! %0D%0A%0D%0A%0D%0A%0D%0A%0D%0A%0D%0A%0D%0A Regards";
    public const string MAILPREFIX = "mailto:";

    public static string MAILADDRESS => AppSettings.Get("SupportMailAddress");

    // Service identifiers: deploy-time settings, empty unless configured.
    public static string AdNetworkAppId => AppSettings.Get("AdNetworkAppId");
    public static string AdNetworkAppKey => AppSettings.Get("AdNetworkAppKey");
    public static string BannerPlacementId => AppSettings.Get("BannerPlacementId");
    public static string InterstitialPlacementId => AppSettings.Get("InterstitialPlacementId");
    public static string PushSenderId => AppSettings.Get("PushSenderId");
    public static string PushApiKey => AppSettings.Get("PushApiKey");
    public static string DeveloperId => AppSettings.Get("DeveloperId");
    public static string StorePackageId => AppSettings.Get("StorePackageId", AppInfo.Identifier);

    public static float promo_version
    {
        get => Preferences.GetFloat(PROMO_VERSION_KEY, 1f);
        set => Preferences.SetFloat(PROMO_VERSION_KEY, value);
    }
}
