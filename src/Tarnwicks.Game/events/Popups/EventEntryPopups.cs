/*
 * Leads the player from the event button into an event and back out. EventPopups holds the shared
 * entry points and the lockout rule, which the popups show as text and EventJoinPopup checks again
 * before launching. EventComingSoonPopup loads a themed body, an EventPopupThemeContainer, which
 * runs its own countdown and reports back when the start is reached; a tap can then open the join
 * popup. EventJoinPopup hands the event to EventManager.SwitchToEvent, and
 * MainFactoryConfirmationPopup leads back to the main factory. The popups' Show methods store the
 * event before opening, because OnActivate reads it.
 */
using R3;
using Tarnwicks.Assets;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Events;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Event.Components;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Numerics;
using Tarnwicks.Skin.Entity.EventReward;
using Tarnwicks.UI;

namespace Tarnwicks.Scenes.Game.Popups
{
    /// <summary>The ways into an event's popups that the button and the popups share.</summary>
    public static class EventPopups
    {
        private const string LogTag = nameof(EventPopups);

        /// <summary>A new join popup from the event's own asset (or its override); the handle goes once it is ready.</summary>
        public static Task OpenJoinPopup(PopupManager? popups, EventStatusParameters value, IDisposable? handle)
        {
            if (popups is null || value.EventSetting is not { } e) return Task.CompletedTask;
            return popups.ShowPopupAsync<EventJoinPopup>(e, popup =>
            {
                // Released before the null check, so a popup that failed to load gives the handle
                // back too.
                handle?.Dispose();
                if (popup is null) Debugger.LogWarning(LogTag, "OpenJoinPopup", "No join popup", e.ID);
                popup?.Show(value);
            }, new AsyncPopupParameters { OverrideSkinName = e.OverrideJoinPopupSkin });
        }

        /// <summary>The event's final leaderboard.</summary>
        public static void ShowLeaderboard(PopupManager? popups, EventStatusParameters value) =>
            popups?.GetPopup<Tarnwicks.Event.Popup.EventLeaderboardPopup>(value.EventSetting)?.Show(value);

        /// <summary>The end of an event that was joined: the completion chain starts.</summary>
        public static void StartCompletion(PopupManager? popups, GameConfigManager? configs, EventStatusParameters value, AnalyticsManager? analytics = null) =>
            EventCompletionChain.Start(popups, configs?.ConfigInternal?.Setting?.Defaults, value, analytics);

        /// <summary>New players stay out of events until the main factory's chapter and stations are far enough.</summary>
        public static bool IsLockedOut(int seasonIndex, int unlockedWorkstations, int requiredSeason, int requiredWorkstation) =>
            seasonIndex < requiredSeason || seasonIndex == requiredSeason && unlockedWorkstations < requiredWorkstation;

        /// <summary>The lock of the main factory as it changes: (locked out, required chapter, required stations).</summary>
        public static Observable<bool> LockedOut(GameStateManager? states, GameConfigManager? configs)
        {
            // Emits only the locked flag; the required numbers for the texts come from
            // LockParameters.
            var defaults = configs?.ConfigInternal?.Setting?.Defaults;
            // Without a main factory state or defaults the player counts as not locked.
            // Observable.Return gives this one value and completes, so a state that appears later
            // is noticed only by a new call.
            if (states?.DefaultFactory?.State is not { } main || defaults is null) return Observable.Return(false);
            // Both limits are copied here, so an existing subscription keeps them even if the
            // configuration changes.
            int season = defaults.EventRequiredSeason, stations = defaults.EventRequiredWorkstation;
            // A missing season state counts as season 0. With a required season of 1 and 3
            // stations, season 0 is locked at any count, season 1 is locked with 2 stations and
            // open with 3, and season 2 is open even with none.
            return main.InternalSeasonState.CombineLatest(main.UnlockedWorkstationCount,
                    (s, count) => IsLockedOut(s?.Index ?? 0, count, season, stations))
                .DistinctUntilChanged();
        }

        /// <summary>The lock as the main factory's state gives it now.</summary>
        public static bool IsLockedOutNow(GameStateManager? states, GameConfigManager? configs)
        {
            // Applies the same rule and the same fallbacks as LockedOut, but reads the values
            // once. The two must stay in step, or the launch button would disagree with the lock
            // on screen.
            var defaults = configs?.ConfigInternal?.Setting?.Defaults;
            if (states?.DefaultFactory?.State is not { } main || defaults is null) return false;
            return IsLockedOut(main.InternalSeasonState.Value?.Index ?? 0, main.UnlockedWorkstationCount.CurrentValue, defaults.EventRequiredSeason, defaults.EventRequiredWorkstation);
        }

        /// <summary>A joined event is entered; a running one is joined only by a player the lock lets in; an event in
        /// any other phase is not launched, so an ended one is never joined afresh (which would wipe what it earned).</summary>
        public static bool MayLaunch(EventStatusEnum status, bool lockedOut) =>
            status == EventStatusEnum.Joined || status == EventStatusEnum.Active && !lockedOut;

        /// <summary>
        /// Supplies the numbers for the lock texts of both the join and the coming-soon popup, so
        /// the two keys must match what those texts use. Missing defaults give 0 for both.
        /// </summary>
        public static Dictionary<string, object?> LockParameters(GameConfigManager? configs)
        {
            var defaults = configs?.ConfigInternal?.Setting?.Defaults;
            return new Dictionary<string, object?>
            {
                ["chapter"] = defaults?.EventRequiredSeason ?? 0,
                ["workstation"] = defaults?.EventRequiredWorkstation ?? 0,
            };
        }
    }

    /// <summary>An event's details: its milestone and top-rank rewards, its countdowns and the launch button.</summary>
    public class EventJoinPopup : BaseEventPopup
    {
        public const string RequiredTextKey = "Popup.Event.Lock.Button.Text";

        [SerializeField] public LocalizedText? TextEventTitle;
        [SerializeField] public LocalizedText? TextTimeLeftToStart;
        [SerializeField] public GameObject? ContainerStartsIn;
        [SerializeField] public LocalizedText? TextTimeLeftToEndEvent;
        [SerializeField] public GameObject? ContainerEndsIn;
        [SerializeField] public UIButtonRenderer? ButtonLaunchEvent;
        [SerializeField] public EventRewardsContainer? ContainerRewardInComingSoon;
        [SerializeField] public EventRewardsContainer? ContainerLeaderboardRewardInComingSoon;
        [SerializeField] public GameObject? ContainerImageFooter;
        [SerializeField] public LayoutGroup? LayoutGroup;
        [SerializeField] public LocalizedText[] TextEventLock = Array.Empty<LocalizedText>();
        [SerializeField] public GameObject? ContainerEventLock;
        [SerializeField] public GameObject? ContainerEventUnlock;

        public readonly ContentTextComponent RequiredText = ContentTextComponent.Create(RequiredTextKey);
        /// <summary>
        /// The default value carries no event; OnEvent then falls back to the event the manager
        /// reports.
        /// </summary>
        public readonly ReactiveProperty<EventStatusParameters> CurrentEvent = new(default);
        /// <summary>
        /// Holds the countdown subscription of the event on display. It is emptied whenever OnEvent
        /// runs and when the popup is disabled, so an earlier event's clock cannot keep writing
        /// into the same texts.
        /// </summary>
        private readonly CompositeDisposable mPerValue = new();

        public GameConfigManager? GameConfigManager { get; private set; }
        public GameStateManager? GameStateManager { get; private set; }
        public EventManager? EventManager { get; private set; }
        public LocalizationManager? LocalizationManager { get; private set; }

        [Inject]
        public void ConstructEvent(GameConfigManager gameConfigManager, GameStateManager gameStateManager, EventManager eventManager,
            LocalizationManager localizationManager)
        {
            GameConfigManager = gameConfigManager;
            GameStateManager = gameStateManager;
            EventManager = eventManager;
            LocalizationManager = localizationManager;
        }

        public int RequiredSeason => GameConfigManager?.ConfigInternal?.Setting?.Defaults?.EventRequiredSeason ?? 0;
        public int RequiredWorksation => GameConfigManager?.ConfigInternal?.Setting?.Defaults?.EventRequiredWorkstation ?? 0;

        public void Show(EventStatusParameters CurrentEvent)
        {
            // Set before ShowInternal, so the subscription made in OnActivate starts with this
            // event and not with the previous one.
            this.CurrentEvent.Value = CurrentEvent;
            ShowInternal();
        }

        protected override void OnActivate()
        {
            // Without the event manager nothing is wired, neither the texts nor the launch button.
            if (EventManager is not { } events) return;
            // Runs OnEvent when either side changes, so a phase change while the popup is open,
            // for example from Upcoming to Active, redraws it.
            CurrentEvent.CombineLatest(events.EventStatus, static (value, pair) => (value, pair))
                .SubscribeWithStateUntilDisableOrDestroy(this, static (p, self) => self.OnEvent(p.value, p.pair.Event, p.pair.Status), this);
            // Kept apart from the event subscription, because the lock follows the main factory's
            // progress and can change while the event stays the same.
            EventPopups.LockedOut(GameStateManager, GameConfigManager)
                .SubscribeWithStateUntilDisableOrDestroy(this, static (locked, self) => self.ShowLock(locked), this);
            ButtonLaunchEvent?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, self) => self.Launch(), this);
        }

        /// <summary>
        /// The last pair the manager reported, written by OnEvent and read by Launch. The launch
        /// therefore acts on the manager's event and phase, not on the parameters given to Show.
        /// </summary>
        private (EventSetting? Event, EventStatusEnum Status) mManager;

        /// <summary>
        /// Draws from two sources: the title, rewards and countdown come from the event given to
        /// Show, if there is one, while the phase and the leaderboard switches come from the
        /// manager's pair. When the manager has no event left, the popup closes.
        /// </summary>
        private void OnEvent(EventStatusParameters value, EventSetting? m, EventStatusEnum ms)
        {
            mPerValue.Clear();
            mManager = (m, ms);
            if (m is null)
            {
                Hide();
                return;
            }
            var e = value.EventSetting ?? m;
            TextEventTitle?.SetLocalText(e.Title);
            // Goals without a reward pass the cast as null and are dropped by the filter, so the
            // container receives only real rewards.
            ContainerRewardInComingSoon?.Show(e.Goals.Select(static g => (IRewardSetting)g.Reward!).Where(static r => r is not null).ToArray(), false, 0);
            // Only the first leaderboard row is shown, as the top-rank prize. Without a
            // leaderboard the container is given null.
            ContainerLeaderboardRewardInComingSoon?.Show(e.LeaderboardSetting?.LeaderboardRewards?.FirstOrDefault()?.Rewards, false, 0);
            ContainerLeaderboardRewardInComingSoon.SetActiveOptimized(m.HaveLeaderboard);
            ContainerImageFooter.SetActiveOptimized(!m.HaveLeaderboard);
            // At most one countdown is visible: Upcoming shows the start, Joined and Active show
            // the end, and the other phases show neither.
            ContainerStartsIn.SetActiveOptimized(ms == EventStatusEnum.Upcoming);
            ContainerEndsIn.SetActiveOptimized(ms is EventStatusEnum.Joined or EventStatusEnum.Active);
            // The event travels as subscription state, so each tick uses the event this redraw
            // chose. The subscription goes into mPerValue and ends with the next redraw.
            if (GameStateManager?.PlayerState is { } player)
                player.TimeDelayed.Subscribe((self: this, e), static (now, s) => s.self.Tick(s.e, now)).AddTo(mPerValue);
            // Comes after the containers have been filled and switched, so the layout is computed
            // from what is now visible.
            if (LayoutGroup is not null) new[] { LayoutGroup }.RefreshLayout();
        }

        /// <summary>
        /// Runs on each change of the player's delayed clock. Both countdown texts are written in
        /// every phase, since OnEvent alone decides which container is visible. Once no time is
        /// left, the popup closes itself.
        /// </summary>
        private void Tick(EventSetting e, DateTime now)
        {
            TextTimeLeftToStart?.SetParmeter("time", e.GetTimeUpcoming(now).ToReadableString());
            var left = e.GetTimeLeft(now);
            TextTimeLeftToEndEvent?.SetParmeter("time", left.ToReadableString());
            if (left <= TimeSpan.Zero) Hide();
        }

        /// <summary>
        /// The text is built only while locked, and one instance serves all the labels. It is
        /// resolved at this moment from the localization manager and the current defaults.
        /// </summary>
        private void ShowLock(bool locked)
        {
            ContainerEventLock.SetActiveOptimized(locked);
            ContainerEventUnlock.SetActiveOptimized(!locked);
            if (!locked) return;
            var text = new ContentTextParameterized(RequiredText.GetContent(LocalizationManager), EventPopups.LockParameters(GameConfigManager));
            foreach (var t in TextEventLock) t?.SetLocalText(text);
        }

        /// <summary>A running event is joined and entered, a joined one entered. The lock is read from the state, not
        /// from what the template shows.</summary>
        public void Launch()
        {
            // Copied before Hide(), so nothing that closing sets off can change the pair used
            // below.
            var (m, ms) = mManager;
            Hide();
            // A locked-out player who taps on an Active event only closes the popup, while a
            // Joined event opens even under the lock. The phase is passed on because SwitchToEvent
            // wipes and joins unless it is Joined, so event and phase must come from the same
            // pair.
            if (m is not null && EventPopups.MayLaunch(ms, EventPopups.IsLockedOutNow(GameStateManager, GameConfigManager))) EventManager?.SwitchToEvent(m, ms);
        }

        public override void OnPopupDisable()
        {
            // The countdown subscription is not tied to the popup's disabling as those of
            // OnActivate are, so it is ended here. Clear leaves the container usable for the next
            // opening, which Dispose would not.
            mPerValue.Clear();
            base.OnPopupDisable();
        }
    }

    /// <summary>An event still to come: its themed body with the countdown, and the lock a new player still has.</summary>
    public class EventComingSoonPopup : BaseEventPopup
    {
        public const string RequiredTextKey = "Popup.Event.Lock.Detail";

        [SerializeField] public UIButtonRenderer[] ButtonClosePopup = Array.Empty<UIButtonRenderer>();
        [SerializeField] public UIButtonRenderer? ButtonEvent;
        [SerializeField] public GameObject? ContainerComingSoon;
        [SerializeField] public GameObject? ContainerEventLive;
        [SerializeField] public LocalizedText? TextRequiredSeason;
        [SerializeField] public Transform? ContanierThemeDefault;
        [SerializeField] public GameObject? ConatinerParent;
        [SerializeField] public GameObject? ContainerLoader;

        public readonly ContentTextComponent RequiredText = ContentTextComponent.Create(RequiredTextKey);
        /// <summary>
        /// Read on activation and again when the themed body has loaded, but not subscribed to, so
        /// a new value alone does not redraw an open popup.
        /// </summary>
        public readonly ReactiveProperty<EventStatusParameters> CurrentEvent = new(default);

        public EventButtonController? EventButtonController { get; private set; }
        public GameConfigManager? GameConfigManager { get; private set; }
        public GameObjectManager? GameObjectManager { get; private set; }
        public GameStateManager? GameStateManager { get; private set; }
        public LocalizationManager? LocalizationManager { get; private set; }

        [Inject]
        public void ConstructEvent(EventButtonController eventButtonController, GameConfigManager gameConfigManager, GameObjectManager gameObjectManager,
            GameStateManager gameStateManager, LocalizationManager localizationManager)
        {
            EventButtonController = eventButtonController;
            GameConfigManager = gameConfigManager;
            GameObjectManager = gameObjectManager;
            GameStateManager = gameStateManager;
            LocalizationManager = localizationManager;
        }

        public void Show(EventStatusParameters CurrentEvent)
        {
            this.CurrentEvent.Value = CurrentEvent;
            ShowInternal();
        }

        /// <summary>The asset key of the event's themed body.</summary>
        public static string ThemeKey(EventSetting e) =>
            !string.IsNullOrEmpty(e.OverrideComingSoonSkin) ? e.OverrideComingSoonSkin : "Remote/" + e.SkinName + "/EventComingSoon";

        protected override void OnActivate()
        {
            // An event without a factory cannot be entered, so the popup closes before anything is
            // wired, stamped or loaded.
            if (CurrentEvent.Value.EventSetting is not { FactorySetting: not null } e)
            {
                Hide();
                return;
            }
            EventPopups.LockedOut(GameStateManager, GameConfigManager).SubscribeWithStateUntilDisableOrDestroy(this, static (locked, self) =>
            {
                // The label is hidden as soon as the requirement is met; its text is written only
                // while the lock holds.
                self.TextRequiredSeason.SetActiveOptimized(locked);
                if (locked) self.TextRequiredSeason?.SetLocalText(new ContentTextParameterized(self.RequiredText.GetContent(self.LocalizationManager),
                    EventPopups.LockParameters(self.GameConfigManager)));
            }, this);
            foreach (var button in ButtonClosePopup)
                button?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, self) => self.Hide(), this);
            ButtonEvent?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, self) => self.OnEventTapped(), this);
            // Stamps the trigger with the player's clock at each opening. The early return above
            // leaves the stamp untouched when there is no event to show.
            if (GameStateManager?.PlayerState is { EventTrigger: { } trigger } player) trigger.LastTrigger = player.Time.Value;
            // Not awaited: the close buttons already work while the body is loading, and the
            // loader covers the gap.
            LoadThemeAsync(e).ForgetWithException();
        }

        private void OnEventTapped()
        {
            // Goes by the event button's current status and not by the event this popup was opened
            // with. The body's countdown can reach zero before that status turns Active; until
            // then a tap does nothing and the popup stays open.
            if (EventButtonController?.EventStatus.CurrentValue is not { } value) return;
            if (value.EventStatus is not (EventStatusEnum.Active or EventStatusEnum.Joined)) return;
            Hide();
            EventPopups.OpenJoinPopup(PopupManager, value, null).ForgetWithException();
        }

        private async Task LoadThemeAsync(EventSetting e)
        {
            // The body is placed under this container, so it is switched on before the load. The
            // parent stays hidden and the loader visible until the body is ready, or for good if
            // none arrives.
            ContanierThemeDefault.SetActiveOptimized(true);
            ContainerLoader.SetActiveOptimized(true);
            ConatinerParent.SetActiveOptimized(false);
            if (GameObjectManager is not { } objects) return;
            // The key is the override when the event has one, else it is built from the skin name:
            // a SkinName of "Harvest" gives "Remote/Harvest/EventComingSoon". Every activation
            // loads a body anew.
            var body = await objects.InstantiateAsync<EventPopupThemeContainer>(ThemeKey(e),
                new InstantiationParameter(ContanierThemeDefault, instantiateInWorldSpace: false, destroyOnDisable: true));
            // The popup may have been closed or destroyed during the wait, and then nothing more
            // is touched. Only a missing body is logged, since closing early is ordinary.
            if (body is null || this.IsMissing() || !GameObject.ActiveInHierarchy)
            {
                if (body is null) Debugger.LogWarning(nameof(EventComingSoonPopup), "LoadThemeAsync", "No themed body", ThemeKey(e));
                return;
            }
            // The order matters: OnEnable of the body does nothing without its event, so the event
            // is set before SetActive(true). The current value is read again because Show may have
            // replaced it during the load; e is the fallback.
            await body.SetupAsync(CurrentEvent.Value.EventSetting ?? e);
            // Subscribed before the body is switched on, so the popup first receives the initial
            // false and then the change its countdown makes.
            body.IsEventActive.SubscribeWithStateUntilDisableOrDestroy(this, static (live, self) => self.LocalEventStatusChanged(live), this);
            body.GameObject.SetActive(true);
            ConatinerParent.SetActiveOptimized(true);
            ContainerLoader.SetActiveOptimized(false);
        }

        /// <summary>
        /// Switches the popup's own pair of containers when the themed body reports the start; the
        /// body switches its own pair itself.
        /// </summary>
        public void LocalEventStatusChanged(bool EventStatus)
        {
            ContainerComingSoon.SetActiveOptimized(!EventStatus);
            ContainerEventLive.SetActiveOptimized(EventStatus);
        }
    }

    /// <summary>Asks whether to leave the event factory; the event stays joined either way.</summary>
    public class MainFactoryConfirmationPopup : BaseDefaultPopup
    {
        [SerializeField] public UIButtonRenderer? ButtonStay;
        [SerializeField] public UIButtonRenderer? ButtonReturn;

        public EventManager? EventManager { get; private set; }

        [Inject]
        public void ConstructEvent(EventManager eventManager) => EventManager = eventManager;

        public void Show() => ShowInternal();

        protected override void OnActivate()
        {
            // SwitchToDefault only starts the trip and returns, so the popup closes at once and
            // does not wait for the scenes to load.
            ButtonReturn?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, self) =>
            {
                self.EventManager?.SwitchToDefault();
                self.Hide();
            }, this);
            ButtonStay?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, self) => self.Hide(), this);
        }
    }
}

namespace Tarnwicks.Event.Components
{
    /// <summary>One banner graphic variant of a themed body.</summary>
    [Serializable]
    public class SkinContainer
    {
        /// <summary>
        /// Compared with the event's BannerSkin by exact, case-sensitive match; the objects below
        /// are shown or hidden together.
        /// </summary>
        public string? SkinName;
        public GameObject[] Container = Array.Empty<GameObject>();
    }

    /// <summary>The themed body of the coming-soon popup: the banner variant, the title, what the event pays out and
    /// the countdown to its start.</summary>
    public class EventPopupThemeContainer : Behaviour
    {
        [SerializeField, Optional] public LocalizedText? TextEventTitle;
        [SerializeField, Optional] public LocalizedText? TextRewardsCount;
        [SerializeField] public GameObject? ContainerOnEventActive;
        [SerializeField] public GameObject? ContainerEventComingSoon;
        [SerializeField] public LocalizedText[] TextComingSoonTimer = Array.Empty<LocalizedText>();
        [SerializeField] public SkinContainer[] RemoteGraphics = Array.Empty<SkinContainer>();

        /// <summary>
        /// Written on every tick, but a ReactiveProperty publishes only changes, so the popup hears
        /// of the start once and not at each tick.
        /// </summary>
        public readonly ReactiveProperty<bool> IsEventActive = new(false);
        public EventSetting? EventSetting { get; private set; }
        public GameStateManager? GameStateManager { get; private set; }

        [Inject]
        public void Construct(GameStateManager gameStateManager) => GameStateManager = gameStateManager;

        /// <summary>
        /// Has to run before the object is enabled, because OnEnable reads the event stored here.
        /// There is nothing to wait for, so the task is already complete.
        /// </summary>
        public Task SetupAsync(EventSetting Event)
        {
            EventSetting = Event;
            return Task.CompletedTask;
        }

        protected override void OnEnable()
        {
            if (EventSetting is not { } e) return;
            // Every variant is set, not just the matching one, so graphics left on in the template
            // are switched off when they belong to another banner.
            foreach (var variant in RemoteGraphics)
                variant?.Container.SetActiveOptimized(string.Equals(variant.SkinName, e.BannerSkin, StringComparison.Ordinal));
            TextEventTitle?.SetLocalText(e.Title);
            // The totals need the main factory, as its research and premium inventories tell which
            // rewards count. Without it the text keeps what it had.
            if (TextRewardsCount is not null && GameStateManager?.DefaultFactory is { } main)
                TextRewardsCount.SetParmeters(new Dictionary<string, object?>
                {
                    ["influence"] = CurrencyFormatter.ToFormatted(CalculateRewards(e, main.DefaultResearchInventory), 0),
                    ["supercash"] = CurrencyFormatter.ToFormatted(CalculateRewards(e, main.DefaultPremiumInventory), 0),
                });
            // Going live is decided by the clock alone: one minute before the start is still
            // coming soon, and a remaining time of zero is live. The manager's status plays no
            // part here, which is why the popup checks it separately on a tap.
            GameStateManager?.PlayerState?.TimeDelayed.SubscribeWithStateUntilDisableOrDestroy((self: this, e), static (now, s) =>
            {
                var left = s.e.GetTimeUpcoming(now);
                s.self.TextComingSoonTimer.SetParameter("time", left.ToReadableString());
                var live = left <= TimeSpan.Zero;
                s.self.IsEventActive.Value = live;
                s.self.ContainerEventComingSoon.SetActiveOptimized(!live);
                s.self.ContainerOnEventActive.SetActiveOptimized(live);
            }, this);
        }

        /// <summary>What the event pays in one currency: the milestone rewards and the top rank's, each reward object
        /// counted once.</summary>
        public static double CalculateRewards(EventSetting Event, IInventorySetting? Inventory)
        {
            // With no currency to compare against, nothing can match and the total is 0.
            if (Inventory is null) return 0;
            // Compares by identity, not by content. If the goals pay A (100) and B (50) and the
            // top row lists the same A and a C (25), the sum is 175; a separate object that also
            // pays 100 would be added in full.
            var seen = new HashSet<BaseRewardSetting>(ReferenceEqualityComparer.Instance);
            foreach (var goal in Event.Goals)
                if (goal?.Reward is { } reward) seen.Add(reward);
            // Only the first row counts, as the sum is meant for the best rank; lower rows are
            // alternatives to it and not extras.
            foreach (var reward in Event.LeaderboardSetting?.LeaderboardRewards?.FirstOrDefault()?.Rewards ?? Array.Empty<BaseRewardSetting>())
                if (reward is not null) seen.Add(reward);
            var sum = 0d;
            // Rewards of another type or another currency stay in the set but add nothing; the
            // currency is matched by ID.
            foreach (var reward in seen)
                if (reward is InventoryRewardSetting { InventorySetting: { } paid } && string.Equals(paid.ID, Inventory.ID, StringComparison.Ordinal))
                    sum += reward.GetRewardAmount();
            return sum;
        }
    }

    /// <summary>Shows its container only inside the factory of an event of its theme.</summary>
    public class EventThemeComponent : Behaviour
    {
        [SerializeField] public string? ThemeName;
        [SerializeField] public GameObject? Container;

        public GameStateManager? GameStateManager { get; private set; }

        [Inject]
        public void Construct(GameStateManager gameStateManager) => GameStateManager = gameStateManager;

        /// <summary>
        /// False in the main factory, where no event is shown, and for an event without a theme
        /// name, even if the component's own name is empty as well.
        /// </summary>
        public static bool Matches(EventSetting? shown, string? theme) =>
            shown is { ThemeName: { Length: > 0 } name } && string.Equals(name, theme, StringComparison.Ordinal);

        /// <summary>
        /// Checked once per enabling; a change of factory while the object stays enabled is not
        /// followed.
        /// </summary>
        protected override void OnEnable() => Container.SetActiveOptimized(Matches(GameStateManager?.UserFactory.Value.Event, ThemeName));
    }
}
