using Newtonsoft.Json;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.MiniGames;

namespace Tarnwicks.State.Entity.MiniGames
{
    /// <summary>The picture puzzle's cooldown.</summary>
    public class PuzzleGameState : BaseFactoryFeatureState
    {
        /// <summary>Whether a puzzle can be played now, and the seconds until one can.</summary>
        [JsonIgnore] public R3.ReactiveProperty<(bool Ready, double TimeLeft)> Status { get; } = new((true, 0));

        public virtual void Setup() { }
    }

    /// <summary>The fight mode's free-bonus timer.</summary>
    public class FightGameState : ITickable
    {
        [JsonProperty("factory")] public EntitySettingReference<FactorySetting>? Factory;
        [JsonProperty("hasWonLastFight")] public bool HasWonLastFight;
        [JsonIgnore] private FightGameTimerBonusRewardState? mFreeBonusRewardState;

        /// <summary>The enemies of the player's current fight level; the fight progress fills it.</summary>
        [JsonIgnore] public MapEnemySetting[] CurrentLevelEnemies { get; set; } = Array.Empty<MapEnemySetting>();

        [JsonIgnore] public FightGameTimerBonusRewardState FreeBonusRewardState => mFreeBonusRewardState ??= new FightGameTimerBonusRewardState();

        public virtual void Tick(TimeSpan delta, TickType type) { }
    }

    public enum BonusTimerRewardStatus
    {
        Active = 0,
        Collectable = 1,
    }

    /// <summary>The fight mode's bonus timer: running (Active) until its bonus can be collected.</summary>
    public class FightGameTimerBonusRewardState
    {
        [JsonIgnore] public R3.ReactiveProperty<BonusTimerRewardStatus> Status { get; } = new(BonusTimerRewardStatus.Collectable);

        /// <summary>Seconds until the bonus can be collected.</summary>
        [JsonIgnore] public R3.ReactiveProperty<double> TimeRemaining { get; } = new(0);
    }

    public class PuzzleTournamentState : BaseEntityState<PuzzleTournamentSetting> { }
}
