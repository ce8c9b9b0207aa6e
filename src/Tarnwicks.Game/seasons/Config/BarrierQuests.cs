using Newtonsoft.Json;
using R3;
using Tarnwicks.Config.Entity;

namespace Tarnwicks.Config.Entity
{
    /// <summary>A quest a barrier asks for before it can be unlocked.</summary>
    public interface IBarrierQuestSetting
    {
        object? State { get; }
        IResourceSetting? ResourceSetting { get; }
    }
}

namespace Tarnwicks.State.Entity
{
    /// <summary>Counts delivered products for a barrier quest.</summary>
    public class BarrierResourceCollectionQuestState
    {
        [JsonProperty("current")] public ReactiveProperty<double> Current { get; set; } = new(0);
    }
}
