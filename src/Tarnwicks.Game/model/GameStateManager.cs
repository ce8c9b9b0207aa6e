using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Injection;
using Tarnwicks.State;
using Tarnwicks.State.Entity;

namespace Tarnwicks.Managers
{
    /// <summary>Owner of the one player state.</summary>
    public class GameStateManager : BaseMonoManager
    {
        private PlayerState? mPlayerState;
        private GameConfigManager? mGameConfigManager;
        private GamePrefs? mGamePrefs;
        private string? mDeviceID;

        [Inject]
        public void Construct(GameConfigManager gameConfigManager, GamePrefs gamePrefs)
        {
            mGameConfigManager = gameConfigManager;
            mGamePrefs = gamePrefs;
        }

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

        /// <summary>One install is one device: the install's own id, kept in the preferences.</summary>
        public string DeviceID => mDeviceID ??= mGamePrefs?.InstallID ?? Guid.NewGuid().ToString("N");

        /// <summary>The main factory: the first of the configuration.</summary>
        public FactorySetting? DefaultFactory => mGameConfigManager?.ConfigInternal?.Setting?.Factory?.Values.FirstOrDefault();

        /// <summary>The event factory while an event runs; the event feature sets it.</summary>
        public FactorySetting? EventFactory { get; set; }

        /// <summary>The factory being played.</summary>
        public FactorySetting? UserFactory => EventFactory ?? DefaultFactory;
    }
}
