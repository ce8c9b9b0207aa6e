using Tarnwicks.Config.Entity;

namespace Tarnwicks.State.Entity
{
    /// <summary>The state of one season of a factory.</summary>
    public class SeasonState
    {
        public EntitySettingReference<SeasonSetting>? Setting { get; set; }
    }
}
