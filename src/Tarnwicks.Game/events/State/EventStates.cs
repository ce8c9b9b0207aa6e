using Tarnwicks.Config.Entity.Events;

namespace Tarnwicks.State.Entity.Events
{
    /// <summary>Invites and their limit-reset timer.</summary>
    public class SocialState : BaseFactoryFeatureState { }

    public class TournamentState : BaseEntityState<TournamentSetting> { }
    public class TournamentPresetState : BaseEntityState<TournamentPresetSetting> { }
}
