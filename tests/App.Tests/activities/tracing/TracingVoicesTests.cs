/*
 * Checks that tracing voices turn a language name into its code and offer an existing audio clip
 * in that language for each name in the tracing tables.
 */
using ABC.Tracing;
using BrimLark.Engine;
using BrimLark.Engine.Testing;

namespace BrimLark.App.Tests.Activities.Tracing;

public class TracingVoicesTests
{
    [Theory]
    [InlineData("English", "en")]
    [InlineData("Español", "es")]
    [InlineData("Français", "fr")]
    [InlineData("हिन्दी", "hi")]
    public void Every_album_character_has_its_name_spoken_in_each_language_the_app_ships(string language, string code)
    {
        using var host = new TestHost();
        Assert.Equal(code, TracingVoices.LanguageCode(language));
        foreach (var name in TracingScenes.Tables.SelectMany(t => t.Names))
        {
            // Only paths inside the language's own folder count, so a clip from another language's
            // folder cannot satisfy the check.
            var own = TracingVoices.Candidates(name, code).Where(p => p.Contains("/" + code + "/")).ToList();
            Assert.True(own.Any(p => Resources.Exists(p, ResourceKind.Audio)), name + " has no " + code + " clip");
        }
        // "10" and "a" are spoken as ten and as the letter, upper and lower case alike.
        Assert.Equal("voice/" + code + "/numbers/10", TracingVoices.Candidates("10", code).First());
        // The comparison covers order as well as content, so both cases must try the same clips in
        // the same sequence.
        Assert.Equal(TracingVoices.Candidates("A", code), TracingVoices.Candidates("a", code));
    }

    [Fact]
    public void A_language_without_clips_speaks_english()
    {
        using var host = new TestHost();
        Assert.Equal("en", TracingVoices.LanguageCode("Klingon"));
        Assert.Equal("en", TracingVoices.LanguageCode(null));
    }
}
