using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>
/// The hidden control that flips the testers' switch "app_logevent" (the engine log, the ad box and
/// the wheel's ad-inspector button) with a double tap, on the main menu only; one double tap toggles once.
/// </summary>
public class GestureLogEnable : Component, IPointerClickHandler
{
    public const string MenuScene = "MainMenu";
    public const float DoubleTapSeconds = 0.4f;

    private double lastTap = double.NegativeInfinity;

    /// <summary>Shows or hides the wheel's ad-inspector button (set by the menu).</summary>
    public static Action<bool> TestAdsInspectorButton { get; set; }

    public Image Image => GetComponent<Image>();

    public void OnPointerClick(PointerEventData e)
    {
        var now = Time.UnscaledTime;
        if (now - lastTap <= DoubleTapSeconds)
        {
            lastTap = double.NegativeInfinity;
            OnDoubleTap();
        }
        else lastTap = now;
    }

    public void OnDoubleTap()
    {
        if (SceneManager.ActiveScene?.Name != MenuScene) return;
        bool shown;
        if (Preferences.HasKey(AppConstants.APP_LOGEVENT))
        {
            Log.Info("LOG Enabled End");
            Log.Enabled = false;
            Preferences.DeleteKey(AppConstants.APP_LOGEVENT);
            if (Image is { } img) img.Color = new Color(225, 225, 225, 0);
            shown = false;
        }
        else
        {
            Preferences.SetInt(AppConstants.APP_LOGEVENT, 1);
            Log.Enabled = true;
            if (Image is { } img) img.Color = new Color(225, 225, 225, 225);
            Log.Info("LOG Enabled started");
            shown = true;
        }
        Preferences.Save();
        TestAdsInspectorButton?.Invoke(shown);
    }
}
