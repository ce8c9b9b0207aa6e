using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Engine;
using Tarnwicks.Managers;
using Tarnwicks.Serialization;
using Tarnwicks.Server;
using Tarnwicks.Server.Classes;
using Tarnwicks.State;
using Tarnwicks.State.Entity;
using Tarnwicks.Utils;

namespace Tarnwicks.Config.Entity.Tournaments
{
    /// <summary>What every tournament service does the same way: the tournament of the user factory and where the
    /// player stands with it from the game clock, the leaderboard refresh window counted down while one is shown, and
    /// the leaderboard calls. A kind of tournament says which tournaments a factory has and which one is joined.</summary>
    public abstract class BaseTournamentManager<TSetting, TStatus> : BaseMonoManager
        where TSetting : class, IBaseEntitySetting
        where TStatus : struct, Enum
    {
        /// <summary>No tournament, and the status that stands for none.</summary>
        public static readonly (TSetting? Tournament, TStatus Status) DefaultTournamentStatus = (null, default);

        private ReadOnlyReactiveProperty<(TSetting? Tournament, TStatus Status)>? mTournamentStatus;
        public readonly CompositeDisposable TournamentChangeDisposable = new();
        public readonly CompositeDisposable Container = new();
        protected readonly ReactiveProperty<int> RefreshTime = new(0);
        private ExecutionLock? mRefreshLock;
        private IDisposable? mStatusSubscription;

        public SerializationManager? SerializationManager { get; private set; }
        public GameConfigManager? GameConfigManager { get; private set; }
        public GameEventManager? GameEventManager { get; private set; }
        public GameStateManager? GameStateManager { get; private set; }
        public AnalyticsManager? AnalyticsManager { get; private set; }
        public ServerManager? ServerManager { get; private set; }

        protected void SetManagers(SerializationManager serializationManager, GameConfigManager gameConfigManager, GameEventManager gameEventManager,
            GameStateManager gameStateManager, AnalyticsManager analyticsManager, ServerManager serverManager)
        {
            SerializationManager = serializationManager;
            GameConfigManager = gameConfigManager;
            GameEventManager = gameEventManager;
            GameStateManager = gameStateManager;
            AnalyticsManager = analyticsManager;
            ServerManager = serverManager;
        }

        public ExecutionLock RefreshLock => mRefreshLock ??= new ExecutionLock();

        // ---- status ----

        /// <summary>The tournament of the user factory and where the player stands with it; (none, None) until the
        /// clock has been synced with the server.</summary>
        public ReadOnlyReactiveProperty<(TSetting? Tournament, TStatus Status)> TournamentStatus => mTournamentStatus ??= BuildStatus();

        /// <summary>Whether the factory has tournaments of this kind at all.</summary>
        protected abstract bool HasTournaments(FactorySetting factory);

        /// <summary>The saved reference to the joined tournament of this kind.</summary>
        protected abstract ReactiveProperty<EntitySettingReference<TSetting>?> JoinedOf(FactoryState state);

        /// <summary>The pair for a factory at a moment.</summary>
        protected abstract (TSetting? Tournament, TStatus Status) StatusFor(FactorySetting factory, TSetting? joined, DateTime now);

        private ReadOnlyReactiveProperty<(TSetting? Tournament, TStatus Status)> BuildStatus()
        {
            if (GameStateManager is not { } states || GameConfigManager is not { } configs)
                return new ReactiveProperty<(TSetting?, TStatus)>(DefaultTournamentStatus);
            // Each new factory, player state or configuration ends the stream begun for the one before, so inside an
            // event's factory the main factory's tournament does not come back, and no stream is left behind.
            return states.PlayerStateReactive
                .CombineLatest(states.UserFactory, configs.ConfigReactive, static (player, user, config) => (player, factory: user.Factory, config))
                .Select(x => x.player is { } player && x.factory is { State: { } } factory && x.config is not null && HasTournaments(factory)
                    ? player.TimeSynced.Select((player, factory), static (synced, s) => ((PlayerState?)s.player, (FactorySetting?)s.factory, synced))
                    : Observable.Return<(PlayerState?, FactorySetting?, bool)>((null, null, false)))
                .Switch()
                .Select(x => x is (PlayerState player, FactorySetting { State: { } state } factory, true)
                    ? player.TimeDelayed.CombineLatest(JoinedOf(state), (now, joined) => StatusFor(factory, joined?.Value, now))
                    : Observable.Return(DefaultTournamentStatus))
                .Switch()
                .DistinctUntilChanged()
                .ToReadOnlyReactiveProperty(DefaultTournamentStatus);
        }

        // ---- lifecycle and the refresh countdown ----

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
            RefreshTime.Dispose();
        }

        private void OnStatusChanged((TSetting? Tournament, TStatus Status) status)
        {
            Container.Clear();
            OnStatusChanging();
            TournamentChangeDisposable.Clear();
            if (status.Tournament is not { } tournament) return;
            KeepWhileShown(Observable.Interval(TimeSpan.FromSeconds(1), GameEngine.Current?.TimeProvider ?? TimeProvider.System)
                .Subscribe(this, static (_, self) => self.RefreshCountdownTick()));
            OnTournamentShown(tournament, status.Status);
        }

        /// <summary>Before the bindings of the tournament shown before are dropped.</summary>
        protected virtual void OnStatusChanging() { }

        /// <summary>A tournament is shown (or its status changed): bind what follows it.</summary>
        protected virtual void OnTournamentShown(TSetting tournament, TStatus status) { }

        /// <summary>Kept until the status changes or the manager is disabled.</summary>
        protected void KeepWhileShown(IDisposable binding)
        {
            Container.Add(binding);
            TournamentChangeDisposable.Add(binding);
        }

        /// <summary>One second of the refresh window: at 1 or less the lock goes (the fetched leaderboards count as
        /// stale) and a new window starts.</summary>
        public void RefreshCountdownTick()
        {
            var next = RefreshTime.Value - 1;
            if (next > 0)
            {
                RefreshTime.Value = next;
                return;
            }
            RefreshLock.ReleaseAll();
            RefreshTime.Value = NextRefreshWindow(GameStateManager?.UserFactory.Value.Factory?.Defaults?.LeaderboardRefreshTime ?? 0);
        }

        /// <summary>The length of the next refresh window from the configured one.</summary>
        protected virtual int NextRefreshWindow(int configured) => configured;

        // ---- the calls, one place each, so a test can answer them ----

        protected virtual bool IsInternetAvailable() => GameEventManager?.IsInternetAvailable ?? true;

        protected virtual Task<(LeaderboardJoinResponse? Result, ServerlessError? Error)> JoinAsync(LeaderboardJoinRequest request, CancellationToken token) =>
            ServerManager?.LeaderboardJoin(request, token) ?? Task.FromResult<(LeaderboardJoinResponse?, ServerlessError?)>((null, null));

        protected virtual Task<(LeaderboardUpdateScoreResponse? Result, ServerlessError? Error)> UpdateScoreAsync(LeaderboardUpdateScoreRequest request, CancellationToken token) =>
            ServerManager?.LeaderboardUpdateScore(request, token) ?? Task.FromResult<(LeaderboardUpdateScoreResponse?, ServerlessError?)>((null, null));

        protected virtual Task<(LeaderboardResponse? Result, ServerlessError? Error)> FetchAsync(LeaderboardRequest request, CancellationToken token) =>
            ServerManager?.Leaderboard(request, token) ?? Task.FromResult<(LeaderboardResponse?, ServerlessError?)>((null, null));
    }
}
