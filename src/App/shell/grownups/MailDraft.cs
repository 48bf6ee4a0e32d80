using System.Runtime.InteropServices;
using BrimLark.Engine;

namespace BrimLark;

/// <summary>The feedback mail: its message layout and the "mailto:" draft link.</summary>
public static class MailDraft
{
    public const string Stars = "*********************************";

    /// <summary>
    /// "mailto:" + address + "?subject=" + subject + "&amp;body=" + body, both values UTF-8
    /// percent-encoded (space as %20, "&amp;", "#", "%", "?", "=" escaped) and every line break sent
    /// as CR LF, so the draft arrives exactly as written.
    /// </summary>
    public static string Link(string address, string subject, string body) =>
        "mailto:" + address + "?subject=" + Encode(subject) + "&body=" + Encode(body);

    public static string Encode(string value)
    {
        var text = (value ?? "").Replace("\r\n", "\n").Replace('\r', '\n').Replace("\n", "\r\n");
        // EscapeDataString keeps only the unreserved characters: what a mail value needs.
        return Uri.EscapeDataString(text);
    }

    /// <summary>The message of the feedback form, lines joined by "\n", ending with a line break.</summary>
    public static string Message(string typed, DeviceDetails device) => string.Join("\n", new[]
    {
        "Suggestion/Message : ",
        "",
        "Message:",
        typed ?? "",
        "",
        Stars,
        "Device Details-",
        "",
        "Device Model: " + device.Model,
        "Device Type: " + device.Type,
        "Device UID: " + device.Uid,
        "Device OS: " + device.Os,
        "",
        Stars,
    }) + "\n";

    public static string Subject() => AppInfo.ProductName + " Ver: " + AppInfo.Version;
}

/// <summary>What the feedback mail says of the machine.</summary>
public sealed record DeviceDetails(string Model, string Type, string Uid, string Os)
{
    public static DeviceDetails Current() => new(
        RuntimeInformation.ProcessArchitecture + " computer",
        "Desktop",
        Preferences.GetString("device_id", "") is { Length: > 0 } id ? id : "unknown",
        RuntimeInformation.OSDescription);
}
