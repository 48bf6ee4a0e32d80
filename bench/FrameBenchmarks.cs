using BenchmarkDotNet.Attributes;
using BrimLark.Engine;

namespace BrimLark.Bench;

/// <summary>
/// One engine frame with 10,000 updating components and 5,000 running tweens, against a plain
/// loop calling the same work: a virtual Update on the same component objects and the same eased
/// float lerps written straight into the same fields. The ratio is the engine's own overhead
/// (lifecycle checks, tween bookkeeping, getter/setter delegates). "Work" splits the frame into
/// its two halves as well, to show which side the overhead comes from.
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

    private sealed class Field
    {
        public float Value;
    }

    [Params("all", "components", "tweens")]
    public string Work = "all";

    private Component[] components;
    private Field[] engineValues;
    private float[] durations;
    private float plainElapsed;

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Reset();
        Log.ClearSinks();
        var componentCount = Work == "tweens" ? 0 : ComponentCount;
        var tweenCount = Work == "components" ? 0 : TweenCount;
        var root = new GameObject("root");
        components = new Component[componentCount];
        for (var i = 0; i < componentCount; i++)
        {
            var go = new GameObject("c" + i);
            go.Transform.SetParent(root.Transform, false);
            components[i] = go.AddComponent<Counter>();
        }
        engineValues = new Field[tweenCount];
        for (var i = 0; i < tweenCount; i++)
        {
            var f = engineValues[i] = new Field();
            Tweens.To(() => f.Value, v => f.Value = v, 1f, 1f + i % 7).SetLoops(-1, LoopType.Yoyo);
        }
        // Starts run and every tween is past its first update.
        Runtime.Tick(Frame);
        Runtime.Tick(Frame);

        durations = new float[TweenCount];
        for (var i = 0; i < TweenCount; i++) durations[i] = 1f + i % 7;
    }

    [GlobalCleanup]
    public void Cleanup() => Runtime.Reset();

    [Benchmark(Baseline = true)]
    public float PlainLoop()
    {
        var list = components;
        for (var i = 0; i < list.Length; i++) list[i].Update();
        plainElapsed += Frame;
        var values = engineValues;
        for (var i = 0; i < values.Length; i++)
        {
            // The same yoyo loop arithmetic and out-quad ease the tweens do.
            var duration = durations[i];
            var x = plainElapsed / duration;
            var loop = (int)x;
            var t = x - loop;
            if ((loop & 1) == 1) t = 1f - t;
            var eased = t * (2f - t);
            values[i].Value = 0f + (1f - 0f) * eased;
        }
        return values.Length > 0 ? values[0].Value : 0f;
    }

    [Benchmark]
    public float EngineFrame()
    {
        Runtime.Tick(Frame);
        return engineValues.Length > 0 ? engineValues[0].Value : 0f;
    }
}
