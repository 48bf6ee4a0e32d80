using BrimLark;
using BrimLark.Engine;
using Path = ABC.Tracing.Quillmere.Path;

namespace ABC.Tracing;

/// <summary>
/// One character to trace (or one part of a compound character): its strokes in order, its spoken
/// name and the animator that plays its hints and its "Completed" dance. The object's name is the
/// title, a dash and a suffix.
/// </summary>
public sealed class Shape : Component
{
    public const string PathPrefix = "Path";

    public List<Path> paths = new();
    public AudioClip clip;
    public bool completed;
    public Animator animator;

    protected override void Start()
    {
        // The parts of a compound character get their hints from the game, one part at a time.
        if (GetComponentInParent<CompoundShape>() != null) return;
        ShowPathNumbers(0);
        Invoke(nameof(EnableTracingHand), EnableTracingHand, 0.2f);
    }

    public string GetTitle()
    {
        var name = GameObject?.Name ?? "";
        var dash = name.IndexOf('-');
        return dash < 0 ? name : name[..dash];
    }

    /// <summary>False for none; a stroke of another character counts as current; one of ours only when all before it are done.</summary>
    public bool IsCurrentPath(Path path)
    {
        if (path == null) return false;
        var index = paths.IndexOf(path);
        if (index < 0) return true;
        for (var i = 0; i < index; i++)
            if (!paths[i].completed) return false;
        return true;
    }

    /// <summary>The first stroke not done with every earlier one done; −1 when all are done.</summary>
    public int GetCurrentPathIndex()
    {
        for (var i = 0; i < paths.Count; i++)
            if (!paths[i].completed) return i;
        return -1;
    }

    public void ShowPathNumbers(int index)
    {
        for (var i = 0; i < paths.Count; i++)
            if (paths[i] != null && !paths[i].IsDestroyed) paths[i].SetNumbersStatus(i == index);
    }

    /// <summary>The hint of the stroke to trace now: the character's trigger, then the stroke's (its name with "Path" turned into the title).</summary>
    public void EnableTracingHand()
    {
        var i = GetCurrentPathIndex();
        if (i < 0 || animator == null) return;
        animator.SetTrigger(GetTitle());
        animator.SetTrigger(HintName(i));
    }

    public void DisableTracingHand()
    {
        var i = GetCurrentPathIndex();
        if (i < 0 || animator == null) return;
        var name = HintName(i);
        animator.SetBool(name, false);
        // The hint hides as soon as the child takes over.
        if (animator.IsInState(name)) animator.Play(TracingCharacters.IdleState);
    }

    public string HintName(int index) => paths[index].GameObject.Name.Replace(PathPrefix, GetTitle());

    public void Spell()
    {
        if (clip == null) return;
        var source = GameManager.instance?.AudioController?.GetAudioSource;
        if (source == null) return;
        source.Clip = clip;
        source.Loop = false;
        source.Play();
    }
}
