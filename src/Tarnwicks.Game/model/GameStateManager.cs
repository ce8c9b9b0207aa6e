using R3;
using Tarnwicks.Build;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Events;
using Tarnwicks.Diagnostics;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Scenes;
using Tarnwicks.Serialization;
using Tarnwicks.State;
using Tarnwicks.State.Entity;
using Tarnwicks.Utils;

namespace Tarnwicks.Managers
{
    /// <summary>Whether the idle-income popup is due after the latest time sync.</summary>
    public enum IdleIncomePopupStatus
    {
        Show = 0,
        Ignore = 1,
    }

    /// <summary>The answer of the server clock: its time, or an error.</summary>
    public interface IServerTimeSource
    {
        Task<(DateTime? Time, string? Error)> GetTimeAsync(CancellationToken token);
    }

    /// <summary>Owner of the one player state: loads it, saves it around every action and every few seconds, keeps
    /// the two state locks and the server-synced clock.</summary>
    public class GameStateManager : BaseMonoManager, IContentTextVariables
    {
        public const double AutoSaveSeconds = 5;
        public const double TimeSyncRetrySeconds = 2;
        public const double TimeSyncBufferSeconds = 30;
        private const string LogTag = nameof(GameStateManager);

        private PlayerState? mPlayerState;
        private GameConfigManager? mGameConfigManager;
        private GamePrefs? mGamePrefs;
        private SerializationManager? mSerializationManager;
        private GameStateIOManager? mGameStateIOManager;
        private SceneManager? mSceneManager;
        private IServerTimeSource? mServerTime;
        private string? mDeviceID;
        private ExecutionLock? mSyncLock;
        private ExecutionLock? mSyncPauseLock;
        private IDisposable? mTimeSyncRetry;

        [Inject]
        public void Construct(GameConfigManager gameConfigManager, GamePrefs gamePrefs)
        {
            mGameConfigManager = gameConfigManager;
            mGamePrefs = gamePrefs;
        }

        [Inject]
        public void ConstructStorage(SerializationManager serializationManager, GameStateIOManager gameStateIOManager, SceneManager sceneManager)
        {
            mSerializationManager = serializationManager;
            mGameStateIOManager = gameStateIOManager;
            mSceneManager = sceneManager;
        }

        [Inject]
        public void ConstructServer(IServerTimeSource serverTime) => mServerTime = serverTime;

        /// <summary>True when this start made a new player state.</summary>
        public static bool IsFirstRun { get; set; }

        /// <summary>The factory the player is in, with its event (none for the main factory).</summary>
        public ReactiveProperty<(FactorySetting? Factory, EventSetting? Event)> UserFactory { get; } = new((null, null));

        /// <summary>Publishes every replacement of the current state.</summary>
        public ReactiveProperty<PlayerState?> PlayerStateReactive { get; } = new(null);

        public PlayerState? PlayerState
        {
            get => mPlayerState;
            set
            {
                if (ReferenceEquals(mPlayerState, value)) return;
                mPlayerState = value;
                PlayerStateReactive.Value = value;
            }
        }

        /// <summary>Held by every action that changes the state; the state is saved as it is taken and after its last release.</summary>
        public ExecutionLock SyncLock => mSyncLock ??= new ExecutionLock();

        /// <summary>While held, neither the action saves nor the autosave run.</summary>
        public ExecutionLock SyncPauseLock => mSyncPauseLock ??= new ExecutionLock();

        /// <summary>An autosave is in flight.</summary>
        public bool IsAutoSaving { get; private set; }

        /// <summary>Whether the idle-income popup is due after the latest time sync.</summary>
        public IdleIncomePopupStatus SyncedType { get; set; } = IdleIncomePopupStatus.Show;

        public void ResetSyncedType() => SyncedType = IdleIncomePopupStatus.Ignore;

        /// <summary>End of the window in which a buffered time sync is skipped.</summary>
        public DateTime? TimeSyncExpiry { get; private set; }

        /// <summary>The local clock of the buffered sync; the system's unless set.</summary>
        public Func<DateTime> Now { get; set; } = static () => DateTime.Now;

        /// <summary>Whether a scene supports state operations; the scene manager's answer unless set.</summary>
        public Func<bool>? SceneSupportsStateOverride { get; set; }

        private bool SceneSupportsState() => SceneSupportsStateOverride?.Invoke() ?? mSceneManager?.DoesSupportStateOperation ?? false;

        private CancellationToken Lifetime => AppDestoryCancellationTokenSource?.Token ?? CancellationToken.None;

        private ReactiveProperty<string>? mPlayerID;
        private ReactiveProperty<string>? mUserGroup;

        /// <summary>The backend player id saved on this device ("PlayerID"); empty when none.</summary>
        public ReadOnlyReactiveProperty<string> PlayerID => mPlayerID ??= new ReactiveProperty<string>(mGamePrefs?.PlayerID ?? "");

        /// <summary>The server-assigned user group ("UserGroup"); empty until known.</summary>
        public ReadOnlyReactiveProperty<string> UserGroup =>
            mUserGroup ??= new ReactiveProperty<string>(mGamePrefs?.GetString(GamePrefs.UserGroupKey, null) ?? "");

        /// <summary>Stores and publishes the player id of a login; an empty id is ignored.</summary>
        public void SetPlayerID(string? id)
        {
            if (string.IsNullOrEmpty(id)) return;
            if (mGamePrefs is { } prefs)
            {
                prefs.PlayerID = id;
                prefs.Save();
            }
            ((ReactiveProperty<string>)PlayerID).Value = id;
        }

        /// <summary>Stores and publishes the user group; an empty group is ignored.</summary>
        public void SetUserGroup(string? group)
        {
            if (string.IsNullOrEmpty(group)) return;
            if (mGamePrefs is { } prefs)
            {
                prefs.SetString(GamePrefs.UserGroupKey, group);
                prefs.Save();
            }
            ((ReactiveProperty<string>)UserGroup).Value = group;
        }

        /// <summary>The backend gateway; it attaches itself when it is constructed.</summary>
        public Tarnwicks.Server.ServerManager? ServerManager { get; set; }

        public const string UsernameEmptyKey = "Setting.Username.Exception.Message.One";
        public const string UsernameIsPlayerIDKey = "Setting.Username.Exception.Message.Two";
        public const string UsernameInvalidCharacterKey = "Setting.Username.InvalidCharacter";
        public const string UsernameTooShortKey = "Setting.Username.Exception.Message.Three";
        public const string UsernameNotStoredKey = "Setting.Username.Exception.Message.Four";
        public const string UsernameBadWordKey = "Setting.Username.BadWord";
        public const string UsernameNotAvailableKey = "Setting.Username.NotAvailable";

        /// <summary>The name leaderboards show: the player's name, or the guest name while there is none.</summary>
        public async Task<string?> GetLeaderboardUsername()
        {
            // The account may carry a name this install never stored (set on another device, or before a reinstall).
            var name = await GetUsername();
            if (PlayerState is { } state && string.IsNullOrEmpty(name)) return state.GuestName;
            return name;
        }

        /// <summary>The player's name; without one, the backend account's display name, which is then kept.</summary>
        public async Task<string?> GetUsername()
        {
            if (PlayerState is not { } state || string.IsNullOrEmpty(PlayerID.CurrentValue)) return null;
            if (!string.IsNullOrEmpty(state.Username.Value)) return state.Username.Value;
            if (ServerManager is null) return null;
            var (account, _) = await ServerManager.GetAccountInfoAsync();
            // A name the player set while the account was asked is newer than the account's answer.
            if (!string.IsNullOrEmpty(state.Username.Value)) return state.Username.Value;
            var name = account?.AccountInfo?.TitleInfo?.DisplayName;
            if (!string.IsNullOrEmpty(name)) state.Username.Value = name;
            return name;
        }

        /// <summary>Checks a new name, has the name service and the backend accept it and keeps the backend's version.
        /// Refusals are exceptions whose message is the text key the name popup shows.</summary>
        public async Task SetUsername(string? Username, CancellationToken cancellation)
        {
            if (string.IsNullOrEmpty(Username)) throw new UsernameException(UsernameEmptyKey);
            if (Username == PlayerID.CurrentValue) throw new UsernameException(UsernameIsPlayerIDKey);
            if (!Username.All(char.IsAsciiLetterOrDigit)) throw new UsernameException(UsernameInvalidCharacterKey);
            if (Username.Length < 3) throw new UsernameException(UsernameTooShortKey);
            if (PlayerState is not { } state) throw new UsernameException(UsernameNotStoredKey);
            if (state.Username.Value == Username) return;
            var server = ServerManager ?? throw new UsernameException(UsernameNotStoredKey);
            var (checkedName, checkError) = await server.ProfanityCheck(new Tarnwicks.Server.Classes.ProfanityCheckRequest { Nickname = Username }, cancellation);
            cancellation.ThrowIfCancellationRequested();
            if (checkError is not null) throw new UsernameException(UsernameBadWordKey);
            if (!string.IsNullOrEmpty(checkedName?.Nickname)) Username = checkedName.Nickname;
            var (stored, error) = await server.UpdateUserTitleDisplayNameAsync(Username);
            cancellation.ThrowIfCancellationRequested();
            if (error is not null)
                throw error.Error == Tarnwicks.Server.BackendError.NameNotAvailable ? new UsernameException(UsernameNotAvailableKey) : new UsernameException(error.ErrorMessage ?? UsernameNotStoredKey);
            if (string.IsNullOrEmpty(stored?.DisplayName)) throw new UsernameException(UsernameNotStoredKey);
            state.Username.Value = stored.DisplayName;
        }

        /// <summary>One install is one device: the install's own id, kept in the preferences. Without preferences a
        /// new identifier in its hyphenated form stands in, kept for this run only.</summary>
        public string DeviceID => mDeviceID ??= mGamePrefs?.InstallID ?? Guid.NewGuid().ToString("D");

        private FactorySetting? mDefaultFactory;

        /// <summary>The main factory: the first of the configuration (tools and tests may pin one).</summary>
        public FactorySetting? DefaultFactory
        {
            get => mDefaultFactory ?? GetDefaultFactory();
            set => mDefaultFactory = value;
        }

        public FactorySetting? GetDefaultFactory() => mGameConfigManager?.ConfigInternal?.Setting?.Factory?.Values.FirstOrDefault();

        private ReadOnlyReactiveProperty<FactorySetting?>? mDefaultFactoryReactive;

        /// <summary>The main factory, read again on every change of the configuration (a hot reload brings new settings).</summary>
        public ReadOnlyReactiveProperty<FactorySetting?> DefaultFactoryReactive => mDefaultFactoryReactive ??=
            ((Observable<GameConfig?>?)mGameConfigManager?.ConfigReactive ?? Observable.Return<GameConfig?>(null))
            .Select(this, static (_, self) => self.GetDefaultFactory())
            .ToReadOnlyReactiveProperty(GetDefaultFactory());

        /// <summary>The factory being played: the user factory's, or the main factory until one is set.</summary>
        public FactorySetting? PlayedFactory => UserFactory.Value.Factory ?? DefaultFactory;

        private ReadOnlyReactiveProperty<Tarnwicks.State.Entity.Rewards.IBaseDailyRewardState?>? mDailyRewardState;

        /// <summary>The daily reward calendar of the factory being played: a running event's own, else the factory's.</summary>
        public ReadOnlyReactiveProperty<Tarnwicks.State.Entity.Rewards.IBaseDailyRewardState?> DailyRewardState => mDailyRewardState ??=
            UserFactory.Select(this, static (user, self) => self.CalendarOf(user)).ToReadOnlyReactiveProperty(CalendarOf(UserFactory.Value));

        private Tarnwicks.State.Entity.Rewards.IBaseDailyRewardState? CalendarOf((FactorySetting? Factory, EventSetting? Event) user) =>
            user.Event?.State is { } played ? played.DailyRewardState : (user.Factory ?? DefaultFactory)?.GetDailyRewardState();

        // Key variables: "{location}" is the factory played, "{event}" the event whose factory it is.
        string? IContentTextVariables.UserFactoryID => PlayedFactory?.ID;
        string? IContentTextVariables.RunningEventID => UserFactory.Value.Event?.ID;

        // ---- saving ----

        private Tarnwicks.Engine.GameEngine? mEngine;

        protected override void Awake()
        {
            mEngine = Tarnwicks.Engine.GameEngine.Current;
            if (mEngine is not null) mEngine.Quitting += OnApplicationQuit;
        }

        protected override void OnDestroy()
        {
            if (mEngine is not null) mEngine.Quitting -= OnApplicationQuit;
        }

        /// <summary>Closing the window keeps what was played since the last autosave: the state is saved where the
        /// autosave would save it, and the store is on disk before the window goes.</summary>
        public void OnApplicationQuit()
        {
            // SaveState itself stays away from a locked state.
            if (SceneSupportsState()) SaveState("Quit");
            // What closes on the way out (a briefcase half opened lets go of its lock) saves nothing more: a state
            // locked at the quit stays as it was saved before the lock.
            mQuitting = true;
            try { mGameStateIOManager?.Flush(); }
            catch (Exception e) { Debugger.LogException(LogTag, "OnApplicationQuit", e); }
        }

        protected override void Start()
        {
            Observable.Interval(TimeSpan.FromSeconds(AutoSaveSeconds))
                .SubscribeUntilDisableOrDestroy(_ =>
                {
                    if (mGameConfigManager?.ConfigInternal is null || PlayerState is null) return;
                    AutoSave().ForgetWithException(false); // logged, not sent as a crash
                }, this);
            // The first-holder event comes before the hold counts and the released one after the last is gone, so
            // each save sees the lock free.
            SyncLock.OnFirst.SubscribeUntilDisableOrDestroy(_ => SaveState("SyncLock.First"), this);
            SyncLock.OnReleased.SubscribeUntilDisableOrDestroy(_ => SaveState("SyncLock.Released"), this);
        }

        /// <summary>A game left in the background may be ended without a quit: what was played since the last autosave is
        /// saved as the game is left, where the autosave would save it. With the developer's save slots on, its state is
        /// also kept as a slot.</summary>
        public override void OnPaused(PauseReason reason)
        {
            // SaveState itself stays away from a locked state.
            if (SceneSupportsState()) SaveState("Pause");
            if (!Tarnwicks.Build.EditorPreferences.UseExternalState || PlayerState is not { } state || mGameStateIOManager is not { } io) return;
            try { GameStateExternalManager.SaveState(io.PlayerStateToJson(state), mGameConfigManager, this); }
            catch (Exception e) { Debugger.LogException(LogTag, "OnPaused:ExternalState", e); }
        }

        /// <summary>Holds of the state lock that only keep autosave off while a popup shows and change nothing
        /// themselves (the start-of-play offers): a save asked for on purpose, or the quit's, goes through them, so what
        /// the player finished under them (a collect) is kept.</summary>
        public static readonly IReadOnlySet<string> AutosaveOnlyHolds = new HashSet<string>(StringComparer.Ordinal)
        {
            // The start-of-play offer's hold (the waterfall popup controller's tag).
            "WaterfallPopupTrigger",
        };

        /// <summary>An action holds the state: some hold of the state lock is not one of <see cref="AutosaveOnlyHolds"/>.</summary>
        public bool IsHeldByAction
        {
            get
            {
                foreach (var hold in SyncLock.Locks)
                    if (hold.Tag is not { } tag || !AutosaveOnlyHolds.Contains(tag)) return true;
                return false;
            }
        }

        /// <summary>Saves at once on the main thread, unless an action or the pause lock holds the state.</summary>
        private bool mQuitting;

        public void SaveState(string sender)
        {
            if (mQuitting || IsHeldByAction || SyncPauseLock.IsLocked) return;
            if (PlayerState is not { } state) return;
            mGameStateIOManager?.SaveState(state);
        }

        /// <summary>Saves at once and answers whether the state reached the store; false while a lock holds the state.</summary>
        public bool TrySaveState(string sender)
        {
            if (mQuitting || IsHeldByAction || SyncPauseLock.IsLocked) return false;
            if (PlayerState is not { } state || mGameStateIOManager is not { } io) return false;
            try
            {
                return io.SaveState(state);
            }
            catch (Exception e)
            {
                Debugger.LogException("GameStateManager", "TrySaveState", e, sender);
                return false;
            }
        }

        /// <summary>The periodic save: texts built here, written (and uploaded when due) off the main thread.</summary>
        public async Task AutoSave()
        {
            if (mQuitting || IsAutoSaving || SyncPauseLock.IsLocked || SyncLock.IsLocked || !SceneSupportsState()) return;
            if (PlayerState is not { } state || mGameStateIOManager is not { } io) return;
            IsAutoSaving = true;
            try { await io.SaveStateAsync(state, false, Lifetime); }
            finally { IsAutoSaving = false; }
        }

        private IDisposable? mRestoredSaveHold;

        /// <summary>The save text of the state as it stands now, to come back to should an action fail half-way; null
        /// without storage. Throws when the state cannot be written.</summary>
        public string? CaptureSave() =>
            PlayerState is { } state && mGameStateIOManager is { } io ? io.PlayerStateToJson(state) : null;

        /// <summary>An action failed half-way: the text taken before it becomes the stored save again, and the state in
        /// memory, which holds the half-done change, is never saved until a restart has read the stored save back
        /// (the hot reload lets go of the pause lock).</summary>
        public bool RestoreSave(string? text, string tag)
        {
            mRestoredSaveHold ??= SyncPauseLock.Lock(tag);
            return text is not null && mGameStateIOManager is { } io && io.SaveStateInternal(text, io.NextTextSequence());
        }

        /// <summary>A save text was put back and the state in memory is not to be saved.</summary>
        public bool IsSaveRestored => mRestoredSaveHold is not null;

        public void DisposeState()
        {
            if (PlayerState is not { } state) return;
            state.Dispose();
            PlayerState = null;
        }

        public override void OnResumed(PauseReason reason)
        {
            if (reason == PauseReason.NativePopup) return;
            SyncTimeAsync(IdleIncomePopupStatus.Show).ForgetWithException();
        }

        public override void OnHotReload()
        {
            mDefaultFactory = null;
            UserFactory.Value = (null, null);
            PlayerState = null;
            mRestoredSaveHold = null;
            SyncLock.ReleaseAll();
            SyncPauseLock.ReleaseAll();
        }

        // ---- loading ----

        /// <summary>A fresh, injected state of a first run.</summary>
        public PlayerState CreatePlayerState()
        {
            var state = mSerializationManager is { } s ? s.Create<PlayerState>() : new PlayerState();
            state.SetupFresh();
            return state;
        }

        /// <summary>Where this start kept the stored save it could not read, before it began a new game; null when
        /// it kept none. The player is told where the copy is.</summary>
        public ReactiveProperty<string?> KeptUnreadableSave { get; } = new(null);

        /// <summary>Reads the stored state, or starts a fresh one when there is none or it cannot be read; an unreadable
        /// save is kept aside first, so that no later save destroys it. Reading and initialising are one step: a text
        /// that reads but fails to initialise is as unreadable as broken JSON. A save of a newer version is neither
        /// played nor replaced: the load stops with <see cref="NewerSaveException"/>
        /// and nothing is written.</summary>
        public async Task LoadAsync()
        {
            var io = mGameStateIOManager ?? throw new InvalidOperationException("No state storage.");
            // With the developer's save slots on, the slot chosen at boot stands in for the stored state (none: a new game).
            var text = Tarnwicks.Build.EditorPreferences.UseExternalState ? GameStateExternalManager.LoadActiveState() : io.LoadState();
            if (!string.IsNullOrEmpty(text))
            {
                PlayerState? state = null;
                try
                {
                    state = await io.JsonToPlayerState(text, Lifetime);
                    if (state is not null)
                    {
                        // This version would drop what the newer one added and stamp its own version over the save's.
                        if (state.NewerVersion is { } newer)
                            throw StopForNewerSave(new NewerSaveException { RequiredVersion = newer, CurrentVersion = Tarnwicks.Build.BuildPreferences.Version }, state);
                        if (string.IsNullOrEmpty(state.SaveID)) state.SaveID = Guid.NewGuid().ToString("D");
                        PlayerState = state;
                        state.Initialize();
                        return;
                    }
                }
                catch (OperationCanceledException) { throw; }
                catch (NewerSaveException) { throw; }
                catch (Exception e)
                {
                    Debugger.LogException(LogTag, "LoadAsync", e, "PlayerState Initialization Failed");
                    DisposeHalfLoaded(state);
                }
                // What this version cannot read may be what a newer one wrote.
                if (GameStateIOManager.NewerSaveOf(text) is { } written) throw StopForNewerSave(written, null);
                KeptUnreadableSave.Value = io.KeepUnreadableSave(text);
            }
            IsFirstRun = true;
            var fresh = CreatePlayerState();
            if (string.IsNullOrEmpty(fresh.SaveID)) fresh.SaveID = Guid.NewGuid().ToString("D");
            PlayerState = fresh;
            ForgetFoundStates();
            fresh.Initialize();
        }

        private NewerSaveException StopForNewerSave(NewerSaveException newer, PlayerState? state)
        {
            DisposeHalfLoaded(state);
            ForgetFoundStates();
            Debugger.LogError(LogTag, "The stored save belongs to a newer version of the game; it is left as it is and the game stops for an update",
                newer.RequiredVersion, newer.UnknownType, newer.CurrentVersion);
            return newer;
        }

        private void DisposeHalfLoaded(PlayerState? state)
        {
            if (state is null) return;
            if (ReferenceEquals(PlayerState, state)) PlayerState = null;
            try { state.Dispose(); }
            catch (Exception e) { Debugger.LogException(LogTag, "LoadAsync", e, "Disposing the state that did not load"); }
            mForgetFoundStates = true;
        }

        // A state that read but failed to start had settings find their states in it; they would go on playing on
        // those, which no save holds, so they forget them once the fresh state is current.
        private bool mForgetFoundStates;

        private void ForgetFoundStates()
        {
            if (!mForgetFoundStates) return;
            mForgetFoundStates = false;
            try { mGameConfigManager?.ConfigInternal?.ClearStates(); }
            catch (Exception e) { Debugger.LogException(LogTag, "LoadAsync", e, "Forgetting the states of the state that did not load"); }
        }

        // ---- server time ----

        /// <summary>One server time sync; a failure retries every 2 seconds, one retry chain at a time.</summary>
        public async Task<bool> SyncTimeAsync(IdleIncomePopupStatus type)
        {
            // Without a backend there is nobody to ask, and retrying would only repeat the question.
            if (mServerTime is null) return false;
            (DateTime? Time, string? Error) answer;
            try
            {
                answer = await mServerTime.GetTimeAsync(Lifetime);
            }
            catch (OperationCanceledException) { throw; }
            catch (Exception e) { answer = (null, e.Message); }
            if (answer.Time is not { } serverTime)
            {
                Debugger.LogWarning(LogTag, "Server time sync failed", answer.Error);
                ScheduleTimeSyncRetry(type);
                return false;
            }
            mTimeSyncRetry?.Dispose();
            mTimeSyncRetry = null;
            if (PlayerState is { } state)
            {
                if (SyncedType == IdleIncomePopupStatus.Ignore) SyncedType = type;
                state.Sync(WithTimeSkipped(serverTime, mGamePrefs?.TimeSkipped ?? 0));
            }
            return true;
        }

        /// <summary>The server time moved by the developer's time skip; a skip outside the calendar is left out.</summary>
        public static DateTime WithTimeSkipped(DateTime serverTime, double skippedSeconds)
        {
            if (skippedSeconds == 0 || !double.IsFinite(skippedSeconds)) return serverTime;
            var room = skippedSeconds > 0 ? (DateTime.MaxValue - serverTime).TotalSeconds : (serverTime - DateTime.MinValue).TotalSeconds;
            return Math.Abs(skippedSeconds) < room ? serverTime.AddSeconds(skippedSeconds) : serverTime;
        }

        private void ScheduleTimeSyncRetry(IdleIncomePopupStatus type)
        {
            // A failure while a retry waits joins that retry instead of starting a second chain.
            if (mTimeSyncRetry is not null) return;
            mTimeSyncRetry = Observable.Timer(TimeSpan.FromSeconds(TimeSyncRetrySeconds))
                .SubscribeUntilDisableOrDestroy(_ =>
                {
                    mTimeSyncRetry = null;
                    SyncTimeAsync(type).ForgetWithException();
                }, this);
        }

        /// <summary>Whether a retry of a failed time sync is waiting.</summary>
        public bool IsTimeSyncRetryPending => mTimeSyncRetry is not null;

        /// <summary>A time sync skipped for 30 seconds after a successful one; false without a call when offline.</summary>
        public async Task<bool> SyncTimeAsyncBufferred(IdleIncomePopupStatus type)
        {
            if (EventManager is { IsInternetAvailable: false }) return false;
            // A window that ends further away than it ever lasts means the local clock was set back (or the summer
            // hour ended): it is over, else the server would not be asked again for that long.
            if (TimeSyncExpiry is { } expiry && (expiry < Now() || expiry > Now().AddSeconds(TimeSyncBufferSeconds))) TimeSyncExpiry = null;
            if (TimeSyncExpiry is not null) return true;
            if (!await SyncTimeAsync(type)) return false;
            TimeSyncExpiry = Now().AddSeconds(TimeSyncBufferSeconds);
            return true;
        }

        // ---- local against cloud ----

        /// <summary>Which save wins: the chosen side (null when the player must choose) and whether the cloud replaces
        /// a missing local one.</summary>
        public static (LoadedStateData? State, bool UseCloud) GetFeasibleState(LoadedStateData? local, LoadedStateData? cloud)
        {
            if (local is null) return (cloud, cloud is not null);
            if (cloud is null) return (local, false);
            var l = local.ShortState;
            var c = cloud.ShortState;
            if (l is not null && c is not null && string.Equals(l.SaveID, c.SaveID, StringComparison.Ordinal)
                && string.Equals(l.DeviceID, c.DeviceID, StringComparison.Ordinal))
                return (local, false);
            var localChapter = l?.Stats?.Chapter ?? 0;
            var cloudChapter = c?.Stats?.Chapter ?? 0;
            return localChapter > cloudChapter ? (local, false) : (null, false);
        }
    }

    /// <summary>The stored save was written by a newer version of the game (its version is later than this one's, or
    /// it names a kind of object this version lacks): it is neither played nor replaced, and the start stops.</summary>
    public sealed class NewerSaveException : Exception
    {
        public NewerSaveException() : base("The stored save belongs to a newer version of the game.") { }
        public string? RequiredVersion { get; init; }
        public string? CurrentVersion { get; init; }
        /// <summary>The kind the save names that this version does not have, when that is how it showed.</summary>
        public string? UnknownType { get; init; }
    }

    /// <summary>A refused name; the message is the text key to show.</summary>
    public sealed class UsernameException(string message) : Exception(message);

    /// <summary>One side of a comparison of the local save with the cloud save.</summary>
    public abstract class LoadedStateData
    {
        public PlayerState? State { get; set; }
        public IShortState? ShortState { get; set; }
        public abstract Task<PlayerState?> GeneratePlayerState();
    }

    /// <summary>The local side.</summary>
    public sealed class InternalLoadedStateData : LoadedStateData
    {
        public void Setup(PlayerState state)
        {
            State = state;
            ShortState = state;
        }

        public override Task<PlayerState?> GeneratePlayerState() => Task.FromResult(State);
    }

    /// <summary>Changes a save's overview before it is sent again.</summary>
    public delegate void ShortStateModifier(FormattedPlayerState overview);

    /// <summary>The cloud side, described by its overview; the save itself is downloaded from its address when asked.</summary>
    public sealed class ExternalLoadedStateData : LoadedStateData
    {
        private Tarnwicks.Server.ServerManager? mServerManager;
        private GameStateIOManager? mGameStateIOManager;

        [Inject]
        public void Construct(Tarnwicks.Server.ServerManager serverManager, GameStateIOManager gameStateIOManager)
        {
            mServerManager = serverManager;
            mGameStateIOManager = gameStateIOManager;
        }

        public string? ContentURL { get; set; }
        public string? LoadedContent { get; set; }

        public void Setup(IShortState? overview, string? contentUrl)
        {
            ShortState = overview;
            ContentURL = contentUrl;
        }

        /// <summary>Reads the overview (none when unreadable) and keeps the save's address; downloads nothing.</summary>
        public async Task Setup(string? overview, string? contentUrl, CancellationToken token)
        {
            var (parsed, _) = string.IsNullOrEmpty(overview)
                ? (null, null)
                : await SerializationManager.JsonDeserializeStaticAsync<FormattedPlayerState>(overview, null, token);
            Setup(parsed, contentUrl);
        }

        /// <summary>The save text, downloaded once (one minute at most) and kept.</summary>
        public async Task<string?> GetPlayerStateContent()
        {
            if (!string.IsNullOrEmpty(LoadedContent)) return LoadedContent;
            if (mServerManager is null || string.IsNullOrEmpty(ContentURL)) return LoadedContent;
            var (response, _) = await mServerManager.GetWebTextAsync(ContentURL, Tarnwicks.Server.ServerManager.StateDownloadTimeOut);
            if (!string.IsNullOrEmpty(response?.Content)) LoadedContent = response.Content;
            return LoadedContent;
        }

        /// <summary>The overview after the modifier has changed it, as JSON; null without a readable overview.</summary>
        public Task<string?> GenerateShortState(ShortStateModifier modifier, CancellationToken token)
        {
            if (token.IsCancellationRequested) return Task.FromCanceled<string?>(token);
            if (ShortState is not FormattedPlayerState overview) return Task.FromResult<string?>(null);
            modifier(overview);
            return Task.FromResult<string?>(SerializationManager.JsonSerializeStatic(overview));
        }

        public override async Task<PlayerState?> GeneratePlayerState()
        {
            if (State is not null) return State;
            var content = await GetPlayerStateContent();
            if (string.IsNullOrEmpty(content) || mGameStateIOManager is null) return null;
            State = await mGameStateIOManager.JsonToPlayerState(content, CancellationToken.None);
            return State;
        }
    }
}
