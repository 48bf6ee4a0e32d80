using System.Numerics;

namespace BrimLark.Engine;

/// <summary>Per-call overrides for <see cref="ParticleSystem.Emit(EmitParams, int)"/>.</summary>
public struct EmitParams
{
    public Vector2? Position;
    public Vector2? Velocity;
    public float? StartSize;
    public float? StartLifetime;
    public Color? StartColor;
}
