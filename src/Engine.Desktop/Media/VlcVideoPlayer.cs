using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BrimLark.Engine.Media;
using LibVLCSharp.Shared;
using VlcMedia = LibVLCSharp.Shared.Media;

namespace BrimLark.Engine.Desktop.Media;

/// <summary>
/// The desktop's video player on the system's libvlc: frames decoded into our own planes (I420), handed
/// to the picture on the main thread and turned into colour where it is drawn, sound (S16N) through the
/// engine's mixer, the library's events queued and raised from <see cref="Update"/>. Only our files and
/// http/https reach it.
/// </summary>
public sealed unsafe class VlcVideoPlayer : IVideoPlayer
{
    private static LibVLC? library;
    private static bool? available;
    private static string? unavailableReason;
    private static int players;
    private static bool resolverSet;

    /// <summary>Whether libvlc could be loaded (once per process); <see cref="UnavailableReason"/> says why not.</summary>
    public static bool IsAvailable
    {
        get
        {
            if (available == false) return false;
            if (library != null) return true;
            try
            {
                if (!resolverSet)
                {
                    NativeLibrary.SetDllImportResolver(typeof(LibVLC).Assembly, Resolve);
                    Core.Initialize();
                    resolverSet = true;
                }
                // No playlist scripts, no discovery, no windows or on-screen text of its own.
                library = new LibVLC("--quiet", "--no-lua", "--no-video-title-show", "--no-osd", "--no-stats",
                    "--no-sub-autodetect-file", "--no-xlib", "--no-snapshot-preview", "--no-media-library",
                    "--http-reconnect", "--network-caching=1000",
                    // No hardware decoder here (each try costs a video output set-up), no tempo filter at normal speed.
                    "--avcodec-hw=none", "--no-audio-time-stretch",
                    // Two decoder threads decode 720p several times faster than it plays, for less CPU than one per core.
                    "--avcodec-threads=2");
                available = true;
            }
            catch (Exception ex)
            {
                unavailableReason = ex.GetType().Name + ": " + ex.Message;
                available = false;
            }
            return available.Value;
        }
    }

    public static string? UnavailableReason => unavailableReason;

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name.Contains("libvlccore", StringComparison.Ordinal) && NativeLibrary.TryLoad("libvlccore.so.9", out var core)) return core;
        if (name.Contains("libvlc", StringComparison.Ordinal) && NativeLibrary.TryLoad("libvlc.so.5", out var vlc)) return vlc;
        return IntPtr.Zero;
    }

    private readonly ConcurrentQueue<(VideoEvent, string)> pending = new();
    private readonly object frameGate = new();
    private MediaPlayer? player;
    private VlcMedia? media;
    private readonly PcmStream sound;
    private readonly TimedSamples waiting;
    private readonly int sampleRate;
    // Three buffers: the library decodes into one while the newest waits and the main thread reads a third,
    // so neither side waits on the other's copy.
    // (The one shown is the picture's until a newer one replaces it; the renderer uploads from it.)
    private readonly YuvPlanes?[] frames = new YuvPlanes?[3];
    private int readyFrame = -1, readingFrame = -1;
    private int width, height;
    private int formatWidth, formatHeight;
    private volatile bool newFrame;
    private volatile bool firstFrameSeen;
    private bool startedSent;
    private int generation;
    private volatile bool ended;
    // Rewritten every frame, so its CPU copy stays (a dropped one would be read back from the GPU).
    private Texture2D picture = new(16, 9, "VideoFrame");
    // Kept so the collector never frees what the library calls back into.
    private readonly MediaPlayer.LibVLCVideoFormatCb formatCb;
    private readonly MediaPlayer.LibVLCVideoCleanupCb cleanupCb;
    private readonly MediaPlayer.LibVLCVideoLockCb lockCb;
    private readonly MediaPlayer.LibVLCVideoUnlockCb unlockCb;
    private readonly MediaPlayer.LibVLCVideoDisplayCb displayCb;
    private readonly MediaPlayer.LibVLCAudioPlayCb playCb;
    private readonly MediaPlayer.LibVLCAudioPauseCb pauseCb;
    private readonly MediaPlayer.LibVLCAudioResumeCb resumeCb;
    private readonly MediaPlayer.LibVLCAudioFlushCb flushCb;
    private readonly MediaPlayer.LibVLCAudioDrainCb drainCb;
    // Taken off again on dispose: the library's event table holds its handlers (and this player,
    // its buffers and picture) for the rest of the run otherwise.
    private readonly EventHandler<EventArgs> onEnd, onError, onPlaying;

    public VlcVideoPlayer(int sampleRate = 0)
    {
        if (!IsAvailable) throw new InvalidOperationException("libvlc is not available: " + UnavailableReason);
        players++;
        this.sampleRate = sampleRate > 0 ? sampleRate : AudioMixer.Device.SampleRate;
        sound = new PcmStream(this.sampleRate, 1f);
        waiting = new TimedSamples(this.sampleRate);
        formatCb = OnFormat;
        cleanupCb = (ref IntPtr _) => { };
        lockCb = OnLock;
        unlockCb = (_, _, _) => { };
        displayCb = OnDisplay;
        playCb = OnSamples;
        pauseCb = (_, pts) => waiting.Pause(pts);
        resumeCb = (_, pts) => waiting.Resume(pts);
        flushCb = (_, _) =>
        {
            waiting.Clear();
            sound.Clear();
        };
        drainCb = _ => { };
        player = new MediaPlayer(library!);
        player.SetVideoFormatCallbacks(formatCb, cleanupCb);
        player.SetVideoCallbacks(lockCb, unlockCb, displayCb);
        player.SetAudioFormat("S16N", (uint)this.sampleRate, 2);
        player.SetAudioCallbacks(playCb, pauseCb, resumeCb, flushCb, drainCb);
        onEnd = (_, _) => { ended = true; Enqueue(VideoEvent.Finished, null); };
        onError = (_, _) => Enqueue(VideoEvent.Error, "playback error");
        onPlaying = (_, _) => Enqueue(VideoEvent.Started, null);
        player.EndReached += onEnd;
        player.EncounteredError += onError;
        player.Playing += onPlaying;
        AudioMixer.AddStream(sound);
    }

    public event Action<VideoEvent, string>? OnEvent;

    /// <summary>A stream that shows no picture, or whose clock stands still while it should play, this long is an error.</summary>
    public double StallSeconds { get; set; } = 8;

    // Sound handed to the mixer this much before it is due, so a late frame never leaves it short.
    private const double SoundLead = 0.03;
    // Real time: the library decodes in real time whatever the engine's clock does.
    private long waitStart = System.Diagnostics.Stopwatch.GetTimestamp();
    private long lastTime = -1;
    private bool wantPlay;

    /// <summary>The track's sound as the mixer takes it (tests read its length).</summary>
    public PcmStream Sound => sound;

    public bool IsPlaying => player?.IsPlaying ?? false;
    public double Position => player == null ? 0 : Math.Max(0, player.Time) / 1000.0;
    public double Duration => media == null ? 0 : Math.Max(0, media.Duration) / 1000.0;
    public Texture2D Picture => picture;
    public string? Source { get; private set; }

    private int currentGeneration;

    private void Enqueue(VideoEvent kind, string? reason) => pending.Enqueue((kind, reason + "\u0000" + currentGeneration));

    public bool Open(string pathOrUrl, bool autoplay)
    {
        CloseMedia();
        if (!VideoPlayers.IsAllowedSource(pathOrUrl, out var source))
        {
            currentGeneration = ++generation;
            Enqueue(VideoEvent.Error, "refused source");
            return false;
        }
        currentGeneration = ++generation;
        Source = source;
        media = source.StartsWith("http", StringComparison.OrdinalIgnoreCase)
            ? new VlcMedia(library!, new Uri(source))
            : new VlcMedia(library!, source, FromType.FromPath);
        media.AddOption(":no-lua");
        media.AddOption(":network-caching=1000");
        media.AddOption(":http-reconnect");
        if (player == null) return false;
        player.Media = media;
        sound.ResetCount();
        waiting.Reset();
        firstFrameSeen = false;
        startedSent = false;
        ended = false;
        waitStart = System.Diagnostics.Stopwatch.GetTimestamp();
        lastTime = -1;
        wantPlay = autoplay;
        if (autoplay) player.Play();
        return true;
    }

    public void Play()
    {
        if (player == null || media == null) return;
        if (ended)
        {
            player.Stop();
            ended = false;
        }
        if (!player.IsPlaying) player.Play();
        wantPlay = true;
        waitStart = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    public void Pause()
    {
        wantPlay = false;
        if (player != null && player.IsPlaying) player.SetPause(true);
    }

    public void Stop()
    {
        if (player == null || media == null) return;
        player.Stop();
        waiting.Reset();
        sound.Clear();
        ended = false;
        wantPlay = false;
    }

    public void Seek(double seconds)
    {
        if (player == null || media == null || double.IsNaN(seconds)) return;
        player.Time = (long)(Math.Max(0, seconds) * 1000);
        waiting.Clear();
        sound.Clear();
    }

    public void Close()
    {
        CloseMedia();
        Source = null;
    }

    private void CloseMedia()
    {
        // Events of what was open before are dropped by their generation.
        currentGeneration = ++generation;
        if (player != null && media != null) player.Stop();
        media?.Dispose();
        media = null;
        waiting.Reset();
        sound.Clear();
        while (pending.TryDequeue(out _)) { }
    }

    public void Update(float deltaSeconds)
    {
        Watch(deltaSeconds);
        // Sound due before the mixer's next turn (this frame's end, give or take a frame) goes to it now.
        waiting.Release(library!.Clock + (long)((Math.Max(0, deltaSeconds) + SoundLead) * 1_000_000), sound);
        if (newFrame)
        {
            YuvPlanes? shown = null;
            lock (frameGate)
            {
                newFrame = false;
                if (readyFrame >= 0)
                {
                    // The newest frame becomes the picture as it is, no copy; the one it replaces is free again.
                    readingFrame = readyFrame;
                    readyFrame = -1;
                    shown = frames[readingFrame];
                }
            }
            if (shown != null) picture.SetPlanes(shown);
            if (firstFrameSeen && !firstFrameRaised)
            {
                firstFrameRaised = true;
                Raise(VideoEvent.FirstFrame, null);
            }
        }
        while (pending.TryDequeue(out var e))
        {
            var split = e.Item2.LastIndexOf('\u0000');
            var gen = split >= 0 ? int.Parse(e.Item2[(split + 1)..], System.Globalization.CultureInfo.InvariantCulture) : currentGeneration;
            if (gen != currentGeneration) continue;
            var reason = split > 0 ? e.Item2[..split] : null;
            if (e.Item1 == VideoEvent.Started)
            {
                if (startedSent) continue;
                startedSent = true;
                firstFrameRaised = false;
            }
            Raise(e.Item1, reason);
        }
    }

    private bool firstFrameRaised;

    // Never a frozen picture: no first frame, or a clock that stopped, for too long ends in an error.
    private void Watch(float dt)
    {
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (player == null || media == null || ended || !wantPlay) { waitStart = now; return; }
        var t = player.Time;
        if (t != lastTime && firstFrameSeen) { lastTime = t; waitStart = now; return; }
        if (System.Diagnostics.Stopwatch.GetElapsedTime(waitStart, now).TotalSeconds < StallSeconds) return;
        waitStart = now;
        wantPlay = false;
        Enqueue(VideoEvent.Error, firstFrameSeen ? "stream stalled" : "nothing to show");
    }

    private void Raise(VideoEvent kind, string? reason)
    {
        var h = OnEvent;
        if (h == null) return;
        Safe.Run(() => h(kind, reason!), "video event " + kind);
    }

    // ---- library threads ----

    private uint OnFormat(ref IntPtr opaque, IntPtr chroma, ref uint w, ref uint h, ref uint pitches, ref uint lines)
    {
        // The decoder's own planes: no colour conversion here, the renderer's shader does it.
        var fourcc = "I420"u8;
        for (var i = 0; i < 4; i++) Marshal.WriteByte(chroma, i, fourcc[i]);
        // The library offers the decoder's padded buffer size; asked for that, it would scale the picture
        // into it (slow, and stretched). The track's own size keeps it a plain copy.
        var (vw, vh) = VisibleSize((int)w, (int)h);
        w = (uint)vw;
        h = (uint)vh;
        lock (frameGate)
        {
            formatWidth = vw;
            formatHeight = vh;
            for (var i = 0; i < frames.Length; i++)
                if (frames[i] is not { } f || f.Width != vw || f.Height != vh) frames[i] = new YuvPlanes(vw, vh);
            readyFrame = -1;
            var first = frames[0]!;
            // Three planes: the counts are arrays of the library's (brightness, then the two colour planes).
            ref var pitch = ref pitches;
            ref var line = ref lines;
            pitch = (uint)first.Width;
            line = (uint)first.Height;
            Unsafe.Add(ref pitch, 1) = Unsafe.Add(ref pitch, 2) = (uint)first.ChromaWidth;
            Unsafe.Add(ref line, 1) = Unsafe.Add(ref line, 2) = (uint)first.ChromaHeight;
        }
        return 1;
    }

    private (int, int) VisibleSize(int w, int h)
    {
        try
        {
            foreach (var t in media?.Tracks ?? Array.Empty<MediaTrack>())
            {
                if (t.TrackType != TrackType.Video) continue;
                int tw = (int)t.Data.Video.Width, th = (int)t.Data.Video.Height;
                if (tw > 0 && th > 0 && tw <= w && th <= h) return (tw, th);
            }
        }
        catch (Exception ex) when (ex is VLCException or InvalidOperationException) { }
        return (w, h);
    }

    private IntPtr OnLock(IntPtr opaque, IntPtr planes)
    {
        int i;
        YuvPlanes f;
        lock (frameGate)
        {
            i = 0;
            while (i == readyFrame || i == readingFrame) i++;
            f = frames[i]!;
        }
        // Pinned arrays: their addresses hold while the library writes.
        Marshal.WriteIntPtr(planes, 0, Marshal.UnsafeAddrOfPinnedArrayElement(f.Y, 0));
        Marshal.WriteIntPtr(planes, IntPtr.Size, Marshal.UnsafeAddrOfPinnedArrayElement(f.U, 0));
        Marshal.WriteIntPtr(planes, 2 * IntPtr.Size, Marshal.UnsafeAddrOfPinnedArrayElement(f.V, 0));
        return i;
    }

    private void OnDisplay(IntPtr opaque, IntPtr pictureId)
    {
        lock (frameGate)
        {
            readyFrame = (int)pictureId;
            width = formatWidth;
            height = formatHeight;
        }
        newFrame = true;
        firstFrameSeen = true;
    }

    private void OnSamples(IntPtr data, IntPtr samples, uint count, long pts) => waiting.Add((short*)samples, (int)count, pts);

    public void Dispose()
    {
        CloseMedia();
        AudioMixer.RemoveStream(sound);
        var had = player != null;
        if (player != null)
        {
            player.EndReached -= onEnd;
            player.EncounteredError -= onError;
            player.Playing -= onPlaying;
        }
        player?.Dispose();
        player = null;
        // The library holds its plugins (about 40 MB resident): let go with the last player.
        if (had && --players == 0)
        {
            library?.Dispose();
            library = null;
        }
        // The frame's GPU copy is the only one: freed with the player.
        picture.Release();
    }
}
