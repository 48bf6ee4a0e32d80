/*
 * Drives particle systems through simulated time and checks how many particles live, when a system
 * counts as playing, and what it draws. Most timings follow from two separate spans: the duration,
 * in which a system may emit, and the lifetime of each particle. Bursts fire when the host steps,
 * not when they are added, so a count is read only after a step. Screen-space systems are kept
 * apart from the world drawables and drawn by a call of their own.
 */
using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.Testing;
using BrimLark.Engine.UI;

namespace BrimLark.Engine.Tests.Graphics;

public class ParticleTests
{
    /// <summary>
    /// Makes a system that fires once and emits nothing else, so the particle count is exactly the
    /// burst's until the lifetime runs out. Callers change the remaining settings before the first
    /// step.
    /// </summary>
    private static ParticleSystem Burst(GameObject go, int count = 20, float lifetime = 0.5f)
    {
        var ps = go.AddComponent<ParticleSystem>();
        ps.Looping = false;
        ps.Duration = 1f;
        ps.RateOverTime = 0;
        ps.StartLifetime = lifetime;
        ps.StartSpeed = new MinMax(1f, 3f);
        ps.AddBurst(0f, count);
        return ps;
    }

    [Fact]
    public void A_burst_lives_its_lifetime_and_the_system_destroys_itself_when_done()
    {
        using var host = new TestHost();
        var go = new GameObject("sparkle");
        var ps = Burst(go);
        ps.StopAction = ParticleStopAction.Destroy;
        var stopped = 0;
        ps.Stopped += _ => stopped++;

        Assert.Equal(0, ps.ParticleCount);
        host.Step();
        Assert.Equal(20, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
        host.RunFor(0.4f);
        Assert.Equal(20, ps.ParticleCount);
        // 0.6 s have now passed: more than the 0.5 s lifetime, less than the 1 s duration. The
        // system is empty but still playing, and must not destroy itself yet.
        host.RunFor(0.2f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsPlaying, "still inside its duration");
        host.RunFor(0.5f);
        Assert.False(ps.IsPlaying);
        Assert.Equal(1, stopped);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void A_disabled_effect_plays_again_from_the_start_when_activated()
    {
        using var host = new TestHost();
        var go = new GameObject("pooled");
        var ps = Burst(go, 6, 0.2f);
        // The particles die at 0.2 s and the duration ends at 0.3 s, so the 0.5 s run below is
        // enough to trigger the stop action.
        ps.Duration = 0.3f;
        ps.StopAction = ParticleStopAction.Disable;
        host.RunFor(0.5f);
        Assert.False(go.ActiveSelf);
        Assert.False(ps.IsPlaying);
        // Activation starts play at once, but the burst waits for the next step.
        go.SetActive(true);
        Assert.True(ps.IsPlaying);
        host.Step();
        Assert.Equal(6, ps.ParticleCount);
        go.SetActive(false);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Rate_emits_over_time_and_looping_bursts_repeat_each_cycle()
    {
        using var host = new TestHost();
        var rate = new GameObject("rate").AddComponent<ParticleSystem>();
        rate.RateOverTime = 10;
        // Longer than the test, so no particle dies and the count equals those emitted: 10 a
        // second for 1 s, give or take one at the ends.
        rate.StartLifetime = 100;
        rate.Duration = 5;
        var loop = new GameObject("loop").AddComponent<ParticleSystem>();
        loop.RateOverTime = 0;
        loop.Duration = 0.5f;
        loop.StartLifetime = 0.2f;
        loop.AddBurst(0f, 5);
        var seen = new List<int>();
        for (var i = 0; i < 60; i++) { host.Step(); seen.Add(loop.ParticleCount); }
        Assert.InRange(rate.ParticleCount, 9, 11);
        // 1 s of 0.5 s cycles: the burst fired twice, dying in between
        Assert.Equal(5, seen[0]);
        // Entry 20 is taken after 21 steps, about 0.35 s, when the 0.2 s particles are gone. Entry
        // 31 is about 0.53 s, just after the second cycle began.
        Assert.Equal(0, seen[20]);
        Assert.Equal(5, seen[31]);
    }

    [Fact]
    public void Stop_keeps_living_particles_but_stop_and_clear_removes_them()
    {
        using var host = new TestHost();
        var a = Burst(new GameObject("a"), lifetime: 1f);
        var b = Burst(new GameObject("b"), lifetime: 1f);
        // Set before the first step, so the cap cuts the burst of 20 to 12.
        a.MaxParticles = 12;
        host.Step();
        Assert.Equal(12, a.ParticleCount);
        a.Stop(ParticleStopBehavior.StopEmitting);
        b.Stop(ParticleStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, b.ParticleCount);
        Assert.False(b.IsPlaying);
        // With emission stopped, the system goes on playing until its last particle dies, here
        // within the 1.1 s run below.
        Assert.True(a.IsPlaying);
        Assert.False(a.IsEmitting);
        host.RunFor(1.1f);
        Assert.False(a.IsPlaying);

        b.Restart();
        host.Step();
        Assert.Equal(20, b.ParticleCount);
        // Adds its particles at once, without a step, on top of the 20 from the restarted burst.
        b.Emit(3);
        Assert.Equal(23, b.ParticleCount);
    }

    [Fact]
    public void Runs_repeat_under_the_same_seed_and_gravity_pulls_down()
    {
        // Each run has a host of its own with the same seed, disposed before the next begins, so
        // no state carries over and the positions must match exactly.
        Vector2[] Run()
        {
            using var host = new TestHost(seed: 7);
            var ps = Burst(new GameObject("p"), 5, 2f);
            ps.Shape = ParticleShape.Circle;
            ps.GravityModifier = 1;
            host.Step();
            // Copied out before time moves on. The pairing by index below needs all five particles
            // to survive, which the 2 s lifetime ensures.
            var start = ps.Particles.ToArray().Select(p => p.Velocity.Y).ToArray();
            host.RunFor(0.5f);
            var now = ps.Particles.ToArray();
            Assert.All(now.Zip(start), x => Assert.True(x.First.Velocity.Y < x.Second));
            return now.Select(p => p.Position).ToArray();
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void Screen_space_systems_emit_at_pixels_and_draw_in_the_overlay_pass()
    {
        using var host = new TestHost();
        Camera.ScreenSize = new Vector2(800, 600);
        var go = new GameObject("tap");
        go.Transform.Position = new Vector3(100, 50, 0);
        var ps = Burst(go, 4);
        ps.SimulationSpace = ParticleSimulationSpace.Screen;
        // Without speed the particles stay on the emitter, so their position can be compared
        // exactly with the object's, in pixels.
        ps.StartSpeed = 0;
        ps.StartSize = 0.5f;
        ps.SizeOverLifetime = Curve.Linear(1, 0);
        ps.ColorOverLifetime = Gradient.Between(Color.White, Color.Clear);
        host.Step();
        Assert.DoesNotContain(ps, WorldDrawables.All);
        Assert.Contains(ps, ParticleSystem.ScreenSpaceSystems);
        Assert.All(ps.Particles.ToArray(), p => Assert.Equal(new Vector2(100, 50), p.Position));
        // no camera: 600 px show 10 units, so 0.5 units are 30 px
        Assert.Equal(30f, ps.Particles[0].StartSize, 3);

        var ctx = new RecordingDrawContext(800, 600);
        ParticleSystem.DrawScreenSpace(ctx);
        var verts = Assert.Single(ctx.Triangles).Vertices;
        // Two triangles, six vertices, for each of the four particles.
        Assert.Equal(4 * 6, verts.Length);
        // A 30 px square reaches about 21 px from its centre to a corner, so 30 holds at any
        // rotation.
        Assert.All(verts, v => Assert.InRange(Vector2.Distance(v.Position, new Vector2(100, 50)), 0, 30));
    }
}
