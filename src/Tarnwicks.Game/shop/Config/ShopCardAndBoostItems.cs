// Private members marked for JSON are filled by the configuration reader.
#pragma warning disable CS0649

using Newtonsoft.Json;
using R3;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Config.Entity.Base;
using Tarnwicks.Diagnostics;
using Tarnwicks.Extension;
using Tarnwicks.State;
using Tarnwicks.State.Entity.Shop;

namespace Tarnwicks.Config.Entity.Shop
{
    /// <summary>A card slot sold for an inventory: its card comes from the slot's state and every purchase raises the
    /// slot's price by one step.</summary>
    public abstract class BaseFactoryShopCardByInventorySetting<TState, TSetting> : BaseFactoryShopItemSetting<TState, TSetting>, IFactoryShopCardByInventory
        where TState : BaseFactoryShopCardByInventoryState<TState, TSetting>, new()
        where TSetting : BaseFactoryShopCardByInventorySetting<TState, TSetting>
    {
        [JsonProperty("increaseMultiplier")] private double mIncreaseMultiplier;
        [JsonProperty("srcInv")] private IInventorySetting? mSourceInventory;

        [JsonIgnore] private ReadOnlyReactiveProperty<double>? mCost;

        /// <summary>The price step per purchase; a step below 1 reads (and stays) 1.</summary>
        [JsonIgnore]
        public double IncreaseMultiplier
        {
            get
            {
                if (mIncreaseMultiplier < 1) mIncreaseMultiplier = 1;
                return mIncreaseMultiplier;
            }
        }

        [JsonIgnore] public virtual IInventorySetting? SourceInventory => mSourceInventory;

        /// <summary>The card assigned to the slot; none while the slot is empty or its card left the configuration.</summary>
        [JsonIgnore] public ICardSetting? CurrentCard => State?.AssignedCard;

        [JsonIgnore] public override IShoppable? Element => CurrentCard;

        /// <summary>The slot's base price: its card's rarity price.</summary>
        public virtual double GetCost() => CurrentCard?.CardType?.Cost ?? 0;

        /// <summary>0 while empty, else the base price plus one step per purchase of this card.</summary>
        [JsonIgnore]
        public virtual ReadOnlyReactiveProperty<double> Cost => mCost ??= State is { } state
            ? state.Card.CombineLatest(state.NumberOfPurchases, (card, purchases) => card.IsEmpty() ? 0 : GetCost() + IncreaseMultiplier * purchases)
                .ToReadOnlyReactiveProperty(0)
            : new ReactiveProperty<double>(0);

        public override bool Buy()
        {
            if (CurrentCard is not { } card) return false;
            // Copies and tokens land in the card's state: without one the price would buy nothing.
            if (card.State is null)
            {
                Debugger.LogWarning(GetType().Name + ".Buy", "The slot's card has no state; nothing is taken", ID, card.ID);
                return false;
            }
            if (!this.Purchase()) return false;
            RewardUser();
            return true;
        }

        public override void RewardUserInternal()
        {
            if (State is not { } state || CurrentCard is not { } card)
            {
                Debugger.LogError(GetType().Name + ".RewardUserInternal", "The slot holds no card", ID);
                return;
            }
            var n = Grant(card, RewardReactive.CurrentValue);
            LogAnalyticsEvent(n);
            state.NumberOfPurchases.Value++;
        }

        /// <summary>Adds the copies (or tokens) of one purchase; answers how many.</summary>
        protected virtual int Grant(ICardSetting card, double reward)
        {
            var n = RewardRandom.Whole(reward);
            card.State?.AddCard(n, true);
            return n;
        }

        /// <summary>Offered while the base rule holds and the slot's card can still level up.</summary>
        public override ReadOnlyReactiveProperty<bool> CreateIsValidObservable()
        {
            var own = base.CreateIsValidObservable();
            if (State is not { } state) return new ReactiveProperty<bool>(false);
            var growing = state.Card
                .Select(static card => card.IsEmpty() || card!.Value!.State is not { } cardState
                    ? Observable.Return(false)
                    : cardState.IsMaxUpgraded.Select(static max => !max))
                .Switch();
            return own.CombineLatest(growing, static (valid, open) => valid && open).ToReadOnlyReactiveProperty(false);
        }

        public override void ClearState()
        {
            base.ClearState();
            mCost = null;
        }
    }

    /// <summary>An inventory item that sells copies of the card drawn into its slot.</summary>
    public class FactoryShopCardByInventorySetting : BaseFactoryShopCardByInventorySetting<FactoryShopCardByInventoryState, FactoryShopCardByInventorySetting>
    {
        public override void LogAnalyticsEvent(double Amount) => AnalyticsManager?.OnCardPurchased(this);
    }

    /// <summary>An inventory item that sells legendary copies, or tokens while the card is still locked.</summary>
    public class FactoryShopLegendaryCardByInventorySetting
        : BaseFactoryShopCardByInventorySetting<FactoryShopLegendaryCardByInventoryState, FactoryShopLegendaryCardByInventorySetting>
    {
        /// <summary>An unlocked card gets the reward in copies at its token rate (rounded up); a locked one the reward
        /// in tokens, whose surplus beyond the unlock turns into copies there.</summary>
        protected override int Grant(ICardSetting card, double reward)
        {
            if (card.State is not { } state) return 0;
            if (state.IsUnlocked.CurrentValue || card.TokenSetting?.State is not { } tokens)
            {
                var conversion = card.TokenSetting?.ConversionAmount is > 0 and var c ? c : 1;
                var copies = (int)Math.Ceiling(reward / conversion);
                state.AddCard(copies, true);
                return copies;
            }
            var n = RewardRandom.Whole(reward);
            tokens.Add(n);
            return n;
        }

        public override void LogAnalyticsEvent(double Amount) => AnalyticsManager?.OnLegendaryCardPurchased(this);
    }

    /// <summary>One boost on offer: its price in a rotating slot, the chance the mystery popup shows, its draw weight.</summary>
    public class FactoryBoostItemSetting : BaseEntitySetting, IPoolElement
    {
        [JsonProperty("item")] public BaseFactoryBoostSetting? Element;
        [JsonProperty("cost")] public double Cost;
        [JsonProperty("percentage")] public double Percentage;
        [JsonProperty("chance")] public int Chance { get; set; }
    }

    /// <summary>An inventory item that grants one unit of a boost drawn from its pool; the views show the drawn boost
    /// before the purchase, and the next one is drawn right after it.</summary>
    public class FactoryShopMysteryBoostItemByInventorySetting : BaseFactoryShopItemByInventorySetting
    {
        [JsonProperty("items")] private FactoryBoostItemSetting[]? mItems;

        [JsonIgnore] private FactoryBoostItemSetting? mDrawn;

        [JsonIgnore] public FactoryBoostItemSetting[] Items { get => mItems ??= Array.Empty<FactoryBoostItemSetting>(); set => mItems = value; }

        [JsonIgnore] public override IShoppable? Element => (mDrawn ??= Items.Where(static i => i?.Element is not null).PoolRandom())?.Element;

        [JsonIgnore] public BaseFactoryBoostSetting? Boost => Element as BaseFactoryBoostSetting;

        /// <summary>Makes the next purchase grant this boost instead of a draw (its own entry when the pool lists it);
        /// the purchase draws again after.</summary>
        public void SetElement(BaseFactoryBoostSetting boost) =>
            mDrawn = Items.FirstOrDefault(i => ReferenceEquals(i?.Element, boost)) ?? new FactoryBoostItemSetting { Element = boost };

        /// <summary>Exactly one boost per purchase, whatever the configured reward.</summary>
        public override ReadOnlyReactiveProperty<double> GetRewardAmount() => new ReactiveProperty<double>(1);

        public override void RewardUserInternal()
        {
            base.RewardUserInternal();
            mDrawn = null;
        }

        public override void LogAnalyticsEvent(double Amount) => AnalyticsManager?.OnMysteryBoostPurchased(this);
    }

    /// <summary>One slot of a rotating boost section: sells single units of the boost its section drew into it.</summary>
    public class FactoryShopRotateBoostItemByInventorySetting
        : BaseFactoryShopItemSetting<FactoryShopRotateBoostByInventoryState, FactoryShopRotateBoostItemByInventorySetting>, IFactoryShopCardByInventory
    {
        [JsonProperty("srcInv")] private IInventorySetting? mSourceInventory;
        [JsonProperty("items")] private FactoryBoostItemSetting[]? mItems;

        [JsonIgnore] private ReadOnlyReactiveProperty<double>? mCost;

        [JsonIgnore] public virtual IInventorySetting? SourceInventory => mSourceInventory;

        [JsonIgnore] public FactoryBoostItemSetting[] Items { get => mItems ??= Array.Empty<FactoryBoostItemSetting>(); set => mItems = value; }

        /// <summary>The entry in the slot; none while empty or when its entry left the configuration.</summary>
        [JsonIgnore] public FactoryBoostItemSetting? Slot => State?.Boost.Value is { } entry && !entry.IsEmpty() ? entry.Value : null;

        [JsonIgnore] public override IShoppable? Element => Slot?.Element;

        [JsonIgnore] public BaseFactoryBoostSetting? Boost => Slot?.Element;

        [JsonIgnore]
        public virtual ReadOnlyReactiveProperty<double> Cost => mCost ??= State is { } state
            ? state.Boost.Select(static entry => entry.IsEmpty() ? 0 : entry!.Value!.Cost).ToReadOnlyReactiveProperty(0)
            : new ReactiveProperty<double>(0);

        /// <summary>The slot keeps its boost after a purchase, so it can be bought again at the same price.</summary>
        public override bool Buy()
        {
            if (Slot?.Element?.State is not { } boost) return false;
            if (!this.Purchase()) return false;
            boost.Add(1);
            LogAnalyticsEvent(1);
            OnUserRewarded();
            return true;
        }

        public override ReadOnlyReactiveProperty<bool> CreateIsValidObservable()
        {
            var own = base.CreateIsValidObservable();
            if (State is not { } state) return new ReactiveProperty<bool>(false);
            return own.CombineLatest(state.Boost, static (valid, entry) => valid && !entry.IsEmpty()).ToReadOnlyReactiveProperty(false);
        }

        public override Observable<bool> SetupIsPurchasable() => this.IsPurchasable();

        public override void LogAnalyticsEvent(double Amount) => AnalyticsManager?.OnRotateBoostPurchased(this);

        public override void ClearState()
        {
            base.ClearState();
            mCost = null;
        }
    }

    // Configuration type names.
    public class Shop_Cards_Inventory_Purchase : FactoryShopCardByInventorySetting { }
    public class Shop_Legendary_Cards_Inventory_Purchase : FactoryShopLegendaryCardByInventorySetting { }
    public class Shop_Mystery_Boost_Inventory_Purchase : FactoryShopMysteryBoostItemByInventorySetting { }
    public class Shop_Rotate_Boost_Inventory_Purchase : FactoryShopRotateBoostItemByInventorySetting { }
}

namespace Tarnwicks.State.Entity.Shop
{
    using Tarnwicks.Config.Entity.Shop;

    /// <summary>A card slot: the card assigned to it and how often it was bought since.</summary>
    public abstract class BaseFactoryShopCardByInventoryState<TState, TSetting> : BaseFactoryShopItemState<TSetting>
        where TState : BaseFactoryShopCardByInventoryState<TState, TSetting>, new()
        where TSetting : BaseFactoryShopCardByInventorySetting<TState, TSetting>
    {
        [JsonProperty("card")] public ReactiveProperty<EntitySettingReference<ICardSetting>?> Card { get; set; } = new(null);
        [JsonProperty("numOfPurchases")] public ReactiveProperty<int> NumberOfPurchases { get; set; } = new(0);

        /// <summary>The slot's card; a saved card that no longer resolves counts as none.</summary>
        [JsonIgnore] public ICardSetting? AssignedCard => Card.Value.IsEmpty() ? null : Card.Value!.Value;

        public void Assign(ICardSetting card) => Card.Value = EntitySettingReference.FromInstance(card);

        /// <summary>Empties the slot; the price of the next card starts again from its base.</summary>
        public void Unassign()
        {
            NumberOfPurchases.Value = 0;
            Card.Value = null;
        }
    }

    public class FactoryShopCardByInventoryState : BaseFactoryShopCardByInventoryState<FactoryShopCardByInventoryState, FactoryShopCardByInventorySetting> { }

    public class FactoryShopLegendaryCardByInventoryState
        : BaseFactoryShopCardByInventoryState<FactoryShopLegendaryCardByInventoryState, FactoryShopLegendaryCardByInventorySetting> { }

    /// <summary>The boost entry a rotating slot shows until the next rotation.</summary>
    public class FactoryShopRotateBoostByInventoryState : BaseFactoryShopItemState<FactoryShopRotateBoostItemByInventorySetting>
    {
        [JsonProperty("boost")] public ReactiveProperty<EntitySettingReference<FactoryBoostItemSetting>?> Boost { get; set; } = new(null);
    }
}
