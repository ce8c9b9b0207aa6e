/*
 * Carries an event from its milestones to its final payout. While an event factory is shown,
 * EventCompleteController watches the completed count and the collected score, announces a
 * milestone through MilestoneCompletePopup, plays its story and holds the state lock until both
 * are done. When the event ends and no tutorial runs, it queues EventCompletionChain, which counts
 * milestones still unannounced and picks the first popup. From there the popups hand over to each
 * other: the influence popup leads to the milestone claim, and EventCompletePopup either clears
 * the event or leads to that claim. The event's State is shared by all of them, so counts must be
 * raised before a step reads them.
 */
using System.Numerics;
using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Events;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Numerics;
using Tarnwicks.Scenes;
using Tarnwicks.Scenes.Game.Controllers;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Skin;
using Tarnwicks.Skin.Entity;
using Tarnwicks.Story;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Event.Components
{
    /// <summary>The first step of the end-of-event chain, shared by the end watch and the event button.</summary>
    public static class EventCompletionChain
    {
        public enum FirstStep { Consolation, InfluenceConversion, MilestoneClaim }

        /// <summary>No milestone reached: the consolation. Influence still to convert: the conversion. Otherwise the
        /// milestone claim.</summary>
        public static FirstStep Choose(int milestonesReached, bool canConvertInfluence, bool influenceClaimed) =>
            milestonesReached < 1 ? FirstStep.Consolation
            : !canConvertInfluence || influenceClaimed ? FirstStep.MilestoneClaim
            : FirstStep.InfluenceConversion;

        public static void Start(PopupManager? popups, GameDefaultSetting? defaults, EventStatusParameters parameters, AnalyticsManager? analytics = null)
        {
            // Without popups, an event or its state there is nothing to pay out, and the chain
            // ends silently.
            if (popups is null || parameters.EventSetting is not { } ev || ev.State is not { } state) return;
            // Has to come before the choice, which reads the completed count: a score past the
            // first goal with a count still at 0 would otherwise get the consolation.
            CountPassedMilestones(ev, analytics);
            // A count of 0 gives the consolation whatever the other two say. A count of 2 gives
            // the conversion if it is enabled and not yet claimed, and the milestone claim
            // otherwise. Missing defaults count as conversion disabled.
            switch (Choose(state.Completed.Value, defaults?.CanConvertEventInfluence == true, state.HasInfluenceClaimed))
            {
                case FirstStep.Consolation: popups.GetPopup<EventCompletePopup>(ev)?.Show(parameters); break;
                case FirstStep.MilestoneClaim: popups.GetPopup<EventMilestoneClaimRewardsPopup>(ev)?.Show(parameters); break;
                default: popups.GetPopup<EventClaimInfluencePopup>()?.Show(parameters); break;
            }
        }

        /// <summary>Counts every milestone the score has passed that was not announced yet (the event ended while one
        /// was on screen, or the game was left meanwhile), so the claim pays for all of them.</summary>
        public static int CountPassedMilestones(EventSetting ev, AnalyticsManager? analytics)
        {
            if (ev.State is not { } state) return 0;
            var counted = 0;
            // Goal indexes start at 0, so the number completed is also the index of the next goal.
            // With goals of 100, 250 and 500, a score of 300 and none completed, the loop counts
            // indexes 0 and 1, stops at 500 and returns 2. It also stops when no goal has the
            // index, after the last one.
            while (ev.Goals.FirstOrDefault(g => g.Index == state.Completed.Value) is { } goal && state.Collected.Value >= goal.Amount)
            {
                analytics?.OnEventMilestoneCompleted(goal);
                // Moves the loop on to the next goal; without it the same goal would be found and
                // reported for ever.
                state.Completed.Value++;
                counted++;
            }
            return counted;
        }
    }

    /// <summary>Inside an event's factory: announces each milestone reached (with its story) and, when the joined event
    /// ends, starts the claim chain unless a tutorial is running.</summary>
    public class EventCompleteController : BaseIdleController
    {
        public const string LockTag = nameof(EventCompleteController);
        public const string StoryTriggerFormat = "Event {0} [Completed]";

        /// <summary>
        /// Owns the subscriptions made by Trigger: the factory watch and the end watch.
        /// </summary>
        private readonly CompositeDisposable UserFactoryEventStatusChangedDisposable = new();
        /// <summary>
        /// Holds at most one milestone watch: assigning a new one disposes the old, and null stops
        /// it. Whether it is empty also tells Done, at the end of an announcement, if a watch was
        /// set up meanwhile.
        /// </summary>
        private readonly SerialDisposable mMilestoneWatch = new();

        public EventButtonController? EventButtonController { get; set; }
        public TutorialController? TutorialController { get; set; }
        public GameConfigManager? GameConfigManager { get; set; }
        public AnalyticsManager? AnalyticsManager { get; set; }
        public GameStateManager? GameStateManager { get; set; }
        public GameScene? GameScene { get; set; }
        public EventManager? Events { get; set; }
        public PopupManager? PopupManager { get; set; }
        public PopupQueue? PopupQueue { get; set; }

        [Inject]
        public void ConstructQueue(PopupQueue popupQueue) => PopupQueue = popupQueue;

        [Inject]
        public void ConstructEvents(EventButtonController eventButtonController, TutorialController tutorialController, GameConfigManager gameConfigManager,
            AnalyticsManager analyticsManager, GameStateManager gameStateManager, GameScene gameScene, EventManager eventManager, PopupManager popupManager)
        {
            EventButtonController = eventButtonController;
            TutorialController = tutorialController;
            GameConfigManager = gameConfigManager;
            AnalyticsManager = analyticsManager;
            GameStateManager = gameStateManager;
            GameScene = gameScene;
            Events = eventManager;
            PopupManager = popupManager;
        }

        public override TimeSpan Time => TimeSpan.FromSeconds(0.1f);

        public override void Trigger()
        {
            // Drops the subscriptions of an earlier call, so triggering again does not announce or
            // offer anything twice.
            UserFactoryEventStatusChangedDisposable.Clear();
            if (GameStateManager is not { } states) return;
            // The event is null in the main factory, which makes OnUserFactory stop the watch
            // there.
            states.UserFactory.Subscribe(this, static (user, self) => self.OnUserFactory(user.Event)).AddTo(UserFactoryEventStatusChangedDisposable);
            // The filter sits before the combination, so the completed status is remembered while
            // the tutorial lock changes. An event that ends during a tutorial first arrives with
            // locked true and is ignored, then arrives again with locked false when the tutorial
            // is over.
            if (EventButtonController is { } button && TutorialController is { } tutorial)
                button.EventStatus
                    .Where(static p => p.EventStatus == EventStatusEnum.Completed)
                    .CombineLatest(tutorial.IsActiveLock.IsLockedReactive, static (status, locked) => (status, locked))
                    .Subscribe(this, static (pair, self) => self.OnEnded(pair.status, pair.locked))
                    .AddTo(UserFactoryEventStatusChangedDisposable);
            UserFactoryEventStatusChangedDisposable.DisposeWhenDisableOrDestroy(GameObject);
        }

        private void OnEnded(EventStatusParameters status, bool tutorialRunning)
        {
            // The watch only runs inside an event factory; the button starts the chain in the main factory.
            if (tutorialRunning || GameStateManager?.UserFactory.Value.Event is null) return;
            // The chain goes through the popup queue under this controller's tag instead of
            // opening at once. The callback answers true if it started the chain and false if it
            // did nothing, and it uses the status captured here.
            PopupQueue.Offer(PopupQueue, LockTag, PopupQueue.EventEndPriority, () =>
            {
                // Left for the main factory meanwhile: its event button starts the chain there.
                if (GameStateManager?.UserFactory.Value.Event is null) return false;
                EventCompletionChain.Start(PopupManager, GameConfigManager?.Config?.Setting?.Defaults, status, AnalyticsManager);
                return true;
            });
        }

        private void OnUserFactory(EventSetting? shown)
        {
            // Stopped here because Watch returns early for no event or no state, which would leave
            // the former factory's watch running.
            mMilestoneWatch.Disposable = null;
            Watch(shown);
        }

        private void Watch(EventSetting? shown)
        {
            if (shown?.State is not { } state) return;
            // A change of either the count or the score runs the check, with the latest value of
            // both.
            mMilestoneWatch.Disposable = state.Completed.CombineLatest(state.Collected, static (c, s) => (c, s))
                .Subscribe((self: this, shown), static (pair, s) => s.self.CheckMilestone(s.shown, pair.c, pair.s));
        }

        /// <summary>True from a milestone's detection until its popup and story are done.</summary>
        public bool IsAnnouncing { get; private set; }

        /// <summary>
        /// The state lock of the current announcement, kept in a field as well as in the local so
        /// that OnDestroy can release it when the callbacks never come.
        /// </summary>
        private IDisposable? mAnnouncementHold;

        /// <summary>Announces the milestone in reach and ends the watch: the next milestone is announced when the watch
        /// is set up again. Milestones passed but not announced are counted when the event ends.</summary>
        public void CheckMilestone(EventSetting ev, int completed, double collected)
        {
            // The popup holds one callback: a second milestone shown over the first would leave the first's lock held.
            if (IsAnnouncing) return;
            // The count of completed milestones doubles as the index of the next goal. After the
            // last goal none is found and nothing more is announced.
            var goal = ev.Goals.FirstOrDefault(g => g.Index == completed);
            if (goal is null || collected < goal.Amount || ev.State is not { } state) return;
            // Set before the popup, the score state or the analytics are touched, so any call back
            // into this method from the steps below returns at once.
            IsAnnouncing = true;
            var hold = mAnnouncementHold = GameStateManager?.SyncLock.Lock(LockTag);
            // Serves as the new completed count and as the number in the story trigger, which
            // counts from 1: with 0 completed the first milestone gives "Event 1 [Completed]".
            var number = completed + 1;
            var popup = PopupManager?.GetPopup<MilestoneCompletePopup>();
            var trigger = string.Format(System.Globalization.CultureInfo.InvariantCulture, StoryTriggerFormat, number);
            void Done()
            {
                hold?.Dispose();
                // Clears the field only if it still holds this announcement's lock, so a late
                // completion cannot forget a newer one.
                if (ReferenceEquals(mAnnouncementHold, hold)) mAnnouncementHold = null;
                IsAnnouncing = false;
                // One watch handles one milestone; only a watch set up again meanwhile (a new entry, the controller
                // enabled again) looks for the next one now.
                if (!this.IsMissing() && mMilestoneWatch.Disposable is not null && ReferenceEquals(GameStateManager?.UserFactory.Value.Event, ev)) Watch(ev);
            }
            // A controller already torn down with its scene plays no story; its lock still goes.
            Action release = () =>
            {
                // Decided when the popup calls back, not when it is shown, since the scene may
                // have gone in between. Either branch ends in Done, which frees the lock and
                // allows the next announcement.
                if (this.IsMissing()) Done();
                else PlayStory(trigger, Done);
            };
            if (popup is not null) popup.Show(goal, release);
            // The watch ends before the count is raised below, since that write is one of the two
            // values it listens to.
            mMilestoneWatch.Disposable = null;
            AnalyticsManager?.OnEventMilestoneCompleted(goal);
            // The count goes up as soon as the milestone is announced, not when the popup closes,
            // so a popup cut short does not bring the same milestone up again.
            state.Completed.Value = number;
            // With no popup to call back, the release runs here, and last: Done may set up a new
            // watch, which must already see the raised count or it would find the same goal again.
            if (popup is null) release();
        }

        /// <summary>The milestone's story, if one fits; the completion runs at once when none does.</summary>
        protected virtual void PlayStory(string trigger, Action completed)
        {
            // The callback is what frees the state lock and resets IsAnnouncing. An override has
            // to call it in the end, or no further milestone is announced by this controller.
            if (GameScene?.StoryController is { } stories) stories.Execute(trigger, completed);
            else completed();
        }

        protected override void OnDestroy()
        {
            UserFactoryEventStatusChangedDisposable.Dispose();
            mMilestoneWatch.Dispose();
            // A scene torn down while a milestone was on screen (the event ended and the chain went home) must not
            // keep the state lock, or nothing would be saved again.
            mAnnouncementHold?.Dispose();
            mAnnouncementHold = null;
            base.OnDestroy();
        }
    }

    /// <summary>Announces a milestone reached, with its reward; continue closes it and then calls back.</summary>
    public class MilestoneCompletePopup : BaseDefaultPopup
    {
        /// <summary>
        /// The wait between the end trigger and the closing, which leaves the badge time to play
        /// its end. The delay is fixed and not read from the animator, so a longer animation would
        /// be cut off.
        /// </summary>
        public const float EndSeconds = 0.8f;
        public const string EndTrigger = "Animation_End";
        public const string IdleState = "Idle";

        [SerializeField] public UIButtonRenderer? ButtonContinue;
        [SerializeField, Optional] public Animator? AnimatorMilestone;
        [SerializeField] public Image? ImageIcon;
        [SerializeField] public Text? TextCount;

        private readonly SerialDisposable mIcon = new();
        /// <summary>
        /// True from the first tap on continue until the next showing, so that repeated taps during
        /// the end animation do not schedule a second Finish.
        /// </summary>
        private bool mEnding;

        public EventGoalSetting? GoalSetting { get; private set; }
        public Action? Callback { get; private set; }

        protected override string OpenSoundTrigger => "ItemUnlocked";

        /// <summary>
        /// The goal and callback are stored before the popup opens, because OnActivate reads the
        /// goal. There is room for one callback: a second Show replaces the first one's without
        /// calling it.
        /// </summary>
        public void Show(EventGoalSetting GoalSetting, Action? Callback)
        {
            this.GoalSetting = GoalSetting;
            this.Callback = Callback;
            ShowInternal();
        }

        protected override void OnActivate()
        {
            mEnding = false;
            // Shown again, the badge starts whole, not on the last showing's end.
            if (AnimatorMilestone is { } a && !a.IsMissing())
            {
                // A trigger left over from the last showing would otherwise play the end straight
                // after opening.
                a.ResetTrigger(EndTrigger);
                if (a.Controller?.FindState(IdleState) is not null) a.Play(IdleState);
            }
            var reward = GoalSetting?.Reward;
            // Assigning to the serial disposable releases the icon of the previous reward; without
            // a reward it is just released.
            mIcon.Disposable = reward?.AttachLargeIcon(ImageIcon, GameObject, AppearAnimation.Default);
            TextCount.GetLocalizedTextComponent()?.SetParmeter("Count", CurrencyFormatter.ToFormatted(reward?.GetRewardAmount() ?? 0, 0));
            ButtonContinue?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => p.Continue(), this);
        }

        /// <summary>Plays the end, then closes and calls back.</summary>
        public void Continue()
        {
            if (mEnding) return;
            mEnding = true;
            if (AnimatorMilestone is { } a && !a.IsMissing()) a.SetTrigger(EndTrigger);
            Tweens.DelayedCall(EndSeconds, Finish).SetTarget(this);
        }

        public void Finish()
        {
            // Taken and emptied before Hide, because disabling the popup also calls back whatever
            // is still stored. This way the caller is answered once, and only after the popup was
            // told to close.
            var callback = Callback;
            Callback = null;
            Hide();
            callback?.Invoke();
        }

        public override void OnPopupDisable()
        {
            base.OnPopupDisable();
            mIcon.Disposable = null;
            // Hidden any other way than by its continue: the caller still gets its answer.
            var callback = Callback;
            // Emptied before the call, so a callback that shows this popup again can store a new
            // one without it being wiped. After Finish there is nothing left here to call.
            Callback = null;
            callback?.Invoke();
        }

        protected override void OnDestroy()
        {
            base.OnDestroy();
            mIcon.Dispose();
        }
    }

    /// <summary>Ends an event in which no milestone was reached (or, when one was, leads to the milestone claim).</summary>
    public class EventCompletePopup : BaseEventPopup
    {
        [SerializeField] public GameObject? ContainerRewardCollected;
        [SerializeField] public GameObject? ContainerNoReward;
        [SerializeField] public UIButtonRenderer[] ButtonClosePopup = Array.Empty<UIButtonRenderer>();

        /// <summary>
        /// Reactive, so setting another event while the popup is open switches the two containers
        /// without opening it again.
        /// </summary>
        public ReactiveProperty<EventStatusParameters> CurrentEvent { get; } = new(default);

        public LeaderboardController? LeaderboardController { get; set; }
        public GameEventManager? GameEventManager { get; set; }
        public EventManager? EventManager { get; set; }

        [Inject]
        public void Construct(LeaderboardController leaderboardController, GameEventManager gameEventManager, EventManager eventManager)
        {
            LeaderboardController = leaderboardController;
            GameEventManager = gameEventManager;
            EventManager = eventManager;
        }

        public void Show(EventStatusParameters CurrentEvent)
        {
            this.CurrentEvent.Value = CurrentEvent;
            ShowInternal();
        }

        protected override void OnActivate()
        {
            CurrentEvent.SubscribeWithStateUntilDisableOrDestroy(this, static (p, popup) =>
            {
                // A missing event or state counts as no milestone. One of the two containers shows
                // at a time: 0 gives the no-reward one, 1 or more the collected one.
                var completed = p.EventSetting?.State?.Completed.Value ?? 0;
                popup.ContainerRewardCollected.SetActiveOptimized(completed > 0);
                popup.ContainerNoReward.SetActiveOptimized(completed < 1);
            }, this);
            foreach (var button in ButtonClosePopup)
                button?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => p.Hide(), this);
        }

        public override void Hide()
        {
            // Closing has consequences here, so a second call on a popup no longer visible must
            // not clear the event or open the claim again.
            if (!IsVisible.Value) return;
            base.Hide();
            var parameters = CurrentEvent.Value;
            if (parameters.EventSetting is not { } ev) return;
            // With no milestone there is nothing to claim, and the event is cleared and the main
            // factory shown right away. Otherwise that is not done here, and the same parameters
            // go on to the milestone claim.
            if ((ev.State?.Completed.Value ?? 0) < 1) EventManager?.ClearAndSwitchToDefault(ev);
            else PopupManager?.GetPopup<EventMilestoneClaimRewardsPopup>(ev)?.Show(parameters);
        }

        protected override void OnDestroy()
        {
            base.OnDestroy();
            CurrentEvent.Dispose();
        }
    }

    /// <summary>Converts a share of the event's influence into the main factory's, capped, before the milestone claim.
    /// A conversion worth less than one is neither offered nor paid.</summary>
    public class EventClaimInfluencePopup : BaseDefaultPopup
    {
        public const string LockTag = "EventClaimInfluencePopup.Show";
        public const string DefaultTitleKey = "Popup.Event.Influence.Reward.DefaultTitle";

        [SerializeField] public UIButtonRenderer? ButtonCollect;
        [SerializeField] public Text? TextHeader;
        [SerializeField] public Text? TextGeneralTitle;
        [SerializeField] public Text? TextEventTitle;
        [SerializeField] public Text? TextDescription;
        [SerializeField] public Text? TextGeneralAmount;
        [SerializeField] public Text? TextEventAmount;
        [SerializeField] public Image? ImageEventInventoryIcon;

        public readonly ContentTextComponent DefaultEventInfluenceTitle = ContentTextComponent.Create(DefaultTitleKey);
        /// <summary>
        /// Holds the state lock from Show until PassOn, so it spans the whole time the popup waits
        /// for the player.
        /// </summary>
        private readonly SerialDisposable Disposables = new();
        private readonly SerialDisposable mIcon = new();

        public EventStatusParameters CurrentEvent { get; private set; }
        public FactorySetting? EventFactorySetting { get; private set; }
        /// <summary>
        /// Looked up in OnActivate and used by Collect, so the payout depends on the popup having
        /// been activated first.
        /// </summary>
        public IInventorySetting? GeneralInventory { get; private set; }
        /// <summary>
        /// Worked out once in Show; the amount displayed and the amount paid are both read from
        /// here and so cannot differ.
        /// </summary>
        public double RewardAmount { get; private set; }

        public GameConfigManager? GameConfigManager { get; set; }
        public GameStateManager? GameStateManager { get; set; }
        public DooperController? DooperController { get; set; }
        public GameSkinManager? GameSkinManager { get; set; }
        public IContentTextFinder? TextFinder { get; set; }

        [Inject]
        public void Construct(GameConfigManager gameConfigManager, GameStateManager gameStateManager, DooperController dooperController, GameSkinManager gameSkinManager)
        {
            GameConfigManager = gameConfigManager;
            GameStateManager = gameStateManager;
            DooperController = dooperController;
            GameSkinManager = gameSkinManager;
        }

        [Inject]
        public void ConstructTexts(LocalizationManager localizationManager) => TextFinder = localizationManager;

        /// <summary>The share of the event's influence paid into the main factory: below one, nothing.</summary>
        public static double Conversion(double eventInfluence, double multiplier, double cap)
        {
            // The limit of one is tested before the cap. With a multiplier of 0.1 and a cap of 20,
            // an influence of 5 gives 0.5 and so 0, 150 gives 15, and 400 gives 40, cut to 20.
            var amount = multiplier * eventInfluence;
            return amount >= 1 ? Math.Min(amount, cap) : 0;
        }

        public void Show(EventStatusParameters CurrentEvent)
        {
            this.CurrentEvent = CurrentEvent;
            // Taken before anything is worked out or shown. If the popup is shown again while a
            // lock is held, the new one replaces and releases it.
            if (GameStateManager is { } states) Disposables.Disposable = states.SyncLock.Lock(LockTag);
            var ev = CurrentEvent.EventSetting;
            EventFactorySetting = ev?.FactorySetting;
            var defaults = GameConfigManager?.Config?.Setting?.Defaults;
            // Missing state or settings count as 0, which makes the reward 0 and sends the player
            // on without this popup.
            RewardAmount = Conversion(ev?.State?.EventInfluence ?? 0, defaults?.InfluenceCutMultiplier ?? 0, defaults?.InfluenceCutMaxCap ?? 0);
            if (RewardAmount < 1)
            {
                // Nothing to convert: the milestone claim opens directly and the lock is released.
                // HasInfluenceClaimed stays as it was, since nothing was paid.
                PassOn();
                return;
            }
            ShowInternal();
        }

        protected override void OnActivate()
        {
            var ev = CurrentEvent.EventSetting;
            var defaults = GameConfigManager?.Config?.Setting?.Defaults;
            GeneralInventory = GameStateManager?.DefaultFactory?.DefaultResearchInventory;
            // Falls back in steps: the title of the event factory's research inventory, then the
            // localized default, then an empty text. The result may be a ContentText or a plain
            // string, which is why it is typed as object and goes through Resolve and SetText.
            object eventTitle = (object?)(EventFactorySetting?.DefaultResearchInventory as IShoppable)?.Title
                ?? DefaultEventInfluenceTitle.GetContent(TextFinder) ?? (object)string.Empty;
            var mainTitle = (object?)(GeneralInventory as IShoppable)?.Title ?? string.Empty;
            if (ev is not null && GameSkinManager is { } skins)
                mIcon.Disposable = skins.AttachSkinSprite(ImageEventInventoryIcon, GameObject, skins.LoadInventorySkin, ev.ResearchInventory, IconSize.Medium, AppearAnimation.Default);
            TextHeader.GetLocalizedTextComponent()?.SetParmeter("event-influence", Resolve(eventTitle));
            SetText(TextEventTitle, eventTitle);
            TextEventAmount.SetLocalText(CurrencyFormatter.ToFormatted(ev?.State?.EventInfluence ?? 0, 0));
            TextGeneralAmount.SetLocalText(CurrencyFormatter.ToFormatted(RewardAmount, 0));
            SetText(TextGeneralTitle, mainTitle);
            // The multiplier is stored as a fraction and shown as a percentage, so 0.1 becomes 10.
            if (TextDescription.GetLocalizedTextComponent() is { } description)
                description.SetParmeters(new Dictionary<string, object?>
                {
                    ["multiplier"] = (defaults?.InfluenceCutMultiplier ?? 0) * 100,
                    ["max"] = defaults?.InfluenceCutMaxCap ?? 0,
                    ["event-influence"] = Resolve(eventTitle),
                    ["main-influence"] = Resolve(mainTitle),
                });
            ButtonCollect?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => p.Collect(), this);
        }

        /// <summary>
        /// Parameters inside another text need a finished string, so localized content is resolved
        /// here, whereas SetText hands the content itself to the text view.
        /// </summary>
        private static string Resolve(object title) => title is ContentText text ? text.Resolve() ?? string.Empty : title.ToString() ?? string.Empty;

        private static void SetText(Text? text, object title)
        {
            if (title is ContentText content) text.SetLocalText(content);
            else text.SetLocalText(title.ToString());
        }

        public void Collect()
        {
            var ev = CurrentEvent.EventSetting;
            if (GeneralInventory?.State is { } main)
                main.Add(RewardAmount, true, new OriginTrack(OriginTrack.EVENT_INFLUENCE_CLAIM, ev?.ID));
            // Read by EventCompletionChain.Choose: if the chain is started again before the event
            // is cleared, it goes to the milestone claim and the influence is not paid twice.
            if (ev?.State is { } state) state.HasInfluenceClaimed = true;
            if (GeneralInventory is { } inventory)
                Tarnwicks.Skin.DailyReward.DailyRewardItemComponent.FlyInventory(DooperController, inventory, TextGeneralAmount?.Transform, 0.5f);
            Hide();
            PassOn();
        }

        private void PassOn()
        {
            // The claim popup is opened before the lock is released, so the handover itself still
            // happens under the lock.
            if (CurrentEvent.EventSetting is { } ev) PopupManager?.GetPopup<EventMilestoneClaimRewardsPopup>(ev)?.Show(CurrentEvent);
            Disposables.Disposable = null;
        }

        public override void OnPopupDisable()
        {
            base.OnPopupDisable();
            mIcon.Disposable = null;
        }

        protected override void OnDestroy()
        {
            base.OnDestroy();
            // Releases a state lock still held when the popup is destroyed before it was passed
            // on.
            Disposables.Dispose();
            mIcon.Dispose();
        }
    }
}
