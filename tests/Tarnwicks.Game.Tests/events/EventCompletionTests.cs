/*
 * Checks how an ended event picks its first popup, how event influence is converted, and how
 * milestones are announced while the player is inside the event's factory. The first two are plain
 * calculations. For the third, Watch builds a two-milestone event and a controller that records
 * stories instead of playing them; the tests then change the collected score and call Trigger to
 * set the watch up again. One setup announces at most one milestone, and the state lock stays held
 * until the last story ends.
 */
using Tarnwicks.Config.Entity.Events;
using Tarnwicks.Engine;
using Tarnwicks.Event.Components;
using Tarnwicks.Game.Tests.Rewards;
using Step = Tarnwicks.Event.Components.EventCompletionChain.FirstStep;

namespace Tarnwicks.Game.Tests.Events;

/// <summary>The start of the end-of-event chain, the influence conversion and the milestone watch inside the event's factory.</summary>
public sealed class EventCompletionTests : IDisposable
{
    private readonly EventFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Replaces only the playing of the story, so the counting, the queueing and the lock are those
    /// of the real controller. By default a story ends within the call that starts it.
    /// </summary>
    private sealed class StoryRecordingController : EventCompleteController
    {
        public readonly List<string> Stories = new();
        /// <summary>While set, a story ends only when the test runs its completion.</summary>
        public bool HoldStories;
        /// <summary>
        /// Completions of the stories still on screen, oldest first. Running one stands for the
        /// player finishing that story.
        /// </summary>
        public readonly Queue<Action> Held = new();

        protected override void PlayStory(string trigger, Action completed)
        {
            Stories.Add(trigger);
            if (HoldStories) Held.Enqueue(completed);
            else completed();
        }
    }

    /// <summary>
    /// Zero milestones lead to the consolation even with the conversion on. Otherwise the
    /// conversion comes first, but only if it is switched on and not yet paid; in the remaining
    /// cases the milestone claim starts directly.
    /// </summary>
    [Theory]
    // milestones reached, conversion on, influence already paid, first step
    [InlineData(0, true, false, Step.Consolation)]
    [InlineData(1, false, false, Step.MilestoneClaim)]
    [InlineData(2, true, true, Step.MilestoneClaim)]
    [InlineData(1, true, false, Step.InfluenceConversion)]
    public void The_chain_starts_with_the_consolation_the_conversion_or_the_milestone_claim(int reached, bool convert, bool paid, Step first) =>
        Assert.Equal(first, EventCompletionChain.Choose(reached, convert, paid));

    /// <summary>
    /// 12000 * 0.1 is 1200 and is cut to the cap of 500, while 3000 * 0.1 stays at 300. 8 * 0.1 is
    /// 0.8, below one, and gives 0; 10 * 0.1 is exactly 1 and is still paid.
    /// </summary>
    [Theory]
    // event influence, multiplier, cap, paid
    [InlineData(12000, 0.1, 500, 500)]
    [InlineData(3000, 0.1, 500, 300)]
    [InlineData(8, 0.1, 500, 0)]
    [InlineData(10, 0.1, 500, 1)]
    public void The_conversion_is_capped_and_nothing_below_one_is_offered(double influence, double multiplier, double cap, double paid) =>
        Assert.Equal(paid, EventClaimInfluencePopup.Conversion(influence, multiplier, cap), 6);

    /// <summary>
    /// Sets goals at 100 and 300 and returns a controller that is already watching. The managers
    /// and the stay inside the factory must be set before Trigger, which reads the current
    /// situation when it is called.
    /// </summary>
    private StoryRecordingController Watch()
    {
        _f.Event._mGoals = new[] { new EventGoalSetting { ID = "g1", Amount = 100, Reward = new StubReward("r1") }, new EventGoalSetting { ID = "g2", Amount = 300, Reward = new StubReward("r2") } };
        foreach (var goal in _f.Event._mGoals) goal.EventSetting = _f.Event;
        var controller = new GameObject("EventComplete").AddComponent<StoryRecordingController>();
        controller.GameStateManager = _f.H.GameState;
        controller.AnalyticsManager = _f.H.Analytics;
        _f.Inside();
        controller.Trigger();
        return controller;
    }

    [Fact]
    public void One_watch_announces_one_milestone_and_the_next_waits_for_the_watch_to_be_set_up_again()
    {
        var controller = Watch();

        // 150 passes the goal at 100 but not the one at 300.
        _f.State.Collected.Value = 150;
        Assert.Equal(1, _f.State.Completed.Value);
        Assert.Equal(new[] { "Event 1 [Completed]" }, controller.Stories);

        // The same visit passing the second milestone announces nothing yet.
        _f.State.Collected.Value = 350;
        Assert.Equal(1, _f.State.Completed.Value);
        Assert.Single(controller.Stories);

        // The score is already 350, so setting up the watch announces the second milestone at
        // once, without a new change of score.
        controller.Trigger();
        Assert.Equal(2, _f.State.Completed.Value);
        Assert.Equal(new[] { "Event 1 [Completed]", "Event 2 [Completed]" }, controller.Stories);

        // All milestones reached: more score announces nothing.
        controller.Trigger();
        _f.State.Collected.Value = 9000;
        Assert.Equal(2, _f.State.Completed.Value);
        Assert.Equal(2, controller.Stories.Count);
        _f.H.Scope.FramesUntil(() => !_f.H.GameState.SyncLock.IsLocked);
    }

    /// <summary>
    /// 350 is past both goals in a single step, yet the count rises by one and the second goal
    /// needs another Trigger.
    /// </summary>
    [Fact]
    public void A_score_passing_two_milestones_at_once_counts_one_per_watch()
    {
        var controller = Watch();
        _f.State.Collected.Value = 350;
        Assert.Equal(1, _f.State.Completed.Value);
        controller.Trigger();
        Assert.Equal(2, _f.State.Completed.Value);
        _f.H.Scope.FramesUntil(() => !_f.H.GameState.SyncLock.IsLocked);
    }

    [Fact]
    public void The_next_milestone_waits_for_the_story_of_the_one_on_screen_and_the_lock_is_held_until_the_last_ends()
    {
        var controller = Watch();
        controller.HoldStories = true;

        _f.State.Collected.Value = 150;
        _f.State.Collected.Value = 350;
        // Setting the watch up again while a milestone is on screen shows nothing over it.
        controller.Trigger();
        // One milestone counted and one story waiting: the Trigger above was remembered but not
        // acted on.
        Assert.Equal((1, 1), (_f.State.Completed.Value, controller.Held.Count));
        Assert.True(_f.H.GameState.SyncLock.IsLocked);

        // Ending the first story announces the second milestone within the same call, and the lock
        // is not dropped in between.
        controller.Held.Dequeue()();
        Assert.Equal((2, 1), (_f.State.Completed.Value, controller.Held.Count));
        Assert.True(_f.H.GameState.SyncLock.IsLocked);

        controller.Held.Dequeue()();
        Assert.Empty(controller.Held);
        Assert.False(controller.IsAnnouncing);
        _f.H.Scope.FramesUntil(() => !_f.H.GameState.SyncLock.IsLocked);
    }

    /// <summary>
    /// The story's completion is still held when the object is destroyed, so the lock has to come
    /// back through the teardown and not through the end of the story.
    /// </summary>
    [Fact]
    public void A_controller_torn_down_while_a_milestone_is_on_screen_gives_the_state_lock_back()
    {
        var controller = Watch();
        controller.HoldStories = true;
        _f.State.Collected.Value = 150;
        Assert.True(_f.H.GameState.SyncLock.IsLocked);

        EngineObject.DestroyImmediate(controller.GameObject);

        _f.H.Scope.FramesUntil(() => !_f.H.GameState.SyncLock.IsLocked);
        // The story's late end changes nothing more.
        controller.Held.Dequeue()();
        Assert.False(_f.H.GameState.SyncLock.IsLocked);
    }

    /// <summary>
    /// The score of 350 passed both goals, but only the first was announced. The method adds the
    /// missing one and returns how many it added, so a second call returns 0.
    /// </summary>
    [Fact]
    public void The_end_of_the_event_counts_the_milestones_passed_but_not_yet_announced()
    {
        Watch().HoldStories = true;
        _f.State.Collected.Value = 350;
        Assert.Equal(1, _f.State.Completed.Value);

        Assert.Equal(1, EventCompletionChain.CountPassedMilestones(_f.Event, _f.H.Analytics));
        Assert.Equal(2, _f.State.Completed.Value);
        Assert.Equal(0, EventCompletionChain.CountPassedMilestones(_f.Event, _f.H.Analytics));
    }

    /// <summary>
    /// Leaving the factory after the watch was set up must silence both ways to an announcement:
    /// the change of score and a new Trigger.
    /// </summary>
    [Fact]
    public void Outside_the_event_factory_the_score_announces_nothing()
    {
        var controller = Watch();
        _f.Inside(false);
        _f.State.Collected.Value = 150;
        controller.Trigger();

        Assert.Equal(0, _f.State.Completed.Value);
        Assert.Empty(controller.Stories);
    }
}
