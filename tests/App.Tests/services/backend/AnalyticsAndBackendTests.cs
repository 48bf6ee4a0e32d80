/*
 * Follows events, crash lines, push messages and sign-in from the app's static managers to the
 * local back end. Events reach the back end only once InitializeBackend has finished and set
 * hasBackendInit and isInitDone; before that they can be found under the engine source alone. A
 * test starts the fixture without a remote settings address, then either calls Ready, starts the
 * back end itself to watch the start, or leaves it unstarted. Results are read from the analytics
 * log, the crash file, Preferences and the host's log.
 */
using System.Text.Json.Nodes;
using BrimLark.Engine;
using BrimLark.Engine.Testing;
using BrimLark.Platform;
using Orbanix.Analytics;
using Orbanix.CloudMessaging;

namespace BrimLark.App.Tests.Services;

public class AnalyticsAndBackendTests
{
    /// <summary>
    /// Parses the log of the last started fixture, so Start must have run. It returns a fresh list
    /// at each call, which is why the waits below call it again instead of keeping a result.
    /// </summary>
    private static List<JsonObject> Events(string source) =>
        ServicesFixture.Current.Backend.AnalyticsLog.Recent.Select(l => (JsonObject)JsonNode.Parse(l)).Where(o => (string)o["source"] == source).ToList();

    /// <summary>
    /// Expects a started fixture. The id passed to the callback is ignored here; the flag is what
    /// the tests depend on.
    /// </summary>
    private static void Ready(ServicesFixture fx)
    {
        BackendInit.InitializeBackend(_ => { });
        fx.Until(() => BackendInit.hasBackendInit, "the back end did not start");
    }

    [Fact]
    public void Nothing_reaches_the_back_end_before_it_is_ready()
    {
        using var host = new TestHost();
        using var fx = new ServicesFixture(host, withRemoteUrl: false).Start();
        AnalyticsManager.LogFAQVisit();
        AnalyticsManager.OnResume("screen_view", "selected", "main_menu");
        AnalyticsManager.CrashLogEvent("Interstitial ad loaded");
        // A full second of frames gives an event that was merely delayed, not held back, time to
        // show up.
        host.RunFor(1);

        Assert.Empty(Events("backend"));
        Assert.Contains(Events("engine"), e => (string)e["name"] == "VisitedFAQ");
        Assert.True(host.Logs.Contains(" LOGEVENT ---> screen_view---selected---main_menu"));
        Assert.False(File.Exists(Path.Combine(fx.Backend.Folder, "crashlog.txt")));
    }

    [Fact]
    public void Pausing_the_app_reports_the_sessions_videos_played_once_per_pause()
    {
        using var host = new TestHost();
        using var fx = new ServicesFixture(host, withRemoteUrl: false).Start();
        // Read for its side effect only: the instance has to exist before the pause for the
        // session's count to be reported.
        _ = LocalDataManager.Instance;
        // The count becomes part of the event name, so 3 is expected as VideosPlayedinSession3.
        AnalyticsManager.videoPlayedCountSession = 3;
        host.Step();
        // Pause and resume follow each other at once, and Assert.Single fails if the resume
        // reports the count a second time.
        Engine.Runtime.SetPaused(true);
        Engine.Runtime.SetPaused(false);
        host.RunFor(0.5f);
        Assert.Single(Events("engine"), e => (string)e["name"] == "VideosPlayedinSession3");
    }

    /// <summary>
    /// A row holds the call, then the expected event name, parameter and value. Cleaning drops
    /// spaces and punctuation, so "Promo App" becomes PromoApp and "/x/y.mp4" becomes xymp4, but
    /// the ñ in Español survives. Feedback text is not sent on; its value is just "sent".
    /// </summary>
    public static TheoryData<Action, string, string, string> Cleaned => new()
    {
        { () => AnalyticsManager.LogLinkClick("https://a.b/c", "Promo App"), "LinkClicked", "PromoApp", "httpsabc" },
        { AnalyticsManager.LogFAQVisit, "VisitedFAQ", "VisitedFAQ", "1" },
        { () => AnalyticsManager.LogActivityOpen("ColoringActivity"), "Activity", "Opened", "ColoringActivity" },
        { () => AnalyticsManager.LogLanguageSelected("Español"), "LanguageSelected", "Español", "Español" },
        { () => AnalyticsManager.LogEvent("video_start", "VideoPath", "/x/y.mp4"), "video_start", "VideoPath", "xymp4" },
        { () => AnalyticsManager.LogVideoFavorited("http://v.example/a b.mp4"), "Video", "httpvexampleabmp4", "FavoritedLiked" },
        { () => AnalyticsManager.LogFeedback("Great app! Device UID: 1234-abcd"), "Info", "Feedback", "sent" },
    };

    [Theory, MemberData(nameof(Cleaned))]
    public void Once_ready_events_reach_the_back_end_with_cleaned_names(Action call, string name, string parameter, string value)
    {
        using var host = new TestHost();
        using var fx = new ServicesFixture(host, withRemoteUrl: false).Start();
        Ready(fx);
        call();
        fx.Until(() => Events("backend").Count > 0, "no back-end event");
        var e = Assert.Single(Events("backend"));
        Assert.Equal(name, (string)e["name"]);
        var p = (JsonObject)e["params"];
        // The substitute's own file keeps only plain ASCII names.
        var key = AnalyticsNames.Clean(parameter);
        // In the language row the key is the cleaned form of Español, while the value is still
        // expected with its ñ.
        Assert.Equal(value, (string)p[key]);
        // 1234 comes from the device id in the feedback row. It must appear in neither source,
        // whatever key it might be stored under.
        Assert.DoesNotContain(Events("engine").Concat(Events("backend")), x => x.ToJsonString().Contains("1234"));
    }

    [Fact]
    public void Screen_views_and_crash_lines_go_to_the_back_end_once_ready()
    {
        using var host = new TestHost();
        using var fx = new ServicesFixture(host, withRemoteUrl: false).Start();
        Ready(fx);
        Assert.True(AnalyticsManager.isInitDone);
        AnalyticsManager.OnResume("screen_view", "selected", "main_menu");
        AnalyticsManager.CrashLogEvent("Interstitial ad loaded");
        var view = Assert.Single(Events("backend"), e => (string)e["name"] == "screen_view");
        // The second argument of OnResume turns into the parameter name and the third into its
        // value.
        Assert.Equal("main_menu", (string)view["params"]!["selected"]);
        Assert.Contains("interstitial ad loaded", File.ReadAllText(Path.Combine(fx.Backend.Folder, "crashlog.txt")));
    }

    [Fact]
    public void A_successful_start_stores_the_id_raises_ready_after_the_flags_and_registers_push()
    {
        using var host = new TestHost();
        using var fx = new ServicesFixture(host, withRemoteUrl: false).Start();
        string got = null;
        var onMain = false;
        var flagsAtEvent = false;
        // The flags are sampled inside the handler, because by the time the test looks they would
        // be set in either order. The result also stays false if the event is never raised.
        BackendInit.OnBackendInitDone += () => flagsAtEvent = BackendInit.hasBackendInit && AnalyticsManager.isInitDone;
        BackendInit.InitializeBackend(id => { got = id; onMain = MainThread.IsMainThread; });
        fx.Until(() => got != null, "no installation id");

        Assert.True(onMain);
        Assert.True(flagsAtEvent);
        Assert.Equal(got, Preferences.GetString("device_id"));
        Assert.Equal(got, Preferences.GetString("fid_id"));
        Assert.True(host.Logs.Contains("I HAVE INITED THE BACKEND NOW YOU MAY CALLS ALL OF EM"));
        Assert.True(host.Logs.Contains("GameData_Deserialize Json Parsing... "));
        Assert.True(host.Logs.Contains("Start Checkpost 2"));
        fx.Until(() => host.Logs.Contains("SubscribeAsync completed"), "no subscription");
        Assert.Contains("bl_all", AppServices.Push.Topics);
        fx.Until(() => BackendCloudMessaging.PushToken.Length > 0, "no push token");
        Assert.True(host.Logs.Contains("Received Registration Token: ") || host.Logs.Contains("GetTokenAsync: a registration token was received"));

        var inbox = Path.Combine(host.DataDir, "push-inbox");
        // The message is written under another extension and then renamed, so a scan can never
        // pick up a half-written .json file. Scan is then called directly instead of waiting for
        // the inbox to be looked at.
        File.WriteAllText(Path.Combine(inbox, "m1.part"), "{\"from\":\"tester\",\"topic\":\"bl_all\",\"data\":{}}");
        File.Move(Path.Combine(inbox, "m1.part"), Path.Combine(inbox, "m1.json"));
        ((LocalPush)AppServices.Push).Scan();
        fx.Until(() => host.Logs.Contains("Received a new message from: tester"), "the message was not received");

        // No id or token ever reaches the log.
        var token = BackendCloudMessaging.PushToken;
        // The two exact values are searched for in the whole log, so a line may say that a token
        // was received but not which one.
        Assert.DoesNotContain(host.Logs.Lines, l => l.Contains(got) || l.Contains(token));
    }

    [Fact]
    public void Unavailable_dependencies_stop_the_start_without_writing_anything()
    {
        using var host = new TestHost();
        // The status is changed in the fixture's constructor, before Start builds the services
        // from these settings.
        using var fx = new ServicesFixture(host, withRemoteUrl: false, configure: s => s.Backend.DependencyStatus = "UnavailableMissing").Start();
        var events = 0;
        var calls = 0;
        BackendInit.OnBackendInitDone += () => events++;
        BackendInit.InitializeBackend(_ => calls++);
        fx.Until(() => host.Logs.Contains("Could not resolve all Backend dependencies: UnavailableMissing"), "no failure line");
        // Waiting on after the failure line catches a ready event or id callback that comes late.
        host.RunFor(1);
        Assert.Equal((0, 0), (events, calls));
        Assert.False(BackendInit.hasBackendInit);
        Assert.False(Preferences.HasKey("device_id"));
    }

    [Fact]
    public void Sign_in_and_out_are_logged_and_the_log_stays_bounded()
    {
        using var host = new TestHost();
        using var fx = new ServicesFixture(host, withRemoteUrl: false).Start();
        Ready(fx);
        var login = BackendAuthAPI.LoginHandler.Instance;
        Assert.True(host.Logs.Contains("Setting up Backend Auth"));
        bool? result = null;
        // Set before signing in, so the outcome cannot arrive while nobody is listening.
        login.OnUserSignInSuccess = ok => result = ok;
        var uid = "";
        var task = login.SigninAnonymouslyAsync();
        fx.Until(() => result != null, "no sign-in result");
        // Kept while the user is signed in, because the sign-out line further down is matched
        // against the same id.
        uid = AppServices.Auth.CurrentUser.UserId;
        Assert.True(host.Logs.Contains("Attempting to sign anonymously..."));
        Assert.True(host.Logs.Contains("Sign-in completed"));
        fx.Until(() => host.Logs.Contains("Signed in " + uid), "no state line");

        login.SignOut();
        fx.Until(() => host.Logs.Contains("Signed out " + uid), "no sign-out line");
        login.ReloadUser();
        Assert.True(host.Logs.Contains("Not signed in, unable to reload user."));
        var link = login.LinkWithEmailCredentialAsync();
        // The call itself returns normally and the error sits in the task.
        // GetAwaiter().GetResult() rethrows the InvalidOperationException as it is, where Wait or
        // Result would wrap it in an AggregateException.
        Assert.Equal("Not signed in", Assert.Throws<InvalidOperationException>(() => link.GetAwaiter().GetResult()).Message);

        // 16001 characters plus a new line of 500 make at least 16501 before any trimming. New
        // text goes to the front, so the cut has to come off the old end and leave the 500 y's
        // whole.
        login.logText = new string('x', 16000) + "\n";
        login.DebugLog(new string('y', 500));
        Assert.True(login.logText.Length <= BackendAuthAPI.LoginHandler.kMaxLogSize);
        Assert.StartsWith(new string('y', 500), login.logText);
    }
}
