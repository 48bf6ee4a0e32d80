using System.Numerics;

namespace BrimLark.App.Tests.Activities.LearningWheel;

/// <summary>The wheel's rules on their own: which topic each cabin shows, the swipe boundary, settling and the backgrounds.</summary>
public class WheelRulesTests
{
    public static TheoryData<int, int, int[], int> Rings => new()
    {
        // 12 topics, the piano (11) on top: the forward half follows it, the rest precede it, wrapping.
        { 8, 11, new[] { 11, 0, 1, 2, 7, 8, 9, 10 }, 45 },
        { 7, 11, new[] { 11, 0, 1, 7, 8, 9, 10 }, 51 },
        { 12, 11, new[] { 11, 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, 30 },
        { 8, 0, new[] { 0, 1, 2, 3, 8, 9, 10, 11 }, 45 },
        { 1, 5, new[] { 4 }, 360 },
        { 0, 5, Array.Empty<int>(), 0 },
    };

    [Theory]
    [MemberData(nameof(Rings))]
    public void Cabins_show_the_current_topic_at_the_top_the_next_ones_clockwise_and_the_previous_ones_counter_clockwise(int cabins, int current, int[] expected, int step)
    {
        Assert.Equal(expected, RollerCoasterController.AssignTopics(cabins, current, 12));
        Assert.Equal(step, RollerCoasterController.AngleStep(cabins));
    }

    [Theory]
    [InlineData(0.2f, 100f, true)]
    [InlineData(0.2f, -100f, true)]
    [InlineData(0.05f, 400f, true)]
    [InlineData(0.2f, 99f, false)]
    [InlineData(0.21f, 100f, false)]
    [InlineData(0.21f, -300f, false)]
    [InlineData(0.1f, -99.5f, false)]
    public void A_quick_swipe_is_at_most_a_fifth_of_a_second_and_at_least_a_hundred_pixels_sideways(float seconds, float dx, bool quick)
        => Assert.Equal(quick, RollerCoasterController.IsQuickSwipe(seconds, dx));

    [Theory]
    [InlineData(7, 150f, 0)]   // finger moved left from the last cabin: round to the first
    [InlineData(0, -150f, 7)]  // finger moved right from the first cabin: round to the last
    [InlineData(3, 150f, 4)]
    [InlineData(3, -150f, 2)]
    public void A_quick_swipe_steps_one_cabin_and_wraps_at_both_ends(int last, float dx, int expected)
        => Assert.Equal(expected, RollerCoasterController.StepCabin(last, dx, 8));

    [Fact]
    public void Settling_picks_the_cabin_nearest_the_top_and_the_lower_index_on_a_tie()
    {
        var top = new Vector3(0, 100, 0);
        var tied = new List<Vector3> { new(-30, 90, 0), new(50, 50, 0), new(30, 90, 0), new(-30, 90, 0) };
        Assert.Equal(0, RollerCoasterController.NearestCabin(tied, top));
        var nearer = new List<Vector3> { new(-30, 90, 0), new(50, 50, 0), new(29.9f, 90, 0) };
        Assert.Equal(2, RollerCoasterController.NearestCabin(nearer, top));
    }

    [Fact]
    public void Backgrounds_follow_each_other_evenly_and_the_count_carries_over()
    {
        var index = 0;
        var shown = Enumerable.Range(0, 7).Select(_ => RollerCoasterController.NextBackground(ref index, 3)).ToList();
        Assert.Equal(new[] { 0, 1, 2, 0, 1, 2, 0 }, shown);
        Assert.Equal(1, index);
        // Fewer backgrounds on a later visit: the index still lands inside the list.
        index = 5;
        Assert.Equal(1, RollerCoasterController.NextBackground(ref index, 2));
        Assert.Equal(-1, RollerCoasterController.NextBackground(ref index, 0));
    }
}
