namespace Tarnwicks.Config.Entity.Events
{
    // Game-wide configuration shapes of the event features; their contents arrive with those features.

    public class EventLeaderboardSetting : BaseEntitySetting { }
    public class EventSurveyRewardPreset : BaseEntitySetting { }
}
