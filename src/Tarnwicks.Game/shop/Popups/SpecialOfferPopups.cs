/*
 * Presents a purchasable bundle in two places: a full-screen popup with its entries and buy
 * button, and a HUD button that opens it. SpecialOfferComponent keeps the current offer in a
 * reactive property and passes it to the popup's Show on a tap. The base popup stores the setting,
 * loads its skin, then rents one SpecialOfferInfoItem row per bundle item and calls Setup on it.
 * Both views wait for a skin, so each checks afterwards that it is still wanted before touching
 * its nodes. Subscriptions and skin handles go into disposable sets, which rows and button clear
 * before refilling and when disabled.
 */
using Tarnwicks.Config;
using Tarnwicks.Config.Entity.Shop.Interfaces;
using Tarnwicks.Config.Entity.Briefcase;
using System.Numerics;
using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Core;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Numerics;
using Tarnwicks.Scenes.Game.Controllers;
using Tarnwicks.Scenes.Game.Interface;
using Tarnwicks.Serialization;
using Tarnwicks.Skin.Entity.Shop.SpecialOffer;
using Tarnwicks.State;
using Tarnwicks.Story;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Skin.Entity.SpecialOffer
{
    /// <summary>How the offer views picture a bundle entry: a card-pool entry as the card it draws.</summary>
    public static class BundleItemIcons
    {
        /// <summary>The card an entry stands for: the card itself, or the card a card-pool entry draws.</summary>
        public static ICardSetting? CardOf(IShoppable? element) => element switch
        {
            ICardSetting card => card,
            CardPoolBundleItem pool => pool.CardSetting,
            _ => null,
        };

        /// <summary>
        /// Looks at the entry itself, not at the card a pool entry draws, so a pool entry has an
        /// icon here only if its own class is attachable.
        /// </summary>
        public static IAttachableIcon? IconOf(IShoppable? element) => element as IAttachableIcon;

        /// <summary>Shows the frames whose key is the card's rarity and hides the others.</summary>
        public static void ShowRarity(CharacterCardSkin[] skins, ICardSetting? card)
        {
            // Without a card the key is null and the test fails for each skin, so the frames all
            // go dark instead of keeping the previous card's. The comparison is ordinal, so a skin
            // keyed "Rare" does not match a rarity "rare".
            var rarity = card?.GetRarityKey();
            foreach (var skin in skins)
                skin.Elements.SetActiveOptimized(rarity is not null && string.Equals(skin.Key, rarity, StringComparison.Ordinal));
        }

        /// <summary>Puts an entry's picture on the images: a card, or any entry at large size, its large icon.</summary>
        public static void Attach(IShoppable? element, Image[] images, GameObject context, IconSize size, CompositeDisposable bindings)
        {
            // An entry that is not attachable ends here: the images are left alone and nothing is
            // added to the bindings.
            if (IconOf(element) is not { } icon) return;
            // A card overrides the requested size: Medium with a card takes the large icon, Medium
            // with anything else goes to AttachIcon as Medium.
            var large = size == IconSize.Large || element is ICardSetting;
            foreach (var image in images)
                (large ? icon.AttachLargeIcon(image, context, AppearAnimation.Default) : icon.AttachIcon(image, context, size, AppearAnimation.Default)).AddTo(bindings);
        }
    }

    /// <summary>The full-screen presentation of one bundle with its buy button: art, rows of entries, price, the time
    /// left of a timed offer (which closes the popup when it runs out).</summary>
    public abstract class BaseOfferInfoPopup : BaseDefaultPopup
    {
        /// <summary>
        /// Key of the lock the popup puts on the interface's visibility. The lock is taken only
        /// once the skin has arrived, and its handle is kept with the activation's bindings.
        /// </summary>
        public const string VisibilityKey = "OfferPopup";
        public const string ChimesSound = "SpecialOfferChimes";
        /// <summary>
        /// Top padding of the grid in the normal layout, also used by the template when it builds
        /// the grid. A lone row gets SingleGridTop instead, which puts it 250 units lower (330 -
        /// 80).
        /// </summary>
        public const float GridTop = 80;
        public const float SingleGridTop = 330;
        public const float SingleRowScale = 1.5f;
        public const float SingleBadgeScale = 1.3f;

        [SerializeField] public Image? ImageBg;
        [SerializeField] public Image? ImageGlow;
        [SerializeField] public Image? ImageBanner;
        [SerializeField] public LocalizedText? TextTitle;
        [SerializeField] public LocalizedText? TextBatch;
        [SerializeField] public SpecialOfferInfoItem? PresetItem;
        [SerializeField] public LocalizedText? TextPrice;
        [SerializeField] public UIButtonRenderer? ButtonBuy;
        /// <summary>
        /// Belongs to the buy button and shows while the purchase state is anything but Available.
        /// The ContainerLoader array is a different thing: it replaces the whole content while the
        /// skin loads.
        /// </summary>
        [SerializeField] public GameObject? ConatainerLoader;
        [SerializeField] public LocalizedText[] TextTimer = Array.Empty<LocalizedText>();
        [SerializeField] public GameObject? ContainerTimers;
        [SerializeField] public GameObject[] ContainerLoader = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerContent = Array.Empty<GameObject>();
        [SerializeField] public GameObject? ContainerOneTimeOffer;
        [SerializeField] public GridLayoutGroup? GridLayoutGroup;
        [SerializeField] public Transform? ContainerBadge;

        private ObjectPooler<SpecialOfferInfoItem>? mPooler;
        private IBundleSetting? mSpecialOfferSetting;
        // Counts the showings, so a skin that arrives after the popup closed or opened again is dropped.
        private int mShowing;

        /// <summary>Set on the first buy tap; the hot-sale tutorials stand back once it is.</summary>
        public bool IsPurchasedClicked { get; private set; }
        public IBundleSetting? BundleSetting => mSpecialOfferSetting;

        public SpecialOfferRewardController? SpecialOfferRewardController { get; private set; }
        public SerializationManager? SerializationManager { get; private set; }

        [Inject]
        public void Construct(SpecialOfferRewardController specialOfferRewardController, SerializationManager serializationManager)
        {
            SpecialOfferRewardController = specialOfferRewardController;
            SerializationManager = serializationManager;
        }

        /// <summary>
        /// Empty until the first fill creates the pool, so Count can be read at any time. The
        /// single-row layout and its undoing in Hide both depend on it.
        /// </summary>
        public IReadOnlyList<SpecialOfferInfoItem> Rows => mPooler?.RentedItems ?? (IReadOnlyList<SpecialOfferInfoItem>)Array.Empty<SpecialOfferInfoItem>();

        /// <summary>Finished once the art is in and the rows are filled; tests wait on it.</summary>
        public Task Filled { get; private set; } = Task.CompletedTask;

        /// <summary>
        /// The setting has to be stored before ShowInternal, because activation reads it back
        /// through BundleSetting and stops early when it is null.
        /// </summary>
        public void Show(IBundleSetting SpecialOfferSetting)
        {
            mSpecialOfferSetting = SpecialOfferSetting;
            ShowInternal();
        }

        protected override void OnActivate()
        {
            // Must move before the load starts, so that the load captures its own number. Example:
            // the first opening loads as 1, closing makes it 2, opening again makes it 3; the
            // first load then compares 1 with 3 and gives up, while the new one compares 3 with 3
            // and fills the popup.
            mShowing++;
            Filled = OnActivateAsync();
            Filled.ForgetWithException();
        }

        public async Task OnActivateAsync()
        {
            // The grid and the badge are put back to the normal layout first, because the
            // single-entry branch at the end changes both and the same objects serve later
            // showings.
            if (GridLayoutGroup is { } grid) grid.Padding = WithTop(grid.Padding, GridTop);
            if (ContainerBadge is { } badge) badge.LocalScale = Vector3.One;
            if (BundleSetting is not { } setting) return;
            var bundle = setting.GetBundle();
            // Read once before the wait, so the skin and the later subscriptions end up in the
            // same set.
            var bindings = ActiveBindings;

            ContainerLoader.SetActiveOptimized(true);
            ContainerContent.SetActiveOptimized(false);
            var showing = mShowing;
            // The callback tells the loader whether this showing is still the current one. When it
            // is not, the method ends without touching the containers, since they may already
            // belong to a newer showing.
            var (wanted, skin) = await setting.LoadSkinFor(bindings, () => showing == mShowing, nameof(BaseOfferInfoPopup));
            if (!wanted) return;
            ContainerLoader.SetActiveOptimized(false);
            ContainerContent.SetActiveOptimized(true);

            SpecialOfferRewardController?.GetComponent<InterfaceBasedVisibility>()?.LockStatus(VisibilityKey, true).AddTo(bindings);
            SoundsManager?.FadeBGM(0.4f);
            SoundsManager?.PlaySound(ChimesSound);

            // Recorded only for a special offer that is a config entity and whose factory has a
            // state; other bundles shown here leave LastDisplayedOffer as it was. The entity is
            // stored as a reference built from the instance.
            if (setting is ISpecialOfferSetting offer && setting is BaseEntitySetting entity && bundle.Factory?.State is { } factoryState)
                factoryState.LastDisplayedOffer = EntitySettingReference.FromInstance(entity);

            if (bundle is IPurchasableUIState purchasable)
                purchasable.UIState.Subscribe(this, static (state, popup) =>
                {
                    if (popup.ButtonBuy is { } buy) buy.Interactable = state == FactoryShopItemByIAPStates.Available;
                    popup.ConatainerLoader.SetActiveOptimized(state != FactoryShopItemByIAPStates.Available);
                }).AddTo(bindings);
            ButtonBuy?.OnClickAsObservable().Subscribe(this, static (_, popup) => popup.BuyClicked()).AddTo(bindings);

            ImageBg?.ShowSkinPicture(skin?.GetSpriteBg());
            ImageGlow?.ShowSkinPicture(skin?.GetSpriteGlow());
            ImageBanner?.ShowSkinPicture(skin?.GetSpriteBanner());

            // The sweep has to come before the rents: the single-entry test below takes Rows.Count
            // as the number of items in this bundle.
            var pool = Pool();
            pool?.Sweep();
            TextTitle?.SetLocalText(bundle.Header);
            TextBatch?.SetLocalText(bundle.BadgeText);
            TextPrice?.SetLocalText(bundle.GetPrice());
            foreach (var item in bundle.Items)
                pool?.Rent(null, false, (row, _) => row.Setup(this, bundle.Factory, item));

            if (setting is FactorySpecialOfferByIAPSetting timed)
            {
                // A permanent offer is not subscribed at all, so the countdown cannot close its
                // popup.
                if (!timed.IsPermanentOffer && timed.State is { } state)
                    state.TimeLeft.Subscribe(this, static (seconds, popup) =>
                    {
                        foreach (var text in popup.TextTimer) text.SetParmeter("time", seconds.ToTimeFormat());
                        // A value of 1 still keeps the popup open; 0 closes it.
                        if (seconds < 1) popup.Hide();
                    }).AddTo(bindings);
                ContainerTimers.SetActiveOptimized(!timed.IsPermanentOffer);
                // Comparing with true makes a missing State count as "not once-only", so the
                // ribbon stays hidden.
                ContainerOneTimeOffer.SetActiveOptimized(timed.State?.AppearOnlyOnce == true);
            }
            else
            {
                ContainerOneTimeOffer.SetActiveOptimized(false);
                ContainerTimers.SetActiveOptimized(false);
            }

            // A lone entry would look lost in a three-column grid. The row is scaled instead of
            // resized because the grid sets the cell size: the template's 240 by 290 cell is drawn
            // at 360 by 435.
            if (Rows.Count == 1)
            {
                Rows[0].Transform.LocalScale = new Vector3(SingleRowScale, SingleRowScale, SingleRowScale);
                if (GridLayoutGroup is { } single) single.Padding = WithTop(single.Padding, SingleGridTop);
                if (ContainerBadge is { } badgeSingle) badgeSingle.LocalScale = new Vector3(SingleBadgeScale, SingleBadgeScale, SingleBadgeScale);
            }
        }

        /// <summary>
        /// The with expression returns a changed copy, so callers have to assign the result back to
        /// the grid for it to take effect.
        /// </summary>
        private static RectOffset WithTop(RectOffset padding, float top) => padding with { Top = top };

        private void BuyClicked()
        {
            // Set before Buy, so code that reacts to the purchase already sees it. Nothing in this
            // class resets it, so it stays true for later showings of the same popup.
            IsPurchasedClicked = true;
            BundleSetting?.GetBundle().Buy();
        }

        private ObjectPooler<SpecialOfferInfoItem>? Pool()
        {
            // Gives back the existing pool, or null when the preset or its parent is missing; the
            // callers use null-conditional calls, so the popup then simply has no rows. Rented
            // rows are placed under the preset's own parent.
            if (mPooler is not null || PresetItem?.Transform.Parent is not { } parent) return mPooler;
            return mPooler = ObjectPooler<SpecialOfferInfoItem>.Create(SerializationManager, parent, PresetItem, 4, new OrderAsLast());
        }

        public override void Hide()
        {
            // Undoes the single-entry scale before the popup closes, because the same pooled row
            // may next be one of several.
            if (Rows.Count == 1) Rows[0].Transform.LocalScale = Vector3.One;
            SoundsManager?.StopAllSfxLoop();
            // Counterpart of the fade to 0.4 in the activation. It also runs when the popup closes
            // before its skin arrived and the music was not yet lowered.
            SoundsManager?.ResumeBGM(0);
            base.Hide();
        }

        public override void OnPopupDisable()
        {
            // Makes a load that is still running stale even if the popup is not opened again.
            mShowing++;
            base.OnPopupDisable();
        }
    }

    /// <summary>The info and purchase popup of a special offer or other bundle.</summary>
    public class SpecialOfferInfoPopup : BaseOfferInfoPopup { }

    /// <summary>One entry of the offer popup: its picture, amount and title; a card also its rarity and an info button.</summary>
    public class SpecialOfferInfoItem : Behaviour
    {
        /// <summary>
        /// A fill turns on either these or the ContainerInventory objects, depending on whether the
        /// entry is a card.
        /// </summary>
        [SerializeField] public GameObject[] ContainerCard = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerInventory = Array.Empty<GameObject>();
        [SerializeField] public Image[] ImageIcon = Array.Empty<Image>();
        [SerializeField] public LocalizedText[] TextCount = Array.Empty<LocalizedText>();
        [SerializeField] public LocalizedText[] TextTitle = Array.Empty<LocalizedText>();
        [SerializeField] public UIButtonRenderer? ButtonInfo;
        [SerializeField] public GameObject? ContainerRarity;
        [SerializeField] public Image[] ImageCharacter = Array.Empty<Image>();
        [SerializeField] public CharacterCardSkin[] CharacterCardSkin = Array.Empty<CharacterCardSkin>();
        [SerializeField] public GameObject? ContainerRIP;

        /// <summary>
        /// Holds what one fill attached. Clear empties the set but leaves it usable for the next
        /// fill; only OnDestroy disposes it for good.
        /// </summary>
        private readonly CompositeDisposable mBindings = new();

        public BaseOfferInfoPopup? BaseOfferInfoPopup { get; private set; }
        public FactorySetting? FactorySetting { get; private set; }
        public IBundleItem? OfferItemSetting { get; private set; }
        public PopupManager? PopupManager { get; private set; }

        [Inject]
        public void Construct(PopupManager popupManager) => PopupManager = popupManager;

        /// <summary>
        /// Works in either order with enabling: a disabled row just stores the values and OnEnable
        /// fills it later, while an enabled row has passed OnEnable already and must fill here.
        /// </summary>
        public void Setup(BaseOfferInfoPopup BaseOfferInfoPopup, FactorySetting? FactorySetting, IBundleItem OfferItemSetting)
        {
            this.BaseOfferInfoPopup = BaseOfferInfoPopup;
            this.FactorySetting = FactorySetting;
            this.OfferItemSetting = OfferItemSetting;
            // Falls back to the popup's manager when Construct supplied none; OpenCard needs it.
            PopupManager ??= BaseOfferInfoPopup.PopupManager;
            if (IsActiveAndEnabled) Fill();
        }

        protected override void OnEnable() => Fill();

        private void Fill()
        {
            // A reused row would otherwise still answer taps and tag changes for its previous
            // card.
            mBindings.Clear();
            // Turned off first because only the card branch can turn it on again, through the
            // card's HasRipTag.
            ContainerRIP.SetActiveOptimized(false);
            if (OfferItemSetting is not { } item) return;
            foreach (var text in TextCount) text.SetParmeter("amount", CurrencyFormatter.ToFormatted(item.Reward, 0));
            foreach (var text in TextTitle) text.SetLocalText(item.Element?.Title);
            // A plain cast, not BundleItemIcons.CardOf, so a card-pool entry takes the inventory
            // look, without rarity frame or info button.
            var card = item.Element as ICardSetting;
            ContainerCard.SetActiveOptimized(card is not null);
            ContainerInventory.SetActiveOptimized(card is null);
            ButtonInfo.SetActiveOptimized(card is not null);
            if (card is null)
            {
                BundleItemIcons.Attach(item.Element, ImageIcon, GameObject, IconSize.Medium, mBindings);
                return;
            }
            TextCount.SetActiveOptimized(true);
            BundleItemIcons.ShowRarity(CharacterCardSkin, card);
            ContainerRarity.SetActiveOptimized(true);
            // Calls the card directly to get its Medium icon; BundleItemIcons.Attach would switch
            // to the large one for a card.
            foreach (var image in ImageCharacter) card.AttachIcon(image, GameObject, IconSize.Medium, AppearAnimation.Default).AddTo(mBindings);
            card.State?.HasRipTag.Subscribe(this, static (rip, row) => row.ContainerRIP.SetActiveOptimized(rip)).AddTo(mBindings);
            ButtonInfo?.OnClickAsObservable().Subscribe((this, card), static (_, pair) => pair.Item1.OpenCard(pair.card)).AddTo(mBindings);
        }

        /// <summary>The card's detail without its level-up; not while the purchase is in progress.</summary>
        public void OpenCard(ICardSetting card)
        {
            // Matches only when the bundle exposes a purchase state and that state is not
            // Available. A missing popup, setting or state fails the match, so the card opens.
            if (BaseOfferInfoPopup?.BundleSetting?.GetBundle() is IPurchasableUIState { UIState.Value: not FactoryShopItemByIAPStates.Available }) return;
            Tarnwicks.Scenes.Game.Popups.CardUpgradePopup.Open(PopupManager, card, ShowLevelButton: false);
        }

        protected override void OnDisable()
        {
            mBindings.Clear();
            // Returns the row to the state the template builds it in: amount visible, rarity
            // hidden.
            TextCount.SetActiveOptimized(true);
            ContainerRarity.SetActiveOptimized(false);
        }

        protected override void OnDestroy() => mBindings.Dispose();
    }

    /// <summary>The HUD button of the offer on sale: its icon, the time left of a timed offer, and a dot until the
    /// player opened this offer once.</summary>
    public class SpecialOfferComponent : Behaviour
    {
        /// <summary>
        /// These are switched off while the tutorial lock is on and back on when it ends, the
        /// reverse of what the name suggests.
        /// </summary>
        [SerializeField] public GameObject[] ContainerLocks = Array.Empty<GameObject>();
        [SerializeField] public Image? ImageIcon;
        [SerializeField] public UIButtonRenderer? ButtonOpenOffer;
        [SerializeField] public LocalizedText? TextRemainingTime;
        [SerializeField] public GameObject? ContainerTimer;
        [SerializeField] public GameObject? ContainerLoader;
        [SerializeField] public GameObject? ContainerContent;
        [SerializeField] public GameObject? ContainerNotification;

        /// <summary>The offer the player last opened from the button, for this run.</summary>
        public static string SelectedOfferID = string.Empty;

        /// <summary>
        /// Skin handle and countdown of the current offer. Kept apart from mEnabled so that a
        /// change of offer can drop them without losing the lock, offer and tap subscriptions.
        /// </summary>
        public readonly CompositeDisposable OnSpecialOfferChangedDisposabled = new();
        private readonly CompositeDisposable mEnabled = new();

        /// <summary>
        /// Subscribing delivers the current value, so an offer set while the button is disabled is
        /// loaded as soon as OnEnable runs. Setting the same offer again does not start a second
        /// load.
        /// </summary>
        public ReactiveProperty<IBundleSetting?> SpecialOfferSetting { get; } = new(null);
        public TutorialController? TutorialController { get; private set; }
        public PopupManager? PopupManager { get; private set; }

        /// <summary>Finished once the current offer's art is in; tests wait on it.</summary>
        public Task Loaded { get; private set; } = Task.CompletedTask;

        [Inject]
        public void Construct(TutorialController tutorialController, PopupManager popupManager, SpecialOfferController? specialOfferController)
        {
            TutorialController = tutorialController;
            PopupManager = popupManager;
            // Scenes without the controller (the demos) leave the button hidden.
            specialOfferController?.AttachButton(this);
        }

        public void Setup(IBundleSetting SpecialOfferSetting) => this.SpecialOfferSetting.Value = SpecialOfferSetting;

        protected override void OnEnable()
        {
            mEnabled.Clear();
            TutorialController?.IsActiveLock.IsLockedReactive
                .Subscribe(this, static (locked, view) => view.ContainerLocks.SetActiveOptimized(!locked)).AddTo(mEnabled);
            SpecialOfferSetting.Subscribe(this, static (offer, view) =>
            {
                // Comes before the null test, so withdrawing an offer also ends its countdown and
                // releases its skin.
                view.OnSpecialOfferChangedDisposabled.Clear();
                if (offer is null) return;
                view.Loaded = view.SetupAsync(offer, view.OnSpecialOfferChangedDisposabled);
                view.Loaded.ForgetWithException();
            }).AddTo(mEnabled);
            ButtonOpenOffer?.OnClickAsObservable().Subscribe(this, static (_, view) => view.Open()).AddTo(mEnabled);
        }

        private async Task SetupAsync(IBundleSetting offer, CompositeDisposable bindings)
        {
            ContainerLoader.SetActiveOptimized(true);
            ContainerContent.SetActiveOptimized(false);
            BundleSkin? skin = null;
            try
            {
                var (handle, loaded) = await offer.GetBundleSkin();
                // The offer may have changed or the button been destroyed during the wait. No set
                // owns the handle yet, so it has to be disposed here.
                if (bindings.IsDisposed || !ReferenceEquals(SpecialOfferSetting.Value, offer))
                {
                    handle.Dispose();
                    return;
                }
                handle.AddTo(bindings);
                skin = loaded;
            }
            catch (Exception e)
            {
                // A failed load is only logged: skin stays null, the icon gets no sprite, and the
                // offer can still be opened.
                Debugger.LogWarning(nameof(SpecialOfferComponent), "No bundle skin", e.Message);
            }
            // Needed again because a load that threw has skipped the test inside the try block.
            if (GameObject.IsMissing() || bindings.IsDisposed) return;
            ContainerLoader.SetActiveOptimized(false);
            ContainerContent.SetActiveOptimized(true);
            // Only the last opened offer counts as seen. With "a" opened, offer a has no dot and b
            // has one; opening b then makes a count as unseen again.
            ContainerNotification.SetActiveOptimized(string.IsNullOrEmpty(SelectedOfferID) || SelectedOfferID != IdOf(offer));
            if (ImageIcon is { } icon) icon.Sprite = skin?.GetSpriteButtonIcon();
            // Needs both a state and a limited offer. Running out of time only updates the text
            // here; unlike the popup, this subscription hides nothing.
            if (offer is FactorySpecialOfferByIAPSetting { State: { } state } timed && !timed.IsPermanentOffer)
            {
                state.TimeLeft.Subscribe(this, static (seconds, view) => view.TextRemainingTime?.SetParmeter("time", seconds.ToTimeFormat())).AddTo(bindings);
                ContainerTimer.SetActiveOptimized(true);
            }
            else ContainerTimer.SetActiveOptimized(false);
        }

        private static string IdOf(IBundleSetting offer) => (offer as IBaseEntitySetting)?.ID ?? string.Empty;

        /// <summary>Opens the offer's popup and remembers it was seen.</summary>
        public void Open()
        {
            if (SpecialOfferSetting.Value is not { } offer) return;
            // Kept in a static field, so a button built later in the same run still knows which
            // offer was opened.
            SelectedOfferID = IdOf(offer);
            ContainerNotification.SetActiveOptimized(false);
            PopupManager?.GetPopup<SpecialOfferInfoPopup>()?.Show(offer);
        }

        protected override void OnDisable()
        {
            mEnabled.Clear();
            OnSpecialOfferChangedDisposabled.Clear();
        }

        protected override void OnDestroy()
        {
            // Disposing, unlike the clearing in OnDisable, sets IsDisposed, which SetupAsync tests
            // after its wait.
            mEnabled.Dispose();
            OnSpecialOfferChangedDisposabled.Dispose();
        }
    }
}
