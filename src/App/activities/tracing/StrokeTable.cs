using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using BrimLark.Engine;

namespace ABC.Tracing;

public enum StrokeKind { Line, Arc, Dot }

/// <summary>
/// One stroke on the page (units 0..100 both ways, y up). A line runs from <see cref="From"/> to
/// <see cref="To"/>; an arc turns around <see cref="From"/> with <see cref="Radius"/> from
/// <see cref="StartAngle"/> (degrees, 0 right, counter-clockwise positive) through <see cref="Sweep"/>
/// (negative: clockwise); a dot sits at <see cref="From"/>.
/// </summary>
public sealed record Stroke(StrokeKind Kind, Vector2 From, Vector2 To = default, float Radius = 0, float StartAngle = 0, float Sweep = 0)
{
    public static Stroke Line(float x1, float y1, float x2, float y2) => new(StrokeKind.Line, new(x1, y1), new(x2, y2));
    public static Stroke Arc(float cx, float cy, float r, float start, float sweep) => new(StrokeKind.Arc, new(cx, cy), default, r, start, sweep);
    public static Stroke Dot(float x, float y) => new(StrokeKind.Dot, new(x, y));

    public bool Clockwise => Sweep < 0;

    /// <summary>Where tracing begins.</summary>
    public Vector2 Start => Kind == StrokeKind.Arc ? PointAt(0) : From;

    public Vector2 End => Kind switch
    {
        StrokeKind.Line => To,
        StrokeKind.Arc => PointAt(1),
        _ => From,
    };

    /// <summary>The centre line at <paramref name="t"/> (0 start, 1 end).</summary>
    public Vector2 PointAt(float t)
    {
        switch (Kind)
        {
            case StrokeKind.Line: return Vector2.Lerp(From, To, t);
            case StrokeKind.Arc:
                var a = (StartAngle + Sweep * t) * MathF.PI / 180f;
                return From + Radius * new Vector2(MathF.Cos(a), MathF.Sin(a));
            default: return From;
        }
    }

    /// <summary>Length of the centre line in page units.</summary>
    public float Length => Kind switch
    {
        StrokeKind.Line => Vector2.Distance(From, To),
        StrokeKind.Arc => MathF.Abs(Sweep) * MathF.PI / 180f * Radius,
        _ => 0,
    };

    /// <summary>
    /// The radial fill's origin (0 bottom, 1 right, 2 top, 3 left) at or just before the start in
    /// the turning direction, and how many degrees past it the arc begins.
    /// </summary>
    public (int Origin, float Offset) RadialOrigin()
    {
        var best = (0, 360f);
        for (var o = 0; o < 4; o++)
        {
            var dir = -90f + 90f * o;
            var off = Clockwise ? dir - StartAngle : StartAngle - dir;
            off = ((off % 360f) + 360f) % 360f;
            if (off > 359.99f) off = 0;
            if (off < best.Item2) best = (o, off);
        }
        return best;
    }
}

/// <summary>One part of a character: its title (the character itself, or a part of a compound one) and strokes in tracing order.</summary>
public sealed record CharacterPart(string Title, IReadOnlyList<Stroke> Strokes);

/// <summary>A character of the album: one part, or several traced one after another (a compound character such as "10").</summary>
public sealed record CharacterEntry(string Name, IReadOnlyList<CharacterPart> Parts)
{
    public bool IsCompound => Parts.Count > 1;
}

/// <summary>
/// The characters' strokes, read from the built-in table. Entries with no strokes, malformed
/// strokes or points off the page are rejected one by one (one log line each); the rest load.
/// </summary>
public sealed class StrokeTable
{
    public const float PageSize = 100f;
    public const string ResourceName = "BrimLark.Tracing.Strokes.json";

    private readonly Dictionary<string, CharacterEntry> entries = new(StringComparer.Ordinal);
    private readonly List<string> rejected = new();

    /// <summary>Width of a stroke in page units.</summary>
    public float StrokeWidth { get; private set; } = 9f;

    public IReadOnlyDictionary<string, CharacterEntry> Entries => entries;
    public IReadOnlyList<string> Rejected => rejected;

    public CharacterEntry Find(string name) => name != null && entries.TryGetValue(name, out var e) ? e : null;

    private static StrokeTable builtIn;

    /// <summary>The table shipped with the app (read once per run).</summary>
    public static StrokeTable BuiltIn
    {
        get
        {
            if (builtIn != null) return builtIn;
            using var stream = typeof(StrokeTable).Assembly.GetManifestResourceStream(ResourceName);
            if (stream == null)
            {
                Log.Error("Stroke table missing: " + ResourceName);
                return builtIn = new StrokeTable();
            }
            using var reader = new StreamReader(stream);
            return builtIn = Parse(reader.ReadToEnd());
        }
    }

    /// <summary>Reads a table; a text that is no table at all gives an empty one (logged).</summary>
    public static StrokeTable Parse(string json)
    {
        var table = new StrokeTable();
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json ?? ""); }
        catch (JsonException ex)
        {
            Log.Error("Stroke table unreadable: " + ex.Message);
            return table;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("characters", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                Log.Error("Stroke table has no character list");
                return table;
            }
            if (root.TryGetProperty("width", out var w) && w.ValueKind == JsonValueKind.Number && w.GetSingle() > 0) table.StrokeWidth = w.GetSingle();
            var index = 0;
            foreach (var item in list.EnumerateArray())
            {
                index++;
                var name = item.ValueKind == JsonValueKind.Object && item.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
                var label = string.IsNullOrEmpty(name) ? "#" + index.ToString(CultureInfo.InvariantCulture) : "\"" + name + "\"";
                var problem = string.IsNullOrEmpty(name) ? "no name" : table.entries.ContainsKey(name) ? "a second entry of that name" : null;
                CharacterEntry entry = null;
                if (problem == null) (entry, problem) = ReadEntry(name, item);
                if (problem != null)
                {
                    table.rejected.Add(name ?? label);
                    Log.Warning("Stroke table entry " + label + " rejected: " + problem);
                    continue;
                }
                table.entries[name] = entry;
            }
        }
        return table;
    }

    private static (CharacterEntry, string) ReadEntry(string name, JsonElement item)
    {
        var parts = new List<CharacterPart>();
        if (item.TryGetProperty("parts", out var ps))
        {
            if (ps.ValueKind != JsonValueKind.Array || ps.GetArrayLength() == 0) return (null, "empty part list");
            foreach (var p in ps.EnumerateArray())
            {
                var title = p.ValueKind == JsonValueKind.Object && p.TryGetProperty("name", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
                if (string.IsNullOrEmpty(title)) return (null, "a part without a name");
                var (strokes, problem) = ReadStrokes(p);
                if (problem != null) return (null, "part \"" + title + "\": " + problem);
                parts.Add(new CharacterPart(title, strokes));
            }
        }
        else
        {
            var (strokes, problem) = ReadStrokes(item);
            if (problem != null) return (null, problem);
            parts.Add(new CharacterPart(name, strokes));
        }
        return (new CharacterEntry(name, parts), null);
    }

    private static (List<Stroke>, string) ReadStrokes(JsonElement owner)
    {
        if (owner.ValueKind != JsonValueKind.Object || !owner.TryGetProperty("strokes", out var list) || list.ValueKind != JsonValueKind.Array)
            return (null, "no stroke list");
        if (list.GetArrayLength() == 0) return (null, "empty stroke list");
        var strokes = new List<Stroke>();
        var i = 0;
        foreach (var s in list.EnumerateArray())
        {
            i++;
            var (stroke, problem) = ReadStroke(s);
            if (problem != null) return (null, "stroke " + i.ToString(CultureInfo.InvariantCulture) + " " + problem);
            strokes.Add(stroke);
        }
        return (strokes, null);
    }

    private static (Stroke, string) ReadStroke(JsonElement s)
    {
        if (s.ValueKind != JsonValueKind.Array || s.GetArrayLength() == 0 || s[0].ValueKind != JsonValueKind.String) return (null, "is not a stroke");
        var kind = s[0].GetString();
        var v = new List<float>();
        for (var k = 1; k < s.GetArrayLength(); k++)
        {
            if (s[k].ValueKind != JsonValueKind.Number) return (null, "has a value that is no number");
            v.Add(s[k].GetSingle());
        }
        Stroke stroke;
        switch (kind)
        {
            case "L" when v.Count == 4:
                stroke = Stroke.Line(v[0], v[1], v[2], v[3]);
                if (stroke.Length < 1f) return (null, "is too short");
                break;
            case "A" when v.Count == 5:
                stroke = Stroke.Arc(v[0], v[1], v[2], v[3], v[4]);
                if (stroke.Radius <= 0) return (null, "has no radius");
                if (stroke.Sweep == 0 || MathF.Abs(stroke.Sweep) > 360f) return (null, "turns by " + Num(stroke.Sweep) + " degrees");
                // The fill counts from a quarter of the circle; the arc must end before it comes round again.
                if (stroke.RadialOrigin().Offset + MathF.Abs(stroke.Sweep) > 360.01f) return (null, "cannot be filled from its start");
                break;
            case "D" when v.Count == 2:
                stroke = Stroke.Dot(v[0], v[1]);
                break;
            default:
                return (null, "is not a stroke (" + kind + " with " + v.Count.ToString(CultureInfo.InvariantCulture) + " values)");
        }
        if (!OnPage(stroke)) return (null, "leaves the page");
        return (stroke, null);
    }

    private static bool OnPage(Stroke s)
    {
        static bool In(Vector2 p) => p.X >= 0 && p.X <= PageSize && p.Y >= 0 && p.Y <= PageSize && float.IsFinite(p.X) && float.IsFinite(p.Y);
        return s.Kind switch
        {
            StrokeKind.Line => In(s.From) && In(s.To),
            StrokeKind.Arc => Enumerable.Range(0, 33).All(i => In(s.PointAt(i / 32f))),
            _ => In(s.From),
        };
    }

    private static string Num(float f) => f.ToString(CultureInfo.InvariantCulture);

    internal static void ResetBuiltIn() => builtIn = null;
}
