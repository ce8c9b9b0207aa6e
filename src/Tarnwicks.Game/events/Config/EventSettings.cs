using Newtonsoft.Json;

namespace Tarnwicks.Config.Entity.Events
{
    /// <summary>A timed event (the members skin loading reads).</summary>
    public class EventSetting : IBaseEntitySetting
    {
        [JsonIgnore] public string ID { get; set; } = string.Empty;
        /// <summary>The intro story view played when the player first opens the event.</summary>
        [JsonProperty("IntroStorySkin")] public string? IntroStorySkin;
        /// <summary>The event's skin name, the middle part of its "Remote/" popup keys.</summary>
        [JsonProperty("factorySkin")] public string? SkinName;
        /// <summary>The event's own factory; may be absent.</summary>
        [JsonIgnore] public FactorySetting? FactorySetting { get; set; }
        [JsonIgnore] public State.Entity.Events.EventState? State { get; set; }
    }
}

namespace Tarnwicks.State.Entity.Events
{
    public class EventState
    {
        [JsonProperty("hasOpenedEvent")] public bool HasOpenedEvent;
    }
}
