using BrimLark.Engine;

namespace BrimLark;

/// <summary>A routine host kept across scenes, for work that must outlive the screen that began it.</summary>
public class ShellRoutineHost : Component
{
    // Static state goes with the world (tests, restarts).
    static ShellRoutineHost() => Runtime.OnReset(ResetState);

    private static ShellRoutineHost instance;

    public static ShellRoutineHost Instance
    {
        get
        {
            if (instance != null && !instance.IsDestroyed) return instance;
            var go = new GameObject(nameof(ShellRoutineHost));
            DontDestroyOnLoad(go);
            instance = go.AddComponent<ShellRoutineHost>();
            return instance;
        }
    }

    internal static void ResetState() => instance = null;
}
