using System.Numerics;

namespace BrimLark.Engine.UI;

/// <summary>What a graphic draws into: the screen context, the alpha of the groups above, the element's world matrix.</summary>
public sealed class UIDrawer
{
    public IDrawContext Context;
    public float Alpha = 1f;
    public Matrix3x2 World = Matrix3x2.Identity;
    /// <summary>The element being drawn (saves each graphic looking its own up).</summary>
    internal RectTransform Element;

    /// <summary>Draws a local rectangle of the element with a texture region.</summary>
    public void Quad(Texture2D texture, PixelRect source, Rect local, Color color)
    {
        if (local.Width == 0 || local.Height == 0) return;
        Context.DrawTexture(texture, source, QuadMatrix(local, World), color);
    }

    /// <summary>Scale(width, height) then translate(x, y), then the element's world matrix, in one step.</summary>
    internal static Matrix3x2 QuadMatrix(Rect local, Matrix3x2 w) => new(
        local.Width * w.M11, local.Width * w.M12,
        local.Height * w.M21, local.Height * w.M22,
        local.X * w.M11 + local.Y * w.M21 + w.M31, local.X * w.M12 + local.Y * w.M22 + w.M32);
}

/// <summary>Something drawn in a canvas: a colour, and whether it catches the pointer.</summary>
public abstract class Graphic : Component
{
    private Color color = Color.White;

    public Color Color { get => color; set => color = value; }
    public float Alpha { get => color.A; set => color.A = value; }
    /// <summary>Multiplied in by selectables (button colour transitions).</summary>
    public Color TintColor { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;
    public RectTransform RectTransform => Transform as RectTransform;
    public Canvas Canvas => GetComponentInParent<Canvas>();

    /// <summary>The colour to draw with after tint and group alpha.</summary>
    protected Color FinalColor(UIDrawer d)
    {
        var c = color * TintColor;
        c.A *= d.Alpha;
        return c;
    }

    protected internal override void Awake()
    {
        if (Transform is not global::BrimLark.Engine.UI.RectTransform) GameObject.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable() => LayoutRebuilder.MarkLayoutDirty();
    protected internal override void OnDisable() => LayoutRebuilder.MarkLayoutDirty();

    protected internal abstract void Draw(UIDrawer d);

    /// <summary>Finer hit test after the rectangle test (alpha thresholds).</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint) => true;

    /// <summary>Natural size for layout (sprite size, text extent).</summary>
    public virtual Vector2 PreferredSize => Vector2.Zero;

    public void SetNativeSize()
    {
        var s = PreferredSize;
        if (s != Vector2.Zero) RectTransform.SizeDelta = s;
    }
}

public enum ImageType { Simple, Sliced, Tiled, Filled }
public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

/// <summary>Origins: Horizontal 0 left / 1 right; Vertical 0 bottom / 1 top;
/// Radial90 0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right; Radial180 0 bottom, 1 left, 2 top, 3 right;
/// Radial360 0 bottom, 1 right, 2 top, 3 left.</summary>
public static class FillOrigin
{
    public const int Left = 0, Right = 1, Bottom = 0, Top = 1;
}

/// <summary>A sprite (or flat colour) in a rectangle: simple, nine-sliced, or partly filled.</summary>
public class Image : Graphic
{
    public Sprite Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public bool PreserveAspect { get; set; }
    public bool FillCenter { get; set; } = true;
    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    private float fillAmount = 1f;
    public float FillAmount { get => fillAmount; set => fillAmount = Math.Clamp(value, 0f, 1f); }
    /// <summary>Pointer hits need at least this sprite alpha (0 turns the test off).</summary>
    public float AlphaHitTestMinimumThreshold { get; set; }

    public override Vector2 PreferredSize => Sprite is null ? Vector2.Zero : new Vector2(Sprite.Rect.Width, Sprite.Rect.Height);

    /// <summary>The drawn rectangle (the rect, or the sprite's aspect fitted inside it).</summary>
    public Rect DrawRect()
    {
        var r = RectTransform.Rect;
        if (!PreserveAspect || Sprite is null || Sprite.Rect.Height <= 0 || r.Height <= 0) return r;
        var aspect = Sprite.Rect.Width / Sprite.Rect.Height;
        if (r.Width / r.Height > aspect)
        {
            var w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
        }
        var h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
    }

    protected internal override void Draw(UIDrawer d)
    {
        var col = FinalColor(d);
        if (col.A <= 0) return;
        var sprite = Sprite;
        // The common case first: a plain picture filling its rect.
        if (Type == ImageType.Simple && !PreserveAspect && d.Element is { } rt)
        {
            d.Quad(sprite?.Texture, sprite?.Rect ?? new PixelRect(0, 0, 1, 1), rt.Rect, col);
            return;
        }
        var tex = sprite?.Texture;
        var src = sprite?.Rect ?? new PixelRect(0, 0, 1, 1);
        switch (Type)
        {
            case ImageType.Sliced when Sprite is { HasBorder: true }:
                DrawSliced(d, col);
                break;
            case ImageType.Filled when FillAmount < 1f:
                DrawFilled(d, col);
                break;
            case ImageType.Tiled when Sprite is not null:
                DrawTiled(d, col);
                break;
            default:
                d.Quad(tex, src, DrawRect(), col);
                break;
        }
    }

    private void DrawSliced(UIDrawer d, Color col)
    {
        var r = RectTransform.Rect;
        var s = Sprite.Rect;
        var b = Sprite.Border; // left, bottom, right, top
        float l = b.X, bo = b.Y, ri = b.Z, t = b.W;
        // Borders shrink evenly when the rectangle is smaller than they are.
        var kx = l + ri > r.Width && l + ri > 0 ? r.Width / (l + ri) : 1f;
        var ky = bo + t > r.Height && bo + t > 0 ? r.Height / (bo + t) : 1f;
        float[] xs = { r.XMin, r.XMin + l * kx, r.XMax - ri * kx, r.XMax };
        float[] ys = { r.YMin, r.YMin + bo * ky, r.YMax - t * ky, r.YMax };
        float[] us = { s.X, s.X + l, s.X + s.Width - ri, s.X + s.Width };
        float[] vs = { s.Y, s.Y + bo, s.Y + s.Height - t, s.Y + s.Height };
        for (var yi = 0; yi < 3; yi++)
            for (var xi = 0; xi < 3; xi++)
            {
                if (xi == 1 && yi == 1 && !FillCenter) continue;
                var cell = Rect.MinMax(xs[xi], ys[yi], xs[xi + 1], ys[yi + 1]);
                if (cell.Width <= 0 || cell.Height <= 0) continue;
                d.Quad(Sprite.Texture, new PixelRect(us[xi], vs[yi], us[xi + 1] - us[xi], vs[yi + 1] - vs[yi]), cell, col);
            }
    }

    /// <summary>Repeats the sprite at its pixel size from the lower-left corner, cropping the last row and column.</summary>
    private void DrawTiled(UIDrawer d, Color col)
    {
        var r = RectTransform.Rect;
        var s = Sprite.Rect;
        if (s.Width <= 0 || s.Height <= 0) return;
        // A runaway tile count (tiny sprite, huge rect) falls back to one stretched picture.
        if (r.Width / s.Width * (r.Height / s.Height) > 4096) { d.Quad(Sprite.Texture, s, r, col); return; }
        for (var y = r.YMin; y < r.YMax - 0.01f; y += s.Height)
        {
            var h = MathF.Min(s.Height, r.YMax - y);
            for (var x = r.XMin; x < r.XMax - 0.01f; x += s.Width)
            {
                var w = MathF.Min(s.Width, r.XMax - x);
                d.Quad(Sprite.Texture, new PixelRect(s.X, s.Y, w, h), new Rect(x, y, w, h), col);
            }
        }
    }

    private void DrawFilled(UIDrawer d, Color col)
    {
        var poly = FillPolygon(DrawRect());
        if (poly.Count < 3) return;
        var r = DrawRect();
        var tex = Sprite?.Texture;
        var s = Sprite?.Rect ?? new PixelRect(0, 0, 1, 1);
        var verts = new DrawVertex[(poly.Count - 2) * 3];
        DrawVertex V(Vector2 p)
        {
            var u = (p.X - r.X) / r.Width;
            var v = (p.Y - r.Y) / r.Height;
            var uv = tex is null ? Vector2.Zero : new Vector2((s.X + u * s.Width) / tex.Width, (s.Y + v * s.Height) / tex.Height);
            return new DrawVertex(Vector2.Transform(p, d.World), uv, col);
        }
        for (var i = 1; i < poly.Count - 1; i++)
        {
            verts[(i - 1) * 3] = V(poly[0]);
            verts[(i - 1) * 3 + 1] = V(poly[i]);
            verts[(i - 1) * 3 + 2] = V(poly[i + 1]);
        }
        d.Context.DrawTriangles(tex, verts);
    }

    /// <summary>The filled region as a convex polygon (a fan from its first point), in local space.</summary>
    public List<Vector2> FillPolygon(Rect r)
    {
        var a = FillAmount;
        var pts = new List<Vector2>();
        if (a <= 0) return pts;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                {
                    var w = r.Width * a;
                    var x0 = FillOrigin == 1 ? r.XMax - w : r.XMin;
                    pts.AddRange(new[] { new Vector2(x0, r.YMin), new Vector2(x0 + w, r.YMin), new Vector2(x0 + w, r.YMax), new Vector2(x0, r.YMax) });
                    return pts;
                }
            case FillMethod.Vertical:
                {
                    var h = r.Height * a;
                    var y0 = FillOrigin == 1 ? r.YMax - h : r.YMin;
                    pts.AddRange(new[] { new Vector2(r.XMin, y0), new Vector2(r.XMax, y0), new Vector2(r.XMax, y0 + h), new Vector2(r.XMin, y0 + h) });
                    return pts;
                }
        }
        Vector2 center;
        float start, sweep;
        var o = FillOrigin & 3;
        switch (FillMethod)
        {
            case FillMethod.Radial90:
                center = o switch { 0 => r.Min, 1 => new(r.XMin, r.YMax), 2 => r.Max, _ => new(r.XMax, r.YMin) };
                sweep = 90;
                start = FillClockwise ? 90 - 90 * o : -90 * o;
                break;
            case FillMethod.Radial180:
                center = o switch { 0 => new(r.Center.X, r.YMin), 1 => new(r.XMin, r.Center.Y), 2 => new(r.Center.X, r.YMax), _ => new(r.XMax, r.Center.Y) };
                sweep = 180;
                start = FillClockwise ? 180 - 90 * o : -90 * o;
                break;
            default:
                center = r.Center;
                sweep = 360;
                start = -90 + 90 * o;
                break;
        }
        sweep *= a;
        float from = FillClockwise ? start - sweep : start, to = FillClockwise ? start : start + sweep;
        pts.Add(center);
        pts.Add(RayToRect(center, from, r));
        var corners = new[] { r.Min, new Vector2(r.XMax, r.YMin), r.Max, new Vector2(r.XMin, r.YMax) };
        var inside = new List<(float Angle, Vector2 P)>();
        foreach (var c in corners)
        {
            if (Vector2.DistanceSquared(c, center) < 1e-6f) continue;
            var ang = MathF.Atan2(c.Y - center.Y, c.X - center.X) * 180f / MathF.PI;
            while (ang <= from) ang += 360;
            while (ang > from + 360) ang -= 360;
            if (ang < to) inside.Add((ang, c));
        }
        inside.Sort((x, y) => x.Angle.CompareTo(y.Angle));
        foreach (var (_, p) in inside) pts.Add(p);
        pts.Add(RayToRect(center, to, r));
        return pts;
    }

    private static Vector2 RayToRect(Vector2 c, float degrees, Rect r)
    {
        var rad = degrees * MathF.PI / 180f;
        var dir = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        var t = float.MaxValue;
        if (dir.X > 1e-6f) t = MathF.Min(t, (r.XMax - c.X) / dir.X);
        if (dir.X < -1e-6f) t = MathF.Min(t, (r.XMin - c.X) / dir.X);
        if (dir.Y > 1e-6f) t = MathF.Min(t, (r.YMax - c.Y) / dir.Y);
        if (dir.Y < -1e-6f) t = MathF.Min(t, (r.YMin - c.Y) / dir.Y);
        if (t == float.MaxValue || t < 0) t = 0;
        return c + dir * t;
    }

    public override bool IsRaycastLocationValid(Vector2 screenPoint)
    {
        if (AlphaHitTestMinimumThreshold <= 0 || Sprite is null) return true;
        var local = RectTransform.InverseTransformPoint(screenPoint);
        var r = DrawRect();
        if (r.Width <= 0 || r.Height <= 0 || !r.Contains(local)) return false;
        var s = Sprite.Rect;
        var x = (int)(s.X + (local.X - r.X) / r.Width * s.Width);
        var y = (int)(s.Y + (local.Y - r.Y) / r.Height * s.Height);
        var tex = Sprite.Texture;
        x = Math.Clamp(x, 0, tex.Width - 1);
        y = Math.Clamp(y, 0, tex.Height - 1);
        return tex.GetPixel32(x, y).A / 255f >= AlphaHitTestMinimumThreshold;
    }
}

/// <summary>A texture drawn through a normalised uv rectangle (which may go past 0..1 for repeating textures).</summary>
public sealed class RawImage : Graphic
{
    public Texture2D Texture { get; set; }
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    public override Vector2 PreferredSize => Texture is null ? Vector2.Zero : new Vector2(Texture.Width * UvRect.Width, Texture.Height * UvRect.Height);

    protected internal override void Draw(UIDrawer d)
    {
        var col = FinalColor(d);
        if (col.A <= 0) return;
        var src = Texture is null ? new PixelRect(0, 0, 1, 1)
            : new PixelRect(UvRect.X * Texture.Width, UvRect.Y * Texture.Height, UvRect.Width * Texture.Width, UvRect.Height * Texture.Height);
        d.Quad(Texture, src, RectTransform.Rect, col);
    }
}

/// <summary>Clips children to this element's rectangle; the element's own graphic shows unless told otherwise.</summary>
public sealed class Mask : Component
{
    public bool ShowMaskGraphic { get; set; } = true;
}

/// <summary>Clips children to this element's rectangle, with no graphic needed.</summary>
public sealed class RectMask2D : Component
{
    public Vector4 Padding { get; set; }
}
