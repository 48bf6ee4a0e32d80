using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace BrimLark;

/// <summary>The ten activities whose names key the progress totals and the cloud record.</summary>
public enum ACTIVITY_TYPE
{
    ShadowMatchActivity = 0, InteractiveRhymeGallery = 1, ColoringActivity = 2, ScratchingActivity = 3, JoinDotsActivity = 4,
    TracingMain = 5, LearningWheelActivity = 6, PuzzleActivity = 7, Video = 8, Story = 9,
}

/// <summary>One activity's totals as the cloud record holds them (doubles, so damaged values can be told apart).</summary>
public sealed class ActivityRecord
{
    public double total_attempts;
    public double sucess_count;
    public double spent_time;
}

/// <summary>
/// The per-device progress record at "user_activity_data/&lt;device id&gt;":
/// {"id", "activities": {name: {"total_attempts", "sucess_count", "spent_time"}}, "coins",
/// "daysSinceInstalled", "installDate", "activeDate", "sessionCount", "dToken"}, in that order.
/// </summary>
public sealed class UserData
{
    public string id = "";
    /// <summary>In the order the activities were added (the writer puts the known names first, in enum order).</summary>
    public List<KeyValuePair<string, ActivityRecord>> activities = new();
    public int coins;
    public int daysSinceInstalled;
    public string installDate;
    public string activeDate = "";
    public int sessionCount;
    public string dToken = "";

    public string ToJson()
    {
        var acts = new JsonObject();
        foreach (var (name, r) in activities)
            acts[name] = new JsonObject
            {
                ["total_attempts"] = (int)r.total_attempts,
                ["sucess_count"] = (int)r.sucess_count,
                ["spent_time"] = (int)r.spent_time,
            };
        return new JsonObject
        {
            ["id"] = id ?? "",
            ["activities"] = acts,
            ["coins"] = coins,
            ["daysSinceInstalled"] = daysSinceInstalled,
            ["installDate"] = installDate,
            ["activeDate"] = activeDate ?? "",
            ["sessionCount"] = sessionCount,
            ["dToken"] = dToken ?? "",
        }.ToJsonString();
    }

    /// <summary>Reads a record; null when the text is no JSON object. Counters that are missing or not numbers read as NaN.</summary>
    public static UserData FromJson(string json)
    {
        JsonObject o;
        try { o = JsonNode.Parse(json, documentOptions: Strict) as JsonObject; }
        catch (JsonException) { return null; }
        if (o == null) return null;
        var data = new UserData
        {
            id = Text(o["id"]),
            coins = Int(o["coins"]),
            daysSinceInstalled = Int(o["daysSinceInstalled"]),
            installDate = o["installDate"] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null,
            activeDate = Text(o["activeDate"]),
            sessionCount = Int(o["sessionCount"]),
            dToken = Text(o["dToken"]),
        };
        if (o["activities"] is JsonObject acts)
            foreach (var (name, node) in acts)
            {
                var e = node as JsonObject;
                data.activities.Add(new(name, new ActivityRecord
                {
                    total_attempts = Number(e?["total_attempts"]),
                    sucess_count = Number(e?["sucess_count"]),
                    spent_time = Number(e?["spent_time"]),
                }));
            }
        return data;
    }

    // A repeated key would throw at the first lookup instead of reading as a bad record.
    internal static readonly JsonDocumentOptions Strict = new() { AllowDuplicateProperties = false };

    private static string Text(JsonNode n) => n is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";

    private static double Number(JsonNode n) =>
        n is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<double>(out var d) ? d : double.NaN;

    private static int Int(JsonNode n)
    {
        var d = Number(n);
        return double.IsFinite(d) && d >= int.MinValue && d <= int.MaxValue ? (int)d : 0;
    }

    public override string ToString() => ToJson();
}

/// <summary>Skill weights of one activity (percent): memory, observe, exploring, listen, analytical, identification, classification, solve.</summary>
public sealed class Activity
{
    public int m, o, e, l, a, i, c, s;
}

/// <summary>The weights of every activity, by activity name.</summary>
public sealed class Bubbles : Dictionary<string, Activity>
{
    public Bubbles() : base(StringComparer.Ordinal) { }
}

/// <summary>The skill-weights document: {"bubbles": {name: {"m","o","e","l","a","i","c","s"}}}.</summary>
public sealed class GameRoot
{
    public Bubbles bubbles = new();

    public static GameRoot Parse(string json)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        JsonObject root;
        try { root = JsonNode.Parse(json, documentOptions: UserData.Strict) as JsonObject; }
        catch (JsonException) { return null; }
        if (root?["bubbles"] is not JsonObject b) return null;
        var result = new GameRoot();
        foreach (var (name, node) in b)
        {
            if (node is not JsonObject w) continue;
            int W(string k) => w[k] is JsonValue v && v.TryGetValue<double>(out var d) && double.IsFinite(d) ? (int)Math.Round(d) : 0;
            result.bubbles[name] = new Activity { m = W("m"), o = W("o"), e = W("e"), l = W("l"), a = W("a"), i = W("i"), c = W("c"), s = W("s") };
        }
        return result;
    }

    internal static string Invariant(double d) => d.ToString(CultureInfo.InvariantCulture);
}
