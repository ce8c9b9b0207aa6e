using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.MiniGames;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Serialization;
using Tarnwicks.Server;
using Tarnwicks.Server.Classes;
using Tarnwicks.State;
using Tarnwicks.Utils;

namespace Tarnwicks.MiniOps.PuzzleTournaments
{
    /// <summary>Where the player stands with the puzzle tournament shown.</summary>
    public enum PuzzleTournamentStatusEnum
    {
        None = 0,
        Upcoming = 1,
        Active = 2,
        Joined = 3,
        Completed = 4,
    }

    /// <summary>The one road of the puzzle tournament screens: which tournament concerns the player and how, joining
    /// and clearing it, and joining, posting to and fetching its four leaderboards behind one refresh window.</summary>
    public class PuzzleTournamentManager : BaseMonoManager
    {
        public const string LogTag = nameof(PuzzleTournamentManager);
        public const string RefreshLockTag = "PuzzleTournamentManager.GetTournamentLeaderboard";
        public const string ScorePostLockTag = "PuzzleRoundScorePostLock";

        public static readonly (PuzzleTournamentSetting? Tournament, PuzzleTournamentStatusEnum Status) DefaultTournamentStatus = (null, PuzzleTournamentStatusEnum.None);

        private ReadOnlyReactiveProperty<(PuzzleTournamentSetting? Tournament, PuzzleTournamentStatusEnum Status)>? mTournamentStatus;
        private ReactiveProperty<int>? mLeaderboardRefreshTime;
        private ExecutionLock? mRefreshLock;
        private IDisposable? mStatusSubscription;
        public readonly CompositeDisposable Container = new();
        public readonly CompositeDisposable TournamentChangeDisposable = new();

        public SerializationManager? SerializationManager { get; private set; }
        public GameConfigManager? GameConfigManager { get; private set; }
        public AnalyticsManager? AnalyticsManager { get; private set; }
        public GameEventManager? GameEventManager { get; private set; }
        public GameStateManager? GameStateManager { get; private set; }
        public ServerManager? ServerManager { get; private set; }

        [Inject]
        public void Construct(SerializationManager serializationManager, GameConfigManager gameConfigManager, AnalyticsManager analyticsManager,
            GameEventManager gameEventManager, GameStateManager gameStateManager, ServerManager serverManager)
        {
            SerializationManager = serializationManager;
            GameConfigManager = gameConfigManager;
            AnalyticsManager = analyticsManager;
            GameEventManager = gameEventManager;
            GameStateManager = gameStateManager;
            ServerManager = serverManager;
        }

        public ReactiveProperty<int> LeaderboardRefreshTime => mLeaderboardRefreshTime ??= new ReactiveProperty<int>(0);
        public ExecutionLock RefreshLock => mRefreshLock ??= new ExecutionLock();

        /// <summary>Score posts run under the application's life, so closing a screen does not cut one short.</summary>
        public CancellationToken LifetimeToken => SerializationManager?.ApplicationLifetime ?? CancellationToken.None;

        // ---- status ----

        public ReadOnlyReactiveProperty<(PuzzleTournamentSetting? Tournament, PuzzleTournamentStatusEnum Status)> TournamentStatus =>
            mTournamentStatus ??= BuildStatus();

        private ReadOnlyReactiveProperty<(PuzzleTournamentSetting? Tournament, PuzzleTournamentStatusEnum Status)> BuildStatus()
        {
            if (GameStateManager is not { } states || GameConfigManager is not { } configs)
                return new ReactiveProperty<(PuzzleTournamentSetting?, PuzzleTournamentStatusEnum)>(DefaultTournamentStatus);
            return states.PlayerStateReactive
                .CombineLatest(states.UserFactory, configs.ConfigReactive, static (player, user, config) => (player, factory: user.Factory, config))
                .Select(static x => x.player is { } player && x.factory is { State: { }, PuzzleTournaments: { } } factory && x.config is not null
                    ? player.TimeSynced.Select((player, factory), static (synced, s) => ((PlayerState?)s.player, (FactorySetting?)s.factory, synced))
                    : Observable.Return<(PlayerState?, FactorySetting?, bool)>((null, null, false)))
                .Switch()
                .Select(static x => x is (PlayerState player, FactorySetting { State: { } state } factory, true)
                    ? player.TimeDelayed.CombineLatest(state.JoinedPuzzleTournament, (now, joined) => StatusAt(factory, joined?.Value, now))
                    : Observable.Return(DefaultTournamentStatus))
                .Switch()
                .DistinctUntilChanged()
                .ToReadOnlyReactiveProperty(DefaultTournamentStatus);
        }

        /// <summary>The joined tournament (completed once it has ended), else the first running one in configuration
        /// order, else the one that starts first.</summary>
        public static (PuzzleTournamentSetting? Tournament, PuzzleTournamentStatusEnum Status) StatusAt(FactorySetting factory, PuzzleTournamentSetting? joined, DateTime now)
        {
            if (joined is not null) return (joined, joined.IsCompleted(now) ? PuzzleTournamentStatusEnum.Completed : PuzzleTournamentStatusEnum.Joined);
            PuzzleTournamentSetting? upcoming = null;
            foreach (var tournament in factory.PuzzleTournaments ?? Array.Empty<PuzzleTournamentSetting>())
            {
                if (tournament is null) continue;
                if (tournament.IsActive(now)) return (tournament, PuzzleTournamentStatusEnum.Active);
                if (tournament.IsUpcoming(now) && (upcoming is null || tournament.StartTime < upcoming.StartTime)) upcoming = tournament;
            }
            return upcoming is null ? DefaultTournamentStatus : (upcoming, PuzzleTournamentStatusEnum.Upcoming);
        }

        // ---- refresh countdown ----

        protected override void OnEnable()
        {
            if (GameStateManager is null) return;
            mStatusSubscription?.Dispose();
            mStatusSubscription = TournamentStatus.Subscribe(this, static (status, self) => self.OnStatusChanged(status));
        }

        protected override void OnDisable()
        {
            mStatusSubscription?.Dispose();
            mStatusSubscription = null;
            Container.Clear();
            TournamentChangeDisposable.Clear();
        }

        protected override void OnDestroy()
        {
            OnDisable();
            mLeaderboardRefreshTime?.Dispose();
        }

        private void OnStatusChanged((PuzzleTournamentSetting? Tournament, PuzzleTournamentStatusEnum Status) status)
        {
            Container.Clear();
            TournamentChangeDisposable.Clear();
            if (status.Tournament is null) return;
            var timer = Observable.Interval(TimeSpan.FromSeconds(1), GameEngine.Current?.TimeProvider ?? TimeProvider.System)
                .Subscribe(this, static (_, self) => self.RefreshCountdownTick());
            Container.Add(timer);
            TournamentChangeDisposable.Add(timer);
        }

        /// <summary>One second of the refresh window; at its end the fetched leaderboards count as stale.</summary>
        public void RefreshCountdownTick()
        {
            var next = LeaderboardRefreshTime.Value - 1;
            if (next > 0)
            {
                LeaderboardRefreshTime.Value = next;
                return;
            }
            RefreshLock.ReleaseAll();
            LeaderboardRefreshTime.Value = GameStateManager?.UserFactory.Value.Factory?.Defaults?.LeaderboardRefreshTime ?? 0;
        }

        // ---- joining and clearing ----

        public void JoinTournament(PuzzleTournamentSetting? Setting, PuzzleTournamentStatusEnum Status)
        {
            if (Status == PuzzleTournamentStatusEnum.Joined || Setting is null) return;
            if (GameStateManager?.UserFactory.Value.Factory?.State is not { } state) return;
            state.JoinedPuzzleTournament.Value = EntitySettingReference.FromInstance(Setting);
            AnalyticsManager?.OnPuzzleTournamentJoined(Setting);
        }

        public virtual void ClearTournament()
        {
            if (GameStateManager?.UserFactory.Value.Factory?.State is not { } state) return;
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
            for (var i = 1; i <= 3; i++)
            {
                if (Setting.GetStageLeaderboard(i)?.State?.LeaderboardTime is not { } time) return null;
                total += time;
            }
            return total > 0 ? Tarnwicks.MiniGame.Puzzle.PuzzleMiniGameComponent.PuzzleBenchmarkTime - total : null;
        }

        // ---- the leaderboard service ----

        public async Task<string?> JoinTournamentLeaderboardAsync(PuzzleTournamentSetting? Setting, PuzzleTournamentLeaderboardBridge Leaderboard, double Score, CancellationToken Token)
        {
            if (Setting is null || Leaderboard.State is not { } state) return null;
            if (!string.IsNullOrEmpty(state.AssignedLeaderboardID)) return state.AssignedLeaderboardID;
            if (GameStateManager is not { } states) return state.AssignedLeaderboardID;
            var (answer, error) = await JoinAsync(new LeaderboardJoinRequest(SerializationManager, states, Leaderboard, Score), Token);
            if (error is not null) Debugger.LogWarning(LogTag, "JoinTournamentLeaderboardAsync:Failed", Leaderboard.ID, error.ErrorMessage);
            if (!string.IsNullOrEmpty(answer?.AssignedLeaderboardID)) state.AssignedLeaderboardID = answer.AssignedLeaderboardID;
            if (!string.IsNullOrEmpty(answer?.AssignedLeaderboardTitle)) state.AssignedLeaderboardTitle = answer.AssignedLeaderboardTitle;
            return state.AssignedLeaderboardID;
        }

        public async Task<bool> PostTournamnetScoreAsync(PuzzleTournamentSetting? Setting, PuzzleTournamentLeaderboardBridge Leaderboard, double Score, CancellationToken Token)
        {
            if (Setting is null) return false;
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
            var assigned = await JoinTournamentLeaderboardAsync(Setting, Leaderboard, 0, Token);
            if (string.IsNullOrEmpty(assigned) || Leaderboard.State is not { } state) return null;
            if (!await state.PostScoreAsync(Leaderboard)) return null;
            var request = new LeaderboardRequest { AssignedLeaderboardID = assigned, PlayerID = Setting.State?.PlayerID };
            var (answer, error) = await FetchAsync(request, Token);
            if (error is not null) Debugger.LogWarning(LogTag, "GetTournamentLeaderboard:Failed", Leaderboard.ID, error.ErrorMessage);
            if (answer is null || !MapTournamentLeaderboard(Leaderboard, answer)) return null;
            RefreshLock.Lock(RefreshLockTag + Leaderboard.Tag);
            return answer;
        }

        /// <summary>Finds the player's own row and the reward row of its rank; false when the answer has none.</summary>
        public static bool MapTournamentLeaderboard(PuzzleTournamentLeaderboardBridge Leaderboard, LeaderboardResponse Response) =>
            Response.MapCurrentPlayer(Leaderboard.GetLeaderboardRewardSetting, keepPlayerID: false);

        // The calls, one place each, so a test can answer them.
        protected virtual bool IsInternetAvailable() => GameEventManager?.IsInternetAvailable ?? true;

        protected virtual Task<(LeaderboardJoinResponse? Result, ServerlessError? Error)> JoinAsync(LeaderboardJoinRequest request, CancellationToken token) =>
            ServerManager?.LeaderboardJoin(request, token) ?? Task.FromResult<(LeaderboardJoinResponse?, ServerlessError?)>((null, null));

        protected virtual Task<(LeaderboardUpdateScoreResponse? Result, ServerlessError? Error)> UpdateScoreAsync(LeaderboardUpdateScoreRequest request, CancellationToken token) =>
            ServerManager?.LeaderboardUpdateScore(request, token) ?? Task.FromResult<(LeaderboardUpdateScoreResponse?, ServerlessError?)>((null, null));

        protected virtual Task<(LeaderboardResponse? Result, ServerlessError? Error)> FetchAsync(LeaderboardRequest request, CancellationToken token) =>
            ServerManager?.Leaderboard(request, token) ?? Task.FromResult<(LeaderboardResponse?, ServerlessError?)>((null, null));
    }
}
