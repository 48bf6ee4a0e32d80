/*
 * Checks the services that live as engine objects: stored preferences, routine hosts, application
 * state callbacks and the main thread queue. Each test opens a TestHost before it touches a
 * service, then uses Step or Frames to let destruction and routines take effect. Restart begins a
 * new run, which shows what is kept and whether static events still work.
 */
using System.Collections;
using BrimLark.Engine;
using BrimLark.Engine.Testing;

namespace BrimLark.App.Tests.Foundation;

public class ServiceTests
{
    /// <summary>
    /// Truncation goes towards zero, so -2.9 adds -2 where rounding down would add -3. For 0.5 the
    /// stored value is 0, and reading 0 instead of the default 99 shows that the key is written
    /// even then.
    /// </summary>
    [Theory]
    [InlineData(2.9, 2)]
    [InlineData(-2.9, -2)]
    [InlineData(0.5, 0)]
    public void Double_increments_are_truncated_to_ints(double by, int expected)
    {
        using var host = new TestHost();
        PrefsService.Instance.IncrementDouble("time", by);
        Assert.Equal(expected, PrefsService.Instance.GetDoubleValue("time", 99));
    }

    [Fact]
    public void Prefs_service_reads_defaults_and_never_flushes()
    {
        using var host = new TestHost();
        var prefs = PrefsService.Instance;
        Assert.Equal(7, prefs.GetDoubleValue("missing", 7));
        Assert.Equal(3, prefs.GetIntValue("missing", 3));
        Assert.Equal("", prefs.GetStringValue("missing"));
        prefs.IncrementInt("n", 2);
        prefs.SetStringValue("s", "v");
        Assert.True(prefs.HasKeyPresent("n"));

        // Both values were readable within the run, but without a flush they are gone once the run
        // restarts.
        host.Restart(clean: false);
        Assert.False(PrefsService.Instance.HasKeyPresent("n"));
    }

    [Fact]
    public void Prefs_service_answers_a_live_instance_after_its_object_was_destroyed()
    {
        using var host = new TestHost();
        var first = PrefsService.Instance;
        first.SetIntValue("n", 4);
        // The number belongs to the preferences, not to the component: 4 is set through the first
        // instance, 1 is added through its replacement, and 5 is read.
        EngineObject.Destroy(first.GameObject);
        host.Step();
        var again = PrefsService.Instance;
        Assert.NotNull(again);
        Assert.False(again.IsDestroyed);
        again.IncrementInt("n", 1);
        Assert.Equal(5, PrefsService.Instance.GetIntValue("n", 0));
        Assert.Same(again, PrefsService.Instance);
    }

    /// <summary>
    /// Never ends by itself. It adds one entry each time it is resumed, so the list's length tells
    /// how long its host kept running it.
    /// </summary>
    private static IEnumerator Ticker(List<int> ticks)
    {
        for (var i = 0; ; i++)
        {
            ticks.Add(i);
            yield return null;
        }
    }

    [Fact]
    public void The_shared_routine_host_is_kept_across_scenes_and_named_hosts_are_new_each_time()
    {
        using var host = new TestHost();
        SceneManager.Register("Next", _ => { });
        Assert.Same(EngineRoutine.GenericInsance, EngineRoutine.GetGenericInstance());
        Assert.Equal("GENERIC", EngineRoutine.GenericInsance.GameObject.Name);
        // Asking twice for the same name gives two hosts, so a caller has to keep the reference it
        // got in order to stop or destroy that host.
        Assert.NotSame(EngineRoutine.GetInstance("X"), EngineRoutine.GetInstance("X"));

        var ticks = new List<int>();
        // Started before the scene change, so further ticks show that neither the shared host nor
        // its routine ended with the old scene.
        EngineRoutine.GenericInsance.StartRoutine(Ticker(ticks));
        SceneManager.LoadSceneAsync("Next");
        host.Frames(3);
        var afterLoad = ticks.Count;
        Assert.True(afterLoad >= 3);

        EngineRoutine.GenericInsance.StopAllRoutines();
        host.Frames(3);
        Assert.Equal(afterLoad, ticks.Count);

        var named = EngineRoutine.GetInstance("Temp");
        named.StartRoutine(Ticker(ticks));
        named.Destroy();
        host.Step();
        Assert.False(EngineObject.IsAlive(named));
    }

    /// <summary>
    /// A second SetCallbacks adds to the first and does not replace it, and the pairs are called in
    /// the order they were set.
    /// </summary>
    [Fact]
    public void App_state_callbacks_accumulate_and_the_static_event_maps_pause_resume_and_quit()
    {
        using var host = new TestHost();
        var calls = new List<string>();
        var state = EngineAppState.GenericInstance;
        state.SetCallbacks(p => calls.Add("first " + p), () => calls.Add("first quit"));
        state.SetCallbacks(p => calls.Add("second " + p), () => calls.Add("second quit"));

        var events = new List<APPSTATETYPE>();
        // The event is static and would outlast this test, so the finally block takes the handler
        // off even when a step throws. Removing events.Add works because two delegates with the
        // same target and method are equal.
        AppStateService.AppStatusChange += events.Add;
        try
        {
            Runtime.SetPaused(true);
            Runtime.SetPaused(false);
            Runtime.Shutdown();
        }
        finally
        {
            AppStateService.AppStatusChange -= events.Add;
        }

        Assert.Equal(new[] { "first True", "second True", "first False", "second False", "first quit", "second quit" }, calls);
        // Pausing and shutting down both arrive as PAUSE_OR_QUIT; a handler of this event cannot
        // tell them apart.
        Assert.Equal(new[] { APPSTATETYPE.PAUSE_OR_QUIT, APPSTATETYPE.RESUME, APPSTATETYPE.PAUSE_OR_QUIT }, events);
    }

    [Fact]
    public void App_state_event_works_again_in_a_new_run()
    {
        using var host = new TestHost();
        var events = new List<APPSTATETYPE>();
        AppStateService.AppStatusChange += events.Add;
        // The first run ends with no handler attached. The subscription made after the restart
        // must still reach the new run's pause signal, and exactly once.
        AppStateService.AppStatusChange -= events.Add;
        host.Restart();

        AppStateService.AppStatusChange += events.Add;
        try { Runtime.SetPaused(true); }
        finally { AppStateService.AppStatusChange -= events.Add; }
        Assert.Equal(new[] { APPSTATETYPE.PAUSE_OR_QUIT }, events);
    }

    [Fact]
    public void Main_thread_queue_runs_work_from_other_threads_on_the_next_frame()
    {
        using var host = new TestHost();
        // A second Initialize must not add a second queue component.
        MainThreadQueue.Initialize();
        MainThreadQueue.Initialize();
        Assert.Single(EngineObject.FindObjectsOfType<MainThreadQueue>());

        // -1 means not run yet, as managed thread ids are positive. RunAsync leaves the main
        // thread, and the inner call then queues the assignment back onto it.
        var ranOn = -1;
        MainThreadQueue.RunAsync(() => MainThreadQueue.RunOnMainThread(() => ranOn = Environment.CurrentManagedThreadId));
        Assert.True(host.RunUntilExternal(() => ranOn != -1));
        Assert.Equal(Runtime.MainThreadId, ranOn);
    }
}
