using System.Numerics;
using BrimLark.Engine;

namespace BrimLark;

/// <summary>
/// A frame clip of a rhyme character: its sprites, the sound played when it starts, whether it
/// loops, and how many extra times one play repeats. The repeat count is per play: every restart
/// (<see cref="Reset"/>) plays the clip that many extra times again.
/// </summary>
public sealed class SpriteAnimator
{
    public const float DefaultFps = 10f;

    public Sprite[] sprites = Array.Empty<Sprite>();
    public AudioClip clip;
    public bool loop;
    /// <summary>Extra plays after the first, for every play.</summary>
    public int RepeateAnimationCount;
    public float fps = DefaultFps;
    /// <summary>−1 until the clip's first frame was taken.</summary>
    public int currentIndex = -1;

    private int repeatsLeft;

    /// <summary>Seconds per frame; a clip with no usable rate runs at the default one.</summary>
    public float FrameSeconds => fps > 0 && float.IsFinite(fps) ? 1f / fps : 1f / DefaultFps;

    public bool IsEmpty => sprites == null || sprites.Length == 0;

    /// <summary>The next frame, or null once a clip that does not loop has played out (or has no frames).</summary>
    public Sprite GetSprite()
    {
        if (IsEmpty) return null;
        if (currentIndex == -1)
        {
            repeatsLeft = Math.Max(0, RepeateAnimationCount);
            if (clip != null) AudioSource.PlayClipAtPoint(clip, Vector3.Zero);
        }
        currentIndex++;
        if (currentIndex >= sprites.Length)
        {
            if (repeatsLeft > 0)
            {
                repeatsLeft--;
                currentIndex = 0;
            }
            else if (loop) currentIndex = 0;
            else
            {
                currentIndex = sprites.Length;
                return null;
            }
        }
        return sprites[currentIndex];
    }

    public void Reset() => currentIndex = -1;
}
