using Newtonsoft.Json;
using R3;
using Tarnwicks.Config.Entity.Cards;

namespace Tarnwicks.State.Entity.Cards
{
    /// <summary>What the factory reads of any card's state.</summary>
    public interface ICardState
    {
        ReadOnlyReactiveProperty<bool> IsUnlocked { get; }
        ReactiveProperty<int> Level { get; }
    }

    public enum ManagerStatus
    {
        Activatable = 0,
        Active = 1,
        CoolDown = 2,
    }

    /// <summary>A manager card's state: its level and where it stands in its boost cycle.</summary>
    public class ManagerCardState : BaseEntityState<ManagerCardSetting>, ICardState
    {
        [JsonProperty("level")] public ReactiveProperty<int> Level { get; set; } = new(0);
        [JsonProperty("unlocked")] public ReactiveProperty<bool> Unlocked { get; set; } = new(false);
        [JsonProperty("status")] private ReactiveProperty<ManagerStatus> mStatus = new(ManagerStatus.Activatable);

        [JsonIgnore] public ReadOnlyReactiveProperty<bool> IsUnlocked => Unlocked;
        [JsonIgnore] public ReadOnlyReactiveProperty<ManagerStatus> Status => mStatus;

        /// <summary>Moves the card into a status; the card's timers that end Active and CoolDown belong to the card feature.</summary>
        public virtual void SetStatus(ManagerStatus status)
        {
            mStatus.Value = status;
            if (status == ManagerStatus.Active && Setting?.Value is { } card) card.Factory?.State?.FireManagerBoostActive(card);
        }
    }

    public class CharacterCardState : BaseEntityState<CharacterCardSetting> { }
    public class ResourceCardState : BaseEntityState<ResourceCardSetting> { }
    public class PanoramaCardState : BaseEntityState<PanoramaCardSetting> { }
    public class FactoryTokenState : BaseEntityState<TokenSetting> { }
    public class CharacterOutfitState : BaseEntityState<CharacterOutfitSetting> { }
}

namespace Tarnwicks.State.Entity.Cards
{
    /// <summary>The card trade's cooldown.</summary>
    public class CardTradeState : BaseFactoryFeatureState { }
}

namespace Tarnwicks.State.Entity.Cards
{
    /// <summary>A player-wide coin-profit boost of a card.</summary>
    public class CoinInventoryMultiplier
    {
        public double Multiplier;
    }
}

namespace Tarnwicks.State.Entity.Cards
{
    public enum TradeType
    {
        Add = 0,
        Substract = 1,
    }

    /// <summary>One side of a card trade.</summary>
    public abstract class BaseTradeElement
    {
        [JsonProperty("tradeType")] public TradeType TradeType;
        [JsonProperty("amount")] public double Amount;
    }
}
