using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace BrimLark;

/// <summary>JSON by member name for the content records and the save data: fields included, keys case-sensitive, enums as numbers.</summary>
public static class ContentJson
{
    public static readonly JsonSerializerOptions Options = Create();

    private static JsonSerializerOptions Create()
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = false,
            NumberHandling = JsonNumberHandling.AllowReadingFromString,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        };
        o.Converters.Add(new PointConverter());
        return o;
    }

    /// <summary>Reads a JSON object into a new T; throws on text that is no JSON object.</summary>
    public static T Parse<T>(string text) where T : class
    {
        if (text == null) throw new JsonException("No text");
        text = text.TrimStart('\uFEFF');
        var trimmed = text.TrimStart();
        if (!trimmed.StartsWith('{')) throw new JsonException("Not a JSON object");
        return JsonSerializer.Deserialize<T>(text, Options) ?? throw new JsonException("Empty JSON");
    }

    /// <summary>Reads like Parse, giving null instead of an error.</summary>
    public static T TryParse<T>(string text) where T : class
    {
        try { return Parse<T>(text); } catch { return null; }
    }

    /// <summary>
    /// Reads a configuration body into its record, leaving out list entries (at any depth) that are
    /// null or do not read as their type. Null when the text is no such record, or when it had list
    /// entries and none of them was usable; <paramref name="skipped"/> counts what was left out.
    /// </summary>
    public static object ParseRecord(Type type, string text, out int skipped)
    {
        skipped = 0;
        try
        {
            var trimmed = text?.TrimStart('\uFEFF').TrimStart();
            if (trimmed == null || !trimmed.StartsWith('{')) return null;
            var node = JsonNode.Parse(trimmed, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (node is not JsonObject obj) return null;
            int kept = 0, dropped = 0;
            CleanLists(obj, type, ref kept, ref dropped);
            skipped = dropped;
            if (dropped > 0 && kept == 0) return null;
            return obj.Deserialize(type, Options);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or NotSupportedException or FormatException or ArgumentException)
        {
            return null;
        }
    }

    public static T ParseRecord<T>(string text) where T : class => ParseRecord(typeof(T), text, out _) as T;

    private static void CleanLists(JsonObject obj, Type type, ref int kept, ref int dropped)
    {
        foreach (var (name, memberType) in Members(type))
        {
            if (!obj.TryGetPropertyValue(name, out var value)) continue;
            var element = ListElement(memberType);
            if (value == null)
            {
                // A missing list keeps the record's own empty one.
                if (element != null) obj.Remove(name);
                continue;
            }
            if (element != null && value is JsonArray array)
            {
                for (var i = array.Count - 1; i >= 0; i--)
                {
                    if (array[i] is JsonObject entry) CleanLists(entry, element, ref kept, ref dropped);
                    if (ReadsAs(array[i], element)) { kept++; continue; }
                    array.RemoveAt(i);
                    dropped++;
                }
            }
            else if (value is JsonObject inner && IsRecord(memberType)) CleanLists(inner, memberType, ref kept, ref dropped);
        }
    }

    private static bool ReadsAs(JsonNode node, Type type)
    {
        if (node == null) return false;
        try { return node.Deserialize(type, Options) != null; }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or NotSupportedException or FormatException) { return false; }
    }

    private static IEnumerable<(string, Type)> Members(Type type)
    {
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance)) yield return (f.Name, f.FieldType);
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            if (p.CanWrite && p.GetIndexParameters().Length == 0) yield return (p.Name, p.PropertyType);
    }

    // Lists of records only: lists of texts and numbers are positional (one entry per language).
    private static Type ListElement(Type t)
    {
        Type e = null;
        if (t.IsArray) e = t.GetElementType();
        else if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) e = t.GetGenericArguments()[0];
        return e != null && IsRecord(e) ? e : null;
    }

    private static bool IsRecord(Type t) =>
        t.IsClass && t != typeof(string) && !typeof(IEnumerable).IsAssignableFrom(t);

    public static string Write<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>2D points are written {"x":…,"y":…}.</summary>
    private sealed class PointConverter : JsonConverter<Vector2>
    {
        public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("Point must be an object");
            var v = Vector2.Zero;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                var name = reader.GetString();
                reader.Read();
                if (name == "x") v.X = reader.GetSingle();
                else if (name == "y") v.Y = reader.GetSingle();
                else reader.Skip();
            }
            return v;
        }

        public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WriteNumber("x", value.X);
            writer.WriteNumber("y", value.Y);
            writer.WriteEndObject();
        }
    }
}
