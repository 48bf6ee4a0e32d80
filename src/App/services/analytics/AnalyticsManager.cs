/*
 * Fans one usage event out to two analytics services that expect different shapes. A screen calls
 * a static AnalyticsManager method, Each passes the call to both IAnalytics implementations, and
 * these hand it to the sinks in AppServices. EngineAnalytics folds the values into one event name,
 * while BackendAnalytics splits them into event, parameter and value. Screen views and crash lines
 * skip the fan-out and go straight to their back end service. Until BackendInit sets
 * hasBackendInit and isInitDone, the back end paths send nothing, while the engine path already
 * works.
 */
using System.Globalization;
using BrimLark;
using BrimLark.Engine;
using orx.remote;

namespace Orbanix.Analytics;

public interface IAnalytics
{
    void LogActivityOpen(string ActivityName);
    void LogNumberOfVideosPlayedSession(int count);
    void LogVideoPlayed(string VideoURL);
    void LogVideoFavorited(string VideoURL);
    void LogVideoCategory(string VideoCategory);
    void LogLanguageSelected(string languageSelected);
    void LogLinkClick(string clickURL, string linkType);
    void LogFAQVisit();
    void LogStreamSelected();
    void LogDownloadError(string url);
    void LogFeedback(string data);
    void LogEvent(string a, string b, string c);
}

/// <summary>The engine's analytics: one custom event per call, names as given.</summary>
public sealed class EngineAnalytics : IAnalytics
{
    /// <summary>
    /// The sink is looked up on each call, so one assigned later is picked up; while it is null the
    /// event is dropped.
    /// </summary>
    private static void Send(string name) => AppServices.EngineAnalytics?.LogEvent(name);

    public void LogActivityOpen(string ActivityName) => Send(ActivityName);
    /// <summary>
    /// Invariant culture keeps the digits the same on devices of any language, so equal counts give
    /// equal event names.
    /// </summary>
    public void LogNumberOfVideosPlayedSession(int count) => Send("Videos Played in Session : " + count.ToString(CultureInfo.InvariantCulture));
    public void LogVideoPlayed(string VideoURL) => Send(VideoURL + " Played");
    public void LogVideoFavorited(string VideoURL) => Send(VideoURL + " Favorited/Liked");
    public void LogVideoCategory(string VideoCategory) => Send(VideoCategory + " Category Played");
    public void LogLanguageSelected(string languageSelected) => Send("Language Selected " + languageSelected);
    public void LogLinkClick(string clickURL, string linkType) => Send("Link Clicked " + clickURL);
    public void LogFAQVisit() => Send("Visited FAQ");
    public void LogStreamSelected() => Send("Selected Stream Option");
    public void LogDownloadError(string url) => Send("Download error at URL : " + url);
    public void LogFeedback(string data) => Send("Feedback");

    /// <summary>
    /// A dictionary throws on a null key, so a null b becomes an empty key; c is replaced in the
    /// same way, and a goes out as given.
    /// </summary>
    public void LogEvent(string a, string b, string c) =>
        AppServices.EngineAnalytics?.LogEvent(a, new Dictionary<string, object> { [b ?? ""] = c ?? "" });
}

/// <summary>
/// The back end's analytics: one event with one string parameter, names cleaned to letters, digits
/// and '_', sent from a worker task. Before the back end is ready events are dropped.
/// </summary>
public sealed class BackendAnalytics : IAnalytics
{
    public void LogActivityOpen(string ActivityName) => LogEvent("Activity", "Opened", ActivityName);
    public void LogNumberOfVideosPlayedSession(int count) => LogEvent("Videos", "Number of videos played in session", count.ToString(CultureInfo.InvariantCulture));
    public void LogVideoPlayed(string VideoURL) => LogEvent("Video", VideoURL, "Played");
    public void LogVideoFavorited(string VideoURL) => LogEvent("Video", VideoURL, "Favorited/Liked");
    public void LogVideoCategory(string VideoCategory) => LogEvent("Video", VideoCategory, "Category Played");
    public void LogLanguageSelected(string languageSelected) => LogEvent("Language Selected", languageSelected, languageSelected);
    public void LogLinkClick(string clickURL, string linkType) => LogEvent("Link Clicked", linkType, clickURL);
    public void LogFAQVisit() => LogEvent("Visited FAQ", "Visited FAQ", "1");
    public void LogStreamSelected() => LogEvent("Option", "Stream", "Selected");
    public void LogDownloadError(string url) => LogEvent("Error", "Download", url);
    // The form's text carries the device identifier: only the fact of sending travels.
    public void LogFeedback(string data) => LogEvent("Info", "Feedback", "sent");

    /// <summary>
    /// The interface method returns void and the public one a Task, so this explicit version
    /// forwards and drops the task. Callers that hold the concrete type can wait for the send.
    /// </summary>
    void IAnalytics.LogEvent(string a, string b, string c) => LogEvent(a, b, c);

    /// <summary>
    /// A dropped event returns an already completed task, so the result does not tell whether
    /// anything was sent. The checks run on the calling thread and only the cleaning and the send
    /// go to the worker. An exception there ends up in the returned task, not in the caller's
    /// Safe.Run.
    /// </summary>
    public Task LogEvent(string eventCategory, string eventAction, string value)
    {
        if (!BackendInit.hasBackendInit) return Task.CompletedTask;
        var sink = AppServices.BackendAnalytics;
        if (sink == null) return Task.CompletedTask;
        return Task.Run(() =>
        {
            // Null would break the cleaning extension's input, so each part falls back to an empty
            // string first. The value is cleaned like the names, so a URL loses its punctuation.
            var name = (eventCategory ?? "").RemoveSpaceAndSymbol();
            var parameter = (eventAction ?? "").RemoveSpaceAndSymbol();
            sink.LogEvent(name, parameter, (value ?? "").RemoveSpaceAndSymbol());
        });
    }
}

/// <summary>The facade screens report through; every call fans out to the engine's and the back end's analytics.</summary>
public static class AnalyticsManager
{
    public const string ScreenViewEvent = "screen_view";

    /// <summary>
    /// The engine comes first, then the back end. Neither object holds state, so the array survives
    /// ResetState and needs no rebuilding.
    /// </summary>
    public static readonly IAnalytics[] analytics = { new EngineAnalytics(), new BackendAnalytics() };

    /// <summary>
    /// Raised by IncrementVideoPlayed and only read when the count is reported, so reporting twice
    /// sends the same running total; ResetState sets it back to zero.
    /// </summary>
    public static int videoPlayedCountSession;
    /// <summary>The back end's analytics is ready (set together with <see cref="BackendInit.hasBackendInit"/>).</summary>
    public static bool isInitDone;

    /// <summary>
    /// Runs once, before the first use of the class, and registers the reset so that a new run does
    /// not inherit the old count or ready flag.
    /// </summary>
    static AnalyticsManager() => Runtime.OnReset(ResetState);

    /// <summary>
    /// Each sink gets its own Safe.Run, so a failure in the engine's analytics does not keep the
    /// event from the back end's.
    /// </summary>
    private static void Each(Action<IAnalytics> call)
    {
        foreach (var a in analytics) Safe.Run(call, a, "AnalyticsManager");
    }

    public static void LogActivityOpen(string ActivityName) => Each(a => a.LogActivityOpen(ActivityName));
    /// <summary>
    /// The count is copied before the fan-out, so both sinks report the same number. After three
    /// IncrementVideoPlayed calls the engine gets "Videos Played in Session : 3" and the back end
    /// the value "3".
    /// </summary>
    public static void LogNumberOfVideosPlayedSession() { var n = videoPlayedCountSession; Each(a => a.LogNumberOfVideosPlayedSession(n)); }
    public static void LogVideoPlayed(string VideoURL) => Each(a => a.LogVideoPlayed(VideoURL));
    public static void LogVideoFavorited(string VideoURL) => Each(a => a.LogVideoFavorited(VideoURL));
    public static void LogVideoCategory(string VideoCategory) => Each(a => a.LogVideoCategory(VideoCategory));
    public static void LogLanguageSelected(string languageSelected) => Each(a => a.LogLanguageSelected(languageSelected));
    public static void LogLinkClick(string clickURL, string linkType) => Each(a => a.LogLinkClick(clickURL, linkType));
    public static void LogFAQVisit() => Each(a => a.LogFAQVisit());
    public static void LogStreamSelected() => Each(a => a.LogStreamSelected());
    public static void LogDownloadError(string url) => Each(a => a.LogDownloadError(url));
    public static void LogFeedback(string data) => Each(a => a.LogFeedback(data));

    /// <summary>
    /// The log line is written first and unconditionally, so it shows the call even when both sinks
    /// drop the event.
    /// </summary>
    public static void LogEvent(string a, string b, string c)
    {
        Log.Info("LOGEVENT : " + a + "<--->" + b + "<--->" + c);
        Each(x => x.LogEvent(a, b, c));
    }

    public static void IncrementVideoPlayed() => videoPlayedCountSession++;

    /// <summary>
    /// Goes directly to the back end service on the calling thread: the engine's analytics gets
    /// nothing, and the names are not cleaned as BackendAnalytics would clean them. The remote
    /// switch is checked here too, which the fan-out does not do.
    /// </summary>
    public static void OnResume(string screenview, string screenName, string screenClass)
    {
        Log.Info(" LOGEVENT ---> " + screenview + "---" + screenName + "---" + screenClass);
        if (!isInitDone || !NewRemoteServices.ENABLE_BACKEND_ANALYTICS) return;
        try { AppServices.BackendAnalytics?.LogEvent(ScreenViewEvent, screenName, screenClass); }
        catch (Exception ex) { Log.Info("screen view not sent: " + ex.Message); }
    }

    /// <summary>
    /// The crash log gets a lower-case copy, with null turned into an empty string, while the
    /// engine log gets the text unchanged. " ORXAdsHandler::ShowBanner - Called" is thus stored as
    /// " orxadshandler::showbanner - called". A failing crash service is only logged, so callers
    /// can use this anywhere in their flow.
    /// </summary>
    public static void CrashLogEvent(string x)
    {
        if (isInitDone && NewRemoteServices.ENABLE_BACKEND_ANALYTICS)
        {
            try { AppServices.CrashLog?.Log((x ?? "").ToLowerInvariant()); }
            catch (Exception ex) { Log.Info("crash log line not written: " + ex.Message); }
        }
        Log.Info(x);
    }

    internal static void ResetState()
    {
        videoPlayedCountSession = 0;
        isInitDone = false;
    }
}
