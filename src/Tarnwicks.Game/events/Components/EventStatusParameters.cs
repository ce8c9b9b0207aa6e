using Tarnwicks.Config.Entity.Events;
using Tarnwicks.Managers;

namespace Tarnwicks.Event.Components
{
    /// <summary>What the event button shows.</summary>
    public enum EventButtonStatus
    {
        None = 0,
        BackToMain = 1,
        ActiveEventNew = 2,
        ActiveEvent = 3,
        ActiveEventClaimable = 4,
        UpcomingEvent = 5,
        NextEvent = 6,
    }

    /// <summary>The button's status, the event's status and the event, handed to the event popups.</summary>
    public readonly record struct EventStatusParameters(EventButtonStatus EventButtonStatus, EventStatusEnum EventStatus, EventSetting? EventSetting);
}
