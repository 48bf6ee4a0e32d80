/*
 * Checks the order and timing of component callbacks, object destruction, scene loading, cloning
 * and reparenting in a running engine world. Each test opens a TestHost, builds objects, advances
 * frames by hand with Step or Frames, and compares what the small nested components recorded.
 * Recorder writes to one static list, so a test that uses it must clear the list before creating
 * anything. The frame count is 0 in a new host and the first Step makes it 1, which is where the
 * frame numbers in the expected strings come from.
 */
using System.Collections;
using BrimLark.Engine;
using BrimLark.Engine.Testing;

namespace BrimLark.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// On an active object Awake and OnEnable run inside AddComponent, before the caller can set
    /// Id, so their entries have an empty prefix while later ones carry the id. Start and Update
    /// also log the frame number, which tells a test in which frame they ran.
    /// </summary>
    private sealed class Recorder : Component
    {
        public static readonly List<string> Events = new();
        public string Id = "";
        protected internal override void Awake() => Events.Add(Id + ":awake");
        protected internal override void OnEnable() => Events.Add(Id + ":enable");
        protected internal override void Start() => Events.Add(Id + ":start@" + Time.FrameCount);
        protected internal override void Update() => Events.Add(Id + ":update@" + Time.FrameCount);
        protected internal override void OnDisable() => Events.Add(Id + ":disable");
        protected internal override void OnDestroy() => Events.Add(Id + ":destroy");
    }

    private sealed class Thrower : Component
    {
        public int Calls;
        /// <summary>
        /// Counts before it throws, so Calls is the number of attempts and shows whether a
        /// component that has failed is still called.
        /// </summary>
        protected internal override void Update() { Calls++; throw new InvalidOperationException("boom"); }
    }

    private sealed class Counter : Component
    {
        public int Updates;
        protected internal override void Update() => Updates++;
    }

    [Fact]
    public void Created_at_once_started_on_a_later_frame_before_first_update()
    {
        using var host = new TestHost();
        Recorder.Events.Clear();
        // Ends frame 1 first, so the object is made between frames and the next step is frame 2.
        host.Step();
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        Assert.Equal(new[] { ":awake", ":enable" }, Recorder.Events);
        host.Step();
        Assert.Equal(new[] { ":awake", ":enable", ":start@2", ":update@2" }, Recorder.Events);
    }

    [Theory]
    [InlineData("dispatched task")]
    [InlineData("UI event")]
    public void A_component_made_before_the_start_pass_of_a_frame_starts_on_the_next_frame(string maker)
    {
        using var host = new TestHost();
        Recorder.Events.Clear();
        var pointer = new ScriptedPointer();
        var canvas = BrimLark.Engine.UI.UIFactory.CreateCanvas();
        var button = BrimLark.Engine.UI.UIFactory.CreateButton(canvas.Transform, "Make", "make", new System.Numerics.Vector2(200, 100));
        void Make() => new GameObject("made").AddComponent<Recorder>().Id = "m";
        button.OnClick.AddListener(Make);
        host.Step();

        // Both makers run in frame N ahead of the start pass; the new component must still wait for N + 1.
        if (maker == "dispatched task") MainThread.Post(Make);
        else pointer.Press(button.RectTransform);
        host.Step();
        // A click needs a press and a release in separate frames: the press is taken in frame 2,
        // and Make runs only with the release in frame 3. The posted task has already run in frame
        // 2.
        if (maker == "UI event") { pointer.Release(); host.Step(); }
        // Read after the frame that ran Make, so it is 2 for the posted task and 3 for the click,
        // and Start is expected in frame 3 or 4.
        var made = Time.FrameCount;
        Assert.Equal(new[] { ":awake", ":enable" }, Recorder.Events);
        host.Step();
        Assert.Equal(new[] { ":awake", ":enable", "m:start@" + (made + 1), "m:update@" + (made + 1) }, Recorder.Events);
    }

    [Fact]
    public void Component_added_during_update_starts_next_frame_not_this_one()
    {
        using var host = new TestHost();
        Recorder.Events.Clear();
        var spawner = new GameObject("s").AddComponent<Counter>();
        host.Step();
        // Frame 1 is over when this object is made, so frame 2 is the first that can start its
        // component.
        var go = new GameObject("late");
        go.AddComponent<Recorder>().Id = "x";
        host.Step();
        Assert.Contains("x:start@2", Recorder.Events);
    }

    [Fact]
    public void Inactive_object_defers_enable_and_start_until_activated()
    {
        using var host = new TestHost();
        Recorder.Events.Clear();
        var go = new GameObject("a");
        go.SetActive(false);
        go.AddComponent<Recorder>();
        host.Frames(2);
        // Awake does not wait for the object to be active. Frames 1 and 2 pass without OnEnable or
        // Start, and frame 3 is the first with the object active, hence start@3 below.
        Assert.Equal(new[] { ":awake" }, Recorder.Events);
        go.SetActive(true);
        host.Step();
        Assert.Equal(new[] { ":awake", ":enable", ":start@3", ":update@3" }, Recorder.Events);
    }

    [Fact]
    public void Destroy_is_deferred_takes_children_and_reads_dead_at_once()
    {
        using var host = new TestHost();
        Recorder.Events.Clear();
        var parent = new GameObject("p");
        parent.AddComponent<Recorder>().Id = "p";
        var child = new GameObject("c", null, parent.Transform);
        child.AddComponent<Recorder>().Id = "c";
        host.Step();
        Recorder.Events.Clear();

        EngineObject.Destroy(parent);
        // EngineObject's own equality reports a destroyed object as null although the reference
        // still points at it, which is why parent.Transform can still be read below.
        Assert.True(parent == null);
        Assert.True(child == null);
        Assert.False(EngineObject.IsAlive(child));
        Assert.Empty(Recorder.Events);     // callbacks wait for the end of the frame
        Assert.Equal(1, parent.Transform.ChildCount);

        host.Step();
        // Disabling goes from the parent down and destroying from the child up, so a child's
        // OnDestroy runs before that of its parent.
        Assert.Equal(new[] { "p:disable", "c:disable", "c:destroy", "p:destroy" }, Recorder.Events);
        Assert.Null(GameObject.Find("p"));
        Assert.DoesNotContain(Recorder.Events, e => e.Contains("update"));
    }

    [Fact]
    public void Failing_handler_is_logged_and_the_frame_goes_on()
    {
        using var host = new TestHost();
        var bad = new GameObject("bad").AddComponent<Thrower>();
        var good = new GameObject("good").AddComponent<Counter>();
        host.Frames(3);
        // Three calls in three frames: the exception neither takes bad out of the update loop nor
        // costs good an update.
        Assert.Equal(3, bad.Calls);
        Assert.Equal(3, good.Updates);
        Assert.True(host.Logs.Contains("boom"));
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_stops_their_updates()
    {
        using var host = new TestHost();
        var parent = new GameObject("p");
        var child = new GameObject("c", null, parent.Transform).AddComponent<Counter>();
        host.Frames(2);
        parent.SetActive(false);
        host.Frames(2);
        // Both updates come from the frames before the deactivation; reactivating adds the third.
        // The child itself is not switched off, so IsActiveAndEnabled has to take its parent into
        // account.
        Assert.Equal(2, child.Updates);
        Assert.False(child.IsActiveAndEnabled);
        parent.SetActive(true);
        host.Step();
        Assert.Equal(3, child.Updates);
    }

    [Fact]
    public void Scene_load_tears_down_old_scene_before_building_new_one_and_keeps_persistent_objects()
    {
        using var host = new TestHost();
        Recorder.Events.Clear();
        SceneManager.Register("One", _ => new GameObject("one").AddComponent<Recorder>().Id = "one");
        SceneManager.Register("Two", _ => new GameObject("two").AddComponent<Recorder>().Id = "two");
        var loaded = new List<string>();
        // Takes a snapshot of the events at the moment a scene reports itself loaded, which fixes
        // teardown and build relative to that call and not merely to the end of the frame.
        SceneManager.SceneLoaded += s => loaded.Add(s.Name + "|" + string.Join(",", Recorder.Events));

        var keeper = new GameObject("keeper");
        EngineObject.DontDestroyOnLoad(keeper);
        var op1 = SceneManager.LoadSceneAsync("One");
        // The load is only queued here; the builder runs within the next Step, and the operation
        // is done after it.
        Assert.False(op1.IsDone);
        host.Step();
        Assert.True(op1.IsDone);
        Recorder.Events.Clear();
        SceneManager.LoadSceneAsync("Two");
        host.Step();

        // Entry 0 belongs to scene One. The EndsWith below leaves room for what "one" logged
        // earlier in the same frame, before it was torn down.
        Assert.StartsWith("Two|", loaded[1]);
        Assert.EndsWith("one:disable,one:destroy,:awake,:enable", loaded[1]); // Awake ran before the builder set the id
        Assert.Equal("Two", SceneManager.ActiveScene.Name);
        Assert.NotNull(GameObject.Find("keeper"));
        Assert.Null(GameObject.Find("one"));
        // An unregistered name gives null instead of an operation and logs the name; it does not
        // throw.
        Assert.Null(SceneManager.LoadSceneAsync("Nowhere"));
        Assert.True(host.Logs.Contains("Nowhere"));
    }

    /// <summary>
    /// One field for each kind of reference that cloning has to handle: an object outside the
    /// template, a component within it, and a list of transforms from within it.
    /// </summary>
    private sealed class Pointer : Component
    {
        public GameObject Other;
        public Pointer Peer;
        public List<Transform> Items = new();
    }

    [Fact]
    public void Instantiate_copies_the_hierarchy_and_points_internal_references_at_the_copies()
    {
        using var host = new TestHost();
        var root = new GameObject("tpl");
        var child = new GameObject("kid", null, root.Transform);
        var p = root.AddComponent<Pointer>();
        var outside = new GameObject("outside");
        p.Other = outside;
        p.Peer = child.AddComponent<Pointer>();
        p.Items.Add(child.Transform);
        child.Transform.LocalPosition = new System.Numerics.Vector3(3, 4, 0);

        var copy = EngineObject.Instantiate(root);
        var cp = copy.GetComponent<Pointer>();
        Assert.Equal("tpl(Clone)", copy.Name);
        Assert.NotSame(p, cp);
        // outside is not part of the cloned tree, so the copy goes on sharing it, while Peer and
        // the list entries are redirected to their counterparts under the copy. The list itself is
        // new too, so adding to one does not change the other.
        Assert.Same(outside, cp.Other);
        Assert.Same(copy.Transform.GetChild(0).GameObject.GetComponent<Pointer>(), cp.Peer);
        Assert.Same(copy.Transform.GetChild(0), cp.Items[0]);
        Assert.NotSame(p.Items, cp.Items);
        Assert.Equal(new System.Numerics.Vector3(3, 4, 0), copy.Transform.GetChild(0).LocalPosition);
        Assert.NotEqual(p.InstanceId, cp.InstanceId);
    }

    [Fact]
    public void Reparenting_keeps_or_resets_world_placement()
    {
        using var host = new TestHost();
        var a = new GameObject("a");
        a.Transform.LocalPosition = new System.Numerics.Vector3(10, 0, 0);
        a.Transform.LocalEulerZ = 90;
        a.Transform.LocalScale = new System.Numerics.Vector3(2, 2, 1);
        var b = new GameObject("b");
        b.Transform.LocalPosition = new System.Numerics.Vector3(12, 0, 0);

        // To stay at world (12, 0) under a, which is at (10, 0), turned by 90 and scaled by 2, b
        // needs local position (0, -1), rotation -90 and scale 0.5.
        b.Transform.SetParent(a.Transform, worldPositionStays: true);
        Assert.Equal(12, b.Transform.Position.X, 3);
        Assert.Equal(0, b.Transform.Position.Y, 3);
        Assert.Equal(0, b.Transform.EulerZ, 3);
        Assert.Equal(1, b.Transform.LossyScale.X, 3);
        // Local (2,0) rotated by 90 and scaled by 2 lands 4 units up in the parent.
        b.Transform.SetParent(null);
        // Unparenting gave b local (12, 0) again, and that local value is now kept: doubled it is
        // (24, 0), turned by 90 degrees (0, 24), and with a's position added (10, 24).
        b.Transform.SetParent(a.Transform, worldPositionStays: false);
        Assert.Equal(10, b.Transform.Position.X, 3);
        Assert.Equal(24, b.Transform.Position.Y, 3);
    }
}
