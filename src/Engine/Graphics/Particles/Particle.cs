/*
 * Carries one live particle's motion, age and starting look between simulation and drawing.
 */
using System.Numerics;

namespace BrimLark.Engine;

public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public float Rotation;
    public Color StartColor;
}
