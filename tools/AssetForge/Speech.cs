/*
 * Turns text into mono float samples by running an external speech program, and encodes such
 * samples to MP3. Say picks the program by language, decodes its WAV with Synth.ReadWav, resamples
 * to Rate and trims the edges. Mp3 is a separate step that converts samples with Pcm and pipes
 * them to ffmpeg.
 */
namespace BrimLark.AssetForge;

/// <summary>Text to speech through flite (English) and espeak-ng (other languages), trimmed of edge silence.</summary>
public sealed class Speech(Tools tools)
{
    public const int Rate = 22050;

    /// <summary>
    /// Has to follow the same language split as Say, so that the recorded source names the program
    /// that was used.
    /// </summary>
    public static string SourceOf(string lang) => lang == "en"
        ? "flite (voice cmu_us_slt), Debian package flite"
        : $"espeak-ng (voice {lang}), Debian package espeak-ng";

    public const string Licence = "generated (project's own)";

    /// <summary>Speech samples at 22.05 kHz.</summary>
    public float[] Say(string lang, string text)
    {
        float[] samples;
        int rate;
        if (lang == "en")
        {
            tools.EnsureProgram("flite");
            // The process id keeps two runs at the same time from sharing one temporary file.
            var tmp = Path.Combine(Path.GetTempPath(), $"assetforge_flite_{Environment.ProcessId}.wav");
            Tools.Run("flite", new[] { "-voice", "slt", "-t", text, "-o", tmp });
            samples = Synth.ReadWav(File.ReadAllBytes(tmp), out rate);
            File.Delete(tmp);
        }
        else
        {
            tools.EnsureProgram("espeak-ng");
            var wav = Tools.Run("espeak-ng", new[] { "-v", lang, "-s", "150", "--stdout", text });
            samples = Synth.ReadWav(wav, out rate);
        }
        // Trim comes after resampling because it counts its margins in samples at Rate.
        return Trim(Synth.Resample(samples, rate, Rate));
    }

    /// <summary>Cuts leading and trailing near-silence, keeping a few milliseconds so onsets stay soft.</summary>
    public static float[] Trim(float[] s, float threshold = 0.015f)
    {
        int a = 0, b = s.Length - 1;
        while (a < s.Length && Math.Abs(s[a]) < threshold) a++;
        while (b > a && Math.Abs(s[b]) < threshold) b--;
        // Silent or empty input ends here with an empty array, so callers must accept a result of
        // length 0.
        if (a >= b) return Array.Empty<float>();
        // Puts back 220 samples (10 ms) before the speech and 441 (20 ms) after it, held within
        // the array.
        a = Math.Max(0, a - Rate / 100);
        b = Math.Min(s.Length - 1, b + Rate / 50);
        var r = new float[b - a + 1];
        Array.Copy(s, a, r, 0, r.Length);
        return r;
    }

    public static float[] Silence(double seconds) => new float[(int)Math.Round(seconds * Rate)];

    public void Mp3(float[] samples, string path, int rate = Rate, string bitrate = "64k")
    {
        // Raw PCM has no header, so the format, rate and channel count must be given before -i and
        // must match what Pcm produces. rate describes the samples and does not convert them.
        var args = new List<string> { "-f", "s16le", "-ar", rate.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "-ac", "1", "-i", "pipe:0", "-c:a", "libmp3lame", "-b:a", bitrate, "-id3v2_version", "0" };
        args.AddRange(Tools.BitExact);
        args.Add(path);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        tools.Ffmpeg(args, Pcm(samples));
    }

    public static byte[] Pcm(float[] samples)
    {
        var b = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++)
        {
            // Values beyond ±1 are clamped, as a plain cast could wrap to the opposite sign. 0.5
            // becomes 16384, stored low byte first as 00 40.
            var v = (short)Math.Clamp(Math.Round(samples[i] * 32767.0), -32768, 32767);
            b[i * 2] = (byte)v; b[i * 2 + 1] = (byte)(v >> 8);
        }
        return b;
    }
}
