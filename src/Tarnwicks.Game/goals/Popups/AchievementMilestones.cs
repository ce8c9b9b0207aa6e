/*
 * Runs the milestone bar of the achievements popup. The container follows the active tab: for a
 * timed tab it binds the period's progress, points and time left, and rents one marker per
 * milestone from a pool. A marker follows its milestone's completed and collected state, and pays
 * the rewards out through ClaimAsync. The container's RewardInfoProvider lock is shared by the
 * markers: the marker that holds it has its rewards shown, and the container opens or closes the
 * panel as the holder changes. A marker or panel needs its Setup before it can bind, because both
 * return early without a milestone.
 */
using System.Numerics;
using R3;
using Tarnwicks.Config.Entity.Goals;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Core;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Numerics;
using Tarnwicks.Serialization;
using Tarnwicks.Skin.Entity;
using Tarnwicks.State.Entity.Goals;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Scenes.Game.Popups.Achievements
{
    /// <summary>The bar under the tabs: the selected timed achievement's points against its last milestone, the time
    /// left of its period and one marker per milestone; the lifetime tab hides the markers.</summary>
    public class AchievementMilestoneContainer : Behaviour
    {
        public const int PreloadedMarkers = 5;

        [SerializeField] public Image? SliderMileStoneProgress;
        [SerializeField] public RectTransform? MilestonesContainer;
        [SerializeField] public UIAchievementMilestone? PresetMileStone;
        [SerializeField] public UIAchievementMilestoneRewards? MilestoneRewardsInfoPopup;
        [SerializeField] public RectTransform? MileStoneRewardParent;
        [SerializeField] public Text? TextCurrentMilestonePoints;
        [SerializeField] public Text? TextTimeLeft;
        [SerializeField] public AchievementQuestTabContainer? TabContainer;
        /// <summary>What else of the bar belongs to a timed tab only: the points, the time left and the track.</summary>
        [SerializeField, Optional] public GameObject? ContainerTimed;

        /// <summary>
        /// Created on first use by Markers, because the injected manager and the serialized
        /// references it is built from are not there yet when the object is constructed.
        /// </summary>
        private ObjectPooler<UIAchievementMilestone>? mMarkers;
        /// <summary>
        /// Holds the bindings of the selected tab. Assigning a new value disposes the former one,
        /// so two tabs cannot write to the same texts.
        /// </summary>
        private readonly SerialDisposable mTab = new();
        /// <summary>
        /// Kept so that a newer progress value, or disabling, can stop the running tween.
        /// </summary>
        private Tween? mSlider;

        /// <summary>
        /// The state of the lock is the marker whose rewards are shown. A marker takes it with
        /// itself as the state and lets go by disposing its token; the container reacts to
        /// ActiveLock.
        /// </summary>
        public readonly SingleExecutionLockWithState<UIAchievementMilestone> RewardInfoProvider = SingleExecutionLockWithState<UIAchievementMilestone>.Create();
        public SerializationManager? SerializationManager { get; private set; }

        [Inject]
        public void Construct(SerializationManager serializationManager) => SerializationManager = serializationManager;

        public ObjectPooler<UIAchievementMilestone> Markers => mMarkers ??=
            ObjectPooler<UIAchievementMilestone>.Create(SerializationManager, MilestonesContainer, PresetMileStone, PreloadedMarkers);

        /// <summary>The timed achievement the bar shows: the selected tab's, none on the lifetime tab.</summary>
        public TimedAchievementSetting? Shown { get; private set; }

        /// <summary>
        /// Both subscriptions end on disable, so they are made again on the next enable, and the
        /// tab handler then restores the bindings that OnDisable dropped.
        /// </summary>
        protected override void OnEnable()
        {
            // The tween starts from the current fill, so resetting it here makes the bar grow from
            // empty when it is opened.
            SliderMileStoneProgress.SetFillAmount(0);
            RewardInfoProvider.ActiveLock.SubscribeWithStateUntilDisableOrDestroy(this, static (holder, c) => c.OnRewardPanelHolder(holder?.State), this);
            TabContainer?.ActiveTabElement.SubscribeWithStateUntilDisableOrDestroy(this, static (tab, c) => c.OnTab(tab), this);
        }

        private void OnTab(AchievementTabElement? tab)
        {
            // Goes first, so that the former period stops writing its points and time even when
            // the new tab has nothing timed to show.
            mTab.Disposable = null;
            Shown = null;
            // A missing tab, a tab that is not timed and a timed achievement without state all end
            // here, with the markers and the timed parts hidden and Shown left at null.
            if (tab?.TabElement is not BaseTimedAchievementQuestTab timed || timed.AchievementSetting is not { State: { } period } achievement)
            {
                MilestonesContainer.SetActiveOptimized(false);
                ContainerTimed.SetActiveOptimized(false);
                return;
            }
            Shown = achievement;
            var bindings = new CompositeDisposable();
            period.CurrentMileStoneProgress.Subscribe(this, static (progress, c) => c.TweenSlider((float)progress)).AddTo(bindings);
            period.PointsCollected.Subscribe(this, static (points, c) => c.TextCurrentMilestonePoints.SetLocalText(CurrencyFormatter.ToFormatted(points, 0))).AddTo(bindings);
            // A period that has run out can give a negative value, which is shown as zero time
            // left.
            period.TimeLeft.Subscribe(this, static (left, c) => c.TextTimeLeft.SetLocalText(Math.Max(0, left).ToTimeFormat())).AddTo(bindings);
            mTab.Disposable = bindings;
            var markers = Markers;
            // The former tab's markers are swept before new ones are rented, so the bar does not
            // carry both sets.
            markers.Sweep();
            foreach (var milestone in achievement.MilestoneSetting)
                if (milestone is not null) markers.Rent(initialize: (marker, _) => marker.Setup(this, milestone));
            MilestonesContainer.SetActiveOptimized(true);
            ContainerTimed.SetActiveOptimized(true);
        }

        private void TweenSlider(float progress)
        {
            // Moves the fill from where it stands to the new progress in half a second. With the
            // fill at 0.25 and a progress of 1.3, the target is clamped to 1 and the bar runs from
            // 0.25 to full.
            if (SliderMileStoneProgress is not { } fill) return;
            // Two live tweens would both write the same fill amount, so the older one is stopped
            // first.
            mSlider?.Kill();
            var target = Math.Clamp(progress, 0f, 1f);
            mSlider = Tweens.To(() => fill.FillAmount, v => fill.FillAmount = v, target, 0.5f).SetTarget(fill);
        }

        /// <summary>
        /// Called as the holder of the lock changes: null means it was released and hides the
        /// panel, a marker fills the panel with that marker's rewards.
        /// </summary>
        private void OnRewardPanelHolder(UIAchievementMilestone? marker)
        {
            if (MilestoneRewardsInfoPopup is not { } panel) return;
            if (marker is null)
            {
                panel.GameObject.SetActiveOptimized(false);
                return;
            }
            panel.Setup(marker);
            // Placement and layout refresh wait one frame after Setup. The wait ends with a
            // disable, so the callback does not touch a bar that has been switched off.
            Observable.TimerFrame(1).SubscribeWithStateUntilDisableOrDestroy(this, static (_, c) =>
            {
                c.SetMileStoneRewardInfoPosition();
                c.MileStoneRewardParent.RefreshLayout();
            }, this);
        }

        /// <summary>A panel that would leave the screen on the right is moved back in.</summary>
        public void SetMileStoneRewardInfoPosition()
        {
            if (MileStoneRewardParent is not { } parent) return;
            // Back to zero before measuring: otherwise the shift of an earlier opening would count
            // in the right edge and in the left offset.
            parent.AnchoredPosition = Vector2.Zero;
            var rightEdge = parent.CanvasRect.Right;
            // Without a running engine the width falls back to 1080.
            var width = GameEngine.Current?.Backend.Mapping.ReferenceRect.Width ?? 1080f;
            // A null result means the parent fits and stays at zero.
            if (ShiftedX(rightEdge, width, parent.OffsetMin.X) is { } x) parent.AnchoredPosition = new Vector2(x, parent.AnchoredPosition.Y);
        }

        /// <summary>The panel's new x when its right edge lies past 102 % of the width: its left offset plus 50.</summary>
        public static float? ShiftedX(float rightEdge, float width, float offsetMinX) =>
            rightEdge / width > 1.02f ? offsetMinX + 50 : null;

        /// <summary>
        /// Setting the holder to null rather than disposing it keeps it usable for the next enable.
        /// </summary>
        protected override void OnDisable()
        {
            mTab.Disposable = null;
            mSlider?.Kill();
        }

        /// <summary>
        /// Once disposed, the holder also disposes at once whatever is assigned to it later.
        /// </summary>
        protected override void OnDestroy() => mTab.Dispose();
    }

    /// <summary>One milestone on the bar: its points, a chest to claim once reached, and an info button that lists its
    /// rewards.</summary>
    public class UIAchievementMilestone : Behaviour
    {
        public const string LockTag = "AchievementReward";
        public const string RewardOrigin = "MilestoneAchievementReward";

        [SerializeField] public GameObject? ImgRewardCollected;
        [SerializeField] public GameObject? ImgRewardNotCollected;
        [SerializeField] public GameObject? ContainerRewardReadyToCollect;
        [SerializeField] public RectTransform? ContainerBriefcase;
        [SerializeField] public Text? TextMilestonePoint;
        [SerializeField] public UIButtonRenderer? BtnInfo;
        [SerializeField] public Transform? InfoPopupPosition;
        [SerializeField] public UIButtonRenderer? BtnCollectChest;
        [SerializeField, Optional] public ParticleEmitter? Particle;

        /// <summary>
        /// Holds the claim button's click subscription, which lives for one status and is cleared
        /// at the next.
        /// </summary>
        private readonly CompositeDisposable mStatus = new();
        private Tween? mIdle;
        /// <summary>
        /// The hold on the container's panel lock; null while this marker has not asked for the
        /// panel.
        /// </summary>
        private IDisposable? mPanelToken;

        public AchievementMilestoneContainer? Parent { get; private set; }
        public AchievementMilestoneSetting? MilestoneSetting { get; private set; }
        /// <summary>
        /// True when the milestone was still out of reach as the marker was enabled. The first
        /// ready status uses it up, so the effect plays once per enable at most.
        /// </summary>
        public bool ShowParticle { get; private set; }
        /// <summary>
        /// True for ten frames after the panel was opened, so that a press in that time does not
        /// close it again.
        /// </summary>
        public bool ISDisplaying { get; private set; }

        public GameStateManager? GameStateManager { get; private set; }
        public AnalyticsManager? AnalyticsManager { get; private set; }
        public SoundsManager? SoundsManager { get; private set; }
        public DooperController? DooperController { get; private set; }

        [Inject]
        public void Construct(GameStateManager gameStateManager, AnalyticsManager analyticsManager, SoundsManager soundsManager, DooperController dooperController)
        {
            GameStateManager = gameStateManager;
            AnalyticsManager = analyticsManager;
            SoundsManager = soundsManager;
            DooperController = dooperController;
        }

        public PopupManager? PopupManager { get; private set; }

        [Inject]
        public void Construct(PopupManager popupManager) => PopupManager = popupManager;

        /// <summary>
        /// Where the reward panel is placed; without a tip transform it is the marker's own
        /// position.
        /// </summary>
        public Vector3 TipPosition => InfoPopupPosition?.Position ?? Transform.Position;

        /// <summary>The claim under way, if any.</summary>
        public Task? Claim { get; private set; }

        /// <summary>
        /// Stores the references and nothing else; OnEnable reads them, so this has to run before
        /// the marker is enabled.
        /// </summary>
        public void Setup(AchievementMilestoneContainer container, AchievementMilestoneSetting milestone)
        {
            Parent = container;
            MilestoneSetting = milestone;
        }

        protected override void OnEnable()
        {
            if (MilestoneSetting is not { } milestone || milestone.State is not { } state) return;
            // A pooled marker can return with its chest still scaled by the punch effect, which
            // StopIdle does not kill.
            if (ContainerBriefcase is { } chest) chest.LocalScale = Vector3.One;
            // Must be set before the status subscription below, because OnStatus reads it. With an
            // amount of 100 and 80 points it is true, and reaching 100 while the bar is open plays
            // the effect; opened at 120 points it is false and the chest is ready without it. A
            // missing period state counts as 0 points.
            ShowParticle = (milestone.Parent?.State?.PointsCollected.Value ?? 0) < milestone.Amount;
            if (Transform is RectTransform rect)
            {
                // Equal minimum and maximum anchors pin the marker to one point of its parent: a
                // plot location of 0.25 puts it at a quarter of the width, at half height.
                rect.AnchorMin = new Vector2(milestone.PlotLocation, 0.5f);
                rect.AnchorMax = new Vector2(milestone.PlotLocation, 0.5f);
                rect.AnchoredPosition = Vector2.Zero;
            }
            TextMilestonePoint.SetLocalText(CurrencyFormatter.ToFormatted(milestone.Amount, 0));
            // Combined, so that a change of either flag calls OnStatus with the current value of
            // both.
            state.IsCompleted.CombineLatest(state.IsCollected, static (completed, collected) => (completed, collected))
                .SubscribeWithStateUntilDisableOrDestroy(this, static (s, m) => m.OnStatus(s.completed, s.collected), this);
            BtnInfo?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, m) => m.ShowRewardPanel(), this);
            // A press anywhere closes the panel, including one that lands on another marker; that
            // marker's click can then take the lock.
            Observable.EveryUpdate().Where(static _ => GameEngine.Require().Input.PointerDown)
                .SubscribeWithStateUntilDisableOrDestroy(this, static (_, m) =>
                {
                    if (!m.ISDisplaying) m.HideRewardPanel();
                }, this);
        }

        /// <summary>
        /// Maps the two flags to what is visible. Not completed: the veil and the info button.
        /// Completed but not collected: the glow and the claim button, without info. Both: the
        /// collected mark and the info button.
        /// </summary>
        private void OnStatus(bool completed, bool collected)
        {
            // Clearing first keeps one click subscription at a time; otherwise a second ready
            // status would make one tap start two claims.
            mStatus.Clear();
            ImgRewardCollected.SetActiveOptimized(collected);
            ImgRewardNotCollected.SetActiveOptimized(!completed);
            var ready = completed && !collected;
            ContainerRewardReadyToCollect.SetActiveOptimized(ready);
            BtnCollectChest.SetActiveOptimized(ready);
            BtnInfo.SetActiveOptimized(!ready);
            StopIdle();
            if (!ready) return;
            if (ShowParticle)
            {
                ShowParticle = false;
                Particle?.Play();
                SoundsManager?.PlaySound("Breifcase-Expand");
                ContainerBriefcase?.PunchScale(new Vector3(1.1f, 1.1f, 1), 0.5f, vibrato: 1, elasticity: 1);
            }
            BtnCollectChest?.OnClickAsObservable().Subscribe(this, static (_, m) => m.Claim = m.ClaimAsync()).AddTo(mStatus);
            StartIdle();
        }

        private void StartIdle()
        {
            if (ContainerBriefcase is not { } chest) return;
            // One round takes 2.8 seconds: a rest of 2, then four steps of 0.2. The rest also lets
            // the punch effect of 0.5 seconds finish before this sequence scales the same chest.
            // The last step ends at 1, so the next round starts without a jump, and the loop runs
            // until StopIdle kills it.
            var idle = Tweens.Sequence().AppendInterval(2f)
                .Append(chest.ScaleTo(1.2f, 0.2f).SetEase(Ease.Linear))
                .Append(chest.ScaleTo(0.9f, 0.2f).SetEase(Ease.Linear))
                .Append(chest.ScaleTo(1.1f, 0.2f).SetEase(Ease.Linear))
                .Append(chest.ScaleTo(1f, 0.2f).SetEase(Ease.Linear))
                .SetLoops(-1);
            mIdle = idle;
        }

        private void StopIdle()
        {
            mIdle?.Kill();
            mIdle = null;
            // A killed sequence leaves the chest at whatever scale it had reached. The check skips
            // a chest that is already gone, as this also runs from OnDisable.
            if (ContainerBriefcase is { } chest && !chest.IsMissing()) chest.LocalScale = Vector3.One;
        }

        /// <summary>Marks the milestone collected, then hands its rewards out; the state lock covers both.</summary>
        public async Task ClaimAsync()
        {
            if (MilestoneSetting is not { } milestone || milestone.State is not { } state) return;
            // Null entries are dropped first; if nothing is left, the method returns before it
            // takes the lock or marks the milestone.
            var rewards = milestone.Rewards.Where(static r => r is not null).ToArray();
            if (rewards.Length == 0) return;
            // Taken before Collect, so that the mark and the payout happen under one hold of the
            // state lock.
            var token = GameStateManager?.SyncLock.Lock(LockTag);
            try
            {
                StopIdle();
                // Already claimed, or not reached (a tap after the period ended): nothing to hand out.
                if (!state.Collect()) return;
                SoundsManager?.PlaySound("SpecialOfferPopup");
                await ShowRewards(rewards, OriginTrack.Create(RewardOrigin, milestone.ID));
                // Released before the analytics call, and set to null so that the finally block
                // does not dispose it a second time.
                token?.Dispose();
                token = null;
                AnalyticsManager?.OnAchievementMilestoneCollected(milestone);
            }
            catch (Exception e)
            {
                // The click handler stores the task without awaiting it, so an exception would go
                // unseen if it were not logged here.
                Debugger.LogException(nameof(UIAchievementMilestone), nameof(ClaimAsync), e);
            }
            finally
            {
                // Covers the early return after Collect as well as an exception.
                token?.Dispose();
            }
        }

        /// <summary>One reward in the single reward popup, more in the claim popup, each of which grants them as the
        /// player takes them; the task ends when the popup reports it is done (or is gone). Without a popup the rewards
        /// are handed out in order and fly from the chest.</summary>
        protected virtual Task ShowRewards(IRewardSetting[] rewards, OriginTrack origin)
        {
            // Completed by the popup's callback or by the popup turning invisible, whichever comes
            // first; TrySetResult lets the later one pass without an error.
            var done = new TaskCompletionSource();
            Tarnwicks.UI.BasePopup? shown = null;
            if (rewards.Length == 1 && rewards[0] is BaseRewardSetting single
                && PopupManager?.GetPopup<Tarnwicks.Skin.DailySpinGame.DailySpinSingleRewardPopup>() is { } one)
            {
                one.Show(origin, single, () => done.TrySetResult());
                shown = one;
            }
            else if (rewards.Length > 1 && PopupManager?.GetPopup<Tarnwicks.Skin.DailySpinGame.ClaimDailySpinRewardsPopup>() is { } many)
            {
                many.Show(origin, rewards, () => done.TrySetResult(), false, null, null, null, null);
                shown = many;
            }
            // Reached without a popup when none is available, or when a single reward is not a
            // BaseRewardSetting. A popup that is not visible right after Show is not waited for
            // either.
            if (shown is null || !shown.IsVisible.Value) return GrantInOrder(rewards, origin);
            // A popup closed or destroyed without calling back must not keep the state lock.
            shown.IsVisible.Where(static visible => !visible).Take(1).Subscribe(done, static (_, d) => d.TrySetResult());
            return done.Task;
        }

        private async Task GrantInOrder(IRewardSetting[] rewards, OriginTrack origin)
        {
            var claim = new RewardCollectionSystem(origin);
            claim.Enqueue(rewards);
            // Registered before Collect starts, so that the responses find the callback in place.
            claim.Each((_, response) =>
            {
                // Without a controller the flight from the chest is left out, and the collection
                // goes on.
                if (DooperController is { } dooper && !dooper.IsMissing()) dooper.Dooper(response, ContainerBriefcase);
            });
            await claim.Collect();
        }

        // ---- the reward panel ----

        public void ShowRewardPanel()
        {
            if (Parent is not { } parent) return;
            // Locking again while already the holder would overwrite mPanelToken and lose the
            // first token, which could then not be released.
            if (ReferenceEquals(parent.RewardInfoProvider.ActiveLock.Value?.State, this)) return;
            mPanelToken = parent.RewardInfoProvider.Lock(this);
            ISDisplaying = true;
            // The disable handler clears the flag itself, since this timer is cut off when the
            // marker is disabled.
            Observable.TimerFrame(10).SubscribeWithStateUntilDisableOrDestroy(this, static (_, m) => m.ISDisplaying = false, this);
        }

        /// <summary>
        /// Can be called at any time, also without the panel open: a null token makes it do
        /// nothing. Releasing the lock is what makes the container hide the panel.
        /// </summary>
        public void HideRewardPanel()
        {
            mPanelToken?.Dispose();
            mPanelToken = null;
        }

        protected override void OnDisable()
        {
            mStatus.Clear();
            StopIdle();
            // A marker that leaves the bar with its panel open gives the lock back, so the panel
            // does not stay behind for it.
            HideRewardPanel();
            ISDisplaying = false;
        }

        protected override void OnDestroy() => mStatus.Dispose();
    }

    /// <summary>The panel that lists a milestone's rewards beside its marker.</summary>
    public class UIAchievementMilestoneRewards : Behaviour
    {
        public const int PreloadedItems = 3;

        [SerializeField] public UIMileStoneRewardItem? CurrentReward;

        private ObjectPooler<UIMileStoneRewardItem>? mItems;
        /// <summary>
        /// The subscription to the shown milestone's collected state; showing another marker
        /// replaces it.
        /// </summary>
        private readonly SerialDisposable mCollected = new();

        public UIAchievementMilestone? UIAchievementMilestone { get; private set; }
        public SerializationManager? SerializationManager { get; private set; }

        [Inject]
        public void Construct(SerializationManager serializationManager) => SerializationManager = serializationManager;

        /// <summary>
        /// The preset line's own parent serves as the container for the pooled lines.
        /// </summary>
        private ObjectPooler<UIMileStoneRewardItem> Items => mItems ??=
            ObjectPooler<UIMileStoneRewardItem>.Create(SerializationManager, CurrentReward?.Transform.Parent, CurrentReward, PreloadedItems);

        /// <summary>
        /// Bind is called here as well as from OnEnable, because a panel that is already active
        /// gets no new OnEnable when it moves to another marker. A double call does no harm, as
        /// Bind drops its former subscription first.
        /// </summary>
        public void Setup(UIAchievementMilestone marker)
        {
            UIAchievementMilestone = marker;
            GameObject.SetActiveOptimized(true);
            Bind();
        }

        protected override void OnEnable() => Bind();

        private void Bind()
        {
            mCollected.Disposable = null;
            // Enabled before its first Setup, the panel has no marker and stays unbound.
            if (UIAchievementMilestone is not { MilestoneSetting: { State: { } state } milestone } marker) return;
            Transform.Position = marker.TipPosition;
            // The lines are rebuilt when the collected state changes, so a claim made while the
            // panel is open ticks them.
            mCollected.Disposable = state.IsCollected.Subscribe((self: this, milestone), static (collected, s) =>
            {
                var items = s.self.Items;
                items.Sweep();
                foreach (var reward in s.milestone.Rewards)
                    if (reward is not null) items.Rent(initialize: (item, _) => item.Setup(reward, collected));
            });
        }

        protected override void OnDisable() => mCollected.Disposable = null;

        protected override void OnDestroy() => mCollected.Dispose();
    }

    /// <summary>One reward of a milestone: its icon, title and amount, ticked once claimed.</summary>
    public class UIMileStoneRewardItem : Behaviour
    {
        [SerializeField] public GameObject? ContainerClaimed;
        [SerializeField] public Text? TextReward;
        [SerializeField] public Image? ImageReward;
        [SerializeField] public Text? Title;

        /// <summary>
        /// Holds the icon attachment; a reused line replaces it, which disposes that of its former
        /// reward.
        /// </summary>
        private readonly SerialDisposable mIcon = new();

        public IRewardSetting? Reward { get; private set; }

        /// <summary>
        /// Lines are pooled, so a call has to overwrite all that the former reward left: mark,
        /// title, icon and amount.
        /// </summary>
        public void Setup(IRewardSetting reward, bool claimed)
        {
            Reward = reward;
            ContainerClaimed.SetActiveOptimized(claimed);
            Title.GetLocalizedTextComponent()?.SetLocalText(reward.Title);
            mIcon.Disposable = reward.AttachIcon(ImageReward, GameObject, IconSize.Large, AppearAnimation.Default);
            TextReward.SetLocalText(CurrencyFormatter.ToFormatted(reward.GetRewardAmount(), 0));
        }

        protected override void OnDestroy() => mIcon.Dispose();
    }
}
