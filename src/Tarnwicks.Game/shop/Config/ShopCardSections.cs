// Private members marked for JSON are filled by the configuration reader.
#pragma warning disable CS0649

using Newtonsoft.Json;
using R3;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Extension;
using Tarnwicks.State;
using Tarnwicks.State.Entity.Shop;

namespace Tarnwicks.Config.Entity.Shop
{
    /// <summary>What the card section views read of a card section.</summary>
    public interface IFactoryShopCardSectionSetting
    {
        IFactoryShopCardSectionState? State { get; }
        double Time { get; }
    }

    public interface IFactoryShopCardSectionState
    {
        Observable<Unit> OnRefresh { get; }
        ReactiveProperty<double> TimeLeft { get; }
        /// <summary>Tells the section's views to draw again (a slot stopped being valid).</summary>
        void RequestRefresh();
    }

    /// <summary>A section of card slots that draws its cards anew every period, favouring the least collected ones.</summary>
    public abstract class BaseFactoryShopCardSectionSetting<TElement, TState, TSetting, TElementState>
        : BaseFactoryShopSectionSetting<TElement, TState, TSetting>, ITickable, IPrestigableSetting, IFactoryShopCardSectionSetting
        where TElement : BaseFactoryShopCardByInventorySetting<TElementState, TElement>
        where TElementState : BaseFactoryShopCardByInventoryState<TElementState, TElement>, new()
        where TState : BaseFactoryShopCardSectionState<TElement, TState, TSetting, TElementState>, new()
        where TSetting : BaseFactoryShopCardSectionSetting<TElement, TState, TSetting, TElementState>
    {
        public void Tick(TimeSpan delta, TickType type) => State?.Tick(delta, type);

        public void Prestige() { }

        /// <summary>A new season restarts the period with fresh cards.</summary>
        public void PostPrestige()
        {
            if (State is not { } state) return;
            state.TimeLeft.Value = Time;
            state.UpdateCards();
        }

        /// <summary>Empty slots are filled each time the shop shows the section.</summary>
        public override void PrepareRender() => State?.RefreshEmptySlots();

        IFactoryShopCardSectionState? IFactoryShopCardSectionSetting.State => State;
        double IFactoryShopCardSectionSetting.Time => Time;
    }

    public class FactoryShopCardSectionSetting
        : BaseFactoryShopCardSectionSetting<FactoryShopCardByInventorySetting, FactoryShopCardSectionState, FactoryShopCardSectionSetting, FactoryShopCardByInventoryState> { }

    /// <summary>Legendary cards of the "Shop" pool; they stay in their slots until bought out.</summary>
    public class FactoryShopLegendaryCardSectionSetting
        : BaseFactoryShopCardSectionSetting<FactoryShopLegendaryCardByInventorySetting, FactoryShopLegendaryCardSectionState, FactoryShopLegendaryCardSectionSetting,
            FactoryShopLegendaryCardByInventoryState> { }

    // Configuration type names.
    public class Factory_Shop_Card_Section : FactoryShopCardSectionSetting { }
    public class Factory_Shop_Legendary_Card_Section : FactoryShopLegendaryCardSectionSetting { }
}

namespace Tarnwicks.State.Entity.Shop
{
    using Tarnwicks.Config.Entity.Shop;

    /// <summary>The period timer of a card section and its draw of cards into the slots.</summary>
    public abstract class BaseFactoryShopCardSectionState<TElement, TState, TSetting, TElementState>
        : BaseFactoryShopSectionState<TSetting>, ITickable, IFactoryShopCardSectionState
        where TElement : BaseFactoryShopCardByInventorySetting<TElementState, TElement>
        where TElementState : BaseFactoryShopCardByInventoryState<TElementState, TElement>, new()
        where TState : BaseFactoryShopCardSectionState<TElement, TState, TSetting, TElementState>, new()
        where TSetting : BaseFactoryShopCardSectionSetting<TElement, TState, TSetting, TElementState>
    {
        [JsonProperty("timeLeft")] public ReactiveProperty<double> TimeLeft { get; set; } = new(0);

        [JsonIgnore] private Subject<Unit>? mOnRefresh;

        [JsonIgnore] public Observable<Unit> OnRefresh => mOnRefresh ??= new Subject<Unit>();

        [JsonIgnore] protected TSetting? Section => Setting?.Value;

        /// <summary>The slot states in item order.</summary>
        [JsonIgnore]
        protected IEnumerable<TElementState> Slots =>
            Section?.Elements.Select(static e => e?.State).OfType<TElementState>() ?? Enumerable.Empty<TElementState>();

        /// <summary>A new state fills its slots on its first tick; a long catch-up refreshes once.</summary>
        public virtual void Tick(TimeSpan delta, TickType type)
        {
            if (Section is not { } section || section.Time == 0) return;
            TimeLeft.Value = Math.Max(0, TimeLeft.Value - delta.TotalSeconds);
            if (TimeLeft.Value > 0) return;
            TimeLeft.Value = section.Time;
            UpdateCards();
        }

        public virtual void UpdateCards()
        {
            ClearCards();
            RefreshEmptySlots();
            FireRefresh();
        }

        public void ClearCards()
        {
            foreach (var slot in Slots) slot.Unassign();
        }

        public virtual void RefreshEmptySlots()
        {
            var (assigned, empty) = SplitSlots();
            if (empty.Count == 0) return;
            var factory = Section?.Factory;
            var seasonCards = factory?.State?.SeasonState?.Setting?.Value?.ShopCardCollection;
            List<ICardSetting> drawn;
            if (seasonCards is { Length: > 0 })
            {
                drawn = seasonCards.Where(e => e?.Setting is { } card && Open(card) && !assigned.Contains(card))
                    .PoolRandomRangeReverse(static e => e.Setting!.State!.Collected.CurrentValue, empty.Count)
                    .Where(static e => e is not null).Select(static e => e.Setting!).ToList();
            }
            else
            {
                drawn = (factory?.Cards ?? Array.Empty<ICardSetting>())
                    .Where(c => c is not null && Open(c) && !c.IsLegendaryCard && !assigned.Contains(c))
                    .RandomRange(empty.Count).ToList();
            }
            var distinct = drawn.Distinct().ToList();
            for (var i = 0; i < distinct.Count && i < empty.Count; i++) empty[i].Assign(distinct[i]);

            static bool Open(ICardSetting card) => card.State is { } s && s.IsUnlocked.CurrentValue && !s.IsMaxUpgraded.CurrentValue;
        }

        /// <summary>The cards held by slots, and the empty slots in item order.</summary>
        protected (HashSet<ICardSetting> Assigned, List<TElementState> Empty) SplitSlots()
        {
            var assigned = new HashSet<ICardSetting>();
            var empty = new List<TElementState>();
            foreach (var slot in Slots)
            {
                if (slot.AssignedCard is { } card) assigned.Add(card);
                else empty.Add(slot);
            }
            return (assigned, empty);
        }

        ReactiveProperty<double> IFactoryShopCardSectionState.TimeLeft => TimeLeft;

        public void RequestRefresh() => FireRefresh();

        protected void FireRefresh() => mOnRefresh?.OnNext(Unit.Default);
    }

    public class FactoryShopCardSectionState
        : BaseFactoryShopCardSectionState<FactoryShopCardByInventorySetting, FactoryShopCardSectionState, FactoryShopCardSectionSetting, FactoryShopCardByInventoryState> { }

    /// <summary>Keeps its cards across refreshes and fills empty slots from the factory's legendary "Shop" cards, one
    /// card in several slots when there are fewer cards than slots. A card at its last level leaves its slot at the
    /// next refresh, as in the other card sections: kept, it would hide the slot for good.</summary>
    public class FactoryShopLegendaryCardSectionState
        : BaseFactoryShopCardSectionState<FactoryShopLegendaryCardByInventorySetting, FactoryShopLegendaryCardSectionState, FactoryShopLegendaryCardSectionSetting,
            FactoryShopLegendaryCardByInventoryState>
    {
        [JsonIgnore] public readonly string[] ComparePool = { "Shop" };

        public override void UpdateCards()
        {
            foreach (var slot in Slots)
                if (slot.AssignedCard?.State is { IsMaxUpgraded.CurrentValue: true }) slot.Unassign();
            RefreshEmptySlots();
            FireRefresh();
        }

        public override void RefreshEmptySlots()
        {
            var (assigned, empty) = SplitSlots();
            if (empty.Count == 0) return;
            var candidates = (Section?.Factory?.Cards ?? Array.Empty<ICardSetting>())
                .Where(c => c is { IsLegendaryCard: true, State: { } s } && c.ComparePoolAll(ComparePool) && !s.IsMaxUpgraded.CurrentValue && !assigned.Contains(c))
                .ToArray();
            if (candidates.Length == 0) return;
            var drawn = candidates.PoolRandomRangeReverse(static c => c.State!.Collected.CurrentValue, empty.Count);
            for (var i = 0; i < drawn.Count && i < empty.Count; i++)
                if (drawn[i] is { } card) empty[i].Assign(card);
        }
    }
}
