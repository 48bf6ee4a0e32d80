using System.Numerics;
using BrimLark.Engine;

namespace BrimLark;

/// <summary>The layer of every tappable rhyme character, and the point query over it.</summary>
public static class RhymeLayer
{
    public const string Name = "RhymeLayer";
    public const int Number = 8;

    public static void Ensure()
    {
        if (LayerMask.NameToLayer(Name) < 0) LayerMask.SetLayerName(Number, Name);
    }

    public static int Layer { get { Ensure(); return LayerMask.NameToLayer(Name); } }
    public static int Mask => 1 << Layer;

    /// <summary>
    /// Every character collider at a world point, topmost first: by the draw order of the sprite on
    /// the collider's object or its nearest parent, the later-added one first among equals.
    /// </summary>
    public static Collider2D[] CollidersAt(Vector2 world)
    {
        var hits = Physics2D.OverlapPointAll(world, Mask);
        return hits.Select((c, i) => (c, i, Order: DrawOrder(c)))
            .OrderByDescending(h => h.Order.Layer).ThenByDescending(h => h.Order.Order).ThenByDescending(h => h.i)
            .Select(h => h.c).ToArray();
    }

    /// <summary>The topmost character collider under a screen point, seen through the camera.</summary>
    public static Collider2D TopmostAt(Camera camera, Vector2 screen)
    {
        var cam = camera ?? Camera.Main;
        if (cam == null) return null;
        var w = cam.ScreenToWorldPoint(screen);
        var all = CollidersAt(new Vector2(w.X, w.Y));
        return all.Length > 0 ? all[0] : null;
    }

    private static (int Layer, int Order) DrawOrder(Collider2D c)
    {
        var r = c.GetComponentInParent<SpriteRenderer>(true);
        return r == null ? (int.MinValue, int.MinValue) : (SortingLayers.RankOf(r.SortingLayerId), r.SortingOrder);
    }
}
