#if APP_BENCH
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BrimLark.Engine.Testing;

namespace BrimLark.Bench;

/// <summary>
/// The download cache fetching a batch of 50 files (mixed sizes, 5 MB in all) from the loopback
/// content server, against curl fetching the same files with the same parallelism in the same run.
/// Needs the App project referenced and APP_BENCH defined in Bench.csproj.
/// </summary>
[MemoryDiagnoser]
public class DownloadBenchmarks
{
    private const int Parallel = 16;
    private string root;
    private string curlOut;
    private string curlConfig;
    private ContentHttpServer server;
    private List<string> urls;

    [GlobalSetup]
    public void Setup()
    {
        root = Directory.CreateTempSubdirectory("brimlark-bench-content-").FullName;
        curlOut = Directory.CreateTempSubdirectory("brimlark-bench-curl-").FullName;
        var rng = new Random(7);
        // 10 × 300 KB, 20 × 75 KB, 20 × 25 KB ≈ 5 MB.
        var sizes = Enumerable.Repeat(300_000, 10).Concat(Enumerable.Repeat(75_000, 20)).Concat(Enumerable.Repeat(25_000, 20)).ToList();
        server = new ContentHttpServer(root).Start();
        urls = new List<string>();
        var config = new System.Text.StringBuilder();
        for (var i = 0; i < sizes.Count; i++)
        {
            var bytes = new byte[sizes[i]];
            rng.NextBytes(bytes);
            var name = "f" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + ".mp4";
            File.WriteAllBytes(Path.Combine(root, name), bytes);
            var url = server.BaseUrl + "/" + name;
            urls.Add(url);
            config.Append("url = \"").Append(url).Append("\"\noutput = \"").Append(Path.Combine(curlOut, name)).Append("\"\n");
        }
        curlConfig = Path.Combine(curlOut, "urls.txt");
        File.WriteAllText(curlConfig, config.ToString());
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        server.Dispose();
        Directory.Delete(root, true);
        Directory.Delete(curlOut, true);
    }

    [Benchmark(Baseline = true)]
    public int Curl()
    {
        using var p = Process.Start(new ProcessStartInfo("curl", new[] { "--silent", "--fail", "--parallel", "--parallel-max", Parallel.ToString(System.Globalization.CultureInfo.InvariantCulture), "--config", curlConfig })
        {
            UseShellExecute = false,
        })!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("curl failed: " + p.ExitCode);
        return p.ExitCode;
    }

    [Benchmark]
    public int FileManagerBatch()
    {
        using var host = new TestHost();
        ContentHost.BaseUrl = server.BaseUrl;
        var done = false;
        var failed = false;
        FileManager.GetVideo(_ => done = true, null, _ => failed = true, null, false, urls);
        if (!host.RunUntilExternal(() => done || failed, 60)) throw new TimeoutException("Batch did not finish");
        if (failed) throw new InvalidOperationException("Batch failed");
        return urls.Count;
    }
}
#endif
