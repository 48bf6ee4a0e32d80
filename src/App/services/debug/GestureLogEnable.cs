using BrimLark.Engine;
using BrimLark.Engine.UI;
using Gesture;

namespace BrimLark;

/// <summary>
/// The hidden control that flips the testers' switch "app_logevent" (the engine log, the ad box and
/// the wheel's ad-inspector button) with a double tap, on the main menu only. It tells the double tap
/// itself instead of leaving it to the receiver, which would flip the switch a second time.
/// </summary>
public class GestureLogEnable : GestureReceiver, IDoubleTapListener
{
    public const string MenuScene = "MainMenu";

    /// <summary>Shows or hides the wheel's ad-inspector button (set by the menu).</summary>
    public static Action<bool> TestAdsInspectorButton { get; set; }

    public Image Image => GetComponent<Image>();

    public override void OnPointerUp(PointerEventData e)
    {
        var now = (float)Time.RealtimeSinceStartup;
        if (downTime > 0 && now - downTime <= TAP_OFFSET)
        {
            if (lastTap < 0) lastTap = now;
            else if (downTime - lastTap <= DOUBLE_TAP_OFFSET)
            {
                ResetTime();
                OnDoubleTap();
            }
        }
        else ResetTime();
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
