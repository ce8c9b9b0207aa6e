using Tarnwicks.Config.Entity.Goals;

namespace Tarnwicks.Config.Entity.Goals
{
    public class TimedAchievementSetting : BaseEntitySetting { }
    public class LifetimeAchievementSetting : BaseEntitySetting { }
}

namespace Tarnwicks.State.Entity.Goals
{
    public class TimedAchievementState : BaseEntityState<TimedAchievementSetting> { }
    public class LifetimeAchievementState : BaseEntityState<LifetimeAchievementSetting> { }
    public class FactoryMedalState : BaseEntityState<FactoryMedalSetting> { }
}
