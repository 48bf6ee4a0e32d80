/*
 * Tests the local content server over real sockets: files, byte ranges, refused paths, the request
 * log and port handling, plus the option that names another content host. ContentWorld gives each
 * test its own server and folder, and Put adds a file there and returns its URL. Requests go
 * through Off, which waits for them outside the main-thread context. BundledContent and
 * ContentHost keep static state, so the test that starts the bundled server shuts it down and
 * clears the base URL afterwards.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;

namespace BrimLark.App.Tests.Content;

public class ContentServerTests
{
    /// <summary>
    /// One client serves all tests; its timeout turns a server that never answers into a failure
    /// instead of a hang.
    /// </summary>
    private static readonly HttpClient Client = new() { Timeout = TimeSpan.FromSeconds(10) };

    // The test host installs the main-thread context, which only frames drain: run client code beside it.
    private static T Off<T>(Func<Task<T>> work) => Task.Run(work).GetAwaiter().GetResult();
    /// <summary>
    /// GetResult rethrows the original exception and does not wrap it in an AggregateException,
    /// which lets Assert.Throws match HttpRequestException directly.
    /// </summary>
    private static void Off(Func<Task> work) => Task.Run(work).GetAwaiter().GetResult();

    [Fact]
    public void Serves_the_tree_ignoring_queries_filling_the_base_and_sending_lengths()
    {
        using var w = new ContentWorld(sampleContent: true);
        using var r = Off(() => Client.GetAsync(w.Url("/qz/brimlark/android/json_cdn/MainConfig.json?p=7")));
        var body = Off(() => r.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Contains("\"" + w.Server.BaseUrl + "/qz/brimlark/android/json_cdn/Video.json\"", body);
        Assert.DoesNotContain(ContentHttpServer.BasePlaceholder, body);
        // The length has to be taken after the placeholder was replaced, and in UTF-8 bytes, not
        // characters; a length taken from the file on disk would be wrong.
        Assert.Equal(System.Text.Encoding.UTF8.GetByteCount(body), r.Content.Headers.ContentLength);
        var logged = Assert.Single(w.Server.Requests);
        Assert.Equal(("/qz/brimlark/android/json_cdn/MainConfig.json", "p=7"), (logged.Path, logged.Query));
    }

    [Fact]
    public void A_server_told_to_keep_a_few_requests_remembers_only_the_latest()
    {
        using var w = new ContentWorld();
        var url = w.Put("/a.json", "{}");
        w.Server.KeptRequests = 3;
        // Seven requests, n=0 to n=6, pass through a log of three, which leaves 4, 5 and 6.
        // CountRequests sees only the kept ones, so it answers 3 and not 7.
        for (var i = 0; i < 7; i++) Off(() => Client.GetStringAsync(url + "?n=" + i));
        Assert.Equal(new[] { "n=4", "n=5", "n=6" }, w.Server.Requests.Select(r => r.Query));
        Assert.Equal(3, w.Server.CountRequests("/a.json"));
    }

    /// <summary>
    /// The file has ten bytes at offsets 0 to 9, and both ends of a range are inclusive, so 2-5 is
    /// four bytes. An open end runs to offset 9, and -2 means the last two bytes. A start of 20
    /// lies past the end and gets an empty 416 answer that states only the size.
    /// </summary>
    [Theory]
    [InlineData("bytes=2-5", HttpStatusCode.PartialContent, "2345", "bytes 2-5/10")]
    [InlineData("bytes=7-", HttpStatusCode.PartialContent, "789", "bytes 7-9/10")]
    [InlineData("bytes=-2", HttpStatusCode.PartialContent, "89", "bytes 8-9/10")]
    [InlineData("bytes=20-", HttpStatusCode.RequestedRangeNotSatisfiable, "", "bytes */10")]
    public void Ranges_are_served_for_streaming(string range, HttpStatusCode status, string body, string contentRange)
    {
        using var w = new ContentWorld();
        var url = w.Put("/v/clip.mp4", "0123456789");
        using var req = new HttpRequestMessage(HttpMethod.Get, url);
        req.Headers.TryAddWithoutValidation("Range", range);
        using var r = Off(() => Client.SendAsync(req));
        Assert.Equal(status, r.StatusCode);
        Assert.Equal(body, Off(() => r.Content.ReadAsStringAsync()));
        Assert.Equal(contentRange, r.Content.Headers.ContentRange?.ToString());
    }

    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/missing.png")]
    public void Nothing_outside_the_tree_is_served(string path)
    {
        using var w = new ContentWorld();
        // The file lies directly beside the served root, so one step up from the root would reach
        // it.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(w.Root)!, "secret.txt"), "secret");
        var answer = Off(async () =>
        {
            using var tcp = new TcpClient("127.0.0.1", w.Server.Port);
            using var s = tcp.GetStream();
            // The request is written by hand because HttpClient would resolve the dot segments
            // before sending. Connection: close makes the server end the stream, without which
            // ReadToEndAsync would keep waiting.
            await s.WriteAsync(System.Text.Encoding.ASCII.GetBytes("GET " + path + " HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n"));
            return await new StreamReader(s).ReadToEndAsync();
        });
        Assert.StartsWith("HTTP/1.1 404", answer);
        // The requested path itself contains this word, so the error answer may not repeat the
        // path either.
        Assert.DoesNotContain("secret", answer);
    }

    [Fact]
    public void A_stopped_server_refuses_and_a_restart_keeps_its_port()
    {
        using var w = new ContentWorld();
        var url = w.Put("/a.json", "{}");
        var port = w.Server.Port;
        w.Server.Stop();
        Assert.Throws<HttpRequestException>(() => Off(() => Client.GetStringAsync(url)));
        w.Server.Start();
        // URLs handed out before the stop embed the port, so they work again only if the restart
        // takes the same one.
        Assert.Equal(port, w.Server.Port);
        Assert.Equal("{}", Off(() => Client.GetStringAsync(url)));
    }

    [Fact]
    public void A_port_in_use_is_never_shared_and_the_bundled_server_takes_a_free_one()
    {
        using var w = new ContentWorld();
        w.Put("/a.json", "{\"tree\": 1}");
        // A second listener on a held port is refused instead of splitting the connections.
        Assert.Throws<SocketException>(() => new ContentHttpServer(w.Root, w.Server.Port).Start());

        var other = Directory.CreateTempSubdirectory("brimlark-other-").FullName;
        TcpListener holder = null;
        try
        {
            holder = new TcpListener(IPAddress.Loopback, BundledContent.DefaultPort) { ExclusiveAddressUse = true };
            // Whether this test or another process holds the default port, the bundled server
            // finds it taken. Setting holder to null keeps the cleanup from stopping a listener
            // that never started.
            try { holder.Start(); } catch (SocketException) { holder = null; /* someone else holds it: same case */ }
            File.WriteAllText(Path.Combine(other, "a.json"), "{\"tree\": 2}");
            var url = BundledContent.Configure(Array.Empty<string>(), other);
            Assert.NotEqual(BundledContent.DefaultPort, BundledContent.Server.Port);
            Assert.Equal(BundledContent.KeptRequests, BundledContent.Server.KeptRequests);
            // The value 2 shows that the bundled server answered from its own folder; the other
            // server holds the same path with the value 1.
            Assert.Equal("{\"tree\": 2}", Off(() => Client.GetStringAsync(url + "/a.json")));
        }
        finally
        {
            BundledContent.Shutdown();
            ContentHost.BaseUrl = null;
            holder?.Stop();
            Directory.Delete(other, true);
        }
    }

    [Theory]
    [InlineData(new[] { "--content-host", "https://cdn.example.invalid/" }, "https://cdn.example.invalid")]
    [InlineData(new[] { "--content-host=http://127.0.0.1:9000" }, "http://127.0.0.1:9000")]
    [InlineData(new[] { "--content-host", "file:///etc" }, null)]
    [InlineData(new string[0], null)]
    public void The_content_host_option_accepts_only_http_and_https(string[] args, string expected)
    {
        // A host set in the environment of the machine could otherwise stand in for the missing
        // option and break the cases that expect null.
        Environment.SetEnvironmentVariable(ContentHost.HostVariable, null);
        Assert.Equal(expected, ContentHost.Configured(args));
    }
}
