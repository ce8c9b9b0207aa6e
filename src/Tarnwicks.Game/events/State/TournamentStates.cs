using Newtonsoft.Json;
using R3;
using Tarnwicks.Injection;
using Tarnwicks.Managers;

namespace Tarnwicks.State.Entity.Events
{
    /// <summary>The saved record of one tournament: the group asked for, the group the service gave, and the player
    /// id the tournament was played under.</summary>
    public partial class TournamentState
    {
        [JsonProperty("requestLeaderboardID")] public string? RequestLeaderboardID;
        [JsonProperty("leaderboardTitle")] public string? AssignedLeaderboardTitle;
        [JsonProperty("playerID")] private string? mPlayerID;

        [JsonIgnore] protected GameStateManager? GameStateManager;

        [Inject]
        public void Construct(GameStateManager gameStateManager) => GameStateManager = gameStateManager;

        /// <summary>Frozen at first use, so a later login under another id does not split the player's rows.</summary>
        [JsonIgnore]
        public string PlayerID
        {
            get
            {
                if (!string.IsNullOrEmpty(mPlayerID)) return mPlayerID;
                var current = GameStateManager?.PlayerID.CurrentValue;
                if (string.IsNullOrEmpty(current)) return string.Empty;
                return mPlayerID = current;
            }
        }
    }

    /// <summary>The points of a preset; shared by every tournament that uses it.</summary>
    public partial class TournamentPresetState
    {
        [JsonProperty("pointCollected")] public ReactiveProperty<double> PointsCollected { get; set; } = new(0);

        public void Reset() => PointsCollected.Value = 0;
    }
}
