using Newtonsoft.Json;
using R3;
using Tarnwicks.Injection;
using Tarnwicks.Managers;

namespace Tarnwicks.State.Entity.Shop
{
    /// <summary>The player's permanent idle-income sale: once bought, every factory's money earns its factor more.</summary>
    public class IdleIncomeSale
    {
        [JsonProperty("purchased")] public ReactiveProperty<bool> IsApplied { get; set; } = new(false);

        [JsonIgnore] private GameConfigManager? GameConfigManager;

        [Inject]
        public void Construct(GameConfigManager gameConfigManager) => GameConfigManager = gameConfigManager;

        /// <summary>The game-wide factor of the sale (never below 2).</summary>
        [JsonIgnore] public double Multiplier => GameConfigManager?.ConfigInternal?.Setting?.Defaults?.PermanentRevenueMultiplier ?? 2;
    }

    /// <summary>The VIP offer; the shop feature runs its timers.</summary>
    public class VIPOfferSale : ITickable
    {
        [JsonProperty("active")] public ReactiveProperty<bool> IsActive { get; set; } = new(false);

        /// <summary>Seconds left on a bought offer; the shop feature runs it down.</summary>
        [JsonIgnore] public ReactiveProperty<double> TimeRemaining { get; } = new(0);

        /// <summary>For the given day numbers, each day with the seconds until its reward; none when no rewards are left.</summary>
        public virtual List<(int Day, double Seconds)>? GetNextRewards(IReadOnlyList<int> Days) => null;

        /// <summary>Whether the offer is on sale; false until the shop's VIP section offers it.</summary>
        [JsonIgnore] public ReactiveProperty<bool> CanBuy { get; } = new(false);

        /// <summary>Daily influence rewards of the offer waiting to be claimed; none until the offer grants them.</summary>
        [JsonIgnore] public ReactiveProperty<int> PendingInfluenceRewards { get; } = new(0);

        /// <summary>The VIP shop section; none until the shop feature names it.</summary>
        [JsonIgnore] public Tarnwicks.Config.Entity.Shop.VIPOfferSectionSetting? SectionSetting { get; set; }

        public virtual void Tick(TimeSpan delta, TickType type) { }
    }
}
