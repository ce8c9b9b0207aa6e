/*
 * Exercises the seasonal goal queue, its completion figures, and the coins and diamonds a season
 * earns. The queue tests drive goals by id through GoalFixture: raising a goal's value makes it
 * collectible, collecting completes it, and the place it held goes to the next queued goal whose
 * required goal is done. The edge tests build their own fixtures so they can vary the allowance or
 * configuration, then reload a save to see how states are matched to goals. The coin tests use
 * ProductionHarness instead, and read the diamond figures derived from the season's coins.
 */
using Newtonsoft.Json.Linq;
using R3;
using Tarnwicks.Game.Tests.Goals;
using Tarnwicks.Game.Tests.Simulation;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.State.Entity;
using Tarnwicks.State.Entity.Goals;
using Tarnwicks.Utils;

namespace Tarnwicks.Game.Tests.Seasons.State;

public class SeasonGoalQueueTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test here starts from its
    /// own untouched six goals, and Dispose releases them afterwards.
    /// </summary>
    private readonly GoalFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_new_season_with_the_usual_allowance_activates_its_first_three_goals()
    {
        Assert.Equal(new[] { "g1", "g2", "g3" }, _f.In(GoalStatus.Active));
        Assert.Equal(new[] { "g4", "g5", "g6" }, _f.In(GoalStatus.Queued));
    }

    [Fact]
    public void Collecting_a_goal_lets_the_next_eligible_one_in_and_a_goal_waits_for_its_required_goal()
    {
        _f.Finish("g2");
        // g4 needs g1, which is still active: g5 takes the free place.
        Assert.Equal(new[] { "g1", "g3", "g5" }, _f.In(GoalStatus.Active));
        // Completing g1 does two things at once: it frees a place and meets g4's requirement. g4
        // therefore goes ahead of g6, which stays queued.
        _f.Finish("g1");
        // g4 is listed before g5 although it became active later, so the order of the ids says
        // nothing about the order of activation.
        Assert.Equal(new[] { "g3", "g4", "g5" }, _f.In(GoalStatus.Active));
        Assert.Equal(new[] { "g1", "g2" }, _f.In(GoalStatus.Completed));
    }

    [Fact]
    public void A_season_state_lists_one_state_per_goal_in_the_season_order()
    {
        Assert.Equal(GoalFixture.SixGoals.Select(g => g.Id), _f.SeasonState.StateList.Select(s => s.GoalSetting!.ID));
        // A goal outside the season has no state, so the lookup gives null, yet the completion
        // check answers true for it. Callers cannot read "completed" as proof that a state exists.
        Assert.Null(_f.SeasonState.GetGoalState(new CountGoalSetting { ID = "elsewhere" }));
        Assert.True(_f.SeasonState.IsGoalCompleted(new CountGoalSetting { ID = "elsewhere" }));
    }

    [Fact]
    public void Completion_figures_follow_every_status()
    {
        var completed = new List<bool>();
        // The subscription delivers the current value at once and later only changes, which is why
        // the list holds a single false until the season completes.
        _f.SeasonState.IsCompleted.Subscribe(completed.Add);
        IReadOnlyDictionary<GoalStatus, int>? progress = null;
        _f.SeasonState.Progress.Subscribe(p => progress = p);
        // A status that no goal has is left out of the dictionary rather than listed with zero.
        Assert.Equal(new[] { (GoalStatus.Active, 3), (GoalStatus.Queued, 3) }, progress!.Select(p => (p.Key, p.Value)));

        _f.Finish("g1");
        // Reaching ten makes g2 collectible but not completed, and it keeps its place. With g1
        // completed and g4 let in, g3 and g4 are active while g5 and g6 wait: 1 + 1 + 2 + 2 = 6.
        _f.Goal("g2").Value.Value = 10;
        Assert.Equal(new[] { (GoalStatus.Completed, 1), (GoalStatus.Collectible, 1), (GoalStatus.Active, 2), (GoalStatus.Queued, 2) },
            progress!.Select(p => (p.Key, p.Value)));
        Assert.Equal(new[] { false }, completed);

        _f.SeasonState.GetGoalState(_f.Goal("g2"))!.Collect();
        // Two of two required goals are done while others still run.
        Assert.Equal(new[] { false, true }, completed);
        Assert.Equal(2, _f.SeasonState.CompletedCount.CurrentValue);
        Assert.NotEmpty(_f.In(GoalStatus.Active));
    }
}

public class SeasonGoalQueueEdgeTests
{
    [Fact]
    public void A_goal_already_met_goes_straight_to_collectible_and_still_takes_a_place()
    {
        using var f = new GoalFixture(allowedGoals: 2);
        f.Goal("g1").Value.Value = 10;
        Assert.Equal(new[] { "g1" }, f.In(GoalStatus.Collectible));
        // The collectible g1 and the active g2 fill both allowed places, so no third goal is
        // activated.
        Assert.Equal(new[] { "g2" }, f.In(GoalStatus.Active));
    }

    [Fact]
    public void A_loaded_season_gets_states_for_new_goals_in_place_and_drops_those_of_removed_goals()
    {
        using var f = new GoalFixture(new[] { ("g1", 10d, (string?)null), ("g2", 10d, null), ("g3", 10d, null), ("g4", 10d, null) });
        Assert.Equal(new[] { "g1", "g2", "g3" }, f.In(GoalStatus.Active));
        // One goal is left collectible and one partly done, so the save carries two different
        // kinds of progress through the change of configuration.
        f.Goal("g1").Value.Value = 10;
        f.Goal("g2").Value.Value = 4;
        var json = f.P.H.Serialization.JsonSerialize(f.P.H.GameState.PlayerState!, null, f.P.H.Serialization.StateSerializerSetting);

        // The next configuration puts "gx" second and no longer has "g3".
        var config = f.LoadOtherConfig(new[] { ("g1", 10d, (string?)null), ("gx", 10d, null), ("g2", 10d, null), ("g4", 10d, null) });
        var back = f.Load(json, config);

        var season = back.FactoryStateList.Single().SeasonState!;
        // The order comes from the new configuration, not from the save. g1 and g2 keep their
        // places, the one g3 held is free, and gx stands before g4 in the season, so gx becomes
        // active and g4 stays queued.
        Assert.Equal(new[] { "g1", "gx", "g2", "g4" }, season.StateList.Select(s => s.GoalSetting!.ID));
        // The collectible goal still takes one of the three places.
        Assert.Equal(new[] { GoalStatus.Collectible, GoalStatus.Active, GoalStatus.Active, GoalStatus.Queued },
            season.StateList.Select(s => s.Status.CurrentValue));
    }

    [Fact]
    public void A_season_saved_under_an_id_the_configuration_renamed_loads_with_its_goals_and_is_saved_again_under_the_new_id()
    {
        using var f = new GoalFixture(edit: root => root["RenamedIds"] = new JObject { ["old-s1"] = "s1" });
        f.Finish("g1");
        // Returns the live token inside the parsed save, so assigning its Value edits the save
        // itself. SelectToken throws when a path matches more than one token, so the save must
        // hold exactly one such link.
        static JValue SeasonLink(JObject save) => (JValue)save.SelectToken("$..season.Value['$s']['$v']")!;

        // The id is swapped between saving and loading, which imitates a save written before the
        // rename.
        f.SaveAndLoad(save => SeasonLink(save).Value = "old-s1");

        Assert.Same(f.Season, f.SeasonState.Setting?.Value);
        Assert.Equal(GoalStatus.Completed, f.Status("g1"));
        var s = f.P.H.Serialization;
        // Saving once more shows that the old id is replaced for good and not merely translated on
        // each load.
        Assert.Equal("s1", (string?)SeasonLink(JObject.Parse(s.JsonSerialize(f.P.H.GameState.PlayerState!, null, s.StateSerializerSetting))));
    }
}

public class SeasonCoinTests
{
    private const string Defaults = "\"AcsentionCutMultiplier\": 2, \"AcsentionCutCap\": 5, \"VipOfferBonusMultiplierCap\": 1";

    [Fact]
    public void Season_coins_count_every_delivery_to_the_money_but_not_silent_adds()
    {
        using var p = new ProductionHarness();
        var season = p.State.SeasonState!;
        p.Give(40);
        // The silent add raises the money but raises no event, so the season misses it: 40 + 2 =
        // 42, not 49.
        p.Coins.State!.Add(7, true, OriginTrack.Create("Test", (string?)null), DisableEvent: true);
        p.Give(2);
        Assert.Equal(42, season.SeasonCoin.Value);
        Assert.Equal(0, p.State.CreateSeasonState(1).SeasonCoin.Value);
    }

    /// <summary>
    /// The figures fit max(5, 2 × log10(coins)): a million coins give 2 × 6 = 12, while 10 gives 2
    /// and falls back to 5, as do 1 and 0. The bonus is the offer's 0.5 share of that result, 6 or
    /// 2.5, and is zero while the offer is not for sale.
    /// </summary>
    [Theory]
    [InlineData(1e6, false, 12, 0)]
    [InlineData(10, false, 5, 0)]
    [InlineData(0, false, 5, 0)]
    [InlineData(1e6, true, 12, 6)]
    [InlineData(10, true, 5, 2.5)]
    [InlineData(1, true, 5, 2.5)]
    public void Diamonds_grow_with_the_log_of_the_coins_above_the_cap_and_the_vip_offer_adds_its_share(
        double coins, bool vipForSale, double diamonds, double bonus)
    {
        using var p = new ProductionHarness(Defaults);
        var vip = p.H.GameState.PlayerState!.VIPOffer;
        vip.SectionSetting = new VIPOfferSectionSetting { BonusMultiplier = 0.5 };
        vip.CanBuy.Value = vipForSale;
        var season = p.State.SeasonState!;
        season.SeasonCoin.Value = coins;
        Assert.Equal((diamonds, bonus), season.DiamondInfo.CurrentValue);
    }

    [Fact]
    public void The_vip_bonus_never_drops_below_its_cap()
    {
        using var p = new ProductionHarness(Defaults);
        var vip = p.H.GameState.PlayerState!.VIPOffer;
        // The share alone would be 12 × 0.01 = 0.12, so the configured value of 1 acts as a lower
        // bound here and the bonus becomes 1.
        vip.SectionSetting = new VIPOfferSectionSetting { BonusMultiplier = 0.01 };
        vip.IsActive.Value = true;
        p.State.SeasonState!.SeasonCoin.Value = 1e6;
        Assert.Equal((12d, 1d), p.State.SeasonState.DiamondInfo.CurrentValue);
    }
}
