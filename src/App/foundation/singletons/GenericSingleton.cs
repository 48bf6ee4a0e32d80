using BrimLark.Engine;

namespace BrimLark;

/// <summary>
/// Find-or-create component singleton. Persistent types live under "PersistantSingletons", kept
/// across scene loads, where a second copy destroys itself; scene types live under
/// "NonPersistantSingletons" and go with their scene.
/// </summary>
public abstract class GenericSingleton<T> : Component where T : GenericSingleton<T>
{
    public const string PersistantContainerName = "PersistantSingletons";
    public const string NonPersistantContainerName = "NonPersistantSingletons";

    private static T instance;
    // The live persistent instance. Read as "spawned already" only while it is alive, so the type
    // can come back after its container was destroyed.
    private static T spawned;
    private static GameObject persistantContainer;
    private static GameObject nonPersistantContainer;

    public static T Instance
    {
        get
        {
            if (instance != null) return instance;
            instance = FindObjectOfType<T>();
            if (instance != null) return instance;
            var go = new GameObject(typeof(T).Name);
            instance = (T)go.AddComponent(typeof(T));
            return instance;
        }
        set => instance = value;
    }

    public static bool HasInstance => !IsDestroyed;

    /// <summary>The cached instance is missing or dead. Creates nothing.</summary>
    public static new bool IsDestroyed => instance == null;

    protected static bool isSpawnedAlready => spawned != null;

    public static GameObject PersistantContainer
    {
        get
        {
            if (persistantContainer != null) return persistantContainer;
            persistantContainer = GameObject.Find(PersistantContainerName);
            if (persistantContainer == null)
            {
                persistantContainer = new GameObject(PersistantContainerName);
                persistantContainer.AddComponent<KeepAcrossScenes>();
            }
            return persistantContainer;
        }
        set => persistantContainer = value;
    }

    public static GameObject NonPersistantContainer
    {
        get
        {
            if (nonPersistantContainer != null) return nonPersistantContainer;
            nonPersistantContainer = GameObject.Find(NonPersistantContainerName) ?? new GameObject(NonPersistantContainerName);
            return nonPersistantContainer;
        }
        set => nonPersistantContainer = value;
    }

    public virtual bool IsPersistant => false;

    protected sealed override void Awake() => OnCreated();

    protected sealed override void OnApplicationQuit() => OnAppQuit();

    // A dead instance reads as null anyway; dropping it (and a container that went with it) lets
    // the scene it belonged to be collected instead of living on until the type is next asked for.
    protected sealed override void OnDestroy()
    {
        OnDestroyed();
        if (ReferenceEquals(instance, this)) instance = null;
        if (ReferenceEquals(spawned, this)) spawned = null;
        if (persistantContainer is not null && persistantContainer.IsDestroyed) persistantContainer = null;
        if (nonPersistantContainer is not null && nonPersistantContainer.IsDestroyed) nonPersistantContainer = null;
    }

    /// <summary>Called when the component is destroyed, before the type lets go of it.</summary>
    protected virtual void OnDestroyed() { }

    /// <summary>Places the instance; subclasses that replace this lose placement and the duplicate rule.</summary>
    protected virtual void OnCreated()
    {
        if (!IsPersistant)
        {
            Transform.SetParent(NonPersistantContainer.Transform);
            return;
        }
        if (spawned != null && !ReferenceEquals(spawned, this))
        {
            Log.Info("Deleting duplicate");
            Destroy(GameObject);
            return;
        }
        Transform.SetParent(PersistantContainer.Transform);
        spawned = (T)this;
    }

    protected virtual void OnAppQuit() => instance = null;
}

/// <summary>A <see cref="GenericSingleton{T}"/> that is always persistent.</summary>
public abstract class GenericManager<T> : GenericSingleton<T> where T : GenericManager<T>
{
    public override bool IsPersistant => true;
}
