/*
 * Checks how FrameDamage finds the rectangles in which two recorded frames differ, and how a
 * DrawCommandList is replayed in full or within one region. Frame records a standard scene with
 * one thing varied by its arguments, and Compare fills a list with the damage and returns whether
 * there is any. The merging tests record their own lists to see when nearby or numerous changes
 * are joined. The replay tests play a list into a RecordingDrawContext and look at the commands
 * and clips that come out.
 */
using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.Testing;
using BrimLark.Engine.UI;

namespace BrimLark.Engine.Tests.Graphics;

/// <summary>Where two recorded frames differ, and a replay limited to those places.</summary>
public class FrameDamageTests
{
    /// <summary>
    /// Shared by the recorded frames, because a different texture counts as a change even at the
    /// same size, as the "other picture" case shows.
    /// </summary>
    private static readonly Texture2D Picture = new(8, 8, "picture");
    private static readonly Texture2D Other = new(8, 8, "other");

    /// <summary>
    /// Maps the unit square to a square of the given size with its corner at (x, y). Scaling has to
    /// come first, or the offset would be scaled too.
    /// </summary>
    private static Matrix3x2 Box(float x, float y, float size) => Matrix3x2.CreateScale(size) * Matrix3x2.CreateTranslation(x, y);

    /// <summary>A background, a still sprite, a moving one and a clipped one, as a frame would draw them.</summary>
    private static DrawCommandList Frame(float movingX = 600, Texture2D movingTexture = null, bool extra = false, Color? tint = null, float width = 1280)
    {
        var list = new DrawCommandList();
        list.Begin(new Vector2(width, 720));
        list.Clear(Color.Black);
        list.DrawTexture(Picture, new PixelRect(0, 0, 8, 8), Box(0, 0, 720), Color.White);
        list.DrawTexture(Picture, new PixelRect(0, 0, 8, 8), Box(100, 100, 50), Color.White);
        list.DrawTexture(movingTexture ?? Picture, new PixelRect(0, 0, 8, 8), Box(movingX, 300, 40), tint ?? Color.White);
        // Goes in ahead of the clipped sprite and so shifts its place in the list; the "one more"
        // case expects that sprite to count as unchanged all the same.
        if (extra) list.DrawTexture(Picture, new PixelRect(0, 0, 8, 8), Box(1000, 500, 20), Color.White);
        list.PushClip(900, 0, 100, 100);
        // Covers x 850 to 950 and y 50 to 150, of which the clip leaves 900 to 950 and 50 to 100.
        list.DrawTexture(Picture, new PixelRect(0, 0, 8, 8), Box(850, 50, 100), Color.White);
        list.PopClip();
        return list;
    }

    /// <summary>
    /// The moving sprite covers x 600 to 640 and y 300 to 340, and its damage is one unit larger on
    /// each side. A move damages the old place and the new one separately, while a new screen size
    /// damages the whole new screen, without that margin.
    /// </summary>
    public static TheoryData<string, Func<DrawCommandList>, Rect[]> Changes => new()
    {
        { "nothing", () => Frame(), [] },
        { "moved", () => Frame(movingX: 700), [Rect.MinMax(599, 299, 641, 341), Rect.MinMax(699, 299, 741, 341)] },
        { "faded", () => Frame(tint: new Color(1, 1, 1, 0.5f)), [Rect.MinMax(599, 299, 641, 341)] },
        { "other picture", () => Frame(movingTexture: Other), [Rect.MinMax(599, 299, 641, 341)] },
        { "one more", () => Frame(extra: true), [Rect.MinMax(999, 499, 1021, 521)] },
        { "resized", () => Frame(width: 1000), [Rect.MinMax(0, 0, 1000, 720)] },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Damage_is_where_something_moved_faded_changed_or_came(string change, Func<DrawCommandList> next, Rect[] expected)
    {
        var damage = new List<Rect>();
        var changed = FrameDamage.Compare(Frame(), next(), damage);
        // The comparison with 0 binds tighter than ==, so this reads changed == (expected.Length >
        // 0).
        Assert.True(changed == expected.Length > 0, change);
        Assert.Equal(expected, damage);
    }

    [Fact]
    public void A_texture_changed_in_place_damages_where_it_is_drawn()
    {
        var canvas = new Texture2D(8, 8, "canvas");
        var before = Frame(movingTexture: canvas);
        // Both frames draw the same texture object in the same place, so comparing objects and
        // positions alone would find nothing. The first frame must be recorded before this change.
        canvas.SetPixel32(1, 1, new Color32(255, 0, 0, 255));
        canvas.Apply();
        var damage = new List<Rect>();
        Assert.True(FrameDamage.Compare(before, Frame(movingTexture: canvas), damage));
        Assert.Equal([Rect.MinMax(599, 299, 641, 341)], damage);
    }

    [Fact]
    public void Scattered_changes_are_kept_to_a_few_rectangles_covering_all_of_them()
    {
        DrawCommandList Many(float dx)
        {
            var list = new DrawCommandList();
            list.Begin(new Vector2(1280, 720));
            // The positions stay on the screen, x up to 1221 and y below 710, so no sprite is left
            // out for lying outside it.
            for (var i = 0; i < 40; i++) list.DrawTexture(Picture, new PixelRect(0, 0, 8, 8), Box(i * 31 + dx, (i * 97) % 700, 10), Color.White);
            return list;
        }
        var a = Many(0);
        var b = Many(2);
        var damage = new List<Rect>();
        Assert.True(FrameDamage.Compare(a, b, damage, maxRects: 6));
        Assert.InRange(damage.Count, 1, 6);
        // Old and new places are both checked, since the old one has to be redrawn to remove the
        // sprite. Each must lie wholly within a single rectangle, not be pieced together from
        // several.
        foreach (var list in new[] { a, b })
            foreach (var c in list.Commands)
                Assert.Contains(damage, r => r.XMin <= c.Bounds.XMin && r.YMin <= c.Bounds.YMin && r.XMax >= c.Bounds.XMax && r.YMax >= c.Bounds.YMax);
    }

    /// <summary>
    /// The last number is how many rectangles should remain. Side by side, the areas add up to
    /// 174100 and the box is 180000, so joining costs little. The two small squares have 800
    /// between them and a box of 2500, over three times as much, yet they are joined: the extra
    /// 1700 is small in itself, against 263000 in the first case. A ratio alone would therefore not
    /// pass.
    /// </summary>
    public static TheoryData<string, Rect, Rect, int> Neighbours => new()
    {
        // A title shrinking in the top left corner and the wheel rising below it, 10 px apart: their
        // box would redraw about half as much again as both.
        { "far corners of a big box", Rect.MinMax(0, 0, 600, 300), Rect.MinMax(400, 310, 900, 720), 2 },
        { "side by side", Rect.MinMax(0, 0, 300, 300), Rect.MinMax(310, 0, 600, 290), 1 },
        { "small and a little apart", Rect.MinMax(100, 100, 120, 120), Rect.MinMax(130, 130, 150, 150), 1 },
        { "one inside the other", Rect.MinMax(0, 0, 600, 600), Rect.MinMax(100, 100, 200, 200), 1 },
    };

    [Theory]
    [MemberData(nameof(Neighbours))]
    public void Near_changes_are_one_rectangle_unless_their_box_would_redraw_much_that_neither_covers(string name, Rect first, Rect second, int rects)
    {
        DrawCommandList Two(bool moved)
        {
            var list = new DrawCommandList();
            list.Begin(new Vector2(1280, 720));
            // Only the tint differs between the two lists, so each sprite is damaged in place and
            // the damage comes from exactly the two given rectangles.
            foreach (var r in new[] { first, second })
                list.DrawTexture(Picture, new PixelRect(0, 0, 8, 8), Matrix3x2.CreateScale(r.Width, r.Height) * Matrix3x2.CreateTranslation(r.X, r.Y), moved ? Color.White : Color.Black);
            return list;
        }
        var damage = new List<Rect>();
        Assert.True(FrameDamage.Compare(Two(false), Two(true), damage));
        Assert.True(rects == damage.Count, $"{name}: {string.Join(" ", damage)}");
        foreach (var r in new[] { first, second })
            Assert.Contains(damage, d => d.XMin <= r.XMin + 1 && d.YMin <= r.YMin + 1 && d.XMax >= r.XMax - 1 && d.YMax >= r.YMax - 1);
    }

    [Fact]
    public void A_replay_in_a_region_draws_only_what_touches_it_clipped_to_it_and_keeps_the_clips_nested()
    {
        var frame = Frame();
        var all = new RecordingDrawContext();
        frame.Replay(all);
        Assert.Equal(5, all.Commands.Count); // the clear, as a quad, and four sprites

        var part = new RecordingDrawContext();
        frame.Replay(part, Rect.MinMax(590, 290, 650, 350));
        // The region misses the still sprite, which ends at 150, and the clipped one, which is
        // visible only from x 900.
        Assert.Equal(3, part.Commands.Count); // the clear, the background and the moving sprite
        Assert.All(part.Commands, c => Assert.Equal(Rect.MinMax(590, 290, 650, 350), c.Clip));

        var clipped = new RecordingDrawContext();
        // The clipped sprite shows from x 900 to 950 and so reaches into this region. Its clip
        // must be the overlap of the region with the frame's own clip, 900 to 1000 by 0 to 100;
        // using either alone would draw too much.
        frame.Replay(clipped, Rect.MinMax(940, 0, 1280, 720));
        var last = clipped.Commands[^1];
        Assert.Equal(Rect.MinMax(940, 0, 1000, 100), last.Clip);
    }

    [Fact]
    public void What_lies_off_the_screen_or_outside_its_clip_is_not_drawn_even_in_a_full_replay()
    {
        var frame = Frame();
        // Three sprites that cannot be seen: one beyond the right edge at 1280, one ending at y
        // -200, and one at 600 under a clip that ends at 50. The count must stay at the 5 of the
        // plain frame.
        frame.DrawTexture(Picture, new PixelRect(0, 0, 8, 8), Box(1400, 100, 200), Color.White);
        frame.DrawTexture(Picture, new PixelRect(0, 0, 8, 8), Box(100, -300, 100), Color.White);
        frame.PushClip(0, 0, 50, 50);
        frame.DrawTexture(Picture, new PixelRect(0, 0, 8, 8), Box(600, 600, 50), Color.White);
        frame.PopClip();
        var all = new RecordingDrawContext();
        frame.Replay(all);
        Assert.Equal(5, all.Commands.Count);
    }
}
