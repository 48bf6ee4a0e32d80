using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using BrimLark.Engine;

namespace BrimLark.Bench;

/// <summary>
/// One engine frame with 10,000 updating components and 5,000 running tweens, against a plain
/// loop calling the same work: a virtual Update on the same component objects and the same eased
/// float lerps (time kept in double and multiplied by the inverse duration, as the tweens do)
/// written straight into the same fields. The ratio is the engine's own overhead (lifecycle
/// checks, tween bookkeeping, getter/setter delegates). "Work" splits the frame into its two
/// halves as well, to show which side the overhead comes from. PlainLoopThroughSetters is the
/// plain loop writing through the tweens' own setter delegates instead of into the fields: the
/// floor for tweens driven by a getter and a setter.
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
    private Action<float>[] setters;
    private double[] inverseDurations;
    private double plainElapsed;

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
        setters = new Action<float>[tweenCount];
        for (var i = 0; i < tweenCount; i++)
        {
            var f = engineValues[i] = new Field();
            var set = setters[i] = v => f.Value = v;
            Tweens.To(() => f.Value, set, 1f, 1f + i % 7).SetLoops(-1, LoopType.Yoyo);
        }
        // Starts run and every tween is past its first update.
        Runtime.Tick(Frame);
        Runtime.Tick(Frame);

        inverseDurations = new double[TweenCount];
        for (var i = 0; i < TweenCount; i++) inverseDurations[i] = 1.0 / (1f + i % 7);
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
        for (var i = 0; i < values.Length; i++) values[i].Value = Eased(i);
        return values.Length > 0 ? values[0].Value : 0f;
    }

    [Benchmark]
    public float PlainLoopThroughSetters()
    {
        var list = components;
        for (var i = 0; i < list.Length; i++) list[i].Update();
        plainElapsed += Frame;
        var set = setters;
        for (var i = 0; i < set.Length; i++) set[i](Eased(i));
        return engineValues.Length > 0 ? engineValues[0].Value : 0f;
    }

    // The same yoyo loop arithmetic and out-quad ease the tweens do.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private float Eased(int i)
    {
        var x = plainElapsed * inverseDurations[i];
        var loop = (int)x;
        var t = (float)(x - loop);
        if ((loop & 1) == 1) t = 1f - t;
        var eased = t * (2f - t);
        return 0f + (1f - 0f) * eased;
    }

    [Benchmark]
    public float EngineFrame()
    {
        Runtime.Tick(Frame);
        return engineValues.Length > 0 ? engineValues[0].Value : 0f;
    }
}
