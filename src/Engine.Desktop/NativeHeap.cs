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
    /// <summary>
    /// Free space at the top of a heap kept for reuse rather than handed back at once. The software
    /// renderer takes and frees a few MB for every frame it presents; at glibc's default (fixed with
    /// the map threshold) each frame grew and shrank the heap, faulting in fresh zeroed pages: about
    /// 40 % more CPU on the main thread at an idle menu (4 MB keeps nearly all of the gain). Every
    /// thread's heap may keep this much, so it stays small: 16 MB let a long session strand tens of MB
    /// in the heaps of the threads started early.
    /// </summary>
    public const int TrimThreshold = 4 * 1024 * 1024;
    /// <summary>
    /// Heaps the C library makes for threads. By default each new thread that allocates gets a heap of
    /// its own (up to eight per core), and free space left in one serves no other: over a long session
    /// the renderer's, the video decoder's and the runtime's threads stranded more and more (13 MB
    /// after 5,000 taps through every activity, 60 MB after 20,000). Threads started from here on
    /// share the heaps that exist (the runtime's first threads made about six before the program's
    /// first line); these threads allocate little.
    /// </summary>
    public const int ArenaMax = 1;
    private const int MmapThresholdParam = -3; // M_MMAP_THRESHOLD
    private const int TrimThresholdParam = -1; // M_TRIM_THRESHOLD
    private const int ArenaMaxParam = -8; // M_ARENA_MAX

    private static bool unavailable;
    // The program sets the heap first thing and the window host again for whoever starts it directly.
    private static bool? configured;

    /// <summary>
    /// Big blocks mapped on their own, a few frames' worth of free space kept at the top of the heap,
    /// no new heap per thread. Called first thing, before the program starts threads of its own.
    /// </summary>
    /// <returns>True when the C library took the settings (glibc on Linux).</returns>
    public static bool Configure()
    {
        if (configured is { } done) return done;
        if (unavailable || !OperatingSystem.IsLinux()) return false;
        try
        {
            configured = Mallopt(MmapThresholdParam, MapThreshold) == 1 && Mallopt(TrimThresholdParam, TrimThreshold) == 1
                         && Mallopt(ArenaMaxParam, ArenaMax) == 1;
            return configured.Value;
        }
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
