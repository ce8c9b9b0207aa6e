/*
 * Carries the outcome of a finished event as a read-only bundle; the constructor derives the flags
 * from its own arguments once, so they stay in step with the leaderboard passed in.
 */
using Tarnwicks.Event.Components;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Server.Classes;

namespace Tarnwicks.Scenes.Game.Popups
{
    /// <summary>Handed along the end-of-event claim popups.</summary>
    public sealed class EventCompletionData
    {
        public EventStatusParameters CurrentEvent { get; }
        public LeaderboardResponse? Leaderboard { get; }
        public IRewardSetting[] EventGoalRewards { get; }
        public bool HasLeaderboardRewards { get; }
        /// <summary>The chain may go on: the leaderboard came, or the event has none.</summary>
        public bool CanContinue { get; }

        public EventCompletionData(EventStatusParameters CurrentEvent, LeaderboardResponse? Leaderboard, IRewardSetting[]? CollectedGoalRewards)
        {
            this.CurrentEvent = CurrentEvent;
            this.Leaderboard = Leaderboard;
            EventGoalRewards = CollectedGoalRewards ?? System.Array.Empty<IRewardSetting>();
            HasLeaderboardRewards = Leaderboard != null;
            // An event with no setting counts as having no leaderboard, because null != true
            // holds; the result is false only when the setting has one and the response is null.
            CanContinue = Leaderboard != null || CurrentEvent.EventSetting?.HaveLeaderboard != true;
        }
    }
}
