// Private members marked for JSON are filled by the configuration reader.
#pragma warning disable CS0649

using System.Globalization;
using Newtonsoft.Json;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Diagnostics;
using Tarnwicks.Config.Entity.Events;
using Tarnwicks.Config.Entity.Goals;
using Tarnwicks.Config.Entity.MiniGames;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Config.Entity.Shop.Interfaces;
using Tarnwicks.Config.Entity.Tutorial;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.State;
using Tarnwicks.State.Entity;
using Tarnwicks.State.Entity.Rewards;
using Tarnwicks.Utils;

namespace Tarnwicks.Config.Entity
{
    /// <summary>The root setting of one playable factory.</summary>
    public class FactorySetting : BaseEntitySetting<FactoryState, FactorySetting>, INotifiable, IDailyRewardContainer
    {
        [JsonProperty("title")] public ContentText? Title;
        [JsonProperty("level")] public long Level;
        [JsonProperty("requiredSlot")] public long RequiredSlot;
        [JsonProperty("isComingSoon")] public bool IsComingSoon;
        [JsonProperty("startUnlocked")] public bool StartUnlocked;
        [JsonProperty("cost")] public double Cost;
        [JsonProperty("hasLevel")] public bool hasLevel;
        /// <summary>
        /// The factory's own record, which may be absent. Read Defaults instead, which completes it
        /// from the game-wide record.
        /// </summary>
        [JsonProperty("defaults")] public DefaultSetting? DefaultsInternal;
        [JsonProperty("unlocksFromFactory")] public FactorySetting? unlocksFromFactory;
        [JsonProperty("maxLevel")] public long maxLevel;
        /// <summary>
        /// Both the array and its entries may be null; GetInventoryByID checks for each.
        /// </summary>
        [JsonProperty("inventory")] public FactoryInventorySetting[]? Inventory;
        [JsonProperty("warehouse")] public WarehouseUpgradeSetting[]? WarehouseUpgrades;
        [JsonProperty("market")] public MarketUpgradeSetting[]? MarketUpgrades;
        [JsonProperty("resource")] public FactoryResourceSetting[]? Resources;
        [JsonProperty("briefcase")] public Tarnwicks.Config.Entity.Briefcase.FactoryStatelessBriefcaseSetting[]? Briefcases;
        /// <summary>
        /// Positions matter here, and they are settled only after DropEmptySeasons has closed the
        /// gaps.
        /// </summary>
        [JsonProperty("season")] public SeasonSetting[]? Seasons;

        // An empty entry in the season list is no season: left in, every season position after it would start nothing
        // and the first one would fail the factory's start.
        [System.Runtime.Serialization.OnDeserialized]
        private void DropEmptySeasons(System.Runtime.Serialization.StreamingContext context)
        {
            // The callback runs once the whole object has been read, so the seasons and the ID
            // used in the warning are both filled in. A missing list or one without gaps is left
            // as it is.
            if (Seasons is null || Array.IndexOf(Seasons, null) < 0) return;
            Debugger.LogWarning("FactorySetting.Seasons", "An empty season entry is passed over", ID);
            // The order is kept and later seasons move up: [A, null, B] becomes [A, B], so B goes
            // from position 2 to position 1.
            Seasons = Seasons.Where(static s => s is not null).ToArray();
        }
        [JsonProperty("barrier")] public BarrierSetting[]? Barriers;
        [JsonProperty("card")] public ICardSetting[]? Cards;
        [JsonProperty("introductoryOutfitReward")] public CharacterOutfitRewardSetting[]? IntroductoryOutfitReward;
        [JsonProperty("cardTrade")] public BaseCardTradeSetting[]? CardTrades;
        [JsonProperty("token")] public FactoryTokenSetting[]? Tokens;
        [JsonProperty("boost")] public BaseFactoryBoostSetting[]? Boosts;
        [JsonProperty("skin")] public string? SkinKey;
        [JsonProperty("seasonTiersPreset")] public Tarnwicks.Config.Entity.Briefcase.FactorySeasonBriefcasePreset[]? SeasonBriefcasePresets;
        [JsonProperty("defaultInventory")] public IInventorySetting? DefaultInventory;
        [JsonProperty("defaultFriendsInventory")] public IInventorySetting? DefaultFriendsInventory;
        [JsonProperty("defaultResearchInventory")] public IInventorySetting? DefaultResearchInventory;
        [JsonProperty("defaultPremiumInventory")] public IInventorySetting? DefaultPremiumInventory;
        [JsonProperty("defaultAscensionInventory")] public IInventorySetting? DefaultAscensionInventory;
        [JsonProperty("defaultPrestigeBriefcase")] public Tarnwicks.Config.Entity.Briefcase.FactoryPrestigeBriefcaseSetting? DefaultPrestigeBriefcase;
        [JsonProperty("defaultUpgradeRewardInventory")] public IInventorySetting? DefaultUpgradeRewardInventory;
        [JsonProperty("achievement")] public IAchievementSetting[]? AchievementSetting;
        /// <summary>
        /// Null when not configured. The private arrays of this class are read through getters that
        /// answer an array in that case, so code in this class should use the getters too.
        /// </summary>
        [JsonProperty("story")] private StorySetting[]? mStory;
        [JsonProperty("dailyReward")] public DailyRewardSetting[]? DailyReward;
        [JsonProperty("panoramaGlobal")] public BasePanoramaSetting[]? GlobalPanoramaSetting;
        [JsonProperty("pigeonRewards")] public PigeonRewardSetting? PigeonRewardSetting;
        [JsonProperty("puzzleGameSetting")] public PuzzleGameSetting[]? PuzzleGameSetting;
        [JsonProperty("socialAcceptInviteRewards")] public BaseRewardSetting[]? SocialAcceptInviteRewards;
        /// <summary>
        /// A missing list stays null here, as the getter keeps its default background in a separate
        /// field.
        /// </summary>
        [JsonProperty("puzzleBackgrounds")] private PuzzleBackgroundSetting[]? mPuzzleBackgroundSetting;
        [JsonProperty("seasonSkins")] public SeasonSkinSetting[]? SeasonSkins;
        [JsonProperty("spinEventSettings")] private DailySpinEventSetting[]? mDailySpinEventSettings;
        [JsonProperty("truckGameSettings")] private TruckGameSetting[]? mTruckGameSetting;
        [JsonProperty("tournamentLeaderboards")] public Tarnwicks.Config.Entity.Events.EventLeaderboardSetting[]? TournamentLeaderboards;
        [JsonProperty("tournaments")] private TournamentSetting[]? mTournaments;
        [JsonProperty("tournamentPreset")] public TournamentPresetSetting[]? TournamentPresets;
        [JsonProperty("puzzleLeaderboardPresets")] public PuzzleLeaderboardPresetSetting[]? PuzzleTournamentLeaderboards;
        [JsonProperty("puzzletournaments")] public PuzzleTournamentSetting[]? PuzzleTournaments;
        [JsonProperty("spinRewardsData")] public DailySpinRewardPreset[]? SpinGameRewards;
        [JsonProperty("spinBonusData")] public DailySpinBonusRewardPreset[]? DailySpinBonusRewards;
        [JsonProperty("spinPurchasesData")] public DailySpinPurchasePreset[]? SpinPurchaseSettings;
        [JsonProperty("fightGame")] public FightGameSetting? FightGameSetting;
        [JsonProperty("medals")] public FactoryMedalSetting[]? FactoryMedalSetting;
        [JsonProperty("adProfit")] public AdProfitMilestoneSetting? AdProfitMilestoneSetting;
        [JsonProperty("smartSalesTriggers")] private BaseSmartSalesTriggerSetting[]? mSmartSalesTriggerSettings;
        [JsonProperty("smartSaleSkin")] private SmartSaleSkinSetting[]? mSmartSaleSkin;
        /// <summary>
        /// The factory's sections alone, in configured order; ShopSections adds the game-wide ones
        /// and sorts.
        /// </summary>
        [JsonProperty("shop")] private IShopSectionSetting[]? mFactoryShopSections;
        [JsonProperty("tutorial")] private TutorialCollection? mTutorialCollection;
        [JsonProperty("pigeonRewardPreset")] private PigeonRewardPreset[]? mPigeonRewardPreset;
        /// <summary>
        /// Leaving an id empty switches its request off: the generating methods below test the id
        /// before they add anything.
        /// </summary>
        [JsonProperty("notificationID")] public string? NotificationID;
        [JsonProperty("dailyRewardNotificationID")] public string? DailyRewardNotificationID;
        [JsonProperty("questNotificationID")] public string? QuestNotificationID;
        [JsonProperty("saleStartNotificationID")] public string? SaleStartNotificationID;
        [JsonProperty("saleEndNotificationID")] public string? SaleEndNotificationID;
        [JsonProperty("vipOfferNotificationID")] public string? VipOfferNotificationID;
        [JsonProperty("dailyInfluenceNotificationID")] public string? DailyInfluenceNotificationID;
        /// <summary>
        /// Day numbers separated by commas, such as "1,3,7". DailyInfluenceNotificationDays parses
        /// the text once and keeps the list.
        /// </summary>
        [JsonProperty("dailyInfluenceNotificationDays")] public string? _DailyInfluenceNotificationDays;
        [JsonProperty("spinEventStartNotificationID")] public string? SpinEventStartNotificationID;
        [JsonProperty("spinEventEndNotificationID")] public string? SpinEventEndNotificationID;
        [JsonProperty("freeSpinNotificationID")] public string? FreeSpinNotificationID;
        [JsonProperty("puzzleAvailableNotificationID")] public string? PuzzleAvailableNotificationID;
        [JsonProperty("fightGameIdleBonusNotificationID")] public string? FightGameBonusNotificationID;
        [JsonProperty("barrierUnlockingNotificationID")] public string? BarrierUnlockingNotificationID;
        [JsonProperty("tvBoostNotificationID")] public string? TVBoostNotificationID;
        [JsonProperty("tournamentUpcomingNotificationID")] public string? TournamentUpcomingNotificationID;
        [JsonProperty("tournamentCompleteNotificationID")] public string? TournamentCompleteNotificationID;
        [JsonProperty("workstationUnlockNotificationID")] public string? WorkstationUnlockNotificationID;
        [JsonProperty("bigUpgradeReward")] public BaseRewardSetting? DefaultBigUpgradeReward;
        [JsonProperty("threshold")] public ThresholdCollection[]? ThresholdCollection;
        [JsonProperty("warehouseBalance")] public ShopBalanceProvider? WarehouseBalanceProvider;
        [JsonProperty("marketBalance")] public ShopBalanceProvider? MarketBalanceProvider;
        [JsonProperty("shopBalance")] public ShopBalanceSeasonBasedProvider[]? ShopBalanceProvidersInternal;
        [JsonProperty("thresholdPreset")] public WorkstationBalanceProvider[]? WorkstationBalanceProviderPresetInternal;
        [JsonProperty("saleCardPricing")] private SmartSaleCardPricingSetting[]? mSmartSaleCardPricingSettings;
        [JsonProperty("waterfallPopups")] private BaseWaterfallPopupTriggerSetting[]? mWaterfallPopupTriggerSetting;
        [JsonProperty("map")] public MapSetting[]? MapSetting;

        // Caches, built on first use and kept for the configuration's lifetime.
        [JsonIgnore] private string? mTitleResolved;
        /// <summary>
        /// Stays null until Defaults is read with the game-wide record present, so a null here does
        /// not mean that the factory has no defaults.
        /// </summary>
        [JsonIgnore] private DefaultSetting? mDefaults;
        [JsonIgnore] private IShopSectionSetting[]? mShopSections;
        /// <summary>
        /// The one cache with a method to drop it, ClearTutorial; the others have no reset here.
        /// </summary>
        [JsonIgnore] private TutorialContainerSetting? mTutorial;
        /// <summary>
        /// Null means not parsed yet or nothing configured. An empty list means the text was parsed
        /// and held no usable number.
        /// </summary>
        [JsonIgnore] private List<int>? mDailyInfluenceNotificationDays;
        [JsonIgnore] private TutorialCollection? mEmptyTutorialCollection;
        [JsonIgnore] private PuzzleBackgroundSetting[]? mDefaultPuzzleBackgrounds;

        [JsonIgnore] protected LocalizationManager? LocalizationManager;
        [JsonIgnore] protected GameConfigManager? GameConfigManager;
        [JsonIgnore] protected DiContainer? DiContainer;

        /// <summary>
        /// Supplies the configuration manager through which GameSetting finds the game-wide data.
        /// Getters read before this call work with the factory's own data alone.
        /// </summary>
        [Inject]
        public void Construct(LocalizationManager localizationManager, GameConfigManager gameConfigManager, DiContainer diContainer)
        {
            LocalizationManager = localizationManager;
            GameConfigManager = gameConfigManager;
            DiContainer = diContainer;
        }

        /// <summary>
        /// Null while any step of the chain is missing: no manager, no active configuration or no
        /// setting in it. Defaults and ShopSections take that as a sign that it is too early to
        /// keep their result, and GetInventoryByID then searches the factory's own list only.
        /// </summary>
        private GameSetting? GameSetting => GameConfigManager?.ConfigInternal?.Setting;

        /// <summary>The factory-state list of the loaded player state.</summary>
        public override StateCollection<FactoryState, FactorySetting>? GetStateContainer()
        {
            // A missing manager and a missing player both end in the exception, so a call made too
            // early stops here, naming the factory, and does not pass for a factory without
            // states.
            var player = GameStateManager?.PlayerState
                ?? throw new InvalidOperationException($"The factory '{ID}' asked for its state before the player state was loaded.");
            return player.FactoryStateList;
        }

        /// <summary>
        /// Fixes the state type that is created. A factory kind with its own state, derived from
        /// FactoryState, has to override this.
        /// </summary>
        public override FactoryState CreateState() => CreateStateOf<FactoryState>();

        /// <summary>
        /// Null while the factory has no state, which the daily reward notification treats as no
        /// time left. An override here also changes which reward state that notification reads.
        /// </summary>
        public virtual IBaseDailyRewardState? GetDailyRewardState() => State?.DailyRewardState;

        /// <summary>The title as text; kept once it resolves to something.</summary>
        [JsonIgnore]
        public string TitleResolved
        {
            get
            {
                // An empty text does not count as resolved, so each read tries again until Resolve
                // gives something; from then on the kept text is returned.
                if (!string.IsNullOrEmpty(mTitleResolved)) return mTitleResolved;
                // A factory without a title answers an empty string, so the result can go into the
                // notification parameters without a null check.
                mTitleResolved = Title?.Resolve() ?? string.Empty;
                return mTitleResolved;
            }
        }

        /// <summary>This factory's record completed by the game-wide one; the game-wide record itself when the factory has none.</summary>
        [JsonIgnore]
        public DefaultSetting? Defaults
        {
            get
            {
                if (mDefaults is not null) return mDefaults;
                // Read once into a local, so the merge and the decision to keep it rest on the
                // same record. With two reads, the configuration could become active in between
                // and an unmerged result would be kept for good.
                var gameWide = GameSetting?.Defaults;
                var merged = DefaultSetting.Create(DefaultsInternal, gameWide);
                // Kept only once the game-wide record could take part; an early read must not freeze an unmerged record.
                if (gameWide is not null) mDefaults = merged;
                // Before the game-wide record exists, each read merges again. Code that runs that
                // early should ask again later and not hold on to the answer.
                return merged;
            }
        }

        /// <summary>
        /// Like the getters after it, stores an empty array when nothing is configured, so callers
        /// can loop without a null check. Null entries inside a configured array are passed on as
        /// they are.
        /// </summary>
        [JsonIgnore] public StorySetting[] Story => mStory ??= Array.Empty<StorySetting>();
        [JsonIgnore] public DailySpinEventSetting[] DailySpinEventSettings => mDailySpinEventSettings ??= Array.Empty<DailySpinEventSetting>();
        [JsonIgnore] public TruckGameSetting[] TruckGameSetting => mTruckGameSetting ??= Array.Empty<TruckGameSetting>();
        [JsonIgnore] public TournamentSetting[] Tournaments => mTournaments ??= Array.Empty<TournamentSetting>();
        [JsonIgnore] public BaseSmartSalesTriggerSetting[] SmartSalesTriggerSettings => mSmartSalesTriggerSettings ??= Array.Empty<BaseSmartSalesTriggerSetting>();
        [JsonIgnore] public SmartSaleSkinSetting[] SmartSaleSkin => mSmartSaleSkin ??= Array.Empty<SmartSaleSkinSetting>();
        [JsonIgnore] public IShopSectionSetting[] FactoryShopSections => mFactoryShopSections ??= Array.Empty<IShopSectionSetting>();
        [JsonIgnore] public PigeonRewardPreset[] PigeonRewardPreset => mPigeonRewardPreset ??= Array.Empty<PigeonRewardPreset>();
        /// <summary>
        /// The field behind this getter is public and stays null until the getter has run, so read
        /// the providers here. The same goes for the workstation presets below.
        /// </summary>
        [JsonIgnore] public ShopBalanceSeasonBasedProvider[] ShopBalanceProviders => ShopBalanceProvidersInternal ??= Array.Empty<ShopBalanceSeasonBasedProvider>();
        [JsonIgnore] public WorkstationBalanceProvider[] WorkstationBalanceProviderPreset => WorkstationBalanceProviderPresetInternal ??= Array.Empty<WorkstationBalanceProvider>();
        [JsonIgnore] public SmartSaleCardPricingSetting[] SmartSaleCardPricingSettings => mSmartSaleCardPricingSettings ??= Array.Empty<SmartSaleCardPricingSetting>();
        [JsonIgnore] public BaseWaterfallPopupTriggerSetting[] WaterfallPopupTriggerSetting => mWaterfallPopupTriggerSetting ??= Array.Empty<BaseWaterfallPopupTriggerSetting>();

        /// <summary>
        /// A missing list gives a single default background, made once so that each read returns
        /// the same array. A list configured as empty is answered empty, without the default.
        /// </summary>
        [JsonIgnore]
        public PuzzleBackgroundSetting[] PuzzleBackgroundSetting =>
            mPuzzleBackgroundSetting ?? (mDefaultPuzzleBackgrounds ??= new[] { MiniGames.PuzzleBackgroundSetting.GetDefaultSetting() });

        /// <summary>The factory's own sections, then the game-wide ones, by ascending order (a stable sort).</summary>
        [JsonIgnore]
        public IShopSectionSetting[] ShopSections
        {
            get
            {
                if (mShopSections is not null) return mShopSections;
                // One read serves both the merge and the test below, so a result built without the
                // game-wide sections cannot be kept by mistake.
                var gameWide = GameSetting;
                // Own sections are put first, so they win a tie: own orders 10 and 30 with
                // game-wide 10 and 20 give own 10, game-wide 10, game-wide 20, own 30. Null
                // entries go before the sort, which would fail on reading their Order.
                var sections = FactoryShopSections
                    .Concat(gameWide?.GlobalShopSection ?? Array.Empty<IShopSectionSetting>())
                    .Where(s => s is not null)
                    .OrderBy(s => s.Order)
                    .ToArray();
                // As with the defaults, a read before the configuration is active is not kept.
                if (gameWide is not null) mShopSections = sections;
                // Once kept, the same array goes to each caller; reordering or changing it in
                // place would alter the shop for later reads.
                return sections;
            }
        }

        [JsonIgnore]
        public TutorialCollection TutorialCollection => mTutorialCollection ?? (mEmptyTutorialCollection ??= new TutorialCollection());

        /// <summary>Forgets the built tutorial set; the next read builds it from the configuration again.</summary>
        public void ClearTutorial() => mTutorial = null;

        [JsonIgnore]
        public TutorialContainerSetting Tutorial
        {
            get
            {
                // Built on first read and again on the first read after ClearTutorial. Code that
                // still holds the earlier container does not see the new one.
                if (mTutorial is not null) return mTutorial;
                var container = new TutorialContainerSetting(this);
                // The container is made beforehand because its constructor needs this factory; the
                // manager is handed a function that returns it. Without a manager the container is
                // kept just as it was built.
                return mTutorial = SerializationManager is { } manager ? manager.Create(() => container) : container;
            }
        }

        /// <summary>The day numbers of the daily premium-currency notification; null when none are configured.</summary>
        [JsonIgnore]
        public List<int>? DailyInfluenceNotificationDays
        {
            get
            {
                // Covers two cases with one return: already parsed gives the kept list, and
                // nothing configured gives the cache while it is still null, which is the answer
                // for that case.
                if (mDailyInfluenceNotificationDays is not null || _DailyInfluenceNotificationDays is null) return mDailyInfluenceNotificationDays;
                var days = new List<int>();
                foreach (var piece in _DailyInfluenceNotificationDays.Split(','))
                {
                    // Spaces around a number and a leading sign are accepted, and the invariant
                    // culture keeps the device's language out of it. "1, 3,x,7" gives 1, 3 and 7
                    // and logs x. Order and duplicates stay as written.
                    if (int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out var day)) days.Add(day);
                    // A broken entry costs that one day, not the whole notification pass.
                    else Debugger.LogError("FactorySetting.DailyInfluenceNotificationDays", "Not a day number", ID, piece);
                }
                // Kept after the first pass even when entries were refused, so each broken entry
                // is logged once and not at every read.
                return mDailyInfluenceNotificationDays = days;
            }
        }

        /// <summary>The factory's own inventory of that id, else the game-wide one; null when neither has it.</summary>
        public IInventorySetting? GetInventoryByID(string id)
        {
            // Searched first, so a factory can replace a game-wide inventory by using the same id.
            // The match is exact, including case, and the first one in the list wins.
            if (Inventory is { } own)
                foreach (var inventory in own)
                    if (inventory is not null && string.Equals(inventory.ID, id, StringComparison.Ordinal)) return inventory;
            // Reached when the factory has no match. While no configuration is active this step is
            // skipped and the answer is null.
            if (GameSetting?.Inventory is { } global)
                foreach (var inventory in global)
                    if (inventory is not null && string.Equals(inventory.ID, id, StringComparison.Ordinal)) return inventory;
            return null;
        }

        /// <summary>
        /// The entry point for callers. It appends to the given list and writes into the given
        /// dictionary, so the caller owns both and can pass the same ones to several factories.
        /// </summary>
        public virtual void GenerateNotifications(NotificationManager manager, List<NotificationRequest> requests, Dictionary<string, string> parameters) =>
            GenerateNotificationsInternal(manager, requests, parameters);

        protected virtual void GenerateDailyRewardNotificationInternal(List<NotificationRequest> requests, Dictionary<string, string> parameters)
        {
            // No state or no daily reward state reads as 0, which adds no request.
            var timeLeft = GetDailyRewardState()?.TimeLeft.CurrentValue ?? 0;
            // The delay is given in minutes, as the barrier request below shows with TotalMinutes,
            // so the time left is taken as seconds: 5400 becomes 90. At zero nothing is left to
            // wait for and no request is made.
            if (timeLeft > 0 && !string.IsNullOrEmpty(DailyRewardNotificationID))
                requests.Add(NotificationRequest.Create(DailyRewardNotificationID, timeLeft / 60, parameters));
        }

        protected virtual void GenerateShopNotificationsInternal(NotificationManager manager, List<NotificationRequest> requests, Dictionary<string, string> parameters)
        {
            // Goes through the merged sections, so a game-wide item is asked again for each
            // factory that generates notifications, each time with that factory's location in the
            // parameters.
            foreach (var section in ShopSections)
                foreach (var item in section.Elements)
                    if (item is INotifiable notifiable) notifiable.GenerateNotifications(manager, requests, parameters);
        }

        protected virtual void GenerateNotificationsInternal(NotificationManager manager, List<NotificationRequest> requests, Dictionary<string, string> parameters)
        {
            // Has to come first: the requests and the shop items below are all given this
            // dictionary. Assigning by key also replaces the location that an earlier factory left
            // in it.
            parameters["location"] = TitleResolved;
            if (!string.IsNullOrEmpty(NotificationID)) requests.Add(NotificationRequest.Create(NotificationID, 0, parameters));
            GenerateDailyRewardNotificationInternal(requests, parameters);
            GenerateShopNotificationsInternal(manager, requests, parameters);

            // Leaves the whole method, so a new kind of notification belongs above this line;
            // below it, it would be lost whenever the barrier id is empty or the factory has no
            // state.
            if (string.IsNullOrEmpty(BarrierUnlockingNotificationID) || State is not { } state) return;
            foreach (var barrier in state.SeasonBarriers.Value)
            {
                var barrierState = barrier?.State;
                // Barriers that are empty, have no state or are not unlocking are passed over, and
                // the search goes on with the next one.
                if (barrierState is null || barrierState.UnlockStatus.Value != BarrierUnlockState.Unlocking) continue;
                // The remaining time goes in as minutes with fractions: 1 hour 30 minutes and 30
                // seconds gives 90.5.
                requests.Add(NotificationRequest.Create(BarrierUnlockingNotificationID,
                    barrierState.UnlockProgress.Value.Remaining.TotalMinutes, parameters));
                // One barrier request at most for each factory: the first unlocking barrier in
                // list order is used, whatever time the others have left.
                break;
            }
        }
    }

    /// <summary>The configuration's name for a plain factory.</summary>
    public class Factory : FactorySetting { }
}
