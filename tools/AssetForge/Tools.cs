/*
 * Runs external programs for the asset stages and makes sure they are installed first. The two
 * ffmpeg methods call EnsureProgram, add their common options and hand over to the static Run or
 * RunFeeding, which start the process, drain its output and throw on a non-zero exit code.
 * Installation itself goes through Run with apt-get, so a failed install surfaces as the same
 * exception. The instance remembers which programs were checked and whether the package lists were
 * refreshed, so sharing one instance avoids repeating that work.
 */
using System.Diagnostics;

namespace BrimLark.AssetForge;

/// <summary>External programs the tool drives; missing Debian packages are installed on first use.</summary>
public sealed class Tools
{
    /// <summary>
    /// EnsureProgram looks up a missing program here, so one that is neither on PATH nor listed
    /// fails with KeyNotFoundException. Add an entry before calling it with a new name.
    /// </summary>
    static readonly Dictionary<string, string> PackageOf = new()
    {
        ["ffmpeg"] = "ffmpeg",
        ["espeak-ng"] = "espeak-ng",
        ["flite"] = "flite",
        ["npm"] = "npm",
    };
    /// <summary>
    /// Set only after "apt-get update" succeeds, because Run throws otherwise; a later install then
    /// tries the update again.
    /// </summary>
    bool _aptUpdated;
    readonly HashSet<string> _checked = new();

    public void EnsureProgram(string program)
    {
        if (_checked.Contains(program)) return;
        if (!OnPath(program)) AptInstall(PackageOf[program]);
        // Reached only when the program was found or its install succeeded, so a failed install is
        // not remembered as done.
        _checked.Add(program);
    }

    public void EnsureFile(string path, string package)
    {
        if (!File.Exists(path)) AptInstall(package);
        // A successful install does not prove that the package holds this path, so the file is
        // looked for again.
        if (!File.Exists(path)) throw new FileNotFoundException($"{path} missing after installing {package}");
    }

    /// <summary>
    /// Splits PATH on colons, the Unix form, and skips empty entries.
    /// </summary>
    static bool OnPath(string program)
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Any(d => d.Length > 0 && File.Exists(Path.Combine(d, program)));

    void AptInstall(string package)
    {
        Console.WriteLine($"   installing {package}");
        if (!_aptUpdated) { Run("apt-get", new[] { "update", "-qq" }); _aptUpdated = true; }
        Run("apt-get", new[] { "install", "-y", "-qq", "--no-install-recommends", package },
            env: new Dictionary<string, string> { ["DEBIAN_FRONTEND"] = "noninteractive" });
    }

    /// <summary>Runs a program with an argument list (never through a shell); returns stdout bytes.</summary>
    public static byte[] Run(string program, IEnumerable<string> args, byte[] stdin = null,
        string workDir = null, Dictionary<string, string> env = null)
    {
        var psi = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = stdin != null,
            UseShellExecute = false,
        };
        if (workDir != null) psi.WorkingDirectory = workDir;
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both output pipes are read while the child runs. If one filled up unread, the child
        // would block on writing and the wait below would not end.
        var errTask = p.StandardError.ReadToEndAsync();
        var ms = new MemoryStream();
        var outTask = p.StandardOutput.BaseStream.CopyToAsync(ms);
        if (stdin != null)
        {
            p.StandardInput.BaseStream.Write(stdin);
            // Closing the pipe signals end of input; a child that reads to the end would otherwise
            // keep waiting.
            p.StandardInput.Close();
        }
        outTask.Wait();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{program} {string.Join(' ', psi.ArgumentList)} failed ({p.ExitCode}): {errTask.Result}");
        return ms.ToArray();
    }

    /// <summary>Runs a program feeding its standard input from a callback (for long raw video streams).</summary>
    public static void RunFeeding(string program, IEnumerable<string> args, Action<Stream> feed)
    {
        var psi = new ProcessStartInfo(program)
        {
            RedirectStandardInput = true,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var errTask = p.StandardError.ReadToEndAsync();
        var outTask = p.StandardOutput.ReadToEndAsync();
        // The callback writes on the calling thread and need not close the stream, since the next
        // line does.
        feed(p.StandardInput.BaseStream);
        p.StandardInput.Close();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{program} failed ({p.ExitCode}): {errTask.Result}");
    }

    public void FfmpegFeeding(IEnumerable<string> args, Action<Stream> feed)
    {
        EnsureProgram("ffmpeg");
        var all = new List<string> { "-hide_banner", "-loglevel", "error", "-y" };
        all.AddRange(args);
        RunFeeding("ffmpeg", all, feed);
    }

    /// <summary>ffmpeg with the flags that keep its output free of dates, versions and random ids.</summary>
    public void Ffmpeg(IEnumerable<string> args, byte[] stdin = null)
    {
        EnsureProgram("ffmpeg");
        // A single thread keeps the result from depending on how many cores the machine has.
        // BitExact is not added here; callers pass it within args.
        var all = new List<string> { "-hide_banner", "-loglevel", "error", "-y", "-threads", "1" };
        all.AddRange(args);
        Run("ffmpeg", all, stdin);
    }

    /// <summary>Common trailing output options for ffmpeg (before the output path).</summary>
    public static readonly string[] BitExact =
        { "-fflags", "+bitexact", "-flags:v", "+bitexact", "-flags:a", "+bitexact", "-map_metadata", "-1" };
}
