using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Events;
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

        /// <summary>True when this start made a new player state.</summary>
        public static bool IsFirstRun { get; set; }

        /// <summary>The factory the player is in, with its event (none for the main factory).</summary>
        public ReactiveProperty<(FactorySetting? Factory, EventSetting? Event)> UserFactory { get; } = new((null, null));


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

        private FactorySetting? mDefaultFactory;

        /// <summary>The main factory: the first of the configuration (tools and tests may pin one).</summary>
        public FactorySetting? DefaultFactory
        {
            get => mDefaultFactory ?? GetDefaultFactory();
            set => mDefaultFactory = value;
        }

        public FactorySetting? GetDefaultFactory() => mGameConfigManager?.ConfigInternal?.Setting?.Factory?.Values.FirstOrDefault();

        /// <summary>The factory being played: the user factory's, or the main factory until one is set.</summary>
        public FactorySetting? PlayedFactory => UserFactory.Value.Factory ?? DefaultFactory;
    }
}
