/*
 * Checks the tracing album: how its pages slide, how a tapped character is handed to the game, how
 * long the album and its tables live, and when a button must be off. The scene tests create a
 * TestHost, then a TracingFixture on it, and go through OpenAlbum, Pick or OpenGame. The using
 * declarations dispose the fixture before the host it runs on. A pick travels between scenes in
 * static fields such as TableShape.selectedShape and ShapesTable.shapes, so the tests read those
 * after each move.
 */
using System.Reflection;
using ABC.Tracing;
using BrimLark.Engine;
using BrimLark.Engine.Testing;
using BrimLark.Engine.UI;

namespace BrimLark.App.Tests.Activities.Tracing;

public class TracingAlbumTests
{
    [Fact]
    public void Next_and_previous_wrap_round_the_three_pages()
    {
        using var host = new TestHost();
        using var fx = new TracingFixture(host);
        var album = fx.OpenAlbum();
        // Paging is animated, so a position counts only once move is false; a slide that does not
        // end within the limit fails here rather than at the position check.
        void Settle() => Assert.True(host.RunUntil(() => !album.move, 5f));

        // The album opens on the page at 0. Next leads to -1280, the following one wraps round to
        // 1280, and the third is back at 0.
        foreach (var expected in new[] { -1280f, 1280f, 0f })
        {
            album.ClickNext();
            // No frame has run since the click, so the log line and the sound must both come from
            // ClickNext itself.
            Assert.True(host.Logs.Contains(ShapesTable.PagingLog + expected));
            Assert.True(album.AudioController.AudioEvents["OnClick"].IsPlaying);
            host.Step();
            // It slides: part of the way after one frame, all of it a moment later.
            Assert.NotEqual(expected, album.rect.AnchoredPosition.X);
            Settle();
            Assert.Equal(expected, album.rect.AnchoredPosition.X);
        }
        // The same three places in reverse order, again starting and ending at 0.
        foreach (var expected in new[] { 1280f, -1280f, 0f })
        {
            album.ClickPrevious();
            Settle();
            Assert.Equal(expected, album.rect.AnchoredPosition.X);
        }
    }

    [Fact]
    public void The_tracing_cabin_opens_the_album_timed_as_a_visit_and_back_returns_to_the_menu()
    {
        using var host = new TestHost();
        using var fx = new TracingFixture(host);
        var cabin = FerrisWheelController.Cabins[3];
        fx.Shell.Tap(cabin.Thumbnail.RectTransform);
        Assert.Equal("TracingMain", FerrisWheelController.ACTIVITY_NAME);
        fx.Shell.RunUntilScene("TracingMain");
        host.Frames(3);
        Assert.NotNull(EngineObject.FindObjectOfType<ShapesTable>());
        Assert.Equal(1, Preferences.GetInt("TracingActivity"));
        host.RunFor(5f);
        fx.Shell.Tap((RectTransform)GameObject.Find("Back").Transform);
        fx.Shell.RunUntilScene("MainMenu");
        // Only the presence of the tracing entry is checked, not the time it holds.
        Assert.Contains(fx.Shell.Events("backend"), e => (string)e["name"] == ActivityFrame.SessionTimeEvent && e["params"]?["tracing"] != null);
    }

    [Fact]
    public void An_album_left_after_a_pick_is_let_go_when_the_album_opens_again()
    {
        using var host = new TestHost();
        using var fx = new TracingFixture(host);
        // The album, tile and game are locals of the lambda, so this method's own frame holds no
        // strong reference that would keep them alive during the collection check.
        var first = Collection.Weakly(() =>
        {
            var album = fx.OpenAlbum();
            var tile = album.lowerShapes[2];
            var game = fx.Pick(album, 0, 3);
            return new object[] { album, tile, tile.GameObject, game };
        });
        Assert.Equal(3, TableShape.selectedShape.ID);

        var again = fx.OpenAlbum();

        Assert.True(Collection.AllCollected(first), "still held: " + Collection.Alive(first));
        // The static pick would keep the old tile reachable, so opening the album has to clear it.
        Assert.Null(TableShape.selectedShape);
        fx.Pick(again, 0, 9);
        Assert.Equal(9, TableShape.selectedShape.ID);
    }

    [Fact]
    public void Tapping_a_character_hands_its_table_and_place_over_and_opens_the_game_on_it()
    {
        using var host = new TestHost();
        using var fx = new TracingFixture(host);
        var album = fx.OpenAlbum();
        var upper = album.upperShapes;
        album.ClickNext();
        // The tap comes after the slide has ended, when the upper page is in place.
        host.RunUntil(() => !album.move, 5f);
        fx.Shell.Tap((RectTransform)upper[6].Transform);
        Assert.Same(upper, ShapesTable.shapes);
        Assert.Equal(ShapesManager.Upper, ShapesManager.shapeManagerReference);
        // The list counts from 0 and IDs from 1: tile 6 has ID 7, which is G, and
        // lastSelectedGroup holds 6 again.
        Assert.Equal(7, TableShape.selectedShape.ID);
        Assert.True(UISceneLoader.Instance.isLoaderOn);
        fx.Shell.RunUntilScene("TracingGame");
        host.Frames(2);
        Assert.Equal("G", GameManager.instance.shape.GetTitle());
        Assert.Equal(6, GameObject.Find(ShapesManager.Upper).GetComponent<ShapesManager>().lastSelectedGroup);
        Assert.True(host.Logs.Contains(GameManager.OpenedLog));
    }

    /// <summary>
    /// An ID of -1 means none is set. "Shape-7" then gives 7, while a preset 5 wins over the 12 in
    /// "Shape-12". With neither, the ID stays -1, the button goes off and a log line names it.
    /// </summary>
    [Theory]
    [InlineData("Shape-7", -1, 7, true)]
    [InlineData("Shape-12", 5, 5, true)]
    [InlineData("Shape", -1, -1, false)]
    [InlineData("Shape-x", -1, -1, false)]
    public void An_album_button_takes_its_number_from_its_name_unless_it_has_one(string name, int preset, int expected, bool enabled)
    {
        using var host = new TestHost();
        var go = new GameObject(name);
        go.AddComponent<Button>();
        var item = go.AddComponent<TableShape>();
        // Set before the first frame, because the number is taken from the name only in the frames
        // that follow.
        item.ID = preset;
        host.Frames(2);
        Assert.Equal(expected, item.ID);
        Assert.Equal(enabled, go.GetComponent<Button>().Interactable);
        Assert.Equal(!enabled, host.Logs.Contains("Album button \"" + name + "\" has no number"));
    }

    [Fact]
    public void The_tables_live_through_the_game_and_are_built_again_after_the_menu()
    {
        using var host = new TestHost();
        using var fx = new TracingFixture(host);
        fx.OpenGame(0, 1);
        var first = TracingMultiton.instance;
        Assert.NotNull(first);
        Assert.NotNull(GameObject.Find(ShapesManager.Lower));
        UISceneLoader.Instance.LoadScene("TracingMain", true);
        fx.Shell.RunUntilScene("TracingMain");
        host.Frames(2);
        // Coming back from the game must reuse the tables, not add a second set beside them.
        Assert.Same(first, TracingMultiton.instance);
        Assert.Single(EngineObject.FindObjectsOfType<TracingMultiton>());

        UISceneLoader.Instance.LoadScene("MainMenu", true);
        fx.Shell.RunUntilScene("MainMenu");
        host.Frames(2);
        Assert.Null(TracingMultiton.instance);
        Assert.Null(GameObject.Find(ShapesManager.Lower));
        fx.OpenAlbum();
        Assert.NotNull(TracingMultiton.instance);
        Assert.NotSame(first, TracingMultiton.instance);
    }

    [Fact]
    public void A_character_whose_strokes_were_refused_is_off_in_the_album()
    {
        using var host = new TestHost();
        using var stream = typeof(StrokeTable).Assembly.GetManifestResourceStream(StrokeTable.ResourceName);
        // The replacement needs this exact text in the resource. If the entry is worded
        // differently nothing is replaced, and the check of Rejected below fails before the album
        // is opened.
        var json = new StreamReader(stream!).ReadToEnd()
            .Replace("{ \"name\": \"b\", \"strokes\": [[\"L\", 34, 92, 34, 28], [\"A\", 50, 44, 16, 180, -360]] }", "{ \"name\": \"b\", \"strokes\": [] }");
        var table = StrokeTable.Parse(json);
        Assert.Equal(new[] { "b" }, table.Rejected);
        using var fx = new TracingFixture(host);
        // Has to be in place before OpenAlbum, which builds the album from this table.
        TracingScenes.Table = () => table;
        var album = fx.OpenAlbum();
        var b = album.lowerShapes[1];
        Assert.False(b.GetComponent<Button>().Interactable);
        Assert.True(album.lowerShapes[2].GetComponent<Button>().Interactable);
        Assert.Null(GameObject.Find(ShapesManager.Lower).GetComponent<ShapesManager>().shapes[1].gameTemplate);
        // A tap on the disabled button must not leave the album.
        fx.Shell.Tap((RectTransform)b.Transform);
        host.Frames(3);
        Assert.Equal("TracingMain", fx.Shell.Active);
    }
}
