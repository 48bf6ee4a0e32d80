namespace BrimLark.Engine.Testing;

/// <summary>
/// A headless world on virtual time. Each host starts from an empty world, records the log,
/// seeds the random generator and pins the wall clock; nothing ever sleeps.
/// </summary>
public sealed class TestHost : IDisposable
{
    public const float DefaultFrame = 1f / 60f;

    private readonly SynchronizationContext previousContext;
    private readonly bool ownsDataDir;

    // A worker a test did not wait for can write into a data folder after the host deleted it;
    // whatever is left is deleted once the test run ends.
    private static readonly List<string> ownedDataDirs = new();

    static TestHost() => AppDomain.CurrentDomain.ProcessExit += (_, _) =>
    {
        lock (ownedDataDirs)
            foreach (var dir in ownedDataDirs)
                try { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); } catch { /* still in use: left */ }
    };

    /// <param name="dataDir">An existing data folder to reuse (a "restart"); by default a fresh temporary one.</param>
    public TestHost(int seed = 12345, DateTime? utcNow = null, string dataDir = null)
    {
        Runtime.Reset();
        ownsDataDir = dataDir == null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "brimlark-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        if (ownsDataDir) lock (ownedDataDirs) ownedDataDirs.Add(DataDir);
        AppInfo.SetDataPath(DataDir);
        // Nothing a test saves lands in the user's own pictures.
        AppInfo.SetPicturesPath(Path.Combine(DataDir, "Pictures"));
        Log.ClearSinks();
        Log.Enabled = true;
        Logs = new MemoryLogSink();
        Log.AddSink(Logs);
        Rand.Seed(seed);
        Clock.SetVirtual(utcNow ?? new DateTime(2026, 3, 2, 10, 0, 0, DateTimeKind.Utc), TimeSpan.Zero);
        // Tests never reach the desktop: links are recorded, and the network starts online.
        Links = new RecordingLinkOpener();
        LinkOpener.Current = Links;
        LinkOpener.ResetAllowList();
        Network.ForceOffline = false;
        previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread.Context);
    }

    public MemoryLogSink Logs { get; }

    /// <summary>Every link the world tried to open.</summary>
    public RecordingLinkOpener Links { get; }

    /// <summary>This world's persistent data folder (deleted on Dispose unless it was passed in).</summary>
    public string DataDir { get; }

    /// <summary>
    /// Simulates quitting and starting again on the same data folder: shutdown callbacks run,
    /// the world is reset, and stores reload from disk.
    /// </summary>
    public void Restart(bool clean = true)
    {
        if (clean) Runtime.Shutdown();
        Runtime.Reset();
        AppInfo.SetDataPath(DataDir);
    }

    /// <summary>One frame of the given length.</summary>
    public void Step(float seconds = DefaultFrame) => Runtime.Tick(seconds);

    public void Frames(int count, float frame = DefaultFrame)
    {
        for (var i = 0; i < count; i++) Runtime.Tick(frame);
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of unscaled time passed.</summary>
    public void RunFor(float seconds, float frame = DefaultFrame)
    {
        var end = Time.UnscaledTime + seconds - 1e-6;
        while (Time.UnscaledTime < end) Runtime.Tick((float)Math.Min(frame, Math.Max(1e-4, end + 1e-6 - Time.UnscaledTime)));
    }

    /// <summary>Runs frames until the condition holds; false if it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 30f, float frame = DefaultFrame)
    {
        var end = Time.UnscaledTime + maxSeconds;
        while (!condition())
        {
            if (Time.UnscaledTime >= end) return false;
            Runtime.Tick(frame);
        }
        return true;
    }

    /// <summary>
    /// Like RunUntil, for work done on other threads (a loopback server, a decoder): frames stay
    /// virtual, but the host yields the CPU briefly between frames so the other thread can answer.
    /// </summary>
    public bool RunUntilExternal(Func<bool> condition, float maxRealSeconds = 20f, float frame = DefaultFrame)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > maxRealSeconds) return false;
            Runtime.Tick(frame);
            if (!condition()) Thread.Yield();
        }
        return true;
    }

    public void Dispose()
    {
        Runtime.Reset();
        AppInfo.SetDataPath(null);
        AppInfo.SetPicturesPath(null);
        Network.ForceOffline = false;
        LinkOpener.Current = new SystemLinkOpener();
        if (ownsDataDir)
            try { Directory.Delete(DataDir, recursive: true); } catch { /* a locked file must not fail the test */ }
        Log.ClearSinks();
        Clock.UseSystem();
        SynchronizationContext.SetSynchronizationContext(previousContext);
    }
}
