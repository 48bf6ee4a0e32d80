/*
 * Checks small scene components one at a time: a looping scroller, a timed self-destroy, a
 * transform lock, a grid cell sizer, a sliding background, lifecycle events and text lengths. Each
 * test builds the objects it needs, sets the component's public fields, and steps a TestHost so
 * that the component's own frame code does the work. Where a component reacts to being enabled,
 * its object is kept inactive until it is fully set up.
 */
using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.Testing;
using BrimLark.Engine.UI;

namespace BrimLark.App.Tests.UIWidgets;

public class SceneBehaviourTests
{
    [Fact]
    public void Scroller_moves_up_and_jumps_back_to_the_start_on_reaching_the_end()
    {
        using var host = new TestHost();
        var canvas = UIFactory.CreateCanvas();
        var start = UIFactory.CreateElement("Start", canvas.Transform);
        start.Position = new Vector3(100, 0, 0);
        var end = UIFactory.CreateElement("End", canvas.Transform);
        end.Position = new Vector3(100, 10, 0);
        var panel = new GameObject("Panel").AddComponent<ScrollPanel>();
        panel.Transform.Position = new Vector3(100, 0, 0);
        panel.startPoint = start;
        panel.endPoint = end;
        panel.direction = 1;
        panel.speed = 60;
        // Speed 60 for 0.1 s moves the panel 6 up.
        host.Step(0.1f);
        Assert.Equal(6f, panel.Transform.Position.Y, 3);
        var ys = new List<float>();
        for (var i = 0; i < 4; i++) { host.Step(0.1f); ys.Add(panel.Transform.Position.Y); }
        // 6 a frame: 12 is past the end, so the next frame jumps back to the start.
        Assert.Equal(new[] { 12f, 0f, 6f, 12f }, ys.Select(y => MathF.Round(y, 3)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Self_destroy_removes_the_top_object_or_only_hides_its_own(bool shouldDisable)
    {
        using var host = new TestHost();
        var top = new GameObject("Screen");
        var child = new GameObject("Child", null, top.Transform);
        // While the child is inactive the fields can be set before the component is enabled;
        // activating it afterwards lets it start with the right timer.
        child.SetActive(false);
        var sd = child.AddComponent<selfDestroy>();
        sd.triggerTimer = 0.5f;
        sd.shouldDisable = shouldDisable;
        child.SetActive(true);
        // 0.4 s is short of the 0.5 s timer and the 0.2 s below passes it.
        host.RunFor(0.4f);
        Assert.True(EngineObject.IsAlive(top));
        Assert.True(child.ActiveSelf);
        host.RunFor(0.2f);
        // The component sits on the child, but without shouldDisable it is the topmost parent that
        // goes. With it, the parent lives on and only the child is switched off.
        Assert.Equal(shouldDisable, EngineObject.IsAlive(top));
        if (shouldDisable) Assert.False(child.ActiveSelf);
    }

    [Fact]
    public void Locked_transform_stays_still_while_its_parent_moves_and_turns()
    {
        using var host = new TestHost();
        var parent = new GameObject("Parent");
        var child = new GameObject("Child", null, parent.Transform);
        child.Transform.Position = new Vector3(5, 7, 0);
        var fix = child.AddComponent<FixTransform>();
        fix.LockLocation = fix.LockRotation = true;
        for (var i = 0; i < 5; i++)
        {
            // Without the lock the child would follow: the first move alone would carry it from
            // (5, 7) to (8, 8), before any turn.
            parent.Transform.Position += new Vector3(3, 1, 0);
            parent.Transform.EulerZ += 20;
            host.Step();
            Assert.Equal(5f, child.Transform.Position.X, 3);
            Assert.Equal(7f, child.Transform.Position.Y, 3);
            Assert.Equal(0f, TransformTweens.DeltaAngle(0, child.Transform.EulerZ), 2);
        }
    }

    [Fact]
    public void Two_column_cells_take_half_the_width_less_the_margin()
    {
        using var host = new TestHost();
        var canvas = UIFactory.CreateCanvas();
        var rt = UIFactory.CreateElement("Grid", canvas.Transform);
        rt.SizeDelta = new Vector2(400, 300);
        var grid = rt.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(10, 55);
        rt.GameObject.AddComponent<CustonGridCellSize>();
        host.Frames(2);
        // Half of the 400 width is 200, and the cell ends 70 below that at 130. The height of 55
        // is left as it was set.
        Assert.Equal(new Vector2(130, 55), grid.CellSize);
    }

    [Fact]
    public void Background_texture_slides_by_its_speed_each_second()
    {
        using var host = new TestHost();
        var canvas = UIFactory.CreateCanvas();
        var raw = UIFactory.CreateElement("Bg", canvas.Transform).GameObject.AddComponent<RawImage>();
        var bg = raw.GameObject.AddComponent<BackgroundScrolling>();
        bg.ScrollableObj = raw;
        bg.speedT = 0.1f;
        host.Frames(2);
        // The start value is read after the first frames, so only the slide of the next second is
        // measured. A positive speed lowers X.
        var x0 = raw.UvRect.X;
        host.RunFor(1f);
        Assert.Equal(-0.1f, raw.UvRect.X - x0, 3);
    }

    [Fact]
    public void Lifecycle_events_and_text_lengths()
    {
        using var host = new TestHost();
        var seen = new List<string>();
        var go = new GameObject("T");
        // The listeners must be in place before the object is first enabled, or the enable event
        // would be missed.
        go.SetActive(false);
        var trigger = go.AddComponent<BaseEventTrigger>();
        trigger.eStart.AddListener(() => seen.Add("start"));
        trigger.eEnable.AddListener(() => seen.Add("enable"));
        trigger.eDisable.AddListener(() => seen.Add("disable"));
        trigger.eDestroy.AddListener(() => seen.Add("destroy"));
        go.SetActive(true);
        host.Step();
        go.SetActive(false);
        // The object is already inactive here, so destroying it adds no second disable event.
        EngineObject.Destroy(go);
        host.Step();
        Assert.Equal(new[] { "enable", "start", "disable", "destroy" }, seen);

        var lengths = new GameObject("L").AddComponent<TextLength>();
        // A text or input field that isn't assigned counts as length 0.
        Assert.Equal(0, lengths.LengthText);
        var canvas = UIFactory.CreateCanvas();
        lengths.TextComponent = UIFactory.CreateText(canvas.Transform, "Text", "hello", 20, new Vector2(100, 30));
        Assert.Equal(5, lengths.LengthText);
        Assert.Equal(0, lengths.LengthInputField);
    }
}
