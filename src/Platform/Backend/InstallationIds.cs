using System.Security.Cryptography;
using BrimLark.Engine;

namespace BrimLark.Platform;

/// <summary>
/// A random id kept in its own file of the back-end folder, apart from the preferences, so that
/// clearing the preferences does not change it.
/// </summary>
public sealed class LocalInstallationIds : IInstallationIds
{
    public const string FileName = "installation_id";
    private const int Length = 22;

    private readonly string path;
    private readonly IServiceClock clock;
    private readonly BackendSettings settings;
    private readonly object gate = new();
    private string? id;

    public LocalInstallationIds(string backendDir, BackendSettings settings, IServiceClock clock)
    {
        path = System.IO.Path.Combine(backendDir, FileName);
        this.settings = settings;
        this.clock = clock;
    }

    public Task<string> GetInstallationIdAsync() =>
        Worker.Run(clock, settings.InstallationIdLatencyMs, () =>
        {
            if (settings.InstallationIdFails) throw new InvalidOperationException("installation id unavailable");
            return GetOrCreate();
        });

    /// <summary>The id at once (the database rules need it to know the device's own record).</summary>
    public string GetOrCreate()
    {
        lock (gate)
        {
            if (id != null) return id;
            if (File.Exists(path))
            {
                var stored = File.ReadAllText(path).Trim();
                if (IsWellFormed(stored)) return id = stored;
                Log.Warning("Installation id file was damaged; a new id is issued");
            }
            id = NewId();
            AtomicFile.WriteAllText(path, id);
            return id;
        }
    }

    public static bool IsWellFormed(string value) =>
        value is { Length: Length } && value.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    internal static string NewId() => Base64Url(RandomNumberGenerator.GetBytes(17))[..Length];

    internal static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>Masks an id for the log: its first four characters.</summary>
    public static string Mask(string value) => InstallationIdText.Mask(value);
}
