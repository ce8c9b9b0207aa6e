/*
 * Turns the levels a card has reached into multipliers on game state, and into the rows, titles
 * and icons that popups show for them. A concrete kind names its target through ApplicableState
 * and adds a skin, an order and title keys, while BaseCardBoostSetting does the work:
 * GetUpgradeMultiplier picks a level's factor, Apply pushes it into the target, and GetMultipliers
 * multiplies the applied levels again for display. No total is stored between those two paths, so
 * they agree only as long as both take factors from GetUpgradeMultiplier. DiscountCardBoostSetting
 * replaces just the rows. ConstructBoost must run before player-wide boosts are applied, because
 * their target is reached through the injected state manager.
 */
using Newtonsoft.Json;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Numerics;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Skin.Entity;
using Tarnwicks.State;

namespace Tarnwicks.Config.Entity.Cards
{
    /// <summary>What card and outfit boosts share for the boost lists of the popups.</summary>
    public interface IBaseCardBoostSetting : IBaseEntitySetting
    {
        string SkinName { get; }
        /// <summary>
        /// Values are not unique: several kinds below return 2, 3 or 14. Code that sorts by this
        /// needs its own tie-break if the order among equals matters.
        /// </summary>
        int Ordering { get; }
        IEnumerable<BoostStatus> GetBoostStatus();
        /// <summary>
        /// The caller owns the returned handle. BaseCardBoostSetting hands back an empty disposable
        /// when there is no card, so its result can be disposed without a null check.
        /// </summary>
        IDisposable AttachIcon(Image? IconImage, GameObject? Context, IconSize Size);
        ContentText? GetTitle();
        ContentText? GetEntityTitle();
        ContentText GetTitleForAppliedBoost();
        CardUpgradeStatus GetMultipliers();
        (string Notation, double CurrentDisplay, double NextDisplay) OverrideDisplayValues(string Notation, double CurrentDisplay, double NextDisplay);

        /// <summary>The popup where the boost's owner levels up, when the game has one for it.</summary>
        Tarnwicks.UI.BasePopup? GetBoostUpgradePopup(Tarnwicks.UI.PopupManager PopupManager);

        /// <summary>Opens that popup with its level-up button allowed.</summary>
        void ShowBoostUpgradePopup(Tarnwicks.UI.PopupManager PopupManager);
    }

    /// <summary>Ties a card to one multiplier: each level the card reaches multiplies the target by that level's factor,
    /// for good (prestige keeps it, every load applies it again).</summary>
    public abstract class BaseCardBoostSetting : BaseEntitySetting<CardBoostSkin>, IBaseCardBoostSetting, IStateCachingSetting
    {
        /// <summary>
        /// May be null, and the members here cope with that: factors fall through to the default,
        /// GetMultipliers reports the top level, and the entity title and popup are null.
        /// </summary>
        [JsonProperty("c")] public ICardSetting? CardSetting;
        /// <summary>
        /// When set, it replaces the whole localized title in GetTitle, so TitleKey and the
        /// parameters go unused there. The title for an applied boost does not look at it.
        /// </summary>
        [JsonProperty("m")] public ContentText? Description;
        /// <summary>
        /// Private, yet filled from JSON because of the attribute. The Upgrades getter may also
        /// write its fallback here, after which the array counts as the boost's own.
        /// </summary>
        [JsonProperty("upgrades")] private CardBoostUpgradeSetting[]? mUpgrades;
        /// <summary>
        /// Consulted only when the boost has no factors of its own. A preset with an empty list is
        /// passed over in favour of the card's list.
        /// </summary>
        [JsonProperty("cardUpgradePreset")] public CardUpgradePreset? CardUpgradePreset;

        [JsonIgnore] protected GameStateManager? GameStateManager;
        [JsonIgnore] protected GameConfigManager? GameConfigManager;

        /// <summary>
        /// Until this has run both managers are null. The kinds aimed at the player state then have
        /// a null ApplicableState, and Apply passes over them without an error.
        /// </summary>
        [Inject]
        public void ConstructBoost(GameStateManager gameStateManager, GameConfigManager gameConfigManager)
        {
            GameStateManager = gameStateManager;
            GameConfigManager = gameConfigManager;
        }

        /// <summary>
        /// The lookup key that GetEntitySkin gives to the common skin. Kinds may share one, as the
        /// barrier, factory and global discounts do.
        /// </summary>
        [JsonIgnore] public abstract string SkinName { get; }
        [JsonIgnore] public abstract int Ordering { get; }
        /// <summary>
        /// A localization key, resolved together with GetContentData. It is only reached when
        /// Description is null.
        /// </summary>
        [JsonIgnore] public abstract string TitleKey { get; }
        /// <summary>
        /// Each kind below overrides this. A new kind that leaves it out will carry the factory
        /// profit title wherever applied boosts are listed.
        /// </summary>
        [JsonIgnore] public virtual string TitleKeyForAppliedBoost => "Boost.FactoryProfit.Title";

        /// <summary>The parameters of the title texts; none by default.</summary>
        public virtual Dictionary<string, object?>? GetContentData() => null;

        /// <summary>
        /// The localized texts receive their single value under the name "param". A null value
        /// still produces the entry, so a boost without its target passes a parameter that is null
        /// rather than no parameters.
        /// </summary>
        protected static Dictionary<string, object?> Param(object? value) => new(StringComparer.Ordinal) { ["param"] = value };

        /// <summary>The multiplier the boost raises; none for kinds that pay rewards instead.</summary>
        [JsonIgnore] public abstract TimeBasedMultiplierState? ApplicableState { get; }

        /// <summary>The factors by level: the boost's own, a non-empty preset's, the card's, else one factor of 2 kept as
        /// the boost's own.</summary>
        [JsonIgnore]
        public CardBoostUpgradeSetting[] Upgrades
        {
            get
            {
                // The pattern fails for both null and an empty array, so an empty list in the
                // configuration means "look further", not "no factors".
                if (mUpgrades is { Length: > 0 }) return mUpgrades;
                if (CardUpgradePreset is { Upgrades.Length: > 0 } preset) return preset.Upgrades;
                if (CardSetting?.Upgrades is { Length: > 0 } card) return card;
                // Storing the fallback makes later reads return the same array, but it also wins
                // over the preset and the card from then on. Read Upgrades only once those
                // references are filled in, or the boost stays at a factor of 2.
                return mUpgrades = new[] { new CardBoostUpgradeSetting { Multiplier = 2.0 } };
            }
        }

        /// <summary>The factor row of a price row's level, or the last one past the end. An empty entry of a damaged
        /// configuration reads as <see cref="CardBoostUpgradeSetting.Default"/>, which changes nothing.</summary>
        public CardBoostUpgradeSetting GetUpgradeMultiplier(CardTypeUpgradeSetting row)
        {
            // Never empty, since the getter ends in a one-element fallback; that is what makes the
            // last-element access below valid.
            var upgrades = Upgrades;
            // Levels count from 1 and the array from 0; a level of 0 or less is held at the first
            // factor. With three factors, level 1 reads index 0, level 3 reads index 2, and level
            // 5 runs past the end and takes index 2 again.
            var index = Math.Max(row.Level - 1, 0);
            return (index < upgrades.Length ? upgrades[index] : upgrades[^1]) ?? CardBoostUpgradeSetting.Default;
        }

        /// <summary>Applies one level: the target's multiplicative part takes the level's factor.</summary>
        public virtual void Apply(CardTypeUpgradeSetting row)
        {
            // No record is kept of the levels already handled, so it is up to the caller to apply
            // each level once per load.
            var factor = GetUpgradeMultiplier(row);
            // The test is by reference: only the shared Default instance, which stands in for an
            // empty entry, is skipped. A configured row is applied whatever its factor. A null
            // target makes the call do nothing.
            if (!ReferenceEquals(factor, CardBoostUpgradeSetting.Default)) ApplicableState?.AddMultiplicative(factor.Multiplier);
        }

        /// <summary>The level's factor as the display multiplies it: an empty entry counts as no change.</summary>
        private double ShownFactor(CardTypeUpgradeSetting row) =>
            GetUpgradeMultiplier(row) is var factor && ReferenceEquals(factor, CardBoostUpgradeSetting.Default) ? 1 : factor.Multiplier;

        /// <summary>Forgets cached states; only the panorama boosts keep one.</summary>
        public virtual void ClearState() { }

        // ---- display ----

        /// <summary>The product of the applied levels' factors (1 when none), and what the next level would make of it.</summary>
        public virtual CardUpgradeStatus GetMultipliers()
        {
            // The state holds the player's progress on the card. Without one the result is a
            // factor of 1 flagged as top level.
            var state = CardSetting?.State;
            var current = 1d;
            // Multiplies the factors rather than adding them. With applied factors 2 and 3 the
            // product is 6; if the next level's factor is 4, the method returns current 6, next 24
            // and difference 18.
            foreach (var row in state?.AppliedUpgrades ?? Array.Empty<CardTypeUpgradeSetting>()) current *= ShownFactor(row);
            // A missing state is treated like the top level, so next and difference are 0 here.
            // Readers must check the flag before using those two numbers, because 0 is not a real
            // factor.
            if (state is null || state.IsMaxUpgraded.CurrentValue) return new CardUpgradeStatus(current, 0, 0, true);
            // With no next row although the card is not at its top level, next equals current and
            // the difference comes out as 0.
            var next = state.NextUpgrade.CurrentValue is { } nextRow ? current * ShownFactor(nextRow) : current;
            return new CardUpgradeStatus(current, next, next - current, false);
        }

        /// <summary>One row: factors with "x", or for a product card the product's sell value they make.</summary>
        public virtual IEnumerable<BoostStatus> GetBoostStatus()
        {
            // Null for anything but a product card, and that decides the notation and the scale
            // below. As this is an iterator, nothing runs until the caller enumerates it, and
            // enumerating twice computes the row twice.
            var product = CardSetting as ResourceCardSetting;
            // The skin goes only to character and manager cards. The scale is 1 unless a product
            // card has a sell value: a factor of 3 on a product selling for 50 stands for 150,
            // passed with an empty notation instead of "x".
            yield return BoostStatus.FromFactors(GetMultipliers(), GetTitle(),
                CardSetting is CharacterCardSetting or ManagerCardSetting ? GetEntitySkin() : null,
                product?.ResouceSetting?.SellValue ?? 1, product is null ? "x" : string.Empty);
        }

        /// <summary>The configured description verbatim, else the kind's title with its parameters.</summary>
        public ContentText? GetTitle() => Description ?? BoostTitles.Localized(GameConfigManager, TitleKey, GetContentData());

        /// <summary>
        /// Description is not consulted, so a boost with its own text still gets its kind's wording
        /// here, with the same parameters as GetTitle.
        /// </summary>
        public ContentText GetTitleForAppliedBoost() => BoostTitles.Localized(GameConfigManager, TitleKeyForAppliedBoost, GetContentData());

        public ContentText? GetEntityTitle() => CardSetting?.Title;

        /// <summary>The boost shows its card's icon.</summary>
        public IDisposable AttachIcon(Image? IconImage, GameObject? Context, IconSize Size) =>
            CardSetting?.AttachIcon(IconImage, Context, Size, AppearAnimation.Default) ?? R3.Disposable.Empty;

        /// <summary>
        /// Passes the values through unchanged; ResourceProfitCardBoostSetting overrides it to turn
        /// factors into sell values.
        /// </summary>
        public virtual (string Notation, double CurrentDisplay, double NextDisplay) OverrideDisplayValues(string Notation, double CurrentDisplay, double NextDisplay) =>
            (Notation, CurrentDisplay, NextDisplay);

        /// <summary>Where the boost's card levels up: a manager card in the manager's own popup, any other card in the
        /// card popup.</summary>
        public Tarnwicks.UI.BasePopup? GetBoostUpgradePopup(Tarnwicks.UI.PopupManager PopupManager) => CardSetting switch
        {
            null => null,
            ManagerCardSetting => PopupManager.GetPopup<Tarnwicks.Scenes.Game.Popups.AutomationManager.ManagerUpgradePopup>(),
            _ => PopupManager.GetPopup<Tarnwicks.Scenes.Game.Popups.CardUpgradePopup>(),
        };

        /// <summary>Opens the card's popup with its level-up button allowed.</summary>
        public void ShowBoostUpgradePopup(Tarnwicks.UI.PopupManager PopupManager)
        {
            // Card and popup are matched as a pair, so nothing opens when either is null or the
            // popup's type does not fit the card. The cases mirror the choice in
            // GetBoostUpgradePopup: a new popup type there needs a case here, or it will not be
            // shown.
            switch (CardSetting, GetBoostUpgradePopup(PopupManager))
            {
                case (ManagerCardSetting manager, Tarnwicks.Scenes.Game.Popups.AutomationManager.ManagerUpgradePopup popup):
                    popup.Show(manager, true);
                    break;
                case ({ } card, Tarnwicks.Scenes.Game.Popups.CardUpgradePopup popup):
                    popup.Show(card, true);
                    break;
            }
        }

        /// <summary>
        /// Null while the skin manager or its common skin is absent; the rows accept a null skin.
        /// </summary>
        protected override CardBoostSkin? GetEntitySkin() => GameSkinManager?.CommonSkin?.GetCardBoostSkin(SkinName);
    }

    /// <summary>The kinds whose factors show as percentages off: a factor of 4 takes 75.0 % off.</summary>
    public abstract class DiscountCardBoostSetting : BaseCardBoostSetting
    {
        /// <summary>
        /// A price divided by the factor leaves 1/factor of it, and the rest is the saving: factor
        /// 1 gives 0, factor 2 gives 50. Factors of 0 and below return 0, which avoids the division
        /// by zero and also covers the next value of 0 that GetMultipliers reports at the top
        /// level.
        /// </summary>
        public static double Percent(double factor) => factor <= 0 ? 0 : (1 - 1 / factor) * 100;

        /// <summary>
        /// The invariant culture keeps a point as the decimal separator whatever the device's
        /// language.
        /// </summary>
        private static string Shown(double percent) => percent.ToString("F1", System.Globalization.CultureInfo.InvariantCulture) + "%";

        /// <summary>
        /// Replaces the base row, as the gain in percent cannot be read off the factors. Going from
        /// factor 2 to 4 shows 50.0%, 75.0% and +25.0%.
        /// </summary>
        public override IEnumerable<BoostStatus> GetBoostStatus()
        {
            // Still plain factors at this point; they are converted only for the texts, so Apply
            // and GetMultipliers work the same for discounts as for other kinds.
            var status = GetMultipliers();
            // At the top level there is no next step, so no difference either.
            var difference = status.IsMaxUpgraded ? 0 : Percent(status.Next) - Percent(status.Current);
            // At the top level the next text reads 0.0%, so whoever shows the row has to go by
            // IsMaxUpgraded. The skin is set for character cards only, whereas the base row gives
            // it to manager cards too.
            yield return new BoostStatus
            {
                TextCurrent = Shown(Percent(status.Current)),
                TextNext = Shown(Percent(status.Next)),
                TextDifference = "+" + Shown(difference),
                TextTitle = GetTitle(),
                IsMaxUpgraded = status.IsMaxUpgraded,
                CardBoostSkin = CardSetting is CharacterCardSetting ? GetEntitySkin() : null,
            };
        }
    }

    public class BarrierDiscountCardBoostSetting : DiscountCardBoostSetting
    {
        [JsonProperty("b")] public BarrierSetting? Barrier;
        /// <summary>
        /// Looked up afresh on each read, not cached, so the boost follows the barrier's current
        /// state. The result is null while the barrier or its state is missing, and Apply then does
        /// nothing.
        /// </summary>
        [JsonIgnore] public override TimeBasedMultiplierState? ApplicableState => Barrier?.State?.DiscountMultiplier;
        [JsonIgnore] public override string SkinName => "Boost-Factory-Discount";
        [JsonIgnore] public override int Ordering => 3;
        [JsonIgnore] public override string TitleKey => "Boost.BarrierDiscount.Title";
        [JsonIgnore] public override string TitleKeyForAppliedBoost => "Boost.AppliedBoost.BarrierDiscount.Title";
        public override Dictionary<string, object?>? GetContentData() => Param(Barrier?.Title);
    }

    /// <summary>
    /// Raises the barrier's profit multiplier. It derives from the base directly, so its row shows
    /// a factor such as "x" notation and not a percentage.
    /// </summary>
    public class BarrierProfitCardBoostSetting : BaseCardBoostSetting
    {
        [JsonProperty("b")] public BarrierSetting? Barrier;
        [JsonIgnore] public override TimeBasedMultiplierState? ApplicableState => Barrier?.State?.ProfitMultiplier;
        [JsonIgnore] public override string SkinName => "Boost-Workstation-Profit";
        [JsonIgnore] public override int Ordering => 3;
        [JsonIgnore] public override string TitleKey => "Boost.BarrierProfit.Title";
        [JsonIgnore] public override string TitleKeyForAppliedBoost => "Boost.AppliedBoost.BarrierProfit.Title";
        public override Dictionary<string, object?>? GetContentData() => Param(Barrier?.Title);
    }

    /// <summary>
    /// Shares its artwork key and its order of 13 with the workstation speed kind; the title and
    /// its barrier parameter tell the two apart.
    /// </summary>
    public class BarrierSpeedCardBoostSetting : BaseCardBoostSetting
    {
        [JsonProperty("b")] public BarrierSetting? Barrier;
        [JsonIgnore] public override TimeBasedMultiplierState? ApplicableState => Barrier?.State?.SpeedMultiplier;
        [JsonIgnore] public override string SkinName => "Boost-Workstation-Speed";
        [JsonIgnore] public override int Ordering => 13;
        [JsonIgnore] public override string TitleKey => "Boost.BarrierSpeed.Title";
        [JsonIgnore] public override string TitleKeyForAppliedBoost => "Boost.AppliedBoost.BarrierSpeed.Title";
        public override Dictionary<string, object?>? GetContentData() => Param(Barrier?.Title);
    }

    /// <summary>
    /// Supplies no title parameters, unlike the barrier kinds, so the factory's name does not reach
    /// the localized text.
    /// </summary>
    public class FactoryDiscountCardBoostSetting : DiscountCardBoostSetting
    {
        [JsonProperty("f")] public FactorySetting? Factory;
        [JsonIgnore] public override TimeBasedMultiplierState? ApplicableState => Factory?.State?.DiscountMultiplier;
        [JsonIgnore] public override string SkinName => "Boost-Factory-Discount";
        [JsonIgnore] public override int Ordering => 3;
        [JsonIgnore] public override string TitleKey => "Boost.FactoryDiscount.Title";
        [JsonIgnore] public override string TitleKeyForAppliedBoost => "Boost.AppliedBoost.FactoryDiscount.Title";
    }

    /// <summary>
    /// Works on one factory's profit multiplier, while the global profit kind works on the
    /// player's. Skin and order are the same for both, which leaves the title to distinguish them.
    /// </summary>
    public class FactoryProfitCardBoostSetting : BaseCardBoostSetting
    {
        [JsonProperty("f")] public FactorySetting? Factory;
        [JsonIgnore] public override TimeBasedMultiplierState? ApplicableState => Factory?.State?.ProfitMultiplier;
        [JsonIgnore] public override string SkinName => "Boost-Factory-Profit";
        [JsonIgnore] public override int Ordering => 2;
        [JsonIgnore] public override string TitleKey => "Boost.FactoryProfit.Title";
        [JsonIgnore] public override string TitleKeyForAppliedBoost => "Boost.AppliedBoost.FactoryProfit.Title";
    }

    public class FactorySpeedCardBoostSetting : BaseCardBoostSetting
    {
        [JsonProperty("f")] public FactorySetting? Factory;
        /// <summary>
        /// Null until the factory has a state, so levels applied before then have no effect on it.
        /// </summary>
        [JsonIgnore] public override TimeBasedMultiplierState? ApplicableState => Factory?.State?.SpeedMultiplier;
        [JsonIgnore] public override string SkinName => "Boost-Factory-Speed";
        [JsonIgnore] public override int Ordering => 14;
        [JsonIgnore] public override string TitleKey => "Boost.FactorySpeed.Title";
        [JsonIgnore] public override string TitleKeyForAppliedBoost => "Boost.AppliedBoost.FactorySpeed.Title";
    }

    public class GlobalDiscountCardBoostSetting : DiscountCardBoostSetting
    {
        /// <summary>
        /// The target hangs on the player state rather than on a configured object, so this kind
        /// has no reference of its own in the JSON and depends on the injected manager.
        /// </summary>
        [JsonIgnore] public override TimeBasedMultiplierState? ApplicableState => GameStateManager?.PlayerState?.DiscountMultiplier;
        [JsonIgnore] public override string SkinName => "Boost-Factory-Discount";
        [JsonIgnore] public override int Ordering => 3;
        [JsonIgnore] public override string TitleKey => "Boost.GlobalDiscount.Title";
        [JsonIgnore] public override string TitleKeyForAppliedBoost => "Boost.AppliedBoost.GlobalDiscount.Title";
    }

    public class GlobalProfitCardBoostSetting : BaseCardBoostSetting
    {
        /// <summary>
        /// Null before injection or without a player state; Apply then changes nothing.
        /// </summary>
        [JsonIgnore] public override TimeBasedMultiplierState? ApplicableState => GameStateManager?.PlayerState?.ProfitMultiplier;
        [JsonIgnore] public override string SkinName => "Boost-Factory-Profit";
        [JsonIgnore] public override int Ordering => 2;
        [JsonIgnore] public override string TitleKey => "Boost.GlobalProfit.Title";
        [JsonIgnore] public override string TitleKeyForAppliedBoost => "Boost.AppliedBoost.GlobalProfit.Title";
    }

    /// <summary>
    /// Shares skin and order with the factory speed kind, but reaches its multiplier through the
    /// injected manager.
    /// </summary>
    public class GlobalSpeedCardBoostSetting : BaseCardBoostSetting
    {
        [JsonIgnore] public override TimeBasedMultiplierState? ApplicableState => GameStateManager?.PlayerState?.SpeedMultiplier;
        [JsonIgnore] public override string SkinName => "Boost-Factory-Speed";
        [JsonIgnore] public override int Ordering => 14;
        [JsonIgnore] public override string TitleKey => "Boost.GlobalSpeed.Title";
        [JsonIgnore] public override string TitleKeyForAppliedBoost => "Boost.AppliedBoost.GlobalSpeed.Title";
    }

    public class InventoryProfitCardBoostSetting : BaseCardBoostSetting
    {
        [JsonProperty("i")] public IInventorySetting? Inventory;
        [JsonIgnore] public override TimeBasedMultiplierState? ApplicableState => Inventory?.State?.ProfitMultiplier;
        [JsonIgnore] public override string SkinName => "Boost-Inventory-Profit";
        [JsonIgnore] public override int Ordering => 4;
        [JsonIgnore] public override string TitleKey => "Boost.InventoryProfit.Title";
        [JsonIgnore] public override string TitleKeyForAppliedBoost => "Boost.AppliedBoost.InventoryProfit.Title";
        /// <summary>
        /// Passes the inventory's TitleOne as the text parameter, or null when no inventory is
        /// configured.
        /// </summary>
        public override Dictionary<string, object?>? GetContentData() => Param(Inventory?.TitleOne);
    }

    public class MarketCapacityCardBoostSetting : BaseCardBoostSetting
    {
        [JsonProperty("f")] public FactorySetting? Factory;
        /// <summary>
        /// The factory and its state may be missing, but MarketState is read without a null check:
        /// a factory state is expected to have one. The other market kinds rely on the same rule.
        /// </summary>
        [JsonIgnore] public override TimeBasedMultiplierState? ApplicableState => Factory?.State?.MarketState.CapacityMultiplier;
        [JsonIgnore] public override string SkinName => "Boost-Market-Capacity";
        [JsonIgnore] public override int Ordering => 7;
        [JsonIgnore] public override string TitleKey => "Boost.MarketCapacity.Title";
        [JsonIgnore] public override string TitleKeyForAppliedBoost => "Boost.AppliedBoost.MarketCapacity.Title";
    }

    /// <summary>
    /// A discount kind, so a factor of 4 on the market's discount multiplier is listed as 75.0% and
    /// not as "x".
    /// </summary>
    public class MarketDiscountCardBoostSetting : DiscountCardBoostSetting
    {
        [JsonProperty("f")] public FactorySetting? Factory;
        [JsonIgnore] public override TimeBasedMultiplierState? ApplicableState => Factory?.State?.MarketState.DiscountMultiplier;
        [JsonIgnore] public override string SkinName => "Boost-Market-Discount";
        [JsonIgnore] public override int Ordering => 8;
        [JsonIgnore] public override string TitleKey => "Boost.MarketDiscount.Title";
        [JsonIgnore] public override string TitleKeyForAppliedBoost => "Boost.AppliedBoost.MarketDiscount.Title";
    }

    public class MarketSpeedCardBoostSetting : BaseCardBoostSetting
    {
        [JsonProperty("f")] public FactorySetting? Factory;
        [JsonIgnore] public override TimeBasedMultiplierState? ApplicableState => Factory?.State?.MarketState.SpeedMultiplier;
        [JsonIgnore] public override string SkinName => "Boost-Market-Speed";
        /// <summary>
        /// Equal to the order of the factory, global and warehouse speed kinds, so these land
        /// together in a list sorted by it.
        /// </summary>
        [JsonIgnore] public override int Ordering => 14;
        [JsonIgnore] public override string TitleKey => "Boost.MarketSpeed.Title";
        [JsonIgnore] public override string TitleKeyForAppliedBoost => "Boost.AppliedBoost.MarketSpeed.Title";
    }

    public class PretigeTapCardBoostSetting : BaseCardBoostSetting
    {
        [JsonProperty("f")] public FactorySetting? FactorySetting;
        [JsonIgnore] public override TimeBasedMultiplierState? ApplicableState => FactorySetting?.State?.PrestigeTapMultiplier;
        [JsonIgnore] public override string SkinName => "Boost-Prestige-Tap";
        [JsonIgnore] public override int Ordering => 9;
        /// <summary>
        /// The key is looked up exactly as spelled, here and in the applied title. Changing the
        /// spelling means changing the localization entries with it.
        /// </summary>
        [JsonIgnore] public override string TitleKey => "Boost.PretigeTap.Title";
        [JsonIgnore] public override string TitleKeyForAppliedBoost => "Boost.AppliedBoost.PretigeTap.Title";
    }

    public class ResourceProfitCardBoostSetting : BaseCardBoostSetting
    {
        [JsonProperty("r")] public IResourceSetting? Resource;
        [JsonIgnore] public override TimeBasedMultiplierState? ApplicableState => Resource?.State?.ProfitMultiplier;
        [JsonIgnore] public override string SkinName => "Boost-Workstation-Profit";
        [JsonIgnore] public override int Ordering => 2;
        /// <summary>
        /// The wording depends on the card: a character card gets the price bonus text, any other
        /// card, or none, the resource profit text. The applied title makes no such distinction.
        /// </summary>
        [JsonIgnore] public override string TitleKey => CardSetting is { IsCharacterCard: true } ? "Boost.ResourcePriceBonus.Title" : "Boost.ResourceProfit.Title";
        [JsonIgnore] public override string TitleKeyForAppliedBoost => "Boost.AppliedBoost.ResourcePriceBonus.Title";
        public override Dictionary<string, object?>? GetContentData() => Param(Resource?.TitleOne);

        /// <summary>A product card's values are shown as the product's sell value.</summary>
        public override (string Notation, double CurrentDisplay, double NextDisplay) OverrideDisplayValues(string Notation, double CurrentDisplay, double NextDisplay)
        {
            // Without a resource the sell value is 0, so both shown values become 0. With a sell
            // value of 50, factors 2 and 4 turn into 100 and 200, and the notation is dropped
            // because these are no longer factors. The card's kind is not checked here.
            var sell = Resource?.SellValue ?? 0;
            return (string.Empty, CurrentDisplay * sell, NextDisplay * sell);
        }
    }

    /// <summary>
    /// Aims at a multiplier separate from the one ResourceProfitCardBoostSetting raises on the same
    /// resource state. AppliedToWorkstations is worked out again at each read, because workstations
    /// can change product; it compares IDs, not references, and is empty when the card has no
    /// factory or the boost no resource.
    /// </summary>
    public class ResourceWorkstationProfitCardBoostSetting : BaseCardBoostSetting
    {
        [JsonProperty("r")] public IResourceSetting? Resource;
        [JsonIgnore] public override TimeBasedMultiplierState? ApplicableState => Resource?.State?.WorkstationProfitMultiplier;
        [JsonIgnore] public override string SkinName => "Boost-Workstation-Profit";
        [JsonIgnore] public override int Ordering => 2;
        [JsonIgnore] public override string TitleKey => "Boost.ResourceProfitBonus.Title";
        [JsonIgnore] public override string TitleKeyForAppliedBoost => "Boost.AppliedBoost.ResourceProfitBonus.Title";
        public override Dictionary<string, object?>? GetContentData() => Param(Resource?.TitleOne);

        /// <summary>The card factory's workstations that make this boost's product now.</summary>
        [JsonIgnore]
        public WorkstationSetting[] AppliedToWorkstations =>
            (CardSetting?.Factory?.Barriers ?? Array.Empty<BarrierSetting>())
                .Where(static b => b is not null)
                .SelectMany(static b => b.Workstations)
                .Where(w => w?.State?.CurrentResource.CurrentValue is { } r && Resource is not null && string.Equals(r.ID, Resource.ID, StringComparison.Ordinal))
                .ToArray();
    }

    public class WarehouseCapacityCardBoostSetting : BaseCardBoostSetting
    {
        [JsonProperty("f")] public FactorySetting? Factory;
        /// <summary>
        /// Like the market kinds, this expects WarehouseState to exist whenever the factory has a
        /// state, since only the factory and the state are checked for null.
        /// </summary>
        [JsonIgnore] public override TimeBasedMultiplierState? ApplicableState => Factory?.State?.WarehouseState.CapacityMultiplier;
        [JsonIgnore] public override string SkinName => "Boost-Warehouse-Capacity";
        [JsonIgnore] public override int Ordering => 5;
        [JsonIgnore] public override string TitleKey => "Boost.WarehouseCapacity.Title";
        [JsonIgnore] public override string TitleKeyForAppliedBoost => "Boost.AppliedBoost.WarehouseCapacity.Title";
    }

    /// <summary>
    /// Takes its percentage row from DiscountCardBoostSetting; only the target, the look and the
    /// titles are its own.
    /// </summary>
    public class WarehouseDiscountCardBoostSetting : DiscountCardBoostSetting
    {
        [JsonProperty("f")] public FactorySetting? Factory;
        [JsonIgnore] public override TimeBasedMultiplierState? ApplicableState => Factory?.State?.WarehouseState.DiscountMultiplier;
        [JsonIgnore] public override string SkinName => "Boost-Warehouse-Discount";
        [JsonIgnore] public override int Ordering => 6;
        [JsonIgnore] public override string TitleKey => "Boost.WarehouseDiscount.Title";
        [JsonIgnore] public override string TitleKeyForAppliedBoost => "Boost.AppliedBoost.WarehouseDiscount.Title";
    }

    public class WarehouseSpeedCardBoostSetting : BaseCardBoostSetting
    {
        [JsonProperty("f")] public FactorySetting? Factory;
        [JsonIgnore] public override TimeBasedMultiplierState? ApplicableState => Factory?.State?.WarehouseState.SpeedMultiplier;
        [JsonIgnore] public override string SkinName => "Boost-Warehouse-Speed";
        /// <summary>
        /// Tied with the factory, global and market speed kinds at 14.
        /// </summary>
        [JsonIgnore] public override int Ordering => 14;
        [JsonIgnore] public override string TitleKey => "Boost.WarehouseSpeed.Title";
        [JsonIgnore] public override string TitleKeyForAppliedBoost => "Boost.AppliedBoost.WarehouseSpeed.Title";
    }

    /// <summary>Shows factors, not percentages: it derives from the base, not from the discount kinds.</summary>
    public class WorkstationDiscountCardBoostSetting : BaseCardBoostSetting
    {
        [JsonProperty("w")] public WorkstationSetting? Workstation;
        /// <summary>
        /// A discount multiplier like the others, but its row comes from the base: a factor of 4 is
        /// listed as a factor and not as 75.0%.
        /// </summary>
        [JsonIgnore] public override TimeBasedMultiplierState? ApplicableState => Workstation?.State?.DiscountMultiplier;
        [JsonIgnore] public override string SkinName => "Boost-Workstation-Discount";
        /// <summary>
        /// The highest order among the kinds here, which puts it last in an ascending list.
        /// </summary>
        [JsonIgnore] public override int Ordering => 20;
        [JsonIgnore] public override string TitleKey => "Boost.WorkstationDiscount.Title";
        [JsonIgnore] public override string TitleKeyForAppliedBoost => "Boost.AppliedBoost.WorkstationDiscount.Title";
        /// <summary>
        /// Workstations are identified in the text by their number, where barriers use a title.
        /// </summary>
        public override Dictionary<string, object?>? GetContentData() => Param(Workstation?.Number);
    }

    public class WorkstationProfitCardBoostSetting : BaseCardBoostSetting
    {
        [JsonProperty("w")] public WorkstationSetting? Workstation;
        [JsonIgnore] public override TimeBasedMultiplierState? ApplicableState => Workstation?.State?.ProfitMultiplier;
        [JsonIgnore] public override string SkinName => "Boost-Workstation-Profit";
        [JsonIgnore] public override int Ordering => 3;
        [JsonIgnore] public override string TitleKey => "Boost.WorkstationProfit.Title";
        [JsonIgnore] public override string TitleKeyForAppliedBoost => "Boost.AppliedBoost.WorkstationProfit.Title";
        public override Dictionary<string, object?>? GetContentData() => Param(Workstation?.Number);
    }

    /// <summary>
    /// Has the look and order of the barrier speed kind, but touches a single workstation's speed
    /// multiplier.
    /// </summary>
    public class WorkstationSpeedCardBoostSetting : BaseCardBoostSetting
    {
        [JsonProperty("w")] public WorkstationSetting? Workstation;
        [JsonIgnore] public override TimeBasedMultiplierState? ApplicableState => Workstation?.State?.SpeedMultiplier;
        [JsonIgnore] public override string SkinName => "Boost-Workstation-Speed";
        [JsonIgnore] public override int Ordering => 13;
        [JsonIgnore] public override string TitleKey => "Boost.WorkstationSpeed.Title";
        [JsonIgnore] public override string TitleKeyForAppliedBoost => "Boost.AppliedBoost.WorkstationSpeed.Title";
        public override Dictionary<string, object?>? GetContentData() => Param(Workstation?.Number);
    }

    // The configuration's names of the card boosts and their rows.
    public class CardBoost_Barrier_Discount : BarrierDiscountCardBoostSetting { }
    /// <summary>
    /// These classes have empty bodies and take all behaviour from their base, so changes belong
    /// there. Their names are what the configuration refers to: renaming one breaks the entries
    /// that use it, while the base types can be renamed freely as far as those entries go.
    /// </summary>
    public class CardBoost_Barrier_Profit : BarrierProfitCardBoostSetting { }
    public class CardBoost_Barrier_Speed : BarrierSpeedCardBoostSetting { }
    public class CardBoost_Factory_Discount : FactoryDiscountCardBoostSetting { }
    public class CardBoost_Factory_Profit : FactoryProfitCardBoostSetting { }
    public class CardBoost_Factory_Speed : FactorySpeedCardBoostSetting { }
    public class CardBoost_Global_Coin_Profit : GlobalCoinProfitCardBoostSetting { }
    public class CardBoost_Global_Discount : GlobalDiscountCardBoostSetting { }
    public class CardBoost_Global_Profit : GlobalProfitCardBoostSetting { }
    public class CardBoost_Global_Speed : GlobalSpeedCardBoostSetting { }
    public class CardBoost_Inventory_Profit : InventoryProfitCardBoostSetting { }
    public class CardBoost_Market_Capacity : MarketCapacityCardBoostSetting { }
    public class CardBoost_Market_Discount : MarketDiscountCardBoostSetting { }
    public class CardBoost_Market_Speed : MarketSpeedCardBoostSetting { }
    public class CardBoost_Prestige_Tap : PretigeTapCardBoostSetting { }
    public class CardBoost_Resource_Profit : ResourceProfitCardBoostSetting { }
    public class CardBoost_Resource_Workstation_Profit : ResourceWorkstationProfitCardBoostSetting { }
    public class CardBoost_Warehouse_Capacity : WarehouseCapacityCardBoostSetting { }
    public class CardBoost_Warehouse_Discount : WarehouseDiscountCardBoostSetting { }
    public class CardBoost_Warehouse_Speed : WarehouseSpeedCardBoostSetting { }
    public class CardBoost_Workstation_Discount : WorkstationDiscountCardBoostSetting { }
    public class CardBoost_Workstation_Profit : WorkstationProfitCardBoostSetting { }
    public class CardBoost_Workstation_Speed : WorkstationSpeedCardBoostSetting { }
    public class Timed_Card_Reward_Card_Boost : TimedCardRewardCardBoostSetting { }
    public class Timed_Generator_Boost_Reward_Card : TimedGeneratorBoostRewardSetting { }
    public class Timed_Inventory_Reward_Card_Boost : TimedInventoryRewardCardBoostSetting { }
    public class Time_Boost_Reward_Card_Upgrade : TimedGeneratorBoostCardUpgrade { }
    public class Time_Inventory_Reward_Card_Boost_Upgrade : TimedInventoryRewardBoostUpgrade { }
}
