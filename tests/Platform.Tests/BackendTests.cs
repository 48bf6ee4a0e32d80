/*
 * Tests the local backend that runs on files under a data directory: settings, installation ids,
 * accounts, analytics, crash log and push messages. A test takes a fresh TestHost, loads
 * ServiceSettings from the host's directory, adjusts them if needed and only then builds a
 * LocalBackend from them. Async results go through host.Finish, which returns the value, or
 * host.Fails, which returns the expected exception. Backend events arrive on worker threads, so
 * handlers use locks or volatile and interlocked access, and the test waits with RunUntilExternal.
 * Persistence is checked by disposing a backend and opening another on the same directory.
 */
using System.Text.Json.Nodes;
using BrimLark.Engine;
using BrimLark.Engine.Testing;
using BrimLark.Platform;

namespace BrimLark.Platform.Tests;

public class BackendTests
{
    /// <summary>
    /// The lookup returns null for each environment variable, so variables set on the machine can't
    /// change a test's result.
    /// </summary>
    private static ServiceSettings Settings(string dataDir) => ServiceSettings.Load(dataDir, _ => null);

    [Fact]
    public void Settings_file_is_written_with_defaults_and_environment_wins()
    {
        using var host = new TestHost();
        var first = ServiceSettings.Load(host.DataDir, _ => null);
        Assert.True(File.Exists(Path.Combine(host.DataDir, ServiceSettings.FileName)));
        Assert.Equal("embedded", first.Backend.Database.Mode);

        // Giving a database address through the environment also switches the mode from "embedded"
        // to "rest"; no separate mode variable is set here.
        var env = new Dictionary<string, string> { ["BRIMLARK_DB_URL"] = "http://127.0.0.1:9/db", ["BRIMLARK_REMOTE_SETTINGS_URL"] = "http://127.0.0.1:9/rs.json" };
        var second = ServiceSettings.Load(host.DataDir, n => env.GetValueOrDefault(n));
        Assert.Equal("rest", second.Backend.Database.Mode);
        Assert.Equal("http://127.0.0.1:9/db", second.Backend.Database.RestUrl);
        Assert.Equal("http://127.0.0.1:9/rs.json", second.RemoteSettings.Url);

        File.WriteAllText(Path.Combine(host.DataDir, ServiceSettings.FileName), "{ \"backend\": { \"database\": { \"latencyMs\": 250 } } }");
        Assert.Equal(250, Settings(host.DataDir).Backend.Database.LatencyMs);
        // An unreadable file leads to default values but is left as it stands, so a user's typing
        // mistake doesn't cost them the rest of their settings.
        File.WriteAllText(Path.Combine(host.DataDir, ServiceSettings.FileName), "{ broken");
        Assert.Equal("embedded", Settings(host.DataDir).Backend.Database.Mode);
        Assert.Equal("{ broken", File.ReadAllText(Path.Combine(host.DataDir, ServiceSettings.FileName)));
    }

    [Fact]
    public void Installation_id_survives_restarts_and_cleared_preferences()
    {
        using var host = new TestHost();
        string id;
        using (var backend = new LocalBackend(Settings(host.DataDir), host.DataDir))
            id = host.Finish(backend.InstallationIds.GetInstallationIdAsync());
        Assert.True(LocalInstallationIds.IsWellFormed(id));

        Preferences.SetString("device_id", id);
        Preferences.Save();
        host.Restart();
        // Wipes the preferences on disk as well as in memory. The same id coming back afterwards
        // proves that the backend keeps its own copy elsewhere.
        Preferences.DeleteAll();
        Preferences.Save();
        using (var backend = new LocalBackend(Settings(host.DataDir), host.DataDir))
            Assert.Equal(id, host.Finish(backend.InstallationIds.GetInstallationIdAsync()));
        Assert.DoesNotContain(id, File.ReadAllText(Preferences.FilePath));

        // A different data directory stands for another installation and must get its own id.
        using var other = new TestHost();
        using var fresh = new LocalBackend(Settings(other.DataDir), other.DataDir);
        Assert.NotEqual(id, other.Finish(fresh.InstallationIds.GetInstallationIdAsync()));
    }

    /// <summary>
    /// A simulated failure has to surface through the task and leave no id file behind, so a later
    /// attempt doesn't pick up a half-made id.
    /// </summary>
    [Fact]
    public void Installation_id_failure_faults_the_task()
    {
        using var host = new TestHost();
        var settings = Settings(host.DataDir);
        settings.Backend.InstallationIdFails = true;
        using var backend = new LocalBackend(settings, host.DataDir);
        host.Fails<InvalidOperationException>(backend.InstallationIds.GetInstallationIdAsync());
        Assert.False(File.Exists(Path.Combine(backend.Folder, LocalInstallationIds.FileName)));
    }

    [Fact]
    public void Email_accounts_sign_in_keep_no_password_and_survive_restart()
    {
        using var host = new TestHost();
        const string password = "tulip-garden-42";
        string uid;
        using (var backend = new LocalBackend(Settings(host.DataDir), host.DataDir))
        {
            var changes = 0;
            var offMain = true;
            // The flag is updated before the interlocked increment, so once the main thread sees
            // the count reach three it also sees what those calls recorded.
            backend.Auth.StateChanged += _ => { offMain &= PlatformTestKit.OffMainThread; Interlocked.Increment(ref changes); };
            // The address is stored trimmed and in lower case, which is why the upper-case
            // spelling further down signs in to the same account.
            var created = host.Finish(backend.Auth.CreateUserWithEmailAndPasswordAsync(" Parent@Example.org ", password));
            Assert.False(created.IsAnonymous);
            Assert.Equal("parent@example.org", created.Email);
            backend.Auth.SignOut();
            Assert.Null(backend.Auth.CurrentUser);

            var wrong = host.Fails<AuthException>(backend.Auth.SignInWithEmailAndPasswordAsync("parent@example.org", "tulip-garden-43"));
            Assert.Equal(AuthErrorCode.WrongPassword, wrong.Code);
            // An unknown address gives the same code as a wrong password, so the reply doesn't
            // reveal which accounts exist.
            var unknown = host.Fails<AuthException>(backend.Auth.SignInWithEmailAndPasswordAsync("nobody@example.org", password));
            Assert.Equal(AuthErrorCode.WrongPassword, unknown.Code);
            Assert.Null(backend.Auth.CurrentUser);

            uid = host.Finish(backend.Auth.SignInWithEmailAndPasswordAsync("PARENT@example.org", password)).UserId;
            Assert.Equal(created.UserId, uid);
            // Account creation, sign-out and the successful sign-in make up the three expected
            // changes. They arrive from workers, so the test waits for them instead of reading the
            // count at once.
            Assert.True(host.RunUntilExternal(() => Volatile.Read(ref changes) >= 3));
            Assert.True(offMain);

            Assert.Equal(AuthErrorCode.EmailAlreadyInUse,
                host.Fails<AuthException>(backend.Auth.CreateUserWithEmailAndPasswordAsync("parent@example.org", "another-one")).Code);
        }
        // Read after the backend is disposed, so the file is in its final state. It may hold a
        // salt but not the password text.
        var stored = File.ReadAllText(Path.Combine(host.DataDir, "backend", LocalAuth.FileName));
        Assert.DoesNotContain(password, stored);
        Assert.Contains("\"salt\"", stored);
        Assert.DoesNotContain(host.Logs.Lines, l => l.Contains(password));

        host.Restart();
        using var again = new LocalBackend(Settings(host.DataDir), host.DataDir);
        // The signed-in user comes back from disk without a new sign-in call.
        Assert.Equal(uid, again.Auth.CurrentUser?.UserId);
    }

    [Fact]
    public void A_null_entry_among_the_stored_accounts_is_passed_over()
    {
        using var host = new TestHost();
        var folder = Path.Combine(host.DataDir, "backend");
        Directory.CreateDirectory(folder);
        // Both the duplicate check on creation and the lookup on sign-in walk this list, so each
        // must step over the null before the real account.
        File.WriteAllText(Path.Combine(folder, LocalAuth.FileName), "{ \"accounts\": [null], \"anonymous\": [] }");
        using var backend = new LocalBackend(Settings(host.DataDir), host.DataDir);
        var created = host.Finish(backend.Auth.CreateUserWithEmailAndPasswordAsync("parent@example.org", "tulip-garden-42"));
        backend.Auth.SignOut();
        Assert.Equal(created.UserId, host.Finish(backend.Auth.SignInWithEmailAndPasswordAsync("parent@example.org", "tulip-garden-42")).UserId);
    }

    /// <summary>
    /// Covers an address without @, one whose domain has no dot, one with two @ signs, a
    /// five-character password and a null one. A null password gives the WeakPassword code rather
    /// than an argument exception, and a refused creation leaves nobody signed in.
    /// </summary>
    [Theory]
    [InlineData("not-an-address", "secret-123", AuthErrorCode.InvalidEmail)]
    [InlineData("a@b", "secret-123", AuthErrorCode.InvalidEmail)]
    [InlineData("two@@example.org", "secret-123", AuthErrorCode.InvalidEmail)]
    [InlineData("ok@example.org", "12345", AuthErrorCode.WeakPassword)]
    [InlineData("ok@example.org", null, AuthErrorCode.WeakPassword)]
    public void Account_creation_refuses_bad_input(string email, string password, AuthErrorCode code)
    {
        using var host = new TestHost();
        using var backend = new LocalBackend(Settings(host.DataDir), host.DataDir);
        Assert.Equal(code, host.Fails<AuthException>(backend.Auth.CreateUserWithEmailAndPasswordAsync(email, password)).Code);
        Assert.Null(backend.Auth.CurrentUser);
    }

    /// <summary>
    /// A second anonymous sign-in returns the current anonymous user. Signing out ends that
    /// identity, so the next call creates a new one.
    /// </summary>
    [Fact]
    public void Anonymous_sign_in_is_reused_until_sign_out()
    {
        using var host = new TestHost();
        using var backend = new LocalBackend(Settings(host.DataDir), host.DataDir);
        var first = host.Finish(backend.Auth.SignInAnonymouslyAsync());
        Assert.True(first.IsAnonymous);
        Assert.Equal(first.UserId, host.Finish(backend.Auth.SignInAnonymouslyAsync()).UserId);
        backend.Auth.SignOut();
        Assert.NotEqual(first.UserId, host.Finish(backend.Auth.SignInAnonymouslyAsync()).UserId);
    }

    [Fact]
    public void Analytics_lines_are_written_with_cleaned_names_and_rotated()
    {
        using var host = new TestHost();
        var settings = Settings(host.DataDir);
        // Small enough to force rotation with the loop below, yet the first five lines have to
        // fit, because they are read back from the live file alone.
        settings.Backend.Analytics.MaxBytes = 600;
        settings.Backend.Analytics.KeepFiles = 2;
        using var backend = new LocalBackend(settings, host.DataDir);
        var file = backend.AnalyticsLog.FilePath;

        backend.Analytics.LogEvent("Video Started");
        backend.Analytics.LogEvent("LinkClicked", "", "httpsexamplecom");
        backend.Analytics.LogEvent("Video", "https://cdn.example.org/a b/clip.mp4", "Played");
        backend.Analytics.LogEvent("activity_session_time", "tracing", 12.5);
        backend.EngineAnalytics.LogEvent("Language Selected en", new Dictionary<string, object> { ["b"] = "c" });
        // Nothing is left after cleaning, so the event is dropped with a log message and five
        // lines remain, not six.
        backend.Analytics.LogEvent("!!!");

        var lines = File.ReadAllLines(file).Select(l => JsonNode.Parse(l)!.AsObject()).ToList();
        Assert.Equal(new[] { "VideoStarted", "LinkClicked", "Video", "activity_session_time", "LanguageSelecteden" },
            lines.Select(l => (string)l["name"]));
        // The parameter name was an empty string, so the parameter is left out while the event
        // itself is kept.
        Assert.Empty(lines[1]["params"]!.AsObject());
        // Parameter names are cleaned like event names: spaces and punctuation go, while letters,
        // digits and underscores stay.
        Assert.Equal("Played", (string)lines[2]["params"]!["httpscdnexampleorgabclipmp4"]);
        Assert.Equal(12.5, (double)lines[3]["params"]!["tracing"]);
        Assert.Equal("engine", (string)lines[4]["source"]);
        Assert.Equal("backend", (string)lines[0]["source"]);
        Assert.Equal("2026-03-02T10:00:00.000Z", (string)lines[0]["ts"]);
        Assert.True(host.Logs.Contains("\"Video Started\" cleaned to \"VideoStarted\""));
        Assert.True(host.Logs.Contains("\"!!!\" is empty after cleaning; event dropped"));
        Assert.All(lines, l => Assert.True(((string)l["name"]).Length <= AnalyticsNames.MaxLength));

        // Forty lines of over 100 bytes exceed 4000 bytes, more than the three 600-byte files can
        // hold, so the oldest lines must fall away.
        for (var i = 0; i < 40; i++) backend.Analytics.LogEvent("on_activity_event_success", "count", i);
        Assert.True(new FileInfo(file).Length <= 600);
        Assert.True(File.Exists(file + ".1"));
        Assert.True(File.Exists(file + ".2"));
        // KeepFiles counts the rotated files beside the live one, so .1 and .2 exist and a third
        // does not.
        Assert.False(File.Exists(file + ".3"));
        var last = JsonNode.Parse(File.ReadAllLines(file).Last())!;
        // The newest event stays in the live file; rotation moves the older lines out.
        Assert.Equal(39.0, (double)last["params"]!["count"]);
    }

    [Fact]
    public void Long_names_are_cut_to_forty_characters()
    {
        // The cut comes from the 40-character limit: 55 letters in, the first 40 out.
        Assert.Equal(new string('a', 40), AnalyticsNames.Clean(new string('a', 55)));
        Assert.Equal("GoingToMarketPromo", AnalyticsNames.Clean("GoingToMarket Promo!"));
        Assert.False(AnalyticsNames.IsValid(""));
        Assert.True(AnalyticsNames.IsValid("rate_us"));
    }

    [Fact]
    public void Crash_log_appends_single_lines()
    {
        using var host = new TestHost();
        using var backend = new LocalBackend(Settings(host.DataDir), host.DataDir);
        backend.CrashLog.Log("Interstitial ad loaded");
        // The newline becomes " | ", so one entry stays one line and the file can be read line by
        // line. The checks use EndsWith because text precedes the message.
        backend.CrashLog.Log("two\nlines");
        var lines = File.ReadAllLines(Path.Combine(backend.Folder, "crashlog.txt"));
        Assert.Equal(2, lines.Length);
        Assert.EndsWith(" Interstitial ad loaded", lines[0]);
        Assert.EndsWith(" two | lines", lines[1]);
    }

    [Fact]
    public void Push_subscription_and_inbox_messages_arrive_on_workers()
    {
        using var host = new TestHost();
        var settings = Settings(host.DataDir);
        // A short poll interval keeps the waits for inbox files brief.
        settings.Backend.Push.PollMs = 50;
        using var backend = new LocalBackend(settings, host.DataDir);
        string token = null;
        var received = new List<PushMessage>();
        var offMain = true;
        // The token is written on a worker and polled from the main thread, hence the volatile
        // write and read; the list of messages is guarded by a lock on the list itself.
        backend.Push.TokenReceived += t => { offMain &= PlatformTestKit.OffMainThread; Volatile.Write(ref token, t); };
        backend.Push.MessageReceived += m => { offMain &= PlatformTestKit.OffMainThread; lock (received) received.Add(m); };

        Assert.Equal(DependencyStatus.Available, host.Finish(backend.CheckDependenciesAsync()));
        Assert.True(host.RunUntilExternal(() => Volatile.Read(ref token) != null));
        Assert.Equal(token, host.Finish(backend.Push.GetTokenAsync()));
        Assert.Equal(43, token.Length);
        // The token must not appear in the logs.
        Assert.DoesNotContain(host.Logs.Lines, l => l.Contains(token));

        var inbox = Path.Combine(host.DataDir, "push-inbox");
        // This message arrives before the topic is subscribed. Scanning directly, instead of
        // waiting for a poll, shows that it is neither delivered nor deleted, and after the
        // subscription it comes through as the first message.
        AtomicFile.WriteAllText(Path.Combine(inbox, "m0.json"), "{\"from\":\"ops\",\"topic\":\"bl_all\",\"data\":{\"title\":\"Early\"}}");
        ((LocalPush)backend.Push).Scan();
        lock (received) Assert.Empty(received);
        Assert.True(File.Exists(Path.Combine(inbox, "m0.json")));
        var subscribed = false;
        // The continuation records whether it ran off the main thread. It would also run after a
        // failed subscription, so the check on Topics is what proves success.
        var subscribe = backend.Push.SubscribeTopicAsync("bl_all").ContinueWith(_ => subscribed = PlatformTestKit.OffMainThread);
        host.Finish(subscribe);
        Assert.True(subscribed);
        Assert.Contains("bl_all", backend.Push.Topics);

        // With a subscription in place, a message for another topic and a file that isn't JSON are
        // removed from the inbox without being delivered.
        File.WriteAllText(Path.Combine(inbox, "other.json"), "{\"from\":\"ops\",\"topic\":\"other_topic\",\"data\":{}}");
        File.WriteAllText(Path.Combine(inbox, "junk.json"), "not json");
        // An atomic write means the poller can't pick up a half-written message and throw it away
        // as junk.
        AtomicFile.WriteAllText(Path.Combine(inbox, "m1.json"), "{\"from\":\"ops\",\"topic\":\"bl_all\",\"data\":{\"title\":\"Hello\",\"n\":3}}");
        Assert.True(host.RunUntilExternal(() => { lock (received) return received.Count >= 2; }));
        // Waiting for an empty inbox makes sure the unwanted files were handled too, so the exact
        // count of two below is final.
        Assert.True(host.RunUntilExternal(() => !Directory.EnumerateFiles(inbox, "*.json").Any()));
        lock (received)
        {
            Assert.Equal(2, received.Count);
            Assert.Equal("Early", received[0].Data["title"]);
            var m = received[1];
            Assert.Equal("ops", m.From);
            Assert.Equal("bl_all", m.Topic);
            Assert.Equal("Hello", m.Data["title"]);
            // Data values arrive as strings: the JSON number 3 becomes "3".
            Assert.Equal("3", m.Data["n"]);
        }
        Assert.True(offMain);
    }

    /// <summary>
    /// Building LocalServices on an empty directory writes the settings file and starts the
    /// services from its defaults, including two ad rules.
    /// </summary>
    [Fact]
    public void All_services_start_from_one_settings_file()
    {
        using var host = new TestHost();
        using var services = new LocalServices(host.DataDir);
        Assert.True(File.Exists(Path.Combine(host.DataDir, ServiceSettings.FileName)));
        Assert.Equal(DependencyStatus.Available, host.Finish(services.Backend.CheckDependenciesAsync()));
        Assert.Equal("embedded", services.Backend.Database.Mode);
        Assert.Equal("production", services.RemoteSettings.EnvironmentName);
        Assert.Equal(2, services.Ads.Settings.Rules.Count);
    }

    [Fact]
    public void Push_subscription_failure_faults_with_a_code()
    {
        using var host = new TestHost();
        var settings = Settings(host.DataDir);
        settings.Backend.Push.SubscribeFails = true;
        using var backend = new LocalBackend(settings, host.DataDir);
        Assert.Equal("Unavailable", host.Fails<PushException>(backend.Push.SubscribeTopicAsync("bl_all")).Code);
        // The topic name is checked before the simulated failure: subscriptions are still set to
        // fail, yet the space in the name gives InvalidArgument, not Unavailable.
        Assert.Equal("InvalidArgument", host.Fails<PushException>(backend.Push.SubscribeTopicAsync("bad topic")).Code);
        Assert.Empty(backend.Push.Topics);
    }

    [Fact]
    public void Dependency_status_comes_from_the_settings()
    {
        using var host = new TestHost();
        var settings = Settings(host.DataDir);
        settings.Backend.DependencyStatus = "UnavailableMissing";
        settings.Backend.DependencyLatencyMs = 500;
        using var backend = new LocalBackend(settings, host.DataDir);
        var check = backend.CheckDependenciesAsync();
        // After 0.4 s of the 0.5 s latency the check must still be pending, which shows that the
        // delay is applied and the configured status isn't returned at once.
        host.RunFor(0.4f);
        Assert.False(check.IsCompleted);
        Assert.Equal(DependencyStatus.UnavailableMissing, host.Finish(check));
    }
}
