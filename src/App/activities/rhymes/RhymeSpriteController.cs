using System.Collections;
using System.Numerics;
using BrimLark.Engine;

namespace BrimLark;

/// <summary>
/// A frame-animated rhyme character: idle frames with a gentle breathing scale until it is tapped,
/// then its tap clip (with its repeats), then idle again. The breathing runs only while idle.
/// </summary>
public class RhymeSpriteController : Component
{
    public const float BreathSeconds = 0.75f;
    public const float MaxBreathDelay = 0.5f;

    public SpriteAnimator idle;
    public SpriteAnimator onClick;
    /// <summary>Seconds before the first frame.</summary>
    public float Anim_delay;
    public Vector3 scaleVal = new(1f, 1.01f, 1f);
    public SpriteRenderer renderer;
    public SpriteAnimator currentAnimator;
    public Sequence seq;
    public Vector3 maxScale;
    public Vector3 currentScale;

    private Routine frames;

    /// <summary>The clip now playing; with none set, idle (restarted). Setting a different clip restarts it.</summary>
    public SpriteAnimator CurrentAnimator
    {
        get
        {
            if (currentAnimator == null)
            {
                currentAnimator = idle;
                currentAnimator?.Reset();
            }
            return currentAnimator;
        }
        set
        {
            if (value == currentAnimator) return;
            currentAnimator = value;
            if (seq != null)
            {
                if (currentAnimator == idle) seq.Play();
                else seq.Pause();
            }
            currentAnimator?.Reset();
        }
    }

    protected override void Awake()
    {
        currentScale = Transform.LocalScale;
        maxScale = currentScale * scaleVal;
    }

    protected override void OnEnable()
    {
        renderer = GetComponent<SpriteRenderer>();
        // An idle clip that ended would freeze the character.
        if (idle != null && !idle.loop)
        {
            Log.Warning(GameObject.Name + ": idle clip made to loop");
            idle.loop = true;
        }
        seq = Tweens.Sequence()
            .Append(Transform.ScaleTo(maxScale, BreathSeconds))
            .Append(Transform.ScaleTo(currentScale, BreathSeconds))
            .SetLoops(-1)
            .SetDelay(Rand.Range(0f, MaxBreathDelay))
            .SetTarget(Transform);
        if (CurrentAnimator != idle) seq.Pause();
        frames = StartRoutine(FrameRoutine());
    }

    protected override void OnDisable()
    {
        seq?.Kill();
        seq = null;
        if (frames != null) StopRoutine(frames);
        frames = null;
    }

    private IEnumerator FrameRoutine()
    {
        if (Anim_delay > 0) yield return new WaitForSeconds(Anim_delay);
        while (true)
        {
            var sprite = CurrentAnimator?.GetSprite();
            if (sprite == null) CurrentAnimator = idle;
            else if (renderer != null) renderer.Sprite = sprite;
            yield return new WaitForSeconds(CurrentAnimator?.FrameSeconds ?? 1f / SpriteAnimator.DefaultFps);
        }
    }

    /// <summary>A tap or a held finger: the tap clip, unless it is already playing.</summary>
    public void OnPointerClick()
    {
        if (onClick != null && !onClick.IsEmpty) CurrentAnimator = onClick;
    }
}
