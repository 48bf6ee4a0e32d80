using System.Globalization;

namespace BrimLark.Engine.Media;

/// <summary>
/// A player without a decoder: its clock runs on the frames it is given, each second shows a colour
/// of its own, and every call is recorded. Durations and failures are scripted per address. It
/// stands in for the decoder in tests and wherever no decoder is installed.
/// </summary>
public sealed class ScriptedVideoPlayer : IVideoPlayer
{
    public static readonly Color32[] Palette =
    {
        new(230, 57, 70, 255), new(244, 162, 97, 255), new(233, 196, 106, 255), new(42, 157, 143, 255),
        new(38, 70, 83, 255), new(131, 56, 236, 255), new(58, 134, 255, 255), new(255, 0, 110, 255),
    };

    private readonly Queue<(VideoEvent Kind, string Reason)> pending = new();
    private bool playing;
    private bool opened;
    private bool firstFrameSent;
    private bool finished;
    private int shownSecond = -1;

    public event Action<VideoEvent, string> OnEvent;

    /// <summary>Every call, in order: "open &lt;source&gt;", "play", "pause", "stop", "seek 1.5", "close".</summary>
    public List<string> Calls { get; } = new();
    /// <summary>Duration of a source that has no entry in <see cref="Durations"/>.</summary>
    public double DefaultDuration { get; set; } = 10;
    public Dictionary<string, double> Durations { get; } = new(StringComparer.Ordinal);
    /// <summary>Sources that fail to open (an error event instead of a first frame).</summary>
    public HashSet<string> Failing { get; } = new(StringComparer.Ordinal);

    public bool IsPlaying => playing;
    public double Position { get; private set; }
    public double Duration { get; private set; }
    public Texture2D Picture { get; } = new(64, 36, "ScriptedVideo");
    public string Source { get; private set; }

    public bool Open(string pathOrUrl, bool autoplay)
    {
        Calls.Add("open " + pathOrUrl);
        CloseQuietly();
        if (!VideoPlayers.IsAllowedSource(pathOrUrl, out var source))
        {
            pending.Enqueue((VideoEvent.Error, "refused source"));
            return false;
        }
        Source = source;
        opened = true;
        if (Failing.Contains(pathOrUrl) || Failing.Contains(source))
        {
            pending.Enqueue((VideoEvent.Error, "cannot open " + source));
            return true;
        }
        Duration = Durations.TryGetValue(pathOrUrl, out var d) || Durations.TryGetValue(source, out d) ? d : DefaultDuration;
        if (autoplay) StartPlaying();
        return true;
    }

    public void Play()
    {
        Calls.Add("play");
        if (opened && Duration > 0 && !finished) StartPlaying();
    }

    private void StartPlaying()
    {
        if (playing) return;
        playing = true;
        if (!firstFrameSent)
        {
            pending.Enqueue((VideoEvent.Started, null));
            pending.Enqueue((VideoEvent.FirstFrame, null));
            firstFrameSent = true;
        }
    }

    public void Pause()
    {
        Calls.Add("pause");
        playing = false;
    }

    public void Stop()
    {
        Calls.Add("stop");
        playing = false;
        Position = 0;
        finished = false;
    }

    public void Seek(double seconds)
    {
        Calls.Add("seek " + seconds.ToString("0.###", CultureInfo.InvariantCulture));
        if (!opened) return;
        Position = Math.Clamp(seconds, 0, Duration);
        finished = false;
    }

    public void Close()
    {
        Calls.Add("close");
        CloseQuietly();
    }

    private void CloseQuietly()
    {
        pending.Clear();
        playing = opened = firstFrameSent = finished = false;
        Position = Duration = 0;
        Source = null;
    }

    /// <summary>Moves the clock as if the media had played on to <paramref name="seconds"/> (test helper).</summary>
    public void ScriptPosition(double seconds) => Position = Math.Clamp(seconds, 0, Duration);

    public void Update(float deltaSeconds)
    {
        if (playing)
        {
            Position = Math.Min(Duration, Position + deltaSeconds);
            if (Position >= Duration && !finished)
            {
                finished = true;
                playing = false;
                pending.Enqueue((VideoEvent.Finished, null));
            }
        }
        var second = opened ? (int)Position : -1;
        if (second != shownSecond)
        {
            shownSecond = second;
            Picture.Fill(second < 0 ? new Color32(0, 0, 0, 255) : Palette[second % Palette.Length]);
            Picture.Apply();
        }
        while (pending.Count > 0)
        {
            var (kind, reason) = pending.Dequeue();
            var handler = OnEvent;
            if (handler == null) continue;
            Safe.Run(() => handler(kind, reason), "video event " + kind);
        }
    }

    public void Dispose() => CloseQuietly();
}
