using BrimLark.Engine;

namespace BrimLark;

public enum APPSTATETYPE { PAUSE_OR_QUIT = 0, RESUME = 1 }

/// <summary>Hears the engine's pause, resume and quit notifications on a kept "GENERIC" object.</summary>
public class EngineAppState : Component
{
    public const string ObjectName = "GENERIC";

    private static EngineAppState genericInsance;

    public Action<bool> onAppPause;
    public Action onAppQuit;

    public static EngineAppState GenericInstance
    {
        get
        {
            if (genericInsance == null) genericInsance = new GameObject(ObjectName).AddComponent<EngineAppState>();
            return genericInsance;
        }
    }

    protected override void Awake() => DontDestroyOnLoad(GameObject);

    /// <summary>Adds both callbacks to those already registered.</summary>
    public void SetCallbacks(Action<bool> onPause, Action onQuit)
    {
        onAppPause += onPause;
        onAppQuit += onQuit;
    }

    protected override void OnApplicationPause(bool paused) => onAppPause.SafeInvoke(paused);

    protected override void OnApplicationQuit() => onAppQuit.SafeInvoke();
}

/// <summary>One static event for pause, resume and quit.</summary>
public static class AppStateService
{
    private static Action<APPSTATETYPE> appStatusChange;
    private static EngineAppState registeredWith;

    public static event Action<APPSTATETYPE> AppStatusChange
    {
        add
        {
            EnsureRegistered();
            appStatusChange += value;
        }
        remove => appStatusChange -= value;
    }

    // Registers with the live "GENERIC" object; a new run has a new one.
    private static void EnsureRegistered()
    {
        var state = EngineAppState.GenericInstance;
        if (ReferenceEquals(state, registeredWith)) return;
        state.SetCallbacks(OnPause, OnQuit);
        registeredWith = state;
    }

    private static void OnPause(bool paused) =>
        appStatusChange.SafeInvoke(paused ? APPSTATETYPE.PAUSE_OR_QUIT : APPSTATETYPE.RESUME);

    private static void OnQuit() => appStatusChange.SafeInvoke(APPSTATETYPE.PAUSE_OR_QUIT);
}
