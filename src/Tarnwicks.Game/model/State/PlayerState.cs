/*
 * Holds the root object of a save and the overviews by which two saves are compared. Sub-states
 * are mostly created on first read through null-coalescing properties, so the saved fields behind
 * them stay null until something asks for them. After construction the injected managers are
 * stored and Initialize runs the registered elements. Tick then passes on elapsed play time and
 * Sync passes on the span given by a server answer, and both finish in TickCommon.
 * PrepareBeforeSerialization stamps the device and version and condenses the main factory into
 * PlayerStateStats, which CreateFormattedPlayerState hands to the lighter FormattedPlayerState.
 * Dispose ends the subscriptions collected in Disposables and empties the state collections.
 */
using System.Globalization;
using Newtonsoft.Json;
using R3;
using Tarnwicks.Build;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Events;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Numerics;
using Tarnwicks.Reactive;
using Tarnwicks.Serialization;
using Tarnwicks.State.Entity;
using Tarnwicks.State.Entity.Cards;
using Tarnwicks.State.Entity.Events;
using Tarnwicks.State.Entity.Rewards;
using Tarnwicks.State.Entity.Shop;

namespace Tarnwicks.State
{
    /// <summary>The short description of a save, compared when a local and a cloud save differ.</summary>
    public interface IShortState
    {
        string? SaveID { get; }
        string? DeviceID { get; }
        /// <summary>
        /// Reading this can build the overview: PlayerState makes it from the main factory and may
        /// still return null, while FormattedPlayerState falls back to a placeholder and does not.
        /// </summary>
        PlayerStateStats? Stats { get; }
        string? StateVersion { get; }
        string? GetHeaderText();
        bool CanHideLocalState();
    }

    /// <summary>The root of the saved game.</summary>
    public class PlayerState : BaseTimestamped, IInitializableContainer, IInitializable, IDisposableContainer, IDisposable, IShortState
    {
        /// <summary>What a save without "savedVersion" was written by.</summary>
        public const string LegacySavedVersion = "0.7.6";

        [JsonProperty("saveID")] public string? SaveID { get; set; }
        [JsonProperty("deviceID")] public string? DeviceID { get; set; }
        /// <summary>How far syncs set the clock back that the player's timers have not yet been spared.</summary>
        [JsonProperty("_tickOwed")] public TimeSpan TickOwed;
        [JsonProperty("name")] public ReactiveProperty<string?> Username { get; set; } = new(null);
        [JsonProperty("userEmail")] public ReactiveProperty<string?> UserEmail { get; set; } = new(null);
        [JsonProperty("guestName")] private string? mGuestName;
        /// <summary>
        /// Null until the matching property is first read; the same holds for the other private
        /// saved fields that have a public property with a ??= getter.
        /// </summary>
        [JsonProperty("idleIncomeBoost")] private IdleIncomeSale? mIdleIncomeSale;
        [JsonProperty("vipOffer")] private VIPOfferSale? mVIPOffer;
        [JsonProperty("adminReward")] public List<AdminRewardSetting>? AdminReward { get; set; }
        /// <summary>The ids of every server-granted package ever merged, so a repeated delivery grants nothing.</summary>
        [JsonProperty("adminGiftsReceived")] public HashSet<string>? ReceivedAdminGifts { get; set; }
        [JsonProperty("newsReadIndex")] public ReactiveProperty<int> NewsReadIndex { get; set; } = new(0);
        [JsonProperty("outfitRewardClaimed")] public bool OutfitRewardClaimed { get; set; }
        [JsonProperty("acceptInviteRewardClaimed")] public bool AcceptInviteRewardClaimed { get; set; }
        [JsonProperty("analytics")] private GlobalAnalytics? mStateAnalyticsContainer;
        [JsonProperty("allowPersonalizedAds")] private ReactiveProperty<bool>? mAllowPersonalizedAds;
        [JsonProperty("restrictPersonalInfoTransmit")] private ReactiveProperty<bool>? mRestrictPersonalInfoTransmit;
        [JsonProperty("ageGate")] private ReactiveProperty<int>? mAgeGate;
        [JsonProperty("privacyPolicyVer")] public int PrivacyPolicyVer { get; set; }
        [JsonProperty("skipStory")] public ReactiveProperty<bool> SkipStory { get; set; } = new(false);
        [JsonProperty("isFirstRun")] public bool IsFirstRun { get; set; }
        [JsonProperty("IsTutorialSkip")] public bool IsTutorialSkip { get; set; }
        /// <summary>
        /// Kept raw beside SavedGameVersion so that NewerVersion can read it without triggering
        /// that getter, which writes the legacy default into an empty field.
        /// </summary>
        [JsonProperty("savedVersion")] private string? mSavedGameVersion;
        [JsonProperty("stateVersion")] private string? mStateVersion;
        [JsonProperty("privacyPolicyVersion")] public int PrivacyPolicyVersion { get; set; }

        /// <summary>Every factory's state.</summary>
        [JsonProperty("factory")]
        public StateCollection<FactoryState, FactorySetting> FactoryStateList { get; set; } = new();

        /// <summary>Player-wide inventories.</summary>
        [JsonProperty("inventory")]
        public StateCollection<GlobalInventoryState, GlobalInventorySetting> InventoryStateList { get; set; } = new();

        /// <summary>Player-wide products.</summary>
        [JsonProperty("resource")]
        public StateCollection<GlobalResourceState, GlobalResourceSetting> ResourceStateList { get; set; } = new();

        /// <summary>
        /// Keys are compared ordinally, so two ids that differ only in case are separate entries.
        /// </summary>
        [JsonProperty("freeCashCollected")] public Dictionary<string, bool> RewardCollected { get; set; } = new(StringComparer.Ordinal);
        [JsonProperty("event")] public StateCollection<EventState, EventSetting> EventStateList { get; set; } = new();
        [JsonProperty("joinedEvent")] public ReactiveProperty<EntitySettingReference<EventSetting>?> JoinedEvent { get; set; } = new(null);
        /// <summary>
        /// PayingUserGroup follows the Amount of this pair; NewSpending is saved on its own and
        /// does not influence the group.
        /// </summary>
        [JsonProperty("spending2")] public ReactiveProperty<(double Amount, int Count)> Spending { get; set; } = new((0, 0));
        [JsonProperty("spending3")] public ReactiveProperty<(double Amount, int Count)> NewSpending { get; set; } = new((0, 0));
        [JsonProperty("interstitialAdsParameter")] private InterstitialAdsParameter? mInterstitialAdsParameter;
        [JsonProperty("adViewCount")] public int AdViewCount { get; set; }
        [JsonProperty("prestigeMultipliers")] private TimeBasedMultiplierState? mPrestigeTapMultiplier;
        [JsonProperty("profitMultipliers")] private TimeBasedMultiplierState? mProfitMultiplier;
        [JsonProperty("speedMultipliers")] private TimeBasedMultiplierState? mSpeedMultiplier;
        [JsonProperty("discountMultipliers")] private TimeBasedMultiplierState? mDiscountMultiplier;
        [JsonProperty("preRegistrationReward")] private PreregistrationRewardState? mPreregistrationRewardState;
        /// <summary>
        /// Replaced as a whole by PrepareBeforeSerialization; until that runs, Stats returns the
        /// overview that was read with the save.
        /// </summary>
        [JsonProperty("stats")] private PlayerStateStats? StatsInternal;
        [JsonProperty("ratingState")] private RatingState? RatingStateInternal;
        [JsonProperty("lostIAP")] private LostIAPTrackViaState? mLostIAPTrack;
        [JsonProperty("eventTrigger")] public EventTriggerState? EventTrigger { get; set; }
        // Members this version does not know (a later one wrote them): written back as they were read.
        [JsonExtensionData] private Dictionary<string, Newtonsoft.Json.Linq.JToken>? UnknownMembers { get; set; }

        [JsonIgnore] private ReadOnlyReactiveProperty<bool>? mAllowPersonalizedAdsSystem;
        [JsonIgnore] private ReadOnlyReactiveProperty<bool>? mCanSkipStory;
        [JsonIgnore] private ReactiveCollection<CoinInventoryMultiplier>? mGlobalCoinMultiplier;
        /// <summary>
        /// Filled through AddInitializable and walked in the same order by Initialize, so an
        /// element that relies on another one must be added after it.
        /// </summary>
        [JsonIgnore] private readonly List<IInitializable> Initializables = new();
        /// <summary>
        /// Owns the derived reactive properties made here and whatever AddDisposable receives; all
        /// of it ends with Dispose.
        /// </summary>
        [JsonIgnore] private readonly CompositeDisposable Disposables = new();
        [JsonIgnore] protected SerializationManager? SerializationManager;
        [JsonIgnore] protected GameConfigManager? GameConfigManager;
        [JsonIgnore] protected GameStateManager? GameStateManager;
        [JsonIgnore] protected EventManager? EventManager;

        /// <summary>
        /// The managers stay null on a state that was built without injection, which is why their
        /// uses below are guarded and have a fallback.
        /// </summary>
        [Inject]
        public void Construct(SerializationManager serializationManager, GameConfigManager gameConfigManager, GameStateManager gameStateManager,
            EventManager eventManager)
        {
            SerializationManager = serializationManager;
            GameConfigManager = gameConfigManager;
            GameStateManager = gameStateManager;
            EventManager = eventManager;
        }

        /// <summary>
        /// With a serialization manager the object is made by its Create, which is also handed the
        /// initialize callback; without one it is constructed plainly and the callback runs
        /// straight afterwards. Callers therefore get a usable object in both cases.
        /// </summary>
        private T Make<T>(Action<T>? initialize = null) where T : new()
        {
            if (SerializationManager is { } manager) return manager.Create(initialize);
            var value = new T();
            initialize?.Invoke(value);
            return value;
        }

        /// <summary>
        /// Made once and stored in the saved field, so the first read also makes it part of the
        /// next save.
        /// </summary>
        [JsonIgnore] public IdleIncomeSale IdleIncomeSale => mIdleIncomeSale ??= Make<IdleIncomeSale>();
        [JsonIgnore] public VIPOfferSale VIPOffer => mVIPOffer ??= Make<VIPOfferSale>();
        [JsonIgnore] public InterstitialAdsParameter InterstitialAdsParameter => mInterstitialAdsParameter ??= Make<InterstitialAdsParameter>();
        [JsonIgnore] public RatingState RatingState => RatingStateInternal ??= Make<RatingState>();
        [JsonIgnore] public LostIAPTrackViaState LostIAPTrack => mLostIAPTrack ??= Make<LostIAPTrackViaState>();

        /// <summary>
        /// Caches the combined status, so that repeated reads share one subscription to the clock
        /// and the configuration.
        /// </summary>
        [JsonIgnore] private ReadOnlyReactiveProperty<(Tarnwicks.Config.Entity.Shop.SuperCashSaleSetting? Sale, CashSaleStatus Status)>? mSuperCashSaleStatus;

        /// <summary>The premium-currency sale running now, else the next one announced; follows the clock and the configuration.</summary>
        [JsonIgnore]
        public ReadOnlyReactiveProperty<(Tarnwicks.Config.Entity.Shop.SuperCashSaleSetting? Sale, CashSaleStatus Status)> SuperCashSaleStatus
        {
            get
            {
                if (mSuperCashSaleStatus is not null) return mSuperCashSaleStatus;
                // CombineLatest yields nothing until both sides have a value. Without a config
                // manager a property holding null takes the configuration's place, and StatusAt is
                // then asked with no sales and the current time.
                var config = GameConfigManager?.ConfigReactive ?? new ReactiveProperty<Tarnwicks.Config.GameConfig?>(null);
                var status = TimeDelayed.CombineLatest(config, static (time, c) =>
                        Tarnwicks.Config.Entity.Shop.SuperCashSaleSetting.StatusAt(c?.Setting?.SuperCashSales, time))
                    .ToReadOnlyReactiveProperty();
                // Registered by hand rather than through Keep, with the same effect: the
                // subscription ends when this state is disposed.
                Disposables.Add(status);
                return mSuperCashSaleStatus = status;
            }
        }

        [JsonIgnore]
        public PreregistrationRewardState PreregistrationRewardState
        {
            get
            {
                // A new state gets Setup through the initialize callback and returns at once, so
                // that Setup is not run a second time by the line below.
                if (mPreregistrationRewardState is null) return mPreregistrationRewardState = Make<PreregistrationRewardState>(s => s.Setup());
                // An existing state, including one read from a save, is set up again on each read,
                // so Setup has to tolerate being repeated.
                mPreregistrationRewardState.Setup();
                return mPreregistrationRewardState;
            }
        }

        [JsonIgnore] public GlobalAnalytics StateAnalyticsContainer => mStateAnalyticsContainer ??= new GlobalAnalytics();
        /// <summary>
        /// Starts as false: until the player has answered, personalised advertising counts as
        /// refused.
        /// </summary>
        [JsonIgnore] public ReactiveProperty<bool> AllowPersonalizedAdsUser => mAllowPersonalizedAds ??= new ReactiveProperty<bool>(false);
        [JsonIgnore] public ReactiveProperty<bool> RestrictPersonalInfoTransmit => mRestrictPersonalInfoTransmit ??= new ReactiveProperty<bool>(false);
        /// <summary>
        /// Starts at 0, which fails the age test of AllowPersonalizedAdsSystem, so an unanswered
        /// age gate keeps the result false. An age of 15 fails as well and 16 is the first to pass.
        /// </summary>
        [JsonIgnore] public ReactiveProperty<int> AgeGate => mAgeGate ??= new ReactiveProperty<int>(0);
        [JsonIgnore] public ReactiveCollection<CoinInventoryMultiplier> GlobalCoinMultiplier => mGlobalCoinMultiplier ??= new ReactiveCollection<CoinInventoryMultiplier>();

        /// <summary>Personalised advertising needs the player's yes and an age above 15.</summary>
        [JsonIgnore]
        public ReadOnlyReactiveProperty<bool> AllowPersonalizedAdsSystem => mAllowPersonalizedAdsSystem ??= Keep(AgeGate
            .CombineLatest(AllowPersonalizedAdsUser, static (age, allowed) => allowed && age > 15).ToReadOnlyReactiveProperty());

        /// <summary>
        /// The lower bound is exclusive and the upper one inclusive. With a group from 0 to 10, an
        /// amount of 0 matches nothing and 10 still belongs to it; a following group from 10 to 50
        /// takes over just above 10, so adjoining groups do not overlap.
        /// </summary>
        [JsonIgnore] private ReadOnlyReactiveProperty<Tarnwicks.Config.PayingUserGroup?>? mPayingUserGroup;

        /// <summary>The configuration's paying-user group of the money spent: the first with From &lt; amount &lt;= To;
        /// none without a configuration. Follows both.</summary>
        [JsonIgnore]
        public ReadOnlyReactiveProperty<Tarnwicks.Config.PayingUserGroup?> PayingUserGroup => mPayingUserGroup ??= Keep(
            ((Observable<Tarnwicks.Config.GameConfig?>?)GameConfigManager?.ConfigReactive ?? Observable.Return<Tarnwicks.Config.GameConfig?>(null))
            .CombineLatest(Spending, static (config, spending) => config?.Setting?.PayingUserGroup
                .FirstOrDefault(g => g.From < spending.Amount && spending.Amount <= g.To))
            .ToReadOnlyReactiveProperty());

        /// <summary>
        /// Needs both the player's SkipStory choice and an active VIP offer, and turns false again
        /// as soon as either ends. The first read also creates the VIP offer if the save had none.
        /// </summary>
        [JsonIgnore]
        public ReadOnlyReactiveProperty<bool> CanSkipStory => mCanSkipStory ??= Keep(SkipStory
            .CombineLatest(VIPOffer.IsActive, static (skip, vip) => skip && vip).ToReadOnlyReactiveProperty());

        /// <summary>
        /// AllowPersonalizedAdsSystem follows both values. On a first answer of 20 and yes, the age
        /// alone leaves it false and the choice then turns it true; 15 and yes leaves it false.
        /// </summary>
        public void SetConsentResponse(int age, bool allowPersonalizedAds)
        {
            AgeGate.Value = age;
            AllowPersonalizedAdsUser.Value = allowPersonalizedAds;
        }

        /// <summary>The consent popup's answer: the age given and the choice on personalised advertising.</summary>
        public void SetConsentResponse(Tarnwicks.UI.ConsentPrivacyPopup.Response? response)
        {
            // Without a response the earlier age and choice stay as they are.
            if (response is null) return;
            SetConsentResponse(response.Age, response.AllowPersonalizeAdsUser);
        }

        /// <summary>
        /// Ties a derived property to this state's lifetime and returns it, so that it can be
        /// wrapped around the expression inside a ??= assignment.
        /// </summary>
        private T Keep<T>(T disposable) where T : IDisposable
        {
            Disposables.Add(disposable);
            return disposable;
        }

        /// <summary>
        /// A multiplier made here holds no saved timer, so there is no contribution to put back and
        /// it needs no Initialize. One read from a save with running timers does need it, or their
        /// boosts would be missing from the total.
        /// </summary>
        [JsonIgnore] public TimeBasedMultiplierState PrestigeTapMultiplier => mPrestigeTapMultiplier ??= new TimeBasedMultiplierState();
        [JsonIgnore] public TimeBasedMultiplierState ProfitMultiplier => mProfitMultiplier ??= new TimeBasedMultiplierState();
        [JsonIgnore] public TimeBasedMultiplierState SpeedMultiplier => mSpeedMultiplier ??= new TimeBasedMultiplierState();
        [JsonIgnore] public TimeBasedMultiplierState DiscountMultiplier => mDiscountMultiplier ??= new TimeBasedMultiplierState();

        /// <summary>"Guest-" and six digits, drawn once and kept.</summary>
        [JsonIgnore]
        public string GuestName
        {
            get
            {
                // The drawn name goes into the saved field, so later reads and later sessions show
                // the same one. D6 pads with zeros: a draw of 42 gives Guest-000042.
                if (string.IsNullOrEmpty(mGuestName))
                    mGuestName = "Guest-" + GameRandom.Range(0, 999999).ToString("D6", CultureInfo.InvariantCulture);
                return mGuestName;
            }
        }

        /// <summary>The last version whose upgrade rewards were handled; a save without one was written by the last version before it was kept.</summary>
        [JsonIgnore]
        public string SavedGameVersion
        {
            get
            {
                // Reading is enough to write the default into the field. A fresh state must
                // therefore have its version set first, which SetupFresh does, or it would count
                // as a legacy save.
                if (string.IsNullOrEmpty(mSavedGameVersion)) mSavedGameVersion = LegacySavedVersion;
                return mSavedGameVersion;
            }
            set => mSavedGameVersion = value;
        }

        /// <summary>The upgrade rewards up to this version were handled. A save that a later version handled keeps
        /// its version: going back would pay that version's rewards again once the player returns to it.</summary>
        public void CatchUpSavedVersion(string version)
        {
            // A stored 1.3.0 survives a call with 1.2.0, while a stored 1.1.0 moves up to 1.2.0.
            // The comparison goes through the property, so an empty field counts as the legacy
            // version.
            if (!SavedGameVersion.IsLaterVersionThan(version)) mSavedGameVersion = version;
        }

        /// <summary>The version the save says wrote or handled it, when that is later than this one: the save belongs
        /// to a newer version of the game. Read before anything stamps the state.</summary>
        [JsonIgnore]
        public string? NewerVersion =>
            mStateVersion.IsLaterVersionThan(BuildPreferences.Version) ? mStateVersion
            : mSavedGameVersion.IsLaterVersionThan(BuildPreferences.Version) ? mSavedGameVersion : null;

        [JsonIgnore]
        public string StateVersion
        {
            get
            {
                // Only an empty field is stamped with the running version; a version read from the
                // save is returned unchanged until PrepareBeforeSerialization raises it.
                if (string.IsNullOrEmpty(mStateVersion)) mStateVersion = BuildPreferences.Version;
                return mStateVersion;
            }
        }

        string? IShortState.StateVersion => StateVersion;

        /// <summary>A fresh state: the first run, handled up to this version.</summary>
        public void SetupFresh()
        {
            IsFirstRun = true;
            // Written to the field directly, so the getter finds a value and does not fall back to
            // LegacySavedVersion, which would make the rewards of later versions look unhandled
            // for a new player.
            mSavedGameVersion = BuildPreferences.Version;
        }

        [JsonIgnore]
        public PlayerStateStats? Stats
        {
            get
            {
                // Built on the first read only; afterwards the balances are as old as the last
                // PrepareBeforeSerialization. That call also stamps the device and version, so
                // this read can change the state. The result stays null while the main factory or
                // its state is missing.
                if (StatsInternal is null) PrepareBeforeSerialization();
                return StatsInternal;
            }
        }

        /// <summary>
        /// A full save brings no header text of its own; only FormattedPlayerState can carry one.
        /// </summary>
        public string? GetHeaderText() => null;

        public bool CanHideLocalState() => false;

        /// <summary>
        /// Must not be called while Initialize is walking the list, since changing a List during
        /// its enumeration makes the loop throw.
        /// </summary>
        public void AddInitializable(IInitializable initializable) => Initializables.Add(initializable);

        public void AddDisposable(IDisposable disposable) => Disposables.Add(disposable);

        /// <summary>Initialises what the reader made, in reading order; a state whose setting is gone is skipped.</summary>
        public virtual void Initialize()
        {
            foreach (var element in Initializables)
            {
                // This state may itself be in the list, and initialising it here would call this
                // method again without end.
                if (ReferenceEquals(element, this) || element is IBaseEntityState { IsValidState: false }) continue;
                element.Initialize();
            }
        }

        /// <summary>
        /// Advances the timers by play time. Only the factory being played is ticked, while the
        /// player-wide multipliers and the inventories run on whichever factory is open.
        /// </summary>
        public override void Tick(TimeSpan delta)
        {
            base.Tick(delta);
            // Skipped as a whole when no factory is being played or it has no state yet.
            GameStateManager?.PlayedFactory?.State?.Tick(delta);
            PrestigeTapMultiplier.Tick(delta, TickType.Tick);
            ProfitMultiplier.Tick(delta, TickType.Tick);
            SpeedMultiplier.Tick(delta, TickType.Tick);
            DiscountMultiplier.Tick(delta, TickType.Tick);
            // Counted in seconds and only here: Sync does not add to it, so time spent away is
            // left out of the total.
            StateAnalyticsContainer.TimePassedInGame += delta.TotalSeconds;
            TickCommon(delta, TickType.Tick);
        }

        public override TimeSpan Sync(DateTime serverTime)
        {
            // The base goes first because its answer, the gap between the game's clock and the
            // server's, is what the rest of the method works from.
            var gap = base.Sync(serverTime);
            // A server answer behind the game's clock (latency, an undone developer time skip) gives the player's
            // timers no time: the VIP offer would otherwise grow by it. It is owed instead, or the true time's next
            // sync would run them down by the same span a second time. The gap itself is still answered.
            var span = ForwardGap.Take(gap, ref TickOwed);
            // Receives the server time itself rather than the span, unlike the player-wide
            // multipliers below.
            GameStateManager?.PlayedFactory?.State?.Sync(serverTime);
            // The player-wide boosts catch up on the time away like the factory's: each timer's own server-time flags
            // decide whether it runs down by the gap.
            PrestigeTapMultiplier.Tick(span, TickType.Sync);
            ProfitMultiplier.Tick(span, TickType.Sync);
            SpeedMultiplier.Tick(span, TickType.Sync);
            DiscountMultiplier.Tick(span, TickType.Sync);
            // Play time is not touched here, but the inventories and the VIP offer still get the
            // span, as they do in Tick.
            TickCommon(span, TickType.Sync);
            return gap;
        }

        private void TickCommon(TimeSpan span, TickType type)
        {
            // Without a configuration there are no inventories to walk, but the VIP offer below
            // still advances. The inventories' multipliers are told TickType.Tick even during a
            // sync, whereas the VIP offer receives the real type.
            var inventories = GameConfigManager?.ConfigInternal?.Setting?.Inventory;
            if (inventories is not null)
                foreach (var inventory in inventories)
                    inventory?.State?.ProfitMultiplier.Tick(span, TickType.Tick);
            VIPOffer.Tick(span, type);
        }

        /// <summary>Stamps the device and version and rebuilds the overview from the main factory.</summary>
        public void PrepareBeforeSerialization()
        {
            // Without a manager the device id read from the save stays.
            if (GameStateManager is { } manager) DeviceID = manager.DeviceID;
            // Never written lower than the version read.
            if (!mStateVersion.IsLaterVersionThan(BuildPreferences.Version)) mStateVersion = BuildPreferences.Version;
            // The stamps above come before this point, so they take effect even when there is no
            // main factory. The return below then leaves the previous overview in place instead of
            // replacing it with an empty one.
            var factory = GameStateManager?.DefaultFactory;
            var state = factory?.State;
            if (factory is null || state is null) return;
            var season = state.SeasonState;
            // Zero stands for a missing season or setting and selects the fallback of Completion
            // below. With 4 goals required, 3 completed give 0.75 and 5 are capped at 1; with none
            // required, any completed goal gives 1 and no completed goal gives 0. The cast to
            // float keeps the division from being cut to a whole number.
            var required = season?.Setting?.Value?.RequiredGoals ?? 0;
            var completed = season?.CompletedCount.CurrentValue ?? 0;
            // A new object is made on each call, so an overview handed out earlier keeps its
            // balances. Analytics is the exception: it refers to the live counters, which go on
            // changing after the overview was built.
            StatsInternal = new PlayerStateStats
            {
                Coins = Balance(factory.DefaultInventory),
                Cash = Balance(factory.DefaultPremiumInventory),
                Influence = Balance(factory.DefaultResearchInventory),
                Diamond = Balance(factory.DefaultAscensionInventory),
                IsPlayerVIP = VIPOffer.IsActive.Value,
                Analytics = StateAnalyticsContainer,
                Chapter = season?.Index ?? 0,
                Completion = required > 0 ? Math.Min(1f, (float)completed / required) : completed > 0 ? 1f : 0f,
                EventStats = CreateEventStats(),
            };
        }

        /// <summary>The joined or finished event's progress, which the save chooser shows beside the chapter's.</summary>
        private EventStateStats? CreateEventStats()
        {
            // A null result means that the overview has no event part.
            if (EventManager is null) return null;
            var (setting, status) = EventManager.EventStatus.CurrentValue;
            // In any other status, such as an event that is only announced, there is no progress
            // of this player to show.
            if (setting is null || status is not (EventStatusEnum.Joined or EventStatusEnum.Completed)) return null;
            // Follows the same rule as the chapter's completion: 2 of 5 goals give 0.4, the result
            // is capped at 1, and an event without goals shows 1 once anything is completed.
            var goals = setting.Goals.Length;
            var completed = setting.State?.ActiveGoal.CurrentValue.Completed ?? 0;
            return new EventStateStats
            {
                EventID = setting.ID,
                EventName = setting.TitleResolved,
                Completion = goals > 0 ? Math.Min(1f, (float)completed / goals) : completed > 0 ? 1f : 0f,
            };
        }

        /// <summary>
        /// A missing inventory or state is shown as a balance of zero. The result is formatted text
        /// and is not meant to be calculated with.
        /// </summary>
        private static string Balance(IInventorySetting? inventory) =>
            CurrencyFormatter.ToFormatted(inventory?.State?.Container.CurrentValue ?? 0, 0);

        /// <summary>
        /// Goes through the Stats property, so an overview is built if there is none yet. The
        /// overview object is shared with this state rather than copied, and the header text and
        /// HideLocalState keep their defaults.
        /// </summary>
        public FormattedPlayerState CreateFormattedPlayerState() => new()
        {
            DeviceID = DeviceID,
            SaveID = SaveID,
            StatsInternal = Stats,
            StateVersion = StateVersion,
        };

        /// <summary>
        /// Subscriptions end before the collections are emptied, so the derived properties kept in
        /// Disposables no longer react to what the clearing changes.
        /// </summary>
        public virtual void Dispose()
        {
            Disposables.Dispose();
            ResourceStateList.Clear();
            // Uses the field and not the property, which would create a multiplier just to dispose
            // it.
            mPrestigeTapMultiplier?.Dispose();
            mProfitMultiplier?.Dispose();
            mSpeedMultiplier?.Dispose();
            mDiscountMultiplier?.Dispose();
            FactoryStateList.Clear();
            InventoryStateList.Clear();
            EventStateList.Clear();
        }
    }

    /// <summary>The overview of a save.</summary>
    public class PlayerStateStats
    {
        /// <summary>
        /// The four balances are stored as formatted text, so two saves can be shown side by side
        /// without loading their inventories.
        /// </summary>
        [JsonProperty("coins")] public string? Coins;
        [JsonProperty("cash")] public string? Cash;
        [JsonProperty("influence")] public string? Influence;
        [JsonProperty("diamond")] public string? Diamond;
        /// <summary>
        /// A fraction from 0 to 1 as PlayerState computes it, not a percentage.
        /// </summary>
        [JsonProperty("completion")] public float Completion;
        /// <summary>
        /// PlayerState writes 0 here when the main factory has no season; the placeholder from
        /// Create starts at 1.
        /// </summary>
        [JsonProperty("chapter")] public int Chapter;
        [JsonProperty("event")] public EventStateStats? EventStats;
        [JsonProperty("vip")] public bool IsPlayerVIP;
        [JsonProperty("analytics")] private GlobalAnalytics? mStateAnalyticsContainer;

        [JsonIgnore]
        public GlobalAnalytics Analytics
        {
            // An overview saved without counters gets an empty set on first read, so readers need
            // no null check.
            get => mStateAnalyticsContainer ??= new GlobalAnalytics();
            set => mStateAnalyticsContainer = value;
        }

        /// <summary>
        /// Describes a save without an overview as a game at its beginning, with zero balances and
        /// no event.
        /// </summary>
        public static PlayerStateStats Create() => new() { Chapter = 1, Coins = "0", Cash = "0", Influence = "0", Diamond = "0" };
    }

    public class EventStateStats
    {
        [JsonProperty("eventID")] public string? EventID;
        [JsonProperty("eventName")] public string? EventName;
        [JsonProperty("completion")] public float Completion;
    }

    /// <summary>Game-wide analytics counters.</summary>
    public class GlobalAnalytics
    {
        /// <summary>
        /// Seconds, added up by PlayerState.Tick.
        /// </summary>
        [JsonProperty("realtimeSpent")] public double TimePassedInGame;
        [JsonProperty("gameStartTime")] public DateTime GameStartTime;
        [JsonProperty("eventsJoined")] private ReactiveProperty<int>? mNumOfJoinedEvents;

        [JsonIgnore] public ReactiveProperty<int> NumOfJoinedEvents => mNumOfJoinedEvents ??= new ReactiveProperty<int>(0);
    }

    /// <summary>A save known only by its overview (the cloud side).</summary>
    public class FormattedPlayerState : IShortState
    {
        [JsonProperty("stats")] public PlayerStateStats? StatsInternal;
        [JsonProperty("saveID")] public string? SaveID { get; set; }
        [JsonProperty("deviceID")] public string? DeviceID { get; set; }
        [JsonProperty("hideLocalState")] public bool HideLocalState;
        [JsonProperty("headerText")] public string? HeaderText;
        [JsonProperty("stateVersion")] public string? StateVersion { get; set; }

        /// <summary>
        /// The placeholder is stored in the saved field, so after the first read it is also written
        /// out with this object.
        /// </summary>
        [JsonIgnore] public PlayerStateStats Stats => StatsInternal ??= PlayerStateStats.Create();
        /// <summary>
        /// The public property promises a value while the interface allows null, so the interface
        /// member simply forwards to it.
        /// </summary>
        PlayerStateStats? IShortState.Stats => Stats;

        public string? GetHeaderText() => HeaderText;
        /// <summary>
        /// Comes from the stored flag, whereas a full PlayerState answers false.
        /// </summary>
        public bool CanHideLocalState() => HideLocalState;
    }
}
