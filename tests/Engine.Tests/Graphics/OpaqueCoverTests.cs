/*
 * Checks when a picture may count as hiding an area, and how a partial redraw uses that. The first
 * theory asks a texel map with one see-through texel whether it is opaque over given areas. The
 * second records a small frame in a command list and replays it into a target that says which
 * pictures are opaque, then compares the names of the pictures that arrive. A replay of a region
 * may skip what lies under a covering picture, but only if that picture's own clip lets it cover
 * the region.
 */
using System.Numerics;
using BrimLark.Engine.UI;

namespace BrimLark.Engine.Tests.Graphics;

/// <summary>A region replay starts at the last picture that hides the whole region; the rest is drawn as before.</summary>
public class OpaqueCoverTests
{
    /// <summary>
    /// Maps the unit square to a rectangle on screen. Scale comes first, so that the offset isn't
    /// scaled too. A negative width mirrors: Box(132, 100, -32, 32) still covers x 100 to 132, with
    /// the picture's left edge at 132.
    /// </summary>
    private static Matrix3x2 Box(float x, float y, float w, float h) => Matrix3x2.CreateScale(w, h) * Matrix3x2.CreateTranslation(x, y);

    /// <summary>A 32 × 32 picture, opaque but for one texel at (20, 10).</summary>
    private static OpaqueTexels Holed()
    {
        var pixels = Enumerable.Repeat(new Color32(10, 20, 30, 255), 32 * 32).ToArray();
        // Rows are 32 long, so (20, 10) is index 340. Alpha 254 is the smallest step below opaque,
        // and it must already count as see-through.
        pixels[10 * 32 + 20] = new Color32(10, 20, 30, 254);
        return new OpaqueTexels(pixels, 32, 32);
    }

    /// <summary>
    /// The last value is the expected answer. The hole lies in the block of columns 16-23 and rows
    /// 8-15, and a sample may reach a neighbouring texel. An area starting at x 124 begins at
    /// column 24 and reaches back to 23, so it is refused; one starting at 125 is not. Mirrored,
    /// column 20 lands on pixel 111, inside 100-115. The turned quad is refused although its area
    /// lies over opaque texels, away from the hole's block.
    /// </summary>
    public static TheoryData<string, PixelRect, Matrix3x2, Rect, WrapMode, bool> Quads => new()
    {
        // Drawn 1:1 at (100, 100): texel (20, 10) lands on the pixel (120, 110).
        { "far from the see-through texel", new PixelRect(0, 0, 32, 32), Box(100, 100, 32, 32), Rect.MinMax(101, 118, 131, 131), WrapMode.Clamp, true },
        { "over it", new PixelRect(0, 0, 32, 32), Box(100, 100, 32, 32), Rect.MinMax(118, 108, 124, 114), WrapMode.Clamp, false },
        { "from the next block on: the filter reaches back into the hole's", new PixelRect(0, 0, 32, 32), Box(100, 100, 32, 32), Rect.MinMax(124, 100, 132, 132), WrapMode.Clamp, false },
        { "two texels further: clear of it", new PixelRect(0, 0, 32, 32), Box(100, 100, 32, 32), Rect.MinMax(125, 100, 132, 132), WrapMode.Clamp, true },
        { "past the quad's edge", new PixelRect(0, 0, 32, 32), Box(100, 100, 32, 32), Rect.MinMax(90, 116, 110, 130), WrapMode.Clamp, false },
        { "mirrored: the hole comes to the other side", new PixelRect(0, 0, 32, 32), Box(132, 100, -32, 32), Rect.MinMax(100, 100, 115, 132), WrapMode.Clamp, false },
        { "mirrored, away from it", new PixelRect(0, 0, 32, 32), Box(132, 100, -32, 32), Rect.MinMax(118, 100, 132, 132), WrapMode.Clamp, true },
        // Blocks of 8 × 8: the hole's block holds rows 8-15.
        { "within its block, the filter's reach past the hole: judged by the block", new PixelRect(0, 0, 32, 32), Box(100, 100, 32, 32), Rect.MinMax(101, 116, 131, 131), WrapMode.Clamp, false },
        { "a part of the picture without the hole, scaled up", new PixelRect(0, 24, 32, 8), Box(0, 0, 320, 160), Rect.MinMax(0, 0, 320, 160), WrapMode.Clamp, true },
        { "the same part repeating: its edge samples the first rows", new PixelRect(0, 24, 32, 8), Box(0, 0, 320, 160), Rect.MinMax(0, 0, 320, 160), WrapMode.Repeat, false },
        { "turned", new PixelRect(0, 0, 32, 32), Matrix3x2.CreateScale(32) * Matrix3x2.CreateRotation(0.01f) * Matrix3x2.CreateTranslation(100, 100), Rect.MinMax(101, 116, 110, 125), WrapMode.Clamp, false },
    };

    [Theory]
    [MemberData(nameof(Quads))]
    public void A_picture_hides_an_area_only_where_every_texel_it_samples_there_is_opaque(string name, PixelRect source, Matrix3x2 quad, Rect area, WrapMode wrap, bool hides)
    {
        // The row's name is the failure message, so a failing case can be told from the others.
        Assert.True(hides == Holed().Hides(source, quad, area, wrap), name);
    }

    /// <summary>Records like any target; the picture named "card" is opaque wherever it is drawn.</summary>
    private sealed class Covering : IDrawContext, IOpaqueCoverage
    {
        public readonly RecordingDrawContext Inner = new();
        public Vector2 ScreenSize => Inner.ScreenSize;
        public void DrawTexture(Texture2D texture, PixelRect source, Matrix3x2 quadToScreen, Color tint) => Inner.DrawTexture(texture, source, quadToScreen, tint);
        public void DrawTriangles(Texture2D texture, ReadOnlySpan<DrawVertex> vertices) => Inner.DrawTriangles(texture, vertices);
        /// <summary>
        /// Called through the interface. A clear has no texture, so it appears as the empty string
        /// in the expected lists.
        /// </summary>
        public void Clear(Color color) => ((IDrawContext)Inner).Clear(color);
        public void PushClip(float x, float y, float width, float height) => Inner.PushClip(x, y, width, height);
        public void PopClip() => Inner.PopClip();
        /// <summary>
        /// Goes by name and position only, ignoring source and tint. A null texture hides nothing.
        /// </summary>
        public bool Hides(Texture2D texture, PixelRect source, Matrix3x2 quadToScreen, Color tint, Rect area) =>
            texture?.Name == "card" && Contains(quadToScreen, area);
        /// <summary>
        /// Reads the offset as the top left corner and the scale as the size, which holds only for
        /// quads neither turned nor mirrored. Touching edges count as covered. The card spans
        /// 500-700 by 200-400, so it contains 580-650 by 280-350 but not an area starting at x 480.
        /// </summary>
        private static bool Contains(Matrix3x2 q, Rect a) => q.M31 <= a.XMin && q.M32 <= a.YMin && q.M31 + q.M11 >= a.XMax && q.M32 + q.M22 >= a.YMax;
    }

    private static readonly Texture2D Sky = new(8, 8, "sky");
    /// <summary>
    /// The name matters: it is what makes the covering target treat this picture as opaque.
    /// </summary>
    private static readonly Texture2D Card = new(8, 8, "card");
    private static readonly Texture2D Sprite = new(8, 8, "sprite");

    /// <summary>The clear, the sky, a card (optionally inside a clip), a sprite over the card, and a clipped sprite after.</summary>
    private static DrawCommandList Frame(bool cardClipped = false)
    {
        var list = new DrawCommandList();
        list.Begin(new Vector2(1280, 720));
        list.Clear(Color.Black);
        list.DrawTexture(Sky, new PixelRect(0, 0, 8, 8), Box(0, 0, 1280, 720), Color.White);
        // Leaves only x 500 to 550 of the card visible. The quad still contains the region
        // starting at 580, so a replay that looked at quads without their clips would wrongly
        // start at the card.
        if (cardClipped) list.PushClip(500, 200, 50, 200);
        list.DrawTexture(Card, new PixelRect(0, 0, 8, 8), Box(500, 200, 200, 200), Color.White);
        if (cardClipped) list.PopClip();
        list.DrawTexture(Sprite, new PixelRect(0, 0, 8, 8), Box(590, 290, 40, 40), Color.White);
        list.PushClip(600, 300, 200, 200);
        list.DrawTexture(Sprite, new PixelRect(0, 0, 8, 8), Box(620, 320, 20, 20), Color.White);
        list.PopClip();
        return list;
    }

    /// <summary>
    /// Each row gives the region, null for the whole frame, and the names expected in drawing
    /// order. Pictures that miss the region are left out: the sprites start at x 590, so the region
    /// ending at 520 gets none.
    /// </summary>
    public static TheoryData<string, bool, Rect?, string[]> Regions => new()
    {
        { "inside the card: from the card up", false, Rect.MinMax(580, 280, 650, 350), ["card", "sprite", "sprite"] },
        { "over the card's edge: everything that touches it", false, Rect.MinMax(480, 290, 520, 330), ["", "sky", "card"] },
        { "the card's clip keeps it out of the region: all the rest", true, Rect.MinMax(580, 280, 650, 350), ["", "sky", "sprite", "sprite"] },
        { "the whole frame: everything", false, null, ["", "sky", "card", "sprite", "sprite"] },
    };

    [Theory]
    [MemberData(nameof(Regions))]
    public void A_region_under_an_opaque_picture_is_drawn_from_that_picture_up_and_the_clips_stay_nested(string name, bool cardClipped, Rect? region, string[] drawn)
    {
        var target = new Covering();
        // Replaying with a region also narrows the clips inside it. For the first row the last
        // sprite's clip of 600-800 by 300-500 is cut by the region to 600-650 by 300-350.
        Frame(cardClipped).Replay(target, region);
        Assert.True(drawn.SequenceEqual(target.Inner.Commands.Select(c => c.Texture?.Name ?? "")), name + ": " + string.Join(",", target.Inner.Commands.Select(c => c.Texture?.Name ?? "")));
        // The sprite after the card keeps its own clip, inside the region's.
        if (region is { } r && drawn.Length == 3 && drawn[^1] == "sprite")
            Assert.Equal(Rect.MinMax(600, 300, MathF.Min(800, r.XMax), MathF.Min(500, r.YMax)), target.Inner.Commands[^1].Clip);
    }
}
