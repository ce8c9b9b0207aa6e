/*
 * Decides on an idle trigger whether the player is due a reminder of the timed event. Trigger
 * passes a row of guards, hands the player's stored record and the current status to the static
 * Decide, stores the record that comes back, and calls OpenComingSoonPopup when one is due. The
 * record lives on the player state, so its LastTrigger carries the cool-down from one trigger to
 * the next. Decide works only from its arguments, the time included.
 */
using Tarnwicks.Config.Entity.Events;
using Tarnwicks.Event.Components;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.State.Entity;
using Tarnwicks.Story;
using Tarnwicks.UI;

namespace Tarnwicks.Scenes.Game.Controllers
{
    /// <summary>Reminds the player of the timed event from the main factory: a new event or a new state of it at once,
    /// the same state again after its cool-down.</summary>
    public class EventJoinController : BaseIdleController
    {
        public EventButtonController? EventButtonController;
        public TutorialController? TutorialController;
        public GameConfigManager? GameConfigManager;
        public GameStateManager? GameStateManager;
        public PopupManager? PopupManager;

        [Inject]
        public void Construct(EventButtonController eventButtonController, TutorialController tutorialController, GameConfigManager gameConfigManager,
            GameStateManager gameStateManager, PopupManager popupManager)
        {
            EventButtonController = eventButtonController;
            TutorialController = tutorialController;
            GameConfigManager = gameConfigManager;
            GameStateManager = gameStateManager;
            PopupManager = popupManager;
        }

        public override TimeSpan Time => TimeSpan.FromSeconds(2);

        /// <summary>Whether a reminder is due, and the record to keep (a fresh one for a new event or state).</summary>
        public static (bool Due, EventTriggerState Record) Decide(EventTriggerState? record, EventSetting setting, EventStatusEnum status, DateTime now,
            Tarnwicks.Config.GameDefaultSetting? defaults)
        {
            // The same event with another status also starts a new record, so Upcoming turning
            // Active is due at once instead of waiting out the old cool-down.
            var fresh = record is null || record.EventID != setting.ID || record.EventStatus != status;
            if (fresh) record = new EventTriggerState { EventStatus = status, LastTrigger = now, EventID = setting.ID };
            // The comparisons below are strict: with the 3600 fallback, an Active record stamped
            // 3600 seconds ago is not yet due, and one stamped 3601 seconds ago is.
            var elapsed = fresh ? 0 : (now - record!.LastTrigger).TotalSeconds;
            var dueByTime = status switch
            {
                EventStatusEnum.Active => elapsed > (defaults?.EventTriggerActiveStatusCoolDownTime ?? 3600),
                EventStatusEnum.Upcoming => elapsed > (defaults?.EventTriggerUpcomingStatusCoolDownTime ?? 14400),
                EventStatusEnum.NextEvent => elapsed > (defaults?.EventTriggerNextStatusCoolDownTime ?? 21600),
                _ => false,
            };
            // Joined and Completed are never due, as the fresh rule leaves them out and the switch
            // gives them false. Their record is replaced all the same, so a later change of status
            // counts as fresh.
            var due = (fresh && status is not (EventStatusEnum.Joined or EventStatusEnum.Completed)) || dueByTime;
            return (due, record!);
        }

        public override void Trigger()
        {
            if (GameStateManager is not { PlayerState: { } player } state) return;
            if (state.UserFactory.Value.Event is not null) return;
            if (TutorialController?.IsActiveLock.IsLocked == true) return;
            var defaults = GameConfigManager?.ConfigInternal?.Setting?.Defaults;
            if ((state.DefaultFactory?.State?.SeasonState?.Index ?? 0) < (defaults?.EventRequiredSeason ?? 0)) return;
            if (EventButtonController?.EventStatus.CurrentValue is not { EventSetting: { FactorySetting: not null } setting } parameters) return;
            var now = player.Time.Value;
            var (due, record) = Decide(player.EventTrigger, setting, parameters.EventStatus, now, defaults);
            // Must come before the popup call, which looks the record up through the player state
            // and would otherwise stamp the old one.
            player.EventTrigger = record;
            if (due) OpenComingSoonPopup(parameters, now);
        }

        /// <summary>Makes the event's coming-soon popup ready and records the reminder; the event button shows it.</summary>
        public void OpenComingSoonPopup(EventStatusParameters EventStatus, DateTime CurrentTime)
        {
            PopupManager?.GetPopup<Tarnwicks.Scenes.Game.Popups.EventComingSoonPopup>(EventStatus.EventSetting);
            // Restarts the cool-down from this reminder; without the stamp, a record past its
            // cool-down would come due again on the next trigger.
            if (GameStateManager?.PlayerState?.EventTrigger is { } record) record.LastTrigger = CurrentTime;
        }
    }
}
