using BrimLark.Engine;

namespace BrimLark;

/// <summary>
/// Find-or-create under a lock. Once the application began quitting or the instance was
/// destroyed, <see cref="Instance"/> answers null (with a warning) for the rest of the run.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    private static T m_Instance;
    private static readonly object m_Lock = new();
    // The run in which shutting down began; a new run (restart) starts afresh.
    private static object shutDownRun;

    private static bool m_ShuttingDown => shutDownRun != null && ReferenceEquals(shutDownRun, World.Current);

    public static T Instance
    {
        get
        {
            if (m_ShuttingDown)
            {
                Log.Warning("[Singleton] Instance '" + typeof(T).FullName + "' already destroyed. Returning null.");
                return null;
            }
            lock (m_Lock)
            {
                if (m_Instance == null)
                {
                    m_Instance = FindObjectOfType<T>();
                    if (m_Instance == null)
                    {
                        var go = new GameObject(typeof(T).FullName + " (Singleton)");
                        m_Instance = (T)go.AddComponent(typeof(T));
                        DontDestroyOnLoad(go);
                    }
                }
                return m_Instance;
            }
        }
    }

    protected override void OnApplicationQuit() => OnAppQuit();
    protected override void OnDestroy() => OnDestroyed();

    protected void OnAppQuit() => shutDownRun = World.Current;
    protected void OnDestroyed() => shutDownRun = World.Current;
}
