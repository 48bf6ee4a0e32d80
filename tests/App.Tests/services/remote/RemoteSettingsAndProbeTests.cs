/*
 * Checks remote settings, the internet probe and the network status service against local servers,
 * with no outside network needed. The settings tests serve JSON through the fixture, wait in
 * RunUntilApplied, and read the static values of NewRemoteServices along with the log. The probe
 * tests need no fixture: they point INTERNET_CHECK_URL at a server of their own and let the host
 * run until IsProbing ends. Since settings and status are static, defaults are captured before a
 * start and the forced-offline flag is put back afterwards.
 */
using Ads;
using BrimLark.Engine.Testing;
using orx.remote;

namespace BrimLark.App.Tests.Services;

public class RemoteSettingsAndProbeTests
{
    /// <summary>
    /// Prefixes exactly as logged, with their uneven spacing before the colon; tidying them here
    /// would break the match.
    /// </summary>
    private static readonly string[] ValueLines =
    {
        "AD_BUFFER_PERIOD : ", "ADS_APP_ID : ", "BANNER_AD_UNITS : ", "INTERSTITIAL_AD_UNITS: ", "CROSS_PROMO_TIMER : ", "RATE_US_TIMER: ",
    };

    /// <summary>
    /// Takes this line as the sign that the values are in place. It also matches a line left from
    /// an earlier run, so the log must be cleared before a second use on the same host.
    /// </summary>
    private static void RunUntilApplied(ServicesFixture fx) =>
        fx.Until(() => fx.Host.Logs.Contains("RATE_US_TIMER: "), "the remote settings were not applied");

    [Fact]
    public void Remote_values_replace_the_defaults_and_absent_keys_keep_theirs()
    {
        using var host = new TestHost();
        using var fx = new ServicesFixture(host, "{\"AD_BUFFER_PERIOD\": 30, \"CAN_SHOW_ADS\": false, \"INTERNET_CHECK_URL\": \"file:///etc/passwd\"}").Start();
        // Remembered before the apply: the file: address in the JSON must be refused and this one
        // kept.
        var probe = NewRemoteServices.INTERNET_CHECK_URL;
        RunUntilApplied(fx);

        Assert.True(host.Logs.Contains("New settings loaded this session; update values accordingly."));
        Assert.Equal(30f, NewRemoteServices.AD_BUFFER_PERIOD);
        Assert.False(NewRemoteServices.CAN_SHOW_ADS);
        Assert.Equal(660f, NewRemoteServices.RATE_US_TIMER);
        Assert.Equal(probe, NewRemoteServices.INTERNET_CHECK_URL);
        // A count of 1 shows that the settings were applied and logged once, not repeated.
        Assert.Equal(1, host.Logs.Count("AD_BUFFER_PERIOD : 30"));
        Assert.Equal(1, host.Logs.Count("RATE_US_TIMER: 660"));
        Assert.Equal(1, host.Logs.Count("CROSS_PROMO_TIMER : 420"));
        // The ad library starts after the apply.
        fx.Until(() => global::Assets.ORXAds.AdManager.Instance.isPriorityIDReady, "the ad library did not start");
    }

    [Fact]
    public void Without_a_source_the_defaults_stay_and_then_a_cached_copy_is_used()
    {
        using var host = new TestHost();
        // Each run has its own block, so its fixture is disposed before the host restarts with the
        // same data folder.
        using (var fx = new ServicesFixture(host, withRemoteUrl: false).Start())
        {
            RunUntilApplied(fx);
            Assert.True(host.Logs.Contains("No settings loaded this session; using default values."));
            foreach (var line in ValueLines) Assert.Contains(host.Logs.Lines, l => l.StartsWith(line, StringComparison.Ordinal));
            Assert.Equal(1, host.Logs.Count("AD_BUFFER_PERIOD : 60"));
            Assert.Contains(host.Logs.Lines, l => l == "BANNER_AD_UNITS : " + NewRemoteServices.BANNER_AD_UNITS);
        }

        // A good fetch leaves a copy in the data folder...
        host.Restart();
        host.Logs.Clear();
        using (var fx = new ServicesFixture(host, "{\"AD_BUFFER_PERIOD\": 45}").Start())
        {
            RunUntilApplied(fx);
            Assert.Equal(45f, NewRemoteServices.AD_BUFFER_PERIOD);
        }

        // ...which the next run falls back to when the server is down; the values in use stay the defaults.
        host.Restart();
        host.Logs.Clear();
        // Start is not chained here, because the server has to be down before the first fetch.
        using (var fx = new ServicesFixture(host, "{\"AD_BUFFER_PERIOD\": 45}"))
        {
            fx.Server.Up = false;
            fx.Start();
            RunUntilApplied(fx);
            Assert.True(host.Logs.Contains("No settings loaded this session; using cached values from a previous session."));
            // The cache holds 45, yet the logged value must be the default 60.
            Assert.Equal(1, host.Logs.Count("AD_BUFFER_PERIOD : 60"));
        }
    }

    [Fact]
    public void A_failing_initialisation_is_logged_and_the_fetch_still_made()
    {
        using var host = new TestHost();
        using var fx = new ServicesFixture(host, "{\"REMOTE_AD_COUNT\": 3}", configure: s => s.RemoteSettings.FailInitialize = true).Start();
        RunUntilApplied(fx);
        Assert.Contains(host.Logs.Lines, l => l.StartsWith(" EngineNewRemoteService :: ", StringComparison.Ordinal));
        Assert.Equal(3, NewRemoteServices.REMOTE_AD_COUNT);
    }

    /// <summary>
    /// Null for an ad list means "expect the default". Counts of -3 and 0 fall back to 10, while 1
    /// is accepted. Lists are split at $ and blank parts dropped: "b1$$b2" becomes "b1$b2", and "$
    /// $" leaves nothing, so the default stays.
    /// </summary>
    [Theory]
    [InlineData("{\"REMOTE_ACTIVTY_COUNT\": -3, \"REMOTE_AD_COUNT\": 0, \"BANNER_AD_UNITS\": \"\", \"INTERSTITIAL_AD_UNITS\": \"$ $\"}", 10, 10, null, null)]
    [InlineData("{\"REMOTE_ACTIVTY_COUNT\": 4, \"REMOTE_AD_COUNT\": 1, \"BANNER_AD_UNITS\": \"b1$$b2\", \"INTERSTITIAL_AD_UNITS\": \"i1\"}", 4, 1, "b1$b2", "i1")]
    public void Remote_counts_and_ad_unit_lists_are_checked_and_bad_ones_keep_the_defaults(string json, int activities, int ads, string banners, string inters)
    {
        using var host = new TestHost();
        // Must be read before the start, since the apply overwrites these static values.
        var defaults = (NewRemoteServices.BANNER_AD_UNITS, NewRemoteServices.INTERSTITIAL_AD_UNITS);
        using var fx = new ServicesFixture(host, json).Start();
        RunUntilApplied(fx);
        Assert.Equal((activities, ads), (NewRemoteServices.REMOTE_ACTIVTY_COUNT, NewRemoteServices.REMOTE_AD_COUNT));
        Assert.Equal((banners ?? defaults.Item1, inters ?? defaults.Item2), (NewRemoteServices.BANNER_AD_UNITS, NewRemoteServices.INTERSTITIAL_AD_UNITS));
        Assert.DoesNotContain("", NewRemoteServices.BANNER_AD_UNITS.Split('$'));
    }

    [Fact]
    public void A_failed_fetch_says_why()
    {
        using var host = new TestHost();
        using var fx = new ServicesFixture(host, "{\"AD_BUFFER_PERIOD\": 45}");
        fx.Server.Up = false;
        fx.Start();
        RunUntilApplied(fx);
        // The prefix is 30 characters long, so a length over 32 demands at least three characters
        // of reason after it.
        Assert.Contains(host.Logs.Lines, l => l.StartsWith("Remote settings fetch failed: ", StringComparison.Ordinal) && l.Length > 32);
    }

    [Fact]
    public void Probe_announces_online_offline_online_once_each()
    {
        using var host = new TestHost();
        using var server = new ServicesContentServer();
        NewRemoteServices.INTERNET_CHECK_URL = server.HealthUrl;
        var events = new List<bool>();
        ZoInternet.statusChanged += events.Add;

        // One full probe: the wait makes the old answer stale, the first read of Status sends a
        // new request, and the second read returns its result.
        bool Probe()
        {
            host.RunFor(ZoInternet.FreshSeconds);
            _ = ZoInternet.Status;
            Assert.True(host.RunUntilExternal(() => !ZoInternet.IsProbing), "the probe did not answer");
            return ZoInternet.Status;
        }

        Assert.True(Probe());
        Assert.True(host.Logs.Contains("currentInternetConnection :---> BEFORE False"));
        Assert.True(host.Logs.Contains("currentInternetConnection :---> INSIDE False"));
        // A second "online" in a row must raise no event, so the four probes here yield three
        // events.
        Assert.True(Probe());
        server.Up = false;
        Assert.False(Probe());
        Assert.Contains(host.Logs.Lines, l => l.StartsWith("currentInternetConnection :---> GotException True", StringComparison.Ordinal));
        server.Up = true;
        Assert.True(Probe());
        Assert.Equal(new[] { true, false, true }, events);
    }

    [Fact]
    public void A_black_holed_address_answers_offline_within_the_timeout_without_holding_a_frame()
    {
        using var host = new TestHost();
        using var hole = new BlackHole();
        NewRemoteServices.INTERNET_CHECK_URL = hole.Url;
        // Engine time alone bounds the wait here, so it can be measured exactly.
        ZoInternet.RealGraceSeconds = 0;
        var changes = 0;
        ZoInternet.statusChanged += _ => changes++;

        Assert.False(ZoInternet.Status);
        // The read returned while the probe is still out: the frame did not wait for it.
        Assert.True(ZoInternet.IsProbing);
        // Read right after the probe went out, so the difference below is the probe's own waiting
        // time, with 0.02 seconds of slack.
        var asked = host.Elapsed();
        Assert.True(host.RunUntilExternal(() => !ZoInternet.IsProbing), "the probe never gave up");
        var waited = host.Elapsed() - asked;
        // Given up by the probe's own limit on engine time, not by the HTTP client's far longer default.
        Assert.True(waited >= ZoInternet.TimeoutSeconds - 0.02, "gave up after " + waited);
        Assert.False(ZoInternet.Status);
        Assert.Contains(host.Logs.Lines, l => l == "currentInternetConnection :---> GotException False (timed out)");
        // The status was offline before the probe and is offline after it, so nobody is told of a
        // change.
        Assert.Equal(0, changes);
    }
}

public class NetStatusTests
{
    /// <summary>
    /// Subscribing alone must call the handler at once with the current status, which is why one
    /// entry is expected before the host runs.
    /// </summary>
    [Fact]
    public void A_new_handler_hears_the_current_status_and_changes_arrive_within_a_poll()
    {
        using var host = new TestHost();
        BrimLark.Engine.Network.ForceOffline = false;
        // The flag is static and would keep later tests offline, so it is reset even when an
        // assertion fails.
        try
        {
            var heard = new List<orx.netStatus.NETSTATUS>();
            orx.netStatus.NetStatusService.NetStatusChange += heard.Add;
            Assert.Single(heard);
            var first = heard[0];
            BrimLark.Engine.Network.ForceOffline = true;
            host.RunFor(2.1f);
            Assert.Equal(orx.netStatus.NETSTATUS.NOT_AVAILABLE, orx.netStatus.NetStatusService.Status);
            // Depends on the machine: if it began as available there are two entries, the first
            // status and the change; if it had no network to begin with, nothing changed and the
            // single entry remains.
            Assert.Equal(first == orx.netStatus.NETSTATUS.AVAILABLE ? 2 : 1, heard.Count);
            Assert.Equal(orx.netStatus.NETSTATUS.NOT_AVAILABLE, heard[^1]);
        }
        finally { BrimLark.Engine.Network.ForceOffline = false; }
    }
}

internal static class HostTime
{
    /// <summary>
    /// The host argument serves the call syntax only; the value is the engine's unscaled clock, so
    /// use differences between two readings.
    /// </summary>
    public static double Elapsed(this TestHost host) => BrimLark.Engine.Time.UnscaledTime;
}
