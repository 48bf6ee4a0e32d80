/*
 * Gives each type T one shared component, found or created on first access and marked to outlive
 * scene loads. Awake leads to OnCreated, where the first persistent copy claims the spawned slot
 * and subscribes to scene loads, and a later copy destroys itself. OnDestroy undoes both. The
 * instance field is what callers get; spawned decides which copy is the duplicate.
 */
using BrimLark.Engine;

namespace BrimLark;

/// <summary>Find-or-create singleton whose own object survives scene loads; told after every load.</summary>
public abstract class GenericKeepAcrossScenes<T> : Component where T : GenericKeepAcrossScenes<T>
{
    private static T instance;
    private static T spawned;
    private bool subscribed;

    public static T Instance
    {
        get
        {
            if (instance != null) return instance;
            instance = FindObjectOfType<T>();
            if (instance == null)
            {
                var go = new GameObject(typeof(T).Name);
                instance = (T)go.AddComponent(typeof(T));
            }
            // A found object may already carry the marker, so it is added only when absent.
            if (instance != null && instance.GetComponent<KeepAcrossScenes>() == null)
                instance.GameObject.AddComponent<KeepAcrossScenes>();
            return instance;
        }
        set => instance = value;
    }

    public static bool HasInstance => !IsDestroyed;
    public static new bool IsDestroyed => instance == null;
    protected static bool isSpawnedAlready => spawned != null;

    public virtual bool IsPersistant => true;

    protected sealed override void Awake() => OnCreated();
    protected sealed override void OnDestroy()
    {
        // The hook runs while both static fields can still point at this object.
        OnDestroyed();
        // A dead instance reads as null anyway; letting go of it lets its objects be collected.
        if (ReferenceEquals(instance, this)) instance = null;
        if (ReferenceEquals(spawned, this)) spawned = null;
    }
    protected sealed override void OnApplicationQuit() => OnAppQuit();

    protected virtual void OnCreated()
    {
        // Non-persistent types skip the duplicate rule and get no OnLevelLoaded calls.
        if (!IsPersistant) return;
        if (spawned != null && !ReferenceEquals(spawned, this))
        {
            Log.Info("Deleting duplicate - " + GameObject.InstanceId.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + GameObject.Name);
            Destroy(GameObject);
            return;
        }
        spawned = (T)this;
        SceneManager.SceneLoaded += HandleSceneLoaded;
        subscribed = true;
    }

    protected virtual void OnLevelLoaded(Scene scene) { }

    protected virtual void OnDestroyed()
    {
        // The static event would otherwise keep this object reachable. For a duplicate that never
        // subscribed, removal does nothing.
        SceneManager.SceneLoaded -= HandleSceneLoaded;
        subscribed = false;
    }

    /// <summary>
    /// Only the cached reference goes; spawned stays until OnDestroy, so duplicates are still
    /// recognised.
    /// </summary>
    protected virtual void OnAppQuit() => instance = null;

    private void HandleSceneLoaded(Scene scene)
    {
        // A subclass that replaced OnDestroyed leaves the subscription behind; a dead one stops here.
        if (this == null)
        {
            SceneManager.SceneLoaded -= HandleSceneLoaded;
            return;
        }
        // An event raise uses the handler list as it stood at the start, so a handler removed
        // meanwhile can still be called.
        if (subscribed) OnLevelLoaded(scene);
    }
}
