/*
 * Extends enums, lists and dictionaries with small helpers that keep no state of their own. The
 * enum flag methods work by converting both sides to a 64-bit integer and comparing or combining
 * bits. Random choices take two routes: Shuffle and both PickRandom overloads sort by fresh GUIDs,
 * while GetRandomEnum, RandomAmong and AssignRandomElementsFromArray draw an index from Rand.
 * Several list helpers change the list they are given, so callers need a writable, resizable one.
 */
using System.Collections;
using System.ComponentModel;
using System.Globalization;
using System.Reflection;
using BrimLark.Engine;

namespace BrimLark;

/// <summary>Enum descriptions and flags, random picks and shuffles, list and dictionary helpers.</summary>
public static class EnumeratorExtensions
{
    // ---- enums --------------------------------------------------------------------------

    /// <summary>The member's description when it carries one, else its name (its number when unnamed).</summary>
    public static string GetDescription<T>(this T enumerationValue)
    {
        var type = enumerationValue?.GetType();
        // A null value has no runtime type, so it is rejected here together with values that are
        // not enums.
        if (type == null || !type.IsEnum)
            throw new ArgumentException("EnumerationValue must be of Enum type", nameof(enumerationValue));
        var name = enumerationValue.ToString();
        // A combined flags value such as "A, B" or an unnamed number matches no field, so member
        // is null and the text itself is returned.
        var member = type.GetField(name, BindingFlags.Public | BindingFlags.Static);
        var description = member?.GetCustomAttribute<DescriptionAttribute>(false);
        return description != null ? description.Description : name;
    }

    public static IEnumerable<T> GetValues<T>() where T : struct, Enum => Enum.GetValues<T>();

    public static T GetRandomEnum<T>() where T : struct, Enum
    {
        var values = Enum.GetValues<T>();
        // Members that share a number are listed once per name, so that value is drawn more often.
        return values[Rand.Range(0, values.Length)];
    }

    /// <summary>
    /// Matches the member name with exact case, or its number, not its description: "Gzip" parses
    /// to EHeaders.Gzip but "gzip" throws.
    /// </summary>
    public static T ToEnum<T>(this string value) where T : struct, Enum => Enum.Parse<T>(value);

    /// <summary>
    /// Compares numbers only, so members of two different enums with the same number are equal. A
    /// value that cannot be converted gives false.
    /// </summary>
    public static bool Is<T>(this Enum type, T value)
    {
        try { return Convert.ToInt64(type, CultureInfo.InvariantCulture) == Convert.ToInt64(value, CultureInfo.InvariantCulture); }
        catch { return false; }
    }

    public static bool Has<T>(this Enum type, T value)
    {
        try
        {
            var flag = Convert.ToInt64(value, CultureInfo.InvariantCulture);
            // Every bit of the flag must be set: 6 has 2 because 6 & 2 is 2, while 5 does not
            // because 5 & 2 is 0. A flag of 0 is always present.
            return (Convert.ToInt64(type, CultureInfo.InvariantCulture) & flag) == flag;
        }
        catch { return false; }
    }

    public static T Add<T>(this Enum type, T value)
    {
        // Returns the union and leaves the caller's variable as it was: 1 | 4 gives 5. ToObject
        // builds the enum's runtime type, so a T that does not fit fails in the cast and surfaces
        // as ArgumentException.
        try { return (T)Enum.ToObject(type.GetType(), Convert.ToInt64(type, CultureInfo.InvariantCulture) | Convert.ToInt64(value, CultureInfo.InvariantCulture)); }
        catch (Exception ex)
        {
            throw new ArgumentException(string.Format(CultureInfo.InvariantCulture, "Could not append value from enumerated type '{0}'.", typeof(T).Name), ex);
        }
    }

    public static T Remove<T>(this Enum type, T value)
    {
        // Clears just the given bits: 7 without 2 is 5, and removing a bit that is not set changes
        // nothing.
        try { return (T)Enum.ToObject(type.GetType(), Convert.ToInt64(type, CultureInfo.InvariantCulture) & ~Convert.ToInt64(value, CultureInfo.InvariantCulture)); }
        catch (Exception ex)
        {
            throw new ArgumentException(string.Format(CultureInfo.InvariantCulture, "Could not remove value from enumerated type '{0}'.", typeof(T).Name), ex);
        }
    }

    // ---- sequences and lists ------------------------------------------------------------

    /// <summary>Calls the action from the last index down to 0, so it may remove the current element.</summary>
    public static void Each<T>(this IList<T> list, Action<T, int> action)
    {
        for (var i = list.Count - 1; i >= 0; i--) action(list[i], i);
    }

    /// <summary>
    /// Runs at once rather than lazily, then hands back the same source; a lazy query is therefore
    /// evaluated again if the caller enumerates the result.
    /// </summary>
    public static IEnumerable<T> ForEach<T>(this IEnumerable<T> source, Action<T> action)
    {
        foreach (var item in source) action(item);
        return source;
    }

    public static IEnumerable<T> TakeLast<T>(this IEnumerable<T> source, int n)
    {
        var list = source as IList<T> ?? source.ToList();
        // Asking for more than there is yields the whole list: 3 items with n = 5 skips Max(0, -2)
        // = 0.
        return list.Skip(Math.Max(0, list.Count - n));
    }

    /// <summary>
    /// Order matters, and both lists must be non-null because Count is read first.
    /// </summary>
    public static bool IsEqualTo<T>(this IList<T> a, IList<T> b)
    {
        if (a.Count != b.Count) return false;
        var cmp = EqualityComparer<T>.Default;
        for (var i = 0; i < a.Count; i++) if (!cmp.Equals(a[i], b[i])) return false;
        return true;
    }

    public static bool IsEither<T>(this T value, params T[] values) => values.Contains(value);
    public static bool IsEither<T>(this T value, ICollection<T> values) => values.Contains(value);

    public static void MoveItem<T>(this IList<T> list, int from, int to)
    {
        var item = list[from];
        list.RemoveAt(from);
        // The target index counts after the removal: moving 0 to 2 in A, B, C, D gives B, C, A, D.
        list.Insert(to, item);
    }

    /// <summary>The element <paramref name="step"/> away from <paramref name="start"/>, wrapped once.</summary>
    public static T JumpBy<T>(this IList<T> list, int start, int step)
    {
        var index = start + step;
        // With 5 items, start 4 and step 2 give 6, which wraps to 1. A step that overshoots by
        // more than one full length is still out of range and throws.
        if (index < 0) index += list.Count;
        else if (index >= list.Count) index -= list.Count;
        return list[index];
    }

    public static void NonDuplicatedAdd<T>(this IList<T> list, T item)
    {
        if (!list.Contains(item)) list.Add(item);
    }

    public static bool FindAndRemove<T>(this IList<T> list, T item)
    {
        var cmp = EqualityComparer<T>.Default;
        for (var i = 0; i < list.Count; i++)
        {
            if (!cmp.Equals(list[i], item)) continue;
            // Removing inside the index loop is fine because the method returns at once; later
            // duplicates stay.
            list.RemoveAt(i);
            return true;
        }
        return false;
    }

    /// <summary>
    /// The indexer replaces the value of an existing key, where Add would throw.
    /// </summary>
    public static void SafeAdd<TKey, TValue>(this IDictionary<TKey, TValue> dictionary, TKey key, TValue value) => dictionary[key] = value;

    /// <summary>
    /// A missing key gives default, so the result cannot tell it from a stored null or zero.
    /// </summary>
    public static TValue SafeRetrive<TKey, TValue>(this IDictionary<TKey, TValue> dictionary, TKey key) =>
        dictionary.TryGetValue(key, out var v) ? v : default;

    /// <summary>
    /// For a reference type every slot holds the same object, so a change through one shows in all.
    /// </summary>
    public static List<T> Repeated<T>(this T value, int count) => Enumerable.Repeat(value, count).ToList();
    public static List<T> RepeatedDefault<T>(int count) => Enumerable.Repeat(default(T), count).ToList();

    /// <summary>
    /// Sorts in place by ToString, with nulls first; the sort is unstable, so items with equal text
    /// may swap.
    /// </summary>
    public static void SortByName<T>(this List<T> list) =>
        list.Sort((a, b) => string.Compare(a?.ToString(), b?.ToString(), StringComparison.Ordinal));

    /// <summary>A form body with one field per entry, in the dictionary's order.</summary>
    public static System.Net.Http.FormUrlEncodedContent GetWebForm(this IEnumerable<KeyValuePair<string, string>> fields) => new(fields);

    // ---- random -------------------------------------------------------------------------

    /// <summary>A random order, drawn once: the list can be read as often as needed.</summary>
    public static List<T> Shuffle<T>(this IEnumerable<T> source) =>
        source.Select(x => (Key: Guid.NewGuid(), Item: x)).OrderBy(p => p.Key).Select(p => p.Item).ToList();

    /// <summary>
    /// A count above the source size returns everything in random order.
    /// </summary>
    public static List<T> PickRandom<T>(this IEnumerable<T> source, int count) => source.Shuffle().Take(count).ToList();

    /// <summary>
    /// Single throws when the source is empty.
    /// </summary>
    public static T PickRandom<T>(this IEnumerable<T> source) => source.PickRandom(1).Single();

    public static T RandomAmong<T>(this T[] array) => array[Rand.Range(0, array.Length)];

    /// <summary>Fills the target with elements drawn without repetition from the source.</summary>
    public static void AssignRandomElementsFromArray<T>(this T[] target, T[] source)
    {
        // Drawing from a copy prevents repeats and leaves the source array untouched. If the pool
        // runs out first, the remaining target slots keep their old values.
        var pool = new List<T>(source);
        for (var i = 0; i < target.Length && pool.Count > 0; i++)
        {
            var index = Rand.Range(0, pool.Count);
            target[i] = pool[index];
            pool.RemoveAt(index);
            Log.Info("randomly picked element from index " + index + " from array of length " + source.Length);
        }
    }
}
