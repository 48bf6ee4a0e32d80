/*
 * Serves damaged settings documents over loopback, has the client fetch them and checks the static
 * fields of NewRemoteServices after each apply. The fields are found by reflection, and the same
 * list builds the document, takes the snapshots and drives the null check. A case clears the log,
 * fetches, waits for the line that ends an apply and only then looks at the values. Both tests
 * stop the services and reset the fields at the end, because that state is static and would reach
 * later tests.
 */
using System.Reflection;
using System.Text.Json.Nodes;
using BrimLark.Engine;
using BrimLark.Engine.Testing;
using BrimLark.Platform;
using orx.remote;

namespace BrimLark.Reliability.Tests;

/// <summary>
/// The remote settings document, damaged, fetched over loopback by the real client and applied by the
/// real component: nothing escapes, every tunable stays usable, a refused document keeps the values
/// and the cached copy of the last good one and says so in one line.
/// </summary>
public class RemoteSettingsFuzzTests
{
    public const int Cases = 600;

    /// <summary>
    /// Public static fields that can be assigned; constants and readonly fields drop out. A new
    /// tunable joins the tests by itself if it is a float, int, bool or string; another type fails
    /// the cast in Document.
    /// </summary>
    private static readonly FieldInfo[] Tunables = typeof(NewRemoteServices)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => !f.IsLiteral && !f.IsInitOnly && f.Name != nameof(NewRemoteServices.ENVIRONMENT_KEY)).ToArray();

    [Fact]
    public void Damaged_remote_settings_keep_every_tunable_usable_and_a_refused_document_changes_nothing()
    {
        using var host = new TestHost();
        using var escapes = new JsonFuzz.Escapes();
        // Must come before Document, which copies the current values; leftovers from another test
        // would otherwise become the original.
        NewRemoteServices.ResetToDefaults();
        var original = Document();
        var answer = original;
        using var server = new LoopbackHttpServer((_, _) => (200, answer));
        var remote = Start(host, server);
        try
        {
            var component = new GameObject("remote").AddComponent<NewRemoteServices>();
            // The undamaged document is applied first. It leaves the good values and the cache
            // file that the refused cases are compared with.
            Assert.True(Applied(host, 0), "the first fetch was never applied");
            var random = new Random(JsonFuzz.Seed("remote settings"));
            var cases = Cases * JsonFuzz.Scale;
            int refused = 0;
            for (var i = 0; i < cases; i++)
            {
                var (text, kind) = JsonFuzz.Mutate(original, random, i, server.BaseUrl);
                answer = text;
                var what = $"case {i} ({kind})";
                var before = Values();
                var cached = File.ReadAllText(remote.CacheFile);
                // Cleared before the fetch, so Applied with 0 seen waits for this case's own apply
                // and the failure line further down is counted for this case alone.
                host.Logs.Clear();
                var origin = host.Finish(remote.FetchAsync());
                // An apply is expected after a refused fetch as well, so a missing one fails
                // whatever the origin was.
                Assert.True(Applied(host, 0), what + ": the fetch was never applied\n" + string.Join("\n", escapes.Caught.Concat(host.Logs.Lines.TakeLast(10))) + "\n" + ConfigFuzzTests.Excerpt(text));
                Assert.True(escapes.Caught.Count == 0, what + ": " + string.Join("\n", escapes.Caught));
                // Checked for accepted documents too: a text that parses can still carry a bad
                // value in a single field.
                Usable(what);
                if (origin != SettingsOrigin.Remote)
                {
                    refused++;
                    // A good copy was cached by the first fetch, so a refused document has to fall
                    // back to that and to no other origin.
                    Assert.Equal(SettingsOrigin.Cached, origin);
                    // The snapshots hold boxed values in the same field order, and SequenceEqual
                    // compares them by value.
                    Assert.True(before.SequenceEqual(Values()), what + ": a refused document changed the values in use");
                    Assert.Equal(cached, File.ReadAllText(remote.CacheFile));
                    Assert.Equal(1, host.Logs.Lines.Count(l => l.StartsWith("Remote settings fetch failed: ", StringComparison.Ordinal)));
                }
            }
            // Without both outcomes either the fallback or the apply of damaged values would have
            // gone untested.
            Assert.True(refused > 0 && refused < cases, $"{refused} of {cases} refused: the damage did not reach both roads");
            Assert.False(component.IsDestroyed);
        }
        finally
        {
            AppServices.Stop();
            NewRemoteServices.ResetToDefaults();
        }
    }

    /// <summary>Values the fuzzing saw refused without a word: each refused period now says so once.</summary>
    [Fact]
    public void A_refused_period_says_so_once_and_keeps_the_value_in_use()
    {
        using var host = new TestHost();
        NewRemoteServices.ResetToDefaults();
        // One negative period, one too large for a float (1e39 is past about 3.4e38 and becomes
        // Infinity) and one that is fine.
        using var server = new LoopbackHttpServer((_, _) => (200, "{\"AD_BUFFER_PERIOD\": -5, \"RATE_US_TIMER\": 1e39, \"CROSS_PROMO_TIMER\": 30}"));
        Start(host, server);
        try
        {
            new GameObject("remote").AddComponent<NewRemoteServices>();
            Assert.True(Applied(host, 0));
            // The two refused periods keep their defaults of 60 and 660, while the third takes 30
            // from the same document: a bad field does not cost the good ones.
            Assert.Equal((60f, 660f, 30f), (NewRemoteServices.AD_BUFFER_PERIOD, NewRemoteServices.RATE_US_TIMER, NewRemoteServices.CROSS_PROMO_TIMER));
            Assert.Equal(1, host.Logs.Count("AD_BUFFER_PERIOD ignored: -5 is not a period"));
            Assert.Equal(1, host.Logs.Count("RATE_US_TIMER ignored: Infinity is not a period"));
            Assert.DoesNotContain(host.Logs.Lines, l => l.StartsWith("CROSS_PROMO_TIMER ignored", StringComparison.Ordinal));
        }
        finally
        {
            AppServices.Stop();
            NewRemoteServices.ResetToDefaults();
        }
    }

    private static LocalRemoteSettings Start(TestHost host, LoopbackHttpServer server)
    {
        var settings = ServiceSettings.Load(host.DataDir, _ => null).RemoteSettings;
        // Points the client at the loopback server; the handlers in these tests ignore the path,
        // so only the base address matters.
        settings.Url = server.BaseUrl + "/remote-settings.json";
        var remote = new LocalRemoteSettings(settings, host.DataDir);
        AppServices.Use(new ServiceSet { RemoteSettings = remote });
        return remote;
    }

    /// <summary>Waits for the component to log the values in use (the end of one apply).</summary>
    private static bool Applied(TestHost host, int seen) =>
        host.RunUntilExternal(() => host.Logs.Lines.Count(l => l.StartsWith("RATE_US_TIMER: ", StringComparison.Ordinal)) > seen, 20f);

    /// <summary>
    /// Rules that hold after any document: periods may be zero but not negative or infinite, counts
    /// are at least 1, and the check address is an absolute http or https one.
    /// </summary>
    private static void Usable(string what)
    {
        Assert.True(float.IsFinite(NewRemoteServices.AD_BUFFER_PERIOD) && NewRemoteServices.AD_BUFFER_PERIOD >= 0, what);
        Assert.True(float.IsFinite(NewRemoteServices.RATE_US_TIMER) && NewRemoteServices.RATE_US_TIMER >= 0, what);
        Assert.True(NewRemoteServices.REMOTE_AD_COUNT >= 1 && NewRemoteServices.REMOTE_ACTIVTY_COUNT >= 1, what);
        Assert.True(Uri.TryCreate(NewRemoteServices.INTERNET_CHECK_URL, UriKind.Absolute, out var probe) && probe.Scheme is "http" or "https", what + ": " + NewRemoteServices.INTERNET_CHECK_URL);
        Assert.DoesNotContain("", NewRemoteServices.BANNER_AD_UNITS.Split('$'));
        Assert.DoesNotContain("", NewRemoteServices.INTERSTITIAL_AD_UNITS.Split('$'));
        // Goes by field type, so string tunables added later are covered without a change here.
        foreach (var f in Tunables.Where(f => f.FieldType == typeof(string))) Assert.True(f.GetValue(null) != null, what + ": " + f.Name + " is null");
    }

    /// <summary>
    /// GetValue boxes the current value, so a later apply does not alter a snapshot already taken.
    /// </summary>
    private static List<object> Values() => Tunables.Select(f => f.GetValue(null)).ToList();

    /// <summary>A document holding every tunable at its default.</summary>
    private static string Document()
    {
        var o = new JsonObject();
        // The field name becomes the key, and the value keeps its JSON type, so the original is a
        // document the component accepts in full.
        foreach (var f in Tunables)
            o[f.Name] = f.GetValue(null) switch
            {
                float v => JsonValue.Create(v),
                int v => JsonValue.Create(v),
                bool v => JsonValue.Create(v),
                var v => JsonValue.Create((string)v),
            };
        return o.ToJsonString();
    }
}
