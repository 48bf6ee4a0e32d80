using System.Collections;
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace ABC.Tracing.Quillmere;

/// <summary>
/// One stroke of a character. Its "Fill" child is the image that fills as the finger follows the
/// stroke; its "Start" child holds the collider where tracing begins; its "Numbers" child holds the
/// order markers. The body's colliders are tagged "Collider".
/// </summary>
public sealed class Path : Component
{
    public enum FillMethod { Radial = 0, Linear = 1, Point = 2 }
    public enum ShapeType { Horizontal = 0, Vertical = 1 }

    public const string FillTag = "Fill";
    public const string StartTag = "Start";
    public const string ColliderTag = "Collider";
    public const string NumberTag = "Number";
    public const string StartName = "Start";
    public const string NumbersName = "Numbers";
    public const string SelectParameter = "Select";
    public const float FillStep = 0.02f;

    public FillMethod fillMethod;
    public ShapeType type = ShapeType.Vertical;
    public float offset = 90f;
    public float completeOffset = 0.85f;
    public bool flip;
    public bool completed;
    public bool quarterRestriction = true;
    public float radialAngleOffset;

    private Routine running;

    public Image FillImage => ABC.Tracing.CommonUtil.FindChildByTag(Transform, FillTag)?.GetComponent<Image>();
    public Transform StartChild => Transform.Find(StartName);
    public Transform NumbersChild => Transform.Find(NumbersName);

    /// <summary>Runs the fill up to full in steps of 0.02.</summary>
    public void AutoFill()
    {
        StopFill();
        running = StartRoutine(AutoFillRoutine());
    }

    /// <summary>Back to untraced: numbers shown, not completed, the fill runs back to empty.</summary>
    public void Reset()
    {
        SetNumbersVisibility(true);
        completed = false;
        StopFill();
        running = StartRoutine(ReleaseRoutine());
    }

    /// <summary>Stops a running auto-fill or release.</summary>
    public void StopFill()
    {
        if (running != null) StopRoutine(running);
        running = null;
    }

    private IEnumerator AutoFillRoutine()
    {
        var image = FillImage;
        while (image != null && image.FillAmount < 1f)
        {
            image.FillAmount += FillStep;
            yield return new WaitForSeconds(0.001f);
        }
        running = null;
    }

    private IEnumerator ReleaseRoutine()
    {
        var image = FillImage;
        while (image != null && image.FillAmount > 0f)
        {
            image.FillAmount -= FillStep;
            yield return new WaitForSeconds(0.005f);
        }
        running = null;
    }

    public void SetNumbersVisibility(bool visible)
    {
        var numbers = NumbersChild;
        if (numbers != null) numbers.GameObject.SetActive(visible);
    }

    /// <summary>Markers of the stroke to trace now are lit and their start takes a press; the others are dimmed and closed.</summary>
    public void SetNumbersStatus(bool on)
    {
        if (on) EnableStartCollider(); else DisableStartCollider();
        var numbers = NumbersChild;
        if (numbers == null) return;
        foreach (var marker in ABC.Tracing.CommonUtil.FindChildrenByTag(numbers, NumberTag))
        {
            marker.GetComponent<Animator>()?.SetBool(SelectParameter, on);
            var image = marker.GetComponent<Image>();
            if (image != null) image.Color = new Color(1f, 1f, 1f, on ? 1f : 0.3f);
        }
    }

    public void EnableStartCollider() => SetStartCollider(true);
    public void DisableStartCollider() => SetStartCollider(false);

    private void SetStartCollider(bool on)
    {
        var start = StartChild;
        if (start == null) return;
        foreach (var c in start.GameObject.GetComponents<Collider2D>()) c.Enabled = on;
    }
}
