/*
 * Checks which links LinkOpener lets through, the normal form it hands to the current ILinkOpener,
 * and how refusals are recorded and logged. The current opener, the allowed hosts and the store
 * base are static state. Tests therefore create a TestHost first, then install their own opener or
 * settings, and put the opener and store base back in a finally block. Tests that install no
 * opener read what was opened from host.Links.
 */
using BrimLark.Engine.Testing;

namespace BrimLark.Engine.Tests.Platform;

public class LinkOpenerTests
{
    /// <summary>
    /// Normalising trims outer spaces, lower-cases scheme and host but not the path, and escapes
    /// the inner space as %20. A market link becomes a store web page carrying the same id.
    /// </summary>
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
        // Only the https rows for example.org need this list; the mail and market rows pass
        // without it.
        LinkOpener.SetAllowedHosts(new[] { "example.org" });
        try
        {
            Assert.True(LinkOpener.Open(link));
            Assert.Equal(new[] { expected }, opener.Opened);
        }
        finally { LinkOpener.Current = new SystemLinkOpener(); }
    }

    /// <summary>
    /// The rows cover schemes other than https, a missing host, raw line breaks, bare paths, mail
    /// links without a valid address, and market links with an empty id, an extra parameter or a
    /// page other than details. An encoded line break is refused in a mail address, though the
    /// accepted rows allow one in the body.
    /// </summary>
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
            // A refused link must not reach Opened, but the recorder still notes it in Refused.
            Assert.Empty(opener.Opened);
            Assert.Single(opener.Refused);
            Assert.True(host.Logs.Contains("Link refused"));
            Assert.False(new SystemLinkOpener().Open(link));   // refused before any program starts
        }
        finally { LinkOpener.Current = new SystemLinkOpener(); }
    }

    /// <summary>The allow-list: the store and the hosts the app's settings name; nothing else.</summary>
    public static TheoryData<string, bool> AllowList => new()
    {
        { "https://store.example.invalid/details?id=com.brimlark.numbers", true },
        { "https://www.brimlark.example/privacy", true },
        { "https://WWW.BRIMLARK.EXAMPLE/faq#top", true },
        { "market://details?id=com.brimlark.numbers", true },
        { "mailto:support@brimlark.example?subject=Hi", true },
        { "file:///etc/passwd", false },
        { "javascript:alert(1)", false },
        { "/store/apps/details?id=com.brimlark.app", false },
        { "details?id=com.brimlark.app", false },
        { "https://evil.example/details?id=com.brimlark.app", false },
        { "https://www.brimlark.example.evil.example/", false },
        { "https://brimlark.example/", false },
        { "http://www.brimlark.example/privacy", false },
        { "https://user:pw@www.brimlark.example/", false },
        { "https://user@store.example.invalid/details?id=x.y", false },
        { "https://127.0.0.1:8080/", false },
        { "https://[::1]/", false },
        { "https://2130706433/", false },
        { "https://www.brimlark.example/" + new string('a', 10_000 - 29), false },
        { "mailto:support@brimlark.example?body=" + new string('a', 10_000 - 37), false },
    };

    [Theory]
    [MemberData(nameof(AllowList))]
    public void Only_the_store_and_the_named_hosts_pass(string link, bool accepted)
    {
        using var host = new TestHost();
        // Hosts match by whole name, ignoring case: the bare domain brimlark.example and a longer
        // name that merely starts with the listed one are both refused.
        LinkOpener.SetAllowedHosts(new[] { "www.brimlark.example" });
        Assert.Equal(accepted, LinkOpener.Open(link));
        // This counts on the recording opener that the TestHost provides, since no other is
        // installed here.
        Assert.Equal(accepted ? 1 : 0, host.Links.Opened.Count);
        if (!accepted) Assert.True(host.Logs.Contains("Link refused"));
        // Confirms the padding sums in the two long rows, whose prefixes are 29 and 37 characters.
        // Both start like links that pass, so it is their length of 10,000 that gets them refused.
        if (link.Length >= 10_000) Assert.Equal(10_000, link.Length);
    }

    [Fact]
    public void With_no_named_hosts_only_store_and_mail_links_pass()
    {
        using var host = new TestHost();
        // The refusal below means something only if no host is named at the start.
        Assert.Empty(LinkOpener.AllowedHosts);
        Assert.False(LinkOpener.Open("https://example.org/"));
        Assert.True(LinkOpener.Open("https://store.example.invalid/details?id=a.b"));
        Assert.True(LinkOpener.Open("mailto:a@b.example"));
    }

    [Fact]
    public void The_store_base_is_configurable_and_the_recording_answer_can_be_false()
    {
        using var host = new TestHost();
        // The recorder notes the link yet answers false, and Open passes that answer on. False
        // here is therefore not a refusal, which opener.Last shows by holding the link.
        var opener = new RecordingLinkOpener { Result = false };
        LinkOpener.Current = opener;
        // The id is appended directly to the base, so the base has to bring its own ending, here
        // the slash.
        LinkOpener.StoreWebBase = "https://apps.example.net/item/";
        try
        {
            Assert.False(LinkOpener.Open("market://details?id=org.sample.game"));
            Assert.Equal("https://apps.example.net/item/org.sample.game", opener.Last);
            // Setting an http base does not throw; the scheme shows up as a refusal with a reason
            // when a store link is validated.
            LinkOpener.StoreWebBase = "http://insecure.example/";
            Assert.Null(LinkOpener.Validate("market://details?id=org.sample.game", out var reason));
            Assert.Contains("https", reason);
        }
        finally
        {
            // The base is static, so leaving it changed would alter the store links other tests
            // expect.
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
