using System.Numerics;
using BrimLark.Engine;

namespace BrimLark;

/// <summary>
/// Taps on animator-driven characters: the animator of the collider's object (or, when it has
/// none, of its parent) gets the trigger "Action" a moment later.
/// </summary>
public class AnimatorInputController : Component
{
    public const string ActionTrigger = "Action";
    public const float ActionDelay = 0.1f;

    public Animator anim;
    public Camera MainCamera;

    protected override void OnEnable() => HardwareInputManager.OnClick += OnClick;
    protected override void OnDisable() => HardwareInputManager.OnClick -= OnClick;

    public void OnClick(Vector2 position)
    {
        var cam = MainCamera ?? Camera.Main;
        if (cam == null) return;
        var world = cam.ScreenToWorldPoint(position);
        var hits = RhymeLayer.CollidersAt(new Vector2(world.X, world.Y));
        if (hits.Length == 0) return;
        // The last of the topmost-first list: the bottom-most character at that point.
        var collider = hits[^1];
        anim = collider.GetComponent<Animator>() ?? collider.Transform.Parent?.GameObject.GetComponent<Animator>();
        if (anim == null) return;
        var target = anim;
        Invoke(ActionTrigger, () => { if (target) target.SetTrigger(ActionTrigger); }, ActionDelay);
    }
}
