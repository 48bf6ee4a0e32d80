/*
 * Feeds damaged progress records and skill weights to the readers and checks what reaches the
 * totals and the scores. Progress records go two ways: straight through UserData.FromJson into
 * Restore, and over loopback HTTP through the database manager. In both, Totals is read before and
 * after a case and CheckTotals compares the two with the record that was read. Changes build up
 * over a run, so a case starts from the totals the one before it left. The remaining tests pin
 * single texts with repeated keys, including one for a push message.
 */
using BrimLark.Engine;
using BrimLark.Engine.Testing;
using BrimLark.Platform;
using orx.database;

namespace BrimLark.Reliability.Tests;

/// <summary>
/// The records the back end sends, damaged: the device's progress record (restored over the local
/// totals) and the skill-weights document. Nothing escapes, no total ever becomes negative or more
/// than a count can hold, and a refused record or entry leaves the totals it would have replaced.
/// </summary>
public class RecordFuzzTests
{
    /// <summary>
    /// The counts are multiplied by JsonFuzz.Scale. At scale 1 the 3000 cases go through the 13
    /// kinds of damage 230 times.
    /// </summary>
    public const int ProgressCases = 3000;
    public const int WeightCases = 1000;
    public const int DatabaseCases = 300;

    /// <summary>
    /// Used as the record's id, in the path the server answers and as the id given to the database.
    /// The three must agree, or the server answers 404 with "null".
    /// </summary>
    private const string DeviceId = "fuzz-device-1";

    [Fact]
    public void Damaged_progress_records_restore_only_sound_totals_and_leave_the_rest()
    {
        using var host = new TestHost();
        using var escapes = new JsonFuzz.Escapes();
        var pm = PerformanceManager.Instance;
        var original = Record();
        var random = new Random(JsonFuzz.Seed("progress"));
        var cases = ProgressCases * JsonFuzz.Scale;
        var restored = 0;
        for (var i = 0; i < cases; i++)
        {
            var (text, kind) = JsonFuzz.Mutate(original, random, i);
            var what = $"case {i} ({kind})";
            // Read again for each case, because a record restored earlier has already moved the
            // totals.
            var before = Totals(pm);
            UserData record;
            try
            {
                record = UserData.FromJson(text);
                // A null record or one without an id counts as refused and never reaches Restore.
                if (record != null && !string.IsNullOrEmpty(record.id)) { pm.Restore(record); restored++; }
            }
            catch (Exception ex)
            {
                Assert.Fail($"{what} threw {ex.GetType().Name}: {ex.Message}\n{ConfigFuzzTests.Excerpt(text)}");
                // Assert.Fail throws, so this is not reached; the compiler needs it to see that
                // record is assigned after the catch.
                return;
            }
            // Exceptions that the engine catches and logs do not reach the catch above, so they
            // are looked for here.
            Assert.True(escapes.Caught.Count == 0, what + ": " + string.Join("\n", escapes.Caught));
            CheckTotals(pm, before, record, what);
        }
        // If all cases or none were restored, one of the two outcomes would have gone untested and
        // the run would prove little.
        Assert.True(restored > 0 && restored < cases, $"{restored} of {cases} restored: the damage did not reach both roads");
    }

    [Fact]
    public void Damaged_progress_records_from_the_database_server_end_in_one_answer()
    {
        using var host = new TestHost();
        using var escapes = new JsonFuzz.Escapes();
        var pm = PerformanceManager.Instance;
        var original = Record();
        // The server's handler captures this variable, so assigning it before a request changes
        // the document served.
        var answer = original;
        using var server = new LoopbackHttpServer((r, _) => r.Url!.AbsolutePath == "/db/" + PerformanceManager.UserTable + "/" + DeviceId + ".json" ? (200, answer) : (404, "null"));
        using var store = new RestDatabaseStore(server.BaseUrl + "/db");
        var database = new RealtimeDatabase(store, DatabaseSettings.RestMode, new DatabaseSettings { Mode = DatabaseSettings.RestMode }, EngineServiceClock.Instance, () => true, () => DeviceId);
        var manager = new BackendDatabaseManager(database);
        var random = new Random(JsonFuzz.Seed("database"));
        var cases = DatabaseCases * JsonFuzz.Scale;
        var errors = 0;
        for (var i = 0; i < cases; i++)
        {
            var (text, kind) = JsonFuzz.Mutate(original, random, i, server.BaseUrl);
            answer = text;
            var what = $"case {i} ({kind})";
            var before = Totals(pm);
            UserData got = null;
            string error = null;
            var answers = 0;
            // Both callbacks count first, so an exception from Restore cannot hide that an answer
            // came. Restore runs inside the callback, and got keeps the record for CheckTotals.
            manager.Get(DeviceId, PerformanceManager.UserTable, r => { answers++; got = r; pm.Restore(r); }, e => { answers++; error = e; });
            Assert.True(host.RunUntilExternal(() => answers > 0, 20f), what + ": no answer");
            // Two more frames give a second callback time to show up before the count is checked
            // to be exactly one.
            host.Frames(2);
            Assert.Equal(1, answers);
            Assert.True(escapes.Caught.Count == 0, what + ": " + string.Join("\n", escapes.Caught));
            if (error != null) errors++;
            // After an error got is still null, and CheckTotals then accepts no change at all.
            CheckTotals(pm, before, got, what);
        }
        Assert.True(errors > 0 && errors < cases, $"{errors} of {cases} refused: the damage did not reach both roads");
    }

    [Fact]
    public void Damaged_skill_weights_read_or_are_refused_and_scores_stay_numbers()
    {
        using var host = new TestHost();
        using var escapes = new JsonFuzz.Escapes();
        var pm = PerformanceManager.Instance;
        foreach (var act in pm.act_names)
        {
            // Every activity gets the same stored progress, 5 successes in 7 attempts, so the
            // scores are worked out from real numbers and not from an empty history.
            PrefsService.Instance.SetIntValue(act + PerformanceManager.TotalAttempts, 7);
            PrefsService.Instance.SetIntValue(act + PerformanceManager.SuccessCount, 5);
            PrefsService.Instance.SetDoubleValue(act + PerformanceManager.SpentTime, 300);
        }
        var original = File.ReadAllText(Path.Combine(DecoderFuzzTests.RepoRoot(), "assets", "GameData", "abc_performance.json"));
        // The undamaged document must parse, otherwise the refusals counted below would say
        // nothing about the damage.
        Assert.NotNull(GameRoot.Parse(original));
        var random = new Random(JsonFuzz.Seed("weights"));
        var cases = WeightCases * JsonFuzz.Scale;
        var refused = 0;
        // GameData is static and would carry the last damaged weights into other tests, so the
        // finally clears it even when a case fails.
        try
        {
            for (var i = 0; i < cases; i++)
            {
                var (text, kind) = JsonFuzz.Mutate(original, random, i);
                var what = $"case {i} ({kind})";
                // The catch lets xunit's own exceptions pass, so a failed score check keeps its
                // message and is not reported as a throw from the reader.
                try
                {
                    var root = GameRoot.Parse(text);
                    if (root == null) { refused++; continue; }
                    GameData_Deserialize.GameData = root;
                    foreach (var act in pm.act_names)
                    {
                        // The getters take no activity, so they are read straight after Calculate,
                        // before the next activity is calculated.
                        pm.Calculate(act);
                        foreach (var score in new[] { pm.GetMemory(), pm.GetObserve(), pm.GetExploring(), pm.GetListen(), pm.GetAnalytical(), pm.GetIdentification(), pm.GetClassification(), pm.GetSolve() })
                            Assert.True(double.IsFinite(score), $"{what}: a score of {act} is {score}");
                    }
                }
                catch (Exception ex) when (ex is not Xunit.Sdk.XunitException)
                {
                    Assert.Fail($"{what} threw {ex.GetType().Name}: {ex.Message}\n{ConfigFuzzTests.Excerpt(text)}");
                }
                Assert.True(escapes.Caught.Count == 0, what + ": " + string.Join("\n", escapes.Caught));
            }
        }
        finally { GameData_Deserialize.GameData = null; }
        // Both outcomes must occur: a refused text skips the scoring, and only an accepted one
        // tests it.
        Assert.True(refused > 0 && refused < cases, $"{refused} of {cases} refused: the damage did not reach both roads");
    }

    /// <summary>Texts the fuzzing found that once threw out of the reader (and, from the server, left the restore unanswered).</summary>
    [Theory]
    [InlineData("{\"id\":\"fuzz-device-1\",\"activities\":{\"Story\":{\"total_attempts\":1},\"Story\":{\"total_attempts\":2}}}")]
    [InlineData("{\"id\":\"fuzz-device-1\",\"id\":\"other\"}")]
    public void A_progress_record_with_a_repeated_key_is_refused_and_answered(string text)
    {
        using var host = new TestHost();
        Assert.Null(UserData.FromJson(text));
        using var server = new LoopbackHttpServer((_, _) => (200, text));
        using var store = new RestDatabaseStore(server.BaseUrl + "/db");
        var database = new RealtimeDatabase(store, DatabaseSettings.RestMode, new DatabaseSettings { Mode = DatabaseSettings.RestMode }, EngineServiceClock.Instance, () => true, () => DeviceId);
        string error = null;
        // Success also sets error, to "restored". The wait therefore ends on either answer, and a
        // wrongly accepted record fails the comparison below instead of timing out.
        new BackendDatabaseManager(database).Get(DeviceId, PerformanceManager.UserTable, _ => error = "restored", e => error = e);
        Assert.True(host.RunUntilExternal(() => error != null, 20f));
        // The server did send a body with status 200, but the reader made no record of it, and the
        // manager reports that with this message.
        Assert.Equal(BackendDatabaseManager.ExistsButEmpty, error);
    }

    [Fact]
    public void Skill_weights_with_a_repeated_key_are_refused()
    {
        // The key is repeated two levels down here and at the top level in the next text, so the
        // refusal is checked at both depths.
        Assert.Null(GameRoot.Parse("{\"bubbles\":{\"Story\":{\"m\":1,\"m\":2}}}"));
        Assert.Null(GameRoot.Parse("{\"bubbles\":{},\"bubbles\":{}}"));
    }

    [Fact]
    public void A_push_message_with_a_repeated_key_is_removed_as_no_message()
    {
        using var host = new TestHost();
        var inbox = Path.Combine(host.DataDir, "push-inbox");
        Directory.CreateDirectory(inbox);
        using var push = new LocalPush(inbox, Path.Combine(host.DataDir, "backend"), new PushSettings { Token = "none", PollMs = 0 }, EngineServiceClock.Instance);
        var received = 0;
        push.MessageReceived += _ => Interlocked.Increment(ref received);
        // Subscribed before the message is written, so that a missing subscription cannot be the
        // reason why nothing is received.
        host.Finish(push.SubscribeTopicAsync("bl_all"));
        // Sender and topic are in order; the only thing wrong is the repeated "title" inside data.
        File.WriteAllText(Path.Combine(inbox, "m.json"), "{\"from\":\"ops\",\"topic\":\"bl_all\",\"data\":{\"title\":\"a\",\"title\":\"b\"}}");
        push.Scan();
        Assert.False(File.Exists(Path.Combine(inbox, "m.json")));
        Assert.Equal(0, Volatile.Read(ref received));
        Assert.True(host.Logs.Contains("Push inbox: m.json is not a message; removed"));
    }

    /// <summary>A record as the app uploads it, every activity with some progress.</summary>
    private static string Record()
    {
        var pm = PerformanceManager.Instance;
        // Raised once per activity, in the last initialiser, so the first gets 10 attempts, 5
        // successes and 60 seconds, and the second 11, 6 and 120. Distinct numbers let CheckTotals
        // notice totals stored under the wrong activity.
        var n = 0;
        return new UserData
        {
            id = DeviceId,
            activities = pm.act_names.Select(a => new KeyValuePair<string, ActivityRecord>(a, new ActivityRecord { total_attempts = 10 + n, sucess_count = 5 + n, spent_time = 60 * ++n })).ToList(),
            coins = 3,
            daysSinceInstalled = 2,
            installDate = "1700000000",
            activeDate = "1700100000",
            sessionCount = 4,
            dToken = "token",
        }.ToJson();
    }

    /// <summary>
    /// Follows the order of act_names, so the same index means the same activity in two snapshots.
    /// </summary>
    private static List<(int Attempts, int Successes, double Seconds)> Totals(PerformanceManager pm) =>
        pm.act_names.Select(a => (pm.GetTotalAttempts(a), pm.GetTotalSuccess(a), pm.GetTotalTime(a))).ToList();

    /// <summary>Each activity's totals are sound, and are either what they were or what the record says for it.</summary>
    private static void CheckTotals(PerformanceManager pm, List<(int Attempts, int Successes, double Seconds)> before, UserData record, string what)
    {
        var after = Totals(pm);
        for (var k = 0; k < pm.act_names.Length; k++)
        {
            var (attempts, successes, seconds) = after[k];
            // NaN and infinity fail IsFinite, and the time may not pass 2147483647 although it is
            // a double.
            Assert.True(attempts >= 0 && successes >= 0 && double.IsFinite(seconds) && seconds >= 0 && seconds <= int.MaxValue,
                $"{what}: {pm.act_names[k]} holds {attempts}, {successes}, {seconds}");
            if (after[k] == before[k]) continue;
            // The activities are a list of pairs, so a name may occur more than once; matching any
            // one of its entries is enough.
            var sent = record?.activities.Where(p => p.Key == pm.act_names[k]).Select(p => p.Value).ToList() ?? new();
            // Records may carry fractions while the totals are whole, so the record's side is
            // rounded first. Math.Round takes halves to the even number: 10.5 attempts must be
            // stored as 10. The three values must come from the same entry.
            Assert.True(sent.Any(r => Math.Round(r.total_attempts) == attempts && Math.Round(r.sucess_count) == successes && Math.Round(r.spent_time) == seconds),
                $"{what}: {pm.act_names[k]} changed to {attempts}, {successes}, {seconds}, which the record does not say");
        }
    }
}
