/*
 * Times one 1/60 s step of a full particle system, with its vertex build, against adding
 * velocities to an array of points. Setup emits the whole population once and both benchmarks then
 * keep advancing that same state, so no emission is timed.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BrimLark.Engine;
using BrimLark.Engine.Testing;

namespace BrimLark.Bench;

/// <summary>One frame of 2,000 live particles: simulate, then build their draw vertices.</summary>
[MemoryDiagnoser]
public class ParticleBenchmarks
{
    private TestHost host;
    private ParticleSystem system;
    private Vector2[] reference;
    private Vector2[] referenceVelocity;

    [GlobalSetup]
    public void Setup()
    {
        host = new TestHost();
        system = new GameObject("bench").AddComponent<ParticleSystem>();
        // With no rate-based emission, the single Emit call below supplies the population. The cap
        // and start values are set before it because they apply to particles as they are born.
        system.RateOverTime = 0;
        system.MaxParticles = 2000;
        // A million seconds is 60 million steps of 1/60 s, so particles do not expire during a
        // run.
        system.StartLifetime = 1e6f;
        system.StartSpeed = new MinMax(0.001f, 0.01f);
        system.GravityModifier = 0.0001f;
        system.SizeOverLifetime = Curve.Linear(1, 0.5f);
        system.ColorOverLifetime = Gradient.Between(Color.White, Color.Clear);
        system.Shape = ParticleShape.Circle;
        system.Play();
        system.Emit(2000);
        reference = new Vector2[2000];
        referenceVelocity = new Vector2[2000];
        for (var i = 0; i < reference.Length; i++) { reference[i] = new Vector2(i, -i); referenceVelocity[i] = new Vector2(0.01f, 0.02f); }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>The floor: moving 2,000 plain points by their velocities.</summary>
    [Benchmark(Baseline = true)]
    public float PlainPointUpdate()
    {
        const float dt = 1f / 60f;
        for (var i = 0; i < reference.Length; i++) reference[i] += referenceVelocity[i] * dt;
        return reference[0].X;
    }

    [Benchmark]
    public int SimulateAndBuildVertices()
    {
        system.Simulate(1f / 60f);
        return system.BuildVertices(Matrix3x2.CreateScale(60f)).Length;
    }
}
