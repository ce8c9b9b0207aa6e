/*
 * Forwards app events and user details to the social network's service, and links a social account
 * to the player's server account. Start arms a timer that sets IsInitialized and subscribes to the
 * player id, user group and conversion data, each combined with that flag so that nothing reaches
 * the service before it is ready. LogEvent checks the same flag. Login is separate from it and
 * depends on the token in IsLoggedIn.
 */
using R3;
using Tarnwicks.Engine;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Server;
using Tarnwicks.Services.Analytics;

namespace Tarnwicks.Managers
{
    /// <summary>The social network's app events and user identity: app events are names only, and the SDK follows the
    /// player id, the user group and the conversion data. Its start-up waits two real seconds.</summary>
    public class FacebookManager : BaseMonoManager
    {
        public static readonly TimeSpan StartDelay = TimeSpan.FromSeconds(2);

        private ISocialAppEvents? mService;
        private AttributionManager? mAttributionManager;
        private GameStateManager? mGameStateManager;
        private ServerManager? mServerManager;

        [Inject]
        public void Contruct(AttributionManager attributionManager, GameStateManager gameStateManager, ServerManager serverManager)
        {
            mAttributionManager = attributionManager;
            mGameStateManager = gameStateManager;
            mServerManager = serverManager;
        }

        [Inject]
        public void ConstructService(ISocialAppEvents service) => mService = service;

        /// <summary>
        /// If no service was injected by the first use, a local one that records under the
        /// persistent data path takes its place.
        /// </summary>
        private ISocialAppEvents Service => mService ??= new LocalSocialAppEvents(new RecordingSink(PersistentData.Path, "social"));

        public ReactiveProperty<bool> IsInitialized { get; } = new(false);

        /// <summary>The access token; nothing in the game logs in.</summary>
        public ReactiveProperty<string?> IsLoggedIn { get; } = new(null);

        public bool SendEvents { get => true; set { } }

        protected override void Start()
        {
            // The engine's unscaled clock keeps the delay independent of the game's time scale;
            // the system clock serves when no engine is running.
            var clock = (TimeProvider?)GameEngine.Current?.UnscaledTimeProvider ?? TimeProvider.System;
            Observable.Timer(StartDelay, clock).SubscribeUntilDisableOrDestroy(_ => IsInitialized.Value = true, this);
            if (mGameStateManager is { } state)
            {
                // CombineLatest fires when either side changes: an id known early is sent once the
                // flag turns true, and a later id is sent as it arrives. Empty ids are skipped.
                state.PlayerID.CombineLatest(IsInitialized, static (id, ready) => (id, ready))
                    .SubscribeUntilDisableOrDestroy(p => { if (p.ready && !string.IsNullOrEmpty(p.id)) Service.SetUserId(p.id); }, this);
                state.UserGroup.CombineLatest(IsInitialized, static (group, ready) => (group, ready))
                    .SubscribeUntilDisableOrDestroy(p => { if (p.ready && !string.IsNullOrEmpty(p.group)) Service.SetUserProperty("userGroup", p.group); }, this);
            }
            if (mAttributionManager is { } attribution)
                attribution.ConversionData.CombineLatest(IsInitialized, static (data, ready) => (data, ready))
                    .SubscribeUntilDisableOrDestroy(p =>
                    {
                        // Conversion data may arrive before or after start-up; whichever comes
                        // last triggers the one pass that copies its pairs into user properties.
                        if (!p.ready || p.data is null) return;
                        p.data.Populate((key, value) => Service.SetUserProperty(key, value));
                    }, this);
        }

        public void LogEvent(string EventName)
        {
            // Events logged before start-up is over are dropped, not queued.
            if (IsInitialized.Value) Service.LogAppEvent(EventName);
        }

        /// <summary>No social login on this platform.</summary>
        public Task<string?> LoginInternalAsync() => Task.FromResult(IsLoggedIn.Value);

        /// <summary>
        /// True only if the server linked the account without an error. With no token or no server
        /// manager it returns false without a call.
        /// </summary>
        public async Task<bool> LoginAsync()
        {
            var token = await LoginInternalAsync();
            if (string.IsNullOrEmpty(token) || mServerManager is null) return false;
            var (_, error) = await mServerManager.LinkFacebookAccountAsync(token);
            return error is null;
        }

        /// <summary>
        /// Clears the local token only; an account already linked on the server stays linked.
        /// </summary>
        public void Logout() => IsLoggedIn.Value = null;

        public void SetCCPA(bool Denied) { }
    }
}
