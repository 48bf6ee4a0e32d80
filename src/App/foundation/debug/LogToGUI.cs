using BrimLark.Engine;

namespace BrimLark;

/// <summary>A sink that accepts log calls and drops them.</summary>
public static class LogToGUI
{
    public static void Log(object value) { }
    public static void Log(object value, EngineObject context) { }
    public static void LogError(object value, EngineObject context) { }
    public static void LogWarning(object value, EngineObject context) { }
}
