/*
 * Draws an overlay with the ad unit ids and the request, response and show counters. OnGUI tests
 * ShouldDraw on each pass, then showAdRequestIDs takes its text from BoxText and paints it. Awake
 * keeps a single instance alive across scene changes.
 */
using System.Globalization;
using Assets.ORXAds;
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>Testers' box of the ad units in use and the ad counters, drawn only while "app_logevent" is set.</summary>
public class AdDebugger : Component
{
    public const string Title = "Interstitial && Banner IDS";

    public static AdDebugger _instance;

    public System.Numerics.Vector2 boxSize = new(600, 420);
    /// <summary>
    /// The text starts at (30, 30), so 30 + 560 and 30 + 380 stay within the 600 by 420 box; change
    /// both sizes together.
    /// </summary>
    public System.Numerics.Vector2 textSize = new(560, 380);
    public int fontsize = 22;

    protected override void Awake()
    {
        // A later copy destroys its whole GameObject. Its OnDestroy then leaves _instance alone,
        // since that still points to the first one.
        if (_instance != null && _instance != this) { Destroy(GameObject); return; }
        _instance = this;
        DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Whether the box is drawn in this state.</summary>
    public static bool ShouldDraw =>
        Preferences.HasKey(AppConstants.APP_LOGEVENT) && AdManager.Instance != null && AdManager.Instance.isPriorityIDReady && ORXAdsHandler.Instance != null;

    protected override void OnGUI()
    {
        if (ShouldDraw) showAdRequestIDs();
    }

    /// <summary>The box's text for the current state.</summary>
    public static string BoxText()
    {
        // The handler is used without a null check, so test ShouldDraw before calling, as OnGUI
        // does.
        var handler = ORXAdsHandler.Instance;
        handler.showRequestedAdID();
        return string.Format(CultureInfo.InvariantCulture,
            "Inter ID :{0},\nBanner ID :{1},\nInterstitial Request Count :{2},\nBanner Request Count :{3},\nInterstitial Response Count :{4},\nBanner Response Count :{5},\nInterstitial Show Count :{6},\nBanner Show Count :{7}",
            handler.InterstitialAdIDs, handler.BannerAdIDs,
            AdManager.interstitialRequestCount, AdManager.bannerRequestCount,
            AdManager.interstitialResponseCount, AdManager.bannerResponseCount,
            AdManager.interstitialShowCount, AdManager.bannerShowCount);
    }

    public void showAdRequestIDs()
    {
        // Built before BeginArea, so an exception in here cannot leave an area open.
        var text = BoxText();
        GUI.Box(new Rect(50, 50, boxSize.X, boxSize.Y), null, new GUIStyle { Background = new Color(0.1f, 0.1f, 0.12f, 0.85f) });
        GUI.BeginArea(new Rect(50, 50, boxSize.X, boxSize.Y));
        GUI.Label(new Rect(20, 4, textSize.X, 26), Title, new GUIStyle { FontSize = fontsize, TextColor = Color.White });
        GUI.Label(new Rect(30, 30, textSize.X, textSize.Y), text, new GUIStyle { FontSize = fontsize, TextColor = Color.White });
        GUI.EndArea();
    }
}
