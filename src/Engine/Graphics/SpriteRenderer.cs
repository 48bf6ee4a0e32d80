/*
 * Draws a sprite by mapping a unit square, corners (0,0) to (1,1), onto the screen. LocalRect
 * places the sprite's rectangle around its pivot, and QuadToWorld carries the unit square onto
 * that rectangle, through the flips and into the world. Bounds and Draw share that matrix, so the
 * reported extents follow the drawn quad. Draw then submits a plain textured rectangle, or fills
 * six vertices when the material needs more.
 */
using System.Numerics;

namespace BrimLark.Engine;

/// <summary>Draws a sprite at its transform: pivot at the object's origin, size in world units from pixels per unit.</summary>
public sealed class SpriteRenderer : Renderer
{
    private readonly DrawVertex[] quad = new DrawVertex[6];

    public Sprite Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    public override bool IsVisible => base.IsVisible && Sprite is not null;

    /// <summary>Sprite rectangle in local units (before flip): min and max corners.</summary>
    public (Vector2 Min, Vector2 Max) LocalRect
    {
        get
        {
            if (Sprite is null) return (Vector2.Zero, Vector2.Zero);
            var size = Sprite.WorldSize;
            // Pivot is a fraction of the size: pivot (0.5, 0.5) with size (2, 1) gives min (-1,
            // -0.5) and max (1, 0.5).
            var min = -Sprite.Pivot * size;
            return (min, min + size);
        }
    }

    /// <summary>Maps the unit quad to world space (flips mirror about the pivot).</summary>
    public Matrix3x2 QuadToWorld
    {
        get
        {
            var (min, max) = LocalRect;
            var m = Matrix3x2.CreateScale(max.X - min.X, max.Y - min.Y) * Matrix3x2.CreateTranslation(min);
            // The right-hand factor applies last, so mirroring follows the pivot shift: an x range
            // of -0.5 to 1.5 becomes 0.5 to -1.5. Mirroring before the shift would turn it about
            // the rectangle's corner instead.
            if (FlipX || FlipY) m *= Matrix3x2.CreateScale(FlipX ? -1 : 1, FlipY ? -1 : 1);
            return m * Transform.LocalToWorld;
        }
    }

    public override Bounds Bounds
    {
        get
        {
            if (Sprite is null) { var p = Transform.Position; return new Bounds(new Vector2(p.X, p.Y), Vector2.Zero); }
            return Bounds.Transformed(Vector2.Zero, Vector2.One, QuadToWorld);
        }
    }

    public override void Draw(IDrawContext context, Matrix3x2 worldToScreen)
    {
        var sprite = Sprite;
        if (sprite is null) return;
        var m = QuadToWorld * worldToScreen;
        var mat = Material;
        var tint = Color * (mat is null || mat.IsGradient ? Color.White : mat.Color);
        if (mat is null || (!mat.IsGradient && !mat.HasTextureTransform))
        {
            context.DrawTexture(sprite.Texture, sprite.Rect, m, tint);
            return;
        }
        // Gradient or scrolled texture: two triangles with their own colours and UVs.
        var tex = sprite.Texture;
        var r = sprite.Rect;
        var u0 = r.X / tex.Width; var v0 = r.Y / tex.Height;
        var du = r.Width / tex.Width; var dv = r.Height / tex.Height;
        var scale = mat.MainTextureScale;
        var off = mat.MainTextureOffset;
        // Scale and offset act in the sprite's own 0 to 1 space: with u0 0.5, du 0.25, scale 1 and
        // offset 0.5, qx 0 gives 0.625.
        Vector2 Uv(float qx, float qy) => new(u0 + (qx * scale.X + off.X) * du, v0 + (qy * scale.Y + off.Y) * dv);
        var top = mat.IsGradient ? Color * mat.GetColor(Material.ColorProperty) : tint;
        var bottom = mat.IsGradient ? Color * mat.GetColor(Material.Color2Property) : tint;
        var p00 = Vector2.Transform(Vector2.Zero, m);
        var p10 = Vector2.Transform(Vector2.UnitX, m);
        var p11 = Vector2.Transform(Vector2.One, m);
        var p01 = Vector2.Transform(Vector2.UnitY, m);
        quad[0] = new DrawVertex(p00, Uv(0, 0), bottom);
        quad[1] = new DrawVertex(p10, Uv(1, 0), bottom);
        quad[2] = new DrawVertex(p11, Uv(1, 1), top);
        quad[3] = new DrawVertex(p00, Uv(0, 0), bottom);
        quad[4] = new DrawVertex(p11, Uv(1, 1), top);
        quad[5] = new DrawVertex(p01, Uv(0, 1), top);
        // A single flip reverses the triangles' turn, while two cancel out; swapping whole
        // vertices keeps each UV and colour with its corner.
        Winding.MakeCounterClockwise(quad);
        context.DrawTriangles(tex, quad);
    }
}
