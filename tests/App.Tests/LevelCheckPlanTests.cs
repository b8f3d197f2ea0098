using System.Text.Json.Nodes;
using TapeToss.App.Commands;

namespace TapeToss.App.Tests;

/// <summary>The level checker's scenarios and rules that need no run: shifted and scaled drags, random attempts, shared drags.</summary>
public sealed class LevelCheckPlanTests
{
    private const double Aspect = 540 / 960.0;

    private static JsonObject Solution(params Drag[] drags) => LevelCheckPlan.Throws("scenes/Level01.json", drags.Select((d, i) => (1.0 + i, d)));

    [Theory]
    // One drag each: within 0.05 at both ends shares; 0.05 across in x is only 0.028 of the height on an upright screen.
    [InlineData(new[] { 0.5, 0.4, 0.5, 0.8 }, new[] { 0.5, 0.44, 0.5, 0.84 }, true)]
    [InlineData(new[] { 0.5, 0.4, 0.5, 0.8 }, new[] { 0.58, 0.4, 0.58, 0.8 }, true)]
    [InlineData(new[] { 0.5, 0.4, 0.5, 0.8 }, new[] { 0.6, 0.4, 0.6, 0.8 }, false)]
    [InlineData(new[] { 0.5, 0.4, 0.5, 0.8 }, new[] { 0.5, 0.4, 0.5, 0.9 }, false)]
    // Reversed: the start of one is the end of the other, not the same drag.
    [InlineData(new[] { 0.5, 0.4, 0.5, 0.8 }, new[] { 0.5, 0.8, 0.5, 0.4 }, false)]
    // A solution of one drag does not share with one of two that contains it.
    [InlineData(new[] { 0.5, 0.4, 0.5, 0.8 }, new[] { 0.5, 0.4, 0.5, 0.8, 0.2, 0.4, 0.2, 0.8 }, false)]
    // Two drags in the other order are still the same solution.
    [InlineData(new[] { 0.2, 0.4, 0.2, 0.8, 0.8, 0.4, 0.8, 0.8 }, new[] { 0.8, 0.4, 0.8, 0.8, 0.2, 0.4, 0.2, 0.8 }, true)]
    public void Two_solutions_share_a_drag_when_every_point_of_one_lies_within_a_twentieth_of_the_height_of_the_others(double[] a, double[] b, bool shared)
    {
        static List<Drag> Drags(double[] v) => [.. v.Chunk(4).Select(c => new Drag(c[0], c[1], c[2], c[3]))];
        Assert.Equal(shared, LevelCheckPlan.DragsWithin(Drags(a), Drags(b), 0.05, Aspect));
    }

    [Fact]
    public void A_shift_moves_every_point_and_keeps_it_on_the_screen_and_a_scale_keeps_each_drags_centre()
    {
        var solution = Solution(new Drag(0.99, 0.4, 0.9, 0.8), new Drag(0.2, 0.2, 0.4, 0.6));
        Assert.Equal([new Drag(1, 0.4, 0.915, 0.8), new Drag(0.215, 0.2, 0.415, 0.6)], LevelCheckPlan.DragsOf(LevelCheckPlan.Shifted(solution, 0.015, 0)));
        var scaled = LevelCheckPlan.DragsOf(LevelCheckPlan.Scaled(solution, 1.1));
        Assert.Equal(new Drag(0.9945, 0.38, 0.8955, 0.82), scaled[0]);
        Assert.Equal(new Drag(0.19, 0.18, 0.41, 0.62), scaled[1]);
    }

    [Fact]
    public void Retiming_moves_every_action_so_the_first_comes_at_the_given_time_and_the_limit_follows_the_last()
    {
        var solution = Solution(new Drag(0.5, 0.4, 0.5, 0.8), new Drag(0.2, 0.4, 0.2, 0.8));
        var moved = LevelCheckPlan.Retimed(solution, 4.5);
        Assert.Equal([4.5, 5.5], moved["actions"]!.AsArray().Select(a => (double)a!["at"]!));
        Assert.Equal(5.5 + LevelCheckPlan.DragDuration + LevelCheckPlan.Settle, LevelCheckPlan.TimeoutOf(moved), 3);
    }

    [Fact]
    public void Random_attempts_are_five_throws_each_starting_in_the_lower_two_thirds_and_repeat_for_a_seed()
    {
        for (int k = 1; k <= LevelCheckPlan.LuckAttempts; k++)
        {
            var attempt = LevelCheckPlan.LuckAttempt(k, Aspect);
            Assert.Equal(LevelCheckPlan.LuckThrows, attempt.Count);
            Assert.All(attempt, t => Assert.InRange(t.Drag.Y0, 0, 2.0 / 3));
            Assert.All(attempt.Zip(attempt.Skip(1)), p => Assert.True(p.Second.At - p.First.At >= 1.2, "throws a little over a second apart"));
            Assert.Equal(attempt, LevelCheckPlan.LuckAttempt(k, Aspect));
        }
        Assert.NotEqual(LevelCheckPlan.LuckAttempt(1, Aspect), LevelCheckPlan.LuckAttempt(2, Aspect));
    }
}
