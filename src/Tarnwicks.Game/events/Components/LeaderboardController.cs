using R3;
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
using Tarnwicks.Utils;

namespace Tarnwicks.Event.Components
{
    /// <summary>Ties a timed event to the leaderboards: keeps the player's score posted while the event's factory is
    /// played, joins its group on first need, and fetches and caches its list. The cache is valid while
    /// <see cref="RefreshLock"/> is held; a one-second countdown releases it every refresh period.</summary>
    public class LeaderboardController : BaseMonoManager
    {
        public const string LogTag = nameof(LeaderboardController);
        public const string GetLeaderboardLockTag = "LeaderboardController.GetLeaderboard";
        public const double ScoreWindowSeconds = 10;

        private ReactiveProperty<int>? mLeaderboardRefreshTime;
        private ExecutionLock? mRefreshLock;
        private CancellationTokenSource mSetupCancellation = new();
        private readonly CompositeDisposable Container = new();

        public SerializationManager? SerializationManager { get; private set; }
        public GameEventManager? GameEventManager { get; private set; }
        public GameStateManager? GameStateManager { get; private set; }
        public ServerManager? ServerManager { get; private set; }

        /// <summary>The clock of the countdown and the score window; the game's scaled clock unless set.</summary>
        public TimeProvider? Clock { get; set; }

        [Inject]
        public void Construct(SerializationManager serializationManager, GameEventManager gameEventManager, GameStateManager gameStateManager, ServerManager serverManager)
        {
            SerializationManager = serializationManager;
            GameEventManager = gameEventManager;
            GameStateManager = gameStateManager;
            ServerManager = serverManager;
        }

        /// <summary>Seconds left until the cached list is released.</summary>
        public ReactiveProperty<int> LeaderboardRefreshTime => mLeaderboardRefreshTime ??= new ReactiveProperty<int>(0);

        public ExecutionLock RefreshLock => mRefreshLock ??= ExecutionLock.Create();

        /// <summary>The last list fetched and the event it belongs to; served only while the lock is held.</summary>
        public (string? EventID, LeaderboardResponse? Response) CachedResponse { get; private set; }

        /// <summary>True while a set-up runs the countdown and the score posts.</summary>
        public bool IsRunning { get; private set; }

        private TimeProvider TimeSource => Clock ?? GameEngine.Current?.TimeProvider ?? TimeProvider.System;

        /// <summary>Starts for an event (the player is inside its factory), or stops for none. Either way the cache is
        /// made invalid; the countdown keeps its value.</summary>
        public void Setup(EventSetting? Event)
        {
            StopRunning();
            RefreshLock.ReleaseAll();
            if (Event is null) return;
            IsRunning = true;
            Observable.Interval(TimeSpan.FromSeconds(1), TimeSource).Subscribe((self: this, Event), static (_, s) => s.self.Tick(s.Event)).AddTo(Container);
            // Posted at the end of every window, whether the score moved or not.
            Observable.Interval(TimeSpan.FromSeconds(ScoreWindowSeconds), TimeSource).Subscribe((self: this, Event), static (_, s) => s.self.PostWindow(s.Event)).AddTo(Container);
            RefreshLock.OnReleased.Subscribe(this, static (_, self) => self.CachedResponse = (null, null)).AddTo(Container);
        }

        private void StopRunning()
        {
            Container.Clear();
            IsRunning = false;
            mSetupCancellation.Cancel();
            mSetupCancellation.Dispose();
            mSetupCancellation = new CancellationTokenSource();
        }

        /// <summary>One countdown step: down by one, or at the end release the cache and start again from the default.</summary>
        public void Tick(EventSetting Event)
        {
            var next = LeaderboardRefreshTime.Value - 1;
            if (next > 0)
            {
                LeaderboardRefreshTime.Value = next;
                return;
            }
            RefreshLock.ReleaseAll();
            LeaderboardRefreshTime.Value = Event.FactorySetting?.Defaults?.LeaderboardRefreshTime ?? 0;
        }

        private Task mLastPost = Task.CompletedTask;
        private Task mLastDevPost = Task.CompletedTask;
        private int mPostWindow;

        private void PostWindow(EventSetting Event)
        {
            var score = Event.State?.Collected.Value ?? 0;
            var token = mSetupCancellation.Token;
            var window = ++mPostWindow;
            mLastPost = PostAfter(mLastPost, window, token, () => PostScoreAsync(Event, score, token));
            mLastPost.ForgetWithException(true);
            mLastDevPost = PostAfter(mLastDevPost, window, token, () => PostScoreDevAsync(Event, score, token));
            mLastDevPost.ForgetWithException(true);
        }

        /// <summary>A window's post waits for the one before it on the same service, and one overtaken meanwhile by a
        /// newer window is dropped: posts that overlapped (a service slower than a window) could reach it out of order
        /// and leave an older, lower score standing, the final one included.</summary>
        private async Task PostAfter(Task previous, int window, CancellationToken token, Func<Task> post)
        {
            // The earlier post reports its own failure.
            try { await previous; }
            catch (Exception) { }
            if (window != mPostWindow || token.IsCancellationRequested) return;
            await post();
        }

        private bool InEventFactory => GameStateManager?.UserFactory.Value.Event is not null;

        /// <summary>The group the player is in, joined now when none was saved; empty when the join failed.</summary>
        public async Task<string?> JoinLeaderboardAsync(EventSetting? Event, double score, CancellationToken token)
        {
            if (Event is not { HaveLeaderboard: true } || Event.State is not { } state) return null;
            if (string.IsNullOrEmpty(state.AssignedLeaderboardID) && ServerManager is { } server && GameStateManager is { } states)
            {
                var (response, _) = await server.LeaderboardJoin(new LeaderboardJoinRequest(SerializationManager, states, Event, score), token);
                if (!string.IsNullOrEmpty(response?.AssignedLeaderboardID)) state.AssignedLeaderboardID = response.AssignedLeaderboardID;
                if (!string.IsNullOrEmpty(response?.AssignedLeaderboardTitle)) state.AssignedLeaderboardTitle = response.AssignedLeaderboardTitle;
            }
            return state.AssignedLeaderboardID;
        }

        /// <summary>The same join on the event service, which only receives; its title is not kept.</summary>
        public async Task<string?> JoinLeaderboardDevAsync(EventSetting? Event, double score, CancellationToken token)
        {
            if (Event is not { HaveLeaderboard: true } || Event.State is not { } state) return null;
            if (string.IsNullOrEmpty(state.AssignedDevLeaderboardID) && ServerManager is { } server && GameStateManager is { } states)
            {
                var (response, _) = await server.LeaderboardJoin(new LeaderboardJoinRequestDev(SerializationManager, states, Event, score), token);
                if (!string.IsNullOrEmpty(response?.AssignedLeaderboardID)) state.AssignedDevLeaderboardID = response.AssignedLeaderboardID;
            }
            return state.AssignedDevLeaderboardID;
        }

        public async Task PostScoreAsync(EventSetting? Event, double score, CancellationToken token)
        {
            if (!InEventFactory)
            {
                // Left the event's factory without a set-up for none: stop until the next one.
                StopRunning();
                return;
            }
            if (Event is not { HaveLeaderboard: true }) return;
            var id = await JoinLeaderboardAsync(Event, score, token);
            if (string.IsNullOrEmpty(id) || ServerManager is not { } server || GameStateManager is not { } states) return;
            await server.LeaderboardUpdateScore(new LeaderboardUpdateScoreRequest(SerializationManager, states, Event, id, score), token);
        }

        public async Task PostScoreDevAsync(EventSetting? Event, double score, CancellationToken token)
        {
            if (!InEventFactory || Event is not { HaveLeaderboard: true }) return;
            var id = await JoinLeaderboardDevAsync(Event, score, token);
            if (string.IsNullOrEmpty(id) || ServerManager is not { } server || GameStateManager is not { } states) return;
            await server.LeaderboardUpdateScore(new LeaderboardUpdateScoreRequestDev(SerializationManager, states, Event, id, score), token);
        }

        /// <summary>The event's list with the player's own row mapped, from the cache while it is valid; null when there
        /// is no internet, no leaderboard, no group, no answer or no row of the player.</summary>
        public async Task<LeaderboardResponse?> GetLeaderboard(EventSetting? Event, CancellationToken token)
        {
            if (Event is not { HaveLeaderboard: true } || GameEventManager is { IsInternetAvailable: false }) return null;
            if (RefreshLock.IsLocked && CachedResponse is { Response: { } cached } && CachedResponse.EventID == Event.ID) return cached;
            var id = await JoinLeaderboardAsync(Event, 0, token);
            if (string.IsNullOrEmpty(id) || ServerManager is not { } server) return null;
            var (response, _) = await server.Leaderboard(new LeaderboardRequest { AssignedLeaderboardID = id, PlayerID = Event.State?.PlayerID }, token);
            if (response is null || !MapLeaderboard(Event, response)) return null;
            CachedResponse = (Event.ID, response);
            RefreshLock.Lock(GetLeaderboardLockTag);
            return response;
        }

        /// <summary>Fills the response's own row from the first surrounding row of the current player, with the reward
        /// band of its rank; false when the answer has no such row.</summary>
        public bool MapLeaderboard(EventSetting Event, LeaderboardResponse response)
        {
            var own = response.SurrondingPlayers?.FirstOrDefault(static e => e is { IsCurrentPlayer: true });
            if (own is null) return false;
            var band = Event.GetLeaderboardRewardSetting(own.Rank);
            response.Player = new PlayerLeaderboardEntry
            {
                IsCurrentPlayer = own.IsCurrentPlayer,
                Nickname = own.Nickname,
                AvatarURL = own.AvatarURL,
                Rank = own.Rank,
                Score = own.Score,
                RewardSetting = band is null ? null : EntitySettingReference.FromInstance(band),
            };
            return true;
        }

        public override void OnHotReload() => Setup(null);

        protected override void OnDestroy()
        {
            StopRunning();
            Container.Dispose();
            mSetupCancellation.Dispose();
            mLeaderboardRefreshTime?.Dispose();
            base.OnDestroy();
        }
    }

    public static class LeaderboardEntryExtensions
    {
        /// <summary>The reward band a mapped row points at, however it was stored; none without one.</summary>
        public static EventLeaderboardRewardSetting? GetRewardBand(this PlayerLeaderboardEntry? entry) => entry?.RewardSetting switch
        {
            EntitySettingReference<EventLeaderboardRewardSetting> reference => reference.Value,
            EventLeaderboardRewardSetting band => band,
            _ => null,
        };
    }
}

namespace Tarnwicks.Event.Components
{
    /// <summary>Hands the event button's status to the leaderboard controller: it runs while the player is inside
    /// an event's factory and stops everywhere else.</summary>
    public sealed class EventLeaderboardLink : Behaviour
    {
        private LeaderboardController? mController;

        [Inject]
        public void Construct(LeaderboardController leaderboardController) => mController = leaderboardController;

        protected override void Awake()
        {
            if (GetComponent<EventButtonController>() is { } button && mController is { } controller) button.LeaderboardSetup = controller.Setup;
        }

        protected override void OnDestroy() => mController?.Setup(null);
    }
}
