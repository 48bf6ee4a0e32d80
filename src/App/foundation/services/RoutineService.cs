using BrimLark.Engine;

/// <summary>A routine host that belongs to the scene active when it was made.</summary>
public class RoutineService : Component, IRoutineService
{
    public const string ObjectName = "RoutineRunner";

    private static RoutineService _instance;

    /// <summary>The shared host; made again when the scene that held it is gone.</summary>
    public static RoutineService GetGenericInstance()
    {
        if (_instance == null) _instance = GetNewInstance();
        return _instance;
    }

    public static RoutineService GetNewInstance() => new GameObject(ObjectName).AddComponent<RoutineService>();
}
