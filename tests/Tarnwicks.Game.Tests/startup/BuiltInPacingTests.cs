using Tarnwicks.Balance;
using Xunit.Abstractions;

namespace Tarnwicks.Game.Tests.Startup;

/// <summary>The balance report's greedy player on the built-in factory, cut short: every chapter it plays must be able
/// to end, and no goal may sit in a goal slot for good.</summary>
public sealed class BuiltInPacingTests
{
    private readonly ITestOutputHelper _out;

    public BuiltInPacingTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void A_greedy_player_ends_the_first_chapters_and_no_goal_holds_its_slot_for_good()
    {
        using var player = new BalancePlayer(ConfigHarness.BuiltIn, "greedy");
        player.Play(4 * 3600);
        // A goal still short after two hours in its slot is one the player has no way to reach.
        player.Finish(2 * 3600);
        var run = player.Run;
        _out.WriteLine(BalanceReport.Timeline(run));

        Assert.True(run.ChaptersEnded >= 1, "the first chapter never ends");
        Assert.Empty(run.StuckGoals);
        Assert.InRange(run.First("manager") ?? double.MaxValue, 0, 3 * 60);
        var firstEnd = run.First("chapter") ?? double.MaxValue;
        Assert.True(run.Events.Any(e => e.Kind == "floor" && e.Time < firstEnd), "the first chapter ends before its second floor opens");
        Assert.InRange(run.First("floor") ?? double.MaxValue, 0, 20 * 60);
        Assert.InRange(firstEnd, 60 * 60, 120 * 60);
        Assert.All(run.Waits.Where(w => w.Start < 4 * 3600), w => Assert.True(w.Seconds <= 10 * 60, $"a wait of {w.Seconds / 60:F1} min for {w.For}"));
        Assert.Empty(run.OpeningDrops);
        // The season end pays as the game's does: renown, which raises the next chapters' income.
        Assert.True(player.Holding("cobblewick-Renown") > 0, "the first chapter's end paid no renown");

        // On to the last chapter: its fourth floor needs workstation 9 and a timer, all within the first hours.
        player.Play(3 * 3600);
        _out.WriteLine(BalanceReport.Timeline(run));
        Assert.True(run.ChaptersEnded >= 3, "the third chapter does not end within seven hours");
        // The last chapter's boost goal is reached with what the chapters gave: the season ends' premium currency
        // buys the boost. (Goals on card levels wait on the draws of the free briefcase.)
        Assert.Contains(run.Events, e => e.Kind == "goal" && e.What.EndsWith(" season-3-goal-3", StringComparison.Ordinal));
        // The renown of each chapter's end speeds the next one up; its own goals must still hold it for a while.
        var ends = run.Events.Where(e => e.Kind == "chapter").Select(e => e.Time).ToArray();
        for (var i = 1; i < ends.Length; i++)
            Assert.True(ends[i] - ends[i - 1] >= 45 * 60, $"chapter {i + 1} lasts only {(ends[i] - ends[i - 1]) / 60:F0} min");
        Assert.All(run.Waits.Where(w => w.Start < 7 * 3600), w => Assert.True(w.Seconds <= 10 * 60, $"a wait of {w.Seconds / 60:F1} min for {w.For}"));
        Assert.Empty(run.OpeningDrops);
    }

    [Fact]
    public void A_casual_player_is_paid_for_every_night_away()
    {
        // Three days: a chapter that ends in the middle of a sitting must still leave its managers hired by the night.
        var run = BalanceScenarios.Casual(ConfigHarness.BuiltIn, 3);
        _out.WriteLine(BalanceReport.Timeline(run));
        Assert.All(run.Nights, n => Assert.True(n.Paid > 0, $"the night after {BalanceReport.Clock(n.Time)} paid nothing"));
        Assert.True(run.ChaptersEnded >= 1, "the first chapter does not end in three days");
        Assert.True(run.ChaptersEnded >= 2, "the second chapter does not end in three days");
        Assert.Empty(run.OpeningDrops);
    }
}
