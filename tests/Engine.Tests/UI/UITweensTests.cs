/*
 * Checks that tweens on canvas groups, images and text reach the right values as engine time
 * passes. A test creates its TestHost first, builds widgets with UIFactory and starts the tweens,
 * then advances the host to move them on. Assertions read the widgets between those runs.
 */
using System.Numerics;
using BrimLark.Engine.Testing;
using BrimLark.Engine.UI;

namespace BrimLark.Engine.Tests.UI;

public class UITweensTests
{
    [Fact]
    public void Fades_moves_and_fills_reach_their_end_values()
    {
        using var host = new TestHost();
        var canvas = UIFactory.CreateCanvas();
        var img = UIFactory.CreateImage(canvas.Transform, "I", Color.White, new Vector2(100, 100));
        var group = img.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        // Linear easing puts alpha near 0.5 halfway through, which the range check after 0.5 s
        // relies on.
        group.FadeTo(1, 1f).SetEase(Ease.Linear);
        img.RectTransform.AnchorPosTo(new Vector2(200, 0), 1f);
        img.ColorTo(Color.Red, 1f);
        img.Type = ImageType.Filled;
        img.FillAmount = 0;
        img.FillTo(1, 1f);
        host.RunFor(0.5f);
        Assert.InRange(group.Alpha, 0.4f, 0.6f);
        host.RunFor(0.6f);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(new Vector2(200, 0), img.RectTransform.AnchoredPosition);
        Assert.Equal(Color.Red, img.Color);
        Assert.Equal(1f, img.FillAmount);
    }

    [Fact]
    public void Setting_a_group_alpha_at_once_stops_its_fade()
    {
        using var host = new TestHost();
        var canvas = UIFactory.CreateCanvas();
        var group = canvas.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        group.FadeTo(1, 1f);
        host.RunFor(0.3f);
        Assert.True(group.Alpha > 0);
        // A direct assignment has to cancel the running fade; otherwise its remaining 0.7 s would
        // lift alpha back to 1.
        group.Alpha = 0;
        host.RunFor(1f);
        Assert.Equal(0f, group.Alpha);
    }

    [Fact]
    public void Typing_shows_rich_text_letter_by_letter_and_ends_with_its_object()
    {
        using var host = new TestHost();
        var canvas = UIFactory.CreateCanvas();
        var text = UIFactory.CreateText(canvas.Transform, "T", "", 20, new Vector2(300, 40));
        text.TypeText("<b>Hi</b> you", 0.6f);
        // Tags take no typing time: six visible characters over 0.6 s is 0.1 s each, so 0.25 s
        // shows "Hi" with its tag closed.
        host.RunFor(0.25f);
        Assert.Equal("<b>Hi</b>", text.Content);
        host.RunFor(0.4f);
        Assert.Equal("<b>Hi</b> you", text.Content);

        text.TypeText("again and again", 1f);
        host.RunFor(0.2f);
        // The object goes with 0.8 s of typing left; the tween must end without logging an error.
        EngineObject.Destroy(text.GameObject);
        host.RunFor(1f);
        Assert.DoesNotContain(host.Logs.Entries, e => e.Level >= LogLevel.Error);
    }
}
