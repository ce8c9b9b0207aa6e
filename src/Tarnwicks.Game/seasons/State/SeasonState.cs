using Newtonsoft.Json;
using Tarnwicks.Config.Entity;
using Tarnwicks.Injection;

namespace Tarnwicks.State.Entity
{
    /// <summary>The state of one season of a factory.</summary>
    public class SeasonState : BaseEntityState<SeasonSetting>, IInitializable
    {
        /// <summary>The season's number, counting from 1.</summary>
        [JsonProperty("index")] public int Index;

        /// <summary>Goals completed this season; the season goals keep it.</summary>
        [JsonIgnore] public R3.ReactiveProperty<int> CompletedCount { get; } = new(0);

        /// <summary>Starts the season's own subscriptions; the season feature adds them.</summary>
        public virtual void Initialize() { }
    }

    /// <summary>The factory's queue of story triggers waiting to play.</summary>
    public class StoryState
    {
        [JsonProperty("factory")] public EntitySettingReference<FactorySetting>? Factory;
        [JsonProperty("queue")] public List<string> Queue { get; set; } = new();

        /// <summary>Queues a trigger once; false when it was already waiting.</summary>
        public virtual bool Enqueue(string Trigger)
        {
            if (Queue.Contains(Trigger)) return false;
            Queue.Add(Trigger);
            return true;
        }
    }

    /// <summary>The tutorials' progress, made for one tutorial version.</summary>
    public class TutorialContainerState
    {
        [JsonProperty("version")] public int Version;
    }
}
