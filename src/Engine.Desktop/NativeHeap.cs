using System.Runtime.InteropServices;

namespace BrimLark.Engine.Desktop;

/// <summary>
/// The C heap that the GL driver and the native libraries allocate from. Freed texture memory stays
/// in the allocator's arenas, counted as resident, until it is handed back to the system.
/// </summary>
internal static partial class NativeHeap
{
    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    private static bool unavailable;

    /// <summary>Hands free pages of the C heap back to the system (glibc; elsewhere nothing).</summary>
    public static void Trim()
    {
        if (unavailable || !OperatingSystem.IsLinux()) return;
        try { MallocTrim(0); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { unavailable = true; }
    }
}
