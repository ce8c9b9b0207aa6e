using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Events;
using Tarnwicks.State;

namespace Tarnwicks.Managers
{
    /// <summary>Owner of the one player state.</summary>
    public class GameStateManager : BaseMonoManager
    {
        private PlayerState? mPlayerState;

        /// <summary>True when this start made a new player state.</summary>
        public static bool IsFirstRun { get; set; }

        /// <summary>The factory the player is in, with its event (none for the main factory).</summary>
        public ReactiveProperty<(FactorySetting? Factory, EventSetting? Event)> UserFactory { get; } = new((null, null));

        /// <summary>The main factory.</summary>
        public FactorySetting? DefaultFactory { get; set; }

        /// <summary>Publishes every replacement of the current state.</summary>
        public ReactiveProperty<PlayerState?> PlayerStateReactive { get; } = new(null);

        public PlayerState? PlayerState
        {
            get => mPlayerState;
            set
            {
                if (ReferenceEquals(mPlayerState, value)) return;
                mPlayerState = value;
                PlayerStateReactive.Value = value;
            }
        }
    }
}
