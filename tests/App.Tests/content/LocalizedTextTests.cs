/*
 * Checks which string a localized label shows for a given language. Element builds a label whose
 * authored string has the form tag:English, and UseConfig plants the shared Loc table in the
 * private static field that LocalizedText reads. Tests that expect a translation at once set the
 * table and the saved language before they activate the label. One test activates the label first
 * and lets the table arrive later, and another asks for texts by tag without any label.
 */
using BrimLark.Engine;

namespace BrimLark.App.Tests.Content;

public sealed class FakeText : Component, ILocalizableText
{
    public string Text { get; set; } = "";
    public bool RaycastTarget { get; set; } = true;
}

public class LocalizedTextTests
{
    /// <summary>
    /// Each list is indexed by the position of the language in Languages, and English is not among
    /// them. Français is index 1, so Settings gives "Paramètres", while Short holds only index 0
    /// and has nothing for Français.
    /// </summary>
    private static readonly GameData.LocalizationData Loc = new()
    {
        Languages = new() { "Español", "Français" },
        LocalizationTextBindings = new()
        {
            ["Settings"] = new() { "Ajustes", "Paramètres" },
            ["Short"] = new() { "Corto" },
            ["Empty"] = new() { "", "" },
            ["Colon"] = new() { "Hora: ahora", "Heure : maintenant" },
        },
    };

    private static (FakeText Text, LocalizedText Loc) Element(string authored)
    {
        var go = new GameObject("Label");
        // The object stays inactive until both components exist and the authored string is set, so
        // LocalizedText first runs on the activation below and finds the string it has to split.
        go.SetActive(false);
        var text = go.AddComponent<FakeText>();
        text.Text = authored;
        var loc = go.AddComponent<LocalizedText>();
        go.SetActive(true);
        return (text, loc);
    }

    private static void UseConfig()
    {
        LocalizedText.ResetData();
        // The field is private, so it is set by name through reflection; if it is renamed,
        // GetField returns null and every test that comes through here throws.
        typeof(LocalizedText).GetField("data", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.SetValue(null, Loc);
    }

    /// <summary>
    /// The string is split at its colons: "Missing:Play:extra" yields the tag Missing and the
    /// English part "Play". Without a colon the tag is empty and the whole string is shown. An
    /// empty translation still counts as one, so Empty shows "" and not "Shown".
    /// </summary>
    [Theory]
    [InlineData("Settings:Settings", "English", "Settings", "Settings")]
    [InlineData("Settings:Settings", "Español", "Settings", "Ajustes")]
    [InlineData("Settings:Settings", "Français", "Settings", "Paramètres")]
    [InlineData("Short:Short text", "Français", "Short", "Short text")]
    [InlineData("Missing:Play:extra", "Español", "Missing", "Play")]
    [InlineData("No tag here", "Español", "", "No tag here")]
    [InlineData("Empty:Shown", "Español", "Empty", "")]
    [InlineData("Colon:Time", "Español", "Colon", "Hora: ahora")]
    public void A_tagged_text_shows_its_translation_or_its_english_part(string authored, string language, string tag, string shown)
    {
        using var host = new Engine.Testing.TestHost();
        ConfigManager.ResetStatics();
        UseConfig();
        LocalDataManager.Instance.SaveData.CurrentLanguage = language;
        var (text, loc) = Element(authored);
        Assert.Equal(tag, loc.TextTag);
        Assert.Equal(shown, text.Text);
        Assert.False(text.RaycastTarget);
    }

    [Fact]
    public void A_language_change_refreshes_enabled_texts_and_english_comes_back()
    {
        using var host = new Engine.Testing.TestHost();
        ConfigManager.ResetStatics();
        UseConfig();
        var save = LocalDataManager.Instance.SaveData;
        save.CurrentLanguage = "Español";
        var (shown, _) = Element("Colon:Time");
        var (hidden, hiddenLoc) = Element("Settings:Settings");
        Assert.Equal("Hora: ahora", shown.Text);
        hiddenLoc.GameObject.SetActive(false);

        save.CurrentLanguage = "English";
        // The enabled label returns to "Time" although its Text already held "Hora: ahora", so the
        // English part has to be kept from activation and not read back from the label. The
        // inactive label misses the event and keeps "Ajustes".
        ConfigManager.RaiseLocalizationTextLoaded();
        Assert.Equal("Time", shown.Text);
        Assert.Equal("Ajustes", hidden.Text);
    }

    /// <summary>
    /// Null means that no translation exists, as for English, an unknown tag or a list too short
    /// for the language. An empty string is a found translation, so callers must not treat the two
    /// alike.
    /// </summary>
    [Theory]
    [InlineData("Settings", "Español", "Ajustes")]
    [InlineData("Settings", "English", null)]
    [InlineData("Unknown", "Español", null)]
    [InlineData("Short", "Français", null)]
    [InlineData("Empty", "Français", "")]
    public void Code_looks_texts_up_by_tag(string tag, string language, string expected)
    {
        using var host = new Engine.Testing.TestHost();
        UseConfig();
        LocalDataManager.Instance.SaveData.CurrentLanguage = language;
        Assert.Equal(expected, LocalizedText.GetLocalizedText(tag));
    }

    [Fact]
    public void Translations_appear_once_the_configuration_arrives_in_the_same_run()
    {
        using var w = new ContentWorld(sampleContent: true);
        LocalDataManager.Instance.SaveData.CurrentLanguage = "Français";
        var (text, _) = Element("Settings:Settings");
        // With no table loaded yet the label falls back to its English part; the arriving
        // configuration must then refresh it without a new activation.
        Assert.Equal("Settings", text.Text);
        ConfigManager.Instance.FetchVersion();
        Assert.True(w.Until(() => w.Host.Logs.Contains("OnConfigReady")));
        Assert.Equal("Paramètres", text.Text);
    }

    [Fact]
    public void The_toolkit_text_element_is_driven_directly()
    {
        using var host = new Engine.Testing.TestHost();
        UseConfig();
        LocalDataManager.Instance.SaveData.CurrentLanguage = "Español";
        var go = new GameObject("Label");
        go.SetActive(false);
        var text = go.AddComponent<Engine.UI.Text>();
        text.Content = "Settings:Settings";
        go.AddComponent<LocalizedText>();
        go.SetActive(true);
        Assert.Equal("Ajustes", text.Content);
        Assert.False(text.RaycastTarget);
    }
}
