using BrimLark.Engine;
using BrimLark.Engine.Testing;

namespace BrimLark.Reliability.Tests;

/// <summary>
/// The whole refresh (version, main, the five it names) against the loopback content server over a
/// copy of the sample tree, with one file of each refresh damaged: every refresh ends ready (a good
/// configuration is cached), a refused one keeps the cached configuration byte for byte and says why
/// in one line, an accepted one becomes the new good one, and memory stays bounded.
/// </summary>
public class ConfigChainFuzzTests
{
    public const int Cases = 210;

    private const string VersionPath = "/qz/brimlark/android/JSONs/Version.json";
    private const string Cdn = "/qz/brimlark/android/json_cdn/";
    private static readonly string[] Paths =
    {
        VersionPath, Cdn + "MainConfig.json", Cdn + "Localization.json", Cdn + "Video.json", Cdn + "Stories.json", Cdn + "Piano.json", Cdn + "OtherApps.json",
    };

    // What a refused refresh says; each refusal says exactly one of them.
    private static readonly string[] Refusals =
    {
        "Version file unreadable", "Main configuration unreadable", "Main configuration names a URL that is no configuration",
        "Configuration unreadable: ", "Storing the configuration failed", "Couldn't Fetch ",
    };

    [Fact]
    public void Damaged_refreshes_end_ready_keep_the_good_configuration_and_say_why_once()
    {
        using var world = new ChainWorld();
        using var escapes = new JsonFuzz.Escapes();
        var host = world.Host;
        world.Refresh();
        Assert.True(ConfigManager.CachedConfigUsable());
        var good = world.Cached();
        var random = new Random(JsonFuzz.Seed("chain"));
        var cases = Cases * JsonFuzz.Scale;
        int accepted = 0, refused = 0, failedFirst = 0;
        long firstMemory = 0;
        for (var i = 0; i < cases; i++)
        {
            var target = Paths[i % Paths.Length];
            var version = "{\"ver\":" + (10 + i) + ",\"md5\":\"0\"}";
            var original = target == VersionPath ? version : world.Served(target);
            var (text, kind) = JsonFuzz.Mutate(original, random, i / Paths.Length, world.Server.BaseUrl);
            world.Server.SetOverride(VersionPath, target == VersionPath ? text : version, "text/plain");
            if (target != VersionPath) world.Server.SetOverride(target, text, "text/plain");
            var what = $"case {i} ({kind} in {target})";
            // Every tenth refresh is a first start: nothing cached, so a refusal must end in the retry dialog.
            var first = i % 10 == 9;
            if (first) world.Forget();
            var before = SaveDataVersion();

            host.Logs.Clear();
            Assert.True(world.Refresh(), what + ": the refresh did not end\n" + string.Join("\n", host.Logs.Lines.TakeLast(20)));
            Use();
            // The chain's own guard turns a throw into a failed step and an info line: that is a fault here too.
            var thrown = host.Logs.Lines.Where(l => l.StartsWith("Caught Exception @", StringComparison.Ordinal)).ToList();
            Assert.True(thrown.Count == 0, what + ": " + string.Join("\n", thrown));
            Assert.True(escapes.Caught.Count == 0, what + ": " + string.Join("\n", escapes.Caught));
            var said = host.Logs.Lines.Where(l => Refusals.Any(r => l.StartsWith(r, StringComparison.Ordinal))).ToList();
            // A reason is read by a person: what the server sent is quoted, never poured whole into the log.
            var longest = host.Logs.Lines.OrderByDescending(l => l.Length).FirstOrDefault() ?? "";
            Assert.True(longest.Length <= 2000, what + ": a log line of " + longest.Length + " characters: " + longest[..Math.Min(200, longest.Length)]);
            if (first)
            {
                if (world.Dialogs.Count > 0)
                {
                    failedFirst++;
                    Assert.True(said.Count >= 1, what + ": the first start failed without a reason in the log");
                }
                Assert.True(world.Dialogs.Count > 0 || SaveDataVersion() != before, what + ": a first start ended ready with nothing stored");
                world.Dialogs.Clear();
                world.Server.ClearOverride(target);
                world.Server.ClearOverride(VersionPath);
                Assert.True(world.Refresh() && world.Dialogs.Count == 0, what + ": the good content did not load after it");
                good = world.Cached();
                continue;
            }
            Assert.Empty(world.Dialogs);
            Assert.True(ConfigManager.CachedConfigUsable(), what + ": the cached configuration no longer reads");
            if (SaveDataVersion() != before)
            {
                Assert.True(said.Count == 0, what + ": accepted but said " + string.Join(" | ", said));
                accepted++;
                good = world.Cached();
            }
            else if (host.Logs.Contains("Fetching Main Config"))
            {
                // Refused: the previous configuration is kept whole.
                Assert.True(good.SequenceEqual(world.Cached()), what + ": the refused refresh changed the cache");
                var reasons = said.Where(l => !l.StartsWith("Couldn't Fetch ", StringComparison.Ordinal)).ToList();
                Assert.True(reasons.Count <= 1 && said.Count >= 1, what + ": refused saying " + (said.Count == 0 ? "nothing" : string.Join(" | ", said)));
                refused++;
            }
            world.Server.ClearOverride(target);
            if (i == Paths.Length * 4) firstMemory = Memory();
        }
        Assert.True(accepted > 0 && refused > 0 && failedFirst > 0, $"{accepted} accepted, {refused} refused, {failedFirst} first starts failed: the damage did not reach every road");
        var growth = Memory() - firstMemory;
        Assert.True(growth < 64L << 20, $"memory grew by {growth >> 20} MB over {cases} refreshes");
    }

    /// <summary>
    /// A main configuration naming the version file as one of its five: the version file is never
    /// cached, so once taken such a configuration read as broken whenever the version could not be fetched.
    /// </summary>
    [Theory]
    [InlineData(VersionPath)]
    [InlineData("/qz/brimlark/android/json_cdn/../JSONs/Version.json")]
    public void A_main_configuration_naming_the_version_file_is_refused_and_the_cache_stays_usable_offline(string named)
    {
        using var world = new ChainWorld();
        Assert.True(world.Refresh());
        var good = world.Cached();
        var main = world.Served(Cdn + "MainConfig.json").Replace(world.Server.BaseUrl + Cdn + "OtherApps.json", world.Server.BaseUrl + named);
        world.Server.SetOverride(VersionPath, "{\"ver\":4}", "text/plain");
        world.Server.SetOverride(Cdn + "MainConfig.json", main, "text/plain");
        world.Host.Logs.Clear();
        Assert.True(world.Refresh());
        Assert.Equal(1, world.Host.Logs.Lines.Count(l => l.StartsWith("Main configuration names a URL that is no configuration: ", StringComparison.Ordinal)));
        Assert.Equal(good, world.Cached());

        world.Server.Faults.SetStatus(VersionPath, 500);
        Assert.True(world.Refresh());
        Assert.Empty(world.Dialogs);
        Assert.True(ConfigManager.CachedConfigUsable());
    }

    /// <summary>What the menus and activities read from the cached configuration.</summary>
    private static void Use()
    {
        _ = ConfigManager.FirstThumbnailUrls();
        _ = OtherAppUI.ReadOtherApps();
        _ = PianoSongs.Usable(LocalDataManager.GetConfig<GameData.PianoMusicCollection>(EConfigFileName.PianoMusicData));
        _ = DownloadCleaner.StoryFiles(LocalDataManager.GetConfig<GameData.StoryCollection>(EConfigFileName.Stories));
        LocalizedText.ResetData();
        foreach (var tag in LocalizedText.Data.LocalizationTextBindings?.Keys.Take(5) ?? Enumerable.Empty<string>()) _ = LocalizedText.GetLocalizedText(tag);
    }

    [Fact]
    public void A_huge_url_in_the_main_configuration_is_quoted_cut_in_its_one_refusal_line()
    {
        using var world = new ChainWorld();
        Assert.True(world.Refresh());
        var huge = "é中😀" + new string('a', 100_000);
        var main = world.Served(Cdn + "MainConfig.json").Replace(world.Server.BaseUrl + Cdn + "Piano.json", huge);
        world.Server.SetOverride(VersionPath, "{\"ver\":4}", "text/plain");
        world.Server.SetOverride(Cdn + "MainConfig.json", main, "text/plain");
        world.Host.Logs.Clear();
        Assert.True(world.Refresh());
        var line = Assert.Single(world.Host.Logs.Lines, l => l.StartsWith("Main configuration names a URL that is no configuration: ", StringComparison.Ordinal));
        Assert.EndsWith("… (100004 characters)", line);
        Assert.True(line.Length < 300);
        Assert.DoesNotContain(world.Host.Logs.Lines, l => l.Length > 2000);

        // The same URL among the thumbnails a taken configuration names: the download refusal quotes it cut too.
        var urls = Enumerable.Range(0, 8).Select(i => world.Server.BaseUrl + "/" + i + huge).ToList();
        var failed = false;
        FileManager.GetImage(_ => { }, ConfigManager.Instance, _ => failed = true, null, false, urls);
        Assert.True(world.Host.RunUntilExternal(() => failed, 20f));
        var refusal = Assert.Single(world.Host.Logs.Lines, l => l.StartsWith("Download refused, not a cacheable http(s) URL: ", StringComparison.Ordinal));
        Assert.EndsWith(" and 3 more", refusal);
        Assert.True(refusal.Length < 1500);
    }

    [Fact]
    public void A_huge_app_name_is_quoted_cut_when_its_store_link_is_refused()
    {
        using var world = new ChainWorld();
        var name = new string('a', 6000);
        world.Server.SetOverride(Cdn + "OtherApps.json", "{\"OtherApps\":[{\"AppName\":\"" + name + "\",\"GooglePlayLink\":\"javascript:alert(1)\"}]}", "text/plain");
        Assert.True(world.Refresh());
        world.Host.Logs.Clear();
        Assert.Equal("", Assert.Single(OtherAppUI.ReadOtherApps().OtherApps).GooglePlayLink);
        var line = Assert.Single(world.Host.Logs.Lines, l => l.StartsWith("Store link of ", StringComparison.Ordinal));
        Assert.Contains("… (6000 characters) refused: ", line);
        Assert.True(line.Length < 500);
    }

    private static float SaveDataVersion() => LocalDataManager.Instance.SaveData.ConfigVersion;

    private static long Memory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }

    /// <summary>A virtual-time host and the content server over a copy of the sample tree.</summary>
    private sealed class ChainWorld : IDisposable, IContentDialogs
    {
        public readonly TestHost Host = new();
        public readonly ContentHttpServer Server;
        public readonly List<string> Dialogs = new();
        private readonly string root;
        private readonly IContentDialogs previousDialogs = ConfigManager.Dialogs;

        public ChainWorld()
        {
            root = Directory.CreateTempSubdirectory("brimlark-fuzz-content-").FullName;
            Copy(Path.Combine(DecoderFuzzTests.RepoRoot(), "content"), root);
            Server = new ContentHttpServer(root).Start();
            ContentNetwork.ForceOffline = false;
            ContentHost.BaseUrl = Server.BaseUrl;
            ConfigManager.Dialogs = this;
        }

        /// <summary>One refresh to its end: ready, or a failure put to the user. False when it hangs.</summary>
        public bool Refresh()
        {
            var ready = Host.Logs.Count("OnConfigReady");
            var shown = Dialogs.Count;
            ConfigManager.Instance.FetchVersion();
            return Host.RunUntilExternal(() => Host.Logs.Count("OnConfigReady") > ready || Dialogs.Count > shown, 20f, 0.1f)
                   && !ConfigManager.Instance.IsRefreshing;
        }

        /// <summary>As a new installation: no configuration cached and no version stored.</summary>
        public void Forget()
        {
            FileManager.RemoveFolder(EFileType.Data);
            LocalDataManager.Instance.SaveData.ConfigVersion = 0;
            LocalDataManager.Instance.SaveData.MainConfigData = null;
        }

        /// <summary>The body the server gives for a path (its own address filled in).</summary>
        public string Served(string path) =>
            File.ReadAllText(Path.Combine(root, path.TrimStart('/'))).Replace(ContentHttpServer.BasePlaceholder, Server.BaseUrl);

        /// <summary>The cached text of the main configuration and of every one it names.</summary>
        public List<string> Cached()
        {
            var main = LocalDataManager.Instance.SaveData.MainConfigData;
            var urls = new List<string> { EEndPoints.ConfigEndPoint.Url() };
            if (main != null) urls.AddRange(main.SubConfigUrls());
            return urls.Select(u => u + "\n" + FileManager.LoadCachedText(u)).ToList();
        }

        public void ShowOk(string text, Action onOk) => Dialogs.Add(text);
        public void Toast(string text, float seconds) { }

        public void Dispose()
        {
            Server.Dispose();
            ContentHost.BaseUrl = null;
            ConfigManager.Dialogs = previousDialogs;
            Host.Dispose();
            try { Directory.Delete(root, true); } catch (IOException) { /* best effort */ }
        }

        private static void Copy(string from, string to)
        {
            foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
                Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
            foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
                File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
    }
}
