using R3;
using Tarnwicks.State;

namespace Tarnwicks.Managers
{
    /// <summary>Owner of the one player state.</summary>
    public class GameStateManager : BaseMonoManager
    {
        private PlayerState? mPlayerState;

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
