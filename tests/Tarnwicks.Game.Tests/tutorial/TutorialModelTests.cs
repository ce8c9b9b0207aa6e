/*
 * Checks the tutorial model without starting the runner: which tutorial the saved index selects,
 * how trigger verdicts combine, and when single triggers answer Pending, Trigger or Skip. The
 * tests write to the harness's state and subscribe to the observables the model derives from it.
 * They run no frames, so an expected value has to arrive during the subscription or the write that
 * causes it. The shared fixture holds two tutorials with neither triggers nor steps.
 */
using R3;
using Tarnwicks.Config.Entity.Tutorial;
using Tarnwicks.State;
using Tarnwicks.State.Entity;
using Tarnwicks.State.Entity.Goals;

namespace Tarnwicks.Game.Tests.Tutorial;

/// <summary>The saved index as the current tutorial, the combined verdict of a trigger set, and the triggers' rules.</summary>
public sealed class TutorialModelTests : IDisposable
{
    /// <summary>
    /// Two entries make 0 and 1 the valid indexes and 2 the first one past the end.
    /// </summary>
    private const string TwoTutorials = """
        { "elements": [ { "$id": "t1", "step": [] }, { "$id": "t2", "step": [] } ] }
        """;

    private readonly TutorialFixture _f = new(TwoTutorials);

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(false, "1")]
    [InlineData(true, null)]
    public void A_factory_played_before_tutorials_were_saved_gets_no_tutorial_version(bool played, string? version)
    {
        using var f = new TutorialFixture(TwoTutorials);
        // One unlocked workstation is enough to count as played: the version then reads null,
        // while the untouched factory reports the fixture's default "1".
        if (played)
            f.P.State.BarrierStateList.SelectMany(static b => b.WorkstationStateList).First().IsUnlocked.Value = true;
        Assert.Equal(version, f.P.State.TutorialContainerState.Version);
    }

    /// <summary>
    /// Skip outranks Pending, so Skip with Pending gives Skip without waiting for the other
    /// trigger. Trigger needs agreement: Trigger with Pending stays Pending.
    /// </summary>
    [Theory]
    [InlineData(new[] { TutorialExecution.Trigger, TutorialExecution.Trigger }, TutorialExecution.Trigger)]
    [InlineData(new[] { TutorialExecution.Trigger, TutorialExecution.Skip }, TutorialExecution.Skip)]
    [InlineData(new[] { TutorialExecution.Skip, TutorialExecution.Pending }, TutorialExecution.Skip)]
    [InlineData(new[] { TutorialExecution.Trigger, TutorialExecution.Pending }, TutorialExecution.Pending)]
    [InlineData(new[] { TutorialExecution.Pending }, TutorialExecution.Pending)]
    public void Any_skip_skips_all_triggers_start_otherwise_the_tutorial_waits(TutorialExecution[] verdicts, TutorialExecution combined) =>
        Assert.Equal(combined, TutorialSetting.Combine(verdicts));

    [Theory]
    [InlineData(0, "t1")]
    [InlineData(1, "t2")]
    [InlineData(2, null)]
    [InlineData(7, null)]
    [InlineData(-1, null)]
    public void The_saved_number_names_the_current_tutorial_and_none_past_the_list(int index, string? expected)
    {
        TutorialState? seen = null;
        // Written before the subscription, so the first state delivered already carries this
        // index.
        _f.P.State.TutorialContainerState.Index.Value = (index, TriggerStatuses.Pending, new DataStateCollection());
        using var _ = _f.P.Factory.Tutorial.ActiveTutorial.Subscribe(s => seen = s);
        Assert.Equal(expected, seen?.Tutorial?.ID);
        // Even with no tutorial to name, a state is emitted and keeps the number as saved: 7 stays
        // 7 and -1 stays -1, with no clamping to the list.
        Assert.Equal(index, seen!.Index);
    }

    [Fact]
    public void The_same_index_again_emits_nothing_and_moving_on_always_emits_with_fresh_trigger_states()
    {
        var saved = _f.P.State.TutorialContainerState;
        var seen = new List<TutorialState>();
        using var _ = _f.P.Factory.Tutorial.ActiveTutorial.Subscribe(seen.Add);
        // Single also proves that subscribing delivers exactly one state straight away. The
        // collection is kept so that it can be marked below.
        var first = seen.Single().State;
        saved.Index.Value = saved.Index.Value;
        // The status is Pending already, so this write changes nothing and must not emit either.
        saved.SetTriggerStatus(TriggerStatuses.Pending);
        Assert.Single(seen);
        // Puts an entry into the first collection. If moving on reused that collection, the last
        // assertion would find the entry there.
        first["x"] = new TutorialBoolTriggerState();
        saved.MoveNextIndex();
        Assert.Equal(2, seen.Count);
        Assert.Empty(seen[1].State);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tutorial_without_triggers_or_with_only_an_unread_one_starts_at_once(bool unreadEntry)
    {
        var tutorial = new TutorialSetting();
        // A null entry must be passed over; treated as a trigger that has not answered, it would
        // hold the tutorial back for good.
        if (unreadEntry) tutorial.Triggers.Add(null);
        var verdicts = new List<TutorialExecution>();
        using var _ = tutorial.GetObservableTrigger(_f.P.Factory.Tutorial.ToState((0, TriggerStatuses.Pending, new DataStateCollection())),
            new CompositeDisposable(), null, _f.P.Factory, null).Subscribe(verdicts.Add);
        // Compares the whole list, so a Pending ahead of the Trigger or a second Trigger would
        // fail as well.
        Assert.Equal([TutorialExecution.Trigger], verdicts);
    }

    /// <summary>
    /// The halves go to the even neighbour, 2.5 down to 2 and 3.5 up to 4, while 3.4 rounds as
    /// usual. A negative setting ends at 0 frames.
    /// </summary>
    [Theory]
    [InlineData(2.5, 2)]
    [InlineData(3.5, 4)]
    [InlineData(3.4, 3)]
    [InlineData(-2, 0)]
    public void The_floor_trigger_rounds_its_frames_halves_to_even(double configured, int frames) =>
        Assert.Equal(frames, new TutorialWaitForGameInterfaceTrigger { WaitFrames = configured }.Frames);

    /// <summary>
    /// The first case has cash to spare, 1000 against 100, and still skips, so automation is
    /// decided before the price. Cash equal to the cost is enough; 99.5 against 100 waits.
    /// </summary>
    [Theory]
    [InlineData(true, 1000, 100, TutorialExecution.Skip)]
    [InlineData(false, 100, 100, TutorialExecution.Trigger)]
    [InlineData(false, 99.5, 100, TutorialExecution.Pending)]
    public void A_hire_trigger_skips_an_automated_station_and_starts_once_the_cash_covers_the_manager(bool automated, double cash, double cost, TutorialExecution verdict) =>
        Assert.Equal(verdict, BaseTutorialHireManagerTrigger.Verdict(automated, cash, cost));

    [Fact]
    public void The_workstation_hire_trigger_follows_only_the_first_barrier_of_the_current_season()
    {
        // Season 1 lists b1 and b2, season 2 only b2.
        var seen = new List<bool>();
        using var _ = new TutorialWorkstationManagerTrigger().StationAutomation(_f.P.Factory).Subscribe(seen.Add);
        // Kept in a variable because index 0 names another barrier after the season changes, and
        // b1 has to be changed once more then.
        var b1 = _f.P.State.SeasonBarriers.CurrentValue[0].State!.AutomationManagerState;
        b1.IsDefaultUnlocked.Value = true;
        Assert.True(seen[^1]);

        // The argument counts from zero, so 1 creates the second season, whose first barrier is
        // b2.
        _f.P.State.InternalSeasonState.Value = _f.P.State.CreateSeasonState(1);
        Assert.False(seen[^1]);
        // Turning b1 off and on again makes it announce a change. A subscription left over from
        // the first season would push true here.
        b1.IsDefaultUnlocked.Value = false;
        b1.IsDefaultUnlocked.Value = true;
        Assert.False(seen[^1]);

        // The same expression now reaches b2, which shows that the trigger has moved to the new
        // first barrier and not merely gone quiet.
        _f.P.State.SeasonBarriers.CurrentValue[0].State!.AutomationManagerState.IsDefaultUnlocked.Value = true;
        Assert.True(seen[^1]);
    }

    [Theory]
    [InlineData("active", new[] { GoalStatus.Queued }, TutorialExecution.Pending)]
    [InlineData("active", new[] { GoalStatus.Queued, GoalStatus.Active }, TutorialExecution.Trigger)]
    // Found already past Active: it has been active, so the tutorial starts instead of waiting for ever.
    [InlineData("active", new[] { GoalStatus.Collectible }, TutorialExecution.Trigger)]
    [InlineData("active", new[] { GoalStatus.Completed }, TutorialExecution.Trigger)]
    [InlineData("collectible", new[] { GoalStatus.Collectible }, TutorialExecution.Trigger)]
    [InlineData("collectible", new[] { GoalStatus.Completed }, TutorialExecution.Skip)]
    [InlineData("complete", new[] { GoalStatus.Active, GoalStatus.Collectible }, TutorialExecution.Pending)]
    [InlineData("complete", new[] { GoalStatus.Completed }, TutorialExecution.Trigger)]
    public void Goal_triggers_answer_the_statuses_they_wait_for(string kind, GoalStatus[] statuses, TutorialExecution verdict)
    {
        // Any kind other than the first two falls to the complete trigger, so a misspelt kind in
        // the data would quietly test that one.
        TutorialGoalActiveTrigger trigger = kind switch
        {
            "active" => new TutorialGoalActiveTrigger(),
            "collectible" => new TutorialGoalCollectibleTrigger(),
            _ => new TutorialGoalCompleteTrigger(),
        };
        // The statuses are fed in order and only the final verdict is compared: Queued leaves the
        // active trigger Pending, then Active turns it to Trigger.
        foreach (var status in statuses) trigger.OnGoalStatusChanged(status);
        Assert.Equal(verdict, trigger.Verdict.Value);
    }

    [Fact]
    public void A_goal_trigger_without_a_goal_and_a_story_trigger_without_a_story_skip()
    {
        var state = _f.P.Factory.Tutorial.ToState((0, TriggerStatuses.Pending, new DataStateCollection()));
        var goal = new TutorialGoalActiveTrigger().GetObservableTrigger(state, new CompositeDisposable(), null, _f.P.Factory, null);
        // The id is set because the trigger's state is looked up under it below.
        var story = new TutorialStoryEndedTrigger { ID = "story" }.GetObservableTrigger(state, new CompositeDisposable(), null, _f.P.Factory, null);
        Assert.Equal(TutorialExecution.Skip, First(goal));
        Assert.Equal(TutorialExecution.Skip, First(story));
        // The story trigger keeps its state in the tutorial's trigger states, under its id.
        Assert.IsType<TutorialExecutionTriggerState>(state.State["story"]);
    }

    [Fact]
    public void The_cash_trigger_starts_at_exactly_the_amount()
    {
        var trigger = new TutorialInventoryCollectedTrigger { Inventory = _f.P.Coins, Amount = 40 };
        var state = _f.P.Factory.Tutorial.ToState((0, TriggerStatuses.Pending, new DataStateCollection()));
        var verdicts = new List<TutorialExecution>();
        using var _ = trigger.GetObservableTrigger(state, new CompositeDisposable(), null, _f.P.Factory, null).Subscribe(verdicts.Add);
        _f.P.Give(39);
        _f.P.Give(1);
        // One verdict comes on subscribing and one per gift: below 40, then 39, then 40. The
        // repeated Pending is expected, so the trigger does not filter equal verdicts.
        Assert.Equal([TutorialExecution.Pending, TutorialExecution.Pending, TutorialExecution.Trigger], verdicts);
    }

    /// <summary>
    /// Gives the verdict a source delivers while being subscribed to. The subscription is disposed
    /// at once, so a source that answers later leaves the value null and the last line throws.
    /// </summary>
    private static TutorialExecution First(Observable<TutorialExecution> source)
    {
        TutorialExecution? value = null;
        source.Take(1).Subscribe(v => value = v).Dispose();
        return value!.Value;
    }
}
