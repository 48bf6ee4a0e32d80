/*
 * Turns WAV, MP3 or OGG bytes, or samples made by the caller, into an immutable-length block of
 * interleaved floats. `Decode` picks a decoder from the leading bytes; WAV is parsed here, while
 * NLayer and NVorbis feed the other two through `ReadAll`. Decoding failures surface as
 * `AudioDecodeException`, and `MaxSeconds` is enforced while decoding, not in `Create`. Positions
 * come in two units: a frame holds one value per channel, and array indexes are frames times
 * `Channels`.
 */
using NLayer;
using NVorbis;

namespace BrimLark.Engine;

/// <summary>Thrown when sound bytes cannot become a clip.</summary>
public sealed class AudioDecodeException : Exception
{
    public AudioDecodeException(string message, Exception inner = null) : base(message, inner) { }
}

/// <summary>
/// Decoded sound: interleaved float samples in -1..1, with channels and frequency. Length is known
/// without any sound device, so timers built on clip lengths work headless.
/// </summary>
public sealed class AudioClip
{
    /// <summary>Longest clip accepted, in seconds (guards against hostile headers asking for huge buffers).</summary>
    public static float MaxSeconds { get; set; } = 60f * 60f;

    /// <summary>
    /// Callers must pass positive channels and frequency and a whole number of frames, since
    /// nothing is checked here and `Samples` is an integer division by `channels`.
    /// </summary>
    private AudioClip(string name, float[] data, int channels, int frequency)
    {
        Name = name ?? "";
        Data = data;
        Channels = channels;
        Frequency = frequency;
        Samples = data.Length / channels;
    }

    /// <summary>A clip from interleaved samples (frames × channels values).</summary>
    public static AudioClip Create(string name, float[] interleaved, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        // Drops a trailing partial frame: 7 values in stereo leave 6. When nothing is dropped the
        // caller's array is kept without a copy, so later changes to it show in the clip.
        var usable = interleaved.Length - interleaved.Length % channels;
        return new AudioClip(name, usable == interleaved.Length ? interleaved : interleaved[..usable], channels, frequency);
    }

    public string Name { get; set; }
    public int Channels { get; }
    public int Frequency { get; }
    /// <summary>Sample frames (one value per channel each).</summary>
    public int Samples { get; }
    /// <summary>
    /// In seconds; the cast avoids integer division, so 22050 frames at 44100 Hz give 0.5.
    /// </summary>
    public float Length => Samples / (float)Frequency;
    /// <summary>Interleaved samples; shared, do not change while playing.</summary>
    public float[] Data { get; }

    /// <summary>Copies interleaved samples starting at frame <paramref name="offsetSamples"/>.</summary>
    public int GetData(float[] buffer, int offsetSamples)
    {
        // Offsets outside the clip are clamped, so one past the end copies nothing. The result
        // counts values, not frames: a stereo clip of 100 frames read from frame 90 into a buffer
        // of 50 starts at index 180 and returns 20. The rest of the buffer is left as it was.
        var start = Math.Clamp(offsetSamples, 0, Samples) * Channels;
        var n = Math.Min(buffer.Length, Data.Length - start);
        Array.Copy(Data, start, buffer, 0, n);
        return n;
    }

    public override string ToString() => $"{Name} ({Length:F2} s, {Channels} ch, {Frequency} Hz)";

    // ---- decoding ----

    /// <summary>Decodes WAV (PCM 8/16/24/32-bit or float), MP3 or OGG Vorbis, told apart by content.</summary>
    /// <exception cref="AudioDecodeException">Unknown format or corrupt data.</exception>
    public static AudioClip Decode(byte[] bytes, string name)
    {
        // Twelve bytes cover the furthest tag read below, "WAVE" at offset 8.
        if (bytes is null || bytes.Length < 12) throw new AudioDecodeException("No audio data");
        try
        {
            if (IsTag(bytes, 0, "RIFF") && IsTag(bytes, 8, "WAVE")) return DecodeWav(bytes, name);
            if (IsTag(bytes, 0, "OggS")) return DecodeOgg(bytes, name);
            // An MP3 opens with an ID3 tag or straight with a frame, whose first 11 bits are all
            // set: 0xFF, then for example 0xFB, as 0xFB & 0xE0 is 0xE0.
            if (IsTag(bytes, 0, "ID3") || (bytes[0] == 0xFF && (bytes[1] & 0xE0) == 0xE0)) return DecodeMp3(bytes, name);
        }
        catch (AudioDecodeException) { throw; }
        catch (Exception ex) { throw new AudioDecodeException("Corrupt audio: " + ex.Message, ex); }
        throw new AudioDecodeException("Not a WAV, MP3 or OGG file");
    }

    /// <summary>Decodes on a worker thread; awaiting on the main thread resumes there.</summary>
    public static Task<AudioClip> DecodeAsync(byte[] bytes, string name) => Task.Run(() => Decode(bytes, name));

    public static bool TryDecode(byte[] bytes, string name, out AudioClip clip)
    {
        // Catching this one type is enough because `Decode` wraps the others. On failure the clip
        // is null and the reason is logged.
        try { clip = Decode(bytes, name); return true; }
        catch (AudioDecodeException ex)
        {
            Log.Warning("Audio decode failed (" + name + "): " + ex.Message);
            clip = null;
            return false;
        }
    }

    /// <summary>Reads and decodes a file; the clip is named by the file's base name.</summary>
    public static AudioClip LoadFile(string path)
    {
        var p = path.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ? path[7..] : path;
        return Decode(File.ReadAllBytes(p), Path.GetFileNameWithoutExtension(p));
    }

    private static bool IsTag(byte[] b, int at, string tag)
    {
        if (b.Length < at + tag.Length) return false;
        for (var i = 0; i < tag.Length; i++) if (b[at + i] != tag[i]) return false;
        return true;
    }

    private static AudioClip DecodeWav(byte[] b, string name)
    {
        int channels = 0, rate = 0, bits = 0, format = 0;
        // Chunks start after the 12-byte RIFF header; each has a 4-byte id, a 4-byte size and then
        // its body.
        var pos = 12;
        while (pos + 8 <= b.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(b, pos, 4);
            var size = BitConverter.ToUInt32(b, pos + 4);
            var body = pos + 8;
            // The declared size is cut to the bytes that remain, so a truncated file, or one with
            // an oversized length field, still yields the samples it has.
            var avail = (int)Math.Min(size, (uint)(b.Length - body));
            if (id == "fmt ")
            {
                if (avail < 16) throw new AudioDecodeException("Short WAV format chunk");
                format = BitConverter.ToUInt16(b, body);
                channels = BitConverter.ToUInt16(b, body + 2);
                rate = BitConverter.ToInt32(b, body + 4);
                bits = BitConverter.ToUInt16(b, body + 14);
                // 0xFFFE marks the extensible layout, where the real format code is the first two
                // bytes of the sub-format at offset 24; reading it needs 26 bytes.
                if (format == 0xFFFE && avail >= 26) format = BitConverter.ToUInt16(b, body + 24);
            }
            else if (id == "data")
            {
                // The format chunk must come first, as the samples cannot be read without it. The
                // first data chunk ends the walk.
                if (channels <= 0 || rate <= 0 || bits == 0) throw new AudioDecodeException("WAV data before its format");
                return WavSamples(b, body, avail, name, format, channels, rate, bits);
            }
            // Bodies are padded to an even length, so a size of 5 moves on by 6. A size of
            // 0xFFFFFFFF wraps to 0 in this sum; the break below ends the walk for such sizes.
            pos = body + (int)Math.Min(size + (size & 1), (uint)(b.Length - body));
            if (size > int.MaxValue) break;
        }
        throw new AudioDecodeException("WAV has no data chunk");
    }

    private static AudioClip WavSamples(byte[] b, int at, int length, string name, int format, int channels, int rate, int bits)
    {
        if (channels > 8 || rate > 384000) throw new AudioDecodeException("Unsupported WAV layout");
        var bytesPer = bits / 8;
        if (bytesPer is < 1 or > 4 || (format == 3 && bits != 32) || (format != 1 && format != 3))
            throw new AudioDecodeException($"Unsupported WAV encoding (format {format}, {bits} bits)");
        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo make 2
        // frames. The length is checked before the array is allocated.
        var frames = length / (bytesPer * channels);
        CheckLength(frames, rate);
        var data = new float[frames * channels];
        var p = at;
        for (var i = 0; i < data.Length; i++, p += bytesPer)
        {
            // Integers are divided by their type's magnitude, so the lowest value maps to -1.
            // 8-bit samples are unsigned around 128. For 24 bits the top byte is cast to `sbyte`
            // to carry the sign: 00 00 80 gives -8388608, thus -1. Floats are taken as stored.
            data[i] = format == 3 ? BitConverter.ToSingle(b, p) : bytesPer switch
            {
                1 => (b[p] - 128) / 128f,
                2 => BitConverter.ToInt16(b, p) / 32768f,
                3 => ((b[p] | (b[p + 1] << 8) | ((sbyte)b[p + 2] << 16))) / 8388608f,
                _ => BitConverter.ToInt32(b, p) / 2147483648f,
            };
        }
        return new AudioClip(name, data, channels, rate);
    }

    private static void CheckLength(long frames, int rate)
    {
        // A clip of exactly `MaxSeconds` passes. `rate` must be positive.
        if (frames / (double)rate > MaxSeconds) throw new AudioDecodeException("Audio longer than allowed");
    }

    /// <summary>Sample frames of encoder and decoder delay at the start of a decoded MP3.</summary>
    public const int Mp3StartDelay = 1105;

    private static AudioClip DecodeMp3(byte[] bytes, string name)
    {
        using var ms = new MemoryStream(bytes, writable: false);
        using var mpeg = new MpegFile(ms);
        var channels = mpeg.Channels;
        var rate = mpeg.SampleRate;
        if (channels <= 0 || rate <= 0) throw new AudioDecodeException("MP3 without audio frames");
        var data = ReadAll((buf, n) => mpeg.ReadSamples(buf, 0, n), channels, rate);
        if (data.Length == 0) throw new AudioDecodeException("MP3 without audio frames");
        // The decoder hands back the encoder's and its own start-up delay first (576 + 529 frames
        // for the usual encoders); without dropping them every sound starts late by ~50 ms at 22 kHz.
        var skip = Mp3StartDelay * channels;
        // `skip` counts values, 2210 in stereo, and being a multiple of `channels` it keeps the
        // channels aligned. A clip of at most twice that many values is left whole, so a very
        // short sound is not mostly cut away.
        if (data.Length > 2 * skip) data = data[skip..];
        return new AudioClip(name, data, channels, rate);
    }

    private static AudioClip DecodeOgg(byte[] bytes, string name)
    {
        using var ms = new MemoryStream(bytes, writable: false);
        using var vorbis = new VorbisReader(ms, false);
        var channels = vorbis.Channels;
        var rate = vorbis.SampleRate;
        if (channels <= 0 || rate <= 0) throw new AudioDecodeException("OGG without a Vorbis stream");
        var data = ReadAll((buf, n) => vorbis.ReadSamples(buf, 0, n), channels, rate);
        return new AudioClip(name, data, channels, rate);
    }

    /// <summary>
    /// Collects blocks until `read` returns 0, then joins them into one array. `read` takes a
    /// buffer and a count and returns the number of values written.
    /// </summary>
    private static float[] ReadAll(Func<float[], int, int> read, int channels, int rate)
    {
        var chunk = new float[4096 * channels];
        var output = new List<float[]>();
        long total = 0;
        int n;
        while ((n = read(chunk, chunk.Length)) > 0)
        {
            // The slice is a copy, which is needed because `chunk` is overwritten by the next
            // read.
            output.Add(chunk[..n]);
            total += n;
            // Checked per block, so an overlong stream is abandoned before it has been decoded to
            // the end.
            CheckLength(total / channels, rate);
        }
        var usable = total - total % channels;
        var data = new float[usable];
        long at = 0;
        foreach (var part in output)
        {
            // Trims the tail to whole frames: with 9 values in stereo, 8 are usable and the last
            // block gives one fewer.
            var k = (int)Math.Min(part.Length, usable - at);
            if (k <= 0) break;
            Array.Copy(part, 0, data, at, k);
            at += k;
        }
        return data;
    }
}
