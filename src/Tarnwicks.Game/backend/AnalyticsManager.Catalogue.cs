/*
 * Turns moments of play (purchases, cards, rewards, puzzles, ads, consent) into named analytics
 * events with key and value parameters. Nearly every public method hands Log a fixed event name, a
 * set of sinks and a builder that fills a LogParameters bag; the private helpers write the parts
 * that several events share. OnEventRewardsClaimed, OnTutorialCompleted, OnAdViewed2 and
 * OnAdViewedInterstitial start from CreateDefaultParamters instead and call the senders one by
 * one, because the order, the event name or the parameters differ by destination. The methods
 * mostly read game state, with null or zero standing in for what is missing. OnAdViewed2 also
 * raises counters on the player and the played factory, and those decide its milestone events.
 */
using System.Globalization;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.State;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Events;
using Tarnwicks.Config.Entity.Goals;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Outfits.Setting;
using Tarnwicks.Server.Classes;
using Tarnwicks.State.Entity.Goals;
using static Tarnwicks.Managers.AnalyticsSink;

namespace Tarnwicks.Managers
{
    /// <summary>The business events: names and keys are sent exactly as written here.</summary>
    public partial class AnalyticsManager
    {
        // ---- economy, production and boosts ----

        /// <summary>A gain of a currency tracked on the server, with a reason; anything else sends nothing.</summary>
        public virtual void OnInventoryGain(string? reason, string? sourceID, IInventorySetting? setting, double amount) =>
            LogInventory("Inventory Gain", reason, sourceID, setting, amount);

        /// <summary>
        /// Goes through the same filter as a gain. The amount is passed on with its sign unchanged,
        /// so spending 50 given as 50 is reported as 50, and only the event name tells the
        /// direction.
        /// </summary>
        public virtual void OnInventorySpent(string? reason, string? sourceID, IInventorySetting? setting, double amount) =>
            LogInventory("Inventory Spent", reason, sourceID, setting, amount);

        private void LogInventory(string name, string? reason, string? sourceID, IInventorySetting? setting, double amount)
        {
            // The property pattern fails for a null setting as well as for one whose TrackOnServer
            // is false, so the rest can use the setting freely. Amount and source are not checked:
            // an amount of 0 with a reason is still sent.
            if (string.IsNullOrEmpty(reason) || setting is not { TrackOnServer: true }) return;
            // This is the one Log call here that passes cacheOnFailure, so a change to that
            // behaviour touches the two inventory events and none of the others in the catalogue.
            Log(name, WH, b => b.Add("Reason", reason).Add("Source", sourceID).Add("Inventory", setting).AddDouble("Amount", amount), cacheOnFailure: true);
        }

        /// <summary>The price is the one paid: the workstation's cost at its current discount.</summary>
        public virtual void OnWorkbenchUnlocked(WorkstationSetting workstation) =>
            Log("Workbench Unlocked", PA | AT | SO, b =>
            {
                // Read once, so that the input resource and the product below describe the same
                // thing. Without a state or a current resource it is null, and both ids are then
                // passed as null while the event still goes out.
                var product = workstation.State?.CurrentResource.CurrentValue;
                // A workstation without a state has no discount to read, so its cost is worked out
                // with a multiplier of 1.
                b.Add("Workstation", workstation.ID)
                    .AddCurrency("Cost", workstation.GetCost(workstation.State?.DiscountMultiplier.Multiplier.CurrentValue ?? 1))
                    .Add("Input Resource", product?.InputResource?.ID).Add("Product", product?.ID);
            });

        /// <summary>
        /// The boost's own key is used both as the reported name and to look up its running timer.
        /// If there is no state, or no entry for that key, "TimeLeft" is 0. The caller has to start
        /// the boost first if the remaining time is to include it.
        /// </summary>
        public virtual void OnShortBoostActivated(ITimeBoost boost, TimeBasedMultiplierState? state) =>
            Log("Short Boost Activated", PA | SO | WH, b => b.Add("Boost", boost.BoostKey).AddDouble("Multiplier", boost.Multiplier)
                .AddTime("Time", boost.Time).AddTime("TimeLeft", state?.Get(boost.BoostKey)?.TimeLeftValue ?? 0));

        /// <summary>
        /// The multiplier type travels as the text of ToString. For an enum that is the member's
        /// name, so renaming a member would change the reported value.
        /// </summary>
        public virtual void OnGeneratorBoostActivated(BaseFactoryBoostSetting boost) =>
            Log("Generator Boost Activated", PA | SO | WH, b => b.Add("Boost", boost).AddTime("Time In Seconds", boost.Time)
                .AddDouble("Effect", boost.Effect).Add("Multiplier Type", boost.MultiplierType.ToString()));

        /// <summary>
        /// Everything comes from the arguments and no manager state is read, so the caller must
        /// pass the multiplier and both times as they apply to this activation.
        /// </summary>
        public virtual void OnManagerBoostActivated(ManagerCardType managerType, ManagerBoostType boostType, double multiplier, double activeTime, double coolDownTime) =>
            Log("Manager Boost Activate", PA | WH, b => b.Add("Manager Type", managerType.ToString()).Add("Boost Type", boostType.ToString())
                .AddDouble("Multiplier", multiplier).AddTime("ActiveTime", activeTime).AddTime("CoolDownTime", coolDownTime));

        public virtual void OnPanoramaReward(ICardSetting card, IBaseEntitySetting? element, double amount) =>
            Log("Panorama Reward", PA | WH, b => b.Add("Card", card).Add("Reward", element?.ID).AddDouble("Amount", amount));

        /// <summary>
        /// All four figures are computed by the caller. Nothing here checks that the coins earned
        /// equal the idle income times the multiplier.
        /// </summary>
        public virtual void OnIdleIncomeCollected(double timeAway, double idleIncome, double coinsEarned, double multiplier) =>
            Log("Idle Income Collected", PA | SO | WH, b => b.AddTime("Away Time", timeAway).AddCurrency("Idle Income", idleIncome)
                .AddCurrency("Coins Earned", coinsEarned).AddDouble("Multiplier", multiplier));

        /// <summary>
        /// The total is turned into text with the invariant culture, so the device language cannot
        /// alter how it is written.
        /// </summary>
        public virtual void OnTokenFound(string? tokenID, int total) =>
            Log("Token Found", PA, b => b.Add("ID", tokenID).Add("TotalAmount", total.ToString(CultureInfo.InvariantCulture)));

        /// <summary>
        /// A milestone without a reward still sends the event, with a null reward id and an amount
        /// of 0.
        /// </summary>
        public virtual void OnTVBoostMilestonesComplete(string? milestoneID, IRewardSetting? reward) =>
            Log("TV Boost Milestone Complete", PA | AT | SO, b => b.Add("ID", milestoneID).Add("Reward", reward?.CombineID)
                .AddCurrency("Amount", reward?.GetRewardAmount() ?? 0));

        /// <summary>
        /// The event name is supplied by the caller, so several automations can share this method.
        /// A new name at a call site creates a new event without any change here.
        /// </summary>
        public virtual void OnAutomationActivated(FactorySetting? factory, string eventName, string? entityID, double cost) =>
            Log(eventName, PA | SO, b => b.Add("ID", entityID).Add("Factory", factory?.ID).AddCurrency("Cost", cost));

        /// <summary>
        /// Reads only the fight's summary, so that must be complete before the call. Whatever was
        /// not won is reported as "Lost", since there is no third result. The speed gets an "x"
        /// behind it: a speed of 2 becomes "2x".
        /// </summary>
        public virtual void OnFightGameComplete(Tarnwicks.Scenes.Game.MiniGames.Fight.FightGameSummary fight) =>
            Log("Fight Game Complete", PA, b => b.AddDouble("PlayerTeamPower", fight.PlayerPower).AddDouble("EnemyTeamPower", fight.EnemyPower)
                .AddDouble("PlayerTeamHealth", fight.PlayerHealth).AddDouble("EnemyTeamHealth", fight.EnemyHealth)
                .Add("PlayerSlotCount", fight.PlayerSlotCount.ToString(CultureInfo.InvariantCulture))
                .Add("PlayerFightersCount", fight.PlayerFighters.ToString(CultureInfo.InvariantCulture))
                .Add("EnemyFightersCount", fight.EnemyFighters.ToString(CultureInfo.InvariantCulture))
                .Add("Result", fight.HasWon ? "Win" : "Lost").Add("Section", fight.Section.ToString(CultureInfo.InvariantCulture))
                .Add("Level", fight.Level.ToString(CultureInfo.InvariantCulture))
                .Add("PlayerAliveCount", fight.PlayerAlive.ToString(CultureInfo.InvariantCulture))
                .Add("EnemyAliveCount", fight.EnemyAlive.ToString(CultureInfo.InvariantCulture))
                .AddTime("TimeTaken", fight.Duration.TotalSeconds).Add("SpeedMode", fight.Speed.ToString(CultureInfo.InvariantCulture) + "x"));

        // ---- cards and outfits ----

        private static string CardKind(ICardSetting card) => card.IsCharacterCard ? "Character" : "Product";

        /// <summary>Each boost of the card, counted from 1: its concrete type and its current multiplier.</summary>
        private static void CardBoosts(LogParameters bag, ICardSetting card)
        {
            var i = 0;
            // A card with no boost list is treated as one with an empty list and adds no boost
            // keys.
            foreach (var boost in card.Boosts ?? [])
            {
                // Null entries are passed over before the counter moves, so the numbers have no
                // gaps: a list of A, null, B gives "Boost_1" for A and "Boost_2" for B.
                if (boost is null) continue;
                i++;
                var key = "Boost_" + i.ToString(CultureInfo.InvariantCulture);
                bag.Add(key + "_Name", boost).AddDouble(key + "_Multiplier", boost.GetMultipliers().Current);
            }
        }

        /// <summary>
        /// The event name depends on the card: "Character Card Unlocked" for a character card,
        /// "Product Card Unlocked" for any other. CardBoosts returns nothing, so it wraps the
        /// chain; its argument is evaluated first, which puts card and rarity into the bag before
        /// the boosts.
        /// </summary>
        public virtual void OnCardUnlock(ICardSetting card) =>
            Log($"{CardKind(card)} Card Unlocked", PA | SO, b => CardBoosts(b.Add("Card", card).Add("Rarity", card.GetRarityKey()), card));

        public virtual void OnCardFound(ICardSetting card) =>
            Log($"{CardKind(card)} Card Found", PA, b =>
            {
                // A card without a state reports level 0 and progress 0 rather than leaving the
                // keys out.
                b.Add("Card", card).Add("Rarity", card.GetRarityKey()).Add("Level", card.State?.Level.CurrentValue ?? 0)
                    .AddPercentage("Progress", card.State?.Progress.CurrentValue ?? 0);
                // Held in a local so that the influence and the card count come from the same
                // upgrade row. It is null when the card has no state or no current upgrade.
                var current = card.State?.CurrentUpgrade.CurrentValue;
                // With no upgrade row both requirements are 0, which reads the same as an upgrade
                // that costs nothing. The cast to int cuts off any fraction: 4.9 would become 4.
                b.AddCurrency("Influence Required", current?.InfluenceRequired ?? 0).Add("Card Required", (int)(current?.CardRequired ?? 0));
                CardBoosts(b, card);
            });

        /// <summary>
        /// Level and requirements are read from the card's state when the builder runs, not passed
        /// in. Whether they describe the card before or after the upgrade therefore depends on
        /// where the caller places this call.
        /// </summary>
        public virtual void OnCardUpgrade(ICardSetting card) =>
            Log($"{CardKind(card)} Card Upgrade", PA, b =>
            {
                var current = card.State?.CurrentUpgrade.CurrentValue;
                b.Add("Card", card).Add("Rarity", card.GetRarityKey()).Add("Level", card.State?.Level.CurrentValue ?? 0)
                    .AddCurrency("Influence Required", current?.InfluenceRequired ?? 0).Add("Card Required", (int)(current?.CardRequired ?? 0));
                CardBoosts(b, card);
            });

        public virtual void OnOutfitUnlock(CharacterOutfitSetting outfit) =>
            Log("Character Outfit Unlocked", PA | SO, b => b.Add("Outfit", outfit).Add("Rarity", outfit.GetRarityKey()));

        /// <summary>
        /// Unlike OnCardUpgrade, the level and the upgrade row are handed in, so the caller decides
        /// which step is described. A null row reports both requirements as 0.
        /// </summary>
        public virtual void OnOutfitUpgrade(CharacterOutfitSetting outfit, int level, CardTypeUpgradeSetting? row) =>
            Log("Character Outfit Upgrade", PA | SO, b => b.Add("Outfit", outfit).Add("Rarity", outfit.GetRarityKey()).Add("Level", level)
                .AddCurrency("Influence Required", row?.InfluenceRequired ?? 0).Add("Card Required", (int)(row?.CardRequired ?? 0)));

        public virtual void OnOutfitEquipped(CharacterOutfitSetting outfit) =>
            Log("Character Outfit Equipped", PA | SO, b => b.Add("Outfit", outfit).Add("Rarity", outfit.GetRarityKey()));

        /// <summary>
        /// Going back to the default look involves no outfit setting, so the character's card
        /// stands under "Outfit" and supplies the rarity. Readers of that key can meet either an
        /// outfit or a card.
        /// </summary>
        public virtual void OnOutfitDefaultEquipped(ICardSetting characterCard) =>
            Log("Character Outfit Default Equipped", PA | SO, b => b.Add("Outfit", characterCard).Add("Rarity", characterCard.GetRarityKey()));

        /// <summary>
        /// Math.Round sends halves to the nearest even number, so 2.5 missing cards are reported as
        /// 2 and 3.5 as 4. This differs from the plain int casts in the upgrade events, which cut
        /// the fraction off.
        /// </summary>
        public virtual void OnCardPurchased(ICardSetting card, double missingCards, double missingInfluence, double cost) =>
            Log("Card Purchased Via Hard Currency", PA | WH, b => b.Add("Card", card.ID).AddCurrency("Cost", cost)
                .AddCurrency("MissingInfluence", missingInfluence).Add("MissingCards", (int)Math.Round(missingCards)));

        /// <summary>
        /// Mirrors OnCardPurchased, including the rounding to even, but the count goes under
        /// "MissingOutfits".
        /// </summary>
        public virtual void OnOutfitPurchased(CharacterOutfitSetting outfit, double missingOutfits, double missingInfluence, double cost) =>
            Log("Outfit Purchased Via Hard Currency", PA | WH, b => b.Add("Outfit", outfit.ID).AddCurrency("Cost", cost)
                .AddCurrency("MissingInfluence", missingInfluence).Add("MissingOutfits", (int)Math.Round(missingOutfits)));

        // ---- store purchases, offers and sales ----

        public virtual void OnTimeSkipPurchased(double time, double amount) =>
            Log("Time Skip Offer Purchased", PA | AT | SO | WH, b => b.Add("Time", time.ToString(CultureInfo.InvariantCulture))
                .Add("Amount", amount.ToString(CultureInfo.InvariantCulture)));

        /// <summary>
        /// Sent as text with a point as the decimal mark whatever the device's culture: 1.5 is
        /// "1.5" and never "1,5".
        /// </summary>
        public virtual void OnVipOfferPurchased(double days) =>
            Log("Vip Offer Purchased", PA | SO, b => b.Add("Days", days.ToString(CultureInfo.InvariantCulture)));

        public virtual void OnIAPInitizationFailed(string? reason) => Log("IAP Initialize Failed", PA, b => b.Add("Reason", reason));

        public virtual void OnIAPFailed(string? productID, string? reason) =>
            Log("IAP Purchase Failed", PA, b => b.Add("ProductID", productID).Add("Reason", reason));

        public virtual void OnUnrewardedPurchase(string? productID, string? storeID) =>
            Log("Unrewarded Purchase", PA, b => b.Add("ProductID", productID).Add("StoreID", storeID));

        public virtual void OnRestorePurchaseSuccess() => Log("Restore Purchase Success", PA);

        public virtual void OnRestorePurchaseFailed() => Log("Restore Purchase Failed", PA);

        // ---- rewards ----

        /// <summary>"Item" and "Amount" are written once per reward under the same keys: the last reward's stay.</summary>
        private static void Rewards(LogParameters bag, IEnumerable<IRewardSetting?>? rewards)
        {
            // Counts the rewards written, not the positions in the list, because it moves only
            // when AddReward is called.
            var index = 0;
            // A null list adds nothing and null entries take no number. For A, null, B the bag
            // gets "Item" and "Amount" for A, then "Item_2" and "Amount_2" for B.
            foreach (var reward in rewards ?? [])
                if (reward is not null) AddReward(bag, index++, reward);
        }

        /// <summary>The first reward under "Item" and "Amount", each further one under the same keys with "_" and
        /// its number from 2, so a claim of several rewards keeps them all instead of the last one only.</summary>
        private static void AddReward(LogParameters bag, int index, IRewardSetting reward)
        {
            // Index 0 has no suffix, so a claim of a single reward uses the plain keys. From there
            // the suffix is the index plus one: index 1 gives "_2", index 2 gives "_3". There is
            // no "_1".
            var suffix = index == 0 ? string.Empty : "_" + (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            bag.Add("Item" + suffix, reward.CombineID).AddCurrency("Amount" + suffix, reward.GetRewardAmount());
        }

        /// <summary>
        /// The event is sent even when the list is null or empty; it then has no reward keys from
        /// this method.
        /// </summary>
        public virtual void OnGameUpgradeRewardClaimed(IEnumerable<IRewardSetting?>? rewards) => Log("Game Upgrade Rewards Claimed", PA, b => Rewards(b, rewards));

        public virtual void OnSeasonRewardsClaimed(IEnumerable<IRewardSetting?>? rewards) => Log("Season Rewards Claimed", PA, b => Rewards(b, rewards));

        public virtual void OnAnniversaryCelebrationRewardsClaimed(IEnumerable<IRewardSetting?>? rewards) =>
            Log("Anniversary Celebration", PA | AT | SO, b => Rewards(b, rewards));

        public virtual void OnBriefcaseCollected(string? briefcaseID, object? granted) => Log("Briefcase Collected", PA | WH, b => b.Add("Briefcase", briefcaseID));

        /// <summary>
        /// The price is put under "Super Cash" as the whole cost of the purchase, not the cost per
        /// spin; "Spin Count" tells how many spins it covers.
        /// </summary>
        public virtual void OnSpinPurchased(DailySpinEventSetting spinEvent, DailySpinPurchase purchase) =>
            Log("Spin Wheel Purchased", PA, b => b.Add("Event ID", spinEvent.ID).AddCurrency("Super Cash", purchase.Cost)
                .Add("Purchase ID", purchase.ID).Add("Spin Count", purchase.Count));

        /// <summary>
        /// "Spins" is the threshold taken from the bonus setting, not the number of spins the
        /// player has made.
        /// </summary>
        public virtual void OnSpinBonusCollected(DailySpinEventSetting spinEvent, DailySpinBonusRewardSetting bonus) =>
            Log("Spin Bonus Collected", PA, b => b.Add("Event ID", spinEvent.ID).Add("Spins", bonus.SpinCountRequired).Add("Bonus Reward ID", bonus.ID));

        // ---- seasons and goals ----

        public virtual void OnSeasonPrestige(IBaseEntitySetting? season, object? granted) => Log("Season Prestige", PA | AT | SO, b => b.Add("ID", season?.ID));

        public virtual void OnSeasonCompleted(IBaseEntitySetting? season, object? granted) => Log("Season Completed", PA | AT | SO, b => b.Add("ID", season?.ID));

        /// <summary>
        /// The season is found through the goal's setting. A goal with no setting or no season
        /// reports a null season and is still sent.
        /// </summary>
        public virtual void OnGoalCompleted(IGoalState goal) =>
            Log("Goal Completed", PA, b => b.Add("Goal", goal.GoalSetting).Add("Season", goal.GoalSetting?.Season?.ID));

        /// <summary>
        /// The reward and the response go together into one Add overload under the single key
        /// "Reward", unlike the claims above, which use AddReward and its numbered keys.
        /// </summary>
        public virtual void OnGoalRewardCollected(IGoalState goal, IRewardSetting? reward, RewardResponse? response) =>
            Log("Goal Rewards Collected", PA, b => b.Add("Goal", goal.GoalSetting).Add("Reward", reward, response));

        // ---- events ----

        public virtual void OnEventJoined(EventSetting Event) =>
            Log("Event Joined", PA | AT | SO, b => b.Add("Event", Event.ID).Add("Start Time", Event.StartTime).Add("End Time", Event.EndTime));

        /// <summary>
        /// Pairs with EventLogNavigateDefaultLocation, which reports the way back under its own
        /// name and without an event id. The two must be read in sequence to know which event was
        /// left.
        /// </summary>
        public virtual void EventLogNavigateLocation(EventSetting Event) => Log("SwitchToEvent", PA | SO, b => b.Add("EventID", Event.ID));

        public virtual void EventLogNavigateDefaultLocation() => Log("SwitchToDefault", PA | SO);

        // ---- mini-games ----

        public virtual void OnPuzzleStageComplete(int stageNumber, double seconds, double addedSeconds) =>
            Log("Puzzle Tournament Stage Complete", PA | AT | SO, b => b.Add("StageNumber", stageNumber)
                .Add("TimeTaken", Tarnwicks.Extension.StringExtensions.ToTimerFormat(seconds)).AddTime("AddedTime", addedSeconds));

        /// <summary>
        /// The four puzzle events share one shape: the chain fills the round, the background and
        /// the mode, then Puzzle adds the card last. Puzzle returns nothing, so further keys have
        /// to go inside its first argument.
        /// </summary>
        public virtual void OnPuzzleStart(IBaseEntitySetting? puzzle, ICardSetting? card, IBaseEntitySetting? background, string? mode) =>
            Log("Puzzle Start", PA, b => Puzzle(b.Add("Round", puzzle?.ID).Add("Background", background?.ID).Add("GameMode", mode), card));

        public virtual void OnPuzzleSuccess(IBaseEntitySetting? puzzle, ICardSetting? card, IBaseEntitySetting? background, double timeTaken, bool bonusReceived, string? mode) =>
            Log("Puzzle Success", PA, b => Puzzle(b.Add("Round", puzzle?.ID).Add("Background", background?.ID).AddTime("TimeTaken", timeTaken)
                .Add("BonusRecieved", bonusReceived).Add("GameMode", mode), card));

        public virtual void OnPuzzleFail(IBaseEntitySetting? puzzle, ICardSetting? card, IBaseEntitySetting? background, string? mode) =>
            Log("Puzzle Fail", PA, b => Puzzle(b.Add("Round", puzzle?.ID).Add("Background", background?.ID).Add("GameMode", mode), card));

        /// <summary>
        /// "Tries" is the caller's count and is sent unchanged; no attempt counter is kept here.
        /// </summary>
        public virtual void OnPuzzleRetry(IBaseEntitySetting? puzzle, ICardSetting? card, IBaseEntitySetting? background, double cashSpent, double addedTime, int tries, string? mode) =>
            Log("Puzzle Retry", PA, b => Puzzle(b.Add("Round", puzzle?.ID).Add("Background", background?.ID).Add("Tries", tries)
                .AddDouble("SuperCashSpent", cashSpent).AddDouble("AddedTime", addedTime).Add("GameMode", mode), card));

        // A puzzle played without a card has no "Card" key.
        private static void Puzzle(LogParameters bag, ICardSetting? card)
        {
            // A null value under "Card" is avoided by leaving the key out, whereas a null puzzle
            // or background above still has its key added with a null id.
            if (card is not null) bag.Add("Card", card.ID);
        }

        public virtual void OnPuzzleTournamentAttemptStart(IBaseEntitySetting? tournament, string? attemptCost) =>
            Log("Puzzle Tournament Attempt Start", PA | AT | SO, b => b.Add("PuzzleTournamentID", tournament?.ID).Add("AttemptCost", attemptCost));

        /// <summary>
        /// The total is sent as timer text made by ToTimerFormat, not as a number, so it would have
        /// to be parsed before it could be added up or averaged.
        /// </summary>
        public virtual void OnPuzzleTournamentAttemptComplete(IBaseEntitySetting? tournament, double seconds) =>
            Log("Puzzle Tournament Attempt Complete", PA | AT | SO, b => b.Add("PuzzleTournamentID", tournament?.ID)
                .Add("TotalTimeTaken", Tarnwicks.Extension.StringExtensions.ToTimerFormat(seconds)));

        /// <summary>The claim of an ended tournament: time and rank on the main leaderboard, then on each stage, each
        /// after the id of its leaderboard.</summary>
        public virtual void OnPuzzleTournamentClaimed(Tarnwicks.Config.Entity.MiniGames.PuzzleTournamentSetting? tournament, (double Seconds, int Rank) main,
            (double Seconds, int Rank) stageOne, (double Seconds, int Rank) stageTwo, (double Seconds, int Rank) stageThree) =>
            Log("Puzzle Tournament Claimed", PA | AT | SO | WH, b => b.Add("PuzzleTournamentID", tournament?.ID)
                .Add("TouramentMainLeaderboardID", tournament?.MainLeaderboard.LeaderboardID)
                .Add("TotalTimeTaken", Tarnwicks.Extension.StringExtensions.ToTimerFormat(main.Seconds)).Add("Rank", main.Rank)
                .Add("StageOneLeaderboardID", tournament?.StageOneLeaderboard.LeaderboardID)
                .Add("StageOneTimeTaken", Tarnwicks.Extension.StringExtensions.ToTimerFormat(stageOne.Seconds)).Add("StageOneRank", stageOne.Rank)
                .Add("StageTwoLeaderboardID", tournament?.StageTwoLeaderboard.LeaderboardID)
                .Add("StageTwoTimeTaken", Tarnwicks.Extension.StringExtensions.ToTimerFormat(stageTwo.Seconds)).Add("StageTwoRank", stageTwo.Rank)
                .Add("StageThreeLeaderboardID", tournament?.StageThreeLeaderboard.LeaderboardID)
                .Add("StageThreeTimeTaken", Tarnwicks.Extension.StringExtensions.ToTimerFormat(stageThree.Seconds)).Add("StageThreeRank", stageThree.Rank));

        // ---- achievements, barriers and admin gifts ----

        public virtual void OnBarrierUnlocked(BarrierSetting barrier) =>
            Log("Barrier Unlocked", PA | SO, b => b.Add("Barrier", barrier.ID).Add("Season", barrier.Factory?.State?.SeasonState?.Setting?.Value?.ID)
                .Add("Required Workstation", barrier.RequiredWorkstation?.ID).Add("Required Workstation Level", barrier.RequiredWorkstationLevel));

        /// <summary>
        /// The slot is the tier's parent and the goal is the tier itself, which lets lifetime and
        /// timed achievements use the same two keys.
        /// </summary>
        public virtual void OnLifeTimeAchievementCollected(LifetimeAchievementTierSetting tier) =>
            Log("Life Time Achievement Collect", PA, b => b.Add("SlotID", tier.Parent?.ID).Add("GoalID", tier.ID));

        /// <summary>
        /// The goal is the one selected in the slot when the builder runs, so call this before the
        /// slot moves on to another goal. With no state or no selection the goal id is null, while
        /// the points still come from the slot's setting.
        /// </summary>
        public virtual void OnTimedAchievementCollected(AchievementSlotSetting slot) =>
            Log("Timed Achievement Collect", PA, b => b.Add("SlotID", slot.ID).Add("GoalID", slot.State?.SelectedGoalSetting.Value?.Value?.ID)
                .AddCurrency("RewardedPoints", slot.RewardCount));

        public virtual void OnAchievementMilestoneCollected(AchievementMilestoneSetting milestone) =>
            Log("Achievement Milestone Collected", PA, b => b.Add("MilestoneID", milestone.ID));

        /// <summary>Each valid element's reward under "Item" and "Amount" (the last stays); an element that cannot be
        /// read is skipped.</summary>
        public virtual void OnAdminRewardClaimed(AdminRewardSetting reward) =>
            Log("Admin Rewards Claimed", PA, b =>
            {
                // Counts only elements written successfully, so skipped ones leave no gap in the
                // suffixes that AddReward builds.
                var index = 0;
                foreach (var element in reward.Elements)
                {
                    // The try sits inside the loop so that one unreadable element costs only its
                    // own entry and the rest of the claim is still reported.
                    try
                    {
                        // Validity is tested before Entity is read, and inside the try because
                        // reading either one may throw.
                        if (!element.IsValid) continue;
                        AddReward(b, index, element.Entity);
                        // Moves on only after AddReward has returned. If element 1 is written and
                        // element 2 throws, element 3 gets the suffix "_2".
                        index++;
                    }
                    catch (Exception e) when (e is InvalidOperationException or NullReferenceException or ArgumentException)
                    {
                        // Just the three exception types in the filter end here. Any other type
                        // leaves the builder, and the remaining elements are then not read.
                        Tarnwicks.Diagnostics.Debugger.LogWarning(LogTag, "An admin reward element could not be reported", e.Message);
                    }
                }
            });

        // ---- events and offers ----

        public virtual void OnEventLeaderboardRewardsClaimed(object? rewards, EventSetting? Event, int rank) =>
            Log("Event Leaderboard Rewards Claimed", PA, b => b.Add("Event", Event?.ID).Add("Rank", rank));

        /// <summary>The one row whose sinks start with the social network.</summary>
        public virtual void OnEventRewardsClaimed(EventSetting? Event, int goalsCompleted, object? rewards)
        {
            // Built by hand rather than through Log so that the order of the calls below can be
            // chosen. The attribution call and Send share this bag, while the social network gets
            // the event name alone.
            var bag = CreateDefaultParamters().Add("Event", Event?.ID).Add("Goals Completed", goalsCompleted);
            LogFacebookEvent("Event Rewards Claimed");
            LogAttributionEvent("Event Rewards Claimed", bag);
            Send("Event Rewards Claimed", bag, PA | WH);
        }

        public virtual void OnSpecialOfferPurchased(IBaseEntitySetting? offer) => Log("Special Offer Purchased", PA | SO, b => b.Add("Special Offer", offer?.ID));

        public virtual void OnPermanentSalePurchased(IBaseEntitySetting? offer) => Log("Permanent 2x Sale Purchased", PA | SO, b => b.Add("Sale", offer?.ID));

        // ---- level-up hooks of the popups: nothing is sent ----

        public virtual void OnWorkstationUpgrade(IBaseEntitySetting? setting, int fromLevel, int toLevel, object? rewards) { }

        public virtual void OnWarehouseUpgrade(IBaseEntitySetting? setting, int fromLevel, int toLevel, object? rewards) { }

        public virtual void OnMarketUpgrade(IBaseEntitySetting? setting, int fromLevel, int toLevel, object? rewards) { }

        // ---- tutorial, story and intro ----

        public virtual void OnTutorialStated() => Log("Tutorial Started", PA | SO);

        public virtual void OnTutorialCompleted()
        {
            // Only the default parameters are in this bag. It goes to the kept record and to
            // Amplitude, while the two calls after that send the name without parameters.
            var bag = CreateDefaultParamters();
            // ToDictionary builds a separate dictionary with values typed as object, so entries
            // added to the bag later would not show up in the kept event.
            Keep(new LoggedEvent("Tutorial Completed", bag.Internal.ToDictionary(p => p.Key, p => (object?)p.Value), PA | AT | SO));
            LogAmplitudeEvent_Internal("Tutorial Completed", bag);
            LogAttributionEvent("Tutorial Completed");
            LogFacebookEvent("Tutorial Completed");
        }

        /// <summary>
        /// Reports how many steps the tutorial has in total, not which step was reached.
        /// </summary>
        public virtual void OnTutorialStepTriggered(Tarnwicks.Config.Entity.Tutorial.TutorialSetting tutorial) =>
            Log("Tutorial Triggered", PA | SO, b => b.Add("Tutorial", tutorial.ID).Add("Tutorial Steps", tutorial.Steps.Count));

        public virtual void OnTutorialSkipped(string? previousVersion, string? currentVersion) =>
            Log("Tutorial Skipped", PA, b => b.Add("Previous Version", previousVersion).Add("Current Version", currentVersion));

        public virtual void OnStoryStart(string? storyID) => Log("Cutscene Started", PA | SO, b => b.Add("ID", storyID));

        public virtual void PanStoryStart() => Log("Intro Started", PA);

        public virtual void PanStoryEnd() => Log("Intro Completed", PA);

        // ---- consent, system and content ----

        public virtual void OnShowConsentPopup() => Log("Consent Privacy Popup Show", PA);

        /// <summary>The effective permission follows the player state's rule: a yes and an age above 15.</summary>
        public virtual void OnHideConsentPopup(int age, bool allowPersonalizedAdsUser) =>
            OnHideConsentPopup(age, allowPersonalizedAdsUser, allowPersonalizedAdsUser && age > 15);

        /// <summary>
        /// Records the player's answer and the effective permission side by side, so a yes that was
        /// overruled stays visible. From the shorter overload, an age of 15 with a yes gives true
        /// and false; at 16 both are true.
        /// </summary>
        public virtual void OnHideConsentPopup(int age, bool allowPersonalizedAdsUser, bool allowPersonalizedAdsSystem) =>
            Log("Consent Privacy Popup Result", PA, b => b.Add("Age ", age).Add("AllowPersonalizedAdsUser", allowPersonalizedAdsUser)
                .Add("AllowPersonalizedAdsSystem", allowPersonalizedAdsSystem));

        public virtual void OnATTrackingStatus(string? status) => Log("Native App Tracking Popup", PA, b => b.Add("Status", status));

        /// <summary>
        /// Has the same event name as the overload without a format, but adds "RatePopup". Events
        /// without that key come from the shorter overload.
        /// </summary>
        public virtual void OnRateUsPopup(string? action, string? trigger, string? format, int? stars) =>
            Log("Rate Us Popup", PA, b =>
            {
                b.Add("Event", action).Add("RatePopup", format).Add("Trigger", trigger);
                // "Stars" is added only when a rating was given, so a missing key means no rating,
                // and a 0 would mean that 0 was passed.
                if (stars is { } s) b.Add("Stars", s);
            });

        public virtual void OnRateUsPopup(string? action, string? trigger, int? stars) =>
            Log("Rate Us Popup", PA, b =>
            {
                b.Add("Event", action).Add("Trigger", trigger);
                if (stars is { } s) b.Add("Stars", s);
            });

        /// <summary>A failed own-service call. Nothing a player typed or a secret travels with it: e-mail addresses and
        /// the values of secret-looking members are masked in the address, the body and the message.</summary>
        public virtual void OnHTTPCallError(ServerlessError error)
        {
            // The masked copy is made first, and each value below is read from it. A new field
            // must be taken from this copy too, because reading it from the error would bypass the
            // masking.
            var safe = error.Redacted();
            Log("HTTP Call Failed", PA, b => b.Add("URL", safe.URL).Add("Http Verb", safe.RequestVerb).Add("Request Body", safe.RequestBody)
                .Add("Reason", safe.ErrorMessage).AddDouble("HTTPCode", safe.HTTPCode));
        }

        /// <summary>
        /// Max throws on an empty sequence of plain numbers, so an empty collection is caught first
        /// and reported as 0. Otherwise the highest index is sent, whatever the order of the items.
        /// </summary>
        public virtual void OpenNewsPopup(Tarnwicks.Config.Entity.News.NewsItemSettingCollection news, string? language) =>
            Log("Open News", PA, b => b.Add("LastestNewsIndex", news.Count == 0 ? 0 : news.Max(static n => n.Index)).Add("Language", language));

        /// <summary>
        /// The unread flag is passed in by the caller, so it has to be read before opening the link
        /// marks the item as read. An item without an action sends a null address.
        /// </summary>
        public virtual void OpenNewsLink(Tarnwicks.Config.Entity.News.NewsSetting news, bool isUnread, string? language) =>
            Log("Open News Link", PA, b => b.Add("Index", news.Index).Add("URL", news.Action?.URL).Add("Language", language).Add("IsUnread", isUnread));

        public virtual void OnAddressableDownloadingStart() => Log("Addressable Downloading Start", PA | AT | SO);

        public virtual void OnAddressableDownloadingComplete() => Log("Addressable Downloading Complete", PA | AT | SO);

        // ---- ads ----

        /// <summary>A rewarded video paid out: the event, the counters and, at the milestones, their own events.</summary>
        public virtual void OnAdViewed2(string? place, string? action, LogParameters? bag)
        {
            // The caller's parameters may be null. From here on the returned bag is used, so place
            // and action reach the kept event and all three sends below.
            bag = CreateDefaultParamters(bag).Add("Place", place).Add("Action", action);
            // Kept before the sends, as a separate dictionary. The record therefore exists
            // whatever the later calls do, and it uses the name "Ad View" although attribution
            // receives "ad_watched".
            Keep(new LoggedEvent("Ad View", bag.Internal.ToDictionary(p => p.Key, p => (object?)p.Value), PA | AT | WH));
            LogAmplitudeEvent_Internal("Ad View", bag);
            LogAttributionEvent("ad_watched", bag);
            LogGameEvent("Ad View", bag, CacheOnFailure: false);
            var player = mGameStateManager?.PlayerState;
            // Without a player there is nothing to count on, so the view itself has been sent but
            // no counter moves and no milestone is checked.
            if (player is null) return;
            // Raised before the checks, so the count includes the view just finished: the
            // fifteenth view since the last reset is compared as 15.
            player.AdViewCount++;
            // The factory has its own tally, which is not reset here. It is skipped when no
            // factory is being played or the factory has no state.
            if (mGameStateManager?.PlayedFactory?.State is { } factory) factory.Analytics.AdsViewed++;
            // A local copy keeps the comparisons below on the same number, even though the stored
            // counter may go back to 0 at the end.
            var count = player.AdViewCount;
            if (AdViewMilestones.Contains(count))
            {
                // The count becomes part of the event name, so each milestone is an event of its
                // own: a milestone at 15 would be "ad_watched_15". Adding a number to
                // AdViewMilestones therefore creates a new name at both receivers.
                var milestone = "ad_watched_" + count.ToString(CultureInfo.InvariantCulture);
                LogAttributionEvent(milestone);
                mFirebaseManager?.SendEvent(milestone);
            }
            // Straight to the social network: the milestones are not held back by the device switch.
            if (count == 15) mFacebookManager?.LogEvent("fb_mobile_achievement_unlocked");
            // The count starts again after this value, so the milestones repeat in each round. The
            // test is for equality and relies on the counter rising by one per call. A milestone
            // above AdViewCountReset would not be reached that way.
            if (count == AdViewCountReset)
            {
                mFacebookManager?.LogEvent("fb_mobile_add_to_cart");
                player.AdViewCount = 0;
            }
        }

        /// <summary>
        /// The total is the caller's own. Interstitials do not touch AdViewCount, so they bring no
        /// rewarded video milestone closer.
        /// </summary>
        public virtual void OnAdViewedInterstitial(int total)
        {
            // One bag serves both calls, so the two receivers get the same parameters under
            // different event names.
            var bag = CreateDefaultParamters().Add("Adviewed", total);
            Send("Ad View Interstitial", bag, PA);
            LogAttributionEvent("ad_watched_intertitial", bag);
        }

        public virtual void OnRewardedAdFailed(string? reason) => Log("Rewarded Ad Failed", PA, b => b.Add("Reason", reason));

        public virtual void OnAdNotAvailable() => Log("Ad Not Available", PA);

        public virtual void OnShowInterstitialAdFailed(string? reason) => Log("Show Interstitial Ad Failed", PA, b => b.Add("Reason", reason));

        public virtual void OnLoadInterstitialAdFailed(string? reason) => Log("Load Interstitial Ad Failed", PA, b => b.Add("Reason", reason));

        public virtual void OnOfferWallAdsCredited(int credits) => Log("Offerwall Reward Received", PA, b => b.Add("Reward", credits));

        public virtual void OnHouseAdsShow(string? location, string? adKey) => Log("House Ads", PA, b => b.Add("Location", location).Add("Ad ID", adKey));
    }
}
