/*
 * Checks the content of two puzzle kinds, join-the-dots figures and jigsaw templates, first as
 * shipped and then with deliberate faults. Figures are built in memory by Figure and passed to
 * JoinDotsData, whose Valid filters a collection, Problem explains a refusal and Label names a
 * dot. Jigsaw faults need real files, so that test writes masks and JSON below the host's data
 * folder and points the static Resources root there for its duration. Refusals are recognised by
 * the word "refused" in the host's log, so the wording of those lines is part of what is tested.
 */
using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.Testing;

namespace BrimLark.App.Tests.Activities;

/// <summary>The built-in join-the-dots figures and jigsaw layouts pass their loaders' checks; broken ones are refused with one line.</summary>
public class BuiltInPuzzleContentTests
{
    [Fact]
    public void Shipped_figures_and_layouts_all_pass_and_cover_the_needed_kinds()
    {
        using var host = new TestHost();
        var config = LocalDataManager.GetLocalConfig<GameData.JoinPuzzleCollection>(EConfigFileName.JoinDots);
        Assert.NotNull(config);
        Assert.True(config.Puzzles.Count >= 8);
        // Valid leaves out figures with a problem, so equal counts mean that none of the shipped
        // ones was refused.
        Assert.Equal(config.Puzzles.Count, JoinDotsData.Valid(config).Count);
        foreach (var p in config.Puzzles)
        {
            Assert.NotNull(Resources.Load<Texture2D>(p.ImageUrl));
            Assert.False(string.IsNullOrEmpty(p.AudioName));
        }
        // Numbers from 1 and from 11, letters from A and from C.
        Assert.Contains(config.Puzzles, p => p.Type == GameData.JoinElementPuzzleTypes.NumberPuzzle && p.StartIndex == 0);
        // StartIndex counts from zero: 10 makes the first label 11, and for letters 2 makes it C.
        Assert.Contains(config.Puzzles, p => p.Type == GameData.JoinElementPuzzleTypes.NumberPuzzle && p.StartIndex == 10);
        Assert.Contains(config.Puzzles, p => p.Type == GameData.JoinElementPuzzleTypes.AlphabetPuzzle && p.StartIndex == 0);
        Assert.Contains(config.Puzzles, p => p.Type == GameData.JoinElementPuzzleTypes.AlphabetPuzzle && p.StartIndex == 2);

        var pictures = LocalDataManager.GetLocalConfig<GameData.PrecutPuzzleCollection>(EConfigFileName.PrecutPuzzle);
        Assert.True(pictures.PrecutPuzzleImages.Count >= 6);
        Assert.All(pictures.PrecutPuzzleImages, p => Assert.NotNull(Resources.Load<Texture2D>(p.PuzzleImageUrl)));

        foreach (var path in PuzzleScene.TemplatePaths)
        {
            var (template, problem) = PuzzleTemplate.TryLoad(path);
            Assert.Null(problem);
            Assert.True(template.Pieces.Count >= 4);
            // UntiledFraction has to stay under the seam tolerance, so small seams between pieces
            // are accepted but a real gap is not.
            Assert.True(template.UntiledFraction() < PuzzleTemplate.SeamTolerance);
        }
        Assert.DoesNotContain(host.Logs.Lines, l => l.Contains("refused"));
    }

    /// <summary>
    /// Builds a figure that differs only in type, start index and dots, so a refusal can be traced
    /// to those. Calling it with no dots gives an empty list, not null.
    /// </summary>
    private static GameData.JoinCharacterPuzzle Figure(GameData.JoinElementPuzzleTypes type, int start, params (float X, float Y)[] dots) => new()
    {
        ImageUrl = "pictures/joindots/star",
        StarPositions = dots.Select(d => new Vector2(d.X, d.Y)).ToList(),
        Type = type,
        StartIndex = start,
        AudioName = "star",
    };

    /// <summary>
    /// Each row holds a name, a bad figure and the reason expected in the log. Dots 0.2 apart count
    /// as the same spot, so the check has a tolerance. Start 24 is Y, so three letters would need
    /// Y, Z and one more. Adding 1 to int.MaxValue wraps to a negative number in int arithmetic,
    /// and both such rows expect a refusal, not a label made from the wrapped value.
    /// </summary>
    public static TheoryData<string, GameData.JoinCharacterPuzzle, string> BadFigures => new()
    {
        { "one dot", Figure(GameData.JoinElementPuzzleTypes.NumberPuzzle, 0, (0, 0)), "needs at least 2 dots, has 1" },
        { "no dots", Figure(GameData.JoinElementPuzzleTypes.NumberPuzzle, 0), "needs at least 2 dots, has 0" },
        { "duplicate", Figure(GameData.JoinElementPuzzleTypes.NumberPuzzle, 0, (0, 0), (10, 10), (0, 0.2f)), "dots 0 and 2 are on the same spot" },
        { "past Z", Figure(GameData.JoinElementPuzzleTypes.AlphabetPuzzle, 24, (0, 0), (10, 0), (20, 0)), "3 letters from Y run past Z" },
        { "start wraps past Z", Figure(GameData.JoinElementPuzzleTypes.AlphabetPuzzle, int.MaxValue, (0, 0), (10, 0)), "start index 2147483647 is past Z" },
        { "numbers wrap", Figure(GameData.JoinElementPuzzleTypes.NumberPuzzle, int.MaxValue, (0, 0), (10, 0)), "start index 2147483647 is too large" },
    };

    [Theory]
    [MemberData(nameof(BadFigures))]
    public void A_broken_figure_is_left_out_with_one_log_line(string _, GameData.JoinCharacterPuzzle bad, string reason)
    {
        using var host = new TestHost();
        var good = Figure(GameData.JoinElementPuzzleTypes.NumberPuzzle, 0, (0, 0), (100, 0));
        // The good figure sits at index 0 and the bad one at index 1, which is why the log line
        // below says "figure 1". Keeping a good one also shows that a bad neighbour does not spoil
        // the whole collection.
        var valid = JoinDotsData.Valid(new GameData.JoinPuzzleCollection { Puzzles = { good, bad } });
        Assert.Same(good, Assert.Single(valid));
        var line = Assert.Single(host.Logs.Lines, l => l.Contains("refused"));
        Assert.Contains("Join-the-dots figure 1 (pictures/joindots/star) refused: " + reason, line);
    }

    public static TheoryData<GameData.JoinElementPuzzleTypes, int, int, string[]> Labels => new()
    {
        { GameData.JoinElementPuzzleTypes.NumberPuzzle, 0, 5, new[] { "1", "2", "3", "4", "5" } },
        { GameData.JoinElementPuzzleTypes.NumberPuzzle, 10, 5, new[] { "11", "12", "13", "14", "15" } },
        { GameData.JoinElementPuzzleTypes.AlphabetPuzzle, 2, 4, new[] { "C", "D", "E", "F" } },
        { GameData.JoinElementPuzzleTypes.AlphabetPuzzle, 0, 26, "ABCDEFGHIJKLMNOPQRSTUVWXYZ".Select(c => c.ToString()).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Labels))]
    public void Labels_count_from_the_start_index(GameData.JoinElementPuzzleTypes type, int start, int count, string[] expected)
    {
        // The dots lie 10 apart on a line, so the same-spot check cannot refuse them and only the
        // labels are tested. The last alphabet row runs exactly from A to Z, the longest run that
        // still fits.
        var p = Figure(type, start, Enumerable.Range(0, count).Select(i => (i * 10f, 0f)).ToArray());
        Assert.Null(JoinDotsData.Problem(p));
        Assert.Equal(expected, Enumerable.Range(0, count).Select(i => JoinDotsData.Label(p, i)));
    }

    [Fact]
    public void A_layout_that_leaves_a_gap_or_overlaps_or_repeats_a_name_is_refused_with_one_line()
    {
        using var host = new TestHost();
        var root = Path.Combine(host.DataDir, "res");
        // The root is static and shared, so the old value is kept and put back in the finally
        // block even when an assertion fails.
        var old = Resources.Root;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "m"));
            // Writes a fully opaque white mask, so that a piece covers its whole rect and the
            // tiling sums are simple.
            void Mask(string name, int w, int h)
            {
                var t = new Texture2D(w, h);
                t.Fill(new Color32(255, 255, 255, 255));
                File.WriteAllBytes(Path.Combine(root, "m", name + ".png"), TextureCodec.EncodePng(t));
            }
            Mask("half", 50, 100);
            Mask("wide", 60, 100);
            string Piece(string name, int x, string mask, int w) => $"{{\"name\":\"{name}\",\"x\":{x},\"y\":0,\"w\":{w},\"h\":100,\"mask\":\"m/{mask}\"}}";
            void Layout(string file, params string[] pieces) =>
                File.WriteAllText(Path.Combine(root, file + ".json"), "{\"board\":{\"w\":100,\"h\":100},\"pieces\":[" + string.Join(",", pieces) + "]}");
            // The board is 100 by 100. In "good" the pieces span 0 to 50 and 50 to 100; "gap"
            // leaves the right half bare; "overlap" covers columns 50 to 60 twice; "twice" tiles
            // correctly but repeats a name. In "badmask" the rects tile as 60 + 40, but the masks
            // are 50 wide, so the size mismatch is what gets reported.
            Layout("good", Piece("a", 0, "half", 50), Piece("b", 50, "half", 50));
            Layout("gap", Piece("a", 0, "half", 50));
            Layout("overlap", Piece("a", 0, "wide", 60), Piece("b", 50, "half", 50));
            Layout("twice", Piece("a", 0, "half", 50), Piece("a", 50, "half", 50));
            Layout("badmask", Piece("a", 0, "half", 60), Piece("b", 60, "half", 40));
            Resources.SetRoot(root);

            Assert.NotNull(PuzzleTemplate.Load("good"));
            Assert.DoesNotContain(host.Logs.Lines, l => l.Contains("refused"));
            // No layout called "none" was written, so that row covers a missing file.
            foreach (var (file, reason) in new[] { ("gap", "do not tile the board"), ("overlap", "do not tile the board"), ("twice", "two pieces named a"), ("badmask", "its rect 60x100"), ("none", "not found") })
            {
                // The log keeps growing through the loop, so earlier refusals are counted and
                // skipped to leave only the line from this load.
                var before = host.Logs.Lines.Count(l => l.Contains("refused"));
                Assert.Null(PuzzleTemplate.Load(file));
                var lines = host.Logs.Lines.Where(l => l.Contains("refused")).Skip(before).ToList();
                Assert.Contains("Jigsaw template " + file + " refused: ", Assert.Single(lines));
                Assert.Contains(reason, lines[0]);
            }
        }
        finally { Resources.SetRoot(old); }
    }
}
