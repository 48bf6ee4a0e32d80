/*
 * Refreshes the content configuration in a chain of steps: version, main file, then the
 * sub-configurations it names. Fetched data is staged in fields until everything has parsed, and
 * Commit then writes it to the cache and records the version. A failed step goes on with a
 * readable cached configuration if there is one, and otherwise shows a message whose button
 * retries that step. Success and fallback both end in OnConfigReady, which raises the text event
 * and, after a delay, the loaded event. Voice-overs are fetched separately by FetchLocalizedAudio.
 */
using System.Collections;
using System.Globalization;
using BrimLark.Engine;

namespace BrimLark;

/// <summary>
/// Brings the content configuration up to date at start-up and keeps the voice-overs of the chosen
/// language ready. A new configuration is fetched and checked in full before it replaces the cached
/// one, and its version is stored only then, so a failed refresh never loses a working configuration.
/// </summary>
public sealed class ConfigManager : GenericManager<ConfigManager>
{
    public const int MAXTHUMBNAILDOWNLOADVIDEOS = 5;
    public const int MAXTHUMBNAILDOWNLOADSTORIES = 6;

    public const string OnlineFailureText = "Oops!, There seems to be an issue....";
    public const string OfflineFailureText = "You are offline.Check your internet connection to continue";
    public const string OfflineToastText = "Check Your Connection!";

    /// <summary>
    /// Handed to the version, main and sub fetches as each begins, so it reports on three downloads
    /// in turn rather than on one overall total.
    /// </summary>
    public static Action<float> ProgressCounter;
    public static event Action OnConfigLoaded;
    public static event Action OnLocalizationTextLoaded;
    public static event Action OnAudioCacheSuccess;
    public static event Action OnAudioCacheFail;

    /// <summary>
    /// May be null, but then a failure shows no message and offers no retry.
    /// </summary>
    public static IContentDialogs Dialogs { get; set; } = new OverlayContentDialogs();

    /// <summary>
    /// Set by every step that starts a fetch and cleared in two places, OnConfigReady and
    /// ShowFailure. A new way out of the chain must pass through one of them, or later refreshes
    /// would be ignored.
    /// </summary>
    private bool chainRunning;
    /// <summary>
    /// The server's version while its files are being fetched; Commit moves it to the save data.
    /// Null means there is no new number to record.
    /// </summary>
    private float? pendingVersion;
    /// <summary>
    /// The parsed main configuration, kept in memory until its sub-configurations have been
    /// checked. The raw text below is what Commit writes to the cache.
    /// </summary>
    private GameData.GameConfigData stagedMain;
    private string stagedMainText;

    /// <summary>Whether a refresh is under way (a second start is ignored meanwhile).</summary>
    public bool IsRefreshing => chainRunning;

    private static LocalSaveData SaveData => LocalDataManager.Instance.SaveData;

    /// <summary>
    /// Fetches are registered with this object as their owner, so the registration is dropped along
    /// with it.
    /// </summary>
    protected override void OnDestroyed() => FileManager.RemoveReference(this);

    // ---- version step --------------------------------------------------------------------

    public void FetchVersion()
    {
        if (chainRunning) { Log.Info("Configuration refresh already running"); return; }
        chainRunning = true;
        Log.Info("Fetching Version...");
        try
        {
            // The version is always read from the server and never kept in the cache.
            var url = EEndPoints.VersionEndPoint.Url();
            FileManager.RemoveFile(url);
            FileManager.FetchUncached(OnVersionFetched, this, _ => OnVersionFailed(true), ProgressCounter, new List<string> { url });
        }
        catch (Exception ex)
        {
            LogCaught("FetchVersion", ex);
            Log.Info("Couldn't Fetch Version");
            OnVersionFailed(false);
        }
    }

    private void OnVersionFetched(List<string> texts) => Guarded("OnVersionFetched", () => VersionFetched(texts), () => OnVersionFailed(true));

    private void VersionFetched(List<string> texts)
    {
        Log.Info("Fetched Version...");
        var info = texts.Count > 0 ? ContentJson.TryParse<ConfigInfo>(texts[0]) : null;
        // Written as !(ver > 0) so that NaN is refused too; ver <= 0 would let it through. Zero
        // must fail because a stored version of 0 means that nothing is cached.
        if (info == null || !(info.ver > 0) || float.IsInfinity(info.ver))
        {
            // No usable version is a failed step, never "ready with nothing".
            Log.Error("Version file unreadable");
            OnVersionFailed(true);
            return;
        }
        Log.Info("Current: " + F(info.ver) + ", Previous: " + F(SaveData.ConfigVersion));
        // Any difference starts a download, even a lower number, so the server can go back to an
        // earlier version. An equal number is not enough if the cached files cannot be read.
        if (SaveData.ConfigVersion == info.ver && CachedConfigUsable())
        {
            OnConfigReady();
            return;
        }
        pendingVersion = info.ver;
        FetchMainConfig();
    }

    private void OnVersionFailed(bool logVersion)
    {
        if (logVersion) Log.Info("LocalDataManager.Instance.SaveData.ConfigVersion : " + F(SaveData.ConfigVersion));
        // Offline start: a stored version with readable files is good enough to carry on.
        // Otherwise the user can retry from the version step.
        if (SaveData.ConfigVersion != 0 && CachedConfigUsable())
        {
            OnConfigReady();
            return;
        }
        ShowFailure(FetchVersion);
    }

    // ---- main step -----------------------------------------------------------------------

    public void FetchMainConfig()
    {
        // Set again because a retry from the failure dialog enters here directly, after
        // ShowFailure has cleared it.
        chainRunning = true;
        Log.Info("Fetching Main Config");
        try
        {
            FileManager.FetchUncached(OnMainFetched, this, _ => OnMainFailed(), ProgressCounter,
                new List<string> { EEndPoints.ConfigEndPoint.Url() });
        }
        catch (Exception ex)
        {
            LogCaught("FetchMainConfig", ex);
            OnMainFailed();
        }
    }

    private void OnMainFetched(List<string> texts) => Guarded("OnMainFetched", () => MainFetched(texts), OnMainFailed);

    private void MainFetched(List<string> texts)
    {
        var main = texts.Count > 0 ? ContentJson.TryParse<GameData.GameConfigData>(texts[0]) : null;
        // The version file is never kept in the cache, so it cannot stand for one of the five either.
        var version = FileManager.GetFileId(EEndPoints.VersionEndPoint.Url());
        // Finds the first named URL that is not a data file or that is the version file itself.
        // Empty URLs are passed over as "not provided", so a non-null result is a real offender.
        // One is enough to refuse the whole main configuration.
        var bad = main?.SubConfigUrls().FirstOrDefault(u => !string.IsNullOrEmpty(u)
            && (FileManager.GetFileType(u) != EFileType.Data || FileManager.GetFileId(u) == version));
        if (main == null || bad != null)
        {
            Log.Error(main == null ? "Main configuration unreadable" : "Main configuration names a URL that is no configuration: " + FileManager.Quote(bad));
            OnMainFailed();
            return;
        }
        Log.Info("Fetched Main Config");
        // Only memory changes here; the cached files stay as they are until Commit.
        stagedMain = main;
        stagedMainText = texts[0];
        FetchSubConfigs();
    }

    private void OnMainFailed()
    {
        Log.Info("Couldn't Fetch Main Config");
        StepFailed(FetchMainConfig);
    }

    // ---- sub step ------------------------------------------------------------------------

    public void FetchSubConfigs()
    {
        chainRunning = true;
        Log.Info("Fetching Sub Configs");
        if (stagedMain == null)
        {
            // Nothing staged (a retry after a restart of the chain): the main step comes first.
            FetchMainConfig();
            return;
        }
        try
        {
            // This same list goes to OnSubsFetched, which pairs URLs with texts by position, so
            // its order must not change in between.
            var urls = stagedMain.SubConfigUrls().Where(u => !string.IsNullOrEmpty(u)).ToList();
            FileManager.FetchUncached(texts => Guarded("OnSubsFetched", () => OnSubsFetched(urls, texts), OnSubsFailed), this, _ => OnSubsFailed(), ProgressCounter, urls);
        }
        catch (Exception ex)
        {
            LogCaught("FetchSubConfigs", ex);
            OnSubsFailed();
        }
    }

    private void OnSubsFetched(List<string> urls, List<string> texts)
    {
        var kinds = SubConfigKinds(stagedMain);
        for (var i = 0; i < urls.Count; i++)
        {
            // Throws if SubConfigUrls names a URL that SubConfigKinds does not map. Guarded then
            // turns that into a failed sub step, so a new sub-configuration has to be added to
            // both.
            var type = kinds[urls[i]];
            // A missing text counts as unreadable. One bad body fails the whole set, and as
            // nothing is stored before the loop ends, old and new files are not mixed.
            if (i >= texts.Count || !Parses(type, texts[i], urls[i]))
            {
                Log.Error("Configuration unreadable: " + FileManager.Quote(urls[i]));
                OnSubsFailed();
                return;
            }
        }
        Log.Info("Fetched Sub Configs");
        try
        {
            // Caught here rather than in Guarded, which would drop the staged data. This way a
            // retry can go straight back to the sub step.
            Commit(urls, texts);
        }
        catch (Exception ex)
        {
            Log.Error("Storing the configuration failed: " + ex.Message);
            OnSubsFailed();
            return;
        }
        OnConfigReady();
    }

    private void OnSubsFailed()
    {
        Log.Info("Couldn't Fetch Sub Configs");
        StepFailed(FetchSubConfigs);
    }

    /// <summary>The checked configuration replaces the cached one; only now does the new version count.</summary>
    private void Commit(List<string> urls, List<string> texts)
    {
        // Empties the whole data folder, so files of URLs that the new configuration no longer
        // names do not linger.
        FileManager.RemoveFolder(EFileType.Data);
        FileManager.SaveToCache(EEndPoints.ConfigEndPoint.Url(), stagedMainText);
        for (var i = 0; i < urls.Count; i++) FileManager.SaveToCache(urls[i], texts[i]);
        SaveData.MainConfigData = stagedMain;
        // Comes after the files are written, so an exception while saving leaves the old number in
        // place. With no pending version the stored one is kept.
        if (pendingVersion is float v) SaveData.ConfigVersion = v;
        pendingVersion = null;
        stagedMain = null;
        stagedMainText = null;
    }

    private static Dictionary<string, Type> SubConfigKinds(GameData.GameConfigData main)
    {
        var map = new Dictionary<string, Type>();
        // The first kind wins for a repeated URL: if the localization and video fields named the
        // same address, it would be checked as localization data only.
        void Add(string url, Type t) { if (!string.IsNullOrEmpty(url)) map.TryAdd(url, t); }
        Add(main.LocalizationUrl, typeof(GameData.LocalizationData));
        Add(main.VideoDataUrl, typeof(GameData.VideoCollection));
        Add(main.StoryDataurl, typeof(GameData.StoryCollection));
        Add(main.PianoDataUrl, typeof(GameData.PianoMusicCollection));
        Add(main.OtherAppUrl, typeof(GameData.OtherAppCollection));
        return map;
    }

    /// <summary>The body reads as its record with at least one usable entry; entries left out get one line.</summary>
    private static bool Parses(Type type, string text, string url = null)
    {
        var record = ContentJson.ParseRecord(type, text, out var skipped);
        // Logged only when a URL is given. CachedConfigUsable passes none, so its repeated checks
        // do not fill the log with the same warnings.
        if (skipped > 0 && url != null) Log.Warning("Configuration " + FileManager.Quote(url) + ": skipped " + skipped + " unusable entr" + (skipped == 1 ? "y" : "ies"));
        return record != null;
    }

    /// <summary>A step's handler that throws takes that step's failure road instead of leaving the chain hanging.</summary>
    private void Guarded(string where, Action step, Action onFailure)
    {
        try { step(); }
        catch (Exception ex)
        {
            LogCaught(where, ex);
            // The staged data may be half processed after an exception. With it gone, a retry of
            // the sub step finds no main configuration and starts again from the main step.
            pendingVersion = null;
            stagedMain = null;
            stagedMainText = null;
            onFailure();
        }
    }

    /// <summary>With a working cached configuration a failed refresh keeps it; without one the user is asked to retry.</summary>
    private void StepFailed(Action retry)
    {
        // If the cache is usable, the staged data is dropped and the app goes on with the old
        // configuration. If not, the staged data stays, so the retry can resume at the step that
        // failed.
        if (SaveData.ConfigVersion != 0 && CachedConfigUsable())
        {
            Log.Info("Keeping the cached configuration");
            pendingVersion = null;
            stagedMain = null;
            OnConfigReady();
            return;
        }
        ShowFailure(retry);
    }

    private void ShowFailure(Action retry)
    {
        // Cleared before the host check, whose answer comes through a callback, so that a new
        // refresh can start in the meantime.
        chainRunning = false;
        // A host that refuses or stays silent is offline for the user, even on this machine.
        ContentNetwork.CheckHost(answers =>
        {
            // A late answer is ignored if this object is gone or another refresh has begun; its
            // dialog would interrupt a chain that is already running.
            if (IsDestroyed || chainRunning) return;
            string text;
            if (answers) text = OnlineFailureText;
            else
            {
                Dialogs?.Toast(OfflineToastText, 5f);
                text = OfflineFailureText;
            }
            Dialogs?.ShowOk(text, retry);
        });
    }

    /// <summary>The cached main configuration and every sub-configuration it names can be read.</summary>
    public static bool CachedConfigUsable()
    {
        var main = LocalDataManager.GetConfig<GameData.GameConfigData>(EConfigFileName.MainConfig);
        if (main == null) return false;
        // Text that decodes but no longer reads (a flipped byte, a cut) counts as nothing cached.
        return SubConfigKinds(SaveData.MainConfigData ?? main).All(p => Parses(p.Value, FileManager.LoadCachedText(p.Key)));
    }

    // ---- ready ---------------------------------------------------------------------------

    private void OnConfigReady()
    {
        chainRunning = false;
        Log.Info("OnConfigReady");
        // The texts are reset before the event, so listeners that re-read them get the new data.
        // Reset and save have their own catch blocks, so a failure in either still lets the
        // start-up go on.
        try { LocalizedText.ResetData(); }
        catch (Exception ex) { LogCaught("OnConfigReady", ex); }
        Raise(OnLocalizationTextLoaded);
        try { LocalDataManager.Instance.Save(); }
        catch (Exception ex) { LogCaught("OnConfigReady", ex); }
        StartRoutine(AfterReady());
    }

    private IEnumerator AfterReady()
    {
        // OnConfigLoaded therefore comes at least three seconds after OnLocalizationTextLoaded.
        // Code that needs just the texts can use the earlier event.
        yield return new WaitForSeconds(3f);
        // The first thumbnails are a head start only: whatever they throw, the configuration is loaded.
        try { DownloadAllImages(); }
        catch (Exception ex) { LogCaught("DownloadAllImages", ex); }
        Raise(OnConfigLoaded);
    }

    /// <summary>The thumbnails shown first in the menus, in the order they appear.</summary>
    public static List<string> FirstThumbnailUrls()
    {
        // The order of the list is the order of the request: all apps, up to 6 stories by
        // ascending upload time, then the videos. Each missing collection is skipped.
        var urls = new List<string>();
        var apps = LocalDataManager.GetConfig<GameData.OtherAppCollection>(EConfigFileName.OtherApps);
        if (apps?.OtherApps != null) urls.AddRange(apps.OtherApps.Select(a => a.ThumbnailLink));
        var stories = LocalDataManager.GetConfig<GameData.StoryCollection>(EConfigFileName.Stories);
        if (stories?.Stories != null)
            urls.AddRange(stories.Stories.OrderBy(s => GameData.UploadSeconds(s.UploadDate)).Take(MAXTHUMBNAILDOWNLOADSTORIES).Select(s => s.ThumbnailUrl));
        var videos = LocalDataManager.GetConfig<GameData.VideoCollection>(EConfigFileName.Video);
        if (videos != null)
        {
            // Up to 5 rhyme and 5 show groups give at most 10 group pictures, followed by up to 5
            // videos from each group by descending upload time, so at most 60 URLs in all.
            var rhymes = (videos.Rhymes ?? new()).Take(MAXTHUMBNAILDOWNLOADVIDEOS).ToList();
            var shows = (videos.Shows ?? new()).Take(MAXTHUMBNAILDOWNLOADVIDEOS).ToList();
            urls.AddRange(rhymes.Select(g => g.GroupThumbnail));
            urls.AddRange(shows.Select(g => g.GroupThumbnail));
            foreach (var g in rhymes.Concat(shows))
                urls.AddRange((g.VideosList ?? new()).OrderByDescending(v => GameData.UploadSeconds(v.UploadDate))
                    .Take(MAXTHUMBNAILDOWNLOADVIDEOS).Select(v => v.ThumbnailUrl));
        }
        return urls;
    }

    public void DownloadAllImages()
    {
        // Both callbacks just log, so failed thumbnails do not hold up or change the start-up.
        FileManager.GetImage(_ => Log.Info("Batch Download Success"), this, _ => Log.Info("Batch Download Failed"), null, false, FirstThumbnailUrls());
    }

    // ---- voice-overs ---------------------------------------------------------------------

    public void FetchLocalizedAudio(Action OnAudioFetchSuccess, Action OnAudioFetchFail, Action<float> Progress)
    {
        var loc = LocalDataManager.GetConfig<GameData.LocalizationData>(EConfigFileName.LocalizationConfig);
        var language = SaveData.CurrentLanguage;
        // The position of the language in Languages is also the position of its URL in every
        // binding's list. A missing list or an unknown language gives -1.
        var index = loc?.Languages?.IndexOf(language) ?? -1;
        // English, an unknown language or an empty binding table needs no download. This counts as
        // success: progress goes to 100 and the success event and callback run at once.
        if (language == "English" || loc == null || index < 0 || loc.LocalizationAudioBindings == null || loc.LocalizationAudioBindings.Count == 0)
        {
            Safe.Run(Progress, 100f);
            AudioController.LocalizedAudioCached = true;
            Raise(OnAudioCacheSuccess);
            Safe.Run(OnAudioFetchSuccess);
            return;
        }
        // A binding with too few URLs gets an empty one instead of being dropped. With index 1 and
        // a list of one URL, the tag stays but has no address.
        var bindings = loc.LocalizationAudioBindings.Select(p => (Tag: p.Key, Url: p.Value != null && index < p.Value.Count ? p.Value[index] : ""))
            .ToList();
        FileManager.GetAudio(clips =>
        {
            // Cleared only once the new clips have arrived, so a failed download leaves the
            // previous ones in use.
            AudioController.AudioClips.Clear();
            foreach (var (tag, url) in bindings)
            {
                var id = string.IsNullOrEmpty(url) ? null : FileManager.GetFileId(url);
                // Matched by file id, not by position, so gaps or a different order in clips do no
                // harm. A tag whose clip is missing is stored as null.
                AudioController.AudioClips[tag] = clips.FirstOrDefault(c => c != null && c.Name == id);
            }
            // Set before the event and the callback, so handlers that check the flag already see
            // it on.
            AudioController.LocalizedAudioCached = true;
            Raise(OnAudioCacheSuccess);
            Safe.Run(OnAudioFetchSuccess);
        }, this, _ =>
        {
            Log.Info("Couldnt Fetch Voice Overs");
            Raise(OnAudioCacheFail);
            Safe.Run(OnAudioFetchFail);
        }, Progress, true, bindings.Select(b => b.Url).ToList());
    }

    /// <summary>Tells every localised text to re-read (a language change).</summary>
    public static void RaiseLocalizationTextLoaded() => Raise(OnLocalizationTextLoaded);

    private static void Raise(Action e)
    {
        if (e == null) return;
        // Runs the handlers one by one through Safe.Run. A plain call of the combined delegate
        // would stop at the first one that throws and skip the rest.
        foreach (Action h in e.GetInvocationList()) Safe.Run(h, "ConfigManager event");
    }

    private static void LogCaught(string where, Exception ex)
    {
        Log.Info("Caught Exception @" + where + " Exception Msg: " + ex.Message);
        Log.Info("Caught Exception @" + where + " Exception StackTrace: " + ex.StackTrace);
    }

    /// <summary>
    /// Keeps the decimal point in the log whatever the device's language: 1.5 is not written as
    /// "1,5".
    /// </summary>
    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Forgets the event handlers and clips of a previous world (tests, a full restart).</summary>
    internal static void ResetStatics()
    {
        // Static events outlive the component, so old handlers would be called again in a new
        // world. They can be set to null only from inside this class.
        OnConfigLoaded = null;
        OnLocalizationTextLoaded = null;
        OnAudioCacheSuccess = null;
        OnAudioCacheFail = null;
        ProgressCounter = null;
        AudioController.AudioClips.Clear();
        AudioController.LocalizedAudioCached = false;
    }
}
