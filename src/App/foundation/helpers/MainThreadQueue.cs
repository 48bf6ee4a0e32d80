using BrimLark.Engine;

namespace BrimLark;

/// <summary>Hands work from any thread to the main thread (through the engine's dispatcher), or to the pool.</summary>
public class MainThreadQueue : Component
{
    public const string ObjectName = "Dispatcher";

    private static MainThreadQueue instance;

    /// <summary>Safe from any thread; the callback runs on the main thread during the next frame.</summary>
    public static void RunOnMainThread(Action callback) => MainThread.Post(callback);

    public static void RunAsync(Action callback) => ThreadPool.QueueUserWorkItem(_ => callback());

    public static void RunAsync(Action<object> callback, object state) => ThreadPool.QueueUserWorkItem(s => callback(s), state);

    /// <summary>Creates the "Dispatcher" object once; it lives across scene loads.</summary>
    public static void Initialize()
    {
        if (instance != null) return;
        var go = new GameObject(ObjectName);
        instance = go.AddComponent<MainThreadQueue>();
        DontDestroyOnLoad(go);
    }
}
