namespace BrimLark;

/// <summary>Text slicing by markers; empty text where nothing is found.</summary>
public static class SubstringExtensions
{
    /// <summary>After the first <paramref name="a"/> and before the last <paramref name="b"/>.</summary>
    public static string Between(this string value, string a, string b)
    {
        var posA = value.IndexOf(a, StringComparison.Ordinal);
        var posB = value.LastIndexOf(b, StringComparison.Ordinal);
        if (posA == -1 || posB == -1) return "";
        var start = posA + a.Length;
        return start >= posB ? "" : value[start..posB];
    }

    public static string Before(this string value, string a)
    {
        var pos = value.IndexOf(a, StringComparison.Ordinal);
        return pos == -1 ? "" : value[..pos];
    }

    public static string After(this string value, string a)
    {
        var pos = value.LastIndexOf(a, StringComparison.Ordinal);
        if (pos == -1) return "";
        var start = pos + a.Length;
        return start >= value.Length ? "" : value[start..];
    }
}
