namespace BrimLark.Platform;

public interface IInstallationIds
{
    /// <summary>This installation's id, created on the first request; completes on a worker.</summary>
    Task<string> GetInstallationIdAsync();
}

/// <summary>How installation ids are shown in logs: never whole.</summary>
public static class InstallationIdText
{
    /// <summary>Masks an id for the log: its first four characters.</summary>
    public static string Mask(string value) =>
        string.IsNullOrEmpty(value) ? "(none)" : value.Length <= 4 ? "****" : value[..4] + "…";
}
