/*
 * Picks the puzzle tournament that concerns a player, keeps the joined one in the factory state,
 * and exchanges scores with the leaderboard service. The choice is made by the static StatusAt,
 * which works from its arguments. The service calls build on one another: GetTournamentLeaderboard
 * and PostTournamnetScoreAsync both pass through JoinTournamentLeaderboardAsync first, because
 * their own requests need the assigned ID that it stores in the leaderboard's state. An error
 * returned by the service is logged rather than thrown, so callers must look at the result.
 */
using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.MiniGames;
using Tarnwicks.Config.Entity.Tournaments;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Serialization;
using Tarnwicks.Server;
using Tarnwicks.Server.Classes;
using Tarnwicks.State;
using Tarnwicks.State.Entity;
using Tarnwicks.Utils;

namespace Tarnwicks.MiniOps.PuzzleTournaments
{
    /// <summary>The one road of the puzzle tournament screens: which tournament concerns the player and how, joining
    /// and clearing it, and joining, posting to and fetching its four leaderboards behind one refresh window.</summary>
    public class PuzzleTournamentManager : BaseTournamentManager<PuzzleTournamentSetting, TournamentStatusEnum>
    {
        public const string LogTag = nameof(PuzzleTournamentManager);
        /// <summary>
        /// A prefix rather than a whole key: GetTournamentLeaderboard appends the leaderboard's
        /// Tag, so boards with different tags get separate refresh locks.
        /// </summary>
        public const string RefreshLockTag = "PuzzleTournamentManager.GetTournamentLeaderboard";
        public const string ScorePostLockTag = "PuzzleRoundScorePostLock";

        /// <summary>
        /// Hands the managers on to the base class. The two orders differ: analyticsManager is
        /// third here but fifth in SetManagers.
        /// </summary>
        [Inject]
        public void Construct(SerializationManager serializationManager, GameConfigManager gameConfigManager, AnalyticsManager analyticsManager,
            GameEventManager gameEventManager, GameStateManager gameStateManager, ServerManager serverManager) =>
            SetManagers(serializationManager, gameConfigManager, gameEventManager, gameStateManager, analyticsManager, serverManager);

        public ReactiveProperty<int> LeaderboardRefreshTime => RefreshTime;

        /// <summary>Score posts run under the application's life, so closing a screen does not cut one short.</summary>
        public CancellationToken LifetimeToken => SerializationManager?.ApplicationLifetime ?? CancellationToken.None;

        // ---- status ----

        protected override bool HasTournaments(FactorySetting factory) => factory.PuzzleTournaments is not null;

        protected override ReactiveProperty<EntitySettingReference<PuzzleTournamentSetting>?> JoinedOf(FactoryState state) => state.JoinedPuzzleTournament;

        protected override (PuzzleTournamentSetting? Tournament, TournamentStatusEnum Status) StatusFor(FactorySetting factory, PuzzleTournamentSetting? joined,
            DateTime now) => StatusAt(factory, joined, now);

        /// <summary>The joined tournament (completed once it has ended), else the first running one in configuration
        /// order, else the one that starts first.</summary>
        public static (PuzzleTournamentSetting? Tournament, TournamentStatusEnum Status) StatusAt(FactorySetting factory, PuzzleTournamentSetting? joined, DateTime now)
        {
            // A joined tournament hides the others, even one that is running now. It stays the
            // answer after its end, as Completed, until ClearTournament empties the joined
            // reference.
            if (joined is not null) return (joined, joined.IsCompleted(now) ? TournamentStatusEnum.Completed : TournamentStatusEnum.Joined);
            PuzzleTournamentSetting? upcoming = null;
            foreach (var tournament in factory.PuzzleTournaments ?? Array.Empty<PuzzleTournamentSetting>())
            {
                if (tournament is null) continue;
                // A running tournament ends the scan at once, whatever upcoming candidate was
                // noted before it.
                if (tournament.IsActive(now)) return (tournament, TournamentStatusEnum.Active);
                // With starts at 14:00, 12:00 and 12:00 the second entry is kept: the strict
                // comparison lets an earlier start replace the candidate, but not an equal one.
                if (tournament.IsUpcoming(now) && (upcoming is null || tournament.StartTime < upcoming.StartTime)) upcoming = tournament;
            }
            // Reached when nothing is joined or running; a missing or empty list also ends here,
            // with the default status.
            return upcoming is null ? DefaultTournamentStatus : (upcoming, TournamentStatusEnum.Upcoming);
        }

        // ---- joining and clearing ----

        public void JoinTournament(PuzzleTournamentSetting? Setting, TournamentStatusEnum Status)
        {
            // The status is the one the caller saw, not worked out again here. Joined stops the
            // call, so a repeated press neither rewrites the reference nor reports a second join.
            if (Status == TournamentStatusEnum.Joined || Setting is null) return;
            if (GameStateManager?.UserFactory.Value.Factory?.State is not { } state) return;
            // Written before analytics is told, and after the check for a factory state, so a join
            // that could not be stored is not reported.
            state.JoinedPuzzleTournament.Value = EntitySettingReference.FromInstance(Setting);
            AnalyticsManager?.OnPuzzleTournamentJoined(Setting);
        }

        public virtual void ClearTournament()
        {
            if (GameStateManager?.UserFactory.Value.Factory?.State is not { } state) return;
            // Must come before the reference is emptied, since the tournament's own state is
            // reached through that reference.
            state.JoinedPuzzleTournament.Value?.Value?.State?.ClearState();
            state.JoinedPuzzleTournament.Value = null;
        }

        /// <summary>Raises a leaderboard's best score under the state lock, so the save that follows holds it before
        /// the network is touched.</summary>
        public void RecordBestScore(PuzzleTournamentLeaderboardBridge Leaderboard, double Score)
        {
            if (Leaderboard.State is not { } record) return;
            using (GameStateManager?.SyncLock.Lock(ScorePostLockTag)) record.BestScore = Score;
        }

        /// <summary>The main score from the three stages' best times; none until every stage has one.</summary>
        public static double? MainScoreCandidate(PuzzleTournamentSetting Setting)
        {
            double total = 0;
            // Stages are numbered from 1, not 0.
            for (var i = 1; i <= 3; i++)
            {
                // One missing leaderboard, state or time ends the sum, so a partial total never
                // passes for a fast run.
                if (Setting.GetStageLeaderboard(i)?.State?.LeaderboardTime is not { } time) return null;
                total += time;
            }
            // Less time gives a higher score: stage times of 40, 50 and 60 add up to 150, and the
            // result is the benchmark minus 150. A total of zero counts as no score.
            return total > 0 ? Tarnwicks.MiniGame.Puzzle.PuzzleRules.PuzzleBenchmarkTime - total : null;
        }

        // ---- the leaderboard service ----

        public async Task<string?> JoinTournamentLeaderboardAsync(PuzzleTournamentSetting? Setting, PuzzleTournamentLeaderboardBridge Leaderboard, double Score, CancellationToken Token)
        {
            if (Setting is null || Leaderboard.State is not { } state) return null;
            // An ID already held is returned without a request, so Score matters only to the first
            // join.
            if (!string.IsNullOrEmpty(state.AssignedLeaderboardID)) return state.AssignedLeaderboardID;
            if (GameStateManager is not { } states) return state.AssignedLeaderboardID;
            var (answer, error) = await JoinAsync(new LeaderboardJoinRequest(SerializationManager, states, Leaderboard, Score), Token);
            if (error is not null) Debugger.LogWarning(LogTag, "JoinTournamentLeaderboardAsync:Failed", Leaderboard.ID, error.ErrorMessage);
            // An empty field in the answer leaves the stored value alone. After a failed join the
            // method therefore returns the ID as it was, null or empty, and callers test for that.
            if (!string.IsNullOrEmpty(answer?.AssignedLeaderboardID)) state.AssignedLeaderboardID = answer.AssignedLeaderboardID;
            if (!string.IsNullOrEmpty(answer?.AssignedLeaderboardTitle)) state.AssignedLeaderboardTitle = answer.AssignedLeaderboardTitle;
            return state.AssignedLeaderboardID;
        }

        /// <summary>
        /// Joins if needed, then sends the score as an update; true means that the update came back
        /// without an error.
        /// </summary>
        public async Task<bool> PostTournamnetScoreAsync(PuzzleTournamentSetting? Setting, PuzzleTournamentLeaderboardBridge Leaderboard, double Score, CancellationToken Token)
        {
            if (Setting is null) return false;
            // On a first post the same score travels twice, once in the join request and once in
            // the update below.
            var assigned = await JoinTournamentLeaderboardAsync(Setting, Leaderboard, Score, Token);
            if (string.IsNullOrEmpty(assigned) || GameStateManager is not { } states) return false;
            var (_, error) = await UpdateScoreAsync(new LeaderboardUpdateScoreRequest(SerializationManager, states, Leaderboard, assigned, Score), Token);
            if (error is not null) Debugger.LogWarning(LogTag, "PostTournamnetScoreAsync:Failed", Leaderboard.ID, error.ErrorMessage);
            return error is null;
        }

        /// <summary>The player's group on one leaderboard, the best score posted first; none on any failure.</summary>
        public async Task<LeaderboardResponse?> GetTournamentLeaderboard(PuzzleTournamentSetting? Setting, PuzzleTournamentLeaderboardBridge Leaderboard, CancellationToken Token)
        {
            if (Setting is null || !IsInternetAvailable()) return null;
            // Joins with a score of 0 just to obtain the ID; the player's real best follows
            // through PostScoreAsync.
            var assigned = await JoinTournamentLeaderboardAsync(Setting, Leaderboard, 0, Token);
            if (string.IsNullOrEmpty(assigned) || Leaderboard.State is not { } state) return null;
            // The post comes before the fetch so that the fetched group can reflect the player's
            // latest best; if it reports false, nothing is fetched.
            if (!await state.PostScoreAsync(Leaderboard)) return null;
            var request = new LeaderboardRequest { AssignedLeaderboardID = assigned, PlayerID = Setting.State?.PlayerID };
            var (answer, error) = await FetchAsync(request, Token);
            if (error is not null) Debugger.LogWarning(LogTag, "GetTournamentLeaderboard:Failed", Leaderboard.ID, error.ErrorMessage);
            // An answer in which the player's row cannot be mapped is treated like no answer.
            if (answer is null || !MapTournamentLeaderboard(Leaderboard, answer)) return null;
            // Locked last, after the checks above have passed, so a failed attempt does not use up
            // this board's refresh window.
            RefreshLock.Lock(RefreshLockTag + Leaderboard.Tag);
            return answer;
        }

        /// <summary>Finds the player's own row and the reward row of its rank; false when the answer has none.</summary>
        public static bool MapTournamentLeaderboard(PuzzleTournamentLeaderboardBridge Leaderboard, LeaderboardResponse Response) =>
            Response.MapCurrentPlayer(Leaderboard.GetLeaderboardRewardSetting, keepPlayerID: false);
    }
}
