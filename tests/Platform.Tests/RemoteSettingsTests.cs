/*
 * Tests LocalRemoteSettings, which fetches a JSON document over HTTP and falls back to a cached
 * copy and then to the caller's defaults. Create builds a client for a given address and data
 * directory, and loopback servers play the remote side. Each fetch reports the origin it ended
 * with: Remote, Cached or Default. The cache lives in the host's data directory, so clients on the
 * same host share it, and several tests depend on an earlier fetch having filled it.
 */
using BrimLark.Engine.Testing;
using BrimLark.Platform;

namespace BrimLark.Platform.Tests;

public class RemoteSettingsTests
{
    /// <summary>
    /// Holds a whole number, a fraction, a boolean, a plain string and a string of digits, so the
    /// typed getters can be checked against matching and wrong types.
    /// </summary>
    private const string Document =
        "{\"AD_BUFFER_PERIOD\": 45, \"RATE_US_TIMER\": 660.5, \"CAN_SHOW_ADS\": false, " +
        "\"BANNER_AD_UNITS\": \"house-banner-1$nofill-2\", \"REMOTE_AD_COUNT\": \"12\"}";

    /// <summary>
    /// Nothing is expected to listen on a port that was just found free, so a fetch from it fails
    /// to connect.
    /// </summary>
    private static string ClosedPortUrl() => "http://127.0.0.1:" + LoopbackHttpServer.FreePort() + "/remote-settings.json";

    /// <summary>
    /// Zero latency by default, so a fetch needs no virtual time to pass.
    /// </summary>
    private static LocalRemoteSettings Create(TestHost host, string url, int latencyMs = 0)
    {
        var settings = ServiceSettings.Load(host.DataDir, _ => null).RemoteSettings;
        settings.Url = url;
        settings.LatencyMs = latencyMs;
        return new LocalRemoteSettings(settings, host.DataDir);
    }

    [Fact]
    public void Remote_then_cached_after_restart_and_default_without_either()
    {
        using var host = new TestHost();
        // Answers only the exact path, so a client that builds a wrong address gets a 404 instead
        // of the document.
        using (var server = new LoopbackHttpServer((r, _) => r.Url!.AbsolutePath == "/remote-settings.json" ? (200, Document) : (404, "")))
        using (var remote = Create(host, server.BaseUrl + "/remote-settings.json"))
        {
            Assert.Equal(SettingsOrigin.Default, remote.Origin);
            // Before the first fetch the getter returns the default passed in.
            Assert.Equal(60f, remote.GetFloat("AD_BUFFER_PERIOD", 60f));
            FetchResult seen = null;
            var offMain = false;
            // The thread is noted before the result, because the wait below ends as soon as the
            // result is set.
            remote.FetchCompleted += r => { offMain = PlatformTestKit.OffMainThread; seen = r; };
            Assert.Equal(SettingsOrigin.Remote, host.Finish(remote.FetchAsync()));
            Assert.True(host.RunUntilExternal(() => seen != null));
            Assert.Equal(SettingsOrigin.Remote, seen.Origin);
            Assert.Null(seen.Error);
            Assert.True(offMain);
            Assert.Equal(45f, remote.GetFloat("AD_BUFFER_PERIOD", 60f));
            Assert.False(remote.GetBool("CAN_SHOW_ADS", true));
            Assert.True(File.Exists(remote.CacheFile));
            // InitializeAsync was never called, so production is the environment used by default.
            Assert.EndsWith(Path.Combine("remote-settings-cache", "production.json"), remote.CacheFile);
        }

        host.Restart();
        using (var offline = Create(host, ClosedPortUrl()))
        {
            FetchResult seen = null;
            offline.FetchCompleted += r => seen = r;
            Assert.Equal(SettingsOrigin.Cached, host.Finish(offline.FetchAsync()));
            Assert.True(host.RunUntilExternal(() => seen != null));
            // A fallback is not silent: the origin is Cached and the result still carries the
            // reason.
            Assert.NotNull(seen.Error);
            Assert.Equal("house-banner-1$nofill-2", offline.GetString("BANNER_AD_UNITS", ""));
            Assert.Equal(45, offline.GetInt("AD_BUFFER_PERIOD", 60));
        }

        // A second host has its own data directory and therefore no cache, which leaves only the
        // defaults.
        using var other = new TestHost();
        using var fresh = Create(other, ClosedPortUrl());
        Assert.Equal(SettingsOrigin.Default, other.Finish(fresh.FetchAsync()));
        Assert.Equal(60f, fresh.GetFloat("AD_BUFFER_PERIOD", 60f));
        Assert.True(fresh.GetBool("CAN_SHOW_ADS", true));
    }

    /// <summary>
    /// A server error, an array instead of an object, broken JSON and a repeated key. Each answer
    /// must be refused as a whole, the last one even though most parsers would accept it.
    /// </summary>
    [Theory]
    [InlineData(500, "{}")]
    [InlineData(200, "[1,2]")]
    [InlineData(200, "{ not json")]
    [InlineData(200, "{\"AD_BUFFER_PERIOD\": 1, \"AD_BUFFER_PERIOD\": 2}")]
    public void A_bad_answer_keeps_the_cached_copy(int status, string body)
    {
        using var host = new TestHost();
        var answer = (200, Document);
        // The handler captures the variable and not its value, so assigning answer later changes
        // the next response.
        using var server = new LoopbackHttpServer((_, _) => answer);
        using var remote = Create(host, server.BaseUrl + "/remote-settings.json");
        Assert.Equal(SettingsOrigin.Remote, host.Finish(remote.FetchAsync()));
        var cached = File.ReadAllText(remote.CacheFile);

        answer = (status, body);
        Assert.Equal(SettingsOrigin.Cached, host.Finish(remote.FetchAsync()));
        Assert.Equal(45, remote.GetInt("AD_BUFFER_PERIOD", 60));
        // The refused body must not reach the cache file either, or the next start would load it.
        Assert.Equal(cached, File.ReadAllText(remote.CacheFile));
    }

    [Fact]
    public void Getters_answer_only_their_own_type()
    {
        using var host = new TestHost();
        using var server = new LoopbackHttpServer((_, _) => (200, Document));
        using var remote = Create(host, server.BaseUrl + "/remote-settings.json");
        host.Finish(remote.FetchAsync());
        Assert.Equal(45, remote.GetInt("AD_BUFFER_PERIOD", 1));
        Assert.Equal(7, remote.GetInt("RATE_US_TIMER", 7));          // not integral
        Assert.Equal(660.5f, remote.GetFloat("RATE_US_TIMER", 0f));
        Assert.Equal(10, remote.GetInt("REMOTE_AD_COUNT", 10));      // a string is not a number
        Assert.Equal("12", remote.GetString("REMOTE_AD_COUNT", ""));
        // There is no conversion in this direction either: a number is not handed out as text.
        Assert.Equal("x", remote.GetString("AD_BUFFER_PERIOD", "x"));
        // The key exists but holds a string, so the default is returned just as for a missing key.
        Assert.True(remote.GetBool("BANNER_AD_UNITS", true));
        Assert.Equal(3f, remote.GetFloat("MISSING", 3f));
        Assert.Equal("d", remote.GetString(null, "d"));
        Assert.True(remote.HasKey("CAN_SHOW_ADS"));
    }

    [Fact]
    public void Latency_follows_virtual_time_and_non_http_addresses_are_refused()
    {
        using var host = new TestHost();
        using var server = new LoopbackHttpServer((_, _) => (200, Document));
        using var remote = Create(host, server.BaseUrl + "/remote-settings.json", latencyMs: 2000);
        var fetch = remote.FetchAsync();
        // 1.9 s of the 2 s latency. The request count of zero shows that the delay comes before
        // sending, not after the answer.
        host.RunFor(1.9f);
        Assert.False(fetch.IsCompleted);
        Assert.Equal(0, server.Requests);
        Assert.Equal(SettingsOrigin.Remote, host.Finish(fetch));

        using var fileUrl = Create(host, "file:///etc/passwd");
        // Cached rather than Default, because the fetch above has already filled the cache in the
        // same data directory.
        Assert.Equal(SettingsOrigin.Cached, host.Finish(fileUrl.FetchAsync()));
    }

    [Fact]
    public void Simulated_failures_fault_or_fall_back()
    {
        using var host = new TestHost();
        using var server = new LoopbackHttpServer((_, _) => (200, Document));
        var settings = ServiceSettings.Load(host.DataDir, _ => null).RemoteSettings;
        settings.Url = server.BaseUrl + "/remote-settings.json";
        settings.FailFetch = settings.FailInitialize = settings.FailSignIn = true;
        using var remote = new LocalRemoteSettings(settings, host.DataDir);
        // Initialization and sign-in pass the failure on as an exception, whereas a failed fetch
        // completes and reports a fallback origin.
        host.Fails<InvalidOperationException>(remote.InitializeAsync("production"));
        host.Fails<InvalidOperationException>(remote.SignInAnonymouslyAsync());
        Assert.False(remote.IsSignedIn);
        // Nothing is cached yet, so the fallback is Default; after the successful fetch below, the
        // same failure gives Cached.
        Assert.Equal(SettingsOrigin.Default, host.Finish(remote.FetchAsync()));
        Assert.Equal(0, server.Requests);
        // The client keeps using this settings object, so the switch takes effect without building
        // a new one.
        settings.FailFetch = false;
        Assert.Equal(SettingsOrigin.Remote, host.Finish(remote.FetchAsync()));
        settings.FailFetch = true;
        Assert.Equal(SettingsOrigin.Cached, host.Finish(remote.FetchAsync()));
    }

    [Fact]
    public void Address_falls_back_to_the_content_host()
    {
        using var host = new TestHost();
        var env = new Dictionary<string, string> { ["BRIMLARK_CONTENT_HOST"] = "http://127.0.0.1:8787/" };
        var settings = ServiceSettings.Load(host.DataDir, n => env.GetValueOrDefault(n));
        using var remote = new LocalRemoteSettings(settings.RemoteSettings, host.DataDir);
        // With no address of its own the client uses the content host, and the host's trailing
        // slash must not be doubled.
        Assert.Equal("http://127.0.0.1:8787/remote-settings.json", remote.Url);
        host.Finish(remote.InitializeAsync("staging env"));
        // The space is dropped from the environment name.
        Assert.Equal("stagingenv", remote.EnvironmentName);
        // Initialization alone does not sign in; that takes its own call.
        Assert.False(remote.IsSignedIn);
        host.Finish(remote.SignInAnonymouslyAsync());
        Assert.True(remote.IsSignedIn);
    }
}
