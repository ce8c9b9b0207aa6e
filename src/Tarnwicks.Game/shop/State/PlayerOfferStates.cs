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

        public virtual void Tick(TimeSpan delta, TickType type) { }
    }

    /// <summary>Purchases recorded as lost, for recovery.</summary>
    public class LostIAPTrackViaState
    {
        [JsonProperty("items")] public List<string> Items { get; set; } = new();
    }
}
