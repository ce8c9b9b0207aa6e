/*
 * Runs a briefcase opening as a queue of paused tweens that taps work off. The Show overloads
 * settle the previous opening, take the lock, fill Rewards and Grants through AddReward and only
 * then show the popup. OnActivate wires the buttons and, one frame later, BuildSequences queues a
 * reveal per reward plus a closing summary. TapStep and NextStep play that queue in order, while
 * SkipAnimation jumps to its end. When an ad may be offered, the summary hands over to
 * AdContainerComponent, whose AdSuccess comes back through InsertSummaryCard. InventoryCard draws
 * reveals, the ad's extra card and the offer alike.
 */
using System.Numerics;
using R3;
using Tarnwicks.Ads;
using Tarnwicks.Assets;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Briefcase;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Numerics;
using Tarnwicks.Reactive;
using Tarnwicks.Serialization;
using Tarnwicks.Skin.Entity;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Scenes.Game.Popups.Trunk
{
    /// <summary>The full-screen opening of a briefcase: handed rewards already drawn, it shows the briefcase, reveals one
    /// card per tap and grants each reward as its card lands, lays the cards out on pages, may offer one ad for more
    /// research, and hands every granted item to its caller when collected. It holds the state lock while shown, so the
    /// game is saved once, when it closes.</summary>
    public class TrunkCollectionPopup : BaseDefaultPopup
    {
        private const string LogTag = nameof(TrunkCollectionPopup);
        public const string LockTag = "TrunkCollectionPopup.Show";
        public const string AnimationKeyPrefix = "Remote/BriefcaseAnimationSkin/";
        /// <summary>The briefcase drawn when a skin has no animation of its own.</summary>
        public const string DefaultAnimationSkin = "Default";
        public const float RevealStartY = -190;
        public const float RevealTopY = 320;
        public const float RevealSeconds = 0.5f;
        public const float LayoutSeconds = 0.4f;
        /// <summary>
        /// Applied to a running reveal when the player taps again: at 15 times the speed a 0.5
        /// second reveal takes about 0.03 seconds, yet it still runs to its end, so its reward is
        /// granted in the usual way.
        /// </summary>
        public const float HurryTimeScale = 15;
        // "Scaled to nothing" stays a hair above zero: a zero scale has no inverse, and texts would draw unscaled.
        private static readonly Vector3 Hidden = new(0.001f, 0.001f, 1);

        [SerializeField] public Text? Text_RemainingCard;
        [SerializeField] public Transform? ContainerBriefcaseSkin;
        [SerializeField] public Transform? ContainerCollectButton;
        [SerializeField] public UIButtonRenderer? Button_RewardNext;
        [SerializeField] public UIButtonRenderer? ButtonCollect;
        [SerializeField] public InventoryCard? InventoryCard;
        [SerializeField] public CharacterCard? CharacterCard;
        [SerializeField] public UIStarBurst? ParticleSystem;
        [SerializeField] public UIStarBurst? ParticleSystemForNew;
        [SerializeField] public Transform? ContainerPage;
        [SerializeField] public UIButtonRenderer? ButtonNext;
        [SerializeField] public UIButtonRenderer? ButtonPrevious;
        [SerializeField] public UIButtonRenderer? ButtonSkipAnimation;
        [SerializeField] public Image? ImageBackground;
        [SerializeField] public Transform? TransformGrid;
        [SerializeField] public AdContainerComponent? ContainerAd;
        /// <summary>The "tap" line under the briefcase, gone once the cards are laid out.</summary>
        [SerializeField, Optional] public GameObject? TapHint;

        /// <summary>
        /// True from activation until the "Open" animation has finished, the opening is skipped, or
        /// a tap opens it without an animation. OpenRoutine reads it after its wait to learn
        /// whether a skip overtook it.
        /// </summary>
        public bool IsBrifecaseClosed;
        /// <summary>
        /// Filled by BuildSequences in reward order with the summary last. NextStep takes one
        /// sequence and one reward per call, and SkipAnimation relies on the last entry being the
        /// summary, so nothing may be queued behind it.
        /// </summary>
        public readonly Queue<Sequence> SequenceCards = new();
        /// <summary>
        /// Grants is built on this very list and the closing callback copies it, so it may be
        /// cleared only after the previous opening's callback has run; otherwise that caller would
        /// receive an empty response.
        /// </summary>
        public readonly List<RewardResponseItem> BriefcaseAnalyticsData = new();
        /// <summary>
        /// The reveal or summary started last, or null once it has been killed. TapStep uses it to
        /// choose between hurrying the current card and starting the next.
        /// </summary>
        public Sequence? SequenceActive;
        /// <summary>
        /// Null both while the animation is loading and when none could be loaded;
        /// IsSkeletonMissing tells the two apart.
        /// </summary>
        public readonly ReactiveProperty<BriefcaseAnimationSkin?> BriefcaseSkeleton = new(null);
        public float CardCollectScale = 1;
        /// <summary>
        /// Tiles of the queued reveals alone, which SkipAnimation shows all at once. GeneratedCards
        /// starts with the same tiles but also takes the ad's extra card.
        /// </summary>
        public readonly List<Transform> CardsTransform = new();
        /// <summary>
        /// Worked out once in OnActivate, while Rewards is still full. NextStep empties that list
        /// card by card, so asking again at the summary would judge an empty opening.
        /// </summary>
        public (bool CanShow, double Amount) AdContainerData;
        public FactorySetting? FactorySetting;
        public Transform? CurrentPage;
        /// <summary>
        /// The order matters: a tile's index here decides its grid slot, through SlotPosition.
        /// BuildSequences replaces the list instead of clearing it, so a summary keeps the list it
        /// was built with.
        /// </summary>
        public List<Transform> GeneratedCards = new();
        public bool CanHideAdContainer;
        /// <summary>
        /// Lives as long as one opening and holds the state lock, then the result callback.
        /// Clearing it is what releases the lock and reports to the caller, so whatever must reach
        /// the caller has to be granted before that.
        /// </summary>
        public readonly CompositeDisposable Disposables = new();
        public OriginTrack OriginateParameter;

        private ReactiveCollection<IFactoryBriefcaseReward>? mRewards;
        private ReactiveProperty<int>? mCurrentPageIndex;
        private ReactiveProperty<bool>? mCanShowAdContainer;
        private ObjectPooler<RectTransform>? mPageContainerPool;
        private ObjectPooler<InventoryCard>? mInventoryCardPooler;
        private ObjectPooler<CharacterCard>? mCharacterCardPooler;
        /// <summary>
        /// Tokens of the rented pages only. Those of the cards are not kept, so ReturnTiles depends
        /// on the poolers' Sweep for them.
        /// </summary>
        private readonly CompositeDisposable mSequenceTokens = new();
        /// <summary>
        /// Number of the current opening. A load started for an earlier one compares its own number
        /// with this and discards its result when they differ.
        /// </summary>
        private int mOpening;
        // This opening's contents until each is granted (revealed, skipped, or at the teardown).
        private BriefcaseGrants? mGrants;

        /// <summary>No briefcase animation could be loaded for this opening: it opens on a tap without one.</summary>
        public bool IsSkeletonMissing { get; private set; }

        protected SerializationManager? SerializationManager;
        protected GameConfigManager? GameConfigManager;
        protected GameObjectManager? GameObjectManager;
        protected GameStateManager? GameStateManager;
        protected AdsManager? AdsManager;

        [Inject]
        public void Construct(SerializationManager serializationManager, GameConfigManager gameConfigManager, GameObjectManager gameObjectManager,
            GameStateManager gameStateManager, AdsManager adsManager)
        {
            SerializationManager = serializationManager;
            GameConfigManager = gameConfigManager;
            GameObjectManager = gameObjectManager;
            GameStateManager = gameStateManager;
            AdsManager = adsManager;
        }

        /// <summary>Rewards not revealed yet, first to come first.</summary>
        private BriefcaseGrants Grants => mGrants ??= new BriefcaseGrants(BriefcaseAnalyticsData);

        /// <summary>
        /// The rewards not yet taken up by a reveal, which also drive the remaining-cards text. A
        /// reward leaves this list when its card starts, but is granted only when the card lands,
        /// so this list and Grants differ while a card is on its way.
        /// </summary>
        public ReactiveCollection<IFactoryBriefcaseReward> Rewards => mRewards ??= new ReactiveCollection<IFactoryBriefcaseReward>();
        public ReactiveProperty<int> CurrentPageIndex => mCurrentPageIndex ??= new ReactiveProperty<int>(0);
        public ReactiveProperty<bool> CanShowAdContainer => mCanShowAdContainer ??= new ReactiveProperty<bool>(false);

        /// <summary>
        /// The poolers are created on first use, because they need the injected
        /// SerializationManager and the serialized template; nothing may touch them before
        /// Construct has run. New items get the template's own parent, and Rent then names the page
        /// a card goes to.
        /// </summary>
        public ObjectPooler<RectTransform> PageContainerPool =>
            mPageContainerPool ??= ObjectPooler<RectTransform>.Create(SerializationManager, ContainerPage?.Parent, ContainerPage as RectTransform, 1);
        public ObjectPooler<InventoryCard> InventoryCardPooler =>
            mInventoryCardPooler ??= ObjectPooler<InventoryCard>.Create(SerializationManager, InventoryCard?.Transform.Parent, InventoryCard, 3);
        public ObjectPooler<CharacterCard> CharacterCardPooler =>
            mCharacterCardPooler ??= ObjectPooler<CharacterCard>.Create(SerializationManager, CharacterCard?.Transform.Parent, CharacterCard, 3);

        /// <summary>Grid slots of one page.</summary>
        public int SlotCount => TransformGrid?.ChildCount ?? 0;

        public int PageCount => PageContainerPool.RentedItems.Count;

        // ---- showing ----

        /// <summary>A season end's briefcase: the season's rewards first, then one draw per earned card.</summary>
        public void Show(int EarnedCards, FactoryPrestigeBriefcaseSetting BriefcaseSetting, BaseRewardSetting[] SeasonRewards,
            OriginTrack OriginateParameter, Action<RewardResponse>? CompleteCallBack)
        {
            // Settles the previous opening before this one touches any state. GrantLeft uses the
            // old OriginateParameter, and clearing Disposables then hands the old caller its full
            // list; SetupInternal overwrites the first and empties the second, so it has to come
            // after both.
            GrantLeft();
            Disposables.Clear();
            CanHideAdContainer = BriefcaseSetting.CanRestrictDoubleInfluence;
            SetupInternal(BriefcaseSetting.FactorySetting, BriefcaseSetting.SkinName, OriginateParameter, CompleteCallBack);
            // The lock is held from here: a missing list shows an empty opening rather than keep it for ever.
            foreach (var reward in SeasonRewards ?? Array.Empty<BaseRewardSetting>()) AddReward(reward);
            foreach (var entry in BriefcaseSetting.GetRewards(EarnedCards) ?? Array.Empty<IFactoryBriefcaseReward>()) AddReward(entry);
            // Comes after the rewards are in, since OnActivate reads Rewards for the grid slots,
            // the counter and the ad offer.
            ShowInternal();
        }

        /// <summary>A briefcase bought in the shop or won as a reward, drawn now.</summary>
        public void Show(FactoryBriefcaseSetting BriefcaseSetting, Action<RewardResponse>? CompleteCallBack)
        {
            Debugger.Log(LogTag, "Trunk Collection", BriefcaseSetting.ID);
            GrantLeft();
            Disposables.Clear();
            CanHideAdContainer = BriefcaseSetting.CanRestrictDoubleInfluence;
            SetupInternal(BriefcaseSetting.FactorySetting, BriefcaseSetting.SkinName, OriginTrack.Create(OriginTrack.BRIEFCASE_REWARD, BriefcaseSetting),
                CompleteCallBack);
            foreach (var entry in BriefcaseSetting.GetRewards() ?? new List<IFactoryBriefcaseReward>()) AddReward(entry);
            ShowInternal();
        }

        /// <summary>A scripted list of rewards shown as a briefcase of the given skin; never offers the ad.</summary>
        public void Show(FactorySetting? FactorySetting, BaseRewardSetting[] RewardSetting, string? BriefcaseSkinName, OriginTrack OriginateParameter,
            Action<RewardResponse>? CompleteCallBack)
        {
            GrantLeft();
            Disposables.Clear();
            CanHideAdContainer = true;
            SetupInternal(FactorySetting, BriefcaseSkinName, OriginateParameter, CompleteCallBack);
            foreach (var reward in RewardSetting ?? Array.Empty<BaseRewardSetting>()) AddReward(reward);
            ShowInternal();
        }

        /// <summary>
        /// Resets the state shared by the Show overloads and takes the lock. It expects the caller
        /// to have run GrantLeft and cleared Disposables, as it drops the pending grants and the
        /// result list without looking at them.
        /// </summary>
        private void SetupInternal(FactorySetting? factory, string? skinName, OriginTrack origin, Action<RewardResponse>? callback)
        {
            // The last opening's contents were granted when it closed; its reveals must not run on into this one.
            ReturnTiles();
            Grants.Clear();
            OriginateParameter = origin;
            FactorySetting = factory;
            // Added before the callback below, so that clearing the set releases the lock first
            // and the caller is called with the lock already gone.
            if (GameStateManager is { } state) Disposables.Add(state.SyncLock.Lock(LockTag));
            BriefcaseAnalyticsData.Clear();
            Rewards.Clear();
            TapButtonSoundTrigger = string.Empty;
            // A missing, zero or negative setting falls back to 1; a scale of zero would make the
            // revealed cards invisible.
            CardCollectScale = factory?.Defaults?.BriefcaseCardCollectScale is > 0 and var scale ? scale : 1;
            DropSkeleton();
            IsSkeletonMissing = false;
            // Raised before the load starts, so a load still running for the last opening sees a
            // number that is no longer its own.
            var opening = ++mOpening;
            LoadSkeletonAsync(skinName, opening).ForgetWithException();
            // Disposing the set (the close, or the next opening) calls back once with every item granted so far.
            var granted = BriefcaseAnalyticsData;
            // Keeps the callback to a single call. The array is copied when the set is disposed,
            // not here, so it holds the items granted up to the close.
            var called = false;
            Disposables.Add(Disposable.Create(() =>
            {
                if (called) return;
                called = true;
                callback?.Invoke(new RewardResponse(granted.ToArray()));
            }));
            SoundsManager?.FadeBGM(0);
            SoundsManager?.PlaySound("Breifcase-Jump");
            SoundsManager?.PlaySound("Breifcase-Heartbeat");
            BriefcaseOpening.ReportOpened(factory, skinName);
        }

        /// <summary>
        /// Empties the property before destroying the object, so that its observers are not left
        /// holding a destroyed briefcase.
        /// </summary>
        private void DropSkeleton()
        {
            var old = BriefcaseSkeleton.Value;
            BriefcaseSkeleton.Value = null;
            if (old is not null && !old.IsMissing()) EngineObject.Destroy(old.GameObject);
        }

        /// <summary>
        /// Ends in one of three ways: the briefcase is published through BriefcaseSkeleton,
        /// IsSkeletonMissing is set, or the result is thrown away as outdated. One of the first two
        /// must happen for the current opening, because TapStep ignores taps until then.
        /// </summary>
        private async Task LoadSkeletonAsync(string? skinName, int opening)
        {
            BriefcaseAnimationSkin? skin;
            try
            {
                // An empty name asks for the default skin straight away. An exception is logged
                // and treated like a missing animation, so it cannot leave the opening waiting.
                skin = await Instantiate(AnimationKeyPrefix + (string.IsNullOrEmpty(skinName) ? DefaultAnimationSkin : skinName));
                // A briefcase whose skin has no animation still opens, as the plain one: the player is never left with a
                // screen that takes no tap.
                skin ??= await Instantiate(AnimationKeyPrefix + DefaultAnimationSkin);
            }
            catch (Exception e)
            {
                Debugger.LogException(LogTag, "LoadSkeleton", e);
                skin = null;
            }
            if (skin is null)
            {
                // Not even the plain one: the rewards are revealed without the briefcase, or the opening would hold
                // the state lock and its rewards for ever.
                Debugger.LogWarning(LogTag, "No briefcase animation", skinName);
                if (opening == mOpening) IsSkeletonMissing = true;
                return;
            }
            // The load may end after another opening has begun or the popup is gone. The instance
            // then belongs to nobody and is destroyed here instead of replacing the newer
            // briefcase.
            if (opening != mOpening || this.IsMissing())
            {
                EngineObject.Destroy(skin.GameObject);
                return;
            }
            BriefcaseSkeleton.Value = skin;
            skin.Initialize();
            // The prefab's own scale is read before it is overwritten, as it is the target of the
            // growing animation; read afterwards, it would be the hidden scale.
            var scale = skin.Transform.LocalScale;
            skin.Transform.LocalScale = Hidden;
            _ = skin.Transform.ScaleTo(scale, 0.3f);
            skin.GameObject.SetActiveOptimized(true);
        }

        private async Task<BriefcaseAnimationSkin?> Instantiate(string key)
        {
            if (GameObjectManager is not { } objects) return null;
            return await objects.InstantiateAsync<BriefcaseAnimationSkin>(key, new InstantiationParameter(ContainerBriefcaseSkin, instantiateInWorldSpace: false));
        }

        /// <summary>A card reward becomes its whole number of copies, an inventory reward its amount; other kinds are not
        /// shown here and are dropped.</summary>
        public void AddReward(BaseRewardSetting? reward)
        {
            switch (reward)
            {
                case CardRewardSetting card:
                    // Halves go to the even neighbour: an amount of 2.5 gives 2 copies and 3.5
                    // gives 4. A count that makes the reward invalid is dropped by the overload
                    // called here.
                    AddReward(new FactoryBriefcaseCardRewardParameter { CardSetting = card.CardSetting, CardCount = (int)Math.Round(card.GetRewardAmount(), MidpointRounding.ToEven) });
                    break;
                case InventoryRewardSetting inventory:
                    AddReward(new FactoryBriefcaseInventoryRewardParameter { InventorySetting = inventory.InventorySetting, Amount = inventory.GetRewardAmount() });
                    break;
            }
        }

        /// <summary>
        /// The one place that fills both lists: Rewards for what is shown, Grants for what is owed.
        /// Adding to Rewards alone would show a card that the teardown does not know is still to be
        /// granted.
        /// </summary>
        public void AddReward(IFactoryBriefcaseReward? reward)
        {
            if (reward is null || !reward.IsValid()) return;
            Rewards.Add(reward);
            Grants.Add(reward);
        }

        /// <summary>
        /// Grants what is still pending under the current OriginateParameter, so it must run before
        /// that is changed for a new opening.
        /// </summary>
        private void GrantLeft() => Grants.GrantLeft(OriginateParameter);

        // ---- activation ----

        protected override void OnActivate()
        {
            // Both values fall back to 0, and 0 >= 0 holds, so the skip button is shown when
            // neither the season nor the threshold is known.
            var season = FactorySetting?.State?.SeasonState?.Index ?? 0;
            var rapid = FactorySetting?.Defaults?.RapidCollectButtonVisibilityFromChapter ?? 0;
            ButtonSkipAnimation?.GameObject.SetActiveOptimized(season >= rapid);
            // One slot is active per reward, up to the size of the grid: 5 rewards on 9 slots
            // leave 4 inactive, while 20 rewards fill all 9. InsertSummaryCard later switches on
            // the next free slot.
            if (TransformGrid is { } grid)
                for (var i = 0; i < grid.ChildCount; i++) grid.GetChild(i).GameObject.SetActiveOptimized(i < Rewards.Count);

            // Must be read before any card is taken off Rewards.
            AdContainerData = GetAdContainerData();
            BriefcaseAnalyticsData.Clear();
            ReturnTiles();
            // Tiles are built a frame later, and not at all if the popup is disabled before then.
            // The old tiles are returned above, so that the new ones start from cleared pools.
            Observable.TimerFrame(1).SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => p.BuildSequences(), this);
            ContainerCollectButton?.GameObject.SetActiveOptimized(false);
            TapHint?.SetActiveOptimized(true);
            IsBrifecaseClosed = true;
            CanShowAdContainer.Value = false;
            ContainerAd?.GameObject.SetActiveOptimized(false);

            // A reactive property passes its current value to a new subscriber, so this works
            // whether the load finished before activation or finishes later. Only the first
            // briefcase is taken.
            BriefcaseSkeleton.Where(static s => s is not null).Take(1)
                .SubscribeWithStateUntilDisableOrDestroy(this, static (skin, _) =>
                {
                    skin!.GameObject.SetActiveOptimized(true);
                    skin.Play(BriefcaseAnimationSkin.Idle, true);
                }, this);

            CurrentPageIndex.SubscribeWithStateUntilDisableOrDestroy(this, static (index, p) => p.ShowPage(index), this);
            // Exactly one of the offer and the collect button is visible. The subscription runs at
            // once with the false set above, so the collect button is switched on from the start
            // and stays out of sight only through its container.
            CanShowAdContainer.SubscribeWithStateUntilDisableOrDestroy(this, static (show, p) =>
            {
                p.ContainerAd?.GameObject.SetActiveOptimized(show);
                p.ButtonCollect?.GameObject.SetActiveOptimized(!show);
            }, this);
            ButtonNext?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => p.CurrentPageIndex.Value++, this);
            ButtonPrevious?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => p.CurrentPageIndex.Value--, this);
            Text_RemainingCard.SetLocalText(Rewards.Count);
            Rewards.ObserveCountChanged().SubscribeWithStateUntilDisableOrDestroy(this, static (count, p) => p.Text_RemainingCard.SetLocalText(count), this);
            ButtonCollect?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) =>
            {
                p.SoundsManager?.PlaySound("CollectButton");
                p.Hide();
            }, this);
            Button_RewardNext?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => p.TapStep(), this);
            ButtonSkipAnimation?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) =>
            {
                p.SoundsManager?.PlaySound("ButtonTap");
                p.SkipAnimation();
            }, this);
        }

        /// <summary>
        /// Stops all reveals and takes back pages and cards. It grants nothing, so any rewards
        /// still owed must be settled through Grants, as the Show overloads do before they get
        /// here.
        /// </summary>
        private void ReturnTiles()
        {
            mSequenceTokens.Clear();
            foreach (var sequence in SequenceCards) sequence.Kill();
            SequenceCards.Clear();
            SequenceActive?.Kill();
            SequenceActive = null;
            InventoryCardPooler.Sweep();
            CharacterCardPooler.Sweep();
            PageContainerPool.Sweep();
        }

        /// <summary>One paused reveal per reward, then the summary that lays the cards out on the grid.</summary>
        public void BuildSequences()
        {
            CardsTransform.Clear();
            GeneratedCards = new List<Transform>();
            // Cards met so far in this opening. With the same new card at positions 1 and 4, the
            // tile at 1 is set up as not yet unlocked here and the tile at 4 as unlocked, although
            // nothing has been granted at this point.
            var seen = new List<FactoryBriefcaseCardRewardParameter>();
            var n = SlotCount;
            CurrentPage = null;
            for (var i = 0; i < Rewards.Count; i++)
            {
                var reward = Rewards[i];
                // A page starts at each multiple of the slot count: 20 rewards on 9 slots start
                // pages at 0, 9 and 18, which makes three. Without any slots everything goes on
                // one page, and the null check avoids dividing by zero.
                if (CurrentPage is null || (n > 0 ? i % n == 0 : i == 0)) CurrentPage = RentPage();
                Transform? tile = null;
                switch (reward)
                {
                    case FactoryBriefcaseInventoryRewardParameter inventory:
                        tile = InventoryCardPooler.Rent(CurrentPage, false, (t, _) => t.Setup(inventory, false)).Item.Transform;
                        break;
                    case FactoryBriefcaseCardRewardParameter card:
                        // A card an earlier card of this briefcase unlocked is no longer new.
                        var unlockedHere = seen.Any(s => ReferenceEquals(s.CardSetting, card.CardSetting));
                        tile = CharacterCardPooler.Rent(CurrentPage, false, (t, _) => t.Setup(card, unlockedHere)).Item.Transform;
                        seen.Add(card);
                        break;
                }
                // A reward without a tile gets no sequence, while NextStep pairs one sequence with
                // one reward. A new kind of reward therefore needs its own case above.
                if (tile is not RectTransform rect) continue;
                CardsTransform.Add(rect);
                // Kept inactive until its reveal starts. An inventory tile draws itself when
                // enabled, so this also delays drawing until Setup has supplied the reward.
                rect.GameObject.SetActiveOptimized(false);
                rect.LocalScale = Hidden;
                rect.AnchoredPosition = new Vector2(0, RevealStartY);
                var entry = reward;
                // Moves and grows the card together; the reward is granted when both end. Killing
                // the sequence on completion is what empties SequenceActive, so the next tap
                // starts a new card instead of hurrying a finished one.
                var sequence = Tweens.Sequence()
                    .Append(rect.LocalMoveYTo(RevealTopY, RevealSeconds))
                    .Join(rect.ScaleTo(new Vector3(CardCollectScale, CardCollectScale, 1), RevealSeconds).SetEase(Ease.OutBack))
                    .OnStart(() =>
                    {
                        rect.GameObject.SetActiveOptimized(true);
                        rect.GameObject.SetAsLastSibling();
                    })
                    .OnComplete(() => Grant(entry, OriginateParameter))
                    .SetAutoKill(true);
                // Stops the sequence from starting by itself; NextStep plays it when its turn
                // comes.
                sequence.Pause();
                SequenceCards.Enqueue(sequence);
                GeneratedCards.Add(rect);
            }

            if (ContainerCollectButton is { } collect)
            {
                collect.LocalScale = Hidden;
                collect.GameObject.SetActiveOptimized(true);
            }
            // SummaryStep is the first callback, ahead of the layout. The moves in the second
            // callback are separate tweens and not part of this sequence, so the summary is over
            // before the cards have reached their slots.
            var summary = Tweens.Sequence().AppendCallback(SummaryStep);
            var tiles = GeneratedCards;
            summary.AppendCallback(() =>
            {
                // Where the slots are is known only once the summary starts (the grid is laid out by then).
                if (TransformGrid is RectTransform gridRect) LayoutRebuilder.ForceRebuildLayoutImmediate(gridRect);
                // Covers the tiles of all pages, hidden ones included, so that a page is already
                // laid out when the player turns to it.
                for (var j = 0; j < tiles.Count; j++)
                {
                    tiles[j].LocalMoveTo(SlotPosition(tiles[j], j), LayoutSeconds);
                    tiles[j].ScaleTo(1, LayoutSeconds);
                }
                ContainerCollectButton?.ScaleTo(1, 0.2f);
            });
            summary.Pause();
            SequenceCards.Enqueue(summary);
        }

        /// <summary>
        /// Keeps the page's token so that ReturnTiles can give the page back. The caller has to
        /// store the result in CurrentPage, which later cards are added to.
        /// </summary>
        private RectTransform RentPage()
        {
            var (page, token) = PageContainerPool.Rent();
            mSequenceTokens.Add(token);
            return page;
        }

        /// <summary>The local position, in its page, of grid slot <paramref name="index"/> modulo the slot count.</summary>
        private Vector3 SlotPosition(Transform tile, int index)
        {
            // With no slots, no grid or a parent that is not a rect, the tile stays where it is.
            var n = SlotCount;
            if (n == 0 || TransformGrid is null || tile.Parent is not RectTransform page) return tile.LocalPosition;
            // The pages share one grid, so the index wraps: on 9 slots, tile 11 takes slot 2 of
            // the second page.
            if (TransformGrid.GetChild(index % n) is not RectTransform slot) return tile.LocalPosition;
            // The offset is measured from the page's centre, with Y turned round because the two
            // spaces count it in opposite directions. A slot centred at (300, 200) on a page
            // centred at (500, 400) gives (-200, 200): left of the centre and above it.
            var s = slot.CanvasRect.Center;
            var c = page.CanvasRect.Center;
            return new Vector3(s.X - c.X, c.Y - s.Y, tile.LocalPosition.Z);
        }

        private void Grant(IFactoryBriefcaseReward reward, OriginTrack origin) => Grants.Grant(reward, origin);

        // ---- taps ----

        /// <summary>The screen's one tap: opens the briefcase, hurries a card on its way, or starts the next card.</summary>
        public void TapStep()
        {
            // The animation is still loading, so the tap is ignored. Once the load has failed,
            // IsSkeletonMissing lets the tap through, and the branch below opens the briefcase and
            // reveals the first card in one go.
            if (BriefcaseSkeleton.Value is null && !IsSkeletonMissing) return;
            TapButtonSoundTrigger = string.Empty;
            if (IsBrifecaseClosed && BriefcaseSkeleton.Value is null)
            {
                IsBrifecaseClosed = false;
                NextStep();
            }
            else if (IsBrifecaseClosed) OpenStep();
            else if (SequenceActive is { IsActive: true } active) active.SetTimeScale(HurryTimeScale);
            else NextStep();
        }

        private void OpenStep()
        {
            if (BriefcaseSkeleton.Value is not { } skin) return;
            // A second tap during the opening only doubles its speed. Starting it again would run
            // a second OpenRoutine, and each would call NextStep.
            if (skin.CurrentAnimation == BriefcaseAnimationSkin.Open && !skin.IsComplete)
            {
                skin.TimeScale = 2;
                return;
            }
            SoundsManager?.StopAllSfxLoop();
            SoundsManager?.PlaySound("Breifcase-Open");
            // Bound to this popup so that Tweens.Kill in OnPopupDisable cancels it; otherwise the
            // music call could fire after the popup has closed.
            Tweens.DelayedCall(2, () => SoundsManager?.ResumeBGM(0)).SetTarget(this);
            OpenRoutine(skin).ForgetWithException();
        }

        // Plays "Open" once and, if the briefcase was not skipped meanwhile, rests it open and starts the first card.
        private async Task OpenRoutine(BriefcaseAnimationSkin skin)
        {
            var seen = false;
            void OnCompleted(string name)
            {
                if (name == BriefcaseAnimationSkin.Open) seen = true;
            }
            // Subscribed before Play so that no completion is missed, and removed in the finally
            // block so that a failed wait leaves no handler on the briefcase.
            skin.Completed += OnCompleted;
            try
            {
                skin.Play(BriefcaseAnimationSkin.Open, false);
                // The wait also ends when the briefcase or the popup is destroyed, as the
                // completion would then never come.
                await Wait.Until(() => seen || skin.IsMissing() || this.IsMissing());
            }
            finally
            {
                skin.Completed -= OnCompleted;
            }
            // SkipAnimation clears IsBrifecaseClosed. Going on after that would play the briefcase
            // open again and take another step from a queue already settled.
            if (skin.IsMissing() || this.IsMissing() || !IsBrifecaseClosed) return;
            skin.Play(BriefcaseAnimationSkin.OpenIdle, true);
            IsBrifecaseClosed = false;
            NextStep();
        }

        /// <summary>Plays the next reveal (or the summary once every card is out) and takes its reward off the list.</summary>
        public void NextStep()
        {
            // With 3 rewards it takes four calls: the first three start a reveal and remove a
            // reward each, the fourth finds Rewards empty and plays the summary with its own
            // sound. Later calls find both lists empty and do nothing.
            if (SequenceCards.Count > 0)
            {
                var sequence = SequenceCards.Dequeue();
                SequenceActive = sequence;
                // Clears the field only if it still points to this sequence. A kill that arrives
                // after the next card has started must not make that card look finished.
                sequence.OnKill(() => { if (SequenceActive is { } a && a.AsTween() == sequence.AsTween()) SequenceActive = null; });
                sequence.Play();
                // Read before the reward is removed below, and before the reveal grants it, so the
                // card still shows its earlier state. A card without any state counts as new.
                var isNew = Rewards.Count > 0 && Rewards[0] is FactoryBriefcaseCardRewardParameter { CardSetting: { } card } && card.State?.IsUnlocked.CurrentValue != true;
                var burst = isNew ? ParticleSystemForNew : ParticleSystem;
                burst?.Clear();
                burst?.Play();
                SoundsManager?.PlaySound(isNew ? "Briefcase-NewCard" : "Breifcase-Sword");
                if (Rewards.Count == 0) SoundsManager?.PlaySound("Breifcase-Expand");
            }
            if (Rewards.Count > 0) Rewards.RemoveAt(0);
        }

        /// <summary>
        /// Runs as the first step of the summary, whether reached by taps or by skipping: it closes
        /// the briefcase, hides what is no longer needed, chooses between offer and collect button,
        /// and goes to the first page.
        /// </summary>
        private void SummaryStep()
        {
            BriefcaseSkeleton.Value?.Play(BriefcaseAnimationSkin.CloseDown, false);
            ButtonSkipAnimation?.GameObject.SetActiveOptimized(false);
            TapHint?.SetActiveOptimized(false);
            var pages = PageContainerPool.RentedItems;
            if (pages.Count > 1)
                for (var i = 1; i < pages.Count; i++) pages[i].GameObject.SetActiveOptimized(false);
            if (AdContainerData.CanShow && ContainerAd is { } ad && FactorySetting is { } factory)
            {
                // Setup has to come before the property is set, because that enables the container
                // and its OnEnable reads the popup and factory stored here.
                ad.Setup(this, GameConfigManager, factory, AdsManager);
                CanShowAdContainer.Value = true;
            }
            else CanShowAdContainer.Value = false;
            // Setting Value to an unchanged 0 notifies nobody. The pages were rented after
            // ShowPage first ran, so OnNext forces another run, which brings up the arrows when
            // there are several pages.
            CurrentPageIndex.Value = 0;
            CurrentPageIndex.OnNext(0);
        }

        /// <summary>Grants everything still to come at once and goes straight to the summary.</summary>
        public void SkipAnimation()
        {
            // Cleared first, so that an OpenRoutine still waiting gives up instead of starting a
            // card.
            IsBrifecaseClosed = false;
            SoundsManager?.StopAllSfxLoop();
            // Covers only cards not yet started. The reward of a card in flight has already left
            // Rewards; its sequence is not killed here, so its own completion grants it, or
            // GrantLeft does at the close.
            foreach (var reward in Rewards.ToArray()) Grant(reward, OriginateParameter);
            foreach (var tile in CardsTransform)
            {
                tile.GameObject.SetActiveOptimized(true);
                tile.LocalScale = Vector3.One;
                tile.GameObject.SetAsLastSibling();
            }
            SequenceActive = null;
            SoundsManager?.ResumeBGM(0);
            Rewards.Clear();
            BriefcaseSkeleton.Value?.Play(BriefcaseAnimationSkin.CloseDown, false);
            if (SequenceCards.Count > 0)
            {
                // BuildSequences queues the summary last, so it is the one to keep. It is played
                // here directly and not through NextStep, as there is no reward left to pair with
                // it.
                var summary = SequenceCards.Last();
                // The reveals not started never run: their rewards were granted here.
                foreach (var sequence in SequenceCards)
                    if (sequence.AsTween() != summary.AsTween()) sequence.Kill();
                SequenceCards.Clear();
                SequenceActive = summary;
                summary.Play();
            }
            ButtonSkipAnimation?.GameObject.SetActiveOptimized(false);
        }

        /// <summary>
        /// Hiding the arrows at the two ends is what keeps CurrentPageIndex in range, since the
        /// buttons change it without a check. Of three pages, index 0 offers only "next", index 1
        /// both and index 2 only "previous".
        /// </summary>
        private void ShowPage(int index)
        {
            var pages = PageContainerPool.RentedItems;
            if (pages.Count > 1)
            {
                ButtonPrevious?.GameObject.SetActiveOptimized(index > 0);
                ButtonNext?.GameObject.SetActiveOptimized(index < pages.Count - 1);
                for (var i = 0; i < pages.Count; i++) pages[i].GameObject.SetActiveOptimized(i == index);
            }
            else
            {
                ButtonPrevious?.GameObject.SetActiveOptimized(false);
                ButtonNext?.GameObject.SetActiveOptimized(false);
            }
        }

        // ---- the ad offer ----

        /// <summary>Whether the ad for more research may be offered for this opening, and how much it adds.</summary>
        public (bool CanShow, double Amount) GetAdContainerData() => BriefcaseGrants.AdOffer(FactorySetting, Rewards, CanHideAdContainer);

        /// <summary>The ad's extra card: laid out after the others and granted at once, as double research.</summary>
        public void InsertSummaryCard(FactoryBriefcaseInventoryRewardParameter? reward)
        {
            if (reward is null) return;
            var n = SlotCount;
            // A full last page needs another: with 9 cards on 9 slots the extra one opens page two
            // and takes slot 0, while with 5 cards it stays on the page and takes slot 5.
            if (CurrentPage is null || (n > 0 && GeneratedCards.Count % n == 0)) CurrentPage = RentPage();
            var (tile, _) = InventoryCardPooler.Rent(CurrentPage, false, (t, _) => t.Setup(reward, true));
            GeneratedCards.Add(tile.Transform);
            tile.Transform.LocalScale = Vector3.One;
            tile.GameObject.SetActiveOptimized(true);
            // Switches on the first inactive slot, so that the layout gives the extra card a
            // place. With all slots in use nothing changes, as the card then reuses a slot on a
            // new page.
            if (TransformGrid is { } grid)
                for (var i = 0; i < grid.ChildCount; i++)
                {
                    var slot = grid.GetChild(i).GameObject;
                    if (slot.ActiveSelf) continue;
                    slot.SetActiveOptimized(true);
                    break;
                }
            // Leaves the grid a frame to take in the new slot. Every card is then placed again,
            // because an added slot may move the others.
            Observable.TimerFrame(1).SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) =>
            {
                if (p.TransformGrid is RectTransform gridRect) LayoutRebuilder.ForceRebuildLayoutImmediate(gridRect);
                for (var j = 0; j < p.GeneratedCards.Count; j++) p.GeneratedCards[j].LocalPosition = p.SlotPosition(p.GeneratedCards[j], j);
            }, this);
            // Given its own origin so that it is told apart from the briefcase's contents, while
            // keeping the source of the opening. The card never enters Rewards, so no reveal is
            // played for it.
            Grant(reward, OriginTrack.Create(OriginTrack.DOUBLE_INFLUENCE_REWARD, OriginateParameter.SourceID));
            // The page has not changed but their number may have, so the same index is sent again
            // to make ShowPage refresh the arrows.
            CurrentPageIndex.OnNext(CurrentPageIndex.Value);
        }

        // ---- closing ----

        /// <summary>Closes the opening: the lock goes first (the state is saved), then the caller gets every item.</summary>
        public override void Hide()
        {
            base.Hide();
            // Has to come before the set is cleared: clearing it copies the granted items for the
            // caller, and rewards granted later would be missing from that response.
            GrantLeft();
            Disposables.Clear();
        }

        public override void OnPopupDisable()
        {
            base.OnPopupDisable();
            // Cancels the tweens that have this popup as target, such as the delayed return of the
            // music.
            Tweens.Kill(this);
            ParticleSystem?.Clear();
            ParticleSystemForNew?.Clear();
        }

        protected override void OnDestroy()
        {
            base.OnDestroy();
            // Covers a popup destroyed without Hide, in the same order: grant first, then release
            // the lock and report. After a normal Hide the set is already empty, so the caller is
            // not called twice.
            GrantLeft();
            Disposables.Dispose();
            mSequenceTokens.Dispose();
            BriefcaseSkeleton.Dispose();
        }
    }

    /// <summary>The tile of an inventory reward: its picture, name and amount; the decoration marks the ad's extra.</summary>
    public class InventoryCard : Behaviour
    {
        [SerializeField] public Text? Text_Title;
        [SerializeField] public Text? Text_Coins;
        [SerializeField] public Image? Image_Icon;
        [SerializeField] public GameObject? Decoration;

        public bool ShowDecoration { get; private set; }
        public FactoryBriefcaseInventoryRewardParameter? RewardSetting { get; private set; }

        /// <summary>
        /// Holds the current icon attachment. Assigning a new one, or null on disable, disposes the
        /// one before, so a pooled tile does not keep the icon of its last reward.
        /// </summary>
        private readonly SerialDisposable mIcon = new();

        /// <summary>
        /// Only stores the values; drawing happens in OnEnable. It must be called while the tile is
        /// inactive, or the tile has to be switched off and on again afterwards, as the ad offer
        /// does.
        /// </summary>
        public void Setup(FactoryBriefcaseInventoryRewardParameter RewardSetting, bool ShowDecoration)
        {
            this.RewardSetting = RewardSetting;
            this.ShowDecoration = ShowDecoration;
        }

        /// <summary>
        /// Without an inventory the texts and icon are left as they were and only the decoration is
        /// updated.
        /// </summary>
        protected override void OnEnable()
        {
            Decoration?.SetActiveOptimized(ShowDecoration);
            if (RewardSetting?.InventorySetting is not { } inventory) return;
            Text_Title.SetLocalText(inventory.TitleMany);
            Text_Coins.SetLocalText(CurrencyFormatter.ToFormatted(RewardSetting.Amount, 0));
            mIcon.Disposable = inventory.AttachIcon(Image_Icon, GameObject, IconSize.Large, AppearAnimation.Default);
        }

        protected override void OnDisable() => mIcon.Disposable = null;

        protected override void OnDestroy() => mIcon.Dispose();
    }

    /// <summary>The ad offer at the end of an opening: watch an ad for as much research again, or decline.</summary>
    public class AdContainerComponent : Behaviour
    {
        public const string AdLocation = "Briefcase";
        public const string AdPlace = "Double Influence";

        [SerializeField] public UIButtonRenderer? ButtonWatchAd;
        [SerializeField] public GameObject[] ContainerWatchAd = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerActivate = Array.Empty<GameObject>();
        [SerializeField] public UIButtonRenderer? ButtonNoThanks;
        [SerializeField] public Text? TextRemainingAds;
        [SerializeField] public Text? TextDescription;
        [SerializeField] public InventoryCard? InventoryCard;

        public FactoryBriefcaseInventoryRewardParameter? Reward { get; private set; }
        public TrunkCollectionPopup? TrunkCollectionPopup { get; private set; }
        public GameConfigManager? GameConfigManager { get; private set; }
        public FactorySetting? FactorySetting { get; private set; }
        public AdsManager? AdsManager { get; private set; }

        /// <summary>
        /// Holds the ad button's mapping while the offer is visible. It is cleared on disable, so
        /// showing the offer again does not map the button twice.
        /// </summary>
        private readonly CompositeDisposable mShown = new();

        /// <summary>
        /// Must run before the container is enabled: OnEnable returns early without a popup and a
        /// factory, which leaves the buttons unconnected.
        /// </summary>
        public void Setup(TrunkCollectionPopup popup, GameConfigManager? configManager, FactorySetting factory, AdsManager? adsManager)
        {
            TrunkCollectionPopup = popup;
            GameConfigManager = configManager;
            FactorySetting = factory;
            AdsManager = adsManager;
        }

        protected override void OnEnable()
        {
            if (TrunkCollectionPopup is not { } popup || FactorySetting is not { } factory) return;
            // Uses the figure fixed when the popup was activated, so the text, the tile and the
            // card granted afterwards all carry the same amount.
            var amount = popup.AdContainerData.Amount;
            var research = factory.DefaultResearchInventory;
            var description = TextDescription.GetLocalizedTextComponent();
            description?.SetParmeter("amount", CurrencyFormatter.ToFormatted(amount, 0));
            description?.SetParmeter("title", research?.TitleMany);
            Reward = new FactoryBriefcaseInventoryRewardParameter { InventorySetting = research, Amount = amount };
            if (InventoryCard is { } card)
            {
                card.Setup(Reward, false);
                // Set up again while shown: the tile draws itself on enable.
                card.GameObject.SetActiveOptimized(false);
                card.GameObject.SetActiveOptimized(true);
            }
            var defaults = factory.Defaults;
            // Despite its name, RemainingBriefcaseAds counts ads already watched, and the text
            // shows the limit minus that number. A limit of 3 with 1 watched shows 2; with 4
            // watched it stays at 0, as it does when no limit is set.
            if (factory.State is { } state)
                state.RemainingBriefcaseAds.SubscribeWithStateUntilDisableOrDestroy((this, defaults), static (watched, s) =>
                    s.Item1.TextRemainingAds.GetLocalizedTextComponent()?.SetParmeter("count", Math.Max(0, (s.defaults?.BriefcaseAdsCount ?? 0) - watched)), this);
            if (ButtonWatchAd is { } watch && AdsManager is { } ads)
            {
                var houseAds = GameConfigManager?.ConfigInternal?.Setting?.Defaults?.Briefcase_HouseAds ?? false;
                mShown.Add(ads.MapButton(watch, ContainerWatchAd, ContainerActivate, this, defaults?.BriefcaseRewardPlacementName,
                    defaults?.BriefcaseRewardName, AdLocation, houseAds, _ => AdSuccess()));
            }
            ButtonNoThanks?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, c) =>
            {
                // Declining only hides the offer; the popup's subscription brings the collect
                // button back in its place.
                if (c.TrunkCollectionPopup is { } p) p.CanShowAdContainer.Value = false;
            }, this);
        }

        /// <summary>The watched ad: the offer goes, the extra card is granted and the window's count goes up.</summary>
        public AdActionResponse AdSuccess()
        {
            // Hides the offer first, which disables this component and clears the button mapping.
            // Reward is not cleared on disable, so it is still there for the extra card and the
            // response below.
            TrunkCollectionPopup?.CanShowAdContainer.OnNext(false);
            TrunkCollectionPopup?.InsertSummaryCard(Reward);
            // Raises the count of watched ads, which lowers the number left to show. It is skipped
            // when the factory has no state, while the card is still inserted.
            if (FactorySetting?.State is { } state) state.RemainingBriefcaseAds.Value++;
            var response = new AdActionResponse(AdPlace, "Reward");
            response.Parameters.AddCurrency("Amount", Reward?.Amount ?? 0);
            response.Parameters.Add("Inventory", Reward?.InventorySetting?.ID);
            return response;
        }

        protected override void OnDisable() => mShown.Clear();

        protected override void OnDestroy() => mShown.Dispose();
    }
}
