using System.Numerics;

namespace BrimLark.Engine;

public enum RigidbodyType2D { Dynamic, Kinematic, Static }
public enum ForceMode2D { Force, Impulse }

/// <summary>
/// Moves its object on the fixed step. Dynamic bodies take gravity, forces and drag; kinematic bodies
/// move only by their velocities and MovePosition/MoveRotation; static bodies do not move.
/// Bodies do not collide with each other. Angular values are degrees.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private Vector2 force;
    private float torque;
    private Vector2? movePosition;
    private float? moveRotation;
    private float inertia = -1f;
    private float mass = 1f;

    public RigidbodyType2D BodyType { get; set; } = RigidbodyType2D.Dynamic;
    public Vector2 Velocity { get; set; }
    /// <summary>Degrees per second, counter-clockwise positive.</summary>
    public float AngularVelocity { get; set; }
    /// <summary>Linear damping: velocity shrinks by 1 / (1 + dt * drag) each step.</summary>
    public float Drag { get; set; }
    public float AngularDrag { get; set; } = 0.05f;
    public float GravityScale { get; set; } = 1f;
    public bool FreezeRotation { get; set; }
    public bool Simulated { get; set; } = true;

    public float Mass
    {
        get => mass;
        set => mass = Math.Max(1e-4f, value);
    }

    /// <summary>Rotational inertia; by default from an attached circle (m r² / 2), else the mass.</summary>
    public float Inertia
    {
        get
        {
            if (inertia > 0) return inertia;
            var circle = GetComponent<CircleCollider2D>();
            if (circle is not null && circle.WorldRadius > 0) return Math.Max(1e-4f, 0.5f * mass * circle.WorldRadius * circle.WorldRadius);
            return mass;
        }
        set => inertia = value;
    }

    public bool IsKinematic => BodyType == RigidbodyType2D.Kinematic;

    public Vector2 Position
    {
        get { var p = Transform.Position; return new Vector2(p.X, p.Y); }
        set { var z = Transform.Position.Z; Transform.Position = new Vector3(value, z); }
    }

    public float Rotation
    {
        get => Transform.EulerZ;
        set => Transform.EulerZ = value;
    }

    public void AddForce(Vector2 f, ForceMode2D mode = ForceMode2D.Force)
    {
        if (BodyType != RigidbodyType2D.Dynamic) return;
        if (mode == ForceMode2D.Impulse) Velocity += f / mass;
        else force += f;
    }

    /// <summary>Torque in degree units: an impulse of I changes the angular velocity by I / inertia degrees per second.</summary>
    public void AddTorque(float t, ForceMode2D mode = ForceMode2D.Force)
    {
        if (BodyType != RigidbodyType2D.Dynamic || FreezeRotation) return;
        if (mode == ForceMode2D.Impulse) AngularVelocity += t / Inertia;
        else torque += t;
    }

    /// <summary>Moves to the position at the next fixed step (kinematic and dynamic bodies).</summary>
    public void MovePosition(Vector2 p) { if (BodyType != RigidbodyType2D.Static) movePosition = p; }
    public void MoveRotation(float degrees) { if (BodyType != RigidbodyType2D.Static) moveRotation = degrees; }

    public void Sleep() { Velocity = Vector2.Zero; AngularVelocity = 0; }

    protected internal override void FixedUpdate() => Step(Time.FixedDeltaTime);

    /// <summary>One integration step of <paramref name="dt"/> seconds.</summary>
    internal void Step(float dt)
    {
        if (!Simulated || BodyType == RigidbodyType2D.Static || dt <= 0) { force = Vector2.Zero; torque = 0; return; }
        if (BodyType == RigidbodyType2D.Dynamic)
        {
            Velocity += (Physics2D.Gravity * GravityScale + force / mass) * dt;
            Velocity *= 1f / (1f + dt * Drag);
            if (!FreezeRotation)
            {
                AngularVelocity += torque / Inertia * dt;
                AngularVelocity *= 1f / (1f + dt * AngularDrag);
            }
        }
        force = Vector2.Zero;
        torque = 0;
        if (FreezeRotation) AngularVelocity = 0;

        if (movePosition is Vector2 mp) { Position = mp; movePosition = null; }
        else if (Velocity != Vector2.Zero) Position += Velocity * dt;

        if (moveRotation is float mr) { if (!FreezeRotation || IsKinematic) Rotation = mr; moveRotation = null; }
        else if (AngularVelocity != 0) Rotation += AngularVelocity * dt;
    }
}
