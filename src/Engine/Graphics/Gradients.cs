/*
 * Supplies values that vary over a 0..1 range or at random. Gradient and Curve keep a non-empty
 * array of keys sorted by time, find the first key at or after the requested time and blend from
 * the key before it; times outside the keys hold the nearest end value. MinMax and MinMaxColor
 * hold either one constant or two limits, with a flag that decides whether Sample draws a random
 * number.
 */
namespace BrimLark.Engine;

/// <summary>Colour over 0..1, blended linearly between keys (sorted by time).</summary>
public sealed class Gradient
{
    private (float Time, Color Color)[] keys;

    public Gradient(params (float Time, Color Color)[] keys)
    {
        SetKeys(keys);
    }

    public static Gradient Between(Color start, Color end) => new((0f, start), (1f, end));

    public IReadOnlyList<(float Time, Color Color)> Keys => keys;

    public void SetKeys(params (float Time, Color Color)[] newKeys)
    {
        // Sorts into a new array, so later changes to the caller's array have no effect. The sort
        // is stable, so keys with equal times keep the order given. Null or empty input becomes a
        // single white key, which Evaluate relies on when it reads keys[0].
        keys = newKeys is { Length: > 0 } ? newKeys.OrderBy(k => k.Time).ToArray() : new[] { (0f, Color.White) };
    }

    public Color Evaluate(float t)
    {
        if (t <= keys[0].Time) return keys[0].Color;
        for (var i = 1; i < keys.Length; i++)
        {
            // Two keys at the same time make a hard step: at exactly that time the earlier one is
            // returned, and just after it blending starts from the later one.
            if (t > keys[i].Time) continue;
            var (t0, c0) = keys[i - 1];
            var (t1, c1) = keys[i];
            return Color.LerpUnclamped(c0, c1, t1 > t0 ? (t - t0) / (t1 - t0) : 1f);
        }
        return keys[^1].Color;
    }
}

/// <summary>A value over 0..1, linear between keys (sorted by time).</summary>
public sealed class Curve
{
    private (float Time, float Value)[] keys;

    public Curve(params (float Time, float Value)[] keys)
    {
        // With no keys the curve is a constant 1, which leaves a value multiplied by it unchanged.
        this.keys = keys is { Length: > 0 } ? keys.OrderBy(k => k.Time).ToArray() : new[] { (0f, 1f) };
    }

    public static Curve Constant(float v) => new((0f, v));
    public static Curve Linear(float start, float end) => new((0f, start), (1f, end));

    public IReadOnlyList<(float Time, float Value)> Keys => keys;

    public float Evaluate(float t)
    {
        if (t <= keys[0].Time) return keys[0].Value;
        for (var i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].Time) continue;
            var (t0, v0) = keys[i - 1];
            var (t1, v1) = keys[i];
            // For keys (0, 2) and (1, 6), t = 0.25 gives 2 + 4 * 0.25 / 1 = 3.
            return t1 > t0 ? v0 + (v1 - v0) * (t - t0) / (t1 - t0) : v1;
        }
        return keys[^1].Value;
    }
}

/// <summary>A number that is either constant or drawn at random between two values.</summary>
public readonly struct MinMax
{
    public readonly float Min;
    public readonly float Max;
    public readonly bool Random;

    public MinMax(float constant) { Min = Max = constant; Random = false; }
    public MinMax(float min, float max) { Min = min; Max = max; Random = true; }

    public static implicit operator MinMax(float v) => new(v);

    public float Constant => Max;
    /// <summary>
    /// A constant returns without drawing from Rand, so it does not advance the random sequence.
    /// The two-value constructor sets the flag even for equal limits.
    /// </summary>
    public float Sample() => Random ? Rand.Range(Min, Max) : Max;
    public override string ToString() => Random ? $"{Min}..{Max}" : Max.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>A colour that is either constant or drawn at random between two colours.</summary>
public readonly struct MinMaxColor
{
    public readonly Color Min;
    public readonly Color Max;
    public readonly bool Random;

    public MinMaxColor(Color constant) { Min = Max = constant; Random = false; }
    public MinMaxColor(Color min, Color max) { Min = min; Max = max; Random = true; }

    public static implicit operator MinMaxColor(Color c) => new(c);

    /// <summary>
    /// One random number drives all four channels, so the result is a blend on the straight line
    /// between the two colours, not an independent pick per channel.
    /// </summary>
    public Color Sample() => Random ? Color.Lerp(Min, Max, Rand.Value) : Max;
}
