using System.Diagnostics;
using System.Text.RegularExpressions;

namespace BrimLark.Engine;

/// <summary>Hands a web, store or mail link to the system. Returns whether it was handed over.</summary>
public interface ILinkOpener
{
    bool Open(string url);
}

/// <summary>
/// The one way the app opens links. Only absolute https links on an allowed host (no user info, no
/// address literal), "mailto:" drafts and store links of the form "market://details?id=&lt;package&gt;"
/// (mapped to the store's web page) pass; everything else is refused and logged. Never throws.
/// </summary>
public static partial class LinkOpener
{
    public const string DefaultStoreWebBase = "https://store.example.invalid/details?id=";
    /// <summary>Longest web link handed over; real store and web pages are far shorter.</summary>
    public const int MaxWebLinkLength = 2048;
    /// <summary>Longest mail draft handed over (a feedback body, percent-encoded).</summary>
    public const int MaxMailLinkLength = 8000;

    private static readonly HashSet<string> allowedHosts = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The opener in use: the system one by default, a RecordingLinkOpener in tests.</summary>
    public static ILinkOpener Current { get; set; } = new SystemLinkOpener();

    /// <summary>The web page a store link's package id is appended to.</summary>
    public static string StoreWebBase { get; set; } = DefaultStoreWebBase;

    /// <summary>
    /// The hosts https links may go to besides the store's own (the app's settings name them).
    /// Empty by default: until the app names its hosts, only store and mail links pass.
    /// </summary>
    public static IReadOnlyCollection<string> AllowedHosts => allowedHosts;

    /// <summary>Replaces the allowed hosts (host names only; address literals are never allowed).</summary>
    public static void SetAllowedHosts(IEnumerable<string> hosts)
    {
        allowedHosts.Clear();
        foreach (var h in hosts ?? Array.Empty<string>())
            if (!string.IsNullOrWhiteSpace(h)) allowedHosts.Add(h.Trim().TrimEnd('.'));
    }

    /// <summary>Back to no allowed hosts and the default store page (a new world).</summary>
    public static void ResetAllowList()
    {
        allowedHosts.Clear();
        StoreWebBase = DefaultStoreWebBase;
    }

    public static bool Open(string url)
    {
        try { return Current?.Open(url) ?? false; }
        catch (Exception ex) { Log.Exception(ex, "LinkOpener.Open"); return false; }
    }

    /// <summary>
    /// The address to hand to the system for a link, or null with the reason it is refused.
    /// The result is a well-formed absolute https or mailto address.
    /// </summary>
    public static string Validate(string url, out string reason)
    {
        reason = null;
        if (string.IsNullOrWhiteSpace(url)) { reason = "empty link"; return null; }
        url = url.Trim();
        foreach (var ch in url)
            if (char.IsControl(ch)) { reason = "control character in link"; return null; }

        if (url.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase))
        {
            if (url.Length > MaxMailLinkLength) { reason = "mail link too long"; return null; }
            return ValidateMail(url, out reason);
        }
        if (url.Length > MaxWebLinkLength) { reason = "link too long"; return null; }
        if (url.StartsWith("market:", StringComparison.OrdinalIgnoreCase)) return ValidateStore(url, out reason);

        var web = CheckWeb(url, out reason);
        if (web == null) return null;
        if (!IsAllowedHost(web.Host)) { reason = "host not allowed"; return null; }
        return web.AbsoluteUri;
    }

    /// <summary>
    /// The link as an absolute https address with a host name (no user info, no address literal),
    /// or null with the reason. Says nothing of whether its host is allowed.
    /// </summary>
    public static Uri CheckWeb(string url, out string reason)
    {
        reason = null;
        if (string.IsNullOrWhiteSpace(url)) { reason = "empty link"; return null; }
        url = url.Trim();
        if (url.Length > MaxWebLinkLength) { reason = "link too long"; return null; }
        if (url.Any(char.IsControl)) { reason = "control character in link"; return null; }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) { reason = "not an absolute link"; return null; }
        if (uri.Scheme != Uri.UriSchemeHttps) { reason = "scheme '" + uri.Scheme + "' not allowed"; return null; }
        if (string.IsNullOrEmpty(uri.Host)) { reason = "link without a host"; return null; }
        if (!string.IsNullOrEmpty(uri.UserInfo)) { reason = "user info in link"; return null; }
        if (uri.HostNameType != UriHostNameType.Dns) { reason = "address literal in link"; return null; }
        return uri;
    }

    private static bool IsAllowedHost(string host)
    {
        host = host.TrimEnd('.');
        if (allowedHosts.Contains(host)) return true;
        return Uri.TryCreate(StoreWebBase, UriKind.Absolute, out var store) && string.Equals(store.Host, host, StringComparison.OrdinalIgnoreCase);
    }

    private static string ValidateMail(string url, out string reason)
    {
        reason = null;
        var rest = url["mailto:".Length..];
        var q = rest.IndexOf('?');
        var to = Uri.UnescapeDataString(q < 0 ? rest : rest[..q]);
        if (to.Length == 0 || to.Split(',').Any(a => !MailAddress().IsMatch(a.Trim())))
        {
            reason = "mail link without a valid address";
            return null;
        }
        // Decoded line breaks may appear in the body only, where they are the standard way to break lines.
        if (to.Any(char.IsControl)) { reason = "control character in mail address"; return null; }
        return "mailto:" + rest;
    }

    private static string ValidateStore(string url, out string reason)
    {
        reason = null;
        var m = StoreLink().Match(url);
        if (!m.Success) { reason = "store link not of the form market://details?id=<package>"; return null; }
        var uri = CheckWeb(StoreWebBase + Uri.EscapeDataString(m.Groups[1].Value), out var why);
        if (uri == null) { reason = "store web base is not an https address (" + why + ")"; return null; }
        return uri.AbsoluteUri;
    }

    [GeneratedRegex(@"^[^@\s,;<>""()\[\]]+@[A-Za-z0-9](?:[A-Za-z0-9-]*[A-Za-z0-9])?(?:\.[A-Za-z0-9](?:[A-Za-z0-9-]*[A-Za-z0-9])?)*$")]
    private static partial Regex MailAddress();

    [GeneratedRegex(@"^market://details\?id=([A-Za-z][A-Za-z0-9_]*(?:\.[A-Za-z0-9_]+)+)$", RegexOptions.IgnoreCase)]
    private static partial Regex StoreLink();

    internal static void Refused(string url, string reason)
    {
        // The link itself may carry an address or a mail body: log only its scheme.
        var colon = url?.IndexOf(':') ?? -1;
        var scheme = colon > 0 && colon < 16 ? url[..colon] : "?";
        Log.Warning("Link refused (" + scheme + "): " + reason);
    }
}

/// <summary>Opens links with the desktop's handler (xdg-open, or open on macOS), started without a shell.</summary>
public sealed class SystemLinkOpener : ILinkOpener
{
    public bool Open(string url)
    {
        var target = LinkOpener.Validate(url, out var reason);
        if (target == null) { LinkOpener.Refused(url, reason); return false; }
        var program = OperatingSystem.IsMacOS() ? "open" : OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? "xdg-open" : null;
        if (program == null) { Log.Warning("Opening links is not supported on this system"); return false; }
        try
        {
            var info = new ProcessStartInfo(program) { UseShellExecute = false };
            info.ArgumentList.Add(target);
            using var process = Process.Start(info);
            return process != null;
        }
        catch (Exception ex)
        {
            Log.Warning("Could not open link: " + ex.Message);
            return false;
        }
    }
}
