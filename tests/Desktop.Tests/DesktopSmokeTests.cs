/*
 * Starts the built desktop programs as child processes under xvfb-run and judges them by exit
 * code, printed text and, in the tests that go through RunUnderXvfb, a PNG screenshot.
 * RunUnderXvfb locates or builds the program, waits for it with a time limit, and decodes the
 * picture with the small PNG reader at the end of the class. It leaves the decoded pixels in
 * static fields that Pixel reads, so a test must finish a run before it samples any pixel. Those
 * fields hold one frame at a time, which works because the assembly's tests do not run in
 * parallel.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;

namespace BrimLark.Desktop.Tests;

/// <summary>Starts the real desktop program under a virtual X screen and checks what it drew.</summary>
public class DesktopSmokeTests
{
    /// <summary>
    /// Walks up from the test binary's folder, so the result does not depend on how deep the build
    /// output lies.
    /// </summary>
    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "BrimLark.sln"))) return d.FullName;
        throw new InvalidOperationException("Repository root not found from " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Splits PATH on the Unix separator and returns the first match; null means not found, which
    /// the callers turn into a skipped test.
    /// </summary>
    private static string Which(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            var p = Path.Combine(dir, tool);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>The built program of that project (the solution build makes it; built here when run alone).</summary>
    private static string ProgramDll(string root, string projectDir, string assembly)
    {
        // The test's own output path tells which configuration it was built in, so the program
        // started is of the same one.
        var config = AppContext.BaseDirectory.Contains("/Release/") ? "Release" : "Debug";
        var dll = Path.Combine(root, projectDir, "bin", config, "net10.0", assembly + ".dll");
        if (File.Exists(dll)) return dll;
        var build = Process.Start(new ProcessStartInfo("dotnet", $"build \"{Path.Combine(root, projectDir)}\" -c {config} -nologo -v q")
        { RedirectStandardOutput = true, RedirectStandardError = true })!;
        build.StandardOutput.ReadToEnd();
        build.WaitForExit();
        // The build's exit code is not consulted: what counts is that the DLL now exists.
        Assert.True(File.Exists(dll), "Program not built: " + dll);
        return dll;
    }

    [SkippableTheory]
    [InlineData("widgets")]
    [InlineData("world")]
    public void Sample_runs_under_xvfb_draws_a_non_blank_frame_and_exits_cleanly(string sample)
    {
        var run = RunUnderXvfb(("samples", "BrimLark.Samples"), 120, sample);
        // A frame cleared to one colour would count as 1, so more than 50 means that something was
        // drawn.
        Assert.True(run.Colours > 50, "screenshot looks blank: " + run.Colours + " colours");
    }

    [SkippableFact]
    public void App_runs_under_xvfb_from_the_bundled_content_to_the_main_menu_and_draws_it()
    {
        // As a new user starts it: splash, slideshow, configuration chain over loopback, the wheel's intro.
        var run = RunUnderXvfb(("src/App.Desktop", "BrimLark"), 660);
        var (stdout, colours, stderr) = run;
        Assert.Contains("MainMenu first frame after ", stdout);
        // A machine without a sound card comes up muted, quietly.
        Assert.DoesNotContain("ALSA lib", stdout + stderr);
        Assert.True(colours > 200, "menu capture looks blank: " + colours + " colours");
    }

    [SkippableTheory]
    [InlineData("src/App.Desktop", "BrimLark", 420)]
    [InlineData("samples", "BrimLark.Samples", 240, "world")]
    public void Every_partly_redrawn_frame_is_pixel_identical_to_a_full_redraw(string dir, string assembly, int frames, params string[] extra)
    {
        // The program draws each partial frame again in full and compares the two read-backs.
        var (stdout, _, _) = RunUnderXvfb((dir, assembly), frames, extra.Append("--verify-redraw").ToArray());
        var m = System.Text.RegularExpressions.Regex.Match(stdout, @"Partial redraw check: (\d+) partial frames compared with a full redraw, (\d+) differed");
        Assert.True(m.Success, "no redraw check in the output:\n" + stdout);
        // Zero differences would prove nothing if hardly any partial frames had been compared, so
        // a minimum count comes first.
        Assert.True(int.Parse(m.Groups[1].Value) > 20, "too few partial redraws to tell: " + m.Value);
        Assert.Equal("0", m.Groups[2].Value);
    }

    [SkippableFact]
    public void Window_monkey_taps_reach_the_app_through_the_display_and_open_scenes()
    {
        // The input is faked at the X server: a scene beyond the menu is only reached if taps come in through the window.
        var xvfb = Which("xvfb-run");
        Skip.If(xvfb is null, "xvfb-run is not installed (Debian package xvfb): the window cannot be opened");
        var dll = ProgramDll(RepoRoot(), "tools/Reliability", "BrimLark.Reliability");
        var psi = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Path.GetTempPath() };
        // Each entry reaches xvfb-run as one argument, which keeps the three-part screen setting
        // together as the value of -s. The -a switch picks a free display number, so another X
        // server on the machine does not get in the way.
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", dll, "--window", "--seed", "9", "--events", "150" })
            psi.ArgumentList.Add(a);
        // Caps the worker threads of Mesa's llvmpipe software rasteriser at two.
        psi.Environment["LP_NUM_THREADS"] = "2";
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the program runs; if one filled up, the child would block
        // on its next write and the wait below would time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            // xvfb-run is only a wrapper around the X server and the program, so the whole tree
            // has to go, not just the wrapper.
            p.Kill(entireProcessTree: true);
            Assert.Fail("The window monkey did not finish within 120 s");
        }
        var output = stdout.Result + stderr.Result;
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}\n{output}");
        // The seed and event count repeat the arguments given above and must be changed together
        // with them.
        var m = System.Text.RegularExpressions.Regex.Match(output, @"monkey seed=9 events=150 scenes=(\d+) .* exceptions=0 stuck=0");
        Assert.True(m.Success, "no clean summary:\n" + output);
        Assert.True(int.Parse(m.Groups[1].Value) >= 2, "no scene beyond the menu was reached:\n" + output);
        Assert.DoesNotContain("lost_inputs", output);
    }

    /// <returns>What the program printed and the colours of its last frame; the test is skipped when Xvfb is missing.</returns>
    private static (string Stdout, int Colours, string Stderr) RunUnderXvfb((string Dir, string Assembly) program, int frames, params string[] extra)
    {
        var xvfb = Which("xvfb-run");
        Skip.If(xvfb is null, "xvfb-run is not installed (Debian package xvfb): the window cannot be opened");
        var root = RepoRoot();
        var dll = ProgramDll(root, program.Dir, program.Assembly);
        // A fresh name for each run means that the later existence check cannot be met by a
        // screenshot from an earlier run.
        var shot = Path.Combine(Path.GetTempPath(), "brimlark-smoke-" + Guid.NewGuid().ToString("N") + ".png");
        var data = Path.Combine(Path.GetTempPath(), "brimlark-smoke-data-" + Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetTempPath(),
        };
        var count = frames.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The extra arguments come right after the DLL, so a sample name is the program's first
        // argument: world --frames 120 --screenshot followed by the path.
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", dll }.Concat(extra).Concat(new[] { "--frames", count, "--screenshot", shot }))
            psi.ArgumentList.Add(a);
        // The data folder is new for each run and the content host variable is taken out of the
        // child's environment, so neither earlier runs nor the developer's shell settings carry
        // over.
        psi.Environment["BRIMLARK_DATA_DIR"] = data;
        psi.Environment.Remove("BRIMLARK_CONTENT_HOST");
        try
        {
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(90_000))
            {
                p.Kill(entireProcessTree: true);
                Assert.Fail("Desktop program did not exit within 90 s");
            }
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}\n{stdout.Result}\n{stderr.Result}");
            Assert.True(File.Exists(shot), "no screenshot written");
            var colours = DistinctColours(File.ReadAllBytes(shot), out var w, out var h);
            // The size must match the virtual screen requested above, and Pixel relies on the same
            // width of 1280.
            Assert.Equal((1280, 720), (w, h));
            // The file is deleted in the finally block, so the pixels are kept in memory for tests
            // that sample them afterwards.
            lastFrame = Decode(File.ReadAllBytes(shot), out _, out _, out lastBpp);
            return (stdout.Result, colours, stderr.Result);
        }
        finally
        {
            // Clean-up is best effort: an exception thrown here would replace the test's real
            // failure.
            try { File.Delete(shot); } catch { }
            try { Directory.Delete(data, true); } catch { }
        }
    }

    // The last frame a run drew (rows of R, G, B[, A]), for tests that look at pixels.
    private static byte[] lastFrame;
    private static int lastBpp;

    private static (int R, int G, int B) Pixel(int x, int y)
    {
        // Rows are packed without padding: with 3 bytes per pixel, (320, 290) gives (290 * 1280 +
        // 320) * 3 = 1114560.
        var i = (y * 1280 + x) * lastBpp;
        return (lastFrame[i], lastFrame[i + 1], lastFrame[i + 2]);
    }

    /// <summary>
    /// Each channel may be off by up to 24, which leaves room for video colour conversion yet keeps
    /// the clip's colours apart: E53935 and FB8C00 differ by only 22 in red but by 83 in green.
    /// </summary>
    private static bool Near((int R, int G, int B) a, (int R, int G, int B) b) =>
        Math.Abs(a.R - b.R) <= 24 && Math.Abs(a.G - b.G) <= 24 && Math.Abs(a.B - b.B) <= 24;

    [SkippableFact]
    public void Video_pictures_are_drawn_from_their_planes_upright_and_in_colour()
    {
        // The test card is red over blue as planes; the clip shows one of its seconds' colours.
        RunUnderXvfb(("samples", "BrimLark.Samples"), 150, "video");
        Assert.True(Near((255, 0, 0), Pixel(320, 290)), "card top " + Pixel(320, 290));
        Assert.True(Near((0, 0, 255), Pixel(320, 430)), "card bottom " + Pixel(320, 430));
        var clip = Pixel(740, 240);
        var seconds = new[] { (0xE5, 0x39, 0x35), (0xFB, 0x8C, 0x00), (0xFD, 0xD8, 0x35), (0x43, 0xA0, 0x47) };
        // Without the video library only the test card is checked; the clip's colour is left out.
        if (Engine.Desktop.Media.VlcVideoPlayer.IsAvailable)
            Assert.True(seconds.Any(c => Near(c, clip)), "clip " + clip);
    }

    /// <summary>Counts colours in an 8-bit RGB or RGBA PNG (enough to tell a real frame from an empty one).</summary>
    private static int DistinctColours(byte[] png, out int width, out int height)
    {
        var data = Decode(png, out width, out height, out var bpp);
        var seen = new HashSet<int>();
        // Packs R, G and B into one integer, so pure red becomes 0xFF0000; alpha is skipped and
        // does not make a colour distinct.
        for (var i = 0; i + 2 < data.Length; i += bpp) seen.Add(data[i] << 16 | data[i + 1] << 8 | data[i + 2]);
        return seen.Count;
    }

    /// <summary>The pixels of an 8-bit RGB or RGBA PNG, rows top-down.</summary>
    private static byte[] Decode(byte[] png, out int width, out int height, out int bpp)
    {
        width = height = 0;
        // Skips the 8-byte PNG signature; the first chunk starts right after it.
        var pos = 8;
        int colorType = 0;
        // A PNG may split its compressed data over several IDAT chunks that form a single zlib
        // stream, so they are joined before inflating.
        using var idat = new MemoryStream();
        while (pos < png.Length)
        {
            var len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            var body = png.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                Assert.Equal(8, body[8]);
                colorType = body[9];
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // A chunk is a 4-byte length, a 4-byte type, the body and a 4-byte checksum, which is
            // not verified here. The 13-byte IHDR thus takes the position from 8 to 33.
            pos += 12 + len;
        }
        // Colour type 6 is RGBA; anything else is read as three bytes per pixel, which fits plain
        // RGB only.
        bpp = colorType == 6 ? 4 : 3;
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var data = raw.ToArray();
        var stride = width * bpp;
        // The row above the first one counts as all zeros in PNG filtering, which is what a new
        // array holds.
        var prev = new byte[stride];
        var cur = new byte[stride];
        var pixels = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            // Each row is preceded by its filter byte, hence stride + 1: at 1280 RGB pixels the
            // stride is 3840 and row 2 starts at 7682.
            var f = data[y * (stride + 1)];
            Array.Copy(data, y * (stride + 1) + 1, cur, 0, stride);
            for (var i = 0; i < stride; i++)
            {
                // The neighbours are the already restored bytes to the left, above and above left,
                // so bytes must be processed in order; left of the first pixel they are 0.
                int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                // The sums wrap modulo 256, as the format requires: 200 + 100 is stored as 44.
                cur[i] = f switch
                {
                    1 => (byte)(cur[i] + a),
                    2 => (byte)(cur[i] + b),
                    3 => (byte)(cur[i] + (a + b) / 2),
                    4 => (byte)(cur[i] + Paeth(a, b, c)),
                    _ => cur[i],
                };
            }
            Array.Copy(cur, 0, pixels, y * stride, stride);
            (prev, cur) = (cur, prev);
        }
        return pixels;
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, with ties going to a, then b. For a=10, b=20,
        // c=12 the estimate is 18, the distances are 8, 2 and 6, and b is returned.
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
