using Tarnwicks.Balance;
using Xunit.Abstractions;

namespace Tarnwicks.Game.Tests.Startup;

/// <summary>The balance report's players on the built-in factory, cut short: each chapter they play must end in an
/// hour or two whatever the player buys, no opening may lower the income and no goal may sit in a goal slot for good.</summary>
public sealed class BuiltInPacingTests
{
    private readonly ITestOutputHelper _out;

    public BuiltInPacingTests(ITestOutputHelper output) => _out = output;

    [Theory]
    [InlineData(BalanceStyle.Goals)]
    [InlineData(BalanceStyle.Income)]
    public void Each_chapter_ends_within_one_to_two_and_a_half_hours_for_either_way_of_buying(BalanceStyle style)
    {
        using var player = new BalancePlayer(ConfigHarness.BuiltIn, style.ToString(), 1, style);
        player.Play(3 * 3600);
        var run = player.Run;
        _out.WriteLine(BalanceReport.Timeline(run));

        Assert.InRange(run.First("manager") ?? double.MaxValue, 0, 3 * 60);
        Assert.InRange(run.First("floor") ?? double.MaxValue, 0, 20 * 60);
        var firstEnd = run.First("chapter") ?? double.MaxValue;
        Assert.True(run.Events.Any(e => e.Kind == "floor" && e.Time < firstEnd), "the first chapter ends before its second floor opens");
        Assert.InRange(firstEnd, 60 * 60, 150 * 60);
        // The season end pays as the game's does: renown, which raises the next chapters' income.
        Assert.True(player.Holding("cobblewick-Renown") > 0, "the first chapter's end paid no renown");

        // On through the third chapter's end.
        player.Play(5 * 3600);
        player.Finish(2 * 3600);
        _out.WriteLine(BalanceReport.Timeline(run));
        var ends = run.Events.Where(e => e.Kind == "chapter").Select(e => e.Time).ToArray();
        Assert.True(ends.Length >= 3, $"only {ends.Length} chapters end within eight hours");
        // The renown of each end speeds the next chapter up; its floors and goals must hold it at least as long.
        var lengths = ends.Select((end, i) => end - (i == 0 ? 0 : ends[i - 1])).ToArray();
        for (var i = 0; i < lengths.Length; i++)
        {
            Assert.True(lengths[i] is >= 60 * 60 and <= 150 * 60, $"chapter {i + 1} lasts {lengths[i] / 60:F0} min");
            if (i > 0) Assert.True(lengths[i] >= lengths[i - 1], $"chapter {i + 1} ({lengths[i] / 60:F0} min) is shorter than chapter {i} ({lengths[i - 1] / 60:F0} min)");
        }
        Assert.All(run.Waits.Where(w => w.Start < ends[^1]), w => Assert.True(w.Seconds <= 10 * 60, $"a wait of {w.Seconds / 60:F1} min for {w.For} at {BalanceReport.Clock(w.Start)}"));
        Assert.Empty(run.OpeningDrops);
        Assert.Empty(run.StuckGoals);
    }

    [Fact]
    public void The_first_chapters_renown_hardly_depends_on_the_draw()
    {
        // The season end pays a fixed part and the briefcase's draw on top: the next chapter must not take twice as
        // long by luck.
        var renown = new List<double>();
        foreach (var seed in new[] { 1, 2, 3 })
        {
            using var player = new BalancePlayer(ConfigHarness.BuiltIn, "goals", seed);
            for (var i = 0; i < 18 && player.Run.ChaptersEnded == 0; i++) player.Play(600);
            Assert.True(player.Run.ChaptersEnded > 0, $"seed {seed}: the first chapter does not end within three hours");
            renown.Add(player.Holding("cobblewick-Renown"));
        }
        Assert.True(renown.Max() <= renown.Min() * 1.25, $"renown after the first chapter: {string.Join(", ", renown)}");
    }

    [Fact]
    public void A_casual_player_is_paid_for_every_night_away()
    {
        // Three days: a chapter that ends in the middle of a sitting must still leave its managers hired by the night.
        var run = BalanceScenarios.Casual(ConfigHarness.BuiltIn, 3);
        _out.WriteLine(BalanceReport.Timeline(run));
        Assert.All(run.Nights, n => Assert.True(n.Paid > 0, $"the night after {BalanceReport.Clock(n.Time)} paid nothing"));
        Assert.True(run.ChaptersEnded >= 2, "the second chapter does not end in three days");
        Assert.Empty(run.OpeningDrops);
        // The first chapter ends within the first day and pays for the cheapest thing the shop sells for Tarnbucks.
        Assert.True(run.First("chapter") < 24 * 3600, "the first chapter does not end on the first day");
        Assert.True(run.Ledger[0].GetValueOrDefault("tarnbucks").Earned >= Prices("tarnbucks").Min(), "the first day pays for nothing the shop sells for Tarnbucks");
    }

    [Theory]
    [InlineData("cobblewick-Gems")]
    [InlineData("cobblewick-Renown")]
    [InlineData("tarnbucks")]
    public void Every_currency_the_chapters_pay_buys_something_in_the_shop(string currency)
    {
        var paid = Config.SelectTokens("$.Setting.factory.cobblewick.season[*]..reward.i.$ref").Select(t => (string?)t).ToHashSet();
        Assert.Contains(currency, paid);
        Assert.NotEmpty(Prices(currency));
    }

    private static readonly Lazy<Newtonsoft.Json.Linq.JObject> sConfig = new(() => Newtonsoft.Json.Linq.JObject.Parse(ConfigHarness.BuiltIn));

    private static Newtonsoft.Json.Linq.JObject Config => sConfig.Value;

    /// <summary>What the built-in shop asks in <paramref name="currency"/> for its items.</summary>
    private static double[] Prices(string currency) =>
        Config.SelectTokens("$.Setting.factory.cobblewick.shop[*]..[?(@.srcInv)]")
            .Where(e => (string?)e["srcInv"]?["$ref"] == currency)
            .SelectMany(e => e["cost"] is { } cost ? new[] { (double)cost } : e["items"]?.Select(i => (double?)i["cost"] ?? 0).ToArray() ?? Array.Empty<double>())
            .Where(c => c > 0).ToArray();
}
