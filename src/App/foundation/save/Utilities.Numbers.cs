using BrimLark.Engine;

namespace BrimLark;

/// <summary>Small number and sequence helpers.</summary>
public static partial class Utilities
{
    public static T LimitToRange<T>(T value, T min, T max) where T : IComparable<T>
    {
        if (value.CompareTo(min) < 0) return min;
        if (value.CompareTo(max) > 0) return max;
        return value;
    }

    /// <summary>Rounded to that many decimals, halves to the even neighbour.</summary>
    public static double RoundTo(double value, int digits) => Math.Round(value, digits, MidpointRounding.ToEven);
    public static float RoundTo(float value, int digits) => (float)Math.Round((double)value, digits, MidpointRounding.ToEven);

    public static bool DifferenceCompare(float a, float b, float tolerance) => Math.Abs(a - b) < tolerance;

    public static float Fraction(float number, float percent) => percent / 100f * number;

    /// <summary>The element after the item; the first one after the last, and for an item not in the list.</summary>
    public static T NextOf<T>(IList<T> list, T item)
    {
        var i = list.IndexOf(item);
        return list[(i + 1) % list.Count];
    }

    public static IEnumerable<TResult> Zip<TA, TB, TResult>(IEnumerable<TA> seqA, IEnumerable<TB> seqB, Func<TA, TB, TResult> combine)
    {
        if (seqA == null) throw new ArgumentNullException(nameof(seqA));
        if (seqB == null) throw new ArgumentNullException(nameof(seqB));
        using var a = seqA.GetEnumerator();
        using var b = seqB.GetEnumerator();
        while (a.MoveNext() && b.MoveNext()) yield return combine(a.Current, b.Current);
    }

    public static float GetRandomNumberAround(float value, float up, float down)
    {
        var high = Rand.Range(value, value + up);
        var low = Rand.Range(value - down, value);
        return Rand.Range(low, high);
    }
}
