namespace Tarnwicks.Config.Entity.Goals
{
    // Configuration shapes of goals and achievements; their contents arrive with those features.

    public interface IGoalSetting : IBaseEntitySetting { }
    public interface IAchievementSetting : IBaseEntitySetting { }
    public class FactoryMedalSetting : BaseEntitySetting { }
}
