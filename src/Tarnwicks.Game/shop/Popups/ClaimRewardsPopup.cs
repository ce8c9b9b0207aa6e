/*
 * Reveals a bought bundle entry by entry, grants each one and ends in a summary of tiles. Update
 * feeds taps and frame time to the reveal clip; when an entry has left, AnimationEndEvent grants
 * it and moves to the next or to ShowSummary. Normal reveal and skip both grant through GrantNext,
 * which chains its work on mGranting and counts with mNextGrant, so their grants run in turn. Show
 * must come first, as it stores the bundle, the start index and the lock; the lock is given back
 * by Continue or on destruction.
 */
using Tarnwicks.Config;
using Tarnwicks.Config.Entity.Shop.Interfaces;
using Tarnwicks.Config.Entity.Briefcase;
using System.Numerics;
using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Core;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Numerics;
using Tarnwicks.Serialization;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Skin.Entity.SpecialOffer
{
    /// <summary>Which size the claim views picture an entry at.</summary>
    public enum RewardIconSize
    {
        Normal = 0,
        Large = 1,
    }

    /// <summary>Grants a bought bundle entry by entry: each one appears large, waits for a tap and leaves, and is
    /// granted as it goes; skip grants the rest at once. Ends in a summary; continue closes and gives back the lock
    /// it was handed.</summary>
    public class ClaimRewardsPopup : BaseDefaultPopup
    {
        public const float AppearSeconds = 0.6f;
        /// <summary>
        /// Also the length of ClaimRewardItem.PlayHide, so the small row entry shrinks for as long
        /// as the large picture takes to leave.
        /// </summary>
        public const float ExitSeconds = 0.35f;

        [SerializeField] public Image[] ImageIcons = Array.Empty<Image>();
        [SerializeField] public Transform? ContainerAnimator;
        [SerializeField] public LocalizedText? TextTitle;
        [SerializeField] public LocalizedText? TextCount;
        [SerializeField] public GameObject? ContainerCard;
        [SerializeField] public GameObject? ContainerTitle;
        [SerializeField] public CharacterCardSkin[] CardItems = Array.Empty<CharacterCardSkin>();
        [SerializeField] public ClaimRewardItem? PresetBottomItem;
        [SerializeField] public UIButtonRenderer? ButtonContinue;
        [SerializeField] public UIButtonRenderer? ButtonSkipAnimation;
        [SerializeField] public SpecialOfferSummaryConatiner? SummaryContianer;
        [SerializeField] public GameObject? ContainerRIP;

        private ObjectPooler<ClaimRewardItem>? mPooler;
        /// <summary>
        /// Icon attachments and the card state subscription of the entry on show; cleared before
        /// each new entry and when the popup is disabled.
        /// </summary>
        private readonly CompositeDisposable mRevealBindings = new();
        /// <summary>
        /// Its Speed also serves as the stop signal: at 0 Advance does nothing, both while waiting
        /// for a tap and while a grant runs.
        /// </summary>
        private RevealClip mClip = new() { Speed = 1 };
        private bool mAnimatorEnabled = true;
        /// <summary>
        /// Set once a tap has sent the entry away, so that further taps do not speed up the exit.
        /// </summary>
        private bool mExiting;
        /// <summary>
        /// Set by the skip and reset by the next OnActivate. While it is set, taps, frame steps and
        /// the end of an entry are ignored.
        /// </summary>
        private bool mSkipping;
        // The next entry to grant; the regular path and the skip both take from here, so each is granted once.
        private int mNextGrant;
        /// <summary>
        /// The tail of the grant chain. Each GrantNext call puts its work behind this task and
        /// becomes the new tail.
        /// </summary>
        private Task mGranting = Task.CompletedTask;
        /// <summary>
        /// Entries granted before this showing; OnActivate limits it to the bundle's length.
        /// </summary>
        private int mStartAt;
        private Action<int>? mOnGranted;

        /// <summary>
        /// The entry on show, also used as index into BottomItems. During its grant mNextGrant is
        /// already one ahead.
        /// </summary>
        public int CurrentIndex { get; private set; }
        public AnimationStates AnimationState { get; private set; }
        public bool IsCompleted { get; private set; }
        /// <summary>
        /// The popup holds the lock from Show until Continue or OnDestroy disposes it.
        /// </summary>
        public (IBundle? Bundle, IDisposable? Lock) Setting { get; private set; }
        public OriginTrack OriginateParameter { get; private set; } = new(OriginTrack.SPECIAL_OFFER, (string?)null);
        public float AnimatorSpeed => mClip.Speed;
        public SerializationManager? SerializationManager { get; private set; }

        [Inject]
        public void Construct(SerializationManager serializationManager) => SerializationManager = serializationManager;

        /// <summary>
        /// Empty until the pool exists, so code that indexes it checks Count first.
        /// </summary>
        public IReadOnlyList<ClaimRewardItem> BottomItems => mPooler?.RentedItems ?? (IReadOnlyList<ClaimRewardItem>)Array.Empty<ClaimRewardItem>();

        private IBundleItem[] Items => Setting.Bundle?.Items ?? Array.Empty<IBundleItem>();

        /// <summary>Everything granted so far, for whoever waits on it.</summary>
        public Task Granting => mGranting;

        public void Show(IBundleSetting SpecialOfferSetting, IDisposable? ExecutionLock) => Show(SpecialOfferSetting, ExecutionLock, 0, null);

        /// <summary>Shows a bundle whose first <paramref name="alreadyGranted"/> entries were granted before (a reveal
        /// cut short); <paramref name="onGranted"/> hears the count of granted entries after each grant and once more
        /// when the summary shows.</summary>
        public void Show(IBundleSetting SpecialOfferSetting, IDisposable? ExecutionLock, int alreadyGranted, Action<int>? onGranted)
        {
            // The bundle is fetched once per showing; the reveal, the grants and the summary all
            // read this same object through Setting.
            Setting = (SpecialOfferSetting.GetBundle(), ExecutionLock);
            // A negative count becomes 0 here; a count past the end is cut down in OnActivate.
            mStartAt = Math.Max(0, alreadyGranted);
            mOnGranted = onGranted;
            // A special offer that is also an entity is named in the origin handed to each grant;
            // anything else gets the bare kind with a null id.
            OriginateParameter = SpecialOfferSetting is ISpecialOfferSetting && SpecialOfferSetting is IBaseEntitySetting entity
                ? OriginTrack.Create(OriginTrack.SPECIAL_OFFER, entity)
                : new OriginTrack(OriginTrack.SPECIAL_OFFER, (string?)null);
            ShowInternal();
        }

        /// <summary>
        /// Resets what an earlier showing left behind, since skip and summary switch off parts of
        /// the popup that the reveal needs.
        /// </summary>
        protected override void OnActivate()
        {
            ImageIcons.SetActiveOptimized(true);
            mAnimatorEnabled = true;
            ContainerAnimator.SetActiveOptimized(true);
            ContainerTitle.SetActiveOptimized(true);
            ButtonSkipAnimation.SetActiveOptimized(true);
            IsCompleted = false;
            mSkipping = false;
            mExiting = false;
            // With 4 entries and 2 granted before, both indexes start at 2 and the reveal opens on
            // the third. A count of 9 is cut to 4, which leads straight to the summary.
            CurrentIndex = Math.Min(mStartAt, Items.Length);
            mNextGrant = CurrentIndex;
            mGranting = Task.CompletedTask;
            AnimationState = AnimationStates.Playing;
            // The button's parent stays hidden until ShowSummary, so the player cannot continue
            // before the grants have run.
            ButtonContinue?.Transform.Parent?.GameObject.SetActiveOptimized(false);
            SummaryContianer.SetActiveOptimized(false);
            var pool = Pool();
            pool?.Sweep();
            // Entries granted before get a row too and are hidden just below, which keeps the row
            // index equal to the bundle index.
            foreach (var item in Items) pool?.Rent(null, false, (row, _) => row.Setup(item));
            for (var i = 0; i < CurrentIndex && i < BottomItems.Count; i++) BottomItems[i].SetActiveOptimized(false);
            ButtonContinue?.OnClickAsObservable().Subscribe(this, static (_, p) => p.Continue()).AddTo(ActiveBindings);
            ButtonSkipAnimation?.OnClickAsObservable().Subscribe(this, static (_, p) => p.SkipAnimation().ForgetWithException()).AddTo(ActiveBindings);
            SoundsManager?.PlaySound("SpecialOfferPopup");
            // An empty bundle lands here as well, because 0 >= 0, so SetAnimation is not called
            // without an entry.
            if (CurrentIndex >= Items.Length) ShowSummary();
            else SetAnimation();
        }

        /// <summary>
        /// Gives null when the preset or its parent is missing; the reveal and the grants then run
        /// without a bottom row.
        /// </summary>
        private ObjectPooler<ClaimRewardItem>? Pool()
        {
            if (mPooler is not null || PresetBottomItem?.Transform.Parent is not { } parent) return mPooler;
            return mPooler = ObjectPooler<ClaimRewardItem>.Create(SerializationManager, parent, PresetBottomItem, 4, new OrderAsLast()); // the row reads in bundle order
        }

        /// <summary>Presents the current entry.</summary>
        private void SetAnimation()
        {
            // Needs CurrentIndex to be inside the bundle; both callers check that first.
            var item = Items[CurrentIndex];
            mClip.Restart();
            mExiting = false;
            // Drops the previous entry's attachments and card subscription, which could otherwise
            // still change the picture of the new one.
            mRevealBindings.Clear();
            TextCount?.SetLocalText(CurrencyFormatter.ToFormatted(item.Reward, 0));
            TextTitle?.SetLocalText(item.Element?.Title);
            SetImageIcon(item.Element, ImageIcons, ContainerCard, CardItems, RewardIconSize.Large, mRevealBindings);
            AnimationState = AnimationStates.Playing;
            // Draws the restarted clip at once, so the new picture does not first appear in the
            // pose the last one left in.
            ShowClip();
            SoundsManager?.PlaySound("SpecialOfferItemAppear");
        }

        /// <summary>Pictures an entry on the images: a card or a card-pool entry shows its card frame and rarity.</summary>
        public void SetImageIcon(IShoppable? element, Image[] images, GameObject? containerCard, CharacterCardSkin[] cardItems, RewardIconSize size, CompositeDisposable bindings)
        {
            // Hidden up front because an entry without a card returns early below, with no
            // subscription to turn the mark off.
            ContainerRIP.SetActiveOptimized(false);
            var card = BundleItemIcons.CardOf(element);
            containerCard.SetActiveOptimized(card is not null);
            // A card-pool entry is pictured by the card found for it, other entries by their own
            // icon.
            IAttachableIcon? icon = element is CardPoolBundleItem ? card : BundleItemIcons.IconOf(element);
            // A card setting is drawn large even when Normal is asked for.
            var large = size == RewardIconSize.Large || element is ICardSetting;
            if (icon is not null)
                foreach (var image in images)
                    (large ? icon.AttachLargeIcon(image, GameObject, AppearAnimation.Default) : icon.AttachIcon(image, GameObject, IconSize.Medium, AppearAnimation.Default)).AddTo(bindings);
            if (card is null) return;
            BundleItemIcons.ShowRarity(cardItems, card);
            // The mark follows the card's state for as long as the bindings live, so a change
            // during the reveal shows at once.
            card.State?.HasRipTag.Subscribe(this, static (rip, popup) => popup.ContainerRIP.SetActiveOptimized(rip)).AddTo(bindings);
        }

        /// <summary>The entry is in full view: the reveal waits for a tap.</summary>
        public void AnimationEvent()
        {
            // Speed 0 stops Advance, and Idle makes the next Tap take the leaving branch instead
            // of the speed-up.
            mClip.Speed = 0;
            AnimationState = AnimationStates.Idle;
        }

        /// <summary>A tap: speeds an appearing entry up, or sends a waiting one away.</summary>
        public void Tap()
        {
            if (IsCompleted || mSkipping || Items.Length == 0) return;
            if (AnimationState == AnimationStates.Playing)
            {
                // Goes from exactly 1 to 4, so a second tap adds nothing. While a grant runs the
                // state is still Playing at speed 0, so a tap ends here and cannot restart the
                // clip.
                if (mClip.Speed == 1 && !mExiting) mClip.Speed = 4;
                return;
            }
            // Reached from Idle alone: the clip runs again from its pause, now as an exit, and
            // Advance reports Left when it is over.
            AnimationState = AnimationStates.Playing;
            mClip.Speed = 1;
            mExiting = true;
            if (CurrentIndex < BottomItems.Count) BottomItems[CurrentIndex].PlayHide();
            SoundsManager?.PlaySound("SpecialOfferItemDisappear");
        }

        /// <summary>Moves the reveal on by a frame's time.</summary>
        public void Advance(float seconds)
        {
            // A speed of 0 means waiting, for a tap or for a grant; frame time that passes
            // meanwhile is not counted.
            if (!mAnimatorEnabled || IsCompleted || mSkipping || Items.Length == 0 || mClip.Speed <= 0) return;
            switch (mClip.Advance(seconds, AppearSeconds, ExitSeconds))
            {
                case RevealStep.Paused:
                    AnimationEvent();
                    break;
                case RevealStep.Left:
                    // Stopped until the grant is done and the next entry comes.
                    mClip.Speed = 0;
                    // Started without waiting, so the frame goes on while the grant runs.
                    AnimationEndEvent().ForgetWithException();
                    break;
            }
            ShowClip();
        }

        protected override void Update()
        {
            // Taps count just while this popup is the active one, so a tap meant for a popup above
            // does not move the reveal on.
            if (PopupManager?.ActivePopup.CurrentValue == this && GameEngine.Current?.Input.PointerUp == true) Tap();
            Advance(Time.DeltaTime);
        }

        private void ShowClip() => mClip.ShowOn(ContainerAnimator);

        /// <summary>The entry has left: it is granted, then the next one comes, or the summary.</summary>
        public async Task AnimationEndEvent()
        {
            if (IsCompleted || mSkipping) return;
            var index = CurrentIndex;
            // The bound is exclusive: for entry 0 it asks for grants up to 1, which is that entry
            // alone.
            await GrantNext(index + 1);
            // Checked again because skip may be pressed during the wait. With three entries and
            // the first being granted, the skip queues the other two behind it and shows the
            // summary itself, and this path stops here.
            if (IsCompleted || mSkipping) return;
            if (index < BottomItems.Count) BottomItems[index].SetActiveOptimized(false);
            CurrentIndex = index + 1;
            if (CurrentIndex < Items.Length) SetAnimation();
            else ShowSummary();
        }

        /// <summary>Grants the entries up to (not including) <paramref name="upTo"/> that are not granted yet, one after
        /// another; a grant already running is waited for first.</summary>
        private Task GrantNext(int upTo)
        {
            // Each call replaces the tail, so whoever awaits Granting afterwards also waits for
            // the work queued before it.
            mGranting = Chain(mGranting, upTo);
            return mGranting;
        }

        private async Task Chain(Task before, int upTo)
        {
            await before;
            var items = Items;
            while (mNextGrant < upTo && mNextGrant < items.Length)
            {
                // The counter moves on before the grant is awaited, so neither a failure nor a
                // later call takes the same entry again.
                var item = items[mNextGrant++];
                try
                {
                    if (item.Element is { } element) await element.Shop(item.Reward, OriginateParameter);
                }
                catch (Exception e)
                {
                    // The exception is logged and the loop goes on, so one failing entry does not
                    // hold back those after it.
                    Debugger.LogException(nameof(ClaimRewardsPopup), "Grant", e);
                }
                // Passes a count, not an index: 1 after entry 0, or 3 as the first report when 2
                // were granted before. The same number fits alreadyGranted when the bundle is
                // shown again.
                TellGranted(mNextGrant);
            }
        }

        private void TellGranted(int count)
        {
            // An exception from the listener is caught here; otherwise it would break the grant
            // chain or the end of ShowSummary.
            try { mOnGranted?.Invoke(count); }
            catch (Exception e) { Debugger.LogException(nameof(ClaimRewardsPopup), "TellGranted", e); }
        }

        /// <summary>Grants what is left at once and shows the summary.</summary>
        public async Task SkipAnimation()
        {
            if (IsCompleted || mSkipping) return;
            // Set before the first wait, so a second press, a tap or an entry just leaving finds
            // it and returns.
            mSkipping = true;
            ButtonSkipAnimation.SetActiveOptimized(false);
            mAnimatorEnabled = false;
            ImageIcons.SetActiveOptimized(false);
            ContainerTitle.SetActiveOptimized(false);
            foreach (var row in BottomItems) row.SetActiveOptimized(false);
            // Starts from mNextGrant, after any grant still running. With 5 entries and 2 taken,
            // it grants the remaining 3.
            await GrantNext(Items.Length);
            ShowSummary();
        }

        /// <summary>
        /// Reached from the last entry, from the skip, or directly from OnActivate when nothing is
        /// left to reveal.
        /// </summary>
        private void ShowSummary()
        {
            ButtonSkipAnimation.SetActiveOptimized(false);
            // The summary takes the reveal's place.
            ContainerAnimator.SetActiveOptimized(false);
            ContainerTitle.SetActiveOptimized(false);
            AnimationState = AnimationStates.Idle;
            // Without a bundle the tiles are left out, but the continue button still appears and
            // the popup can be closed.
            if (Setting.Bundle is { } bundle) SummaryContianer?.Show(bundle);
            SoundsManager?.PlaySound("Breifcase-Expand");
            ButtonContinue?.Transform.Parent?.GameObject.SetActiveOptimized(true);
            IsCompleted = true;
            // Reports the full count even if this showing granted nothing, so a listener also
            // hears the end of a resumed bundle.
            TellGranted(Items.Length);
        }

        /// <summary>Closes and gives back the lock it was handed.</summary>
        public void Continue()
        {
            // The popup hides before the lock is released, and the lock is taken out of Setting
            // first so that OnDestroy does not dispose it a second time. The bundle stays.
            Hide();
            var hold = Setting.Lock;
            Setting = (Setting.Bundle, null);
            hold?.Dispose();
        }

        public override void OnPopupDisable()
        {
            base.OnPopupDisable();
            // Cleared rather than disposed, because the popup may be shown again; OnDestroy
            // disposes it.
            mRevealBindings.Clear();
        }

        protected override void OnDestroy()
        {
            base.OnDestroy();
            mRevealBindings.Dispose();
            // A popup destroyed with its scene must not keep the game state locked.
            Setting.Lock?.Dispose();
        }
    }

    /// <summary>An entry waiting in the claim popup's bottom row; it shrinks away when its turn ends.</summary>
    public class ClaimRewardItem : Behaviour
    {
        [SerializeField] public Transform? Animator;
        [SerializeField] public Image[] ImageIcons = Array.Empty<Image>();
        [SerializeField] public GameObject[] BackgroundIcons = Array.Empty<GameObject>();
        [SerializeField] public GameObject? ContainerCard;
        [SerializeField] public CharacterCardSkin[] CardItems = Array.Empty<CharacterCardSkin>();
        [SerializeField] public GameObject? ContainerRIP;

        /// <summary>
        /// Belongs to the entry now in the row; Setup clears it because a pooled row can be given
        /// another entry.
        /// </summary>
        private readonly CompositeDisposable mBindings = new();
        public IBundleItem? Item { get; private set; }

        public void Setup(IBundleItem item)
        {
            mBindings.Clear();
            Item = item;
            // PlayHide leaves the row at a scale of 0.6, so a reused row must be put back to full
            // size.
            if (Animator is { } a) a.LocalScale = Vector3.One;
            ContainerRIP.SetActiveOptimized(false);
            var card = BundleItemIcons.CardOf(item.Element);
            ContainerCard.SetActiveOptimized(card is not null);
            IAttachableIcon? icon = item.Element is CardPoolBundleItem ? card : BundleItemIcons.IconOf(item.Element);
            if (icon is not null)
                foreach (var image in ImageIcons) icon.AttachIcon(image, GameObject, IconSize.Medium, AppearAnimation.Default).AddTo(mBindings);
            // The plain backgrounds and the card frame exclude each other: an entry with a card
            // shows the frame, others the backgrounds.
            BackgroundIcons.SetActiveOptimized(card is null);
            if (card is null) return;
            BundleItemIcons.ShowRarity(CardItems, card);
            card.State?.HasRipTag.Subscribe(this, static (rip, row) => row.ContainerRIP.SetActiveOptimized(rip)).AddTo(mBindings);
        }

        /// <summary>
        /// Shrinks the row without switching it off; the popup does that once the entry has been
        /// granted.
        /// </summary>
        public void PlayHide()
        {
            if (Animator is not { } a) return;
            a.ScaleTo(new Vector3(0.6f, 0.6f, 1), ClaimRewardsPopup.ExitSeconds).SetEase(Ease.InSine).SetTarget(a);
        }

        protected override void OnDestroy() => mBindings.Dispose();
    }

    /// <summary>The tiles of everything a claimed bundle gave.</summary>
    public class SpecialOfferSummaryConatiner : Behaviour
    {
        [SerializeField] public SummaryCard? PresetItem;
        private ObjectPooler<SummaryCard>? mPooler;
        public IBundle? FactorySpecialOfferByIAPSetting { get; private set; }
        public SerializationManager? SerializationManager { get; private set; }

        [Inject]
        public void Construct(SerializationManager serializationManager) => SerializationManager = serializationManager;

        public IReadOnlyList<SummaryCard> Cards => mPooler?.RentedItems ?? (IReadOnlyList<SummaryCard>)Array.Empty<SummaryCard>();

        public void Show(IBundle bundle)
        {
            // Stored before the activation, since OnEnable fills the tiles from it. An object
            // already active gets no new OnEnable, so Fill is called directly.
            FactorySpecialOfferByIAPSetting = bundle;
            if (GameObject.ActiveSelf) Fill();
            else GameObject.SetActiveOptimized(true);
        }

        protected override void OnEnable() => Fill();

        /// <summary>
        /// Creates the pool on first use and does nothing without a preset. Sweeping first replaces
        /// the tiles of the bundle before; a null bundle leaves none rented.
        /// </summary>
        private void Fill()
        {
            if (mPooler is null && PresetItem?.Transform.Parent is { } parent)
                mPooler = ObjectPooler<SummaryCard>.Create(SerializationManager, parent, PresetItem, 1, new OrderAsLast());
            if (mPooler is not { } pool) return;
            pool.Sweep();
            foreach (var item in FactorySpecialOfferByIAPSetting?.Items ?? Array.Empty<IBundleItem>())
                pool.Rent(null, false, (card, _) => card.Setup(item));
        }
    }

    /// <summary>One tile of the summary: picture, name, amount, and the face of its kind.</summary>
    public class SummaryCard : Behaviour
    {
        [SerializeField] public LocalizedText[] TextCardName = Array.Empty<LocalizedText>();
        [SerializeField] public LocalizedText[] TextCardValue = Array.Empty<LocalizedText>();
        [SerializeField] public Image? ImageIcon;
        /// <summary>
        /// Must hold the objects of all the faces below: Fill switches this list off and then one
        /// face on, so an object missing here would stay lit on a reused tile.
        /// </summary>
        [SerializeField] public GameObject[] AllItems = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] InventoryItems = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ProductItems = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] CardCommonItems = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] CardRareItems = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] CardEpicItems = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] CardLegendaryItems = Array.Empty<GameObject>();
        [SerializeField] public GameObject? ContainerRIP;

        private readonly CompositeDisposable mBindings = new();
        public IBundleItem? FactorySpecialOfferItemSetting { get; private set; }

        /// <summary>
        /// An active tile is filled at once; an inactive one keeps the entry until OnEnable fills
        /// it.
        /// </summary>
        public void Setup(IBundleItem item)
        {
            FactorySpecialOfferItemSetting = item;
            if (IsActiveAndEnabled) Fill();
        }

        protected override void OnEnable() => Fill();

        /// <summary>The face a tile shows for an entry.</summary>
        public static string? FaceOf(IShoppable? element)
        {
            // The order of the cases decides: the element's own type comes first, then its card. A
            // briefcase gives "Legendary", a card that is not a character card "Product", and a
            // character card its rarity key. A key outside the four names gives null.
            var card = BundleItemIcons.CardOf(element);
            return element switch
            {
                IInventorySetting => "Inventory",
                InventoryProfitBoostSetting => "Product",
                FactoryBriefcaseSetting => "Legendary",
                _ when card is { IsCharacterCard: false } => "Product",
                _ when card is not null => card.GetRarityKey() is "Common" or "Rare" or "Epic" or "Legendary" ? card.GetRarityKey() : null,
                _ => null,
            };
        }

        private void Fill()
        {
            mBindings.Clear();
            ContainerRIP.SetActiveOptimized(false);
            if (FactorySpecialOfferItemSetting is not { } item) return;
            var card = BundleItemIcons.CardOf(item.Element);
            IAttachableIcon? icon = item.Element is CardPoolBundleItem ? card : BundleItemIcons.IconOf(item.Element);
            icon?.AttachIcon(ImageIcon, GameObject, IconSize.Medium, AppearAnimation.Default).AddTo(mBindings);
            foreach (var text in TextCardName) text.SetLocalText(item.Element?.Title);
            foreach (var text in TextCardValue) text.SetLocalText(CurrencyFormatter.ToFormatted(item.Reward, 0));
            // All faces go off before one goes on, so a tile reused from "Epic" to "Rare" does not
            // show both. A null face leaves them all off.
            AllItems.SetActiveOptimized(false);
            var face = FaceOf(item.Element) switch
            {
                "Inventory" => InventoryItems,
                "Product" => ProductItems,
                "Common" => CardCommonItems,
                "Rare" => CardRareItems,
                "Epic" => CardEpicItems,
                "Legendary" => CardLegendaryItems,
                _ => null,
            };
            face.SetActiveOptimized(true);
            card?.State?.HasRipTag.Subscribe(this, static (rip, tile) => tile.ContainerRIP.SetActiveOptimized(rip)).AddTo(mBindings);
        }

        /// <summary>
        /// A hidden tile drops its icon and card subscription; OnEnable runs Fill again and makes
        /// them anew.
        /// </summary>
        protected override void OnDisable() => mBindings.Clear();

        protected override void OnDestroy() => mBindings.Dispose();
    }
}
