using Assets.ORXAds;
using BrimLark.Engine;
using orx.ads;

namespace BrimLark;

/// <summary>
/// The rhyme gallery: picking a rhyme counts a session, hands its name to the "Rhyme" scene through
/// the "RhymeName" preference and opens it behind the video ad gate.
/// </summary>
public class InteractiveRhymeController : Component
{
    public const string RhymeScene = "Rhyme";

    public AudioController AudController;
    public InteractiveRhymesUIElement InteractiveRhyme;

    private ActivityFrame frame;

    public ActivityFrame Frame => frame ??= new ActivityFrame(this, ActivitySceneInfo.InteractiveRhymes);

    protected override void OnEnable()
    {
        Frame.Shown(MainMenu);
        AdsCheckManager.Instance?.ShowBannerIfAllowed();
    }

    protected override void OnDisable()
    {
        // Only this screen's own back handler goes: the next scene's may already be listening.
        Frame.Hidden();
        AdsCheckManager.Instance?.CloseBanner();
    }

    public void OnClick(InteractiveRhymesUIElement element)
    {
        if (element == null || ActivityFrame.IsLeaving) return;
        LocalDataManager.Instance?.SaveData?.IncrementCurrentActivitySession();
        InteractiveRhyme = element;
        Preferences.SetString(RhymeActivator.RhymeNameKey, element.sceneName);
        Preferences.Save();
        var ads = ORXAdsHandler.Instance;
        if (ads != null && AdsCheckManager.Instance != null && AdsCheckManager.Instance.ShowInterestialIfAllowed(ActivityType.VIDEO))
            ads.ShowInterstitial(() => UISceneLoader.Instance?.LoadScene(RhymeScene, true));
        else
        {
            AdsCheckManager.Instance?.CloseBanner();
            UISceneLoader.Instance?.LoadScene(RhymeScene, true);
        }
        AudController?.TriggerAudio(ActivityFrame.ClickSound);
    }

    public void MainMenu() => Frame.Exit(sound: false);
}
