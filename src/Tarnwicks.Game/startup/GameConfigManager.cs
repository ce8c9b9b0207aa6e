using Tarnwicks.Config;

namespace Tarnwicks.Managers
{
    /// <summary>Owner of the active game configuration.</summary>
    public class GameConfigManager : BaseMonoManager
    {
        /// <summary>The loaded configuration; null before loading and during a reload.</summary>
        public GameConfig? ConfigInternal { get; set; }

        public GameConfig? Config => ConfigInternal;
    }
}
