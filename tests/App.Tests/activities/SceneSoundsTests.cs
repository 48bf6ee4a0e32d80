using BrimLark.Engine;
using BrimLark.Engine.Testing;

namespace BrimLark.App.Tests.Activities;

public class SceneSoundsTests
{
    /// <summary>
    /// Opening a scene plays none of its button and feedback sounds: they wait for their trigger.
    /// (The colouring book and the rhyme gallery once played and looped theirs from the start.)
    /// </summary>
    [Theory]
    [InlineData("ColoringActivity", new[] { "click", "bloop" })]
    [InlineData("InteractiveRhymeGallery", new[] { "click" })]
    [InlineData("ScratchingActivity", new[] { "click", "cheerup" })]
    [InlineData("TracingMain", new[] { "click" })]
    public void Opening_a_scene_plays_none_of_its_feedback_sounds(string scene, string[] clips)
    {
        using var host = new TestHost();
        using var fx = new ActivityFixture(host);
        var played = new List<string>();
        void OnActivity(AudioSource source, AudioClip clip, string what)
        {
            if (what == "play" && clip != null) played.Add(clip.Name);
        }
        AudioMixer.Activity += OnActivity;
        try
        {
            fx.Open(scene);
            host.RunFor(2f);
        }
        finally { AudioMixer.Activity -= OnActivity; }
        Assert.DoesNotContain(played, c => clips.Contains(c));
    }
}
