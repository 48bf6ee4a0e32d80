using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace BrimLark.Engine.Desktop;

/// <summary>
/// Whether this machine can play sound at all, asked before the audio library opens anything: with
/// no card and no sound server, opening ALSA only prints a page of errors to the terminal.
/// </summary>
internal static unsafe class SoundOutput
{
    /// <summary>True when a sound card is listed or a sound server (PulseAudio, PipeWire, JACK) can be reached.</summary>
    public static bool Likely() =>
        !OperatingSystem.IsLinux() || Likely(ReadCards(), ServerSockets().Any(File.Exists) || HasServerVariable());

    /// <summary>The decision on its own: the text of the kernel's card list (null when there is none) and whether a server is there.</summary>
    internal static bool Likely(string? procCards, bool soundServer)
    {
        if (soundServer) return true;
        if (string.IsNullOrWhiteSpace(procCards)) return false;
        return !procCards.Contains("no soundcards", StringComparison.OrdinalIgnoreCase);
    }

    private static string? ReadCards()
    {
        try { return File.Exists("/proc/asound/cards") ? File.ReadAllText("/proc/asound/cards") : null; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }

    private static bool HasServerVariable() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PIPEWIRE_REMOTE"));

    private static IEnumerable<string> ServerSockets()
    {
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime))
        {
            yield return Path.Combine(runtime, "pulse", "native");
            yield return Path.Combine(runtime, "pipewire-0");
        }
        yield return "/run/pulse/native";
        yield return "/var/run/pulse/native";
    }

    /// <summary>
    /// Sends ALSA's own error lines nowhere (the library prints them to stderr itself); failures still
    /// reach us through the audio library's return values.
    /// </summary>
    public static void SilenceAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
            if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)set)(&Ignore);
        }
        catch (Exception ex) when (ex is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            // No ALSA: nothing to silence.
        }
    }

    // Declared without ALSA's trailing variadic arguments: the caller cleans them up, this handler reads none.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Ignore(nint file, int line, nint function, int err, nint fmt) { }
}
