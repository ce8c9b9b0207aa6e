using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Events;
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
using Tarnwicks.State.Entity.Events;
using Tarnwicks.Utils;

namespace Tarnwicks.Config.Entity.Tournaments
{
    /// <summary>Where the player stands with the tournament shown.</summary>
    public enum TournamentStatusEnum
    {
        None = 0,
        Upcoming = 1,
        Active = 2,
        Joined = 3,
        Completed = 4,
    }

    /// <summary>The one service behind tournaments: the current tournament and its status from the game clock,
    /// joining and clearing, points from the joined tournament's goals, score posts, and the player's leaderboard
    /// group behind a refresh window.</summary>
    public class TournamentManager : BaseTournamentManager<TournamentSetting, TournamentStatusEnum>
    {
        public const string LogTag = nameof(TournamentManager);
        public const string ScoringTag = "Hud_Tournament";
        public const string RefreshLockTag = "TournamentManager.GetTournamentLeaderboard";
        /// <summary>Used when the defaults give no refresh time, so views do not ask the server every second.</summary>
        public const int FallbackRefreshSeconds = 60;

        private CancellationTokenProvider? mSetupCancellationToken;

        public (string? ID, LeaderboardResponse? Response) CachedResponse { get; private set; }

        [Inject]
        public void Construct(SerializationManager serializationManager, GameConfigManager gameConfigManager, GameEventManager gameEventManager,
            GameStateManager gameStateManager, AnalyticsManager analyticsManager, ServerManager serverManager) =>
            SetManagers(serializationManager, gameConfigManager, gameEventManager, gameStateManager, analyticsManager, serverManager);

        public ReadOnlyReactiveProperty<int> LeaderboardRefreshTime => RefreshTime;
        public CancellationTokenProvider SetupCancellationToken => mSetupCancellationToken ??= CancellationTokenProvider.Create(GameObject, cancelOnDisable: true);

        // ---- status ----

        protected override bool HasTournaments(FactorySetting factory) => factory.Tournaments.Length > 0;

        protected override ReactiveProperty<EntitySettingReference<TournamentSetting>?> JoinedOf(FactoryState state) => state.JoinedTournament;

        protected override (TournamentSetting? Tournament, TournamentStatusEnum Status) StatusFor(FactorySetting factory, TournamentSetting? joined, DateTime now) =>
            StatusAt(factory, joined, now);

        /// <summary>The pair for a factory at a moment: the joined tournament (completed once it has ended), else the
        /// first running one in configuration order, else the earliest upcoming one.</summary>
        public static (TournamentSetting? Tournament, TournamentStatusEnum Status) StatusAt(FactorySetting factory, TournamentSetting? joined, DateTime now)
        {
            if (joined is not null) return (joined, joined.IsCompleted(now) ? TournamentStatusEnum.Completed : TournamentStatusEnum.Joined);
            TournamentSetting? upcoming = null;
            foreach (var tournament in factory.Tournaments)
            {
                if (tournament is null) continue;
                if (tournament.IsActive(now)) return (tournament, TournamentStatusEnum.Active);
                if (tournament.IsUpcoming(now) && (upcoming is null || tournament.StartTime < upcoming.StartTime)) upcoming = tournament;
            }
            return upcoming is null ? DefaultTournamentStatus : (upcoming, TournamentStatusEnum.Upcoming);
        }

        // ---- lifecycle ----

        protected override void OnStatusChanging() => SetupCancellationToken.Cancel();

        protected override void OnTournamentShown(TournamentSetting tournament, TournamentStatusEnum status)
        {
            if (status == TournamentStatusEnum.Joined)
                foreach (var goal in tournament.TournamentPreset?.Goals ?? Array.Empty<BaseTournamentGoalSetting>())
                {
                    if (goal is null) continue;
                    goal.OnGoalCompleted.Subscribe((self: this, tournament, goal), static (amount, s) => s.self.OnGoalCompleted(s.tournament, s.goal, amount))
                        .AddTo(TournamentChangeDisposable);
                }
            // The end of a refresh window empties the cache.
            KeepWhileShown(RefreshLock.OnReleased.Subscribe(this, static (_, self) => self.CachedResponse = (null, null)));
        }

        protected override int NextRefreshWindow(int configured) => configured > 0 ? configured : FallbackRefreshSeconds;

        // ---- joining, clearing and points ----

        /// <summary>Joins the tournament unless it is joined already; the preset's points start again from 0.</summary>
        public void JoinTournament((TournamentSetting? Tournament, TournamentStatusEnum Status) status)
        {
            if (status.Status == TournamentStatusEnum.Joined || status.Tournament is not { } tournament) return;
            if (GameStateManager?.UserFactory.Value.Factory?.State is not { } state) return;
            tournament.TournamentPreset?.State?.Reset();
            state.JoinedTournament.Value = EntitySettingReference.FromInstance(tournament);
        }

        /// <summary>Leaves the joined tournament; its preset's points go back to 0.</summary>
        public void ClearTournament()
        {
            if (GameStateManager?.UserFactory.Value.Factory?.State is not { } state) return;
            state.JoinedTournament.Value?.Value?.TournamentPreset?.State?.Reset();
            state.JoinedTournament.Value = null;
        }

        private void OnGoalCompleted(TournamentSetting tournament, BaseTournamentGoalSetting goal, int amount)
        {
            if (goal.FactorySetting is not { State: { } state } factory) return;
            var required = factory.Defaults?.TournamentSeasonRequired ?? 5;
            if (state.SeasonIndex < required || !ScoringOpen(factory, state)) return;
            if (tournament.TournamentPreset?.State is not { } points) return;
            points.PointsCollected.Value += goal.RewardPoint * amount;
            if (tournament.State is { } record) AnalyticsManager?.OnTournamentGoalComplete(record, goal, points.PointsCollected.Value);
            PostTournamentScore();
        }

        /// <summary>The scoring tag. The tutorials switch it; a factory that has no tutorial would never get it, so
        /// there it counts as on.</summary>
        public static bool ScoringOpen(FactorySetting factory, FactoryState state) =>
            !Tarnwicks.Story.TutorialTags.IsSetByTutorials(factory, ScoringTag) || state.GetTagStatus(ScoringTag).Value;

        // ---- the leaderboard service ----

        private Task mLastPost = Task.CompletedTask;
        private int mPostTicket;

        /// <summary>Posts the joined tournament's points. Posts go one after another, each with the points of the
        /// moment it is sent, and one overtaken by a newer post is dropped: parallel posts could reach the service out
        /// of order and leave an older, lower score standing.</summary>
        public void PostTournamentScore()
        {
            var (tournament, status) = TournamentStatus.CurrentValue;
            if (status != TournamentStatusEnum.Joined || tournament is null) return;
            var ticket = ++mPostTicket;
            mLastPost = PostAfter(mLastPost, ticket, tournament, SetupCancellationToken.Token);
            mLastPost.ForgetWithException();
        }

        private async Task PostAfter(Task previous, int ticket, TournamentSetting tournament, CancellationToken token)
        {
            // The earlier post reports its own failure.
            try { await previous; }
            catch (Exception) { }
            if (ticket != mPostTicket || token.IsCancellationRequested) return;
            await PostTournamnetScoreAsync(tournament, tournament.TournamentPreset?.State?.PointsCollected.Value ?? 0, token);
        }

        public async Task PostTournamnetScoreAsync(TournamentSetting tournament, double score, CancellationToken token)
        {
            var assigned = await JoinTournamentLeaderboardAsync(tournament, score, token);
            if (string.IsNullOrEmpty(assigned) || GameStateManager is not { } states) return;
            var (_, error) = await UpdateScoreAsync(new LeaderboardUpdateScoreRequest(SerializationManager, states, tournament, assigned, score), token);
            // The next post sends the points of then.
            if (error is not null) Debugger.LogWarning(LogTag, "PostTournamnetScoreAsync:Failed", tournament.ID, error.ErrorMessage);
        }

        /// <summary>The assigned group id, joining the service's group first when the tournament has none; empty when
        /// the join failed (the next post or fetch tries again).</summary>
        public async Task<string> JoinTournamentLeaderboardAsync(TournamentSetting? tournament, double score, CancellationToken token)
        {
            if (tournament?.State is not { } state) return string.Empty;
            if (string.IsNullOrEmpty(state.AssignedLeaderboardID) && GameStateManager is { } states)
            {
                var (answer, error) = await JoinAsync(new LeaderboardJoinRequest(SerializationManager, states, tournament, score), token);
                if (error is not null) Debugger.LogWarning(LogTag, "JoinTournamentLeaderboardAsync:Failed", tournament.ID, error.ErrorMessage);
                if (!string.IsNullOrEmpty(answer?.AssignedLeaderboardID))
                {
                    state.AssignedLeaderboardID = answer.AssignedLeaderboardID;
                    AnalyticsManager?.OnTournamentJoined(state);
                }
                if (!string.IsNullOrEmpty(answer?.AssignedLeaderboardTitle)) state.AssignedLeaderboardTitle = answer.AssignedLeaderboardTitle;
            }
            return state.AssignedLeaderboardID ?? string.Empty;
        }

        /// <summary>The player's group, from the cache while the refresh window holds; none on any failure.</summary>
        public async Task<LeaderboardResponse?> GetTournamentLeaderboard(TournamentSetting? tournament, CancellationToken token)
        {
            if (tournament is null || !IsInternetAvailable()) return null;
            if (RefreshLock.IsLocked && CachedResponse is { Response: { } cached } && CachedResponse.ID == tournament.ID) return cached;
            var assigned = await JoinTournamentLeaderboardAsync(tournament, 0, token);
            if (string.IsNullOrEmpty(assigned)) return null;
            var request = new LeaderboardRequest { AssignedLeaderboardID = assigned, PlayerID = tournament.State?.PlayerID };
            var (answer, error) = await FetchAsync(request, token);
            if (error is not null) Debugger.LogWarning(LogTag, "GetTournamentLeaderboard:Failed", tournament.ID, error.ErrorMessage);
            if (answer is null || !MapTournamentLeaderboard(tournament, answer)) return null;
            CachedResponse = (tournament.ID, answer);
            RefreshLock.Lock(RefreshLockTag);
            return answer;
        }

        /// <summary>Finds the player's own row and its reward row; false when the answer has none.</summary>
        public static bool MapTournamentLeaderboard(TournamentSetting tournament, LeaderboardResponse response) =>
            response.MapCurrentPlayer(tournament.GetLeaderboardRewardSetting);
    }
}
