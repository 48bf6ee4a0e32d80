using System.Text.Json.Nodes;
using BrimLark.Engine;

namespace BrimLark.Platform;

public enum DatabaseErrorCode { PermissionDenied, InvalidJson, NetworkError, ServerError }

public sealed class DatabaseException : Exception
{
    public DatabaseException(DatabaseErrorCode code, string message, Exception inner = null) : base(message, inner) => Code = code;
    public DatabaseErrorCode Code { get; }
}

/// <summary>What a read found: whether the node exists and its raw JSON.</summary>
public sealed class DataSnapshot
{
    public DataSnapshot(string rawJson)
    {
        RawJson = rawJson;
        Exists = rawJson != null;
    }

    public bool Exists { get; }
    public string RawJson { get; }
}

public interface IRealtimeDatabase
{
    /// <summary>"embedded" or "rest".</summary>
    string Mode { get; }
    /// <summary>A reference to the node at <paramref name="path"/>, or null for an ill-formed path.</summary>
    DatabaseReference GetReference(string path);
}

/// <summary>
/// Database paths: segments of [A-Za-z0-9_-], none empty; a trailing '/' names the node itself.
/// Anything else ("..", '.', '#', '$', spaces, an empty id) is refused.
/// </summary>
public static class DatabasePath
{
    public static bool TryParse(string path, out string[] segments)
    {
        segments = null;
        if (string.IsNullOrEmpty(path) || path.Length > 768) return false;
        var p = path.EndsWith('/') ? path[..^1] : path;
        if (p.Length == 0) return false;
        var parts = p.Split('/');
        foreach (var s in parts)
            if (s.Length == 0 || s.Length > 128 || !s.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-'))
                return false;
        segments = parts;
        return true;
    }
}

/// <summary>A node of a database: its path and the database's read and write for it.</summary>
public sealed class DatabaseReference
{
    private readonly string[] segments;
    private readonly Func<string[], string, Task> write;
    private readonly Func<string[], Task<DataSnapshot>> read;

    public DatabaseReference(string[] segments, Func<string[], string, Task> write, Func<string[], Task<DataSnapshot>> read)
    {
        this.segments = segments;
        this.write = write;
        this.read = read;
    }

    public string Path => string.Join('/', segments);

    /// <summary>Replaces the node with the given JSON; completes on a worker.</summary>
    public Task SetRawJsonAsync(string json) => write(segments, json);

    /// <summary>Reads the node; completes on a worker.</summary>
    public Task<DataSnapshot> GetAsync() => read(segments);
}
