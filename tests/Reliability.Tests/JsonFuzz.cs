/*
 * Turns a valid JSON text into damaged variants for the fuzz tests, and records the exceptions the
 * engine logs while they run. Mutate picks the damage from the case number. Most kinds go through
 * Structural, which parses the text, changes nodes listed by Nodes and writes the tree back;
 * flips, cuts, deep nesting and repeated keys end as edits of the text itself. The draws come from
 * the Random the caller passes, so replaying one case means replaying the cases before it with the
 * same seed and input.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using BrimLark.Engine;

namespace BrimLark.Reliability.Tests;

/// <summary>
/// Damages a JSON document the ways a broken or hostile server would: flipped bytes, a cut, values
/// of the wrong type, huge numbers and texts, deep nesting, unknown and missing fields, null entries,
/// addresses of other schemes and paths climbing out with "..". Case i of a seed is always the same text.
/// </summary>
public static class JsonFuzz
{
    /// <summary>Raise for a long run (e.g. BRIMLARK_FUZZ_SCALE=100): every case count is multiplied by it.</summary>
    public static readonly int Scale =
        int.TryParse(Environment.GetEnvironmentVariable("BRIMLARK_FUZZ_SCALE"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 1;

    /// <summary>
    /// Count of the branches in Mutate, 0 to 12. The mixed kind must stay the last one, because it
    /// draws from 0 to Kinds - 2 so as not to pick itself.
    /// </summary>
    public const int Kinds = 13;

    private static readonly string[] Schemes =
    {
        "file:///etc/passwd", "javascript:alert(1)", "ftp://127.0.0.1/x.json", "data:application/json,{}", "content://x/y.png",
        "mailto:a@b.c", "http://[::1", "//elsewhere/x.json", "\\\\server\\share\\x.json", "C:\\Windows\\win.ini", "intent://x#Intent;end",
    };

    /// <summary>
    /// Plain, percent-encoded and backslash forms. Some stay within the host's own tree:
    /// "/qz/brimlark/android/json_cdn/../JSONs/Version.json" resolves to the entry that follows it.
    /// </summary>
    private static readonly string[] Climbs =
    {
        "/../../../../etc/passwd", "/qz/../../../x.json", "/qz/brimlark/android/json_cdn/../../../../../tmp/x.json",
        "/..%2f..%2f..%2fetc/passwd", "/%2e%2e/%2e%2e/x.png", "/qz/brimlark/android/json_cdn/..\\..\\x.json", "/./././x.mp3",
        "/qz/brimlark/android/json_cdn/../JSONs/Version.json", "/qz/brimlark/android/JSONs/Version.json", "/qz/brimlark/android/json_cdn/MainConfig.json",
    };

    /// <summary>
    /// Held as text because several have no exact int, float or double: 2147483648 is one past
    /// int.MaxValue, 3.4028236e38 is just past float.MaxValue and 1e999 is past double.
    /// </summary>
    private static readonly string[] Numbers =
    {
        "1e308", "-1e308", "2147483647", "-2147483648", "1e999", "-1e999", "92233720368547758079999", "-2147483649", "2147483648", "4294967296",
        "1e-320", "-0", "0.0000001", "3.4028236e38", "18446744073709551616", "123456789012345678901234567890.5",
    };

    /// <summary>Case <paramref name="i"/> of the damage to <paramref name="json"/>, with the kind it is.</summary>
    public static (string Text, string Kind) Mutate(string json, Random r, int i, string baseUrl = "http://127.0.0.1:1")
    {
        // The kinds take turns, so case 13 flips bytes again and 13 cases in a row hold one of
        // each kind.
        switch (i % Kinds)
        {
            case 0: return (FlipBytes(json, r), "byte flips");
            case 1: return (json[..r.Next(0, json.Length)], "truncation");
            case 2: return (Structural(json, r, baseUrl, WrongType), "wrong type");
            case 3: return (Structural(json, r, baseUrl, HugeNumber), "huge number");
            case 4: return (Structural(json, r, baseUrl, HugeString), "huge string");
            case 5: return (Deep(json, r), "deep nesting");
            case 6: return (Structural(json, r, baseUrl, Unknown), "unknown field");
            case 7: return (Structural(json, r, baseUrl, Missing), "missing field");
            case 8: return (Structural(json, r, baseUrl, NullEntry), "null entry");
            case 9: return (Structural(json, r, baseUrl, OtherScheme), "other scheme");
            case 10: return (Structural(json, r, baseUrl, Climb), "path with ..");
            case 11: return (Repeat(json, r), "repeated key");
            default:
                var text = json;
                // Two to four damages are stacked, each on the result of the one before. Once one
                // has broken the syntax, a later structural kind can only flip bytes.
                for (var n = r.Next(2, 5); n > 0; n--) text = Mutate(text, r, r.Next(Kinds - 1), baseUrl).Text;
                return (text, "mixed");
        }
    }

    private static string FlipBytes(string json, Random r)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        // With no bytes r.Next(0) gives 0, and bytes[0] would throw.
        if (bytes.Length == 0) return json;
        for (var n = r.Next(1, 9); n > 0; n--)
        {
            var at = r.Next(bytes.Length);
            // One time in three the byte is replaced by a random one; otherwise a single bit
            // flips, for example '1' (0x31) becomes '3' (0x33) when bit 1 is drawn.
            bytes[at] = r.Next(3) == 0 ? (byte)r.Next(256) : (byte)(bytes[at] ^ (1 << r.Next(8)));
        }
        // Sequences that are no longer valid UTF-8 decode to U+FFFD, so callers still get a usable
        // string, and its length may differ from the input's.
        return Encoding.UTF8.GetString(bytes);
    }

    /// <summary>Applies <paramref name="change"/> to one or a few random places; text that is no JSON gets a byte flip instead.</summary>
    private static string Structural(string json, Random r, string baseUrl, Func<JsonNode, Random, string, JsonNode> change)
    {
        JsonNode root;
        // A text with a repeated key parses but throws when walked: such a text only gets byte flips.
        try { root = JsonNode.Parse(json); _ = Nodes(root).Count(); }
        catch (Exception) { return FlipBytes(json, r); }
        // Parse returns null for the JSON text "null", which leaves no tree to change.
        if (root == null) return "null";
        for (var n = r.Next(1, 4); n > 0; n--)
        {
            // Listed anew in each round, since the previous change may have added, removed or
            // detached nodes.
            var all = Nodes(root).ToList();
            var (parent, key, node) = all[r.Next(all.Count)];
            var replacement = change(node, r, baseUrl);
            // The same reference means the change edited the node in place or left it alone, so
            // there is nothing to put back. This also covers a null node answered with null.
            if (ReferenceEquals(replacement, node)) continue;
            // Only the root has no parent. It may become null here; Nodes then yields that one
            // null entry in the next round and the text written is "null".
            if (parent == null) root = replacement;
            else Set(parent, key, replacement);
        }
        try { return root?.ToJsonString() ?? "null"; }
        catch (Exception) { return json; }
    }

    private static JsonNode WrongType(JsonNode node, Random r, string baseUrl) => r.Next(7) switch
    {
        0 => JsonValue.Create(r.Next(-5, 5)),
        1 => JsonValue.Create("not " + (node?.GetValueKind().ToString() ?? "null")),
        2 => JsonValue.Create(r.Next(2) == 0),
        3 => null,
        4 => new JsonArray(JsonValue.Create(1), JsonValue.Create("two"), null, new JsonObject()),
        5 => new JsonObject { ["x"] = 1, ["y"] = "z" },
        _ => JsonValue.Create(r.NextDouble() * 1e6 - 5e5),
    };

    /// <summary>
    /// A parsed number keeps its source text when written, so 1e999 reaches the output as it
    /// stands. Created from a double it would be infinity, which the JSON writer refuses.
    /// </summary>
    private static JsonNode HugeNumber(JsonNode node, Random r, string baseUrl) =>
        JsonNode.Parse(Numbers[r.Next(Numbers.Length)]);

    private static JsonNode HugeString(JsonNode node, Random r, string baseUrl)
    {
        // One text in sixteen has 262,144 characters or more, the rest 1,024 to 8,191, which keeps
        // most cases quick.
        var length = r.Next(16) == 0 ? r.Next(1 << 18, 1 << 20) : r.Next(1 << 10, 1 << 13);
        var unit = r.Next(3) switch { 0 => "a", 1 => "\u00e9\u4e2d\ud83d\ude00", _ => baseUrl + "/" };
        // Whole units are appended until the length is reached, so the text may run over by part
        // of a unit but never splits the surrogate pair in the second one.
        var sb = new StringBuilder(length + unit.Length);
        while (sb.Length < length) sb.Append(unit);
        return JsonValue.Create(sb.ToString());
    }

    private static JsonNode Unknown(JsonNode node, Random r, string baseUrl)
    {
        if (node is JsonObject o)
        {
            var name = r.Next(3) == 0 ? "" : "zz_unknown_" + r.Next(1000);
            // The indexer overwrites a key that already exists, so this kind cannot create a
            // repeated key.
            o[name] = r.Next(2) == 0 ? JsonValue.Create(r.Next()) : new JsonObject { ["nested"] = new JsonArray(1, 2, 3) };
            return node;
        }
        if (node is JsonArray a) { a.Add(new JsonObject { ["zz_unknown"] = "x" }); return node; }
        return node;
    }

    private static JsonNode Missing(JsonNode node, Random r, string baseUrl)
    {
        // The Count checks keep ElementAt and RemoveAt off empty containers. Those, like plain
        // values, come back unchanged and Structural skips them.
        if (node is JsonObject o && o.Count > 0) o.Remove(o.ElementAt(r.Next(o.Count)).Key);
        else if (node is JsonArray a && a.Count > 0) a.RemoveAt(r.Next(a.Count));
        return node;
    }

    private static JsonNode NullEntry(JsonNode node, Random r, string baseUrl)
    {
        // The upper bound is Count + 1, so the null can also land after the last element, and an
        // empty array works too.
        if (node is JsonArray a) { a.Insert(r.Next(a.Count + 1), null); return node; }
        if (node is JsonObject o && o.Count > 0) { o[o.ElementAt(r.Next(o.Count)).Key] = null; return node; }
        // Plain values and empty objects have no entry to blank, so the node itself becomes null
        // in its parent.
        return null;
    }

    private static JsonNode OtherScheme(JsonNode node, Random r, string baseUrl) =>
        JsonValue.Create(Schemes[r.Next(Schemes.Length)]);

    private static JsonNode Climb(JsonNode node, Random r, string baseUrl)
    {
        var climb = Climbs[r.Next(Climbs.Length)];
        // One time in three the path is sent relative, for example "./././x.mp3"; otherwise it is
        // joined to baseUrl as an absolute address.
        return JsonValue.Create(r.Next(3) == 0 ? climb.TrimStart('/') : baseUrl + climb);
    }

    /// <summary>Nesting far past what a reader allows, at a random value (a text change: a node tree that deep cannot be written).</summary>
    private static string Deep(string json, Random r)
    {
        // 30 to 299 levels fall on both sides of the default limit of 64 in System.Text.Json; one
        // case in eight goes to 10,000 or more.
        var depth = r.Next(8) == 0 ? r.Next(10_000, 20_000) : r.Next(30, 300);
        var array = r.Next(2) == 0;
        var open = array ? "[" : "{\"a\":";
        var close = array ? "]" : "}";
        var nest = string.Concat(Enumerable.Repeat(open, depth)) + "1" + string.Concat(Enumerable.Repeat(close, depth));
        const string marker = "\"\u0001deep\u0001\"";
        // The marker string holds the place in the tree, and the nest is spliced over it in the
        // written text. The writer escapes the control characters, hence the replacement below
        // before the search.
        var marked = Structural(json, r, "", (_, _, _) => JsonValue.Create("\u0001deep\u0001"));
        var unescaped = marked.Replace("\"\\u0001deep\\u0001\"", marker);
        var at = unescaped.IndexOf(marker, StringComparison.Ordinal);
        // No marker is found when the input could not be parsed and Structural flipped bytes
        // instead; the nest then stands as the whole document.
        return at < 0 ? nest : unescaped[..at] + nest + unescaped[(at + marker.Length)..];
    }

    /// <summary>A key written twice in one object (a node tree cannot hold that, so it is made in the text).</summary>
    private static string Repeat(string json, Random r)
    {
        JsonNode root;
        List<JsonObject> objects;
        // ToList runs the lazy walk inside the try, so an exception thrown while walking is caught
        // here too.
        try { root = JsonNode.Parse(json); objects = Nodes(root).Select(n => n.Node).OfType<JsonObject>().Where(o => o.Count > 0).ToList(); }
        catch (Exception) { return FlipBytes(json, r); }
        if (objects.Count == 0) return FlipBytes(json, r);
        var target = objects[r.Next(objects.Count)];
        var key = target.ElementAt(r.Next(target.Count)).Key;
        target["\u0002dup\u0002"] = r.Next(2) == 0 ? JsonValue.Create(r.Next()) : JsonValue.Create("again");
        // The placeholder was added as the last key, so renaming it in the text gives, for
        // example, {"a":1,"a":"again"}. Serialize supplies the quotes and escapes the key.
        return root.ToJsonString().Replace("\"\\u0002dup\\u0002\"", System.Text.Json.JsonSerializer.Serialize(key));
    }

    private static IEnumerable<(JsonNode Parent, object Key, JsonNode Node)> Nodes(JsonNode root)
    {
        // An explicit stack keeps deep documents off the call stack. Keys are strings under an
        // object and ints under an array, which Set relies on for its casts.
        var stack = new Stack<(JsonNode, object, JsonNode)>();
        stack.Push((null, null, root));
        while (stack.Count > 0)
        {
            var item = stack.Pop();
            yield return item;
            switch (item.Item3)
            {
                case JsonObject o:
                    foreach (var (k, v) in o) stack.Push((o, k, v));
                    break;
                case JsonArray a:
                    for (var i = 0; i < a.Count; i++) stack.Push((a, i, a[i]));
                    break;
            }
        }
    }

    private static void Set(JsonNode parent, object key, JsonNode value)
    {
        // A JsonNode can have only one parent and assigning one that already has a parent throws,
        // so such a value is cloned first.
        if (value?.Parent != null) value = value.DeepClone();
        if (parent is JsonObject o) o[(string)key] = value;
        else if (parent is JsonArray a && (int)key < a.Count) a[(int)key] = value;
    }

    /// <summary>A seed that is the same in every run (string hash codes are not).</summary>
    public static int Seed(string name) => name.Aggregate(17, (h, c) => unchecked(h * 31 + c)) & 0x7FFFFFFF;

    /// <summary>Collects every exception the engine's safety boundary logs while it is installed.</summary>
    public sealed class Escapes : IDisposable
    {
        public readonly List<string> Caught = new();

        /// <summary>
        /// The subscription keeps this instance recording until Dispose, so a test holds it in a
        /// using.
        /// </summary>
        public Escapes() => Log.ExceptionLogged += OnCaught;

        private void OnCaught(string text) { lock (Caught) Caught.Add(text); }

        public void Dispose() => Log.ExceptionLogged -= OnCaught;
    }
}
