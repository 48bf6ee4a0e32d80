using System.Collections;
using System.Globalization;
using BrimLark.Engine;
using BrimLark.Platform;
using Orbanix.CloudMessaging;
using orx.database;

namespace BrimLark;

/// <summary>
/// Attempts, successes and seconds per activity: counted while an activity is open (statics, so they
/// survive the scene change back to the menu), added to the preference totals on return, and backed up
/// to (or restored from) the device's cloud record.
/// </summary>
public class PerformanceManager : GenericSingleton<PerformanceManager>
{
    // Static state goes with the world (tests, restarts).
    static PerformanceManager() => Runtime.OnReset(ResetStatics);

    public const double Zo_CO_FACTOR = 0.1;
    public const string SpentTime = "spent_time";
    public const string SuccessCount = "sucess_count";
    public const string TotalAttempts = "total_attempts";
    public const string DeviceIdKey = "device_id";
    public const string FidKey = "fid_id";
    public const string TokenKey = "d_token";
    public const string UserTable = "user_activity_data";
    public const string WeightsTable = "performance_json";
    public const string LocalWeightsKey = "performance_local_json";

    public static int total_attempts;
    public static int total_success;
    public static double Memory, Observe, Exploring, Listen, Analytical, Identification, Classification, Solve;

    public string selected_activity = "";
    public string selected_sub_activity = "";
    public double time_spent;
    public int sub_success;
    public readonly string[] act_names = Enum.GetNames<ACTIVITY_TYPE>();
    public readonly Dictionary<string, int> subActivitySuccessCount = new()
    {
        ["alphabet"] = 4,
        ["number"] = 1,
        ["shapes"] = 1,
        ["colors"] = 1,
        ["vegetables"] = 1,
        ["household"] = 1,
        ["fruits"] = 1,
        ["profession"] = 1,
    };

    private static PrefsService Prefs => PrefsService.Instance;

    internal static void ResetStatics()
    {
        total_attempts = total_success = 0;
        Memory = Observe = Exploring = Listen = Analytical = Identification = Classification = Solve = 0;
    }

    public void IncrementAttempts(int val)
    {
        Log.Info("ATTEMPTS : " + total_attempts.ToString(CultureInfo.InvariantCulture));
        total_attempts++;
        Log.Info("ATTEMPTS AFTER : " + total_attempts.ToString(CultureInfo.InvariantCulture));
    }

    public void IncrementSuccess(int val)
    {
        total_success++;
        Log.Info("INcreMENT SUCCESSE : " + total_success.ToString(CultureInfo.InvariantCulture));
    }

    public void IncrementSubSuccess() => sub_success++;

    public void CheckSubSuccess(string name)
    {
        Log.Info("CHECK SUB SUCCESS : " + name);
        if (name == null || !subActivitySuccessCount.TryGetValue(name, out var needed)) return;
        if (sub_success >= needed) IncrementSuccess(1);
        sub_success = 0;
    }

    /// <summary>The end of a visit: the visit's counts and whole seconds are added to the activity's totals.</summary>
    public void SaveData()
    {
        Log.Info("Performance Manager : " + selected_activity + "spent_time : " + time_spent.ToString(CultureInfo.InvariantCulture) + " : "
                 + total_success.ToString(CultureInfo.InvariantCulture) + " : " + total_attempts.ToString(CultureInfo.InvariantCulture));
        if (string.IsNullOrEmpty(selected_activity)) return;
        Prefs.IncrementDouble(selected_activity + SpentTime, time_spent);
        Prefs.IncrementInt(selected_activity + SuccessCount, total_success);
        Prefs.IncrementInt(selected_activity + TotalAttempts, total_attempts);
    }

    public void Clear()
    {
        Log.Info("FROM WHERE : ");
        selected_activity = selected_sub_activity = "";
        total_attempts = total_success = 0;
        time_spent = 0;
        sub_success = 0;
    }

    public int GetTotalSuccess(string act) => Prefs.GetIntValue(act + SuccessCount, 0);
    public int GetTotalAttempts(string act) => Prefs.GetIntValue(act + TotalAttempts, 0);
    public double GetTotalTime(string act) => Prefs.GetDoubleValue(act + SpentTime, 0);

    /// <summary>The record's "activities": the stored totals of the ten activities, in order.</summary>
    public List<KeyValuePair<string, ActivityRecord>> GetData() =>
        act_names.Select(n => new KeyValuePair<string, ActivityRecord>(n, new ActivityRecord
        {
            total_attempts = GetTotalAttempts(n),
            sucess_count = GetTotalSuccess(n),
            spent_time = GetTotalTime(n),
        })).ToList();

    public string GetDeviceId() => Prefs.GetStringValue(DeviceIdKey) ?? "";
    public string GetFIDId() => Prefs.GetStringValue(FidKey) ?? "";
    public void SetDeviceId(string val) => Prefs.SetStringValue(DeviceIdKey, val);
    public void SetDeviceFID(string val) => Prefs.SetStringValue(FidKey, val);

    public void SetSpentTime(double value) => time_spent = value;
    public void SetSuccessCount(int value) => total_success = value;
    public void SetTotalAttempts(int value) => total_attempts = value;
    public void SetSelectedActivity(string value) => selected_activity = value ?? "";
    public void SetSelectedSubActivity(string value) => selected_sub_activity = value ?? "";

    /// <summary>
    /// The main menu's start (the one road to the back end's progress sync): a new installation
    /// restores its totals from the cloud, a known device uploads them 2 s after the back end gave
    /// the installation id. The upload runs on <paramref name="uploadHost"/> (default: this manager),
    /// so a caller can keep it alive past its own screen.
    /// </summary>
    public static void StartCloudSync(Component uploadHost = null)
    {
        var pm = Instance;
        if (pm == null) return;
        var deviceId = pm.GetDeviceId();
        var fid = pm.GetFIDId();
        // The two ids are installation ids; only whether they are stored is logged.
        Log.Info("In 0" + Mask(deviceId) + " : " + Mask(fid));
        if (string.IsNullOrEmpty(deviceId) && string.IsNullOrEmpty(fid))
        {
            BackendInit.InitializeBackend(_ => Instance?.GetDataFromServer());
        }
        else if (!string.IsNullOrEmpty(deviceId))
        {
            var count = LocalStorage.GetSessionCount();
            Log.Info("In Old user00 " + count);
            BackendInit.InitializeBackend(_ =>
            {
                Log.Info("In Old user00 Inside " + count);
                var upload = Instance?.SaveDataToServer();
                if (upload == null) return;
                var host = uploadHost != null && !uploadHost.IsDestroyed ? uploadHost : Instance;
                host.StartRoutine(upload);
            });
        }
    }

    private static string Mask(string id) => string.IsNullOrEmpty(id) ? "" : "(stored)";

    /// <summary>The record as it is uploaded now.</summary>
    public UserData BuildRecord() => new()
    {
        id = GetDeviceId(),
        activities = GetData(),
        activeDate = new DateTimeOffset(Clock.UtcNow).ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture),
        sessionCount = AppServices.SessionCount(),
        dToken = Prefs.GetStringValue(TokenKey) ?? "",
    };

    public IEnumerator SaveDataToServer()
    {
        yield return new WaitForSecondsRealtime(2f);
        // A refreshed token replaces a dead one; an unknown token never clears a known one.
        var token = BackendCloudMessaging.PushToken;
        if (!string.IsNullOrEmpty(token) && token != Prefs.GetStringValue(TokenKey)) Prefs.SetStringValue(TokenKey, token);
        var record = BuildRecord();
        BackendDatabaseService.SetData(record.id, UserTable, record,
            () => Log.Info("SAVE SUCCESS : "),
            error => Log.Info("SAVE FAIL : " + error));
    }

    public void GetDataFromServer()
    {
        BackendDatabaseService.GetData(GetDeviceId(), UserTable, Restore, error => Log.Info("Fetch FAILED : " + error));
    }

    /// <summary>
    /// Writes the record's totals over the local ones. Only the known activity names are taken, and an
    /// entry with a value that is not a finite number from 0 to int.MaxValue is skipped whole.
    /// </summary>
    public void Restore(UserData r)
    {
        Log.Info("FETCH SUCESS: " + InstallationIdText.Mask(r?.id));
        if (r == null || string.IsNullOrEmpty(r.id)) return;
        var accepted = new List<(string Name, int Attempts, int Successes, int Seconds)>();
        foreach (var (name, e) in r.activities)
        {
            if (!act_names.Contains(name, StringComparer.Ordinal))
            {
                Log.Info("Restore skipped an unknown activity");
                continue;
            }
            if (!(Valid(e.total_attempts, out var attempts) && Valid(e.sucess_count, out var successes) && Valid(e.spent_time, out var seconds)))
            {
                Log.Info("Restore skipped " + name + ": a value is missing or out of range");
                continue;
            }
            accepted.Add((name, attempts, successes, seconds));
        }
        foreach (var (name, attempts, successes, seconds) in accepted)
        {
            Log.Info("Key : " + name + " Val : " + seconds.ToString(CultureInfo.InvariantCulture));
            Prefs.SetDoubleValue(name + SpentTime, seconds);
            Prefs.SetIntValue(name + SuccessCount, successes);
            Prefs.SetIntValue(name + TotalAttempts, attempts);
        }
    }

    private static bool Valid(double value, out int result)
    {
        result = 0;
        if (!double.IsFinite(value)) return false;
        var rounded = Math.Round(value, MidpointRounding.ToEven);
        if (rounded < 0 || rounded > int.MaxValue) return false;
        result = (int)rounded;
        return true;
    }

    /// <summary>Eight skill scores of <paramref name="act"/> from its totals and weights; no attempts gives 0.</summary>
    public void Calculate(string act)
    {
        var successes = GetTotalSuccess(act);
        var attempts = GetTotalAttempts(act);
        var time = GetTotalTime(act);
        var ratio = attempts == 0 ? 0f : successes / (float)attempts;
        var score = time * Zo_CO_FACTOR * ratio;
        Log.Info("Calculate " + act + " : " + successes.ToString(CultureInfo.InvariantCulture) + " / " + attempts.ToString(CultureInfo.InvariantCulture)
                 + " in " + time.ToString(CultureInfo.InvariantCulture) + " s -> " + score.ToString(CultureInfo.InvariantCulture));
        var w = GameData_Deserialize.instance?.Get_Bubble(act);
        if (w == null) return;
        double S(int weight) => Math.Round(score * weight / 100, 2, MidpointRounding.ToEven);
        Memory = S(w.m); Observe = S(w.o); Exploring = S(w.e); Listen = S(w.l);
        Analytical = S(w.a); Identification = S(w.i); Classification = S(w.c); Solve = S(w.s);
        Log.Info("Scores : " + string.Join(", ", new[] { Memory, Observe, Exploring, Listen, Analytical, Identification, Classification, Solve }
            .Select(d => d.ToString(CultureInfo.InvariantCulture))));
    }

    public double GetMemory() => Memory;
    public double GetObserve() => Observe;
    public double GetExploring() => Exploring;
    public double GetListen() => Listen;
    public double GetAnalytical() => Analytical;
    public double GetIdentification() => Identification;
    public double GetClassification() => Classification;
    public double GetSolve() => Solve;
}
