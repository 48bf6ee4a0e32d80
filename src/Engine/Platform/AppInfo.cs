namespace BrimLark.Engine;

/// <summary>What the app knows of itself and its machine: data folder, version, platform, frame rate, quitting.</summary>
public static class AppInfo
{
    public const string DataDirVariable = "BRIMLARK_DATA_DIR";
    public const string PicturesDirVariable = "BRIMLARK_PICTURES_DIR";
    private static string dataPathOverride;
    private static string picturesPathOverride;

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
            // Read on every preference access, some every frame: the folder is made once, not asked for each time.
            if (path != createdDataPath)
            {
                Directory.CreateDirectory(path);
                createdDataPath = path;
            }
            return path;
        }
    }

    private static string createdDataPath;

    /// <summary>Points the data folder elsewhere (tests, or a command-line option); null restores the default.</summary>
    public static void SetDataPath(string path)
    {
        dataPathOverride = path == null ? null : Path.GetFullPath(path);
        createdDataPath = null;
    }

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

    /// <summary>
    /// The user's pictures folder (not created here): BRIMLARK_PICTURES_DIR, else what
    /// `xdg-user-dir PICTURES` names when that is not the home folder itself, else ~/Pictures.
    /// </summary>
    public static string PicturesPath => picturesPathOverride ?? ResolvePictures();

    /// <summary>Points the pictures folder elsewhere (tests); null restores the default.</summary>
    public static void SetPicturesPath(string path) => picturesPathOverride = path == null ? null : Path.GetFullPath(path);

    private static string ResolvePictures()
    {
        var env = Environment.GetEnvironmentVariable(PicturesDirVariable);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        // The desktop's answer does not change within a run: ask it once.
        return desktopPictures ??= AskDesktopForPictures();
    }

    private static string desktopPictures;

    private static string AskDesktopForPictures()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        try
        {
            var info = new System.Diagnostics.ProcessStartInfo("xdg-user-dir") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            info.ArgumentList.Add("PICTURES");
            using var process = System.Diagnostics.Process.Start(info);
            if (process != null)
            {
                var answer = process.StandardOutput.ReadToEnd().Trim();
                if (!process.WaitForExit(2000)) process.Kill();
                // With no pictures folder configured it answers the home folder.
                if (answer.Length > 0 && Path.IsPathRooted(answer)
                    && !string.Equals(Path.TrimEndingDirectorySeparator(answer), Path.TrimEndingDirectorySeparator(home), StringComparison.Ordinal))
                    return answer;
            }
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Info("xdg-user-dir not available: " + ex.Message);
        }
        return Path.Combine(home, "Pictures");
    }

    public static void Quit() => Runtime.RequestQuit();
}
