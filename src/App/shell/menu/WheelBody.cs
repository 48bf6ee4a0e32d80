using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>
/// The wheel's body: static while a finger holds it or another scene is up; dynamic, it coasts on
/// the turn the last drag gave it and slows with angular drag until it stands.
/// </summary>
public class WheelBody : Component
{
    public RigidbodyType2D BodyType = RigidbodyType2D.Static;
    /// <summary>Degrees per second, counter-clockwise positive.</summary>
    public float AngularVelocity;
    /// <summary>Fraction of the speed lost per second (exponential).</summary>
    public float AngularDrag = 1.6f;
    /// <summary>Below this the wheel stops.</summary>
    public float SleepSpeed = 4f;
    public float MaxSpeed = 540f;
    public Transform Body;

    private float lastAngle;
    private double lastTime;
    private bool tracking;

    public bool IsMoving => BodyType == RigidbodyType2D.Dynamic && AngularVelocity != 0f;

    /// <summary>Forgets the drag's speed (a new drag begins).</summary>
    public void BeginTracking()
    {
        AngularVelocity = 0f;
        tracking = Body != null;
        if (!tracking) return;
        lastAngle = Body.EulerZ;
        lastTime = Time.TimeSinceStart;
    }

    /// <summary>Measures the turn per second each frame of a drag, smoothed.</summary>
    public void Track()
    {
        if (!tracking || Body == null) return;
        var now = Time.TimeSinceStart;
        var dt = (float)(now - lastTime);
        if (dt <= 0f) return;
        var angle = Body.EulerZ;
        var speed = TransformTweens.DeltaAngle(lastAngle, angle) / dt;
        AngularVelocity = Math.Clamp(AngularVelocity * 0.5f + speed * 0.5f, -MaxSpeed, MaxSpeed);
        lastAngle = angle;
        lastTime = now;
    }

    public void EndTracking() => tracking = false;

    protected override void Update()
    {
        if (tracking) Track();
        if (BodyType != RigidbodyType2D.Dynamic || Body == null || AngularVelocity == 0f) return;
        var dt = Time.DeltaTime;
        Body.EulerZ += AngularVelocity * dt;
        AngularVelocity *= MathF.Exp(-AngularDrag * dt);
        if (MathF.Abs(AngularVelocity) < SleepSpeed) AngularVelocity = 0f;
    }
}

/// <summary>The wheel's touch area: every press re-arms taps, and drags turn the wheel.</summary>
public class FerrisWheelTouchArea : Component, IPointerDownPreviewHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public FerrisWheelController Controller;

    public void OnPointerDownPreview(PointerEventData e) => Controller?.OnPointerDownWheel(e);
    public void OnBeginDrag(PointerEventData e) => Controller?.OnBeginDrag(e);
    public void OnDrag(PointerEventData e) => Controller?.OnDrag(e);
    public void OnEndDrag(PointerEventData e) => Controller?.OnDragEnd(e);
}

/// <summary>The wheel's legs: they stand upright under the hub wherever the intro moves it.</summary>
public class WheelStand : Component
{
    public RectTransform Wheel;
    public Vector2 Offset;

    protected override void LateUpdate()
    {
        if (Wheel == null || Transform is not RectTransform rt) return;
        rt.AnchoredPosition = Wheel.AnchoredPosition + Offset * Wheel.LocalScale.X;
        rt.LocalScale = Wheel.LocalScale;
    }
}
