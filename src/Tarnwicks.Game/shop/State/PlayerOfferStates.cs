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

        /// <summary>Whether the offer is on sale; false until the shop's VIP section offers it.</summary>
        [JsonIgnore] public ReactiveProperty<bool> CanBuy { get; } = new(false);

        /// <summary>The VIP shop section; none until the shop feature names it.</summary>
        [JsonIgnore] public Tarnwicks.Config.Entity.Shop.VIPOfferSectionSetting? SectionSetting { get; set; }

        public virtual void Tick(TimeSpan delta, TickType type) { }
    }

    /// <summary>Purchases recorded as lost, for recovery.</summary>
    public class LostIAPTrackViaState
    {
        [JsonProperty("items")] public List<string> Items { get; set; } = new();
    }
}
