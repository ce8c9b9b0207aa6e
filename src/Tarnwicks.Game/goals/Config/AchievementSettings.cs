namespace Tarnwicks.Config.Entity.Goals
{
    public class TimedAchievementSetting : BaseEntitySetting { }
    public class LifetimeAchievementSetting : BaseEntitySetting { }
}
