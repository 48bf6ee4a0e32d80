/*
 * Drives the language list as a user would, through the gate, the slider and the settings entry,
 * and checks texts, save file and highlight after a choice. A language with voice files to
 * download is applied to the texts first and saved once the download has answered; a failure or
 * timeout puts the old language back. Without voices the choice is saved at once. The
 * configuration is cached before the menu opens, and the saved language is read back from disk as
 * well as from memory.
 */
using BrimLark.App.Tests.Content;
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark.App.Tests.Shell.Grownups;

public class LanguageTests
{
    /// <summary>
    /// The steps depend on each other: OpenSlider answers the gate and waits for the slide, and the
    /// half second lets the settings list settle before its language button is tapped. A
    /// configuration under test has to be cached before this call.
    /// </summary>
    private static LocalizationUI OpenList(GrownupsFixture fx)
    {
        var s = fx.OpenMenu();
        fx.OpenSlider();
        fx.Tap(fx.Entry("Settings").RectTransform);
        fx.Host.RunFor(0.5f);
        fx.Tap(s.LangaugeButton.RectTransform);
        fx.Host.Step();
        return s.Localization;
    }

    private static string[] Names(LocalizationUI list) => list.Entries.Select(e => e.Name).ToArray();
    /// <summary>
    /// Single makes this a check too: it throws if no entry, or more than one, carries the current
    /// tint.
    /// </summary>
    private static string Green(LocalizationUI list) => list.Entries.Single(e => e.GetComponent<Image>().Color == LocalizationUI.CurrentTint).Name;
    private static string SettingsLabel(GrownupsFixture fx) => fx.Entry("Settings").GetComponentInChildren<Text>().Content;

    /// <summary>A localisation configuration whose one voice-over lives on the fixture's own server.</summary>
    private static void ServeVoices(GrownupsFixture fx)
    {
        // Server is null in an offline fixture, so callers must create theirs with online set to
        // true.
        var server = fx.Shell.Server;
        var dir = Path.Combine(server.Root, "media", "audio", "es");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "cheer.mp3"), ContentWorld.Mp3());
        GrownupsFixture.CacheConfig(EConfigFileName.LocalizationConfig, SettingsTests.Loc.Replace("http://127.0.0.1:9", server.BaseUrl));
    }

    /// <summary>
    /// The three outcomes are a served file, a 404 and a request that gets no answer; the last two
    /// must both end back in English, on screen and on disk.
    /// </summary>
    [Theory]
    [InlineData("fetched", true)]
    [InlineData("refused", false)]
    [InlineData("stalled", false)]
    public void A_new_language_switches_texts_at_once_and_is_saved_only_once_its_voices_answered(string fetch, bool kept)
    {
        using var fx = new GrownupsFixture(online: true);
        ServeVoices(fx);
        if (fetch == "refused") fx.Shell.Server.Faults.SetStatus("/media/audio/es/cheer.mp3", 404);
        if (fetch == "stalled") fx.Shell.Server.Faults.Stall("/media/audio/es/cheer.mp3");
        var list = OpenList(fx);
        Assert.Equal(new[] { "English", "Español", "Français" }, Names(list));
        Assert.Equal("English", Green(list));

        list.OnChangeLanguage(list.Entries.Single(e => e.Name == "Español"));
        // Same frame: the texts read Spanish, the spinner is up, the file still says English.
        Assert.Equal("Ajustes", SettingsLabel(fx));
        Assert.True(UILoader.Instance.isLoaderOn);
        Assert.True(list.IsFetching);
        Assert.Equal("English", SettingsTests.OnDisk().CurrentLanguage);

        // A stalled request never completes, so virtual time is run one second past the timeout.
        // The other two wait for an answer that comes from the server's own thread.
        if (fetch == "stalled") fx.Host.RunFor(LocalizationUI.FetchTimeoutSeconds + 1f);
        else Assert.True(fx.Host.RunUntilExternal(() => !list.IsFetching, 20f));
        fx.Host.Step();
        Assert.False(UILoader.Instance.isLoaderOn);
        var expected = kept ? "Español" : "English";
        Assert.Equal(expected, LocalDataManager.Instance.SaveData.CurrentLanguage);
        Assert.Equal(expected, SettingsTests.OnDisk().CurrentLanguage);
        Assert.Equal(expected, Green(list));
        Assert.Equal(kept ? "Ajustes" : "Settings", SettingsLabel(fx));
        fx.Settings.CloseStep();   // back to the settings list, whose texts read the language now in use
        Assert.Equal(kept ? "Idioma" : "Language", fx.Settings.LangaugeButton.GetComponentInChildren<Text>().Content);
        Assert.Equal(new[] { "English", "Español", "Français" }, Names(list));
    }

    [Fact]
    public void Choosing_the_current_language_saves_and_logs_without_a_fetch()
    {
        using var fx = new GrownupsFixture();
        GrownupsFixture.CacheConfig(EConfigFileName.LocalizationConfig, SettingsTests.Loc);
        var list = OpenList(fx);
        // With the save file gone, the English read back below can only come from a write made by
        // this choice.
        File.Delete(LocalDataManager.SaveFilePath);
        list.OnChangeLanguage(list.Entries.First());
        Assert.False(UILoader.IsSpawnedAlready && UILoader.Instance.isLoaderOn);
        Assert.Equal("English", SettingsTests.OnDisk().CurrentLanguage);
        Assert.Contains(fx.Shell.Events(), e => ((string)e["name"]).StartsWith("LanguageSelected", StringComparison.Ordinal));
    }

    /// <summary>
    /// English heads the list although the first configuration names just Español, so it doesn't
    /// depend on the configuration. Missing, cut-off and wrongly typed JSON all reduce the list to
    /// that one entry.
    /// </summary>
    [Theory]
    [InlineData("no voices", "{\"Languages\":[\"Español\"],\"LocalizationTextBindings\":{\"Settings\":[\"Ajustes\"]},\"LocalizationAudioBindings\":{}}", new[] { "English", "Español" })]
    [InlineData("missing", null, new[] { "English" })]
    [InlineData("truncated", "{\"Languages\":[\"Español\",\"Fran", new[] { "English" })]
    [InlineData("wrong types", "{\"Languages\":\"Español\",\"LocalizationTextBindings\":[1,2]}", new[] { "English" })]
    public void Without_voices_to_fetch_a_choice_switches_at_once_and_bad_configurations_leave_english_only(string why, string json, string[] names)
    {
        using var fx = new GrownupsFixture();
        if (json != null) GrownupsFixture.CacheConfig(EConfigFileName.LocalizationConfig, json);
        var list = OpenList(fx);
        Assert.True(Names(list).SequenceEqual(names), why);
        Assert.Equal("English", SettingsTests.OnDisk().CurrentLanguage);
        // One name marks the three bad configurations. The problem is logged once, and choosing
        // the remaining entry must still work.
        if (names.Length == 1)
        {
            Assert.Single(fx.Host.Logs.Lines, l => l.Contains("Localisation configuration missing or unreadable", StringComparison.Ordinal));
            list.OnChangeLanguage(list.Entries.Single());
            Assert.Equal("English", SettingsTests.OnDisk().CurrentLanguage);
            return;
        }
        list.OnChangeLanguage(list.Entries.Last());
        // No voices means no wait: text, file and highlight have changed by the time
        // OnChangeLanguage returns, without a frame being stepped.
        Assert.False(list.IsFetching);
        Assert.Equal("Ajustes", SettingsLabel(fx));
        Assert.Equal("Español", SettingsTests.OnDisk().CurrentLanguage);
        Assert.Equal("Español", Green(list));
    }
}
