using System.Runtime.InteropServices;

namespace BrimLark.Engine.Desktop;

/// <summary>
/// The C heap the GL driver and the native libraries keep texture storage in. By default glibc raises
/// its threshold for mapping big blocks on their own each time one is freed, so later textures land in
/// the main heap, which hands little back to the system: a software renderer's freed textures stayed
/// resident (hundreds of MB over a long session). Big blocks keep their own mappings, returned when
/// freed, and what is left free in the arenas is trimmed after textures are released.
/// </summary>
public static partial class NativeHeap
{
    /// <summary>Blocks this large or larger are mapped on their own (glibc's starting value, kept fixed).</summary>
    public const int MapThreshold = 128 * 1024;
    private const int MmapThresholdParam = -3; // M_MMAP_THRESHOLD

    private static bool unavailable;

    /// <returns>True when the C library took the setting (glibc on Linux).</returns>
    public static bool KeepBigBlocksMapped()
    {
        if (unavailable || !OperatingSystem.IsLinux()) return false;
        try { return Mallopt(MmapThresholdParam, MapThreshold) == 1; }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { unavailable = true; return false; }
    }

    /// <summary>Hands free pages of the C heap back to the system (glibc; elsewhere nothing).</summary>
    public static void Trim()
    {
        if (unavailable || !OperatingSystem.IsLinux()) return;
        try { MallocTrim(0); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { unavailable = true; }
    }

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int Mallopt(int param, int value);

    [LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
