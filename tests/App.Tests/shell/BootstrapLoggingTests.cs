/*
 * Starts and stops the app inside a test host and checks what the start has wired up: logging, the
 * connectivity probe's address, the deferred services and the connection event for remote
 * pictures. A TestHost comes first, then Start, then the checks. Stop sits in a finally block, so
 * a failed assertion can't leave the app running when the host is disposed.
 */
using BrimLark.Engine;
using BrimLark.Engine.Testing;

namespace BrimLark.App.Tests.Shell;

public class BootstrapLoggingTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Start_up_logs_only_when_the_log_switch_is_on(bool switchedOn)
    {
        using var host = new TestHost();
        // For false nothing is written, so that case covers an unset switch rather than a stored
        // 0.
        if (switchedOn) Preferences.SetInt(AppConstants.APP_LOGEVENT, 1);
        try
        {
            BrimLarkApp.Start(new AppOptions
            {
                ContentHost = "http://127.0.0.1:9/",
                ConsoleLog = false,
                FileLog = false,
            });
            Log.Info("probe line");
            Assert.Equal(switchedOn, host.Logs.Contains("probe line"));
        }
        finally { BrimLarkApp.Stop(); }
    }

    [Theory]
    [InlineData("http://127.0.0.1:9/")]
    [InlineData(null)]
    public void The_connectivity_probe_asks_the_content_host_in_use(string named)
    {
        using var host = new TestHost();
        try
        {
            BrimLarkApp.Start(new AppOptions { ContentHost = named, ConsoleLog = false, FileLog = false });
            // With null the app picks the host itself, so the probe is compared with the host in
            // use. The next check pins the literal address and shows that the option's trailing
            // slash isn't doubled.
            Assert.Equal(BrimLarkApp.ContentHost + "/health", orx.remote.NewRemoteServices.INTERNET_CHECK_URL);
            if (named != null) Assert.Equal("http://127.0.0.1:9/health", orx.remote.NewRemoteServices.INTERNET_CHECK_URL);
        }
        finally { BrimLarkApp.Stop(); }
    }

    [Fact]
    public void Asked_to_wait_for_the_first_frame_the_content_host_starts_at_its_end()
    {
        using var host = new TestHost();
        try
        {
            // The address is static and may hold a value from an earlier start; this marker shows
            // whether Start touched it before the first frame.
            orx.remote.NewRemoteServices.INTERNET_CHECK_URL = "not yet";
            BrimLarkApp.Start(new AppOptions { ContentHost = "http://127.0.0.1:9/", ConsoleLog = false, FileLog = false, ServicesAfterFirstFrame = true });
            Assert.Equal("not yet", orx.remote.NewRemoteServices.INTERNET_CHECK_URL);
            host.Step();
            Assert.Equal("http://127.0.0.1:9/health", orx.remote.NewRemoteServices.INTERNET_CHECK_URL);
            Assert.Equal(EScenes.PreSplash.GetDescription(), SceneManager.ActiveScene.Name);
        }
        finally { BrimLarkApp.Stop(); }
    }

    [Fact]
    public void Remote_pictures_hear_the_connection_come_back_in_every_world()
    {
        using var host = new TestHost();
        using var server = new BrimLark.App.Tests.Services.ServicesContentServer();
        for (var run = 0; run < 2; run++)
        {
            // A new world resets the connectivity state; the start wires the pictures to it again.
            if (run == 1) host.Restart();
            var heard = new List<bool>();
            try
            {
                BrimLarkApp.Start(new AppOptions { ContentHost = server.HealthUrl[..^"/health".Length], ConsoleLog = false, FileLog = false });
                Assert.IsType<FileManagerImageSource>(RemoteImageSources.Current);
                // The list belongs to one round, and the finally block removes the same handler,
                // so the second round can't pass on the first one's event.
                RemoteImageConnectivity.StatusChanged += heard.Add;
                Ads.ZoInternet.CheckInternet();
                Assert.True(host.RunUntilExternal(() => heard.Count > 0, 20f), "run " + run + ": the pictures never heard the connection");
                Assert.True(heard[0]);
            }
            finally
            {
                RemoteImageConnectivity.StatusChanged -= heard.Add;
                BrimLarkApp.Stop();
            }
        }
    }
}
