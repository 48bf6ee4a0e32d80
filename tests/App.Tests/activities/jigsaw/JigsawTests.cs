/*
 * Plays the jigsaw activity from gallery to finished picture with simulated taps and drags, and
 * checks the board, the pieces, sounds, counters and reported times. A nested helper opens the
 * scene, finds its manager and looks up cells, loose pieces and silhouettes by walking the live
 * object tree. A piece and its silhouette share a name, which is how the helper knows where a
 * piece belongs. Pieces start in the scatter container and move under their silhouette when
 * placed. Drags run on virtual time, and the helper waits for each to settle.
 */
using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.Testing;
using BrimLark.Engine.UI;

namespace BrimLark.App.Tests.Activities;

public class JigsawTests
{
    private const string Scene = "PuzzleActivity";

    private sealed class Jigsaw : IDisposable
    {
        public readonly ActivityFixture Fx;
        public readonly PuzzleActivityManager M;

        public Jigsaw(TestHost host, string onlyLayout = null)
        {
            // The index is static and would otherwise carry over from an earlier test, so it is
            // reset before the scene opens.
            PuzzleActivityManager.CurrentIndex = 0;
            Fx = new ActivityFixture(host);
            Fx.Open(Scene);
            M = EngineObject.FindObjectOfType<PuzzleActivityManager>();
            // The layout is chosen at random when a picture opens. Removing the others here,
            // before the first opening, makes the choice certain.
            if (onlyLayout != null) M.PuzzlePieceCollection.RemoveAll(t => !t.Path.EndsWith(onlyLayout, StringComparison.Ordinal));
        }

        public List<RectTransform> Cells => M.PuzzlesContainer.Children.Cast<RectTransform>().ToList();
        /// <summary>
        /// Builds a new list at each read. A placed piece has moved under its silhouette and no
        /// longer appears, so an index into this list can mean another piece after a placement.
        /// </summary>
        public List<Transform> Loose => M.ScatteredObjectContainer.Children.Where(c => !c.IsDestroyed).ToList();
        /// <summary>
        /// Skips destroyed objects, which may still be listed under the container, and fails if
        /// there is not exactly one live board.
        /// </summary>
        public Transform Board => M.PuzzleActivityContainer.Children.Single(c => !c.IsDestroyed && c.Name == "Board");
        public Transform Slot(string name) => Board.Children.Single(c => c.Name == name);

        public void OpenPicture(int index)
        {
            Fx.Tap(Cells[index]);
            // Half a second lets the shuffle finish, so the pieces rest where they would return
            // to.
            Fx.Host.RunFor(0.5f);
        }

        /// <summary>A point where the piece is the topmost thing the pointer would take.</summary>
        public Vector2 GrabPoint(Transform piece)
        {
            var rt = (RectTransform)piece;
            var r = rt.Rect;
            // Tries the centre first, then moves outwards in steps of a tenth of the size,
            // mirrored into the four quarters. With fx = 0.3 the point lies 0.2 widths to either
            // side. The last ring is at 0.4, just inside the edge.
            for (var fy = 0.5f; fy > 0.05f; fy -= 0.1f)
                for (var fx = 0.5f; fx > 0.05f; fx -= 0.1f)
                    foreach (var (sx, sy) in new[] { (1, 1), (-1, 1), (1, -1), (-1, -1) })
                    {
                        var p = rt.TransformPoint(r.Center + new Vector2(sx * (fx - 0.5f) * r.Width, sy * (fy - 0.5f) * r.Height));
                        if (EventSystem.HitObject(p) == piece.GameObject) return p;
                    }
            throw new InvalidOperationException("no free point on " + piece.Name);
        }

        /// <summary>Drags the piece by a free point so that point lands on <paramref name="target"/>'s centre plus the grab offset.</summary>
        public void DragPiece(Transform piece, Vector2 to)
        {
            var grab = GrabPoint(piece);
            // Keeps the piece from being placed off by the grab distance. With the centre at (100,
            // 100) and the grab at (110, 95), the offset is (10, -5); a target of (300, 200) sends
            // the pointer to (310, 195) and the centre to (300, 200).
            var offset = grab - ((RectTransform)piece).WorldCenter;
            Fx.Drag(grab, to + offset);
            // Leaves time for the piece to snap or glide back before the caller looks at it.
            Fx.Host.RunFor(0.3f);
        }

        public void Place(Transform piece) => DragPiece(piece, ((RectTransform)Slot(piece.Name)).WorldCenter);

        public void Dispose() => Fx.Dispose();
    }

    /// <summary>
    /// Compares by distance because positions come out of animations and transforms, where exact
    /// equality would be too strict.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 0.01f, $"expected {expected}, was {actual}");

    [Fact]
    public void Gallery_lists_the_pictures_and_a_tap_builds_board_and_pieces_with_an_attempt_counted()
    {
        using var host = new TestHost();
        using var j = new Jigsaw(host);
        var config = LocalDataManager.GetLocalConfig<GameData.PrecutPuzzleCollection>(EConfigFileName.PrecutPuzzle);
        Assert.Equal(config.PrecutPuzzleImages.Count, j.Cells.Count);
        Assert.True(j.M.PuzzleGallery.ActiveSelf);
        // Compares in order, so a tap on cell n can be trusted to open picture n.
        Assert.Equal(j.M.PuzzleImages, j.Cells.Select(c => c.GetComponentInChildren<RawImage>(true).Texture));
        Assert.Equal(config.PrecutPuzzleImages.Select(p => Resources.Load<Texture2D>(p.PuzzleImageUrl).Name), j.M.PuzzleImages.Select(t => t.Name));

        var attempts = PerformanceManager.total_attempts;
        var adCount = Preferences.GetInt("AdCount");
        // Taps directly instead of calling OpenPicture, whose wait would run past the moment
        // before the shuffle that is checked below.
        j.Fx.Tap(j.Cells[2]);
        Assert.Equal(attempts + 1, PerformanceManager.total_attempts);
        Assert.Equal(adCount + 1, Preferences.GetInt("AdCount"));
        Assert.True(j.M.PuzzleActivity.ActiveSelf);
        Assert.False(j.M.PuzzleGallery.ActiveSelf);
        Assert.Equal(2, PuzzleActivityManager.CurrentIndex);
        var layout = j.M.CurrentPuzzlePieces;
        // The silhouettes appear in the layout's own order, one for each piece and under the same
        // name.
        Assert.Equal(layout.Pieces.Select(p => p.Name), j.Board.Children.Select(c => c.Name));
        // Before the shuffle each piece sits on a scatter point of its own.
        var scattered = j.Loose.Select(p => p.Position).ToList();
        Assert.Equal(layout.Pieces.Count, scattered.Count);
        Assert.Equal(scattered.Count, scattered.Distinct().Count());
        Assert.Contains(j.Fx.Sounds.Played, s => s == "OnClick");

        host.RunFor(0.3f);
        // After it each sits on a spot of its own, which is where it would return.
        var spots = j.M.positions.Select(p => p.Position).ToList();
        Assert.All(j.Loose, p =>
        {
            Assert.Contains(spots, s => Vector3.Distance(s, p.Position) < 0.01f);
            // A piece dropped in a wrong place returns to its stored start position, so this must
            // be the spot after the shuffle and not the scatter point before it.
            Near(p.Position, p.GetComponent<PuzzleDragScript>().startPosition);
        });
        Assert.Equal(j.Loose.Count, j.Loose.Select(p => p.Position).Distinct().Count());
    }

    [Fact]
    public void A_piece_snaps_onto_its_own_silhouette_and_locks_and_glides_back_from_anywhere_else()
    {
        using var host = new TestHost();
        using var j = new Jigsaw(host, "layout_3x3");
        j.OpenPicture(0);
        var piece = j.Loose[0];
        var spot = piece.Position;
        var other = j.Board.Children.First(c => c.Name != piece.Name);
        var left = j.M.PiecesLeftToComplete;

        // Two kinds of miss: right on the silhouette of another piece, and at a point given
        // directly in world coordinates.
        foreach (var target in new[] { ((RectTransform)other).WorldCenter, new Vector2(700, 690) })
        {
            // Emptied before each drag, so the exact comparison below sees the sounds of this drag
            // alone.
            j.Fx.Sounds.Played.Clear();
            j.DragPiece(piece, target);
            Near(spot, piece.Position);
            Assert.Same(j.M.ScatteredObjectContainer, piece.Parent);
            Assert.Equal(new[] { "PuzzleIncorrect" }, j.Fx.Sounds.Played);
            Assert.Equal(left, j.M.PiecesLeftToComplete);
        }

        j.Fx.Sounds.Played.Clear();
        var slot = j.Slot(piece.Name);
        j.Place(piece);
        // Placing changes the piece's parent as well as its position; the loose list depends on
        // that.
        Assert.Same(slot, piece.Parent);
        Near(slot.Position, piece.Position);
        Assert.Equal(new[] { "PuzzleCorrect" }, j.Fx.Sounds.Played);
        Assert.Equal(left - 1, j.M.PiecesLeftToComplete);

        // Locked: the pointer no longer takes it.
        var at = ((RectTransform)piece).WorldCenter;
        // The hit test must pass the locked piece by. The drag that follows starts from the same
        // point and must leave it where it is.
        Assert.NotSame(piece.GameObject, EventSystem.HitObject(at));
        j.Fx.Drag(at, at + new Vector2(-150, 80));
        host.RunFor(0.3f);
        Assert.Same(slot, piece.Parent);
        Near(slot.Position, piece.Position);
    }

    [Fact]
    public void A_placed_piece_shows_the_pictures_own_pixels_under_its_silhouette()
    {
        using var host = new TestHost();
        using var j = new Jigsaw(host, "layout_4x3");
        j.OpenPicture(1);
        var picture = j.M.PuzzleImages[1];
        var board = j.M.PuzzleActivityContainer;
        foreach (var piece in j.Loose.Take(3).ToList())
        {
            j.Place(piece);
            // The visible picture is a child of the piece, so its own rectangle is used to map its
            // pixels into the world.
            var look = (RectTransform)piece.Children.Single(c => c.Name == "Picture");
            var art = look.GetComponent<Image>().Sprite.Texture;
            var silhouette = (RectTransform)j.Slot(piece.Name);
            Assert.True(Vector2.Distance(silhouette.WorldCenter, look.WorldCenter) < 0.01f);
            var checkedPixels = 0;
            // Samples each seventh pixel both ways and leaves out a border of two, which keeps the
            // check quick and away from the cut edges.
            for (var y = 2; y < art.Height - 2; y += 7)
                for (var x = 2; x < art.Width - 2; x += 7)
                {
                    var c = art.GetPixel32(x, y);
                    // Pixels that are not fully opaque belong to the soft edge or the empty
                    // surround and cannot equal the picture's colour.
                    if (c.A != 255) continue;
                    // Takes the middle of the pixel, hence the half, as a fraction of the art's
                    // size and turns it into a world position.
                    var world = look.TransformPoint(look.Rect.Min + new Vector2((x + 0.5f) / art.Width * look.Rect.Width, (y + 0.5f) / art.Height * look.Rect.Height));
                    var local = board.InverseTransformPoint(world) - board.Rect.Min;
                    // Scales the distance from the board's corner to picture pixels. On a board
                    // 500 wide with a picture 1000 wide, 123.4 gives pixel 246.
                    int px = (int)(local.X / board.Rect.Width * picture.Width), py = (int)(local.Y / board.Rect.Height * picture.Height);
                    // The same texel, give or take the rounding of the picture's scale to the board.
                    var near = from dy in new[] { -1, 0, 1 }
                               from dx in new[] { -1, 0, 1 }
                               select picture.GetPixel32(Math.Clamp(px + dx, 0, picture.Width - 1), Math.Clamp(py + dy, 0, picture.Height - 1));
                    Assert.Contains(c, near);
                    checkedPixels++;
                }
            // Guards against passing on nothing: if the art were almost wholly transparent, the
            // loop would skip its way through without a comparison.
            Assert.True(checkedPixels > 200, "too few opaque pixels checked: " + checkedPixels);
        }
    }

    [Fact]
    public void The_last_piece_pulses_the_board_celebrates_counts_a_success_and_opens_the_next_picture_wrapping_to_the_first()
    {
        using var host = new TestHost();
        using var j = new Jigsaw(host, "layout_2x2");
        // Starts from the last picture so that going on to the next one has to wrap round to index
        // 0.
        var last = j.Cells.Count - 1;
        j.OpenPicture(last);
        var success = PerformanceManager.total_success;
        // Taken after the picture was opened, so its own attempt is already included and just the
        // next picture's is counted below.
        var attempts = PerformanceManager.total_attempts;
        foreach (var piece in j.Loose.ToList()) j.Place(piece);
        Assert.Equal(0, j.M.PiecesLeftToComplete);
        host.RunFor(0.5f);
        Assert.Contains("OnPuzzleComplete", j.Fx.Sounds.Played);
        // Caught in mid-pulse, at more than 5% above the resting scale; the scale must be back to
        // normal once the next picture is up.
        Assert.True(j.M.PuzzleActivityContainer.LocalScale.X > PuzzleScene.BoardScale * 1.05f, "the board pulses");

        // Back is ignored between the last piece and the next picture.
        j.Fx.PressBack();
        Assert.True(j.M.PuzzleActivity.ActiveSelf);
        Assert.Empty(j.Fx.SessionTimes());

        // The spawn check comes first so that Instance is not read before the panel exists.
        Assert.True(host.RunUntil(() => FinishUI.IsSpawnedAlready && FinishUI.Instance.IsPanelActive, 3f));
        // The success is not counted yet: that waits until the celebration is over, as the next
        // line shows.
        Assert.Equal(success, PerformanceManager.total_success);
        Assert.True(host.RunUntil(() => PerformanceManager.total_success == success + 1, 15f));
        Assert.Equal(0, PuzzleActivityManager.CurrentIndex);
        Assert.Equal(attempts + 1, PerformanceManager.total_attempts);
        Assert.Equal(PuzzleScene.BoardScale, j.M.PuzzleActivityContainer.LocalScale.X, 3);
        // The next picture also gets the 2x2 layout, the sole one left, hence four pieces.
        Assert.Equal(4, j.M.PiecesLeftToComplete);
        host.RunFor(0.5f);
        Assert.Equal(4, j.Loose.Count);
        Assert.True(j.M.PuzzleActivity.ActiveSelf);
    }

    [Fact]
    public void Back_returns_from_a_puzzle_to_the_gallery_reporting_the_time_and_from_the_gallery_to_the_menu()
    {
        using var host = new TestHost();
        using var j = new Jigsaw(host);
        // Ignored while the full-screen loader shows.
        UILoader.Instance.StartLoader();
        host.RunFor(0.5f);
        Assert.True(ActivityFrame.LoaderShowing);
        j.Fx.PressBack();
        Assert.Empty(j.Fx.SessionTimes());
        UILoader.Instance.StopLoader(true);
        host.Frames(2);

        var layouts = new HashSet<string>();
        var attempts = PerformanceManager.total_attempts;
        // Opens the same picture four times and gathers the layout paths in a set, so a count
        // above 1 means that at least two openings differed.
        for (var i = 0; i < 4; i++)
        {
            j.OpenPicture(0);
            layouts.Add(j.M.CurrentPuzzlePieces.Path);
            host.RunFor(2f);
            j.Fx.PressBack();
            host.Frames(2);
            Assert.True(j.M.PuzzleGallery.ActiveSelf);
            Assert.False(j.M.PuzzleActivity.ActiveSelf);
            // Going back from a puzzle stays within the scene and just swaps the panels, yet it
            // reports a time of its own.
            Assert.Equal(Scene, j.Fx.Shell.Active);
            Assert.Equal(i + 1, j.Fx.SessionTimes().Count);
        }
        Assert.Equal(attempts + 4, PerformanceManager.total_attempts);
        Assert.True(layouts.Count > 1, "a new random layout for a picture opened again");
        Assert.All(j.Fx.SessionTimes(), e => Assert.NotNull(e["params"]?["puzzle_activity"]));

        j.Fx.PressBack();
        j.Fx.Shell.RunUntilScene("MainMenu");
        // Four times from the puzzles and a fifth from leaving the gallery.
        Assert.Equal(5, j.Fx.SessionTimes().Count);
    }
}
