// Private members marked for JSON are filled by the configuration reader.
#pragma warning disable CS0649

using Newtonsoft.Json;
using R3;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.State;
using Tarnwicks.State.Entity.Shop;

namespace Tarnwicks.Config.Entity.Shop
{
    /// <summary>One manager card on offer at a time: drawn by its shop weight, kept for a period, redrawn early a few
    /// times per period for an ad or premium currency.</summary>
    public class FactoryShopSingleManagerCardSetting
        : BaseFactoryShopCardByInventorySetting<FactoryShopSingleManagerCardState, FactoryShopSingleManagerCardSetting>, ITickable
    {
        [JsonProperty("cost")] public double InternalCost;
        [JsonProperty("time")] public double Time;
        /// <summary>The price of each redraw of a period; -1 or lower is paid by an ad.</summary>
        [JsonProperty("redrawCost")] private double[]? mRedrawCost;
        [JsonProperty("onlyUnlocked")] public bool OnlyUnlocked;

        [JsonIgnore] public double[] RedrawCost { get => mRedrawCost ??= Array.Empty<double>(); set => mRedrawCost = value; }

        public override double GetCost() => InternalCost;

        public void Tick(TimeSpan delta, TickType type) => State?.Tick(delta, type);

        // This item reports no purchase event of its own.
        public override void LogAnalyticsEvent(double Amount) { }
    }

    // Configuration type names.
    public class Single_Manager_Card_Purchase : FactoryShopSingleManagerCardSetting { }
}

namespace Tarnwicks.State.Entity.Shop
{
    using Tarnwicks.Config.Entity.Shop;

    /// <summary>The offered manager card, the time into its period and the redraws made in it.</summary>
    public class FactoryShopSingleManagerCardState
        : BaseFactoryShopCardByInventoryState<FactoryShopSingleManagerCardState, FactoryShopSingleManagerCardSetting>, ITickable, IInitializable
    {
        public enum RedrawMode
        {
            Disabled = 0,
            SuperCash = 1,
            Ads = 2,
        }

        [JsonProperty("timePassed")] public ReactiveProperty<double> TimePassed { get; set; } = new(0);
        [JsonProperty("redrawCount")] public ReactiveProperty<int> RedrawCount { get; set; } = new(0);

        [JsonIgnore] private ReadOnlyReactiveProperty<double>? mTimeRemaining;
        [JsonIgnore] private ReadOnlyReactiveProperty<(int Count, double Cost, RedrawMode Mode, int RedrawCostCount)>? mRedrawState;
        [JsonIgnore] private readonly SerialDisposable mCardWatch = new();
        [JsonIgnore] public bool IsInitialized { get; private set; }
        /// <summary>Set when the offered card reached its last level; the next tick draws another.</summary>
        [JsonIgnore] public bool ForceRefreshElement;
        [JsonIgnore] protected GameConfigManager? GameConfigManager;

        [Inject]
        public void Construct(GameConfigManager gameConfigManager) => GameConfigManager = gameConfigManager;

        [JsonIgnore] private FactoryShopSingleManagerCardSetting? Item => Setting?.Value;

        [JsonIgnore]
        public ReadOnlyReactiveProperty<double> TimeRemaining => mTimeRemaining ??=
            Keep(TimePassed.Select(this, static (passed, self) => (self.Item?.Time ?? 0) - passed).ToReadOnlyReactiveProperty());

        /// <summary>(count, cost, mode, number of priced redraws): the next redraw's price, or disabled once the period's
        /// redraws are used up.</summary>
        [JsonIgnore]
        public ReadOnlyReactiveProperty<(int Count, double Cost, RedrawMode Mode, int RedrawCostCount)> RedrawState => mRedrawState ??=
            Keep(RedrawCount.Select(this, static (count, self) => PriceRedraw(self.Item?.RedrawCost ?? Array.Empty<double>(), count)).ToReadOnlyReactiveProperty());

        public static (int Count, double Cost, RedrawMode Mode, int RedrawCostCount) PriceRedraw(double[] costs, int count)
        {
            if (count < 0 || count >= costs.Length) return (0, -1, RedrawMode.Disabled, costs.Length);
            var cost = costs[count];
            return cost <= -1 ? (count, 0, RedrawMode.Ads, costs.Length) : (count, cost, RedrawMode.SuperCash, costs.Length);
        }

        /// <summary>Watches the offered card: reaching its last level forces a redraw at the next tick.</summary>
        public void Initialize()
        {
            if (IsInitialized) return;
            IsInitialized = true;
            Keep(mCardWatch);
            Keep(Card.Subscribe(this, static (card, self) =>
            {
                self.mCardWatch.Disposable = null;
                if (card.IsEmpty() || card!.Value!.State is not { } state) return;
                self.mCardWatch.Disposable = state.IsMaxUpgraded.Subscribe(self, static (max, s) =>
                {
                    if (max) s.ForceRefreshElement = true;
                });
            }));
        }

        /// <summary>The period starts with a draw; at its end the redraws are given back.</summary>
        public void Tick(TimeSpan delta, TickType type)
        {
            if (TimePassed.Value == 0 || ForceRefreshElement) RefreshElement();
            TimePassed.Value += delta.TotalSeconds;
            if (TimePassed.Value < (Item?.Time ?? 0)) return;
            RedrawCount.Value = 0;
            TimePassed.Value = 0;
        }

        /// <summary>Draws another eligible card than the one offered, else any eligible one; subscribers are told even
        /// when the same card comes again.</summary>
        public void RefreshElement()
        {
            ForceRefreshElement = false;
            NumberOfPurchases.Value = 0;
            var drawn = SelectCardExceptCurrent() ?? SelectCardFromAll();
            Card.OnNext(drawn is null ? null : EntitySettingReference.FromInstance<ICardSetting>(drawn));
        }

        public List<ManagerCardSetting> GetValidManagerCards()
        {
            var onlyUnlocked = Item?.OnlyUnlocked ?? false;
            return (Item?.Factory?.Cards ?? Array.Empty<ICardSetting>()).OfType<ManagerCardSetting>()
                .Where(c => c.State is { } s && !s.IsMaxUpgraded.CurrentValue && (!onlyUnlocked || s.IsUnlocked.CurrentValue))
                .ToList();
        }

        public ManagerCardSetting? SelectCardExceptCurrent()
        {
            var current = AssignedCard;
            return GetValidManagerCards().Where(c => !ReferenceEquals(c, current)).PoolRandom(static c => c.ManagerPoolChance);
        }

        public ManagerCardSetting? SelectCardFromAll() => GetValidManagerCards().PoolRandom(static c => c.ManagerPoolChance);

        /// <summary>Whether a redraw can show another card.</summary>
        public bool IsRequireCardAvailable() => !(Item?.OnlyUnlocked ?? false) || GetValidManagerCards().Count > 1;
    }
}
