/*
 * Shows a busy spinner over the whole app and keeps it up while requests are open. Instance finds
 * or builds the panel through the shared slot, and OnCreated claims the role and prepares the
 * rotation. StartLoader and StopLoader then pass this panel's counter and flag by reference to
 * SpinnerRequests, which decides when to show or hide it.
 */
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>
/// The full-screen busy spinner. Requests are counted: every <see cref="StartLoader"/> needs a
/// <see cref="StopLoader"/>; a forced stop takes it down at once and forgets the open requests.
/// </summary>
public class UILoader : UIPanel
{
    public const string TemplatePath = "Loader";
    public const string ContainerName = "LoaderContainer";

    private static readonly OverlaySlot<UILoader> slot = new(TemplatePath, ContainerName);

    public int CriticalLayerSortingOrder = 1000;
    public bool isLoaderOn;
    public int LoaderTriggerCount;
    /// <summary>
    /// Build negates this, so each jump turns by +45 after a 0.1 s wait: 8 jumps, about 0.8 s, make
    /// a full turn.
    /// </summary>
    public float AngleIncreaseFactor = -45f;
    public float DelayFactor = 0.1f;
    public Image Loader;
    public Text LoaderText;
    protected Sequence rotation;

    public static bool IsSpawnedAlready => slot.IsSpawned;

    public static GameObject Container => slot.Container;

    public static UILoader Instance => slot.Instance;

    public override void OnCreated()
    {
        HideCaption();
        // A duplicate is already being destroyed here, so it gets no rotation.
        if (!slot.Claim(this, keepOwnRoot: true, CriticalLayerSortingOrder)) { base.OnCreated(); return; }
        rotation = SpinnerRotation.Build(Loader != null ? Loader.Transform : null, DelayFactor, AngleIncreaseFactor);
        base.OnCreated();
    }

    public virtual void StartLoader()
    {
        // Runs even when the spinner is already up, so a caption must be set after this call.
        HideCaption();
        SpinnerRequests.Start(this, ref LoaderTriggerCount, ref isLoaderOn, CriticalLayerSortingOrder, rotation);
    }

    public virtual void StopLoader(bool forceStop)
    {
        // While other requests remain open, the caption stays as it is.
        if (SpinnerRequests.Stop(this, ref LoaderTriggerCount, ref isLoaderOn, forceStop, rotation)) HideCaption();
    }

    public virtual void SetText(string text)
    {
        if (LoaderText == null) return;
        if (!LoaderText.GameObject.ActiveSelf) LoaderText.GameObject.SetActive(true);
        LoaderText.Content = text;
    }

    private void HideCaption()
    {
        if (LoaderText != null) LoaderText.GameObject.SetActive(false);
    }

    protected override void OnDestroy() => OnDestroyed();
    protected override void OnApplicationQuit() => OnAppQuit();

    public virtual void OnDestroyed()
    {
        slot.ForgetUnlessSpawned(this);
    }

    public virtual void OnAppQuit() => slot.Forget();
}
