using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Managers;
using Tarnwicks.Utils;

namespace Tarnwicks.State.Entity.Cards
{
    public enum AmountType
    {
        Influence = 0,
        Cards = 1,
    }

    /// <summary>One thing a level-up lacks.</summary>
    public class RequiredItem
    {
        public AmountType Type { get; set; }
        public double Required { get; set; }
        public double Collected { get; set; }
        /// <summary>Premium currency per missing unit.</summary>
        public double ConversionRate { get; set; }
    }

    /// <summary>A purchase the upgrade confirmation offers: what is missing, its price in premium currency, and the two
    /// ways to pay.</summary>
    public interface IUpgradeOrder
    {
        FactorySetting Factory { get; }
        IReadOnlyList<RequiredItem> Missing { get; }
        double Amount { get; }
        double InfluenceRemaining { get; }
        double CardsRemaining { get; }
        /// <summary>Pays with what is held; false when there was nothing to do.</summary>
        bool Confirm();
        /// <summary>Buys the missing part with premium currency first; false, with nothing changed, when that is short.</summary>
        bool Buy(AnalyticsManager? analytics);
    }

    /// <summary>A shop item priced in influence, when the influence held may fall short: the missing influence is bought
    /// with premium currency, then the item.</summary>
    public sealed class ShopItemInfluenceOrder : IUpgradeOrder
    {
        private ShopItemInfluenceOrder(FactorySetting factory, Tarnwicks.Config.Entity.Shop.BaseFactoryShopItemSetting item, List<RequiredItem> missing)
        {
            Factory = factory;
            Item = item;
            Missing = missing;
            (CardsRemaining, InfluenceRemaining, Amount) = CardUpgradeOrder.Tally(missing);
        }

        public FactorySetting Factory { get; }
        public Tarnwicks.Config.Entity.Shop.BaseFactoryShopItemSetting Item { get; }
        public IReadOnlyList<RequiredItem> Missing { get; }
        public double Amount { get; }
        public double InfluenceRemaining { get; }
        public double CardsRemaining { get; }

        /// <summary>The influence the item needs against what is held, priced at the source inventory's rate.</summary>
        public static ShopItemInfluenceOrder For(FactorySetting factory, IInventorySetting source, Tarnwicks.Config.Entity.Shop.BaseFactoryShopItemSetting item, double required)
        {
            var held = factory.DefaultResearchInventory?.State?.Container.CurrentValue ?? 0;
            var missing = new List<RequiredItem>();
            if (held < required)
                missing.Add(new RequiredItem
                {
                    Type = AmountType.Influence, Required = required, Collected = held,
                    ConversionRate = (source as FactoryInventorySetting)?.PremiumConversion ?? 0,
                });
            return new ShopItemInfluenceOrder(factory, item, missing);
        }

        /// <summary>Buys the item under the state lock, as the shop does, so the purchase is saved once it is done.</summary>
        public bool Confirm()
        {
            using (Factory.State?.LockState("UpgradeConfirmationPopup.BuyShopItem") ?? R3.Disposable.Empty) return Item.Buy();
        }

        /// <summary>Whether the item can still be bought once the missing influence is granted: a slot whose card went
        /// at a refresh, or whose price rose since the popup opened, is not worth the premium currency.</summary>
        public bool CanBuyItem
        {
            get
            {
                if (Item is not Tarnwicks.Config.Entity.Shop.IFactoryShopCardByInventory priced) return true;
                if (Item.Element is null) return false;
                var held = Factory.DefaultResearchInventory?.State?.Container.CurrentValue ?? 0;
                return held + Math.Ceiling(Math.Max(0, InfluenceRemaining)) >= priced.Cost.CurrentValue;
            }
        }

        public bool Buy(AnalyticsManager? analytics)
        {
            var premium = Factory.DefaultPremiumInventory?.State;
            if (premium is null || !CanBuyItem || !premium.Has(Amount)) return false;
            using (Factory.State?.LockState("UpgradeConfirmationPopup.BuyShopItem") ?? R3.Disposable.Empty)
            {
                if (!premium.Substract(Amount, OriginTrack.Create(OriginTrack.CARD_UPGRADE, (string?)null))) return false;
                if (InfluenceRemaining > 0)
                    Factory.DefaultResearchInventory?.State?.Add(Math.Ceiling(InfluenceRemaining), true, OriginTrack.Create(OriginTrack.CARD_UPGRADE_MISSING_INFLUENCE, (string?)null));
            }
            return Confirm();
        }
    }

    /// <summary>The next level of a card as it stands now: what is missing, what that costs in premium currency, and the
    /// two ways to pay: influence alone when nothing is missing, or premium currency for the missing part first.</summary>
    public sealed class CardUpgradeOrder : IUpgradeOrder
    {
        private CardUpgradeOrder(FactorySetting factory, ICardSetting card, CardTypeUpgradeSetting? next, List<RequiredItem> missing)
        {
            Factory = factory;
            Card = card;
            Next = next;
            Missing = missing;
            (CardsRemaining, InfluenceRemaining, Amount) = Tally(missing);
        }

        /// <summary>The copies and influence missing and their price in premium currency, at least one.</summary>
        public static (double Cards, double Influence, double Amount) Tally(IEnumerable<RequiredItem> missing)
        {
            double cards = 0, influence = 0, amount = 0;
            foreach (var item in missing)
            {
                var remaining = item.Required - item.Collected;
                if (item.Type == AmountType.Influence) influence = remaining;
                else cards = remaining;
                amount += remaining * item.ConversionRate;
            }
            return (cards, influence, Math.Max(1, Math.Round(amount, MidpointRounding.AwayFromZero)));
        }

        /// <summary>Missing influence as the popup writes it: whole, halves to even.</summary>
        public static double Shown(double influence) => Math.Round(influence, MidpointRounding.ToEven);

        public FactorySetting Factory { get; }
        public ICardSetting Card { get; }
        public CardTypeUpgradeSetting? Next { get; }
        public IReadOnlyList<RequiredItem> Missing { get; }
        public double Amount { get; }
        public double InfluenceRemaining { get; }
        public double CardsRemaining { get; }

        /// <summary>Influence shown as a whole number, halves to even.</summary>
        public double InfluenceShown => Shown(InfluenceRemaining);

        public static CardUpgradeOrder For(FactorySetting factory, ICardSetting card)
        {
            var state = card.State;
            var next = state?.NextUpgrade.CurrentValue;
            var missing = state is null ? new List<RequiredItem>() : MissingFor(factory, next, state.Collected.CurrentValue, card.PremiumConversion);
            return new CardUpgradeOrder(factory, card, next, missing);
        }

        /// <summary>What a next level lacks, copies (or pieces) first, then influence, each at its premium rate.</summary>
        public static List<RequiredItem> MissingFor(FactorySetting factory, CardTypeUpgradeSetting? next, int collected, double copyConversion)
        {
            var missing = new List<RequiredItem>();
            if (next is null) return missing;
            if (collected < next.CardRequired)
                missing.Add(new RequiredItem { Type = AmountType.Cards, Required = next.CardRequired, Collected = collected, ConversionRate = copyConversion });
            var research = factory.DefaultResearchInventory;
            var held = research?.State?.Container.CurrentValue ?? 0;
            if (held < next.InfluenceRequired)
                missing.Add(new RequiredItem
                {
                    Type = AmountType.Influence, Required = next.InfluenceRequired, Collected = held,
                    ConversionRate = (research as FactoryInventorySetting)?.PremiumConversion ?? 0,
                });
            return missing;
        }

        /// <summary>Takes the next level's influence and raises the level; false when there is no next level or the
        /// influence is short.</summary>
        public bool Confirm()
        {
            if (Card.State is not { } state || state.IsMaxUpgraded.CurrentValue || state.NextUpgrade.CurrentValue is not { } next) return false;
            if (state.Collected.CurrentValue < next.CardRequired) return false;
            var research = Factory.DefaultResearchInventory?.State;
            using var _ = Lock("CardUpgradeOrder.Confirm");
            if (research is null || !research.Substract(next.InfluenceRequired, OriginTrack.Create(OriginTrack.CARD_UPGRADE, Card))) return false;
            state.Upgrade();
            return true;
        }

        private IDisposable Lock(string tag) => Factory.State?.LockState(tag) ?? R3.Disposable.Empty;

        /// <summary>Pays <see cref="Amount"/> in premium currency for the missing copies and influence, grants them and
        /// upgrades. False, with nothing changed, when the premium currency is short.</summary>
        /// <summary>Whether a level is there to take once the missing part is granted: nothing is sold for a card at its
        /// top level, without a next row or without a research currency to pay it from.</summary>
        public bool CanTakeLevel => Card.State is { } state && !state.IsMaxUpgraded.CurrentValue && state.NextUpgrade.CurrentValue is not null
            && Factory.DefaultResearchInventory?.State is not null;

        public bool Buy(AnalyticsManager? analytics)
        {
            var premium = Factory.DefaultPremiumInventory?.State;
            if (premium is null || !CanTakeLevel || !premium.Has(Amount)) return false;
            using var _ = Lock("CardUpgradeOrder.Buy");
            if (!premium.Substract(Amount, OriginTrack.Create(OriginTrack.CARD_UPGRADE, Card))) return false;
            // Granted where the level-up takes it from, whole and rounded up, so the purchase always covers it.
            if (InfluenceRemaining > 0)
                Factory.DefaultResearchInventory?.State?.Add(Math.Ceiling(InfluenceRemaining), true, OriginTrack.Create(OriginTrack.CARD_UPGRADE_MISSING_INFLUENCE, (string?)null));
            var cards = (int)Math.Round(CardsRemaining, MidpointRounding.ToEven);
            if (cards > 0) Card.State?.AddCard(cards, true);
            var upgraded = Confirm();
            analytics?.OnCardPurchased(Card, CardsRemaining, InfluenceRemaining, Amount);
            return upgraded;
        }
    }

    /// <summary>The next level of an outfit, paid like a card's: influence alone, or premium currency for the missing
    /// pieces and influence first.</summary>
    public sealed class OutfitUpgradeOrder : IUpgradeOrder
    {
        private OutfitUpgradeOrder(FactorySetting factory, Tarnwicks.Outfits.Setting.CharacterOutfitSetting outfit, List<RequiredItem> missing)
        {
            Factory = factory;
            Outfit = outfit;
            Missing = missing;
            (CardsRemaining, InfluenceRemaining, Amount) = CardUpgradeOrder.Tally(missing);
        }

        public FactorySetting Factory { get; }
        public Tarnwicks.Outfits.Setting.CharacterOutfitSetting Outfit { get; }
        public IReadOnlyList<RequiredItem> Missing { get; }
        public double Amount { get; }
        public double InfluenceRemaining { get; }
        /// <summary>The missing pieces.</summary>
        public double CardsRemaining { get; }

        public static OutfitUpgradeOrder For(FactorySetting factory, Tarnwicks.Outfits.Setting.CharacterOutfitSetting outfit)
        {
            var state = outfit.State;
            var missing = state is null ? new List<RequiredItem>()
                : CardUpgradeOrder.MissingFor(factory, state.NextUpgrade.CurrentValue, state.Collected.CurrentValue, outfit.PremiumConversion);
            return new OutfitUpgradeOrder(factory, outfit, missing);
        }

        private IDisposable Lock(string tag) => Factory.State?.LockState(tag) ?? R3.Disposable.Empty;

        public bool Confirm()
        {
            if (Outfit.State is not { } state || state.IsMaxUpgraded.CurrentValue || state.NextUpgrade.CurrentValue is not { } next) return false;
            if (state.Collected.CurrentValue < next.CardRequired) return false;
            var research = Factory.DefaultResearchInventory?.State;
            using var _ = Lock("OutfitUpgradeOrder.Confirm");
            if (research is null || !research.Substract(next.InfluenceRequired, OriginTrack.Create(OriginTrack.OUTFIT_UPGRADE, Outfit))) return false;
            state.Upgrade();
            return true;
        }

        /// <summary>Whether a level is there to take once the missing pieces and research are granted.</summary>
        public bool CanTakeLevel => Outfit.State is { } state && !state.IsMaxUpgraded.CurrentValue && state.NextUpgrade.CurrentValue is not null
            && Factory.DefaultResearchInventory?.State is not null;

        public bool Buy(AnalyticsManager? analytics)
        {
            var premium = Factory.DefaultPremiumInventory?.State;
            if (premium is null || !CanTakeLevel || !premium.Has(Amount)) return false;
            using var _ = Lock("OutfitUpgradeOrder.Buy");
            if (!premium.Substract(Amount, OriginTrack.Create(OriginTrack.OUTFIT_UPGRADE, Outfit))) return false;
            if (InfluenceRemaining > 0)
                Factory.DefaultResearchInventory?.State?.Add(Math.Ceiling(InfluenceRemaining), true, OriginTrack.Create(OriginTrack.OUTFIT_UPGRADE_MISSING_INFLUENCE, (string?)null));
            var pieces = (int)Math.Round(CardsRemaining, MidpointRounding.ToEven);
            if (pieces > 0) Outfit.State?.AddOutfit(pieces, true);
            var upgraded = Confirm();
            analytics?.OnOutfitPurchased(Outfit, CardsRemaining, InfluenceRemaining, Amount);
            return upgraded;
        }
    }
}
