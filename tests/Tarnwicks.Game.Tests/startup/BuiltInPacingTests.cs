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
        Assert.Empty(run.OpeningDrops);
    }
}
