/*
 * Checks how Animator moves between states, how SpriteAnimationPlayer ends a clip, and how
 * SpriteSheet cuts a texture into sprites. The animator tests add states and transitions, set
 * parameters, and step a TestHost, since transitions are taken as frames run. What happened is
 * read from the name of the sprite on show and from lists filled by callbacks. In both animator
 * tests the state added first is the one the animator begins in.
 */
using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.Testing;

namespace BrimLark.Engine.Tests.Graphics;

public class AnimatorTests
{
    /// <summary>
    /// Names each sprite by prefix and index, so a test can tell from the renderer which picture is
    /// showing.
    /// </summary>
    private static Sprite[] Frames(string prefix, int n) =>
        Enumerable.Range(0, n).Select(i => new Sprite(new Texture2D(4, 4, prefix + i), new PixelRect(0, 0, 4, 4), new Vector2(0.5f, 0.5f)) { Name = prefix + i }).ToArray();

    [Fact]
    public void A_trigger_plays_its_state_once_then_the_animator_returns_to_the_default()
    {
        using var host = new TestHost();
        var go = new GameObject("hand");
        var sr = go.AddComponent<SpriteRenderer>();
        var anim = go.AddComponent<Animator>();
        anim.AddState("Idle", new SpriteAnimation("idle", Frames("idle", 2), fps: 4, loop: true));
        anim.AddState("Wave", new SpriteAnimation("wave", Frames("wave", 4), fps: 8, loop: false));
        anim.AddTransition("Idle", "Wave").When("Wave");
        anim.AddTransition("Wave", "Idle").AfterExitTime(1f);
        var entered = new List<string>();
        // The expected list opens with "Idle", so the default state is entered only after this
        // subscription, yet it is active and showing idle0 before any frame runs.
        anim.StateEntered += entered.Add;

        Assert.True(anim.IsInState("Idle"));
        Assert.Equal("idle0", sr.Sprite.Name);
        // At 4 pictures a second each lasts 0.25 s, so 0.3 s is into the second one.
        host.RunFor(0.3f);
        Assert.Equal("idle1", sr.Sprite.Name);

        anim.SetTrigger("Wave");
        host.Step();
        Assert.True(anim.IsInState("Wave"));
        // Taking the transition uses the trigger up; if it stayed set, Wave would start again
        // whenever Idle came back. Four pictures at 8 a second give the length of 0.5 s.
        Assert.False(anim.IsTriggerSet("Wave"));
        Assert.Equal(0.5f, anim.CurrentStateLength, 4);
        host.RunFor(0.3f);
        Assert.StartsWith("wave", sr.Sprite.Name);
        // About 0.6 s of Wave has now passed, beyond the exit time of one full length.
        host.RunFor(0.3f);
        Assert.True(anim.IsInState("Idle"));
        host.RunFor(1f);
        Assert.Equal(new[] { "Idle", "Wave", "Idle" }, entered);
    }

    [Fact]
    public void Bools_ints_and_callback_states_drive_transitions()
    {
        using var host = new TestHost();
        var go = new GameObject("pencil");
        var anim = go.AddComponent<Animator>();
        var log = new List<string>();
        anim.AddState("Still", () => log.Add("still"));
        anim.AddState("Run", () => log.Add("run"), onExit: () => log.Add("run-exit"));
        anim.AddState("Done", () => log.Add("done"));
        anim.AddTransition("Still", "Run").When("Running");
        anim.AddTransition("Run", "Still").WhenNot("Running");
        anim.AddAnyStateTransition("Done").WhenEquals("Stage", 3);

        host.Step();
        anim.SetBool("Running", true);
        host.Step();
        Assert.True(anim.IsInState("Run"));
        // Unlike a trigger, the bool stays set, and Run must hold as long as it does.
        host.Frames(3);
        Assert.True(anim.IsInState("Run"));
        anim.SetBool("Running", false);
        host.Step();
        Assert.True(anim.IsInState("Still"));
        anim.SetInteger("Stage", 3);
        host.Frames(3);
        Assert.True(anim.IsInState("Done"));
        // The Stage condition held for three frames but "done" is logged once, so an any-state
        // transition does not re-enter the state it leads to.
        Assert.Equal(new[] { "still", "run", "run-exit", "still", "done" }, log);

        // Play switches at once, without a transition or a frame. The check must come before the
        // next step, as Running is false and Stage still 3.
        anim.Play("Run");
        Assert.True(anim.IsInState("Run"));
        anim.Play("Nope");
        Assert.True(host.Logs.Contains("Animator state not found: Nope"));
    }

    [Fact]
    public void Clip_player_reports_the_end_of_a_clip()
    {
        using var host = new TestHost();
        var go = new GameObject("star");
        var sr = go.AddComponent<SpriteRenderer>();
        var player = go.AddComponent<SpriteAnimationPlayer>();
        var finished = 0;
        player.Finished += _ => finished++;
        player.Play(new SpriteAnimation("pop", Frames("pop", 3), fps: 10, loop: false));
        // Three pictures at 10 a second last 0.3 s; the time left over shows that Finished is not
        // raised again and that the last picture stays.
        host.RunFor(0.5f);
        Assert.Equal(1, finished);
        Assert.False(player.IsPlaying);
        Assert.Equal("pop2", sr.Sprite.Name);
    }

    [Fact]
    public void Sprite_sheets_slice_in_reading_order()
    {
        var sheet = new Texture2D(40, 20, "walk");
        var frames = SpriteSheet.Slice(sheet, 4, 2);
        Assert.Equal(8, frames.Length);
        // Cells are 10 by 10 and y counts from the bottom, so the first cell, top left, has y 10
        // and the last, bottom right, has y 0.
        Assert.Equal(new PixelRect(0, 10, 10, 10), frames[0].Rect);
        Assert.Equal(new PixelRect(30, 0, 10, 10), frames[7].Rect);
        Assert.Equal("walk_5", frames[5].Name);
    }
}
