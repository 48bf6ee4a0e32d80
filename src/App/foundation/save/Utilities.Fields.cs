using System.Globalization;
using System.Reflection;

namespace BrimLark;

/// <summary>Records read and written through their public fields.</summary>
public static partial class Utilities
{
    public static SortedDictionary<string, string> GetQueriesFromFields<T>(T record)
    {
        var result = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var f in typeof(T).GetFields(BindingFlags.Public | BindingFlags.Instance))
            result[f.Name] = Convert.ToString(f.GetValue(record), CultureInfo.InvariantCulture);
        return result;
    }

    public static List<FieldInfo> GetFilteredFieldInfos(Type type, Func<FieldInfo, bool> filter = null) =>
        type.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .OrderBy(f => f.MetadataToken)
            .Where(f => (filter == null || filter(f)) && !f.IsDefined(typeof(SkipFieldAttribute), true))
            .ToList();

    public static List<object> RecordClassDefault(object record, Func<FieldInfo, bool> filter = null) =>
        GetFilteredFieldInfos(record.GetType(), filter).Select(f => f.GetValue(record)).ToList();

    public static void SetClassDefaults(object record, IList<object> values, Func<FieldInfo, bool> filter = null)
    {
        var fields = GetFilteredFieldInfos(record.GetType(), filter);
        for (var i = 0; i < fields.Count && i < values.Count; i++) fields[i].SetValue(record, values[i]);
    }
}
