/*
 * Holds everything a save keeps about one factory and makes the missing parts on first read, so a
 * new or older save fills itself in as the game asks for things. Nearly all of it hangs on the
 * current season: barriers, workstation counts, automation and shop curves are derived from it and
 * follow when it changes. Time comes in through Tick for each frame and Sync for the server clock,
 * and both pass it to one cached list of tickables. That list is dropped when the pause lock is
 * released, which is how a prestige, holding the lock while it swaps the season, gets a list for
 * the new one.
 */
using Newtonsoft.Json;
using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Events;
using Tarnwicks.Config.Entity.Goals;
using Tarnwicks.Config.Entity.MiniGames;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Injection;
using Tarnwicks.Reactive;
using Tarnwicks.Utils;
using Tarnwicks.Managers;
using Tarnwicks.Scenes;
using Tarnwicks.Serialization;
using Tarnwicks.State.Entity.Cards;
using Tarnwicks.State.Entity.Events;
using Tarnwicks.State.Entity.Goals;
using Tarnwicks.State.Entity.MiniGames;
using Tarnwicks.State.Entity.Rewards;
using Tarnwicks.State.Entity.Shop;
using Tarnwicks.State.Entity.TimeSkip;

namespace Tarnwicks.State.Entity
{
    /// <summary>The saved run-time root of one factory: its stations, features, season, tags and clock.</summary>
    public partial class FactoryState : BaseEntityState<FactorySetting>, ITimeSync, IInitializable
    {
        /// <summary>
        /// The JsonProperty names here and below are the keys in the save. Renaming a key makes
        /// existing saves lose that value, while renaming the C# member does not. The private
        /// nullable fields stay null until their property is first read.
        /// </summary>
        [JsonProperty("analytics")] private FactoryAnalytics? mAnalytics;
        [JsonProperty("joinedTournament")] public ReactiveProperty<EntitySettingReference<TournamentSetting>?> JoinedTournament { get; set; } = new(null);
        [JsonProperty("tournamentPreset")] public StateCollection<TournamentPresetState, TournamentPresetSetting> TournamentPresetState { get; set; } = new();
        [JsonProperty("tournament")] public StateCollection<TournamentState, TournamentSetting> Tournaments { get; set; } = new();
        [JsonProperty("puzzletournaments")] public StateCollection<PuzzleTournamentState, PuzzleTournamentSetting> PuzzleTournaments { get; set; } = new();
        [JsonProperty("puzzleJoinedTournaments")] public ReactiveProperty<EntitySettingReference<PuzzleTournamentSetting>?> JoinedPuzzleTournament { get; set; } = new(null);
        [JsonProperty("timedAchievements")] public StateCollection<TimedAchievementState, TimedAchievementSetting> TimedAchievementStateList { get; set; } = new();
        [JsonProperty("LifetimeAchievements")] public StateCollection<LifetimeAchievementState, LifetimeAchievementSetting> LifeTimeAchievementStateList { get; set; } = new();
        [JsonProperty("inventory")] public StateCollection<FactoryInventoryState, FactoryInventorySetting> InventoryStateList { get; set; } = new();
        [JsonProperty("resource")] public StateCollection<FactoryResourceState, FactoryResourceSetting> ResourceStateList { get; set; } = new();
        [JsonProperty("characterCard")] public StateCollection<CharacterCardState, CharacterCardSetting> CharacterCardStateList { get; set; } = new();
        [JsonProperty("resourceCard")] public StateCollection<ResourceCardState, ResourceCardSetting> ResourceCardStateList { get; set; } = new();
        [JsonProperty("panoramaCardv2")] public StateCollection<PanoramaCardState, PanoramaCardSetting> PanoramaCardStateList { get; set; } = new();
        [JsonProperty("managerCard")] public StateCollection<ManagerCardState, ManagerCardSetting> ManagerCardStateList { get; set; } = new();
        [JsonProperty("token")] public StateCollection<FactoryTokenState, FactoryTokenSetting> TokenStateList { get; set; } = new();
        [JsonProperty("outfit")] public StateCollection<Tarnwicks.Outfits.State.CharacterOutfitState, Tarnwicks.Outfits.Setting.CharacterOutfitSetting> OutfitStateList { get; set; } = new();
        [JsonProperty("barrier")] public StateCollection<BarrierState, BarrierSetting> BarrierStateList { get; set; } = new();
        [JsonProperty("boost")] public StateCollection<FactoryBoostState, BaseFactoryBoostSetting> BoostStateList { get; set; } = new();
        [JsonProperty("medals")] public StateCollection<FactoryMedalState, FactoryMedalSetting> MedalsStateList { get; set; } = new();
        [JsonProperty("waterfallPopups")] public StateCollection<WaterfallPopupTriggerState, BaseWaterfallPopupTriggerSetting> WaterfallPopups { get; set; } = new();
        [JsonProperty("boostSlot")] private FactoryBoostSlotStateCollection? mBoostSlotStateList;
        [JsonProperty("timeSkipPurchase")] private TimeSkipPurchaseState? mTimeSkipPurchaseState;
        [JsonProperty("cardTrade")] private CardTradeState? mCardTradeState;
        [JsonProperty("dailyRewardv2")] private DailyRewardState? mDailyRewardState;
        [JsonProperty("pigeonReward")] private PigeonRewardState? mPigeonRewardState;
        [JsonProperty("timeSkipRewardState")] private TimeSkipRewardState? mTimeSkipRewardState;
        [JsonProperty("warehouse")] private WarehouseState? mWarehouseState;
        [JsonProperty("dailySpin")] private DailySpinState? mDailySpinState;
        [JsonProperty("puzzleGameState")] private PuzzleGameState? mPuzzleGameState;
        [JsonProperty("market")] private MarketState? mMarketState;
        [JsonProperty("socialState")] private SocialState? mSocialState;
        [JsonProperty("adProfitMilestoneState")] private AdProfitMilestoneState? mAdProfitMilestoneState;
        [JsonProperty("smartSaleState")] private SmartSaleState? mSmartSaleState;
        /// <summary>
        /// ResetForPrestige writes to this holder directly, without a null check. That works
        /// because PrestigeAsync has already read SeasonState, whose getter makes the holder.
        /// PrestigeAsync also compares the value here by reference to tell whether a failed reset
        /// had got as far as the new season.
        /// </summary>
        [JsonProperty("season")] private ReactiveProperty<SeasonState?>? mInternalSeasonState;
        [JsonProperty("dailyRewardIteration")] public int DailyRewardIteration;
        [JsonProperty("isAchievementInitialized")] public bool isAchievementInitialized;
        [JsonProperty("UpgradeMultiplier")] private ReactiveProperty<UpgradeMultipliers>? mUpgradeMultiplier;
        [JsonProperty("adBoostActivated")] public bool HasAdBoostActivated;
        [JsonProperty("bigUpgradesClaimed")] private ReactiveProperty<int>? mBigUpgradesClaimed;
        [JsonProperty("prestigeMultipliers")] private TimeBasedMultiplierState? mPrestigeTapMultiplier;
        [JsonProperty("profitMultipliers")] private TimeBasedMultiplierState? mProfitMultiplier;
        [JsonProperty("speedMultipliers")] private TimeBasedMultiplierState? mSpeedMultiplier;
        [JsonProperty("discountMultipliers")] private TimeBasedMultiplierState? mDiscountMultiplier;
        /// <summary>
        /// The factory's own clock: Tick moves it by the frame time and Sync overwrites it with the
        /// server's time. The difference Sync finds between the two is the time away.
        /// </summary>
        [JsonProperty("_stamp")] public DateTime Timestamp;
        /// <summary>
        /// False until the first Sync. It is saved with the clock, so a factory loaded later has
        /// its whole gap since the save credited.
        /// </summary>
        [JsonProperty("_tsync")] public bool TimeSynced;
        /// <summary>How far syncs set the clock back that the timed states have not yet been spared.</summary>
        [JsonProperty("_tickOwed")] public TimeSpan TickOwed;
        /// <summary>
        /// The running sum of the gaps Sync finds after the first one. A negative gap lowers it, so
        /// it does not only grow.
        /// </summary>
        [JsonProperty("timeAway")] public ReactiveProperty<TimeSpan> TimeAway { get; set; } = new(TimeSpan.Zero);
        [JsonProperty("storyState")] private StoryState? mStoryState;
        [JsonProperty("custom")] public DataStateCollection DataStateCollection { get; set; } = new();
        [JsonProperty("tutorialState")] private TutorialContainerState? mTutorialContainerState;
        /// <summary>
        /// Keys are compared ordinally, so tags that differ only in case are two separate flags.
        /// </summary>
        [JsonProperty("tag")] public Dictionary<string, ReactiveProperty<bool>> TagStatus { get; set; } = new(StringComparer.Ordinal);
        [JsonProperty("purchasedOffer2")] public ReactiveCollection<EntitySettingReference<BaseEntitySetting>> PurchasedOffers { get; set; } = new();
        [JsonProperty("purchasedBundle")] public ReactiveCollection<SmartBundleState> PurchasedBundle { get; set; } = new();
        [JsonProperty("purchaseReveal")] public PurchaseRevealState? PurchaseReveal;
        /// <summary>
        /// Not the same thing as the parameter of CreateSeasonState, which has the same name and
        /// hides this field inside that method.
        /// </summary>
        [JsonProperty("previousSeasonIndex")] public int PreviousSeasonIndex;
        [JsonProperty("remainingBriefcaseAds")] public ReactiveProperty<int> RemainingBriefcaseAds { get; set; } = new(0);
        /// <summary>
        /// Counts seconds upwards since the last reset in Tick, although its save key speaks of
        /// remaining time.
        /// </summary>
        [JsonProperty("briefcaseAdsRemainingTime")] public ReactiveProperty<double> BriefcaseAdsTimePassed { get; set; } = new(0);
        [JsonProperty("lastDisplayedOffer")] public EntitySettingReference<BaseEntitySetting>? LastDisplayedOffer;
        [JsonProperty("lastDisplayedSmartBundleID")] public int LastDisplayedSmartBundleID;
        [JsonProperty("fightGameState")] private FightGameState? mFightGameState;
        [JsonProperty("storyCompletedState")] private Dictionary<string, ReactiveProperty<bool>>? mStoryCompletedState;

        /// <summary>
        /// Null values are stored too, so a kind of shop without curves is looked up once per
        /// season and not on every call.
        /// </summary>
        [JsonIgnore] private readonly Dictionary<ShopBalanceShopType, IShopBalanceProviderContainer?> CachedBalanceProvider = new();
        /// <summary>
        /// Starts at -1 because SeasonIndex answers 0 when there is no season; the first lookup
        /// then sees a difference and records the season it is for.
        /// </summary>
        [JsonIgnore] private int CachedBalanceSeason = -1;
        [JsonIgnore] private ReactiveProperty<BarrierSetting[]>? mSeasonBarriers;
        [JsonIgnore] private ReadOnlyReactiveProperty<int>? mUnlockedWorkstationCount;
        [JsonIgnore] private Observable<bool>? mIsAutomationAvailable;
        [JsonIgnore] private FactoryInventoryState? mDefaultInventoryState;
        [JsonIgnore] private List<ITickable>? mCommonTickables;
        /// <summary>
        /// Stays null until someone asks for PauseTickableLock. TickCommon reads this field and not
        /// the property, so ticking alone never makes a lock.
        /// </summary>
        [JsonIgnore] private ExecutionLock? mPauseTickableLock;
        [JsonIgnore] private bool mSpendSubscribed;

        /// <summary>
        /// The injected services may be absent, and the code below works around each: without the
        /// serialization manager sub-states are built with plain new, without the state manager
        /// LockState hands out an empty disposable, and without the tag catalogue a tag is set
        /// without its dependents.
        /// </summary>
        [JsonIgnore] protected SerializationManager? SerializationManager;
        [JsonIgnore] protected GameConfigManager? GameConfigManager;
        [JsonIgnore] protected GameStateManager? GameStateManager;
        [JsonIgnore] protected ScriptableTagCatalogue? TagCatalogue;

        [Inject]
        public void Construct(SerializationManager serializationManager, GameConfigManager gameConfigManager, GameStateManager gameStateManager)
        {
            SerializationManager = serializationManager;
            GameConfigManager = gameConfigManager;
            GameStateManager = gameStateManager;
        }

        [Inject]
        public void ConstructTags(ScriptableTagCatalogue catalogue) => TagCatalogue = catalogue;

        // ---- sub-states, made on first use ----

        [JsonIgnore] public FactoryAnalytics Analytics => mAnalytics ??= new FactoryAnalytics();

        [JsonIgnore]
        public FactoryBoostSlotStateCollection BoostSlotStateList => mBoostSlotStateList ??= Make<FactoryBoostSlotStateCollection>(null);

        /// <summary>
        /// Every sub-state made here goes through this method. The initializer runs only for a new
        /// object, so a sub-state that came from the save keeps the setting it was loaded with.
        /// </summary>
        private T Make<T>(Action<T>? initialize) where T : new() =>
            SerializationManager is { } manager ? manager.Create(initialize) : Init(new T(), initialize);

        private static T Init<T>(T value, Action<T>? initialize)
        {
            initialize?.Invoke(value);
            return value;
        }

        /// <summary>
        /// Covers the features whose setting is the factory itself. Without a factory setting the
        /// feature is still made, but with a null reference, and because the getters use ??= it is
        /// not given one later by this class.
        /// </summary>
        private T Feature<T>() where T : BaseEntityState<FactorySetting>, new() =>
            Make<T>(s => s.Setting = Setting?.Value is { } f ? EntitySettingReference.FromInstance(f) : null);

        /// <summary>
        /// Reading one of these properties is not free of effects: it makes the feature, which is
        /// then part of the save. Where a mere check is wanted, read the backing field, as Dispose
        /// does for the warehouse.
        /// </summary>
        [JsonIgnore] public TimeSkipPurchaseState TimeSkipPurchaseState => mTimeSkipPurchaseState ??= Feature<TimeSkipPurchaseState>();
        [JsonIgnore] public CardTradeState CardTradeState => mCardTradeState ??= Feature<CardTradeState>();
        [JsonIgnore] public TimeSkipRewardState TimeSkipRewardState => mTimeSkipRewardState ??= Feature<TimeSkipRewardState>();
        [JsonIgnore] public DailySpinState DailySpinState => mDailySpinState ??= Feature<DailySpinState>();
        [JsonIgnore] public SocialState SocialState => mSocialState ??= Feature<SocialState>();
        [JsonIgnore] public SmartSaleState SmartSaleState => mSmartSaleState ??= Feature<SmartSaleState>();

        /// <summary>None for a factory without a pigeon reward.</summary>
        [JsonIgnore]
        public PigeonRewardState? PigeonRewardState =>
            mPigeonRewardState ??= Setting?.Value?.PigeonRewardSetting is null ? null : Feature<PigeonRewardState>();

        /// <summary>
        /// Points at the milestone setting and not at the factory, so Feature cannot make it. The
        /// state exists even when the factory has no such setting, which is why
        /// BuildCommonTickables checks the setting before it reads this.
        /// </summary>
        [JsonIgnore]
        public AdProfitMilestoneState AdProfitMilestoneState => mAdProfitMilestoneState ??= Make<AdProfitMilestoneState>(s =>
            s.Setting = Setting?.Value?.AdProfitMilestoneSetting is { } m ? EntitySettingReference.FromInstance(m) : null);

        [JsonIgnore]
        public PuzzleGameState PuzzleGameState => mPuzzleGameState ??= Make<PuzzleGameState>(s =>
        {
            s.Setting = Setting?.Value is { } f ? EntitySettingReference.FromInstance(f) : null;
            // Setup comes after the setting is assigned and runs only for a newly made state, not
            // for one read from the save. The backing field is still null at this moment, so Setup
            // must not read PuzzleGameState back from the factory, or a second one would be made.
            s.Setup();
        });

        [JsonIgnore]
        public WarehouseState WarehouseState
        {
            get
            {
                if (mWarehouseState is not null) return mWarehouseState;
                // The field is assigned before Initialize runs, so anything in there that asks the
                // factory for its warehouse gets this instance and does not start making another.
                // Keep the two steps apart and in this order.
                mWarehouseState = Make<WarehouseState>(s => s.Setting = FactoryReference);
                mWarehouseState.Initialize();
                return mWarehouseState;
            }
        }

        [JsonIgnore]
        public MarketState MarketState
        {
            get
            {
                if (mMarketState is not null) return mMarketState;
                // Made in the same two steps as the warehouse, for the same reason: Initialize may
                // look the market up through the factory.
                mMarketState = Make<MarketState>(s => s.Setting = FactoryReference);
                mMarketState.Initialize();
                return mMarketState;
            }
        }

        /// <summary>
        /// Builds a new reference on each read, so the sub-states do not share one; null when the
        /// factory has no setting.
        /// </summary>
        [JsonIgnore] private EntitySettingReference<FactorySetting>? FactoryReference => Setting?.Value is { } f ? EntitySettingReference.FromInstance(f) : null;

        /// <summary>
        /// These two name their reference FactorySetting and not Setting, so they call Make
        /// directly with their own initializer.
        /// </summary>
        [JsonIgnore] public StoryState StoryState => mStoryState ??= Make<StoryState>(s => s.FactorySetting = FactoryReference);
        [JsonIgnore] public FightGameState FightGameState => mFightGameState ??= Make<FightGameState>(s => s.FactorySetting = FactoryReference);

        /// <summary>
        /// HasPlayed is looked at once, when the container is made. If the first read comes after a
        /// workstation was bought, the version is null; if it comes before, the version is the
        /// factory's default and stays so when a workstation is bought later.
        /// </summary>
        [JsonIgnore]
        public TutorialContainerState TutorialContainerState => mTutorialContainerState ??= Make<TutorialContainerState>(s =>
            // A factory played before tutorials were saved has no tutorial record: it starts from a version of its
            // own, so the runner finishes them and gives their tags instead of teaching an old hand the first steps.
            s.Version = HasPlayed ? null : Setting?.Value?.Defaults?.TutorialVersion);

        /// <summary>A workstation of the factory has been bought.</summary>
        [JsonIgnore]
        public bool HasPlayed => BarrierStateList.Any(static b => b?.WorkstationStateList.Any(static w => w?.IsUnlocked.Value == true) == true);

        [JsonIgnore]
        public Dictionary<string, ReactiveProperty<bool>> StoryCompletedState => mStoryCompletedState ??= new(StringComparer.Ordinal);

        /// <summary>The daily reward calendar of this factory, when it has one.</summary>
        [JsonIgnore] private IBaseDailyRewardState? mDailyRewardOverride;

        /// <summary>The factory's calendar, made on first use; a stand-in can be set in its place.</summary>
        [JsonIgnore]
        public IBaseDailyRewardState? DailyRewardState
        {
            get => mDailyRewardOverride ?? (mDailyRewardState ??= Feature<DailyRewardState>());
            set => mDailyRewardOverride = value;
        }

        // ---- lookups ----

        [JsonIgnore] public PlayerState? PlayerState => GameStateManager?.PlayerState;

        /// <summary>
        /// Only a found inventory is remembered. While the setting or its state is missing, or the
        /// state is of another type, the result is null and the next read tries again.
        /// </summary>
        [JsonIgnore]
        public FactoryInventoryState? DefaultInventoryState => mDefaultInventoryState ??= Setting?.Value?.DefaultInventory?.State as FactoryInventoryState;

        /// <summary>The season being played.</summary>
        [JsonIgnore]
        public ReactiveProperty<SeasonState?> InternalSeasonState
        {
            get
            {
                // A season from the save or from an earlier read is returned as it is. Otherwise
                // the factory starts at its first season, so even a plain read of SeasonState can
                // create one and enqueue its story event.
                if (mInternalSeasonState is { Value: not null }) return mInternalSeasonState;
                mInternalSeasonState ??= new ReactiveProperty<SeasonState?>(null);
                // A factory without seasons gets a holder with a null value, and each later read
                // checks again. Readers of SeasonState therefore have to accept null.
                if (Setting?.Value?.Seasons is { Length: > 0 })
                {
                    var season = CreateSeasonState(0);
                    // Published before Initialize, so code running inside it that reads
                    // SeasonState finds this season and does not start making another. A prestige
                    // does it the other way round: it initializes the new season first, so that a
                    // failure there still counts as not having moved on.
                    mInternalSeasonState.Value = season;
                    season.Initialize();
                }
                return mInternalSeasonState;
            }
        }

        [JsonIgnore] public SeasonState? SeasonState => InternalSeasonState.Value;

        /// <summary>The current season's index as its setting numbers it; 0 before any season.</summary>
        [JsonIgnore] public int SeasonIndex => SeasonState?.Setting?.Value?.Index ?? 0;

        /// <summary>A new state of the season at that position of the factory's seasons, numbered from 1.</summary>
        public SeasonState CreateSeasonState(int PreviousSeasonIndex)
        {
            var seasons = Setting?.Value?.Seasons ?? Array.Empty<SeasonSetting>();
            // Callers never ask past the last season; a wrong position names itself rather than failing somewhere later.
            if (PreviousSeasonIndex < 0 || PreviousSeasonIndex >= seasons.Length)
                throw new ArgumentOutOfRangeException(nameof(PreviousSeasonIndex), PreviousSeasonIndex,
                    $"The factory '{Setting?.Value?.ID}' has {seasons.Length} seasons.");
            // The argument is a position counted from 0, while the state's Index counts from 1, so
            // the Index of the season being played is also the position of the next one. With
            // three seasons, playing Index 2 means a prestige asks for position 2 and gets Index
            // 3; from there it asks for position 3, which PrestigeAsync refuses.
            var setting = seasons[PreviousSeasonIndex];
            var state = Make<SeasonState>(s =>
            {
                s.Setting = EntitySettingReference.FromInstance(setting);
                s.Index = PreviousSeasonIndex + 1;
            });
            // The story hears of the season as soon as its state exists, before the caller has
            // initialized it or made it current. The text is built from the setting's ID, so a
            // changed ID changes what the story receives.
            StoryState.Enqueue(setting.ID + " [Started]");
            return state;
        }

        /// <summary>The current season's barriers, in floor order; follows the season.</summary>
        [JsonIgnore]
        public ReactiveProperty<BarrierSetting[]> SeasonBarriers
        {
            get
            {
                if (mSeasonBarriers is not null) return mSeasonBarriers;
                var barriers = new ReactiveProperty<BarrierSetting[]>(Array.Empty<BarrierSetting>());
                // Kept in the field before InternalSeasonState is touched below, because that read
                // can make and initialize the first season. A read of the barriers from in there
                // then finds this property, still empty, and does not build a second.
                mSeasonBarriers = barriers;
                SelfDisposableContainer.Add(barriers);
                // Subscribing delivers the current season at once, so the array is already filled
                // when the property is first returned. Null entries and entries without a barrier
                // are left out, so a position in this array can differ from the position in the
                // season's setting.
                SelfDisposableContainer.Add(InternalSeasonState.Subscribe(barriers, static (season, target) =>
                    target.Value = (season?.Setting?.Value?.SeasonBarrierSetting ?? Array.Empty<SeasonBarrierSetting>())
                        .Select(static o => o?.BarrierSetting).OfType<BarrierSetting>().ToArray()));
                return barriers;
            }
        }

        /// <summary>Unlocked workstations over the season's barriers.</summary>
        [JsonIgnore]
        public ReadOnlyReactiveProperty<int> UnlockedWorkstationCount => mUnlockedWorkstationCount ??= Keep(SeasonBarriers
            .Select(static barriers =>
            {
                // Barriers without a state or a count are skipped. The case of none left needs its
                // own answer, since combining an empty set would never give a value; it yields 0.
                // Counts of 3, 2 and 0 give 5. When the barriers change, Switch drops the old
                // season's counts.
                var counts = barriers.Select(static b => b?.State?.UnlockedWorkstationCount).OfType<ReadOnlyReactiveProperty<int>>().ToArray();
                return counts.Length == 0 ? Observable.Return(0) : Observable.CombineLatest(counts).Select(static all => all.Sum());
            })
            .Switch()
            .ToReadOnlyReactiveProperty());

        /// <summary>Managers can be placed once the season's first workstation reaches the season's required level.</summary>
        [JsonIgnore]
        public Observable<bool> IsAutomationAvailable => mIsAutomationAvailable ??= InternalSeasonState.CombineLatest(SeasonBarriers, static (s, b) => (s, b))
            .Select(static pair =>
            {
                // Season and barriers arrive from two sources, so at a season change a pair can
                // pass with only one side new. Switch replaces the answer of that pair as soon as
                // the next one comes.
                var (season, barriers) = pair;
                var required = season?.Setting?.Value?.RequiredWorkstationLevels;
                if (required is null) return Observable.Return(false);
                // Only the first workstation of the first barrier decides. Without a required
                // level, a barrier or a workstation state the answer is false, not an error.
                var first = barriers.Length > 0 ? barriers[0]?.Workstations.FirstOrDefault()?.State : null;
                if (first is null) return Observable.Return(false);
                // A workstation without an upgrade counts as level 0. With a required level of 25,
                // level 24 gives false and 25 gives true; with 0 it is true from the start.
                return first.CurrentUpgrade.Select(c => (c.Upgrade?.Level ?? 0) >= required.Value);
            })
            .Switch();

        /// <summary>The factory's idle income per second without timed boosts: what its workstations earn while automated.</summary>
        public double GetIdleIncomePerSecondExceptBoost()
        {
            // Sums over the current season's barriers only. A missing barrier or workstation state
            // adds nothing, and without a season the result is 0.
            var sum = 0d;
            foreach (var barrier in SeasonBarriers.CurrentValue)
                if (barrier is not null)
                    foreach (var workstation in barrier.Workstations)
                        if (workstation?.State is { } state) sum += state.GetActualProducePerSecondExceptBoost();
            return sum;
        }

        /// <summary>The stockroom's or market's curves: the first season-ranged set of that kind that holds the current
        /// season, else the factory's own set of that kind.</summary>
        public IShopBalanceProviderContainer? GetShopBalanceProvider(ShopBalanceShopType ShopType)
        {
            // This is the number from the season's setting, not the Index of its state. A prestige
            // that starts the same season again leaves it equal, so the comparison below would
            // keep the old choice; ResetForPrestige calls ClearCachedBalanceProviders for that
            // reason.
            var season = SeasonIndex;
            // Chosen again in a new season, also when something asks while a prestige is between seasons.
            if (CachedBalanceSeason != season)
            {
                CachedBalanceProvider.Clear();
                CachedBalanceSeason = season;
            }
            if (CachedBalanceProvider.TryGetValue(ShopType, out var cached)) return cached;
            var factory = Setting?.Value;
            // Leaves without storing anything, so the choice is made properly once the factory has
            // its setting.
            if (factory is null) return null;
            // Where ranges overlap, the earlier entry in the list wins, so the order of the
            // providers in the setting matters.
            IShopBalanceProviderContainer? chosen = factory.ShopBalanceProviders
                .FirstOrDefault(p => p is not null && p.ShopType == ShopType && p.ContainsSeason(season));
            chosen ??= ShopType switch
            {
                ShopBalanceShopType.warehouseBalance => factory.WarehouseBalanceProvider,
                ShopBalanceShopType.marketBalance => factory.MarketBalanceProvider,
                _ => null,
            };
            // Also stores a null, for a kind with neither a matching range nor a set of its own. A
            // lookup then stays null until the season changes or the cache is cleared.
            CachedBalanceProvider[ShopType] = chosen;
            return chosen;
        }

        /// <summary>Forgets the chosen shop curves, so the next season's apply.</summary>
        public void ClearCachedBalanceProviders() => CachedBalanceProvider.Clear();

        [JsonIgnore]
        public ReactiveProperty<UpgradeMultipliers> UpgradeMultiplier => mUpgradeMultiplier ??= new ReactiveProperty<UpgradeMultipliers>(UpgradeMultipliers.One);

        public ReactiveProperty<UpgradeMultipliers> GetUpgradeMultiplier() => UpgradeMultiplier;

        /// <summary>
        /// ResetForPrestige sets this back to 0 after it has raised OnBeforePrestige and
        /// OnPrestige, so listeners to those two still read the old count.
        /// </summary>
        [JsonIgnore] public ReactiveProperty<int> BigUpgradesClaimed => mBigUpgradesClaimed ??= new ReactiveProperty<int>(0);

        /// <summary>
        /// These four go through Linked on every read, not through ??=, so the helper gets the
        /// player's multiplier as it stands at that moment, or null while there is no player state.
        /// </summary>
        [JsonIgnore] public TimeBasedMultiplierState PrestigeTapMultiplier => MultiplierState.Linked(ref mPrestigeTapMultiplier, PlayerState?.PrestigeTapMultiplier);
        [JsonIgnore] public TimeBasedMultiplierState ProfitMultiplier => MultiplierState.Linked(ref mProfitMultiplier, PlayerState?.ProfitMultiplier);
        [JsonIgnore] public TimeBasedMultiplierState SpeedMultiplier => MultiplierState.Linked(ref mSpeedMultiplier, PlayerState?.SpeedMultiplier);
        [JsonIgnore] public TimeBasedMultiplierState DiscountMultiplier => MultiplierState.Linked(ref mDiscountMultiplier, PlayerState?.DiscountMultiplier);

        /// <summary>Holds the game state's lock for a player's action, so the state is saved before and after it.</summary>
        public IDisposable LockState(string tag) => GameStateManager?.SyncLock.Lock(tag) ?? (IDisposable)Disposable.Empty;

        // ---- tags ----

        /// <summary>The tag's flag, made false and kept on first ask.</summary>
        public ReactiveProperty<bool> GetTagStatus(string Tag)
        {
            // The same flag object is returned for a tag each time, so a listener can subscribe
            // before the tag has ever been set. Asking for an unknown tag adds it to the saved
            // dictionary as false.
            if (TagStatus.TryGetValue(Tag, out var flag)) return flag;
            flag = new ReactiveProperty<bool>(false);
            TagStatus[Tag] = flag;
            return flag;
        }

        public ReactiveProperty<bool> GetTagStatus(ScriptableTag Tag) => GetTagStatus(Tag.TagName);

        /// <summary>
        /// The result has one flag per given tag, in the same order; a tag given twice yields the
        /// same flag object twice.
        /// </summary>
        public ReactiveProperty<bool>[] GetTagStatus(ScriptableTag[] Tags) => Tags.Select(GetTagStatus).ToArray();

        public ReactiveProperty<bool>[] GetTagStatus(string[] Tags) => Tags.Select(GetTagStatus).ToArray();

        /// <summary>Sets the tag and, one level deep, the tags its asset lists as dependent.</summary>
        public void SetTagStatus(string key, bool value)
        {
            // The tag itself is set first and needs no asset, so names the catalogue does not know
            // work too, only without dependents.
            GetTagStatus(key).Value = value;
            var asset = TagCatalogue?.ScriptableTags.FirstOrDefault(t => string.Equals(t.TagName, key, StringComparison.Ordinal));
            if (asset is null) return;
            // Writes the flags directly and does not call SetTagStatus again, so a circle of
            // dependent tags cannot loop. If A lists B and B lists C, setting A changes A and B
            // but leaves C. Clearing A clears B as well.
            foreach (var dependent in asset.DependentTags) GetTagStatus(dependent).Value = value;
        }

        public void SetTagStatus(TagSettingCollection? Setting)
        {
            if (Setting is null) return;
            // Entries are applied in the collection's order, so when one entry's dependent is also
            // an entry of its own, whichever comes later decides. The parameter hides the
            // factory's Setting here.
            foreach (var (name, value) in Setting) SetTagStatus(name, value);
        }

        // ---- factory-wide events, made on first use ----

        [JsonIgnore] private Subject<int>? mOnAdBoostActivated, mOnSeasonComplete, mOnWorkstationUpgraded, mOnWorkstationBigUpgrade;
        [JsonIgnore] private Subject<double>? mOnIdleIncomeCollected;
        [JsonIgnore] private Subject<Unit>? mOnFreeTrunkClaimed, mOnSpeakerBoostActivated, mOnGeneratoryBoostPurchase, mFightGamePlayed,
            mLostFilesPlayed, mLostFilesCompleted, mOnCardUnlocked, mOnBarrierUnlocked, mOnWorkstationUnlocked, mOnBeforePrestige, mOnPrestige;
        [JsonIgnore] private Subject<BaseFactoryBoostSetting>? mOnGeneratoryBoostActivated;
        [JsonIgnore] private Subject<ManagerCardSetting>? mOnManagerBoostActive;
        [JsonIgnore] private Subject<(ICardSetting Card, int Count)>? mOnCardCollected;
        [JsonIgnore] private Subject<ICardSetting>? mOnCardUpgraded;

        /// <summary>
        /// Both sides go through these properties, so whoever comes first, publisher or listener,
        /// makes the subject. Nothing is replayed: a listener who subscribes after an event does
        /// not receive it.
        /// </summary>
        [JsonIgnore] public Subject<int> OnAdBoostActivated => mOnAdBoostActivated ??= new();
        [JsonIgnore] public Subject<double> OnIdleIncomeCollected => mOnIdleIncomeCollected ??= new();
        /// <summary>
        /// CompleteSeason raises this after the reset, with the index it read beforehand. A
        /// listener told that season 2 is finished already finds season 3 in SeasonState.
        /// </summary>
        [JsonIgnore] public Subject<int> OnSeasonComplete => mOnSeasonComplete ??= new();
        [JsonIgnore] public Subject<Unit> OnFreeTrunkClaimed => mOnFreeTrunkClaimed ??= new();
        [JsonIgnore] public Subject<Unit> OnSpeakerBoostActivated => mOnSpeakerBoostActivated ??= new();
        [JsonIgnore] public Subject<Unit> OnGeneratoryBoostPurchase => mOnGeneratoryBoostPurchase ??= new();
        /// <summary>
        /// Given out as a plain Observable, like OnManagerBoostActive, so other classes can listen
        /// but have to publish through the Fire methods.
        /// </summary>
        [JsonIgnore] public Observable<BaseFactoryBoostSetting> OnGeneratoryBoostActivated => mOnGeneratoryBoostActivated ??= new();
        [JsonIgnore] public Subject<Unit> FightGamePlayed => mFightGamePlayed ??= new();
        [JsonIgnore] public Subject<Unit> LostFilesPlayed => mLostFilesPlayed ??= new();
        [JsonIgnore] public Subject<Unit> LostFilesCompleted => mLostFilesCompleted ??= new();
        [JsonIgnore] public Observable<ManagerCardSetting> OnManagerBoostActive => mOnManagerBoostActive ??= new();
        [JsonIgnore] public Subject<(ICardSetting Card, int Count)> OnCardCollected => mOnCardCollected ??= new();
        [JsonIgnore] public Subject<Unit> OnCardUnlocked => mOnCardUnlocked ??= new();
        [JsonIgnore] public Subject<ICardSetting> OnCardUpgraded => mOnCardUpgraded ??= new();
        [JsonIgnore] public Subject<Unit> OnBarrierUnlocked => mOnBarrierUnlocked ??= new();
        [JsonIgnore] public Subject<Unit> OnWorkstationUnlocked => mOnWorkstationUnlocked ??= new();
        [JsonIgnore] public Subject<int> OnWorkstationUpgraded => mOnWorkstationUpgraded ??= new();
        [JsonIgnore] public Subject<int> OnWorkstationBigUpgrade => mOnWorkstationBigUpgrade ??= new();
        /// <summary>
        /// Raised straight before OnPrestige, with nothing reset in between. Listeners to both
        /// still see the old season, inventories and barriers, while the pause and sync locks are
        /// already held.
        /// </summary>
        [JsonIgnore] public Subject<Unit> OnBeforePrestige => mOnBeforePrestige ??= new();
        [JsonIgnore] public Subject<Unit> OnPrestige => mOnPrestige ??= new();

        /// <summary>
        /// Uses the field, so without a listener nothing is made and nothing happens.
        /// </summary>
        public void FireGeneratorBoostActivated(BaseFactoryBoostSetting boost) => mOnGeneratoryBoostActivated?.OnNext(boost);

        public void FireManagerBoostActive(ManagerCardSetting card) => mOnManagerBoostActive?.OnNext(card);

        // ---- time ----

        /// <summary>While held, the common tickables stand still; its release rebuilds their list.</summary>
        [JsonIgnore]
        public ExecutionLock PauseTickableLock
        {
            get
            {
                if (mPauseTickableLock is not null) return mPauseTickableLock;
                mPauseTickableLock = new ExecutionLock();
                // The list contains the barriers of the season it was built for. A prestige swaps
                // the season while it holds this lock, so dropping the list on release is what
                // brings the new barriers into the tick.
                SelfDisposableContainer.Add(mPauseTickableLock.OnReleased.Subscribe(this, static (_, self) =>
                {
                    // Clearing as well as forgetting the list empties it for anyone who still has
                    // a reference, so the old season's states are not ticked through it.
                    self.mCommonTickables?.Clear();
                    self.mCommonTickables = null;
                }));
                return mPauseTickableLock;
            }
        }

        /// <summary>What the factory tick advances, in its fixed order; built once and kept until the pause lock is released.</summary>
        [JsonIgnore] public List<ITickable> CommonTickables => mCommonTickables ??= BuildCommonTickables();

        private List<ITickable> BuildCommonTickables()
        {
            var list = new List<ITickable>();
            var f = Setting?.Value;
            void AddIf(object? element)
            {
                // Nulls and things that do not tick are skipped here, so the loops below can pass
                // on whatever a setting offers.
                if (element is ITickable tickable) list.Add(tickable);
            }
            if (f is not null)
            {
                foreach (var card in f.Cards ?? Array.Empty<ICardSetting>()) AddIf(card?.State);
                foreach (var inventory in f.Inventory ?? Array.Empty<FactoryInventorySetting>()) AddIf(inventory?.State);
                foreach (var resource in f.Resources ?? Array.Empty<FactoryResourceSetting>()) AddIf(resource?.State);
                foreach (var barrier in SeasonBarriers.CurrentValue) AddIf(barrier?.State);
                foreach (var boost in f.Boosts ?? Array.Empty<BaseFactoryBoostSetting>()) AddIf(boost?.State);
                // The setting is checked first because reading the property would make a milestone
                // state for a factory that has none.
                if (f.AdProfitMilestoneSetting is not null) AddIf(AdProfitMilestoneState);
                foreach (var section in f.ShopSections)
                {
                    // Sections, their elements and the achievements are tried as they are, unlike
                    // cards, inventories or barriers, where the setting's State is what ticks.
                    AddIf(section);
                    foreach (var element in section.Elements) AddIf(element);
                }
                foreach (var achievement in f.AchievementSetting ?? Array.Empty<IAchievementSetting>()) AddIf(achievement);
            }
            // From here on most entries belong to every factory, and reading the properties makes
            // any that are missing. A new feature that has to follow time belongs in this list,
            // otherwise neither Tick nor Sync reaches it.
            list.Add(MarketState);
            list.Add(WarehouseState);
            list.Add(SpeedMultiplier);
            list.Add(DiscountMultiplier);
            list.Add(ProfitMultiplier);
            list.Add(PrestigeTapMultiplier);
            list.Add(TimeSkipPurchaseState);
            if (f?.PigeonRewardSetting is not null) AddIf(PigeonRewardState);
            list.Add(CardTradeState);
            list.Add(DailySpinState);
            list.Add(PuzzleGameState);
            list.Add(FightGameState);
            // The calendar of the factory being played: inside an event, the event's own.
            AddIf(PlayedEventCalendar() ?? DailyRewardState);
            list.Add(SocialState);
            list.Add(SmartSaleState);
            return list;
        }

        // The running event's calendar when this is the factory of the event being played.
        private IBaseDailyRewardState? PlayedEventCalendar()
        {
            // Without a state manager both parts are null, and the next check ends the search.
            var (factory, played) = GameStateManager?.UserFactory.Value ?? (null, null);
            if (played?.State is not { } eventState || Setting?.Value is not { } own) return null;
            // Matches when this factory is the one being played or the one the event names,
            // compared as setting instances. Any other factory keeps its own calendar. The choice
            // is made when the tick list is built and holds until that list is dropped.
            return ReferenceEquals(factory, own) || ReferenceEquals(played.FactorySetting, own) ? eventState.DailyRewardState : null;
        }

        /// <summary>Advances every common tickable once, unless the pause lock is held.</summary>
        public void TickCommon(TimeSpan DeltaTime, TickType Type)
        {
            // Checked once, on entry. A lock that was never asked for counts as not held.
            if (mPauseTickableLock is { IsLocked: true }) return;
            // The list is read through the property on every pass, so if a tick leads to the pause
            // lock's release, the loop goes on with the rebuilt list and not with the cleared one.
            for (var i = 0; i < CommonTickables.Count; i++) CommonTickables[i].Tick(DeltaTime, Type);
        }

        /// <summary>The frame tick of the factory being played.</summary>
        public virtual void Tick(TimeSpan DeltaTime)
        {
            // Moves even while the pause lock is held. If it stood still, the next Sync would
            // count the paused play time as time away.
            Timestamp += DeltaTime;
            TickCommon(DeltaTime, TickType.Tick);
            var elapsed = BriefcaseAdsTimePassed.Value + DeltaTime.TotalSeconds;
            // The limit itself does not trigger: with a duration of 60 seconds, 60.0 is kept and
            // 60.1 resets. The count restarts at 0, so the extra 0.1 is dropped. A missing or zero
            // duration resets on every tick that takes any time.
            if ((Setting?.Value?.Defaults?.BriefcaseAdsRefreshDuration ?? 0) < elapsed)
            {
                RemainingBriefcaseAds.Value = 0;
                elapsed = 0;
            }
            BriefcaseAdsTimePassed.Value = elapsed;
            Analytics.TimePassedInGame += DeltaTime.TotalSeconds;
        }

        /// <summary>Moves the clock to the server's time and credits the gap as time away; the first sync credits nothing.
        /// A server time behind the clock gives a negative gap, which takes back what the clock ran ahead: a clock
        /// set back by a stale server time would otherwise have its next sync credit played time as time away. The
        /// timed states tick only the gap beyond what such syncs set the clock back.</summary>
        public virtual TimeSpan Sync(DateTime ServerTime)
        {
            var gap = ServerTime - Timestamp;
            Timestamp = ServerTime;
            // A factory that was never synced may still have the default clock, the year 1, and
            // the gap would be some two thousand years. The clock is therefore set, but nothing is
            // credited.
            if (!TimeSynced)
            {
                TimeSynced = true;
                return TimeSpan.Zero;
            }
            TimeAway.Value += gap;
            // If a sync finds the clock 10 minutes ahead and the next finds a gap of 25 minutes,
            // TimeAway ends 15 minutes higher, and the timed states are moved only by the 15
            // beyond the setback. TickOwed carries the difference between syncs and is saved, so a
            // restart does not lose it.
            TickCommon(ForwardGap.Take(gap, ref TickOwed), TickType.Sync);
            // The whole gap is returned, not the part that was ticked, so callers have to expect a
            // negative value.
            return gap;
        }

        /// <summary>Makes the barrier and card states, sets up the boost slots and counts premium and research spends.</summary>
        public virtual void Initialize()
        {
            var f = Setting?.Value;
            if (f is not null)
            {
                // The states are read only for the effect of the read, which is why the results
                // are discarded.
                foreach (var barrier in f.Barriers ?? Array.Empty<BarrierSetting>()) _ = barrier?.State;
                foreach (var card in f.Cards ?? Array.Empty<ICardSetting>()) _ = card?.State;
            }
            BoostSlotStateList.Setup(f?.Defaults?.BoostSlotsCount ?? 0);
            // Initialize may run again, and a second pair of subscriptions would count each spend
            // twice. Without a factory the flag stays false, so a later call can still subscribe.
            // The boost slots above are set up on every call.
            if (mSpendSubscribed || f is null) return;
            mSpendSubscribed = true;
            // Analytics has its own names for the two currencies: premium spends are added to
            // AmountOfSuperCashSpent, research spends to AmountOfInfluenceSpent.
            if (f.DefaultPremiumInventory?.State is { } premium)
                Keep(premium.OnInventorySpend.Subscribe(this, static (amount, self) => self.Analytics.AmountOfSuperCashSpent += amount));
            if (f.DefaultResearchInventory?.State is { } research)
                Keep(research.OnInventorySpend.Subscribe(this, static (amount, self) => self.Analytics.AmountOfInfluenceSpent += amount));
        }

        public override void Dispose()
        {
            InventoryStateList.Clear();
            ResourceStateList.Clear();
            BarrierStateList.Clear();
            BoostStateList.Clear();
            // The fields are used here because the properties would make and initialize a
            // warehouse or market just to dispose of it.
            mWarehouseState?.Dispose();
            mMarketState?.Dispose();
            base.Dispose();
        }
    }
}
