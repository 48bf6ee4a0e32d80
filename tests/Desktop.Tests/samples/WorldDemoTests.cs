/*
 * Exercises the two-page desktop demo headless, and separately the sprite sheet its frog is cut
 * from. The session test steps and draws frame by frame through small helpers, because it checks
 * what happens within a frame or two of a press. It begins on the widgets page, goes to the world
 * page for the burst, hop and trail checks, then returns, comparing counts and states against
 * those taken earlier. The sheet test reads pixels and needs no scene.
 */
using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.Testing;
using BrimLark.Engine.UI;

using BrimLark.Samples;

namespace BrimLark.Desktop.Tests.Samples;

/// <summary>The desktop demo scene, built and played headless: pages, taps, the trail and the frog.</summary>
public class WorldDemoTests
{
    private static readonly RecordingDrawContext Screen = new();

    /// <summary>
    /// Steps first and draws second, so what is drawn reflects the update just made. Drawing into
    /// the recording context needs no window.
    /// </summary>
    private static void Frame(TestHost host)
    {
        host.Step();
        FrameRenderer.DrawFrame(Screen);
    }

    /// <summary>
    /// Press and release get a frame each; with both in the same frame, no step would run while the
    /// pointer is down.
    /// </summary>
    private static void Tap(ScriptedPointer pointer, Vector2 at, TestHost host)
    {
        pointer.Press(at); Frame(host);
        pointer.Release(); Frame(host);
    }

    /// <summary>
    /// Destroyed systems may still be in the list, so they are filtered out here.
    /// </summary>
    private static int LiveBursts() => ParticleSystem.ScreenSpaceSystems.Count(s => !s.IsDestroyed);

    [Fact]
    public void World_page_answers_taps_with_stars_a_click_and_a_hop_then_cleans_up_without_complaints()
    {
        using var host = new TestHost();
        var pointer = new ScriptedPointer();
        pointer.Input.SetScreen(1280, 720);
        var clicks = new List<string>();
        // Collects one-shot clips only, which keeps other mixer activity out of the click counts
        // below.
        AudioMixer.Activity += (_, clip, what) => { if (what == "oneshot") clicks.Add(clip.Name); };

        DemoScene.Build();
        for (var i = 0; i < 60; i++) Frame(host);
        var pages = GameObject.Find("Header").GetComponent<WorldDemo.PageSwitcher>();
        Assert.Equal(WorldDemo.WidgetsPage, pages.Current);
        // The widgets page has no main camera; the world page brings one, and leaving it takes it
        // away again.
        Assert.Null(Camera.Main);

        // The tab itself is a tap: it sparkles and clicks on the widget page too.
        Tap(pointer, pages.WorldTab.RectTransform.WorldCenter, host);
        Assert.Equal(WorldDemo.WorldPage, pages.Current);
        Assert.NotNull(Camera.Main);
        Assert.NotEmpty(pages.Widgets);
        Assert.All(pages.Widgets, w => Assert.False(w.ActiveInHierarchy));
        Assert.Single(clicks);

        var frog = GameObject.Find("Frog").GetComponent<Animator>();
        Assert.True(frog.IsInState("Idle"));
        var before = LiveBursts();
        // Held down rather than tapped, so that the burst and click are seen on the press itself.
        // The hop and the particles are checked one frame later.
        pointer.Press(new Vector2(640, 420)); Frame(host);
        Assert.Equal(before + 1, LiveBursts());
        Assert.Equal(new[] { "click", "click" }, clicks);
        Frame(host);
        Assert.Contains(ParticleSystem.ScreenSpaceSystems, s => s.ParticleCount > 0 && Vector2.Distance(s.Particles[0].Position, new Vector2(640, 420)) < 40);
        Assert.True(frog.IsInState("Hop"));
        pointer.Release();

        // The trail leaves its idle loop and ends under the pointer.
        var trail = GameObject.Find("Pointer Trail").GetComponent<LineRenderer>();
        // Eleven frames, 40 pixels apart, from x = 300 to 300 + 10 * 40 = 700, which is the point
        // the trail's head is compared with.
        for (var i = 0; i <= 10; i++) { pointer.MoveTo(new Vector2(300 + i * 40, 300)); Frame(host); }
        Assert.True(trail.GetComponent<WorldDemo.PointerTrail>().FollowsPointer);
        var head = Camera.Main.ScreenToWorldPoint(new Vector2(700, 300));
        // The newest point is the last in the line, so the head is at PositionCount - 1.
        Assert.True(Vector3.Distance(head, trail.GetPosition(trail.PositionCount - 1)) < 1e-3f);
        Assert.True(trail.PositionCount >= 3);

        // Bursts (the greeting one included) remove themselves; the frog lands and idles; a resting pointer lets the trail fade.
        host.RunFor(4f);
        FrameRenderer.DrawFrame(Screen);
        Assert.Equal(0, LiveBursts());
        Assert.True(frog.IsInState("Idle"));
        Assert.True(trail.PositionCount <= 1);

        Tap(pointer, pages.WidgetsTab.RectTransform.WorldCenter, host);
        Assert.Equal(WorldDemo.WidgetsPage, pages.Current);
        Assert.Null(Camera.Main);
        Assert.All(pages.Widgets, w => Assert.True(w.ActiveInHierarchy));

        // Stricter than an error check: a warning fails the test too. The texts are joined into
        // the failure message so the cause can be read there.
        var complaints = host.Logs.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Text).ToArray();
        Assert.True(complaints.Length == 0, string.Join("\n", complaints));
    }

    [Fact]
    public void Frog_sheet_keeps_every_frame_inside_its_cell()
    {
        using var host = new TestHost();
        var frog = Resources.Load<Texture2D>("pictures/characters/frog");
        Assert.NotNull(frog);
        var frames = SpriteSheet.Slice(WorldDemo.FrogSheet(frog), 7, 2);
        foreach (var f in frames)
        {
            // The picture reaches neither the cell's top nor its sides (no clipped ears or hop), and each frame has the frog.
            var tex = f.Texture;
            var r = f.Rect;
            // Coordinates are relative to the cell, and r.X and r.Y shift them into the sheet.
            // Alpha up to 8 counts as empty, so a faint edge is tolerated.
            bool Opaque(int x, int y) => tex.GetPixel32((int)r.X + x, (int)r.Y + y).A > 8;
            // Unrolls the cell into one index: in a cell 10 wide, i = 23 is x = 3, y = 2.
            Assert.Contains(Enumerable.Range(0, (int)(r.Width * r.Height)), i => Opaque(i % (int)r.Width, i / (int)r.Width));
            // Rows count upward, so Height - 1 is the top one. The bottom row is left unchecked.
            for (var x = 0; x < r.Width; x++) Assert.False(Opaque(x, (int)r.Height - 1), f.Name + " touches the top");
            for (var y = 0; y < r.Height; y++) Assert.False(Opaque(0, y) || Opaque((int)r.Width - 1, y), f.Name + " touches a side");
        }
    }
}
