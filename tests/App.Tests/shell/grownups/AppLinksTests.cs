/*
 * Checks how link settings turn into the links in use and the hosts the link opener accepts. Apply
 * reads JSON and Reset returns to the built-in set; both act on static state, which LinkOpener's
 * AllowedHosts and StoreWebBase follow. A refused link or mail address becomes empty, while a
 * refused store base gives way to a usable https one.
 */
using BrimLark.Engine;

namespace BrimLark.App.Tests.Shell.Grownups;

public class AppLinksTests
{
    [Fact]
    public void The_built_in_links_pass_their_checks_and_name_the_allowed_hosts()
    {
        using var host = new Engine.Testing.TestHost();
        AppLinks.Reset();
        var links = AppLinks.Current;
        Assert.All(new[] { links.WebsiteLink, links.FacebookLink, links.YoutubeLink, links.FaqLink, links.PrivacyLink }, l => Assert.StartsWith("https://", l));
        Assert.Equal("support@brimlark.example", links.SupportMail);
        Assert.Equal(new[] { "www.brimlark.example" }, LinkOpener.AllowedHosts);
        Assert.Equal(links.StoreWebBase, LinkOpener.StoreWebBase);
        Assert.False(host.Logs.Contains("refused"));
    }

    [Fact]
    public void Link_fields_that_fail_their_check_are_dropped_and_logged_when_the_settings_load()
    {
        using var host = new Engine.Testing.TestHost();
        // WebsiteLink alone is valid. The other six carry things such as plain http, a user and
        // password, a bare IP address with a port, or a file or javascript scheme, which gives the
        // six log lines counted below.
        AppLinks.Apply("""
            {"StoreWebBase":"http://store.example.invalid/?id=",
             "WebsiteLink":"https://www.brimlark.example/",
             "FacebookLink":"https://user:pw@social.example/",
             "YoutubeLink":"https://10.0.0.2:8080/",
             "FaqLink":"file:///etc/passwd",
             "PrivacyLink":"javascript:alert(1)",
             "SupportMail":"not an address"}
            """);
        var links = AppLinks.Current;
        Assert.Equal("https://www.brimlark.example/", links.WebsiteLink);
        Assert.Equal(new[] { "", "", "", "" }, new[] { links.FacebookLink, links.YoutubeLink, links.FaqLink, links.PrivacyLink });
        Assert.Equal("", links.SupportMail);
        Assert.Equal("https://store.example.invalid" + AppLinks.StoreDetailsPath, links.StoreWebBase);
        Assert.Equal(new[] { "www.brimlark.example" }, LinkOpener.AllowedHosts);
        Assert.Equal(6, host.Logs.Lines.Count(l => l.StartsWith("Link setting ", StringComparison.Ordinal)));
        // The address is plain https, but its host was named only by the refused FacebookLink and
        // so never joined AllowedHosts.
        Assert.False(LinkOpener.Open("https://social.example/"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{\"WebsiteLink\":")]
    [InlineData("[1,2,3]")]
    public void Missing_or_unreadable_settings_leave_only_store_and_mail_links(string json)
    {
        using var host = new Engine.Testing.TestHost();
        AppLinks.Apply(json);
        Assert.Empty(LinkOpener.AllowedHosts);
        Assert.True(host.Logs.Contains("Link settings missing or unreadable"));
        // Store pages don't depend on AllowedHosts, so one still opens while that list is empty.
        Assert.True(LinkOpener.Open(AppLinks.StorePage("com.brimlark.app")));
        AppLinks.Reset();
    }
}
