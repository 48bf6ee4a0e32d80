/*
 * Checks that the world matrix of a transform follows changes made to it or to its ancestors after
 * it has been read once. The main test reads a three-level chain, changes one thing, and compares
 * the new reading with a product of local matrices from Chain, which does not touch LocalToWorld.
 * The second test covers reparenting that keeps the world position.
 */
using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.Testing;

namespace BrimLark.Engine.Tests.Core;

/// <summary>World matrices are cached between placement changes; a change anywhere up the chain must show at once.</summary>
public class TransformCacheTests
{
    /// <summary>
    /// Each name needs a case in the test's switch; one without a case changes nothing and fails at
    /// the check that the matrix differs.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "grandparent position", "grandparent rotation", "parent scale", "world position", "reparent", "unparent",
    };

    private static Matrix3x2 Chain(params Transform[] rootFirst)
    {
        var m = Matrix3x2.Identity;
        // Matrix3x2 works on row vectors, so the leaf's matrix comes first and the root's last,
        // which is why the array is walked backwards.
        for (var i = rootFirst.Length - 1; i >= 0; i--) m *= rootFirst[i].LocalMatrix;
        return m;
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_placement_change_after_a_read_shows_in_the_next_read(string change)
    {
        using var host = new TestHost();
        var grand = GameObject.Create("Grand").Transform;
        var parent = GameObject.Create("Parent", grand).Transform;
        var child = GameObject.Create("Child", parent).Transform;
        var other = GameObject.Create("Other").Transform;
        grand.LocalPosition = new Vector3(100, 50, 0);
        parent.LocalPosition = new Vector3(10, 0, 0);
        child.LocalPosition = new Vector3(1, 2, 0);
        other.LocalPosition = new Vector3(-40, 7, 0);
        other.LocalEulerZ = 90;
        // This read gives the cache a value that the change must make stale; without it the test
        // would prove nothing. The child's origin is at (1 + 10 + 100, 2 + 0 + 50).
        var before = child.LocalToWorld;
        Assert.Equal(new Vector2(111, 52), child.TransformPoint(Vector2.Zero));

        switch (change)
        {
            case "grandparent position": grand.LocalPosition = new Vector3(-3, 8, 0); break;
            case "grandparent rotation": grand.LocalEulerZ = 45; break;
            case "parent scale": parent.LocalScale = new Vector3(2, 3, 1); break;
            case "world position": parent.Position = new Vector3(0, 0, 0); break;
            case "reparent": child.SetParent(other, false); break;
            case "unparent": child.SetParent(null, false); break;
        }

        // Worked out from the parent the child has now. Under other, for example, the child keeps
        // local (1, 2), which turned by 90 degrees is (-2, 1) and lands at (-42, 8).
        var expected = child.Parent is null ? child.LocalMatrix
            : child.Parent == other ? Chain(other, child) : Chain(grand, parent, child);
        Assert.NotEqual(before, child.LocalToWorld);
        Assert.Equal(expected, child.LocalToWorld);
        Assert.Equal(Vector2.Transform(Vector2.Zero, expected), child.TransformPoint(Vector2.Zero));
    }

    [Fact]
    public void Keeping_the_world_position_on_reparent_still_lands_where_it_was()
    {
        using var host = new TestHost();
        var a = GameObject.Create("A").Transform;
        var b = GameObject.Create("B").Transform;
        var child = GameObject.Create("Child", a).Transform;
        a.LocalPosition = new Vector3(30, 40, 0);
        b.LocalPosition = new Vector3(-5, 5, 0);
        b.LocalEulerZ = 30;
        child.LocalPosition = new Vector3(2, 3, 0);
        var world = child.TransformPoint(Vector2.Zero);
        child.SetParent(b, true);
        var now = child.TransformPoint(Vector2.Zero);
        Assert.Equal(world.X, now.X, 3);
        Assert.Equal(world.Y, now.Y, 3);
        // The child must now follow b: its world x goes from 32 to 42, since b's rotation does not
        // turn b's own position.
        b.LocalPosition += new Vector3(10, 0, 0);
        Assert.Equal(world.X + 10, child.TransformPoint(Vector2.Zero).X, 3);
    }
}
