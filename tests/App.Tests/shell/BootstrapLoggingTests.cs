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
        if (switchedOn) Preferences.SetInt(AppConstants.APP_LOGEVENT, 1);
        try
        {
            BrimLarkApp.Start(new AppOptions
            {
                ContentHost = "http://127.0.0.1:9/", ConsoleLog = false, FileLog = false,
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
            Assert.Equal(BrimLarkApp.ContentHost + "/health", orx.remote.NewRemoteServices.INTERNET_CHECK_URL);
            if (named != null) Assert.Equal("http://127.0.0.1:9/health", orx.remote.NewRemoteServices.INTERNET_CHECK_URL);
        }
        finally { BrimLarkApp.Stop(); }
    }
}
