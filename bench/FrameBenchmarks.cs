using System.Numerics;
using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using BrimLark.Engine;
using BrimLark.Engine.UI;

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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private float Eased(int i) => 0f + (1f - 0f) * PlainEase.YoyoOutQuad(plainElapsed * inverseDurations[i]);

    [Benchmark]
    public float EngineFrame()
    {
        Runtime.Tick(Frame);
        return engineValues.Length > 0 ? engineValues[0].Value : 0f;
    }
}

/// <summary>
/// 5,000 tweens made by the shortcuts the app uses (transforms moving, images fading), against a
/// plain loop writing the same properties of the same objects with the same arithmetic (yoyo
/// loops, out-quad, time in double times the inverse duration). Group fades are left out: their
/// alpha setter stops the group's tweens when written directly, so no plain loop can write it the
/// same way.
/// </summary>
[MemoryDiagnoser]
public class ShortcutFrameBenchmarks
{
    public const int TweenCount = 5_000;
    private const float Frame = 1f / 60f;

    private Transform[] moved;
    private Vector3[] moveStarts;
    private Vector3[] moveEnds;
    private Image[] faded;
    private double[] inverseDurations;
    private double plainElapsed;

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Reset();
        Log.ClearSinks();
        // A plain root, not a canvas: the event system a canvas brings would be measured too.
        var root = new GameObject("ui", typeof(RectTransform)).Transform;
        var movedCount = TweenCount / 2;
        moved = new Transform[movedCount];
        moveStarts = new Vector3[movedCount];
        moveEnds = new Vector3[movedCount];
        faded = new Image[TweenCount - movedCount];
        inverseDurations = new double[TweenCount];
        for (var i = 0; i < TweenCount; i++) inverseDurations[i] = 1.0 / (1f + i % 7);
        for (var i = 0; i < moved.Length; i++)
        {
            var t = moved[i] = new GameObject("m" + i).Transform;
            t.LocalPosition = moveStarts[i] = new Vector3(i % 50, i / 50, 0);
            moveEnds[i] = moveStarts[i] + new Vector3(10, 5, 0);
            t.LocalMoveTo(moveEnds[i], 1f + i % 7).SetLoops(-1, LoopType.Yoyo);
        }
        for (var i = 0; i < faded.Length; i++)
        {
            var img = faded[i] = UIFactory.CreateImage(root, "f" + i, Color.White, new Vector2(10, 10));
            img.FadeTo(0f, 1f + (movedCount + i) % 7).SetLoops(-1, LoopType.Yoyo);
        }
        // Every tween is past its first update.
        Runtime.Tick(Frame);
        Runtime.Tick(Frame);
    }

    [GlobalCleanup]
    public void Cleanup() => Runtime.Reset();

    [Benchmark(Baseline = true)]
    public float PlainLoop()
    {
        plainElapsed += Frame;
        var moved = this.moved;
        for (var i = 0; i < moved.Length; i++)
        {
            var a = moveStarts[i];
            moved[i].LocalPosition = a + (moveEnds[i] - a) * Eased(i);
        }
        var faded = this.faded;
        var offset = moved.Length;
        for (var i = 0; i < faded.Length; i++) faded[i].Alpha = 1f + (0f - 1f) * Eased(offset + i);
        return faded.Length > 0 ? faded[0].Alpha : 0f;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private float Eased(int i) => PlainEase.YoyoOutQuad(plainElapsed * inverseDurations[i]);

    [Benchmark]
    public float EngineFrame()
    {
        Runtime.Tick(Frame);
        return faded.Length > 0 ? faded[0].Alpha : 0f;
    }
}

internal static class PlainEase
{
    /// <summary>The yoyo loop arithmetic and out-quad ease the tweens do, at <paramref name="x"/> durations in.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float YoyoOutQuad(double x)
    {
        var loop = (int)x;
        var t = (float)(x - loop);
        if ((loop & 1) == 1) t = 1f - t;
        return t * (2f - t);
    }
}
