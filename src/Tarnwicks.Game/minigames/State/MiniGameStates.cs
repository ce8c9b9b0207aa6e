using Newtonsoft.Json;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.MiniGames;

namespace Tarnwicks.State.Entity.MiniGames
{
    /// <summary>The picture puzzle's cooldown.</summary>
    public class PuzzleGameState : BaseFactoryFeatureState
    {
        public virtual void Setup() { }
    }

    /// <summary>The fight mode's free-bonus timer.</summary>
    public class FightGameState : ITickable
    {
        [JsonProperty("factory")] public EntitySettingReference<FactorySetting>? Factory;

        public virtual void Tick(TimeSpan delta, TickType type) { }
    }

    public class PuzzleTournamentState : BaseEntityState<PuzzleTournamentSetting> { }
}
