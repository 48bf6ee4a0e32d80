using BrimLark.Engine.Testing;

namespace BrimLark.Engine.Tests.Platform;

public class LinkOpenerTests
{
    [Theory]
    [InlineData("https://example.org/apps?x=1", "https://example.org/apps?x=1")]
    [InlineData("  HTTPS://Example.ORG/a b ", "https://example.org/a%20b")]
    [InlineData("mailto:help@brimlark.example?subject=Hi&body=Line%0D%0ANext", "mailto:help@brimlark.example?subject=Hi&body=Line%0D%0ANext")]
    [InlineData("mailto:a@x.example,b@y.example", "mailto:a@x.example,b@y.example")]
    [InlineData("market://details?id=com.brimlark.app", "https://store.example.invalid/details?id=com.brimlark.app")]
    public void Accepted_links_are_handed_over_in_normal_form(string link, string expected)
    {
        using var host = new TestHost();
        var opener = new RecordingLinkOpener();
        LinkOpener.Current = opener;
        try
        {
            Assert.True(LinkOpener.Open(link));
            Assert.Equal(new[] { expected }, opener.Opened);
        }
        finally { LinkOpener.Current = new SystemLinkOpener(); }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("http://example.org/plain")]
    [InlineData("https:///no-host")]
    [InlineData("https://example.org/\r\nX-Injected: 1")]
    [InlineData("/home/user/file.txt")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("intent://scan/#Intent;scheme=zxing;end")]
    [InlineData("ftp://example.org/x")]
    [InlineData("-a https://example.org")]
    [InlineData("mailto:")]
    [InlineData("mailto:?subject=no-address")]
    [InlineData("mailto:help@brimlark.example\nBcc: x@y.example")]
    [InlineData("mailto:help%0A@brimlark.example")]
    [InlineData("mailto:not an address")]
    [InlineData("market://details?id=")]
    [InlineData("market://details?id=com.app&url=https://evil.example")]
    [InlineData("market://search?q=pub:Someone")]
    public void Other_links_are_refused_and_logged(string link)
    {
        using var host = new TestHost();
        var opener = new RecordingLinkOpener();
        LinkOpener.Current = opener;
        try
        {
            Assert.False(LinkOpener.Open(link));
            Assert.Empty(opener.Opened);
            Assert.Single(opener.Refused);
            Assert.True(host.Logs.Contains("Link refused"));
            Assert.False(new SystemLinkOpener().Open(link));   // refused before any program starts
        }
        finally { LinkOpener.Current = new SystemLinkOpener(); }
    }

    [Fact]
    public void The_store_base_is_configurable_and_the_recording_answer_can_be_false()
    {
        using var host = new TestHost();
        var opener = new RecordingLinkOpener { Result = false };
        LinkOpener.Current = opener;
        LinkOpener.StoreWebBase = "https://apps.example.net/item/";
        try
        {
            Assert.False(LinkOpener.Open("market://details?id=org.sample.game"));
            Assert.Equal("https://apps.example.net/item/org.sample.game", opener.Last);
            LinkOpener.StoreWebBase = "http://insecure.example/";
            Assert.Null(LinkOpener.Validate("market://details?id=org.sample.game", out var reason));
            Assert.Contains("https", reason);
        }
        finally
        {
            LinkOpener.StoreWebBase = LinkOpener.DefaultStoreWebBase;
            LinkOpener.Current = new SystemLinkOpener();
        }
    }

    [Fact]
    public void A_throwing_opener_is_contained()
    {
        using var host = new TestHost();
        LinkOpener.Current = new Throwing();
        try { Assert.False(LinkOpener.Open("https://example.org")); }
        finally { LinkOpener.Current = new SystemLinkOpener(); }
    }

    private sealed class Throwing : ILinkOpener
    {
        public bool Open(string url) => throw new InvalidOperationException("boom");
    }
}
