using System.Runtime.InteropServices;

namespace BrimLark.Reliability;

/// <summary>
/// The process's memory map and glibc's account of its heaps, written beside each memory sample, so
/// native growth over a long run can be told apart: heap in use, heap held free, or mappings of their own.
/// </summary>
internal static partial class NativeMemoryDump
{
    public static void Write(string dir, string name)
    {
        try
        {
            Directory.CreateDirectory(dir);
            File.Copy("/proc/self/smaps", Path.Combine(dir, name + ".smaps"), overwrite: true);
            var file = Fopen(Path.Combine(dir, name + ".malloc.xml"), "w");
            if (file == 0) return;
            try { MallocInfo(0, file); }
            finally { Fclose(file); }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            Console.Error.WriteLine("memory dump: " + ex.Message);
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "fopen", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint Fopen(string path, string mode);

    [LibraryImport("libc.so.6", EntryPoint = "fclose")]
    private static partial int Fclose(nint file);

    [LibraryImport("libc.so.6", EntryPoint = "malloc_info")]
    private static partial int MallocInfo(int options, nint file);
}
