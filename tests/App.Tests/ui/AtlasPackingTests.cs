/*
 * Checks AtlasPacking.Pack by the properties of its result, not by fixed positions, so the packing
 * order may change freely. The theory packs each named set from Sets to a width of 2048 and tests
 * bounds, overlaps and the reported height. The fact covers a rectangle that cannot fit at all.
 */
namespace BrimLark.App.Tests.UI;

public class AtlasPackingTests
{
    public static TheoryData<string, (int, int)[], int> Sets()
    {
        // The fixed seed makes a failing mixed set repeatable; Next excludes its upper bound, so
        // sides run from 1 to 299.
        var random = new Random(7);
        var mixed = Enumerable.Range(0, 60).Select(_ => (random.Next(1, 300), random.Next(1, 300))).ToArray();
        // The menu wheel's pictures with their padding: shelves of equal height needed 1118 rows.
        var wheel = new[] { (604, 604), (324, 344), (132, 132), (304, 52), (324, 44) }.Concat(Enumerable.Repeat((260, 260), 15)).ToArray();
        // The last value is the most rows allowed, and int.MaxValue sets no limit. In the last set
        // 3 + 2 + 9 = 14, with the 1 by 1 beside the 2047.
        return new()
        {
            { "mixed", mixed, int.MaxValue },
            { "one size", Enumerable.Repeat((100, 50), 45).ToArray(), 250 },
            { "wheel", wheel, 870 },
            { "full width and thin", new[] { (2048, 3), (1, 1), (2047, 2), (5, 9) }, 14 },
        };
    }

    [Theory]
    [MemberData(nameof(Sets))]
    public void Every_rectangle_lies_inside_the_width_overlaps_none_and_the_height_is_what_they_use(string name, (int, int)[] sizes, int mostRows)
    {
        var places = AtlasPacking.Pack(sizes, 2048, out var height);
        Assert.Equal(sizes.Length, places.Length);
        var bottom = 0;
        for (var i = 0; i < sizes.Length; i++)
        {
            var ((w, h), (x, y)) = (sizes[i], places[i]);
            Assert.True(x >= 0 && y >= 0 && x + w <= 2048, $"{name}: {i} at {x},{y}");
            bottom = Math.Max(bottom, y + h);
            for (var j = 0; j < i; j++)
            {
                var ((ow, oh), (ox, oy)) = (sizes[j], places[j]);
                // Strict comparisons let rectangles share an edge but not a pixel.
                Assert.False(x < ox + ow && ox < x + w && y < oy + oh && oy < y + h, $"{name}: {i} overlaps {j}");
            }
        }
        Assert.Equal(bottom, height);
        Assert.True(height <= mostRows, $"{name}: {height} rows");
    }

    [Fact]
    public void A_rectangle_wider_than_the_atlas_is_left_out()
    {
        var places = AtlasPacking.Pack(new[] { (10, 10), (2049, 4) }, 2048, out var height);
        // A left-out rectangle keeps its index, marked (-1, -1), and adds nothing to the height.
        Assert.Equal((-1, -1), places[1]);
        Assert.Equal(10, height);
    }
}
