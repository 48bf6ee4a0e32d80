/*
 * Shows one message at a time on the shared toast panel: TriggerToast sets the text, starts the
 * show and schedules KillToast by name, which hides the panel again.
 */
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>A short message that hides itself; a new toast replaces the one showing and its timer.</summary>
public class UIToastNotification : UIPanel
{
    public const string TemplatePath = "Toast";
    public const string ContainerName = "ToastContainer";
    private const string KillToastCall = nameof(KillToast);

    private static readonly OverlaySlot<UIToastNotification> slot = new(TemplatePath, ContainerName);

    public Text ToastText;
    public int CriticalLayerSortingOrder = 1005;

    public static bool isSpawnedAlready => slot.IsSpawned;

    public Text GetToastText => ToastText;

    public static GameObject Container => slot.Container;

    public static UIToastNotification Instance => slot.Instance;

    public override void OnCreated()
    {
        if (!slot.Claim(this, keepOwnRoot: false, CriticalLayerSortingOrder)) return;
        base.OnCreated();
    }

    /// <summary>Shows <paramref name="text"/>; hides it after <paramref name="seconds"/> of game time (never when ≤ 0).</summary>
    public void TriggerToast(string text, float seconds)
    {
        // Takes input away at once; the fade it starts is stopped by ActivatePanel below, so the
        // hide callback is not raised for a replaced toast.
        DeactivatePanel(false);
        SetText("");
        SetText(text);
        ActivatePanel(false);
        // Drops the previous timer. Otherwise a 5 s toast replaced after 3 s would take its
        // successor down 2 s later.
        CancelInvoke();
        if (seconds > 0) Invoke(KillToastCall, seconds);
    }

    public void KillToast()
    {
        DeactivatePanel(false);
        // Clears the text immediately, so the panel fades out empty.
        SetText("");
    }

    private void SetText(string text)
    {
        if (ToastText != null) ToastText.Content = text ?? "";
    }

    protected override void OnDestroy() => OnDestroyed();
    protected override void OnApplicationQuit() => OnAppQuit();

    public virtual void OnDestroyed()
    {
        slot.ForgetUnlessSpawned(this);
    }

    public virtual void OnAppQuit() => slot.Forget();
}
