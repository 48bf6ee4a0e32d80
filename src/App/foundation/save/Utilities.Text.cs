using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace BrimLark;

/// <summary>Reading numbers, enums and CSV out of text.</summary>
public static partial class Utilities
{
    public static T ToEnum<T>(string text, T defaultValue) where T : struct, Enum
    {
        if (string.IsNullOrEmpty(text)) return defaultValue;
        return Enum.TryParse<T>(text, false, out var value) && Enum.IsDefined(value) ? value : defaultValue;
    }

    public static int ToInt(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    public static uint TryParseConvinience(string text, uint failValue) =>
        uint.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : failValue;

    /// <summary>Every run of digits in the text, as integers, in order; a run too long for an integer is left out.</summary>
    public static List<int> GetIntFromString(string text)
    {
        var result = new List<int>();
        if (string.IsNullOrEmpty(text)) return result;
        foreach (var part in Regex.Split(text, @"\D+"))
            if (part.Length > 0 && int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) result.Add(n);
        return result;
    }

    // Only what JSON itself reads as a number goes out bare ("NaN", "+5", ".5" and "1." are texts to JSON).
    [GeneratedRegex(@"^-?(0|[1-9][0-9]*)(\.[0-9]+)?([eE][+-]?[0-9]+)?$")]
    private static partial Regex JsonNumber();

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
                var isNumber = JsonNumber().IsMatch(field);
                pairs.Add(" " + JsonSerializer.Serialize(headers[i]) + ": " + (isNumber ? field : JsonSerializer.Serialize(field)));
            }
            sb.Append('{').Append(string.Join(",", pairs)).Append('}');
            if (li < lines.Length - 1) sb.Append(',');
            sb.Append('\n');
        }
        sb.Append(']');
        return JsonNode.Parse(sb.ToString())!.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }
}
