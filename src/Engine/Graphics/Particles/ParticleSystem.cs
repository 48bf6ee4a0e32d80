/*
 * Emits, ages, moves and draws particles. Play arms a system; each Update then passes the frame
 * time to Simulate, which ages and moves live particles before AdvanceEmission cuts the step into
 * windows of the cycle, EmitWindow counts what falls due, and EmitOne appends it. When emission
 * has ended and the last particle is gone, Finish raises Stopped and applies the stop action.
 * Drawing goes through BuildVertices, called from the world pass or, for screen-space systems,
 * from the static DrawScreenSpace, which walks a list shared by all instances. Live particles fill
 * the first count slots of one array, a rule that simulation, drawing and bounds all depend on.
 */
using System.Numerics;

namespace BrimLark.Engine;

/// <summary>
/// A particle emitter: bursts and a rate over a cycle of <see cref="Duration"/> seconds, particles with
/// a lifetime, speed, size and colour (constant or random between two), shaped by size and colour
/// over lifetime and gravity; drawn as textured quads. Simulated on scaled frame time with the shared
/// random generator, so runs repeat under a seed.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    /// <summary>Downward acceleration for a gravity modifier of 1 (world units per second squared).</summary>
    public const float Gravity = 9.81f;

    /// <summary>
    /// Registry for the overlay pass. OnEnable and Update keep a system either here or in
    /// WorldDrawables according to its space, so that one pass draws it.
    /// </summary>
    private static readonly List<ParticleSystem> screenSystems = new();
    // Reused by the overlay pass so it sorts in place each frame; the index keeps the sort stable.
    private static readonly List<(ParticleSystem System, int Layer, int Order, int Index)> screenDrawOrder = new();
    private static readonly Comparison<(ParticleSystem System, int Layer, int Order, int Index)> byScreenOrder = (a, b) =>
    {
        var c = a.Layer.CompareTo(b.Layer);
        if (c == 0) c = a.Order.CompareTo(b.Order);
        return c != 0 ? c : a.Index.CompareTo(b.Index);
    };

    /// <summary>
    /// Slots from 0 to count - 1 are live and the rest hold stale data. Removal moves the last
    /// particle into the gap, so order here says nothing about age.
    /// </summary>
    private Particle[] particles = new Particle[16];
    private int count;
    /// <summary>
    /// Negative while the start delay runs down, then 0 up to Duration within the cycle.
    /// </summary>
    private float time;
    /// <summary>
    /// Fraction of a particle owed by RateOverTime, carried from one window to the next.
    /// </summary>
    private float emitAccumulator;
    private bool emitting;
    /// <summary>
    /// Outlasts emitting: it stays true after emission ends until the remaining particles have died
    /// and Finish runs.
    /// </summary>
    private bool playing;
    private bool paused;
    /// <summary>
    /// Reused between BuildVertices calls and replaced only when too small.
    /// </summary>
    private DrawVertex[] vertices = Array.Empty<DrawVertex>();

    // ---- main ----
    public float Duration { get; set; } = 5f;
    public bool Looping { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public float StartDelay { get; set; }
    public MinMax StartLifetime { get; set; } = 5f;
    public MinMax StartSpeed { get; set; } = 5f;
    public MinMax StartSize { get; set; } = 1f;
    /// <summary>Degrees.</summary>
    public MinMax StartRotation { get; set; } = 0f;
    public MinMaxColor StartColor { get; set; } = Color.White;
    public float GravityModifier { get; set; }
    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;
    public bool UseUnscaledTime { get; set; }
    /// <summary>
    /// Checked when a particle is added, so lowering it stops new particles but leaves existing
    /// ones to live out their time.
    /// </summary>
    public int MaxParticles { get; set; } = 1000;
    public ParticleStopAction StopAction { get; set; }
    /// <summary>Raised when the system finished (stop action Callback, and every other action too).</summary>
    public event Action<ParticleSystem> Stopped;

    // ---- emission ----
    public float RateOverTime { get; set; } = 10f;
    public List<ParticleBurst> Bursts { get; } = new();

    // ---- shape ----
    public ParticleShape Shape { get; set; } = ParticleShape.Cone;
    /// <summary>
    /// Read for Circle only; Cone and Point start particles at the emitter's position.
    /// </summary>
    public float ShapeRadius { get; set; } = 1f;
    /// <summary>Half-angle of the cone in degrees, around the emitter's up direction.</summary>
    public float ConeAngle { get; set; } = 25f;

    // ---- over lifetime ----
    public Curve SizeOverLifetime { get; set; }
    public Gradient ColorOverLifetime { get; set; }

    // ---- look ----
    /// <summary>Picture of each particle (none: <see cref="BuiltinTextures.SoftDot"/>).</summary>
    public Texture2D Texture { get; set; }

    /// <summary>Screen pixels per world unit for screen-space systems (0 means: as the main camera shows the world).</summary>
    public float ScreenPixelsPerUnit { get; set; }

    // ---- state ----
    public int ParticleCount => count;
    public bool IsPlaying => playing && !paused;
    public bool IsEmitting => emitting;
    public bool IsPaused => paused;
    public bool IsStopped => !playing && !paused;
    /// <summary>Seconds into the current cycle.</summary>
    public float Time => time;
    /// <summary>
    /// A view into the working array: simulating reorders it and emitting may replace it, so read
    /// it at once rather than keeping it.
    /// </summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    /// <summary>Screen-space systems currently enabled: the renderer draws them after the UI.</summary>
    public static IReadOnlyList<ParticleSystem> ScreenSpaceSystems => screenSystems;

    public bool IsScreenSpace => SimulationSpace == ParticleSimulationSpace.Screen;

    public void AddBurst(float at, int count, int cycles = 1, float interval = 0.01f) => Bursts.Add(new ParticleBurst(at, count, cycles, interval));

    // ---- control ----

    public void Play(bool withChildren = true)
    {
        foreach (var ps in Family(withChildren)) ps.PlaySelf();
    }

    public void Stop(bool withChildren = true, ParticleStopBehavior behavior = ParticleStopBehavior.StopEmitting)
    {
        foreach (var ps in Family(withChildren)) ps.StopSelf(behavior);
    }

    public void Stop(ParticleStopBehavior behavior) => Stop(true, behavior);

    public void Pause(bool withChildren = true)
    {
        // Restricted to playing systems, so paused implies playing; PlaySelf relies on this when
        // it resumes by clearing the one flag.
        foreach (var ps in Family(withChildren)) if (ps.playing) ps.paused = true;
    }

    public void Clear(bool withChildren = true)
    {
        foreach (var ps in Family(withChildren)) ps.count = 0;
    }

    /// <summary>From the beginning: particles cleared, cycle time 0, playing.</summary>
    public void Restart(bool withChildren = true)
    {
        // The flags must drop before PlaySelf, which would otherwise just unpause, or return early
        // for a system still emitting. Finish is bypassed, so Stopped is not raised.
        foreach (var ps in Family(withChildren))
        {
            ps.count = 0;
            ps.playing = ps.emitting = ps.paused = false;
            ps.PlaySelf();
        }
    }

    /// <summary>Emits <paramref name="n"/> particles now, as the shape would (works while stopped too).</summary>
    public void Emit(int n)
    {
        // EmitOne still enforces MaxParticles, so any surplus is silently dropped; zero or a
        // negative n adds nothing.
        for (var i = 0; i < n; i++) EmitOne(default);
    }

    public void Emit(EmitParams p, int n)
    {
        for (var i = 0; i < n; i++) EmitOne(p);
    }

    /// <summary>
    /// Backs the public controls, which fan out over the hierarchy, while PlaySelf and StopSelf act
    /// on a single system.
    /// </summary>
    private IEnumerable<ParticleSystem> Family(bool withChildren)
    {
        if (!withChildren || GameObject is null) return new[] { this };
        return GetComponentsInChildren<ParticleSystem>(true);
    }

    /// <summary>
    /// A paused system resumes where it was, and one already emitting is left alone. Otherwise a
    /// new cycle begins, even if particles from the last one are still fading; those are kept. A
    /// StartDelay of 2 sets time to -2, which AdvanceEmission counts up to 0.
    /// </summary>
    private void PlaySelf()
    {
        if (paused) { paused = false; return; }
        if (playing && emitting) return;
        playing = true;
        emitting = true;
        time = -StartDelay;
        emitAccumulator = 0;
    }

    private void StopSelf(ParticleStopBehavior behavior)
    {
        // Unpausing lets Simulate age the remaining particles to their end; with none left, Finish
        // runs right here. The playing test keeps a second Stop from raising Stopped again.
        paused = false;
        emitting = false;
        if (behavior == ParticleStopBehavior.StopEmittingAndClear) count = 0;
        if (playing && count == 0) Finish();
    }

    private void Finish()
    {
        // Flags drop before the handlers run, so they see a stopped system and can call Play.
        // StopAction is read afterwards, so a handler can still change it.
        playing = false;
        emitting = false;
        var h = Stopped;
        if (h != null) Safe.Run(h, this, "ParticleSystem.Stopped");
        switch (StopAction)
        {
            case ParticleStopAction.Destroy: Destroy(GameObject); break;
            case ParticleStopAction.Disable: GameObject.SetActive(false); break;
        }
    }

    // ---- lifecycle ----

    protected internal override void OnEnable()
    {
        // Skipping the base call keeps a screen-space system out of WorldDrawables, which would
        // draw it in the world pass as well.
        if (IsScreenSpace) { if (!screenSystems.Contains(this)) screenSystems.Add(this); }
        else base.OnEnable();
        // Like a freshly placed effect: every activation starts it again.
        if (PlayOnAwake) PlaySelf();
    }

    protected internal override void OnDisable()
    {
        // Both registries are cleared whatever the current space, since it may have changed since
        // the last Update. State is reset without Finish, so disabling raises no Stopped event and
        // runs no stop action.
        screenSystems.Remove(this);
        base.OnDisable();
        count = 0;
        playing = emitting = paused = false;
    }

    protected internal override void OnDestroy()
    {
        screenSystems.Remove(this);
        base.OnDestroy();
    }

    protected internal override void Update()
    {
        // Switching space at run time moves the system between the world and overlay passes.
        if (IsScreenSpace != screenSystems.Contains(this))
        {
            if (IsScreenSpace) { WorldDrawables.Remove(this); screenSystems.Add(this); }
            else { screenSystems.Remove(this); WorldDrawables.Add(this); }
        }
        // Fully qualified because this class's own Time property hides the engine's Time class.
        Simulate(UseUnscaledTime ? BrimLark.Engine.Time.UnscaledDeltaTime : BrimLark.Engine.Time.DeltaTime);
    }

    /// <summary>Advances the system by <paramref name="dt"/> seconds (the frame loop calls this every frame).</summary>
    public void Simulate(float dt)
    {
        if (!playing || paused || dt <= 0) return;
        // Local space has a scale of 1 here, so gravity pulls along the emitter's own down axis
        // and is transformed when drawn. In screen space at 100 pixels per unit, emitter scale 1
        // and modifier 1, it is 981 pixels per second squared.
        var g = new Vector2(0, -Gravity * GravityModifier) * UnitScale();
        for (var i = 0; i < count;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // The last live particle fills the gap and i stays put, so the moved one is still
                // processed in this step. With three live and slot 0 expired, slot 2 moves to slot
                // 0, count becomes 2 and slot 0 is checked again.
                particles[i] = particles[--count];
                continue;
            }
            p.Velocity += g * dt;
            p.Position += p.Velocity * dt;
            i++;
        }
        // Emission follows ageing, so expired particles have already freed room under MaxParticles
        // and new ones begin at age 0, unmoved until the next step.
        if (emitting) AdvanceEmission(dt);
        if (!emitting && count == 0 && playing) Finish();
    }

    /// <summary>
    /// Splits dt wherever the cycle wraps, so a long frame loses no emission. With Duration 5, time
    /// 4.9 and dt 0.3, a looping system emits for 4.9 to 5, wraps, then emits for 0 to 0.2.
    /// </summary>
    private void AdvanceEmission(float dt)
    {
        var remaining = dt;
        while (remaining > 0 && emitting)
        {
            if (time < 0)
            {
                // Uses up only the delay that is left: at time -0.1 with dt 0.25, the remaining
                // 0.15 goes into the cycle.
                var wait = Math.Min(-time, remaining);
                time += wait;
                remaining -= wait;
                if (time < 0) return;
            }
            // The minimum length lets the loop make progress when Duration is zero or negative.
            var duration = Math.Max(1e-4f, Duration);
            var slice = Math.Min(remaining, duration - time);
            var from = time;
            var to = time + slice;
            EmitWindow(from, to, to >= duration);
            time = to;
            remaining -= slice;
            // The tolerance absorbs float rounding that would leave time a hair short of the end.
            // Without looping, time is held at the end and emission stops, while playing lasts
            // until the particles die.
            if (time >= duration - 1e-6f)
            {
                if (Looping) time = 0;
                else { time = duration; emitting = false; }
            }
        }
    }

    private void EmitWindow(float from, float to, bool closesCycle)
    {
        // At 10 per second and steps of 0.016 each window adds 0.16, so the seventh reaches 1.12,
        // emits one particle and keeps 0.12.
        emitAccumulator += RateOverTime * (to - from);
        var n = (int)emitAccumulator;
        emitAccumulator -= n;
        for (var i = 0; i < n; i++) EmitOne(default);
        foreach (var b in Bursts)
        {
            // A Cycles value below 1 still fires once. Time 1, Cycles 3 and Interval 0.5 fire at
            // 1, 1.5 and 2; repeats beyond the cycle's end meet no window and are dropped.
            for (var c = 0; c < Math.Max(1, b.Cycles); c++)
            {
                var at = b.Time + c * b.Interval;
                // Half-open window, except that a cycle's last window also takes bursts at its very end.
                if (at >= from && (at < to || (closesCycle && at <= to)))
                    for (var k = 0; k < b.Count; k++) EmitOne(default);
            }
        }
    }

    /// <summary>World units to the simulation's units (screen pixels in screen space), with the emitter's scale.</summary>
    private float UnitScale()
    {
        // Taking the absolute X scale keeps sizes positive under a mirrored emitter.
        var s = Transform is null ? 1f : MathF.Abs(Transform.LossyScale.X);
        // SimulationToScreen applies the emitter's scale through LocalToWorld in this space;
        // returning it here too would count it twice.
        if (SimulationSpace == ParticleSimulationSpace.Local) return 1f;
        if (SimulationSpace == ParticleSimulationSpace.Screen) return s * ScreenScale();
        return s;
    }

    private float ScreenScale()
    {
        if (ScreenPixelsPerUnit > 0) return ScreenPixelsPerUnit;
        var cam = Camera.Main;
        // With no main camera the screen height counts as 10 units, so 1080 pixels give 108 per
        // unit.
        return cam is not null ? cam.PixelsPerUnit : Camera.ScreenSize.Y / 10f;
    }

    private void EmitOne(EmitParams ov)
    {
        if (count >= MaxParticles) return;
        // Capacity doubles up to the cap: 16, 32 and so on to 512, then 1000 for the default
        // MaxParticles.
        if (count == particles.Length) Array.Resize(ref particles, Math.Min(Math.Max(16, count * 2), Math.Max(16, MaxParticles)));
        Vector2 offset, dir;
        switch (Shape)
        {
            case ParticleShape.Circle:
                {
                    var a = Rand.Range(0f, MathF.Tau);
                    dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    // The square root spreads starts evenly over the disc's area instead of
                    // crowding the centre: a draw of 0.25 lands at half the radius, which encloses
                    // a quarter of the area.
                    offset = dir * ShapeRadius * MathF.Sqrt(Rand.Value);
                    break;
                }
            case ParticleShape.Cone:
                {
                    var half = ConeAngle * MathF.PI / 180f;
                    // A quarter turn is up, so a ConeAngle of 25 gives directions from 65 to 115
                    // degrees.
                    var a = MathF.PI / 2f + Rand.Range(-half, half);
                    dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    offset = Vector2.Zero;
                    break;
                }
            default:
                {
                    var a = Rand.Range(0f, MathF.Tau);
                    dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    offset = Vector2.Zero;
                    break;
                }
        }
        var speed = StartSpeed.Sample();
        // Overridden values skip their Sample call, so overrides can shift the random sequence for
        // later particles. The lifetime floor keeps the age ratio in BuildVertices from dividing
        // by zero.
        var p = new Particle
        {
            Lifetime = Math.Max(1e-3f, ov.StartLifetime ?? StartLifetime.Sample()),
            StartSize = ov.StartSize ?? StartSize.Sample(),
            Rotation = StartRotation.Sample(),
            StartColor = ov.StartColor ?? StartColor.Sample(),
        };
        var velocity = dir * speed;
        if (SimulationSpace == ParticleSimulationSpace.Local || Transform is null)
        {
            // Stored relative to the emitter, so existing particles follow it when it moves.
            p.Position = ov.Position ?? offset;
            p.Velocity = ov.Velocity ?? velocity;
        }
        else
        {
            // Emitted into world (or screen) units: rotate by the emitter, scale by it and the space.
            var rot = Matrix3x2.CreateRotation(Transform.EulerZ * MathF.PI / 180f);
            var k = UnitScale();
            var origin = new Vector2(Transform.Position.X, Transform.Position.Y);
            // The addition binds tighter than ??, so an override replaces the whole sum and is
            // taken as final world or screen coordinates. Otherwise offset (1, 0) with a 90 degree
            // turn, k of 2 and origin (10, 0) gives (10, 2).
            p.Position = ov.Position ?? origin + Vector2.Transform(offset, rot) * k;
            p.Velocity = ov.Velocity ?? Vector2.Transform(velocity, rot) * k;
            // Unlike position and velocity, an overridden size is scaled too. The result is fixed
            // at birth, so rescaling the emitter later does not resize it.
            p.StartSize *= k;
        }
        particles[count++] = p;
    }

    // ---- drawing ----

    /// <summary>Maps simulation units to screen pixels, given the camera's world-to-screen matrix.</summary>
    public Matrix3x2 SimulationToScreen(Matrix3x2 worldToScreen) => SimulationSpace switch
    {
        ParticleSimulationSpace.Local => Transform.LocalToWorld * worldToScreen,
        ParticleSimulationSpace.World => worldToScreen,
        _ => Matrix3x2.Identity,
    };

    /// <summary>Fills the vertex buffer (6 per particle) for the given simulation-to-screen matrix.</summary>
    public ReadOnlySpan<DrawVertex> BuildVertices(Matrix3x2 simToScreen)
    {
        var needed = count * 6;
        if (vertices.Length < needed) vertices = new DrawVertex[Math.Max(needed, vertices.Length * 2)];
        // The matrix rows are the screen images of the unit X and Y axes, so they already carry
        // scale and rotation for the quad's sides.
        var ax = new Vector2(simToScreen.M11, simToScreen.M12);
        var ay = new Vector2(simToScreen.M21, simToScreen.M22);
        var sizeCurve = SizeOverLifetime;
        var colorGrad = ColorOverLifetime;
        var tint = Material is null ? Color.White : Material.Color;
        // A mirrored mapping turns every quad clockwise: emit the corners the other way round.
        var mirrored = simToScreen.GetDeterminant() < 0;
        var v = 0;
        for (var i = 0; i < count; i++)
        {
            ref readonly var p = ref particles[i];
            // Stays below 1, because Simulate removes a particle once its age reaches its
            // lifetime.
            var t = p.Age / p.Lifetime;
            var half = p.StartSize * 0.5f * (sizeCurve?.Evaluate(t) ?? 1f);
            var col = p.StartColor * tint;
            if (colorGrad is not null) col *= colorGrad.Evaluate(t);
            var c = Vector2.Transform(p.Position, simToScreen);
            Vector2 ux, uy;
            if (p.Rotation != 0)
            {
                var r = p.Rotation * MathF.PI / 180f;
                var cos = MathF.Cos(r); var sin = MathF.Sin(r);
                // Turns the axes within simulation space before scaling by half the size: at 90
                // degrees ux becomes ay and uy becomes -ax.
                ux = (ax * cos + ay * sin) * half;
                uy = (ay * cos - ax * sin) * half;
            }
            else { ux = ax * half; uy = ay * half; }
            var bl = c - ux - uy; var br = c + ux - uy; var tr = c + ux + uy; var tl = c - ux + uy;
            var vbl = new DrawVertex(bl, new Vector2(0, 0), col);
            var vbr = new DrawVertex(br, new Vector2(1, 0), col);
            var vtr = new DrawVertex(tr, new Vector2(1, 1), col);
            var vtl = new DrawVertex(tl, new Vector2(0, 1), col);
            // Two triangles share the bottom-left to top-right diagonal; mirroring swaps the last
            // two corners of both.
            vertices[v++] = vbl;
            vertices[v++] = mirrored ? vtr : vbr;
            vertices[v++] = mirrored ? vbr : vtr;
            vertices[v++] = vbl;
            vertices[v++] = mirrored ? vtl : vtr;
            vertices[v++] = mirrored ? vtr : vtl;
        }
        // The span aliases the reused buffer, so the next call may overwrite it; consume it first.
        return vertices.AsSpan(0, v);
    }

    public override bool IsVisible => base.IsVisible && count > 0;

    public override void Draw(IDrawContext context, Matrix3x2 worldToScreen)
    {
        if (count == 0) return;
        context.DrawTriangles(Texture ?? Material?.MainTexture ?? BuiltinTextures.SoftDot, BuildVertices(SimulationToScreen(worldToScreen)));
    }

    /// <summary>The overlay pass: draws every enabled screen-space system in sorting order.</summary>
    public static void DrawScreenSpace(IDrawContext context)
    {
        if (screenSystems.Count == 0) return;
        screenDrawOrder.Clear();
        for (var i = 0; i < screenSystems.Count; i++)
        {
            var s = screenSystems[i];
            // The cast reaches an explicitly implemented member that yields the layer's draw rank,
            // not its id.
            if (s.IsVisible) screenDrawOrder.Add((s, ((IWorldDrawable)s).SortingLayer, s.SortingOrder, i));
        }
        screenDrawOrder.Sort(byScreenOrder);
        for (var i = 0; i < screenDrawOrder.Count; i++) screenDrawOrder[i].System.Draw(context, Matrix3x2.Identity);
        // Emptied so the static list does not keep destroyed systems reachable.
        screenDrawOrder.Clear();
    }

    public override Bounds Bounds
    {
        get
        {
            var pos = Transform.Position;
            // Screen-space positions are pixels and would mean nothing in a world box, so such a
            // system reports a point, as an empty one does.
            if (count == 0 || SimulationSpace == ParticleSimulationSpace.Screen) return new Bounds(new Vector2(pos.X, pos.Y), Vector2.Zero);
            var m = SimulationSpace == ParticleSimulationSpace.Local ? Transform.LocalToWorld : Matrix3x2.Identity;
            // Seeded from a particle rather than the emitter, so the box need not stretch back to
            // an emitter that has moved away.
            var b = new Bounds(Vector2.Transform(particles[0].Position, m), Vector2.Zero);
            for (var i = 0; i < count; i++)
            {
                var c = Vector2.Transform(particles[i].Position, m);
                var h = new Vector2(particles[i].StartSize / 2f);
                b.Encapsulate(c - h);
                b.Encapsulate(c + h);
            }
            return b;
        }
    }

    /// <summary>
    /// A screen-space system that keeps updating adds itself back on its next Update.
    /// </summary>
    internal static void ResetRegistry() => screenSystems.Clear();
}
