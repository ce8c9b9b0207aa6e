using R3;
using Tarnwicks.Config.Entity.Events;
using Tarnwicks.Utils;

namespace Tarnwicks.Managers
{
    public enum EventStatusEnum
    {
        None = 0,
        Joined = 1,
        Active = 2,
        NextEvent = 3,
        Upcoming = 4,
        Completed = 5,
    }

    /// <summary>Keeps the event being played; none while the player is in the main factory.</summary>
    public class EventManager : BaseMonoManager
    {
        public ReactiveProperty<EventSetting?> ActiveEvent { get; } = new(null);

        /// <summary>The current event and where the player stands with it; the event feature keeps it.</summary>
        public ReactiveProperty<(EventSetting? Event, EventStatusEnum Status)> EventStatus { get; } = new((null, EventStatusEnum.None));

        /// <summary>One scheduled event's notifications: upcoming at its start, completed at its end.</summary>
        public virtual void GenerateEventsNotifications(NotificationManager manager, List<NotificationRequest> requests,
            Dictionary<string, string> parameters, EventSetting setting)
        {
            if (setting.FactorySetting is not EventFactorySetting factory) return;
            var now = manager.Now;
            if (!string.IsNullOrEmpty(factory.UpcomingNotificationID) && setting.StartTime > now)
                requests.Add(NotificationRequest.Create(factory.UpcomingNotificationID, (setting.StartTime - now).TotalMinutes, parameters));
            if (!string.IsNullOrEmpty(factory.CompletedNotificationID) && setting.EndTime > now)
                requests.Add(NotificationRequest.Create(factory.CompletedNotificationID, (setting.EndTime - now).TotalMinutes, parameters));
        }

        /// <summary>The current event factory's own notifications, while the player has joined it.</summary>
        public virtual void GenerateNotifications(NotificationManager manager, List<NotificationRequest> requests, Dictionary<string, string> parameters)
        {
            var (setting, status) = EventStatus.Value;
            if (status != EventStatusEnum.Joined || setting?.FactorySetting is not { } factory) return;
            factory.GenerateNotifications(manager, requests, parameters);
        }
    }
}
