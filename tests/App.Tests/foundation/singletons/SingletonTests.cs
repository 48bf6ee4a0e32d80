/*
 * Pins how long the singleton base classes keep their instance, and what becomes of duplicates and
 * destroyed ones. Small nested subclasses give each base a concrete type. GenericSingleton
 * instances sit under a container that dies with its scene, while GenericManager instances sit
 * under one that survives loads; MBSingleton and Singleton put theirs in the persistent scene.
 * Tests change scenes through Load, often after RegisterPlacing has made a scene bring its own
 * copy, and then look at Instance, the parent's name and the log.
 */
using BrimLark.Engine;
using BrimLark.Engine.Testing;

namespace BrimLark.App.Tests.Foundation;

public class SingletonTests
{
    public sealed class SceneManagerStub : GenericSingleton<SceneManagerStub> { }

    public sealed class KeptManager : GenericManager<KeptManager> { }

    /// <summary>
    /// Keeps the scene names in the order the hook reports them. The list can still be read after
    /// the component is destroyed, which is how the last test step shows that no more calls arrive.
    /// </summary>
    public sealed class LevelListener : GenericKeepAcrossScenes<LevelListener>
    {
        public readonly List<string> Loaded = new();
        protected override void OnLevelLoaded(Scene scene) => Loaded.Add(scene.Name);
    }

    public sealed class FirstWins : MBSingleton<FirstWins> { }

    public sealed class Locked : Singleton<Locked> { }

    /// <summary>
    /// LoadSceneAsync only asks for the scene; the step carries the load through, together with
    /// pending destructions, so callers can assert straight away.
    /// </summary>
    private static void Load(TestHost host, string scene)
    {
        SceneManager.LoadSceneAsync(scene);
        host.Step();
    }

    /// <summary>
    /// Acts as a scene that contains the singleton. The builder runs on each load and places a new
    /// T on its own object, so loading two such scenes produces two candidates for one type.
    /// </summary>
    private static void RegisterPlacing<T>(params string[] scenes) where T : Component, new()
    {
        foreach (var name in scenes)
            SceneManager.Register(name, _ => new GameObject("Placed " + typeof(T).Name).AddComponent<T>());
    }

    [Fact]
    public void Instance_creates_one_object_named_after_the_type_and_probes_create_nothing()
    {
        using var host = new TestHost();
        // The probes come before the first use of Instance, because Instance creates the object.
        // IsDestroyed is also true when nothing has been created yet.
        Assert.True(SceneManagerStub.IsDestroyed);
        Assert.False(SceneManagerStub.HasInstance);
        Assert.Empty(EngineObject.FindObjectsOfType<SceneManagerStub>());

        var first = SceneManagerStub.Instance;
        var second = SceneManagerStub.Instance;

        Assert.Same(first, second);
        Assert.Single(EngineObject.FindObjectsOfType<SceneManagerStub>());
        Assert.Equal("SceneManagerStub", first.GameObject.Name);
        Assert.Equal("NonPersistantSingletons", first.Transform.Parent.Name);
        Assert.True(SceneManagerStub.HasInstance);
    }

    [Fact]
    public void Persistent_copy_placed_in_the_next_scene_deletes_itself_once()
    {
        using var host = new TestHost();
        RegisterPlacing<KeptManager>("A", "B");
        Load(host, "A");
        var original = KeptManager.Instance;

        // Scene B places a second copy while the one from A is still alive. The newcomer has to
        // go, since other code may already hold the original.
        Load(host, "B");

        var all = EngineObject.FindObjectsOfType<KeptManager>();
        Assert.Single(all);
        Assert.Same(original, all[0]);
        Assert.Same(original, KeptManager.Instance);
        Assert.Equal("PersistantSingletons", original.Transform.Parent.Name);
        // Exactly one log line: the copy may not be reported a second time on its way out.
        Assert.Equal(1, host.Logs.Count("Deleting duplicate"));
    }

    [Fact]
    public void Scene_singleton_lives_under_its_scene_container_and_dies_with_the_scene()
    {
        using var host = new TestHost();
        RegisterPlacing<SceneManagerStub>("A");
        SceneManager.Register("B", _ => { });
        Load(host, "A");
        var placed = SceneManagerStub.Instance;
        Assert.Equal("NonPersistantSingletons", placed.Transform.Parent.Name);

        // B places no copy, so IsDestroyed holds until Instance is read again, and that read
        // creates a new object. The old instance died with its scene and not as a duplicate, hence
        // no log line.
        Load(host, "B");

        Assert.True(SceneManagerStub.IsDestroyed);
        var fresh = SceneManagerStub.Instance;
        Assert.NotSame(placed, fresh);
        Assert.Equal(0, host.Logs.Count("Deleting duplicate"));
    }

    [Fact]
    public void A_left_scene_singleton_its_container_and_a_destroyed_manager_can_be_collected()
    {
        using var host = new TestHost();
        RegisterPlacing<SceneManagerStub>("A");
        SceneManager.Register("B", _ => { });
        Load(host, "A");
        // The objects are fetched inside the lambda so that no local variable of this test keeps
        // them alive. What could still hold them is a static reference in the singleton classes or
        // the engine.
        var scene = Collection.Weakly(() => new object[] { SceneManagerStub.Instance, SceneManagerStub.Instance.Transform.Parent.GameObject });
        var kept = Collection.Weakly(() => new object[] { KeptManager.Instance, KeptManager.PersistantContainer });
        EngineObject.Destroy(KeptManager.PersistantContainer);

        Load(host, "B");

        // Collection is checked before Instance is read again, as that read would create a new
        // instance.
        Assert.True(Collection.AllCollected(scene), "still held: " + Collection.Alive(scene));
        Assert.True(Collection.AllCollected(kept), "still held: " + Collection.Alive(kept));
        Assert.True(SceneManagerStub.IsDestroyed);
        Assert.True(EngineObject.IsAlive(SceneManagerStub.Instance));
    }

    [Fact]
    public void Persistent_type_comes_back_after_its_container_was_destroyed()
    {
        using var host = new TestHost();
        var first = KeptManager.Instance;
        // Destroying the container takes the manager under it along. The next Instance therefore
        // needs a new container too, not a remembered reference to the dead one.
        EngineObject.Destroy(KeptManager.PersistantContainer);
        host.Step();
        Assert.True(KeptManager.IsDestroyed);

        var again = KeptManager.Instance;
        // Gives a duplicate check that waits for the next frame its chance to run; the new
        // instance must not be mistaken for a copy of the destroyed one.
        host.Step();

        Assert.True(EngineObject.IsAlive(again));
        Assert.NotSame(first, again);
        Assert.Equal("PersistantSingletons", again.Transform.Parent.Name);
        Assert.Equal(0, host.Logs.Count("Deleting duplicate"));
        Assert.Same(again, KeptManager.Instance);
    }

    [Fact]
    public void Keep_across_scenes_hears_each_load_refuses_duplicates_and_stops_when_destroyed()
    {
        using var host = new TestHost();
        SceneManager.Register("A", _ => { });
        SceneManager.Register("B", _ => { });
        var listener = LevelListener.Instance;
        Load(host, "A");
        Load(host, "B");
        Assert.Equal(new[] { "A", "B" }, listener.Loaded);

        var copy = new GameObject("Copy").AddComponent<LevelListener>();
        // Read before the step, because the copy is destroyed in it and the log line carries this
        // id.
        var id = copy.GameObject.InstanceId;
        host.Step();
        Assert.Contains("Deleting duplicate - " + id + " Copy", host.Logs.Lines);
        Assert.False(EngineObject.IsAlive(copy));

        EngineObject.Destroy(listener.GameObject);
        host.Step();
        // A further load after destruction must leave the list at two names, so the listener has
        // to let go of the scene event when it dies.
        Load(host, "A");
        Assert.Equal(new[] { "A", "B" }, listener.Loaded);
    }

    [Fact]
    public void MBSingleton_first_component_wins_and_later_ones_remove_themselves()
    {
        using var host = new TestHost();
        var first = FirstWins.instance;
        // The object takes the full type name, namespace and enclosing class included, unlike
        // SceneManagerStub above, whose object has the short name.
        Assert.Equal(typeof(FirstWins).FullName, first.GameObject.Name);

        var other = new GameObject("Other");
        var second = other.AddComponent<FirstWins>();
        host.Step();

        Assert.False(EngineObject.IsAlive(second));
        // Only the surplus component is removed; its object may carry other components and stays.
        Assert.True(EngineObject.IsAlive(other));
        Assert.Same(first, FirstWins.instance);
        Assert.Same(SceneManager.PersistentScene, first.GameObject.Scene);
    }

    [Fact]
    public void Locked_singleton_answers_null_with_a_warning_once_destroyed_until_the_next_run()
    {
        using var host = new TestHost();
        var instance = Locked.Instance;
        Assert.Equal(typeof(Locked).FullName + " (Singleton)", instance.GameObject.Name);
        Assert.Same(SceneManager.PersistentScene, instance.GameObject.Scene);

        EngineObject.Destroy(instance.GameObject);
        host.Step();

        // Each read logs its own warning, so two reads give the count of 2 below. No replacement
        // is created within the same run.
        Assert.Null(Locked.Instance);
        Assert.Null(Locked.Instance);
        var warning = "[Singleton] Instance '" + typeof(Locked).FullName + "' already destroyed. Returning null.";
        Assert.Equal(2, host.Logs.Count(warning));

        // A restart clears the destroyed state; otherwise the type would answer null for the rest
        // of the process.
        host.Restart();
        Assert.NotNull(Locked.Instance);
    }
}
