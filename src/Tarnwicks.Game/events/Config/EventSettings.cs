using Newtonsoft.Json;

namespace Tarnwicks.Config.Entity.Events
{
    public class LeaderboardSetting : BaseEntitySetting { }
    public class TournamentSetting : BaseEntitySetting { }
    public class TournamentPresetSetting : BaseEntitySetting { }

    /// <summary>The factory of a timed event.</summary>
    public class EventFactorySetting : FactorySetting
    {
        [JsonProperty("upcomingNotificationID")] public string? UpcomingNotificationID;
        [JsonProperty("completedNotificationID")] public string? CompletedNotificationID;
    }
}

namespace Tarnwicks.Config.Entity.Events
{
    /// <summary>A timed event (the members skin loading reads).</summary>
    public class EventSetting : BaseEntitySetting
    {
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
