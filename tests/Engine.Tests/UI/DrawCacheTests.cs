/*
 * Checks that a draw shows the current state of a scene although texts keep work between draws,
 * and that the draw list lets go of a canvas once its scene is left. Build makes a small scene,
 * Apply makes one named change to it, and Draw turns the recorded commands into comparable values.
 * The theory runs these in two hosts, one after the other, so a stale quad, matrix or colour shows
 * as a difference between two lists.
 */
using System.Numerics;
using BrimLark.Engine.Testing;
using BrimLark.Engine.UI;

namespace BrimLark.Engine.Tests.UI;

/// <summary>
/// Texts keep their glyph quads and screen matrices between draws; whatever changes after a draw must
/// show in the very next draw exactly as it would in a scene that was never drawn before.
/// </summary>
public class DrawCacheTests
{
    private sealed record Scene(RectTransform Panel, Text Text, Image Image);

    private static Scene Build()
    {
        var canvas = UIFactory.CreateCanvas();
        var panel = UIFactory.CreateImage(canvas.Transform, "Panel", Color.Blue, new Vector2(400, 200));
        var text = UIFactory.CreateText(panel.Transform, "Label", "Hello <b>there</b>", 20, new Vector2(300, 60), TextAnchor.MiddleCenter, Color.Black);
        var image = UIFactory.CreateImage(panel.Transform, "Icon", Color.White, new Vector2(40, 40), Sprite.Create(new Texture2D(16, 16)));
        image.RectTransform.AnchoredPosition = new Vector2(-150, 60);
        return new Scene(panel.RectTransform, text, image);
    }

    /// <summary>
    /// Each name must match a case in Apply, whose default throws, so a misspelt name fails instead
    /// of passing with no change made.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "move parent by anchors", "move parent by position", "scale parent", "rotate parent",
        "resize text rect", "content", "font size", "alignment", "colour run", "alpha", "shadow",
    };

    private static void Apply(Scene s, string change)
    {
        switch (change)
        {
            case "move parent by anchors": s.Panel.AnchoredPosition = new Vector2(37, -12); break;
            case "move parent by position": s.Panel.LocalPosition += new Vector3(5, 9, 0); break;
            case "scale parent": s.Panel.LocalScale = new Vector3(1.5f, 0.5f, 1); break;
            case "rotate parent": s.Panel.LocalEulerZ = 30; break;
            case "resize text rect": s.Text.RectTransform.SizeDelta = new Vector2(60, 80); break; // wraps
            case "content": s.Text.Content = "Hi <b>you</b> all"; break;
            case "font size": s.Text.FontSize = 28; break;
            case "alignment": s.Text.Alignment = TextAnchor.LowerRight; break;
            case "colour run": s.Text.ColorRuns = new[] { new TextRun(1, 3, Color.Red) }; break;
            case "alpha": s.Text.Color = new Color(0, 0, 0, 0.25f); break;
            case "shadow": s.Text.Effect = TextEffect.Shadow; break;
            default: throw new ArgumentException(change);
        }
    }

    /// <summary>
    /// Tuples compare by value, so two of these lists can be checked quad by quad and in draw
    /// order. The new context for each call keeps earlier commands out.
    /// </summary>
    private static List<(PixelRect Source, Matrix3x2 Matrix, Color Color)> Draw()
    {
        var ctx = new RecordingDrawContext();
        UISystem.DrawCanvases(ctx);
        return ctx.Commands.Select(c => (c.Source, c.Matrix, c.Color)).ToList();
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_after_a_draw_shows_in_the_next_draw_as_in_a_fresh_scene(string change)
    {
        List<(PixelRect, Matrix3x2, Color)> before, cached, fresh;
        using (var host = new TestHost())
        {
            var s = Build();
            host.Step();
            before = Draw();
            Apply(s, change);
            // Same frame: no step between the change and the draw.
            cached = Draw();
        }
        // Here the change comes before the first Draw, so nothing kept from an earlier draw can
        // reach the result.
        using (var host = new TestHost())
        {
            var s = Build();
            host.Step();
            Apply(s, change);
            fresh = Draw();
        }
        // Guards the next check: a change that altered nothing on screen would make stale and
        // fresh lists equal.
        Assert.NotEqual(before, cached);
        Assert.Equal(fresh, cached);
    }

    [Fact]
    public void A_text_drawn_again_unchanged_issues_the_same_quads()
    {
        using var host = new TestHost();
        var s = Build();
        host.Step();
        var first = Draw();
        host.Step();
        Assert.Equal(first, Draw());
        // Panel, "Hello" and "there" (bold drawn from the bold face), the icon.
        Assert.Equal(1 + 10 + 1, first.Count);
        // The space counts towards Length but issues no quad, and the tags count in neither: 11
        // characters, 10 glyph quads.
        Assert.Equal(s.Text.Length, "Hello there".Length);
    }
}

public class DrawListTests
{
    [Fact]
    public void A_drawn_canvas_of_a_left_scene_is_not_kept_by_the_draw_list()
    {
        using var host = new TestHost();
        SceneManager.Register("A", _ => UIFactory.CreateImage(UIFactory.CreateCanvas().Transform, "Panel", Color.Blue, new Vector2(400, 200)));
        SceneManager.Register("B", _ => { });
        SceneManager.LoadScene("A");
        host.Step();
        // The canvas is looked up inside the lambda so that no local of the test method holds a
        // reference that would keep it alive.
        var left = Collection.Weakly(() =>
        {
            UISystem.DrawCanvases(new RecordingDrawContext());
            return new object[] { EngineObject.FindObjectOfType<Canvas>() };
        });

        // B builds nothing and no draw follows the switch, so the canvas must be released without
        // a later draw overwriting the list.
        SceneManager.LoadScene("B");
        host.Step();

        Assert.True(Collection.AllCollected(left));
    }
}
