/*
 * Pins what the static Utilities helpers answer for ordinary, empty, malformed and oversized
 * input, from text parsing and rounding to CSV conversion, folder work and HTTP. Most tests are
 * plain calls on literals. Those that need a data folder, log lines or routines first open a
 * TestHost, and its RunUntilExternal keeps frames going until work off the main thread has set a
 * local variable. The HTTP tests talk to a LoopbackHttpServer whose handler decides the status and
 * body for each path.
 */
using BrimLark.Engine;
using BrimLark.Engine.Testing;

namespace BrimLark.App.Tests.Foundation;

public class UtilitiesTests
{
    /// <summary>
    /// None is the zero value and the tests pass Coloring as the default, so a fallback that
    /// answered default(Activity) would be caught.
    /// </summary>
    public enum Activity { None, Coloring, Puzzle }

    /// <summary>
    /// 3000000000 is above int.MaxValue (2147483647), so overflow answers 0 just as empty, null and
    /// non-numeric text do; nothing throws or wraps.
    /// </summary>
    [Theory]
    [InlineData("42", 42)]
    [InlineData("-7", -7)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    [InlineData("x", 0)]
    [InlineData("3000000000", 0)]
    public void ToInt_reads_integers_and_answers_zero_otherwise(string text, int expected) => Assert.Equal(expected, Utilities.ToInt(text));

    /// <summary>
    /// "puzzle" differs from a name only by case, and "9" is a number that Enum.TryParse would
    /// accept as an undefined value. Both must give the default, so parsing alone is not enough.
    /// </summary>
    [Theory]
    [InlineData("Puzzle", Activity.Puzzle)]
    [InlineData("", Activity.Coloring)]
    [InlineData(null, Activity.Coloring)]
    [InlineData("puzzle", Activity.Coloring)]
    [InlineData("9", Activity.Coloring)]
    public void ToEnum_takes_exact_names_and_falls_back_to_the_default(string text, Activity expected) =>
        Assert.Equal(expected, Utilities.ToEnum(text, Activity.Coloring));

    [Fact]
    public void Number_helpers()
    {
        // Midpoints go to the even neighbour: 2.5 gives 2 but 3.5 gives 4, and 0.125, which a
        // double holds exactly, gives 0.12.
        Assert.Equal(2.0, Utilities.RoundTo(2.5, 0));
        Assert.Equal(4.0, Utilities.RoundTo(3.5, 0));
        Assert.Equal(0.12, Utilities.RoundTo(0.125, 2));
        Assert.Equal(7u, Utilities.TryParseConvinience("7", 99));
        // The result is unsigned, so "-7" does not parse and the fallback 99 comes back.
        Assert.Equal(99u, Utilities.TryParseConvinience("-7", 99));
        // A hyphen only separates runs of digits: "12-3" yields 12 and 3, not -3.
        Assert.Equal(new[] { 12, 3, 45 }, Utilities.GetIntFromString("ab12-3 x45"));
        Assert.Empty(Utilities.GetIntFromString("none"));
        Assert.Equal(5, Utilities.LimitToRange(9, 0, 5));
        Assert.Equal(0, Utilities.LimitToRange(-1, 0, 5));
        Assert.True(Utilities.DifferenceCompare(1f, 1.05f, 0.1f));
        Assert.Equal(25f, Utilities.Fraction(50, 50));
        var list = new List<string> { "a", "b", "c" };
        // The last item wraps round to the first, and an item that is not in the list also answers
        // the first.
        Assert.Equal(new[] { "b", "a", "a" }, new[] { Utilities.NextOf(list, "a"), Utilities.NextOf(list, "c"), Utilities.NextOf(list, "zz") });
        // The shorter sequence ends the result, so "c" has no partner and is dropped.
        Assert.Equal(new[] { "a1", "b2" }, Utilities.Zip(list, new[] { 1, 2 }, (s, i) => s + i));
        // This call must not throw: the null is reported when ToList starts to enumerate, and a
        // check made at once would fail the test here, outside Assert.Throws.
        var missing = Utilities.Zip<string, int, string>(null, new[] { 1 }, (s, i) => s);
        Assert.Equal("seqA", Assert.Throws<ArgumentNullException>(() => missing.ToList()).ParamName);
    }

    /// <summary>
    /// Cutting at the first dot of the last segment turns "rhyme.one.mp4?p=3" into "rhyme", which
    /// drops the query together with the extension.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example/videos/rhyme.one.mp4?p=3", "rhyme")]
    [InlineData("folder/file", "file")]
    [InlineData("", "")]
    public void GetFileName_takes_the_last_segment_up_to_its_first_dot(string address, string expected) =>
        Assert.Equal(expected, Utilities.GetFileName(address));

    /// <summary>
    /// The marked field sits between the other two, so a record that kept a slot for it would shift
    /// b.
    /// </summary>
    public class Fields
    {
        public int a = 1;
        [SkipField] public int skipped = 2;
        public string b = "x";
    }

    [Fact]
    public void Field_records_leave_out_marked_fields_and_restore_by_position()
    {
        var record = new Fields();
        var saved = Utilities.RecordClassDefault(record);
        // The record holds values without names: index 0 is a and index 1 is b. Recording and
        // restoring must therefore walk the fields in the same order and leave out the same ones.
        Assert.Equal(new object[] { 1, "x" }, saved);
        record.a = 9;
        record.b = "changed";
        Utilities.SetClassDefaults(record, saved);
        Assert.Equal((1, "x", 2), (record.a, record.b, record.skipped));
        // Here the marked field is included, and the keys come as a, b, skipped, which is not the
        // declaration order.
        Assert.Equal(new[] { "a", "b", "skipped" }, Utilities.GetQueriesFromFields(record).Keys);
    }

    [Fact]
    public void Csv_becomes_an_array_of_objects_with_bare_numbers()
    {
        // The blank line between the two rows must not become an object, hence the count of 2
        // below.
        var json = Utilities.GetJsonFromCSV("name,stars" + Environment.NewLine + "lion,3" + Environment.NewLine + Environment.NewLine + "cat,x");
        var parsed = System.Text.Json.Nodes.JsonNode.Parse(json)!.AsArray();
        Assert.Equal(2, parsed.Count);
        Assert.Equal(3, (int)parsed[0]!["stars"]!);
        Assert.Equal("x", (string)parsed[1]!["stars"]!);
        Assert.Null(Utilities.GetJsonFromCSV(null));
    }

    /// <summary>
    /// .NET can read several of these as doubles, such as "+5", ".5" and "007", but JSON's number
    /// grammar forbids them, and written bare they would make the parse below throw.
    /// </summary>
    [Theory]
    [InlineData("NaN", false)]
    [InlineData("+5", false)]
    [InlineData(".5", false)]
    [InlineData("1.", false)]
    [InlineData("007", false)]
    [InlineData("Infinity", false)]
    [InlineData("-2.5e3", true)]
    [InlineData("0", true)]
    public void Csv_fields_go_out_bare_only_when_json_reads_them_as_numbers(string field, bool bare)
    {
        var json = Utilities.GetJsonFromCSV("v" + Environment.NewLine + field);
        var value = System.Text.Json.Nodes.JsonNode.Parse(json)!.AsArray()[0]!["v"]!;
        Assert.Equal(bare ? System.Text.Json.JsonValueKind.Number : System.Text.Json.JsonValueKind.String, value.GetValueKind());
        if (!bare) Assert.Equal(field, (string)value);
    }

    [Fact]
    public void Digit_runs_too_long_for_an_integer_are_left_out()
    {
        // The middle run does not fit an int and is skipped without ending the scan; int.MaxValue
        // itself still counts.
        Assert.Equal(new[] { 7, int.MaxValue }, Utilities.GetIntFromString("a7b99999999999999999999c2147483647"));
    }

    [Fact]
    public void Empty_clears_a_folder_inside_the_data_folder_and_refuses_anything_else()
    {
        using var host = new TestHost();
        var cache = Path.Combine(host.DataDir, "Cache");
        Directory.CreateDirectory(Path.Combine(cache, "sub"));
        File.WriteAllText(Path.Combine(cache, "a"), "1");
        File.WriteAllText(Path.Combine(cache, "sub", "b"), "2");
        // Files and subfolders go, but the folder itself stays.
        Utilities.Empty(cache);
        Assert.True(Directory.Exists(cache));
        Assert.Empty(Directory.EnumerateFileSystemEntries(cache));

        // The data folder is refused as well: a folder has to lie below it to be cleared.
        Assert.Throws<UnauthorizedAccessException>(() => Utilities.Empty(host.DataDir));
        Assert.Throws<UnauthorizedAccessException>(() => Utilities.Empty(Path.GetTempPath()));
    }

    [Fact]
    public void Directory_md5_covers_paths_and_contents()
    {
        using var host = new TestHost();
        var dir = Path.Combine(host.DataDir, "tree");
        Directory.CreateDirectory(Path.Combine(dir, "x"));
        File.WriteAllText(Path.Combine(dir, "x", "a"), "1");
        // Sixteen MD5 bytes make 32 lower-case hex digits. Hashing the unchanged tree again must
        // give the same text, so the result may not depend on anything that varies between calls.
        var first = Utilities.CreateDirectoryMd5(dir);
        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, Utilities.CreateDirectoryMd5(dir));
        File.WriteAllText(Path.Combine(dir, "x", "a"), "2");
        Assert.NotEqual(first, Utilities.CreateDirectoryMd5(dir));
    }

    /// <summary>
    /// Adds nothing to Component; it gives the download routines an object to run on.
    /// </summary>
    private sealed class Host : Component { }

    [Fact]
    public void Http_download_parses_one_json_object_and_reports_failures()
    {
        using var host = new TestHost();
        // The body starts with a byte order mark, which the JSON parser rejects in a string, so it
        // has to be dropped before parsing. Paths other than /ok answer 404.
        using var server = new LoopbackHttpServer((r, _) => r.Url!.AbsolutePath == "/ok" ? (200, "\uFEFF{\"name\":\"lion\"}") : (404, ""));
        var runner = new GameObject("runner").AddComponent<Host>();
        DataStorage got = null;
        Exception failed = null;

        // An error on /ok would also set failed, but got would then stay null and the wait below
        // could not succeed.
        runner.StartRoutine(Utilities.HttpDownload(server.BaseUrl + "/ok", d => got = d, e => failed = e, background: true));
        runner.StartRoutine(Utilities.HttpDownload(server.BaseUrl + "/missing", _ => { }, e => failed = e, background: true));
        Assert.True(host.RunUntilExternal(() => got != null && failed != null));

        Assert.Equal("lion", (string)got.JsonList.Single()["name"]!);
        Assert.Contains("404", failed.Message);
        Assert.Contains("Get From " + server.BaseUrl + "/ok", host.Logs.Lines);
    }

    [Fact]
    public void Remote_file_check_is_a_head_request_refused_on_the_main_thread()
    {
        using var host = new TestHost();
        // A GET to /here would get 404, so an answer of true shows that HEAD was sent.
        using var server = new LoopbackHttpServer((r, _) => (r.HttpMethod == "HEAD" && r.Url!.AbsolutePath == "/here" ? 200 : 404, ""));

        bool[] answers = null;
        // The checks run on a pool thread while the test thread keeps stepping frames. The array
        // is assigned after all three calls have returned, so the wait never sees a partial
        // answer. The file address must answer false, not throw.
        _ = Task.Run(() => answers = new[]
        {
            Utilities.RemoteFileExists(server.BaseUrl + "/here"),
            Utilities.RemoteFileExists(server.BaseUrl + "/gone"),
            Utilities.RemoteFileExists("file:///etc/passwd"),
        });
        Assert.True(host.RunUntilExternal(() => answers != null));
        Assert.Equal(new[] { true, false, false }, answers);
        // The address that has just answered true now answers false, because this call is made on
        // the main thread.
        Assert.False(Utilities.RemoteFileExists(server.BaseUrl + "/here"));
    }
}
