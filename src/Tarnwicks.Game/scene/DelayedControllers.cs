/*
 * Controllers of the game scene that each look at one part of the player, season or configuration
 * state and open the matching popup, apart from the first, which drives the floor's animation
 * queue. Injection fills their nullable fields through the Construct methods, and Trigger does the
 * work. Some Triggers act once on the state as it stands; others subscribe to reactive values and
 * answer changes until the controller is disabled or destroyed. Popups offered through PopupQueue
 * have their condition checked again in the callback. Opening the popup is a virtual method, so a
 * subclass can replace it and keep the conditions.
 */
using R3;
using Tarnwicks.Ads;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Diagnostics;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.State.Entity;
using Tarnwicks.State.Entity.Goals;
using Tarnwicks.Story;
using Tarnwicks.UI;
using Tarnwicks.Utils;
using Tarnwicks.Build;
using Tarnwicks.Config.Entity;

namespace Tarnwicks.Scenes.Game.Controllers
{
    /// <summary>Plays the queued full-screen reward animations on the floor, one after another in queue order.</summary>
    public class AnimationPlayerController : BaseIdleController
    {
        public AnimationController? AnimationController;
        public GameScene? GameScene;

        [Inject]
        public void Construct(AnimationController animationController, GameScene gameScene)
        {
            AnimationController = animationController;
            GameScene = gameScene;
        }

        public override TimeSpan Time => TimeSpan.FromSeconds(1);

        public override void Trigger()
        {
            if (AnimationController is not { } queue) return;
            // Setup runs before the queue is triggered, and again on each Trigger, so the
            // animations get the skin the scene has now. Without a skin the queue is still
            // triggered, with whatever setup it already had.
            if (GameScene?.GameSkin is { } skin) queue.Setup(skin);
            queue.Trigger();
        }
    }

    /// <summary>Offers the newer configuration once, when no tutorial and no player action holds the game.</summary>
    public class HotReloadController : BaseIdleController
    {
        public TutorialController? TutorialController;
        public GameConfigManager? GameConfigManager;
        public GameStateManager? GameStateManager;
        public PopupManager? PopupManager;

        [Inject]
        public void Construct(TutorialController tutorialController, GameConfigManager gameConfigManager, GameStateManager gameStateManager, PopupManager popupManager)
        {
            TutorialController = tutorialController;
            GameConfigManager = gameConfigManager;
            GameStateManager = gameStateManager;
            PopupManager = popupManager;
        }

        public override TimeSpan Time => TimeSpan.FromSeconds(1);

        public override void Trigger()
        {
            if (GameConfigManager is not { } config) return;
            // CombineLatest gives nothing until each source has produced a value. The constant
            // false stands for "not locked" when the controller or manager is absent, so a missing
            // lock cannot hold the offer back for good.
            var tutorial = TutorialController?.IsActiveLock.IsLockedReactive ?? new ReactiveProperty<bool>(false);
            var state = GameStateManager?.SyncLock.IsLockedReactive ?? new ReactiveProperty<bool>(false);
            // Any change of the three values evaluates the condition again. An update found during
            // a tutorial gives false, and the end of the tutorial then gives true and makes the
            // offer. Take(1) ends the subscription there, so later lock changes do not ask the
            // player again; only another Trigger subscribes anew.
            config.RequiredReload.CombineLatest(tutorial, state, static (reload, t, s) => reload == DryLoadResult.RequireUpdate && !t && !s)
                .Where(static offer => offer).Take(1)
                .SubscribeWithStateUntilDisableOrDestroy(this, static (_, self) => self.Offer(), this);
        }

        protected virtual void Offer() => PopupManager?.GetPopup<HotReloadConfirmationPopup>()?.Show();
    }

    /// <summary>Queues the reward of pending offerwall credits whenever there are some: it opens once the wall's own
    /// popups are closed, never over them.</summary>
    public class OfferwallController : BaseIdleController
    {
        public PopupManager? PopupManager;
        public AdsManager? AdsManager;
        public PopupQueue? PopupQueue;

        /// <summary>
        /// The queue comes through its own injection method, apart from Construct. The field may
        /// stay null and is handed to the static PopupQueue.Offer as it is.
        /// </summary>
        [Inject]
        public void ConstructQueue(PopupQueue popupQueue) => PopupQueue = popupQueue;

        [Inject]
        public void Construct(PopupManager popupManager, AdsManager adsManager)
        {
            PopupManager = popupManager;
            AdsManager = adsManager;
        }

        public override TimeSpan Time => TimeSpan.FromSeconds(1);

        /// <summary>
        /// Each positive credit value that arrives offers the popup to the queue under its own name
        /// and the earned reward priority. The callback, not this filter, decides whether it still
        /// opens.
        /// </summary>
        public override void Trigger() =>
            AdsManager?.PendingOfferwallCredits.Where(static credits => credits > 0)
                .SubscribeWithStateUntilDisableOrDestroy(this, static (_, self) => PopupQueue.Offer(self.PopupQueue, nameof(Tarnwicks.Scenes.Game.Popups.OfferwalRewardPopup),
                    PopupQueue.EarnedRewardPriority, () =>
                    {
                        // Credits may have been paid between queueing and this turn, so the value
                        // is read again. The negated comparison also covers a missing manager:
                        // null > 0 is false, so the callback returns false just as it does for 0
                        // credits.
                        if (!(self.AdsManager?.PendingOfferwallCredits.Value > 0)) return false;
                        self.ShowReward();
                        return true;
                    }), this);

        /// <summary>The offerwall's reward popup, which pays the credits when it closes.</summary>
        protected virtual void ShowReward()
        {
            // The pattern needs a popup that exists and is not visible, so credits arriving while
            // it is open do not call Show a second time.
            if (PopupManager?.GetPopup<Tarnwicks.Scenes.Game.Popups.OfferwalRewardPopup>() is { IsVisible.Value: false } popup) popup.Show();
        }
    }

    /// <summary>Opens the VIP members' daily reward whenever one waits; not inside an event.</summary>
    public class VIPRewardController : BaseIdleController
    {
        public GameStateManager? GameStateManager;
        public PopupManager? PopupManager;

        [Inject]
        public void Construct(GameStateManager gameStateManager, PopupManager popupManager)
        {
            GameStateManager = gameStateManager;
            PopupManager = popupManager;
        }

        public override TimeSpan Time => TimeSpan.FromSeconds(2);

        public override void Trigger()
        {
            // The event check is made once, when Trigger runs, and inside an event no subscription
            // is made at all.
            if (GameStateManager is not { } states || states.UserFactory.Value.Event is not null) return;
            // Every positive value of the pending count opens the popup directly, without
            // PopupQueue; a count of 0 is filtered out.
            states.PlayerState?.VIPOffer.PendingInfluenceRewards.Where(static pending => pending > 0)
                .SubscribeWithStateUntilDisableOrDestroy(this, static (_, self) => self.ShowReward(), this);
        }

        protected virtual void ShowReward() => PopupManager?.GetPopup<Tarnwicks.Scenes.Game.Popups.DailyInfluenceRewardPopup>()?.Show();
    }

    /// <summary>Queues the daily reward calendar whenever it turns claimable, no tutorial runs and no player action
    /// (the first-run story, a spin of the wheel) holds the game; it opens in its turn if a day is still ready.</summary>
    public class DailyRewardController : BaseIdleController
    {
        public TutorialController? TutorialController;
        public GameStateManager? GameStateManager;
        public PopupManager? PopupManager;
        public PopupQueue? PopupQueue;

        [Inject]
        public void ConstructQueue(PopupQueue popupQueue) => PopupQueue = popupQueue;

        [Inject]
        public void Construct(TutorialController tutorialController, GameStateManager gameStateManager, PopupManager popupManager)
        {
            TutorialController = tutorialController;
            GameStateManager = gameStateManager;
            PopupManager = popupManager;
        }

        public override TimeSpan Time => TimeSpan.FromSeconds(5);

        /// <summary>
        /// Builds one stream that is true while the calendar is claimable and neither lock is held,
        /// and offers the popup on each turn from false to true. Switch drops the previous
        /// factory's calendar when the player changes factory, and a factory without a calendar
        /// counts as not claimable. For example, a day turning claimable during a tutorial gives
        /// false; the tutorial's end gives true and one offer; claiming gives false, which lets the
        /// next day offer again.
        /// </summary>
        public override void Trigger()
        {
            if (GameStateManager is not { } states) return;
            // A missing tutorial controller counts as no tutorial running; the constant also gives
            // CombineLatest the first value it waits for.
            var tutorial = TutorialController?.IsActiveLock.IsLockedReactive ?? new ReactiveProperty<bool>(false);
            states.UserFactory
                // The calendar the popup shows: inside an event the event's own, not its factory's.
                .Select(states, static (user, s) => Tarnwicks.Scenes.Game.Popups.DailyRewardPopup.CalendarOf(s, user)?.IsClaimable ?? (Observable<bool>)Observable.Return(false))
                .Switch()
                .CombineLatest(tutorial, states.SyncLock.IsLockedReactive, static (claimable, t, held) => claimable && !t && !held)
                .DistinctUntilChanged()
                .Where(static open => open)
                .SubscribeWithStateUntilDisableOrDestroy(this, static (_, self) => PopupQueue.Offer(self.PopupQueue, nameof(Tarnwicks.Scenes.Game.Popups.DailyRewardPopup),
                    PopupQueue.DailyRewardPriority, self.ShowIfReady), this);
        }

        /// <summary>
        /// Called by the popup queue at its turn, and returns whether the calendar was still worth
        /// opening. It looks at the calendar of the factory played now, which may differ from the
        /// one that caused the offer.
        /// </summary>
        private bool ShowIfReady()
        {
            if (GameStateManager is not { } states) return false;
            // Comparing with true makes a missing calendar count as not ready, the same as one
            // already claimed.
            if (Tarnwicks.Scenes.Game.Popups.DailyRewardPopup.CalendarOf(states, states.UserFactory.Value)?.IsClaimable.CurrentValue != true) return false;
            ShowCalendar();
            return true;
        }

        protected virtual void ShowCalendar() => PopupManager?.GetPopup<Tarnwicks.Scenes.Game.Popups.DailyRewardPopup>()?.Show();
    }

    /// <summary>Shows one season goal that has just started per activation; the others wait in order.</summary>
    public class GoalStatusController : BaseIdleController
    {
        /// <summary>
        /// Filled by the subscriptions made in Initialize and emptied by Trigger, one goal at a
        /// time, in the order the goals became active.
        /// </summary>
        public readonly Queue<IGoalState> PendingGoalQueue = new();
        /// <summary>
        /// True until Initialize has run; it keeps the goal subscriptions from being made twice.
        /// </summary>
        public bool InitialRun { get; private set; } = true;
        public GameStateManager? GameStateManager;
        public PopupManager? PopupManager;

        [Inject]
        public void Construct(GameStateManager gameStateManager, PopupManager popupManager)
        {
            GameStateManager = gameStateManager;
            PopupManager = popupManager;
        }

        public override TimeSpan Time => TimeSpan.FromSeconds(1);

        public override void OnInitialized()
        {
            // The subscriptions are in place before the base class carries on with its own
            // initialization.
            Initialize();
            base.OnInitialized();
        }

        /// <summary>Once: every goal of the season that announces its start is queued each time it becomes active.</summary>
        public void Initialize()
        {
            // A second pass would subscribe to each goal again, and every start would then be
            // queued and shown twice.
            if (!InitialRun) return;
            InitialRun = false;
            // Goals come from the season of the factory played at this moment. Their subscriptions
            // last until the controller is destroyed, not merely disabled, so goals that start
            // while it is switched off are still queued for a later Trigger.
            if (GameStateManager?.UserFactory.Value.Factory?.State?.SeasonState is not { } season) return;
            foreach (var goal in season.StateList)
                if (goal?.Setting?.Value is { NotifyOnStart: true })
                    goal.Status.Where(static status => status == GoalStatus.Active)
                        .SubscribeWithStateUntilDestroy((self: this, goal), static (_, s) => s.self.PendingGoalQueue.Enqueue(s.goal), this);
        }

        public override void Trigger()
        {
            // Both checks come before Dequeue, so a goal stays in the queue while no factory state
            // is available.
            if (PendingGoalQueue.Count == 0 || GameStateManager?.UserFactory.Value.Factory?.State is not { } factory) return;
            // Three waiting goals take three Triggers. The goal has left the queue before it is
            // shown, so it is not tried again when the skin has no popup for it.
            ShowGoal(factory, PendingGoalQueue.Dequeue());
        }

        /// <summary>The goal's started face.</summary>
        protected virtual void ShowGoal(FactoryState factory, IGoalState goal)
        {
            if (PopupManager?.GetPopup<Tarnwicks.Scenes.Game.Popups.GoalStatusPopup>() is { } popup) popup.Show(factory, goal, false);
            else Debugger.LogWarning(nameof(GoalStatusController), "No goal status popup in the skin", goal.Setting?.Value?.ID);
        }
    }

    /// <summary>Once per activation: the first server-granted reward of the played factory, when no tutorial runs.</summary>
    public class AdminRewardController : BaseIdleController
    {
        public TutorialController? TutorialController;
        public GameStateManager? GameStateManager;
        public PopupManager? PopupManager;

        [Inject]
        public void Construct(TutorialController tutorialController, GameStateManager gameStateManager, PopupManager popupManager)
        {
            TutorialController = tutorialController;
            GameStateManager = gameStateManager;
            PopupManager = popupManager;
        }

        public override TimeSpan Time => TimeSpan.FromSeconds(1);

        public override void Trigger()
        {
            // A missing tutorial controller counts as no tutorial. The lock is read once here
            // rather than watched, so a gift held back by a tutorial waits for another Trigger.
            if (GameStateManager?.PlayerState?.AdminReward is not { } list || TutorialController?.IsActiveLock.IsLocked == true) return;
            var id = GameStateManager.UserFactory.Value.Factory?.ID;
            // Takes the first match in list order, comparing IDs exactly, case included. Null
            // entries are skipped, and gifts for other factories stay untouched.
            var entry = list.FirstOrDefault(r => r is not null && string.Equals(r.FactoryID, id, StringComparison.Ordinal));
            // Trigger cannot await, so the popup's task is started and left to run on its own.
            if (entry is not null) ShowReward(list, entry).ForgetWithException();
        }

        /// <summary>The gift popup; a gift stays in the state while the skin has no such popup.</summary>
        protected virtual Task ShowReward(List<AdminRewardSetting> list, AdminRewardSetting entry)
        {
            if (PopupManager?.GetPopup<Tarnwicks.Scenes.Game.Popups.AdminRewardPopup>() is { } popup) return popup.Show(list, entry);
            Debugger.LogWarning(nameof(AdminRewardController), "No gift popup in the skin", entry.FactoryID);
            // A finished task lets the caller treat a missing popup like one that was shown.
            return Task.CompletedTask;
        }
    }

    /// <summary>Once per start: the rewards of an application update, else the saved version catches up at once;
    /// then the controller switches itself off.</summary>
    public class GameUpgradeRewardController : BaseIdleController
    {
        public GameConfigManager? GameConfigManager;
        public GameStateManager? GameStateManager;
        public PopupManager? PopupManager;
        /// <summary>The application version; the build's own unless a test sets it.</summary>
        public Func<string?> CurrentVersion = static () => BuildPreferences.Version;

        [Inject]
        public void Construct(GameConfigManager gameConfigManager, GameStateManager gameStateManager, PopupManager popupManager)
        {
            GameConfigManager = gameConfigManager;
            GameStateManager = gameStateManager;
            PopupManager = popupManager;
        }

        public override TimeSpan Time => TimeSpan.FromSeconds(3);

        /// <summary>
        /// Returns both values or neither. Rewards are due only when both versions are known and
        /// the saved one is older: saved 1.2.0 with current 1.3.0 goes on, while equal versions or
        /// a saved 1.4.0 give (null, null).
        /// </summary>
        public (GameUpgradeRewardSetting? Setting, IRewardSetting[]? Rewards) GetUpgradeRewards()
        {
            var current = CurrentVersion();
            var saved = GameStateManager?.PlayerState?.SavedGameVersion;
            if (string.IsNullOrEmpty(saved) || string.IsNullOrEmpty(current) || string.Equals(saved, current, StringComparison.Ordinal)
                || saved.IsLaterVersionThan(current)) return (null, null);
            // The season comes from the default factory, not the one being played, and decides
            // below which entries are valid. Without that factory, index 0 is used.
            var season = GameStateManager?.DefaultFactory?.State?.SeasonIndex ?? 0;
            GameUpgradeRewardSetting[]? candidates;
            try { candidates = GameConfigManager?.ConfigInternal?.Setting?.GetGameUpgradeReward(current, saved); }
            catch (Exception e) when (e is FormatException or ArgumentException or OverflowException)
            {
                // A version that does not read pays nothing rather than stopping the start.
                Debugger.LogWarning(nameof(GameUpgradeRewardController), "Unreadable version", saved, current, e.Message);
                // Trigger treats this like an update without rewards and goes on to catch up the
                // saved version.
                return (null, null);
            }
            if (candidates is not { Length: > 0 }) return (null, null);
            // Rewards of all candidates are gathered into one list, so a player who skipped
            // updates gets them together. Entries that are null, not valid for the season or
            // without a reward are left out.
            var rewards = new List<IRewardSetting>();
            foreach (var candidate in candidates)
                foreach (var entry in candidate.UpgradeReward ?? Array.Empty<UpgradeReward>())
                    if (entry is not null && entry.IsValid(season) && entry.Reward is { } reward) rewards.Add(reward);
            // The last candidate stands for the whole set: with two candidates giving 2 and 1
            // valid rewards, the popup gets the second setting and 3 rewards. If nothing passed
            // the filter, the null pair keeps an empty popup from opening.
            return rewards.Count > 0 ? (candidates[^1], rewards.ToArray()) : (null, null);
        }

        public override void Trigger()
        {
            var (setting, rewards) = GetUpgradeRewards();
            // With rewards due, the saved version is left alone here, because writing it early
            // would make the next start find nothing to pay. Without rewards it moves on at once,
            // provided the player state and current version are known.
            if (setting is not null && rewards is not null) ShowRewards(setting, rewards);
            else if (GameStateManager?.PlayerState is { } player && CurrentVersion() is { } version) player.CatchUpSavedVersion(version);
            // Runs after either branch, whether or not a popup was opened.
            GameObject.SetActiveOptimized(false);
        }

        /// <summary>The update's reward popup, which writes the saved version when claimed.</summary>
        protected virtual void ShowRewards(GameUpgradeRewardSetting setting, IRewardSetting[] rewards)
        {
            // Without a popup the rewards are only logged and the saved version stays old, so a
            // later start can find them again.
            if (PopupManager?.GetPopup<Tarnwicks.Scenes.Game.Popups.GameUpgradeRewardPopup>() is { } popup) popup.Show(setting, rewards);
            else Debugger.LogWarning(nameof(GameUpgradeRewardController), "No update reward popup in the skin", setting.Version, rewards.Length);
        }
    }
}
