namespace Tarnwicks.Config.Entity.Goals
{
    // Configuration shapes of goals and achievements; their contents arrive with those features.

    public interface IGoalSetting : IBaseEntitySetting
    {
        /// <summary>The season the goal belongs to.</summary>
        SeasonSetting? Season { get; }
    }
    public interface IAchievementSetting : IBaseEntitySetting { }
    public class FactoryMedalSetting : BaseEntitySetting { }
}
