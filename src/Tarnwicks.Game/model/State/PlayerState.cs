using Newtonsoft.Json;
using Tarnwicks.Config.Entity;
using Tarnwicks.State.Entity;

namespace Tarnwicks.State
{
    /// <summary>The root of the saved game.</summary>
    public class PlayerState : BaseTimestamped, IDisposable
    {
        /// <summary>Every factory's state.</summary>
        [JsonProperty("factory")]
        public StateCollection<FactoryState, FactorySetting> FactoryStateList { get; set; } = new();

        /// <summary>Player-wide inventories.</summary>
        [JsonProperty("inventory")]
        public StateCollection<GlobalInventoryState, GlobalInventorySetting> InventoryStateList { get; set; } = new();

        public virtual void Dispose()
        {
            FactoryStateList.Clear();
            InventoryStateList.Clear();
        }
    }
}
