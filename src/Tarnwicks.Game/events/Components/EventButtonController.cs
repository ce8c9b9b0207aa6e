using R3;
using Tarnwicks.Config.Entity.Events;
using Tarnwicks.Diagnostics;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Scenes.Game.Controllers;

namespace Tarnwicks.Event.Components
{
    /// <summary>Folds the manager's event status and the shown event into what the event button shows.</summary>
    public class EventButtonController : BaseIdleController
    {
        private const string LogTag = nameof(EventButtonController);

        private EventManager? mEventManager;
        private GameStateManager? mGameStateManager;
        private ReadOnlyReactiveProperty<EventStatusParameters>? mEventStatus;

        [Inject]
        public void ConstructEvents(EventManager eventManager, GameStateManager gameStateManager)
        {
            mEventManager = eventManager;
            mGameStateManager = gameStateManager;
        }

        public override TimeSpan Time => TimeSpan.FromSeconds(2);

        /// <summary>The button status with the manager's status and its event; released with the controller.</summary>
        public ReadOnlyReactiveProperty<EventStatusParameters> EventStatus => mEventStatus ??= BuildEventStatus();

        /// <summary>Told the event of the factory shown (none outside an event) whenever the button status changes;
        /// the leaderboard refresh follows it.</summary>
        public Action<EventSetting?>? LeaderboardSetup { get; set; }

        private ReadOnlyReactiveProperty<EventStatusParameters> BuildEventStatus()
        {
            if (mEventManager is not { } events) return new ReactiveProperty<EventStatusParameters>(default);
            var status = events.ActiveEvent
                .CombineLatest(events.EventStatus, static (shown, pair) => Map(shown, pair.Event, pair.Status))
                .DistinctUntilChanged()
                .ToReadOnlyReactiveProperty(Map(events.ActiveEvent.Value, events.EventStatus.CurrentValue.Event, events.EventStatus.CurrentValue.Status));
            Tarnwicks.Extension.ReactiveExtensions.AddToDestroy(status, GameObject);
            return status;
        }

        /// <summary>Inside an event factory the button leads back; otherwise it follows the manager's status.</summary>
        public static EventStatusParameters Map(EventSetting? shown, EventSetting? Event, EventStatusEnum Status)
        {
            if (shown is not null) return new EventStatusParameters(EventButtonStatus.BackToMain, Status, shown);
            var button = Status switch
            {
                EventStatusEnum.Joined => EventButtonStatus.ActiveEvent,
                EventStatusEnum.Active => EventButtonStatus.ActiveEventNew,
                EventStatusEnum.Upcoming => EventButtonStatus.UpcomingEvent,
                EventStatusEnum.Completed => EventButtonStatus.ActiveEventClaimable,
                EventStatusEnum.NextEvent => EventButtonStatus.NextEvent,
                _ => EventButtonStatus.None,
            };
            return new EventStatusParameters(button, Status, Event);
        }

        public override void Trigger()
        {
            EventStatus.SubscribeUntilDisableOrDestroy(value =>
            {
                var shown = value.EventButtonStatus == EventButtonStatus.BackToMain ? value.EventSetting : null;
                if (LeaderboardSetup is { } setup) setup(shown);
                else if (shown is not null) Debugger.Log(LogTag, "Trigger", "No leaderboard refresh attached", shown.ID);
            }, this);
        }
    }
}
