/*
 * Runs the database client of a LocalBackend through the same assertions against an embedded store
 * and a loopback REST server. SignedIn prepares a case: it creates a TestHost, a Fixture for the
 * mode and any operator data, then starts the backend, signs in and returns the installation id
 * that names the client's own record. The tests take references from the database and wait for
 * their tasks with host.Finish, or with host.Fails when an error code is expected. Seeds must be
 * stored before the backend starts, and each test disposes the host and fixture it receives. The
 * last two tests need a restart or a changed token, so they build later backends by hand.
 */
using BrimLark.Engine.Testing;
using BrimLark.Platform;

namespace BrimLark.Platform.Tests;

/// <summary>Every database case runs twice: on the embedded file store and through REST on loopback.</summary>
public class DatabaseTests
{
    public static TheoryData<string> Modes => new() { DatabaseSettings.EmbeddedMode, DatabaseSettings.RestMode };

    /// <summary>
    /// Owns the server and the backend of one case, but only borrows the TestHost, which the caller
    /// disposes.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// Stays null in embedded mode; ServerRequests, Seed and Dispose all have to cope with
        /// that.
        /// </summary>
        private readonly LoopbackDatabaseServer server;
        private readonly string dataDir;

        public Fixture(TestHost host, string mode)
        {
            dataDir = host.DataDir;
            // The lookup answers null for every name, so variables set on the developer's machine
            // cannot change the outcome.
            Settings = ServiceSettings.Load(host.DataDir, _ => null);
            if (mode == DatabaseSettings.RestMode)
            {
                server = new LoopbackDatabaseServer();
                Settings.Backend.Database.Mode = DatabaseSettings.RestMode;
                Settings.Backend.Database.RestUrl = server.BaseUrl;
            }
        }

        public ServiceSettings Settings { get; }
        public LocalBackend Backend { get; private set; }
        /// <summary>
        /// Gives -1 when there is no server, so a before-and-after comparison still holds in
        /// embedded mode (-1 equals -1).
        /// </summary>
        public int ServerRequests => server?.Requests ?? -1;

        /// <summary>Data put there by the operator, outside the client rules (before the client starts).</summary>
        public void Seed(string path, string json)
        {
            DatabasePath.TryParse(path, out var segments);
            // The server may be null here, so the data directory is passed along and one call
            // serves both modes.
            LoopbackDatabaseServer.OperatorStore(server, dataDir).Write(segments, json);
        }

        /// <summary>
        /// Kept apart from the constructor so that seeds can be written first; Backend is null
        /// until this runs.
        /// </summary>
        public LocalBackend Start() => Backend = new LocalBackend(Settings, dataDir);

        public void Dispose()
        {
            // The client goes before the server, so the server is still there while the client
            // shuts down.
            Backend?.Dispose();
            server?.Dispose();
        }
    }

    /// <summary>
    /// Hands over two undisposed objects. Callers write "using (host) using (fx)", which disposes
    /// the fixture first, while its host and data directory still exist.
    /// </summary>
    private static (TestHost Host, Fixture Fx, string Id) SignedIn(string mode, params (string Path, string Json)[] seeds)
    {
        var host = new TestHost();
        var fx = new Fixture(host, mode);
        foreach (var (path, json) in seeds) fx.Seed(path, json);
        var backend = fx.Start();
        // Without a sign-in the rules refuse even the client's own record, as the sign-out step in
        // Only_the_own_record_may_be_touched shows.
        host.Finish(backend.Auth.SignInAnonymouslyAsync());
        return (host, fx, host.Finish(backend.InstallationIds.GetInstallationIdAsync()));
    }

    [Theory, MemberData(nameof(Modes))]
    public void Own_record_is_written_read_and_replaced(string mode)
    {
        var (host, fx, id) = SignedIn(mode);
        using (host) using (fx)
        {
            var db = fx.Backend.Database;
            Assert.Equal(mode, db.Mode);
            var record = db.GetReference("user_activity_data/" + id);
            // A missing record is a successful read with Exists false, not an error.
            Assert.False(host.Finish(record.GetAsync()).Exists);

            host.Finish(record.SetRawJsonAsync("{\"activityData\":[{\"name\":\"tracing\",\"attempts\":3}],\"dToken\":\"\"}"));
            var snap = host.Finish(record.GetAsync());
            Assert.True(snap.Exists);
            // The comparison is on text, so key order, spacing and the empty string must come back
            // exactly as they were written.
            Assert.Equal("{\"activityData\":[{\"name\":\"tracing\",\"attempts\":3}],\"dToken\":\"\"}", snap.RawJson);

            // A write replaces the whole value: activityData and dToken must be gone afterwards,
            // not merged with coins.
            host.Finish(record.SetRawJsonAsync("{\"coins\":1}"));
            // One trailing slash names the same record.
            Assert.Equal("{\"coins\":1}", host.Finish(db.GetReference("user_activity_data/" + id + "/").GetAsync()).RawJson);
            // The test makes three reads and two writes, so at least five requests prove that REST
            // mode really goes through the server.
            if (mode == DatabaseSettings.RestMode) Assert.True(fx.ServerRequests >= 5);
        }
    }

    [Theory, MemberData(nameof(Modes))]
    public void Tables_seeded_by_the_operator_are_readable(string mode)
    {
        var (host, fx, _) = SignedIn(mode, ("performance_json", "{\"tracing\":{\"weight\":0.5}}"));
        using (host) using (fx)
        {
            var snap = host.Finish(fx.Backend.Database.GetReference("performance_json/").GetAsync());
            Assert.Equal("{\"tracing\":{\"weight\":0.5}}", snap.RawJson);
            // A path may lead inside a seeded document; the leaf comes back as its JSON text, 0.5.
            var sub = host.Finish(fx.Backend.Database.GetReference("performance_json/tracing/weight").GetAsync());
            Assert.Equal("0.5", sub.RawJson);
        }
    }

    [Theory, MemberData(nameof(Modes))]
    public void Only_the_own_record_may_be_touched(string mode)
    {
        var (host, fx, id) = SignedIn(mode, ("user_activity_data/someoneElse123", "{\"coins\":7}"));
        using (host) using (fx)
        {
            var db = fx.Backend.Database;
            // Taken after sign-in and seeding, so only the refused calls below could raise it.
            var before = fx.ServerRequests;
            // The flag is true for a write and false for a read. The parent of the records is
            // refused both ways, and performance_json is refused for writing although clients may
            // read it.
            foreach (var (path, write) in new[]
                     {
                         ("user_activity_data/someoneElse123", true),
                         ("user_activity_data/someoneElse123", false),
                         ("user_activity_data", true),
                         ("user_activity_data/", false),
                         ("performance_json", true),
                         ("somewhere/else", true),
                     })
            {
                // These paths are well formed, so a reference is returned and the refusal arrives
                // through the task.
                var reference = db.GetReference(path);
                Task task = write ? reference.SetRawJsonAsync("{}") : reference.GetAsync();
                Assert.Equal(DatabaseErrorCode.PermissionDenied, host.Fails<DatabaseException>(task).Code);
            }
            // An unchanged count shows that the client refuses by itself, before anything is sent.
            Assert.Equal(before, fx.ServerRequests);

            fx.Backend.Auth.SignOut();
            Assert.Equal(DatabaseErrorCode.PermissionDenied,
                host.Fails<DatabaseException>(db.GetReference("user_activity_data/" + id).SetRawJsonAsync("{}")).Code);

            // The other device's record is untouched.
            fx.Settings.Backend.Database.EnforceRules = false;
            // The client is signed out by now, so this read succeeds only because the running
            // backend honours the rule switch that was just turned off.
            Assert.Equal("{\"coins\":7}", host.Finish(db.GetReference("user_activity_data/someoneElse123").GetAsync()).RawJson);
        }
    }

    [Theory, MemberData(nameof(Modes))]
    public void Ill_formed_paths_and_values_are_refused(string mode)
    {
        var (host, fx, id) = SignedIn(mode);
        using (host) using (fx)
        {
            var db = fx.Backend.Database;
            // Ill-formed paths give a null reference instead of an exception. The list covers
            // empty and null paths, empty segments, parent steps and characters that are not
            // accepted; a single trailing slash is fine, two are not.
            foreach (var path in new[] { "", "/", "user_activity_data//", "user_activity_data/" + id + "/../x", "../etc",
                         "user_activity_data/a.b", "user_activity_data/a b", "user_activity_data/$x", "a#b", "a[0]", "//x", null })
                Assert.Null(db.GetReference(path));

            Assert.Equal(DatabaseErrorCode.InvalidJson,
                host.Fails<DatabaseException>(db.GetReference("user_activity_data/" + id).SetRawJsonAsync("{not json")).Code);
            // The refused value must not leave a partial or empty record behind.
            Assert.False(host.Finish(db.GetReference("user_activity_data/" + id).GetAsync()).Exists);
        }
    }

    [Theory, MemberData(nameof(Modes))]
    public void Simulated_outage_fails_by_path_prefix(string mode)
    {
        var (host, fx, id) = SignedIn(mode, ("performance_json", "{}"));
        using (host) using (fx)
        {
            var db = fx.Backend.Database;
            // The entry is added after the backend has started and still takes effect. It covers
            // only paths with this prefix, so the write to the user record below goes through.
            fx.Settings.Backend.Database.FailPaths.Add("performance_json/");
            Assert.Equal(DatabaseErrorCode.NetworkError, host.Fails<DatabaseException>(db.GetReference("performance_json/").GetAsync()).Code);
            host.Finish(db.GetReference("user_activity_data/" + id).SetRawJsonAsync("{}"));
            // Offline fails every path, including the one that has just been written.
            fx.Settings.Backend.Database.Offline = true;
            Assert.Equal(DatabaseErrorCode.NetworkError,
                host.Fails<DatabaseException>(db.GetReference("user_activity_data/" + id).GetAsync()).Code);
        }
    }

    [Fact]
    public void Embedded_store_survives_a_restart()
    {
        var (host, fx, id) = SignedIn(DatabaseSettings.EmbeddedMode);
        using (host)
        {
            // The fixture is disposed at the end of this statement, so the first backend has let
            // go of the data directory before the second one opens it.
            using (fx) host.Finish(fx.Backend.Database.GetReference("user_activity_data/" + id).SetRawJsonAsync("[1,2,3]"));
            host.Restart();
            // No sign-in follows, yet the read must be allowed, so the signed-in state has to
            // carry over along with the record.
            using var backend = new LocalBackend(ServiceSettings.Load(host.DataDir, _ => null), host.DataDir);
            Assert.Equal("[1,2,3]", host.Finish(backend.Database.GetReference("user_activity_data/" + id).GetAsync()).RawJson);
        }
    }

    [Fact]
    public void Rest_mode_reports_an_unreachable_server_and_sends_the_token_to_loopback()
    {
        using var host = new TestHost();
        using var server = new LoopbackDatabaseServer(requiredToken: "s3cret-token");
        var settings = ServiceSettings.Load(host.DataDir, _ => null);
        settings.Backend.Database.Mode = "rest";
        // The added slash checks that a base address ending in one still gives working requests.
        settings.Backend.Database.RestUrl = server.BaseUrl + "/";
        settings.Backend.Database.RestToken = "s3cret-token";
        using (var backend = new LocalBackend(settings, host.DataDir))
        {
            host.Finish(backend.Auth.SignInAnonymouslyAsync());
            var id = host.Finish(backend.InstallationIds.GetInstallationIdAsync());
            host.Finish(backend.Database.GetReference("user_activity_data/" + id).SetRawJsonAsync("{\"a\":1}"));
        }
        // The next backend is built on the same data directory, so the installation id and the
        // sign-in are kept and only the token differs. The server's rejection must surface as
        // PermissionDenied.
        settings.Backend.Database.RestToken = "wrong";
        using (var backend = new LocalBackend(settings, host.DataDir))
        {
            var id = host.Finish(backend.InstallationIds.GetInstallationIdAsync());
            Assert.Equal(DatabaseErrorCode.PermissionDenied,
                host.Fails<DatabaseException>(backend.Database.GetReference("user_activity_data/" + id).GetAsync()).Code);
        }
        // Stops the server early to make its address unreachable. The using declaration disposes
        // it again at the end, so Dispose has to accept a second call.
        server.Dispose();
        settings.Backend.Database.RestToken = "";
        using (var backend = new LocalBackend(settings, host.DataDir))
        {
            var id = host.Finish(backend.InstallationIds.GetInstallationIdAsync());
            Assert.Equal(DatabaseErrorCode.NetworkError,
                host.Fails<DatabaseException>(backend.Database.GetReference("user_activity_data/" + id).GetAsync()).Code);
        }
        // Checked last, so that the log covers the accepted, the rejected and the unreachable
        // case.
        Assert.DoesNotContain(host.Logs.Lines, l => l.Contains("s3cret-token"));
    }
}
