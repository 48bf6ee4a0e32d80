/*
 * Runs UISceneLoader against tiny registered scenes inside a TestHost and checks which load wins,
 * how long the spinner stays, and what is torn down or kept. The tests that load make the host
 * first, then call RegisterScenes so that "Start" is the active scene, and then take
 * UISceneLoader.Instance. A load begins in the LoadScene call and ends while the host is stepped,
 * so asserts placed between the two see the state in mid-load. The last test needs no host: it
 * pins scene names and one enum number.
 */
using BrimLark.Engine;
using BrimLark.Engine.Testing;

namespace BrimLark.App.Tests.UI;

public class SceneLoaderTests
{
    /// <summary>
    /// "Start" has to be in this list because RegisterScenes loads it. "Nowhere" is absent, which
    /// the unknown-scene test depends on.
    /// </summary>
    private static readonly string[] Names = { "Start", "MainMenu", "Video", "Splash" };

    private static void RegisterScenes(TestHost host)
    {
        foreach (var n in Names) SceneManager.Register(n, _ => new GameObject(n + " root"));
        SceneManager.LoadSceneAsync("Start");
        // The load is asynchronous, so without this step "Start" would not yet be active and
        // PreviousSceneName could not be checked against it.
        host.Step();
    }

    [Fact]
    public void Only_one_load_runs_at_a_time_and_the_first_call_decides()
    {
        using var host = new TestHost();
        RegisterScenes(host);
        var loader = UISceneLoader.Instance;

        loader.LoadScene("MainMenu", true);
        // This call arrives while the first load is running and is dropped, not queued.
        loader.LoadScene("Video", true);
        Assert.True(loader.isLoadingInProgress);
        Assert.True(host.RunUntil(() => !loader.isLoadingInProgress, 5f));
        // The extra second gives a wrongly queued "Video" load time to show itself before the
        // active scene is checked.
        host.RunFor(1f);

        Assert.Equal("MainMenu", SceneManager.ActiveScene.Name);
        Assert.Equal("Start", loader.PreviousSceneName);
    }

    [Fact]
    public void The_spinner_covers_at_least_half_a_second_plus_the_load_and_goes_when_the_load_is_done()
    {
        using var host = new TestHost();
        RegisterScenes(host);
        var loader = UISceneLoader.Instance;
        var started = Time.Now;
        var loadedAt = -1f;
        // If no scene were loaded, loadedAt would stay at -1 and the half-second check below would
        // fail.
        SceneManager.SceneLoaded += _ => loadedAt = Time.Now;

        loader.LoadScene("MainMenu", true);
        // 0.45 seconds is just short of the half-second minimum, so the spinner is up while
        // "Start" is still the active scene.
        host.RunFor(0.45f);
        Assert.True(loader.isLoaderOn);
        Assert.True(loader.IsAlphaOn());
        Assert.Equal("Start", SceneManager.ActiveScene.Name);

        Assert.True(host.RunUntil(() => !loader.isLoaderOn, 3f));
        // The 1e-4 allows for float rounding in the summed frame times.
        Assert.True(loadedAt - started >= 0.5f - 1e-4f);
        Assert.True(Time.Now - loadedAt < 0.1f, "the spinner goes right after the load");
        // isLoaderOn is already false here; the extra time lets the fade reach alpha 0, which
        // Hidden requires.
        host.RunFor(0.3f);
        Assert.True(UiFixture.Hidden(loader));
        Assert.Equal(0, loader.LoaderTriggerCount);
    }

    [Fact]
    public void Load_previous_scene_returns_to_where_the_last_load_began()
    {
        using var host = new TestHost();
        RegisterScenes(host);
        var loader = UISceneLoader.Instance;
        loader.LoadScene("Video", false);
        Assert.True(host.RunUntil(() => !loader.isLoadingInProgress));

        // The first load recorded "Start" as previous. Going back records "Video" in turn, so the
        // two names swap places.
        loader.LoadPreviousScene();
        Assert.True(host.RunUntil(() => !loader.isLoadingInProgress));
        host.RunFor(0.3f);

        Assert.Equal("Start", SceneManager.ActiveScene.Name);
        Assert.Equal("Video", loader.PreviousSceneName);
        Assert.False(loader.isLoaderOn);
    }

    [Fact]
    public void An_unknown_scene_is_logged_and_the_loader_stays_usable()
    {
        using var host = new TestHost();
        RegisterScenes(host);
        var loader = UISceneLoader.Instance;
        // The spinner is started by hand first, so the later isLoaderOn check shows that a failed
        // load also takes down a spinner that was already up.
        loader.StartLoader();

        loader.LoadScene("Nowhere", true);
        host.RunFor(1f);

        Assert.Contains(host.Logs.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("Nowhere"));
        Assert.False(loader.isLoadingInProgress);
        Assert.False(loader.isLoaderOn);
        Assert.Equal("Start", SceneManager.ActiveScene.Name);

        // A failed load must clear the in-progress state, or this call would be dropped like any
        // second load.
        loader.LoadScene("MainMenu", false);
        Assert.True(host.RunUntil(() => SceneManager.ActiveScene.Name == "MainMenu", 3f));
    }

    [Fact]
    public void Loading_splash_takes_the_persistent_singletons_down_before_the_load()
    {
        using var host = new TestHost();
        RegisterScenes(host);
        // The container is fetched before the load so that this very object can be tested after
        // the teardown.
        var kept = GenericSingleton<UIViewController>.PersistantContainer;
        var loader = UISceneLoader.Instance;

        loader.LoadScene("Splash", false);
        // No step has run since LoadScene, so the teardown happens inside the call, while "Start"
        // is still active.
        Assert.False(EngineObject.IsAlive(kept));
        Assert.Equal("Start", SceneManager.ActiveScene.Name);
        Assert.True(host.RunUntil(() => SceneManager.ActiveScene.Name == "Splash", 3f));
        Assert.True(EngineObject.IsAlive(loader));
    }

    /// <summary>
    /// Counts calls from BeforeSceneLoad. It is a Component so that it can be destroyed while its
    /// handler is still subscribed.
    /// </summary>
    private sealed class Gate : Component
    {
        public int Closed;
        public void Close() => Closed++;
    }

    [Fact]
    public void Every_load_closes_the_gate_at_once_and_a_destroyed_gate_is_forgotten()
    {
        using var host = new TestHost();
        RegisterScenes(host);
        var loader = UISceneLoader.Instance;
        var gate = new GameObject("Gate").AddComponent<Gate>();
        // Without this the gate would go with the first scene change, and the second count could
        // not reach 2.
        EngineObject.DontDestroyOnLoad(gate);
        UISceneLoader.BeforeSceneLoad += gate.Close;

        loader.LoadScene("MainMenu", true);
        // Read without a step: the event is raised inside LoadScene, here with the spinner and
        // below without it.
        Assert.Equal(1, gate.Closed);
        Assert.True(host.RunUntil(() => !loader.isLoadingInProgress));
        loader.LoadScene("Video", false);
        Assert.Equal(2, gate.Closed);
        Assert.True(host.RunUntil(() => !loader.isLoadingInProgress));

        EngineObject.Destroy(gate.GameObject);
        host.Step();
        // The handler was not removed by the test, yet the count stays at 2 and no error is
        // logged, so the loader itself skips a destroyed target.
        loader.LoadScene("MainMenu", false);
        Assert.Equal(2, gate.Closed);
        Assert.DoesNotContain(host.Logs.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Scene_names_are_the_descriptions_of_the_scene_list()
    {
        Assert.Equal("LearningWheelActivity", EScenes.LearningWheel.GetDescription());
        Assert.Equal("TracingMain", EScenes.TracingActivity.GetDescription());
        Assert.Equal("InteractiveRhymeGallery", EScenes.InteractiveRhyme.GetDescription());
        Assert.Equal(4, (int)EScenes.Story);
    }
}
