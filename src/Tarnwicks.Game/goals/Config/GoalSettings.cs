namespace Tarnwicks.Config.Entity.Goals
{
    /// <summary>A goal of a season.</summary>
    public interface IGoalSetting : IBaseEntitySetting
    {
        /// <summary>The season the goal belongs to.</summary>
        SeasonSetting? Season { get; }
    }
}
