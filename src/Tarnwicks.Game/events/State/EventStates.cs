using Tarnwicks.Config.Entity.Events;

namespace Tarnwicks.State.Entity.Events
{
    /// <summary>Invites and their limit-reset timer.</summary>
    public partial class SocialState : BaseFactoryFeatureState { }

    public partial class TournamentState : BaseEntityState<TournamentSetting>
    {
        /// <summary>The group the leaderboard service assigned on joining; empty until joined.</summary>
        [Newtonsoft.Json.JsonProperty("leaderboardID")] public string? AssignedLeaderboardID;
    }
    public partial class TournamentPresetState : BaseEntityState<TournamentPresetSetting> { }
}
