// Private members marked for JSON are filled by the configuration reader.
#pragma warning disable CS0649

using Newtonsoft.Json;
using R3;
using Tarnwicks.Config.Entity.MiniGames;
using Tarnwicks.Extension;
using Tarnwicks.Skin.Entity;
using Tarnwicks.State;
using Tarnwicks.State.Entity;
using Tarnwicks.State.Entity.Cards;

namespace Tarnwicks.Config.Entity.Cards
{
    /// <summary>The kind of station a manager card automates.</summary>
    public enum ManagerCardType
    {
        /// <summary>
        /// DefineInternalCardPool puts the member's name into the card's pool names through
        /// ToString, so renaming a member here also changes a pool name.
        /// </summary>
        Warehouse = 0,
        Market = 1,
        Barrier = 2,
        Workstation = 3,
    }

    /// <summary>The multiplier a manager card's timed boost raises.</summary>
    public enum ManagerBoostType
    {
        /// <summary>
        /// These names reach the card pools through ToString as well. In
        /// GetApplicableMultiplierState only Speed and Profit have arms of their own, so a newly
        /// added member would land on the discount multiplier until it gets one.
        /// </summary>
        Speed = 0,
        Profit = 1,
        Discount = 2,
    }

    /// <summary>One manager boost row, chosen by the card's level: how strong and how long the boost is, and its rest.</summary>
    public class ManagerBoostUpgrade
    {
        /// <summary>
        /// A factor, not a percentage: 2 reads "2x" on a speed or profit card and "50%" on a
        /// discount card, see the GetMultiplierText overrides.
        /// </summary>
        [JsonProperty("multiplier")] public double Multiplier;
        [JsonProperty("activeTime")] public double ActiveTime;
        [JsonProperty("coolDownTime")] public double CoolDownTime;
    }

    /// <summary>Manager boost rows shared by several cards.</summary>
    public class ManagerUpgradePreset : BaseEntitySetting
    {
        /// <summary>
        /// Stays null when the configuration has no "upgrades" entry; read it through Upgrades,
        /// which never hands out that null.
        /// </summary>
        [JsonProperty("upgrades")] private ManagerBoostUpgrade[]? mUpgrades;

        /// <summary>
        /// The first read of a missing list stores the empty array, so later reads return the same
        /// instance. ManagerUpgrades checks the length and treats the empty list as no preset.
        /// </summary>
        [JsonIgnore] public ManagerBoostUpgrade[] Upgrades { get => mUpgrades ??= Array.Empty<ManagerBoostUpgrade>(); set => mUpgrades = value; }
    }

    /// <summary>A manager card: automates one slot of its kind and, when activated there, boosts one of the slot's
    /// multipliers for a while before it rests.</summary>
    public abstract class ManagerCardSetting : BaseCardSetting<ManagerCardState, ManagerCardSetting>, IFighterCardSetting
    {
        [JsonProperty("w")] public WorkstationSetting? WorkstationSetting;
        [JsonProperty("fighterSkin")] public string? FighterSkinName { get; set; }
        [JsonProperty("fightGameUpgradePreset")] public FightGameUpgradePreset? FightGameUpgradePreset { get; set; }
        /// <summary>
        /// Rows given on the card itself. They replace the preset's rows as a whole; the two lists
        /// are not merged level by level.
        /// </summary>
        [JsonProperty("managerBoosts")] private ManagerBoostUpgrade[]? mManagerBoosts;
        [JsonProperty("upgradePreset")] public ManagerUpgradePreset? UpgradePreset;
        [JsonProperty("managerShopPoolChance")] public int ManagerPoolChance;
        [JsonProperty("managerSkin")] private string? mManagerSkin;
        /// <summary>
        /// Holds the rows ManagerUpgrades settled on at its first read. A later change to
        /// UpgradePreset or to the card's own rows is not seen once this is set.
        /// </summary>
        [JsonIgnore] private ManagerBoostUpgrade[]? mManagerUpgrades;
        /// <summary>
        /// Filled only by a lookup that found a skin, since ??= stores null again after a failed
        /// one and the next read tries anew.
        /// </summary>
        [JsonIgnore] private ManagerBoostSkin? mManagerBoostSkin;

        /// <summary>
        /// Decides which slots GetAutomationState searches, and is one of the card's pool names.
        /// </summary>
        [JsonIgnore] public abstract ManagerCardType ManagerType { get; }
        /// <summary>
        /// Picks the slot multiplier in GetApplicableMultiplierState. The three abstract classes
        /// below fix it, and their subclasses add the station kind.
        /// </summary>
        [JsonIgnore] public abstract ManagerBoostType BoostType { get; }
        /// <summary>
        /// Key for the lookup in the common skin. The capacity cards override it while their
        /// BoostType stays Profit, so it can't be derived from BoostType.
        /// </summary>
        [JsonIgnore] public abstract string ManagerBoostSkinName { get; }
        [JsonIgnore] public abstract string ManagerBoostDescriptionKey { get; }

        /// <summary>The card-boost skin of the slot multiplier this card raises.</summary>
        [JsonIgnore] protected abstract string BoostIconSkinName { get; }

        [JsonIgnore] public override bool IsCharacterCard => true;
        [JsonIgnore] public override bool HasOutfits => false;
        [JsonIgnore] public override bool SkipFirstLevelReward => false;

        /// <summary>The card's own rows, else its preset's, else one row of x2 for 20 seconds with a 20-second rest. An
        /// empty list counts as none: every level needs a row, and the status cycle reads one from the start.</summary>
        [JsonIgnore]
        public ManagerBoostUpgrade[] ManagerUpgrades => mManagerUpgrades ??= Filled(
            (mManagerBoosts is { Length: > 0 } own ? own : null)
            ?? (UpgradePreset?.Upgrades is { Length: > 0 } preset ? preset : null)
            ?? new[] { new ManagerBoostUpgrade { Multiplier = 2, ActiveTime = 20, CoolDownTime = 20 } });

        /// <summary>An empty entry of a damaged configuration keeps its level's place with the row before it (the
        /// default row at the start), so every level reads a row.</summary>
        private static ManagerBoostUpgrade[] Filled(ManagerBoostUpgrade[] rows)
        {
            // A list without gaps is returned as it is, not copied. The cached rows can therefore
            // be the very array of a preset shared by several cards, and writing to them would
            // change those cards too.
            if (Array.IndexOf(rows, null) < 0) return rows;
            // The gaps are filled in a new array, which leaves the configured one, possibly a
            // shared preset's, unchanged.
            var filled = new ManagerBoostUpgrade[rows.Length];
            // Same numbers as the fallback row in ManagerUpgrades; change both together.
            ManagerBoostUpgrade last = new() { Multiplier = 2, ActiveTime = 20, CoolDownTime = 20 };
            // The row found is remembered in last before it is stored, so it also serves the gaps
            // after it. Rows [null, A, null, B] become [default, A, A, B], with the length and
            // level positions kept.
            for (var i = 0; i < rows.Length; i++) filled[i] = last = rows[i] ?? last;
            return filled;
        }

        /// <summary>
        /// ReplaceDialects runs at each read and its result is not stored; a card without a
        /// configured skin gives null.
        /// </summary>
        [JsonIgnore] public string? ManagerSkin => mManagerSkin?.ReplaceDialects();

        /// <summary>Looked up again while the common skin has not given one.</summary>
        [JsonIgnore]
        public ManagerBoostSkin? ManagerBoostSkin => mManagerBoostSkin ??= GameSkinManager?.CommonSkin?.GetManagerBoostSkin(ManagerBoostSkinName);

        /// <summary>
        /// Unlike ManagerBoostSkin this is not cached, so each read does the lookup in the common
        /// skin again.
        /// </summary>
        [JsonIgnore] public CardBoostSkin? CardBoostSkin => GetBoostIconCard();

        /// <summary>
        /// Gives null while the skin manager or its common skin is not there yet, so callers must
        /// cope with a missing icon.
        /// </summary>
        public CardBoostSkin? GetBoostIconCard() => GameSkinManager?.CommonSkin?.GetCardBoostSkin(BoostIconSkinName);

        /// <summary>
        /// A ManagerMarketCapacityCardSetting, for example, adds "Profit", "Market" and "Capacity";
        /// a ManagerMarketSpeedCardSetting adds only "Speed" and "Market".
        /// </summary>
        protected override void DefineInternalCardPool(List<string> list)
        {
            list.Add(BoostType.ToString());
            list.Add(ManagerType.ToString());
            // The test is on the shared profit class, so barrier and workstation profit cards get
            // the "Capacity" name too, not just the warehouse and market cards whose texts speak
            // of capacity.
            if (this is ManagerProfitCardSetting) list.Add("Capacity");
        }

        /// <summary>
        /// Null until the card's factory and that factory's state exist.
        /// </summary>
        public override StateCollection<ManagerCardState, ManagerCardSetting>? GetStateContainer() => Factory?.State?.ManagerCardStateList;

        public override ManagerCardState CreateState() => CreateStateOf<ManagerCardState>();

        /// <summary>The slot multiplier the card's boost raises.</summary>
        public virtual TimeBasedMultiplierState? GetApplicableMultiplierState(AutomationManagerState slot) => BoostType switch
        {
            ManagerBoostType.Speed => slot.SpeedMultiplierState,
            ManagerBoostType.Profit => slot.ProfitMultiplierState,
            _ => slot.DiscountMultiplierState,
        };

        /// <summary>The boost's strength as the manager popups show it.</summary>
        public abstract string GetMultiplierText(double Multiplier);

        /// <summary>The card may go into the slot: unlocked, of the slot's level, and not already the one there.</summary>
        public Observable<bool> IsAssignable(AutomationManagerState slot)
        {
            // Read once, when the method is called. A card without a state gets a stream that
            // yields false and completes, so a state created later needs a new call.
            var state = State;
            if (state is null) return Observable.Return(false);
            // The value of IsAutomated is ignored; it is combined so that the check runs again
            // when the slot's automation changes, because IsAssigned is a plain call that raises
            // no event. With a required level of 3, a card of level 2 gives false, and reaching
            // level 3 turns it true unless the slot already holds it.
            return state.IsUnlocked.CombineLatest(state.Level, slot.RequiredManagerLevel, slot.IsAutomated,
                (unlocked, level, required, _) => unlocked && level >= required && !slot.IsAssigned(this));
        }

        /// <summary>The slot that holds this card, searched among the slots of its kind; null when none does.</summary>
        public AutomationManagerState? GetAutomationState()
        {
            // Without a factory state there are no slots to search, so the card counts as placed
            // nowhere.
            var factory = Factory?.State;
            if (factory is null) return null;
            // The warehouse and the market have one slot each and need a single test, while
            // barriers and workstations are searched until the first slot that holds the card.
            switch (ManagerType)
            {
                case ManagerCardType.Warehouse:
                    // The pattern covers a slot that does not exist, so IsAssigned is called only
                    // on a real one.
                    return factory.WarehouseState.AutomationManagerState is { } w && w.IsAssigned(this) ? w : null;
                case ManagerCardType.Market:
                    return factory.MarketState.AutomationManagerState is { } m && m.IsAssigned(this) ? m : null;
                case ManagerCardType.Barrier:
                    // Walks the barriers present at this moment. Empty entries, and barriers
                    // without a state or slot, are passed over by the null-conditional chain.
                    foreach (var barrier in factory.SeasonBarriers.CurrentValue)
                        if (barrier?.State?.AutomationManagerState is { } b && b.IsAssigned(this)) return b;
                    return null;
                case ManagerCardType.Workstation:
                    // The barrier is checked for null before its Workstations are enumerated,
                    // since foreach over a null barrier's list would throw. The slot compared is
                    // the workstation's own one, not that of its barrier.
                    foreach (var barrier in factory.SeasonBarriers.CurrentValue)
                        if (barrier is not null)
                            foreach (var workstation in barrier.Workstations)
                                if (workstation?.State?.OwnAutomationManagerState is { } s && s.IsAssigned(this)) return s;
                    return null;
                default:
                    // Reached only by a number outside the enum; it is treated like a card that no
                    // slot holds.
                    return null;
            }
        }
    }

    public abstract class ManagerSpeedCardSetting : ManagerCardSetting
    {
        [JsonIgnore] public override ManagerBoostType BoostType => ManagerBoostType.Speed;
        [JsonIgnore] public override string ManagerBoostSkinName => "ManagerSpeedBoostSkin";
        [JsonIgnore] public override string ManagerBoostDescriptionKey => "Popup.Manager.Assign.Boost.Speed";
        /// <summary>
        /// The invariant culture keeps the decimal point whatever the player's language: 2.5 gives
        /// "2.5x", never "2,5x".
        /// </summary>
        public override string GetMultiplierText(double Multiplier) => Multiplier.ToString(System.Globalization.CultureInfo.InvariantCulture) + "x";
    }

    /// <summary>
    /// Also the base of the capacity cards, which raise the same slot multiplier under other texts
    /// and skins.
    /// </summary>
    public abstract class ManagerProfitCardSetting : ManagerCardSetting
    {
        [JsonIgnore] public override ManagerBoostType BoostType => ManagerBoostType.Profit;
        [JsonIgnore] public override string ManagerBoostSkinName => "ManagerProfitBoostSkin";
        [JsonIgnore] public override string ManagerBoostDescriptionKey => "Popup.Manager.Assign.Boost.Profit";
        public override string GetMultiplierText(double Multiplier) => Multiplier.ToString(System.Globalization.CultureInfo.InvariantCulture) + "x";
    }

    public abstract class ManagerDiscountCardSetting : ManagerCardSetting
    {
        [JsonIgnore] public override ManagerBoostType BoostType => ManagerBoostType.Discount;
        [JsonIgnore] public override string ManagerBoostSkinName => "ManagerDiscountBoostSkin";
        [JsonIgnore] public override string ManagerBoostDescriptionKey => "Popup.Manager.Assign.Boost.Discount";

        /// <summary>The share of the price a factor takes off: 4 is 75 %.</summary>
        public override string GetMultiplierText(double Multiplier) =>
            Math.Round((1 - 1 / Multiplier) * 100, MidpointRounding.ToEven).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
    }

    public class ManagerWarehouseSpeedCardSetting : ManagerSpeedCardSetting
    {
        [JsonIgnore] public override ManagerCardType ManagerType => ManagerCardType.Warehouse;
        [JsonIgnore] protected override string BoostIconSkinName => "Boost-Warehouse-Speed";
    }

    /// <summary>
    /// Only the skin and the description speak of capacity. BoostType is inherited as Profit, so
    /// the boost works on the slot's ProfitMultiplierState.
    /// </summary>
    public class ManagerWarehouseCapacityCardSetting : ManagerProfitCardSetting
    {
        [JsonIgnore] public override ManagerCardType ManagerType => ManagerCardType.Warehouse;
        [JsonIgnore] protected override string BoostIconSkinName => "Boost-Warehouse-Profit";
        /// <summary>
        /// Replaces the profit skin key of the base class; ManagerBoostSkin looks up whatever key
        /// is given here.
        /// </summary>
        [JsonIgnore] public override string ManagerBoostSkinName => "ManagerCapacityBoostSkin";
        [JsonIgnore] public override string ManagerBoostDescriptionKey => "Popup.Manager.Assign.Boost.Capacity";
    }

    public class ManagerWarehouseDiscountCardSetting : ManagerDiscountCardSetting
    {
        [JsonIgnore] public override ManagerCardType ManagerType => ManagerCardType.Warehouse;
        [JsonIgnore] protected override string BoostIconSkinName => "Boost-Warehouse-Discount";
    }

    public class ManagerMarketSpeedCardSetting : ManagerSpeedCardSetting
    {
        [JsonIgnore] public override ManagerCardType ManagerType => ManagerCardType.Market;
        [JsonIgnore] protected override string BoostIconSkinName => "Boost-Market-Speed";
    }

    /// <summary>
    /// Like the warehouse capacity card it boosts the slot's ProfitMultiplierState; the kind sends
    /// GetAutomationState to the market's slot instead.
    /// </summary>
    public class ManagerMarketCapacityCardSetting : ManagerProfitCardSetting
    {
        [JsonIgnore] public override ManagerCardType ManagerType => ManagerCardType.Market;
        [JsonIgnore] protected override string BoostIconSkinName => "Boost-Market-Profit";
        [JsonIgnore] public override string ManagerBoostSkinName => "ManagerCapacityBoostSkin";
        [JsonIgnore] public override string ManagerBoostDescriptionKey => "Popup.Manager.Assign.Boost.Capacity";
    }

    public class ManagerMarketDiscountCardSetting : ManagerDiscountCardSetting
    {
        [JsonIgnore] public override ManagerCardType ManagerType => ManagerCardType.Market;
        [JsonIgnore] protected override string BoostIconSkinName => "Boost-Market-Discount";
    }

    /// <summary>
    /// Barrier cards use the "Boost-Workstation-" icon keys, so their icons equal those of the
    /// workstation cards with the same boost. ManagerType is what separates the two groups.
    /// </summary>
    public class ManagerBarrierSpeedCardSetting : ManagerSpeedCardSetting
    {
        [JsonIgnore] public override ManagerCardType ManagerType => ManagerCardType.Barrier;
        [JsonIgnore] protected override string BoostIconSkinName => "Boost-Workstation-Speed";
    }

    public class ManagerBarrierProfitCardSetting : ManagerProfitCardSetting
    {
        [JsonIgnore] public override ManagerCardType ManagerType => ManagerCardType.Barrier;
        [JsonIgnore] protected override string BoostIconSkinName => "Boost-Workstation-Profit";
    }

    public class ManagerBarrierDiscountCardSetting : ManagerDiscountCardSetting
    {
        [JsonIgnore] public override ManagerCardType ManagerType => ManagerCardType.Barrier;
        [JsonIgnore] protected override string BoostIconSkinName => "Boost-Workstation-Discount";
    }

    /// <summary>
    /// Shares its icon key with the barrier speed card, but GetAutomationState searches the
    /// workstations inside each barrier rather than the barriers themselves.
    /// </summary>
    public class ManagerWorkstationSpeedCardSetting : ManagerSpeedCardSetting
    {
        [JsonIgnore] public override ManagerCardType ManagerType => ManagerCardType.Workstation;
        [JsonIgnore] protected override string BoostIconSkinName => "Boost-Workstation-Speed";
    }

    public class ManagerWorkstationProfitCardSetting : ManagerProfitCardSetting
    {
        [JsonIgnore] public override ManagerCardType ManagerType => ManagerCardType.Workstation;
        [JsonIgnore] protected override string BoostIconSkinName => "Boost-Workstation-Profit";
    }

    /// <summary>
    /// The boost raises the slot's DiscountMultiplierState, and its strength is shown as a share of
    /// the price: a multiplier of 2 reads "50%".
    /// </summary>
    public class ManagerWorkstationDiscountCardSetting : ManagerDiscountCardSetting
    {
        [JsonIgnore] public override ManagerCardType ManagerType => ManagerCardType.Workstation;
        [JsonIgnore] protected override string BoostIconSkinName => "Boost-Workstation-Discount";
    }
}
