/*
 * Keeps one shared overlay in static fields. Instance builds it from a template on demand, and
 * OnCreated registers it or destroys a duplicate. StartLoader and StopLoader pass the trigger
 * count, the on flag and the spin sequence by way of SpinnerRequests. StartLoader hides both
 * texts, so SetText and SetVersion must be called after it for their lines to show. OnDestroyed
 * and ResetState clear the static fields, after which the next read of Instance builds a new
 * overlay.
 */
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>
/// The splash's counted overlay: a spinner, a caption and the content version line. It stays up
/// until the main menu has loaded (the wheel stops it) and lives in a container kept across scenes.
/// </summary>
public class SplashLoader : UIPanel
{
    // Static state goes with the world (tests, restarts).
    static SplashLoader() => Runtime.OnReset(ResetState);

    public const string TemplatePath = "SplashLoader";
    public const string ContainerName = "LoaderContainer";
    public const string VersionPrefix = "Content Version: ";

    private static SplashLoader instance;
    private static GameObject container;

    public static bool IsSpawnedAlready;

    public int CriticalLayerSortingOrder = 1000;
    public bool isLoaderOn;
    public int _LoaderTriggerCount;
    public float AngleIncreaseFactor = -45f;
    public float DelayFactor = 0.1f;
    public Image Loader;
    public Text LoaderText;
    public Text VersionText;
    protected Sequence rotation;

    public Sequence Rotation => rotation;

    public static GameObject Container
    {
        get
        {
            if (container == null) container = Overlays.Container(ContainerName);
            return container;
        }
    }

    /// <summary>The live loader, else a new one from its template (a destroyed one counts as missing).</summary>
    public static SplashLoader Instance
    {
        get
        {
            if (instance != null && !instance.IsDestroyed) return instance;
            instance = null;
            var go = UITemplates.Instantiate(TemplatePath, Container.Transform);
            // Without a template object the getter returns null, so callers must check; instance
            // stays null and the next read tries again.
            if (go == null) return null;
            go.Name = nameof(SplashLoader);
            instance = go.GetComponent<SplashLoader>();
            IsSpawnedAlready = instance != null;
            return instance;
        }
    }

    /// <summary>The live loader without making one.</summary>
    public static SplashLoader Existing => instance != null && !instance.IsDestroyed ? instance : null;

    public override void OnCreated()
    {
        SetCaptionShown(false);
        // The flag alone does not make a duplicate: another live loader must be registered too, so
        // a newcomer can replace a destroyed one. A duplicate leaves before its rotation is built.
        if (IsSpawnedAlready && Existing != null && !ReferenceEquals(Existing, this))
        {
            Log.Info("Deleting duplicate");
            Destroy(GameObject);
            return;
        }
        IsSpawnedAlready = true;
        instance = this;
        initilizeLoader();
        Overlays.SetSortingOrder(this, CriticalLayerSortingOrder);
        base.OnCreated();
        // This path shows the loader with no StartLoader call, so it sets the flag and starts the
        // spin itself and leaves the trigger count untouched.
        if (isActiveOnStart)
        {
            isLoaderOn = true;
            rotation?.Restart();
        }
    }

    protected override void Start()
    {
        Preferences.SetInt("isFirstEntry", 0);
        AppInfo.TargetFrameRate = 60;
    }

    public virtual void initilizeLoader()
    {
        Overlays.SetSortingOrder(this, CriticalLayerSortingOrder);
        rotation = SpinnerRotation.Build(Loader != null ? Loader.Transform : null, DelayFactor, AngleIncreaseFactor);
    }

    public virtual void StopLoader(bool forceStop)
    {
        // The caption goes only when Stop returns true; otherwise it stays as it was.
        if (SpinnerRequests.Stop(this, ref _LoaderTriggerCount, ref isLoaderOn, forceStop, rotation)) SetCaptionShown(false);
    }

    public virtual void StartLoader()
    {
        SetCaptionShown(false);
        if (VersionText != null) VersionText.GameObject.SetActive(false);
        SpinnerRequests.Start(this, ref _LoaderTriggerCount, ref isLoaderOn, CriticalLayerSortingOrder, rotation);
    }

    public virtual void SetText(string inText)
    {
        if (LoaderText == null) return;
        // Null becomes empty text, and the caption object is still switched on.
        LoaderText.Content = inText ?? "";
        SetCaptionShown(true);
    }

    public void SetVersion(string versionInfo)
    {
        // The first version shown wins: after "1.2", a call with "1.3" changes nothing until
        // StartLoader hides the line.
        if (VersionText == null || VersionText.GameObject.ActiveSelf) return;
        VersionText.Content = VersionPrefix + versionInfo;
        VersionText.GameObject.SetActive(true);
    }

    private void SetCaptionShown(bool shown)
    {
        if (LoaderText != null) LoaderText.GameObject.SetActive(shown);
    }

    protected override void OnDestroy() => OnDestroyed();
    protected override void OnApplicationQuit() => OnAppQuit();

    public virtual void OnDestroyed()
    {
        // Only the registered loader clears the shared state, so destroying a duplicate leaves the
        // live one registered.
        if (ReferenceEquals(instance, this))
        {
            instance = null;
            IsSpawnedAlready = false;
        }
        rotation?.Kill();
    }

    public virtual void OnAppQuit() => instance = null;

    /// <summary>
    /// Forgets the references without destroying the objects behind them.
    /// </summary>
    internal static void ResetState()
    {
        instance = null;
        container = null;
        IsSpawnedAlready = false;
    }
}
