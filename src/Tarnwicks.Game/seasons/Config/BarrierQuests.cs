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

        /// <summary>The quest's progress reports it complete.</summary>
        Observable<bool> IsProgressCompleted => Observable.Return(false);

        /// <summary>The quest waits on research or on a workstation being unlocked before it can start.</summary>
        Observable<bool> RequiresResearch => Observable.Return(false);
    }
}

namespace Tarnwicks.State.Entity
{
    /// <summary>Counts delivered products for a barrier quest.</summary>
    public class BarrierResourceCollectionQuestState
    {
        [JsonProperty("current")] public ReactiveProperty<double> Current { get; set; } = new(0);
    }

    /// <summary>Tracks a card-upgrade quest of a barrier.</summary>
    public class BarrierCardUpgradeQuestState
    {
        [JsonProperty("completed")] public ReactiveProperty<bool> Completed { get; set; } = new(false);
    }
}
