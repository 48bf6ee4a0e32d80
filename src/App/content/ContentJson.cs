using System.Numerics;
using System.Text.Json;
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
