using BrimLark.Engine;

namespace BrimLark;

/// <summary>Named routine hosts kept across scene loads; "GENERIC" is the shared one.</summary>
public class EngineRoutine : Component, orx.routines.IRoutineService, IRoutineObjService
{
    public const string GenericName = "GENERIC";

    private static EngineRoutine genericInsance;

    /// <summary>The shared host, created on first use (and again in a new run).</summary>
    public static EngineRoutine GenericInsance
    {
        get
        {
            if (genericInsance == null) genericInsance = GetInstance(GenericName);
            return genericInsance;
        }
    }

    public static EngineRoutine GetGenericInstance() => GenericInsance;

    /// <summary>A new host object of that name, every call.</summary>
    public static EngineRoutine GetInstance(string name)
    {
        var go = new GameObject(name);
        var host = go.AddComponent<EngineRoutine>();
        DontDestroyOnLoad(go);
        return host;
    }

    public void Destroy() => Destroy(GameObject);
}
