// Private members marked for JSON are filled by the configuration reader.
#pragma warning disable CS0649

using System.Reflection;
using Newtonsoft.Json;
using Tarnwicks.Localization;

namespace Tarnwicks.Config
{
    /// <summary>One record of tuning values. A season's record is completed by its factory's and a factory's by the
    /// game-wide one (public fields only); the private fields behind getters are each record's own and fall back to
    /// built-in values when out of range.</summary>
    public class DefaultSetting
    {
        private static readonly FieldInfo[] MergedFields = typeof(DefaultSetting).GetFields(BindingFlags.Instance | BindingFlags.Public);

        [JsonIgnore] private string[]? mCanShowStoryOnLanguagesCache;

        /// <summary>No operation reads it</summary>
        public double UpgradeRewardAmount;
        /// <summary>Price of the stockroom manager</summary>
        public double AutomationWarehouseCost;
        /// <summary>Skin of the stockroom manager</summary>
        public string? AutomationWarehouseSkin;
        /// <summary>Price of the market manager</summary>
        public double AutomationMarketCost;
        /// <summary>Skin of the market manager</summary>
        public string? AutomationMarketSkin;
        /// <summary>Name of the stockroom manager</summary>
        public ContentText? AutomationWarehouseName;
        /// <summary>Name of the market manager</summary>
        public ContentText? AutomationMarketName;
        /// <summary>Market level required before its manager can be hired</summary>
        public int RequiredMarketManagerLevel;
        /// <summary>Stockroom level required before its manager can be hired</summary>
        public int RequiredWarehouseManagerLevel;
        /// <summary>Number of boost slots a new factory state creates</summary>
        public int BoostSlotsCount;
        /// <summary>Pause after the season-end tap game runs out of time</summary>
        public double MiniGameTimesUpDelay;
        /// <summary>Minimum time away before the idle income popup is shown</summary>
        public double IdleIncomeMinTime;
        /// <summary>Factor on each workstation's idle income</summary>
        public double IdleIncomeMultiplier;
        /// <summary>Idle income factor when collected after a rewarded ad</summary>
        public double IdleIncomeAdMultiplier;
        /// <summary>Premium price of the premium idle income collection</summary>
        public double IdleIncomePremiumRequired;
        /// <summary>Idle income factor of the premium collection</summary>
        public double IdleIncomePremiumMultiplier;
        /// <summary>Maximum time away that idle income pays for</summary>
        public double IdleIncomeMaxTime;
        /// <summary>Id of the inventory that pays the premium collection</summary>
        public string? IdleIncomePremiumInventory;
        /// <summary>Whether the premium collection is offered</summary>
        public bool IdleIncomePremiumEnabled;
        /// <summary>Whether the character card collection popup shows its banner cards</summary>
        public bool CanShopBannerCardsPopup;
        /// <summary>Scale of the briefcase art in the briefcase collection popup</summary>
        public float BriefcaseCardCollectScale;
        /// <summary>Chapter from which that popup shows its rapid collect button</summary>
        public int RapidCollectButtonVisibilityFromChapter;
        /// <summary>Whether the game scene plays the first-run three-panel story</summary>
        public bool Show3PaneStory;
        /// <summary>True: managers are hired per workstation; false: per barrier</summary>
        public bool IsManagerPerWorkbench;
        /// <summary>The factory has no stockroom (its stations count as automated, its view is hidden)</summary>
        public bool DisableWarehouseSetting;
        /// <summary>The factory has no market</summary>
        public bool DisableMarketSetting;
        /// <summary>Text of a workstation's money output on the floor</summary>
        public ContentText? WorkstationCoinDisplay;
        /// <summary>Refresh interval of tournament and puzzle-tournament leaderboards</summary>
        public int LeaderboardRefreshTime;
        /// <summary>Factor of the advertising boost</summary>
        public double AdBoostMultiplier;
        /// <summary>Time added by one advertising boost</summary>
        public double AdBoostDuration;
        /// <summary>Maximum remaining time of the advertising boost</summary>
        public double MaxAdBoostDuration;
        /// <summary>Whether the speaker boost is offered</summary>
        public bool SpeakerBoostEnabled;
        /// <summary>Factor of the speaker boost</summary>
        public double SpeakerBoostMultiplier;
        /// <summary>Duration of the speaker boost</summary>
        public double SpeakerBoostDuration;
        /// <summary>Cooldown of the speaker boost</summary>
        public double SpeakerBoostCoolDown;
        /// <summary>Id of the inventory that pays in the barrier unlocking view</summary>
        public string? QuestSkipInventory;
        /// <summary>Time a rewarded ad takes off a barrier's unlock timer</summary>
        public double QuestSkipTime;
        /// <summary>Factor on transporter movement between stations</summary>
        public double TransportersMovementMultiplier;
        /// <summary>Number of days of the daily reward calendar</summary>
        public int DailyRewardDays;
        /// <summary>Length of one daily reward day</summary>
        public double DailyRewardDuration;
        /// <summary>Animation speed factor of market transporters</summary>
        public float MarketTransporterAnimationMultiplier;
        /// <summary>Animation speed factor of stockroom transporters</summary>
        public float WarehouseTransporterAnimationMultiplier;
        /// <summary>Animation speed factor of workstation characters</summary>
        public float WorkbenchCharacterAnimationMultiplier;
        /// <summary>Maximum animation speed of workstation characters</summary>
        public float WorkbenchCharacterAnimationMaxSpeed;
        /// <summary>Recipient of the support e-mail composed from the rate-us flow</summary>
        public string? SupportEmail;
        /// <summary>Subject of that e-mail</summary>
        public string? EmailSubject;
        /// <summary>Body of that e-mail</summary>
        public string? EmailBody;
        /// <summary>Whether the rate-us prompt may be shown</summary>
        public bool ShowRatingPopup;
        /// <summary>Rewarded-ad placement of idle income</summary>
        public string? IdleIncomeAdsPlacementName;
        /// <summary>Rewarded-ad reward name of idle income</summary>
        public string? IdleIncomeAdsRewardName;
        /// <summary>Rewarded-ad placement of the advertising boost</summary>
        public string? AdBoostPlacementName;
        /// <summary>Rewarded-ad reward name of the advertising boost</summary>
        public string? AdBoostRewardName;
        /// <summary>Rewarded-ad placement of the speaker boost</summary>
        public string? SpeakerBoostPlacementName;
        /// <summary>Rewarded-ad reward name of the speaker boost</summary>
        public string? SpeakerBoostRewardName;
        /// <summary>Rewarded-ad placement of the pigeon reward</summary>
        public string? PigeonRewardPlacementName;
        /// <summary>Rewarded-ad reward name of the pigeon reward</summary>
        public string? PigeonRewardName;
        /// <summary>Rewarded-ad placement of barrier unlocking</summary>
        public string? BarrierUnlockAdsPlacementName;
        /// <summary>Rewarded-ad reward name of barrier unlocking</summary>
        public string? BarrierUnlockAdsRewardName;
        /// <summary>Store page address on Android (rate-us and forced upgrade)</summary>
        public string? AndroidStoreURL;
        /// <summary>Store page address on iOS</summary>
        public string? iOSStoreURL;
        /// <summary>Speed of story stage transitions</summary>
        public float StoryTransitionSpeed;
        /// <summary>Delay between story stage transitions</summary>
        public float DelayBetweenStoryTranition;
        /// <summary>Version text of the tutorial script</summary>
        public string? TutorialVersion;
        /// <summary>Number of briefcases that rewarded ads can open</summary>
        public int BriefcaseAdsCount;
        /// <summary>Refresh period of that count, ticked by the factory state</summary>
        public double BriefcaseAdsRefreshDuration;
        /// <summary>Read by the briefcase collection popup's ad offer</summary>
        public double BriefcaseAdsMultiplier;
        /// <summary>Read by the briefcase collection popup's ad offer</summary>
        public double BriefcaseAdsMinCap;
        /// <summary>Read by the briefcase collection popup's ad offer</summary>
        public double BriefcaseAdsMaxCap;
        /// <summary>Rewarded-ad placement of ad-paid briefcases</summary>
        public string? BriefcaseRewardPlacementName;
        /// <summary>Rewarded-ad reward name of ad-paid briefcases</summary>
        public string? BriefcaseRewardName;
        /// <summary>Ascension factor applied to the coin inventory's income</summary>
        public double AcsentionMultiplier;
        /// <summary>Read by the season state's premium currency estimate for prestige</summary>
        public double AcsentionCutMultiplier;
        /// <summary>Read by the same estimate</summary>
        public double AcsentionCutCap;
        /// <summary>Read by the same estimate</summary>
        public double VipOfferBonusMultiplierCap;
        /// <summary>Pigeon flight time per unit of distance</summary>
        public double PigeonPerUnitMoveTime;
        /// <summary>Chapter threshold read by the prestige popup</summary>
        public int GovGiftApplicableAfterChapter;
        /// <summary>Cooldown between card trades</summary>
        public double CardTradeCoolDown;
        /// <summary>Cooldown after a failed card trade</summary>
        public double CardTradeCoolDownOnFail;
        /// <summary>Cooldown after a rejected card trade</summary>
        public double CardTradeCoolDownOnRejected;
        /// <summary>No operation reads it</summary>
        public int UnlockManagerRequiredSeason;
        /// <summary>Price of the time skip purchase</summary>
        public double TimeSkipPrice;
        /// <summary>Cooldown of the time skip purchase</summary>
        public double TimeSkipCooldown;
        /// <summary>Time skipped by one purchase</summary>
        public double TimeSkipDuration;
        /// <summary>Rewarded-ad placement of the time skip</summary>
        public string? TimeSkipRewardPlacementName;
        /// <summary>Rewarded-ad reward name of the time skip</summary>
        public string? TimeSkipRewardName;
        /// <summary>Whether the factory HUD shows the time skip button</summary>
        public bool CanShowTimeSkipOnLocationHUD;
        /// <summary>Whether the permanent idle income sale is offered</summary>
        public bool ShowPermanentIdleIncomeSale;
        /// <summary>Whether the season end plays the scripted fight</summary>
        public bool CanShowScriptedFight;
        /// <summary>Factor of a workstation's tap boost</summary>
        public float TapBoostMultiplier;
        /// <summary>Duration of a workstation's tap boost</summary>
        public float TapBoostDuration;
        /// <summary>Whether the daily spin uses the in-house ad popup</summary>
        public bool DailySpin_HouseAds;
        /// <summary>Rewarded-ad placement of the daily spin</summary>
        public string? DailySpinRewardPlacementName;
        /// <summary>Rewarded-ad reward name of the daily spin</summary>
        public string? DailySpinRewardName;
        /// <summary>No operation reads it</summary>
        public double SmartSaleDiscount;


        [JsonProperty("DailySpinFreeSpinCount")] private double mDailySpinFreeSpinCount;
        [JsonProperty("MiniGameSeasonRequired")] private int mMiniGameSeasonRequired;
        [JsonProperty("FriendsSeasonRequired")] private int mFriendsSeasonRequired;
        [JsonProperty("TournamentSeasonRequired")] private int mTournamentSeasonRequired;
        [JsonProperty("FightGameSeasonRequired")] private int mFightGameSeasonRequired;
        [JsonProperty("CharacterOutfitSeasonRequired")] private int mCharacterOutfitSeasonRequired;
        [JsonProperty("CharacterCollectionSeasonRequired")] private int mCharacterCollectionSeasonRequired;
        [JsonProperty("TVBoostSeasonRequired")] private int mTVBoostSeasonRequired;
        [JsonProperty("ShopSeasonRequired")] private int mShopSeasonRequired;
        [JsonProperty("ResourceCardSeasonRequired")] private int mResourceCardSeasonRequired;
        [JsonProperty("DisableShowSoftTutorial")] private bool mDisableShowSoftTutorial;
        [JsonProperty("DisableWaterfallPopups")] private bool mDisableWaterfallPopups;
        [JsonProperty("AchievementSeasonRequired")] private int mAchievementSeasonRequired;
        [JsonProperty("ShowAutomationArrowAfterSeason")] private int mShowAutomationArrowAfterSeason;
        [JsonProperty("DailySpinChapterRequired")] private int mDailySpinChapterRequired;
        [JsonProperty("PuzzleGameChapterRequired")] private int mPuzzleGameChapterRequired;
        [JsonProperty("PuzzleTournamentChapterRequired")] private int mPuzzleTournamentChapterRequired;
        [JsonProperty("SocialFeatureChapterRequired")] private int mSocialFeatureChapterRequired;
        [JsonProperty("SeasonRewardsPopupLimit")] private int mSeasonRewardsPopupLimit;
        [JsonProperty("PuzzleTournamentCashAttemptCost")] private int mPuzzleTournamentCashAttemptCost;
        [JsonProperty("PuzzleTournamentDiamondAttemptCost")] private int mPuzzleTournamentDiamondAttemptCost;
        [JsonProperty("SmartSaleSeasonPreloadTime")] private double mSmartSaleSeasonPreloadTime;
        [JsonProperty("SmartSaleCooldownTime")] private double mSmartSaleCooldownTime;
        [JsonProperty("SmartSaleNotAvailableCooldownTime")] private double mSmartSaleNotAvailableCooldownTime;
        [JsonProperty("SmartSaleTriggerPurchasedCooldownTime")] private double mSmartSaleTriggerPurchasedCooldownTime;
        [JsonProperty("SmartSaleTriggerNotPurchasedCooldownTime")] private double mSmartSaleTriggerNotPurchasedCooldownTime;
        [JsonProperty("SmartSaleGlobalCheck")] private bool mCanShowSmartSale;
        [JsonProperty("InfluenceRounding")] private double mInfluenceRounding;
        [JsonProperty("SuperCashRounding")] private double mSuperCashRounding;
        [JsonProperty("CardRounding")] private double mCardRounding;
        [JsonProperty("CanShowStoryOnLanguage")] private string? mCanShowStoryOnLanguages;
        [JsonProperty("SocialInviteCountForReward")] private int mSocialInviteCountForReward;
        [JsonProperty("SocialPerDayInviteLimit")] private int mSocialPerDayInviteLimit;
        [JsonProperty("SocialPerMonthlyInviteLimit")] private int mSocialPerMonthlyInviteLimit;
        [JsonProperty("activateSocialFeatures")] private bool mActivateSocialFeatures;
        [JsonProperty("MaxFriendsCount")] private int mMaxFriendsCount;
        [JsonProperty("activateSendAndRecieveAll")] private bool mActivateSendAndRecieveAll;
        [JsonProperty("MaxFriendRequestCount")] private int mMaxFriendRequestCount;
        [JsonProperty("MaxBlockedFriendCount")] private int mMaxBlockedFriendCount;
        [JsonProperty("FriendInventoryReward")] private double mFriendInventoryReward;
        [JsonProperty("FriendInviteReward")] private double mFriendInviteReward;
        [JsonProperty("FriendReferralInviteReward")] private double mFriendReferralInviteReward;
        /// <summary>Free daily spins; below 1 gives 1</summary>
        [JsonIgnore] public double DailySpinFreeSpinCount => mDailySpinFreeSpinCount < 1 ? (mDailySpinFreeSpinCount = 1) : mDailySpinFreeSpinCount;
        /// <summary>Season from which mini-games open; at most 0 gives 5</summary>
        [JsonIgnore] public int MiniGameSeasonRequired => mMiniGameSeasonRequired <= 0 ? (mMiniGameSeasonRequired = 5) : mMiniGameSeasonRequired;
        /// <summary>Season from which friends open; at most 0 gives 5</summary>
        [JsonIgnore] public int FriendsSeasonRequired => mFriendsSeasonRequired <= 0 ? (mFriendsSeasonRequired = 5) : mFriendsSeasonRequired;
        /// <summary>Season from which tournaments open; at most 0 gives 5</summary>
        [JsonIgnore] public int TournamentSeasonRequired => mTournamentSeasonRequired <= 0 ? (mTournamentSeasonRequired = 5) : mTournamentSeasonRequired;
        /// <summary>Season from which the fight mode opens; at most 0 gives 4</summary>
        [JsonIgnore] public int FightGameSeasonRequired => mFightGameSeasonRequired <= 0 ? (mFightGameSeasonRequired = 4) : mFightGameSeasonRequired;
        /// <summary>Season from which outfits open; at most 0 gives 5</summary>
        [JsonIgnore] public int CharacterOutfitSeasonRequired => mCharacterOutfitSeasonRequired <= 0 ? (mCharacterOutfitSeasonRequired = 5) : mCharacterOutfitSeasonRequired;
        /// <summary>Season from which the character card collection opens; at most 0 gives 2</summary>
        [JsonIgnore] public int CharacterCollectionSeasonRequired => mCharacterCollectionSeasonRequired <= 0 ? (mCharacterCollectionSeasonRequired = 2) : mCharacterCollectionSeasonRequired;
        /// <summary>Season from which the advertising boost opens; at most 0 gives 1</summary>
        [JsonIgnore] public int TVBoostSeasonRequired => mTVBoostSeasonRequired <= 0 ? (mTVBoostSeasonRequired = 1) : mTVBoostSeasonRequired;
        /// <summary>Season from which the shop opens; at most 0 gives 3</summary>
        [JsonIgnore] public int ShopSeasonRequired => mShopSeasonRequired <= 0 ? (mShopSeasonRequired = 3) : mShopSeasonRequired;
        /// <summary>Season from which resource cards open; at most 0 gives 2</summary>
        [JsonIgnore] public int ResourceCardSeasonRequired => mResourceCardSeasonRequired <= 0 ? (mResourceCardSeasonRequired = 2) : mResourceCardSeasonRequired;
        /// <summary>Switches the production soft tutorial off</summary>
        [JsonIgnore] public bool DisableShowSoftTutorial => mDisableShowSoftTutorial;
        /// <summary>Switches the start-of-play popups off</summary>
        [JsonIgnore] public bool DisableWaterfallPopups => mDisableWaterfallPopups;
        /// <summary>Season from which achievements open; at most 0 gives 4</summary>
        [JsonIgnore] public int AchievementSeasonRequired => mAchievementSeasonRequired <= 0 ? (mAchievementSeasonRequired = 4) : mAchievementSeasonRequired;
        /// <summary>Season after which the manager hint arrow shows; at most 0 gives 1</summary>
        [JsonIgnore] public int ShowAutomationArrowAfterSeason => mShowAutomationArrowAfterSeason <= 0 ? (mShowAutomationArrowAfterSeason = 1) : mShowAutomationArrowAfterSeason;
        /// <summary>Chapter from which the daily spin opens; at most 0 gives 5</summary>
        [JsonIgnore] public int DailySpinChapterRequired => mDailySpinChapterRequired <= 0 ? (mDailySpinChapterRequired = 5) : mDailySpinChapterRequired;
        /// <summary>Chapter from which the picture puzzle opens; at most 0 gives 5</summary>
        [JsonIgnore] public int PuzzleGameChapterRequired => mPuzzleGameChapterRequired <= 0 ? (mPuzzleGameChapterRequired = 5) : mPuzzleGameChapterRequired;
        /// <summary>Chapter from which puzzle tournaments open; at most 0 gives 4</summary>
        [JsonIgnore] public int PuzzleTournamentChapterRequired => mPuzzleTournamentChapterRequired <= 0 ? (mPuzzleTournamentChapterRequired = 4) : mPuzzleTournamentChapterRequired;
        /// <summary>Chapter from which the social features open; at most 0 gives 6</summary>
        [JsonIgnore] public int SocialFeatureChapterRequired => mSocialFeatureChapterRequired <= 0 ? (mSocialFeatureChapterRequired = 6) : mSocialFeatureChapterRequired;
        /// <summary>Limit read by the season rewards popup; at most 0 gives 5</summary>
        [JsonIgnore] public int SeasonRewardsPopupLimit => mSeasonRewardsPopupLimit <= 0 ? (mSeasonRewardsPopupLimit = 5) : mSeasonRewardsPopupLimit;
        /// <summary>Cash price of one puzzle tournament attempt; at most 0 gives 10</summary>
        [JsonIgnore] public int PuzzleTournamentCashAttemptCost => mPuzzleTournamentCashAttemptCost <= 0 ? (mPuzzleTournamentCashAttemptCost = 10) : mPuzzleTournamentCashAttemptCost;
        /// <summary>Premium price of one puzzle tournament attempt; at most 0 gives 50</summary>
        [JsonIgnore] public int PuzzleTournamentDiamondAttemptCost => mPuzzleTournamentDiamondAttemptCost <= 0 ? (mPuzzleTournamentDiamondAttemptCost = 50) : mPuzzleTournamentDiamondAttemptCost;
        /// <summary>Smart sale preload time, seconds; below 1 gives 300</summary>
        [JsonIgnore] public double SmartSaleSeasonPreloadTime => mSmartSaleSeasonPreloadTime < 1 ? (mSmartSaleSeasonPreloadTime = 300) : mSmartSaleSeasonPreloadTime;
        /// <summary>Smart sale cooldown, seconds; below 1 gives 1800</summary>
        [JsonIgnore] public double SmartSaleCooldownTime => mSmartSaleCooldownTime < 1 ? (mSmartSaleCooldownTime = 1800) : mSmartSaleCooldownTime;
        /// <summary>Cooldown when no sale is available, seconds; below 1 gives 1800</summary>
        [JsonIgnore] public double SmartSaleNotAvailableCooldownTime => mSmartSaleNotAvailableCooldownTime < 1 ? (mSmartSaleNotAvailableCooldownTime = 1800) : mSmartSaleNotAvailableCooldownTime;
        /// <summary>Trigger cooldown after a purchase, seconds; below 1 gives 1800</summary>
        [JsonIgnore] public double SmartSaleTriggerPurchasedCooldownTime => mSmartSaleTriggerPurchasedCooldownTime < 1 ? (mSmartSaleTriggerPurchasedCooldownTime = 1800) : mSmartSaleTriggerPurchasedCooldownTime;
        /// <summary>Trigger cooldown without a purchase, seconds; below 1 gives 1800</summary>
        [JsonIgnore] public double SmartSaleTriggerNotPurchasedCooldownTime => mSmartSaleTriggerNotPurchasedCooldownTime < 1 ? (mSmartSaleTriggerNotPurchasedCooldownTime = 1800) : mSmartSaleTriggerNotPurchasedCooldownTime;
        /// <summary>Whether smart sales may be shown</summary>
        [JsonIgnore] public bool CanShowSmartSale => mCanShowSmartSale;
        /// <summary>Rounding step of premium currency amounts in smart sales; below 1 gives 100</summary>
        [JsonIgnore] public double InfluenceRounding => mInfluenceRounding < 1 ? (mInfluenceRounding = 100) : mInfluenceRounding;
        /// <summary>Rounding step of super cash amounts in smart sales; below 1 gives 5</summary>
        [JsonIgnore] public double SuperCashRounding => mSuperCashRounding < 1 ? (mSuperCashRounding = 5) : mSuperCashRounding;
        /// <summary>Rounding step of card counts in smart sales; below 1 gives 5</summary>
        [JsonIgnore] public double CardRounding => mCardRounding < 1 ? (mCardRounding = 5) : mCardRounding;
        /// <summary>Language codes for which stories are shown: the text split at every ",", each code trimmed, empty
        /// ones left out; cached once read.</summary>
        [JsonIgnore]
        public string[] CanShowStoryOnLanguages
        {
            get
            {
                if (mCanShowStoryOnLanguages is null) return Array.Empty<string>();
                return mCanShowStoryOnLanguagesCache ??= mCanShowStoryOnLanguages.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            }
        }
        /// <summary>Invites needed for the invite reward; at most 0 gives 10</summary>
        [JsonIgnore] public int SocialInviteCountForReward => mSocialInviteCountForReward <= 0 ? (mSocialInviteCountForReward = 10) : mSocialInviteCountForReward;
        /// <summary>Invites allowed per day; at most 0 gives 5</summary>
        [JsonIgnore] public int SocialPerDayInviteLimit => mSocialPerDayInviteLimit <= 0 ? (mSocialPerDayInviteLimit = 5) : mSocialPerDayInviteLimit;
        /// <summary>Invites allowed per month; at most 0 gives 30</summary>
        [JsonIgnore] public int SocialPerMonthlyInviteLimit => mSocialPerMonthlyInviteLimit <= 0 ? (mSocialPerMonthlyInviteLimit = 30) : mSocialPerMonthlyInviteLimit;
        /// <summary>Whether the social features are active</summary>
        [JsonIgnore] public bool ActivateSocialFeatures => mActivateSocialFeatures;
        /// <summary>Maximum number of friends; at most 0 gives 30</summary>
        [JsonIgnore] public int MaxFriendsCount => mMaxFriendsCount <= 0 ? (mMaxFriendsCount = 30) : mMaxFriendsCount;
        /// <summary>Whether the friends popup offers sending and receiving all gifts at once</summary>
        [JsonIgnore] public bool ActivateSendAndRecieveAll => mActivateSendAndRecieveAll;
        /// <summary>Maximum pending friend requests; at most 0 gives 100</summary>
        [JsonIgnore] public int MaxFriendRequestCount => mMaxFriendRequestCount <= 0 ? (mMaxFriendRequestCount = 100) : mMaxFriendRequestCount;
        /// <summary>Maximum blocked players; at most 0 gives 20</summary>
        [JsonIgnore] public int MaxBlockedFriendCount => mMaxBlockedFriendCount <= 0 ? (mMaxBlockedFriendCount = 20) : mMaxBlockedFriendCount;
        /// <summary>Amount of one friend gift; below 1 gives 1</summary>
        [JsonIgnore] public double FriendInventoryReward => mFriendInventoryReward < 1 ? (mFriendInventoryReward = 1) : mFriendInventoryReward;
        /// <summary>Reward of a successful invite; below 1 gives 10</summary>
        [JsonIgnore] public double FriendInviteReward => mFriendInviteReward < 1 ? (mFriendInviteReward = 10) : mFriendInviteReward;
        /// <summary>Reward of a claimed referral; below 1 gives 100</summary>
        [JsonIgnore] public double FriendReferralInviteReward => mFriendReferralInviteReward < 1 ? (mFriendReferralInviteReward = 100) : mFriendReferralInviteReward;

        /// <summary>Completes <paramref name="Primary"/> in place with the values of <paramref name="Secondary"/> where it
        /// left a public field unset; a missing record yields the other record itself.</summary>
        public static DefaultSetting? Create(DefaultSetting? Primary, DefaultSetting? Secondary)
        {
            if (Primary is null) return Secondary;
            if (Secondary is null) return Primary;
            foreach (var field in MergedFields)
                if (IsDefaultValue(field.GetValue(Primary), field.FieldType))
                    field.SetValue(Primary, field.GetValue(Secondary));
            return Primary;
        }

        /// <summary>Null, false and 0 (either sign) count as unset; an empty text is a set value.</summary>
        public static bool IsDefaultValue(object? value, Type type)
        {
            switch (value)
            {
                case null: return true;
                case bool b: return !b;
                case int i: return i == 0;
                case float f: return f == 0f;
                case double d: return d == 0d;
                case Enum e: return Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture) == 0;
                default: return false;
            }
        }
    }

    /// <summary>Kind of rating prompt.</summary>
    public enum RatePopupSetting
    {
        GPSRating = 0,
        DefaultRating = 1,
        NoRating = 2,
    }

    /// <summary>The game-wide record, with the values that exist only there.</summary>
    public class GameDefaultSetting : DefaultSetting
    {
        [JsonIgnore] private IReadOnlyList<LanguageSchema>? mLanguagesCache;


        /// <summary>Switches the consent popup of start-up off</summary>
        public bool ConsentPrivacyPopupDisabled;
        /// <summary>Privacy policy version, read by the player state and the game scene</summary>
        public int PrivacyPolicyVersion;
        /// <summary>Second policy version number, read by the privacy policy step of start-up and the player state</summary>
        public int PrivacyPolicyVer;
        /// <summary>Address of the terms of service, opened from the settings and warning popups</summary>
        public string? TermsOfSeviceURL;
        /// <summary>Address of the privacy policy, same popups</summary>
        public string? PrivacyPolicyURL;
        /// <summary>Address of the privacy request page for California, settings popup</summary>
        public string? CCPAURL;
        /// <summary>Switches the warning popup off</summary>
        public bool WarningPopupDisabled;
        /// <summary>Whether the state is uploaded to cloud storage</summary>
        public bool CloudSaveAllowed;
        /// <summary>Minimum time between two cloud uploads</summary>
        public double CloudSaveTimer;
        /// <summary>Address of the cloud save upload service</summary>
        public string? CloudSaveURL;
        /// <summary>Whether the free premium currency popup offers the offerwall</summary>
        public bool CanShowOfferwall;
        /// <summary>Whether that popup offers the e-mail sign-up</summary>
        public bool CanSignupEmail;
        /// <summary>Season from which interstitial ads are shown</summary>
        public int ShowInterstitialSeason;
        /// <summary>Read by the interstitial ad rule</summary>
        public int InterstitialAdsLimit;
        /// <summary>Read by the interstitial ad rule</summary>
        public double InterstitialAdsLimitDuration;
        /// <summary>Read by the interstitial ad rule</summary>
        public double InterstitialDisableAmount;
        /// <summary>Placement name of the offerwall</summary>
        public string? OfferwalPlacementName;
        /// <summary>Address of the game's page on the social network whose service the game uses, offered by the free premium currency popup</summary>
        public string? FacebookURL;
        /// <summary>Reward for visiting it</summary>
        public int FacebookURLReward;
        /// <summary>Address of the game's page on Twitter</summary>
        public string? TwitterURL;
        /// <summary>Reward for visiting it</summary>
        public int TwitterURLReward;
        /// <summary>Address of the game's page on Instagram</summary>
        public string? InstagramURL;
        /// <summary>Reward for visiting it</summary>
        public int InstagramURLReward;
        /// <summary>Reward for giving an e-mail address</summary>
        public int SetEmailReward;
        /// <summary>Season from which events can be joined</summary>
        public int EventRequiredSeason;
        /// <summary>Workstation number required to join events</summary>
        public int EventRequiredWorkstation;
        /// <summary>Read; no operation uses it</summary>
        public int SkipManagerUnlockAnimationSeason;
        /// <summary>Factor of the event premium currency claim</summary>
        public double InfluenceCutMultiplier;
        /// <summary>Cap of that claim</summary>
        public double InfluenceCutMaxCap;
        /// <summary>Rewarded-ad placement of the single manager card shop item</summary>
        public string? SingleManagerCardShopPlacementName;
        /// <summary>Rewarded-ad reward name of that item</summary>
        public string? SingleManagerCardShopRewardName;
        /// <summary>Whether the settings popup offers the news</summary>
        public bool NewsEnabled;
        /// <summary>Whether the game scene shows the first-run privacy popup</summary>
        public bool CanShowPrivacyPopup;
        /// <summary>The rate-us action opens the store page on Android instead of the in-app review</summary>
        public bool OpenStoreFromSettingOnAndroid;
        /// <summary>The rate-us popup shows the game's own rating on Android</summary>
        public bool ShowCustomRatingPopupAndroid;
        /// <summary>Ad-paid briefcases use the in-house ad popup</summary>
        public bool Briefcase_HouseAds;
        /// <summary>The time skip uses the in-house ad popup</summary>
        public bool TimeSkip_HouseAds;
        /// <summary>The single manager card item uses the in-house ad popup</summary>
        public bool SingleManagerCardShop_HouseAds;
        /// <summary>Copied into the device preference of the same name at configuration load: exceptions are not sent to the crash reporter</summary>
        public bool DisableExceptionToFirebase;
        /// <summary>Copied into the device preference of the same name: analytics events are not sent to the social-network service</summary>
        public bool DisableFacebookEvents;
        /// <summary>Hides the mini-game button</summary>
        public bool DisableMiniGameButton;
        /// <summary>Whether the event's premium currency can be converted at the end of an event</summary>
        public bool CanConvertEventInfluence;
        /// <summary>Kind of rating prompt: GPSRating = 0 (the store's review dialog), DefaultRating = 1 (the game's own star rating), NoRating = 2</summary>
        public RatePopupSetting RatingPopupSetting;
        /// <summary>Base of the referral deep links</summary>
        public string? DeepLink;
        [JsonProperty("CanShowInterstitial")] private bool mCanShowInterstitial;
        /// <summary>Whether interstitial ads may be shown</summary>
        [JsonIgnore] public bool CanShowInterstitial => mCanShowInterstitial;
        [JsonProperty("EmailCharacterLimit")] private int mEmailCharacterLimit;
        /// <summary>Maximum length of the e-mail field; 1 or less gives 40</summary>
        [JsonIgnore] public int EmailCharacterLimit => mEmailCharacterLimit <= 1 ? (mEmailCharacterLimit = 40) : mEmailCharacterLimit;
        [JsonProperty("VIPOfferInfluenceRewardDuration")] private double mVIPOfferInfluenceRewardDuration;
        /// <summary>Duration of the VIP offer's premium reward, seconds; 0 or less gives 86400</summary>
        [JsonIgnore] public double VIPOfferInfluenceRewardDuration => mVIPOfferInfluenceRewardDuration <= 0 ? (mVIPOfferInfluenceRewardDuration = 86400) : mVIPOfferInfluenceRewardDuration;
        [JsonProperty("PermanentIdleIncomeMultiplier")] private double mPermanentIdleIncomeMultiplier;
        /// <summary>Factor of the permanent idle income purchase; below 2 gives 2</summary>
        [JsonIgnore] public double PermanentIdleIncomeMultiplier => mPermanentIdleIncomeMultiplier < 2 ? (mPermanentIdleIncomeMultiplier = 2) : mPermanentIdleIncomeMultiplier;
        [JsonProperty("PermanentRevenueMultiplier")] private double mPermanentRevenueMultiplier;
        /// <summary>Factor of the permanent revenue purchase; below 2 gives 2</summary>
        [JsonIgnore] public double PermanentRevenueMultiplier => mPermanentRevenueMultiplier < 2 ? (mPermanentRevenueMultiplier = 2) : mPermanentRevenueMultiplier;
        [JsonProperty("PrestigeGameMaxTier")] private int mPrestigeGameMaxTier;
        /// <summary>Highest tier of the season-end tap game; at most 0 gives 99</summary>
        [JsonIgnore] public int PrestigeGameMaxTier => mPrestigeGameMaxTier <= 0 ? (mPrestigeGameMaxTier = 99) : mPrestigeGameMaxTier;
        [JsonProperty("LanguagePopupDisabled")] private bool mLanguagePopupDisabled;
        /// <summary>True when the flag is set or fewer than two languages are offered.</summary>
        [JsonIgnore] public bool LanguagePopupDisabled => mLanguagePopupDisabled || Languages.Count < 2;
        [JsonProperty("LanguagesCode")] private string? mLanguages;
        /// <summary>The offered languages: the table's schemas whose code is one of the configured codes, in table order.</summary>
        [JsonIgnore] public IReadOnlyList<LanguageSchema> Languages => mLanguagesCache ??= GetLanguages(LocalizationManager.LanguageSchema);

        /// <summary>The schemas of the given table named by "LanguagesCode" ("en" when it is unset).</summary>
        public IReadOnlyList<LanguageSchema> GetLanguages(IReadOnlyList<LanguageSchema> schemas)
        {
            if (string.IsNullOrEmpty(mLanguages)) mLanguages = "en";
            var codes = mLanguages.Split(',').Select(p => p.Trim()).ToHashSet(StringComparer.Ordinal);
            return schemas.Where(s => s.Code is not null && codes.Contains(s.Code)).ToArray();
        }
        [JsonProperty("PreRegistrationMultiplier")] private double mPreRegistrationMultiplier;
        /// <summary>Factor of the pre-registration reward; below 1 gives 1</summary>
        [JsonIgnore] public double PreRegistrationMultiplier => mPreRegistrationMultiplier < 1 ? (mPreRegistrationMultiplier = 1) : mPreRegistrationMultiplier;
        /// <summary>Store id used by the pre-registration reward</summary>
        public string? PreRegistrationStoreID;
        /// <summary>Whether the HUD shows the free premium currency button</summary>
        public bool CanShowFreeCashOnHUD;
        /// <summary>Whether the HUD shows the time skip button</summary>
        public bool CanShowTimeSkipOnHUD;
        /// <summary>The advertising boost uses the in-house ad popup</summary>
        public bool TVBoost_HouseAds;
        /// <summary>Idle income uses the in-house ad popup</summary>
        public bool IdleIncome_HouseAds;
        /// <summary>The pigeon reward uses the in-house ad popup</summary>
        public bool Pigeon_HouseAds;
        /// <summary>Barrier unlocking uses the in-house ad popup</summary>
        public bool BarrierUnlock_HouseAds;
        /// <summary>The speaker boost uses the in-house ad popup</summary>
        public bool Speaker_HouseAds;
        [JsonProperty("RateUs_FirstUserDelay")] private double mRateUsFirstUserDelay;
        /// <summary>Delay before a new player is first asked to rate, seconds; below 1 gives 86400</summary>
        [JsonIgnore] public double RateUsFirstUserDelay => mRateUsFirstUserDelay < 1 ? (mRateUsFirstUserDelay = 86400) : mRateUsFirstUserDelay;
        [JsonProperty("RateUs_Cooldown")] private double mRateUsCooldown;
        /// <summary>Minimum time between rating prompts, seconds; below 1 gives 864000</summary>
        [JsonIgnore] public double RateUsCooldown => mRateUsCooldown < 1 ? (mRateUsCooldown = 864000) : mRateUsCooldown;
        [JsonProperty("RateUs_LeaderboardRankLimit")] private int mRateUsLeaderboardRankLimit;
        /// <summary>Claiming event rewards with a leaderboard rank number below it queues a rating prompt; at most 0 gives 50</summary>
        [JsonIgnore] public int RateUsLeaderboardRankLimit => mRateUsLeaderboardRankLimit <= 0 ? (mRateUsLeaderboardRankLimit = 50) : mRateUsLeaderboardRankLimit;
        [JsonProperty("EventTriggerActiveStatusCoolDownTime")] private double mEventTriggerActiveStatusCoolDownTime;
        /// <summary>Event join prompt cooldown while an event is active, seconds; below 1 gives 3600</summary>
        [JsonIgnore] public double EventTriggerActiveStatusCoolDownTime => mEventTriggerActiveStatusCoolDownTime < 1 ? (mEventTriggerActiveStatusCoolDownTime = 3600) : mEventTriggerActiveStatusCoolDownTime;
        /// <summary>Same for an upcoming event; below 1 gives 14400</summary>
        [JsonProperty("EventTriggerUpcomingStatusCoolDownTime")] private double mEventTriggerUpcomingStatusCoolDownTime;
        [JsonIgnore] public double EventTriggerUpcomingStatusCoolDownTime => mEventTriggerUpcomingStatusCoolDownTime < 1 ? (mEventTriggerUpcomingStatusCoolDownTime = 14400) : mEventTriggerUpcomingStatusCoolDownTime;
        /// <summary>Same for the next event; below 1 gives 21600</summary>
        [JsonProperty("EventTriggerNextStatusCoolDownTime")] private double mEventTriggerNextStatusCoolDownTime;
        [JsonIgnore] public double EventTriggerNextStatusCoolDownTime => mEventTriggerNextStatusCoolDownTime < 1 ? (mEventTriggerNextStatusCoolDownTime = 21600) : mEventTriggerNextStatusCoolDownTime;
        [JsonProperty("PuzzleCoolDownTime")] private double mPuzzleCoolDownTime;
        /// <summary>Cooldown of the picture puzzle, seconds; below 1 gives 43200</summary>
        [JsonIgnore] public double PuzzleCoolDownTime => mPuzzleCoolDownTime < 1 ? (mPuzzleCoolDownTime = 43200) : mPuzzleCoolDownTime;
        /// <summary>Whether the in-house ad popup is shown</summary>
        public bool ShowCustomAdPopup;
        /// <summary>Whether the native ad popup is shown</summary>
        public bool ShowNativeAdPopup;
        /// <summary>Hides the puzzle tournament</summary>
        public bool HidePuzzleTournament;
    }
}
