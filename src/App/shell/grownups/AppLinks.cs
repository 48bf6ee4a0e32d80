using BrimLark.Engine;

namespace BrimLark;

/// <summary>
/// The app's own outbound addresses (store page, web site, social, FAQ and privacy pages, support
/// mail), read from one built-in configuration. Each web field is checked when it loads (absolute
/// https on a host name); a field that fails is dropped with one log line. The hosts of the fields
/// that pass, and the store's, are the only https hosts the link opener lets through.
/// </summary>
public sealed class AppLinks
{
    public const string ResourcePath = "GameData/AppLinks";
    public const string StoreDetailsPath = "/store/apps/details?id=";

    public string StoreWebBase = "https://store.example.invalid" + StoreDetailsPath;
    public string WebsiteLink = "";
    public string FacebookLink = "";
    public string YoutubeLink = "";
    public string FaqLink = "";
    public string PrivacyLink = "";
    public string SupportMail = "";

    private static AppLinks current;

    static AppLinks() => Runtime.OnReset(Reset);

    /// <summary>The links in use; read (and applied to the opener) on first use.</summary>
    public static AppLinks Current => current ??= Apply(ContentResources.LoadText(ResourcePath));

    /// <summary>The store's details page of an app id: the rate-us and house-ad destination.</summary>
    public static string StorePage(string appId) => Current.StoreWebBase + Uri.EscapeDataString(appId ?? "");

    /// <summary>Reads a configuration text, drops the fields that fail their check, and tells the opener.</summary>
    public static AppLinks Apply(string json)
    {
        var links = string.IsNullOrWhiteSpace(json) ? null : ContentJson.TryParse<AppLinks>(json);
        if (links == null)
        {
            Log.Warning("Link settings missing or unreadable; only the store and mail links open");
            links = new AppLinks();
        }
        links.StoreWebBase = Checked(nameof(StoreWebBase), links.StoreWebBase) ?? new AppLinks().StoreWebBase;
        links.WebsiteLink = Checked(nameof(WebsiteLink), links.WebsiteLink) ?? "";
        links.FacebookLink = Checked(nameof(FacebookLink), links.FacebookLink) ?? "";
        links.YoutubeLink = Checked(nameof(YoutubeLink), links.YoutubeLink) ?? "";
        links.FaqLink = Checked(nameof(FaqLink), links.FaqLink) ?? "";
        links.PrivacyLink = Checked(nameof(PrivacyLink), links.PrivacyLink) ?? "";
        if (string.IsNullOrWhiteSpace(links.SupportMail) || LinkOpener.Validate("mailto:" + links.SupportMail.Trim(), out _) == null)
        {
            if (!string.IsNullOrEmpty(links.SupportMail)) Log.Warning("Link setting SupportMail refused: not a mail address");
            links.SupportMail = "";
        }
        else links.SupportMail = links.SupportMail.Trim();

        LinkOpener.StoreWebBase = links.StoreWebBase;
        LinkOpener.SetAllowedHosts(new[] { links.WebsiteLink, links.FacebookLink, links.YoutubeLink, links.FaqLink, links.PrivacyLink }
            .Where(l => l.Length > 0).Select(l => new Uri(l).Host).Distinct(StringComparer.OrdinalIgnoreCase));
        current = links;
        return links;
    }

    private static string Checked(string field, string value)
    {
        if (string.IsNullOrWhiteSpace(value)) return null;
        var uri = LinkOpener.CheckWeb(value, out var reason);
        if (uri != null) return value.Trim();
        Log.Warning("Link setting " + field + " refused: " + reason);
        return null;
    }

    internal static void Reset() => current = null;
}
