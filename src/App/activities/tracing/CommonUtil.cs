using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace ABC.Tracing;

/// <summary>Small look-ups the tracing pieces share.</summary>
public static class CommonUtil
{
    /// <summary>The first direct child with the tag; none for an empty tag or no parent.</summary>
    public static Transform FindChildByTag(Transform parent, string tag)
    {
        if (parent == null || string.IsNullOrEmpty(tag)) return null;
        foreach (var child in parent.Children)
            if (!child.IsDestroyed && child.GameObject.CompareTag(tag)) return child;
        return null;
    }

    /// <summary>Every direct child with the tag.</summary>
    public static List<Transform> FindChildrenByTag(Transform parent, string tag)
    {
        var list = new List<Transform>();
        if (parent == null || string.IsNullOrEmpty(tag)) return list;
        foreach (var child in parent.Children)
            if (!child.IsDestroyed && child.GameObject.CompareTag(tag)) list.Add(child);
        return list;
    }

    /// <summary>A rectangle at the object's position with the rect's size times its world scale.</summary>
    public static Rect RectTransformToScreenSpace(RectTransform rect)
    {
        var scale = rect.LossyScale;
        var size = new System.Numerics.Vector2(rect.Width * scale.X, rect.Height * scale.Y);
        var p = rect.Position;
        return new Rect(p.X - size.X / 2f, p.Y - size.Y / 2f, size.X, size.Y);
    }
}
