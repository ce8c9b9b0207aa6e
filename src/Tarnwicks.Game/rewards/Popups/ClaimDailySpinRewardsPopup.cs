using System.Numerics;
using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity.Cards;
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

namespace Tarnwicks.Skin.Entity.SpecialOffer
{
    /// <summary>The views shown for one card rarity. A component, so a copied view points at its own objects.</summary>
    public class CharacterCardSkin : Behaviour
    {
        [SerializeField] public string? Key;
        [SerializeField] public GameObject[] Elements = Array.Empty<GameObject>();
    }

    /// <summary>Whether a reveal runs or waits for the player.</summary>
    public enum AnimationStates
    {
        Idle = 0,
        Playing = 1,
    }

    /// <summary>Where one reward's reveal stands after a step of its clip.</summary>
    public enum RevealStep
    {
        Moving = 0,
        Paused = 1,
        Left = 2,
    }

    /// <summary>The clip of one reward's reveal, run by code: from 0 to 1 it grows in and then waits (speed 0) for a
    /// tap, from 1 to 2 it shrinks away.</summary>
    public struct RevealClip
    {
        public float Value;
        public float Speed;

        public void Restart()
        {
            Value = 0;
            Speed = 1;
        }

        public readonly bool Appearing => Value < 1;

        public RevealStep Advance(float seconds, float appearSeconds, float exitSeconds)
        {
            var before = Value;
            Value += seconds * Speed / (before < 1 ? appearSeconds : exitSeconds);
            if (before < 1 && Value >= 1)
            {
                Value = 1;
                Speed = 0;
                return RevealStep.Paused;
            }
            if (Value < 2) return RevealStep.Moving;
            Value = 2;
            return RevealStep.Left;
        }

        public readonly float Scale => Value <= 1 ? Easing.Evaluate(Ease.OutBack, Math.Clamp(Value, 0, 1)) : 1 - Easing.Evaluate(Ease.InSine, Value - 1);

        /// <summary>Scales the revealed entry's container to where the clip stands.</summary>
        public readonly void ShowOn(Transform? root)
        {
            if (root is null) return;
            var s = Scale;
            root.LocalScale = new Vector3(s, s, 1);
        }
    }
}

namespace Tarnwicks.Skin.DailySpinGame
{
    /// <summary>How the claim views picture a reward: cards, outfits and drawn boosts by what they stand for.</summary>
    public static class ClaimRewardIcons
    {
        public static bool IsCardLike(IRewardSetting reward) => reward is CardRewardSetting or CardRewardByCardPoolSetting or CharacterOutfitRewardSetting;

        /// <summary>The rarity id of the card or outfit a reward gives; none for other kinds.</summary>
        public static string? RarityKey(IRewardSetting reward) => reward switch
        {
            CardRewardByCardPoolSetting pool => pool.CardSetting?.GetRarityKey(),
            CardRewardSetting card => card.CardSetting?.GetRarityKey(),
            CharacterOutfitRewardSetting outfit => outfit.CharacterOutfit?.GetRarityKey(),
            _ => null,
        };

        /// <summary>Puts the reward's picture on the images and shows the card frame and the rarity that fit it;
        /// answers the title to show instead of the reward's own, when there is one.</summary>
        public static ContentText? Apply(IRewardSetting reward, Image[] images, GameObject? context, GameObject? containerCard, CharacterCardSkin[] cardItems,
            GameObject? containerRip, GameObject? containerCostume, IconSize size, CompositeDisposable bindings)
        {
            containerCard.SetActiveOptimized(IsCardLike(reward));
            containerRip.SetActiveOptimized(false);
            containerCostume.SetActiveOptimized(reward is CharacterOutfitRewardSetting);
            ContentText? title = null;
            IAttachableIcon icon = reward;
            var large = size == IconSize.Large;
            switch (reward)
            {
                case BoostRewardByPoolChanceSetting mystery when mystery.BoostSetting is { } drawn:
                    icon = drawn;
                    title = drawn.Title;
                    break;
                case CardRewardByCardPoolSetting pool when pool.CardSetting is { } card:
                    icon = card;
                    title = card.Title;
                    break;
                case CardRewardSetting { CardSetting.State: { } state }:
                    state.HasRipTag.Subscribe(containerRip, static (rip, marker) => marker.SetActiveOptimized(rip)).AddTo(bindings);
                    break;
            }
            var rarity = RarityKey(reward);
            foreach (var frame in cardItems)
                frame.Elements.SetActiveOptimized(rarity is not null && string.Equals(frame.Key, rarity, StringComparison.Ordinal));
            foreach (var image in images)
                (large ? icon.AttachLargeIcon(image, context, AppearAnimation.Default) : icon.AttachIcon(image, context, size, AppearAnimation.Default)).AddTo(bindings);
            return title;
        }
    }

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

    /// <summary>A reward waiting in the claim popup's bottom row; it shrinks away when the reward is taken.</summary>
    public class ClaimDailySpinRewardItem : Behaviour
    {
        [SerializeField] public Transform? Animator;
        [SerializeField] public Image[] ImageIcons = Array.Empty<Image>();
        [SerializeField, Optional] public GameObject? ContainerCard;
        [SerializeField] public CharacterCardSkin[] CardItems = Array.Empty<CharacterCardSkin>();
        [SerializeField, Optional] public GameObject? ContainerRIP;
        [SerializeField, Optional] public GameObject? ContainerCostume;

        private readonly CompositeDisposable mBindings = new();
        public IRewardSetting? RewardSetting { get; private set; }

        public void Setup(ClaimDailySpinRewardsPopup RewardsPopup, IRewardSetting RewardSetting)
        {
            mBindings.Clear();
            this.RewardSetting = RewardSetting;
            if (Animator is { } a) a.LocalScale = Vector3.One;
            ClaimRewardIcons.Apply(RewardSetting, ImageIcons, GameObject, ContainerCard, CardItems, ContainerRIP, ContainerCostume, IconSize.Medium, mBindings);
        }

        public void PlayHide()
        {
            if (Animator is not { } a) return;
            a.ScaleTo(new Vector3(0.6f, 0.6f, 1), ClaimDailySpinRewardsPopup.TakeSeconds).SetEase(Ease.InSine).SetTarget(a);
        }

        protected override void OnDisable() => mBindings.Clear();

        protected override void OnDestroy() => mBindings.Dispose();
    }

    /// <summary>The list of everything the claim popup hands over.</summary>
    public class DailySpinRewardSummaryContainer : Behaviour
    {
        [SerializeField] public DailySpinRewardCardSummary? PresetItem;
        private ObjectPooler<DailySpinRewardCardSummary>? mPooler;
        public IRewardSetting[] Rewards { get; private set; } = Array.Empty<IRewardSetting>();
        public SerializationManager? SerializationManager;

        [Inject]
        public void Construct(SerializationManager serializationManager) => SerializationManager = serializationManager;

        public IReadOnlyList<DailySpinRewardCardSummary> Cards => mPooler?.RentedItems ?? (IReadOnlyList<DailySpinRewardCardSummary>)Array.Empty<DailySpinRewardCardSummary>();

        public void Show(IRewardSetting[]? Rewards)
        {
            // No list is an empty summary, and an empty entry is no card: neither may break the claim it closes.
            this.Rewards = Rewards?.Where(static r => r is not null).ToArray() ?? Array.Empty<IRewardSetting>();
            if (GameObject.ActiveSelf) Fill();
            else GameObject.SetActiveOptimized(true);
        }

        protected override void OnEnable() => Fill();

        private void Fill()
        {
            if (mPooler is null && PresetItem?.Transform.Parent is { } parent)
                mPooler = ObjectPooler<DailySpinRewardCardSummary>.Create(SerializationManager, parent, PresetItem, 1, new OrderAsLast());
            if (mPooler is not { } pool) return;
            pool.Sweep();
            foreach (var reward in Rewards) pool.Rent(null, false, (card, _) => card.SetupReward(reward));
        }
    }

    /// <summary>One reward of the summary: its picture, name, amount and the look of its kind.</summary>
    public class DailySpinRewardCardSummary : Behaviour
    {
        [SerializeField] public Text[] TextCardName = Array.Empty<Text>();
        [SerializeField] public Text[] TextCardValue = Array.Empty<Text>();
        [SerializeField] public Image? ImageIcon;
        [SerializeField] public GameObject[] AllItems = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] InventoryItems = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] BoostItems = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] BriefcaseItems = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ProductItems = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] CardCommonItems = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] CardRareItems = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] CardEpicItems = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] CardLegendaryItems = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] CardTokenItems = Array.Empty<GameObject>();
        [SerializeField, Optional] public GameObject? ContainerRIP;
        [SerializeField, Optional] public GameObject? ContainerCostume;

        private readonly SerialDisposable ImageDisposable = new();
        private readonly CompositeDisposable mRip = new();

        /// <summary>The parts every kind shares: markers off (the outfit star for outfits), the reward's own picture
        /// when <paramref name="drawIcon"/>, its name and amount, and every face hidden.</summary>
        protected void ShowBase(IRewardSetting reward, bool drawIcon)
        {
            ContainerRIP.SetActiveOptimized(false);
            ContainerCostume.SetActiveOptimized(reward is CharacterOutfitRewardSetting);
            ImageDisposable.Disposable = null;
            mRip.Clear();
            if (drawIcon) ShowIcon(reward);
            TextCardName.SetLocalText(new ContentTextContainer(reward.Title));
            TextCardValue.SetLocalText(CurrencyFormatter.ToFormatted(reward.GetRewardAmount(), 0));
            AllItems.SetActiveOptimized(false);
        }

        protected void ShowIcon(IAttachableIcon? icon)
        {
            if (icon is not null) ImageDisposable.Disposable = icon.AttachIcon(ImageIcon, GameObject, IconSize.Medium, AppearAnimation.Default);
        }

        /// <summary>A mystery boost shows the boost it drew, by picture and name.</summary>
        protected void ShowDrawnBoost(BoostRewardByPoolChanceSetting mystery)
        {
            if (mystery.BoostSetting is not { } drawn) return;
            ShowIcon(drawn);
            TextCardName.SetLocalText(new ContentTextContainer(drawn.Title));
        }

        public virtual void SetupReward(IRewardSetting reward)
        {
            ShowBase(reward, reward is not (BoostRewardByPoolChanceSetting or CardRewardByCardPoolStaticSetting));

            switch (reward)
            {
                case InventoryRewardSetting:
                    InventoryItems.SetActiveOptimized(true);
                    break;
                case BoostRewardByPoolChanceSetting mystery:
                    ShowDrawnBoost(mystery);
                    BoostItems.SetActiveOptimized(true);
                    break;
                case BoostRewardSetting { BoostSetting: { } boost }:
                    TextCardName.SetLocalText(CurrencyFormatter.ToFormatted(boost.Effect, 1) + "x");
                    TextCardValue.SetLocalText(TimeSpan.FromSeconds(boost.Time).ToReadableString());
                    BoostItems.SetActiveOptimized(true);
                    break;
                case BriefcaseRewardSetting:
                    BriefcaseItems.SetActiveOptimized(true);
                    break;
                case CardRewardByCardPoolStaticSetting pool:
                    var tokens = pool.ShouldRewardToken;
                    CardTokenItems.SetActiveOptimized(tokens);
                    ImageDisposable.Disposable = pool.AttachCardIcon(ImageIcon, GameObject, IconSize.Medium, AppearAnimation.Default);
                    TextCardName.SetLocalText(new ContentTextContainer(pool.GetCardTitle()));
                    if (!tokens) SetCharacterCardRip(pool.CardSetting?.GetRarityKey(), pool.CardSetting);
                    break;
                default:
                    if (!ShowRarityFace(reward)) ProductItems.SetActiveOptimized(true);
                    break;
            }
        }

        /// <summary>A card or outfit shows the face of its rarity (a card also its retired ribbon); false for other kinds.</summary>
        protected bool ShowRarityFace(IRewardSetting reward)
        {
            switch (reward)
            {
                case CardRewardSetting card:
                    SetCharacterCardRip(card.CardSetting?.GetRarityKey(), card.CardSetting);
                    return true;
                case CardRewardByCardPoolSetting pooled:
                    SetCharacterCardRip(pooled.CardSetting?.GetRarityKey(), pooled.CardSetting);
                    return true;
                case CharacterOutfitRewardSetting outfit:
                    SetCharacterCardRip(outfit.CharacterOutfit?.GetRarityKey(), null);
                    return true;
                default:
                    return false;
            }
        }

        private void SetCharacterCardRip(string? rarity, ICardSetting? card)
        {
            switch (rarity)
            {
                case "Common": CardCommonItems.SetActiveOptimized(true); break;
                case "Rare": CardRareItems.SetActiveOptimized(true); break;
                case "Epic": CardEpicItems.SetActiveOptimized(true); break;
                case "Legendary": CardLegendaryItems.SetActiveOptimized(true); break;
            }
            card?.State?.HasRipTag.Subscribe(ContainerRIP, static (rip, marker) => marker.SetActiveOptimized(rip)).AddTo(mRip);
        }

        protected override void OnDisable() => mRip.Clear();

        protected override void OnDestroy()
        {
            ImageDisposable.Dispose();
            mRip.Dispose();
        }
    }

    /// <summary>Hands over one reward: its picture, name and amount; collect grants it quietly and closes.</summary>
    public class DailySpinSingleRewardPopup : BaseDefaultPopup
    {
        [SerializeField] public Image? ImageIcon;
        [SerializeField] public Text? TextTitle;
        [SerializeField] public Text? TextAmount;
        [SerializeField] public UIButtonRenderer? ButtonCollect;

        private readonly SerialDisposable ImageDisposable = new();
        public OriginTrack OriginateParameter { get; private set; } = new(OriginTrack.DAILY_SPIN_SINGLE_REWARD, (string?)null);
        public BaseRewardSetting? RewardSetting { get; private set; }
        public Action? CallBackComplete { get; private set; }

        public void Show(OriginTrack OriginateParameter, BaseRewardSetting RewardSetting, Action? CallBack)
        {
            if (RewardSetting is null)
            {
                CallBack?.Invoke();
                return;
            }
            Turns.Ask((OriginateParameter, RewardSetting, CallBack));
        }

        private PopupTurns<(OriginTrack Origin, BaseRewardSetting Reward, Action? CallBack)>? mTurns;
        private PopupTurns<(OriginTrack Origin, BaseRewardSetting Reward, Action? CallBack)> Turns =>
            mTurns ??= new PopupTurns<(OriginTrack Origin, BaseRewardSetting Reward, Action? CallBack)>(IsVisible, () => PopupManager is not null, ShowTurn);

        private void ShowTurn((OriginTrack Origin, BaseRewardSetting Reward, Action? CallBack) next)
        {
            var (origin, reward, callBack) = next;
            OriginateParameter = origin;
            RewardSetting = reward;
            CallBackComplete = callBack;
            ShowInternal();
        }

        protected override void OnActivate()
        {
            if (RewardSetting is not { } reward)
            {
                Hide();
                return;
            }
            TextTitle.SetLocalText(new ContentTextContainer(reward.Title));
            var amount = CurrencyFormatter.ToFormatted(reward.GetRewardAmount(), 0);
            switch (reward)
            {
                case BoostRewardByPoolChanceSetting mystery:
                    TextAmount.SetLocalText(" ");
                    if (mystery.BoostSetting is { } drawn)
                    {
                        TextTitle.SetLocalText(new ContentTextContainer(drawn.Title));
                        ImageDisposable.Disposable = drawn.AttachLargeIcon(ImageIcon, GameObject, AppearAnimation.Default);
                    }
                    break;
                case BoostRewardSetting:
                    TextAmount.SetLocalText(" ");
                    ImageDisposable.Disposable = reward.AttachLargeIcon(ImageIcon, GameObject, AppearAnimation.Default);
                    break;
                case CardRewardByCardPoolStaticSetting pool:
                    TextTitle.SetLocalText(new ContentTextContainer(pool.GetCardTitle()));
                    TextAmount.SetLocalText(amount);
                    ImageDisposable.Disposable = pool.AttachCardIcon(ImageIcon, GameObject, IconSize.Large, AppearAnimation.Default);
                    break;
                default:
                    TextAmount.SetLocalText(amount);
                    ImageDisposable.Disposable = reward.AttachLargeIcon(ImageIcon, GameObject, AppearAnimation.Default);
                    break;
            }
            ButtonCollect?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => p.Collect(), this);
        }

        /// <summary>Grants the reward once (not waited for), calls back and closes.</summary>
        public void Collect()
        {
            if (RewardSetting is not { } reward) return;
            RewardSetting = null;
            reward.Collect(CollectMethod.Silent, OriginateParameter).ForgetWithException();
            var complete = CallBackComplete;
            CallBackComplete = null;
            complete?.Invoke();
            Hide();
            Turns.Answered();
        }

        public override void OnPopupDisable()
        {
            base.OnPopupDisable();
            ImageDisposable.Disposable = null;
        }

        /// <summary>Torn down before the collect (the scene unloaded): the reward on screen, and those of the shows still
        /// waiting, are granted quietly and their callers called back, since a caller may hold the state lock until
        /// then.</summary>
        protected override void OnDestroy()
        {
            base.OnDestroy();
            var left = new List<(OriginTrack Origin, BaseRewardSetting Reward, Action? CallBack)>();
            if (RewardSetting is { } shown) left.Add((OriginateParameter, shown, CallBackComplete));
            RewardSetting = null;
            CallBackComplete = null;
            while (mTurns?.TryTakeWaiting(out var waiting) == true) left.Add(waiting);
            mTurns?.Dispose();
            ImageDisposable.Dispose();
            foreach (var (origin, reward, callBack) in left)
            {
                try { reward.Collect(CollectMethod.Silent, origin).ForgetWithException(); }
                catch (Exception e) { Debugger.LogException(nameof(DailySpinSingleRewardPopup), nameof(OnDestroy), e); }
                try { callBack?.Invoke(); }
                catch (Exception e) { Debugger.LogException(nameof(DailySpinSingleRewardPopup), nameof(OnDestroy), e); }
            }
        }
    }

    /// <summary>Shows asked for while one is on screen, each waiting its turn: replacing the one shown would leave its
    /// caller unanswered and its locks held for good. The next comes a frame after the popup has gone, since its hide
    /// may wait for a popup over it.</summary>
    internal sealed class PopupTurns<T> : IDisposable
    {
        private readonly Queue<T> mWaiting = new();
        private readonly ReactiveProperty<bool> mIsVisible;
        private readonly Func<bool> mWaitsForHide;
        private readonly Action<T> mShow;
        private bool mAnswering;
        private IDisposable? mWaitForHide;

        public PopupTurns(ReactiveProperty<bool> isVisible, Func<bool> waitsForHide, Action<T> show)
        {
            mIsVisible = isVisible;
            mWaitsForHide = waitsForHide;
            mShow = show;
        }

        public void Ask(T request)
        {
            mWaiting.Enqueue(request);
            Next();
        }

        /// <summary>The shown one's caller has its answer: the next may come.</summary>
        public void Answered()
        {
            mAnswering = false;
            Next();
        }

        public bool TryTakeWaiting(out T request) => mWaiting.TryDequeue(out request!);

        private void Next()
        {
            if (mAnswering || mWaitForHide is not null || mWaiting.Count == 0) return;
            if (mWaitsForHide() && mIsVisible.Value)
            {
                mWaitForHide = mIsVisible.Where(static v => !v).Take(1).SelectMany(static _ => Observable.TimerFrame(1))
                    .Subscribe(this, static (_, turns) =>
                    {
                        turns.mWaitForHide = null;
                        turns.Next();
                    });
                return;
            }
            var next = mWaiting.Dequeue();
            mAnswering = true;
            mShow(next);
        }

        public void Dispose()
        {
            mWaitForHide?.Dispose();
            mWaitForHide = null;
        }
    }
}
