using System.Text.Json.Nodes;

namespace BrimLark.Platform;

/// <summary>Where the values in use came from.</summary>
public enum SettingsOrigin { Default = 0, Cached = 1, Remote = 2 }

public sealed class FetchResult
{
    public FetchResult(SettingsOrigin origin, string error)
    {
        Origin = origin;
        Error = error;
    }

    public SettingsOrigin Origin { get; }
    /// <summary>Why the remote copy was not used (null after a successful fetch).</summary>
    public string Error { get; }
}

public interface IRemoteSettings
{
    string EnvironmentName { get; }
    string EnvironmentId { get; }
    void SetEnvironmentId(string environmentId);
    Task InitializeAsync(string environmentName);
    bool IsSignedIn { get; }
    Task SignInAnonymouslyAsync();
    /// <summary>Raised on a worker thread after each fetch.</summary>
    event Action<FetchResult> FetchCompleted;
    /// <summary>Fetches the document; the task completes on a worker with the origin now in use.</summary>
    Task<SettingsOrigin> FetchAsync();
    SettingsOrigin Origin { get; }
    bool HasKey(string key);
    float GetFloat(string key, float fallback);
    int GetInt(string key, int fallback);
    string GetString(string key, string fallback);
    bool GetBool(string key, bool fallback);
}
