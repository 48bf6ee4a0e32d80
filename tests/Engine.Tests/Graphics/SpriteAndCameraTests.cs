/*
 * Checks the geometry of cameras, sprites and lines, in world units with y up, against results
 * worked out by hand. Renderers are drawn into a recording context, or asked for their mesh
 * directly, and the quads and vertices that come out are compared. Other tests cover which objects
 * are registered for drawing, the order of sorting layers, and the bounds of a whole hierarchy. A
 * shared helper checks triangle winding, which has to hold for mirrored views too.
 */
using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.Testing;
using BrimLark.Engine.UI;

namespace BrimLark.Engine.Tests.Graphics;

public class SpriteAndCameraTests
{
    /// <summary>
    /// The pivot is a fraction of the rectangle, (0, 0) being the bottom left, and defaults to the
    /// centre. At 100 pixels per unit the default size is 2 × 1 units.
    /// </summary>
    private static Sprite MakeSprite(int w = 200, int h = 100, Vector2? pivot = null) =>
        Sprite.Create(new Texture2D(w, h, "pic"), new PixelRect(0, 0, w, h), pivot ?? new Vector2(0.5f, 0.5f));

    [Fact]
    public void Camera_conversions_agree_with_its_view()
    {
        using var host = new TestHost();
        Camera.ScreenSize = new Vector2(800, 600);
        var go = new GameObject("Main Camera") { Tag = "MainCamera" };
        go.Transform.Position = new Vector3(1, 2, -10);
        var cam = go.AddComponent<Camera>();
        // Half the height of the view in units. With the 800 × 600 screen the half width is 5 ×
        // 800 / 600, about 6.67, so the bottom left corner is at (-5.67, -3) around the camera at
        // (1, 2).
        cam.OrthographicSize = 5;
        Assert.Same(cam, Camera.Main);
        Assert.Contains(cam, WorldDrawables.Cameras);

        var bl = cam.ViewportToWorldPoint(new Vector3(0, 0, 0));
        Assert.Equal(1 - 5 * 800f / 600f, bl.X, 4);
        Assert.Equal(-3, bl.Y, 4);
        var centre = cam.WorldToScreenPoint(new Vector3(1, 2, 0));
        Assert.Equal(new Vector2(400, 300), new Vector2(centre.X, centre.Y));
        // There and back must give the same pixel, whichever way the screen's y axis runs.
        var back = cam.ScreenToWorldPoint(new Vector3(123, 456, 0));
        var again = cam.WorldToScreenPoint(back);
        Assert.Equal(123, again.X, 3);
        Assert.Equal(456, again.Y, 3);
        Assert.Equal(0.5f, cam.WorldToViewportPoint(new Vector3(1, 2, 0)).X, 4);

        // The renderer's call keeps the conversions on the real screen size.
        cam.WorldToScreen(new Vector2(1000, 500));
        // The aspect follows the size just passed in, 1000 / 500, not the 800 × 600 screen.
        Assert.Equal(2f, cam.Aspect, 4);
        // An inactive camera is neither the main one nor in the list of cameras to draw.
        go.SetActive(false);
        Assert.Null(Camera.Main);
        Assert.Empty(WorldDrawables.Cameras);
    }

    [Fact]
    public void Sprite_renderer_maps_its_quad_through_the_transform_and_flips_about_the_pivot()
    {
        using var host = new TestHost();
        var go = new GameObject("s");
        go.Transform.Position = new Vector3(3, 1, 0);
        go.Transform.LocalScale = new Vector3(2, 2, 1);
        var sr = go.AddComponent<SpriteRenderer>();
        // With the pivot in the bottom left corner, the object's position is that corner, and a
        // flip moves the whole quad instead of leaving it in place.
        sr.Sprite = MakeSprite(pivot: new Vector2(0, 0));
        sr.SortingLayerName = "Front";
        sr.SortingOrder = 4;
        Assert.Contains(sr, WorldDrawables.All);

        var ctx = new RecordingDrawContext(800, 600);
        // The quad maps the unit square to the screen, so its corners (0, 0) and (1, 1) give the
        // drawn rectangle. The view scale of 10 turns (3, 1) into (30, 10).
        sr.Draw(ctx, Matrix3x2.CreateScale(10));
        var q = Assert.Single(ctx.Quads).Quad;
        // 200x100 px at 100 ppu = 2x1 units, scaled 2 => 4x2, bottom-left at (3, 1)
        Assert.Equal(new Vector2(30, 10), Vector2.Transform(Vector2.Zero, q));
        Assert.Equal(new Vector2(70, 30), Vector2.Transform(Vector2.One, q));
        Assert.Equal(Bounds.FromMinMax(new Vector2(3, 1), new Vector2(7, 3)), sr.Bounds);

        // Mirrored about the pivot at x 3, the span 3 to 7 becomes -1 to 3.
        sr.FlipX = true;
        Assert.Equal(Bounds.FromMinMax(new Vector2(-1, 1), new Vector2(3, 3)), sr.Bounds);

        sr.Enabled = false;
        Assert.DoesNotContain(sr, WorldDrawables.All);
    }

    [Fact]
    public void Sprite_alpha_is_read_inside_its_own_rect()
    {
        var tex = new Texture2D(8, 4);
        tex.SetPixel32(5, 3, new Color32(0, 0, 0, 255));
        var sprite = Sprite.Create(tex, new PixelRect(4, 2, 4, 2), Vector2.Zero);
        // The arguments are fractions of the sprite's rectangle, not of the texture. In the 4 × 2
        // rectangle at (4, 2), 0.3 falls in column 1 and 0.9 in row 1, which is the opaque texel
        // (5, 3). At 0.9 across it is column 3, still clear, and 1.5 lies outside, which reads as
        // 0.
        Assert.Equal(1f, sprite.AlphaAt(0.3f, 0.9f));
        Assert.Equal(0f, sprite.AlphaAt(0.9f, 0.9f));
        Assert.Equal(0f, sprite.AlphaAt(1.5f, 0.5f));
    }

    [Fact]
    public void Sorting_layers_rank_by_definition_order()
    {
        using var host = new TestHost();
        // The order given here is the drawing order, so a later name gets a higher rank whatever
        // its spelling.
        SortingLayers.Define("Background", "Default", "Effects");
        var a = new GameObject("a").AddComponent<SpriteRenderer>();
        var b = new GameObject("b").AddComponent<SpriteRenderer>();
        a.SortingLayerName = "Effects";
        b.SortingLayerName = "Background";
        Assert.True(((IWorldDrawable)a).SortingLayer > ((IWorldDrawable)b).SortingLayer);
        Assert.Equal("Effects", a.SortingLayerName);
    }

    [Fact]
    public void Gradient_material_draws_top_and_bottom_colours()
    {
        using var host = new TestHost();
        var sr = new GameObject("sky").AddComponent<SpriteRenderer>();
        sr.Sprite = MakeSprite();
        sr.Material = Material.Gradient(Color.Blue, Color.White);
        var ctx = new RecordingDrawContext(800, 600);
        sr.Draw(ctx, Matrix3x2.Identity);
        var verts = Assert.Single(ctx.Triangles).Vertices;
        // The sprite is centred on the origin, so the sign of y tells the upper vertices from the
        // lower. One distinct colour on each side means that no vertex has a blend.
        var top = verts.Where(v => v.Position.Y > 0).Select(v => v.Color).Distinct().ToArray();
        var bottom = verts.Where(v => v.Position.Y < 0).Select(v => v.Color).Distinct().ToArray();
        Assert.Equal(new[] { Color.Blue }, top);
        Assert.Equal(new[] { Color.White }, bottom);
    }

    [Fact]
    public void Total_bounds_cover_a_hierarchy_of_enabled_renderers()
    {
        using var host = new TestHost();
        var root = new GameObject("root");
        var a = new GameObject("a", null, root.Transform).AddComponent<SpriteRenderer>();
        a.Sprite = MakeSprite(100, 100);
        var bGo = new GameObject("b", null, root.Transform);
        bGo.Transform.LocalPosition = new Vector3(5, 0, 0);
        bGo.AddComponent<SpriteRenderer>().Sprite = MakeSprite(100, 100);
        var c = new GameObject("c", null, root.Transform).AddComponent<SpriteRenderer>();
        c.Sprite = MakeSprite(100, 100);
        // Placed far off on purpose: if the disabled renderer were counted, the left edge would be
        // near -50 instead of -0.5.
        c.Transform.LocalPosition = new Vector3(-50, 0, 0);
        c.Enabled = false;

        Assert.True(Renderer.TryGetTotalBounds(root, out var b));
        // Each picture is 1 × 1 unit about its centre. The one at 0 gives the left edge -0.5, the
        // one at 5 the right edge 5.5.
        Assert.Equal(Bounds.FromMinMax(new Vector2(-0.5f, -0.5f), new Vector2(5.5f, 0.5f)), b);
        Assert.False(Renderer.TryGetTotalBounds(new GameObject("empty"), out _));
    }

    [Fact]
    public void Line_mesh_has_segments_corners_and_caps_within_its_bounds()
    {
        using var host = new TestHost();
        var lr = new GameObject("line").AddComponent<LineRenderer>();
        // One right angle turn, so there are two segments and a single corner to count.
        lr.SetPositions(new[] { new Vector2(0, 0), new Vector2(2, 0), new Vector2(2, 2) });
        lr.StartWidth = lr.EndWidth = 0.2f;
        lr.NumCornerVertices = 4;
        lr.NumCapVertices = 3;
        lr.StartColor = Color.Red;
        lr.EndColor = Color.Blue;
        var mesh = lr.BuildMesh(Matrix3x2.Identity).ToArray();
        // 2 segments x 6, one corner of 5 triangles, two caps of 4 triangles
        Assert.Equal(2 * 6 + 5 * 3 + 2 * 4 * 3, mesh.Length);
        var bounds = lr.Bounds;
        // The small margin allows for rounding where a vertex lies right on the edge of the
        // bounds.
        Assert.All(mesh, v => Assert.True(v.Position.X >= bounds.Min.X - 1e-4f && v.Position.X <= bounds.Max.X + 1e-4f && v.Position.Y >= bounds.Min.Y - 1e-4f && v.Position.Y <= bounds.Max.Y + 1e-4f));
        Assert.Contains(mesh, v => v.Color == Color.Red);
        Assert.Contains(mesh, v => v.Color == Color.Blue);
        // square ends, no corner fill: only the quads and one bevel
        lr.NumCapVertices = 0;
        // Even with no corner vertices a single triangle fills the gap at the turn, giving 12 + 3
        // = 15 vertices.
        lr.NumCornerVertices = 0;
        Assert.Equal(2 * 6 + 3, lr.BuildMesh(Matrix3x2.Identity).Length);
    }

    /// <summary>
    /// Takes the cross product of two edges, twice the signed area, for each triangle: (0, 0), (1,
    /// 0), (0, 1) gives +1, and swapping two corners gives -1. The tolerance lets triangles without
    /// area pass. An empty mesh fails, so that a builder giving nothing can't pass unnoticed.
    /// </summary>
    private static void AssertCounterClockwise(ReadOnlySpan<DrawVertex> tris)
    {
        Assert.True(tris.Length > 0 && tris.Length % 3 == 0);
        for (var i = 0; i < tris.Length; i += 3)
        {
            var a = tris[i].Position; var b = tris[i + 1].Position; var c = tris[i + 2].Position;
            Assert.True((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X) >= -1e-4f, $"triangle {i / 3} is clockwise");
        }
    }

    [Fact]
    public void Triangles_come_out_counter_clockwise_even_when_mirrored()
    {
        using var host = new TestHost();
        var lr = new GameObject("zigzag").AddComponent<LineRenderer>();
        // Turns both left and right, so corners are filled on either side of the line.
        lr.SetPositions(new[] { new Vector2(0, 0), new Vector2(2, 1), new Vector2(0, 2), new Vector2(3, 3), new Vector2(3, -1) });
        lr.NumCornerVertices = 5;
        lr.NumCapVertices = 5;
        lr.StartWidth = 0.3f;
        AssertCounterClockwise(lr.BuildMesh(Matrix3x2.CreateScale(50)));
        // A negative scale on one axis reverses the winding of everything it maps, so the builder
        // has to swap the order back.
        AssertCounterClockwise(lr.BuildMesh(Matrix3x2.CreateScale(-50, 50)));

        var ps = new GameObject("p").AddComponent<ParticleSystem>();
        // Any angle may come up, so the winding is checked for turned quads and not only upright
        // ones.
        ps.StartRotation = new MinMax(0, 360);
        ps.Emit(20);
        AssertCounterClockwise(ps.BuildVertices(Matrix3x2.CreateScale(-30, 30)));
        AssertCounterClockwise(ps.BuildVertices(Matrix3x2.CreateScale(30, 30)));

        var sr = new GameObject("sky").AddComponent<SpriteRenderer>();
        sr.Sprite = MakeSprite();
        sr.Material = Material.Gradient(Color.Blue, Color.White);
        // Here the mirroring comes from the sprite's own flip, not from the view.
        sr.FlipX = true;
        var ctx = new RecordingDrawContext(800, 600);
        sr.Draw(ctx, Matrix3x2.Identity);
        AssertCounterClockwise(ctx.Triangles[0].Vertices);
    }
}
