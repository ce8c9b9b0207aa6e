using Tarnwicks.Config.Entity.Events;

namespace Tarnwicks.Config.Entity.Events
{
    /// <summary>A timed event; its state lives in the player state.</summary>
    public class EventSetting : BaseEntitySetting<Tarnwicks.State.Entity.Events.EventState, EventSetting>
    {
        public override Tarnwicks.State.StateCollection<Tarnwicks.State.Entity.Events.EventState, EventSetting>? GetStateContainer() =>
            GameStateManager?.PlayerState?.EventStateList;

        public override Tarnwicks.State.Entity.Events.EventState CreateState() => CreateStateOf<Tarnwicks.State.Entity.Events.EventState>();
    }
}

namespace Tarnwicks.State.Entity.Events
{
    public class EventState : BaseEntityState<EventSetting> { }
}
