using System.Collections;
using System.Globalization;
using System.Net.NetworkInformation;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using BrimLark.Engine;

namespace BrimLark;

public static partial class Utilities
{
    // ---- parsing ------------------------------------------------------------------------

    public static T ToEnum<T>(string text, T defaultValue) where T : struct, Enum
    {
        if (string.IsNullOrEmpty(text)) return defaultValue;
        return Enum.TryParse<T>(text, false, out var value) && Enum.IsDefined(value) ? value : defaultValue;
    }

    public static int ToInt(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    public static uint TryParseConvinience(string text, uint failValue) =>
        uint.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : failValue;

    /// <summary>Every run of digits in the text, as integers, in order.</summary>
    public static List<int> GetIntFromString(string text)
    {
        var result = new List<int>();
        if (string.IsNullOrEmpty(text)) return result;
        foreach (var part in Regex.Split(text, @"\D+"))
            if (part.Length > 0) result.Add(int.Parse(part, NumberStyles.None, CultureInfo.InvariantCulture));
        return result;
    }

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

    // ---- reflection over public fields --------------------------------------------------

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

    // ---- files and network --------------------------------------------------------------

    /// <summary>Deletes what the folder holds (the folder stays); only for folders inside the app's data folder.</summary>
    public static void Empty(string folder)
    {
        var dir = new DirectoryInfo(FileUtils.RequireInsideDataFolder(folder, allowRoot: false));
        if (!dir.Exists) return;
        foreach (var file in dir.GetFiles()) file.Delete();
        foreach (var sub in dir.GetDirectories()) sub.Delete(true);
    }

    /// <summary>The last path segment of the address up to its first dot.</summary>
    public static string GetFileName(string address)
    {
        if (string.IsNullOrEmpty(address)) return "";
        var q = address.IndexOfAny(new[] { '?', '#' });
        var path = q >= 0 ? address[..q] : address;
        var name = path[(path.LastIndexOfAny(new[] { '/', '\\' }) + 1)..];
        var dot = name.IndexOf('.');
        return dot >= 0 ? name[..dot] : name;
    }

    /// <summary>A HEAD request; true only for status 200. It blocks, so the main thread is refused (false).</summary>
    public static bool RemoteFileExists(string address)
    {
        if (MainThread.IsMainThread)
        {
            Log.Error("RemoteFileExists blocks; refused on the main thread: " + address);
            return false;
        }
        try
        {
            if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                return false;
            using var client = new System.Net.Http.HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            using var request = new System.Net.Http.HttpRequestMessage(System.Net.Http.HttpMethod.Head, uri);
            using var response = client.Send(request);
            return response.StatusCode == System.Net.HttpStatusCode.OK;
        }
        catch (Exception)
        {
            return false;
        }
    }

    public static void InternetStateChange(Action<bool> callback)
    {
        bool available;
        try { available = NetworkInterface.GetIsNetworkAvailable(); }
        catch (NetworkInformationException) { available = false; }
        callback.SafeInvoke(available);
    }

    /// <summary>A simple CSV (no quoting) as an indented JSON array of objects keyed by the header line.</summary>
    public static string GetJsonFromCSV(string text)
    {
        if (text == null) return null;
        var lines = text.Split(Environment.NewLine).Where(l => l.Length > 0).ToArray();
        if (lines.Length == 0) return null;
        var headers = lines[0].Split(',');
        var sb = new StringBuilder("[").Append('\n');
        for (var li = 1; li < lines.Length; li++)
        {
            var fields = lines[li].Split(',');
            var n = Math.Min(fields.Length, headers.Length);
            var pairs = new List<string>(n);
            for (var i = 0; i < n; i++)
            {
                var field = fields[i];
                var isNumber = double.TryParse(field, NumberStyles.Float, CultureInfo.InvariantCulture, out _);
                pairs.Add(" " + JsonSerializer.Serialize(headers[i]) + ": " + (isNumber ? field : JsonSerializer.Serialize(field)));
            }
            sb.Append('{').Append(string.Join(",", pairs)).Append('}');
            if (li < lines.Length - 1) sb.Append(',');
            sb.Append('\n');
        }
        sb.Append(']');
        return JsonNode.Parse(sb.ToString())!.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>A routine: GET the address, parse one JSON object into a new <see cref="DataStorage"/>.</summary>
    public static IEnumerator HttpDownload(string address, Action<DataStorage> onSuccess, Action<Exception> onFailure, bool background)
    {
        if (!background) OnLoad.SafeInvoke();
        var request = WebRequests.Get(address);
        yield return request;
        if (!request.Succeeded)
        {
            onFailure.SafeInvoke(new Exception(request.Error ?? request.Result.ToString()));
            yield break;
        }
        var text = Json.StripBom(Encoding.UTF8.GetString(request.Bytes));
        var storage = new DataStorage();
        storage.JsonList.Add(JsonNode.Parse(text)!.AsObject());
        Log.Info("Get From " + address);
        Log.Info("Data from post " + text);
        onSuccess.SafeInvoke(storage);
    }
}
