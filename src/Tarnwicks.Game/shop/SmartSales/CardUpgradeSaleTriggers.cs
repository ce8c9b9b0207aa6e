/*
 * Works out whether a player is held up by missing cards or research, and builds the bundle that
 * would close the gap. Four triggers share a base that reads the factory's cards, barriers and
 * workstations and appends rounded items. Each IsValid starts a fresh SelectedBundle, tests its
 * conditions and fills the list when there is something to sell; GenerateBundleItems then returns
 * that same list. IsValid therefore has to run first, and a refusal leaves the bundle empty.
 */
using Newtonsoft.Json;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Extension;
using Tarnwicks.State.Entity;
using Tarnwicks.State.Entity.Goals;
using Tarnwicks.State.Entity.Shop;

namespace Tarnwicks.Config.Entity.Shop
{
    /// <summary>The triggers that sell the cards and research a player is stuck without. Each works its items out while
    /// it checks its rule and hands the same items out when the offer is made.</summary>
    public abstract class CardUpgradeSaleTriggerSetting : BaseSmartSalesTriggerSetting
    {
        /// <summary>An offer covers at most this many card levels.</summary>
        public const int MaxLevelsToSell = 3;

        /// <summary>
        /// Replaced with a new list at the start of each IsValid, so a list handed out earlier is
        /// not changed by a later check. Kept out of the JSON because it is a result, not
        /// configuration.
        /// </summary>
        [JsonIgnore] public List<SmartBundleItemState> SelectedBundle { get; protected set; } = new();

        public override List<SmartBundleItemState> GenerateBundleItems() => SelectedBundle;

        [JsonIgnore] protected double ResearchOwned => FactorySetting?.DefaultResearchInventory?.State?.Container.CurrentValue ?? 0;

        protected IEnumerable<ICardSetting> Cards => FactorySetting?.Cards?.Where(static c => c is not null) ?? Enumerable.Empty<ICardSetting>();

        /// <summary>
        /// A card without state counts as level 0, and IsUnlocked likewise treats it as locked, so
        /// callers need no null checks of their own.
        /// </summary>
        protected static int LevelOf(ICardSetting card) => card.State?.Level.CurrentValue ?? 0;

        protected static bool IsUnlocked(ICardSetting card) => card.State?.IsUnlocked.CurrentValue ?? false;

        protected void AddCard(ICardSetting card, double missing) => SelectedBundle.Add(CreateBundleItem(card, RoundCardForReward(missing)));

        protected void AddResearch(double missing)
        {
            // Without a default research inventory that is IShoppable nothing is added, and the
            // caller is not told.
            if (FactorySetting?.DefaultResearchInventory is IShoppable research)
                SelectedBundle.Add(CreateBundleItem(research, RoundInfluenceForReward(missing)));
        }

        protected IEnumerable<BarrierSetting> SeasonBarriers =>
            FactorySetting?.State?.SeasonBarriers.CurrentValue.Where(static b => b is not null) ?? Enumerable.Empty<BarrierSetting>();

        /// <summary>
        /// Null when the barrier has no state. Comparing that null with a status gives false, so
        /// such a barrier never passes as Unlocked or PreQuest.
        /// </summary>
        protected static BarrierUnlockState? StatusOf(BarrierSetting barrier) => barrier.State?.UnlockStatus.Value;

        /// <summary>Over every barrier's workstations in configuration order: the last open one and the first locked
        /// one, each with its barrier.</summary>
        protected ((WorkstationSetting Workstation, BarrierSetting Barrier)? LastUnlocked, (WorkstationSetting Workstation, BarrierSetting Barrier)? FirstLocked) Workstations()
        {
            (WorkstationSetting, BarrierSetting)? last = null, first = null;
            foreach (var barrier in FactorySetting?.Barriers ?? Array.Empty<BarrierSetting>())
            {
                if (barrier is null) continue;
                foreach (var workstation in barrier.Workstations)
                {
                    if (workstation is null) continue;
                    // The last open one is overwritten on each hit, while ??= keeps the first
                    // locked one. With open, locked, open, locked the result is the third and the
                    // second, so the open one may come after the locked one. A workstation without
                    // state counts as locked.
                    if (workstation.State?.IsUnlocked.Value == true) last = (workstation, barrier);
                    else first ??= (workstation, barrier);
                }
            }
            return (last, first);
        }

        protected static bool HasBoost<TBoost>(ICardSetting card, Func<TBoost, bool> match) where TBoost : BaseCardBoostSetting =>
            card.Boosts.OfType<TBoost>().Any(match);

        /// <summary>
        /// Compares by ID rather than by reference. Two nulls are not the same, so a boost with no
        /// target never matches a missing barrier or workstation.
        /// </summary>
        protected static bool Same(IBaseEntitySetting? a, IBaseEntitySetting? b) =>
            a is not null && b is not null && string.Equals(a.ID, b.ID, StringComparison.Ordinal);

        protected IEnumerable<ICardSetting> CharacterCards => Cards.Where(static c => c.IsCharacterCard);
    }

    /// <summary>The verdict on one automation slot.</summary>
    public sealed class AutomationManagerAvailabilityResponse
    {
        public bool IsManagerNotAvailable;
        /// <summary>
        /// True when at least one unlocked manager of the slot's type passes the season test; the
        /// reward list then holds just those. When false, the list falls back to the managers of
        /// that type, locked ones included.
        /// </summary>
        public bool HasUniqueValues;
        public string Reason = string.Empty;
        public List<ManagerCardSetting> ManagerCardsForReward = new();
        public AutomationManagerState? AutomationManagerState;
    }

    /// <summary>Sells the manager cards a slot needs when no card of its kind can run it and no generic manager is for hire.</summary>
    public class AutomationManagersSaleTriggerSetting : CardUpgradeSaleTriggerSetting
    {
        public override (bool Valid, string Reason) IsValid()
        {
            SelectedBundle = new();
            var managers = Cards.OfType<ManagerCardSetting>().ToArray();
            var state = FactorySetting?.State;
            var lastUnlocked = SeasonBarriers.LastOrDefault(static b => StatusOf(b) == BarrierUnlockState.Unlocked);
            var slots = new AutomationManagerState?[]
            {
                state?.WarehouseState.AutomationManagerState,
                state?.MarketState.AutomationManagerState,
                lastUnlocked?.State?.AutomationManagerState,
            };
            var verdicts = slots.Select(s => CheckIfAutomationManagerNotAvailable(s, managers)).ToArray();
            var lacking = verdicts.Where(static v => v.IsManagerNotAvailable).ToArray();
            if (lacking.Length == 0) return (false, string.Join(" |\n ", verdicts.Select(static v => v.Reason)));

            // Slots with managers the player could already use go first; the others are drawn from
            // only when there are none. The pool cannot be empty, since lacking holds at least one
            // entry here.
            var unique = lacking.Where(static v => v.HasUniqueValues).ToArray();
            var pool = unique.Length > 0 ? unique : lacking;
            var chosen = pool[GameRandom.Range(0, pool.Length)];
            var required = chosen.AutomationManagerState?.RequiredManagerLevel.CurrentValue ?? 0;
            // The highest level wins, and the lower price breaks ties. The clamp prices one to
            // three levels: required 10 at level 2 gives 8, cut to 3, while a manager at or above
            // the required level would still get 1.
            var best = chosen.ManagerCardsForReward
                .Select(c => (Card: c, Level: LevelOf(c), Entry: PriceOf(c, Math.Clamp(required - LevelOf(c), 1, MaxLevelsToSell))))
                .OrderByDescending(static e => e.Level).ThenBy(static e => e.Entry.Price)
                .FirstOrDefault();
            if (best.Card is not null)
            {
                if (best.Entry.Cards > 0) AddCard(best.Card, best.Entry.Cards);
                if (best.Entry.Research > 0) AddResearch(best.Entry.Research);
            }
            return (true, string.Empty);
        }

        /// <summary>
        /// A card without state, or without a price for that many levels, gives all zeros. The
        /// bundle code then adds nothing, and the slot check reads the zero price as an upgrade
        /// with nothing left to buy.
        /// </summary>
        private static (int Cards, double Research, double Price) PriceOf(ManagerCardSetting card, int levels) =>
            card.State?.GetBundlePriceForUpgrade(levels) is { } p ? (p.Cards, p.Research, p.Price) : (0, 0, 0);

        /// <summary>
        /// Tests run from the slot to the cards, and the first that settles the matter returns with
        /// its reason and IsManagerNotAvailable still false. A slot that passes them all lacks a
        /// manager, and its Reason stays empty.
        /// </summary>
        public AutomationManagerAvailabilityResponse CheckIfAutomationManagerNotAvailable(AutomationManagerState? slot, IReadOnlyList<ManagerCardSetting> managers)
        {
            var response = new AutomationManagerAvailabilityResponse { AutomationManagerState = slot };
            if (slot is null)
            {
                response.Reason = "Automation Manager is Null";
                return response;
            }
            var type = slot.AllowedManagerCardType;
            string Say(string text) => string.Format(System.Globalization.CultureInfo.InvariantCulture, text, type);
            if (slot.IsAutomated.CurrentValue || slot.GenericManagerParameter.Cost > 0)
            {
                response.Reason = Say("{0} Is Already Automated Or Generic Manager Available");
                return response;
            }
            if (!slot.IsAutomationAvailable.GetValue())
            {
                response.Reason = Say("{0} Cannot Be Automated Right Now");
                return response;
            }
            var season = FactorySetting?.State?.SeasonIndex ?? 0;
            var required = slot.RequiredManagerLevel.CurrentValue;
            var ofType = managers.Where(m => m.ManagerType == type).ToList();
            var eligible = ofType.Where(m => IsUnlocked(m) && m.SeasonEligible < season).ToList();
            if (eligible.Any(m => LevelOf(m) >= required))
            {
                response.Reason = Say("{0} We Have Found Managers That Can Be Assigned");
                return response;
            }
            // The previous test ruled out managers at or above the required level, so the level
            // count here is 1 to 3. Required 7 at level 2 is priced for three levels, not five.
            if (eligible.Any(m => PriceOf(m, Math.Min(required - LevelOf(m), MaxLevelsToSell)).Price <= 0))
            {
                response.Reason = Say("{0} We Have Found a Manager that Can Be Upgraded To Required Level");
                return response;
            }
            response.IsManagerNotAvailable = true;
            response.HasUniqueValues = eligible.Count > 0;
            response.ManagerCardsForReward = eligible.Count > 0 ? eligible : ofType;
            return response;
        }
    }

    /// <summary>Sells the product cards and research a barrier's card quests still miss.</summary>
    public class ProductCardsBarrierSaleTriggerSetting : CardUpgradeSaleTriggerSetting
    {
        /// <summary>
        /// Walks the card quests of the first barrier in PreQuest with one shared research budget,
        /// and sells the missing cards plus any research overdrawn at the end.
        /// </summary>
        public override (bool Valid, string Reason) IsValid()
        {
            SelectedBundle = new();
            var barrier = SeasonBarriers.FirstOrDefault(static b => StatusOf(b) == BarrierUnlockState.PreQuest);
            if (barrier is null) return (false, "No Barrier Found In PreQuest State");
            var season = barrier.SeasonBarrierSetting;
            if (season.RequiredWorkstation?.State is { } required
                && (required.CurrentUpgrade.CurrentValue.Upgrade?.Level ?? 0) < season.RequiredWorkstationLevel)
                return (false, "WorkStation is Not Upgraded to Required Level");

            // A running balance, lowered by each quest in configuration order. With 100 owned and
            // quests needing 60 and 70 it goes to 40, then to -30, and 30 research is sold.
            var research = ResearchOwned;
            var yielded = new List<(ICardSetting Card, double Amount)>();
            foreach (var quest in season.QuestSetting)
            {
                if (quest is not { IsResourceCollectionQuest: true }) continue;
                if (quest.State?.ResearchStatus.GetValue() is not { IsResearchRequired: true }) continue;
                if (quest.ResourceSetting?.ResourceCard is not { State: { } card } resourceCard) continue;
                // At most three levels are covered per quest: required 9 at level 4 leaves 5, cut
                // to 3, so the card is checked for level 7.
                var levels = Math.Min(quest.RequiredLevel - card.Level.CurrentValue, MaxLevelsToSell);
                var (upgradeable, missing, needed) = card.IsCardUpgradeableToXLevel(card.Level.CurrentValue + levels);
                research -= needed;
                // Missing cards are taken when the upgrade is out of reach on its own, or once the
                // shared balance is negative. Research used by earlier quests can therefore bring
                // in a later quest's cards.
                if ((!upgradeable || research < 0) && missing > 0) yielded.Add((resourceCard, RoundCardForReward(missing)));
            }
            if (yielded.Count == 0 && research >= 0) return (false, "Card Quests Are Complete Or Can be Complete With Current Inventory");
            if (research < 0) AddResearch(-research);
            // These amounts were rounded when collected, so the items are created directly;
            // AddCard would round them a second time.
            foreach (var (card, amount) in yielded) SelectedBundle.Add(CreateBundleItem(card, amount));
            return (true, string.Empty);
        }
    }

    /// <summary>Sells a boost card for the floor when the next workstation is far out of the player's reach.</summary>
    public class UnlockWorkstationSaleTriggerSetting : CardUpgradeSaleTriggerSetting
    {
        [JsonProperty("unlockTimeInSeconds")] public double UnlockTimeInSeconds;

        public override (bool Valid, string Reason) IsValid()
        {
            SelectedBundle = new();
            var (last, first) = Workstations();
            if (last is not { } open || first is not { } locked) return (false, "There is no Locked Workstation");
            if (StatusOf(locked.Barrier) != BarrierUnlockState.Unlocked) return (false, "Next Locked Workstation Barrier Is Not Unlocked");
            var income = FactorySetting?.State?.IdleIncome.CurrentValue ?? 0;
            if (income < 1) return (false, "Factory is Not Automated");
            var cash = FactorySetting?.DefaultInventory?.State?.Container.CurrentValue ?? 0;
            var cost = locked.Workstation.Cost;
            // Cash and future income are each compared with the cost, not added together. At cost
            // 10000, income 5 and 600 seconds, income brings 3000; with 4000 cash neither reaches
            // the cost and the sale goes on.
            if (cash >= cost || income * UnlockTimeInSeconds >= cost) return (false, "Enough Inventory Available to Unlock Last Locked Workstation");
            SetupBundleItems(open.Workstation, open.Barrier);
            return SelectedBundle.Count > 0 ? (true, string.Empty) : (false, "No Valid Bundle Found");
        }

        /// <summary>
        /// Appends to SelectedBundle without clearing it, so IsValid resets the list first. The
        /// random kind picks the boost to look for: 1 is the barrier's profit, 2 its speed, any
        /// other value the workstation's profit. IsValid passes the last open workstation and its
        /// barrier, not the locked one.
        /// </summary>
        public void SetupBundleItems(WorkstationSetting workstation, BarrierSetting barrier)
        {
            var kind = GameRandom.Range(1, 4);
            var cards = CharacterCards.Where(c => kind switch
            {
                1 => HasBoost<BarrierProfitCardBoostSetting>(c, b => Same(b.Barrier, barrier)),
                2 => HasBoost<BarrierSpeedCardBoostSetting>(c, b => Same(b.Barrier, barrier)),
                _ => HasBoost<WorkstationProfitCardBoostSetting>(c, b => Same(b.Workstation, workstation)),
            }).ToArray();
            var (card, missing, research) = cards.GetSuitableTriggerCard(1);
            // With no card, or less than one missing, research is not sold either; the bundle
            // stays empty and IsValid refuses.
            if (card is null || missing < 1) return;
            AddCard(card, missing);
            if (research > 0) AddResearch(research);
        }
    }

    /// <summary>Sells the card upgrades an active card-upgrade goal is far from.</summary>
    public class UpgradingCardGoalSaleTriggerSetting : CardUpgradeSaleTriggerSetting
    {
        [JsonProperty("requiredAmount")] public double RequiredAmount;

        public override (bool Valid, string Reason) IsValid()
        {
            SelectedBundle = new();
            var goals = ActiveGoals().ToArray();
            var resourceGoal = goals.OfType<UpgradeXResourceCardGoalState>().OrderByDescending(static g => g.Progress.CurrentValue.Progress).FirstOrDefault();
            var characterGoal = goals.OfType<UpgradeXCharacterCardGoalState>().OrderByDescending(static g => g.Progress.CurrentValue.Progress).FirstOrDefault();
            if (resourceGoal is null && characterGoal is null) return (false, "Not found any card or resource upgrading goal");
            var characterLeft = characterGoal is null ? 0 : Remaining(characterGoal);
            var resourceLeft = resourceGoal is null ? 0 : Remaining(resourceGoal);
            if (characterLeft < RequiredAmount || resourceLeft < RequiredAmount)
                return (false, "Required Upgrade is less than required amount i.e " + Text(RequiredAmount));

            var (last, first) = Workstations();
            if (last is { } open && first is { } locked)
            {
                if (characterGoal is not null)
                {
                    var characters = CharacterCards.ToArray();
                    // The barrier boosts are matched against the barrier of the next locked
                    // workstation, but the workstation boost against the last open one, which is
                    // why both are needed before a bundle is built.
                    var list = characters.Where(c => HasBoost<BarrierProfitCardBoostSetting>(c, b => Same(b.Barrier, locked.Barrier)))
                        .Concat(characters.Where(c => HasBoost<BarrierSpeedCardBoostSetting>(c, b => Same(b.Barrier, locked.Barrier))))
                        .Concat(characters.Where(c => HasBoost<WorkstationProfitCardBoostSetting>(c, b => Same(b.Workstation, open.Workstation))))
                        .ToArray();
                    AddItems(list, characterLeft);
                }
                if (resourceGoal is not null)
                    AddItems(Cards.Where(static c => IsUnlocked(c) && !c.IsCharacterCard).ToArray(), resourceLeft);
            }
            return SelectedBundle.Count > 0 ? (true, "Card Upgrade Goal Is Left To Complete") : (false, "Valid Bundle Not Found");
        }

        /// <summary>
        /// Turns what a goal still needs into card items and at most one research item. Truncating
        /// means 2.7 left asks for 2, and 0.9 asks for nothing.
        /// </summary>
        private void AddItems(ICardSetting[] cards, double remaining)
        {
            var count = (int)Math.Truncate(remaining);
            if (count <= 0 || cards.Length == 0) return;
            var unlocked = cards.Where(IsUnlocked).ToArray();
            // Locked cards are used only when the list has no unlocked one. The resource cards
            // arrive already filtered to unlocked ones, so the fallback matters for character
            // cards.
            var pool = unlocked.Length > 0 ? unlocked : cards.Where(static c => !IsUnlocked(c)).ToArray();
            var entries = pool.GetTriggerCardData(1, count);
            if (entries is null) return;
            double research = 0;
            foreach (var entry in entries)
            {
                if (entry.Card is { } card && entry.Cards >= 1) AddCard(card, entry.Cards);
                // Research is summed even for an entry whose card is skipped for having less than
                // one to add.
                research += entry.Research;
            }
            if (research > 0) AddResearch(research);
        }
    }
}

// Configuration type names.
public class Automation_Managers_Sale_Trigger_Setting : Tarnwicks.Config.Entity.Shop.AutomationManagersSaleTriggerSetting { }
public class Product_Cards_Barrier_Sale_Trigger_Setting : Tarnwicks.Config.Entity.Shop.ProductCardsBarrierSaleTriggerSetting { }
public class Unlock_Workstation_Sale_Trigger_Setting : Tarnwicks.Config.Entity.Shop.UnlockWorkstationSaleTriggerSetting { }
public class Upgrading_Card_Goal_Sale_Trigger_Setting : Tarnwicks.Config.Entity.Shop.UpgradingCardGoalSaleTriggerSetting { }
