using Newtonsoft.Json;
using R3;

namespace Tarnwicks.State.Entity.Shop
{
    /// <summary>The permanent idle-income sale offer.</summary>
    public class IdleIncomeSale
    {
        [JsonProperty("purchased")] public ReactiveProperty<bool> IsPurchased { get; set; } = new(false);
    }

    /// <summary>The VIP offer; the shop feature runs its timers.</summary>
    public class VIPOfferSale : ITickable
    {
        [JsonProperty("active")] public ReactiveProperty<bool> IsActive { get; set; } = new(false);

        /// <summary>Seconds left on a bought offer; the shop feature runs it down.</summary>
        [JsonIgnore] public ReactiveProperty<double> TimeRemaining { get; } = new(0);

        /// <summary>For the given day numbers, each day with the seconds until its reward; none when no rewards are left.</summary>
        public virtual List<(int Day, double Seconds)>? GetNextRewards(IReadOnlyList<int> Days) => null;

        public virtual void Tick(TimeSpan delta, TickType type) { }
    }

    /// <summary>Purchases recorded as lost, for recovery.</summary>
    public class LostIAPTrackViaState
    {
        [JsonProperty("items")] public List<string> Items { get; set; } = new();
    }
}
