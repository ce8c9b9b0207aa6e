/*
 * Binds a station's state to its level-up popup and reports the levels gained. Show stores the
 * state and opens the popup; OnActivate subscribes to it, and OnStateChanged then subscribes to
 * the level, the multiplier choice, the big upgrade progress and the assigned manager. A change of
 * multiplier replaces the stream of offers, and each offer passes through OnResult to the cost
 * button, whose purchase comes back in OnLevelUp. Start level, current level and collected rewards
 * form the report, which is sent on Hide or when another station takes over. The second class only
 * adds the station's setting to that report.
 */
using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Scenes.Game.Popups.Elements;
using Tarnwicks.Scenes.Game.Popups.StationUpgrade;
using Tarnwicks.Skin.Entity;
using Tarnwicks.State.Entity;
using Tarnwicks.State.Entity.Cards;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Scenes.Game.Popups
{
    /// <summary>A station's level-up popup: its level, the offer of the factory's multiplier choice on a cost button
    /// that buys through the station's buying place, the way to the next big upgrade with its rewards, and the report
    /// of the levels gained when it closes.</summary>
    public abstract class BaseStationPopup<TComponent, TState, TUpgradeSetting, TNextUpgradeBoostContainer> : BaseDefaultPopup
        where TComponent : Component
        where TState : BaseStationState<TState, TUpgradeSetting, TNextUpgradeBoostContainer>
        where TUpgradeSetting : class, IBaseStationUpgradeSetting
        where TNextUpgradeBoostContainer : INextUpgradeBoostContainer
    {
        public const string LevelUpKey = StationUpgradeOffer.LevelUpKey;
        public const string LevelUpXKey = StationUpgradeOffer.LevelUpXKey;
        public const string UpgradeRewardReason = "StationUpgradeReward";
        /// <summary>
        /// With this many seconds or fewer left, the discount colour blinks instead of staying red.
        /// </summary>
        public const double DiscountBlinkSeconds = 5;
        /// <summary>
        /// Seconds between two colour changes, so a full cycle of white and red takes one second.
        /// </summary>
        public const float BlinkInterval = 0.5f;
        public static readonly Color CostRed = new(255, 0, 0, 255);

        [SerializeField] public Image[] ImageIcon = Array.Empty<Image>();
        [SerializeField] public LocalizedText? TextTitle;
        [SerializeField] public StationUpgradeProgress? ProgressBar;
        [SerializeField] public LocalizedText? TextNextBigUpgrade;
        [SerializeField] public ButtonUIPurchase? ButtonLevelUp;
        [SerializeField] public UIButtonRenderer? ButtonCross;
        [SerializeField] public UIButtonRenderer? ButtonBoostInfo;
        [SerializeField] public UpgradeMultiplierContainer? UpgradeMultiplierContainer;
        [SerializeField] public GameObject[] ContainerLevelUp = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerMaxUpgrade = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerBottleneck = Array.Empty<GameObject>();

        /// <summary>
        /// Created on first access through State, so Show can assign a station before the popup has
        /// ever been activated.
        /// </summary>
        private ReactiveProperty<TState?>? mState;
        private CompositePredicateAction<NextUpgradeResult<TUpgradeSetting, TNextUpgradeBoostContainer>, bool>? mUpgradePredicate;
        /// <summary>
        /// Lives as long as one station is shown. The next two groups are shorter: one per assigned
        /// manager card, one per multiplier choice, each cleared by its own handler before it is
        /// filled again.
        /// </summary>
        public readonly CompositeDisposable StateChangedDisposables = new();
        public readonly CompositeDisposable AssignedCardChangedDisposable = new();
        public readonly CompositeDisposable UpgradeMultiplierChangedDisposables = new();
        /// <summary>
        /// The running blink, or null when there is none; OnDiscountTick relies on the null to
        /// start just one.
        /// </summary>
        public IDisposable? DisposableTimer;
        /// <summary>
        /// With PopupCurrentLevel this spans the levels not yet reported; equal values mean there
        /// is nothing to report.
        /// </summary>
        public int PopupStartingLevel;
        public int PopupCurrentLevel;
        /// <summary>
        /// The station that the two levels and the rewards belong to. It stays set after closing,
        /// so that the next binding can tell a change of station.
        /// </summary>
        public TState? PopupCachedState;
        public readonly List<(IRewardSetting Reward, RewardResponse Response)> PopupRewardsRecieved = new();

        public GameConfigManager? GameConfigManager;
        public DooperController? DooperController;
        public GameScene? GameScene;

        [Inject]
        public void Construct(GameConfigManager gameConfigManager, DooperController dooperController, GameScene gameScene)
        {
            GameConfigManager = gameConfigManager;
            DooperController = dooperController;
            GameScene = gameScene;
        }

        public ReactiveProperty<TState?> State => mState ??= new ReactiveProperty<TState?>(null);
        public TComponent? Component { get; private set; }

        /// <summary>Checks that may refuse a level-up (the tutorials hold the player at a level with them).</summary>
        public CompositePredicateAction<NextUpgradeResult<TUpgradeSetting, TNextUpgradeBoostContainer>, bool> UpgradePredicate =>
            mUpgradePredicate ??= new CompositePredicateAction<NextUpgradeResult<TUpgradeSetting, TNextUpgradeBoostContainer>, bool>();

        /// <summary>
        /// The state is stored before ShowInternal, because the subscription made in OnActivate
        /// reads it straight away.
        /// </summary>
        public virtual void Show(TState State, TComponent Component)
        {
            this.State.Value = State;
            this.Component = Component;
            var icon = StationIcon(Component);
            // A view without an icon leaves the pictures as they were.
            foreach (var image in ImageIcon)
                if (image is not null && icon is not null) image.Sprite = icon;
            ShowInternal();
        }

        /// <summary>The station view's picture for the popup's icons.</summary>
        private static Sprite? StationIcon(TComponent component) => StationView(component)?.Icon;

        private static BaseStationComponent<TState, TUpgradeSetting, TNextUpgradeBoostContainer>? StationView(TComponent? component) =>
            component as BaseStationComponent<TState, TUpgradeSetting, TNextUpgradeBoostContainer>;

        /// <summary>
        /// Opened at level 12 and closed at 15, this reports 12 to 15 and then sets both levels to
        /// 15. If the popup next opens for another station, the check in OnStateChanged compares 15
        /// with 15 and sends nothing.
        /// </summary>
        public override void Hide()
        {
            base.Hide();
            LogAnalyticsDataInternal();
            // Reported: a later binding must not report the same levels again.
            PopupStartingLevel = PopupCurrentLevel;
        }

        protected override void OnActivate()
        {
            ButtonLevelUp?.BaseButton.AllowMultipleTaps();
            // The property delivers its present value on subscription, which is how the state
            // given to Show gets here; a null state is ignored.
            State.Subscribe(this, static (state, self) =>
            {
                if (state is not null) self.OnStateChanged(state, self.StateChangedDisposables);
            }).AddTo(ActiveBindings);
            ButtonBoostInfo.SetActiveOptimized(true);
            ButtonBoostInfo?.OnClickAsObservable().Subscribe(this, static (_, self) => self.ShowAppliedBoosts()).AddTo(ActiveBindings);
            // The three inner groups are not part of ActiveBindings, so this entry ends them, and
            // the blink, along with it. They are cleared rather than disposed because the next
            // activation fills them again.
            ActiveBindings.Add(Disposable.Create(this, static self =>
            {
                self.StateChangedDisposables.Clear();
                self.UpgradeMultiplierChangedDisposables.Clear();
                self.AssignedCardChangedDisposable.Clear();
                self.StopBlink();
            }));
        }

        /// <summary>The list of boosts acting on the station.</summary>
        private void ShowAppliedBoosts()
        {
            if (State.Value is { } state) PopupManager?.GetPopup<AppliedBoostInfoPopup>()?.Show(state, StationView(Component)?.FactoryComponent);
        }

        /// <summary>
        /// The order matters: end the old station's subscriptions, report its levels, bind the new
        /// station, and only then restart the count. Overrides receive SubDisposable for bindings
        /// that should end with the station.
        /// </summary>
        public virtual void OnStateChanged(TState State, CompositeDisposable SubDisposable)
        {
            SubDisposable.Clear();
            // Moving to another station without closing reports the levels bought on the one shown before: its
            // levels-gained event feeds goals, and the count starts over for the new station.
            if (PopupCachedState is not null && !ReferenceEquals(PopupCachedState, State)) LogAnalyticsDataInternal();
            if (UpgradeMultiplierContainer is not null) UpgradeMultiplierContainer.Attached.Value = State.UpgradeMultiplier;
            // Delivers the current upgrade at once and so overwrites PopupCurrentLevel with the
            // new station's level. The report for the previous station therefore has to come
            // before this subscription, or it would pair the old start level with a foreign
            // current one.
            State.CurrentUpgrade.Subscribe(this, static (upgrade, self) => self.OnCurrentUpgradeChanged(upgrade)).AddTo(SubDisposable);
            State.UpgradeMultiplier.Subscribe((this, State), static (multiplier, s) => s.Item1.OnMultiplierChanged(s.State, multiplier)).AddTo(SubDisposable);
            State.BigUpgradeStatus.Subscribe(this, static (status, self) => self.OnBigUpgradeStatusChanged(status)).AddTo(SubDisposable);
            // A station without an automation manager state gets no discount colouring from here.
            if (State.AutomationManagerState is { } manager)
                manager.AssignedCard.Subscribe(this, static (card, self) => self.OnAssignedCardChanged(card?.Value)).AddTo(SubDisposable);
            // Both levels start equal, so merely opening the popup reports nothing. A station
            // without a current upgrade counts as level 0.
            PopupStartingLevel = PopupCurrentLevel = State.CurrentUpgrade.CurrentValue.Upgrade?.Level ?? 0;
            PopupCachedState = State;
            // Only rewards from purchases on this station belong in its report.
            PopupRewardsRecieved.Clear();
        }

        /// <summary>
        /// Runs on binding and after a level change. It moves only the current level; the start
        /// level stays put until the gain is reported.
        /// </summary>
        public virtual void OnCurrentUpgradeChanged(CurrentUpgradeResult<TUpgradeSetting, TNextUpgradeBoostContainer> CurrentUpgrade)
        {
            var level = CurrentUpgrade.Upgrade?.Level ?? 0;
            TextTitle?.SetParmeter("number", level);
            PopupCurrentLevel = level;
        }

        private void OnMultiplierChanged(TState state, UpgradeMultipliers multiplier)
        {
            // Offers for the earlier multiplier must stop first, or they would go on overwriting
            // the button with the wrong amount.
            UpgradeMultiplierChangedDisposables.Clear();
            StationUpgradeOffer.Offers(state, multiplier, UpgradePredicate)
                .Subscribe((this, state), static (offer, s) => s.Item1.OnResult(s.state, offer))
                .AddTo(UpgradeMultiplierChangedDisposables);
        }

        /// <summary>
        /// Rewards are set whether or not an upgrade is available, while the button and the
        /// progress preview change only when there is one.
        /// </summary>
        private void OnResult(TState state, NextUpgradeResult<TUpgradeSetting, TNextUpgradeBoostContainer> result)
        {
            var available = StationUpgradeOffer.IsAvailable(result);
            ChangeNextUpgradeAvailable(available);
            ProgressBar?.SetRewards(result.CurrentRewardSetting, result.NextRewardSetting);
            if (available) OnNextUpgradeChanged(state, result);
        }

        public virtual void ChangeNextUpgradeAvailable(bool Status)
        {
            // At the last level there is nothing ahead to preview.
            StationUpgradeOffer.ShowAvailable(Status, ButtonLevelUp, ContainerLevelUp, ContainerMaxUpgrade, ProgressBar);
        }

        /// <summary>Puts the offer on the cost button; false when the figures of the next level should not change.</summary>
        public virtual bool OnNextUpgradeChanged(TState State, NextUpgradeResult<TUpgradeSetting, TNextUpgradeBoostContainer> Result)
        {
            // Requires a current upgrade of level 1 or higher; otherwise the button keeps its
            // source and the caller is told to leave its figures alone.
            if (Result.CurrentUpgrade is not { Level: > 0 }) return false;
            ProgressBar?.SetNextUpgradeProgress(Result.Progress);
            if (ButtonLevelUp is { } button)
            {
                // Copied to a local that the callback captures: the purchase asks for the
                // multiplier this offer was made for, not for one chosen later.
                var multiplier = State.UpgradeMultiplier.Value;
                // UpgradePredicate is given here as well as to Offers, so the same checks apply to
                // the offer stream and to the button.
                button.Source.Value = StationUpgradeOffer.Parameter(State, Result, () => multiplier, purchase => OnLevelUp(State, purchase), UpgradePredicate);
                // No parameter means no offer to show, hence false. A popup without a level-up
                // button skips this and still returns true.
                if (button.Source.Value is null) return false;
            }
            return true;
        }

        /// <summary>
        /// Called by the button's parameter with the purchase. The big upgrades are passed on at
        /// once, and the sound does not wait for the rewards, which FlyRewards collects on its own.
        /// </summary>
        private void OnLevelUp(TState state, StationPurchase purchase)
        {
            OnBigUpgradeCollect(purchase.BigUpgrades);
            FlyRewards(purchase).ForgetWithException();
            SoundsManager?.PlaySound(TapButtonSoundTrigger);
        }

        /// <summary>
        /// The rewards come from a task, so they are awaited before being noted for the report and
        /// flown from the progress bar's placeholder.
        /// </summary>
        private async Task FlyRewards(StationPurchase purchase)
        {
            foreach (var (reward, response) in await purchase.Rewards)
            {
                PopupRewardsRecieved.Add((reward, response));
                DooperController?.Dooper(response, ProgressBar?.DooperPlaceholder);
            }
        }

        /// <summary>The buying place has counted the big upgrades; popups add their own reactions.</summary>
        public virtual void OnBigUpgradeCollect(int BigUpgradeCount) { }

        /// <summary>
        /// Supplies the progress already reached; the preview of the next purchase is set
        /// separately in OnNextUpgradeChanged.
        /// </summary>
        public virtual void OnBigUpgradeStatusChanged(BigUpgradeResult Result)
        {
            ProgressBar?.SetCurrentUpgradeProgress(Result.Progress);
            TextNextBigUpgrade?.SetParmeter("upgrade", Result.Next);
        }

        // ---- the cost under a discount manager ----

        private void OnAssignedCardChanged(ManagerCardSetting? card)
        {
            // The previous card's ticks and blink end first, since either could still recolour the
            // cost after the new card has set it.
            AssignedCardChangedDisposable.Clear();
            StopBlink();
            // Only a discount manager with a state colours the cost; another boost type, a card
            // without state or no card at all makes it white.
            if (card is not { BoostType: ManagerBoostType.Discount, State: { } cardState })
            {
                SetCostColor(Color.White);
                return;
            }
            // Ticks on a change of status as well as of time passed. The maximum time is read anew
            // at each tick instead of being captured here.
            cardState.Status.CombineLatest(cardState.TimePassed, static (status, passed) => (status, passed))
                .Subscribe((this, cardState), static (v, s) => s.Item1.OnDiscountTick(v.status, s.cardState.StatusData.MaxTime, v.passed))
                .AddTo(AssignedCardChangedDisposable);
        }

        /// <summary>Red while the discount runs; blinking white and red in its last seconds; white otherwise.</summary>
        public void OnDiscountTick(ManagerStatus status, double? maxTime, double timePassed)
        {
            // White is set before the blink is stopped; both run in one go, so no blink step comes
            // between them.
            if (status != ManagerStatus.Active)
            {
                SetCostColor(Color.White);
                StopBlink();
                return;
            }
            // With a maximum of 60 seconds, 50 passed leave 10 and the cost is plain red; 56
            // passed leave 4 and the blink starts. Time beyond the maximum counts as 0 left.
            // Without a maximum 1 second is assumed, which is already within the blink range.
            var remaining = Math.Max(0, (maxTime ?? 1) - timePassed);
            if (remaining > DiscountBlinkSeconds)
            {
                SetCostColor(CostRed);
                return;
            }
            // Ticks keep coming during the last seconds; without this check each would start
            // another timer.
            if (DisposableTimer is not null) return;
            // Flipped before use, so the first timer step turns the cost white and the second
            // turns it red.
            var white = false;
            DisposableTimer = Wait.EverySeconds(BlinkInterval)
                .SubscribeUntilDisableOrDestroy(_ =>
                {
                    white = !white;
                    SetCostColor(white ? Color.White : CostRed);
                }, this);
        }

        private void StopBlink()
        {
            DisposableTimer?.Dispose();
            // Back to null so that a later discount can start a blink again.
            DisposableTimer = null;
        }

        /// <summary>
        /// Colours the cost figure and the button's message alike; whichever is missing is skipped.
        /// </summary>
        private void SetCostColor(Color color)
        {
            if (ButtonLevelUp?.TextCost is { } cost) cost.Color = color;
            if (ButtonLevelUp?.TextMessage?.TextMeshElement is { } message) message.Color = color;
        }

        // ---- the report on close ----

        public abstract void LogAnalyticsEvent(int From, int To, List<(IRewardSetting Reward, RewardResponse Response)> Rewards);

        /// <summary>
        /// Sends nothing unless the level rose, so implementations called from here get From below
        /// To. They receive the popup's own reward list, which is emptied for the next station;
        /// whoever needs it after the call must copy it.
        /// </summary>
        public virtual void LogAnalyticsDataInternal()
        {
            if (PopupStartingLevel < PopupCurrentLevel) LogAnalyticsEvent(PopupStartingLevel, PopupCurrentLevel, PopupRewardsRecieved);
        }
    }

    /// <summary>The same with the station's setting for the report.</summary>
    public abstract class BaseStationPopup<TComponent, TState, TUpgradeSetting, TSetting, TNextUpgradeBoostContainer>
        : BaseStationPopup<TComponent, TState, TUpgradeSetting, TNextUpgradeBoostContainer>
        where TComponent : Component
        where TState : BaseStationState<TState, TUpgradeSetting, TNextUpgradeBoostContainer>
        where TUpgradeSetting : class, IBaseStationUpgradeSetting
        where TNextUpgradeBoostContainer : INextUpgradeBoostContainer
        where TSetting : class
    {
        /// <summary>
        /// Setting is null when no station was bound or the station yields none, so implementations
        /// have to cope with that.
        /// </summary>
        public abstract void LogAnalyticsEvent(TSetting? Setting, int From, int To, List<(IRewardSetting Reward, RewardResponse Response)> Rewards);

        /// <summary>
        /// Takes the setting from PopupCachedState and not from State: on a change of station State
        /// already holds the new one, while the levels belong to the old.
        /// </summary>
        public override void LogAnalyticsEvent(int From, int To, List<(IRewardSetting Reward, RewardResponse Response)> Rewards) =>
            LogAnalyticsEvent(PopupCachedState is { } state ? SettingOf(state) : null, From, To, Rewards);

        /// <summary>
        /// Finds the setting that identifies the station in the report.
        /// </summary>
        protected abstract TSetting? SettingOf(TState state);
    }
}
