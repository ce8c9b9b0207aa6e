// Private members marked for JSON are filled by the configuration reader.
#pragma warning disable CS0649

using System.Globalization;
using Newtonsoft.Json;
using Tarnwicks.Config.Entity.Briefcase;
using Tarnwicks.Diagnostics;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.State;
using Tarnwicks.State.Entity;
using Tarnwicks.State.Entity.Goals;
using Tarnwicks.State.Entity.Shop;

namespace Tarnwicks.Config.Entity.Shop
{
    /// <summary>One situation in which the factory offers a smart sale, and what the offer holds.</summary>
    public abstract class BaseSmartSalesTriggerSetting : BaseEntitySetting<BaseSmartSalesTriggerState, BaseSmartSalesTriggerSetting>
    {
        /// <summary>
        /// Most members below reach through this with null checks: without a factory there are no
        /// defaults, no state container, no goals, no currency and no skins.
        /// </summary>
        [JsonProperty("f")] public FactorySetting? FactorySetting;
        [JsonProperty("chance")] private int mChance;
        [JsonProperty("duration")] public double Duration;
        [JsonProperty("skinTag")] public string? SkinTag;
        /// <summary>
        /// The raw rounding and cooldown fields are private because a missing entry reads as 0; the
        /// public properties of similar name put the fallback in its place.
        /// </summary>
        [JsonProperty("influenceRounding")] private double mInfluenceRounding;
        [JsonProperty("superCashRounding")] private double mSuperCashRounding;
        [JsonProperty("cardRounding")] private double mCardRounding;
        [JsonProperty("purchasedCooldownTime")] private double PurchasedCooldownTimeInternal;
        [JsonProperty("notPurchasedCooldownTime")] private double NotPurchasedCooldownTimeInternal;

        [JsonIgnore] protected GameConfigManager? GameConfigManager;

        /// <summary>
        /// Until this has run, PricePoints is empty, so GenerateBundle logs an error and returns
        /// null.
        /// </summary>
        [Inject]
        public void ConstructTrigger(GameConfigManager gameConfigManager) => GameConfigManager = gameConfigManager;

        public const string CoolDownReason = "Cool Down Status";

        [JsonIgnore] public virtual int Chance => mChance;

        [JsonIgnore] private Tarnwicks.Config.DefaultSetting? Defaults => FactorySetting?.Defaults;

        // A configured value of 1 or less means "the factory's default".
        private static double Own(double configured, double? fallback, double last) => configured > 1 ? configured : fallback ?? last;

        /// <summary>
        /// For example, a configured 0 with a factory default of 50 gives 50, a configured 250
        /// gives 250, and with no defaults at all the last argument, 100, holds.
        /// </summary>
        [JsonIgnore] public double InfluenceRounding => Own(mInfluenceRounding, Defaults?.InfluenceRounding, 100);
        [JsonIgnore] public double SuperCashRounding => Own(mSuperCashRounding, Defaults?.SuperCashRounding, 5);
        [JsonIgnore] public double CardRounding => Own(mCardRounding, Defaults?.CardRounding, 5);
        [JsonIgnore] public double PurchasedCooldownTime => Own(PurchasedCooldownTimeInternal, Defaults?.SmartSaleTriggerPurchasedCooldownTime, 1800);
        [JsonIgnore] public double NotPurchasedCooldownTime => Own(NotPurchasedCooldownTimeInternal, Defaults?.SmartSaleTriggerNotPurchasedCooldownTime, 1800);

        public override StateCollection<BaseSmartSalesTriggerState, BaseSmartSalesTriggerSetting>? GetStateContainer() =>
            FactorySetting?.State?.SmartSaleState.SmartSalesTriggerStateList;

        public override BaseSmartSalesTriggerState CreateState() => CreateStateOf<BaseSmartSalesTriggerState>();

        /// <summary>Never valid while cooling down; otherwise the kind's rule.</summary>
        public (bool Valid, string Reason) IsValidTrigger() =>
            State is { TriggerStatus: SmartSalesTriggerStatus.CoolDown } ? (false, CoolDownReason) : IsValid();

        /// <summary>
        /// Each kind answers with a flag and a readable reason. Callers that must respect the
        /// cooldown go through IsValidTrigger, since this rule alone knows nothing of it.
        /// </summary>
        public abstract (bool Valid, string Reason) IsValid();

        /// <summary>
        /// Runs inside GenerateBundle before pricing, so each item needs its dollar value already
        /// set; CreateBundleItem does that.
        /// </summary>
        public abstract List<SmartBundleItemState> GenerateBundleItems();

        /// <summary>
        /// The item carries its full, undiscounted dollar value, which CalculatePrice later sums to
        /// choose a price point.
        /// </summary>
        public virtual SmartBundleItemState CreateBundleItem(IShoppable Element, double Amount) =>
            SmartBundleItemState.Of(Element, Amount, GetDollarValue(Element, Amount));

        public static double GetDollarValue(IShoppable Element, double Reward) => Element.DollarValue * Reward;

        /// <summary>
        /// Goes up to the next multiple: 101 with a step of 100 becomes 200, while 200 stays 200
        /// and 0 stays 0. The step must be above zero, because a step of 0 yields NaN.
        /// </summary>
        public static double RoundUpTo(double Val, double RoundingVal) => Math.Ceiling(Val / RoundingVal) * RoundingVal;
        public double RoundCardForReward(double amount) => RoundUpTo(amount, CardRounding);
        public double RoundInfluenceForReward(double amount) => RoundUpTo(amount, InfluenceRounding);
        public double RoundSuperCashForReward(double amount) => RoundUpTo(amount, SuperCashRounding);

        /// <summary>
        /// Order matters here: CalculatePrice takes the first point that fits and falls back to the
        /// last, so the array has to run from cheapest to dearest.
        /// </summary>
        [JsonIgnore] private SmartSalesPricePointSetting[] PricePoints =>
            GameConfigManager?.ConfigInternal?.Setting?.SmartSalesPricePoint ?? Array.Empty<SmartSalesPricePointSetting>();

        /// <summary>A new priced bundle; none when the game has no price point to sell it at.</summary>
        public SmartBundleState? GenerateBundle()
        {
            // Checked before anything is built, so no bundle leaves this method without a price
            // point.
            if (PricePoints.Length == 0)
            {
                Debugger.LogError(GetType().Name, "No smart-sale price point is configured; nothing is offered", ID);
                return null;
            }
            // Shared by both ways of creating a bundle, so the id, trigger and items are the same
            // whether or not a serialization manager is present.
            void Fill(SmartBundleState b)
            {
                b.BundleID = GameRandom.Range(1000, 9999);
                b.Trigger = EntitySettingReference.FromInstance(this);
                b.BundleItems = GenerateBundleItems();
            }
            // The manager creates the bundle when there is one; otherwise a plain instance is
            // filled directly. Either way the items exist before CalculatePrice sums them.
            var bundle = SerializationManager is { } manager ? manager.Create<SmartBundleState>(Fill) : Made(Fill);
            CalculatePrice(bundle);
            return bundle;
        }

        private static SmartBundleState Made(Action<SmartBundleState> fill)
        {
            var bundle = new SmartBundleState();
            fill(bundle);
            return bundle;
        }

        /// <summary>Fits the bundle to the cheapest price point worth at least its value; the gap is paid in premium currency.</summary>
        public virtual void CalculatePrice(SmartBundleState Bundle)
        {
            // Works in place on the bundle: it sets the price point, may scale the rewards of
            // items and may add premium currency. Calling it twice on one bundle would scale and
            // top up again.
            var points = PricePoints;
            if (points.Length == 0) return;
            // Taken before any reward is scaled below, so the discount affects neither the choice
            // of point nor the gap.
            var value = Bundle.BundleItems.Sum(static i => i.DollarValue);
            var point = points.FirstOrDefault(p => p is not null && p.DefaultPriceDouble >= value);
            if (point is null)
            {
                // The bundle is worth more than any point that could be matched, so it sells at
                // the last one, with rewards unchanged and no premium currency added.
                Bundle.PricePointSetting = EntitySettingReference.FromInstance(points[^1]);
                return;
            }
            Bundle.PricePointSetting = EntitySettingReference.FromInstance(point);
            // Discount multiplies what the player receives, not the price. With a Discount of 1.5,
            // a reward of 3 becomes 4.5 and rounds to 5. Items that don't support discounts keep
            // their amount.
            foreach (var item in Bundle.BundleItems)
                if (item.Item is { SupportDiscount: true })
                    item.Reward = Math.Round(point.Discount * item.Reward, MidpointRounding.AwayFromZero);
            var gap = point.DefaultPriceDouble - value;
            // A value that exactly meets the price leaves nothing to make up, so even the point's
            // minimum premium reward is not added.
            if (gap <= 0) return;
            var premium = FactorySetting?.DefaultPremiumInventory;
            // A missing or unpriced premium currency gives 0 here, which the next step tests to
            // avoid dividing by zero; only the minimum reward then counts.
            var unit = (premium as IShoppable)?.DollarValue ?? 0;
            // The gap is turned into units of premium currency, with the point's minimum as a
            // floor. A value of 7 at a price of 10 leaves 3; at 0.07 per unit that is about 42.9,
            // which a rounding step of 5 lifts to 45.
            var super = Math.Max(point.MinSuperCashReward, unit > 0 ? gap / unit : 0);
            var amount = RoundSuperCashForReward(super);
            Bundle.AdditionalSuperCashAmount = amount;
            if (premium is not IShoppable shoppable) return;
            // Premium currency already in the bundle is topped up instead of listed twice. A new
            // entry gets a dollar value of 0, because it fills the gap and is not part of the
            // value that chose the price.
            if (Bundle.BundleItems.FirstOrDefault(static i => i.Item is GlobalSuperCashInventorySetting) is { } held) held.Reward += amount;
            else Bundle.BundleItems.Add(SmartBundleItemState.Of(shoppable, amount, 0));
        }

        /// <summary>A look for the bundle: among the skins carrying the trigger's tag, else among all.</summary>
        public SmartSaleSkinSetting? GetRandomSkin()
        {
            var skins = FactorySetting?.SmartSaleSkin ?? Array.Empty<SmartSaleSkinSetting>();
            var tagged = string.IsNullOrEmpty(SkinTag) ? Array.Empty<SmartSaleSkinSetting>() : skins.Where(s => s.SkinTags.Contains(SkinTag)).ToArray();
            var pool = tagged.Length > 0 ? tagged : skins;
            // The range's upper end must be exclusive for this index to stay inside the pool; Draw
            // relies on the same.
            return pool.Length == 0 ? null : pool[GameRandom.Range(0, pool.Length)];
        }

        /// <summary>
        /// The invariant culture keeps numbers in reason texts the same on every device, such as
        /// 0.5 and not 0,5.
        /// </summary>
        protected static string Text(double value) => value.ToString(CultureInfo.InvariantCulture);

        /// <summary>The active goal states of the factory's current season.</summary>
        protected IEnumerable<IGoalState> ActiveGoals() =>
            (FactorySetting?.State?.SeasonState?.StateList ?? new StateCollection<IGoalState, Tarnwicks.Config.Entity.Goals.IGoalSetting>())
                .Where(static g => g is not null && g.Status.CurrentValue == GoalStatus.Active);

        /// <summary>
        /// Not clamped: a goal that has collected more than it requires gives a negative number,
        /// which the threshold tests of its callers must allow for.
        /// </summary>
        protected static double Remaining(IGoalState goal) => goal.Progress.CurrentValue.Required - goal.Progress.CurrentValue.Collected;

        /// <summary>
        /// Picks one configured amount at random, each position being one entry, so a repeated
        /// amount is drawn more often. Null or empty gives 0, and the caller still adds an item
        /// with that amount.
        /// </summary>
        protected static double Draw(double[]? amounts) => amounts is { Length: > 0 } a ? a[GameRandom.Range(0, a.Length)] : 0;
    }

    /// <summary>Offers research currency while the factory holds less than a threshold.</summary>
    public class InfluenceSaleTriggerSetting : BaseSmartSalesTriggerSetting
    {
        [JsonProperty("requiredAmount")] public double RequiredAmount;
        [JsonProperty("rewardAmounts")] public double[]? RewardAmounts;

        /// <summary>
        /// Subclasses swap the currency by overriding this and the reason text; the threshold test
        /// and the bundle contents both follow from it.
        /// </summary>
        protected virtual IInventorySetting? Currency => FactorySetting?.DefaultResearchInventory;
        protected virtual string ShortReason => "Your Inlfuence Should be Less than ";

        /// <summary>
        /// A missing currency or state counts as holding 0. The comparison is strict: with a
        /// threshold of 100, holding 99 is valid and holding 100 is not.
        /// </summary>
        public override (bool Valid, string Reason) IsValid() =>
            (Currency?.State?.Container.CurrentValue ?? 0) < RequiredAmount
                ? (true, "All Requirement meet")
                : (false, ShortReason + Text(RequiredAmount));

        /// <summary>
        /// A currency that can't be sold gives an empty list instead of failing.
        /// </summary>
        public override List<SmartBundleItemState> GenerateBundleItems() =>
            Currency is IShoppable currency ? new() { CreateBundleItem(currency, Draw(RewardAmounts)) } : new();
    }

    /// <summary>Offers premium currency while the player holds less than a threshold.</summary>
    public class SuperCashSaleTriggerSetting : InfluenceSaleTriggerSetting
    {
        protected override IInventorySetting? Currency => FactorySetting?.DefaultPremiumInventory;
        protected override string ShortReason => "Your Super Cash Should be Less than ";
    }

    /// <summary>Offers research currency while an active goal still needs much of it.</summary>
    public class CollectInfluenceGoalSaleTriggerSetting : BaseSmartSalesTriggerSetting
    {
        [JsonProperty("requiredAmount")] public double RequiredAmount;
        [JsonProperty("rewardAmounts")] public double[]? RewardAmounts;

        public override (bool Valid, string Reason) IsValid()
        {
            var research = FactorySetting?.DefaultResearchInventory;
            // One matching goal is enough. It must collect the factory's own research currency,
            // compared by ID, and need strictly more than RequiredAmount: at 500, a goal needing
            // 500 does not count.
            var any = ActiveGoals().Any(g => g is CollectInventoryGoalState
                && g.GoalSetting is Tarnwicks.Config.Entity.Goal.CollectInventoryGoalSetting { InventorySetting: { } inventory }
                && research is not null && inventory.ID == research.ID
                && Remaining(g) > RequiredAmount);
            return any
                ? (true, "Collect Influence Goal Remaining Amount Is Less Than " + Text(RequiredAmount))
                : (false, "Collect Influence Goal Remaing Amount Should Be Greater Than " + Text(RequiredAmount));
        }

        public override List<SmartBundleItemState> GenerateBundleItems() =>
            FactorySetting?.DefaultResearchInventory is IShoppable research ? new() { CreateBundleItem(research, Draw(RewardAmounts)) } : new();
    }

    /// <summary>Offers briefcases while an active goal still needs many of them.</summary>
    public class BriefcaseSmartSalesTriggerSetting : BaseSmartSalesTriggerSetting
    {
        [JsonProperty("requiredAmount")] public int RequiredAmount;
        [JsonProperty("briefcaseReward")] public FactoryStatelessBriefcaseSetting? BriefcaseReward;

        /// <summary>
        /// Set by IsValid and read by GenerateBundleItems, so IsValid has to run first on the same
        /// instance; until then it is 0 and no briefcases are made.
        /// </summary>
        [JsonIgnore] public double ChestsToReward;

        public override (bool Valid, string Reason) IsValid()
        {
            if (BriefcaseReward is null) return (false, "No Briefcase Reward Found: Check Defined Reward in Sheet");
            // Cleared so that a goal seen in an earlier check can't carry over into this one.
            ChestsToReward = 0;
            var goals = ActiveGoals().OfType<CollectBriefcaseGoalState>().ToArray();
            if (goals.Length == 0) return (false, "No Collect Briefcase Goal Found");
            foreach (var goal in goals)
            {
                var remaining = Remaining(goal);
                // Keeps the largest need, not the sum: with RequiredAmount 10 and goals needing 8,
                // 15 and 12, the result is 15. Unlike the influence goal rule, a need equal to the
                // threshold counts.
                if (remaining >= RequiredAmount) ChestsToReward = Math.Max(ChestsToReward, remaining);
            }
            return ChestsToReward > 0
                ? (true, string.Empty)
                : (false, string.Format(CultureInfo.InvariantCulture, "Collect Briefcase Goal Needs Less Then {0} Briefcases To Complete", RequiredAmount));
        }

        public override List<SmartBundleItemState> GenerateBundleItems()
        {
            var items = new List<SmartBundleItemState>();
            if (BriefcaseReward is not IShoppable briefcase) return items;
            // Halves go to the even neighbour, so 2.5 becomes 2 and 3.5 becomes 4.
            var copies = (int)Math.Round(ChestsToReward, MidpointRounding.ToEven);
            // Each briefcase becomes its own item with an amount of 1, so a need of 15 gives 15
            // entries, each adding its dollar value to the sum.
            for (var i = 0; i < copies; i++) items.Add(CreateBundleItem(briefcase, 1));
            return items;
        }
    }
}

// Configuration type names.
public class Influence_Sale_Trigger_Setting : Tarnwicks.Config.Entity.Shop.InfluenceSaleTriggerSetting { }
/// <summary>
/// These subclasses add nothing and sit outside any namespace; configuration refers to them by
/// name, so renaming one breaks the entries that use it.
/// </summary>
public class Super_Cash_Sale_Trigger_Setting : Tarnwicks.Config.Entity.Shop.SuperCashSaleTriggerSetting { }
public class Collect_Influence_Goal_Sale_Trigger_Setting : Tarnwicks.Config.Entity.Shop.CollectInfluenceGoalSaleTriggerSetting { }
public class Briefcase_SmartSales_Trigger_Setting : Tarnwicks.Config.Entity.Shop.BriefcaseSmartSalesTriggerSetting { }
