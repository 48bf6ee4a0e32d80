/*
 * Checks the decorative effects: the sky that follows the clock, the click sparkles, the blinking
 * lights and the twinkling stars. Each test builds the objects it needs in a TestHost, lets a
 * frame or two pass so the components can start, and then runs time forward to look at colours,
 * alpha, active flags or tweens. ParticleManager creates itself through Instance and outlives
 * scenes; the other effects are added to objects by hand.
 */
using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.Testing;
using BrimLark.Engine.UI;

namespace BrimLark.App.Tests.UIWidgets;

public class EffectsTests
{
    /// <summary>
    /// The rows sit on both edges of the night, which runs from 19:00 to 05:59: 18:59 and 6:00 are
    /// day, 19:00 and 5:59 are night.
    /// </summary>
    [Theory]
    [InlineData(18, 59, false)]
    [InlineData(19, 0, true)]
    [InlineData(5, 59, true)]
    [InlineData(6, 0, false)]
    [InlineData(0, 0, true)]
    [InlineData(12, 0, false)]
    public void Sky_follows_the_local_hour(int hour, int minute, bool night)
    {
        using var host = new TestHost();
        // A zero offset makes the local hour equal to the hour given here. It has to be set before
        // the first frames, when the sky picks its colours.
        Clock.SetVirtual(new DateTime(2026, 6, 1, hour, minute, 0, DateTimeKind.Utc), TimeSpan.Zero);
        var canvas = UIFactory.CreateCanvas();
        var stars = UIFactory.CreateElement("Stars", canvas.Transform);
        var group = stars.GameObject.AddComponent<CanvasGroup>();
        // A value other than 1 shows that the night fade returns to the group's own alpha and not
        // simply to full.
        group.Alpha = 0.8f;
        var sky = new GameObject("Sky").AddComponent<SkyPainter>();
        sky.Gradient = Material.Gradient(Color.White, Color.White);
        sky.StarContainer = stars.GameObject;
        host.Frames(2);

        var expected = night ? SkyPainter.NightColors : SkyPainter.MorningColors;
        Assert.True(Color.TryParseHtml(expected[0], out var top));
        Assert.True(Color.TryParseHtml(expected[1], out var bottom));
        Assert.Equal(top, sky.Gradient.GetColor(Material.ColorProperty));
        Assert.Equal(bottom, sky.Gradient.GetColor(Material.Color2Property));
        Assert.Equal(night, stars.GameObject.ActiveSelf);
        host.RunFor(0.5f);
        // At night the stars fade back in to the alpha they were given; by day they are hidden.
        Assert.Equal(night ? 0.8f : 0f, group.Alpha, 3);
    }

    [Fact]
    public void Click_emits_one_sparkle_at_the_point_scaled_two_under_the_kept_manager_and_unknown_tags_do_nothing()
    {
        using var host = new TestHost();
        var manager = ParticleManager.Instance;
        Assert.NotNull(manager);
        Assert.Same(manager, ParticleManager.Instance);
        Assert.Equal(GenericSingleton<ParticleManager>.PersistantContainerName, manager.Transform.Parent?.Name);
        // The manager may already have children, so later counts are compared with this number.
        var before = manager.Transform.ChildCount;
        host.Logs.Clear();

        // Neither tag adds a child or logs a line; the sparkle further down comes from OnClick.
        manager.EmitParticle("Click", new Vector3(10, 10, 0));
        manager.EmitParticle("nothing", new Vector3(10, 10, 0));
        Assert.Equal(before, manager.Transform.ChildCount);
        Assert.Empty(host.Logs.Lines);

        manager.OnClick(new PointerEventData { Position = new Vector2(300, 200) });
        host.Step();
        Assert.Equal(before + 1, manager.Transform.ChildCount);
        // The new effect is the last child.
        var effect = manager.Transform.GetChild(manager.Transform.ChildCount - 1);
        Assert.True(effect.GameObject.ActiveInHierarchy);
        Assert.Equal(new Vector3(300, 200, 0), effect.Position);
        Assert.Equal(2f, effect.LocalScale.X, 3);
        var ps = effect.GameObject.GetComponent<ParticleSystem>();
        Assert.True(ps.ParticleCount > 0);

        // The sparkle removes itself once its particles are gone.
        Assert.True(host.RunUntil(() => effect.IsDestroyed, 5f));
    }

    [Fact]
    public void Manager_survives_scene_loads()
    {
        using var host = new TestHost();
        SceneManager.Register("A", _ => { });
        // Created before the load, so that there is an instance for the scene change to destroy if
        // it were not kept.
        var manager = ParticleManager.Instance;
        SceneManager.LoadSceneAsync("A");
        host.Frames(2);
        Assert.True(EngineObject.IsAlive(manager));
        Assert.Same(manager, ParticleManager.Instance);
    }

    [Fact]
    public void Blinker_alternates_outer_and_inner_lights_every_step_without_end()
    {
        using var host = new TestHost();
        var root = new GameObject("Blinker");
        var lights = Enumerable.Range(0, 4).Select(i => new GameObject("Light" + i, null, root.Transform)).ToArray();
        root.AddComponent<BlinkerAnimation>();
        host.Step();
        // Gives the blinker time to set its first pattern; until then the four lights are all on,
        // which would fail the outer-against-inner check.
        host.RunFor(0.2f);
        bool[] State() => lights.Select(l => l.ActiveSelf).ToArray();
        var seen = new List<bool[]>();
        for (var i = 0; i < 1000; i++)
        {
            host.Step(0.01f);
            var s = State();
            // Stores a pattern when it differs from the last one, so seen counts switches and not
            // frames. Twenty entries in ten seconds means a change about every half second or
            // faster.
            if (seen.Count == 0 || !seen[^1].SequenceEqual(s)) seen.Add(s);
        }
        // Ten seconds of a looping (forwards, then backwards) blink: it keeps changing, always 0 and 3 against 1 and 2.
        Assert.True(seen.Count >= 20, "changes seen: " + seen.Count);
        foreach (var s in seen)
        {
            Assert.Equal(s[0], s[3]);
            Assert.Equal(s[1], s[2]);
            Assert.NotEqual(s[0], s[1]);
        }
    }

    [Fact]
    public void Twinkling_star_starts_hidden_glows_and_leaves_no_tween_once_disabled()
    {
        using var host = new TestHost();
        var canvas = UIFactory.CreateCanvas();
        var img = UIFactory.CreateImage(canvas.Transform, "Star", Color.White, new Vector2(20, 20));
        img.GameObject.AddComponent<BlinkingStars>();
        host.Frames(2);
        Assert.Equal(0f, img.Alpha);
        var scale = img.Transform.LocalScale.X;
        // The scale is checked as a range because a star has no single fixed size.
        Assert.InRange(scale, 0.5f, 1f);
        host.RunFor(1.4f);
        // The glow is under way by now, so the alpha has left 0.
        Assert.InRange(img.Alpha, 0.1f, 0.7f);
        Assert.True(Tweens.IsTweening(img));

        // The tween targets the image, so it has to be stopped when the star is disabled, or it
        // would go on changing a hidden object.
        img.GameObject.SetActive(false);
        host.Step();
        Assert.False(Tweens.IsTweening(img));
    }

    [Fact]
    public void A_star_disabled_before_its_glow_starts_leaves_no_tween()
    {
        using var host = new TestHost();
        var canvas = UIFactory.CreateCanvas();
        var img = UIFactory.CreateImage(canvas.Transform, "Star", Color.White, new Vector2(20, 20));
        img.GameObject.AddComponent<BlinkingStars>();
        host.Frames(2);
        // Two frames in, the glow is still waiting to start. The three seconds that follow are
        // longer than that wait, so a start that was not called off would show up as a tween.
        img.GameObject.SetActive(false);
        host.RunFor(3f);
        Assert.False(Tweens.IsTweening(img));
    }
}
