using System.Runtime.InteropServices;

namespace BrimLark.Engine.Desktop;

/// <summary>
/// The C heap the GL driver keeps texture storage in. By default glibc raises its threshold for
/// mapping big blocks on their own each time one is freed, so later textures land in the main heap,
/// which hands little back to the system: a software renderer's freed textures stayed resident
/// (hundreds of MB over a long session). Big blocks keep their own mappings, returned when freed.
/// </summary>
public static class NativeHeap
{
    /// <summary>Blocks this large or larger are mapped on their own (glibc's starting value, kept fixed).</summary>
    public const int MapThreshold = 128 * 1024;
    private const int MmapThresholdParam = -3; // M_MMAP_THRESHOLD

    /// <returns>True when the C library took the setting (glibc on Linux).</returns>
    public static bool KeepBigBlocksMapped()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try { return mallopt(MmapThresholdParam, MapThreshold) == 1; }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
    }

    [DllImport("libc.so.6", EntryPoint = "mallopt")]
    private static extern int mallopt(int param, int value);
}
