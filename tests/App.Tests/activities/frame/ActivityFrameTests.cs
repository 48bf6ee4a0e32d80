/*
 * Exercises the frame shared by activity screens: first-visit counting, leaving with the time
 * reported, the full-screen loader, picture fetching, item and success counting, ads and the
 * aspect key. A small probe component forwards its lifecycle calls to an ActivityFrame, and a
 * fixture opens that probe from the menu through the scene loader. The probe takes its settings
 * from static fields, so these must be set before the scene is loaded. Results are read from logs,
 * preferences, recorded backend events and static counters.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using BrimLark.App.Tests.Shell;
using BrimLark.Engine;
using BrimLark.Engine.Testing;

namespace BrimLark.App.Tests.Activities;

/// <summary>A minimal activity controller standing on the frame, the way every activity does.</summary>
internal sealed class FrameProbe : Component
{
    public const string SceneName = "FrameProbe";
    /// <summary>
    /// Static because the scene builder adds the component without arguments; Awake reads whatever
    /// is set here at that moment.
    /// </summary>
    public static ActivitySceneInfo Info = ActivitySceneInfo.Coloring;
    public static Action<FrameProbe> OnStarted;

    public ActivityFrame Frame;
    public int Left;

    /// <summary>
    /// The frame must be created in Awake, since OnEnable, which follows it, already uses the
    /// frame.
    /// </summary>
    protected override void Awake() => Frame = new ActivityFrame(this, Info);
    protected override void OnEnable() => Frame.Shown(Back);
    protected override void OnDisable() => Frame.Hidden();

    /// <summary>
    /// The callback runs after the frame has been told of the start, so a test can begin a fetch as
    /// soon as the frame is ready for it.
    /// </summary>
    protected override void Start()
    {
        Frame.Started();
        OnStarted?.Invoke(this);
    }

    /// <summary>
    /// Counts just the exits the frame accepted. A press refused because the loader shows, or
    /// because leaving has already begun, leaves the number unchanged.
    /// </summary>
    public void Back()
    {
        if (Frame.Exit()) Left++;
    }

    public static void Register()
    {
        SceneManager.Register(SceneName, scene =>
        {
            // Touches the singleton for its effect alone; the result is discarded.
            _ = HardwareInputManager.Instance;
            new GameObject("Probe").AddComponent<FrameProbe>();
        });
        // A destination with no frame in it, used to replace the probe's scene without going
        // through Exit.
        SceneManager.Register("Elsewhere", _ => new GameObject("Nothing"));
    }
}

public class ActivityFrameTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly ShellFixture Shell;
        public readonly TestHost Host;

        /// <summary>
        /// Sets the probe's statics before anything can load its scene. Passing no info falls back
        /// to the colouring row, which also undoes the choice of an earlier test.
        /// </summary>
        public Fixture(TestHost host, ActivitySceneInfo info = null, Action<FrameProbe> onStarted = null)
        {
            Host = host;
            Shell = new ShellFixture(host, online: false, cachedVersion: 3f);
            FrameProbe.Info = info ?? ActivitySceneInfo.Coloring;
            FrameProbe.OnStarted = onStarted;
            FrameProbe.Register();
            Shell.OpenMenu();
        }

        /// <summary>Opens the probe as the wheel opens an activity: name and start time in the statics, load behind the spinner.</summary>
        public FrameProbe Open()
        {
            FerrisWheelController.ACTIVITY_NAME = FrameProbe.Info.Scene;
            FerrisWheelController.ACTIVITY_START_TIME = Clock.UtcNow.ToUnixTimeDouble();
            UISceneLoader.Instance.LoadScene(FrameProbe.SceneName, true);
            // Waits until the scene is active, then two more frames, so the probe's Awake and
            // Start have run before it is looked up and returned.
            Shell.RunUntilScene(FrameProbe.SceneName);
            Host.Frames(2);
            return EngineObject.FindObjectOfType<FrameProbe>();
        }

        public void PressBack()
        {
            Shell.Input.TapKey(KeyCode.Escape);
            Host.Step();
        }

        /// <summary>
        /// Filters the recorded backend events by name, so tests can check how many session times
        /// were sent and what they carried.
        /// </summary>
        public List<JsonObject> SessionTimes() =>
            Shell.Events("backend").Where(e => (string)e["name"] == ActivityFrame.SessionTimeEvent).ToList();

        public void Dispose()
        {
            // Cleared so that a probe opened by a later test cannot run this test's callback.
            FrameProbe.OnStarted = null;
            Shell.Dispose();
        }
    }

    [Fact]
    public void Each_activity_counts_its_first_visit_once_and_scenes_without_a_key_never()
    {
        using var host = new TestHost();
        var expected = 0;
        foreach (var row in ActivitySceneInfo.All)
        {
            // Called twice on purpose: the first call returns true if the row has a key, and the
            // repeat returns false in either case.
            var first = ActivityFrame.CountFirstVisit(row.FirstOpenKey);
            var again = ActivityFrame.CountFirstVisit(row.FirstOpenKey);
            Assert.Equal(row.FirstOpenKey != null, first);
            Assert.False(again);
            if (row.FirstOpenKey == null) continue;
            expected++;
            Assert.Equal(1, Preferences.GetInt(row.FirstOpenKey));
            // The shared total rises by one for each row with a key, while the row's own key stays
            // at 1.
            Assert.Equal(expected, Preferences.GetInt(ActivityFrame.PlayActivityCountKey));
            Assert.True(host.Logs.Contains("play_activity_count =======>>> " + expected));
        }
        Assert.Equal(10, expected);
        // These two rows have a null key and so leave both the total and the preferences alone.
        Assert.Equal(new[] { "TracingGame", "Rhyme" }, ActivitySceneInfo.All.Where(r => r.FirstOpenKey == null).Select(r => r.Scene));
    }

    /// <summary>
    /// Scene, the screen that back leads to, and the name under which the seconds are reported. A
    /// null name means no session time event is sent.
    /// </summary>
    public static TheoryData<string, string, string> Exits => new()
    {
        { "ColoringActivity", "MainMenu", "coloring" },
        { "TracingGame", "TracingMain", "tracing_game" },
        { "Rhyme", "InteractiveRhymeGallery", null },
    };

    [Theory]
    [MemberData(nameof(Exits))]
    public void Back_loads_the_target_and_reports_the_seconds_spent_under_the_scene_parameter(string scene, string target, string parameter)
    {
        using var host = new TestHost();
        var info = ActivitySceneInfo.All.Single(r => r.Scene == scene);
        using var fx = new Fixture(host, info);
        var probe = fx.Open();
        Assert.True(host.Logs.Contains(" LOGEVENT ---> screen_view---selected---" + info.ScreenId));

        host.RunFor(12.3f);
        // The wheel's clock started when the load began.
        var spent = Clock.UtcNow.ToUnixTimeDouble() - FerrisWheelController.ACTIVITY_START_TIME;
        // At least the 12.3 seconds just run, plus the load before them; the upper bound leaves
        // 1.2 seconds for that load.
        Assert.InRange(spent, 12.3, 13.5);
        fx.PressBack();
        // A second press while the load runs reports nothing more.
        fx.PressBack();
        // Two presses, one accepted exit: the second arrives while the target scene is still
        // loading.
        Assert.Equal(1, probe.Left);
        fx.Shell.RunUntilScene(target);

        var times = fx.SessionTimes();
        if (parameter == null)
        {
            Assert.Empty(times);
            return;
        }
        var sent = Assert.Single(times);
        // The event carries one parameter and no other, named after the activity.
        Assert.Equal(new[] { parameter }, ((JsonObject)sent["params"]).Select(p => p.Key));
        // Pressing back advances the clock by a step after the time was measured, so the sent
        // value may be slightly above it but not below.
        Assert.InRange((double)sent["params"]![parameter], spent, spent + 0.02);
        if (target == "MainMenu")
        {
            // The menu took the visit over from the statics.
            host.RunFor(1f);
            // The menu empties the name once it has added the visit to the activity's total, so
            // the same visit is not left there to be added again.
            Assert.Equal("", FerrisWheelController.ACTIVITY_NAME);
            Assert.InRange(PerformanceManager.Instance.GetTotalTime(scene), spent - 1, spent + 0.02);
        }
        else Assert.InRange(FerrisWheelController.ACTIVITY_SPENT_TIME, spent, spent + 0.02);
    }

    [Fact]
    public void A_second_visit_in_the_same_run_counts_no_first_visit()
    {
        using var host = new TestHost();
        using var fx = new Fixture(host);
        // Leaves through the probe's own method instead of the key, which takes the same path
        // through Exit.
        fx.Open().Back();
        fx.Shell.RunUntilScene("MainMenu");
        host.RunFor(1f);
        fx.Open();
        // Two visits were made, yet the total and the activity's own key both still read 1.
        Assert.Equal(1, Preferences.GetInt(ActivityFrame.PlayActivityCountKey));
        Assert.Equal(1, Preferences.GetInt("ColoringActivity"));
    }

    [Fact]
    public void Back_does_nothing_while_the_full_screen_loader_shows_and_a_loader_still_held_goes_with_the_screen()
    {
        using var host = new TestHost();
        using var fx = new Fixture(host);
        var probe = fx.Open();
        probe.Frame.StartLoader();
        host.RunFor(1f);
        Assert.True(ActivityFrame.LoaderShowing);
        fx.PressBack();
        host.RunFor(1f);
        // The press was refused: no exit was counted and the probe's scene is still active.
        Assert.Equal((0, FrameProbe.SceneName), (probe.Left, fx.Shell.Active));
        Assert.Empty(fx.SessionTimes());

        probe.Frame.StopLoader();
        host.Step();
        fx.PressBack();
        Assert.Equal(1, probe.Left);
        fx.Shell.RunUntilScene("MainMenu");

        // A screen that goes while it still holds the loader takes its request down with it.
        host.RunFor(1f);
        probe = fx.Open();
        // This load bypasses Exit. On the way out the probe calls the frame just through Hidden,
        // in OnDisable, so the loader request has to be released there.
        probe.Frame.StartLoader();
        SceneManager.LoadScene("Elsewhere");
        host.Frames(2);
        Assert.False(ActivityFrame.LoaderShowing);
        // Checks the request count as well as the visible state, because a request left over would
        // unbalance later starts and stops.
        Assert.Equal(0, UILoader.Instance.LoaderTriggerCount);
    }

    public static TheoryData<string> Failures => new() { "missing picture", "no pictures", "refused", "no configuration" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_content_failure_returns_to_the_menu_with_a_toast_that_is_still_seen_there(string failure)
    {
        using var host = new TestHost();
        var handed = 0;
        // The fetch starts inside the probe's Start, so the failure happens while the screen is
        // still opening.
        using var fx = new Fixture(host, onStarted: p =>
        {
            void Got(List<Texture2D> _) => handed++;
            // Each arm starts a fetch that must fail: one good picture followed by a missing one,
            // an empty list, a check that returns a message instead of null, and a configuration
            // fetch. The callback must stay uncalled even when part of the list could be loaded.
            _ = failure switch
            {
                "missing picture" => p.Frame.FetchPictures(new[] { "pictures/colouring/house", "pictures/colouring/nothing_here" }, Got),
                "no pictures" => p.Frame.FetchPictures(Array.Empty<string>(), Got),
                "refused" => p.Frame.FetchPictures(new[] { "pictures/colouring/house" }, Got, t => t[0].Width == 1 ? null : "wrong size"),
                _ => p.Frame.FetchPictures<GameData.VideoCollection>(EConfigFileName.Video, c => new[] { "x" }, Got),
            };
        });
        fx.Open();
        fx.Shell.RunUntilScene("MainMenu");
        Assert.Equal(0, handed);
        Assert.True(host.Logs.Contains("Fetch Failed"));

        // Once the menu is up and its spinners gone, the message is there to read, and then it goes.
        host.RunFor(1.5f);
        Assert.False(ActivityFrame.LoaderShowing);
        Assert.False(UISceneLoader.Instance.isLoaderOn);
        var toast = UIToastNotification.Instance;
        Assert.True(toast.IsPanelActive);
        Assert.Equal(ActivityFrame.FetchFailureText, toast.ToastText.Content);
        // The toast was already showing, so waiting its full duration again is certain to outlast
        // it.
        host.RunFor(ActivityFrame.FetchFailureSeconds);
        Assert.False(toast.IsPanelActive);
    }

    [Fact]
    public void Pictures_that_load_are_handed_over_in_list_order_and_the_loader_is_down()
    {
        using var host = new TestHost();
        List<Texture2D> got = null;
        // The callback just stores the list. It is read after Open returns, by which time the
        // fetch must have finished.
        using var fx = new Fixture(host, onStarted: p => p.Frame.FetchPictures(new[] { "pictures/colouring/sun", "pictures/colouring/fish" }, t => got = t));
        fx.Open();
        Assert.Equal(new[] { "sun", "fish" }, got.Select(t => t.Name));
        Assert.True(host.Logs.Contains("All Images Fetched"));
        Assert.False(ActivityFrame.LoaderShowing);
        Assert.Equal(0, UILoader.Instance.LoaderTriggerCount);
    }

    [Fact]
    public void Items_count_an_attempt_and_a_session_and_successes_celebrate_before_going_on()
    {
        using var host = new TestHost();
        using var fx = new Fixture(host);
        var probe = fx.Open();
        // The counters are static or stored, so the test compares against values taken here
        // instead of assuming zero.
        var attempts = PerformanceManager.total_attempts;
        var adCount = Preferences.GetInt("AdCount");
        var shown = 0;
        probe.Frame.NewItem(() => shown++);
        Assert.Equal((1, attempts + 1, adCount + 1), (shown, PerformanceManager.total_attempts, Preferences.GetInt("AdCount")));

        var successes = PerformanceManager.total_success;
        var next = 0;
        // Without the celebration the success is counted and the callback runs before the call
        // returns; no frame is stepped in between.
        ActivityFrame.Success(() => next++, celebrate: false);
        Assert.Equal((1, successes + 1), (next, PerformanceManager.total_success));

        ActivityFrame.Success(() => next++);
        host.RunFor(0.5f);
        Assert.True(FinishUI.Instance.IsPanelActive);
        // Still 1: while the finish panel shows, the second callback is held back. It runs within
        // the next three seconds, after which the panel is closed.
        Assert.Equal(1, next);
        host.RunFor(3f);
        Assert.Equal((2, successes + 2), (next, PerformanceManager.total_success));
        Assert.False(FinishUI.Instance.IsPanelActive);
    }

    [Fact]
    public void When_the_ad_rules_allow_an_interstitial_the_item_shows_once_the_ad_closes_and_the_count_starts_again()
    {
        using var host = new TestHost();
        using var fx = new Fixture(host);
        AppServices.SessionCount = () => 1;
        // Waits for the interstitial to load before opening the activity, since an item without a
        // loaded ad could not show what is tested here.
        Assert.True(host.RunUntilExternal(() => global::Assets.ORXAds.AdManager.Instance is { isInterstitialAdLoaded: true }), "no interstitial loaded");
        var probe = fx.Open();
        // Runs past the buffer period so that the time since the start does not hold the ad back.
        host.RunFor(orx.remote.NewRemoteServices.AD_BUFFER_PERIOD + 1f);
        // Set after opening, so nothing done during the load can change the count before the item
        // is requested.
        Preferences.SetInt("AdCount", 4);

        var shown = 0;
        probe.Frame.NewItem(() => shown++);
        // The gate allowed an ad: the item count starts again, and the item waits for the ad.
        Assert.Equal(0, Preferences.GetInt("AdCount"));
        Assert.Equal(0, shown);
        Assert.True(host.RunUntilExternal(() => BrimLark.App.Tests.Services.ServicesFixture.Current.Ads.ShownInterstitial != null), "the ad did not show");
        Assert.True(BrimLark.App.Tests.Services.ServicesFixture.Current.Ads.CloseInterstitial());
        Assert.True(host.RunUntilExternal(() => shown > 0), "the item never showed");
        // The extra second would expose a second call of the item's callback after the ad has
        // closed.
        host.RunFor(1f);
        Assert.Equal(1, shown);
    }

    /// <summary>
    /// The boxy cases are not simply those below a limit: 0.67, 1.33 and 1.50 count, while 1.20,
    /// which lies between them, does not.
    /// </summary>
    [Theory]
    [InlineData(1024, 768, "1.33", true)]
    [InlineData(1080, 720, "1.50", true)]
    [InlineData(720, 1080, "0.67", true)]
    [InlineData(1200, 1000, "1.20", false)]
    [InlineData(1280, 720, "1.78", false)]
    [InlineData(1280, 800, "1.60", false)]
    public void The_aspect_key_has_two_decimals_and_a_point_in_every_culture(int width, int height, string key, bool boxy)
    {
        // The current culture outlives the test method, so it is kept here and put back in the
        // finally block even when an assertion fails.
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // A culture that writes a decimal comma.
            var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            // The clone is needed because the invariant culture is read-only.
            comma.NumberFormat.NumberDecimalSeparator = ",";
            CultureInfo.CurrentCulture = comma;
            // Proves that the comma culture is in force; otherwise the key check below would pass
            // without testing anything.
            Assert.Equal("1,33", (4f / 3f).ToString("0.00"));
            // The cast comes before the division. In whole numbers 1024 / 768 would give 1 instead
            // of 1.33.
            var aspect = (float)width / height;
            Assert.Equal(key, ActivityFrame.AspectKey(aspect));
            Assert.Equal(boxy, ActivityFrame.IsBoxyAspect(aspect));
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }
}
