/*
 * Sells one shop item for an inventory currency and keeps the view live while it is open. Show
 * stores the item, binds its price, currency icons, purchasable state and card into mItem, and
 * then opens the popup; OnActivate wires the two buttons into ActiveBindings. OnActivate also ties
 * the clearing of mItem to ActiveBindings, so both sets of bindings end together and the popup
 * needs a new Show to be filled again.
 */
using R3;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Numerics;
using Tarnwicks.UI;

namespace Tarnwicks.Scenes.Game.Popups.Cards
{
    /// <summary>The shop's offer of one card for a currency: the card's tile, its price, and a buy button that stays
    /// usable for further copies while the popup is open.</summary>
    public class CardPurchasePopup : BaseDefaultPopup
    {
        public const string BuyLockTag = "CardPurchasePopup.OnActivate";

        [SerializeField] public UICard? Card;
        [SerializeField] public UIButtonRenderer? ButtonClose;
        [SerializeField] public UIButtonRenderer? ButtonBuy;
        [SerializeField] public GameObject? ContainerIsPurchasable;
        [SerializeField] public GameObject? ContainerNotIsPurchasable;
        [SerializeField] public LocalizedText? TextTitle;
        [SerializeField] public LocalizedText[] TextPrice = Array.Empty<LocalizedText>();
        [SerializeField] public Image[] ImageInventory = Array.Empty<Image>();

        public GameStateManager? GameStateManager { get; private set; }
        public BaseFactoryShopItemSetting? ElementSetting { get; private set; }
        /// <summary>
        /// Holds the bindings of the item on show, apart from ActiveBindings because Show fills it
        /// before it opens the popup. Clear leaves it usable for the next item, while Dispose ends
        /// it for good and so belongs in OnDestroy.
        /// </summary>
        private readonly CompositeDisposable mItem = new();

        [Inject]
        public void ConstructPurchase(GameStateManager gameStateManager) => GameStateManager = gameStateManager;

        public void Show(BaseFactoryShopItemSetting Item, ReadOnlyReactiveProperty<ICardSetting?> CardReference)
        {
            ElementSetting = Item;
            mItem.Clear();
            if (Item is IFactoryShopCardByInventory byInventory)
            {
                if (byInventory.SourceInventory is { } source)
                    foreach (var image in ImageInventory) mItem.Add(source.AttachIcon(image, GameObject, IconSize.Medium, AppearAnimation.Default));
                byInventory.Cost.Subscribe(this, static (cost, popup) => popup.TextPrice.SetParameter("price", CurrencyFormatter.ToFormatted(cost, 0))).AddTo(mItem);
                byInventory.SetupRelatedIAP().Subscribe(this, static (r, popup) =>
                {
                    // Both containers follow the same flag, so each new value shows one and hides
                    // the other.
                    popup.ContainerIsPurchasable.SetActiveOptimized(r.IsPurchasable);
                    popup.ContainerNotIsPurchasable.SetActiveOptimized(!r.IsPurchasable);
                }).AddTo(mItem);
            }
            // A reactive property hands over its current value on subscribing, so card and title
            // are set before ShowInternal, and a later change of card redraws both.
            CardReference.Subscribe(this, static (card, popup) =>
            {
                popup.Card?.Setup(card, false, null, null, ForceShow: true, ShowEquippedSkin: false);
                popup.TextTitle?.SetLocalText(card?.Title);
            }).AddTo(mItem);
            ShowInternal();
        }

        protected override void OnActivate()
        {
            ButtonClose?.OnClickAsObservable().Subscribe(this, static (_, self) => self.Hide()).AddTo(ActiveBindings);
            ButtonBuy?.OnClickAsObservable().Subscribe(this, static (_, self) =>
            {
                // The lock spans just the Buy call and is released even if Buy throws.
                // ElementSetting is read at the click, so the item of the latest Show is bought.
                using (self.GameStateManager?.SyncLock.Lock(BuyLockTag) ?? Disposable.Empty) self.ElementSetting?.Buy();
            }).AddTo(ActiveBindings);
            ActiveBindings.Add(Disposable.Create(mItem, static item => item.Clear()));
        }

        protected override void OnDestroy()
        {
            base.OnDestroy();
            mItem.Dispose();
        }
    }
}
