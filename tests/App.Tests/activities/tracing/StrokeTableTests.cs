/*
 * Checks the stroke table that describes how characters are traced, and the cache of shapes drawn
 * for strokes. The table tests read the built-in table as a whole and then feed Parse small JSON
 * texts, expecting a bad entry or a bad text to end in a log line and not in an exception. The
 * shape tests rely on garbage collection to show that the cache does not keep unused shapes alive.
 */
using ABC.Tracing;
using BrimLark.Engine.Testing;

namespace BrimLark.App.Tests.Activities.Tracing;

public class StrokeTableTests
{
    [Fact]
    public void The_built_in_table_holds_every_album_character_with_every_stroke_kind()
    {
        using var host = new TestHost();
        // Drops a table that an earlier test may have left, so that BuiltIn is read with this
        // test's host in place.
        StrokeTable.ResetBuiltIn();
        var table = StrokeTable.BuiltIn;
        Assert.Empty(table.Rejected);
        var names = TracingScenes.Tables.SelectMany(t => t.Names).ToList();
        Assert.Equal(63, names.Count);
        Assert.All(names, n => Assert.NotNull(table.Find(n)));
        // Every album name was found above, so with names that do not repeat, an equal count
        // leaves no room for an entry that no album shows.
        Assert.Equal(63, table.Entries.Count);

        // Goes through the parts, so the strokes of a compound entry such as "10" are reached in
        // the same way as those of a single character.
        var strokes = table.Entries.Values.SelectMany(e => e.Parts).SelectMany(p => p.Strokes).ToList();
        Assert.Contains(strokes, s => s.Kind == StrokeKind.Line && s.From.X == s.To.X);
        Assert.Contains(strokes, s => s.Kind == StrokeKind.Line && s.From.Y == s.To.Y && s.To.X > s.From.X);
        Assert.Contains(strokes, s => s.Kind == StrokeKind.Line && s.From.X != s.To.X && s.From.Y != s.To.Y);
        // The sign of Sweep gives the direction, so the absolute value finds full circles drawn
        // either way round.
        Assert.Contains(strokes, s => s.Kind == StrokeKind.Arc && MathF.Abs(s.Sweep) == 360);
        Assert.Contains(strokes, s => s.Kind == StrokeKind.Arc && MathF.Abs(s.Sweep) < 360 && s.RadialOrigin().Offset > 0);
        Assert.Contains(strokes, s => s.Kind == StrokeKind.Dot);
        var ten = table.Find("10");
        Assert.True(ten.IsCompound);
        Assert.Equal(new[] { "1", "0" }, ten.Parts.Select(p => p.Title));
    }

    /// <summary>
    /// Pairs an entry with the end of its expected warning. Strokes are numbered from 1: in the
    /// fourth case the first stroke is good and the second is the one named. A fault inside a part
    /// also names the part.
    /// </summary>
    public static TheoryData<string, string> BadEntries => new()
    {
        { "{\"name\":\"q\"}", "\"q\" rejected: no stroke list" },
        { "{\"name\":\"q\",\"strokes\":[]}", "\"q\" rejected: empty stroke list" },
        { "{\"name\":\"q\",\"strokes\":[[\"L\",10,10,10,120]]}", "\"q\" rejected: stroke 1 leaves the page" },
        { "{\"name\":\"q\",\"strokes\":[[\"L\",10,90,10,10],[\"A\",95,50,10,90,360]]}", "\"q\" rejected: stroke 2 leaves the page" },
        { "{\"name\":\"q\",\"strokes\":[[\"D\",-1,50]]}", "\"q\" rejected: stroke 1 leaves the page" },
        { "{\"name\":\"q\",\"strokes\":[[\"L\",10,10]]}", "\"q\" rejected: stroke 1 is not a stroke (L with 2 values)" },
        { "{\"name\":\"q\",\"strokes\":[[\"A\",50,50,20,45,360]]}", "\"q\" rejected: stroke 1 cannot be filled from its start" },
        { "{\"name\":\"q\",\"parts\":[{\"name\":\"1\",\"strokes\":[]}]}", "\"q\" rejected: part \"1\": empty stroke list" },
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void A_bad_entry_is_rejected_with_one_line_and_the_others_load(string bad, string line)
    {
        using var host = new TestHost();
        // The bad entry stands between two good ones, so the test shows that reading goes on after
        // a rejection and keeps what came before.
        var json = "{\"characters\":[{\"name\":\"a\",\"strokes\":[[\"L\",50,90,50,10]]}," + bad + ",{\"name\":\"b\",\"strokes\":[[\"D\",50,50]]}]}";
        var table = StrokeTable.Parse(json);
        Assert.Equal(new[] { "a", "b" }, table.Entries.Keys.OrderBy(k => k, StringComparer.Ordinal));
        Assert.Equal(new[] { "q" }, table.Rejected);
        var warnings = host.Logs.Entries.Where(e => e.Text.Contains("Stroke table")).Select(e => e.Text).ToList();
        // Single fails on a second warning and hands back the only one, whose text is then
        // compared.
        Assert.Contains("Stroke table entry " + line, Assert.Single(warnings));
    }

    /// <summary>
    /// Covers text that is not JSON, an object without a character list and a root that is an
    /// array; each must give an empty table and one log entry.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"width\": 9}")]
    [InlineData("[]")]
    public void A_text_that_is_no_table_loads_nothing_and_says_so(string json)
    {
        using var host = new TestHost();
        var table = StrokeTable.Parse(json);
        Assert.Empty(table.Entries);
        Assert.Single(host.Logs.Entries, e => e.Text.Contains("Stroke table", StringComparison.Ordinal));
    }
}

public class StrokeArtTests
{
    [Fact]
    public void A_stroke_shape_is_drawn_once_while_shown_and_let_go_once_nothing_shows_it()
    {
        using var host = new TestHost();
        var shown = StrokeArt.Capsule(24, 180);
        Assert.Same(shown, StrokeArt.Capsule(24, 180));
        Assert.NotSame(shown, StrokeArt.Capsule(24, 180, level: true));

        // The shapes are made inside the lambda so that no local variable of the test holds them,
        // which would keep them from being collected.
        var left = Collection.Weakly(() => new object[] { StrokeArt.Disc(31), StrokeArt.Sector(60, 20, 90, 270), StrokeArt.Disc(31).Texture });

        Assert.True(Collection.AllCollected(left), "still held: " + Collection.Alive(left));
        // This late use also keeps "shown" reachable during the collection above, since the
        // runtime may drop a local after its last use.
        Assert.Same(shown, StrokeArt.Capsule(24, 180));
        // Asking again after the old disc is gone must draw a new one with a usable texture of the
        // requested size.
        var again = StrokeArt.Disc(31);
        Assert.Equal((31, 31), (again.Texture.Width, again.Texture.Height));
    }
}
