/*
 * Runs scene changes as a coroutine: LoadScene checks the name, closes the isLoadingInProgress
 * gate, tells the BeforeSceneLoad handlers and starts LoadRoutine, which waits, loads and then
 * stops the spinner. The gate opens again from the SceneLoaded event or from FailLoad, not at the
 * routine's normal end. LoadSceneIndex joins at the routine without closing the gate. OnCreated
 * must win the static slot's Claim before it subscribes to SceneLoaded, and OnDestroyed undoes
 * that subscription. The handler list is static, so subscriptions do not depend on a particular
 * loader instance.
 */
using System.Collections;
using System.ComponentModel;
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>The app's scenes; each value's description is the scene's name.</summary>
public enum EScenes
{
    [Description("PreSplash")] PreSplash = 0,
    [Description("Splash")] Splash = 1,
    [Description("MainMenu")] MainMenu = 2,
    [Description("Story")] Story = 4,
    [Description("Video")] Video = 5,
    [Description("ColoringActivity")] ColoringActivity = 6,
    [Description("ScratchingActivity")] ScratchingActivity = 7,
    [Description("PuzzleActivity")] PuzzleActivity = 8,
    [Description("JoinDotsActivity")] JoinDotsActivity = 9,
    /// <summary>
    /// The member name and the scene name differ here, so a scene name must come from
    /// GetDescription, not ToString.
    /// </summary>
    [Description("LearningWheelActivity")] LearningWheel = 10,
    [Description("ShadowMatchActivity")] ShadowMatch = 11,
    [Description("InteractiveRhymeGallery")] InteractiveRhyme = 12,
    [Description("TracingMain")] TracingActivity = 13,
    [Description("TracingGame")] TracingGame = 14,
}

/// <summary>
/// The one way the app changes scenes: one load at a time, optionally behind its own spinner.
/// It remembers the scene a load left, closes the parental gate when a load starts, and loading
/// "Splash" takes the persistent singletons down.
/// </summary>
public class UISceneLoader : UIPanel
{
    public const string TemplatePath = "UISceneLoader";
    public const string ContainerName = "UISceneLoaderContainer";
    public const float LoadDelay = 0.5f;

    private static readonly OverlaySlot<UISceneLoader> slot = new(TemplatePath, ContainerName);
    private static readonly List<Action> beforeLoadHandlers = new();

    public int CriticalLayerSortingOrder = 2000;
    public bool isLoaderOn;
    public int LoaderTriggerCount;
    public float AngleIncreaseFactor = -45f;
    public float DelayFactor = 0.1f;
    public Image Loader;
    /// <summary>
    /// Null until the first LoadScene gets as far as its handlers; LoadSceneIndex leaves it
    /// unchanged.
    /// </summary>
    public string PreviousSceneName;
    public bool isLoadingInProgress;
    protected Sequence rotation;
    /// <summary>
    /// True only for an instance that won the slot, so a turned-away one does not unsubscribe on
    /// destruction.
    /// </summary>
    private bool subscribed;

    public static bool IsSpawnedAlready => slot.IsSpawned;

    /// <summary>
    /// Raised when a load starts, before the scene changes. The parental gate hides itself at once
    /// here. Handlers whose owner was destroyed are dropped.
    /// </summary>
    public static event Action BeforeSceneLoad
    {
        // A handler added twice runs twice, and each removal takes out one entry.
        add { if (value != null) beforeLoadHandlers.Add(value); }
        remove { beforeLoadHandlers.Remove(value); }
    }

    public static GameObject Container => slot.Container;

    public static UISceneLoader Instance => slot.Instance;

    public override void OnCreated()
    {
        // A loader that loses the claim stops here: it gets no spinner, no subscription and no
        // fade.
        if (!slot.Claim(this, keepOwnRoot: true, CriticalLayerSortingOrder)) return;
        InitilizeLoader();
        Overlays.SetSortingOrder(this, CriticalLayerSortingOrder);
        SceneManager.SceneLoaded += OnSceneLoaded;
        subscribed = true;
        base.OnCreated();
    }

    public virtual void InitilizeLoader()
    {
        Overlays.SetSortingOrder(this, CriticalLayerSortingOrder);
        rotation = SpinnerRotation.Build(Loader != null ? Loader.Transform : null, DelayFactor, AngleIncreaseFactor);
    }

    private void OnSceneLoaded(Scene scene) => isLoadingInProgress = false;

    // ---- spinner ----

    public void StartLoader() =>
        SpinnerRequests.Start(this, ref LoaderTriggerCount, ref isLoaderOn, CriticalLayerSortingOrder, rotation);

    public void StopLoader(bool forceStop) =>
        SpinnerRequests.Stop(this, ref LoaderTriggerCount, ref isLoaderOn, forceStop, rotation);

    // ---- loading ----

    public void LoadScene(string sceneName, bool showLoader)
    {
        // A request made during a load is dropped, not queued.
        if (isLoadingInProgress) return;
        if (!SceneManager.IsRegistered(sceneName))
        {
            // Staying put beats a loader that blocks every later scene change.
            Log.Error("Scene not found: " + (sceneName ?? "(none)"));
            isLoadingInProgress = false;
            StopLoader(true);
            return;
        }
        // Closed before the handlers run, so a handler that calls LoadScene itself is turned away.
        isLoadingInProgress = true;
        if (sceneName == EScenes.Splash.GetDescription())
        {
            var persistent = GameObject.Find(GenericSingleton<UIViewController>.PersistantContainerName);
            if (persistent != null) Destroy(persistent);
        }
        if (showLoader) StartLoader();
        RaiseBeforeSceneLoad();
        // Read after the handlers and before the switch: the active scene is still the one being
        // left, while handlers saw the older value.
        PreviousSceneName = SceneManager.ActiveScene.Name;
        if (StartRoutine(LoadRoutine(sceneName)) == null) FailLoad(sceneName);
    }

    public void LoadPreviousScene() => LoadScene(PreviousSceneName, true);

    /// <summary>Loads the scene registered under <paramref name="index"/>; no guard, no gate, no history.</summary>
    public void LoadSceneIndex(int index)
    {
        StartLoader();
        var name = SceneManager.SceneNameByIndex(index);
        // A null name skips the routine; FailLoad then stops the spinner started above.
        if (name == null || StartRoutine(LoadRoutine(name)) == null) FailLoad(name);
    }

    private IEnumerator LoadRoutine(string sceneName)
    {
        yield return new WaitForSeconds(LoadDelay);
        var op = SceneManager.LoadSceneAsync(sceneName);
        // No scene will arrive to raise SceneLoaded, so FailLoad has to open the gate, or later
        // LoadScene calls would be ignored.
        if (op == null)
        {
            FailLoad(sceneName);
            yield break;
        }
        yield return op;
        // Keeps the spinner up until the end of the frame in which the load finished.
        yield return WaitForEndOfFrame.Instance;
        StopLoader(false);
    }

    private void FailLoad(string sceneName)
    {
        Log.Error("Scene could not be loaded: " + (sceneName ?? "(none)"));
        isLoadingInProgress = false;
        StopLoader(true);
    }

    private static void RaiseBeforeSceneLoad()
    {
        // The copy lets handlers unsubscribe during the loop; one removed this way is still called
        // in the current pass.
        foreach (var h in beforeLoadHandlers.ToArray())
        {
            // Only a delegate bound directly to an engine object can be dropped. A static method
            // has no target, and a lambda that captures locals is bound to its closure, so both
            // keep running until removed.
            if (h.Target is EngineObject owner && owner.IsDestroyed)
            {
                beforeLoadHandlers.Remove(h);
                continue;
            }
            Safe.Run(h, "UISceneLoader.BeforeSceneLoad");
        }
    }

    protected override void OnDestroy() => OnDestroyed();
    protected override void OnApplicationQuit() => OnAppQuit();

    public virtual void OnDestroyed()
    {
        // The event would otherwise keep this loader referenced and go on calling it; an override
        // has to call this base method.
        if (subscribed) SceneManager.SceneLoaded -= OnSceneLoaded;
        subscribed = false;
        slot.ForgetUnlessSpawned(this);
    }

    public virtual void OnAppQuit() => slot.Forget();
}
