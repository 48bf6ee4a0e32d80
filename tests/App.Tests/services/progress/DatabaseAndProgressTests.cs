/*
 * Checks how activity records and skill weights travel between preferences, the performance totals
 * and the database. Theories run once on the embedded store and once over REST, with Db hiding the
 * difference: it sets up the fixture, and its Stored and Seed reach the data from the operator's
 * side, past the app's own services. Calls that answer through callbacks go through Await, which
 * runs the host until one of the two fires. The performance tests write or read preference keys
 * made of an activity name and a field name, such as Storyspent_time.
 */
using System.Text.Json.Nodes;
using BrimLark.Engine;
using BrimLark.Engine.Testing;
using BrimLark.Platform;
using orx.database;

namespace BrimLark.App.Tests.Services;

/// <summary>Each case runs on the embedded store and through REST on loopback.</summary>
public class DatabaseAndProgressTests
{
    public static TheoryData<string> Modes => new() { DatabaseSettings.EmbeddedMode, DatabaseSettings.RestMode };

    /// <summary>
    /// Ties a fixture to a loopback server that exists in REST mode alone; rest stays null in
    /// embedded mode, and the members below rely on that. The caller still has to start Fx, which
    /// leaves room to seed data first.
    /// </summary>
    private sealed class Db : IDisposable
    {
        private readonly LoopbackDatabaseServer rest;

        public Db(TestHost host, string mode)
        {
            // Must come before the fixture is built, because the configure callback reads rest and
            // its address.
            if (mode == DatabaseSettings.RestMode) rest = new LoopbackDatabaseServer();
            Fx = new ServicesFixture(host, withRemoteUrl: false, configure: s =>
            {
                if (rest == null) return;
                s.Backend.Database.Mode = DatabaseSettings.RestMode;
                s.Backend.Database.RestUrl = rest.BaseUrl;
            });
        }

        public ServicesFixture Fx { get; }
        /// <summary>
        /// Stays 0 in embedded mode, so comparisons of this count say something in REST mode only.
        /// </summary>
        public int RestRequests => rest?.Requests ?? 0;

        /// <summary>What the operator's side of the store holds at a path.</summary>
        public string Stored(string path)
        {
            DatabasePath.TryParse(path, out var segments);
            return LoopbackDatabaseServer.OperatorStore(rest, Fx.Host.DataDir).Read(segments);
        }

        /// <summary>
        /// Writes the JSON without the app's database service, so a test can plant data before the
        /// fixture starts or store what the service would not.
        /// </summary>
        public void Seed(string path, string json)
        {
            DatabasePath.TryParse(path, out var segments);
            LoopbackDatabaseServer.OperatorStore(rest, Fx.Host.DataDir).Write(segments, json);
        }

        public string Id() => Fx.Host.Finish(AppServices.InstallationIds.GetInstallationIdAsync());

        /// <summary>
        /// The fixture goes first, so that the app side is shut down before the server it talks to
        /// disappears.
        /// </summary>
        public void Dispose()
        {
            Fx.Dispose();
            rest?.Dispose();
        }
    }

    /// <summary>
    /// Turns the pair of callbacks into one result. A null error means success; after an error the
    /// value is the type's default. If neither callback fires, Until fails the test.
    /// </summary>
    private static (T Value, string Error) Await<T>(ServicesFixture fx, Action<Action<T>, Action<string>> call)
    {
        var done = false;
        T value = default;
        string error = null;
        call(v => { value = v; done = true; }, e => { error = e; done = true; });
        fx.Until(() => done, "the database did not answer");
        return (value, error);
    }

    [Theory, MemberData(nameof(Modes))]
    public void Records_round_trip_and_missing_or_idless_records_are_told_apart(string mode)
    {
        using var host = new TestHost();
        using var db = new Db(host, mode);
        db.Fx.Start();
        var id = db.Id();

        // A missing record is a success with an empty id, not an error. This is what separates it
        // from the stored record without an id further down.
        var (empty, e0) = Await<UserData>(db.Fx, (ok, err) => BackendDatabaseService.GetData(id, "user_activity_data", ok, err));
        Assert.Null(e0);
        Assert.Equal("", empty.id);
        Assert.True(host.Logs.Contains("[Backend Database] Fetched Data Not Exists"));

        var record = new UserData { id = id, sessionCount = 3, activeDate = "1700000000", dToken = "tok" };
        record.activities.Add(new("ColoringActivity", new ActivityRecord { total_attempts = 3, sucess_count = 2, spent_time = 59 }));
        var (_, e1) = Await<bool>(db.Fx, (ok, err) => BackendDatabaseService.SetData(id, "user_activity_data", record, () => ok(true), err));
        Assert.Null(e1);
        // Compares the stored text character for character, so field order and number format count
        // as well as the values.
        Assert.Equal(record.ToJson(), db.Stored("user_activity_data/" + id));
        Assert.True(host.Logs.Contains("[Backend Database] Saving Start"));
        // Neither the user's id nor the record's text may reach the log; the dToken field name
        // stands as the sign of a logged record.
        Assert.DoesNotContain(host.Logs.Lines, l => l.Contains(id) || l.Contains("\"dToken\""));

        var (back, e2) = Await<UserData>(db.Fx, (ok, err) => BackendDatabaseService.GetData(id, "user_activity_data", ok, err));
        Assert.Null(e2);
        Assert.Equal(record.ToJson(), back.ToJson());

        // A record without an id is not a record.
        host.Finish(AppServices.Database.GetReference("user_activity_data/" + id).SetRawJsonAsync("{\"coins\":1}"));
        var (_, e3) = Await<UserData>(db.Fx, (ok, err) => BackendDatabaseService.GetData(id, "user_activity_data", ok, err));
        Assert.Equal("Fetched Exists but empty", e3);

        var (missing, e4) = Await<string>(db.Fx, (ok, err) => BackendDatabaseService.GetGeneralData("", "performance_json", ok, err));
        Assert.Null(e4);
        Assert.Equal("", missing);
        // Six database calls were made above, so a count of at least 5 shows that the traffic went
        // over HTTP and not to the embedded store.
        if (mode == DatabaseSettings.RestMode) Assert.True(db.RestRequests >= 5);
    }

    [Theory, MemberData(nameof(Modes))]
    public void An_empty_or_ill_formed_user_id_is_refused_before_anything_is_sent(string mode)
    {
        using var host = new TestHost();
        using var db = new Db(host, mode);
        db.Fx.Start();
        db.Seed("user_activity_data/someoneElse", "{\"id\":\"someoneElse\"}");
        // Taken after start-up and seeding, so that their requests do not count against the
        // refused calls.
        var before = db.RestRequests;
        // Empty, null, a step up the path, an extra path segment, and a dot: each must be refused
        // for saving and for loading with the same error.
        foreach (var bad in new[] { "", null, "../x", "a/b", "a.b" })
        {
            var (_, saveError) = Await<bool>(db.Fx, (ok, err) => BackendDatabaseService.SetData(bad, "user_activity_data", new UserData(), () => ok(true), err));
            Assert.Equal(BackendDatabaseManager.InvalidId, saveError);
            var (_, getError) = Await<UserData>(db.Fx, (ok, err) => BackendDatabaseService.GetData(bad, "user_activity_data", ok, err));
            Assert.Equal(BackendDatabaseManager.InvalidId, getError);
        }
        // In embedded mode this compares 0 with 0; there the untouched neighbour record below
        // carries the check.
        Assert.Equal(before, db.RestRequests);
        Assert.Equal("{\"id\":\"someoneElse\"}", db.Stored("user_activity_data/someoneElse"));
    }

    /// <summary>
    /// Three attempts, two successes and 59.9 seconds must be stored as 3, 2 and 59: the time is
    /// cut, not rounded to 60. Clear empties the running totals but leaves the stored ones, which
    /// is why they are read after it.
    /// </summary>
    [Fact]
    public void A_visit_adds_whole_seconds_and_counts_to_the_totals()
    {
        using var host = new TestHost();
        var pm = PerformanceManager.Instance;
        pm.IncrementAttempts(0);
        pm.IncrementAttempts(0);
        pm.IncrementAttempts(0);
        pm.IncrementSuccess(0);
        pm.IncrementSuccess(0);
        pm.SetSpentTime(59.9);
        pm.CheckSubSuccess("ColoringActivity");
        pm.SetSelectedActivity("ColoringActivity");
        pm.SaveData();
        pm.Clear();
        Assert.Equal((59.0, 2, 3), (pm.GetTotalTime("ColoringActivity"), pm.GetTotalSuccess("ColoringActivity"), pm.GetTotalAttempts("ColoringActivity")));
        Assert.Equal((0, 0), (PerformanceManager.total_attempts, PerformanceManager.total_success));

        // Four sub-successes under this activity count as one success, and the sub-counter returns
        // to 0.
        for (var i = 0; i < 4; i++) pm.IncrementSubSuccess();
        pm.CheckSubSuccess("alphabet");
        Assert.Equal((1, 0), (PerformanceManager.total_success, pm.sub_success));
    }

    /// <summary>
    /// Goes full circle: local totals are uploaded, the stored copy is altered, preferences are
    /// wiped, and a second sync must bring back the good entries and skip the bad ones.
    /// </summary>
    [Theory, MemberData(nameof(Modes))]
    public void The_record_is_uploaded_in_its_exact_shape_and_restored_on_a_fresh_preferences_store(string mode)
    {
        using var host = new TestHost(utcNow: new DateTime(2026, 3, 2, 10, 0, 0, DateTimeKind.Utc));
        using var db = new Db(host, mode);
        db.Fx.Start();
        var id = db.Id();
        AppServices.SessionCount = () => 5;
        // Set before the sync and wiped later with the other preferences, so finding it again at
        // the end proves that the restore writes it back.
        Preferences.SetString("device_id", id);
        Preferences.SetInt("ColoringActivityspent_time", 120);
        Preferences.SetInt("ColoringActivitysucess_count", 4);
        Preferences.SetInt("ColoringActivitytotal_attempts", 6);
        Preferences.SetInt("Storytotal_attempts", 1);

        PerformanceManager.StartCloudSync();
        db.Fx.Until(() => host.Logs.Contains("SAVE SUCCESS : "), "the record was not uploaded");
        var stored = db.Stored("user_activity_data/" + id);
        // The token known at upload time (the push service may still be issuing it).
        var token = JsonNode.Parse(stored)!["dToken"]!.GetValue<string>();
        Assert.True(token == "" || token == Orbanix.CloudMessaging.BackendCloudMessaging.PushToken);
        var activeDate = JsonNode.Parse(stored)!["activeDate"]!.GetValue<string>();
        // 1772445600 is the host's start clock in Unix seconds, so the upload must be stamped at
        // least two seconds after it.
        Assert.True(long.Parse(activeDate, System.Globalization.CultureInfo.InvariantCulture) >= 1772445600 + 2);
        string Entry(string name, int a, int s, int t) => "\"" + name + "\":{\"total_attempts\":" + a + ",\"sucess_count\":" + s + ",\"spent_time\":" + t + "}";
        // Builds the full text by hand to pin the upload's shape: an entry for each activity name
        // in the enum's order, zeros for those without totals, and a null installDate. A new enum
        // member is picked up by itself, but a new record field has to be added here.
        var expected = "{\"id\":\"" + id + "\",\"activities\":{"
            + string.Join(",", Enum.GetNames<ACTIVITY_TYPE>().Select(n => n switch
            {
                "ColoringActivity" => Entry(n, 6, 4, 120),
                "Story" => Entry(n, 1, 0, 0),
                _ => Entry(n, 0, 0, 0),
            }))
            + "},\"coins\":0,\"daysSinceInstalled\":0,\"installDate\":null,\"activeDate\":\"" + activeDate + "\",\"sessionCount\":5,\"dToken\":\"" + token + "\"}";
        Assert.Equal(expected, stored);

        // The server's copy gains an unknown name, a broken entry and an out-of-range value.
        var changed = JsonNode.Parse(stored)!.AsObject();
        var acts = changed["activities"]!.AsObject();
        // A fraction is accepted and cut: 300.4 seconds comes back as 300.
        acts["Story"] = JsonNode.Parse("{\"total_attempts\":9,\"sucess_count\":8,\"spent_time\":300.4}");
        // This and the next three entries must each be skipped whole: text instead of a number,
        // 1e12 which does not fit an int, a negative count, and a name outside the enum.
        // TracingMain shows the "whole" part, since its valid total_attempts of 2 must not be
        // stored either.
        acts["TracingMain"] = JsonNode.Parse("{\"total_attempts\":2,\"sucess_count\":\"lots\",\"spent_time\":5}");
        acts["PuzzleActivity"] = JsonNode.Parse("{\"total_attempts\":1e12,\"sucess_count\":1,\"spent_time\":5}");
        acts["ScratchingActivity"] = JsonNode.Parse("{\"total_attempts\":-3,\"sucess_count\":1,\"spent_time\":5}");
        acts["Hacked_Key"] = JsonNode.Parse("{\"total_attempts\":1,\"sucess_count\":1,\"spent_time\":1}");
        host.Finish(AppServices.Database.GetReference("user_activity_data/" + id).SetRawJsonAsync(changed.ToJsonString()));

        // Preferences lost (the installation id lives apart): the next start restores.
        Preferences.DeleteAll();
        PerformanceManager.StartCloudSync();
        // Waits for a restored key besides the log line, because the line alone does not show that
        // the values have been written.
        db.Fx.Until(() => host.Logs.Contains("FETCH SUCESS: " + LocalInstallationIds.Mask(id)) && Preferences.HasKey("Storyspent_time"), "nothing was restored");
        var pm = PerformanceManager.Instance;
        Assert.Equal((120.0, 4, 6), (pm.GetTotalTime("ColoringActivity"), pm.GetTotalSuccess("ColoringActivity"), pm.GetTotalAttempts("ColoringActivity")));
        Assert.Equal((300.0, 8, 9), (pm.GetTotalTime("Story"), pm.GetTotalSuccess("Story"), pm.GetTotalAttempts("Story")));
        foreach (var skipped in new[] { "TracingMain", "PuzzleActivity", "ScratchingActivity", "Hacked_Key" })
            Assert.False(Preferences.HasKey(skipped + "total_attempts"), skipped);
        Assert.Equal(id, Preferences.GetString("device_id"));
    }

    [Fact]
    public void Online_the_weights_come_from_the_cloud_node_and_are_kept_for_offline_use()
    {
        using var host = new TestHost();
        using var db = new Db(host, DatabaseSettings.EmbeddedMode);
        const string doc = "{\"bubbles\":{\"Story\":{\"m\":50,\"o\":0,\"e\":0,\"l\":50,\"a\":0,\"i\":0,\"c\":0,\"s\":0}}}";
        // Seeded before the start, so the node is there whenever the app first asks for it.
        db.Seed("performance_json", doc);
        db.Fx.Start();
        db.Fx.Until(() => Ads.ZoInternet.Status, "not online");
        GameData_Deserialize.instance.StartParsing();
        db.Fx.Until(() => GameData_Deserialize.GameData != null, "no weights");
        Assert.Equal(50, GameData_Deserialize.instance.Get_Bubble("Story").l);
        // The cloud text is kept unchanged, under the key that the offline run reads from.
        Assert.Equal(doc, Preferences.GetString(PerformanceManager.LocalWeightsKey));

        // Offline, the kept copy serves.
        db.Fx.Server.Up = false;
        // Lets the last probe's answer grow old; until then Status may go on giving the earlier
        // "online".
        host.RunFor(Ads.ZoInternet.FreshSeconds);
        // Through Status, which asks again once its answer is old: a probe from before the server
        // went down may still bring an "online".
        db.Fx.Until(() => !Ads.ZoInternet.Status && !Ads.ZoInternet.IsProbing, "still online");
        GameData_Deserialize.instance.StartParsing();
        Assert.Equal(50, GameData_Deserialize.instance.Get_Bubble("Story").m);
    }

    [Fact]
    public void Skill_weights_come_from_the_built_in_resource_when_offline()
    {
        using var host = new TestHost();
        using var fx = new ServicesFixture(host, withRemoteUrl: false);
        // Taken down before the start so that no probe can answer "online" and lead the weights to
        // the cloud.
        fx.Server.Up = false;
        fx.Start();
        // Parsing waits for a first probe answer, so that being offline is an established result
        // and not merely the state before asking.
        fx.Until(() => Ads.ZoInternet.HasAnswer, "no probe answer");
        GameData_Deserialize.instance.StartParsing();
        fx.Until(() => GameData_Deserialize.GameData != null, "no weights");
        var w = GameData_Deserialize.instance.Get_Bubble("ShadowMatchActivity");
        Assert.Equal((20, 20, 10), (w.m, w.o, w.e));
        Assert.Equal(10, GameData_Deserialize.GameData.bubbles.Count);
        Assert.Null(GameData_Deserialize.instance.Get_Bubble("Unknown"));

        var pm = PerformanceManager.Instance;
        // Written straight to preferences, the place where the calculation finds its totals: 100
        // seconds and 1 success in 2 attempts give a Memory of 1.
        Preferences.SetInt("ShadowMatchActivityspent_time", 100);
        Preferences.SetInt("ShadowMatchActivitysucess_count", 1);
        Preferences.SetInt("ShadowMatchActivitytotal_attempts", 2);
        pm.Calculate("ShadowMatchActivity");
        Assert.Equal(1.0, PerformanceManager.Memory);
        // No totals are stored for this activity. The result must be a plain 0, which a NaN from
        // dividing zero by zero would not equal.
        pm.Calculate("JoinDotsActivity");
        Assert.Equal(0.0, PerformanceManager.Memory);
    }
}
