/*
 * Hands each call straight to the shared popup box or toast instance and keeps no state itself.
 */
namespace BrimLark;

/// <summary>The app's dialog and toast overlays.</summary>
public sealed class OverlayContentDialogs : IContentDialogs
{
    public void ShowOk(string text, Action onOk) => UIPopupBox.Instance.SetDataOk(text, onOk, EDialogBoxSizes.Medium_Landscape);
    public void Toast(string text, float seconds) => UIToastNotification.Instance.TriggerToast(text, seconds);
}
