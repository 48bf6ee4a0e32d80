/*
 * Reads and writes JSON values by path, behind access rules and simulated failures. GetReference
 * parses a path and gives the reference this database's own WriteAsync and ReadAsync, so its calls
 * pass through Enforce before they reach the store. JsonTreeStore keeps the tree in memory, with
 * or without a file, and RestDatabaseStore sends each call to an HTTP server. A read returns null
 * for a missing value, and JsonTreeStore treats writing the text "null" as removal. Refusals and
 * network failures surface as DatabaseException.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using BrimLark.Engine;

namespace BrimLark.Platform;

/// <summary>
/// The access rules: under "user_activity_data" a signed-in device reads and writes only its own
/// record (the table node itself is off limits); other nodes may be read but not written.
/// </summary>
public static class DatabaseRules
{
    public const string UserTable = "user_activity_data";

    /// <summary>
    /// Returns null when access is allowed, otherwise the reason for refusal. Needs at least one
    /// segment. Only the first two are examined, so with ownId "abc" the path
    /// user_activity_data/abc/score is allowed at any depth below "abc".
    /// </summary>
    public static string? Check(string[] segments, bool write, bool signedIn, string ownId)
    {
        if (segments[0] == UserTable)
        {
            if (!signedIn) return "not signed in";
            if (segments.Length < 2) return "the table node " + UserTable + " is not accessible";
            if (segments[1] != ownId) return "a device may only access its own record";
            return null;
        }
        return write ? "writes are allowed only to the device's own record" : null;
    }
}

/// <summary>Where the tree lives: the embedded JSON file, or a REST server.</summary>
public interface IDatabaseStore
{
    Task<string?> ReadAsync(string[] segments);
    Task WriteAsync(string[] segments, string json);
}

public sealed class RealtimeDatabase : IRealtimeDatabase
{
    private readonly IDatabaseStore store;
    private readonly DatabaseSettings settings;
    private readonly IServiceClock clock;
    /// <summary>
    /// Both delegates are called anew for each rule check, so signing in or out affects the next
    /// request, even on references that already exist.
    /// </summary>
    private readonly Func<bool> signedIn;
    private readonly Func<string> ownId;

    public RealtimeDatabase(IDatabaseStore store, string mode, DatabaseSettings settings, IServiceClock clock,
        Func<bool> signedIn, Func<string> ownId)
    {
        this.store = store;
        Mode = mode;
        this.settings = settings;
        this.clock = clock;
        this.signedIn = signedIn;
        this.ownId = ownId;
    }

    public string Mode { get; }

    /// <summary>
    /// A path that does not parse gives null instead of an exception.
    /// </summary>
    public DatabaseReference? GetReference(string path) =>
        DatabasePath.TryParse(path, out var segments) ? new DatabaseReference(segments, WriteAsync, ReadAsync) : null;

    internal Task WriteAsync(string[] segments, string? json) => Worker.Run(clock, settings.LatencyMs, async () =>
    {
        Enforce(segments, write: true);
        JsonNode? node;
        // Null or empty text is not JSON either and ends here as InvalidJson. The rules have been
        // checked by now, so a forbidden write reports the refusal first.
        try { node = JsonNode.Parse(json ?? ""); }
        catch (JsonException ex) { throw new DatabaseException(DatabaseErrorCode.InvalidJson, "The value is not valid JSON.", ex); }
        // The JSON literal null parses to a null node, hence the fallback that turns it back into
        // the text "null".
        await store.WriteAsync(segments, node?.ToJsonString() ?? "null").ConfigureAwait(false);
        return true;
    });

    internal Task<DataSnapshot> ReadAsync(string[] segments) => Worker.Run(clock, settings.LatencyMs, async () =>
    {
        Enforce(segments, write: false);
        return new DataSnapshot(await store.ReadAsync(segments).ConfigureAwait(false));
    });

    private void Enforce(string[] segments, bool write)
    {
        var path = string.Join('/', segments);
        // Simulated failures come before the rules and apply even when rules are off. An entry
        // matches by prefix: "a/b/" loses its slash and then covers a/b and a/b/c. Empty entries
        // are skipped because an empty prefix would match every path.
        if (settings.Offline || settings.FailPaths.Any(p => !string.IsNullOrEmpty(p) && path.StartsWith(p.TrimEnd('/'), StringComparison.Ordinal)))
            throw new DatabaseException(DatabaseErrorCode.NetworkError, "The database is unreachable (simulated).");
        if (!settings.EnforceRules) return;
        var refusal = DatabaseRules.Check(segments, write, signedIn(), ownId());
        if (refusal != null)
            throw new DatabaseException(DatabaseErrorCode.PermissionDenied, "Permission denied: " + refusal + ".");
    }
}

/// <summary>The whole tree as one JSON document, optionally kept in a file written atomically on every change.</summary>
public sealed class JsonTreeStore : IDatabaseStore
{
    public const string FileName = "database.json";

    private readonly string? path;
    private readonly object gate = new();
    private JsonObject root;

    /// <param name="path">The file, or null for a store in memory.</param>
    public JsonTreeStore(string? path)
    {
        this.path = path;
        JsonObject? loaded = null;
        if (path != null && File.Exists(path))
        {
            // Valid JSON that is not an object, such as an array, gives null here and leads to an
            // empty tree without a warning.
            try { loaded = JsonNode.Parse(File.ReadAllText(path)) as JsonObject; }
            catch (JsonException)
            {
                var aside = path + ".damaged";
                // Copied aside because the next Write replaces the file at this path.
                File.Copy(path, aside, overwrite: true);
                Log.Warning("database.json did not parse; kept as " + System.IO.Path.GetFileName(aside) + " and started empty");
            }
        }
        root = loaded ?? new JsonObject();
    }

    public string? Read(string[] segments)
    {
        lock (gate)
        {
            JsonNode? node = root;
            foreach (var s in segments)
            {
                // A plain value or an array in the middle of the path counts as missing: with a =
                // 5, reading a/b returns null.
                node = (node as JsonObject)?[s];
                if (node == null) return null;
            }
            // Converted to text while the gate is held, so callers never share live nodes with a
            // concurrent write.
            return node.ToJsonString();
        }
    }

    public void Write(string[] segments, string json)
    {
        // Parsed before the gate is taken and before anything changes, so invalid text throws and
        // leaves the tree untouched.
        var value = JsonNode.Parse(json);
        lock (gate)
        {
            var parent = root;
            for (var i = 0; i < segments.Length - 1; i++)
            {
                // Missing parents are created, and a parent that is not an object is replaced:
                // with a/b = 5, writing 1 to a/b/c turns a/b into {"c":1}.
                if (parent[segments[i]] is not JsonObject child)
                {
                    // Removing something below a missing parent has nothing to do, so it neither
                    // creates parents nor rewrites the file.
                    if (value == null) return;
                    parent[segments[i]] = child = new JsonObject();
                }
                parent = child;
            }
            // Needs at least one segment. Parents left empty by a removal stay in the tree.
            if (value == null) parent.Remove(segments[^1]);
            else parent[segments[^1]] = value;
            if (path != null) AtomicFile.WriteAllText(path, root.ToJsonString());
        }
    }

    public Task<string?> ReadAsync(string[] segments) => Task.FromResult(Read(segments));

    public Task WriteAsync(string[] segments, string json)
    {
        Write(segments, json);
        return Task.CompletedTask;
    }
}

/// <summary>The common REST shape: GET and PUT {base}/{path}.json with raw JSON bodies ("null" when absent).</summary>
public sealed class RestDatabaseStore : IDatabaseStore, IDisposable
{
    private readonly HttpClient http;
    private readonly string baseUrl;

    public RestDatabaseStore(string baseUrl, string? token = null, int timeoutSeconds = 10)
    {
        if (!Uri.TryCreate(baseUrl, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException("The database address must be an absolute http or https URL.", nameof(baseUrl));
        this.baseUrl = baseUrl.TrimEnd('/');
        // A timeout of zero or less is raised to one second, since HttpClient rejects such values.
        http = new HttpClient { Timeout = TimeSpan.FromSeconds(Math.Max(1, timeoutSeconds)) };
        if (!string.IsNullOrEmpty(token))
        {
            // Over plain http to another machine the token would travel unencrypted, so it is left
            // out there and requests go without authorization.
            if (uri.Scheme == Uri.UriSchemeHttps || uri.IsLoopback)
                http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
            else
                Log.Warning("Database token not sent: the server is neither https nor loopback");
        }
    }

    public async Task<string?> ReadAsync(string[] segments)
    {
        var body = await SendAsync(HttpMethod.Get, segments, null).ConfigureAwait(false);
        var trimmed = body.Trim();
        // An empty body and the literal null both mean a missing value, matching what
        // JsonTreeStore returns.
        return trimmed.Length == 0 || trimmed == "null" ? null : trimmed;
    }

    public Task WriteAsync(string[] segments, string json) => SendAsync(HttpMethod.Put, segments, json);

    private async Task<string> SendAsync(HttpMethod method, string[] segments, string? body)
    {
        using var request = new HttpRequestMessage(method, baseUrl + "/" + string.Join('/', segments) + ".json");
        if (body != null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        HttpResponseMessage response;
        // HttpClient reports a timeout as TaskCanceledException, so both types become
        // NetworkError. By default SendAsync also buffers the body, so a connection lost midway
        // fails here too.
        try { response = await http.SendAsync(request).ConfigureAwait(false); }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
        {
            throw new DatabaseException(DatabaseErrorCode.NetworkError, "The database server could not be reached: " + ex.Message, ex);
        }
        using (response)
        {
            var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            // Tested before the general status check so that 401 and 403 arrive as
            // PermissionDenied, like a refusal by the local rules, and not as ServerError.
            if (response.StatusCode is HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden)
                throw new DatabaseException(DatabaseErrorCode.PermissionDenied, "Permission denied by the server.");
            if (!response.IsSuccessStatusCode)
                throw new DatabaseException(DatabaseErrorCode.ServerError, "The database server answered " + (int)response.StatusCode + ".");
            return text;
        }
    }

    public void Dispose() => http.Dispose();
}
