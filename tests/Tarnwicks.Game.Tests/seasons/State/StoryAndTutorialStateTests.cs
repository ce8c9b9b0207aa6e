/*
 * Covers two pieces of per-factory progress: the queue of story triggers and the position in the
 * tutorial sequence. Story triggers enter through Enqueue, which refuses those that no fitting
 * story answers, and leave through Dequeue in order of arrival, with Have telling whether anything
 * waits. The tutorial position is one observable value holding index, status and trigger states,
 * changed by SetTriggerStatus and MoveNextIndex. Both are also written to a save and read back
 * against the same configuration.
 */
using Tarnwicks.Config.Entity.Events;
using Tarnwicks.Game.Tests.Simulation;
using Tarnwicks.State;
using Tarnwicks.State.Entity;

namespace Tarnwicks.Game.Tests.Seasons.State;

public class StoryStateTests : IDisposable
{
    private readonly ProductionHarness _p = new();

    public void Dispose() => _p.Dispose();

    private StoryState Story => _p.State.StoryState;

    /// <summary>
    /// The same trigger can pass or fail depending on the event: "tour [Unlock]" is accepted
    /// without an event and under "harbour-event", but refused under "other-event". "s2 [Started]"
    /// is accepted only while no event is set.
    /// </summary>
    [Theory]
    [InlineData("s2 [Started]", null, true)]
    [InlineData("nothing [Started]", null, false)]
    [InlineData("tour [Unlock]", null, true)]
    [InlineData("tour [Unlock]", "harbour-event", true)]
    [InlineData("s2 [Started]", "harbour-event", false)]
    [InlineData("tour [Unlock]", "other-event", false)]
    public void A_trigger_is_queued_only_when_a_story_of_the_factory_and_of_the_running_event_answers_it(string trigger, string? eventKey, bool queued)
    {
        // Reading the season state first makes the first season queue its own start trigger now,
        // so the Clear below removes it. Otherwise it could turn up among the expected triggers.
        _ = _p.State.SeasonState;
        Story.Triggered.Clear();
        if (eventKey is not null) _p.H.GameState.UserFactory.Value = (_p.Factory, new EventSetting { ID = "ev", StoryKey = eventKey });
        Assert.Equal(queued, Story.Enqueue(trigger));
        Assert.Equal(queued, Story.Have.CurrentValue);
        Assert.Equal(queued ? new[] { trigger } : Array.Empty<string>(), Story.Triggered.ToArray());
    }

    [Fact]
    public void Triggers_come_out_oldest_first_repeats_included_and_an_empty_queue_gives_none()
    {
        Story.Triggered.Clear();
        Story.Enqueue("s2 [Started]");
        Story.Enqueue("tour [Unlock]");
        Story.Enqueue("s2 [Started]");
        Assert.Equal("s2 [Started]", Story.Dequeue());
        Assert.Equal("tour [Unlock]", Story.Dequeue());
        // Two of the three entries are gone, and the repeated trigger still counts as waiting.
        // Have turns false only with the last one.
        Assert.True(Story.Have.CurrentValue);
        Assert.Equal("s2 [Started]", Story.Dequeue());
        Assert.False(Story.Have.CurrentValue);
        Assert.Null(Story.Dequeue());
    }

    [Fact]
    public void The_first_season_queues_its_start_story_and_the_queue_is_saved()
    {
        // The read is what creates the first season and with it the queued trigger, so it has to
        // come before the save.
        _ = _p.State.SeasonState;
        var json = _p.H.Serialization.JsonSerialize(_p.H.GameState.PlayerState!, null, _p.H.Serialization.StateSerializerSetting);
        var back = _p.H.Serialization.JsonDeserialize<PlayerState>(json, _p.Config, _p.H.Serialization.StateSerializerSetting);
        var story = back.FactoryStateList.GetByEntity(_p.Factory)!.StoryState;
        Assert.Equal(new[] { "s1 [Started]" }, story.Triggered.ToArray());
        // The link is resolved against the configuration passed to the loader, which gives back
        // the very same factory object and not a copy.
        Assert.Same(_p.Factory, story.FactorySetting!.Value);
    }
}

public class TutorialContainerStateTests : IDisposable
{
    private readonly ProductionHarness _p = new("\"TutorialVersion\": \"3b\"");

    public void Dispose() => _p.Dispose();

    /// <summary>
    /// The smallest trigger state that can be stored: an id and nothing else. The tests need it
    /// only to tell a kept dictionary from an emptied one.
    /// </summary>
    private sealed class Seen : IDataConnector
    {
        public string ID { get; set; } = "t1";
    }

    [Fact]
    public void A_new_progress_takes_the_version_and_waits_at_the_first_tutorial()
    {
        var tutorial = _p.State.TutorialContainerState;
        Assert.Equal("3b", tutorial.Version);
        Assert.Equal(0, tutorial.Index.Value.Index);
        Assert.Equal(TriggerStatuses.Pending, tutorial.Index.Value.Status);
        Assert.Empty(tutorial.Index.Value.States);
    }

    [Fact]
    public void Starting_keeps_the_trigger_states_and_moving_on_waits_with_none()
    {
        var tutorial = _p.State.TutorialContainerState;
        var states = tutorial.Index.Value.States;
        states["t1"] = new Seen();
        var values = 0;
        // Subscribing reports the current value at once, so the count of three is that first value
        // plus one for the status change and one for the move.
        using var watch = R3.ObservableSubscribeExtensions.Subscribe(tutorial.Index, _ => values++);

        tutorial.SetTriggerStatus(TriggerStatuses.Active);
        Assert.Equal((0, TriggerStatuses.Active), (tutorial.Index.Value.Index, tutorial.Index.Value.Status));
        // A status change carries the same dictionary over, so anything recorded while the
        // tutorial was pending survives its start.
        Assert.Same(states, tutorial.Index.Value.States);

        tutorial.MoveNextIndex();
        Assert.Equal((1, TriggerStatuses.Pending), (tutorial.Index.Value.Index, tutorial.Index.Value.Status));
        // Moving on replaces the dictionary, so "t1" does not leak into the next tutorial.
        Assert.Empty(tutorial.Index.Value.States);
        Assert.Equal(3, values);
    }

    [Fact]
    public void The_progress_reads_back_from_a_save()
    {
        var tutorial = _p.State.TutorialContainerState;
        tutorial.MoveNextIndex();
        tutorial.MoveNextIndex();
        // The status is set after the moves because each move puts it back to Pending.
        tutorial.SetTriggerStatus(TriggerStatuses.Active);
        var json = _p.H.Serialization.JsonSerialize(_p.H.GameState.PlayerState!, null, _p.H.Serialization.StateSerializerSetting);
        var back = _p.H.Serialization.JsonDeserialize<PlayerState>(json, _p.Config, _p.H.Serialization.StateSerializerSetting);
        var loaded = back.FactoryStateList.GetByEntity(_p.Factory)!.TutorialContainerState;
        Assert.Equal("3b", loaded.Version);
        Assert.Equal((2, TriggerStatuses.Active), (loaded.Index.Value.Index, loaded.Index.Value.Status));
    }
}
