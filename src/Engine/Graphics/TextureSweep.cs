namespace BrimLark.Engine;

/// <summary>
/// When GPU copies of textures are freed. After a scene change, or an unload of unused assets, what
/// the next <see cref="Frames"/> frames draw counts as in use; then every other texture whose pixels
/// can come back (kept on the CPU, or made again: decoded from their file, a font atlas drawn again) has its GPU copy freed, and
/// is uploaded again if it is drawn later. A texture whose only copy is on the GPU is freed by its
/// owner (<see cref="Texture2D.Release"/>), or by the backend once it is collected.
/// </summary>
public sealed class TextureSweep
{
    /// <summary>About two seconds at 60 fps: a scene's fade-in and first pictures.</summary>
    public const int DefaultFrames = 120;

    // Textures given a GPU copy, weakly: the sweep never keeps a texture alive.
    private static readonly List<WeakReference<Texture2D>> uploaded = new();
    private static readonly object gate = new();

    private readonly HashSet<Texture2D> drawn = new();
    private Scene scene;
    private int unloads;
    private int left = -1;

    public TextureSweep(int frames = DefaultFrames) => Frames = Math.Max(1, frames);

    public int Frames { get; }

    /// <summary>A sweep is counting frames (a scene changed or assets were unloaded, and it has not run yet).</summary>
    public bool Pending => left >= 0;

    internal static void Uploaded(Texture2D texture)
    {
        lock (gate) uploaded.Add(new WeakReference<Texture2D>(texture));
    }

    /// <summary>
    /// Called once per frame with what the frame draws; true when it freed GPU copies this frame
    /// (the backend then frees them before the next frame draws).
    /// </summary>
    public bool Track(DrawCommandList frame)
    {
        if (SceneManager.ActiveScene != scene || Resources.UnloadCount != unloads)
        {
            scene = SceneManager.ActiveScene;
            unloads = Resources.UnloadCount;
            drawn.Clear();
            left = Frames;
        }
        if (left < 0) return false;
        foreach (ref readonly var c in frame.Commands)
            if (c.Texture != null) drawn.Add(c.Texture);
        if (--left > 0) return false;
        left = -1;
        var freed = ReleaseExcept(drawn);
        drawn.Clear();
        return freed > 0;
    }

    /// <summary>Frees the GPU copy of every uploaded texture not in <paramref name="keep"/> that can come back; the count freed.</summary>
    public static int ReleaseExcept(IReadOnlySet<Texture2D> keep)
    {
        var live = new List<Texture2D>();
        lock (gate)
        {
            uploaded.RemoveAll(w => !w.TryGetTarget(out var t) || t.NativeHandle == null);
            foreach (var w in uploaded)
                if (w.TryGetTarget(out var t)) live.Add(t);
        }
        var freed = 0;
        foreach (var t in live)
            if (!keep.Contains(t) && t.ReleaseGpuCopy()) freed++;
        if (freed > 0)
            lock (gate) uploaded.RemoveAll(w => !w.TryGetTarget(out var t) || t.NativeHandle == null);
        return freed;
    }
}
