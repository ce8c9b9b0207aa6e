/*
 * Binds one workstation at a time to a level-up button and reports the levels bought through it.
 * Setup puts the workstation in State, and while the control is enabled OnStateChanged binds its
 * multiplier, big upgrade progress and current level. Each multiplier opens a stream of offers in
 * OnMultiplierChanged, and OnOffer turns an offer into the button's purchase parameter. The Popup
 * fields hold the tally for the next report: ReportAndRebase sends it and starts a new one
 * whenever the workstation is handed in or the control is disabled.
 */
using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Core;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Scenes.Game.Popups.StationUpgrade;
using Tarnwicks.State.Entity;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>A small level-up control for one workstation outside the popup: the cost button of the factory's
    /// multiplier choice, the way to the next big upgrade and its rewards. It shows nothing until a host hands it a
    /// workstation.</summary>
    public class UpgradeWorkstationComponent : Behaviour
    {
        [SerializeField] public ButtonUIPurchase? ButtonLevelUp;
        [SerializeField] public StationUpgradeProgress? StationUpgradeProgress;
        [SerializeField] public GameObject[] ContainerLevelUp = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerMaxUpgrade = Array.Empty<GameObject>();

        /// <summary>
        /// Subscribing replays the current value, so a workstation set while the control is
        /// disabled is bound at the next enable. Setting the same workstation again emits nothing.
        /// </summary>
        public readonly ReactiveProperty<WorkstationState?> State = new(null);
        public readonly CompositeDisposable StateChangedDisposables = new();
        public readonly CompositeDisposable UpgradeMultiplierChangedDisposables = new();
        private CompositePredicateAction<NextUpgradeResult<WorkstationUpgradeSetting, WorkstationBoostContainer>, bool>? mUpgradePredicate;
        private IDisposable? mShown;
        public WorkstationState? PopupCachedState;
        public int PopupStartingLevel;
        public int PopupCurrentLevel;
        public readonly List<(IRewardSetting Reward, RewardResponse Response)> PopupRewardsRecieved = new();

        public DooperController? DooperController;
        public AnalyticsManager? AnalyticsManager;
        public SoundsManager? SoundsManager;

        [Inject]
        public void Construct(DooperController dooperController, AnalyticsManager analyticsManager, SoundsManager soundsManager)
        {
            DooperController = dooperController;
            AnalyticsManager = analyticsManager;
            SoundsManager = soundsManager;
        }

        /// <summary>
        /// Created on first use; the same instance then goes to both the offer stream and the
        /// button's purchase parameter, so both work with one set of conditions.
        /// </summary>
        public CompositePredicateAction<NextUpgradeResult<WorkstationUpgradeSetting, WorkstationBoostContainer>, bool> UpgradePredicate =>
            mUpgradePredicate ??= new CompositePredicateAction<NextUpgradeResult<WorkstationUpgradeSetting, WorkstationBoostContainer>, bool>();

        public void Setup(WorkstationState State) => this.State.Value = State;

        protected override void OnEnable()
        {
            ButtonLevelUp?.BaseButton.AllowMultipleTaps();
            mShown = State.Subscribe(this, static (state, self) => self.OnStateChanged(state));
        }

        protected override void OnDisable()
        {
            mShown?.Dispose();
            // Going away is this control's close: the levels bought here are reported as the popup reports its own.
            ReportAndRebase();
            // Cleared and not disposed, because a disposed composite would drop the subscriptions
            // added at the next enable.
            StateChangedDisposables.Clear();
            UpgradeMultiplierChangedDisposables.Clear();
        }

        private void OnStateChanged(WorkstationState? state)
        {
            // A null state ends here, before the bindings and the tally are touched.
            if (state is null) return;
            // Must come before the new subscriptions: CurrentUpgrade replays at once into
            // PopupCurrentLevel, and the old workstation would then be reported with the new one's
            // level.
            ReportAndRebase();
            StateChangedDisposables.Clear();
            state.UpgradeMultiplier.Subscribe((this, state), static (multiplier, s) => s.Item1.OnMultiplierChanged(s.state, multiplier)).AddTo(StateChangedDisposables);
            state.BigUpgradeStatus.Subscribe(this, static (status, self) => self.StationUpgradeProgress?.SetCurrentUpgradeProgress(status.Progress)).AddTo(StateChangedDisposables);
            state.CurrentUpgrade.Subscribe(this, static (c, self) => self.PopupCurrentLevel = c.Upgrade?.Level ?? 0).AddTo(StateChangedDisposables);
            // The report counts from the level the control was handed the workstation at.
            PopupCachedState = state;
            PopupStartingLevel = PopupCurrentLevel = state.CurrentUpgrade.CurrentValue.Upgrade?.Level ?? 0;
            PopupRewardsRecieved.Clear();
        }

        private void OnMultiplierChanged(WorkstationState state, UpgradeMultipliers multiplier)
        {
            // Ends the offers of the earlier multiplier; otherwise two streams would both write to
            // the button.
            UpgradeMultiplierChangedDisposables.Clear();
            StationUpgradeOffer.Offers(state, multiplier, UpgradePredicate)
                .Subscribe((this, state), static (offer, s) => s.Item1.OnOffer(s.state, offer))
                .AddTo(UpgradeMultiplierChangedDisposables);
        }

        private void OnOffer(WorkstationState state, NextUpgradeResult<WorkstationUpgradeSetting, WorkstationBoostContainer> offer)
        {
            var available = StationUpgradeOffer.IsAvailable(offer);
            StationUpgradeOffer.ShowAvailable(available, ButtonLevelUp, ContainerLevelUp, ContainerMaxUpgrade, StationUpgradeProgress);
            StationUpgradeProgress?.SetRewards(offer.CurrentRewardSetting, offer.NextRewardSetting);
            // The rewards above are set for any offer, but the button gets a parameter only when
            // the offer is available and its current upgrade is at least level 1.
            if (!available || offer.CurrentUpgrade is not { Level: > 0 } || ButtonLevelUp is not { } button) return;
            StationUpgradeProgress?.SetNextUpgradeProgress(offer.Progress);
            // The multiplier is passed as a function, so it is read when asked for and not frozen
            // at the moment of the offer.
            button.Source.Value = StationUpgradeOffer.Parameter(state, offer, () => state.UpgradeMultiplier.Value, purchase =>
            {
                // Not awaited, so the tap sound plays without waiting for the rewards.
                CollectRewards(purchase).ForgetWithException();
                SoundsManager?.PlaySound(TapSound);
            }, UpgradePredicate);
        }

        public const string TapSound = "ButtonTap";

        /// <summary>The rewards the buying place collects, flown from the reward row as they come.</summary>
        public async Task CollectRewards(StationPurchase purchase)
        {
            foreach (var (reward, response) in await purchase.Rewards)
            {
                PopupRewardsRecieved.Add((reward, response));
                DooperController?.Dooper(response, StationUpgradeProgress?.DooperPlaceholder);
            }
        }

        /// <summary>Reports the levels gained since the workstation was handed in; the goals counting workstation
        /// levels hear of them too.</summary>
        public virtual void LogAnalyticsDataInternal()
        {
            // With a start of 10 and a current level of 15, analytics gets 10 and 15 and the
            // factory's goals get 5. Equal levels send nothing.
            if (PopupStartingLevel >= PopupCurrentLevel) return;
            AnalyticsManager?.OnWorkstationUpgrade(PopupCachedState?.Setting?.Value, PopupStartingLevel, PopupCurrentLevel, PopupRewardsRecieved);
            PopupCachedState?.FactoryState?.OnWorkstationUpgraded.OnNext(PopupCurrentLevel - PopupStartingLevel);
        }

        /// <summary>
        /// Moving the start up to the current level keeps a gain from being sent twice: after 10 to
        /// 15 is reported on disable, the call made on re-enable compares 15 with 15 and sends
        /// nothing.
        /// </summary>
        private void ReportAndRebase()
        {
            if (PopupCachedState is null) return;
            LogAnalyticsDataInternal();
            PopupStartingLevel = PopupCurrentLevel;
            PopupRewardsRecieved.Clear();
        }
    }
}
