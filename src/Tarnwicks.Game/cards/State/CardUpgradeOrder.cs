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

    /// <summary>The next level of a card as it stands now: what is missing, what that costs in premium currency, and the
    /// two ways to pay: influence alone when nothing is missing, or premium currency for the missing part first.</summary>
    public sealed class CardUpgradeOrder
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
            var missing = new List<RequiredItem>();
            if (state is not null && next is not null)
            {
                var collected = state.Collected.CurrentValue;
                if (collected < next.CardRequired)
                    missing.Add(new RequiredItem { Type = AmountType.Cards, Required = next.CardRequired, Collected = collected, ConversionRate = card.PremiumConversion });
                var research = factory.DefaultResearchInventory;
                var held = research?.State?.Container.CurrentValue ?? 0;
                if (held < next.InfluenceRequired)
                    missing.Add(new RequiredItem
                    {
                        Type = AmountType.Influence, Required = next.InfluenceRequired, Collected = held,
                        ConversionRate = (research as FactoryInventorySetting)?.PremiumConversion ?? 0,
                    });
            }
            return new CardUpgradeOrder(factory, card, next, missing);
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
        public bool Buy(AnalyticsManager? analytics)
        {
            var premium = Factory.DefaultPremiumInventory?.State;
            if (premium is null || !premium.Has(Amount)) return false;
            using var _ = Lock("CardUpgradeOrder.Buy");
            if (!premium.Substract(Amount, OriginTrack.Create(OriginTrack.CARD_UPGRADE, Card))) return false;
            // Granted where the level-up takes it from, so the purchase always covers it.
            if (InfluenceRemaining > 0)
                Factory.DefaultResearchInventory?.State?.Add(InfluenceRemaining, true, OriginTrack.Create(OriginTrack.CARD_UPGRADE_MISSING_INFLUENCE, (string?)null));
            var cards = (int)Math.Round(CardsRemaining, MidpointRounding.ToEven);
            if (cards > 0) Card.State?.AddCard(cards, true);
            Confirm();
            analytics?.OnCardPurchased(Card, CardsRemaining, InfluenceRemaining, Amount);
            return true;
        }
    }
}
