/*
 * Reports wheel spins, smart sales, event goals, surveys and tournaments. Each public method gives
 * Log an event name, a set of sinks and a lambda; Log fills a bag with the default parameters,
 * runs the lambda on it and passes it on. SmartSale and Tournament write the values that related
 * events have in common, so those events can be compared on the same keys. A missing nested
 * setting is passed on as null or 0 and does not stop the event.
 */
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Events;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.State.Entity.Events;
using Tarnwicks.State.Entity.Shop;
using static Tarnwicks.Managers.AnalyticsSink;

namespace Tarnwicks.Managers
{
    public partial class AnalyticsManager
    {
        // ---- spins, smart sales ----

        public virtual void OnSpined(DailySpinEventSetting spinEvent, SpinPurchaseOption from, string? rewardID) =>
            Log("Spin Wheel", PA, b => b.Add("Event ID", spinEvent.ID).Add("Reward ID", rewardID)
                .Add("Total Spins", CurrentFactory()?.State?.DailySpinState.SpinCount.Value ?? 0).Add("From", from.ToString()));

        public virtual void OnSmartSaleTriggered(SmartBundleState bundle) => Log("Smart Sale Triggered", PA | SO, b => SmartSale(b, bundle));

        public virtual void OnSmartSalePurchased(SmartBundleState bundle) => Log("Smart Sale Purchased", PA | SO, b => SmartSale(b, bundle));

        // The factory the player is in: an event's own factory while one is played.
        private FactorySetting? CurrentFactory()
        {
            // Without a game state manager the pair becomes (null, null), so the deconstruction
            // still works and the method returns null.
            var (factory, _) = mGameStateManager?.UserFactory.Value ?? (null, null);
            return factory ?? mGameStateManager?.DefaultFactory;
        }

        /// <summary>
        /// Shared by the triggered and the purchased event. The ID comes from the bundle's trigger
        /// and the price from its price point's default price, with 0 when there is no price point.
        /// </summary>
        private static LogParameters SmartSale(LogParameters b, SmartBundleState bundle) =>
            b.Add("Sale ID", bundle.Trigger?.Value?.ID).AddDouble("Price", bundle.PricePointSetting?.Value?.DefaultPriceDouble ?? 0);

        // ---- events and tournaments ----

        public virtual void OnEventMilestoneCompleted(EventGoalSetting goal) =>
            Log("Milestone Completed", PA | AT | SO | WH, b => b.Add("Milestone", goal.ID).Add("Event", goal.EventSetting?.ID)
                .AddCurrency("Required Amount", goal.Amount));

        public virtual void OnEventSurveySuccess(EventSurveySetting survey) => Log("SurveySuccess", PA, b => b.Add("Event", survey.EventSetting?.ID));

        public virtual void OnEventSurveyFailed(EventSurveySetting survey) => Log("SurveyFailed", PA, b => b.Add("Event", survey.EventSetting?.ID));

        public virtual void OnTournamentJoined(TournamentState tournament) =>
            Log("Tournament Joined", PA | AT | SO, b =>
            {
                var setting = Tournament(b, tournament);
                b.Add("Tournament Type", setting?.TournamentPreset?.ID);
                // Without a setting both time keys are left out, so no made-up start or end is
                // reported.
                if (setting is not null) b.Add("Start Time", setting.StartTime).Add("End Time", setting.EndTime);
            });

        /// <summary>
        /// Score and rank are the caller's values and are not read from the state, so the caller
        /// decides which moment they describe.
        /// </summary>
        public virtual void OnTournamentClaimed(TournamentState tournament, double score, int rank) =>
            Log("Tournament Claimed", PA | AT | SO | WH, b =>
            {
                // Called only for the IDs it adds; the returned setting is not needed here.
                Tournament(b, tournament);
                b.AddDouble("Score", score).Add("Rank", rank);
            });

        public virtual void OnTournamentGoalComplete(TournamentState tournament, BaseTournamentGoalSetting goal, double score) =>
            Log("Tournament Goal Complete", PA | AT | SO, b =>
            {
                Tournament(b, tournament);
                b.Add("Tournament_GoalID", goal.ID).AddDouble("Reward Point", goal.RewardPoint).AddDouble("Score", score);
            });

        /// <summary>
        /// Takes the setting itself and not a state, so the Tournament helper does not apply and
        /// the ID goes under its own key.
        /// </summary>
        public virtual void OnPuzzleTournamentJoined(Tarnwicks.Config.Entity.MiniGames.PuzzleTournamentSetting tournament) =>
            Log("Puzzle Tournament Joined", PA | AT | SO, b => b.Add("PuzzleTournamentID", tournament.ID)
                .Add("Start Time", tournament.StartTime).Add("End Time", tournament.EndTime));

        /// <summary>
        /// Adds the two IDs and returns the setting, so a caller can add more from it without
        /// resolving it again. The leaderboard ID comes from the state and is reported even when
        /// the setting is null.
        /// </summary>
        private static TournamentSetting? Tournament(LogParameters b, TournamentState tournament)
        {
            var setting = tournament.Setting?.Value;
            b.Add("TournamentID", setting?.ID).Add("TournamentLeaderboardID", tournament.AssignedLeaderboardID);
            return setting;
        }
    }
}
