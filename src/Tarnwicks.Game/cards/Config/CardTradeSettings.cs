using Newtonsoft.Json;
using Tarnwicks.Config.Entity.Base;
using Tarnwicks.Extension;
using Tarnwicks.State;
using Tarnwicks.State.Entity.Cards;

namespace Tarnwicks.Config.Entity.Cards
{
    /// <summary>A trade the factory may offer: some spare copies of one owned card for something else.</summary>
    public abstract class BaseCardTradeSetting : BaseEntitySetting, IPoolElement
    {
        [JsonProperty("f")] public FactorySetting? FactorySetting;
        [JsonProperty("cardPool")] private string[]? mCardType;
        [JsonProperty("tradeCardAmount")] public int TradeCardAmount;
        [JsonProperty("conversion")] public double ConversionAmount;
        [JsonProperty("chance")] public int Chance { get; set; }

        [JsonIgnore] public string[] CardType { get => mCardType ??= Array.Empty<string>(); set => mCardType = value; }

        /// <summary>The side the player gives, from the last successful <see cref="IsValid"/>.</summary>
        [JsonIgnore] public CardTradeElement? TradeFrom { get; private set; }

        /// <summary>The side the player receives, from the last successful <see cref="IsValid"/>.</summary>
        [JsonIgnore] public BaseTradeElement? TradeTo { get; private set; }

        [JsonIgnore] protected ICardSetting[] Cards => FactorySetting?.Cards?.Where(static c => c is not null).ToArray() ?? Array.Empty<ICardSetting>();

        protected static int Copies(ICardSetting card) => card.State?.Collected.CurrentValue ?? 0;

        /// <summary>Draws both sides; true when both exist. A card with more spare copies is asked for more often.</summary>
        public bool IsValid()
        {
            var candidates = Cards.Where(c => c.ComparePoolAll(CardType) && !c.IsExcludeTrade
                && c.State is { } s && s.IsUnlocked.CurrentValue && s.Collected.CurrentValue >= TradeCardAmount).ToArray();
            var given = candidates.PoolRandom(Copies);
            if (given is null) return false;
            var from = new CardTradeElement { CardSetting = EntitySettingReference.FromInstance(given), Amount = TradeCardAmount, TradeType = TradeType.Substract };
            var to = GetTradeTo(given);
            if (to is null) return false;
            TradeFrom = from;
            TradeTo = to;
            return true;
        }

        /// <summary>The receiving side for a trade that gives away <paramref name="given"/>; none when there is nothing to give.</summary>
        public abstract BaseTradeElement? GetTradeTo(ICardSetting given);
    }

    /// <summary>Gives copies of another card with the exchange tags, favouring cards with fewer copies.</summary>
    public class CardByCardTradeSetting : BaseCardTradeSetting
    {
        [JsonProperty("exchangeCardType")] private string[]? mExchangeCardType;

        [JsonIgnore] public string[] ExchangeCardType { get => mExchangeCardType ??= Array.Empty<string>(); set => mExchangeCardType = value; }

        public override BaseTradeElement? GetTradeTo(ICardSetting given)
        {
            var received = Cards.Where(c => c.ComparePoolAll(ExchangeCardType) && !c.IsExcludeTrade
                    && c.State is { } s && s.IsUnlocked.CurrentValue && !s.IsMaxUpgraded.CurrentValue
                    && !string.Equals(c.ID, given.ID, StringComparison.Ordinal))
                .PoolRandomReverse(Copies);
            return received is null ? null
                : new CardTradeElement { CardSetting = EntitySettingReference.FromInstance(received), Amount = ConversionAmount, TradeType = TradeType.Add };
        }
    }

    /// <summary>Gives an amount of one currency.</summary>
    public class InventoryByCardTradeSetting : BaseCardTradeSetting
    {
        [JsonProperty("i")] public IInventorySetting? InventorySetting;

        public override BaseTradeElement? GetTradeTo(ICardSetting given) =>
            InventorySetting is null ? null
                : new InventoryTradeElement { InventorySetting = EntitySettingReference.FromInstance(InventorySetting), Amount = ConversionAmount, TradeType = TradeType.Add };
    }

    public class Card_By_Card_Trade : CardByCardTradeSetting { }
    public class Inventory_By_Card_Trade : InventoryByCardTradeSetting { }
}
