using System.Globalization;
using System.Text;
using BrimLark.Engine;

namespace BrimLark.Reliability;

/// <summary>What a run saw: scenes reached, exceptions caught, scenes it could not leave, memory.</summary>
public sealed class MonkeyReport
{
    public static int MemoryEvery { get; set; } = 10_000;
    /// <summary>Where each memory sample is written as it is taken (long runs); null keeps quiet.</summary>
    public static TextWriter Progress { get; set; }
    /// <summary>Where each sample also leaves the process's memory map and the C heap's own account; null writes none.</summary>
    public static string DumpDir { get; set; }
    public const int KeptEvents = 50;

    private readonly Queue<string> lastEvents = new();

    public MonkeyReport(int seed) => Seed = seed;

    public int Seed { get; }
    public int EventsRun { get; set; }
    public int Quits { get; set; }
    /// <summary>Events the window never handed the app (given up on after a while); the run goes on.</summary>
    public int LostInputs { get; private set; }
    public SortedSet<string> Scenes { get; } = new(StringComparer.Ordinal);
    public List<string> Exceptions { get; } = new();
    public List<string> StuckScenes { get; } = new();
    /// <summary>Resident memory in MB after every <see cref="MemoryEvery"/> events.</summary>
    public List<double> MemoryMb { get; } = new();
    /// <summary>The managed heap in MB after a full collection, sampled with <see cref="MemoryMb"/>.</summary>
    public List<double> HeapMb { get; } = new();
    /// <summary>Resident memory in MB once a full collection and the finalisers it queued have run.</summary>
    public List<double> CollectedMb { get; } = new();
    /// <summary>Anonymous (heap, not file-backed) resident memory in MB, sampled with <see cref="MemoryMb"/>.</summary>
    public List<double> AnonymousMb { get; } = new();
    public IReadOnlyCollection<string> LastEvents => lastEvents;

    public bool Failed => Exceptions.Count > 0 || StuckScenes.Count > 0 || LeftSceneObjectsAlive > 0;

    public void Reached(string scene) { if (scene.Length > 0) Scenes.Add(scene); }

    // The objects of each scene's latest visit, and of earlier visits not yet seen collected.
    private readonly Dictionary<string, WeakReference[]> latestVisit = new(StringComparer.Ordinal);
    private readonly List<(string Scene, WeakReference[] Objects)> earlierVisits = new();

    /// <summary>Objects of earlier visits of a scene still alive, once it was visited again (after the last <see cref="CheckLeftScenes"/>).</summary>
    public int LeftSceneObjectsAlive { get; private set; }
    /// <summary>Scenes whose earlier visit was still alive at a check.</summary>
    public SortedSet<string> LeftScenesAlive { get; } = new(StringComparer.Ordinal);

    /// <summary>Notes the objects of the scene just entered; the previous visit of the same scene must then be collectable.</summary>
    public void SceneEntered(string scene)
    {
        var roots = SceneManager.ActiveScene?.GetRootObjects();
        if (roots == null || scene.Length == 0) return;
        var objects = new List<WeakReference>();
        void Walk(Transform t)
        {
            objects.Add(new WeakReference(t.GameObject));
            for (var i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i));
        }
        foreach (var r in roots) Walk(r.Transform);
        if (latestVisit.TryGetValue(scene, out var earlier)) earlierVisits.Add((scene, earlier));
        latestVisit[scene] = objects.ToArray();
    }

    /// <summary>
    /// After a full collection: how many objects of earlier visits (of scenes visited again since)
    /// are still alive. A scene whose old visits stay alive grows memory with every visit.
    /// </summary>
    public int CheckLeftScenes()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var alive = 0;
        for (var i = earlierVisits.Count - 1; i >= 0; i--)
        {
            var n = earlierVisits[i].Objects.Count(o => o.IsAlive);
            if (n == 0) { earlierVisits.RemoveAt(i); continue; }
            alive += n;
            LeftScenesAlive.Add(earlierVisits[i].Scene);
        }
        return LeftSceneObjectsAlive = alive;
    }

    public void Stuck(string scene) => StuckScenes.Add(scene);

    public void InputLost()
    {
        LostInputs++;
        Record("input not seen by the app");
    }

    public void Record(string what)
    {
        lastEvents.Enqueue(EventsRun.ToString(CultureInfo.InvariantCulture) + " [" + (SceneManager.ActiveScene?.Name ?? "") + "] " + what);
        while (lastEvents.Count > KeptEvents) lastEvents.Dequeue();
    }

    public void ExceptionCaught(string text)
    {
        Exceptions.Add(text);
        Record("EXCEPTION " + FirstLine(text));
    }

    /// <summary>
    /// Resident memory as the app holds it, then the managed heap after a full collection whose
    /// finalisers have run; <see cref="SampleCollected"/>, a few frames later (the renderer frees the
    /// GPU copies of collected textures at a frame's start), shows what only finalisation frees.
    /// </summary>
    public void SampleMemory()
    {
        var (rss, anonymous) = Resident();
        MemoryMb.Add(rss);
        AnonymousMb.Add(anonymous);
        // The check lets go of its own records of collected visits before the heap is measured.
        CheckLeftScenes();
        HeapMb.Add(GC.GetTotalMemory(forceFullCollection: true) / (1024.0 * 1024.0));
    }

    public void SampleCollected()
    {
        CollectedMb.Add(Resident().Rss);
        var info = GC.GetGCMemoryInfo();
        Progress?.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"seed={Seed} events={EventsRun} scene={SceneManager.ActiveScene?.Name} rss={MemoryMb[^1]:0} anon={AnonymousMb[^1]:0} heap={HeapMb[^1]:0} committed={info.TotalCommittedBytes / 1048576.0:0} rss_collected={CollectedMb[^1]:0} scenes={Scenes.Count} exceptions={Exceptions.Count} stuck={StuckScenes.Count} lost={LostInputs} left_alive={LeftSceneObjectsAlive}"));
        Progress?.Flush();
        if (DumpDir != null) NativeMemoryDump.Write(DumpDir, $"seed{Seed}-{EventsRun:D7}");
    }

    /// <summary>
    /// Growth of resident memory from the first full stretch of <see cref="MemoryEvery"/> events to the
    /// last, as a fraction (the sample at start-up, before any activity was opened, is left out).
    /// </summary>
    public double MemoryGrowth => MemoryMb.Count < 3 || MemoryMb[1] <= 0 ? 0 : MemoryMb[^1] / MemoryMb[1] - 1;

    public static double ResidentMb() => Resident().Rss;

    /// <summary>Resident and anonymous resident memory in MB (Linux: /proc/self/smaps_rollup).</summary>
    public static (double Rss, double Anonymous) Resident()
    {
        double rss = -1, anonymous = 0;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/smaps_rollup"))
            {
                if (line.StartsWith("Rss:", StringComparison.Ordinal)) rss = Kb(line, 4);
                else if (line.StartsWith("Anonymous:", StringComparison.Ordinal)) anonymous = Kb(line, 10);
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return rss >= 0 ? (rss, anonymous) : (Environment.WorkingSet / (1024.0 * 1024.0), 0);
    }

    private static double Kb(string line, int from) => long.Parse(line[from..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;

    public string Summary()
    {
        var sb = new StringBuilder();
        sb.Append("monkey seed=").Append(Seed.ToString(CultureInfo.InvariantCulture))
          .Append(" events=").Append(EventsRun.ToString(CultureInfo.InvariantCulture))
          .Append(" scenes=").Append(Scenes.Count.ToString(CultureInfo.InvariantCulture)).Append(" [").Append(string.Join(", ", Scenes)).Append(']')
          .Append(" exceptions=").Append(Exceptions.Count.ToString(CultureInfo.InvariantCulture))
          .Append(" stuck=").Append(StuckScenes.Count.ToString(CultureInfo.InvariantCulture))
          .Append(" quits=").Append(Quits.ToString(CultureInfo.InvariantCulture));
        if (LostInputs > 0) sb.Append(" lost_inputs=").Append(LostInputs.ToString(CultureInfo.InvariantCulture));
        if (LeftSceneObjectsAlive > 0)
            sb.Append(" left_scene_objects_alive=").Append(LeftSceneObjectsAlive.ToString(CultureInfo.InvariantCulture)).Append(" [").Append(string.Join(", ", LeftScenesAlive)).Append(']');
        if (MemoryMb.Count > 0)
            sb.Append(" rss_mb=[").Append(string.Join(' ', MemoryMb.Select(m => m.ToString("0", CultureInfo.InvariantCulture)))).Append(']')
              .Append(" heap_mb=[").Append(string.Join(' ', HeapMb.Select(m => m.ToString("0", CultureInfo.InvariantCulture)))).Append(']')
              .Append(" rss_collected_mb=[").Append(string.Join(' ', CollectedMb.Select(m => m.ToString("0", CultureInfo.InvariantCulture)))).Append(']')
              .Append(" growth=").Append((MemoryGrowth * 100).ToString("0.0", CultureInfo.InvariantCulture)).Append('%');
        return sb.ToString();
    }

    /// <summary>The seed and the last events, so a failure can be replayed.</summary>
    public string FailureText()
    {
        var sb = new StringBuilder();
        sb.AppendLine(Summary());
        sb.AppendLine("replay with seed " + Seed.ToString(CultureInfo.InvariantCulture) + "; last events:");
        foreach (var e in lastEvents) sb.AppendLine("  " + e);
        foreach (var s in StuckScenes) sb.AppendLine("could not leave: " + s);
        foreach (var s in LeftScenesAlive) sb.AppendLine("an earlier visit still alive after a new one: " + s);
        foreach (var ex in Exceptions.Take(5)) sb.AppendLine("exception: " + ex);
        return sb.ToString();
    }

    private static string FirstLine(string text)
    {
        var i = text.IndexOf('\n');
        return i < 0 ? text : text[..i];
    }
}
