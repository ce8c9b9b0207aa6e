/*
 * Shows a truck run to the player, first as a live progress bar and then as a closing summary. The
 * HUD rents one reward marker per checkpoint, subscribes to the game's current checkpoint and,
 * each frame, turns the truck's distance to that checkpoint's post into a slider value. The same
 * reward view serves the HUD's markers and the rows of the end popup, which a small row component
 * fills from a pool. The popup stores its input in Show, splits the rewards into earned and missed
 * when it activates, and runs the completion callback once the player has left it. Subscriptions
 * and icon attachments are held in disposables that are replaced on reuse and released on
 * destruction.
 */
using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.MiniOps.TruckDriving.Components;
using Tarnwicks.MiniOps.TruckDriving.Setting;
using Tarnwicks.Serialization;
using Tarnwicks.Skin.DailySpinGame;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.MiniOps.TruckDriving.UserInterface
{
    /// <summary>The course's progress: one share of the bar per checkpoint and one reward marker for each.</summary>
    public class TruckGameHUDComponent : Behaviour
    {
        [SerializeField] public Slider? ProgressSlider;
        [SerializeField] public Transform? Container;
        [SerializeField] public TruckRewardsHUD? RewardsHUDPreset;

        public TruckComponent? TruckComponent;
        public float SliderDivision;
        /// <summary>
        /// Gate for Update: false while no checkpoint or truck is known, which leaves the bar at
        /// its last value.
        /// </summary>
        public bool CanUpdateSlider;
        /// <summary>
        /// Distance from the truck to the post, taken once when the checkpoint becomes current; it
        /// is the denominator for that checkpoint's share.
        /// </summary>
        public float TotalDistance;
        public TruckCheckPointComponent? CurrentCheckPoint;
        /// <summary>
        /// Bar value at which the current checkpoint's share begins.
        /// </summary>
        public float SliderOffset;

        private ObjectPooler<TruckRewardsHUD>? mMarkers;
        private readonly SerialDisposable mCurrent = new();

        public SerializationManager? SerializationManager { get; private set; }

        [Inject]
        public void Construct(SerializationManager serializationManager) => SerializationManager = serializationManager;

        /// <summary>
        /// Built on first use, because the pool needs the injected manager and the serialized
        /// container and preset; do not read it before Construct has run.
        /// </summary>
        private ObjectPooler<TruckRewardsHUD> Markers => mMarkers ??=
            ObjectPooler<TruckRewardsHUD>.Create(SerializationManager, Container, RewardsHUDPreset, 1);

        /// <summary>
        /// Can be called again for a new course: the markers are swept before new ones are rented,
        /// and the old subscription is replaced.
        /// </summary>
        public void Setup(TruckGameComponent game, TruckComponent? truck, List<TruckCheckPointComponent> checkpoints)
        {
            Markers.Sweep();
            TruckComponent = truck;
            foreach (var checkpoint in checkpoints)
            {
                var setting = checkpoint.Setting;
                Markers.Rent(initialize: (marker, _) => marker.Setup(setting?.Reward, setting?.Index ?? 0));
            }
            // Four checkpoints give 0.25 each; an empty course gives 0 instead of dividing by
            // zero.
            SliderDivision = checkpoints.Count == 0 ? 0 : 1f / checkpoints.Count;
            if (ProgressSlider is not null) ProgressSlider.Value = 0;
            // The handler reads TruckComponent and SliderDivision, so both are set above before
            // subscribing. Assigning to the serial disposable ends the previous subscription, so
            // only one course drives the bar.
            mCurrent.Disposable = game.CurrentCheckPoint.Subscribe((self: this, game), static (checkpoint, s) =>
            {
                // Cleared first so that the early return below also stops Update from working with
                // the former checkpoint's numbers.
                s.self.CanUpdateSlider = false;
                if (checkpoint is null || s.self.TruckComponent is not { } truck) return;
                s.self.TotalDistance = checkpoint.CheckPostCurrentPosition - truck.WorldY;
                // The index is read at the moment the checkpoint changes, so the game has to
                // update it before publishing the checkpoint. With four checkpoints, index 2
                // starts at 0.5.
                s.self.SliderOffset = s.self.SliderDivision * s.game.CurrentCheckPointIndex;
                s.self.CurrentCheckPoint = checkpoint;
                s.self.CanUpdateSlider = true;
            });
        }

        /// <summary>The bar over one checkpoint: its own share, from the checkpoint's start to its post.</summary>
        public static float Progress(float offset, float division, float postAboveTruck, float totalDistance) =>
            Math.Clamp(offset + division * (1 - (totalDistance <= 0 ? 0 : postAboveTruck / totalDistance)), 0, 1);

        protected override void Update()
        {
            if (!CanUpdateSlider || CurrentCheckPoint is null || TruckComponent is null || ProgressSlider is null) return;
            // With division 0.25, offset 0.25, a total of 200 and 50 left, the bar shows 0.25 +
            // 0.25 * (1 - 0.25) = 0.4375. A total of zero or less counts the share as full, and
            // the clamp keeps the result within 0 to 1 once the truck is beyond the post.
            ProgressSlider.Value = Progress(SliderOffset, SliderDivision, CurrentCheckPoint.CheckPostCurrentPosition - TruckComponent.WorldY, TotalDistance);
        }

        protected override void OnDestroy() => mCurrent.Dispose();
    }

    /// <summary>One reward: its icon, its amount (a boost's duration) and, where the view has one, its post's number.</summary>
    public class TruckRewardsHUD : Behaviour
    {
        [SerializeField] public Image? RewardImage;
        [SerializeField] public Text? TextRewardCount;
        [SerializeField] public Text? TextCheckPostTitle;

        private readonly SerialDisposable mIcon = new();

        public void Setup(BaseRewardSetting? RewardSetting, int Index)
        {
            if (RewardSetting is not null)
            {
                // Replacing the disposable releases the icon attached earlier, which matters
                // because pooled views are set up repeatedly.
                mIcon.Disposable = RewardSetting.AttachIcon(RewardImage, GameObject, IconSize.Medium, AppearAnimation.Default);
                TextRewardCount.SetLocalText(CountText(RewardSetting));
            }
            TextCheckPostTitle?.GetLocalizedTextComponent()?.SetParmeter("number", Index);
        }

        /// <summary>A reward's amount; a boost's is how long it lasts, in the short form ("1h 30m").</summary>
        public static ContentTextContainer CountText(BaseRewardSetting reward) =>
            reward is BoostRewardSetting { BoostSetting: { } boost }
                ? new ContentTextContainer(TimeSpan.FromSeconds(boost.Time).ToReadableString())
                : reward.GetAmountText();

        protected override void OnDestroy() => mIcon.Dispose();
    }

    /// <summary>A row of reward views, one per reward.</summary>
    public class TruckRewardComponent : Behaviour
    {
        [SerializeField] public TruckRewardsHUD? RewardPreset;
        [SerializeField] public Transform? Container;

        private ObjectPooler<TruckRewardsHUD>? mViews;

        public SerializationManager? SerializationManager { get; private set; }

        [Inject]
        public void Construct(SerializationManager serializationManager) => SerializationManager = serializationManager;

        private ObjectPooler<TruckRewardsHUD> Views => mViews ??=
            ObjectPooler<TruckRewardsHUD>.Create(SerializationManager, Container, RewardPreset, 1);

        public void Setup(IReadOnlyList<BaseRewardSetting> Rewards)
        {
            Views.Sweep();
            // Moving each rented view behind its siblings keeps the row in the order of Rewards,
            // whichever pooled view is handed out. The index 0 is a filler, as these rewards are
            // not tied to a post number here.
            foreach (var reward in Rewards)
                Views.Rent(initialize: (view, _) => view.Setup(reward, 0)).Item.Transform.SiblingIndex = int.MaxValue;
        }
    }

    /// <summary>The end of a run: how many posts were passed, what they earned and what was missed; leaving pays what
    /// was earned through the claim popup and quits the game.</summary>
    public class TruckGameOverPopup : BaseDefaultPopup
    {
        public const string ClaimOrigin = "TruckGameClaimReward";

        [SerializeField] public UIButtonRenderer[] ButtonClaimRewards = Array.Empty<UIButtonRenderer>();
        [SerializeField] public GameObject[] ContainerRewards = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerNoRewards = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerMissedRewards = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerDeliveryComplete = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerDeliveryNotCompleted = Array.Empty<GameObject>();
        [SerializeField] public Text? TextCheckPoint;
        [SerializeField] public GameObject[] ContainerDots = Array.Empty<GameObject>();
        /// <summary>The empty places of the dots; as many are shown as the run has checkpoints.</summary>
        [SerializeField] public GameObject[] DotTracks = Array.Empty<GameObject>();
        [SerializeField] public TruckRewardComponent? RewardsComponent;
        [SerializeField] public TruckRewardComponent? MissedRewardsComponent;

        public TruckGameCheckPointsSetting[] Setting = Array.Empty<TruckGameCheckPointsSetting>();
        public int PassedCheckPoitns;
        public bool IsDeliveryCompleted;
        public Action? CompletionCallback;

        private readonly CompositeDisposable mBindings = new();
        /// <summary>
        /// Collected at the first activation and then reused; inactive children are included
        /// because the containers are switched on and off between runs.
        /// </summary>
        private LayoutGroup[]? mLayoutGroups;

        /// <summary>
        /// Stores everything before ShowInternal, since OnActivate works from these fields. A null
        /// setting array becomes empty, so the later length checks need no null test.
        /// </summary>
        public void Show(TruckGameCheckPointsSetting[] CheckPointSetting, int PassedCheckPoitns, bool IsDeliveryCompleted, Action? CompletionCallback)
        {
            Setting = CheckPointSetting ?? Array.Empty<TruckGameCheckPointsSetting>();
            this.PassedCheckPoitns = PassedCheckPoitns;
            this.IsDeliveryCompleted = IsDeliveryCompleted;
            this.CompletionCallback = CompletionCallback;
            ShowInternal();
        }

        /// <summary>The rewards of the posts passed and of the rest, in driving order.</summary>
        public static (BaseRewardSetting[] Earned, BaseRewardSetting[] Missed) Split(TruckGameCheckPointsSetting[] settings, int passed)
        {
            // The clamp keeps Take and Skip complementary: with 5 settings, 3 passed gives 3 and
            // 2, 7 gives 5 and 0, and -1 gives 0 and 5.
            var n = Math.Clamp(passed, 0, settings.Length);
            // OfType drops posts without a reward, so the earned array can be shorter than the
            // number of posts passed.
            static BaseRewardSetting[] Rewards(IEnumerable<TruckGameCheckPointsSetting> s) => s.Select(static c => c.Reward).OfType<BaseRewardSetting>().ToArray();
            return (Rewards(settings.Take(n)), Rewards(settings.Skip(n)));
        }

        protected override void OnActivate()
        {
            // Removes the click handlers of an earlier activation, which would otherwise make one
            // click claim more than once. Clear leaves the container usable, unlike Dispose.
            mBindings.Clear();
            var (earned, missed) = Split(Setting, PassedCheckPoitns);
            // With 3 of 5 posts passed, dots 0 to 2 are lit over tracks 0 to 4.
            for (var i = 0; i < ContainerDots.Length; i++) ContainerDots[i].SetActiveOptimized(i < PassedCheckPoitns);
            for (var i = 0; i < DotTracks.Length; i++) DotTracks[i].SetActiveOptimized(i < Setting.Length);
            var text = TextCheckPoint.GetLocalizedTextComponent();
            text?.SetParmeter("completed", PassedCheckPoitns);
            text?.SetParmeter("total", Setting.Length);
            ContainerDeliveryComplete.SetActiveOptimized(IsDeliveryCompleted);
            ContainerDeliveryNotCompleted.SetActiveOptimized(!IsDeliveryCompleted);
            // Decided by the rewards found, not by the posts passed: a run that passed only posts
            // without rewards shows the no-rewards containers.
            ContainerRewards.SetActiveOptimized(earned.Length > 0);
            ContainerNoRewards.SetActiveOptimized(earned.Length == 0);
            RewardsComponent?.Setup(earned);
            ContainerMissedRewards.SetActiveOptimized(missed.Length > 0);
            MissedRewardsComponent?.Setup(missed);
            // The earned array travels with the subscription, so a click claims exactly what this
            // activation displayed.
            foreach (var button in ButtonClaimRewards)
                button?.OnClickAsObservable().Subscribe((self: this, earned), static (_, s) => s.self.Claim(s.earned)).AddTo(mBindings);
            (mLayoutGroups ??= GetComponentsInChildren<LayoutGroup>(includeInactive: true).ToArray()).RefreshLayout();
        }

        private void Claim(BaseRewardSetting[] earned)
        {
            // With nothing to pay, the claim popup is skipped and the run ends at once.
            if (earned.Length == 0)
            {
                Hide();
                CompletionCallback?.Invoke();
                return;
            }
            // Hiding and completion are handed over as the claim popup's callback, so this popup
            // stays up until that callback runs.
            PopupManager?.GetPopup<ClaimDailySpinRewardsPopup>()?.Show(OriginTrack.Create(ClaimOrigin, (string?)null), earned.Cast<IRewardSetting>().ToArray(), () =>
            {
                Hide();
                CompletionCallback?.Invoke();
            }, false, null, null, null, null);
        }

        public override void OnPopupDisable()
        {
            mBindings.Clear();
            base.OnPopupDisable();
        }

        protected override void OnDestroy()
        {
            // Final release: a disposed container disposes whatever is added later, so no
            // activation may follow.
            mBindings.Dispose();
            base.OnDestroy();
        }
    }
}
