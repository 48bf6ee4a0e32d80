using System.Numerics;
using BrimLark.Engine;

namespace BrimLark;

/// <summary>Edges and bounds from colliders, renderers and the camera's view.</summary>
public static partial class ComponentExtensions
{
    public static float GetLeftEdge(this Transform t)
    {
        var b = t.GetComponent<Collider2D>().Bounds;
        return b.Center.X - b.Size.X / 2f;
    }

    public static float GetRightEdge(this Transform t)
    {
        var b = t.GetComponent<Collider2D>().Bounds;
        return b.Center.X + b.Size.X / 2f;
    }

    public static float GetWorldLeftEdge(this Camera camera) => camera.ViewportToWorldPoint(Vector3.Zero).X;
    public static float GetWorldRightEdge(this Camera camera) => camera.ViewportToWorldPoint(Vector3.One).X;
    public static float GetWorldTopEdge(this Camera camera) => camera.ViewportToWorldPoint(Vector3.One).Y;
    public static float GetWorldBottomEdge(this Camera camera) => camera.ViewportToWorldPoint(Vector3.Zero).Y;

    /// <summary>The world x of the viewport's top-right corner (the right edge, as callers have always read it).</summary>
    public static float GetWorldWidth(this Camera camera) => camera.ViewportToWorldPoint(Vector3.One).X;

    public static float GetWorldWidth(this Transform t) => t.GetComponent<Renderer>().Bounds.Size.X;
    public static float GetWorldHeight(this Transform t) => t.GetComponent<Renderer>().Bounds.Size.Y;

    /// <summary>The bounds enclosing the object's and every descendant's renderers; objects without one add their position.</summary>
    public static Bounds GetTotalBounds(this Transform t)
    {
        var own = t.GetComponent<Renderer>();
        var total = own != null && HasExtent(own.Bounds) ? own.Bounds : new Bounds(Pos2(t), Vector2.Zero);
        foreach (var child in t.Children.ToArray())
        {
            if (child == null) continue;
            var r = child.GetComponent<Renderer>();
            if (r != null && HasExtent(r.Bounds)) total.Encapsulate(r.Bounds);
            total.Encapsulate(child.GetTotalBounds());
        }
        return total;
    }

    /// <summary>The object and every descendant take the named layer; an unknown name changes nothing.</summary>
    public static void ChangeLayersRecursively(this GameObject go, string layerName)
    {
        var layer = LayerMask.NameToLayer(layerName);
        if (layer < 0)
        {
            Log.Error("No layer named " + layerName);
            return;
        }
        go.ChangeLayersRecursively(layer);
    }

    private static bool HasExtent(Bounds b) => b.Extents.LengthSquared() >= 1e-10f;

    private static Vector2 Pos2(Transform t) => new(t.Position.X, t.Position.Y);
}
