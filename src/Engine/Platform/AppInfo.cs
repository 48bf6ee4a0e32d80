namespace BrimLark.Engine;

/// <summary>What the app knows of itself and its machine: data folder, version, platform, frame rate, quitting.</summary>
public static class AppInfo
{
    public const string DataDirVariable = "BRIMLARK_DATA_DIR";
    private static string dataPathOverride;

    public static string ProductName { get; set; } = "BrimLark";
    public static string Identifier { get; set; } = "com.brimlark.app";
    public static string Version { get; set; } = "1.0.0";
    public static string Platform => OperatingSystem.IsWindows() ? "WindowsPlayer" : OperatingSystem.IsMacOS() ? "OSXPlayer" : "LinuxPlayer";
    public static bool IsEditor => false;
    public static bool IsMobile => false;

    /// <summary>Frames per second the host aims for (-1: as fast as vsync allows).</summary>
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>Whether the screen may dim; on the desktop this only asks the host to inhibit the screensaver.</summary>
    public static bool ScreenNeverSleeps { get; set; }

    /// <summary>
    /// The persistent data folder: BRIMLARK_DATA_DIR, else $XDG_DATA_HOME/BrimLark, else
    /// ~/.local/share/BrimLark. Created on first use.
    /// </summary>
    public static string PersistentDataPath
    {
        get
        {
            var path = dataPathOverride ?? Resolve();
            Directory.CreateDirectory(path);
            return path;
        }
    }

    /// <summary>Points the data folder elsewhere (tests, or a command-line option); null restores the default.</summary>
    public static void SetDataPath(string path) => dataPathOverride = path == null ? null : Path.GetFullPath(path);

    private static string Resolve()
    {
        var env = Environment.GetEnvironmentVariable(DataDirVariable);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, ProductName);
    }

    public static void Quit() => Runtime.RequestQuit();
}
