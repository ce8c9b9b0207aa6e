using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Events;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Scenes;
using Tarnwicks.State;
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

    /// <summary>Tells which event concerns the player now and in which phase, keeps the event whose factory is shown,
    /// joins and leaves events and runs the trip between the main factory and an event's factory.</summary>
    public class EventManager : BaseMonoManager
    {
        private const string LogTag = nameof(EventManager);

        public static readonly (EventSetting? Event, EventStatusEnum Status) DefaultEventStatus = (null, EventStatusEnum.None);

        private GameConfigManager? mGameConfigManager;
        private GameStateManager? mGameStateManager;
        private AnalyticsManager? mAnalyticsManager;
        private Tarnwicks.Skin.GameSkinManager? mGameSkinManager;
        private SceneManager? mSceneManager;
        private ReadOnlyReactiveProperty<(EventSetting? Event, EventStatusEnum Status)>? mEventStatus;
        private IDisposable? mActiveEventLink;

        [Inject]
        public void ConstructEvents(GameConfigManager gameConfigManager, GameStateManager gameStateManager, AnalyticsManager analyticsManager,
            Tarnwicks.Skin.GameSkinManager gameSkinManager, SceneManager sceneManager)
        {
            mGameConfigManager = gameConfigManager;
            mGameStateManager = gameStateManager;
            mAnalyticsManager = analyticsManager;
            mGameSkinManager = gameSkinManager;
            mSceneManager = sceneManager;
            LinkUserFactory();
        }

        /// <summary>The event whose factory is shown; none in the main factory. Never saved: every start is in the main factory.</summary>
        public ReactiveProperty<EventSetting?> ActiveEvent { get; } = new(null);

        /// <summary>The live (event, status) pair, recomputed from the player state, the configuration and the game clock.</summary>
        public ReadOnlyReactiveProperty<(EventSetting? Event, EventStatusEnum Status)> EventStatus => mEventStatus ??= BuildEventStatus();

        // The user factory follows the shown event; the first value is the boot's to set.
        private void LinkUserFactory()
        {
            mActiveEventLink?.Dispose();
            if (mGameStateManager is not { } states) return;
            mActiveEventLink = ActiveEvent.Skip(1).Subscribe(states, static (shown, s) =>
            {
                // The score counts from the event's state, so it must exist before the factory plays.
                _ = shown?.State;
                s.UserFactory.Value = shown?.FactorySetting is { } factory ? (factory, shown) : (s.DefaultFactory, null);
            });
        }

        private ReadOnlyReactiveProperty<(EventSetting? Event, EventStatusEnum Status)> BuildEventStatus()
        {
            if (mGameStateManager is not { } states || mGameConfigManager is not { } configs)
                return new ReactiveProperty<(EventSetting?, EventStatusEnum)>(DefaultEventStatus);
            return states.PlayerStateReactive
                .CombineLatest(configs.ConfigReactive, static (player, config) => (player, config))
                .Select(static pair => pair.player is not { } player || pair.config?.Setting is not { } setting
                    ? Observable.Return(DefaultEventStatus)
                    : player.TimeSynced.CombineLatest(player.TimeDelayed, player.JoinedEvent,
                        (synced, now, joined) => Evaluate(setting.Event, joined?.Value, now, synced)))
                .Switch()
                .DistinctUntilChanged()
                .ToReadOnlyReactiveProperty(DefaultEventStatus);
        }

        /// <summary>The status rule: nothing before the first server sync; the joined event wins; then the first running
        /// event with a factory, the earliest announced one, the earliest not yet announced one.</summary>
        public static (EventSetting? Event, EventStatusEnum Status) Evaluate(EventSetting[]? events, EventSetting? joined, DateTime now, bool synced)
        {
            if (!synced) return DefaultEventStatus;
            if (joined is not null) return (joined, joined.IsCompleted(now) ? EventStatusEnum.Completed : EventStatusEnum.Joined);
            if (events is null) return DefaultEventStatus;
            EventSetting? upcoming = null, next = null;
            foreach (var e in events)
            {
                if (e?.FactorySetting is null) continue;
                if (e.IsActive(now)) return (e, EventStatusEnum.Active);
                if (e.IsUpcoming(now) && (upcoming is null || e.StartTime < upcoming.StartTime)) upcoming = e;
                else if (e.IsNext(now) && (next is null || e.StartTime < next.StartTime)) next = e;
            }
            if (upcoming is not null) return (upcoming, EventStatusEnum.Upcoming);
            if (next is not null) return (next, EventStatusEnum.NextEvent);
            return DefaultEventStatus;
        }

        /// <summary>Enters the event's factory, joining it first (from a wiped state) unless it is already joined.</summary>
        public void SwitchToEvent(EventSetting Event, EventStatusEnum Status)
        {
            if (Status != EventStatusEnum.Joined)
            {
                Event.CleanPreviousState();
                if (mGameStateManager?.PlayerState is { } player) player.JoinedEvent.Value = EntitySettingReference.FromInstance(Event);
            }
            SwitchFactory(Event);
            if (Status == EventStatusEnum.Joined) return;
            mAnalyticsManager?.OnEventJoined(Event);
            if (mGameStateManager?.PlayerState is { } joinedPlayer) joinedPlayer.StateAnalyticsContainer.NumOfJoinedEvents.Value++;
        }

        public void SwitchToEvent((EventSetting? Event, EventStatusEnum Status) EventStatus)
        {
            if (EventStatus.Event is { } e) SwitchToEvent(e, EventStatus.Status);
        }

        /// <summary>Returns to the main factory; the joined event stays joined with its progress.</summary>
        public void SwitchToDefault()
        {
            _ = mGameStateManager?.DefaultFactory;
            SwitchFactory(null);
        }

        /// <summary>Un-joins the joined event.</summary>
        public void ClearEvent()
        {
            if (mGameStateManager?.PlayerState is { } player) player.JoinedEvent.Value = null;
        }

        /// <summary>Ends an event for good: wipes its progress, un-joins it and returns to the main factory when inside it.</summary>
        public void ClearAndSwitchToDefault(EventSetting Event)
        {
            Event.CleanPreviousState();
            ClearEvent();
            if (ActiveEvent.Value is not null) SwitchToDefault();
        }

        public override void OnHotReload()
        {
            (mEventStatus as IDisposable)?.Dispose();
            mEventStatus = null;
            // The state manager forgets the user factory itself; writing it here would keep the old configuration's.
            mActiveEventLink?.Dispose();
            ActiveEvent.Value = null;
            LinkUserFactory();
        }

        /// <summary>Starts the trip; failures are logged and reported, never raised.</summary>
        protected virtual void SwitchFactory(EventSetting? Event) => SwitchFactoryAsync(Event).ForgetWithException();

        /// <summary>Through the travel scene into the factory of the event, or of the main factory for none.</summary>
        public async Task SwitchFactoryAsync(EventSetting? Event)
        {
            var scenes = mSceneManager ?? throw new InvalidOperationException("No scene manager.");
            var travel = await scenes.LoadSceneAsync<TravelScene>(LoadSceneMode.Single)
                ?? throw new InvalidOperationException("The travel scene did not load.");
            var screen = Task.CompletedTask;
            if (travel.LoadingComponent is { } loading)
            {
                screen = loading.SetupAsync(Event);
                loading.KeepThroughLoad(scenes.ScreenCoverLock);
            }
            if (await travel.LoadGameScene(Event) is null) throw new InvalidOperationException("The game scene did not load.");
            if (mGameStateManager is { } states) await states.SyncTimeAsync(IdleIncomePopupStatus.Show);
            await screen;
        }

        /// <summary>One scheduled event's notifications: upcoming at its start, completed at its end.</summary>
        public virtual void GenerateEventsNotifications(NotificationManager manager, List<NotificationRequest> requests,
            Dictionary<string, string> parameters, EventSetting ScheduleEventSetting)
        {
            var now = manager.Now;
            if (ScheduleEventSetting.EndTime < now) return;
            if (ScheduleEventSetting.FactorySetting is not { } factory) return;
            SetParameters(parameters, ScheduleEventSetting, factory);
            var eventFactory = factory as EventFactorySetting;
            if (ScheduleEventSetting.StartTime > now && !string.IsNullOrEmpty(eventFactory?.UpcomingNotificationID))
                requests.Add(NotificationRequest.Create(eventFactory.UpcomingNotificationID, ScheduleEventSetting.GetTimeUpcoming(now).TotalMinutes, parameters));
            if (ScheduleEventSetting.EndTime > now && !string.IsNullOrEmpty(eventFactory?.CompletedNotificationID))
                requests.Add(NotificationRequest.Create(eventFactory.CompletedNotificationID, ScheduleEventSetting.GetTimeLeft(now).TotalMinutes, parameters));
        }

        /// <summary>The joined event factory's own notifications and its daily reward.</summary>
        public virtual void GenerateNotifications(NotificationManager manager, List<NotificationRequest> requests, Dictionary<string, string> parameters)
        {
            var (setting, status) = EventStatus.CurrentValue;
            if (setting?.FactorySetting is not { } factory) return;
            SetParameters(parameters, setting, factory);
            if (status != EventStatusEnum.Joined) return;
            factory.GenerateNotifications(manager, requests, parameters);
            var left = setting.State?.DailyRewardState.TimeLeft.CurrentValue ?? 0;
            if (left > 0 && !string.IsNullOrEmpty(factory.DailyRewardNotificationID))
                requests.Add(NotificationRequest.Create(factory.DailyRewardNotificationID, left / 60, parameters));
        }

        private static void SetParameters(Dictionary<string, string> parameters, EventSetting setting, FactorySetting factory)
        {
            parameters["event"] = setting.TitleResolved;
            parameters["location"] = factory.TitleResolved;
        }

        protected override void OnDestroy()
        {
            mActiveEventLink?.Dispose();
            base.OnDestroy();
        }
    }
}
