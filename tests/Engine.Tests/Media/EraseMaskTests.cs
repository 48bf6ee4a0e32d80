/*
 * Checks the erase mask: stamping brushes along lines, counting erased texels, compositing the
 * result into pixels, and reporting progress from a component. The mask keeps a running count
 * while it is stamped, and the tests compare that with full recounts, since Fraction and the
 * completion event depend on it. Most tests use the mask alone; only the progress test needs a
 * TestHost, because its reports come from stepped time.
 */
using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.Testing;

namespace BrimLark.Engine.Tests.Media;

public class EraseMaskTests
{
    // A soft round stamp like the scratch brush: full strength in the middle, fading to 0 at the rim.
    private static EraseBrush Soft(int d)
    {
        var s = new byte[d * d];
        var r = d / 2f;
        for (var y = 0; y < d; y++)
            for (var x = 0; x < d; x++)
            {
                // The half-texel offset measures from texel centres, and dist is 0 in the middle
                // and 1 at the rim. Strength is full up to dist 0.55, then falls to 0: for d = 31
                // the middle texel has dist 0, giving 2.2, clamped to 1 and stored as 255.
                var dist = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r)) / r;
                s[y * d + x] = (byte)(255 * Math.Clamp((1f - dist) / 0.45f, 0f, 1f));
            }
        return new EraseBrush(d, d, s);
    }

    public static TheoryData<string, int> Brushes => new() { { "soft", 31 }, { "round", 8 }, { "soft", 64 } };

    [Theory]
    [MemberData(nameof(Brushes))]
    public void The_count_kept_while_stamping_equals_a_full_recount_also_across_the_edges(string kind, int size)
    {
        var brush = kind == "soft" ? Soft(size) : EraseBrush.Round(size);
        var mask = new EraseMask(197, 131);
        // The fixed seed gives the same path on each run, so a failure can be repeated.
        var rng = new Random(7);
        var last = new Vector2(-10, 30);
        for (var i = 0; i < 14; i++)
        {
            // Wander over and past the borders, with some repeated and some zero-length segments.
            var next = i % 7 == 0 ? last : new Vector2(rng.Next(-20, 218), rng.Next(-20, 152));
            mask.StampLine(brush, last, next, 2f);
            // Read before the recount, so that nothing the recount does can affect the value
            // compared.
            var kept = mask.ErasedCount;
            Assert.Equal(Recounted(mask), kept);
            last = next;
        }
        // Guards the loop above: equal counts would prove little on a mask left empty or
        // completely erased.
        Assert.InRange(mask.Fraction, 0.01f, 0.9999f);
    }

    /// <summary>
    /// Counts the texels at or above ErasedLevel independently, and holds the mask's own full
    /// recount to the same number.
    /// </summary>
    private static int Recounted(EraseMask mask)
    {
        var n = 0;
        foreach (var v in mask.Values) if (v >= EraseMask.ErasedLevel) n++;
        Assert.Equal(n, mask.CountAllErased());
        return n;
    }

    [Fact]
    public void The_fraction_is_exactly_one_only_once_every_texel_is_erased()
    {
        // All but one texel of a million: below 1 (a float division would round it up to 1).
        var mask = new EraseMask(1000, 1000);
        var dot = EraseBrush.Round(1);
        // Row 0 starts at x = 1.5 instead of 0.5, which leaves just texel (0, 0) untouched; the
        // one-texel dot then hits each other centre.
        for (var y = 0; y < 1000; y++)
            mask.StampLine(dot, new Vector2(y == 0 ? 1.5f : 0.5f, y + 0.5f), new Vector2(999.5f, y + 0.5f), 1f);
        Assert.Equal(mask.Total - 1, mask.ErasedCount);
        Assert.True(mask.Fraction < 1f);
        mask.Stamp(dot, new Vector2(0.5f, 0.5f));
        Assert.Equal(1f, mask.Fraction);
        mask.Clear();
        Assert.Equal(0f, mask.Fraction);
        mask.EraseAll();
        Assert.Equal(mask.Total, mask.CountAllErased());
    }

    [Fact]
    public void A_line_of_stamps_leaves_no_gap_and_a_still_finger_stamps_once_at_its_point()
    {
        var mask = new EraseMask(100, 20);
        var brush = EraseBrush.Round(4);
        mask.StampLine(brush, new Vector2(10, 10), new Vector2(90, 10), 2f);
        // Stamps 4 wide every 2 texels overlap, and the checked range stays within the reach of
        // the end stamps, 8 to 91.
        for (var x = 9; x <= 90; x++) Assert.True(mask[x, 10] == 255, "gap at x = " + x);
        Assert.Equal(0, mask[5, 10]);
        Assert.Equal(0, mask[95, 10]);

        var dot = new EraseMask(20, 20);
        dot.StampLine(brush, new Vector2(10, 10), new Vector2(10, 10.000001f), 2f);
        // A round brush of 4 covers its 4 x 4 square without the four corners, whose centres lie
        // 2.12 from the middle, beyond the radius 2: 16 - 4 = 12. A second stamp one texel away
        // would raise the count.
        Assert.Equal(12, dot.ErasedCount);
    }

    [Fact]
    public void Compositing_takes_the_surface_away_where_erased_and_touches_only_the_changed_box()
    {
        var mask = new EraseMask(16, 8);
        var surface = Enumerable.Repeat(new Color32(200, 150, 100, 255), 16 * 8).ToArray();
        var target = new Color32[16 * 8];
        Assert.True(mask.CompositeInto(surface, target));
        Assert.All(target, c => Assert.Equal(255, c.A));
        // Nothing changed since the last call, so there is no box to write and the result is
        // false.
        Assert.False(mask.CompositeInto(surface, target));

        mask.Stamp(EraseBrush.Round(2), new Vector2(4, 4));
        // A marker colour with alpha 7 shows afterwards which texels were written.
        Array.Fill(target, new Color32(1, 2, 3, 7));
        Assert.True(mask.CompositeInto(surface, target));
        Assert.Equal(0, target[4 * 16 + 4].A);
        Assert.Equal(200, target[4 * 16 + 4].R);
        // Outside the stamped box nothing was written.
        Assert.Equal(7, target[0].A);
        Assert.Equal(7, target[7 * 16 + 15].A);
    }

    [Fact]
    public void Progress_reports_each_fixed_step_and_completes_once_until_reset()
    {
        using var host = new TestHost();
        var mask = new EraseMask(8, 8);
        var progress = new GameObject("card").AddComponent<EraseProgress>();
        progress.Mask = mask;
        var reports = new List<float>();
        var completions = 0;
        progress.OnProgress += reports.Add;
        progress.OnCompleted += _ => completions++;

        host.RunFor(0.1f);
        Assert.InRange(reports.Count, 4, 6);
        Assert.All(reports, r => Assert.Equal(0f, r));
        mask.Stamp(EraseBrush.Round(4), new Vector2(4, 4));
        host.RunFor(0.05f);
        // The brush of 4 erases 12 of the 64 texels.
        Assert.Equal(12f / 64f, reports[^1]);
        mask.EraseAll();
        host.RunFor(0.2f);
        // Several fixed steps pass while the mask is full, yet completion is raised once.
        Assert.Equal(1, completions);
        Assert.Equal(1f, reports[^1]);

        // Reset as completed: quiet; reset to 0 on a fully erased mask: one more completion.
        progress.Reset(true);
        var before = reports.Count;
        host.RunFor(0.2f);
        Assert.Equal(before, reports.Count);
        Assert.Equal(1f, progress.Progress);
        progress.Reset(false);
        host.RunFor(0.2f);
        Assert.Equal(2, completions);
    }
}
