using Newtonsoft.Json;
using R3;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Outfits.Setting;

namespace Tarnwicks.State.Entity.Cards
{
    /// <summary>A character card's state; it also wears an outfit and starts its outfits' boosts.</summary>
    public class CharacterCardState : BaseCardState<CharacterCardState, CharacterCardSetting>
    {
        [JsonProperty("equippedOutfit")] private ReactiveProperty<EntitySettingReference<CharacterOutfitSetting>?>? mEquippedOutfit;

        /// <summary>The outfit worn; empty is the card's own look.</summary>
        [JsonIgnore]
        public ReactiveProperty<EntitySettingReference<CharacterOutfitSetting>?> EquippedOutfit =>
            mEquippedOutfit ??= new ReactiveProperty<EntitySettingReference<CharacterOutfitSetting>?>(null);

        public override void AddCard(int Amount, bool SendToAnalytics)
        {
            if (FactoryState is { } factory) factory.Analytics.CharacterCardsCollected.Value += Amount;
            base.AddCard(Amount, SendToAnalytics);
        }

        public override Observable<bool> HasNotifyObservable()
        {
            var outfits = (Card?.CardOutfits ?? Array.Empty<CharacterOutfitSetting>())
                .Select(static o => o?.State?.IsUpgradeable)
                .OfType<ReadOnlyReactiveProperty<bool>>()
                .ToArray();
            if (outfits.Length == 0) return base.HasNotifyObservable();
            var anyOutfit = Observable.CombineLatest(outfits).Select(static all => all.Any(static x => x));
            return anyOutfit.CombineLatest(base.HasNotifyObservable(), static (outfit, card) => outfit || card);
        }

        public override void Initialize()
        {
            base.Initialize();
            foreach (var outfit in Card?.CardOutfits ?? Array.Empty<CharacterOutfitSetting>())
                outfit?.State?.Initialize();
        }
    }

    /// <summary>A product card's state.</summary>
    public class ResourceCardState : BaseCardState<ResourceCardState, ResourceCardSetting>
    {
        public override void AddCard(int Amount, bool SendToAnalytics)
        {
            if (FactoryState is { } factory) factory.Analytics.ProductCardsCollected.Value += Amount;
            base.AddCard(Amount, SendToAnalytics);
        }
    }

    /// <summary>A panorama or collector card's state.</summary>
    public class PanoramaCardState : BaseCardState<PanoramaCardState, PanoramaCardSetting> { }

    public enum ManagerStatus
    {
        Activatable = 0,
        Active = 1,
        CoolDown = 2,
    }

    /// <summary>A manager card's state: its card progress and where it stands in its boost cycle.</summary>
    public class ManagerCardState : BaseCardState<ManagerCardState, ManagerCardSetting>
    {
        [JsonProperty("status")] private ReactiveProperty<ManagerStatus> mStatus = new(ManagerStatus.Activatable);

        [JsonIgnore] public ReadOnlyReactiveProperty<ManagerStatus> Status => mStatus;

        /// <summary>Moves the card into a status; the card's timers that end Active and CoolDown belong to the card feature.</summary>
        public virtual void SetStatus(ManagerStatus status)
        {
            mStatus.Value = status;
            if (status == ManagerStatus.Active && Card is { } card) card.Factory?.State?.FireManagerBoostActive(card);
        }
    }

    /// <summary>The card trade's cooldown.</summary>
    public class CardTradeState : BaseFactoryFeatureState { }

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
