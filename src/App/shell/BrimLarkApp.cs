using System.Diagnostics;
using BrimLark.Engine;
using BrimLark.Platform;

namespace BrimLark;

/// <summary>How the app is started: where its data lives and which content host it reads.</summary>
public sealed class AppOptions
{
    public const string LogFileName = "brimlark.log";

    /// <summary>The data folder; the app's default (BRIMLARK_DATA_DIR honoured) when null.</summary>
    public string DataDir { get; set; }
    /// <summary>An outside content server (http or https); the bundled tree is served on loopback when null.</summary>
    public string ContentHost { get; set; }
    /// <summary>The bundled content tree; found beside the program or above it when null.</summary>
    public string ContentRoot { get; set; }
    public bool ConsoleLog { get; set; } = true;
    public bool FileLog { get; set; } = true;
    /// <summary>
    /// The content host and the outside services start at the end of the first frame instead of
    /// before it (the first scene needs neither): the window shows its first picture about a fifth
    /// of a second sooner. The program sets it.
    /// </summary>
    public bool ServicesAfterFirstFrame { get; set; }
    /// <summary>Makes the outside services (ads, back end, remote settings) for the data folder and content host; none when null.</summary>
    public Func<ServiceContext, ServiceSet> Services { get; set; }

    /// <summary>Reads <c>--content-host URL</c> (else BRIMLARK_CONTENT_HOST); only http and https hosts are taken.</summary>
    public static AppOptions FromArgs(string[] args) => new() { ContentHost = BrimLark.ContentHost.Configured(args) };
}

/// <summary>
/// The app's start: data folder and logs, the content host (the bundled tree served on loopback
/// unless another is named), the service substitutes, the templates and scenes, then the first scene.
/// </summary>
public static class BrimLarkApp
{
    private static FileLogSink fileLog;
    private static readonly Stopwatch sinceStart = new();

    /// <summary>The content host in use.</summary>
    public static string ContentHost => BrimLark.ContentHost.BaseUrl;
    /// <summary>Time since <see cref="Start"/> was called.</summary>
    public static TimeSpan Uptime => sinceStart.Elapsed;

    public static void Start(AppOptions options = null)
    {
        options ??= new AppOptions();
        sinceStart.Restart();
        if (options.DataDir != null) AppInfo.SetDataPath(options.DataDir);
        var dataDir = AppInfo.PersistentDataPath;
        Directory.CreateDirectory(dataDir);
        if (options.ConsoleLog) Log.AddSink(new ConsoleLogSink());
        if (options.FileLog)
        {
            fileLog?.Dispose();
            fileLog = new FileLogSink(Path.Combine(dataDir, AppOptions.LogFileName));
            Log.AddSink(fileLog);
        }

        // The app logs nothing until a grown-up switched logging on; caught exceptions still reach the log.
        Log.Enabled = Preferences.HasKey(AppConstants.APP_LOGEVENT);

        AudioController.Settings = new SaveDataAudioSettings();
        if (options.ServicesAfterFirstFrame) ShellRoutineHost.Instance.StartRoutine(AfterFirstFrame(options, dataDir));
        else StartServices(options, dataDir);

        ActivityScenes.RegisterAll();
        ShellScenes.RegisterAll();
        SceneManager.LoadScene(EScenes.PreSplash.GetDescription());
    }

    private static System.Collections.IEnumerator AfterFirstFrame(AppOptions options, string dataDir)
    {
        yield return WaitForEndOfFrame.Instance;
        StartServices(options, dataDir);
    }

    private static void StartServices(AppOptions options, string dataDir)
    {
        StartContentHost(options);
        if (options.Services != null) AppServices.Start(options.Services(new ServiceContext(dataDir, ContentHost)));
        // Remote pictures retry when the connection comes back.
        RemoteImageWiring.UseAppServices();
    }

    private static void StartContentHost(AppOptions options)
    {
        var args = string.IsNullOrEmpty(options.ContentHost) ? Array.Empty<string>() : new[] { BrimLark.ContentHost.HostOption, options.ContentHost };
        BundledContent.Configure(args, options.ContentRoot);
        // The connectivity probe asks the content host in use (bundled on whatever port it got, or the one named).
        orx.remote.NewRemoteServices.INTERNET_CHECK_URL = BrimLark.ContentHost.BaseUrl + "/health";
    }

    /// <summary>Stops the content server and closes the log file (the program's exit).</summary>
    public static void Stop()
    {
        BundledContent.Shutdown();
        if (fileLog != null)
        {
            Log.RemoveSink(fileLog);
            fileLog.Dispose();
            fileLog = null;
        }
    }

    /// <summary>Peak resident memory of this process in kB (VmHWM), or -1 where the system does not tell.</summary>
    public static long PeakResidentKilobytes()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line[6..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return -1;
    }
}
