/*
 * Checks the page-curl book on its own and the story reader built around it, both on a simulated
 * clock. The nested Reader publishes one tale, opens, downloads and reads it, and records the time
 * of each flip. Its Next steps in hundredths of a second until a flip is recorded, so the tests
 * can measure from the moment of the turn. Watch relies on that: it counts from the last recorded
 * flip and needs at least one Next before it. Word times are positions within the voice recording,
 * so the tests compare differences between them.
 */
using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.Testing;
using static BrimLark.App.Tests.Media.Stories.StoryFixture;

namespace BrimLark.App.Tests.Media.Stories;

public class StoryReaderTests
{
    /// <summary>
    /// Positions are relative to the spine at x = 0. The book is 400 wide, so the grab at 190 is 10
    /// short of the outer edge at 200. Dragging forward and letting go at -30 has crossed the spine
    /// and gives 2 + 2 = 4; letting go at 30 has not and leaves 2.
    /// </summary>
    [Theory]
    // From page 2 of a 6-sprite book: past the spine turns, short of it falls back.
    [InlineData(true, -30f, 4)]
    [InlineData(true, 30f, 2)]
    [InlineData(false, 30f, 0)]
    [InlineData(false, -30f, 2)]
    public void A_let_go_page_turns_by_two_with_one_event_only_past_the_spine(bool forward, float releaseX, int expected)
    {
        using var host = new TestHost();
        var canvas = Engine.UI.UIFactory.CreateCanvas("c");
        var rt = Engine.UI.UIFactory.CreateElement("book", canvas.Transform);
        rt.SizeDelta = new Vector2(400, 200);
        var book = rt.GameObject.AddComponent<PageCurlBook>();
        book.Sprites = new Sprite[6];
        book.CurrentPage = 2;
        var flips = new List<int>();
        book.OnFlip += (page, sound, light) => { Assert.True(sound && light); flips.Add(page); };

        Assert.True(forward ? book.DragRightPageToPoint(new Vector2(190, -90)) : book.DragLeftPageToPoint(new Vector2(-190, -90)));
        var p = new Vector2(releaseX, -90);
        if (forward) book.UpdateBookRTLToPoint(p); else book.UpdateBookLTRToPoint(p);
        book.ReleasePage();
        // The sheet needs time to settle after the release; the page number and the idle mode are
        // read after that.
        host.RunFor(1f);

        Assert.Equal(expected, book.CurrentPage);
        // A page that falls back raises no event; a completed turn raises exactly one, carrying
        // the new page number.
        Assert.Equal(expected == 2 ? Array.Empty<int>() : new[] { expected }, flips);
        Assert.Equal(PageFlipMode.Idle, book.Flip.Mode);
        // No turn beyond either end.
        book.CurrentPage = 6;
        // Six sprites put the last position at 6, so CurrentPage moves in twos from 0 to 6 and a
        // refused drag returns false.
        Assert.False(book.DragRightPageToPoint(new Vector2(190, 0)));
        book.CurrentPage = 0;
        Assert.False(book.DragLeftPageToPoint(new Vector2(-190, 0)));
    }

    /// <summary>
    /// Owns its StoryFixture but not the host. Tests declare the host first, so the reader is
    /// disposed before it.
    /// </summary>
    private sealed class Reader : IDisposable
    {
        public readonly StoryFixture Fx;
        public readonly List<float> Flips = new();

        /// <summary>
        /// Pages are pairs of text and word times in seconds. The tale has to be published before
        /// it can be downloaded, and downloaded before it is read. The flip handler is attached
        /// last, so the list starts empty with the book closed.
        /// </summary>
        public Reader(TestHost host, params (string, float[])[] pages)
        {
            Fx = new StoryFixture(host);
            Fx.Publish(Fx.Story("tale", 1, pages));
            Fx.Open();
            Fx.Download("tale");
            Fx.Read("tale");
            UI.storyBook.OnFlip += (_, _, _) => Flips.Add(Time.Now);
        }

        public StoryUI UI => Fx.UI;

        /// <summary>Seconds after the flip at which each word first lit, while running <paramref name="seconds"/>.</summary>
        public Dictionary<int, float> Watch(float seconds)
        {
            var lit = new Dictionary<int, float>();
            var end = Time.Now + seconds;
            while (Time.Now < end)
            {
                Fx.Host.Step(0.01f);
                // TryAdd keeps the first sighting, accurate to one 0.01 s step. A word already lit
                // when watching starts gets the time of the first step, not the time it really
                // lit.
                foreach (var w in UI.LitWords) lit.TryAdd(w, Time.Now - Flips[^1]);
            }
            return lit;
        }

        public void Next()
        {
            // Comparing with the earlier count makes this work for later turns too, and stopping
            // at the flip leaves the voice delay still to run.
            var before = Flips.Count;
            UI.SimulatedNextPage();
            Assert.True(Fx.Host.RunUntil(() => Flips.Count > before, 3f, 0.01f), "the page did not turn");
        }

        public void Dispose() => Fx.Dispose();
    }

    [Fact]
    public void The_cover_then_the_first_spread_lights_each_word_when_the_voice_reaches_it()
    {
        using var host = new TestHost();
        using var r = new Reader(host, Page("One two three", 3.0f, 3.4f, 4.1f), Page("Last page here", 8f, 8.5f, 9f));
        var ui = r.UI;
        // The closed book: no text, no mute, no way back.
        Assert.Equal(0, ui.storyBook.CurrentPage);
        Assert.Equal(-1, ui.currPageNumber);
        Assert.Equal("", ui.ShownText);
        Assert.False(ui.audioOption.GameObject.ActiveSelf);
        Assert.False(ui.prevPageButton.GameObject.ActiveSelf);

        r.Next();
        Assert.Single(r.Flips);
        Assert.Equal(2, ui.storyBook.CurrentPage);
        Assert.Equal("1/2", ui.pageNumberText.Content);
        Assert.True(ui.audioOption.GameObject.ActiveSelf && ui.prevPageButton.GameObject.ActiveSelf && ui.nextPageButton.GameObject.ActiveSelf);
        Assert.Equal("One two three", ui.ShownText);
        Assert.False(ui.storyAudio.IsPlaying);
        // The voice starts half a second after the flip; this single step goes just past that.
        host.Step(0.51f);
        Assert.True(ui.storyAudio.IsPlaying);
        // Playback starts at the page's first word, 3.0 s into the recording, not at its
        // beginning.
        Assert.InRange(ui.storyAudio.Time, 3.0f, 3.1f);

        var lit = r.Watch(2.8f);
        // A word lights at 0.5 plus its distance from the first word: 3.4 gives 0.9 and 4.1 gives
        // 1.6. The first word lit during the 0.51 s step above, before Watch began, hence its
        // wider upper bound.
        Assert.InRange(lit[0], 0.5f - 0.02f, 0.5f + 0.02f + 0.51f);
        Assert.InRange(lit[1], 0.9f - 0.02f, 0.9f + 0.02f);
        Assert.InRange(lit[2], 1.6f - 0.02f, 1.6f + 0.02f);
        // Lit words are coloured runs over the plain text, and the voice stops a second after the last word.
        Assert.Equal(new[] { (0, 3), (4, 3), (8, 5) }, ui.pageTextContainer.ColorRuns.Select(x => (x.Start, x.Length)));
        // The last word lit at 1.6 s, so the voice ends near 2.6 s, well before the watch ends at
        // about 3.3 s.
        Assert.False(ui.storyAudio.IsPlaying);

        r.Next();
        Assert.Equal("2/2", ui.pageNumberText.Content);
        Assert.False(ui.nextPageButton.GameObject.ActiveSelf);
    }

    [Fact]
    public void Pausing_after_the_second_of_five_words_and_resuming_goes_on_from_the_third()
    {
        using var host = new TestHost();
        using var r = new Reader(host, Page("a b c d e", 1.0f, 1.3f, 1.7f, 2.0f, 2.6f));
        var ui = r.UI;
        r.Next();
        // Stops 0.9 s after the flip: the words are due at 0.5, 0.8 and 1.2 s, so two are lit.
        r.Watch(0.5f + 0.3f + 0.1f);
        Assert.Equal(new[] { 0, 1 }, ui.LitWords);
        ui.PauseStory();
        Assert.True(ui.isStoryPaused && !ui.storyAudio.IsPlaying);
        host.RunFor(3f);
        Assert.Equal(new[] { 0, 1 }, ui.LitWords);

        // The same call toggles: the first pauses, this one resumes.
        ui.PauseStory();
        var resumedAt = Time.Now;
        host.Step(0.01f);
        Assert.Equal(new[] { 0, 1, 2 }, ui.LitWords);
        Assert.True(ui.storyAudio.IsPlaying);
        // Resuming jumps to the start of the third word at 1.7 s instead of the paused position
        // near 1.4 s, which is why that word lights within one step.
        Assert.InRange(ui.storyAudio.Time, 1.7f, 1.75f);
        var times = new Dictionary<int, float>();
        while (Time.Now < resumedAt + 1.5f)
        {
            host.Step(0.01f);
            foreach (var w in ui.LitWords) times.TryAdd(w, Time.Now - resumedAt);
        }
        // Times now count from the resume at 1.7: the fourth word is due after 2.0 - 1.7 = 0.3 s,
        // the fifth after 2.6 - 1.7 = 0.9 s.
        Assert.InRange(times[3], 0.3f - 0.02f, 0.3f + 0.02f);
        Assert.InRange(times[4], 0.9f - 0.02f, 0.9f + 0.02f);
    }

    [Fact]
    public void Mute_shows_plain_text_and_lights_nothing_and_unmute_reads_the_page_again_without_the_turn()
    {
        using var host = new TestHost();
        using var r = new Reader(host, Page("one  two", 1.0f, 1.2f, 1.5f), Page("", Array.Empty<float>()));
        var ui = r.UI;
        r.Next();
        // Two spaces make an empty word with its own time.
        Assert.Equal(new[] { "one", "", "two" }, ui.wordList);
        // Runs just past the half-second delay, so the first word is lit and muting has something
        // to clear.
        r.Watch(0.55f);
        ui.AudioMute();
        Assert.Empty(ui.pageTextContainer.ColorRuns);
        Assert.Equal("one  two", ui.ShownText);
        host.RunFor(2f);
        Assert.Empty(ui.LitWords);
        Assert.False(ui.storyAudio.IsPlaying);

        ui.AudioMute();
        // One step is enough, because unmuting skips the half-second wait that follows a page
        // turn.
        host.Step(0.01f);
        Assert.Contains(0, ui.LitWords);
        Assert.InRange(ui.storyAudio.Time, 1.0f, 1.05f);
        host.RunFor(0.6f);
        Assert.Equal(new[] { 0, 1, 2 }, ui.LitWords);
        // The empty word counts as lit but has no characters to colour, so three lit words give
        // two runs, and "two" starts at 5 after both spaces.
        Assert.Equal(new[] { (0, 3), (5, 3) }, ui.pageTextContainer.ColorRuns.Select(x => (x.Start, x.Length)));

        // A page without text: the number shows, no text, the voice waits.
        host.RunFor(1.5f);
        r.Next();
        Assert.Equal("2/2", ui.pageNumberText.Content);
        Assert.Equal("", ui.ShownText);
        host.RunFor(1f);
        Assert.False(ui.storyAudio.IsPlaying);
    }

    [Fact]
    public void A_corner_dragged_by_hand_turns_the_page_and_the_leave_button_alone_reports_story_time()
    {
        using var host = new TestHost();
        using var r = new Reader(host, Page("Hi there", 1f, 1.3f), Page("Bye now", 3f, 3.3f));
        var ui = r.UI;
        var book = ui.storyBook.Rect;
        var w = book.Rect.Width;
        // Book coordinates with the spine at 0: the grab is 10 inside the right edge, "early" is
        // still on the right half and "past" is on the left.
        var right = book.TransformPoint(new Vector2(w / 2 - 10, -50));
        var early = book.TransformPoint(new Vector2(w / 4, -50));
        var past = book.TransformPoint(new Vector2(-w / 4, -50));
        // Steps a frame after the press, after each of ten moves and after the release, so the
        // book sees a gradual drag that begins at the corner.
        void Drag(Vector2 from, Vector2 to)
        {
            var pointer = r.Fx.Shell.Pointer;
            pointer.Press(from);
            host.Step();
            for (var i = 1; i <= 10; i++)
            {
                pointer.MoveTo(Vector2.Lerp(from, to, i / 10f));
                host.Step();
            }
            pointer.Release();
            host.Step();
        }
        Drag(right, early);
        host.RunFor(1f);
        Assert.Equal(0, ui.storyBook.CurrentPage);
        Assert.Empty(r.Flips);
        // Mid-turn the text is not drawn over the sheet.
        ui.storyBook.DragRightPageToPoint(new Vector2(w / 2 - 10, -50));
        host.Step();
        Assert.False(ui.pageTextContainer.Enabled);
        // Let go without having moved, the sheet falls back, so the next drag starts from the
        // closed book and yields the single flip expected below.
        ui.storyBook.ReleasePage();
        host.RunFor(1f);
        Drag(right, past);
        host.RunFor(1f);
        Assert.Equal(2, ui.storyBook.CurrentPage);
        Assert.Single(r.Flips);
        Assert.Equal("Hi there", ui.ShownText);
        // Once the page lies still its text is drawn again.
        Assert.True(ui.pageTextContainer.Enabled);
        // A tap on the book, away from the corners, brings up the pause button for two seconds.
        Assert.False(ui.pausePlayCanvasGroup.Interactable);
        r.Fx.Shell.Pointer.Press(book.TransformPoint(new Vector2(w / 8, 0)));
        host.Step();
        r.Fx.Shell.Pointer.Release();
        host.Step();
        Assert.True(ui.pausePlayCanvasGroup.Interactable);
        host.RunFor(2.1f);
        Assert.False(ui.pausePlayCanvasGroup.Interactable);

        // Back to the list reports nothing; the leave button reports the visit under "story".
        ui.BackToStories();
        host.RunFor(0.5f);
        Assert.True(ui.menuContainer.IsPanelActive);
        Assert.False(ui.IsPanelActive);
        Assert.DoesNotContain(r.Fx.Shell.Events("backend"), e => (string)e["name"] == ActivityFrame.SessionTimeEvent);
        ui.LoadMainMenu();
        r.Fx.Shell.RunUntilScene("MainMenu");
        // Requires exactly one report in the whole visit, sent by the leave button and not by the
        // earlier return to the list.
        var sent = Assert.Single(r.Fx.Shell.Events("backend"), e => (string)e["name"] == ActivityFrame.SessionTimeEvent);
        Assert.Contains("story", sent.ToJsonString(), StringComparison.Ordinal);
    }
}
