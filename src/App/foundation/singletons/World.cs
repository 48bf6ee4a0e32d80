using BrimLark.Engine;

namespace BrimLark;

/// <summary>
/// Identifies the current run of the engine world. The engine makes a new persistent scene when
/// the world starts afresh (a restart), so state that must last "for the rest of the run" is
/// tagged with this token instead of living in a bare static flag.
/// </summary>
internal static class World
{
    public static object Current => SceneManager.PersistentScene;
}
