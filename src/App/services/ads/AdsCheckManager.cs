using System.Globalization;
using BrimLark;
using BrimLark.Engine;
using orx.remote;

namespace orx.ads;

/// <summary>The kind of content asking for an interstitial; it picks the counter a yes resets.</summary>
public enum ActivityType { ACTIVITY = 0, VIDEO = 1 }

/// <summary>
/// May an interstitial show now? The remote switch, an app session started and the first-start
/// flag. A yes resets the asking kind's item counter. Lives with its scene.
/// </summary>
public class AdsCheckManager : GenericSingleton<AdsCheckManager>
{
    public const string StartedDateTimeKey = "started_date_time";
    public const string HasFirstTimeSetKey = "has_first_time_set";
    public const string AdsAllowedKey = "ads_allowed_flag";
    public const string AdCountKey = "AdCount";

    /// <summary>Resets the videos-started counter of the video screens (set by their owner).</summary>
    public static Action ResetVideoInterstitialCount { get; set; }

    /// <summary>Stored in the invariant round-trip form; older texts in the current culture still read.</summary>
    public DateTime StartedTime
    {
        get
        {
            var text = Preferences.GetString(StartedDateTimeKey, "");
            if (string.IsNullOrEmpty(text)) return DateTime.MinValue;
            if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var t)) return t;
            return DateTime.Parse(text, CultureInfo.CurrentCulture);
        }
        set => Preferences.SetString(StartedDateTimeKey, value.ToString("O", CultureInfo.InvariantCulture));
    }

    public bool HasFirstTimeSet
    {
        get => Preferences.GetInt(HasFirstTimeSetKey, 0) == 1;
        set => Preferences.SetInt(HasFirstTimeSetKey, value ? 1 : 0);
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        SetTimeOnFirstSession();
    }

    protected override void FixedUpdate() => SetTimeOnFirstSession();

    public void SetTimeOnFirstSession()
    {
        // Once allowed it stays so; no need to write the store every step.
        if (Preferences.GetInt(AdsAllowedKey, 0) == 1) return;
        var now = Clock.Now;
        if (!HasFirstTimeSet)
        {
            StartedTime = now;
            HasFirstTimeSet = true;
        }
        try
        {
            if ((now - StartedTime).TotalMinutes >= 0) Preferences.SetInt(AdsAllowedKey, 1);
        }
        catch (FormatException ex) { Log.Info(ex.Message); }
    }

    public bool CheckConditions()
    {
        var allowed = NewRemoteServices.CAN_SHOW_ADS && AppServices.SessionCount() > 0 && Preferences.GetInt(AdsAllowedKey, 0) == 1;
        Log.Info("Ads Should Trigger or Not Status **** : " + (allowed ? "True" : "False"));
        return allowed;
    }

    public bool ShowInterestialIfAllowed(ActivityType adType)
    {
        switch (adType)
        {
            case ActivityType.VIDEO:
                if (!CheckConditions()) return false;
                ResetVideoInterstitialCount?.Invoke();
                return true;
            case ActivityType.ACTIVITY:
                if (!CheckConditions()) return false;
                Preferences.SetInt(AdCountKey, 0);
                return true;
            default:
                return false;
        }
    }

    public void ShowBannerIfAllowed() => Assets.ORXAds.ORXAdsHandler.Instance?.ShowBanner();

    public void CloseBanner() => Assets.ORXAds.ORXAdsHandler.Instance?.HideBanner();
}
