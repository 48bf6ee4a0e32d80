/*
 * Checks small general helpers: text, enum and collection functions, an index iterator, random
 * picks, hierarchy and placement functions, Unix time, form encoding, compression and a frame rate
 * counter. Tests that use game objects, a fixed random seed, the app clock or the log open a
 * TestHost first, and the remaining ones call the helpers directly. The nested enums and Sample
 * serve as inputs, and DateTestExtensions relabels converted times for comparison.
 */
using System.ComponentModel;
using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.Testing;

namespace BrimLark.App.Tests.Foundation;

public class HelperTests
{
    /// <summary>
    /// One member carries a description and one does not, which covers both the attribute text and
    /// the fallback to the member's name.
    /// </summary>
    private enum Scenes
    {
        MainMenu,
        [Description("LearningWheelActivity")] LearningWheel,
    }

    [Flags]
    private enum Layers { None = 0, A = 1, B = 2, C = 4 }

    /// <summary>
    /// A space goes before each capital after the first, which also splits "ABC". Text already
    /// spaced gets no second space, and a small first letter is raised.
    /// </summary>
    [Theory]
    [InlineData("HelloWorld", "Hello World")]
    [InlineData("ABC", "A B C")]
    [InlineData("hello world", "Hello world")]
    [InlineData("Hello World", "Hello World")]
    [InlineData("", "")]
    public void SpacesFromCamel_splits_words(string input, string expected) => Assert.Equal(expected, input.SpacesFromCamel());

    [Theory]
    [InlineData("Colour Page-2!", "ColourPage2")]
    [InlineData("a_b c", "a_bc")]
    [InlineData("", "")]
    public void RemoveSpaceAndSymbol_keeps_letters_digits_and_underscore(string input, string expected) =>
        Assert.Equal(expected, input.RemoveSpaceAndSymbol());

    /// <summary>
    /// After cuts at the last separator, so "x.y.z" gives "z". Between needs the closing mark to
    /// come after the opening one: "x]y[z" gives empty text. The fourth column is null where the
    /// operation takes one separator.
    /// </summary>
    [Theory]
    [InlineData("between", "a[b]c", "[", "]", "b")]
    [InlineData("between", "a[]c", "[", "]", "")]
    [InlineData("between", "a[b", "[", "]", "")]
    [InlineData("between", "x]y[z", "[", "]", "")]
    [InlineData("after", "x.y.z", ".", null, "z")]
    [InlineData("after", "x.", ".", null, "")]
    [InlineData("after", "xyz", ".", null, "")]
    [InlineData("before", "x.y", ".", null, "x")]
    [InlineData("before", "xy", ".", null, "")]
    public void Substrings_give_empty_text_where_they_find_nothing(string op, string text, string a, string b, string expected)
    {
        var result = op switch
        {
            "between" => text.Between(a, b),
            "after" => text.After(a),
            _ => text.Before(a),
        };
        Assert.Equal(expected, result);
    }

    /// <summary>
    /// The array holds its own indices, so the expected value is also the landing index: 4 + 1
    /// wraps to 0, and 0 - 1 wraps to 4.
    /// </summary>
    [Theory]
    [InlineData(4, 1, 0)]
    [InlineData(0, -1, 4)]
    [InlineData(2, 2, 4)]
    [InlineData(3, -3, 0)]
    public void JumpBy_wraps_once(int start, int step, int expected) =>
        Assert.Equal(expected, new[] { 0, 1, 2, 3, 4 }.JumpBy(start, step));

    [Fact]
    public void Descriptions_and_flags()
    {
        Assert.Equal("LearningWheelActivity", Scenes.LearningWheel.GetDescription());
        Assert.Equal("MainMenu", Scenes.MainMenu.GetDescription());
        Assert.Equal("gzip", EHeaders.Gzip.GetDescription());
        // The helper accepts values of other types at compile time, so an int is only rejected
        // when the call runs.
        var error = Assert.Throws<ArgumentException>(() => 5.GetDescription());
        Assert.StartsWith("EnumerationValue must be of Enum type", error.Message);
        Assert.Equal("enumerationValue", error.ParamName);

        var value = Layers.A.Add(Layers.C);
        Assert.Equal(Layers.A | Layers.C, value);
        Assert.True(value.Has(Layers.C));
        Assert.False(value.Has(Layers.B));
        // A and C together are 5; taking out A leaves 4, which is C alone.
        Assert.True(value.Remove(Layers.A).Is(Layers.C));
        Assert.Equal(Scenes.LearningWheel, "LearningWheel".ToEnum<Scenes>());
    }

    [Fact]
    public void Iterator_counts_and_skips()
    {
        var it = new Iterator();
        // Array elements are evaluated left to right. After 0 and 1 the next index is 2, so
        // Skip(2) passes over 2 and 3 and returns 4. GetIndex then reports 6, the index that comes
        // next.
        Assert.Equal(new[] { 0, 1, 4, 5 }, new[] { it.Next(), it.Next(), it.Skip(2), it.Next() });
        Assert.Equal(6, it.GetIndex());
    }

    [Fact]
    public void A_shuffle_is_drawn_once_so_every_pass_reads_the_same_permutation()
    {
        var source = Enumerable.Range(0, 50).ToArray();
        var shuffled = source.Shuffle();
        // Enumerates the result twice. A lazy shuffle that drew afresh on each pass would give two
        // different orders here.
        Assert.Equal(shuffled, shuffled.ToList());
        Assert.Equal(source, shuffled.OrderBy(x => x));
        // With 50 elements, the chance of drawing the original order is negligible.
        Assert.NotEqual(source, shuffled);
        // The source has no duplicates, so ten distinct values prove that nothing was picked
        // twice.
        var picked = source.PickRandom(10);
        Assert.Equal(10, picked.Distinct().Count());
    }

    [Fact]
    public void Assigning_random_elements_fills_the_target_with_a_permutation_and_can_draw_the_last_element_first()
    {
        using var host = new TestHost(seed: 7);
        var source = new[] { "a", "b", "c", "d" };
        var firstPicks = new HashSet<string>();
        // One fill could miss "d" in first place by chance. Over 200 fills it has to turn up,
        // unless the random range leaves out the last index.
        for (var i = 0; i < 200; i++)
        {
            var target = new string[4];
            target.AssignRandomElementsFromArray(source);
            Assert.Equal(source, target.OrderBy(x => x, StringComparer.Ordinal));
            firstPicks.Add(target[0]);
        }
        Assert.Contains("d", firstPicks);
        Assert.Contains("randomly picked element from index 0 from array of length 4", host.Logs.Lines);
    }

    [Fact]
    public void Random_number_around_stays_in_its_band()
    {
        using var host = new TestHost(seed: 3);
        for (var i = 0; i < 100; i++)
        {
            // The second argument is the reach upward and the third the reach downward: 10 + 2 =
            // 12 and 10 - 3 = 7.
            var v = Utilities.GetRandomNumberAround(10, 2, 3);
            Assert.InRange(v, 7f, 12f);
        }
    }

    [Fact]
    public void Hierarchy_helpers_walk_depth_first()
    {
        using var host = new TestHost();
        var root = new GameObject("root");
        var a = new GameObject("a", null, root.Transform);
        var a1 = new GameObject("a1", null, a.Transform);
        var b = new GameObject("b", null, root.Transform);
        b.SetActive(false);

        // Inactive objects are listed too, and a1 comes directly after its parent, before b.
        Assert.Equal(new[] { a, a1, b }, root.GetAllChildren());
        Assert.Equal(new[] { a, b }, root.GetFirstLevelChildren());
        Assert.Equal(new[] { a.Transform }, root.Transform.GetActiveChilds());
        Assert.Equal(new[] { b.Transform }, root.Transform.GetDeactiveChilds());
        // Results follow the order of the requested names, not of the tree, and names that are not
        // found are skipped.
        Assert.Equal(new[] { b, a1 }, root.FindObjectsInChildren(new[] { "b", "zz", "a1" }));

        // The flag is written on every descendant, so a1 reports itself inactive. Later b can be
        // active in its own right although root is still off.
        root.SetActiveWithChildren(false);
        Assert.False(a1.ActiveSelf);
        b.Activate();
        Assert.True(b.ActiveSelf);
        // Activate and Deactivate can be called on any object, so an unsupported type or null is
        // only caught at run time.
        Assert.Throws<ArgumentException>(() => "text".Activate());
        Assert.Throws<ArgumentException>(() => ((object)null).Deactivate());

        var list = new List<GameObject> { a, b };
        Assert.True(list.RemoveAndDestroyObject(b));
        // The second call finds b no longer in the list and returns false. The object is already
        // dead, without a step.
        Assert.False(list.RemoveAndDestroyObject(b));
        Assert.False(EngineObject.IsAlive(b));
    }

    [Fact]
    public void Placement_helpers()
    {
        using var host = new TestHost();
        var t = new GameObject("t").Transform;
        t.Position = new Vector3(4, 2, 0);
        // ChangeX replaces the coordinate while AddToY adds to it: (4, 2) becomes (1, 5).
        t.ChangeX(1);
        t.AddToY(3);
        Assert.Equal(new Vector3(1, 5, 0), t.Position);

        t.Position = new Vector3(2, 0, 0);
        t.ScaleAround(1, Vector3.Zero);
        Assert.Equal(new Vector3(2, 2, 1), t.LocalScale);
        // Distance grows by |(2, 2, 1)| / |(1, 1, 1)| = sqrt(3): z keeps its scale.
        Assert.Equal(2 * MathF.Sqrt(3), t.Position.X, 3);

        Assert.Equal(new Vector3(3, 0, 0), ComponentExtensions.PointBetweenTwoVectors(Vector3.Zero, new Vector3(10, 0, 0), 3));
        // Two equal points give no direction to move along, and normalising a zero vector would
        // yield NaN, so the point itself is expected.
        Assert.Equal(Vector3.One, ComponentExtensions.PointBetweenTwoVectors(Vector3.One, Vector3.One, 3));
    }

    [Fact]
    public void Unix_time_follows_the_app_clock()
    {
        using var host = new TestHost(utcNow: new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        Assert.Equal("1767225600", DateTimeExtensions.GetCurrentUnixTime());
        // The clock moves on 2.5 seconds but the text holds whole seconds, so the half is dropped:
        // ...600 becomes ...602.
        host.RunFor(2.5f);
        Assert.Equal("1767225602", DateTimeExtensions.GetCurrentUnixTime());

        var utc = new DateTime(2026, 1, 1, 0, 0, 1, 500, DateTimeKind.Utc);
        Assert.Equal(1767225601.5, utc.ToUnixTimeDouble(), 3);
        // Text is read as seconds with a fraction, a long as milliseconds; both lead to the same
        // instant.
        Assert.Equal(utc, "1767225601.5".FromUnixTime().ToUniversalTimeKindSafe());
        Assert.Equal(utc, 1767225601500L.FromUnixTime().ToUniversalTimeKindSafe());
        Assert.Equal(90.5, DateTimeExtensions.DifferenceBetweenTwoUnixTime("100.5", "10"));
    }

    [Fact]
    public void Null_safe_invocation_and_dictionary_helpers()
    {
        Action none = null;
        // Extension methods can be called on a null delegate, so this must simply do nothing.
        none.SafeInvoke();
        Action<int, string, bool, double> four = null;
        four.SafeInvoke(1, "a", true, 2);
        var seen = 0;
        Action<int> one = x => seen = x;
        one.SafeInvoke(9);
        Assert.Equal(9, seen);

        var form = new Dictionary<string, string> { ["b"] = "2 3", ["a"] = "&" }.GetWebForm();
        using var body = form.ReadAsStream();
        // Form encoding turns the space into "+" and the ampersand into "%26", so a value cannot
        // be mistaken for a separator.
        Assert.Equal("b=2+3&a=%26", new StreamReader(body).ReadToEnd());

        var d = new Dictionary<string, string>();
        d.SafeAdd("k", "a");
        // Adding an existing key replaces its value instead of throwing.
        d.SafeAdd("k", "b");
        Assert.Equal("b", d.SafeRetrive("k"));
        Assert.Null(d.SafeRetrive("x"));
    }

    [Fact]
    public void GZip_round_trips_and_valid_fields_skip_defaults()
    {
        var data = System.Text.Encoding.UTF8.GetBytes(new string('z', 10000));
        Assert.Equal(data, GZip.Decompress(GZip.Compress(data)));

        // Only count differs from its type's default; the null string and the zero float are left
        // out.
        var fields = new Sample { count = 3 }.GetValidFields();
        Assert.Equal(new[] { "count" }, fields.Select(f => f.name));
    }

    [Fact]
    public void Frame_rate_counter_shows_the_half_second_average()
    {
        using var host = new TestHost();
        // Reading Instance first puts the counter in place before the frames it has to measure.
        var counter = FrameRateCounter.Instance;
        host.RunFor(1f, 1f / 30f);
        Assert.Equal("30.00 FPS", counter.Label);
        Runtime.RunGui();   // no drawing surface headless: the overlay pass must still be harmless
        Assert.DoesNotContain(host.Logs.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_texture_becomes_a_whole_sprite_centred_and_named_after_it()
    {
        var sprite = new Texture2D(64, 32, "lion").GetSprite();
        Assert.Equal(new PixelRect(0, 0, 64, 32), sprite.Rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);
        Assert.Equal("lion", sprite.Name);
        Assert.Equal(Sprite.DefaultPixelsPerUnit, sprite.PixelsPerUnit);
    }

    private sealed class Sample
    {
        public int count;
        public string name = null;
        public float ratio = 0f;
    }
}

internal static class DateTestExtensions
{
    /// <summary>
    /// SpecifyKind changes only the label and leaves the clock value alone, so this is right only
    /// while local time equals UTC.
    /// </summary>
    public static DateTime ToUniversalTimeKindSafe(this DateTime local) =>
        DateTime.SpecifyKind(local, DateTimeKind.Utc);   // the host pins the local offset to zero
}
