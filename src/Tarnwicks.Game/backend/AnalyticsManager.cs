/*
 * Passes the player's actions to the analytics services and mirrors identity and player settings
 * to them as user properties. Injection comes first; Initialize then starts the product service,
 * raises IsInitialized and subscribes to player, factory and conversion data. An event runs
 * through Log: CreateDefaultParamters fills a bag, the caller's lambda adds to it, and Send keeps
 * a copy and hands the bag to the chosen sinks. The public methods for a single sink can also be
 * called directly, and such events are not kept. A manager that was not injected makes its sink do
 * nothing.
 */
using System.Globalization;
using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Numerics;
using Tarnwicks.Outfits.Setting;
using Tarnwicks.Serialization;
using Tarnwicks.Server;
using Tarnwicks.Server.Classes;
using Tarnwicks.Services.Analytics;
using Tarnwicks.State;
using Tarnwicks.State.Entity;

namespace Tarnwicks.Managers
{
    /// <summary>The sinks an event goes to, in this order: product analytics, attribution, social app events,
    /// the messaging suite's analytics and the game's own webhook.</summary>
    [Flags]
    public enum AnalyticsSink
    {
        /// <summary>
        /// An event sent with None reaches no sink but is still kept in Events.
        /// </summary>
        None = 0,
        /// <summary>
        /// Each sink is a bit of its own, so sets are built with | and tested with HasFlag: PA | AT
        /// | SO is 1 + 2 + 4 = 7, and adding WH makes 23. A new sink needs the next free power of
        /// two and its own line in Send.
        /// </summary>
        PA = 1,
        AT = 2,
        SO = 4,
        FA = 8,
        WH = 16,
    }

    /// <summary>The one door through which the game reports what players do. Each event method builds a bag that starts
    /// with the default parameters (the player's economy and progress), adds its own values and hands the event to its
    /// sinks. The latest events handed over are also kept in <see cref="Events"/> for the developer view and tests.</summary>
    public partial class AnalyticsManager : BaseSdkManager, IHttpCallErrorAnalytics
    {
        /// <summary>
        /// Parameters is a copy of the bag taken when the event was handed over. Sinks holds those
        /// asked for, which does not tell whether they accepted the event.
        /// </summary>
        public sealed record LoggedEvent(string Name, IReadOnlyDictionary<string, object?> Parameters, AnalyticsSink Sinks);

        public static readonly int[] AdViewMilestones = [5, 10, 15, 25, 35];
        public const int AdViewCountReset = 30;
        public const string PersistentPathKey = "persistentPath";
        private const string LogTag = nameof(AnalyticsManager);

        /// <summary>Development endpoints and credentials of the event, webhook and sign-up services.</summary>
        public static bool UseDevURL
        {
            get => LeaderboardServerConfiguration.UseDevURL;
            set => LeaderboardServerConfiguration.UseDevURL = value;
        }

        /// <summary>
        /// Oldest first; Keep adds at the end and trims from the front.
        /// </summary>
        private readonly List<LoggedEvent> mEvents = new();
        private IProductAnalytics? mProduct;
        private IEngineAnalytics? mEngine;
        private SerializationManager? mSerializationManager;
        private AttributionManager? mAttributionManager;
        private GameConfigManager? mGameConfigManager;
        private GameStateManager? mGameStateManager;
        private FirebaseManager? mFirebaseManager;
        private FacebookManager? mFacebookManager;
        private ServerManager? mServerManager;
        private GamePrefs? mGamePrefs;

        /// <summary>
        /// Subscriptions to the current player state, emptied and refilled by WatchPlayerState
        /// whenever that state is replaced.
        /// </summary>
        public readonly CompositeDisposable PlayerStateChangedDisposable = new();
        /// <summary>
        /// Subscriptions to the default factory's inventories, kept apart because they are renewed
        /// on a factory change as well as on a player change.
        /// </summary>
        public readonly CompositeDisposable FactoryChangedDisposable = new();

        [Inject]
        public void Construct(SerializationManager serializationManager, AttributionManager attributionManager, GameConfigManager gameConfigManager,
            GameStateManager gameStateManager, FirebaseManager firebaseManager, FacebookManager facebookManager, ServerManager serverManager, GamePrefs gamePrefs)
        {
            mSerializationManager = serializationManager;
            mAttributionManager = attributionManager;
            mGameConfigManager = gameConfigManager;
            mGameStateManager = gameStateManager;
            mFirebaseManager = firebaseManager;
            mFacebookManager = facebookManager;
            mServerManager = serverManager;
            mGamePrefs = gamePrefs;
        }

        /// <summary>
        /// Has to run before Initialize: Start is called once, on whichever product service is
        /// known then, and a service set later would not be started here.
        /// </summary>
        [Inject]
        public void ConstructService(IProductAnalytics product, IEngineAnalytics engine)
        {
            mProduct = product;
            mEngine = engine;
        }

        /// <summary>
        /// Falls back to a local recording service when none was injected, so callers never have to
        /// test for null.
        /// </summary>
        private IProductAnalytics Product => mProduct ??= DefaultProduct();
        /// <summary>
        /// Uses the product service for both roles when it also implements IEngineAnalytics;
        /// otherwise a local service of its own is created.
        /// </summary>
        private IEngineAnalytics EngineAnalytics => mEngine ??= Product as IEngineAnalytics ?? DefaultProduct();

        private static LocalProductAnalytics DefaultProduct() => new(new RecordingSink(PersistentData.Path, "product"));

        /// <summary>
        /// A live view of the list and not a snapshot. Copy it before looping if events may be sent
        /// meanwhile, because changing a list during enumeration makes the loop throw.
        /// </summary>
        public IReadOnlyList<LoggedEvent> Events => mEvents;

        /// <summary>At least this many of the latest events are kept, at most twice as many: a long session would
        /// otherwise hold a copy of every bag it ever sent.</summary>
        public const int KeptEvents = 1000;

        private void Keep(LoggedEvent logged)
        {
            mEvents.Add(logged);
            // Trims in blocks, not on each event, so old entries are rarely shifted: the 2001st
            // entry removes the oldest 1001 and leaves 1000.
            if (mEvents.Count > 2 * KeptEvents) mEvents.RemoveRange(0, mEvents.Count - KeptEvents);
        }

        // ---- start-up ----

        public override void Initialize(SDKParameter parameter)
        {
            // Started before IsInitialized is raised, because from then on user properties and
            // events are let through to the service.
            Product.Start(parameter.AmplitudeApiKey ?? "");
            // Ready before the watches: each reports what is already known at once (a returning player's id and
            // group, the kept conversion data), and those first values must not be dropped as too early.
            IsInitialized = true;
            if (mGameStateManager is { } state)
            {
                state.PlayerID.SubscribeUntilDisableOrDestroy(SetPlayerID, this);
                state.UserGroup.SubscribeUntilDisableOrDestroy(group => SetUserProperty("userGroup", group), this);
                state.PlayerStateReactive.SubscribeUntilDisableOrDestroy(WatchPlayerState, this);
                // The user factory changing (a load, a travel) is the moment the default factory may have changed too;
                // the values always come from the default factory, not from an event being played.
                state.PlayerStateReactive.CombineLatest(state.UserFactory, static (player, _) => player)
                    .SubscribeUntilDisableOrDestroy(player => WatchFactory(player, state.DefaultFactory), this);
            }
            // Each pair of the conversion data becomes a user property of the same name; data that
            // is still null is skipped.
            mAttributionManager?.ConversionData.SubscribeUntilDisableOrDestroy(
                data => data?.Populate((key, value) => SetUserProperty(key, value)), this);
            // Comes after IsInitialized is set: earlier, the event would be dropped while the new
            // path was stored all the same, and the move would never be reported.
            CheckPersistentPath();
        }

        private void WatchPlayerState(PlayerState? state)
        {
            // Clear ends the old player's subscriptions but leaves the container usable. Without
            // it, the former state would go on writing its values over the new one's.
            PlayerStateChangedDisposable.Clear();
            if (state is null) return;
            PlayerStateChangedDisposable.Add(state.AgeGate.Subscribe(age => SetUserProperty("Age", (double)age)));
            PlayerStateChangedDisposable.Add(state.AllowPersonalizedAdsUser.Subscribe(v => SetUserProperty("AllowPersonalizedAds", v)));
            PlayerStateChangedDisposable.Add(state.AllowPersonalizedAdsSystem.Subscribe(v => SetUserProperty("AllowPersonalizedAdsGDPR", v)));
            // Negated because the state holds a restriction and the property a permission:
            // restrict = true is reported as false.
            PlayerStateChangedDisposable.Add(state.RestrictPersonalInfoTransmit.Subscribe(v => SetUserProperty("AllowPersonalInfoTransmit", !v)));
        }

        /// <summary>
        /// Runs each time the player state or the user factory changes, so it first drops what it
        /// watched before. With no player or no factory nothing is watched until the next change.
        /// </summary>
        private void WatchFactory(PlayerState? state, FactorySetting? factory)
        {
            FactoryChangedDisposable.Clear();
            if (state is null || factory is null) return;
            // An inventory without a state is skipped, and its property keeps whatever was sent
            // last.
            if (factory.DefaultResearchInventory?.State is { } influence)
                FactoryChangedDisposable.Add(influence.Container.Subscribe(v => SetUserProperty("Influence", v)));
            if (factory.DefaultPremiumInventory?.State is { } premium)
                FactoryChangedDisposable.Add(premium.Container.Subscribe(v => SetUserProperty("SuperCash", v)));
        }

        /// <summary>A data folder that moved since the last start is reported once; a first start only stores it.</summary>
        private void CheckPersistentPath()
        {
            var prefs = mGamePrefs;
            if (prefs is null) return;
            var current = PersistentData.Path;
            var used = prefs.GetString(PersistentPathKey, null);
            // The usual case: the folder is the same, so nothing is reported or written.
            if (used == current) return;
            // Goes straight to the product service with just the two paths, so it carries no
            // default parameters and does not show up in Events.
            if (!string.IsNullOrEmpty(used))
                LogAmplitudeEvent_Internal("Path Changed", LogParameters.Create().Add("UsedPath", used).Add("NewPath", current));
            prefs.SetString(PersistentPathKey, current);
            prefs.Save();
        }

        protected override void OnDestroy()
        {
            // Dispose and not Clear: a disposed container ends at once whatever is added to it
            // later, so a late state change leaves no subscription behind.
            PlayerStateChangedDisposable.Dispose();
            FactoryChangedDisposable.Dispose();
        }

        // ---- identity and user properties ----

        public void SetPlayerID(string? id)
        {
            // An empty ID is ignored, so losing the ID does not reset the user at the services.
            if (!IsInitialized || string.IsNullOrEmpty(id)) return;
            Product.SetUserId(id);
            EngineAnalytics.SetUserId(id);
        }

        public void SetUserProperty(string? key, string? value)
        {
            // Empty text is dropped, so a property that was set once cannot be cleared through
            // this overload. The bool and number overloads send false and 0 like other values.
            if (!IsInitialized || string.IsNullOrEmpty(key) || string.IsNullOrEmpty(value)) return;
            Product.SetUserProperty(key, value);
            EngineAnalytics.SetValue(key, value, 1, "");
        }

        public void SetUserProperty(string? key, bool value)
        {
            if (!IsInitialized || string.IsNullOrEmpty(key)) return;
            Product.SetUserProperty(key, value);
            EngineAnalytics.SetValue(key, value, 1, "");
        }

        public void SetUserProperty(string? key, double value)
        {
            if (!IsInitialized || string.IsNullOrEmpty(key)) return;
            Product.SetUserProperty(key, value);
            EngineAnalytics.SetValue(key, value, 1, "");
        }

        // ---- default parameters ----

        public LogParameters CreateDefaultParamters(LogParameters? bag = null)
        {
            // A bag passed in is filled and returned itself; only without one is a new bag made.
            bag ??= LogParameters.Create();
            bag.Add("_LiveUser", true);
            var state = mGameStateManager;
            bag.Add("_PlayerID", state?.PlayerID.CurrentValue);
            bag.Add("_UserGroup", state?.UserGroup.CurrentValue);
            bag.Add("_ConfigHash", mGameConfigManager?.ConfigInternal?.Hash);
            // The pair holds the factory being played and the event it belongs to. Outside an
            // event the second is null and its key is left out.
            var (factory, evt) = state?.UserFactory.Value ?? (null, null);
            factory ??= state?.DefaultFactory;
            if (evt is not null) bag.Add("_EventID", evt.ID);
            // The bag grows in steps and is returned as far as it got: without a factory it holds
            // only the identity values, and without a player also the location. Readers must not
            // count on the economy keys during start-up.
            if (factory is null) return bag;
            bag.Add("_LocationID", factory.ID);
            var player = state?.PlayerState;
            if (player is null) return bag;
            // Writes two entries for one currency, a lifetime and a season total, with the name as
            // the end of the key. A missing inventory or state counts as 0, so the keys are
            // present either way.
            void Totals(string name, IInventorySetting? inventory)
            {
                bag.AddCurrency("_LifeTme_" + name, inventory?.State?.LifeTimeAccumulated ?? 0);
                bag.AddCurrency("_Season_" + name, inventory?.State?.SeasonAccumulated ?? 0);
            }
            Totals("Coin", factory.DefaultInventory);
            Totals("Cash", factory.DefaultPremiumInventory);
            Totals("Influence", factory.DefaultResearchInventory);
            var factoryState = factory.State;
            bag.AddTime("_RealTimeSpent", player.StateAnalyticsContainer.TimePassedInGame);
            bag.AddTime("_RealTimeSpentInFactory", factoryState?.Analytics.TimePassedInGame ?? 0);
            // Diamond keys appear only for a factory with an ascension inventory, so a missing key
            // differs from a balance of 0.
            if (factory.DefaultAscensionInventory is { } diamonds) Totals("Diamond", diamonds);
            // Only this kind of state splits its balance into a free and a paid part; with another
            // kind the three cash keys are left out.
            if (factory.DefaultPremiumInventory?.State is GlobalInventoryState cash)
            {
                var (free, paid) = cash.Bucket.CurrentValue;
                bag.AddCurrency("_Cash_Total", cash.Container.CurrentValue).AddCurrency("_Cash_Paid", paid).AddCurrency("_Cash_Free", free);
            }
            if (factory.DefaultAscensionInventory is { } ascension) bag.AddCurrency("_Diamond", ascension.State?.Container.CurrentValue ?? 0);
            var spending = player.Spending.Value;
            bag.AddCurrency("_Spending", spending.Amount).AddCurrency("_SpendingCount", spending.Count);
            bag.Add("_PayingUserGroup", player.PayingUserGroup.CurrentValue?.Name);
            var coins = factory.DefaultInventory?.State;
            bag.AddCurrency("_Coin", coins?.Container.CurrentValue ?? 0);
            // Without a coin state the multiplier counts as 1, which means no boost.
            bag.Add("_Coin_Boost", CurrencyFormatter.ToMultiplier(coins?.ProfitMultiplier.Multiplier.CurrentValue ?? 1, 2));
            bag.AddCurrency("_Influence", factory.DefaultResearchInventory?.State?.Container.CurrentValue ?? 0);
            bag.Add("_Season", factoryState?.SeasonState?.Setting?.Value?.ID);
            bag.AddCurrency("_Warehouse", factoryState?.WarehouseState.LevelIndex.CurrentValue ?? 0);
            bag.AddCurrency("_Market", factoryState?.MarketState.LevelIndex.CurrentValue ?? 0);
            bag.AddCurrency("_SeasonCoin", factoryState?.SeasonState?.SeasonCoin.Value ?? 0);
            // Added only while the sale is active and known, so the presence of the key itself
            // says that the event happened during a sale.
            if (player.SuperCashSaleStatus.CurrentValue is { Status: CashSaleStatus.Active, Sale: { } sale }) bag.Add("_2XSaleID", sale.ID);
            return bag;
        }

        // ---- sinks ----

        /// <summary>Hands one event to its sinks in their fixed order.</summary>
        protected void Send(string name, LogParameters bag, AnalyticsSink sinks, bool cacheOnFailure = false)
        {
            // Copied before any sink runs, so the entry shows the bag as it was handed over,
            // without the DateTime that LogGameEvent may add later. The event is kept even if a
            // sink then drops it.
            Keep(new LoggedEvent(name, new Dictionary<string, object?>(bag.Internal.Select(p => KeyValuePair.Create(p.Key, (object?)p.Value))), sinks));
            if (sinks.HasFlag(AnalyticsSink.PA)) LogAmplitudeEvent_Internal(name, bag);
            if (sinks.HasFlag(AnalyticsSink.AT)) LogAttributionEvent(name, bag);
            // This sink and the next get only the name; the values stay out.
            if (sinks.HasFlag(AnalyticsSink.SO)) LogFacebookEvent(name);
            if (sinks.HasFlag(AnalyticsSink.FA)) mFirebaseManager?.SendEvent(name);
            if (sinks.HasFlag(AnalyticsSink.WH)) LogGameEvent(name, bag, cacheOnFailure);
        }

        /// <summary>The defaults, then the event's own values, to the given sinks.</summary>
        protected void Log(string name, AnalyticsSink sinks, Action<LogParameters>? values = null, bool cacheOnFailure = false)
        {
            // The lambda runs at once on a fresh bag, so it reads the game state as it is at the
            // moment of the call. All chosen sinks then share that bag.
            var bag = CreateDefaultParamters();
            values?.Invoke(bag);
            Send(name, bag, sinks, cacheOnFailure);
        }

        /// <summary>
        /// Sends the bag as given, without adding defaults; the overload with only a name sends the
        /// defaults alone.
        /// </summary>
        public void LogAmplitudeEvent(string name, LogParameters bag) => LogAmplitudeEvent_Internal(name, bag);

        public void LogAmplitudeEvent(string name) => LogAmplitudeEvent_Internal(name, CreateDefaultParamters());

        private void LogAmplitudeEvent_Internal(string name, LogParameters bag)
        {
            // Events before Initialize are dropped here and not queued. The other sinks do not
            // make this check.
            if (!IsInitialized) return;
            Product.LogEvent(name, bag.ToObjectDictionary());
        }

        public void LogAttributionEvent(string name, LogParameters? bag) => mAttributionManager?.LogEvent(name, bag);

        public void LogAttributionEvent(string name) => mAttributionManager?.LogEvent(name, null);

        public void LogFacebookEvent(string name, LogParameters? bag) => LogFacebookEvent(name);

        public void LogFacebookEvent(string name)
        {
            // Only an explicit true stops the event; when the preferences are missing, the
            // comparison with null is false and it is sent.
            if (mGamePrefs?.DisableFacebookEvents == true) return;
            mFacebookManager?.LogEvent(name);
        }

        /// <summary>Sends the event to the game's webhook without waiting; a failure is reported by the transport.</summary>
        public void LogGameEvent(string name, LogParameters bag, bool CacheOnFailure)
        {
            if (CacheOnFailure)
            {
                // Formatting throws ArgumentOutOfRangeException when the date lies outside the
                // calendar of the current culture; the event then goes out without this value.
                try { bag.Add("DateTime", DateTime.UtcNow.ToString("T", CultureInfo.CurrentCulture)); }
                catch (ArgumentOutOfRangeException) { }
            }
            if (mServerManager is not { } server) return;
            // Built into a new dictionary before the call returns, so later additions to the bag
            // do not reach the request.
            var request = new GameAnalyticsRequest(name, bag.ToObjectDictionary().ToDictionary(p => p.Key, p => (object?)p.Value));
            var token = AppDestoryCancellationTokenSource?.Token ?? CancellationToken.None;
            server.SendAnalytics(request, token).ForgetWithException();
        }

        /// <summary>A developer utility: one line appended to a file beside the data folder.</summary>
        public static void WriteLogToFile(string fileName, string eventName, IReadOnlyDictionary<string, object>? values) =>
            WriteLogToFile(fileName, eventName + (values is { Count: > 0 } ? SerializationManager.JsonSerializeStatic(values) : ""));

        public static void WriteLogToFile(string fileName, string content)
        {
            try
            {
                // The trailing separator has to go first, or GetDirectoryName would return the
                // data folder itself: /data/game/ gives /data. At a root there is no parent, so
                // the data folder is used.
                var folder = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(PersistentData.Path)) ?? PersistentData.Path;
                // Only the last part of the name is used, so logs/a.txt is written as a.txt in
                // that folder.
                File.AppendAllText(Path.Combine(folder, Path.GetFileName(fileName)), $"{DateTime.Now} - {content}\n");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debugger.LogWarning(LogTag, "WriteLogToFile", e.Message);
            }
        }
    }
}
