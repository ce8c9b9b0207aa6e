/*
 * Settles the milestone part of an ended event in stages: load, reveal, hand-off. Show stores the
 * event status and takes the state lock; activation subscribes to that status, which starts a load
 * ending in EventCompletionData. That data decides what closing does: Hide passes the rewards to
 * the reveal popup, whose callback leads on to the leaderboard popup or ends the event, while
 * missing or incomplete data makes Close switch to the default factory with nothing paid. Each way
 * of starting a load has its own token source, and disabling the popup cancels both.
 */
using R3;
using Tarnwicks.Config.Entity.Events;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Event.Components;
using Tarnwicks.Event.Popup;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Skin.Entity.EventReward;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Scenes.Game.Popups
{
    /// <summary>The first claim of an ended event: it fetches the final leaderboard and lists the milestone rewards
    /// reached; closing hands them over through the reveal and goes on to the final leaderboard. When the list cannot
    /// be fetched it offers a reload, or a way back to the main factory with the rewards kept for later.</summary>
    public class EventMilestoneClaimRewardsPopup : BaseEventPopup
    {
        public const string LockTag = "EventMilestoneClaimRewardsPopup.Show";

        [SerializeField] public GameObject? ContainerLoader;
        [SerializeField] public GameObject? ContainerFailed;
        [SerializeField] public GameObject? ContainerContent;
        [SerializeField] public Text? TextEventTitle;
        [SerializeField] public UIButtonRenderer[] ButtonClose = Array.Empty<UIButtonRenderer>();
        [SerializeField] public UIButtonRenderer[] ButtonReload = Array.Empty<UIButtonRenderer>();
        [SerializeField] public EventRewardsContainer? ContainerRewardInClaim;

        /// <summary>
        /// Holds the state lock. Assigning a new value disposes the previous one, so showing twice
        /// in a row still leaves a single lock, and assigning null releases it.
        /// </summary>
        private readonly SerialDisposable Disposables = new();
        private CancellationTokenSource mEventWork = new();
        private CancellationTokenSource mReloadWork = new();

        public ReactiveProperty<EventStatusParameters> CurrentEvent { get; } = new(default);
        /// <summary>
        /// Null until a load has finished for the current status; Close and Hide treat null like
        /// data that cannot continue.
        /// </summary>
        public EventCompletionData? EventCompletionData { get; private set; }
        /// <summary>The running load, for whoever waits on it.</summary>
        public Task Loading { get; private set; } = Task.CompletedTask;

        public LeaderboardController? LeaderboardController { get; set; }
        public GameStateManager? GameStateManager { get; set; }
        public EventManager? EventManager { get; set; }

        [Inject]
        public void Construct(LeaderboardController leaderboardController, GameStateManager gameStateManager, EventManager eventManager)
        {
            LeaderboardController = leaderboardController;
            GameStateManager = gameStateManager;
            EventManager = eventManager;
        }

        /// <summary>
        /// The status must be in place before ShowInternal, because the subscription made in
        /// OnActivate loads whatever it holds at that moment. Data from a different status is
        /// dropped first, so closing early cannot pay one event's rewards under another.
        /// </summary>
        public void Show(EventStatusParameters CurrentEvent)
        {
            if (this.CurrentEvent.Value != CurrentEvent) EventCompletionData = null;
            this.CurrentEvent.Value = CurrentEvent;
            if (GameStateManager is { } states) Disposables.Disposable = states.SyncLock.Lock(LockTag);
            ShowInternal();
        }

        protected override void OnActivate()
        {
            foreach (var button in ButtonClose)
                button?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => p.Close(), this);
            foreach (var button in ButtonReload)
                button?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => p.Reload(), this);
            // A reactive property hands its current value to a new subscriber, so activating again
            // loads again even when the event is unchanged. The old source is cancelled before it
            // is replaced, so the load it started stops at its token check.
            CurrentEvent.SubscribeWithStateUntilDisableOrDestroy(this, static (status, p) =>
            {
                p.mEventWork.Cancel();
                p.mEventWork.Dispose();
                p.mEventWork = new CancellationTokenSource();
                p.Loading = p.OnEventStatusChanged(status, p.mEventWork.Token);
                p.Loading.ForgetWithException();
            }, this);
        }

        public async Task OnEventStatusChanged(EventStatusParameters CurrentEvent, CancellationToken token)
        {
            var ev = CurrentEvent.EventSetting;
            TextEventTitle.SetLocalText(ev?.Title);
            ContainerLoader.SetActiveOptimized(true);
            ContainerFailed.SetActiveOptimized(false);
            ContainerContent.SetActiveOptimized(false);
            var leaderboard = LeaderboardController is { } controller ? await controller.GetLeaderboard(ev, token) : null;
            // A cancelled load has to stop here, because the steps below overwrite the reward
            // list, the data and the visible container.
            token.ThrowIfCancellationRequested();
            // Index is compared strictly below the completed count: with 3 completed, indexes 0, 1
            // and 2 qualify, and one of those without a reward is skipped. A missing event or
            // state counts as 0 and gives an empty list.
            var reached = ev?.State?.ActiveGoal.CurrentValue.Completed ?? 0;
            var rewards = (ev?.Goals ?? Array.Empty<EventGoalSetting>())
                .Where(g => g.Index < reached && g.Reward is not null)
                .Select(static g => (IRewardSetting)g.Reward!)
                .ToArray();
            ContainerRewardInClaim?.Show(rewards, false, reached);
            EventCompletionData = new EventCompletionData(CurrentEvent, leaderboard, rewards);
            ContainerLoader.SetActiveOptimized(false);
            ContainerFailed.SetActiveOptimized(!EventCompletionData.CanContinue);
            ContainerContent.SetActiveOptimized(EventCompletionData.CanContinue);
        }

        private void Reload()
        {
            // Loads directly instead of setting CurrentEvent, since a reactive property does not
            // publish a value equal to the one it holds. A cancelled source cannot be reused,
            // hence the new one.
            mReloadWork.Cancel();
            mReloadWork.Dispose();
            mReloadWork = new CancellationTokenSource();
            Loading = OnEventStatusChanged(CurrentEvent.Value, mReloadWork.Token);
            Loading.ForgetWithException();
        }

        private void Close()
        {
            var canContinue = EventCompletionData?.CanContinue == true;
            Hide();
            // Without the final list the rewards wait: the event button opens this popup again later.
            if (!canContinue && EventManager?.ActiveEvent.Value is not null) EventManager.SwitchToDefault();
        }

        /// <summary>
        /// The visibility check makes a second call do nothing, so one showing cannot start the
        /// reveal twice. Rewards are handed on only when the data can continue.
        /// </summary>
        public override void Hide()
        {
            if (!IsVisible.Value) return;
            // Event and goal count are read before the popup goes down and kept in locals, because
            // the reveal's callback uses the count later for analytics.
            var ev = CurrentEvent.Value.EventSetting;
            var goalsCompleted = ev?.State?.Completed.Value ?? 0;
            base.Hide();
            var data = EventCompletionData;
            if (data is { CanContinue: true } && ev?.State is { } state)
            {
                // Paid before the game closed: the chain goes on without paying again.
                if (state.HasMilestoneRewardsClaimed || data.EventGoalRewards.Length == 0) AfterReveal(data, goalsCompleted, new());
                else if (PopupManager?.GetPopup<ClaimEventRewardsPopup>(ev) is { } reveal)
                {
                    // Set before Show so the reveal has it from the start. The flag is what the
                    // check above reads on a later closing, so rewards already granted are not
                    // paid again.
                    reveal.Granted = () => state.HasMilestoneRewardsClaimed = true;
                    reveal.Show(new OriginTrack(OriginTrack.EVENT_MILESTONE_REWARD, ev.ID), data.EventGoalRewards,
                        collected => AfterReveal(data, goalsCompleted, collected), null, ev.Goals);
                }
            }
            // Released last, so the reveal or the next popup is opened while this lock is still
            // held.
            Disposables.Disposable = null;
        }

        /// <summary>
        /// Works from the data it was given, not from CurrentEvent, which may have changed by the
        /// time the reveal calls back. Without leaderboard rewards the event is cleared here;
        /// otherwise it stays, and the leaderboard popup continues with the same data.
        /// </summary>
        private void AfterReveal(EventCompletionData data, int goalsCompleted, List<(IRewardSetting Reward, RewardResponse Response)> collected)
        {
            var ev = data.CurrentEvent.EventSetting;
            if (ev is null) return;
            AnalyticsManager?.OnEventRewardsClaimed(ev, goalsCompleted, collected);
            if (!data.HasLeaderboardRewards) EventManager?.ClearAndSwitchToDefault(ev);
            else PopupManager?.GetPopup<EventLeaderboardPopup>(ev)?.Show(data.CurrentEvent, data);
        }

        public override void OnPopupDisable()
        {
            base.OnPopupDisable();
            // A load that returns after this stops at its token check and leaves the hidden view
            // alone.
            mEventWork.Cancel();
            mReloadWork.Cancel();
        }

        protected override void OnDestroy()
        {
            base.OnDestroy();
            // Releases the lock if the popup is destroyed while still open, when Hide has not done
            // so.
            Disposables.Dispose();
            mEventWork.Dispose();
            mReloadWork.Dispose();
            CurrentEvent.Dispose();
        }
    }
}
