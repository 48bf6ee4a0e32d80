/*
 * Parses the sample JSON configurations into the GameData records and checks the rules their
 * contents keep, then tests parsing defaults, copying and lookups on small inputs. The sample
 * tests only read the tree found by ContentWorld.SampleRoot and contact no server. The last two
 * tests create a TestHost and change static state (ContentHost.BaseUrl, ContentResources.Root,
 * ContentCodecs.DecodeImage), which their finally blocks put back so that later tests don't
 * inherit it.
 */
using System.Numerics;
using BrimLark.Engine;

namespace BrimLark.App.Tests.Content;

public class ContentRecordTests
{
    /// <summary>
    /// The placeholder becomes a fixed loopback address, so the URLs have the absolute form a
    /// parser sees at run time. The media test below searches for this same address, so the two
    /// must change together.
    /// </summary>
    private static string Sample(string name) =>
        File.ReadAllText(Path.Combine(ContentWorld.SampleRoot(), "qz", "brimlark", "android", "json_cdn", name))
            .Replace(ContentHttpServer.BasePlaceholder, "http://127.0.0.1:8080");

    [Fact]
    public void Every_sample_configuration_reads_into_its_record_and_respects_the_url_rules()
    {
        var main = ContentJson.Parse<GameData.GameConfigData>(Sample("MainConfig.json"));
        var loc = ContentJson.Parse<GameData.LocalizationData>(Sample("Localization.json"));
        var video = ContentJson.Parse<GameData.VideoCollection>(Sample("Video.json"));
        var stories = ContentJson.Parse<GameData.StoryCollection>(Sample("Stories.json"));
        var piano = ContentJson.Parse<GameData.PianoMusicCollection>(Sample("Piano.json"));
        var apps = ContentJson.Parse<GameData.OtherAppCollection>(Sample("OtherApps.json"));

        // Assert.All also passes on an empty sequence, so this checks the kind of each URL and not
        // that there are any.
        Assert.All(main.SubConfigUrls(), u => Assert.Equal(EFileType.Data, FileManager.GetFileType(u)));
        Assert.Equal(2, loc.Languages.Count);
        Assert.DoesNotContain("English", loc.Languages);
        // Two values per text binding matches the two languages counted above; adding a language
        // to the sample means changing both numbers.
        Assert.All(loc.LocalizationTextBindings.Values, v => Assert.Equal(2, v.Count));
        Assert.All(loc.LocalizationAudioBindings.Values.SelectMany(v => v), u => Assert.Equal(EFileType.Audio, FileManager.GetFileType(u)));
        foreach (var section in new[] { video.Rhymes, video.Shows })
        {
            Assert.Equal(2, section.Count);
            // The comparison is strict: a group with exactly MAXTHUMBNAILDOWNLOADVIDEOS videos
            // fails, so raising that constant may require longer sample lists.
            Assert.All(section, g => Assert.True(g.VideosList.Count > ConfigManager.MAXTHUMBNAILDOWNLOADVIDEOS));
            Assert.All(section, g => Assert.Equal(EFileType.Image, FileManager.GetFileType(g.GroupThumbnail)));
            Assert.All(section.SelectMany(g => g.VideosList), v =>
            {
                Assert.Equal(10, v.UploadDate.Length);
                Assert.Equal(EFileType.Video, FileManager.GetFileType(v.VideoUrl));
                // Each video finds itself once, so a second match means a duplicate URL. The
                // search covers one section, so a URL used in both Rhymes and Shows would pass.
                Assert.Single(section.SelectMany(g => g.VideosList), o => o.VideoUrl == v.VideoUrl);
                Assert.Equal(EFileType.Image, FileManager.GetFileType(v.ThumbnailUrl));
            });
        }
        Assert.True(stories.Stories.Count > ConfigManager.MAXTHUMBNAILDOWNLOADSTORIES);
        Assert.All(stories.Stories, s =>
        {
            Assert.Equal(EFileType.Audio, FileManager.GetFileType(s.VoiceOverUrl));
            // Comparing with a sorted copy demands that time stamps never decrease; equal
            // neighbours and an empty list pass.
            Assert.All(s.PageList, p => Assert.Equal(p.TimeStamp.OrderBy(t => t), p.TimeStamp));
            Assert.All(new[] { s.PageBackgroundUrl, s.BookCoverUrl }.Concat(s.PageList.Select(p => p.ImageUrl)),
                u => Assert.Equal(EFileType.Image, FileManager.GetFileType(u)));
        });
        Assert.Contains(piano.Music, m => m.Scale == GameData.EMusicScale.None);
        // ElementAt(3) is the fourth key in enumeration order, so this pins the order of the tab
        // as well as the value. 1.5 is exact in binary, so no tolerance is needed.
        Assert.Equal(1.5f, piano.Music[0].Tab.Keys.ElementAt(3));
        Assert.True(apps.OtherApps.Count >= 3);
        Assert.All(apps.OtherApps, a => Assert.StartsWith("https://", a.GooglePlayLink));
    }

    [Fact]
    public void The_sample_media_the_configurations_name_are_on_disk_or_listed_as_expected()
    {
        var root = ContentWorld.SampleRoot();
        var list = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(root, "expected-media.json")))!;
        var present = list["present"]!.AsArray().Select(n => (string)n).ToHashSet();
        var expected = list["expected"]!.AsArray().Select(n => (string)n).ToHashSet();
        var named = new[] { "Localization.json", "Video.json", "Stories.json", "OtherApps.json" }
            .SelectMany(f => System.Text.RegularExpressions.Regex.Matches(Sample(f), "http://127\\.0\\.0\\.1:8080/(media/[^\"]+)").Select(m => m.Groups[1].Value))
            .ToHashSet();
        // Concat keeps duplicates, so a path entered in both lists appears twice and fails against
        // the set. The comparison works both ways: an unlisted file fails, and so does a listed
        // file that no configuration names.
        Assert.Equal(named.OrderBy(n => n), present.Concat(expected).OrderBy(n => n));
        Assert.All(present, p => Assert.True(File.Exists(Path.Combine(root, p)), p));
    }

    [Fact]
    public void Missing_keys_keep_their_defaults_and_points_read_lower_case()
    {
        // The inner empty object forces each value to come from the record's own defaults, the
        // absent Shows must become an empty list instead of null, and the unknown key must not
        // throw.
        var video = ContentJson.Parse<GameData.VideoCollection>("{\"Rhymes\":[{\"VideosList\":[{}]}],\"Unknown\":3}");
        Assert.Equal("$Group$", video.Rhymes[0].GroupName);
        Assert.Equal("$Name$", video.Rhymes[0].VideosList[0].VideoName);
        Assert.Empty(video.Shows);
        Assert.Equal("other App", ContentJson.Parse<GameData.OtherAppCollection>("{\"OtherApps\":[{}]}").OtherApps[0].AppName);
        // Vector2 names its fields X and Y, so lower-case keys need explicit support in reading
        // and, as the last assertion shows, in writing. The number 1 must map to the enum member.
        var dots = ContentJson.Parse<GameData.JoinPuzzleCollection>("{\"Puzzles\":[{\"StarPositions\":[{\"x\":1.5,\"y\":-2}],\"Type\":1}]}");
        Assert.Equal(new Vector2(1.5f, -2f), dots.Puzzles[0].StarPositions[0]);
        Assert.Equal(GameData.JoinElementPuzzleTypes.AlphabetPuzzle, dots.Puzzles[0].Type);
        Assert.Contains("\"x\":1.5", ContentJson.Write(dots));
    }

    [Fact]
    public void A_group_made_from_a_list_is_a_sorted_deep_copy()
    {
        // The dates differ in length on purpose: compared as text, "999999999" ranks above
        // "1700000000", so newest first comes out right only when they are compared as numbers.
        var list = new List<GameData.VideoData>
        {
            new() { VideoName = "old", UploadDate = "999999999" },
            new() { VideoName = "new", UploadDate = "1700000000" },
        };
        var group = new GameData.VideoGroup("New Videos", list, "");
        Assert.Equal(new[] { "new", "old" }, group.VideosList.Select(v => v.VideoName));
        // Renaming the group's first entry must leave list[1] alone, which proves that the
        // elements are copied and not just the list. It also shows that sorting did not reorder
        // the source.
        group.VideosList[0].VideoName = "changed";
        Assert.Equal("new", list[1].VideoName);
    }

    /// <summary>
    /// Offsets count from C and may be negative: A is three semitones below, not nine above, while
    /// G sharp is eight above. None has no offset and gives its name.
    /// </summary>
    [Theory]
    [InlineData(GameData.EMusicKey.A, "-3")]
    [InlineData(GameData.EMusicKey.GSharp, "8")]
    [InlineData(GameData.EMusicKey.None, "None")]
    public void Key_descriptions_are_semitone_offsets(GameData.EMusicKey key, string text) => Assert.Equal(text, key.GetDescription());

    [Fact]
    public void Lookups_give_nothing_without_a_cached_configuration_and_endpoints_live_on_the_host()
    {
        using var host = new Engine.Testing.TestHost();
        ContentHost.BaseUrl = "http://127.0.0.1:9";
        try
        {
            // Built-in kinds are left out because they come from the resource root and not from a
            // downloaded copy.
            foreach (var kind in Enum.GetValues<EConfigFileName>().Where(k => !k.IsBuiltIn()))
                Assert.Null(LocalDataManager.GetConfig<GameData.GameConfigData>(kind));
            Assert.Equal("http://127.0.0.1:9/qz/brimlark/android/json_cdn/MainConfig.json", EEndPoints.ConfigEndPoint.Url());
            LocalDataManager.Instance.SaveData.MainConfigData.OtherAppUrl = "";
            // The text lookup answers a blank URL with an empty string, whereas the typed lookups
            // above answer null, so callers must test for each differently.
            Assert.Equal("", LocalDataManager.GetConfigJson(EConfigFileName.OtherApps));
            Assert.Null(LocalDataManager.GetLocalConfig<GameData.ColoringBookCollection>(EConfigFileName.Video));
        }
        finally { ContentHost.BaseUrl = null; }
    }

    [Fact]
    public void Built_in_configurations_are_read_from_the_resource_root_and_paths_cannot_leave_it()
    {
        using var host = new Engine.Testing.TestHost();
        var root = Directory.CreateTempSubdirectory("brimlark-res-").FullName;
        try
        {
            ContentResources.Root = root;
            Directory.CreateDirectory(Path.Combine(root, "_BundledAssets", "Puzzle"));
            File.WriteAllText(Path.Combine(root, "_BundledAssets", "Puzzle", "PrecutPuzzle.json"), "{\"PrecutPuzzleImages\":[{\"PuzzleImageUrl\":\"_BundledAssets/Puzzle/Pics/pic01\"}]}");
            var set = LocalDataManager.GetLocalConfig<GameData.PrecutPuzzleCollection>(EConfigFileName.PrecutPuzzle);
            Assert.Equal("_BundledAssets/Puzzle/Pics/pic01", Assert.Single(set.PrecutPuzzleImages).PuzzleImageUrl);
            Assert.Null(LocalDataManager.GetLocalConfig<GameData.ColoringBookCollection>(EConfigFileName.ColoringBook));
            // This path climbs out and re-enters through the root's own name, so it leads back to
            // the file just read. Null therefore comes from the path's form and not from a missing
            // file.
            Assert.Null(ContentResources.LoadText("../" + Path.GetFileName(root) + "/_BundledAssets/Puzzle/PrecutPuzzle"));
            // Path.Combine drops its first argument when the second is rooted, so an absolute path
            // needs a refusal of its own.
            Assert.Null(ContentResources.LoadText("/etc/hostname"));

            Directory.CreateDirectory(Path.Combine(root, "_BundledAssets", "Puzzle", "Pics"));
            File.WriteAllBytes(Path.Combine(root, "_BundledAssets", "Puzzle", "Pics", "pic01.png"), ContentWorld.Png(5, 4));
            ContentCodecs.DecodeImage = ContentWorld.PngHeaderDecoder;
            List<Texture2D> pictures = null;
            // The pictures are read right after the call, so delivery happens inside it. A missing
            // file leaves null in its slot, which keeps the results aligned with the requested
            // names.
            FileManager.GetLocalImage(l => pictures = l, _ => Assert.Fail("failed"), new List<string> { "_BundledAssets/Puzzle/Pics/pic01", "_BundledAssets/Puzzle/Pics/none" });
            Assert.Equal(5, pictures[0].Width);
            Assert.Null(pictures[1]);
            // Forty zero bytes pass the stub decoder's minimum length of 24 but fail its signature
            // check, so the exception must surface as TECHNICAL.
            File.WriteAllBytes(Path.Combine(root, "_BundledAssets", "Puzzle", "Pics", "bad.png"), new byte[40]);
            var reason = (EFailureReason?)null;
            FileManager.GetLocalImage(_ => Assert.Fail("delivered"), r => reason = r, new List<string> { "_BundledAssets/Puzzle/Pics/bad" });
            Assert.Equal(EFailureReason.TECHNICAL, reason);
        }
        finally
        {
            ContentResources.Root = null;
            ContentCodecs.DecodeImage = (bytes, name) => TextureCodec.Decode(bytes, name);
            Directory.Delete(root, true);
        }
    }
}
