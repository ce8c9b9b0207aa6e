// The configuration names goals, achievements and medals by these short names. Each stands for the class it derives
// from and adds nothing; a goal read under one reports that name in analytics.

public class Timed_Achievement : Tarnwicks.Config.Entity.Goals.TimedAchievementSetting { }

public class Lifetime_Achievement : Tarnwicks.Config.Entity.Goals.LifetimeAchievementSetting { }

/// <summary>
/// Reads its keys (f, titleOne, titleMany, rarityTitle, coloredTitle, skin) through
/// FactoryMedalSetting. Neither this class nor its base adds a member, so a badge can be told from
/// a trophy only by a type test.
/// </summary>
public class Factory_Badge_Setting : Tarnwicks.Config.Entity.Goals.FactoryBadgeSetting { }

/// <summary>
/// A test for FactoryMedalSetting matches this class and Factory_Badge_Setting alike; test for
/// FactoryTrophySetting to single out trophies.
/// </summary>
public class Factory_Trophy_Setting : Tarnwicks.Config.Entity.Goals.FactoryTrophySetting { }

// Season goal kinds.

public class Activate_Generator_Boost_Goal : Tarnwicks.Config.Entity.Goal.ActivateGeneratorBoostGoalSetting { }

public class Activate_X_Manager_Boost_Goal : Tarnwicks.Config.Entity.Goal.ActivateXManagerBoostGoalSetting { }

/// <summary>
/// The name differs in wording from its base, so a search for one does not lead to the other.
/// Renaming the base is harmless to the configuration, but renaming this class is not.
/// </summary>
public class Adboost_Goal : Tarnwicks.Config.Entity.Goal.AdBoostActivateGoalSetting { }

public class Automation_Goal : Tarnwicks.Config.Entity.Goal.AutomationGoalSetting { }

/// <summary>
/// The key b is optional here: leaving it out is a valid choice that widens the goal, not an
/// incomplete entry.
/// </summary>
public class Barrier_Automation_Goal : Tarnwicks.Config.Entity.Goal.BarrierAutomationGoalSetting { }

public class Buy_Generator_Boost_Goal : Tarnwicks.Config.Entity.Goal.BuyGeneratorBoostGoalSetting { }

public class Collect_Briefcase_Goal : Tarnwicks.Config.Entity.Goal.CollectBriefcaseGoalSetting { }

public class Collect_Card_Goal : Tarnwicks.Config.Entity.Goal.CollectCardGoalSetting { }

/// <summary>
/// Reads i and minAmount, the same keys as Spend_Inventory_Goal. The two bases meet only in
/// BaseGoalSetting and each has its own GetRequiredAmount, so a change to one calculation does not
/// reach the other.
/// </summary>
public class Collect_Inventory_Goal : Tarnwicks.Config.Entity.Goal.CollectInventoryGoalSetting { }

public class Collect_Resource_Goal : Tarnwicks.Config.Entity.Goal.CollectResourceGoalSetting { }

public class Collect_X_Character_Card_Goal : Tarnwicks.Config.Entity.Goal.CollectXCharacterCardGoalSetting { }

/// <summary>
/// The base lives in the Tarnwicks.State.Entity.Goals namespace, unlike most season goals, whose
/// bases are in Tarnwicks.Config.Entity.Goal. Moving it there means changing this qualified name
/// too.
/// </summary>
public class Market_Automation_Goal : Tarnwicks.State.Entity.Goals.MarketAutomationGoalSetting { }

/// <summary>
/// Shares its base with Reach_Workstation_BigUpgrade_Goal, so both names create a
/// ReachWorkstationBigUpgradeGoalState and behave alike. They stay apart in analytics, and a type
/// test that should catch both has to name the base.
/// </summary>
public class Reach_BigUpgrade_Goal : Tarnwicks.Config.Entity.Goal.ReachWorkstationBigUpgradeGoalSetting { }

public class Reach_Total_Workstations_Level_Goal : Tarnwicks.Config.Entity.Goal.ReachTotalWorkstationLevelGoalSetting { }

public class Reach_Workstation_BigUpgrade_Goal : Tarnwicks.Config.Entity.Goal.ReachWorkstationBigUpgradeGoalSetting { }

/// <summary>
/// Takes two numbers from the configuration: a2, read by BaseGoalSetting, and requiredLevel, read
/// by its own base.
/// </summary>
public class Reach_X_Workstations_Y_Levels_Goal : Tarnwicks.Config.Entity.Goal.ReachXWorkstationsYLevelsGoalSetting { }

/// <summary>
/// Like Market_Automation_Goal, this derives from a class in the state namespace, so the qualifier
/// cannot be copied from the neighbouring lines.
/// </summary>
public class Stockroom_Automation_Goal : Tarnwicks.State.Entity.Goals.StockroomAutomationGoalSetting { }

public class Unlock_Barrier_Goal : Tarnwicks.Config.Entity.Goal.UnlockBarrierGoalSetting { }

public class Unlock_Workstation_Goal : Tarnwicks.Config.Entity.Goal.UnlockWorkstationGoalSetting { }

public class Upgrade_Market_Goal : Tarnwicks.Config.Entity.Goal.UpgradeMarketGoalSetting { }

public class Upgrade_Warehouse_Goal : Tarnwicks.Config.Entity.Goal.UpgradeWarehouseGoalSetting { }

/// <summary>
/// The base chain runs through StationUpgradeGoalSetting and BaseStationUpgradeGoalSetting down to
/// BaseGoalSetting. The entry can therefore hold w for the station, a2 for the seconds of income
/// and minAmount for the lowest target.
/// </summary>
public class Upgrade_Workstation_Goal : Tarnwicks.Config.Entity.Goal.UpgradeWorkstationGoalSetting { }

/// <summary>
/// The configuration says Workbench where the class says Workstation. Both mean the same setting
/// type, read from the key w as for Unlock_Workstation_Goal.
/// </summary>
public class Workbench_Automation_Goal : Tarnwicks.Config.Entity.Goal.WorkstationAutomationGoalSetting { }

public class Collect_X_Resource_Card_Goal : Tarnwicks.Config.Entity.Goal.CollectXResourceCardGoalSetting { }

/// <summary>
/// Its base is not a CardLevelGoalSetting, so requiredFixedLevel has no effect here, although the
/// entry names a card under c just as Upgrade_Character_Goal does.
/// </summary>
public class Reach_Card_X_Levels_Goal : Tarnwicks.Config.Entity.Goal.ReachCardXLevelsGoalSetting { }

/// <summary>
/// The level is read from requiredCardLevel, not from the requiredLevel that
/// Reach_X_Workstations_Y_Levels_Goal uses. An entry copied from one kind to the other needs its
/// key changed.
/// </summary>
public class Reach_X_Cards_Y_Levels_Goal : Tarnwicks.Config.Entity.Goal.ReachXCardsYLevelsGoalSetting { }

public class Upgrade_Character_Goal : Tarnwicks.Config.Entity.Goal.UpgradeCharacterCardGoalSetting { }

/// <summary>
/// Names a product under r rather than a card under c; the base finds the card that belongs to the
/// product.
/// </summary>
public class Upgrade_Resource_Goal : Tarnwicks.Config.Entity.Goal.UpgradeResourceGoalSetting { }

public class Upgrade_X_Card_Goal : Tarnwicks.Config.Entity.Goal.UpgradeXCardGoalSetting { }

public class Upgrade_X_Character_Goal : Tarnwicks.Config.Entity.Goal.UpgradeXCharacterCardGoalSetting { }

public class Upgrade_X_Resource_Goal : Tarnwicks.Config.Entity.Goal.UpgradeXResourceCardGoalSetting { }

/// <summary>
/// The ending _Setting is part of this name, as it is for Play_FightGame_Goal_Setting and
/// Play_LostFiles_Goal_Setting. The other season goals end in _Goal, so the name cannot be built by
/// one rule.
/// </summary>
public class Complete_LostFiles_Goal_Setting : Tarnwicks.Config.Entity.Goal.CompleteLostFilesGoalSetting { }

public class Complete_Trade_Goal : Tarnwicks.Config.Entity.Goal.CompleteTradeGoalSetting { }

public class Play_FightGame_Goal_Setting : Tarnwicks.Config.Entity.Goal.PlayFightGameGoalSetting { }

public class Play_LostFiles_Goal_Setting : Tarnwicks.Config.Entity.Goal.PlayLostFilesGoalSetting { }

public class SpeakerBoost_Goal : Tarnwicks.Config.Entity.Goal.SpeakerBoostActivateGoalSetting { }

public class Spend_Inventory_Goal : Tarnwicks.Config.Entity.Goal.SpendInventoryGoalSetting { }

// Tournament goals.

public class Activate_Manager_Tournament_Goal : Tarnwicks.Config.Entity.Events.ActivateManagerTournamentGoalSetting { }

/// <summary>
/// Has its own base in the Events namespace, apart from the CollectCardGoalSetting behind
/// Collect_Card_Goal. Pick the name by the kind of entry, since the two are different types.
/// </summary>
public class Collect_Card_Tournament_Goal : Tarnwicks.Config.Entity.Events.CollectCardTournamentGoalSetting { }

public class Prestige_Tournament_Goal : Tarnwicks.Config.Entity.Events.PrestigeTournamentGoalSetting { }

public class Unlock_Barrier_Tournament_Goal : Tarnwicks.Config.Entity.Events.UnlockBarrierTournamentGoalSetting { }

public class Unlock_New_Card_Tournament_Goal : Tarnwicks.Config.Entity.Events.UnlockNewCardTournamentGoalSetting { }

public class Unlock_Workstation_Tournament_Goal : Tarnwicks.Config.Entity.Events.UnlockWorkstationTournamentGoalSetting { }

public class Upgrade_Product_Card_Tournament_Goal : Tarnwicks.Config.Entity.Events.UpgradeProductCardTournamentGoalSetting { }

public class Upgrade_Workstation_Tournament_Goal : Tarnwicks.Config.Entity.Events.UpgradeWorkstationTournamentGoalSetting { }

/// <summary>
/// The achievement goals start here, and tournament goals end above. Their bases come from the
/// Achievement namespace, except for three that are written without a namespace.
/// </summary>
public class Activate_Generator_Boost_Achievement_Goal : Tarnwicks.Config.Entity.Achievement.ActivateGeneratorBoostAchievementGoalSetting { }

/// <summary>
/// Not another name for SpeakerBoost_Achievement_Goal: that one derives from
/// SpeakerBoostActivateAchievementGoalSetting, a different class, so the two cannot be swapped or
/// merged as plain duplicates.
/// </summary>
public class Activate_Speaker_Boost_Achievement_Goal : Tarnwicks.Config.Entity.Achievement.ActivateSpeakerBoostAchievementGoalSetting { }

public class Activate_TVBoost_Achievement_Goal : Tarnwicks.Config.Entity.Achievement.ActivateTVBoostAchievementGoalSetting { }

public class ActivateManager_Achievement_Goal : Tarnwicks.Config.Entity.Achievement.ActivateManagerAchievementGoalSetting { }

public class CardTrade_Achievement_Goal : Tarnwicks.Config.Entity.Achievement.CardTradeAchievementGoalSetting { }

public class Collect_DailyReward_Achievement_Goal : Tarnwicks.Config.Entity.Achievement.CollectDailyRewardAchievementGoalSetting { }

public class Collect_GovernmentGift_Achievement_Goal : Tarnwicks.Config.Entity.Achievement.CollectGovernmentGiftAchievementGoalSetting { }

public class Collect_Inventory_Achievement_Goal : Tarnwicks.Config.Entity.Achievement.CollectInventoryAchievementGoalSetting { }

public class Collect_PigeonReward_Achievement_Goal : Tarnwicks.Config.Entity.Achievement.CollectPigeonRewardAchievementGoalSetting { }

public class CompleteChapter_Achievement_Goal : Tarnwicks.Config.Entity.Achievement.CompleteChaptersAchievementGoalSetting { }

/// <summary>
/// Differs from CompleteChapter_Achievement_Goal by the X alone, but stands for a different class,
/// CompleteChapterXAchievementGoalSetting.
/// </summary>
public class CompleteChapter_X_Achievement_Goal : Tarnwicks.Config.Entity.Achievement.CompleteChapterXAchievementGoalSetting { }

public class Daily_Spin_Achievement_Goal : Tarnwicks.Config.Entity.Achievement.DailySpinAchievementGoalSetting { }

/// <summary>
/// The base is written without a namespace and no using directive stands above it here, so it must
/// be in the global namespace or come from a global using. Moving that class into a namespace can
/// stop this line from compiling.
/// </summary>
public class IdleIncome_Collected_Achievement_Goal : IdleIncomeCollectedAchievementGoalSetting { }

public class Join_Event_Achievement_Goal : Tarnwicks.Config.Entity.Achievement.JoinEventsAchievementGoalSetting { }

public class Purchase_Any_Briefcase_Achievement_Goal : Tarnwicks.Config.Entity.Achievement.PurchaseAnyBriefcaseAchievementGoalSetting { }

public class Reach_X_Character_Y_Level_Achievement_Goal : Tarnwicks.Config.Entity.Achievement.ReachXCharacterYLevelAchievementGoalSetting { }

public class Reach_X_Manager_Y_Level_Achievement_Goal : Tarnwicks.Config.Entity.Achievement.ReachXManagerYLevelAchievementGoalSetting { }

public class Reach_X_Product_Y_Level_Achievement_Goal : Tarnwicks.Config.Entity.Achievement.ReachXProductYLevelAchievementGoalSetting { }

public class Reach_X_Workstation_Y_Level_Achievement_Goal : Tarnwicks.Config.Entity.Achievement.ReachXWorkstationYLevelAchievementGoalSetting { }

public class SpeakerBoost_Achievement_Goal : Tarnwicks.Config.Entity.Achievement.SpeakerBoostActivateAchievementGoalSetting { }

/// <summary>
/// Separate from Upgrade_Workstation_Achievement_Goal, which has its own base; the word Any decides
/// which class an entry is read into.
/// </summary>
public class Upgrade_Any_Workstation_Achievement_Goal : Tarnwicks.Config.Entity.Achievement.UpgradeAnyWorkstationAchievementGoalSetting { }

public class Upgrade_CharacterCard_Achievement_Goal : Tarnwicks.Config.Entity.Achievement.UpgradeCharacterCardAchievementGoalSetting { }

/// <summary>
/// The base is named without a namespace, as is that of Upgrade_ResourceCard_Achievement_Goal
/// below, while the neighbouring Upgrade_CharacterCard_Achievement_Goal uses a qualified one.
/// </summary>
public class Upgrade_ManagerCard_Achievement_Goal : UpgradeManagerCardAchievementGoalSetting { }

public class Upgrade_ResourceCard_Achievement_Goal : UpgradeResourceCardAchievementGoalSetting { }

public class Upgrade_Workstation_Achievement_Goal : Tarnwicks.Config.Entity.Achievement.UpgradeWorkstationAchievementGoalSetting { }

public class Win_Fight_Achievement_Goal : Tarnwicks.Config.Entity.Achievement.WinFightAchievementGoalSetting { }

public class Win_Puzzle_Achievement_Goal : Tarnwicks.Config.Entity.Achievement.WinPuzzleAchievementGoalSetting { }

/// <summary>
/// Workbench again stands for a Workstation class, as in Workbench_Automation_Goal.
/// </summary>
public class Workbench_BigUpgrade_Achievement_Goal : Tarnwicks.Config.Entity.Achievement.WorkstationBigUpgradeAchievementGoalSetting { }

/// <summary>
/// The Lifetime_ prefix selects a separate base class, not an option on
/// Activate_Speaker_Boost_Achievement_Goal. An entry has to use the full name to get the lifetime
/// kind.
/// </summary>
public class Lifetime_Activate_Speaker_Boost_Achievement_Goal : Tarnwicks.Config.Entity.Achievement.LifetimeActivateSpeakerBoostAchievementGoalSetting { }

public class Lifetime_Activate_TVBoost_Achievement_Goal : Tarnwicks.Config.Entity.Achievement.LifetimeActivateTVBoostAchievementGoalSetting { }

/// <summary>
/// The spelling Aquire belongs to the name that the configuration uses, here and in the two names
/// that follow. Changing it on this side alone would leave existing entries without a class.
/// </summary>
public class Lifetime_Aquire_Character_Achievement_Goal : Tarnwicks.Config.Entity.Achievement.LifetimeAquireCharacterCardAchievementGoalSetting { }

public class Lifetime_Aquire_Manager_Achievement_Goal : Tarnwicks.Config.Entity.Achievement.LifetimeAquireManagerCardAchievementGoalSetting { }

public class Lifetime_Aquire_Product_Achievement_Goal : Tarnwicks.Config.Entity.Achievement.LifetimeAquireProductCardAchievementGoalSetting { }

/// <summary>
/// The Lifetime_Collect_ card names and the Lifetime_Aquire_ names are two sets with separate
/// bases, so a character card goal may be either kind and the verb decides.
/// </summary>
public class Lifetime_Collect_CharacterCard_Achievement_Goal : Tarnwicks.Config.Entity.Achievement.LifetimeCollectCharacterCardAchievementGoalSetting { }

public class Lifetime_Collect_IdleIncome_Achievement_Goal : Tarnwicks.Config.Entity.Achievement.LifetimeCollectIdleIncomeAchievementGoalSetting { }

public class Lifetime_Collect_ManagerCard_Achievement_Goal : Tarnwicks.Config.Entity.Achievement.LifetimeCollectManagerCardAchievementGoalSetting { }

public class Lifetime_Collect_Medal_Achievement_Goal : Tarnwicks.Config.Entity.Achievement.LifetimeCollectMedalAchievementGoalSetting { }

public class Lifetime_Collect_ProductCard_Achievement_Goal : Tarnwicks.Config.Entity.Achievement.LifetimeCollectProductCardAchievementGoalSetting { }

public class Lifetime_Daily_Spin_Achievement_Goal : Tarnwicks.Config.Entity.Achievement.LifetimeDailySpinAchievementGoalSetting { }

/// <summary>
/// The word order differs from the base, LifetimeGetAwayCardsCollectedAchievementGoalSetting, so
/// look it up by this line rather than by guessing from the name.
/// </summary>
public class Lifetime_Getaway_Card_Achievement_Goal : Tarnwicks.Config.Entity.Achievement.LifetimeGetAwayCardsCollectedAchievementGoalSetting { }

public class Lifetime_Join_Event_Achievement_Goal : Tarnwicks.Config.Entity.Achievement.LifetimeJoinEventsAchievementGoalSetting { }

public class Lifetime_Purchase_Any_Briefcase_Achievement_Goal : Tarnwicks.Config.Entity.Achievement.LifetimePurchaseAnyBriefcaseAchievementGoalSetting { }

public class Lifetime_Win_Fight_Achievement_Goal : Tarnwicks.Config.Entity.Achievement.LifetimeWinFightAchievementGoalSetting { }

public class Lifetime_Win_Puzzle_Achievement_Goal : Tarnwicks.Config.Entity.Achievement.LifetimeWinPuzzleAchievementGoalSetting { }
