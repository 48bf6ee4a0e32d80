/*
 * Represents a 2D axis-aligned box by its centre and size, and computes the corners from them on
 * each read. Code that works in corners, such as growing the box or wrapping a transformed
 * rectangle, builds a new minimum and maximum and converts back through FromMinMax. For example,
 * corners (0, 0) and (4, 2) become centre (2, 1) and size (4, 2).
 */
using System.Numerics;

namespace BrimLark.Engine;

/// <summary>An axis-aligned box in world units (2D; z ignored).</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector2 Center;
    public Vector2 Size;

    public Bounds(Vector2 center, Vector2 size) { Center = center; Size = size; }

    public static Bounds FromMinMax(Vector2 min, Vector2 max) => new((min + max) / 2f, max - min);

    public Vector2 Extents => Size / 2f;
    public Vector2 Min => Center - Size / 2f;
    public Vector2 Max => Center + Size / 2f;

    public bool Contains(Vector2 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y;

    /// <summary>
    /// Comparisons are inclusive, so boxes that merely share an edge or a corner count as
    /// intersecting.
    /// </summary>
    public bool Intersects(Bounds o) => Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y;

    /// <summary>
    /// Grows from the current box, and a default Bounds is a zero-size box at the origin, which
    /// would stay included. Seed the box with a first point before adding others.
    /// </summary>
    public void Encapsulate(Vector2 p)
    {
        var min = Vector2.Min(Min, p);
        var max = Vector2.Max(Max, p);
        this = FromMinMax(min, max);
    }

    public void Encapsulate(Bounds b)
    {
        var min = Vector2.Min(Min, b.Min);
        var max = Vector2.Max(Max, b.Max);
        this = FromMinMax(min, max);
    }

    /// <summary>The box around the given local rectangle's corners after <paramref name="m"/>.</summary>
    public static Bounds Transformed(Vector2 localMin, Vector2 localMax, Matrix3x2 m)
    {
        // All four corners are needed because a rotation can make any of them the extreme one: a
        // unit square turned 45 degrees needs a box about 1.41 wide.
        var a = Vector2.Transform(localMin, m);
        var b = Vector2.Transform(new Vector2(localMax.X, localMin.Y), m);
        var c = Vector2.Transform(localMax, m);
        var d = Vector2.Transform(new Vector2(localMin.X, localMax.Y), m);
        return FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    public bool Equals(Bounds o) => Center == o.Center && Size == o.Size;
    public override bool Equals(object obj) => obj is Bounds b && Equals(b);
    public override int GetHashCode() => HashCode.Combine(Center, Size);
    public override string ToString() => $"Bounds(center {Center}, size {Size})";
}
