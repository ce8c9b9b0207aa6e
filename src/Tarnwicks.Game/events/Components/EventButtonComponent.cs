/*
 * Drives the event button from the status stream of EventButtonController. Each status value
 * passes through OnStatus, which cancels work begun for the previous value, switches the
 * containers by PartsFor and restarts the countdown for the value's event. A tap runs TapAsync
 * with the value shown at that moment: outside an event factory it first waits for the
 * configuration check, then the status picks the popup or chain to open. Current and the two
 * linked cancellation providers are shared between the status path and the tap path, so a status
 * change stops a tap that is still waiting.
 */
using R3;
using Tarnwicks.Config.Entity.Events;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Event.Components
{
    /// <summary>The HUD's event button: what the event button status says, its countdowns, and the tap that joins,
    /// enters, announces, claims or leads back.</summary>
    public class EventButtonComponent : Behaviour
    {
        private const string LogTag = nameof(EventButtonComponent);

        [SerializeField] public GameObject? ContainerLoaded;
        [SerializeField] public GameObject? ContainerBackToDefault;
        [SerializeField] public GameObject? ContainerDisableOnEvent;
        [SerializeField] public GameObject? ContainerEventNone;
        [SerializeField] public GameObject? ContainerEventActive;
        [SerializeField] public GameObject? ContainerEventJoined;
        [SerializeField] public GameObject? ContainerEventUpcomingTimer;
        [SerializeField] public GameObject? ContainerEventClaimable;
        [SerializeField] public GameObject? ContaintEventUpcomingWithoutTimer;
        [SerializeField] public UIButtonRenderer[] Buttons = Array.Empty<UIButtonRenderer>();
        [SerializeField] public GameObject? ContainerLeaderboardButton;
        [SerializeField] public UIButtonRenderer? ButtonLeaderboard;
        [SerializeField] public LocalizedText? TextGotoEvent;
        [SerializeField] public LocalizedText[] TextUpcomingTimers = Array.Empty<LocalizedText>();
        [SerializeField] public LocalizedText[] TextActiveTimers = Array.Empty<LocalizedText>();

        /// <summary>
        /// Holds the countdown subscription of the current value. It is cleared, not disposed, on
        /// each new status and on disable, because a disposed composite would drop the next
        /// countdown at once; only OnDestroy disposes it.
        /// </summary>
        public readonly CompositeDisposable EventStatusChangedDisposable = new();
        /// <summary>
        /// Covers everything begun for one status value. The tap provider below is added to it, so
        /// cancelling the value reaches the tap, while a tap can be cancelled without touching the
        /// value.
        /// </summary>
        private CancellationTokenProvider? mValueCancellation;
        private CancellationTokenProvider? mTapCancellation;

        public EventButtonController? EventButtonController { get; private set; }
        public GameConfigManager? GameConfigManager { get; private set; }
        public GameStateManager? GameStateManager { get; private set; }
        public GameEventManager? GameEventManager { get; private set; }
        public PopupManager? PopupManager { get; private set; }
        public EventManager? EventManager { get; private set; }
        public IConfigurationPrompts? ConfigurationPrompts { get; private set; }

        [Inject]
        public void Construct(EventButtonController eventButtonController, GameConfigManager gameConfigManager, GameStateManager gameStateManager,
            GameEventManager gameEventManager, PopupManager popupManager, EventManager eventManager, IConfigurationPrompts configurationPrompts)
        {
            EventButtonController = eventButtonController;
            GameConfigManager = gameConfigManager;
            GameStateManager = gameStateManager;
            GameEventManager = gameEventManager;
            PopupManager = popupManager;
            EventManager = eventManager;
            ConfigurationPrompts = configurationPrompts;
        }

        public AnalyticsManager? AnalyticsManager { get; private set; }

        [Inject]
        public void ConstructAnalytics(AnalyticsManager analyticsManager) => AnalyticsManager = analyticsManager;

        /// <summary>The value the button shows now.</summary>
        public EventStatusParameters Current { get; private set; }

        /// <summary>Cancelled by every new status value; also cancels a tap of the previous value.</summary>
        public CancellationTokenProvider ValueCancellation
        {
            get
            {
                // Both providers are made together and replaced together once the value's one is
                // disposed, so the link between them holds for each pair.
                if (mValueCancellation is null || mValueCancellation.IsDisposed)
                {
                    mValueCancellation = CancellationTokenProvider.Create(GameObject, true);
                    mTapCancellation = CancellationTokenProvider.Create(GameObject, true);
                    mValueCancellation.Add(mTapCancellation);
                }
                return mValueCancellation;
            }
        }

        private CancellationTokenProvider TapCancellation
        {
            get
            {
                // Read for its side effect: it makes sure the pair exists, which is why the field
                // can be returned as not null.
                _ = ValueCancellation;
                return mTapCancellation!;
            }
        }

        protected override void OnEnable()
        {
            // Without an injected controller nothing is wired, taps included. The subscriptions
            // below end on disable, so each enable makes them anew without doubling them.
            if (EventButtonController is not { } controller) return;
            controller.EventStatus.SubscribeWithStateUntilDisableOrDestroy(this, static (value, self) => self.OnStatus(value), this);
            foreach (var button in Buttons)
                button?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, self) => self.OnTapped(), this);
            ButtonLeaderboard?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, self) => self.OnLeaderboardTapped(), this);
        }

        protected override void OnDisable() => EventStatusChangedDisposable.Clear();

        protected override void OnDestroy() => EventStatusChangedDisposable.Dispose();

        /// <summary>Which parts show for a button status (and whether the event has a leaderboard).</summary>
        public static (bool Leaderboard, bool None, bool Active, bool UpcomingTimer, bool BackToDefault, bool DisableOnEvent, bool Claimable, bool Joined, bool Next)
            PartsFor(EventButtonStatus b, bool haveLeaderboard) =>
            (b == EventButtonStatus.BackToMain && haveLeaderboard,
             b != EventButtonStatus.None,
             b == EventButtonStatus.ActiveEventNew,
             b == EventButtonStatus.UpcomingEvent,
             b == EventButtonStatus.BackToMain,
             b != EventButtonStatus.BackToMain,
             b == EventButtonStatus.ActiveEventClaimable,
             b == EventButtonStatus.ActiveEvent,
             b == EventButtonStatus.NextEvent);

        public void OnStatus(EventStatusParameters value)
        {
            // The old value's tap and countdown are stopped before Current changes, so neither
            // goes on working for an event that is no longer shown.
            ValueCancellation.Cancel();
            EventStatusChangedDisposable.Clear();
            Current = value;
            var e = value.EventSetting;
            // Only ever switched on here: a later value without an event leaves the container as
            // it is.
            if (e is not null) ContainerLoaded.SetActiveOptimized(true);
            // A value without an event counts as having no leaderboard. With BackToMain and a
            // leaderboard, the leaderboard button and the way back show, while the active, joined,
            // claimable and upcoming parts are off.
            var parts = PartsFor(value.EventButtonStatus, e?.HaveLeaderboard == true);
            ContainerLeaderboardButton.SetActiveOptimized(parts.Leaderboard);
            ContainerEventNone.SetActiveOptimized(parts.None);
            ContainerEventActive.SetActiveOptimized(parts.Active);
            ContainerEventUpcomingTimer.SetActiveOptimized(parts.UpcomingTimer);
            ContainerBackToDefault.SetActiveOptimized(parts.BackToDefault);
            ContainerDisableOnEvent.SetActiveOptimized(parts.DisableOnEvent);
            ContainerEventClaimable.SetActiveOptimized(parts.Claimable);
            ContainerEventJoined.SetActiveOptimized(parts.Joined);
            ContaintEventUpcomingWithoutTimer.SetActiveOptimized(parts.Next);
            // The containers are already set by now; without an event or a player state just the
            // countdown is left out, and the texts keep what they last said.
            if (e is null || GameStateManager?.PlayerState is not { } player) return;
            // The event travels as subscription state, so the static callback captures nothing and
            // keeps writing for this event until the composite is cleared.
            player.TimeDelayed.Subscribe((self: this, e), static (now, s) => s.self.ShowTimes(s.e, now)).AddTo(EventStatusChangedDisposable);
        }

        private void ShowTimes(EventSetting e, DateTime now)
        {
            // Both sets of timers are written on each time update, whatever the status is;
            // PartsFor decides which containers show.
            TextUpcomingTimers.SetParameter("time", e.GetTimeUpcoming(now).ToReadableString());
            TextActiveTimers.SetParameter("time", e.GetTimeLeft(now).ToReadableString());
            TextGotoEvent?.SetParmeter("title", e.TitleResolved);
        }

        private void OnLeaderboardTapped()
        {
            var value = Current;
            // Judged by the current value and not by which button is visible, so a tap arriving
            // after the status has moved on does nothing.
            if (value.EventButtonStatus != EventButtonStatus.BackToMain || value.EventSetting is not { } e) return;
            // Matches only a manager that reports being offline. With no manager at all the
            // leaderboard is still opened.
            if (GameEventManager is { IsInternetAvailable: false })
            {
                PopupManager?.GetPopup<NoInternetAvailablePopup>()?.Show(null);
                return;
            }
            EventPopups.ShowLeaderboard(PopupManager, value);
        }

        public void OnTapped()
        {
            // Cancels the previous tap before taking a token for this one, so of two quick taps
            // the earlier, still waiting on its check, returns without opening anything.
            TapCancellation.Cancel();
            TapAsync(Current, TapCancellation.Token).ForgetWithException();
        }

        /// <summary>The newest-configuration check: offline or outdated it shows its own popup and answers false; its
        /// handle hides the check's loading indicator.</summary>
        protected virtual Task<(bool UpToDate, IDisposable Handle)> RequireLatestConfiguration(CancellationToken token) =>
            GameConfigManager is { } configs && ConfigurationPrompts is { } prompts
                ? configs.RequireLatestConfiguration(prompts, token)
                : Task.FromResult<(bool, IDisposable)>((false, Disposable.Empty));

        /// <summary>
        /// The handle goes along to the popup, yet TapAsync still disposes it once this task has
        /// ended.
        /// </summary>
        protected virtual Task OpenJoinPopup(EventStatusParameters value, IDisposable handle) => EventPopups.OpenJoinPopup(PopupManager, value, handle);

        protected virtual void StartCompletion(EventStatusParameters value) => EventPopups.StartCompletion(PopupManager, GameConfigManager, value, AnalyticsManager);

        /// <summary>Outside the event factory the configuration must be current first; then the status decides.</summary>
        public async Task TapAsync(EventStatusParameters value, CancellationToken token)
        {
            // Starts as an empty handle so that the finally block has something to dispose on
            // every path, including the one that skips the check or fails in it.
            IDisposable handle = Disposable.Empty;
            try
            {
                // Leading back to the main factory skips the check, so a player who is offline or
                // outdated can still leave the event.
                if (value.EventButtonStatus != EventButtonStatus.BackToMain)
                {
                    var (ok, check) = await RequireLatestConfiguration(token);
                    // Stored before the result is looked at, so the loading indicator is also
                    // hidden when the check says no or the tap was cancelled.
                    handle = check;
                    // The status may have changed, or a newer tap come in, during the wait. The
                    // token tells, as the value parameter still holds what was shown at the tap.
                    if (!ok || token.IsCancellationRequested) return;
                }
                if (value.EventSetting is null && value.EventButtonStatus != EventButtonStatus.BackToMain) return;
                // EventButtonStatus.None has no case, so such a tap ends here without opening
                // anything.
                switch (value.EventButtonStatus)
                {
                    case EventButtonStatus.ActiveEventNew:
                    case EventButtonStatus.ActiveEvent:
                        // Awaited, so the check's handle lives until the join task is done. The
                        // other cases return at once and release it right after their call.
                        await OpenJoinPopup(value, handle);
                        break;
                    case EventButtonStatus.BackToMain:
                        PopupManager?.GetPopup<MainFactoryConfirmationPopup>()?.Show();
                        break;
                    case EventButtonStatus.ActiveEventClaimable:
                        StartCompletion(value);
                        break;
                    case EventButtonStatus.UpcomingEvent:
                    case EventButtonStatus.NextEvent:
                        // An event with a known start and one merely next in line share this
                        // popup; it receives the whole value and so can tell them apart.
                        PopupManager?.GetPopup<EventComingSoonPopup>(value.EventSetting)?.Show(value);
                        break;
                }
            }
            finally
            {
                handle.Dispose();
            }
        }
    }
}
