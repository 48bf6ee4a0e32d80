namespace BrimLark.Engine;

/// <summary>Reading the cause of a file-system failure the same way on every desktop.</summary>
public static class IoErrors
{
    private const int WindowsDiskFull = unchecked((int)0x80070070);
    private const int WindowsHandleDiskFull = unchecked((int)0x80070027);
    private const int UnixNoSpace = 28;      // ENOSPC
    private const int UnixQuotaExceeded = 122; // EDQUOT on Linux

    /// <summary>True when the exception (or one it wraps) says the disk or quota is full.</summary>
    public static bool IsDiskFull(Exception ex)
    {
        for (var e = ex; e != null; e = e.InnerException)
        {
            if (e is IOException io && (io.HResult == WindowsDiskFull || io.HResult == WindowsHandleDiskFull
                || (!OperatingSystem.IsWindows() && (io.HResult == UnixNoSpace || io.HResult == UnixQuotaExceeded))))
                return true;
            var text = e.Message?.ToLowerInvariant() ?? "";
            if (text.Contains("disk full") || text.Contains("no space left") || text.Contains("not enough space on the disk"))
                return true;
        }
        return false;
    }
}
