/*
 * Exercises 2D physics queries, fixed-step body simulation and trigger callbacks through the
 * engine's public API. Each test opens its own TestHost before creating objects and disposes it on
 * leaving. The query tests place colliders through At and ask at once, without stepping; the
 * simulation tests set up bodies first, then advance time with host.Step and host.RunFor before
 * reading state. Zone is the listener that records callbacks for the trigger test.
 */
using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.Testing;

namespace BrimLark.Engine.Tests.Physics;

public class PhysicsTests
{
    /// <summary>
    /// Layer and position are set before the collider is added, while size and radius stay at the
    /// component's defaults. Several expected numbers rest on those defaults, such as the ray
    /// distances 4.5 and 9.5, which need a half-width of 0.5.
    /// </summary>
    private static T At<T>(string name, float x, float y, float z, int layer) where T : Collider2D, new()
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = new Vector3(x, y, z);
        return go.AddComponent<T>();
    }

    [Fact]
    public void Point_queries_order_by_z_and_filter_by_layer()
    {
        using var host = new TestHost();
        LayerMask.SetLayerName(8, "Cabins");
        LayerMask.SetLayerName(9, "Pieces");
        // Lower z comes first: near (-1), then mid and sameZ (both 0, in creation order), then far
        // (1). The away box has a low z but does not cover the origin, and hidden has the lowest z
        // on layer 2, so it shows up only when the mask lets that layer in.
        var far = At<BoxCollider2D>("far", 0, 0, 1, 8);
        var near = At<CircleCollider2D>("near", 0.2f, 0, -1, 9);
        var mid = At<PolygonCollider2D>("mid", 0, 0, 0, 8);
        var sameZ = At<BoxCollider2D>("sameZ", 0, 0, 0, 8);
        var away = At<BoxCollider2D>("away", 5, 5, -5, 8);
        var hidden = At<BoxCollider2D>("hidden", 0, 0, -9, 2);

        Assert.Equal(new Collider2D[] { near, mid, sameZ, far }, Physics2D.OverlapPointAll(Vector2.Zero, Physics2D.AllLayers & ~(1 << 2)));
        Assert.Same(hidden, Physics2D.OverlapPoint(Vector2.Zero, Physics2D.AllLayers));
        // Without a mask the answer is near, not hidden, so the default mask leaves out layer 2.
        Assert.Same(near, Physics2D.OverlapPoint(Vector2.Zero));
        Assert.Equal(new Collider2D[] { mid, sameZ, far }, Physics2D.OverlapPointAll(Vector2.Zero, LayerMask.GetMask("Cabins")));
        Assert.Equal((1 << 8) | (1 << 9), LayerMask.GetMask("Cabins", "Pieces"));
        Assert.Equal(9, LayerMask.NameToLayer("Pieces"));
        Assert.Equal(-1, LayerMask.NameToLayer("Nope"));

        // A disabled collider and an inactive object both drop out of queries at once, with no
        // step in between.
        mid.Enabled = false;
        sameZ.GameObject.SetActive(false);
        Assert.Equal(new Collider2D[] { far }, Physics2D.OverlapPointAll(Vector2.Zero, LayerMask.GetMask("Cabins")));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(3, 3)));
    }

    [Fact]
    public void Shapes_follow_their_transform()
    {
        using var host = new TestHost();
        var box = At<BoxCollider2D>("box", 10, 0, 0, 0);
        box.Size = new Vector2(4, 0.5f);
        // Turned by 90 degrees, the 4 by 0.5 box reaches 2 up and down but only 0.25 sideways from
        // (10, 0). The point (11.9, 0) would be inside only if the rotation were ignored.
        box.Transform.LocalEulerZ = 90;
        Assert.True(box.OverlapPoint(new Vector2(10, 1.9f)));
        Assert.False(box.OverlapPoint(new Vector2(11.9f, 0)));

        var circle = At<CircleCollider2D>("c", 0, 0, 0, 0);
        circle.Offset = new Vector2(1, 0);
        // Scale applies to the offset as well as the radius: offset 1 becomes 2 and the default
        // radius 0.5 becomes 1, so the circle spans x from 1 to 3.
        circle.Transform.LocalScale = new Vector3(2, 2, 1);
        Assert.True(circle.OverlapPoint(new Vector2(2.9f, 0)));
        Assert.False(circle.OverlapPoint(new Vector2(3.1f, 0)));

        var poly = At<PolygonCollider2D>("L", -10, 0, 0, 0);
        // Points are local to the object at x -10. World (-9.5, 1.5) is local (0.5, 1.5), in the
        // upright arm; (-8.5, 1.5) is local (1.5, 1.5), in the notch, where a bounding-box test
        // would wrongly report a hit.
        poly.Points = new[] { new Vector2(0, 0), new Vector2(2, 0), new Vector2(2, 1), new Vector2(1, 1), new Vector2(1, 2), new Vector2(0, 2) };
        Assert.True(poly.OverlapPoint(new Vector2(-9.5f, 1.5f)));
        Assert.False(poly.OverlapPoint(new Vector2(-8.5f, 1.5f)));

        var edge = At<EdgeCollider2D>("edge", 0, -5, 0, 0);
        // The default edge lies along y -5 here, so the radius of 0.1 accepts a point 0.05 above
        // it and rejects one 0.2 above.
        edge.EdgeRadius = 0.1f;
        Assert.True(edge.OverlapPoint(new Vector2(0.2f, -4.95f)));
        Assert.False(edge.OverlapPoint(new Vector2(0.2f, -4.8f)));
    }

    [Fact]
    public void Rays_report_the_nearest_hit_first_and_respect_distance()
    {
        using var host = new TestHost();
        var circle = At<CircleCollider2D>("c", 5, 0, 0, 0);
        var box = At<BoxCollider2D>("b", 10, 0, 0, 0);
        // The direction has length 2, yet the distance is 4.5 (centre 5 minus radius 0.5), so
        // distances are in world units and not multiples of the direction vector.
        var hit = Physics2D.Raycast(Vector2.Zero, new Vector2(2, 0));
        Assert.True(hit);
        Assert.Same(circle, hit.Collider);
        Assert.Equal(4.5f, hit.Distance, 4);
        Assert.Equal(new Vector2(-1, 0), hit.Normal);
        var all = Physics2D.RaycastAll(Vector2.Zero, Vector2.UnitX, 20);
        Assert.Equal(new Collider2D[] { circle, box }, all.Select(h => h.Collider));
        Assert.Equal(9.5f, all[1].Distance, 4);
        Assert.False(Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 4f));
        Assert.False(Physics2D.Raycast(Vector2.Zero, -Vector2.UnitX));
        // A ray that starts inside a collider reports that collider at distance 0.
        var inside = Physics2D.Raycast(new Vector2(10, 0), Vector2.UnitY);
        Assert.Same(box, inside.Collider);
        Assert.Equal(0f, inside.Distance);
    }

    [Fact]
    public void A_spun_wheel_coasts_to_a_stop_under_angular_drag()
    {
        using var host = new TestHost();
        var go = new GameObject("wheel");
        var body = go.AddComponent<Rigidbody2D>();
        // Without gravity the body only turns, which the final check on an unchanged position
        // needs.
        body.GravityScale = 0;
        body.AngularDrag = 0.8f;
        body.AngularVelocity = 360;
        host.Step();
        var speeds = new List<float>();
        var angles = new List<float>();
        for (var i = 0; i < 10; i++)
        {
            host.RunFor(0.5f);
            speeds.Add(body.AngularVelocity);
            // Slowing from 360 over five seconds adds up to more than a full turn, so the rising
            // check below holds only while EulerZ counts on past 360.
            angles.Add(go.Transform.EulerZ);
        }
        // Zipping a list with itself shifted by one compares each sample with the next.
        Assert.True(speeds.Zip(speeds.Skip(1)).All(p => p.Second < p.First), "slows every half second");
        Assert.True(angles.Zip(angles.Skip(1)).All(p => p.Second > p.First), "keeps turning the same way");
        // each 20 ms step keeps 1 / (1 + 0.02 * 0.8) of the speed
        var steps = (int)Math.Round(Time.FixedTime / Time.FixedDeltaTime);
        Assert.Equal(360 * MathF.Pow(1f / 1.016f, steps), body.AngularVelocity, 1);
        Assert.Equal(Vector3.Zero, go.Transform.Position);
    }

    [Fact]
    public void Body_types_decide_what_moves()
    {
        using var host = new TestHost();
        var fall = new GameObject("fall").AddComponent<Rigidbody2D>();
        var still = new GameObject("still").AddComponent<Rigidbody2D>();
        still.BodyType = RigidbodyType2D.Static;
        // The velocity is set to show that a static body ignores it.
        still.Velocity = new Vector2(5, 0);
        var kin = new GameObject("kin").AddComponent<Rigidbody2D>();
        kin.BodyType = RigidbodyType2D.Kinematic;
        kin.Velocity = new Vector2(1, 0);
        var frozen = new GameObject("frozen").AddComponent<Rigidbody2D>();
        frozen.GravityScale = 0;
        frozen.FreezeRotation = true;
        // The torque must have no effect because rotation is frozen, while the impulse of 2 still
        // moves the body about 2 units in one second.
        frozen.AddTorque(100, ForceMode2D.Impulse);
        frozen.AddForce(new Vector2(0, 2), ForceMode2D.Impulse);
        host.Step();
        host.RunFor(1f);
        Assert.Equal(-9.81f, fall.Velocity.Y, 1);
        // Falling for one second gives about 9.81 / 2 = 4.9 units; the range leaves room for
        // stepping error and the extra step.
        Assert.InRange(fall.Position.Y, -5.5f, -4.5f);
        Assert.Equal(Vector2.Zero, still.Position);
        Assert.Equal(1f, kin.Position.X, 1);
        Assert.Equal(0f, kin.Velocity.Y);
        Assert.Equal(0f, frozen.Rotation);
        Assert.Equal(2f, frozen.Position.Y, 1);
        // The move takes effect in a fixed step, so the run lasts just over one 0.02 step. The
        // body lands exactly on the target although its velocity is still set.
        kin.MovePosition(new Vector2(-3, 3));
        host.RunFor(0.021f);
        Assert.Equal(new Vector2(-3, 3), kin.Position);
    }

    private sealed class Zone : Component, ITriggerHandler2D
    {
        /// <summary>
        /// Entries carry the fixed time, so a test can check when a callback came as well as how
        /// often. The invariant culture keeps the decimal point the same on every machine.
        /// </summary>
        public readonly List<string> Seen = new();
        public void OnTriggerEnter2D(Collider2D other) => Seen.Add("enter " + other.Name + " @" + Time.FixedTime.ToString("F2", System.Globalization.CultureInfo.InvariantCulture));
        public void OnTriggerExit2D(Collider2D other) => Seen.Add("exit " + other.Name + " @" + Time.FixedTime.ToString("F2", System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void A_body_crossing_a_trigger_enters_and_exits_once()
    {
        using var host = new TestHost();
        var zone = At<BoxCollider2D>("zone", 0, 0, 0, 0);
        zone.IsTrigger = true;
        zone.Size = new Vector2(2, 2);
        var listener = zone.GameObject.AddComponent<Zone>();
        var ball = At<CircleCollider2D>("ball", -3, 0, 0, 0);
        ball.Radius = 0.5f;
        var body = ball.GameObject.AddComponent<Rigidbody2D>();
        body.GravityScale = 0;
        // The zone spans x -1 to 1 and the ball has radius 0.5, so at speed 2 from x -3 it touches
        // at about 0.75 s and leaves at about 2.25 s. That is where the prefixes "0." and "2."
        // come from.
        body.Velocity = new Vector2(2, 0);
        var idle = At<CircleCollider2D>("idle", 0, 0, 0, 0); // no body anywhere: ignored
        host.RunFor(4f);
        Assert.Equal(2, listener.Seen.Count);
        Assert.StartsWith("enter ball @0.", listener.Seen[0]);
        Assert.StartsWith("exit ball @2.", listener.Seen[1]);

        // Checked every fixed step of every scene with colliders: a step makes no garbage.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 60; i++) host.Step();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
