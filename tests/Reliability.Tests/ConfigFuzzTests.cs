/*
 * Feeds reproducibly damaged copies of each configuration file to its own parser, then exercises
 * whatever parsed. The theory runs once per row of Configurations; the row's name selects the case
 * in Read, which returns whether the text parsed and hands back a delegate that uses the result.
 * That delegate may run only after a true return, because it dereferences the parsed object. A
 * throw from either step, a failed assertion inside the delegate or an entry in the escapes list
 * fails the test with the case number and kind of damage.
 */
using System.Text.Json.Nodes;
using BrimLark.Engine.Testing;

namespace BrimLark.Reliability.Tests;

/// <summary>
/// Every configuration the app reads (the version file, the main configuration, the five it names
/// and the built-in picture sets), damaged, through the same reading the app does and then through
/// the code that uses what was read: nothing throws, and a text that is read keeps its lists free of
/// null entries.
/// </summary>
public class ConfigFuzzTests
{
    /// <summary>
    /// Multiplied by JsonFuzz.Scale for each row, so a scale of 1 gives 1000 damaged texts per
    /// configuration.
    /// </summary>
    public const int CasesPerConfiguration = 1000;

    /// <summary>
    /// No leading slash: Path.Combine would drop the repository root in front of a rooted path.
    /// </summary>
    private const string Cdn = "content/qz/brimlark/android/json_cdn/";

    /// <summary>
    /// The first value must match a case in Read and also feeds the random seed; the second is a
    /// path below the repository root.
    /// </summary>
    public static TheoryData<string, string> Configurations => new()
    {
        { "version", "content/qz/brimlark/android/JSONs/Version.json" },
        { "main", Cdn + "MainConfig.json" },
        { "localisation", Cdn + "Localization.json" },
        { "videos", Cdn + "Video.json" },
        { "stories", Cdn + "Stories.json" },
        { "piano", Cdn + "Piano.json" },
        { "other apps", Cdn + "OtherApps.json" },
        { "colouring", "assets/_BundledAssets/Colouring/ColoringBook.json" },
        { "scratching", "assets/_BundledAssets/Scratching/ScratchingBook.json" },
        { "join dots", "assets/_BundledAssets/Joining_Dots/JoinDots.json" },
        { "puzzle", "assets/_BundledAssets/Puzzle/PrecutPuzzle.json" },
    };

    [Theory]
    [MemberData(nameof(Configurations))]
    public void Damaged_configurations_are_read_or_refused_and_what_is_read_is_safe_to_use(string name, string file)
    {
        using var host = new TestHost();
        using var escapes = new JsonFuzz.Escapes();
        const string baseUrl = "http://127.0.0.1:9";
        var original = File.ReadAllText(Path.Combine(DecoderFuzzTests.RepoRoot(), file)).Replace("{{base}}", baseUrl);
        // Without this baseline a refusal below could come from the file itself and not from the
        // damage.
        Assert.True(Read(name, original, out _), name + ": the undamaged file must read");
        // One generator serves the whole loop, so a failing case is reproduced by running from
        // case 0, not by starting at its number.
        var random = new Random(JsonFuzz.Seed(name));
        var cases = CasesPerConfiguration * JsonFuzz.Scale;
        var refused = 0;
        for (var i = 0; i < cases; i++)
        {
            var (text, kind) = JsonFuzz.Mutate(original, random, i, baseUrl);
            bool read;
            // Assertion failures inside use() are exceptions too, so the catch below adds the case
            // number and an excerpt to them as well.
            try { read = Read(name, text, out var use); if (read) use(); }
            catch (Exception ex)
            {
                Assert.Fail($"{name} case {i} ({kind}) threw {ex.GetType().Name}: {ex.Message}\n{Excerpt(text)}");
                // Assert.Fail has already thrown; the return lets the compiler see read as
                // assigned after the try.
                return;
            }
            if (!read) refused++;
            // Checked in every pass so that the message names the case during which the entry
            // appeared.
            Assert.True(escapes.Caught.Count == 0, $"{name} case {i} ({kind}): {string.Join("\n", escapes.Caught)}");
        }
        // Together these two bounds prove that both outcomes were exercised: with 1000 cases, from
        // 1 to 999 must be refused.
        Assert.True(refused > 0, name + ": no damaged text was refused");
        Assert.True(refused < cases, name + ": every damaged text was refused, even one with an unknown field");
    }

    /// <summary>Reads the text as the app reads that configuration; <paramref name="use"/> then does what the app does with it.</summary>
    private static bool Read(string name, string text, out Action use)
    {
        // An out parameter needs a value before any return; the version case keeps this no-op.
        use = () => { };
        switch (name)
        {
            case "version":
                var info = ContentJson.TryParse<ConfigInfo>(text);
                return info != null;
            case "main":
                var main = ContentJson.ParseRecord<GameData.GameConfigData>(text);
                use = () =>
                {
                    foreach (var url in main.SubConfigUrls())
                    {
                        _ = FileManager.GetFileType(url);
                        _ = FileManager.GetFileId(url);
                        var path = FileManager.GetFilePath(url);
                        // GetFullPath resolves any ".." first, so a URL that climbs out of the
                        // save folder fails here.
                        if (path != null) Assert.StartsWith(FileManager.SavePath, Path.GetFullPath(path));
                    }
                };
                return main != null;
            case "localisation":
                var loc = ContentJson.ParseRecord<GameData.LocalizationData>(text);
                use = () =>
                {
                    // The appended values keep the loops from being empty: with no languages and
                    // no bindings, two languages times two tags still give four pairs, null among
                    // them.
                    foreach (var language in (loc.Languages ?? new()).Append("English").Append(null))
                        foreach (var tag in (loc.LocalizationTextBindings?.Keys ?? Enumerable.Empty<string>()).Append("none").Append(null))
                        {
                            _ = loc.Lookup(loc.LocalizationTextBindings, tag, language);
                            _ = loc.Lookup(loc.LocalizationAudioBindings, tag, language);
                        }
                };
                return loc != null;
            case "videos":
                var videos = ContentJson.ParseRecord<GameData.VideoCollection>(text);
                use = () =>
                {
                    // A null group would throw on g.VideosList, so only the inner lists need the
                    // explicit check.
                    foreach (var g in (videos.Rhymes ?? new()).Concat(videos.Shows ?? new()))
                    {
                        NoNulls(g.VideosList);
                        _ = new GameData.VideoGroup(g.GroupName, g.VideosList, g.GroupThumbnail);
                        foreach (var v in g.VideosList ?? new()) _ = FileManager.GetFilePath(v.VideoUrl) ?? FileManager.GetFilePath(v.ThumbnailUrl);
                    }
                };
                return videos != null;
            case "stories":
                var stories = ContentJson.ParseRecord<GameData.StoryCollection>(text);
                use = () =>
                {
                    NoNulls(stories.Stories);
                    foreach (var url in DownloadCleaner.StoryFiles(stories)) _ = FileManager.GetFilePath(url);
                    // OrderBy is lazy; ToList forces UploadSeconds to run on the upload dates.
                    _ = stories.Stories?.OrderBy(s => GameData.UploadSeconds(s.UploadDate)).ToList();
                };
                return stories != null;
            case "piano":
                var piano = ContentJson.ParseRecord<GameData.PianoMusicCollection>(text);
                use = () =>
                {
                    var usable = PianoSongs.Usable(piano);
                    foreach (var song in usable?.Music ?? new()) _ = PianoSongs.Schedule(song);
                };
                return piano != null;
            case "other apps":
                var apps = ContentJson.ParseRecord<GameData.OtherAppCollection>(text);
                use = () => NoNulls(apps.OtherApps);
                return apps != null;
            case "colouring":
                var colouring = ContentJson.TryParse<GameData.ColoringBookCollection>(text);
                // Null pages are filtered out here, not asserted absent as in the lists passed to
                // NoNulls.
                use = () => _ = colouring.ColoringBookPages?.Where(p => p != null).Select(p => p.ColoringPageUrl).ToList();
                return colouring != null;
            case "scratching":
                var scratching = ContentJson.TryParse<GameData.ScratchingBookCollection>(text);
                use = () => _ = scratching.ScratchingBookPages?.Where(p => p != null).Select(p => p.ScratchingBookUrl).ToList();
                return scratching != null;
            case "join dots":
                var dots = ContentJson.TryParse<GameData.JoinPuzzleCollection>(text);
                use = () =>
                {
                    foreach (var p in JoinDotsData.Valid(dots))
                        for (var k = 0; k < p.StarPositions.Count; k++)
                            Assert.False(string.IsNullOrEmpty(JoinDotsData.Label(p, k)));
                };
                return dots != null;
            case "puzzle":
                var puzzle = ContentJson.TryParse<GameData.PrecutPuzzleCollection>(text);
                use = () => _ = puzzle.PrecutPuzzleImages?.Where(p => p != null).Select(p => p.PuzzleImageUrl).ToList();
                return puzzle != null;
            // A row without a case here fails at the undamaged read, before the loop starts.
            default:
                throw new ArgumentException(name);
        }
    }

    /// <summary>
    /// A missing list passes; only a null element inside a list fails.
    /// </summary>
    private static void NoNulls<T>(List<T> list)
    {
        if (list != null) Assert.DoesNotContain(list, e => e == null);
    }

    /// <summary>
    /// Keeps failure messages short: a text of 1000 characters loses its middle 400.
    /// </summary>
    internal static string Excerpt(string text) => text.Length <= 600 ? text : text[..300] + " … " + text[^300..];
}
