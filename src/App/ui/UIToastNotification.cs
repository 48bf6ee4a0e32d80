using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>A short message that hides itself; a new toast replaces the one showing and its timer.</summary>
public class UIToastNotification : UIPanel
{
    public const string TemplatePath = "Toast";
    public const string ContainerName = "ToastContainer";
    private const string KillToastCall = nameof(KillToast);

    private static UIToastNotification instance;
    private static UIToastNotification spawned;
    private static GameObject container;

    public Text ToastText;
    public int CriticalLayerSortingOrder = 1005;

    public static bool isSpawnedAlready => spawned != null;

    public Text GetToastText => ToastText;

    public static GameObject Container
    {
        get
        {
            if (container == null) container = Overlays.Container(ContainerName);
            return container;
        }
    }

    public static UIToastNotification Instance
    {
        get
        {
            if (instance == null) instance = Overlays.FindOrCreate<UIToastNotification>(TemplatePath, Container);
            if (instance != null && !instance.IsDestroyed) spawned = instance;
            return instance;
        }
    }

    public override void OnCreated()
    {
        if (!Overlays.RunCreationSteps(this, spawned, keepOwnRoot: false, CriticalLayerSortingOrder)) return;
        spawned = this;
        base.OnCreated();
    }

    /// <summary>Shows <paramref name="text"/>; hides it after <paramref name="seconds"/> of game time (never when ≤ 0).</summary>
    public void TriggerToast(string text, float seconds)
    {
        DeactivatePanel(false);
        SetText("");
        SetText(text);
        ActivatePanel(false);
        CancelInvoke();
        if (seconds > 0) Invoke(KillToastCall, seconds);
    }

    public void KillToast()
    {
        DeactivatePanel(false);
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
        if (!isSpawnedAlready && ReferenceEquals(instance, this)) instance = null;
    }

    public virtual void OnAppQuit() => instance = null;
}
