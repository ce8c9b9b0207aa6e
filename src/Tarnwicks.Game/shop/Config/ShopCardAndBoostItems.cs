// Private members marked for JSON are filled by the configuration reader.
#pragma warning disable CS0649

using Newtonsoft.Json;
using R3;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Diagnostics;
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

        public override void Buy()
        {
            if (CurrentCard is null) return;
            if (!this.Purchase()) return;
            RewardUser();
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

    /// <summary>An inventory item that grants one randomly drawn boost.</summary>
    public class FactoryShopMysteryBoostItemByInventorySetting : BaseFactoryShopItemByInventorySetting
    {
        [JsonIgnore] public BaseFactoryBoostSetting? Boost => Element as BaseFactoryBoostSetting;
    }

    /// <summary>An inventory item that grants one unit of its slot's boost.</summary>
    public class FactoryShopRotateBoostItemByInventorySetting : BaseFactoryShopItemByInventorySetting
    {
        [JsonIgnore] public BaseFactoryBoostSetting? Boost => Element as BaseFactoryBoostSetting;
    }

    // Configuration type names.
    public class Shop_Cards_Inventory_Purchase : FactoryShopCardByInventorySetting { }
    public class Shop_Legendary_Cards_Inventory_Purchase : FactoryShopLegendaryCardByInventorySetting { }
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
}
