/*
 * Checks the rules that decide whether a story may play, how fast its transitions run and how long
 * it pauses first. They are plain functions of their arguments, so no fixture, stage or frame is
 * needed.
 */
using Tarnwicks.Config.Entity.Tutorial;
using Tarnwicks.Story;

namespace Tarnwicks.Game.Tests.Tutorial;

/// <summary>The story stage's refusals and pace, without the stage.</summary>
public sealed class StoryPlaybackRulesTests
{
    /// <summary>
    /// The player's switch counts outside events only: the second row is refused, the third, with
    /// an event running, is not. Missing scenes or a story already playing refuse it by themselves.
    /// </summary>
    [Theory]
    // the player switched stories off, an event runs, the story has scenes, another story plays
    [InlineData(false, false, true, false, false)]
    [InlineData(true, false, true, false, true)]
    [InlineData(true, true, true, false, false)]
    [InlineData(false, false, false, false, true)]
    [InlineData(false, false, true, true, true)]
    public void A_story_is_refused_when_switched_off_outside_events_without_scenes_or_while_one_plays(bool skips, bool eventRuns, bool scenes, bool playing, bool refused)
    {
        var story = new StorySetting { Scene = scenes ? new[] { new StoryScene() } : null };
        Assert.Equal(refused, StoryPlaybackRules.Refuses(skips, eventRuns, story, playing));
    }

    /// <summary>
    /// A positive finite speed passes through, as 2 does. Zero, negative, infinite, NaN and missing
    /// values all become 1, so an animator is not stopped or run backwards by the config.
    /// </summary>
    [Theory]
    [InlineData(null, 1f)]
    [InlineData(2f, 2f)]
    [InlineData(0f, 1f)]
    [InlineData(-3f, 1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(float.NaN, 1f)]
    public void The_transitions_run_at_the_configured_speed_or_at_one(float? configured, float speed) =>
        Assert.Equal(speed, StoryPlaybackRules.Speed(configured));

    /// <summary>
    /// A missing or negative pause becomes 0, and 0.5 stays as it is.
    /// </summary>
    [Theory]
    [InlineData(null, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-1f, 0f)]
    public void The_pause_before_the_first_scene_is_never_below_zero(float? configured, float delay) =>
        Assert.Equal(delay, StoryPlaybackRules.Delay(configured));
}
