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
