using BenchmarkDotNet.Attributes;
using BrimLark.Engine;

namespace BrimLark.Bench;

/// <summary>
/// One engine frame with 10,000 updating components and 5,000 running tweens, against a plain
/// loop doing the same work: a virtual call per component and the same eased float lerps.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    public const int ComponentCount = 10_000;
    public const int TweenCount = 5_000;
    private const float Frame = 1f / 60f;

    private sealed class Counter : Component
    {
        public int Ticks;
        protected internal override void Update() => Ticks++;
    }

    private abstract class PlainWork
    {
        public abstract void Update();
    }

    private sealed class PlainCounter : PlainWork
    {
        public int Ticks;
        public override void Update() => Ticks++;
    }

    private sealed class Field
    {
        public float Value;
    }

    private PlainWork[] plain;
    private Field[] plainValues;
    private Field[] engineValues;
    private float plainElapsed;

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Reset();
        Log.ClearSinks();
        var root = new GameObject("root");
        for (var i = 0; i < ComponentCount; i++)
        {
            var go = new GameObject("c" + i);
            go.Transform.SetParent(root.Transform, false);
            go.AddComponent<Counter>();
        }
        engineValues = new Field[TweenCount];
        for (var i = 0; i < TweenCount; i++)
        {
            var f = engineValues[i] = new Field();
            Tweens.To(() => f.Value, v => f.Value = v, 1f, 1f + i % 7).SetLoops(-1, LoopType.Yoyo);
        }
        // Starts run and every tween is past its first update.
        Runtime.Tick(Frame);
        Runtime.Tick(Frame);

        plain = new PlainWork[ComponentCount];
        for (var i = 0; i < ComponentCount; i++) plain[i] = new PlainCounter();
        plainValues = new Field[TweenCount];
        for (var i = 0; i < TweenCount; i++) plainValues[i] = new Field();
    }

    [GlobalCleanup]
    public void Cleanup() => Runtime.Reset();

    [Benchmark(Baseline = true)]
    public float PlainLoop()
    {
        for (var i = 0; i < plain.Length; i++) plain[i].Update();
        plainElapsed += Frame;
        var values = plainValues;
        for (var i = 0; i < values.Length; i++)
        {
            var duration = 1f + i % 7;
            var t = (plainElapsed % duration) / duration;
            var eased = t * (2f - t);
            values[i].Value = 0f + (1f - 0f) * eased;
        }
        return values[0].Value;
    }

    [Benchmark]
    public float EngineFrame()
    {
        Runtime.Tick(Frame);
        return engineValues[0].Value;
    }
}
