/*
 * Keeps one component per type T. The instance getter adds a component to a new object when none
 * is cached, then returns what OnCreated stored while that component woke.
 */
using BrimLark.Engine;

namespace BrimLark;

/// <summary>Created on first use without searching the scenes; the first component wins, later ones remove themselves.</summary>
public abstract class MBSingleton<T> : Component where T : MBSingleton<T>
{
    private static T cached;
    protected static readonly string s = typeof(T).FullName;

    public static T instance
    {
        get
        {
            if (cached != null) return cached;
            var go = new GameObject(typeof(T).FullName);
            go.AddComponent(typeof(T));
            return cached;
        }
    }

    protected sealed override void Awake() => OnCreated();

    /// <summary>
    /// An override must call this base version, or cached stays empty and the getter returns null.
    /// </summary>
    protected virtual void OnCreated()
    {
        if (cached != null && !ReferenceEquals(cached, this))
        {
            Destroy(this);
            return;
        }
        cached = (T)this;
        DontDestroyOnLoad(GameObject);
    }
}
