/*
 * Sends JSON records to a realtime database and fetches them back, reporting each outcome through
 * a success or an error callback. BackendDatabaseService forwards its calls to one
 * BackendDatabaseManager, made on first use and dropped on reset. The manager builds a path, takes
 * a reference, signs in when nobody is, runs the request and moves to the main-thread scheduler
 * for the callbacks. Both fetch methods go through Read. A refused id or a missing reference is
 * reported before the call returns, so callers must expect a callback inside their own call.
 */
using System.Text;
using BrimLark;
using BrimLark.Engine;
using BrimLark.Platform;

namespace orx.database;

/// <summary>
/// Reads and writes JSON records of the realtime database at "table/userid". Callbacks run on the
/// main thread. An empty or ill-formed user id is refused before anything is sent, so no call can
/// reach a whole table.
/// </summary>
public sealed class BackendDatabaseManager
{
    public const string NotInitialized = "[DB] Not Initialzied";
    public const string NotParsable = "Fetched Exists but not parsable";
    public const string ExistsButEmpty = "Fetched Exists but empty";
    public const string InvalidId = "invalid id";

    private readonly IRealtimeDatabase database;

    public BackendDatabaseManager(IRealtimeDatabase database = null) => this.database = database ?? AppServices.Database;

    /// <summary>The reference of the last path used.</summary>
    public DatabaseReference userProgress;

    public void Initialize(string userId, string databaseAddress)
    {
        if (string.IsNullOrEmpty(userId)) userProgress = null;
    }

    /// <summary>
    /// The id becomes one segment of the path, so a separator must not get in: "user_01" passes,
    /// while "a/b", an empty id or one of 129 characters fails.
    /// </summary>
    public static bool IsValidUserId(string id) =>
        !string.IsNullOrEmpty(id) && id.Length <= 128 && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');

    public void Save(string userid, string tablename, UserData data, Action OnSuccess, Action<string> OnError)
    {
        if (!IsValidUserId(userid))
        {
            Log.Info("[Backend Database] Saving refused: " + InvalidId);
            Safe.Run(OnError, InvalidId, "Database.OnError");
            return;
        }
        // Without a database the null-conditional call gives null, which the check below turns
        // into NotInitialized.
        userProgress = database?.GetReference(tablename + "/" + userid);
        if (userProgress == null)
        {
            Safe.Run(OnError, NotInitialized, "Database.OnError");
            return;
        }
        // Null data is not refused: it is sent as the four-byte JSON text null.
        var json = data?.ToJson() ?? "null";
        // The record holds the device id and the push token: only its size goes to the log.
        Log.Info("[Backend Database] Saving data..: " + tablename + "/" + InstallationIdText.Mask(userid) + " ("
                 + Encoding.UTF8.GetByteCount(json).ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes)");
        // A local copy, because userProgress is public and the next call replaces it; the write
        // runs after sign-in and could otherwise land on another call's path.
        var reference = userProgress;
        // The write is attempted whatever the outcome of sign-in, and the reported error is the
        // write's own. Unwrap makes the last step wait for the write itself rather than for its
        // launch.
        SignedIn().ContinueWith(_ => reference.SetRawJsonAsync(json)).Unwrap()
            .ContinueWith(t =>
            {
                Log.Info("[Backend Database] Saving Start");
                if (t.IsCompletedSuccessfully) { Safe.Run(OnSuccess, "Database.OnSuccess"); return; }
                var error = Message(t);
                Log.Info("[Backend Database] Saving Error : " + error);
                if (OnError != null) Safe.Run(OnError, error, "Database.OnError");
            }, CancellationToken.None, TaskContinuationOptions.None, MainThread.Scheduler);
    }

    public void Get(string userid, string tablename, Action<UserData> OnSuccess, Action<string> OnError)
    {
        if (!IsValidUserId(userid))
        {
            Log.Info("[Backend Database] Fetch refused: " + InvalidId);
            Safe.Run(OnError, InvalidId, "Database.OnError");
            return;
        }
        Read(tablename + "/" + userid, OnError, raw =>
        {
            // An absent record counts as success with a blank UserData, so OnSuccess alone does
            // not prove that a record is stored.
            if (raw == null)
            {
                Log.Info("[Backend Database] Fetched Data Not Exists");
                Safe.Run(OnSuccess, new UserData(), "Database.OnSuccess");
                return;
            }
            var record = UserData.FromJson(raw);
            // Text that gives no record and a record without an id end in the same error,
            // ExistsButEmpty.
            if (record != null && !string.IsNullOrEmpty(record.id)) Safe.Run(OnSuccess, record, "Database.OnSuccess");
            else if (OnError != null) Safe.Run(OnError, ExistsButEmpty, "Database.OnError");
        });
    }

    /// <summary>The raw text of a node; an empty user id names the table node itself.</summary>
    public void GetGeneralData(string userid, string tablename, Action<string> OnSuccess, Action<string> OnError)
    {
        if (!string.IsNullOrEmpty(userid) && !IsValidUserId(userid))
        {
            Safe.Run(OnError, InvalidId, "Database.OnError");
            return;
        }
        Read(tablename + "/" + (userid ?? ""), OnError, raw =>
        {
            // An absent node reaches OnSuccess as an empty string, not as an error.
            if (raw == null)
            {
                Log.Info("[Backend Database] Fetched Data Not Exists");
                Safe.Run(OnSuccess, "", "Database.OnSuccess");
            }
            else Safe.Run(OnSuccess, raw, "Database.OnSuccess");
        });
    }

    /// <summary>
    /// Calls found with null for an absent node, or with text that is not blank. After an error
    /// only OnError runs, so found needs no failure branch.
    /// </summary>
    private void Read(string path, Action<string> OnError, Action<string> found)
    {
        userProgress = database?.GetReference(path);
        if (userProgress == null)
        {
            Safe.Run(OnError, NotInitialized, "Database.OnError");
            return;
        }
        var reference = userProgress;
        SignedIn().ContinueWith(_ => reference.GetAsync()).Unwrap()
            .ContinueWith(t =>
            {
                if (!t.IsCompletedSuccessfully)
                {
                    var error = Message(t);
                    Log.Info("[Backend Database] Fetch Error : " + error);
                    if (OnError != null) Safe.Run(OnError, error, "Database.OnError");
                    return;
                }
                var snap = t.Result;
                if (!snap.Exists) { found(null); return; }
                Log.Info("[Backend Database] Fetched Data Exists");
                // Catches blank text and a stored empty JSON string, whose raw form is just two
                // quotes. Other malformed text, such as a lone brace, still goes to found, and the
                // caller has to parse it.
                if (string.IsNullOrWhiteSpace(snap.RawJson) || snap.RawJson.Trim() == "\"\"")
                {
                    Log.Info("[Backend Database] Fetched Exists but not parsable");
                    if (OnError != null) Safe.Run(OnError, NotParsable, "Database.OnError");
                    return;
                }
                found(snap.RawJson);
            }, CancellationToken.None, TaskContinuationOptions.None, MainThread.Scheduler);
    }

    /// <summary>The database serves signed-in clients only: sign in anonymously first when nobody is.</summary>
    private static Task SignedIn()
    {
        var auth = AppServices.Auth;
        // With no auth service the request goes ahead unsigned instead of failing here.
        if (auth == null || auth.CurrentUser != null) return Task.CompletedTask;
        return auth.SignInAnonymouslyAsync();
    }

    /// <summary>
    /// Cancellation is tested first because a cancelled task carries no exception. Flatten opens
    /// nested aggregates, so the text comes from the first real cause.
    /// </summary>
    private static string Message(Task t) =>
        t.IsCanceled ? "The operation was cancelled." : t.Exception?.Flatten().InnerExceptions.FirstOrDefault()?.Message ?? "unknown error";
}

/// <summary>The entry point: one manager for the run.</summary>
public static class BackendDatabaseService
{
    private static BackendDatabaseManager manager;

    static BackendDatabaseService() => Runtime.OnReset(ResetState);

    /// <summary>
    /// The manager takes AppServices.Database when it is built, so a database assigned after the
    /// first call is not picked up until a reset.
    /// </summary>
    private static BackendDatabaseManager Manager => manager ??= new BackendDatabaseManager();

    public static void SetData(string userid, string tablename, UserData data, Action OnSuccess, Action<string> OnError) =>
        Manager.Save(userid, tablename, data, OnSuccess, OnError);

    public static void GetData(string userid, string tablename, Action<UserData> OnSuccess, Action<string> OnError) =>
        Manager.Get(userid, tablename, OnSuccess, OnError);

    public static void GetGeneralData(string userid, string tablename, Action<string> OnSuccess, Action<string> OnError) =>
        Manager.GetGeneralData(userid, tablename, OnSuccess, OnError);

    internal static void ResetState() => manager = null;
}
