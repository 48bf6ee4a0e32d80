/*
 * Covers typed JSON reading and writing, the untyped tree, and the Hashing helpers for digests,
 * base64 and gzip. Record is the shared fixture for the typed tests. Bad input is expected to give
 * null, with TryParse also supplying an error text.
 */
using System.Text;

namespace BrimLark.Engine.Tests.Platform;

public class JsonTests
{
    public enum Scale { Major, Minor, Blues }
    public enum Layer { Music, Sound }

    /// <summary>
    /// Initial values such as 3, Minor and "default" differ from the types' own defaults, so a test
    /// can tell a key that was left alone from one that was reset.
    /// </summary>
    public class Record
    {
        public string Name = "unnamed";
        public int Count = 3;
        public float ConfigVersion;
        public Scale Scale = Scale.Minor;
        public List<string> Urls = new() { "default" };
        public Dictionary<Layer, bool> AudioLayerToggle = new();
        public Dictionary<float, string> Tabs = new();
        public string Missing;
        /// <summary>
        /// With no setter, this is written out but ignored on reading: "Total": 7 in the input
        /// still gives 3 * 2 = 6.
        /// </summary>
        public int Total => Count * 2;
    }

    [Fact]
    public void Reads_public_fields_by_exact_name_tolerating_bom_comments_and_trailing_commas()
    {
        const string text = "\uFEFF{ // written by hand\n \"Name\": \"rhymes\", \"count\": 99, \"ConfigVersion\": 1.10, \"Scale\": 2,\n" +
                            " \"Tabs\": {\"1.5\": \"x\"}, \"AudioLayerToggle\": {\"Music\": true}, \"Unknown\": [1], \"Total\": 7, }";
        var r = Json.Parse<Record>(text);
        Assert.Equal("rhymes", r.Name);
        Assert.Equal(3, r.Count);                       // "count" is not "Count": the initial value stays
        Assert.Equal(1.1f, r.ConfigVersion);
        // The input number is the enum's underlying value: Major 0, Minor 1, Blues 2.
        Assert.Equal(Scale.Blues, r.Scale);
        Assert.Equal(new[] { "default" }, r.Urls);      // missing key keeps the constructed value
        Assert.Equal("x", r.Tabs[1.5f]);
        Assert.True(r.AudioLayerToggle[Layer.Music]);
        Assert.Equal(6, r.Total);
    }

    [Fact]
    public void Null_collections_read_as_empty_and_writing_keeps_numbers_for_enums()
    {
        var r = Json.Parse<Record>("{\"Urls\": null, \"Tabs\": null}");
        // An explicit null gives an empty collection, not the initial "default" entry, which stays
        // only when the key is absent.
        Assert.NotNull(r.Urls);
        Assert.Empty(r.Urls);
        Assert.Empty(r.Tabs);

        var written = Json.ToJson(new Record { AudioLayerToggle = { [Layer.Sound] = false }, Tabs = { [0.5f] = "half" } });
        // Enum values are written as numbers by default, but enum dictionary keys are written as
        // names.
        Assert.Contains("\"Scale\":1", written);
        Assert.Contains("\"AudioLayerToggle\":{\"Sound\":false}", written);
        Assert.Contains("\"Tabs\":{\"0.5\":\"half\"}", written);
        Assert.Contains("\"Missing\":null", written);
        Assert.Contains("\"Total\":6", written);
        // Record has no value equality, so the round trip is compared as text.
        Assert.Equal(written, Json.ToJson(Json.Parse<Record>(written)));

        var named = Json.ToJson(new Record(), Json.CreateOptions(enumsAsText: true));
        Assert.Contains("\"Scale\":\"Minor\"", named);
        Assert.Contains("\n", Json.ToJson(new Record(), indented: true));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("\uFEFF")]
    [InlineData("{")]
    [InlineData("<html>502 Bad Gateway</html>")]
    [InlineData("[1, 2]")]
    [InlineData("{\"Count\": \"many\"}")]
    public void Bad_input_reads_as_nothing_and_tells_why(string text)
    {
        // The generic, Try and Type-based entry points must all turn the same bad text into null.
        Assert.Null(Json.Parse<Record>(text));
        Assert.False(Json.TryParse<Record>(text, out var value, out var error));
        Assert.Null(value);
        Assert.False(string.IsNullOrEmpty(error));
        Assert.Null(Json.Parse(text, typeof(Record)));
    }

    [Fact]
    public void Generic_tree_parses_and_writes_back()
    {
        var tree = Json.ParseTree("\uFEFF{\"a\": [1, {\"b\": \"c\"},], }");
        Assert.Equal("c", (string)tree["a"][1]["b"]);
        // The byte order mark and trailing commas accepted on reading are gone from the output.
        Assert.Equal("{\"a\":[1,{\"b\":\"c\"}]}", Json.TreeToJson(tree, indented: false));
        Assert.Null(Json.ParseTree("{nope"));
    }

    [Fact]
    public void Digests_and_encodings_match_their_standards()
    {
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Hashing.Md5Hex("abc"));
        Assert.Equal("900150983CD24FB0D6963F7D28E17F72", Hashing.Md5Hex(Encoding.UTF8.GetBytes("abc"), upperCase: true));
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad", Hashing.Sha256Hex("abc"));
        // In UTF-8 "hé" is three bytes, 68 C3 A9, which fill four base64 characters with no
        // padding.
        Assert.Equal("aMOp", Hashing.ToBase64("hé"));
        Assert.Equal("hé", Encoding.UTF8.GetString(Hashing.FromBase64("aMOp")));
        Assert.Null(Hashing.FromBase64("not base64!"));

        // Repetition makes the 4,500 bytes compress well, and the plain bytes double as input that
        // is not gzip.
        var data = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("BrimLark ", 500)));
        var packed = Hashing.GzipCompress(data);
        Assert.True(packed.Length < data.Length);
        Assert.Equal(data, Hashing.GzipDecompress(packed));
        Assert.Null(Hashing.GzipDecompress(data));
        // Going over maxBytes gives null, not the first 100 bytes.
        Assert.Null(Hashing.GzipDecompress(packed, maxBytes: 100));   // a bomb stops at the cap
    }
}
