// Private members marked for JSON are filled by the configuration reader.
#pragma warning disable CS0649

using Newtonsoft.Json;
using Tarnwicks.Config.Entity.Goals;
using Tarnwicks.State.Entity.Goals;

namespace Tarnwicks.Config.Entity.Goal
{
    // ---- boosts ----

    public class ActivateGeneratorBoostGoalSetting : BaseGoalSetting
    {
        /// <summary>
        /// The state type named here is what makes this kind differ from the others that only
        /// override CreateState. CreateStateOf links the new state to this setting before returning
        /// it, so the state can read Amount and the other configured values from there.
        /// </summary>
        public override IGoalState CreateState() => CreateStateOf<ActivateGeneratorBoostState>();
    }

    public class BuyGeneratorBoostGoalSetting : BaseGoalSetting
    {
        public override IGoalState CreateState() => CreateStateOf<BuyGeneratoryBoostGoalState>();
    }

    public class ActivateXManagerBoostGoalSetting : BaseGoalSetting
    {
        public override IGoalState CreateState() => CreateStateOf<ActivateXManagerBoostGoalState>();
    }

    public class AdBoostActivateGoalSetting : BaseGoalSetting
    {
        public override IGoalState CreateState() => CreateStateOf<AdBoostActivateGoalState>();
    }

    // ---- automation ----

    public class AutomationGoalSetting : BaseGoalSetting
    {
        public override IGoalState CreateState() => CreateStateOf<AutomationGoalState>();
    }

    /// <summary>One barrier's automation, or without a barrier every barrier of the season.</summary>
    public class BarrierAutomationGoalSetting : BaseGoalSetting
    {
        [JsonProperty("b")] public BarrierSetting? BarrierSetting;

        public override IGoalState CreateState() => CreateStateOf<BarrierAutomationGoalState>();
    }

    // ---- collecting ----

    /// <summary>Opened briefcases: of one briefcase, or without one of every briefcase (not backpack) of the factory.</summary>
    public class CollectBriefcaseGoalSetting : BaseGoalSetting
    {
        [JsonProperty("briefcase")] public Briefcase.FactoryStatelessBriefcaseSetting? BriefcaseSetting;

        public override IGoalState CreateState() => CreateStateOf<CollectBriefcaseGoalState>();
    }

    public class CollectCardGoalSetting : BaseGoalSetting
    {
        public override IGoalState CreateState() => CreateStateOf<CollectCardGoalState>();
    }

    public class CollectXCharacterCardGoalSetting : BaseGoalSetting
    {
        public override IGoalState CreateState() => CreateStateOf<CollectXCharacterCardGoalState>();
    }

    /// <summary>An amount added to an inventory; on the factory's money the amount is seconds of idle income.</summary>
    public class CollectInventoryGoalSetting : BaseGoalSetting
    {
        [JsonProperty("i")] public IInventorySetting? InventorySetting;
        /// <summary>
        /// Lower bound of the target. It defaults to 0 when the configuration leaves it out, which
        /// then has no effect on a positive amount.
        /// </summary>
        [JsonProperty("minAmount")] public double MinAmount;

        /// <summary>
        /// The inventory converts the amount itself. Without an inventory the amount is taken as a
        /// plain number and raised to the minimum: with MinAmount 50, an Amount of 600 gives 600
        /// and an Amount of 20 gives 50.
        /// </summary>
        public double GetRequiredAmount() => InventorySetting?.GetReward(Amount, MinAmount) ?? Math.Max(Amount, MinAmount);

        public override IGoalState CreateState() => CreateStateOf<CollectInventoryGoalState>();
    }

    /// <summary>An amount of one product sold; the amount is seconds of what the factory makes of it idle.</summary>
    public class CollectResourceGoalSetting : BaseGoalSetting
    {
        [JsonProperty("r")] public IResourceSetting? ResourceSetting;
        [JsonProperty("minAmount")] public double MinAmount;

        /// <summary>
        /// Without a product the seconds cannot be turned into a quantity, so the minimum alone is
        /// used. An Amount of 300 with MinAmount 10 then gives 10, where
        /// CollectInventoryGoalSetting would fall back to 300.
        /// </summary>
        public double GetRequiredAmount() => ResourceSetting?.GetRequiredAmount(Amount, MinAmount) ?? MinAmount;

        public override IGoalState CreateState() => CreateStateOf<CollectResourceGoalState>();
    }

    // ---- stations ----

    public class ReachTotalWorkstationLevelGoalSetting : BaseGoalSetting
    {
        public override IGoalState CreateState() => CreateStateOf<ReachTotalWorkstationLevelGoalState>();
    }

    public class ReachXWorkstationsYLevelsGoalSetting : BaseGoalSetting
    {
        /// <summary>
        /// Second number of this goal, next to the inherited Amount. It is handed on as configured;
        /// this class does not check it.
        /// </summary>
        [JsonProperty("requiredLevel")] public double RequiredLevel;

        public override IGoalState CreateState() => CreateStateOf<ReachXWorkstationsYLevelsGoalState>();
    }

    public class ReachWorkstationBigUpgradeGoalSetting : BaseGoalSetting
    {
        public override IGoalState CreateState() => CreateStateOf<ReachWorkstationBigUpgradeGoalState>();
    }

    /// <summary>A station-upgrade goal on one station's own curve.</summary>
    public abstract class StationUpgradeGoalSetting<TUpgrade> : BaseStationUpgradeGoalSetting
        where TUpgrade : class, IBaseStationUpgradeSetting
    {
        /// <summary>The station's curve; none when the station is missing.</summary>
        protected abstract StationUpgradeProvider<TUpgrade>? Provider { get; }

        /// <summary>The station's level now; 1 for a station that was never upgraded.</summary>
        protected abstract int? CurrentLevel { get; }

        /// <summary>
        /// A multiplier of 1.0 leaves the price as it is. The market and warehouse goals keep this
        /// value; the workstation goal overrides it.
        /// </summary>
        protected virtual double Discount => 1.0;

        /// <summary>
        /// CalculatePossibleUpgrade calls this once before its loop, so one level and one discount
        /// hold for the whole count. With no known level it returns 1, and the first level priced
        /// is then 2.
        /// </summary>
        public override (int Level, double Discount) GetStatus() => (CurrentLevel ?? 1, Discount);

        /// <summary>
        /// Gives the price of reaching a level, not of leaving it. CalculatePossibleUpgrade asks
        /// for the current level plus one, plus two and so on. At level 3 with a budget of 300 and
        /// prices of 100, 150 and 200 for levels 4, 5 and 6, it pays 100 and 150, has 50 left and
        /// returns 2.
        /// </summary>
        public override double? NextUpgrade(int Level, double Discount)
        {
            // A null price ends the count at zero, so a goal whose station is missing gets
            // MinAmount as its target, or 0 if that is lower.
            if (Provider is not { } provider) return null;
            // Levels count from 1 and the curve from 0, so level 2 is priced at index 1.
            var index = Level - 1;
            // The null past the end is what stops the loop in CalculatePossibleUpgrade when the
            // budget outlasts the curve. With a highest index of 9, level 10 is still priced at
            // index 9, while level 11 gives index 10 and null.
            return index < 0 || index > provider.GetMaxLevelIndex() ? null : provider.GetCostByIndex(index, Discount);
        }
    }

    public class UpgradeWorkstationGoalSetting : StationUpgradeGoalSetting<WorkstationUpgradeSetting>
    {
        /// <summary>
        /// The station whose curve, level and discount are used. The idle income in the target
        /// comes from the inherited Factory instead, so an entry needs both w and f for a target
        /// above the minimum.
        /// </summary>
        [JsonProperty("w")] public WorkstationSetting? WorkstationSetting;

        protected override StationUpgradeProvider<WorkstationUpgradeSetting>? Provider => WorkstationSetting?.State?.UpgradeProvider;
        /// <summary>
        /// Reads the value of the moment and does not subscribe. It is null without a station, a
        /// state or a bought upgrade, and GetStatus turns that into level 1.
        /// </summary>
        protected override int? CurrentLevel => WorkstationSetting?.State?.CurrentUpgrade.CurrentValue.Upgrade?.Level;
        /// <summary>
        /// The multiplier is read when the target is calculated, so a discount running at that time
        /// lets the same budget pay for a different number of levels.
        /// </summary>
        protected override double Discount => WorkstationSetting?.State?.DiscountMultiplier.Multiplier.CurrentValue ?? 1.0;

        public override IGoalState CreateState() => CreateStateOf<UpgradeWorkstationGoalState>();
    }

    public class UpgradeMarketGoalSetting : StationUpgradeGoalSetting<MarketUpgradeSetting>
    {
        /// <summary>
        /// The market has no key of its own and is reached through the factory. Without the factory
        /// or its state there is neither a curve nor any idle income, and the target falls back to
        /// the minimum.
        /// </summary>
        protected override StationUpgradeProvider<MarketUpgradeSetting>? Provider => Factory?.State?.MarketState.UpgradeProvider;
        protected override int? CurrentLevel => Factory?.State?.MarketState.CurrentUpgrade.CurrentValue.Upgrade?.Level;

        public override IGoalState CreateState() => CreateStateOf<UpgradeMarketGoalState>();
    }

    public class UpgradeWarehouseGoalSetting : StationUpgradeGoalSetting<WarehouseUpgradeSetting>
    {
        /// <summary>
        /// Works like the market goal but on the warehouse's curve. Provider and CurrentLevel must
        /// point to the same station, or levels of one would be priced on the curve of the other.
        /// </summary>
        protected override StationUpgradeProvider<WarehouseUpgradeSetting>? Provider => Factory?.State?.WarehouseState.UpgradeProvider;
        protected override int? CurrentLevel => Factory?.State?.WarehouseState.CurrentUpgrade.CurrentValue.Upgrade?.Level;

        public override IGoalState CreateState() => CreateStateOf<UpgradeWarehouseGoalState>();
    }

    public class UnlockWorkstationGoalSetting : BaseGoalSetting
    {
        /// <summary>
        /// The key w is declared separately in each workstation goal, not in a shared base, so
        /// renaming it means changing all of these classes.
        /// </summary>
        [JsonProperty("w")] public WorkstationSetting? WorkstationSetting;

        public override IGoalState CreateState() => CreateStateOf<UnlockWorkstationGoalState>();
    }

    public class UnlockBarrierGoalSetting : BaseGoalSetting
    {
        [JsonProperty("b")] public BarrierSetting? BarrierSetting;

        public override IGoalState CreateState() => CreateStateOf<UnlockBarrierGoalState>();
    }

    public class WorkstationAutomationGoalSetting : BaseGoalSetting
    {
        [JsonProperty("w")] public WorkstationSetting? WorkstationSetting;

        public override IGoalState CreateState() => CreateStateOf<WorkstationAutomationGoalState>();
    }
}

namespace Tarnwicks.State.Entity.Goals
{
    /// <summary>
    /// Declared in the state namespace although it is a setting. Market_Automation_Goal refers to
    /// it by that full name, so moving the class means changing that line as well.
    /// </summary>
    public class MarketAutomationGoalSetting : BaseGoalSetting
    {
        public override IGoalState CreateState() => CreateStateOf<MarketAutomationGoalState>();
    }

    /// <summary>
    /// Sits in the state namespace like MarketAutomationGoalSetting, and Stockroom_Automation_Goal
    /// depends on that full name.
    /// </summary>
    public class StockroomAutomationGoalSetting : BaseGoalSetting
    {
        public override IGoalState CreateState() => CreateStateOf<StockroomAutomationGoalState>();
    }
}

namespace Tarnwicks.Config.Entity.Goal
{
    using Tarnwicks.Config.Entity.Cards;

    // ---- cards ----

    public class CollectXResourceCardGoalSetting : BaseGoalSetting
    {
        public override IGoalState CreateState() => CreateStateOf<CollectXResourceCardGoalState>();
    }

    public class ReachCardXLevelsGoalSetting : BaseGoalSetting
    {
        /// <summary>
        /// The interface type lets an entry name any kind of card. This class does no calculation
        /// with the card's level; that is done by the goals built on CardLevelGoalSetting.
        /// </summary>
        [JsonProperty("c")] public ICardSetting? CardSetting;

        public override IGoalState CreateState() => CreateStateOf<ReachCardXLevelsGoalState>();
    }

    public class ReachXCardsYLevelsGoalSetting : BaseGoalSetting
    {
        /// <summary>
        /// The key is requiredCardLevel, while the goal on workstation levels uses requiredLevel
        /// for a field of the same name.
        /// </summary>
        [JsonProperty("requiredCardLevel")] public double RequiredLevel;

        public override IGoalState CreateState() => CreateStateOf<ReachXCardsYLevelsGoalState>();
    }

    /// <summary>A card raised to a level: the amount itself, or that many levels above the card's level at the first
    /// activation.</summary>
    public abstract class CardLevelGoalSetting : BaseGoalSetting
    {
        /// <summary>
        /// False when the configuration leaves it out, so a card goal is relative to the card's
        /// level unless the entry says otherwise.
        /// </summary>
        [JsonProperty("requiredFixedLevel")] public bool RequiredFixedLevel;

        /// <summary>The card whose level counts.</summary>
        [JsonIgnore] public abstract ICardSetting? GoalCard { get; }

        /// <summary>
        /// The level of the card's current upgrade comes first, then the card's own level, then 1
        /// when there is no card or state. With Amount 3 and a card at level 5 the result is 8;
        /// with no card it is 4; with a fixed level it is 3. A relative result moves with the card,
        /// so asking again at level 6 gives 9, and a lasting target must be stored by the caller.
        /// </summary>
        public double GetRequiredAmount() =>
            RequiredFixedLevel ? Amount : Amount + (GoalCard?.State is { } card ? card.CurrentUpgrade.CurrentValue?.Level ?? card.Level.CurrentValue : 1);
    }

    public class UpgradeCharacterCardGoalSetting : CardLevelGoalSetting
    {
        [JsonProperty("c")] public ICardSetting? CardSetting;

        /// <summary>
        /// Hands the configured card to the calculation in CardLevelGoalSetting. It is null when
        /// the entry names none, and the level then counts as 1.
        /// </summary>
        [JsonIgnore] public override ICardSetting? GoalCard => CardSetting;

        public override IGoalState CreateState() => CreateStateOf<UpgradeCharacterCardGoalState>();
    }

    public class UpgradeResourceGoalSetting : CardLevelGoalSetting
    {
        /// <summary>
        /// When the product names no card, GoalCard searches the factory's cards by reference. This
        /// must therefore be the very object that the card holds, since an equal copy would not be
        /// found, and the inherited Factory has to be set.
        /// </summary>
        [JsonProperty("r")] public IResourceSetting? ResourceSetting;

        /// <summary>The product's card: the one it names, else the factory's product card made of it.</summary>
        [JsonIgnore]
        public override ICardSetting? GoalCard => ResourceSetting?.ResourceCard
            ?? Factory?.Cards?.OfType<ResourceCardSetting>().FirstOrDefault(c => ReferenceEquals(c.ResouceSetting, ResourceSetting));

        public override IGoalState CreateState() => CreateStateOf<UpgradeResourceGoalState>();
    }

    public class UpgradeXCardGoalSetting : BaseGoalSetting
    {
        public override IGoalState CreateState() => CreateStateOf<UpgradeXCardGoalState>();
    }

    public class UpgradeXCharacterCardGoalSetting : BaseGoalSetting
    {
        public override IGoalState CreateState() => CreateStateOf<UpgradeXCharacterCardGoalState>();
    }

    public class UpgradeXResourceCardGoalSetting : BaseGoalSetting
    {
        public override IGoalState CreateState() => CreateStateOf<UpgradeXResourceCardGoalState>();
    }

    // ---- activities ----

    public class PlayFightGameGoalSetting : BaseGoalSetting
    {
        public override IGoalState CreateState() => CreateStateOf<PlayFightGameGoalState>();
    }

    public class PlayLostFilesGoalSetting : BaseGoalSetting
    {
        public override IGoalState CreateState() => CreateStateOf<PlayLostFilesGoalState>();
    }

    public class CompleteLostFilesGoalSetting : BaseGoalSetting
    {
        public override IGoalState CreateState() => CreateStateOf<CompleteLostFilesGoalState>();
    }

    public class CompleteTradeGoalSetting : BaseGoalSetting
    {
        public override IGoalState CreateState() => CreateStateOf<CompleteTradeGoalState>();
    }

    /// <summary>An amount of a currency spent; on the factory's money the amount is seconds of idle income.</summary>
    public class SpendInventoryGoalSetting : BaseGoalSetting
    {
        [JsonProperty("i")] public IInventorySetting? InventorySetting;
        [JsonProperty("minAmount")] public double MinAmount;

        /// <summary>
        /// Uses the inventory's GetReward to size what must be spent, just as
        /// CollectInventoryGoalSetting does for what must be gained. Without an inventory, Amount 5
        /// with MinAmount 8 gives 8.
        /// </summary>
        public double GetRequiredAmount() => InventorySetting?.GetReward(Amount, MinAmount) ?? Math.Max(Amount, MinAmount);

        public override IGoalState CreateState() => CreateStateOf<SpendInventoryGoalState>();
    }

    public class SpeakerBoostActivateGoalSetting : BaseGoalSetting
    {
        /// <summary>
        /// AdBoostActivateGoalSetting has the same shape but creates a different state, so the two
        /// boosts are counted by separate state classes.
        /// </summary>
        public override IGoalState CreateState() => CreateStateOf<SpeakerBoostActivateGoalState>();
    }
}
