/*
 * Runs an HttpListener on a free loopback port and answers from a delegate. The constructor starts
 * the listener and then a background thread, where Serve takes one request at a time, so a slow
 * handler holds up the next request. Dispose stops the listener, which ends that loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using BrimLark.Platform;

namespace BrimLark.Engine.Testing;

/// <summary>A real HTTP server on 127.0.0.1 answering from a handler; requests are served on its own thread.</summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly Func<HttpListenerRequest, string, (int Status, string Body)> handler;
    private readonly Thread thread;
    /// <summary>
    /// Written by the serving thread and read by others, hence Interlocked and Volatile.
    /// </summary>
    private int requests;

    public LoopbackHttpServer(Func<HttpListenerRequest, string, (int Status, string Body)> handler)
    {
        this.handler = handler;
        Port = FreePort();
        BaseUrl = "http://127.0.0.1:" + Port;
        listener.Prefixes.Add(BaseUrl + "/");
        // Must come before the thread starts, because Serve leaves at once if the listener is not
        // yet listening.
        listener.Start();
        thread = new Thread(Serve) { IsBackground = true, Name = "loopback-http" };
        thread.Start();
    }

    /// <summary>A loopback port nothing listens on (at the moment of asking).</summary>
    public static int FreePort()
    {
        // Port 0 asks the system to choose; the number is known only after Start.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public int Port { get; }
    public string BaseUrl { get; }
    public int Requests => Volatile.Read(ref requests);

    private void Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            // Blocks until a request arrives; stopping the listener makes it throw, and the return
            // ends the thread.
            try { ctx = listener.GetContext(); }
            catch (Exception) { return; }
            // Counted before the handler runs, so requests that end in an error count too.
            Interlocked.Increment(ref requests);
            try
            {
                string body;
                using (var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8)) body = reader.ReadToEnd();
                var (status, text) = handler(ctx.Request, body);
                var bytes = Encoding.UTF8.GetBytes(text ?? "");
                ctx.Response.StatusCode = status;
                ctx.Response.ContentType = "application/json";
                // The length is in bytes, not characters: "é" counts as 2. HEAD gets the same
                // headers without the body.
                ctx.Response.ContentLength64 = bytes.Length;
                if (ctx.Request.HttpMethod != "HEAD") ctx.Response.OutputStream.Write(bytes);
            }
            catch (Exception)
            {
                // The listener may have stopped mid-request and disposed the response.
                try { ctx.Response.StatusCode = 500; } catch { /* response already gone */ }
            }
            finally { try { ctx.Response.Close(); } catch { /* client gone */ } }
        }
    }

    public void Dispose()
    {
        try { listener.Stop(); listener.Close(); } catch { /* already closed */ }
    }
}

