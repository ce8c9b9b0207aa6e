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
using Tarnwicks.Managers;
using Tarnwicks.Numerics;
using Tarnwicks.Serialization;
using Tarnwicks.Skin.Entity.SpecialOffer;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Skin.DailySpinGame
{
    /// <summary>Hands over several rewards: reveals them one by one when a briefcase is among them (a tap runs a reveal
    /// faster, the next takes it), then shows them all in a summary and grants them; continue closes and calls back.
    /// Holds the game state's lock from its show until it closes, so the state saves once.</summary>
    public class ClaimDailySpinRewardsPopup : BaseDefaultPopup
    {
        public const string LockTag = "ClaimDailySpinRewardsPopup.Show";
        public const string LogTag = "ClaimDaiylSpinRewardsPopup";
        public const float AppearSeconds = 0.6f;
        public const float TakeSeconds = 0.35f;

        [SerializeField] public Image[] ImageIcons = Array.Empty<Image>();
        [SerializeField] public Transform? ContainerAnimator;
        [SerializeField] public GameObject? ContainerTitle;
        [SerializeField] public Text? TextTitle;
        [SerializeField] public Text? TextCount;
        [SerializeField, Optional] public GameObject? ContainerCard;
        [SerializeField] public CharacterCardSkin[] CardItems = Array.Empty<CharacterCardSkin>();
        [SerializeField] public ClaimDailySpinRewardItem? PresetBottomItem;
        [SerializeField] public UIButtonRenderer? ButtonContinue;
        [SerializeField] public UIButtonRenderer? ButtonSkipAnimation;
        [SerializeField] public DailySpinRewardSummaryContainer? SummaryContianer;
        [SerializeField, Optional] public GameObject? ContainerRIP;
        [SerializeField, Optional] public GameObject? ContainerCostume;
        [SerializeField] public Text? TextTitleNormal;
        [SerializeField] public Text? TextTitleBonus;
        [SerializeField] public Text? TextContinueButton;

        private ObjectPooler<ClaimDailySpinRewardItem>? mPooler;
        private readonly CompositeDisposable Disposables = new();
        private readonly CompositeDisposable mRevealBindings = new();
        private RevealClip mClip = new() { Speed = 1 };
        private bool mSkipping;

        public int CurrentIndex { get; private set; }
        public AnimationStates AnimationState { get; private set; }
        public bool IsCompleted { get; private set; }
        public bool HasBriefcaseRewards { get; private set; }
        public float AnimatorSpeed => mClip.Speed;
        public Action<List<(IRewardSetting Reward, RewardResponse Response)>>? CallbackEvent { get; private set; }
        public Action? CallbackComplete { get; private set; }
        public List<(IRewardSetting Reward, RewardResponse Response)> RewardCollected { get; } = new();
        public IRewardSetting[] Rewards { get; private set; } = Array.Empty<IRewardSetting>();
        public IDisposable? ExecutionLock { get; private set; }
        public bool IsBonusReward { get; private set; }
        public OriginTrack OriginateParameter { get; private set; } = new(OriginTrack.CLAIM_DAILY_SPIN_REWARD, (string?)null);
        public ContentText? HeaderText { get; private set; }
        public ContentText? ButtonText { get; private set; }
        /// <summary>The grant of the running collection, for whoever waits on it.</summary>
        public Task Granting { get; private set; } = Task.CompletedTask;

        public SerializationManager? SerializationManager;
        public GameStateManager? GameStateManager;

        [Inject]
        public void Construct(SerializationManager serializationManager, GameStateManager gameStateManager)
        {
            SerializationManager = serializationManager;
            GameStateManager = gameStateManager;
        }

        public IReadOnlyList<ClaimDailySpinRewardItem> BottomItems => mPooler?.RentedItems ?? (IReadOnlyList<ClaimDailySpinRewardItem>)Array.Empty<ClaimDailySpinRewardItem>();

        public void Show(OriginTrack OriginateParameter, IRewardSetting[] Rewards, Action? CallbackComplete, bool IsBonusReward,
            Action<List<(IRewardSetting Reward, RewardResponse Response)>>? Callback, IDisposable? ExecutionLock, ContentText? HeaderText, ContentText? ButtonText) =>
            Show(OriginateParameter, Rewards, CallbackComplete, IsBonusReward, Callback, ExecutionLock, HeaderText, ButtonText, null);

        /// <summary>The same; <paramref name="Prepare"/> runs when this show's turn comes, before the popup fills.</summary>
        protected void Show(OriginTrack OriginateParameter, IRewardSetting[] Rewards, Action? CallbackComplete, bool IsBonusReward,
            Action<List<(IRewardSetting Reward, RewardResponse Response)>>? Callback, IDisposable? ExecutionLock, ContentText? HeaderText, ContentText? ButtonText,
            Action? Prepare)
        {
            // The lock is taken at the call, not at the turn: a caller waiting behind another must not be saved with
            // what it paid and without what it is owed.
            var stateLock = GameStateManager?.SyncLock.Lock(StateLockTag);
            Turns.Ask(new ShowRequest(OriginateParameter, (Rewards ?? Array.Empty<IRewardSetting>()).Where(static r => r is not null).ToArray(),
                CallbackComplete, IsBonusReward, Callback, ExecutionLock, HeaderText, ButtonText, stateLock, Prepare));
        }

        /// <summary>One caller's show, waiting for its turn.</summary>
        private sealed record ShowRequest(OriginTrack Origin, IRewardSetting[] Rewards, Action? CallbackComplete, bool IsBonusReward,
            Action<List<(IRewardSetting Reward, RewardResponse Response)>>? Callback, IDisposable? ExecutionLock, ContentText? HeaderText, ContentText? ButtonText,
            IDisposable? StateLock, Action? Prepare);

        private PopupTurns<ShowRequest>? mTurns;
        private PopupTurns<ShowRequest> Turns => mTurns ??= new PopupTurns<ShowRequest>(IsVisible, () => PopupManager is not null, ShowTurn);

        private void ShowTurn(ShowRequest next)
        {
            TakeTurn(next);
            ShowInternal();
        }

        /// <summary>The turn's show on screen (or asked to be): its caller not answered yet.</summary>
        private bool mTurnOpen;
        /// <summary>This turn's grant has started (it may still run).</summary>
        private bool mGrantStarted;

        private void TakeTurn(ShowRequest next)
        {
            mTurnOpen = true;
            mGrantStarted = false;
            RewardCollected.Clear();
            Granting = Task.CompletedTask;
            OriginateParameter = next.Origin;
            Rewards = next.Rewards;
            CallbackComplete = next.CallbackComplete;
            IsBonusReward = next.IsBonusReward;
            CallbackEvent = next.Callback;
            ExecutionLock = next.ExecutionLock;
            HeaderText = next.HeaderText;
            ButtonText = next.ButtonText;
            if (next.StateLock is { } held) Disposables.Add(held);
            next.Prepare?.Invoke();
        }

        /// <summary>The tag of the state lock held from the show until the player continues.</summary>
        protected virtual string StateLockTag => LockTag;

        /// <summary>Whether each reward gets its own reveal; otherwise the summary shows at once.</summary>
        protected virtual bool RevealsEachReward => Rewards.Any(static r => r is BriefcaseRewardSetting);

        protected virtual string CollectLogTag => LogTag;

        /// <summary>The origin one reward is granted with.</summary>
        protected virtual OriginTrack OriginFor(int index) => OriginateParameter;

        protected override void OnActivate()
        {
            ImageIcons.SetActiveOptimized(true);
            ContainerAnimator.SetActiveOptimized(true);
            ContainerTitle.SetActiveOptimized(true);
            ButtonSkipAnimation.SetActiveOptimized(true);
            IsCompleted = false;
            mSkipping = false;
            CurrentIndex = 0;
            AnimationState = AnimationStates.Playing;
            RewardCollected.Clear();
            Granting = Task.CompletedTask;
            SummaryContianer.SetActiveOptimized(false);
            ButtonContinue?.Transform.Parent?.GameObject.SetActiveOptimized(false);
            TextTitleNormal.SetActiveOptimized(!IsBonusReward);
            TextTitleBonus.SetActiveOptimized(IsBonusReward);

            var pool = Pool();
            pool?.Sweep();

            var continueText = TextContinueButton?.GetComponent<LocalizedStaticText>();
            if (ButtonText is not null) TextContinueButton.SetLocalText(ButtonText);
            else continueText?.Restore();
            var title = TextTitleNormal?.GetComponent<LocalizedStaticText>();
            if (HeaderText is not null) TextTitleNormal.SetLocalText(HeaderText);
            else title?.Restore();

            ButtonContinue?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => p.Continue(), this);
            ButtonSkipAnimation?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => p.SkipAnimation().ForgetWithException(), this);
            SoundsManager?.PlaySound("SpecialOfferPopup");

            HasBriefcaseRewards = RevealsEachReward;
            if (!HasBriefcaseRewards)
            {
                SkipAnimation().ForgetWithException();
                return;
            }
            foreach (var reward in Rewards) pool?.Rent(null, false, (item, _) => item.Setup(this, reward));
            StartReveal();
        }

        private ObjectPooler<ClaimDailySpinRewardItem>? Pool()
        {
            if (mPooler is not null || PresetBottomItem is null) return mPooler;
            var parent = PresetBottomItem.Transform.Parent;
            return mPooler = parent is null ? null : ObjectPooler<ClaimDailySpinRewardItem>.Create(SerializationManager, parent, PresetBottomItem, 4, new OrderAsFirst());
        }

        private void StartReveal()
        {
            if (CurrentIndex >= Rewards.Length) return;
            var reward = Rewards[CurrentIndex];
            mClip.Restart();
            mRevealBindings.Clear();
            TextCount.SetLocalText(CurrencyFormatter.ToFormatted(reward.GetRewardAmount(), 0));
            var title = ClaimRewardIcons.Apply(reward, ImageIcons, GameObject, ContainerCard, CardItems, ContainerRIP, ContainerCostume, IconSize.Large, mRevealBindings);
            TextTitle.SetLocalText(title ?? reward.Title);
            AnimationState = AnimationStates.Playing;
            ShowClip();
            SoundsManager?.PlaySound("SpecialOfferItemAppear");
        }

        /// <summary>A tap: runs a playing reveal four times faster, or takes the waiting reward.</summary>
        public void Tap()
        {
            if (IsCompleted || mSkipping || !HasBriefcaseRewards) return;
            if (AnimationState == AnimationStates.Playing)
            {
                if (mClip.Speed == 1 && mClip.Appearing) mClip.Speed = 4;
                return;
            }
            AnimationState = AnimationStates.Playing;
            mClip.Speed = 1;
            if (CurrentIndex < BottomItems.Count) BottomItems[CurrentIndex].PlayHide();
            SoundsManager?.PlaySound("SpecialOfferItemDisappear");
        }

        /// <summary>Moves the reveal on: it pauses once the reward is in full view, and ends after it was taken.</summary>
        public void Advance(float seconds)
        {
            if (IsCompleted || mSkipping || !HasBriefcaseRewards || AnimationState != AnimationStates.Playing || mClip.Speed <= 0) return;
            var step = mClip.Advance(seconds, AppearSeconds, TakeSeconds);
            if (step == RevealStep.Paused) AnimationState = AnimationStates.Idle;
            else if (step == RevealStep.Left) RevealEnded();
            ShowClip();
        }

        protected override void Update()
        {
            if (PopupManager?.ActivePopup.CurrentValue == this && GameEngine.Current?.Input.PointerUp == true) Tap();
            Advance(Time.DeltaTime);
        }

        private void ShowClip() => mClip.ShowOn(ContainerAnimator);

        private void RevealEnded()
        {
            if (CurrentIndex < BottomItems.Count) BottomItems[CurrentIndex].SetActiveOptimized(false);
            AnimationState = AnimationStates.Idle;
            CurrentIndex++;
            if (CurrentIndex < Rewards.Length)
            {
                StartReveal();
                return;
            }
            ButtonSkipAnimation.SetActiveOptimized(false);
            // The last reward's name and amount would otherwise stay over the summary.
            ContainerAnimator.SetActiveOptimized(false);
            SummaryContianer?.Show(Rewards);
            Granting = CollectRewards(CollectMethod.Normal);
            SoundsManager?.PlaySound("Breifcase-Expand");
            IsCompleted = true;
            ShowContinueOnceGranted(Granting).ForgetWithException();
        }

        // A grant may open its own view (a briefcase won): continue comes only once every grant has ended, so the
        // caller hears all of them and gets its lock back after them.
        private async Task ShowContinueOnceGranted(Task granting)
        {
            await granting;
            if (ReferenceEquals(granting, Granting)) ButtonContinue?.Transform.Parent?.GameObject.SetActiveOptimized(true);
        }

        /// <summary>Shows the summary at once and grants everything quietly.</summary>
        public async Task SkipAnimation()
        {
            if (IsCompleted || mSkipping) return;
            mSkipping = true;
            // The tap on the skip button must not also take a reward.
            if (HasBriefcaseRewards) await Task.Yield();
            IsCompleted = true;
            ButtonSkipAnimation.SetActiveOptimized(false);
            ContainerAnimator.SetActiveOptimized(false);
            ImageIcons.SetActiveOptimized(false);
            ContainerTitle.SetActiveOptimized(false);
            mPooler?.Sweep();
            SummaryContianer?.Show(Rewards);
            Granting = CollectRewards(CollectMethod.Silent);
            await Granting;
            ButtonContinue?.Transform.Parent?.GameObject.SetActiveOptimized(true);
            SoundsManager?.PlaySound("Breifcase-Expand");
        }

        /// <summary>Grants each reward in order; one that fails is logged and the next follows.</summary>
        public async Task CollectRewards(CollectMethod Method)
        {
            mGrantStarted = true;
            for (var i = 0; i < Rewards.Length; i++)
            {
                var reward = Rewards[i];
                try
                {
                    RewardCollected.Add((reward, await reward.Collect(Method, OriginFor(i))));
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                catch (Exception e)
                {
                    Debugger.LogException(CollectLogTag, nameof(CollectRewards), e);
                }
            }
            OnRewardsGranted();
        }

        /// <summary>Runs once every reward has been granted (or failed), before the player continues.</summary>
        protected virtual void OnRewardsGranted() { }

        /// <summary>Closes, then tells the caller what was granted and gives back the locks.</summary>
        public void Continue()
        {
            if (!Granting.IsCompleted) return;
            Hide();
            mTurnOpen = false;
            CallbackEvent?.Invoke(RewardCollected);
            var hold = ExecutionLock;
            ExecutionLock = null;
            hold?.Dispose();
            Disposables.Clear();
            var complete = CallbackComplete;
            CallbackComplete = null;
            CallbackEvent = null;
            complete?.Invoke();
            Turns.Answered();
        }

        /// <summary>Torn down before the player continued (the scene unloaded): the rewards on screen, and those of
        /// the shows still waiting, are granted quietly and their callers answered before their locks go, so what
        /// was shown is neither lost nor, with a caller that marks it paid in its callback, owed again.</summary>
        private async Task HandOutOnTheWayOut(bool turnOpen, List<ShowRequest> waiting)
        {
            if (turnOpen) await FinishTurnQuietly();
            foreach (var next in waiting)
            {
                try { TakeTurn(next); }
                catch (Exception e)
                {
                    Debugger.LogException(CollectLogTag, nameof(OnDestroy), e);
                }
                await FinishTurnQuietly();
            }
        }

        private async Task FinishTurnQuietly()
        {
            try
            {
                if (!mGrantStarted) Granting = CollectRewards(CollectMethod.Silent);
                await Granting;
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                Debugger.LogException(CollectLogTag, nameof(OnDestroy), e);
            }
            catch (OperationCanceledException) { }
            mTurnOpen = false;
            var (callback, complete, hold) = (CallbackEvent, CallbackComplete, ExecutionLock);
            (CallbackEvent, CallbackComplete, ExecutionLock) = (null, null, null);
            Guard(() => callback?.Invoke(RewardCollected));
            Guard(() => hold?.Dispose());
            Guard(Disposables.Clear);
            Guard(() => complete?.Invoke());
        }

        private void Guard(Action step)
        {
            try { step(); }
            catch (Exception e)
            {
                Debugger.LogException(CollectLogTag, nameof(OnDestroy), e);
            }
        }

        public override void OnPopupDisable()
        {
            base.OnPopupDisable();
            mRevealBindings.Clear();
        }

        protected override void OnDestroy()
        {
            base.OnDestroy();
            var waiting = new List<ShowRequest>();
            while (mTurns?.TryTakeWaiting(out var next) == true) waiting.Add(next);
            mTurns?.Dispose();
            mRevealBindings.Dispose();
            HandOutOnTheWayOut(mTurnOpen, waiting).ForgetWithException();
        }
    }
}
