using System.Text;
namespace BrimLark.Platform;

public interface IAnalyticsSink
{
    void LogEvent(string name);
    void LogEvent(string name, string parameter, string value);
    void LogEvent(string name, string parameter, double value);
    void LogEvent(string name, IReadOnlyDictionary<string, object> parameters);
}

/// <summary>
/// Event and parameter names as analytics back ends accept them: letters, digits and '_' only,
/// at most 40 characters.
/// </summary>
public static class AnalyticsNames
{
    public const int MaxLength = 40;

    public static string Clean(string name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        var sb = new StringBuilder(name.Length);
        foreach (var c in name)
            if (char.IsAsciiLetterOrDigit(c) || c == '_') sb.Append(c);
        return sb.Length > MaxLength ? sb.ToString(0, MaxLength) : sb.ToString();
    }

    public static bool IsValid(string name) => !string.IsNullOrEmpty(name) && Clean(name) == name;
}

public interface ICrashLog
{
    /// <summary>A breadcrumb line.</summary>
    void Log(string line);
    void RecordException(Exception exception);
}
