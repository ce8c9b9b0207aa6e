using Newtonsoft.Json;
using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.MiniGames;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.MiniOps.State;
using Tarnwicks.Scenes.Game.MiniGames;

namespace Tarnwicks.State.Entity.MiniGames
{
    /// <summary>The regular picture puzzle of the main factory: the cooldown between two plays, and whether the game
    /// is open and waits for the player.</summary>
    public class PuzzleGameState : BaseFactoryFeatureState, IMiniGameState
    {
        public const string PuzzleTag = "MiniOps_Puzzle";

        [JsonProperty("coolDownTimePassed")] public ReactiveProperty<double> CoolDownTimePassed { get; set; } = new(0);

        [JsonIgnore] private ReadOnlyReactiveProperty<(bool Ready, TimeSpan TimeLeft)>? mStatus;
        [JsonIgnore] private ReadOnlyReactiveProperty<bool>? mIsUnlocked;
        [JsonIgnore] private ReadOnlyReactiveProperty<bool>? mHasNotification;
        [JsonIgnore] protected GameConfigManager? GameConfigManager;
        [JsonIgnore] protected GameStateManager? GameStateManager;

        [Inject]
        public void Construct(GameConfigManager gameConfigManager, GameStateManager gameStateManager)
        {
            GameConfigManager = gameConfigManager;
            GameStateManager = gameStateManager;
        }

        /// <summary>Seconds between two regular plays, read afresh so a new configuration applies at once.</summary>
        [JsonIgnore] public double CoolDownTime => GameConfigManager?.ConfigInternal?.Setting?.Defaults?.PuzzleCoolDownTime ?? 43200;

        [JsonIgnore] public string Tag => PuzzleTag;

        /// <summary>The puzzle belongs to the main factory, whichever factory is played.</summary>
        [JsonIgnore] public FactorySetting? FactorySetting => GameStateManager?.DefaultFactory ?? Setting?.Value;

        [JsonIgnore] public int UnlockAtChapter => FactorySetting?.Defaults?.PuzzleGameChapterRequired ?? 5;

        /// <summary>Ready with under a second to go, and the time left.</summary>
        [JsonIgnore]
        public ReadOnlyReactiveProperty<(bool Ready, TimeSpan TimeLeft)> Status =>
            mStatus ??= Keep(CoolDownTimePassed.Select(this, static (passed, self) => Evaluate(self.CoolDownTime, passed)).ToReadOnlyReactiveProperty());

        [JsonIgnore] public ReadOnlyReactiveProperty<bool> IsUnlocked => mIsUnlocked ??= Keep(this.GenerateBaseIsUnlockedObservable().ToReadOnlyReactiveProperty());

        // A running puzzle tournament also raises it (its free attempt, its rewards to claim, one to join); the
        // tournaments are not played yet, so the regular cooldown alone decides.
        [JsonIgnore]
        public ReadOnlyReactiveProperty<bool> HasNotification => mHasNotification ??= Keep(this.GenerateBaseHasNotification()
            .CombineLatest(Status, static (unlocked, status) => unlocked && status.Ready).ToReadOnlyReactiveProperty());

        public static (bool Ready, TimeSpan TimeLeft) Evaluate(double coolDown, double passed)
        {
            var left = coolDown - passed;
            return (left < 1.0, TimeSpan.FromSeconds(Math.Max(0, left)));
        }

        /// <summary>A new player can play at once.</summary>
        public virtual void Setup() => CoolDownTimePassed = new ReactiveProperty<double>(CoolDownTime);

        /// <summary>Runs the cooldown down, catch-up of time away included; a finished cooldown is left alone.</summary>
        public override void Tick(TimeSpan delta, TickType type)
        {
            if (CoolDownTimePassed.Value < CoolDownTime) CoolDownTimePassed.Value += delta.TotalSeconds;
        }

        /// <summary>Starts the cooldown of a new regular play.</summary>
        public void Reset() => CoolDownTimePassed.Value = 0;
    }

    public class PuzzleTournamentState : BaseEntityState<PuzzleTournamentSetting> { }
}
