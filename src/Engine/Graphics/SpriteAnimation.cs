using System.Numerics;

namespace BrimLark.Engine;

/// <summary>A clip of sprites shown one after another at <see cref="Fps"/> frames per second.</summary>
public sealed class SpriteAnimation
{
    public SpriteAnimation(string name, IEnumerable<Sprite> frames, float fps = 12f, bool loop = true)
    {
        Name = name ?? "";
        Frames = (frames ?? Array.Empty<Sprite>()).ToArray();
        Fps = fps > 0 ? fps : 12f;
        Loop = loop;
    }

    public string Name { get; set; }
    public Sprite[] Frames { get; }
    public float Fps { get; set; }
    public bool Loop { get; set; }

    /// <summary>Seconds for one pass over the frames.</summary>
    public float Length => Frames.Length / Fps;

    /// <summary>Frame index at <paramref name="seconds"/> into the clip (wrapped when looping, held at the last frame otherwise).</summary>
    public int FrameIndexAt(float seconds)
    {
        if (Frames.Length == 0) return -1;
        var i = (int)MathF.Floor(Math.Max(0f, seconds) * Fps + 1e-4f);
        return Loop ? i % Frames.Length : Math.Min(i, Frames.Length - 1);
    }

    public Sprite FrameAt(float seconds)
    {
        var i = FrameIndexAt(seconds);
        return i < 0 ? null : Frames[i];
    }
}

/// <summary>Cuts a texture laid out as a grid of equal cells into sprites.</summary>
public static class SpriteSheet
{
    /// <summary>Cells in reading order (top row first, left to right), named "texture_index".</summary>
    public static Sprite[] Slice(Texture2D texture, int columns, int rows, Vector2? pivot = null, float pixelsPerUnit = Sprite.DefaultPixelsPerUnit)
    {
        if (columns <= 0 || rows <= 0) throw new ArgumentOutOfRangeException(nameof(columns));
        var w = texture.Width / columns;
        var h = texture.Height / rows;
        var result = new Sprite[columns * rows];
        for (var r = 0; r < rows; r++)
            for (var c = 0; c < columns; c++)
            {
                // Texture rows run bottom-up, so the top grid row sits highest.
                var rect = new PixelRect(c * w, (rows - 1 - r) * h, w, h);
                var i = r * columns + c;
                result[i] = new Sprite(texture, rect, pivot ?? new Vector2(0.5f, 0.5f), pixelsPerUnit) { Name = texture.Name + "_" + i };
            }
        return result;
    }
}

/// <summary>Plays one <see cref="SpriteAnimation"/> on the object's <see cref="SpriteRenderer"/>.</summary>
public sealed class SpriteAnimationPlayer : Component
{
    private float time;
    private bool playing;

    public SpriteAnimation Clip { get; set; }
    public SpriteRenderer Target { get; set; }
    public bool PlayOnEnable { get; set; } = true;
    public float Speed { get; set; } = 1f;
    public bool IsPlaying => playing;
    public float Time => time;

    /// <summary>A non-looping clip reached its end.</summary>
    public event Action<SpriteAnimation> Finished;
    /// <summary>A looping clip wrapped around.</summary>
    public event Action<SpriteAnimation> Looped;

    public void Play(SpriteAnimation clip = null)
    {
        if (clip is not null) Clip = clip;
        time = 0;
        playing = Clip is not null;
        ShowFrame();
    }

    public void Stop() => playing = false;

    protected internal override void OnEnable()
    {
        if (PlayOnEnable && Clip is not null) Play();
    }

    protected internal override void Update() => Advance(BrimLark.Engine.Time.DeltaTime);

    internal void Advance(float dt)
    {
        if (!playing || Clip is null) return;
        var length = Clip.Length;
        var before = time;
        time += dt * Speed;
        if (Clip.Loop)
        {
            if (length > 0 && time >= length)
            {
                time %= length;
                ShowFrame();
                Looped?.Invoke(Clip);
                return;
            }
        }
        else if (time >= length && before < length)
        {
            time = length;
            playing = false;
            ShowFrame();
            Finished?.Invoke(Clip);
            return;
        }
        ShowFrame();
    }

    private void ShowFrame()
    {
        var r = Target ?? GetComponent<SpriteRenderer>();
        var s = Clip?.FrameAt(time);
        if (r is not null && s is not null) r.Sprite = s;
    }
}
