using System.Diagnostics;
using BrimLark.Engine;
using BrimLark.Engine.Desktop.Media;
using BrimLark.Engine.Media;

/// <summary>
/// CPU time to play a 20 s 1280×720 video through our player (decode, frames handed to the texture,
/// sound into the mixer's stream) beside ffmpeg decoding the same file to nothing, in the same run;
/// also the frames that reached the texture against those in the file, and the peak memory.
/// </summary>
internal static class VideoPlaybackComparison
{
    public static int Run(int seconds)
    {
        if (!VlcVideoPlayer.IsAvailable) { Console.WriteLine("libvlc missing: " + VlcVideoPlayer.UnavailableReason); return 1; }
        var dir = Directory.CreateTempSubdirectory("brimlark-video-bench");
        var file = Path.Combine(dir.FullName, "same.mp4");
        // A test picture that changes every frame, with a tone, encoded like the sample videos.
        if (Exec("ffmpeg", $"-v error -y -f lavfi -i testsrc2=size=1280x720:rate=30 -f lavfi -i sine=frequency=440:sample_rate=44100 -t {seconds} -c:v libx264 -pix_fmt yuv420p -g 30 -c:a aac -movflags +faststart {file}", out _) != 0)
            return 1;

        // ffmpeg reports its own user and system time (a finished process's times cannot be read here).
        Exec("bash", $"-c \"ffmpeg -nostdin -benchmark -i {file} -f null - 2>&1\"", out var ffmpegCpu);

        var self = Process.GetCurrentProcess();
        var cpuBefore = self.TotalProcessorTime;
        var mainBefore = MainThreadCpu();
        var frames = 0;
        var upload = new byte[1920 * 1088 * 2];
        using (var p = new VlcVideoPlayer(44100))
        {
            var done = false;
            p.OnEvent += (k, _) => done |= k is VideoEvent.Finished or VideoEvent.Error;
            var version = p.Picture.Version;
            var sw = Stopwatch.StartNew();
            var next = 0.0;
            p.Open(file, true);
            // The main loop at 60 frames a second: one player step, the mixer's share of sound.
            while (!done && sw.Elapsed.TotalSeconds < seconds + 15)
            {
                p.Update(1 / 60f);
                var buffered = p.Sound.Buffered;
                if (buffered > 0) p.Sound.Clear();
                if (p.Picture.Version != version)
                {
                    version = p.Picture.Version;
                    frames++;
                    // Stands in for the upload a window does (the driver copies the three planes).
                    if (p.Picture.Planes is { } planes)
                    {
                        planes.Y.CopyTo(upload, 0);
                        planes.U.CopyTo(upload, planes.Y.Length);
                        planes.V.CopyTo(upload, planes.Y.Length + planes.U.Length);
                    }
                }
                next += 1 / 60.0;
                var wait = next - sw.Elapsed.TotalSeconds;
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }
        self.Refresh();
        var ours = self.TotalProcessorTime - cpuBefore;
        var main = MainThreadCpu() - mainBefore;
        Console.WriteLine($"video {seconds} s 1280x720 30 fps: our player {ours.TotalSeconds:F2} s CPU, ffmpeg decode-only {ffmpegCpu.TotalSeconds:F2} s CPU, ratio {ours.TotalSeconds / Math.Max(0.001, ffmpegCpu.TotalSeconds):F2}");
        Console.WriteLine($"  of which the main thread (frame hand-over and upload copy, events, the loop) {main:F2} s, the library's threads {ours.TotalSeconds - main:F2} s");
        // The process's high-water mark: nothing before playback comes near it.
        Console.WriteLine($"frames shown {frames} of {seconds * 30}; peak working set {self.PeakWorkingSet64 / (1024 * 1024)} MB");
        dir.Delete(true);
        return 0;
    }

    // utime + stime of the calling thread, from /proc (clock ticks of 1/100 s).
    private static double MainThreadCpu()
    {
        var stat = File.ReadAllText($"/proc/self/task/{Environment.ProcessId}/stat");
        var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(f[11], System.Globalization.CultureInfo.InvariantCulture) + long.Parse(f[12], System.Globalization.CultureInfo.InvariantCulture)) / 100.0;
    }

    private static int Exec(string exe, string args, out TimeSpan cpu)
    {
        using var proc = Process.Start(new ProcessStartInfo(exe, args) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false })!;
        var err = proc.StandardError.ReadToEndAsync();
        var output = proc.StandardOutput.ReadToEnd();
        proc.WaitForExit();
        var text = err.Result + output;
        cpu = TimeSpan.FromSeconds(Seconds(text, "utime=") + Seconds(text, "stime="));

        if (proc.ExitCode != 0) Console.WriteLine(exe + " failed: " + text);
        return proc.ExitCode;
    }

    private static double Seconds(string text, string key)
    {
        var i = text.IndexOf(key, StringComparison.Ordinal);
        if (i < 0) return 0;
        var j = text.IndexOf('s', i + key.Length);
        return double.TryParse(text[(i + key.Length)..j], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 0;
    }
}
