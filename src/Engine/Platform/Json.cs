using System.Collections;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization.Metadata;

namespace BrimLark.Engine;

/// <summary>
/// JSON by public member name (fields included), exact case, enums as numbers. Reading
/// tolerates a leading byte-order mark, comments and trailing commas; a JSON null for a list,
/// array or map reads as an empty one so downstream code never meets a null collection.
/// Missing keys keep the values a fresh object is constructed with; unknown keys are ignored.
/// </summary>
public static class Json
{
    public static JsonSerializerOptions DefaultOptions { get; } = CreateOptions();

    private static readonly JsonSerializerOptions IndentedOptions = CreateOptions(indented: true);

    public static JsonSerializerOptions CreateOptions(bool indented = false, bool enumsAsText = false, bool caseInsensitive = false)
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(EmptyCollectionsForNull);
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = caseInsensitive,
            AllowTrailingCommas = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            WriteIndented = indented,
            TypeInfoResolver = resolver,
        };
        if (enumsAsText) options.Converters.Add(new System.Text.Json.Serialization.JsonStringEnumConverter());
        options.MakeReadOnly();
        return options;
    }

    /// <summary>Removes one leading U+FEFF (downloaded and hand-edited files often carry it).</summary>
    public static string StripBom(string text) =>
        text != null && text.Length > 0 && text[0] == '\uFEFF' ? text.Substring(1) : text;

    /// <summary>A new object from the text, or default when the text is empty or does not parse.</summary>
    public static T Parse<T>(string text, JsonSerializerOptions options = null) =>
        TryParse<T>(text, out var value, out _, options) ? value : default;

    public static T Parse<T>(byte[] utf8, JsonSerializerOptions options = null) =>
        utf8 == null ? default : Parse<T>(Encoding.UTF8.GetString(utf8), options);

    public static bool TryParse<T>(string text, out T value, out string error, JsonSerializerOptions options = null)
    {
        value = default;
        text = StripBom(text);
        if (string.IsNullOrWhiteSpace(text)) { error = "Empty JSON text"; return false; }
        try
        {
            value = JsonSerializer.Deserialize<T>(text, options ?? DefaultOptions);
            error = null;
            return true;
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            error = ex.Message;
            return false;
        }
    }

    public static object Parse(string text, Type type, JsonSerializerOptions options = null)
    {
        text = StripBom(text);
        if (string.IsNullOrWhiteSpace(text) || type == null) return null;
        try { return JsonSerializer.Deserialize(text, type, options ?? DefaultOptions); }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException) { return null; }
    }

    public static string ToJson(object value, bool indented = false) =>
        JsonSerializer.Serialize(value, value?.GetType() ?? typeof(object), indented ? IndentedOptions : DefaultOptions);

    public static string ToJson(object value, JsonSerializerOptions options) =>
        JsonSerializer.Serialize(value, value?.GetType() ?? typeof(object), options ?? DefaultOptions);

    /// <summary>A generic tree of the text, or null when it does not parse.</summary>
    public static JsonNode ParseTree(string text)
    {
        text = StripBom(text);
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            return JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException) { return null; }
    }

    public static string TreeToJson(JsonNode node, bool indented = true) =>
        node == null ? "null" : node.ToJsonString(indented ? IndentedOptions : DefaultOptions);

    private static void EmptyCollectionsForNull(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        foreach (var p in info.Properties)
        {
            var type = p.PropertyType;
            if (p.Set == null || type == typeof(string) || !typeof(IEnumerable).IsAssignableFrom(type)) continue;
            Func<object> makeEmpty;
            if (type.IsArray) { var element = type.GetElementType()!; makeEmpty = () => Array.CreateInstance(element, 0); }
            else if (!type.IsAbstract && !type.IsInterface && type.GetConstructor(Type.EmptyTypes) != null) makeEmpty = () => Activator.CreateInstance(type);
            else continue;
            var set = p.Set;
            p.Set = (obj, v) => set(obj, v ?? makeEmpty());
        }
    }
}
