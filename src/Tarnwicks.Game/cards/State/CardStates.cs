using Tarnwicks.Utils;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config;
using Newtonsoft.Json;
using R3;
using Tarnwicks.Extension;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.MiniGames;
using Tarnwicks.Outfits.Setting;

namespace Tarnwicks.State.Entity.Cards
{
    /// <summary>A character card's state; it also wears an outfit and starts its outfits' boosts.</summary>
    public class CharacterCardState : BaseCardState<CharacterCardState, CharacterCardSetting>, IFighterCardState
    {
        [JsonProperty("equippedOutfit")] private ReactiveProperty<EntitySettingReference<CharacterOutfitSetting>?>? mEquippedOutfit;
        [JsonIgnore] private ReadOnlyReactiveProperty<(FightGameUpgradeSetting? Current, FightGameUpgradeSetting? Next)>? mFightGameUpgrade;

        [JsonIgnore]
        public ReadOnlyReactiveProperty<(FightGameUpgradeSetting? Current, FightGameUpgradeSetting? Next)> FightGameUpgrade =>
            mFightGameUpgrade ??= (Card is { } card
                ? card.GenerateFightGameUpgradeObservable(this, SelfDisposableContainer)
                : Observable.Return<(FightGameUpgradeSetting?, FightGameUpgradeSetting?)>((null, null)).ToReadOnlyReactiveProperty(SelfDisposableContainer));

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

    /// <summary>A panorama or collector card's state, with one saved state per timed boost of the card.</summary>
    public class PanoramaCardState : BaseCardState<PanoramaCardState, PanoramaCardSetting>, ITickable
    {
        [JsonProperty("boostState")] public DataStateCollection BoostStates { get; set; } = new();
        [JsonIgnore] private ReadOnlyReactiveProperty<bool>? mIsClaimable;

        public virtual void Tick(TimeSpan delta, TickType type)
        {
            foreach (var boost in Card?.Boosts ?? Array.Empty<BaseCardBoostSetting>())
                if (boost is BaseTimedRewardCardBoostSetting timed) timed.State?.Tick(delta, type);
        }

        /// <summary>The card is unlocked and one of its timed rewards can be claimed.</summary>
        [JsonIgnore]
        public ReadOnlyReactiveProperty<bool> IsClaimable => mIsClaimable ??= IsUnlocked
            .CombineLatest(AnyClaimable(), static (unlocked, any) => unlocked && any)
            .ToReadOnlyReactiveProperty(SelfDisposableContainer);

        private Observable<bool> AnyClaimable()
        {
            var flags = (Card?.Boosts ?? Array.Empty<BaseCardBoostSetting>())
                .OfType<BaseTimedRewardCardBoostSetting>()
                .Select(static b => b.State?.IsClaimable)
                .OfType<ReactiveProperty<bool>>()
                .ToArray();
            return flags.Length == 0 ? Observable.Return(false) : Observable.CombineLatest(flags).Select(static all => all.Any(static x => x));
        }
    }

    /// <summary>The card trade's cooldown.</summary>
    public class CardTradeState : BaseFactoryFeatureState
    {
        [Newtonsoft.Json.JsonIgnore] private R3.Subject<R3.Unit>? mOnTradeCompleted;

        /// <summary>Fired first when a trade is carried out, before its two sides are exchanged.</summary>
        [Newtonsoft.Json.JsonIgnore] public R3.Subject<R3.Unit> OnTradeCompleted => mOnTradeCompleted ??= new R3.Subject<R3.Unit>();
    }

    /// <summary>A player-wide coin-profit boost of a card.</summary>
    public class CoinInventoryMultiplier
    {
        public double Multiplier;
        public BaseCardBoostSetting? BoostSetting;
    }
}

namespace Tarnwicks.State.Entity.Cards
{
    public enum TradeType
    {
        Add = 0,
        Substract = 1,
    }

    /// <summary>One side of a card trade: what is added to or taken from the player.</summary>
    public abstract class BaseTradeElement
    {
        [JsonProperty("tradeType")] public TradeType TradeType;
        [JsonProperty("amount")] public double Amount;

        public void Execute()
        {
            if (TradeType == TradeType.Add) Add();
            else Subtract();
        }

        protected abstract void Add();
        protected abstract void Subtract();

        public abstract ContentText? GetTitle();
    }

    /// <summary>Copies of a card, given or taken as whole copies (half to even), without a found report.</summary>
    public class CardTradeElement : BaseTradeElement
    {
        [JsonProperty("card")] public EntitySettingReference<ICardSetting>? CardSetting;

        private int Copies => (int)Math.Round(Amount, MidpointRounding.ToEven);

        protected override void Add() => CardSetting?.Value?.State?.AddCard(Copies, false);
        protected override void Subtract() => CardSetting?.Value?.State?.SubtractCard(Copies);
        public override ContentText? GetTitle() => CardSetting?.Value?.Title;
    }

    /// <summary>An amount of a currency, given without the profit multiplier or taken, for the card trade.</summary>
    public class InventoryTradeElement : BaseTradeElement
    {
        [JsonProperty("inventory")] public EntitySettingReference<IInventorySetting>? InventorySetting;

        private OriginTrack Origin => OriginTrack.Create(OriginTrack.CARD_TRADE, this);

        protected override void Add() => InventorySetting?.Value?.State?.Add(Amount, true, Origin);
        protected override void Subtract() => InventorySetting?.Value?.State?.Substract(Amount, Origin);
        public override ContentText? GetTitle() => InventorySetting?.Value?.TitleMany;
    }
}
