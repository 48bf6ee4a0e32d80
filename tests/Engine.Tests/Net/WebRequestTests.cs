/*
 * Tests web requests end to end against a LoopbackServer that can throttle, cut or stall its
 * answers. A test maps routes, starts a request, and steps the TestHost until the request is done,
 * then checks its result, error text and the files on disk. Requests need these steps to finish,
 * since outcomes and callbacks are delivered on the main thread. Downloads go through a .part
 * file, so many tests also check that no such file remains. Tests that change static switches or
 * hooks put them back in a finally block.
 */
using System.Collections;
using System.Diagnostics;
using System.Text;
using BrimLark.Engine.Testing;

namespace BrimLark.Engine.Tests.Net;

public class WebRequestTests
{
    /// <summary>
    /// A repeatable pattern that wraps within a byte: index 0 gives 7, 1 gives 38, 8 gives 255, and
    /// 9 gives 286 - 256 = 30.
    /// </summary>
    private static byte[] Body(int length)
    {
        var b = new byte[length];
        for (var i = 0; i < length; i++) b[i] = (byte)(i * 31 + 7);
        return b;
    }

    /// <summary>
    /// File names only, and an empty array for a missing folder, so a test can call it even when a
    /// failed download never created its folder.
    /// </summary>
    private static string[] Leftovers(string dir) =>
        Directory.Exists(dir) ? Directory.GetFiles(dir).Select(Path.GetFileName).ToArray() : Array.Empty<string>();

    /// <summary>
    /// Steps the host until the request is done and hands it back whatever its result; the assert
    /// fails only if it never finishes.
    /// </summary>
    private static WebRequest Finish(TestHost host, WebRequest request)
    {
        Assert.True(host.RunUntilExternal(() => request.IsDone), "request did not finish: " + request.Url);
        return request;
    }

    [Fact]
    public void Text_and_bytes_arrive_with_the_outcome_and_callbacks_on_the_main_thread()
    {
        using var host = new TestHost();
        using var server = new LoopbackServer().Map("/hello.json", Route.Text("{\"ver\": 1.5} héllo"));
        // -1 is no managed thread id, so a callback that never ran cannot pass the check below.
        var callbackThread = -1;
        var request = WebRequests.Get(server.Url("/hello.json?p=A")).OnComplete(_ => callbackThread = Environment.CurrentManagedThreadId);
        Assert.False(request.IsDone);

        Finish(host, request);
        Assert.Equal(WebResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Null(request.Error);
        Assert.Equal("{\"ver\": 1.5} héllo", request.Text);
        Assert.Equal(Encoding.UTF8.GetBytes("{\"ver\": 1.5} héllo"), request.Bytes);
        // The server sends the name as Content-Type, so this also shows that header lookup ignores
        // case.
        Assert.StartsWith("text/plain", request.GetResponseHeader("content-type"));
        Assert.Equal(1f, request.Progress);
        Assert.Equal(Runtime.MainThreadId, callbackThread);
        // Exactly one request was sent, with its query intact; the server drops the query only to
        // find the route.
        Assert.Equal(new[] { "/hello.json?p=A" }, server.Requests);

        // A callback added after completion still runs, on a later frame.
        var late = false;
        request.OnComplete(_ => late = true);
        Assert.False(late);
        host.Step();
        Assert.True(late);
    }

    [Theory]
    [InlineData(404, "HTTP/1.1 404 Not Found")]
    [InlineData(500, "HTTP/1.1 500 Internal Server Error")]
    public void Http_error_statuses_are_protocol_errors_with_the_code(int status, string error)
    {
        using var host = new TestHost();
        using var server = new LoopbackServer().Map("/x", Route.Text("{\"error\":\"nope\"}", status));
        var request = Finish(host, WebRequests.Get(server.Url("/x")));
        Assert.Equal(WebResult.ProtocolError, request.Result);
        Assert.Equal(status, request.ResponseCode);
        Assert.Equal(error, request.Error);
        // The body of an error answer stays readable, so callers can show or parse it.
        Assert.Equal("{\"error\":\"nope\"}", request.Text);

        var dest = Path.Combine(host.DataDir, "dl", "x.json");
        var download = Finish(host, WebRequests.Download(server.Url("/x"), dest));
        Assert.Equal(WebResult.ProtocolError, download.Result);
        // A download does not save an error page under the target name, nor leave a partial file.
        Assert.Empty(Leftovers(Path.GetDirectoryName(dest)));
    }

    [Fact]
    public void Throttled_download_reports_rising_progress_and_lands_whole()
    {
        using var host = new TestHost();
        var body = Body(48 * 1024);
        // 48 KiB in 4 KiB chunks is 12 writes with 11 pauses of 15 ms, about 165 ms in all, long
        // enough for stepped frames to see values between 0 and 1.
        using var server = new LoopbackServer().Map("/v.mp4", new Route { Body = body, ChunkSize = 4096, ChunkDelay = TimeSpan.FromMilliseconds(15) });
        var dest = Path.Combine(host.DataDir, "Save", "Video", "123.mp4");
        var request = WebRequests.Download(server.Url("/v.mp4"), dest);

        var seen = new List<float>();
        Assert.True(host.RunUntilExternal(() =>
        {
            var p = request.Progress;
            // Only changes are recorded, so a value that stays the same over many frames appears
            // once.
            if (seen.Count == 0 || seen[^1] != p) seen.Add(p);
            return request.IsDone;
        }));
        Assert.Equal(WebResult.Success, request.Result);
        Assert.Equal(body, File.ReadAllBytes(dest));
        Assert.Equal(new[] { "123.mp4" }, Leftovers(Path.GetDirectoryName(dest)));
        Assert.Equal(body.Length, request.DownloadedBytes);
        // A download goes to disk only, so no copy of the body is offered in memory.
        Assert.Null(request.Bytes);

        // Negative values mean that the length is not known yet, and they are left out of the
        // rising check.
        var known = seen.Where(p => p >= 0).ToList();
        for (var i = 1; i < known.Count; i++)
            if (known[i] < known[i - 1]) Assert.Fail("progress went back: " + string.Join(",", known));
        Assert.Contains(known, p => p > 0f && p < 1f);
        Assert.Equal(1f, seen[^1]);
    }

    [Theory]
    [InlineData("cut")]
    [InlineData("short")]
    public void A_body_cut_short_is_a_connection_error_and_leaves_no_file(string fault)
    {
        using var host = new TestHost();
        // "cut" announces 20000 bytes and closes after 7000; "short" sends its whole 5000 but
        // announces 9000. In both the connection ends before the announced length.
        var route = fault == "cut"
            ? new Route { Body = Body(20000), ChunkSize = 1000, CutAfter = 7000 }
            : new Route { Body = Body(5000), DeclaredLength = 9000 };
        using var server = new LoopbackServer().Map("/a.mp3", route);
        var dir = Path.Combine(host.DataDir, "Save", "Audio");
        var dest = Path.Combine(dir, "42.mp3");
        Directory.CreateDirectory(dir);
        // An older file at the target shows whether a failed download damages what was there.
        File.WriteAllText(dest, "previous good copy");

        var download = Finish(host, WebRequests.Download(server.Url("/a.mp3"), dest));
        Assert.Equal(WebResult.ConnectionError, download.Result);
        Assert.NotNull(download.Error);
        Assert.Equal("previous good copy", File.ReadAllText(dest));   // replaced only by a whole file
        Assert.Equal(new[] { "42.mp3" }, Leftovers(dir));

        // The same fault without a file: a short body in memory is an error too, not a shorter
        // success.
        var inMemory = Finish(host, WebRequests.Get(server.Url("/a.mp3")));
        Assert.Equal(WebResult.ConnectionError, inMemory.Result);
    }

    [Fact]
    public void A_stalled_server_times_out_after_the_idle_timeout()
    {
        using var host = new TestHost();
        using var server = new LoopbackServer()
            .Map("/stall-body", new Route { Body = Body(10000), StallAfter = 2000 })
            .Map("/stall-head", new Route { StallBeforeHeaders = true });
        var options = new WebRequestOptions { IdleTimeout = TimeSpan.FromMilliseconds(300) };
        var dest = Path.Combine(host.DataDir, "Save", "Image", "7.png");

        var watch = Stopwatch.StartNew();
        // Both requests start before either is waited for, so their timeouts run side by side.
        var download = WebRequests.Download(server.Url("/stall-body"), dest, options);
        var get = WebRequests.Get(server.Url("/stall-head"), options);
        Finish(host, download);
        Finish(host, get);
        watch.Stop();

        foreach (var r in new[] { download, get })
        {
            Assert.Equal(WebResult.ConnectionError, r.Result);
            Assert.True(r.IsTimeout);
            Assert.Contains("timed out", r.Error);
        }
        // The 2000 bytes that arrived before the stall stay counted after the failure.
        Assert.Equal(2000, download.DownloadedBytes);
        // The lower bound sits a little under the 300 ms timeout to allow for timer inaccuracy; no
        // upper bound is set, as a busy machine may be slow.
        Assert.True(watch.Elapsed >= TimeSpan.FromMilliseconds(250), "gave up early: " + watch.Elapsed);
        Assert.Empty(Leftovers(Path.GetDirectoryName(dest)));
    }

    [Fact]
    public void Abort_mid_download_ends_as_aborted_and_deletes_the_partial_file()
    {
        using var host = new TestHost();
        // 200 chunks with 20 ms between them take about 4 s, so the abort below lands while the
        // body is still arriving.
        using var server = new LoopbackServer().Map("/big", new Route { Body = Body(200_000), ChunkSize = 1000, ChunkDelay = TimeSpan.FromMilliseconds(20) });
        var dest = Path.Combine(host.DataDir, "dl", "big.bin");
        var completed = new List<WebResult>();
        var request = WebRequests.Download(server.Url("/big"), dest).OnComplete(r => completed.Add(r.Result));

        // Waiting for the first bytes ensures that there is a partial file for the abort to
        // remove.
        Assert.True(host.RunUntilExternal(() => request.DownloadedBytes > 0));
        Assert.Single(Leftovers(Path.GetDirectoryName(dest)), f => f.EndsWith(".part"));
        request.Abort();
        Finish(host, request);

        Assert.Equal(WebResult.Aborted, request.Result);
        // The callback also runs for an abort, and runs once.
        Assert.Equal(new[] { WebResult.Aborted }, completed);
        Assert.Empty(Leftovers(Path.GetDirectoryName(dest)));
        Assert.Equal(0, WebRequests.InFlightCount);
    }

    [Fact]
    public void Bodies_over_the_size_cap_are_refused()
    {
        using var host = new TestHost();
        // "/announced" can be refused from its Content-Length of 5000; "/streamed" gives no
        // length, so the limit of 1000 can only be noticed by counting bytes as they arrive.
        using var server = new LoopbackServer()
            .Map("/announced", new Route { Body = Body(5000) })
            .Map("/streamed", new Route { Body = Body(5000), NoLength = true });
        var options = new WebRequestOptions { MaxBytes = 1000 };
        foreach (var path in new[] { "/announced", "/streamed" })
        {
            var r = Finish(host, WebRequests.Get(server.Url(path), options));
            Assert.Equal(WebResult.DataProcessingError, r.Result);
            Assert.Contains("limit", r.Error);
        }
    }

    [Theory]
    [InlineData("ftp://127.0.0.1:{port}/x")]
    [InlineData("gopher://127.0.0.1:{port}/x")]
    [InlineData("javascript:alert(1)")]
    [InlineData("data:text/plain,hi")]
    [InlineData("file://fileserver/share/x.json")]
    [InlineData("127.0.0.1:{port}/x")]
    [InlineData("/relative/path")]
    [InlineData("")]
    public void Unsupported_addresses_fail_at_once_without_a_request(string template)
    {
        using var host = new TestHost();
        using var server = new LoopbackServer();
        // The real port is put in, so a request sent by mistake would reach this server and be
        // seen.
        var request = WebRequests.Get(template.Replace("{port}", server.Port.ToString()));
        // Checked before any step: a refused address is done as soon as Get returns.
        Assert.True(request.IsDone);
        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.False(string.IsNullOrEmpty(request.Error));
        // A few frames give a request sent by mistake time to show up at the server.
        host.Frames(3);
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void Forced_offline_fails_every_http_request_at_once_but_still_reads_local_files()
    {
        using var host = new TestHost();
        using var server = new LoopbackServer().Map("/v", Route.Text("1"));
        var local = Path.Combine(host.DataDir, "cached.json");
        File.WriteAllText(local, "{\"a\":1}");
        // A static switch shared by all tests, hence the finally block that turns it off again.
        Network.ForceOffline = true;
        try
        {
            Assert.Equal(NetworkReachability.NotReachable, Network.Reachability);
            var http = WebRequests.Get(server.Url("/v"));
            Assert.True(http.IsDone);
            Assert.Equal(WebResult.ConnectionError, http.Result);
            Assert.Contains("offline", http.Error);

            var file = Finish(host, WebRequests.Get(new Uri(local).AbsoluteUri));
            Assert.Equal(WebResult.Success, file.Result);
            Assert.Equal("{\"a\":1}", file.Text);
            // The route exists and would have answered, so an empty list shows that the request
            // was stopped before the network.
            Assert.Empty(server.Requests);
        }
        finally { Network.ForceOffline = false; }
    }

    [Fact]
    public void Local_files_are_read_and_copied_through_the_same_api()
    {
        using var host = new TestHost();
        var body = Body(100_000);
        // The space and the # must be escaped in the address and unescaped again when the file is
        // opened; read as written, the # would start a fragment and cut the path short.
        var source = Path.Combine(host.DataDir, "with space #1.bin");
        File.WriteAllBytes(source, body);
        var url = new Uri(source).AbsoluteUri;

        var read = Finish(host, WebRequests.Get(url));
        Assert.Equal(WebResult.Success, read.Result);
        Assert.Equal(body, read.Bytes);

        // The folder "copy" does not exist yet; the download creates it.
        var dest = Path.Combine(host.DataDir, "copy", "c.bin");
        var copy = Finish(host, WebRequests.Download(url, dest));
        Assert.Equal(WebResult.Success, copy.Result);
        Assert.Equal(body, File.ReadAllBytes(dest));

        var missing = Finish(host, WebRequests.Get(new Uri(Path.Combine(host.DataDir, "nope.json")).AbsoluteUri));
        // A missing local file gives the same result kind as a failed connection, so callers need
        // no separate case for file addresses.
        Assert.Equal(WebResult.ConnectionError, missing.Result);
        Assert.Contains("not found", missing.Error);
    }

    /// <summary>
    /// Yields the request itself from a routine. Got stays null until the routine resumes, and by
    /// then Result and Text must be final.
    /// </summary>
    private sealed class Fetcher : Component
    {
        public string Got;
        public IEnumerator Fetch(string url)
        {
            var request = WebRequests.Get(url);
            yield return request;
            Got = request.Result + ":" + request.Text;
        }
    }

    [Fact]
    public void A_routine_resumes_when_its_request_is_done()
    {
        using var host = new TestHost();
        using var server = new LoopbackServer().Map("/t", Route.Text("ok"));
        var fetcher = new GameObject("f").AddComponent<Fetcher>();
        fetcher.StartRoutine(fetcher.Fetch(server.Url("/t")));
        Assert.True(host.RunUntilExternal(() => fetcher.Got != null));
        Assert.Equal("Success:ok", fetcher.Got);
    }

    [Fact]
    public void A_request_left_running_when_the_world_resets_reports_to_nobody()
    {
        var fired = false;
        // The server is declared outside the first host's block so that it keeps answering after
        // that world is gone; three pauses of 30 ms keep the request running past the reset.
        using var server = new LoopbackServer().Map("/slow", new Route { Body = Body(4000), ChunkSize = 1000, ChunkDelay = TimeSpan.FromMilliseconds(30) });
        using (var first = new TestHost())
        {
            WebRequests.Get(server.Url("/slow")).OnComplete(_ => fired = true);
        }
        using var second = new TestHost();
        // Waits until the old request has really ended; checking earlier would pass merely because
        // nothing had finished yet.
        Assert.True(second.RunUntilExternal(() => WebRequests.InFlightCount == 0));
        // Extra frames give a callback that was wrongly queued the chance to run.
        second.Frames(5);
        Assert.False(fired);
    }

    [Fact]
    public void Redirects_are_followed_within_http_only()
    {
        using var host = new TestHost();
        using var server = new LoopbackServer();
        // "/loop" redirects to a relative address, so following it also needs the target resolved
        // against the current one.
        server.Map("/old", Route.Redirect(server.Url("/new"))).Map("/new", Route.Text("moved"))
              .Map("/away", Route.Redirect("ftp://127.0.0.1/x"))
              .Map("/loop", Route.Redirect("/loop"));
        var followed = Finish(host, WebRequests.Get(server.Url("/old")));
        Assert.Equal(WebResult.Success, followed.Result);
        Assert.Equal("moved", followed.Text);

        var stopped = Finish(host, WebRequests.Get(server.Url("/away")));
        Assert.True(stopped.Result == WebResult.ProtocolError, stopped.Error);
        // The redirect that was not followed is handed back as the answer, with its own status.
        Assert.Equal(302, stopped.ResponseCode);
        // "/old", "/new" and "/away" make three.
        Assert.Equal(3, server.Requests.Count);   // nothing was tried on the ftp address

        var looping = Finish(host, WebRequests.Get(server.Url("/loop")));
        Assert.Equal(WebResult.ProtocolError, looping.Result);
        // 3 from before plus 1 + 10 for the loop gives 14.
        Assert.Equal(14, server.Requests.Count);   // the first try and ten redirects
    }

    [Fact]
    public void A_download_that_cannot_be_written_is_a_storage_failure_not_a_network_one()
    {
        using var host = new TestHost();
        using var server = new LoopbackServer().Map("/f", new Route { Body = Body(100) });
        // A file stands where the target's folder should be, so the folder cannot be created and
        // the failure is local although the server answers well.
        var blocker = Path.Combine(host.DataDir, "not-a-folder");
        File.WriteAllText(blocker, "a file where a folder should be");
        var download = Finish(host, WebRequests.Download(server.Url("/f"), Path.Combine(blocker, "f.bin")));
        Assert.Equal(WebResult.DataProcessingError, download.Result);
        // Storage-full is kept for a full disk; other write errors share the result kind but not
        // this flag.
        Assert.False(download.IsStorageFull);
        Assert.Contains("Could not write", download.Error);
    }

    [Theory]
    [InlineData(100)]        // held in the file's buffer: the error comes from the final flush and the close
    [InlineData(300_000)]    // larger than the buffer: the error comes from a write
    public void A_full_disk_while_streaming_is_storage_full_and_leaves_no_partial_file(int size)
    {
        using var host = new TestHost();
        using var server = new LoopbackServer().Map("/f", new Route { Body = Body(size) });
        var dest = Path.Combine(host.DataDir, "cache", "f.bin");
        // The hook is static, so the previous one is kept and restored in the finally block.
        var open = WebRequests.OpenPartFile;
        // The partial file exists as usual, but every byte written lands on a device that is always full.
        WebRequests.OpenPartFile = part =>
        {
            // Creates the real .part file, because the returned stream writes elsewhere; without
            // it there would be nothing on disk for the clean-up to remove.
            File.WriteAllBytes(part, Array.Empty<byte>());
            // Linux fails writes to /dev/full with "no space left". The buffer of 81920 bytes
            // separates the two cases: 100 bytes fit in it and fail only when flushed, 300,000 do
            // not.
            return new FileStream("/dev/full", FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 81920, useAsync: false);
        };
        try
        {
            var download = Finish(host, WebRequests.Download(server.Url("/f"), dest));
            Assert.Equal(WebResult.DataProcessingError, download.Result);
            Assert.True(download.IsStorageFull, download.Error);
            Assert.False(File.Exists(dest));
            // GetFiles throws for a missing folder, so this also needs the download to have got as
            // far as creating it.
            Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(dest)!));
        }
        finally
        {
            WebRequests.OpenPartFile = open;
        }
    }

    [Fact]
    public void Failure_log_lines_leave_out_query_strings()
    {
        using var host = new TestHost();
        using var server = new LoopbackServer();
        // No route is mapped, so the answer is 404 and the failure is logged.
        Finish(host, WebRequests.Get(server.Url("/users/u1.json?auth=SECRET123")));
        Assert.True(host.Logs.Contains("Web request failed"));
        Assert.False(host.Logs.Contains("SECRET123"));
    }

    [Fact]
    public void Without_a_length_progress_is_unknown_until_done_and_crash_leftovers_can_be_swept()
    {
        using var host = new TestHost();
        using var server = new LoopbackServer().Map("/s", new Route { Body = Body(8000), NoLength = true, ChunkSize = 1000, ChunkDelay = TimeSpan.FromMilliseconds(10) });
        var dir = Path.Combine(host.DataDir, "Save", "Data");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "5.json.1a2b3c4d.part"), "half");
        File.WriteAllText(Path.Combine(dir, "6.json"), "kept");
        // Removes the .part file and leaves the finished 6.json alone.
        WebRequests.DeleteStrayPartFiles(dir);
        Assert.Equal(new[] { "6.json" }, Leftovers(dir));

        var request = WebRequests.Download(server.Url("/s"), Path.Combine(dir, "7.json"));
        var progress = new HashSet<float>();
        Assert.True(host.RunUntilExternal(() => { progress.Add(request.Progress); return request.IsDone; }));
        Assert.Equal(WebResult.Success, request.Result);
        // Exactly two values were seen: -1 while the length is unknown and 1 once done, with no
        // guess in between. A set keeps each value once, and Order sorts them for the comparison.
        Assert.Equal(new[] { -1f, 1f }, progress.Order());
        Assert.Equal(8000, new FileInfo(Path.Combine(dir, "7.json")).Length);
    }

    // The probe tasks are read only once they completed; an async test would wait for frames that never come.
#pragma warning disable xUnit1031
    [Fact]
    public void Probe_answers_true_only_for_a_timely_good_status()
    {
        using var host = new TestHost();
        using var server = new LoopbackServer()
            .Map("/ok", Route.Text("1"))
            .Map("/down", Route.Text("no", 503))
            .Map("/hang", new Route { StallBeforeHeaders = true });
        var timeout = TimeSpan.FromMilliseconds(300);
        // ToArray starts the three probes once and together; left as a lazy query, each later
        // enumeration would start new ones.
        var probes = new[] { "/ok", "/down", "/hang" }.Select(p => WebRequests.ProbeAsync(server.Url(p), timeout)).ToArray();
        Assert.True(host.RunUntilExternal(() => probes.All(p => p.IsCompleted)));
        // 200 counts as good; 503 and no answer within 300 ms both give false, not an exception.
        Assert.Equal(new[] { true, false, false }, probes.Select(p => p.Result));

        Network.ForceOffline = true;
        try
        {
            var offline = WebRequests.ProbeAsync(server.Url("/ok"), timeout);
            Assert.True(host.RunUntilExternal(() => offline.IsCompleted));
            Assert.False(offline.Result);
        }
        finally { Network.ForceOffline = false; }
        // Runs after the offline switch is off again, so the false comes from the file address and
        // not from being offline.
        Assert.False(WebRequests.Probe("file:///etc/hostname", timeout));
    }
#pragma warning restore xUnit1031
}
