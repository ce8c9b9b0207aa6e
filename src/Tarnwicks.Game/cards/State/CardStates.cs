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

        /// <summary>Wears the outfit, or the card's own look for none; an outfit not owned yet cannot be worn.
        /// Answers whether the look worn changed.</summary>
        public bool Equip(CharacterOutfitSetting? Outfit)
        {
            if (Outfit is not null && Outfit.State?.IsUnlocked.CurrentValue != true) return false;
            var worn = EquippedOutfit.Value?.Value;
            if (ReferenceEquals(worn, Outfit) || (worn is not null && Outfit is not null && string.Equals(worn.ID, Outfit.ID, StringComparison.Ordinal)))
                return false;
            using var _ = FactoryState?.LockState("CharacterCardState.Equip");
            EquippedOutfit.Value = Outfit is null ? null : new EntitySettingReference<CharacterOutfitSetting>(Outfit);
            return true;
        }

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
        [JsonProperty("boostState")] public DataStateCollection BoostStateCollection { get; set; } = new();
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
    public enum TradeStatus
    {
        CoolDown = 0,
        Active = 1,
    }

    /// <summary>The factory's periodic card trade: after a cooldown an offer is drawn from the configured trades, and
    /// the player accepts or rejects it. Trades run only from the smuggler's season on.</summary>
    public class CardTradeState : BaseFactoryFeatureState
    {
        [Newtonsoft.Json.JsonIgnore] private R3.Subject<R3.Unit>? mOnTradeCompleted;
        [Newtonsoft.Json.JsonIgnore] private R3.ReadOnlyReactiveProperty<bool>? mIsTradeAvailable;
        [Newtonsoft.Json.JsonIgnore] private R3.ReadOnlyReactiveProperty<bool>? mIsRequiredSeason;

        [Newtonsoft.Json.JsonProperty("tradeStatus")] public R3.ReactiveProperty<TradeStatus> Status { get; set; } = new(TradeStatus.CoolDown);
        [Newtonsoft.Json.JsonProperty("coolDownTime")] public R3.ReactiveProperty<double> CoolDownTime { get; set; } = new(0);
        [Newtonsoft.Json.JsonProperty("activeTrade")]
        public R3.ReactiveProperty<(CardTradeElement? From, BaseTradeElement? To)> ActiveTrade { get; set; } = new((null, null));

        /// <summary>Fired first when a trade is carried out, before its two sides are exchanged.</summary>
        [Newtonsoft.Json.JsonIgnore] public R3.Subject<R3.Unit> OnTradeCompleted => mOnTradeCompleted ??= new R3.Subject<R3.Unit>();

        [Newtonsoft.Json.JsonIgnore] private FactorySetting? Factory => Setting?.Value;

        /// <summary>The factory has reached the season its smuggler asks for.</summary>
        [Newtonsoft.Json.JsonIgnore]
        public R3.ReadOnlyReactiveProperty<bool> IsRequiredSeason => mIsRequiredSeason ??= Factory?.State is { } factory
            ? Keep(factory.InternalSeasonState.Select(this, static (season, s) => s.SeasonReached(season)).ToReadOnlyReactiveProperty())
            : new R3.ReactiveProperty<bool>(false);

        [Newtonsoft.Json.JsonIgnore]
        public R3.ReadOnlyReactiveProperty<bool> IsTradeAvailable => mIsTradeAvailable ??=
            Keep(Status.CombineLatest(IsRequiredSeason, static (status, season) => status == TradeStatus.Active && season).ToReadOnlyReactiveProperty());

        private bool SeasonReached(Tarnwicks.State.Entity.SeasonState? season)
        {
            if (season is null) return false;
            var smuggler = Factory?.GlobalPanoramaSetting?.OfType<Tarnwicks.Config.Entity.Cards.PanoramaSmugglerSetting>().FirstOrDefault();
            if (smuggler?.RequiredSeason is not { } required) return false;
            return (season.Setting?.Value?.Index ?? season.Index) >= required;
        }

        private Tarnwicks.Config.DefaultSetting? Defaults => Factory?.Defaults;

        public override void Tick(TimeSpan delta, TickType type)
        {
            if (Status.Value == TradeStatus.Active || !IsRequiredSeason.CurrentValue) return;
            CoolDownTime.Value = Math.Max(0, CoolDownTime.Value - Math.Max(0, delta.TotalSeconds));
            if (CoolDownTime.Value > 0) return;
            // The surplus of the tick is not carried into the next cooldown.
            CoolDownTime.Value = Defaults?.CardTradeCoolDown ?? 0;
            ChangeStatus(TradeStatus.Active);
        }

        public void ChangeStatus(TradeStatus status)
        {
            if (Factory?.CardTrades is not { Length: > 0 } trades) return;
            if (status == TradeStatus.CoolDown)
            {
                Status.Value = TradeStatus.CoolDown;
                return;
            }
            var chosen = trades.Where(static t => t is not null && t.IsValid()).ToArray().PoolRandom();
            if (chosen is null)
            {
                CoolDownTime.Value = Defaults?.CardTradeCoolDownOnFail ?? 0;
                Status.Value = TradeStatus.CoolDown;
                return;
            }
            ActiveTrade.Value = (chosen.TradeFrom, chosen.TradeTo);
            Status.Value = TradeStatus.Active;
        }

        /// <summary>The player holds the copies the active offer asks for.</summary>
        public bool CanExecuteTrade() =>
            Status.Value == TradeStatus.Active && ActiveTrade.Value is ({ } from, not null)
            && (from.CardSetting?.Value?.State?.Collected.CurrentValue ?? 0) >= (int)Math.Round(from.Amount, MidpointRounding.ToEven);

        /// <summary>Accepts the active offer: the received side first, then the given one. Only while an offer is
        /// active and its copies are held, so a repeated tap never pays twice.</summary>
        public bool ExecuteTrade()
        {
            if (!CanExecuteTrade()) return false;
            var (from, to) = ActiveTrade.Value;
            // Out of the active status before anything is paid, so nothing inside the exchange can run it again.
            Status.Value = TradeStatus.CoolDown;
            OnTradeCompleted.OnNext(R3.Unit.Default);
            to!.Execute();
            from!.Execute();
            ChangeStatus(TradeStatus.CoolDown);
            return true;
        }

        /// <summary>Rejects the active offer; nothing happens without one.</summary>
        public void DiscardTrade()
        {
            if (Status.Value != TradeStatus.Active) return;
            CoolDownTime.Value = Defaults?.CardTradeCoolDownOnRejected ?? 0;
            ChangeStatus(TradeStatus.CoolDown);
        }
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
