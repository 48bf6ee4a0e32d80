/*
 * Answers HTTP GET and PUT against a JSON tree, so tests reach a database over a real socket. The
 * constructor gives LoopbackHttpServer one handler, which checks the token, then the path, then
 * the method, and answers at the first failure. Accepted requests use Store on the HTTP server's
 * thread, and a test can use the same Store directly.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using BrimLark.Platform;

namespace BrimLark.Engine.Testing;

/// <summary>The REST shape of the realtime database over an in-memory tree: GET/PUT {base}/{path}.json.</summary>
public sealed class LoopbackDatabaseServer : IDisposable
{
    private readonly LoopbackHttpServer http;

    public LoopbackDatabaseServer(string requiredToken = null)
    {
        http = new LoopbackHttpServer((request, body) =>
        {
            if (requiredToken != null && request.Headers["Authorization"] != "Bearer " + requiredToken) return (401, "{\"error\":\"unauthorized\"}");
            var path = request.Url!.AbsolutePath.TrimStart('/');
            if (!path.StartsWith("db/") || !path.EndsWith(".json")) return (404, "null");
            // The prefix and suffix checks above keep this slice in range; it drops "db/" and
            // ".json", so db/users/7.json is parsed as users/7.
            if (!DatabasePath.TryParse(path[3..^5], out var segments)) return (400, "{\"error\":\"bad path\"}");
            switch (request.HttpMethod)
            {
                // When Read returns null, the answer is still 200, with the JSON text null as its
                // body.
                case "GET": return (200, Store.Read(segments) ?? "null");
                case "PUT": Store.Write(segments, body); return (200, body);
                default: return (405, "null");
            }
        });
    }

    public JsonTreeStore Store { get; } = new(null);

    /// <summary>The tree the operator sees: this server's in REST mode (server given), else the embedded store's file.</summary>
    public static JsonTreeStore OperatorStore(LoopbackDatabaseServer server, string dataDir) =>
        server?.Store ?? new JsonTreeStore(Path.Combine(dataDir, "backend", JsonTreeStore.FileName));
    public string BaseUrl => http.BaseUrl + "/db";
    public int Requests => http.Requests;
    public void Dispose() => http.Dispose();
}
