using BrimLark.Engine;

namespace BrimLark;

/// <summary>A text element a <see cref="LocalizedText"/> can drive; the UI toolkit's text implements it.</summary>
public interface ILocalizableText
{
    string Text { get; set; }

    /// <summary>Whether the text catches pointer events.</summary>
    bool RaycastTarget { get; set; }
}

/// <summary>
/// Shows the translation of a text authored as "Tag:English" in the chosen language, or the English
/// part. Always computed from the authored text, so switching back to English restores English.
/// </summary>
public sealed class LocalizedText : Component
{
    private static GameData.LocalizationData data;

    public string TextTag = "";
    private string authored;
    private ILocalizableText target;
    private bool subscribed;

    /// <summary>The localisation configuration, read once until the configuration chain brings a new one.</summary>
    public static GameData.LocalizationData Data =>
        data ??= LocalDataManager.GetConfig<GameData.LocalizationData>(EConfigFileName.LocalizationConfig) ?? new GameData.LocalizationData();

    /// <summary>Drops the kept configuration so the next lookup reads the cached one again.</summary>
    public static void ResetData() => data = null;

    /// <summary>The tag's text in the current language, or null (unknown tag, unlisted language, missing entry).</summary>
    public static string GetLocalizedText(string tag)
    {
        var d = Data;
        return d.Lookup(d.LocalizationTextBindings, tag, LocalDataManager.Instance.SaveData?.CurrentLanguage);
    }

    /// <summary>Replaces the authored "Tag:English" text (a builder that sets its text after adding this).</summary>
    public void SetAuthoredText(string text)
    {
        authored = text ?? "";
        TextTag = TagOf(authored);
        SetText();
    }

    public static string TagOf(string text) => string.IsNullOrEmpty(text) || !text.Contains(':') ? "" : text[..text.IndexOf(':')];

    /// <summary>The English part: after the first ':' up to the next one.</summary>
    public static string EnglishOf(string text)
    {
        var start = text.IndexOf(':') + 1;
        var end = text.IndexOf(':', start);
        return end < 0 ? text[start..] : text[start..end];
    }

    protected override void OnEnable()
    {
        target ??= GetComponent<ILocalizableText>() ?? (GetComponent<Engine.UI.Text>() is { } text ? new EngineText(text) : null);
        if (authored == null)
        {
            authored = target?.Text ?? "";
            TextTag = TagOf(authored);
        }
        if (!subscribed) { ConfigManager.OnLocalizationTextLoaded += SetText; subscribed = true; }
        if (target != null) target.RaycastTarget = false;
        SetText();
    }

    protected override void OnDisable()
    {
        if (subscribed) { ConfigManager.OnLocalizationTextLoaded -= SetText; subscribed = false; }
    }

    protected override void OnDestroy() => OnDisable();

    public void SetText()
    {
        if (target == null || IsDestroyed) return;
        var translation = string.IsNullOrEmpty(TextTag) ? null : GetLocalizedText(TextTag);
        if (translation != null) { target.Text = translation; return; }
        if (string.IsNullOrEmpty(authored)) return;
        target.Text = authored.Contains(':') ? EnglishOf(authored) : authored;
    }

    /// <summary>The toolkit's text element as a localisable text.</summary>
    private sealed class EngineText : ILocalizableText
    {
        private readonly Engine.UI.Text text;
        public EngineText(Engine.UI.Text text) { this.text = text; }
        public string Text { get => text.Content; set => text.Content = value; }
        public bool RaycastTarget { get => text.RaycastTarget; set => text.RaycastTarget = value; }
    }
}
