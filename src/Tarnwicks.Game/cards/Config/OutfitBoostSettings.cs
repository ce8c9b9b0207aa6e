/*
 * Turns the levels an outfit gains into raises of one multiplier in the game state. The abstract
 * base holds the flow: Apply takes an upgrade row, picks the amount by the row's level and adds it
 * to the state found by ApplicableState, while GetMultipliers sums the same amounts from the
 * outfit's applied rows for display. The concrete classes choose the multiplier, through a
 * configured target or the player state, and give the text keys, skin and order. Nothing here
 * records what was added, so the displayed sum matches the game only while Apply runs once for
 * each applied row.
 */
using Newtonsoft.Json;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Numerics;
using Tarnwicks.Outfits.Setting;
using Tarnwicks.Skin.Entity;
using Tarnwicks.State;

namespace Tarnwicks.Outfits.Boost.Base
{
    /// <summary>One multiplier an outfit raises: its <see cref="Multiplier"/> when the outfit reaches level 1, its
    /// <see cref="BaseIncrement"/> at every later level, in the additive boost part; never taken back.</summary>
    public abstract class BaseOutfitBoostSetting : BaseEntitySetting<CardBoostSkin>, IBaseCardBoostSetting
    {
        /// <summary>
        /// The outfit that owns the boost; its state supplies the applied and next rows. Without it
        /// GetMultipliers reports 1 and no further upgrade, and the icon and popup calls do
        /// nothing.
        /// </summary>
        [JsonProperty("o")] public CharacterOutfitSetting? CharacterOutfitSetting;
        /// <summary>
        /// The amount added for the level 1 row. It joins an additive sum and does not multiply
        /// what is already there.
        /// </summary>
        [JsonProperty("multiplier")] public double Multiplier;
        /// <summary>
        /// The amount for a row of any level other than 1. With Multiplier 2 and BaseIncrement 0.5,
        /// levels 1 to 3 add 2 + 0.5 + 0.5 = 3.
        /// </summary>
        [JsonProperty("increment")] public double BaseIncrement;
        [JsonProperty("outfit-ID")] public string? OutfitID;
        /// <summary>
        /// Takes the place of the localized title in GetTitle, and its parameters are not filled in
        /// there. GetTitleForAppliedBoost doesn't look at it.
        /// </summary>
        [JsonProperty("m")] public ContentText? Description;

        [JsonIgnore] protected GameConfigManager? GameConfigManager;
        /// <summary>
        /// Null until ConstructBoost has run. The global boosts reach their multiplier through it,
        /// so an Apply before that adds nothing for them.
        /// </summary>
        [JsonIgnore] protected GameStateManager? GameStateManager;

        /// <summary>
        /// Called by the injection container rather than through a constructor; it must come before
        /// the boost is applied or asked for a localized title.
        /// </summary>
        [Inject]
        public void ConstructBoost(GameConfigManager gameConfigManager, GameStateManager gameStateManager)
        {
            GameConfigManager = gameConfigManager;
            GameStateManager = gameStateManager;
        }

        /// <summary>
        /// Key for GetCardBoostSkin in the common skin. Several boosts share a key, so it does not
        /// identify the kind of boost.
        /// </summary>
        [JsonIgnore] public abstract string SkinName { get; }
        /// <summary>
        /// Different boosts have equal values, for example 3 for barrier discount and barrier
        /// profit, so sorting by it alone leaves ties.
        /// </summary>
        [JsonIgnore] public abstract int Ordering { get; }
        /// <summary>
        /// Used by GetTitle only when no Description is configured.
        /// </summary>
        [JsonIgnore] public abstract string TitleKey { get; }
        /// <summary>
        /// Fallback for a subclass that gives no key of its own; the concrete boosts below each
        /// override it.
        /// </summary>
        [JsonIgnore] public virtual string TitleKeyForAppliedBoost => "Boost.FactoryProfit.Title";

        /// <summary>The multiplier the boost adds to.</summary>
        [JsonIgnore] public abstract TimeBasedMultiplierState? ApplicableState { get; }

        /// <summary>The parameters of the title texts; none by default.</summary>
        public virtual Dictionary<string, object?>? GetContentData() => null;

        /// <summary>
        /// The title texts find their value under the name "param", matched by exact case. A
        /// missing target gives a dictionary whose "param" is null, not a null dictionary.
        /// </summary>
        protected static Dictionary<string, object?> Param(object? value) => new(StringComparer.Ordinal) { ["param"] = value };

        /// <summary>The level number decides, not the row's place in the preset.</summary>
        public double GetUpgradeMultiplier(CardTypeUpgradeSetting row) => row.Level == 1 ? Multiplier : BaseIncrement;

        /// <summary>
        /// Each call adds again, so applying one row twice counts it twice. The target is looked up
        /// at the moment of the call, and while it is null the amount goes nowhere.
        /// </summary>
        public virtual void Apply(CardTypeUpgradeSetting row) => ApplicableState?.AddAdditive(GetUpgradeMultiplier(row), MultiplierContainer.Boost);

        /// <summary>The sum over the applied rows (1 when none), and what the next row would add.</summary>
        public virtual CardUpgradeStatus GetMultipliers()
        {
            var state = CharacterOutfitSetting?.State;
            // An outfit without a state counts as one with no applied rows.
            var applied = state?.AppliedUpgrades ?? Array.Empty<CardTypeUpgradeSetting>();
            // The empty case needs its own branch, since the sum of no rows would be 0 and would
            // read as a boost that wipes out the value, while 1 reads as no change.
            var current = applied.Length == 0 ? 1 : applied.Sum(GetUpgradeMultiplier);
            // No next value exists for a finished outfit, so next and difference are given as 0
            // and the last argument tells the reader to ignore them. An outfit without a state is
            // reported the same way.
            if (state is null || state.IsMaxUpgraded.CurrentValue) return new CardUpgradeStatus(current, 0, 0, true);
            // With Multiplier 2, BaseIncrement 0.5 and levels 1 and 2 applied, current is 2.5; the
            // level 3 row makes next 3 and the difference 0.5. When no next row is known, next
            // equals current and the difference is 0.
            var next = state.NextUpgrade.CurrentValue is { } row ? current + GetUpgradeMultiplier(row) : current;
            return new CardUpgradeStatus(current, next, next - current, false);
        }

        /// <summary>
        /// Being an iterator, it computes the numbers when the result is enumerated, not when it is
        /// called, and it yields a single entry.
        /// </summary>
        public virtual IEnumerable<BoostStatus> GetBoostStatus()
        {
            // The boost's own skin is passed on only when the outfit belongs to a character card;
            // otherwise the status carries no skin.
            yield return BoostStatus.FromFactors(GetMultipliers(), GetTitle(),
                CharacterOutfitSetting?.CardSettingInternal is { IsCharacterCard: true } ? GetEntitySkin() : null);
        }

        /// <summary>The configured description verbatim, else the kind's title with its parameters.</summary>
        public ContentText? GetTitle() => Description ?? BoostTitles.Localized(GameConfigManager, TitleKey, GetContentData());

        /// <summary>
        /// Always localized from the kind's key, even when a Description is configured, so this
        /// text can differ from GetTitle.
        /// </summary>
        public ContentText GetTitleForAppliedBoost() => BoostTitles.Localized(GameConfigManager, TitleKeyForAppliedBoost, GetContentData());

        /// <summary>
        /// Names the outfit the boost comes from, not the thing it boosts.
        /// </summary>
        public ContentText? GetEntityTitle() => CharacterOutfitSetting?.Title;

        /// <summary>
        /// Null while the skin manager or common skin is missing. It looks the skin up anew at each
        /// call.
        /// </summary>
        protected override CardBoostSkin? GetEntitySkin() => GameSkinManager?.CommonSkin?.GetCardBoostSkin(SkinName);

        /// <summary>The boost shows its outfit's icon.</summary>
        public IDisposable AttachIcon(Image? IconImage, GameObject? Context, IconSize Size) =>
            CharacterOutfitSetting?.AttachIcon(IconImage, Context, Size, AppearAnimation.Default) ?? R3.Disposable.Empty;

        /// <summary>
        /// Passes the values through unchanged; it is the place for a subclass to show its numbers
        /// in another form without touching GetMultipliers.
        /// </summary>
        public virtual (string Notation, double CurrentDisplay, double NextDisplay) OverrideDisplayValues(string Notation, double CurrentDisplay, double NextDisplay) =>
            (Notation, CurrentDisplay, NextDisplay);

        /// <summary>
        /// Only fetches the popup; the outfit is handed over later by ShowBoostUpgradePopup.
        /// </summary>
        public Tarnwicks.UI.BasePopup? GetBoostUpgradePopup(Tarnwicks.UI.PopupManager PopupManager) =>
            CharacterOutfitSetting is null ? null : PopupManager.GetPopup<Tarnwicks.Outfits.Popup.OutfitUpgradePopup>();

        public void ShowBoostUpgradePopup(Tarnwicks.UI.PopupManager PopupManager)
        {
            // Both patterns must match, so nothing is shown without an outfit or when no popup
            // comes back. The type test narrows the BasePopup result to the popup that can show an
            // outfit.
            if (CharacterOutfitSetting is { } outfit && GetBoostUpgradePopup(PopupManager) is Tarnwicks.Outfits.Popup.OutfitUpgradePopup popup) popup.Show(outfit, true);
        }
    }
}

namespace Tarnwicks.Outfits.Boost
{
    using Tarnwicks.Outfits.Boost.Base;

    /// <summary>
    /// Adds no members of its own; it gives the boosts derived from it a common type that other
    /// code can test for.
    /// </summary>
    public abstract class DiscountOutfitBoostSetting : BaseOutfitBoostSetting { }

    /// <summary>
    /// Lowers costs for one barrier by raising the DiscountMultiplier in that barrier's state;
    /// larger amounts mean a larger discount.
    /// </summary>
    public class BarrierDiscountOutfitBoostSetting : DiscountOutfitBoostSetting
    {
        [JsonProperty("b")] public BarrierSetting? Barrier;
        /// <summary>
        /// Resolved at each read, so it starts to work as soon as the barrier has a state. Until
        /// then it is null and Apply adds nothing.
        /// </summary>
        [JsonIgnore] public override TimeBasedMultiplierState? ApplicableState => Barrier?.State?.DiscountMultiplier;
        [JsonIgnore] public override string TitleKey => "Boost.BarrierDiscount.Title";
        [JsonIgnore] public override string TitleKeyForAppliedBoost => "Boost.AppliedBoost.BarrierDiscount.Title";
        /// <summary>
        /// The same skin key as the factory and global discounts, so these three show the same
        /// skin.
        /// </summary>
        [JsonIgnore] public override string SkinName => "Boost-Factory-Discount";
        [JsonIgnore] public override int Ordering => 3;
        /// <summary>
        /// The text names the barrier, so its title fills the "param" place.
        /// </summary>
        public override Dictionary<string, object?>? GetContentData() => Param(Barrier?.Title);
    }

    /// <summary>
    /// Reaches a single barrier through its state, unlike the factory and global profit boosts,
    /// which add to wider multipliers.
    /// </summary>
    public class BarrierProfitOutfitBoostSetting : BaseOutfitBoostSetting
    {
        [JsonProperty("b")] public BarrierSetting? Barrier;
        [JsonIgnore] public override TimeBasedMultiplierState? ApplicableState => Barrier?.State?.ProfitMultiplier;
        [JsonIgnore] public override string TitleKey => "Boost.BarrierProfit.Title";
        [JsonIgnore] public override string TitleKeyForAppliedBoost => "Boost.AppliedBoost.BarrierProfit.Title";
        /// <summary>
        /// Uses the workstation's profit skin; no separate barrier key is used here.
        /// </summary>
        [JsonIgnore] public override string SkinName => "Boost-Workstation-Profit";
        [JsonIgnore] public override int Ordering => 3;
        public override Dictionary<string, object?>? GetContentData() => Param(Barrier?.Title);
    }

    public class BarrierSpeedOutfitBoostSetting : BaseOutfitBoostSetting
    {
        [JsonProperty("b")] public BarrierSetting? Barrier;
        [JsonIgnore] public override TimeBasedMultiplierState? ApplicableState => Barrier?.State?.SpeedMultiplier;
        [JsonIgnore] public override string TitleKey => "Boost.BarrierSpeed.Title";
        [JsonIgnore] public override string TitleKeyForAppliedBoost => "Boost.AppliedBoost.BarrierSpeed.Title";
        [JsonIgnore] public override string SkinName => "Boost-Workstation-Speed";
        /// <summary>
        /// Equal to the order of the workstation speed boost, while the factory, global, market and
        /// warehouse speed boosts have 14.
        /// </summary>
        [JsonIgnore] public override int Ordering => 13;
        public override Dictionary<string, object?>? GetContentData() => Param(Barrier?.Title);
    }

    /// <summary>
    /// Leaves GetContentData at its default of null, so its title texts are localized without
    /// parameters.
    /// </summary>
    public class FactoryDiscountOutfitBoostSetting : DiscountOutfitBoostSetting
    {
        [JsonProperty("f")] public FactorySetting? Factory;
        /// <summary>
        /// The factory comes from the configuration, so the boost belongs to that factory and not
        /// to whichever one is being played.
        /// </summary>
        [JsonIgnore] public override TimeBasedMultiplierState? ApplicableState => Factory?.State?.DiscountMultiplier;
        [JsonIgnore] public override string TitleKey => "Boost.FactoryDiscount.Title";
        [JsonIgnore] public override string TitleKeyForAppliedBoost => "Boost.AppliedBoost.FactoryDiscount.Title";
        [JsonIgnore] public override string SkinName => "Boost-Factory-Discount";
        [JsonIgnore] public override int Ordering => 3;
    }

    /// <summary>
    /// Adds to the ProfitMultiplier in the configured factory's state and needs no title parameter.
    /// </summary>
    public class FactoryProfitOutfitBoostSetting : BaseOutfitBoostSetting
    {
        [JsonProperty("f")] public FactorySetting? Factory;
        [JsonIgnore] public override TimeBasedMultiplierState? ApplicableState => Factory?.State?.ProfitMultiplier;
        /// <summary>
        /// The same key the base class uses as its default title for applied boosts, so changing
        /// this text also touches boosts that rely on that default.
        /// </summary>
        [JsonIgnore] public override string TitleKey => "Boost.FactoryProfit.Title";
        [JsonIgnore] public override string TitleKeyForAppliedBoost => "Boost.AppliedBoost.FactoryProfit.Title";
        [JsonIgnore] public override string SkinName => "Boost-Factory-Profit";
        [JsonIgnore] public override int Ordering => 2;
    }

    /// <summary>
    /// Shares its skin key and order with the global speed boost; the two differ in the state they
    /// add to and in their title keys.
    /// </summary>
    public class FactorySpeedOutfitBoostSetting : BaseOutfitBoostSetting
    {
        [JsonProperty("f")] public FactorySetting? Factory;
        [JsonIgnore] public override TimeBasedMultiplierState? ApplicableState => Factory?.State?.SpeedMultiplier;
        [JsonIgnore] public override string TitleKey => "Boost.FactorySpeed.Title";
        [JsonIgnore] public override string TitleKeyForAppliedBoost => "Boost.AppliedBoost.FactorySpeed.Title";
        [JsonIgnore] public override string SkinName => "Boost-Factory-Speed";
        [JsonIgnore] public override int Ordering => 14;
    }

    /// <summary>
    /// Has no configured target: the multiplier is the player state's, so the boost depends on the
    /// GameStateManager that ConstructBoost supplies.
    /// </summary>
    public class GlobalDiscountOutfitBoostSetting : DiscountOutfitBoostSetting
    {
        [JsonIgnore] public override TimeBasedMultiplierState? ApplicableState => GameStateManager?.PlayerState?.DiscountMultiplier;
        [JsonIgnore] public override string TitleKey => "Boost.GlobalDiscount.Title";
        [JsonIgnore] public override string TitleKeyForAppliedBoost => "Boost.AppliedBoost.GlobalDiscount.Title";
        [JsonIgnore] public override string SkinName => "Boost-Factory-Discount";
        [JsonIgnore] public override int Ordering => 3;
    }

    /// <summary>
    /// Adds to the player state's ProfitMultiplier, kept apart from the one in a factory's state
    /// that FactoryProfitOutfitBoostSetting raises.
    /// </summary>
    public class GlobalProfitOutfitBoostSetting : BaseOutfitBoostSetting
    {
        [JsonIgnore] public override TimeBasedMultiplierState? ApplicableState => GameStateManager?.PlayerState?.ProfitMultiplier;
        [JsonIgnore] public override string TitleKey => "Boost.GlobalProfit.Title";
        [JsonIgnore] public override string TitleKeyForAppliedBoost => "Boost.AppliedBoost.GlobalProfit.Title";
        [JsonIgnore] public override string SkinName => "Boost-Factory-Profit";
        [JsonIgnore] public override int Ordering => 2;
    }

    public class GlobalSpeedOutfitBoostSetting : BaseOutfitBoostSetting
    {
        /// <summary>
        /// Null, and so without effect in Apply, until both the state manager and its player state
        /// exist.
        /// </summary>
        [JsonIgnore] public override TimeBasedMultiplierState? ApplicableState => GameStateManager?.PlayerState?.SpeedMultiplier;
        [JsonIgnore] public override string TitleKey => "Boost.GlobalSpeed.Title";
        [JsonIgnore] public override string TitleKeyForAppliedBoost => "Boost.AppliedBoost.GlobalSpeed.Title";
        [JsonIgnore] public override string SkinName => "Boost-Factory-Speed";
        [JsonIgnore] public override int Ordering => 14;
    }

    public class InventoryProfitOutfitBoostSetting : BaseOutfitBoostSetting
    {
        /// <summary>
        /// Typed by interface, so the boost relies only on the target having a State with a
        /// ProfitMultiplier and a TitleOne for the text.
        /// </summary>
        [JsonProperty("i")] public IInventorySetting? Inventory;
        [JsonIgnore] public override TimeBasedMultiplierState? ApplicableState => Inventory?.State?.ProfitMultiplier;
        [JsonIgnore] public override string TitleKey => "Boost.InventoryProfit.Title";
        [JsonIgnore] public override string TitleKeyForAppliedBoost => "Boost.AppliedBoost.InventoryProfit.Title";
        [JsonIgnore] public override string SkinName => "Boost-Inventory-Profit";
        [JsonIgnore] public override int Ordering => 4;
        /// <summary>
        /// Passes TitleOne, not Title as the barrier boosts do, to fill the "param" place.
        /// </summary>
        public override Dictionary<string, object?>? GetContentData() => Param(Inventory?.TitleOne);
    }

    public class MarketCapacityOutfitBoostSetting : BaseOutfitBoostSetting
    {
        [JsonProperty("f")] public FactorySetting? Factory;
        /// <summary>
        /// MarketState is read without a null check, so it must exist whenever the factory has a
        /// state; only the factory and its state may be missing.
        /// </summary>
        [JsonIgnore] public override TimeBasedMultiplierState? ApplicableState => Factory?.State?.MarketState.CapacityMultiplier;
        [JsonIgnore] public override string TitleKey => "Boost.MarketCapacity.Title";
        [JsonIgnore] public override string TitleKeyForAppliedBoost => "Boost.AppliedBoost.MarketCapacity.Title";
        [JsonIgnore] public override string SkinName => "Boost-Market-Capacity";
        [JsonIgnore] public override int Ordering => 7;
    }

    /// <summary>
    /// Affects the market alone; the factory-wide discount sits in a different multiplier of the
    /// same factory state.
    /// </summary>
    public class MarketDiscountOutfitBoostSetting : DiscountOutfitBoostSetting
    {
        [JsonProperty("f")] public FactorySetting? Factory;
        [JsonIgnore] public override TimeBasedMultiplierState? ApplicableState => Factory?.State?.MarketState.DiscountMultiplier;
        [JsonIgnore] public override string TitleKey => "Boost.MarketDiscount.Title";
        [JsonIgnore] public override string TitleKeyForAppliedBoost => "Boost.AppliedBoost.MarketDiscount.Title";
        [JsonIgnore] public override string SkinName => "Boost-Market-Discount";
        [JsonIgnore] public override int Ordering => 8;
    }

    /// <summary>
    /// Follows the same path as the other two market boosts, through the configured factory to its
    /// MarketState, and ends at SpeedMultiplier.
    /// </summary>
    public class MarketSpeedOutfitBoostSetting : BaseOutfitBoostSetting
    {
        [JsonProperty("f")] public FactorySetting? Factory;
        [JsonIgnore] public override TimeBasedMultiplierState? ApplicableState => Factory?.State?.MarketState.SpeedMultiplier;
        [JsonIgnore] public override string TitleKey => "Boost.MarketSpeed.Title";
        [JsonIgnore] public override string TitleKeyForAppliedBoost => "Boost.AppliedBoost.MarketSpeed.Title";
        [JsonIgnore] public override string SkinName => "Boost-Market-Speed";
        [JsonIgnore] public override int Ordering => 14;
    }

    /// <summary>
    /// The title keys are spelt "Pretige" and the skin key "Prestige". Both are looked up as exact
    /// strings, so changing the spelling here alone would break the match with the texts or the
    /// skin.
    /// </summary>
    public class PretigeTapOutfitBoostSetting : BaseOutfitBoostSetting
    {
        [JsonProperty("f")] public FactorySetting? FactorySetting;
        [JsonIgnore] public override TimeBasedMultiplierState? ApplicableState => FactorySetting?.State?.PrestigeTapMultiplier;
        [JsonIgnore] public override string TitleKey => "Boost.PretigeTap.Title";
        [JsonIgnore] public override string TitleKeyForAppliedBoost => "Boost.AppliedBoost.PretigeTap.Title";
        [JsonIgnore] public override string SkinName => "Boost-Prestige-Tap";
        [JsonIgnore] public override int Ordering => 9;
    }

    public class ResourceProfitOutfitBoostSetting : BaseOutfitBoostSetting
    {
        [JsonProperty("r")] public IResourceSetting? Resource;
        /// <summary>
        /// The resource's general ProfitMultiplier, a separate value from the
        /// WorkstationProfitMultiplier that ResourceWorkstationProfitOutfitBoostSetting raises.
        /// </summary>
        [JsonIgnore] public override TimeBasedMultiplierState? ApplicableState => Resource?.State?.ProfitMultiplier;
        [JsonIgnore] public override string TitleKey => "";
        [JsonIgnore] public override string TitleKeyForAppliedBoost => "Boost.AppliedBoost.ResourcePriceBonus.Title";
        [JsonIgnore] public override string SkinName => "Boost-Workstation-Profit";
        [JsonIgnore] public override int Ordering => 2;
        /// <summary>
        /// The text speaks of one product, so the resource's TitleOne fills the "param" place; it
        /// is null when no resource is configured.
        /// </summary>
        public override Dictionary<string, object?>? GetContentData() => Param(Resource?.TitleOne);
    }

    /// <summary>
    /// Raises the profit a resource earns in workstations. AppliedToWorkstations is worked out anew
    /// at each read from what the workstations make at that moment, matching resources by exact ID
    /// rather than by object. The result is an empty array, never null, when no factory is played
    /// or no Resource is configured.
    /// </summary>
    public class ResourceWorkstationProfitOutfitBoostSetting : BaseOutfitBoostSetting
    {
        [JsonProperty("r")] public IResourceSetting? Resource;
        /// <summary>
        /// Applying the boost changes this one value on the resource's state; it doesn't visit the
        /// workstations listed by AppliedToWorkstations.
        /// </summary>
        [JsonIgnore] public override TimeBasedMultiplierState? ApplicableState => Resource?.State?.WorkstationProfitMultiplier;
        [JsonIgnore] public override string TitleKey => "Boost.ResourceProfitBonus.Title";
        [JsonIgnore] public override string TitleKeyForAppliedBoost => "Boost.AppliedBoost.ResourceProfitBonus.Title";
        [JsonIgnore] public override string SkinName => "Boost-Workstation-Profit";
        [JsonIgnore] public override int Ordering => 2;
        public override Dictionary<string, object?>? GetContentData() => Param(Resource?.TitleOne);

        /// <summary>The user factory's workstations that make this boost's product now.</summary>
        [JsonIgnore]
        public WorkstationSetting[] AppliedToWorkstations =>
            (GameStateManager?.PlayedFactory?.Barriers ?? Array.Empty<BarrierSetting>())
                .Where(static b => b is not null)
                .SelectMany(static b => b.Workstations)
                .Where(w => w?.State?.CurrentResource.CurrentValue is { } r && Resource is not null && string.Equals(r.ID, Resource.ID, StringComparison.Ordinal))
                .ToArray();
    }

    /// <summary>
    /// Adds to the CapacityMultiplier in the warehouse's state. This is not the value a warehouse
    /// capacity manager card boosts, which is its slot's ProfitMultiplierState.
    /// </summary>
    public class WarehouseCapacityOutfitBoostSetting : BaseOutfitBoostSetting
    {
        [JsonProperty("f")] public FactorySetting? Factory;
        /// <summary>
        /// As with the market, WarehouseState is read unchecked once the factory has a state.
        /// </summary>
        [JsonIgnore] public override TimeBasedMultiplierState? ApplicableState => Factory?.State?.WarehouseState.CapacityMultiplier;
        [JsonIgnore] public override string TitleKey => "Boost.WarehouseCapacity.Title";
        [JsonIgnore] public override string TitleKeyForAppliedBoost => "Boost.AppliedBoost.WarehouseCapacity.Title";
        [JsonIgnore] public override string SkinName => "Boost-Warehouse-Capacity";
        [JsonIgnore] public override int Ordering => 5;
    }

    /// <summary>
    /// Its order of 6 places it next to the warehouse capacity boost's 5, with the two matching
    /// market boosts following at 7 and 8.
    /// </summary>
    public class WarehouseDiscountOutfitBoostSetting : DiscountOutfitBoostSetting
    {
        [JsonProperty("f")] public FactorySetting? Factory;
        [JsonIgnore] public override TimeBasedMultiplierState? ApplicableState => Factory?.State?.WarehouseState.DiscountMultiplier;
        [JsonIgnore] public override string TitleKey => "Boost.WarehouseDiscount.Title";
        [JsonIgnore] public override string TitleKeyForAppliedBoost => "Boost.AppliedBoost.WarehouseDiscount.Title";
        [JsonIgnore] public override string SkinName => "Boost-Warehouse-Discount";
        [JsonIgnore] public override int Ordering => 6;
    }

    /// <summary>
    /// Raises the speed of one factory's warehouse only; the boost for the whole factory uses
    /// Factory.State.SpeedMultiplier instead.
    /// </summary>
    public class WarehouseSpeedOutfitBoostSetting : BaseOutfitBoostSetting
    {
        [JsonProperty("f")] public FactorySetting? Factory;
        [JsonIgnore] public override TimeBasedMultiplierState? ApplicableState => Factory?.State?.WarehouseState.SpeedMultiplier;
        [JsonIgnore] public override string TitleKey => "Boost.WarehouseSpeed.Title";
        [JsonIgnore] public override string TitleKeyForAppliedBoost => "Boost.AppliedBoost.WarehouseSpeed.Title";
        [JsonIgnore] public override string SkinName => "Boost-Warehouse-Speed";
        [JsonIgnore] public override int Ordering => 14;
    }

    /// <summary>
    /// The narrowest of the discounts: it works on a single workstation, where the barrier, factory
    /// and global ones add to wider states.
    /// </summary>
    public class WorkstationDiscountOutfitBoostSetting : BaseOutfitBoostSetting
    {
        [JsonProperty("w")] public WorkstationSetting? Workstation;
        [JsonIgnore] public override TimeBasedMultiplierState? ApplicableState => Workstation?.State?.DiscountMultiplier;
        [JsonIgnore] public override string TitleKey => "Boost.WorkstationDiscount.Title";
        [JsonIgnore] public override string TitleKeyForAppliedBoost => "Boost.AppliedBoost.WorkstationDiscount.Title";
        [JsonIgnore] public override string SkinName => "Boost-Workstation-Discount";
        /// <summary>
        /// The highest order value among these boosts.
        /// </summary>
        [JsonIgnore] public override int Ordering => 20;
        /// <summary>
        /// Workstations are named in the text by their Number, not by a title. Number goes in as it
        /// is, with no formatting here.
        /// </summary>
        public override Dictionary<string, object?>? GetContentData() => Param(Workstation?.Number);
    }

    /// <summary>
    /// Shares its skin key with the barrier profit boost and both resource boosts, so the title is
    /// what tells them apart.
    /// </summary>
    public class WorkstationProfitOutfitBoostSetting : BaseOutfitBoostSetting
    {
        [JsonProperty("w")] public WorkstationSetting? Workstation;
        /// <summary>
        /// Goes to the workstation's own state. The boost stays with that workstation even when it
        /// changes to another resource.
        /// </summary>
        [JsonIgnore] public override TimeBasedMultiplierState? ApplicableState => Workstation?.State?.ProfitMultiplier;
        [JsonIgnore] public override string TitleKey => "Boost.WorkstationProfit.Title";
        [JsonIgnore] public override string TitleKeyForAppliedBoost => "Boost.AppliedBoost.WorkstationProfit.Title";
        [JsonIgnore] public override string SkinName => "Boost-Workstation-Profit";
        [JsonIgnore] public override int Ordering => 3;
        public override Dictionary<string, object?>? GetContentData() => Param(Workstation?.Number);
    }

    /// <summary>
    /// Targets a single workstation's SpeedMultiplier; the barrier speed boost has the same skin
    /// and order but adds to its barrier's state.
    /// </summary>
    public class WorkstationSpeedOutfitBoostSetting : BaseOutfitBoostSetting
    {
        [JsonProperty("w")] public WorkstationSetting? Workstation;
        [JsonIgnore] public override TimeBasedMultiplierState? ApplicableState => Workstation?.State?.SpeedMultiplier;
        [JsonIgnore] public override string TitleKey => "Boost.WorkstationSpeed.Title";
        [JsonIgnore] public override string TitleKeyForAppliedBoost => "Boost.AppliedBoost.WorkstationSpeed.Title";
        [JsonIgnore] public override string SkinName => "Boost-Workstation-Speed";
        [JsonIgnore] public override int Ordering => 13;
        public override Dictionary<string, object?>? GetContentData() => Param(Workstation?.Number);
    }

    // The configuration's names of the outfit boosts.
    public class OutfitBoost_Barrier_Discount : BarrierDiscountOutfitBoostSetting { }
    /// <summary>
    /// These subclasses inherit all their behaviour and exist for their names, so a rename here
    /// breaks the link to the configuration while a change of behaviour belongs in the base class.
    /// </summary>
    public class OutfitBoost_Barrier_Profit : BarrierProfitOutfitBoostSetting { }
    public class OutfitBoost_Barrier_Speed : BarrierSpeedOutfitBoostSetting { }
    public class OutfitBoost_Factory_Discount : FactoryDiscountOutfitBoostSetting { }
    public class OutfitBoost_Factory_Profit : FactoryProfitOutfitBoostSetting { }
    public class OutfitBoost_Factory_Speed : FactorySpeedOutfitBoostSetting { }
    public class OutfitBoost_Global_Discount : GlobalDiscountOutfitBoostSetting { }
    public class OutfitBoost_Global_Profit : GlobalProfitOutfitBoostSetting { }
    public class OutfitBoost_Global_Speed : GlobalSpeedOutfitBoostSetting { }
    public class OutfitBoost_Inventory_Profit : InventoryProfitOutfitBoostSetting { }
    public class OutfitBoost_Market_Capacity : MarketCapacityOutfitBoostSetting { }
    public class OutfitBoost_Market_Discount : MarketDiscountOutfitBoostSetting { }
    public class OutfitBoost_Market_Speed : MarketSpeedOutfitBoostSetting { }
    /// <summary>
    /// The name is spelt "Prestige" although its base class is "Pretige"; the two are joined only
    /// by the inheritance written here.
    /// </summary>
    public class OutfitBoost_Prestige_Tap : PretigeTapOutfitBoostSetting { }
    public class OutfitBoost_Resource_Profit : ResourceProfitOutfitBoostSetting { }
    /// <summary>
    /// Carries AppliedToWorkstations as well, which the plain resource profit boost above does not
    /// have.
    /// </summary>
    public class OutfitBoost_Resource_Workstation_Profit : ResourceWorkstationProfitOutfitBoostSetting { }
    public class OutfitBoost_Warehouse_Capacity : WarehouseCapacityOutfitBoostSetting { }
    public class OutfitBoost_Warehouse_Discount : WarehouseDiscountOutfitBoostSetting { }
    public class OutfitBoost_Warehouse_Speed : WarehouseSpeedOutfitBoostSetting { }
    public class OutfitBoost_Workstation_Discount : WorkstationDiscountOutfitBoostSetting { }
    public class OutfitBoost_Workstation_Profit : WorkstationProfitOutfitBoostSetting { }
    /// <summary>
    /// A new kind of boost needs both parts: a class with its target, keys, skin and order, and an
    /// empty subclass here under the name the configuration uses.
    /// </summary>
    public class OutfitBoost_Workstation_Speed : WorkstationSpeedOutfitBoostSetting { }
}
