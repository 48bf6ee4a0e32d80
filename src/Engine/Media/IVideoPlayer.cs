namespace BrimLark.Engine.Media;

/// <summary>What a video player reports; raised only from <see cref="IVideoPlayer.Update"/>, so on the main thread.</summary>
public enum VideoEvent
{
    Started = 0,
    FirstFrame = 1,
    Finished = 2,
    Error = 3,
}

/// <summary>
/// One video at a time: a local file path or an http/https address. Events are queued by the player
/// and raised in order when its owner calls <see cref="Update"/> once a frame on the main thread.
/// </summary>
public interface IVideoPlayer : IDisposable
{
    /// <summary>Raised with the kind and, for <see cref="VideoEvent.Error"/>, a reason.</summary>
    event Action<VideoEvent, string> OnEvent;

    /// <summary>Opens the media; false (and an error event) when the address is refused.</summary>
    bool Open(string pathOrUrl, bool autoplay);
    void Play();
    void Pause();
    /// <summary>Stops playback and goes back to the start.</summary>
    void Stop();
    void Seek(double seconds);
    /// <summary>Closes the media; no event follows.</summary>
    void Close();

    bool IsPlaying { get; }
    /// <summary>Seconds played.</summary>
    double Position { get; }
    /// <summary>Seconds, or 0 while unknown.</summary>
    double Duration { get; }
    /// <summary>The picture; its contents change as frames arrive (same object).</summary>
    Texture2D Picture { get; }
    /// <summary>What was opened last (null when closed).</summary>
    string Source { get; }

    /// <summary>Advances the player by one frame of the main loop: uploads the newest picture and raises queued events.</summary>
    void Update(float deltaSeconds);
}

/// <summary>Where the app gets its video players: the desktop sets a decoder, tests set their own.</summary>
public static class VideoPlayers
{
    static VideoPlayers() => Runtime.OnReset(() => Factory = DefaultFactory);

    private static readonly Func<IVideoPlayer> DefaultFactory = () => Platform?.Invoke() ?? new ScriptedVideoPlayer();

    /// <summary>The platform's decoder, set once by the program at start (kept across world resets).</summary>
    public static Func<IVideoPlayer> Platform { get; set; }

    public static Func<IVideoPlayer> Factory { get; set; } = DefaultFactory;

    public static IVideoPlayer Create() => (Factory ?? DefaultFactory)();

    /// <summary>
    /// Only our own files and web addresses are played: a local absolute path (or its file:// form) and
    /// http/https. Everything else (concat:, playlists, other protocols) is refused before a decoder sees it.
    /// </summary>
    public static bool IsAllowedSource(string pathOrUrl, out string normalised)
    {
        normalised = null;
        if (string.IsNullOrWhiteSpace(pathOrUrl)) return false;
        if (pathOrUrl.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            if (!Uri.TryCreate(pathOrUrl, UriKind.Absolute, out var f) || !f.IsFile || !string.IsNullOrEmpty(f.Host)) return false;
            normalised = f.LocalPath;
            return Path.IsPathFullyQualified(normalised);
        }
        if (Path.IsPathFullyQualified(pathOrUrl) && !pathOrUrl.Contains("://", StringComparison.Ordinal))
        {
            normalised = pathOrUrl;
            return true;
        }
        if (!Uri.TryCreate(pathOrUrl, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(uri.Host)) return false;
        normalised = uri.AbsoluteUri;
        return true;
    }
}
