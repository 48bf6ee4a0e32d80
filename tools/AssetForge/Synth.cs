/*
 * Generates sound by adding voices into one fixed-length buffer, and holds the WAV and resampling
 * helpers that go with it. Tone, Pluck, Noise and Mix write through Put, which adds to what is
 * there, and return the same instance so that calls can be chained. Times are in seconds and
 * pitches in hertz. Sums may pass ±1 while mixing, so Normalize is meant to come last, before Wav
 * clamps to 16 bits.
 */
namespace BrimLark.AssetForge;

/// <summary>A tiny offline synthesiser: mono float buffers at 44.1 kHz, mixed and written as 16-bit WAV.</summary>
public sealed class Synth
{
    public const int Rate = 44100;
    /// <summary>
    /// The length is set by the constructor and does not grow; Put drops or wraps what falls past
    /// the end.
    /// </summary>
    public float[] Buf;

    public Synth(double seconds) => Buf = new float[(int)Math.Round(seconds * Rate)];

    public enum Wave { Sine, Square, Triangle, Saw }

    /// <summary>
    /// phase counts cycles, not radians; only its fractional part is used, so it may grow without
    /// limit.
    /// </summary>
    static double Osc(Wave w, double phase)
    {
        var p = phase - Math.Floor(phase);
        return w switch
        {
            Wave.Sine => Math.Sin(2 * Math.PI * p),
            Wave.Square => p < 0.5 ? 1 : -1,
            Wave.Triangle => 4 * Math.Abs(p - 0.5) - 1,
            _ => 2 * p - 1,
        };
    }

    /// <summary>A note with a linear attack and exponential decay; freqEnd sweeps the pitch.</summary>
    public Synth Tone(double at, double dur, double freq, double amp = 0.5, Wave wave = Wave.Sine,
        double attack = 0.005, double decay = 0, double freqEnd = 0, double release = 0.02, bool wrap = false)
    {
        int start = (int)(at * Rate), n = (int)(dur * Rate);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate;
            // The sweep is exponential, so equal times give equal musical steps: 1800 to 900 Hz
            // passes 1273 Hz at the halfway point. A freqEnd of 0 holds the pitch.
            double f = freqEnd > 0 ? freq * Math.Pow(freqEnd / freq, t / dur) : freq;
            // Phase is summed sample by sample because the pitch can change; computing it as f × t
            // would bend the sweep.
            phase += f / Rate;
            double env = t < attack ? t / attack : 1;
            // The decay clock starts when the attack ends, so the note reaches full level first. A
            // decay of 0 means none.
            if (decay > 0) env *= Math.Exp(-(t - Math.Min(t, attack)) / decay);
            double rem = dur - t;
            // A linear fade to the end of the note avoids a click.
            if (rem < release) env *= rem / release;
            Put(start + i, (float)(amp * env * Osc(wave, phase)), wrap);
        }
        return this;
    }

    /// <summary>A struck note made of decaying harmonics: piano-ish and bell-ish sounds.</summary>
    public Synth Pluck(double at, double dur, double freq, double amp, double[] harmonics, double decay, bool wrap = false)
    {
        int start = (int)(at * Rate), n = (int)(dur * Rate);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate;
            // 5 ms attack, then exponential decay with no hold.
            double env = Math.Min(1, t / 0.005) * Math.Exp(-t / decay);
            double rem = dur - t;
            if (rem < 0.03) env *= rem / 0.03;
            double v = 0;
            // Entry h sounds at (h + 1) × freq, and higher ones die sooner: after 1 s the factor
            // is 1 for h = 0 but 0.04 for h = 4. That is why the tone mellows as it rings.
            for (int h = 0; h < harmonics.Length; h++)
                v += harmonics[h] * Math.Exp(-t * h * 0.8) * Math.Sin(2 * Math.PI * freq * (h + 1) * t);
            Put(start + i, (float)(amp * env * v), wrap);
        }
        return this;
    }

    /// <summary>Filtered noise: a band-pass whose centre may sweep; deterministic by seed.</summary>
    public Synth Noise(double at, double dur, double amp, double f0, double f1, double q = 1.5,
        double attack = 0.005, double decay = 0, uint seed = 1, bool wrap = false, Func<double, double> shape = null)
    {
        var rng = new Gfx.Rng(seed);
        int start = (int)(at * Rate), n = (int)(dur * Rate);
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate;
            // Both frequencies must be above zero for this ratio; equal values keep the band
            // still.
            double f = f0 * Math.Pow(f1 / f0, t / dur);
            // Band-pass coefficients are worked out for every sample because the centre may move.
            // A larger q gives a narrower, more pitched band.
            double w0 = 2 * Math.PI * f / Rate, alpha = Math.Sin(w0) / (2 * q);
            double b0 = alpha, a0 = 1 + alpha, a1 = -2 * Math.Cos(w0), a2 = 1 - alpha;
            double x = rng.Float() * 2 - 1;
            double y = (b0 * x - b0 * x2 - a1 * y1 - a2 * y2) / a0;
            // Shifts the filter history; the older value must be saved before the newer one
            // overwrites it.
            x2 = x1; x1 = x; y2 = y1; y1 = y;
            double env = t < attack ? t / attack : 1;
            if (decay > 0) env *= Math.Exp(-(t - Math.Min(t, attack)) / decay);
            double rem = dur - t;
            if (rem < 0.01) env *= rem / 0.01;
            // shape receives the position within the sound, from 0 up to just under 1, and
            // multiplies the other envelopes.
            if (shape != null) env *= shape(t / dur);
            Put(start + i, (float)(amp * env * y * 3), wrap);
        }
        return this;
    }

    public Synth Mix(float[] other, double at, double gain = 1, bool wrap = false)
    {
        int start = (int)(at * Rate);
        for (int i = 0; i < other.Length; i++) Put(start + i, (float)(other[i] * gain), wrap);
        return this;
    }

    void Put(int i, float v, bool wrap)
    {
        // In a 2 s buffer of 88200 samples, index 90000 wraps to 1800, so a tail continues at the
        // start of a loop. Without wrap it is dropped.
        if (wrap) i %= Buf.Length;
        if (i >= 0 && i < Buf.Length) Buf[i] += v;
    }

    public Synth Normalize(double peak = 0.8)
    {
        float max = 0;
        foreach (var v in Buf) max = Math.Max(max, Math.Abs(v));
        // Quiet buffers are raised and loud ones lowered to the same peak. A silent buffer is left
        // alone, which avoids dividing by zero.
        if (max > 0) for (int i = 0; i < Buf.Length; i++) Buf[i] = (float)(Buf[i] * peak / max);
        return this;
    }

    /// <summary>
    /// Note 69 is 440 Hz and 12 notes up doubles it, so note 60 is 261.63 Hz.
    /// </summary>
    public static double Midi(int note) => 440 * Math.Pow(2, (note - 69) / 12.0);

    public static byte[] Wav(float[] samples, int rate = Rate)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        int dataLen = samples.Length * 2;
        // The RIFF size leaves out its own first 8 bytes: the header is 44 bytes, hence 36 plus
        // the data.
        w.Write("RIFF"u8); w.Write(36 + dataLen); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(dataLen);
        foreach (var s in samples)
            w.Write((short)Math.Clamp(Math.Round(s * 32767.0), -32768, 32767));
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>Reads a 16-bit PCM WAV (mono or the first channel) into floats.</summary>
    public static float[] ReadWav(byte[] bytes, out int rate)
    {
        rate = 0;
        // The first 12 bytes are the RIFF header; chunks follow. Values from the fmt chunk must be
        // read before data is reached, since the data branch returns at once.
        int channels = 1, pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(bytes, pos, 4);
            int len = BitConverter.ToInt32(bytes, pos + 4);
            if (id == "fmt ")
            {
                channels = BitConverter.ToInt16(bytes, pos + 10);
                rate = BitConverter.ToInt32(bytes, pos + 12);
            }
            else if (id == "data")
            {
                // A WAV streamed to a pipe can state a length that does not match its data, so the
                // length is cut to the bytes present.
                if (len < 0 || pos + 8 + len > bytes.Length) len = bytes.Length - pos - 8;
                int n = len / 2 / channels;
                var r = new float[n];
                for (int i = 0; i < n; i++) r[i] = BitConverter.ToInt16(bytes, pos + 8 + i * 2 * channels) / 32768f;
                return r;
            }
            // Chunks are padded to an even size: one of 5 bytes takes 8 + 5 + 1 = 14.
            pos += 8 + len + (len & 1);
        }
        throw new InvalidDataException("no data chunk");
    }

    /// <summary>
    /// Linear interpolation between neighbouring samples. Equal rates return src itself and not a
    /// copy, so changing the result would change the input.
    /// </summary>
    public static float[] Resample(float[] src, int from, int to)
    {
        if (from == to) return src;
        // The product needs a long: 100,000 samples × 22050 is already past the int range.
        var n = (int)((long)src.Length * to / from);
        var r = new float[n];
        for (int i = 0; i < n; i++)
        {
            // Position in the source: going from 16000 to 22050 Hz, output 1 lies at 0.726, so it
            // mixes 27% of sample 0 with 73% of sample 1. Past the end, 0 stands in for the
            // missing neighbour.
            double p = (double)i * from / to;
            int a = (int)p; double f = p - a;
            float x0 = a < src.Length ? src[a] : 0, x1 = a + 1 < src.Length ? src[a + 1] : 0;
            r[i] = (float)(x0 + (x1 - x0) * f);
        }
        return r;
    }
}
