/*
 * Loads the activity weights into static fields that other code reads through Get_Bubble.
 * StartParsing clears the old data and picks one source: the cloud node, the copy in preferences
 * or the built-in asset. Each source ends in Set, which publishes the result. The cloud and
 * built-in routes finish later, so check IsParsed before relying on the data.
 */
using System.Collections;
using BrimLark.Engine;
using orx.database;

namespace BrimLark;

/// <summary>
/// Loads the skill weights: online from the cloud node (kept as a local copy), offline from that copy,
/// else from the built-in "GameData/abc_performance".
/// </summary>
public class GameData_Deserialize : Component
{
    public const string ContainerName = "SingletonObjects";
    public const string ObjectName = "_GameData_Deserialize";
    public const string BuiltInPath = GameConstants.JSON_ROOT_FOLDER + GameConstants.GAME_JSON;

    private static GameData_Deserialize current;

    public static GameRoot GameData;
    public static Action ParseStart;
    public static Action ParseComplete;
    public static bool IsParsed;
    public static int TotalCategories;

    public string dataAsJson;

    static GameData_Deserialize() => Runtime.OnReset(ResetState);

    /// <summary>
    /// Finds or creates the container, then adds the component to a new child object. It returns
    /// null when creation throws, so callers must allow for that.
    /// </summary>
    public static GameData_Deserialize instance
    {
        get
        {
            if (current != null) return current;
            try
            {
                var container = GameObject.Find(ContainerName) ?? new GameObject(ContainerName);
                DontDestroyOnLoad(container);
                var go = new GameObject(ObjectName, null, container.Transform);
                return current = go.AddComponent<GameData_Deserialize>();
            }
            catch (Exception)
            {
                Log.Info("______Unable to create Game json object Exception");
                return null;
            }
        }
    }

    protected override void Awake()
    {
        if (current != null && current != this) { Destroy(GameObject); return; }
        current = this;
    }

    protected override void OnDestroy()
    {
        if (current == this) current = null;
    }

    public void StartParsing()
    {
        // TotalCategories is not cleared here and keeps its previous count until Set runs.
        GameData = null;
        IsParsed = false;
        // Status answers from the latest probe without waiting, so it is false until a first probe
        // has succeeded, and an early call takes the offline route even on a connected device.
        if (Ads.ZoInternet.Status)
        {
            BackendDatabaseService.GetGeneralData("", PerformanceManager.WeightsTable, text =>
            {
                Log.Info("Received Data :" + text);
                // Must come before the check below, which reads GameData to learn whether the text
                // parsed.
                Set(GameRoot.Parse(text));
                // Only a usable document replaces the local copy.
                if (GameData != null) PrefsService.Instance.SetStringValue(PerformanceManager.LocalWeightsKey, text);
            }, error => Log.Info("Received Data Fail :" + error));
            return;
        }
        var local = PrefsService.Instance.GetStringValue(PerformanceManager.LocalWeightsKey);
        // Only a missing or empty copy leads to the built-in asset.
        if (!string.IsNullOrEmpty(local)) Set(GameRoot.Parse(local));
        else StartRoutine(LoadBuiltIn());
    }

    private IEnumerator LoadBuiltIn()
    {
        var asset = Resources.LoadText(BuiltInPath);
        yield return null;
        dataAsJson = asset?.Text ?? "";
        Log.Info("dataAsJson" + dataAsJson);
        Set(GameRoot.Parse(dataAsJson));
    }

    /// <summary>
    /// Keeps the three fields in step: a null root gives IsParsed false and a count of 0.
    /// </summary>
    private static void Set(GameRoot root)
    {
        GameData = root;
        IsParsed = root != null;
        TotalCategories = root?.bubbles.Count ?? 0;
    }

    public Activity Get_Bubble(string name)
    {
        // Compares with the enum's names, case included, so numeric text such as "1" is refused.
        // Null also comes back before loading or when the document lacks that name.
        if (string.IsNullOrEmpty(name) || !Enum.GetNames<ACTIVITY_TYPE>().Contains(name, StringComparer.Ordinal)) return null;
        Log.Info("act : " + name);
        return GameData != null && GameData.bubbles.TryGetValue(name, out var w) ? w : null;
    }

    internal static void ResetState()
    {
        current = null;
        GameData = null;
        IsParsed = false;
        TotalCategories = 0;
    }
}
