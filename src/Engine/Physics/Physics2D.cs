using System.Numerics;

namespace BrimLark.Engine;

/// <summary>A ray query's answer; false-y (no collider) when nothing was hit.</summary>
public readonly struct RaycastHit2D
{
    public RaycastHit2D(Collider2D collider, Vector2 point, Vector2 normal, float distance, float fraction)
    {
        Collider = collider; Point = point; Normal = normal; Distance = distance; Fraction = fraction;
    }

    public Collider2D Collider { get; }
    public Vector2 Point { get; }
    public Vector2 Normal { get; }
    public float Distance { get; }
    /// <summary>Distance over the query's length (0 when the length was unbounded).</summary>
    public float Fraction { get; }
    public Transform Transform => Collider?.Transform;
    public Rigidbody2D Rigidbody => Collider?.AttachedRigidbody;

    public static implicit operator bool(RaycastHit2D h) => h.Collider is not null;
}

/// <summary>
/// Queries against the enabled 2D colliders. Results of the "All" queries are ordered by the
/// collider object's world z, smallest (nearest the camera) first; equal z keeps the order the
/// colliders were enabled in. Single-result point queries return the first of that order.
/// Triggers are included in queries, as are colliders without a body.
/// </summary>
public static class Physics2D
{
    /// <summary>Every layer except "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);
    public const int AllLayers = ~0;

    private static readonly List<Collider2D> colliders = new();
    private static int serial;

    static Physics2D() => WorldState.EnsureRegistered();

    public static Vector2 Gravity { get; set; } = new(0, -9.81f);

    /// <summary>Include trigger colliders in queries.</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    /// <summary>A ray starting inside a shape hits it at distance 0.</summary>
    public static bool QueriesStartInColliders { get; set; } = true;

    public static IReadOnlyList<Collider2D> Colliders => colliders;

    internal static void Register(Collider2D c)
    {
        if (colliders.Contains(c)) return;
        c.enableSerial = ++serial;
        colliders.Add(c);
        TriggerTracker.EnsureHooked();
    }

    internal static void Unregister(Collider2D c) => colliders.Remove(c);

    internal static void ResetRegistry()
    {
        colliders.Clear();
        TriggerTracker.Reset();
        serial = 0;
        Gravity = new Vector2(0, -9.81f);
        QueriesHitTriggers = true;
        QueriesStartInColliders = true;
    }

    private static bool Eligible(Collider2D c, int layerMask) =>
        !c.IsDestroyed && c.IsActiveAndEnabled && (layerMask & (1 << c.Layer)) != 0 && (QueriesHitTriggers || !c.IsTrigger);

    private static IEnumerable<Collider2D> Ordered(IEnumerable<Collider2D> hits) =>
        hits.OrderBy(c => c.Transform.Position.Z).ThenBy(c => c.enableSerial);

    public static Collider2D OverlapPoint(Vector2 point, int layerMask = DefaultRaycastLayers) =>
        Ordered(colliders.Where(c => Eligible(c, layerMask) && c.OverlapPoint(point))).FirstOrDefault();

    public static Collider2D[] OverlapPointAll(Vector2 point, int layerMask = DefaultRaycastLayers) =>
        Ordered(colliders.Where(c => Eligible(c, layerMask) && c.OverlapPoint(point))).ToArray();

    public static Collider2D OverlapPoint(Vector3 point, int layerMask = DefaultRaycastLayers) => OverlapPoint(new Vector2(point.X, point.Y), layerMask);
    public static Collider2D[] OverlapPointAll(Vector3 point, int layerMask = DefaultRaycastLayers) => OverlapPointAll(new Vector2(point.X, point.Y), layerMask);

    /// <summary>Colliders whose bounds overlap the circle's box and whose shape holds a point of the circle's centre line (cheap approximation: centre inside or bounds within radius).</summary>
    public static Collider2D[] OverlapCircleAll(Vector2 center, float radius, int layerMask = DefaultRaycastLayers) =>
        Ordered(colliders.Where(c => Eligible(c, layerMask) && (c.OverlapPoint(center) || DistanceToBounds(c.Bounds, center) <= radius))).ToArray();

    private static float DistanceToBounds(Bounds b, Vector2 p)
    {
        var q = Vector2.Clamp(p, b.Min, b.Max);
        return Vector2.Distance(p, q);
    }

    /// <summary>The nearest hit along the ray (direction need not be normalised; distance defaults to unbounded).</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var all = RaycastAll(origin, direction, distance, layerMask);
        return all.Length > 0 ? all[0] : default;
    }

    /// <summary>Every hit along the ray, nearest first (equal distances: by z, then enable order).</summary>
    public static RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        if (direction.LengthSquared() < 1e-12f) return Array.Empty<RaycastHit2D>();
        var d = Vector2.Normalize(direction);
        var max = distance < 0 ? 0 : distance;
        var hits = new List<(RaycastHit2D Hit, float Z, int Serial)>();
        foreach (var c in colliders)
        {
            if (!Eligible(c, layerMask)) continue;
            if (!c.Raycast(origin, d, max, out var t, out var n)) continue;
            if (t == 0 && !QueriesStartInColliders) continue;
            var fraction = float.IsPositiveInfinity(max) || max == 0 ? 0 : t / max;
            hits.Add((new RaycastHit2D(c, origin + d * t, n, t, fraction), c.Transform.Position.Z, c.enableSerial));
        }
        return hits.OrderBy(h => h.Hit.Distance).ThenBy(h => h.Z).ThenBy(h => h.Serial).Select(h => h.Hit).ToArray();
    }

    /// <summary>A ray from a camera through a screen pixel, against the 2D colliders under it.</summary>
    public static RaycastHit2D GetRayIntersection(Camera camera, Vector2 screenPoint, int layerMask = DefaultRaycastLayers)
    {
        var cam = camera ?? Camera.Main;
        if (cam is null) return default;
        var w = cam.ScreenToWorldPoint(screenPoint);
        var c = OverlapPoint(new Vector2(w.X, w.Y), layerMask);
        return c is null ? default : new RaycastHit2D(c, new Vector2(w.X, w.Y), Vector2.Zero, 0, 0);
    }
}
