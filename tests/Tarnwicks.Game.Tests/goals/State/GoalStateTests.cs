/*
 * Checks the life of a goal and the values around it: how progress is divided and rounded, how a
 * goal moves from Queued through Active and Collectible to Completed, which reward it offers, and
 * how an upgrade goal fixes its number of levels. The state tests share one fixture goal with a
 * target of 1e9 and move it by writing Goal.Value, by calling Activate and Collect, or by forcing
 * a status with ChangeGoalStatus. xUnit makes a new class instance for each test case, so every
 * case starts with its own fixture, which Dispose releases.
 */
using Newtonsoft.Json.Linq;
using R3;
using Tarnwicks.Config.Entity.Goals;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.State.Entity.Goals;

namespace Tarnwicks.Game.Tests.Goals.State;

public class GoalProgressTests
{
    /// <summary>
    /// A target of 0 divides by one, so 5 of 0 reads 5 instead of infinity. 999,999,999 of 1e9 is
    /// 0.999999999, closer to 1 than a float can tell, so the share reads 1 although one is
    /// missing; whether a goal is reached must therefore not be judged by this share.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 5f)]
    [InlineData(999_999_999, 1_000_000_000, 1f)]
    [InlineData(3, 4, 0.75f)]
    [InlineData(0, -2, 0f)]
    public void Progress_divides_by_the_target_or_by_one_and_is_kept_in_single_precision(double collected, double required, float progress)
    {
        var p = new GoalProgress(collected, required);
        Assert.Equal(progress, p.Progress);
        Assert.Equal(required, p.Required);
        Assert.True(p.HasDetails);
    }

    /// <summary>
    /// HasDetails is what tells Empty from a real progress of zero: 0 of -2 above also reads 0 but
    /// has details.
    /// </summary>
    [Fact]
    public void The_empty_progress_has_no_details()
    {
        Assert.Equal(0f, GoalProgress.Empty.Progress);
        Assert.False(GoalProgress.Empty.HasDetails);
    }
}

/// <summary>One goal outside any season queue (a season that allows none), so each test drives it by hand.</summary>
public class GoalStateTests : IDisposable
{
    private readonly GoalFixture _f = new(new[] { ("g1", 1_000_000_000d, (string?)null) }, allowedGoals: -1);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Goal and State ask the fixture again at each use, so a test that calls SaveAndLoad does not
    /// go on with a reference taken before the load.
    /// </summary>
    private CountGoalSetting Goal => _f.Goal("g1");
    private IGoalState State => _f.State("g1");

    /// <summary>
    /// Subscribing delivers the current status at once, so the first entry is the status at the
    /// time of the call and later changes follow in order.
    /// </summary>
    private List<GoalStatus> WatchStatus()
    {
        var seen = new List<GoalStatus>();
        State.Status.Subscribe(seen.Add);
        return seen;
    }

    [Fact]
    public void A_new_goal_waits_queued_with_no_progress()
    {
        Assert.Equal(GoalStatus.Queued, State.Status.CurrentValue);
        Assert.False(State.IsCompleted);
        Assert.False(State.Progress.CurrentValue.HasDetails);
    }

    [Fact]
    public void Activating_an_unreached_goal_starts_it_and_it_becomes_collectible_at_the_target()
    {
        var seen = WatchStatus();
        var starts = 0;
        Goal.StartedObservable.Subscribe(_ => starts++);
        State.Activate();
        Assert.Equal(1, starts);
        // One short of the target: the single-precision share already reads 1, but the goal is not reached.
        Goal.Value.Value = 999_999_999;
        Assert.Equal(1f, State.Progress.CurrentValue.Progress);
        Assert.False(State.IsCompleted);
        Assert.Equal(new[] { GoalStatus.Queued, GoalStatus.Active }, seen);
        Assert.DoesNotContain(_f.P.H.Analytics.Events, e => e.Name == "Goal Completed");
        Goal.Value.Value = 1_000_000_000;
        Assert.Equal(new[] { GoalStatus.Queued, GoalStatus.Active, GoalStatus.Collectible }, seen);
        var completed = Assert.Single(_f.P.H.Analytics.Events, e => e.Name == "Goal Completed");
        Assert.Equal("g1", completed.Parameters["Goal"]);
        Assert.Equal("Count_Goal", completed.Parameters["Goal_Type"]);
    }

    /// <summary>
    /// Twice the target is in place before Activate, so the goal passes through Active within that
    /// call and ends Collectible. StartedObservable stays silent and Activations stays 0, while the
    /// completion event is still sent once.
    /// </summary>
    [Fact]
    public void A_goal_already_met_goes_active_then_collectible_without_a_start_and_reports_once()
    {
        Goal.Value.Value = 2e9;
        var seen = WatchStatus();
        var starts = 0;
        Goal.StartedObservable.Subscribe(_ => starts++);
        State.Activate();
        Assert.Equal(new[] { GoalStatus.Queued, GoalStatus.Active, GoalStatus.Collectible }, seen);
        Assert.Equal(0, starts);
        Assert.Single(_f.P.H.Analytics.Events, e => e.Name == "Goal Completed");
        Assert.Equal(0, ((CountGoalState)State).Activations);
    }

    [Theory]
    [InlineData(GoalStatus.Active)]
    [InlineData(GoalStatus.Collectible)]
    [InlineData(GoalStatus.Completed)]
    public void Activate_does_nothing_outside_queued(GoalStatus status)
    {
        // ChangeGoalStatus sets the status without going through Activate. The watch begins
        // afterwards, so a list holding just this status proves that Activate changed nothing.
        State.ChangeGoalStatus(status);
        var seen = WatchStatus();
        var starts = 0;
        Goal.StartedObservable.Subscribe(_ => starts++);
        State.Activate();
        Assert.Equal(new[] { status }, seen);
        Assert.Equal(0, starts);
    }

    /// <summary>
    /// The Queued row calls Collect before any activation, the Active row with the target unmet.
    /// The second Activate starts the first and is ignored by the other, so both then reach 1e9 and
    /// can be collected, which shows that the early Collect did no lasting harm.
    /// </summary>
    [Theory]
    [InlineData(GoalStatus.Queued)]
    [InlineData(GoalStatus.Active)]
    public void Collect_before_the_goal_is_reached_takes_nothing(GoalStatus status)
    {
        if (status == GoalStatus.Active) State.Activate();
        State.Collect();
        Assert.False(State.IsCollected);
        Assert.False(_f.SeasonState.IsGoalCompleted(Goal));
        Assert.Equal(status, State.Status.CurrentValue);
        State.Activate();
        Goal.Value.Value = 1e9;
        State.Collect();
        Assert.True(State.IsCollected);
        Assert.Equal(GoalStatus.Completed, State.Status.CurrentValue);
    }

    /// <summary>
    /// 5e8 of 1e9 gives 0.5. Back in Queued, the write of 7e8 goes unseen and 0.5 remains; entering
    /// Active again reads the source at once and gives 0.7 without another write.
    /// </summary>
    [Fact]
    public void A_goal_follows_its_source_only_while_active()
    {
        State.Activate();
        Goal.Value.Value = 5e8;
        State.ChangeGoalStatus(GoalStatus.Queued);
        Goal.Value.Value = 7e8;
        Assert.Equal(0.5f, State.Progress.CurrentValue.Progress);
        State.ChangeGoalStatus(GoalStatus.Active);
        Assert.Equal(0.7f, State.Progress.CurrentValue.Progress);
    }

    [Fact]
    public void A_saved_goal_keeps_its_kind_link_status_and_collected_flag()
    {
        State.Activate();
        Goal.Value.Value = 1e9;
        State.Collect();
        var json = _f.P.H.Serialization.JsonSerialize(_f.P.H.GameState.PlayerState!, null, _f.P.H.Serialization.StateSerializerSetting);
        // Single fails the test unless exactly one goalState list with a first entry is in the
        // save. $type names the state class and $s.$v holds the ID of the linked setting, so
        // renaming the class or the goal changes the saved form.
        var saved = (JObject)JObject.Parse(json).SelectTokens("$..goalState[0]").Single();
        Assert.Equal("Tarnwicks.Game.Tests.Goals.CountGoalState, Tarnwicks", (string?)saved["$type"]);
        Assert.Equal("g1", (string?)saved["$s"]!["$v"]);
        Assert.NotNull(saved["status"]);
        Assert.True((bool)saved["isCollected"]!);
    }

    /// <summary>
    /// The 5e8 is written after the load. A goal loaded as Active follows its source again and
    /// shows 0.5; one loaded as Collectible keeps its status but does not follow, so its progress
    /// stays 0.
    /// </summary>
    [Theory]
    [InlineData(GoalStatus.Active, 0.5f)]
    [InlineData(GoalStatus.Collectible, 0f)]
    public void After_a_load_an_active_goal_resumes_counting_and_a_collectible_one_follows_nothing(GoalStatus saved, float progress)
    {
        State.ChangeGoalStatus(saved);
        _f.SaveAndLoad();
        Goal.Value.Value = 5e8;
        Assert.Equal(saved, State.Status.CurrentValue);
        Assert.Equal(progress, State.Progress.CurrentValue.Progress);
    }
}

public class GoalRewardTests : IDisposable
{
    /// <summary>
    /// Both goals carry a single reward of 5 coins, but the list of g1 is empty and that of g2
    /// holds 1 and 2, so the amounts show which member was used.
    /// </summary>
    private readonly GoalFixture _f = new(new[] { ("g1", 1d, (string?)null), ("g2", 1d, null) }, edit: root =>
    {
        var goals = root["Setting"]!["factory"]!["main"]!["season"]![0]!["goals"]!;
        JObject Coins(double amount) => new()
        {
            ["$type"] = "Reward_Inventory", ["i"] = new JObject { ["$ref"] = "coins" }, ["amount"] = amount,
        };
        goals[0]!["reward"] = Coins(5);
        goals[0]!["rewards"] = new JArray();
        goals[1]!["reward"] = Coins(5);
        goals[1]!["rewards"] = new JArray(new JObject { ["reward"] = Coins(1) }, new JObject { ["reward"] = Coins(2) });
    });

    public void Dispose() => _f.Dispose();

    [Fact]
    public void An_empty_reward_list_pays_the_single_reward()
    {
        var reward = Assert.IsType<Reward_Inventory>(_f.Goal("g1").Reward);
        Assert.Equal(5, reward.Amount);
        Assert.Same(reward, _f.Goal("g1").Reward);
    }

    /// <summary>
    /// A filled list wins over the single reward: the briefcase holds 1 and 2, and the 5 is absent.
    /// A second read must give the same instance, not a new briefcase.
    /// </summary>
    [Fact]
    public void Several_rewards_come_in_one_briefcase_of_the_default_skin_in_their_order()
    {
        var briefcase = Assert.IsType<ScriptedBriefcaseRewardSetting>(_f.Goal("g2").Reward);
        Assert.Equal("Regular", briefcase.BriefcaseSkin);
        Assert.Same(_f.P.Factory, briefcase.FactorySetting);
        Assert.Equal(new[] { 1d, 2d }, briefcase.Rewards.Cast<Reward_Inventory>().Select(r => r.Amount));
        Assert.Same(briefcase, _f.Goal("g2").Reward);
    }
}

public class StationUpgradeGoalTests
{
    private static StepsGoalSetting Steps(double amount, double income, double min, params double[] costs) =>
        new() { Amount = amount, Income = income, MinAmount = min, Costs = costs };

    /// <summary>
    /// The budget is amount times income, spent on the costs in order. 60 * 10 = 600 pays 100 + 200
    /// but not 400 more, so 2; a minimum of 3 raises that to 3; 6000 pays all three; 300 is used up
    /// exactly by two levels, so an equal cost still counts; without costs the minimum of 4
    /// remains.
    /// </summary>
    [Theory]
    [InlineData(60, 10, 0, new[] { 100d, 200d, 400d }, 2)]
    [InlineData(60, 10, 3, new[] { 100d, 200d, 400d }, 3)]
    [InlineData(60, 100, 0, new[] { 100d, 200d, 400d }, 3)]
    [InlineData(30, 10, 0, new[] { 100d, 200d }, 2)]
    [InlineData(60, 10, 4, new double[0], 4)]
    public void The_required_levels_are_those_the_idle_income_pays_for_one_after_the_other_at_least_the_minimum(
        double amount, double income, double min, double[] costs, double required)
    {
        Assert.Equal(required, Steps(amount, income, min, costs).GetRequiredAmount());
    }

    /// <summary>
    /// The count asks GetStatus, so throwing here makes the calculation fail from the inside.
    /// </summary>
    private sealed class Failing : StepsGoalSetting
    {
        public override (int Level, double Discount) GetStatus() => throw new InvalidOperationException("no station");
    }

    [Fact]
    public void A_failure_while_counting_gives_the_minimum()
    {
        using var scope = new Tarnwicks.Game.Tests.Foundations.EngineScope();
        Assert.Equal(7, new Failing { MinAmount = 7, Income = 1, Amount = 1 }.GetRequiredAmount());
    }

    [Fact]
    public void The_amount_fixed_at_the_first_activation_is_kept_by_later_activations()
    {
        using var h = new Tarnwicks.Game.Tests.Model.ModelHarness();
        var setting = Steps(60, 10, 0, 100, 200, 400);
        // The setting is linked in the create callback, ahead of Initialize and Activate, because
        // the activation computes the target from it.
        var state = (StepsGoalState)h.Serialization.Create<StepsGoalState>(s => s.LinkSetting(setting));
        state.Initialize();
        state.Activate();
        Assert.Equal(2, state.RequiredAmount.Value);
        // With this income the budget is 60,000 and would pay all three levels, so a recalculation
        // at the second activation would show up as 3.
        setting.Income = 1000;
        state.ChangeGoalStatus(GoalStatus.Queued);
        state.Activate();
        Assert.Equal(2, state.RequiredAmount.Value);
        Assert.Equal(new GoalProgress(0, 2), state.Progress.CurrentValue);
    }
}
