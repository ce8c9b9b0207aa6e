using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Numerics;
using Tarnwicks.Scenes;
using Tarnwicks.Skin.Entity;
using Tarnwicks.State.Entity;
using Tarnwicks.State.Entity.Goals;
using Tarnwicks.UI;
using Tarnwicks.Story;
using Tarnwicks.Utils;

namespace Tarnwicks.Scenes.Game.Popups
{
    /// <summary>One season goal: the face of a goal that has just started, or the face of a goal that reached its
    /// target, whose closing collects the reward. The game state's lock is held from the show until the popup closes
    /// or the collection ends, so the state is saved before and after.</summary>
    public class GoalStatusPopup : BaseDefaultPopup
    {
        public const string LockTag = "GoalStatusPopup.Show";
        public const string RewardOrigin = "GoalReward";
        public const string BriefcaseTitleKeyPrefix = "Factory.General.Trunk.";
        private const string LogTag = nameof(GoalStatusPopup);

        [SerializeField] public Text? StartedTextDescription;
        [SerializeField] public Text? TextGoalCompleteDescription;
        [SerializeField] public Text? CompletedTextDescription;
        [SerializeField] public GameObject? CompletedDescription;
        [SerializeField] public Text? CompletedDescriptionBriefcase;
        [SerializeField] public Image? ImageIconNewGoal;
        [SerializeField] public Image? ImageIconGoalCompleted;
        [SerializeField] public Image? ImageIconGoalCompleteReward;
        [SerializeField] public GameObject[] GoalStartedItems = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] GoalCompletedItems = Array.Empty<GameObject>();
        /// <summary>The completed face's own button: it closes the popup, which collects.</summary>
        [SerializeField] public UIButtonRenderer? ButtonCollect;

        private readonly CompositeDisposable mIcons = new();

        public IGoalState? GoalState { get; private set; }
        public bool IsGoalCompleted { get; private set; }
        public FactoryState? FactoryState { get; private set; }
        public SeasonSetting? SeasonSetting { get; private set; }
        public bool IsCollecting { get; private set; }
        public readonly CompositeDisposable Disposables = new();

        public GameConfigManager? GameConfigManager { get; private set; }
        public GameStateManager? GameStateManager { get; private set; }
        public DooperController? DooperController { get; private set; }
        public GameScene? GameScene { get; private set; }
        public StoryController? StoryController => GameScene?.StoryController;
        public LocalizationManager? LocalizationManager { get; private set; }

        [Inject]
        public void Construct(GameConfigManager gameConfigManager, GameStateManager gameStateManager, DooperController dooperController,
            GameScene? gameScene, LocalizationManager localizationManager)
        {
            GameConfigManager = gameConfigManager;
            GameStateManager = gameStateManager;
            DooperController = dooperController;
            GameScene = gameScene;
            LocalizationManager = localizationManager;
        }

        protected override string OpenSoundTrigger => "GoalTrigger";

        public void Show(FactoryState FactoryState, IGoalState GoalState, bool IsGoalCompleted)
        {
            // Checked before the lock is taken: without a goal there is nothing to show, and a throw would keep it.
            if (GoalState is null)
            {
                Debugger.LogWarning(LogTag, "Show:NoGoal");
                return;
            }
            // A show over a showing keeps one lock: the new one replaces the old.
            Disposables.Clear();
            if (GameStateManager is { } manager) Disposables.Add(manager.SyncLock.Lock(LockTag));
            SeasonSetting = GoalState.GoalSetting?.Season;
            this.FactoryState = FactoryState;
            this.IsGoalCompleted = IsGoalCompleted;
            this.GoalState = GoalState;
            ShowInternal();
        }

        protected override void OnActivate()
        {
            mIcons.Clear();
            GoalStartedItems.SetActiveOptimized(!IsGoalCompleted);
            GoalCompletedItems.SetActiveOptimized(IsGoalCompleted);
            ButtonCollect?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => p.Hide(), this);
            if (GoalState is not { } goal) return;
            goal.Title.SubscribeWithStateUntilDisableOrDestroy(this, static (title, p) =>
            {
                p.StartedTextDescription.GetLocalizedTextComponent()?.SetLocalText(title);
                p.TextGoalCompleteDescription.GetLocalizedTextComponent()?.SetLocalText(title);
            }, this);

            var reward = goal.GoalSetting?.Reward;
            var description = CompletedTextDescription.GetLocalizedTextComponent();
            description?.SetParmeter("amount", AmountText(reward));
            description?.SetParmeter("entity", reward?.Title);

            if (!IsGoalCompleted)
            {
                mIcons.Add(goal.AttachIcon(ImageIconNewGoal, GameObject, IconSize.Large, AppearAnimation.Default));
                return;
            }
            if (reward is not null) mIcons.Add(reward.AttachIcon(ImageIconGoalCompleteReward, GameObject, IconSize.Large, AppearAnimation.Default));
            mIcons.Add(goal.AttachIcon(ImageIconGoalCompleted, GameObject, IconSize.Large, AppearAnimation.Default));

            if (BriefcaseName(reward) is { } name)
            {
                var briefcase = CompletedDescriptionBriefcase.GetLocalizedTextComponent();
                briefcase?.SetParmeter("id", name);
                briefcase?.SetParmeter("briefcase", string.Empty);
                CompletedDescription.SetActiveOptimized(false);
                CompletedDescriptionBriefcase.SetActiveOptimized(true);
            }
            else
            {
                CompletedDescription.SetActiveOptimized(true);
                CompletedDescriptionBriefcase.SetActiveOptimized(false);
            }
        }

        /// <summary>"x" and the count for cards and outfits, the reward's own amount text otherwise; nothing for a reward
        /// of no amount.</summary>
        public static object AmountText(BaseRewardSetting? reward)
        {
            if (reward is null) return string.Empty;
            var amount = reward.GetRewardAmount();
            if (amount <= 0) return string.Empty;
            if (reward is CardRewardSetting or CharacterOutfitRewardSetting) return "x" + CurrencyFormatter.ToFormatted(amount, 0);
            return reward.GetAmountText();
        }

        /// <summary>The name a briefcase reward goes by, none for other rewards.</summary>
        private object? BriefcaseName(BaseRewardSetting? reward) => reward switch
        {
            ScriptedBriefcaseRewardSetting scripted => scripted.Title,
            BriefcaseRewardSetting briefcase => LocalizationManager?.Find(BriefcaseTitleKeyPrefix + briefcase.BriefcaseSetting?.SkinName + ".Title.One"),
            _ => null,
        };

        /// <summary>On the completed face a close collects instead, once; the collection closes the popup. A goal that
        /// is no longer collectible (a reward that paid at once and a second close) only closes.</summary>
        public override void Hide()
        {
            if (IsCollecting) return;
            if (IsGoalCompleted && GoalState is { Status.CurrentValue: GoalStatus.Collectible } goal)
            {
                CollectReward(goal).ForgetWithException();
                return;
            }
            base.Hide();
            Disposables.Clear();
        }

        /// <summary>Pays the reward, flies it, completes the goal and closes. A failure before the goal completes leaves
        /// it collectible: the popup closes and gives the lock back, and the row still offers the collection.</summary>
        public async Task CollectReward(IGoalState goalState)
        {
            IsCollecting = true;
            try
            {
                var reward = goalState.GoalSetting?.Reward;
                RewardResponse? response = null;
                if (reward is not null) response = await reward.Collect(CollectMethod.Normal, OriginTrack.Create(RewardOrigin, goalState.GoalSetting));
                // The reward is paid: a failing report or fly effect must not leave the goal collectible a second time.
                try
                {
                    AnalyticsManager?.OnGoalRewardCollected(goalState, reward, response);
                    if (response is not null && !this.IsMissing() && DooperController is { } dooper && !dooper.IsMissing()
                        && RewardDooper(reward, ImageIconGoalCompleteReward?.Transform) is { Element: IInventorySetting inventory } fly)
                        dooper.Dooper(fly).OnComplete(() => SoundsManager?.PlaySound(inventory.GetCollectSoundName()));
                }
                catch (Exception e)
                {
                    Debugger.LogException(LogTag, nameof(CollectReward), e);
                }

                goalState.Collect();
                goalState.GoalSetting?.CollectedObservable.OnNext(Unit.Default);
                if (!this.IsMissing()) base.Hide();
                PlayCollectedStory(goalState);
            }
            catch (Exception e)
            {
                Debugger.LogException(LogTag, nameof(CollectReward), e);
                if (!this.IsMissing()) base.Hide();
            }
            finally
            {
                IsCollecting = false;
                Disposables.Clear();
            }
        }

        /// <summary>The fly of a collected reward: an inventory reward's icons to its counter; other rewards fly nothing.</summary>
        public static DooperParameterWithProvider? RewardDooper(BaseRewardSetting? reward, Transform? from) =>
            reward is InventoryRewardSetting { InventorySetting: { } inventory }
                ? new DooperParameterWithProvider { Element = inventory, From = from, Count = 3, Delay = 0.1f, SpreadRadius = 0.5f, Speed = 1.5f }
                : null;

        private void PlayCollectedStory(IGoalState goalState)
        {
            if (StoryController is not { } stories) return;
            if (stories.Execute(goalState.GoalSetting?.ID + " [Collected]", static () => { })) return;
            var completed = 0;
            foreach (var goal in FactoryState?.SeasonState?.StateList ?? Enumerable.Empty<IGoalState>())
                if (goal.Status.CurrentValue == GoalStatus.Completed) completed++;
            stories.Execute(SeasonSetting?.ID + " " + completed.ToString(System.Globalization.CultureInfo.InvariantCulture) + " [Collected]", static () => { });
        }

        public override void OnPopupDisable()
        {
            base.OnPopupDisable();
            mIcons.Clear();
        }

        protected override void OnDestroy()
        {
            base.OnDestroy();
            mIcons.Dispose();
            Disposables.Dispose();
        }
    }
}
