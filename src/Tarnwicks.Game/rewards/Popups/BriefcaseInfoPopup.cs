/*
 * Shows one briefcase offer and leaves the buying to its caller. Show stores the offer in
 * properties and calls ShowInternal; OnActivate then fills header, icons, price and contents from
 * those properties, so they must be set first. Icon handles gather in mIcons until the popup is
 * disabled. The purchase button leads to OnContinue, which hides the popup and runs the stored
 * callback.
 */
using System.Globalization;
using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Briefcase;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Serialization;
using Tarnwicks.Skin;
using Tarnwicks.Skin.Entity.Shop.Briefcase;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Scenes.Game.Popups
{
    /// <summary>A briefcase offer up close: its title in its own colour, its picture, its price and what it may hold.
    /// The purchase button closes the popup and hands back to the shop item, which buys through its own flow.</summary>
    public class BriefcaseInfoPopup : BaseDefaultPopup
    {
        private const string LogTag = nameof(BriefcaseInfoPopup);

        [SerializeField] public BaseBriefcaseItemComponent[] PresetElements = Array.Empty<BaseBriefcaseItemComponent>();
        [SerializeField] public Image? ImageHeaderBackground;
        [SerializeField] public Text? TextHeader;
        [SerializeField] public Image[] ImageIcon = Array.Empty<Image>();
        [SerializeField] public Image[] ImageInventoryIcon = Array.Empty<Image>();
        [SerializeField] public Text[] TextPrice = Array.Empty<Text>();
        [SerializeField] public LayoutGroup[] LayoutItems = Array.Empty<LayoutGroup>();
        [SerializeField] public UIButtonRenderer? ButtonPurchase;
        [SerializeField] public GameObject? ButtonNotPurchasable;

        public FactoryBriefcaseSetting? BriefcaseSetting { get; private set; }
        public ShopBriefcaseItemSkin? BriefcaseSkin { get; private set; }
        public BaseFactoryShopItemSetting? BaseFactoryShopItemSetting { get; private set; }
        public IInventorySetting? Inventory { get; private set; }
        public double Cost { get; private set; }
        public Action? SuccessCallBack { get; private set; }

        /// <summary>
        /// Null until Pooler is first read; after that the same pooler serves later shows. It is
        /// built from the injected managers, so Construct has to run before that first read.
        /// </summary>
        private ObjectCollector<Type, BaseBriefcaseItemComponent>? mPooler;
        private readonly CompositeDisposable mIcons = new();

        protected SerializationManager? SerializationManager;
        protected GameSkinManager? GameSkinManager;
        protected GameScene? GameScene;

        [Inject]
        public void Construct(SerializationManager serializationManager, GameSkinManager gameSkinManager, GameScene gameScene)
        {
            SerializationManager = serializationManager;
            GameSkinManager = gameSkinManager;
            GameScene = gameScene;
        }

        public ObjectCollector<Type, BaseBriefcaseItemComponent> Pooler =>
            mPooler ??= ShopBriefcaseItemSkin.CreatePooler(SerializationManager, GameScene, GameObject);

        public void Show(FactoryBriefcaseSetting BriefcaseSetting, ShopBriefcaseItemSkin BriefcaseSkin, BaseFactoryShopItemSetting BaseFactoryShopItemSetting,
            IInventorySetting? Inventory, double Cost, Action? SuccessCallBack)
        {
            // The parameters carry the names of the properties, so without "this." these lines
            // would assign each parameter to itself and the popup would keep its old offer.
            this.BriefcaseSetting = BriefcaseSetting;
            this.BriefcaseSkin = BriefcaseSkin;
            this.BaseFactoryShopItemSetting = BaseFactoryShopItemSetting;
            this.Inventory = Inventory;
            this.Cost = Cost;
            this.SuccessCallBack = SuccessCallBack;
            ShowInternal();
        }

        protected override void OnActivate()
        {
            // With no briefcase stored there is nothing to show, and the button is not wired
            // either.
            if (BriefcaseSetting is not { } briefcase) return;
            // Subscribed anew on each activation and ended on disable, so reopening the popup does
            // not stack handlers that would run the purchase callback twice for one tap.
            ButtonPurchase?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => p.OnContinue(), this);
            TextHeader.SetLocalText(briefcase.TitleMany);
            // Not awaited: the rest of the popup fills while the skin loads, and the header takes
            // its colour when it arrives.
            TintHeaderAsync(briefcase).ForgetWithException();
            // Releases what an earlier activation attached. Clear, unlike Dispose, leaves the
            // container able to take the new handles.
            mIcons.Clear();
            foreach (var image in ImageIcon) mIcons.Add(briefcase.AttachIcon(image, GameObject, IconSize.Large, AppearAnimation.Default));
            if (Inventory is { } inventory)
                foreach (var image in ImageInventoryIcon) mIcons.Add(inventory.AttachIcon(image, GameObject, IconSize.Small, AppearAnimation.Default));
            // The price as a plain number, as the offer's button shows it.
            var price = Cost.ToString(CultureInfo.CurrentCulture);
            // The number goes in as the "price" parameter of the localized text, so the wording
            // around it stays translatable. A cost of 1200.5 reads "1200.5" or "1200,5" by
            // culture, without group separators; a text without the component is skipped.
            foreach (var text in TextPrice) text.GetLocalizedTextComponent()?.SetParmeter("price", price);
            BriefcaseSkin?.BindInterface(GameObject, Pooler, PresetElements);
            // Follows the offer while the popup is open, so the purchase button and its
            // replacement swap when purchasability changes; one is switched on exactly when the
            // other is switched off. The popup is passed in as state because the static lambda
            // cannot capture it.
            BaseFactoryShopItemSetting?.IsPurchasable.SubscribeWithStateUntilDisableOrDestroy(this, static (purchasable, p) =>
            {
                p.ButtonPurchase?.GameObject.SetActiveOptimized(purchasable);
                p.ButtonNotPurchasable.SetActiveOptimized(!purchasable);
            }, this);
            // Comes last, since the contents bound above decide the size of these groups.
            foreach (var group in LayoutItems) LayoutRebuilder.MarkLayoutForRebuild((RectTransform)group.Transform);
        }

        private async Task TintHeaderAsync(FactoryBriefcaseSetting briefcase)
        {
            if (GameSkinManager is not { } skins || ImageHeaderBackground is not { } header) return;
            var (handle, skin) = await skins.LoadBriefcaseSkin(briefcase.SkinName ?? string.Empty);
            // The header may be gone by the time the load ends, hence the check after the await.
            // Only a colour is copied out of the skin, so its handle can be released straight
            // away.
            using (handle)
                if (!header.IsMissing()) header.Color = skin.HeaderColor;
        }

        /// <summary>Closes first, then buys: the confirmation the purchase may ask for comes over the shop, not over this.</summary>
        public void OnContinue()
        {
            Hide();
            TapButtonSoundTrigger = DefaultTapSound;
            SuccessCallBack?.Invoke();
        }

        public override void OnPopupDisable()
        {
            base.OnPopupDisable();
            // Released on closing and not only on destruction, so a popup kept for the next show
            // holds no icons in between.
            mIcons.Clear();
        }

        protected override void OnDestroy()
        {
            base.OnDestroy();
            // Ends the container for good: a handle added after this is disposed at once.
            mIcons.Dispose();
        }
    }
}
