namespace BrimLark;

/// <summary>The dialogs and toasts the configuration chain shows; the UI layer installs the real overlays.</summary>
public interface IContentDialogs
{
    /// <summary>A dialog with one OK button (medium landscape); OK runs <paramref name="onOk"/>.</summary>
    void ShowOk(string text, Action onOk);

    void Toast(string text, float seconds);
}
