using R3;
using Tarnwicks.Config.Entity.Events;

namespace Tarnwicks.Managers
{
    /// <summary>Keeps the event being played; none while the player is in the main factory.</summary>
    public class EventManager : BaseMonoManager
    {
        public ReactiveProperty<EventSetting?> ActiveEvent { get; } = new(null);
    }
}
