/*
 * Pairs a reason text with the id of the entity behind a change of an amount, so both can travel
 * as one value. The constants supply the reasons, and the Create overloads reduce a setting, a
 * fight map or a trade element to a plain source text or null. No overload checks its reason
 * against the constants, so any text or null passes through. Both parts stay changeable
 * afterwards, but this is a struct: each assignment copies it, and a change to one copy does not
 * reach the others.
 */
using Tarnwicks.Config;
using Tarnwicks.Config.Entity.Base;

namespace Tarnwicks.Utils;

/// <summary>Where a change of an amount came from: why (one of the reason texts below) and which entity caused it.
/// Analytics reports both, so the texts are fixed.</summary>
public struct OriginTrack
{
    /// <summary>
    /// Callers pass the constant, but the text on the right is what gets stored and reported.
    /// Renaming a constant is harmless to reports, while editing its text splits the reported
    /// history in two. Being const, the text is also compiled into the assemblies that use it, so
    /// those need a rebuild after an edit.
    /// </summary>
    public const string GENERATION = "Generation";
    public const string PANORAMA_REWARD = "PanoramaReward";
    public const string DEBUG_MENU = "DebugMenu";
    public const string SPECIAL_OFFER = "SpecialOffer";
    public const string SHOP = "Shop";
    public const string GOAL_REWARD = "GoalReward";
    public const string ADMIN_REWARD = "AdminReward";
    public const string DAILY_REWARD = "DailyReward";
    public const string PIGEON_REWARD = "PigeonReward";
    public const string DOUBLE_INFLUENCE_REWARD = "DoubleInfluenceReward";
    public const string SEASON_REWARD = "SeasonReward";
    public const string FREE_SUPER_CASH = "FreeSuperCash";
    public const string FIGHT_GAME_OVER = "FightGameOver";
    public const string DAILY_SPIN_REWARD = "DailySpinReward";
    public const string TOURNAMENT_LEADERBOARD_REWARD = "TournamentLeaderboardReward";
    public const string BRIEFCASE_REWARD = "BriefcaseReward";
    public const string SCRIPTED_BRIEFCASE_REWARD = "ScriptedBriefcaseReward";
    public const string OFFER_WALL_REWARD = "OfferWallReward";
    public const string IDLE_INCOME_REWARD = "IdleIncomeReward";
    public const string IDLE_INCOME_MULTIPLIER = "IdleIncomeMultiplier";
    public const string LEADERBOARD_REWARD = "LeaderboardReward";
    public const string PUZZLE_BONUS_REWARD = "PuzzleBonusReward";
    public const string VIP_DAILY_INFLUENCE = "VipDailyInfluence";
    public const string GAME_UPGRADE_REWARD = "GameUpgradeReward";
    public const string PRESTIGE_GAME_REWARD = "PrestigeGameReward";
    public const string EVENT_INFLUENCE_CLAIM = "EventInfluenceClaim";
    public const string EVENT_MILESTONE_REWARD = "EventMilestoneReward";
    public const string STATION_UPGRADE_REWARD = "StationUpgradeReward";
    public const string CLAIM_DAILY_SPIN_REWARD = "ClaimDailySpinReward";
    public const string DAILY_SPIN_BONUS_REWARD = "DailySpinBonusReward";
    public const string DAILY_SPIN_SINGLE_REWARD = "DailySpinSingleReward";
    public const string BARRIER_QUEST_ITEM_REWARD = "BarrierQuestItemReward";
    public const string TIME_SKIP_PURCHASE_REWARD = "TimeSkipPurchaseReward";
    public const string SHOP_INVENTORY_BY_TIME_SKIP = "ShopInventoryByTimeSkip";
    public const string FIGHT_GAME_MILESTONE_REWARD = "FightGameMilestoneReward";
    public const string LIFE_TIME_ACHIEVEMENT_REWARD = "LifeTimeAchievementReward";
    public const string MILESTONE_ACHIEVEMENT_REWARD = "MilestoneAchievementReward";
    public const string FIGHT_GAME_TIMER_BONUS_REWARD = "FightGameTimerBonusReward";
    public const string PUZZLE_TOURNAMENT_CLAIM_REWARD = "PuzzleTournamentClaimReward";
    /// <summary>
    /// The text says TruckGame where the name says TRUCK_DRIVING, so search reports for the text
    /// and don't derive it from the name.
    /// </summary>
    public const string TRUCK_DRIVING_CLAIM_REWARD = "TruckGameClaimReward";
    public const string SOCIAL_INVITES_CLAIM_REWARD = "SocialInvitesClaimReward";
    public const string SOCIAL_FRIENDS_GIFT_REWARD = "SocialFriendsGiftReward";
    public const string INTRODUCTORY_OUTFIT_REWARD = "IntroductoryOutfitReward";
    public const string EVENT_SURVEY_REWARD = "EventSurveyReward";
    /// <summary>
    /// TV is in capitals in the text, so a mechanical conversion of the name to TvBoostMilestone
    /// would not match.
    /// </summary>
    public const string TV_BOOST_MILESTONE = "TVBoostMilestone";
    public const string CARD_TRADE = "CardTrade";
    public const string HIRE_MANAGER = "HireManager";
    /// <summary>
    /// This text is also the beginning of CardUpgradeMissingInfluence, so compare reasons as whole
    /// texts; a prefix test would mix the two. OutfitUpgrade has the same overlap.
    /// </summary>
    public const string CARD_UPGRADE = "CardUpgrade";
    public const string OUTFIT_UPGRADE = "OutfitUpgrade";
    public const string CARD_UPGRADE_MISSING_INFLUENCE = "CardUpgradeMissingInfluence";
    public const string OUTFIT_UPGRADE_MISSING_INFLUENCE = "OutfitUpgradeMissingInfluence";
    public const string SPIN_PURCHASE = "SpinPurchase";
    public const string SHOP_PURCHASED = "ShopPurchased";
    public const string SHOP_REFUND = "ShopRefund";
    public const string MARKET_UPGRADE = "MarketUpgrade";
    public const string PUZZLE_EXTRA_TIME = "PuzzleExtraTime";
    public const string WAREHOUSE_UPGRADE = "WarehouseUpgrade";
    public const string SKIP_BARRIER_UNLOCK = "SkipBarrierUnlock";
    public const string WORKSTATION_UPGRADE = "WorkstationUpgrade";
    public const string TIME_SKIP_USED = "TimeSkipUsed";
    public const string TIME_SKIP_PURCHASED = "TimeSkipPurchased";
    public const string HIRE_GENERIC_MANAGER = "HireGenericManager";
    public const string CARD_REMAIN_PURCHASE = "CardRemainPurchase";
    public const string SINGLE_MANAGER_REDRAW = "SingleManagerRedraw";
    public const string WORKSTATION_PURCHASED = "WorkstationPurchased";
    public const string PUZZLE_EXTRA_TIME_TOURNAMENT = "PuzzleExtraTimeTournament";
    /// <summary>
    /// The text ends in Purchased, which the name leaves out.
    /// </summary>
    public const string PUZZLE_TOURNAMENT_ATTEMPT = "PuzzleTournamentAttemptPurchased";

    public OriginTrack(string? reason, string? sourceID)
    {
        Reason = reason;
        SourceID = sourceID;
    }

    public string? Reason { get; set; }
    /// <summary>
    /// Its form depends on the overload used: the text as given, a setting's id, or section and
    /// level for a map. A map without a section setting counts as section 0, so its level 12 gives
    /// "0-12".
    /// </summary>
    public string? SourceID { get; set; }

    /// <summary>
    /// Both parts are null here, so IsEmpty is true. Each read returns a fresh value, so calling
    /// ModifyReason directly on it changes a temporary and is lost.
    /// </summary>
    public static OriginTrack Default => default;

    /// <summary>
    /// The type of the second argument picks the overload. A bare null fits several of them and
    /// does not compile, so cast it, as in (string?)null, when there is no source.
    /// </summary>
    public static OriginTrack Create(string? reason, string? sourceID) => new(reason, sourceID);

    /// <summary>The source is the setting's configuration id; none without a setting.</summary>
    public static OriginTrack Create(string? reason, IBaseEntitySetting? setting) => new(reason, setting?.ID);

    /// <summary>The source is the map's section and level, "3-12"; none without a map.</summary>
    public static OriginTrack Create(string? reason, Tarnwicks.Config.Entity.MiniGames.FightGameMapSetting? map) =>
        new(reason, map is null ? null : string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{map.FightGameSectionSetting?.SectionID ?? 0}-{map.Level}"));

    /// <summary>A trade element is not recorded as a source.</summary>
    public static OriginTrack Create(string? reason, Tarnwicks.State.Entity.Cards.BaseTradeElement? element) => new(reason, (string?)null);

    /// <summary>
    /// Looks at the reason alone: a value with source "3-12" but a null or "" reason still counts
    /// as empty, and one with a reason but no source does not.
    /// </summary>
    public bool IsEmpty() => string.IsNullOrEmpty(Reason);

    /// <summary>
    /// Changes this copy in place and keeps the source. Call it on a variable; through a readonly
    /// field or a property's result it would alter a temporary copy.
    /// </summary>
    public void ModifyReason(string? reason) => Reason = reason;
    public void ModifySource(string? sourceID) => SourceID = sourceID;

    /// <summary>
    /// A null part prints as nothing, so the colon is there in each case: "FightGameOver:3-12",
    /// "Shop:" without a source, and ":" for the default value.
    /// </summary>
    public override string ToString() => $"{Reason}:{SourceID}";
}
