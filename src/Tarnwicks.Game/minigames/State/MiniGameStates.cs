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

    public class PuzzleTournamentState : BaseEntityState<PuzzleTournamentSetting> { }
}
