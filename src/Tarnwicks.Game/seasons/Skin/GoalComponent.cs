/*
 * Shows one goal as a panel row and, in a second small class, one goal's status as a mark. Setup
 * stores the goal in a reactive property, and OnEnable subscribes to it, so Bind runs for the goal
 * already held and again for each new one. Bind ties status, progress, title and icons to the row
 * through one disposable bag, which is emptied on rebinding and on disable. Taps on the row's
 * buttons open popups for the goal's own factory, or for the one given to Setup when the goal
 * names none.
 */
using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Numerics;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.State.Entity;
using Tarnwicks.State.Entity.Goals;
using Tarnwicks.UI;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>One row of the season panel: the goal's icon, title, progress and reward while it runs, and the
    /// button that opens its completed face once it can be collected.</summary>
    public class GoalComponent : Behaviour
    {
        public const string GoalStatusTextKey = "Factory.General.Goals.Status";
        /// <summary>Played as a row comes in with its goal.</summary>
        public const string ShownSound = "GoalRewardButton";

        /// <summary>The numbers' text, with "Collected" and "Required".</summary>
        public readonly ContentTextComponent GoalStatusText = new(GoalStatusTextKey);

        [SerializeField] public GameObject? ContainerActive;
        [SerializeField] public GameObject? ContainerCollectible;
        [SerializeField] public GameObject? ContainerSlider;
        [SerializeField] public UIButtonRenderer? ButtonCollect;
        [SerializeField] public UIButtonRenderer[] ButtonGoldenGoalInfo = Array.Empty<UIButtonRenderer>();
        [SerializeField] public Image? ImageGoalIcon;
        [SerializeField] public Image[] ImageActiveRewardIcon = Array.Empty<Image>();
        [SerializeField] public Image? SliderProgress;
        [SerializeField] public Text? TextGoal;
        [SerializeField] public Text? TextProgress;
        [SerializeField] public Text? TextRewardAmount;
        /// <summary>What pulses when the goal turns collectible: the collect button.</summary>
        [SerializeField] public RectTransform? PulseTarget;

        /// <summary>
        /// Outlives disabling, so a row enabled again finds its goal here. Setting an equal goal
        /// again emits nothing and so does not rebind.
        /// </summary>
        private readonly ReactiveProperty<IGoalState?> mGoalState = new(null);
        private readonly Subject<Unit> mCollectObservable = new();
        /// <summary>
        /// What belongs to the goal now bound: stream subscriptions and icon handles. Clear leaves
        /// the bag usable for the next goal, while Dispose in OnDestroy ends it.
        /// </summary>
        private readonly CompositeDisposable mGoalBindings = new();

        public int SlotIndex { get; private set; }
        public FactoryState? FactoryState { get; private set; }
        public GameSkin? FactoryComponent { get; private set; }
        public PopupManager? PopupManager { get; private set; }
        public LocalizationManager? LocalizationManager { get; private set; }

        [Inject]
        public void Construct(PopupManager popupManager, LocalizationManager localizationManager)
        {
            PopupManager = popupManager;
            LocalizationManager = localizationManager;
        }

        public Tarnwicks.Core.SoundsManager? SoundsManager { get; private set; }

        [Inject]
        public void ConstructSounds(Tarnwicks.Core.SoundsManager soundsManager) => SoundsManager = soundsManager;

        public ReadOnlyReactiveProperty<IGoalState?> GoalState => mGoalState;

        /// <summary>Fires on every tap of the collect button, before the popup opens.</summary>
        public Observable<Unit> CollectObservable => mCollectObservable;

        /// <summary>
        /// False without a goal, because a null status does not equal Collectible.
        /// </summary>
        public bool IsCollectible => mGoalState.Value?.Status.CurrentValue == GoalStatus.Collectible;

        /// <summary>
        /// The goal is assigned last because on an enabled row the assignment runs Bind at once,
        /// and by then the factory, slot and skin must already be the new ones. On a disabled row
        /// it only waits for OnEnable.
        /// </summary>
        public void Setup(FactoryState? FactoryState, IGoalState GoalState, int SlotIndex, GameSkin? FactoryComponent)
        {
            this.FactoryState = FactoryState;
            this.SlotIndex = SlotIndex;
            this.FactoryComponent = FactoryComponent;
            mGoalState.Value = GoalState;
        }

        /// <summary>The goal turned collectible while its row was shown.</summary>
        public void PlayCollectible()
        {
            if (PulseTarget is not { } target || IsMissing(target)) return;
            // Completing the running punch first puts the target back at its resting scale; a
            // punch started halfway through another would take a stretched scale as its base.
            Tweens.Kill(target, complete: true);
            target.PunchScale(new System.Numerics.Vector3(0.15f, 0.15f, 0), 0.5f, vibrato: 2);
        }

        protected override void OnEnable()
        {
            // The template is set before the goal is subscribed, since that subscription can reach
            // ShowProgress at once and fill in "Collected" and "Required".
            TextProgress.GetLocalizedTextComponent()?.SetLocalText(GoalStatusText);
            // Emits the current goal on subscribing, which rebuilds the bindings that OnDisable
            // cleared.
            mGoalState.SubscribeWithStateUntilDisableOrDestroy(this, static (goal, row) => row.Bind(goal), this);
            ButtonCollect?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, row) => row.OnCollectClicked(), this);
            foreach (var info in ButtonGoldenGoalInfo)
                info?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, row) => row.OnGoldenGoalInfoClicked(), this);
            SoundsManager?.PlaySound(ShownSound);
        }

        private void Bind(IGoalState? goal)
        {
            // Drops the previous goal's streams first, so a late change of its status or progress
            // cannot write into a row that now shows another goal. With a null goal the row stays
            // unbound.
            mGoalBindings.Clear();
            if (goal is null) return;
            var reward = goal.GoalSetting?.Reward;
            // A goal without a reward fails the type test too, so the info buttons are hidden for
            // it.
            ButtonGoldenGoalInfo.SetActiveOptimized(reward is TruckGameRewardSetting);
            goal.Status.Subscribe(this, static (status, row) =>
            {
                // Two faces cover every status: anything but Collectible, Queued and Completed
                // included, shows the active one.
                var collectible = status == GoalStatus.Collectible;
                row.ContainerActive.SetActiveOptimized(!collectible);
                row.ContainerCollectible.SetActiveOptimized(collectible);
            }).AddTo(mGoalBindings);
            goal.Progress.Subscribe(this, static (progress, row) => row.ShowProgress(progress)).AddTo(mGoalBindings);
            if (reward is not null)
            {
                mGoalBindings.Add(reward.AttachIcon(ImageActiveRewardIcon, GameObject, IconSize.Large, AppearAnimation.Default));
                var amount = reward.GetRewardAmount();
                // An amount of 0 or less leaves the text empty instead of printing a zero beside
                // the icon.
                TextRewardAmount.SetLocalText(amount > 0 ? CurrencyFormatter.ToFormatted(amount, 0) : string.Empty);
            }
            mGoalBindings.Add(goal.AttachIcon(ImageGoalIcon, GameObject, IconSize.Large, AppearAnimation.Default));
            goal.Title.Subscribe(this, static (title, row) => row.TextGoal.GetLocalizedTextComponent()?.SetLocalText(title)).AddTo(mGoalBindings);
        }

        private void ShowProgress(GoalProgress progress)
        {
            // Progress may pass the goal, so 1.25 still fills the bar to exactly 1.
            SliderProgress.SetFillAmount(Math.Clamp(progress.Progress, 0f, 1f));
            // Without details there are no numbers to print, so the slider's container is hidden
            // and the texts keep their last values. A later report with details shows it again.
            if (!progress.HasDetails)
            {
                ContainerSlider.SetActiveOptimized(false);
                return;
            }
            var text = TextProgress.GetLocalizedTextComponent();
            text?.SetParmeter("Collected", CurrencyFormatter.ToFormatted(progress.Collected, 0));
            text?.SetParmeter("Required", CurrencyFormatter.ToFormatted(progress.Required, 0));
            ContainerSlider.SetActiveOptimized(true);
        }

        /// <summary>The completed face of the goal status popup, from which the reward is collected.</summary>
        public void OnCollectClicked()
        {
            // Observers hear the tap even when no goal is held or no factory is found and the
            // popup therefore stays closed.
            mCollectObservable.OnNext(Unit.Default);
            if (mGoalState.Value is not { } goal) return;
            // The goal's own factory state wins; the one from Setup serves only when the goal's
            // setting, factory or state is null.
            var factory = goal.GoalSetting?.Factory?.State ?? FactoryState;
            if (factory is null) return;
            PopupManager?.GetPopup<GoalStatusPopup>()?.Show(factory, goal, true);
        }

        /// <summary>What the golden goal's truck run can pay, for the goal's factory.</summary>
        public void OnGoldenGoalInfoClicked()
        {
            // Works on the factory's setting, not its state, with the same preference for the
            // goal's own factory.
            var factory = mGoalState.Value?.GoalSetting?.Factory ?? FactoryState?.Setting?.Value;
            if (factory is null) return;
            PopupManager?.GetPopup<GoldenGoalInfoPopup>()?.Show(factory);
        }

        /// <summary>
        /// Only the goal's bindings go; the goal itself stays in mGoalState for the next OnEnable.
        /// </summary>
        protected override void OnDisable() => mGoalBindings.Clear();

        protected override void OnDestroy()
        {
            // The bindings go before the property that feeds them.
            mGoalBindings.Dispose();
            mCollectObservable.Dispose();
            mGoalState.Dispose();
        }
    }

    /// <summary>One mark of the season's goal track: the face of one status.</summary>
    public class GoalProgressComponent : Behaviour
    {
        [SerializeField] public GameObject? ContainerQueued;
        [SerializeField] public GameObject? ContainerActive;
        [SerializeField] public GameObject? ContainerCollectible;
        [SerializeField] public GameObject? ContainerCompleted;

        public GoalStatus? Status { get; private set; }

        /// <summary>
        /// Each face is compared with the one status, so at most one is on. For example, Active
        /// turns ContainerActive on and the other three off, whatever an earlier call had left.
        /// </summary>
        public void Setup(GoalStatus Status)
        {
            this.Status = Status;
            ContainerQueued.SetActiveOptimized(Status == GoalStatus.Queued);
            ContainerActive.SetActiveOptimized(Status == GoalStatus.Active);
            ContainerCollectible.SetActiveOptimized(Status == GoalStatus.Collectible);
            ContainerCompleted.SetActiveOptimized(Status == GoalStatus.Completed);
        }
    }
}
