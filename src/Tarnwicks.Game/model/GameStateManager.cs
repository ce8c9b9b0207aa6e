using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Events;

namespace Tarnwicks.Managers
{
    /// <summary>Owner of the player's state. Only what skin loading reads is here so far: which factory the player is
    /// in, the main factory, and whether this start made a new player.</summary>
    public class GameStateManager : BaseMonoManager
    {
        /// <summary>True when this start made a new player state.</summary>
        public static bool IsFirstRun { get; set; }

        /// <summary>The factory the player is in, with its event (none for the main factory).</summary>
        public ReactiveProperty<(FactorySetting? Factory, EventSetting? Event)> UserFactory { get; } = new((null, null));

        /// <summary>The main factory.</summary>
        public FactorySetting? DefaultFactory { get; set; }
    }
}
