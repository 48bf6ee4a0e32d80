using System.Numerics;
using BrimLark.Engine;

namespace BrimLark;

/// <summary>A character that sets its own named trigger when its collider is pressed (the topmost one under the finger).</summary>
public class NewAnimController : Component
{
    public Animator Girl_Animator;
    public string TriggerName = "";
    public Camera MainCamera;

    protected override void Start() => Girl_Animator = GetComponent<Animator>();
    protected override void OnEnable() => HardwareInputManager.OnDown += OnPressed;
    protected override void OnDisable() => HardwareInputManager.OnDown -= OnPressed;

    private void OnPressed(Vector2 screen)
    {
        var hit = RhymeLayer.TopmostAt(MainCamera, screen);
        if (hit == null || (hit.GameObject != GameObject && !hit.Transform.IsChildOf(Transform))) return;
        if (Girl_Animator != null && !string.IsNullOrEmpty(TriggerName)) Girl_Animator.SetTrigger(TriggerName);
    }
}
