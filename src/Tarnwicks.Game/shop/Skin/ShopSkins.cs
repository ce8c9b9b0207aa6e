using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Core;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Config.Entity.Shop.Interfaces;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Numerics;
using Tarnwicks.Scenes.Game;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Skin.Entity.Shop
{
    /// <summary>One section of the shop: its title, its description and its items' views laid out in centred rows.</summary>
    public class ShopSectionSkin : Behaviour, ISkin
    {
        /// <summary>No row grows wider than this.</summary>
        public const float RowLimit = 1200;

        [SerializeField] public string mSkinName = string.Empty;
        [SerializeField] public RectTransform? Container;
        [SerializeField] public LocalizedText[] TextTitle = Array.Empty<LocalizedText>();
        [SerializeField] public LocalizedText[] TextDescription = Array.Empty<LocalizedText>();

        public readonly List<RectTransform> Elements = new();
        public readonly CompositeDisposable ElementsDisposable = new();

        public ShopPopup? ShopPopup { get; private set; }
        public FactorySetting? FactorySetting { get; private set; }
        public IShopSectionSetting? SectionSetting { get; private set; }

        public virtual string SkinName { get => mSkinName; set => mSkinName = value; }

        public RectTransform? ContainerRectTransform => Container;

        /// <summary>A section that shows no item takes no place in the shop; kinds that fill themselves later keep it.</summary>
        public virtual bool HidesWhenEmpty => true;

        /// <summary>Stores the section and shows the view, which draws it.</summary>
        public void Setup(ShopPopup ShopPopup, FactorySetting FactorySetting, IShopSectionSetting SectionSetting)
        {
            this.ShopPopup = ShopPopup;
            this.FactorySetting = FactorySetting;
            this.SectionSetting = SectionSetting;
            OnSetup();
            if (GameObject.ActiveSelf && IsActiveAndEnabled) OnEnable();
            else GameObject.SetActiveOptimized(true);
        }

        /// <summary>Forgets what belonged to the section the view showed before.</summary>
        protected virtual void OnSetup() { }

        protected override void OnEnable() => Refresh();

        public virtual void Refresh()
        {
            ElementsDisposable.Clear();
            if (SectionSetting is not { } section) return;
            foreach (var text in TextTitle) text.SetLocalText(section.Title);
            foreach (var text in TextDescription) text.SetLocalText(section.Description);
            foreach (var text in TextDescription) text.SetActiveOptimized(section.Description is not null);
            RefreshElements();
            OrderElements();
            // Nothing it holds has a view (yet): the section stays out of the list until the shop is drawn again.
            if (Elements.Count == 0 && HidesWhenEmpty) GameObject.SetActiveOptimized(false);
        }

        /// <summary>Draws the section again and has the shop's list make room for its new height.</summary>
        protected void RedrawInList()
        {
            Refresh();
            Transform.Parent.RefreshLayout();
        }

        /// <summary>One item view per item that is valid now and has a view skin, in the section's order.</summary>
        public virtual void RefreshElements()
        {
            Elements.Clear();
            if (SectionSetting is not { } section || ShopPopup is not { } popup || FactorySetting is not { } factory) return;
            foreach (var item in section.Elements)
            {
                if (item is null || !item.IsValid.CurrentValue) continue;
                if (popup.RentItem(factory, item, Container) is not { } rented) continue;
                ElementsDisposable.Add(rented.Token);
                if (rented.View.Transform is RectTransform rect) Elements.Add(rect);
            }
        }

        /// <summary>Places the item views in rows under the container's top centre and sizes the container to them.</summary>
        public void OrderElements()
        {
            var sizes = new System.Numerics.Vector2[Elements.Count];
            for (var i = 0; i < sizes.Length; i++) sizes[i] = Elements[i].SizeDelta;
            var (positions, height) = RowLayout(sizes, RowLimit);
            for (var i = 0; i < Elements.Count; i++)
            {
                var rect = Elements[i];
                rect.AnchorMin = new System.Numerics.Vector2(0.5f, 1);
                rect.AnchorMax = new System.Numerics.Vector2(0.5f, 1);
                rect.AnchoredPosition = positions[i];
            }
            if (Container is { } container) container.SizeDelta = new System.Numerics.Vector2(container.SizeDelta.X, height);
            // The shop's list makes room for the title band, the rows and the margin under them.
            if (GameObject.GetComponent<LayoutElement>() is { } element) element.PreferredHeight = HeaderHeight + height + FooterHeight;
        }

        /// <summary>The height of the title band above the rows, and of the margin below them.</summary>
        [SerializeField] public float HeaderHeight;
        [SerializeField] public float FooterHeight;

        /// <summary>Rows of at most <paramref name="limit"/> wide, filled in order; a row of n ≥ 2 rects moves left by
        /// width·(n−1)/(2n) so that equal rects stand about the centre line. Gives each rect's anchored position (y down
        /// as negative) and the total height.</summary>
        public static (System.Numerics.Vector2[] Positions, float Height) RowLayout(IReadOnlyList<System.Numerics.Vector2> sizes, float limit)
        {
            var positions = new System.Numerics.Vector2[sizes.Count];
            float x = 0, y = 0, rowHeight = 0;
            var rowStart = 0;
            for (var i = 0; i < sizes.Count; i++)
            {
                var (w, h) = (sizes[i].X, sizes[i].Y);
                positions[i] = new System.Numerics.Vector2(x, -y);
                rowHeight = MathF.Max(rowHeight, h);
                var f = x + w;
                var last = i == sizes.Count - 1;
                if (last || f + sizes[i + 1].X > limit)
                {
                    var n = i - rowStart + 1;
                    if (n >= 2)
                    {
                        var shift = f * (n - 1) / (2f * n);
                        for (var j = rowStart; j <= i; j++) positions[j].X -= shift;
                    }
                    y += rowHeight;
                    rowHeight = 0;
                    x = 0;
                    rowStart = i + 1;
                }
                else x = f;
            }
            return (positions, y);
        }

        protected override void OnDisable() => ElementsDisposable.Clear();

        protected override void OnDestroy() => ElementsDisposable.Dispose();
    }

    /// <summary>A section view of one section kind; <see cref="OnActivate"/> runs after the base drawing when the
    /// section is of that kind.</summary>
    public abstract class BaseShopSectionSkin<TSetting> : ShopSectionSkin where TSetting : class
    {
        private KeptAs<TSetting> mSetting;

        public TSetting? Setting => mSetting.Get(SectionSetting);

        protected override void OnSetup() => mSetting.Forget();

        protected override void OnEnable()
        {
            base.OnEnable();
            if (Setting is { } setting) OnActivate(setting);
        }

        protected abstract void OnActivate(TSetting Setting);
    }

    /// <summary>One shop item: its texts, icons and price, whether it can be bought now, and the buy flow every kind
    /// shares: confirm (or say what is missing), then buy under the state lock.</summary>
    public class ShopItemSkin : Behaviour, ISkin
    {
        public const string DefaultConfirmationKey = "Factory.General.Confirmation.Popup.Message";
        public const string BuyLockTag = "ShopItemSkin.BuyInternal";
        private const string LogTag = nameof(ShopItemSkin);

        private ContentTextComponent? ConfirmationMessageInternal;
        [SerializeField] public string mSkinName = string.Empty;
        [SerializeField] public GameObject[] ContainerIsPurchasable = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerNotIsPurchasable = Array.Empty<GameObject>();
        [SerializeField] public LocalizedText[] TextHeader = Array.Empty<LocalizedText>();
        /// <summary>Shown only while the item has a header.</summary>
        [SerializeField] public GameObject[] ContainerHeader = Array.Empty<GameObject>();
        [SerializeField] public LocalizedText[] TextCaption = Array.Empty<LocalizedText>();
        [SerializeField] public LocalizedText[] TextDescription = Array.Empty<LocalizedText>();
        [SerializeField] public LocalizedText[] TextReward = Array.Empty<LocalizedText>();
        [SerializeField] public LocalizedText[] TextPrice = Array.Empty<LocalizedText>();
        [SerializeField] public Image[] ImageInventory = Array.Empty<Image>();
        [SerializeField] public Image[] ImageIcon = Array.Empty<Image>();
        [SerializeField] public GameObject? ContainerFree;
        [SerializeField] public GameObject? ContainerCost;
        [SerializeField] public UIButtonRenderer[] ButtonBuy = Array.Empty<UIButtonRenderer>();

        public List<BaseFactoryShopItemSetting>? RelatedFactoryShopItemByIAP { get; private set; }
        public FactorySetting? FactorySetting { get; private set; }
        public BaseFactoryShopItemSetting? ElementSetting { get; private set; }

        /// <summary>Every subscription of the showing; ends when the view is disabled.</summary>
        protected readonly CompositeDisposable Shown = new();

        public AnimationController? AnimationController { get; private set; }
        public GameConfigManager? GameConfigManager { get; private set; }
        public GameStateManager? GameStateManager { get; private set; }
        public SoundsManager? SoundsManager { get; private set; }
        public PopupManager? PopupManager { get; private set; }
        public IContentTextFinder? TextFinder { get; private set; }

        [Inject]
        public void Construct(AnimationController animationController, GameConfigManager gameConfigManager, GameStateManager gameStateManager,
            SoundsManager soundsManager, PopupManager popupManager)
        {
            AnimationController = animationController;
            GameConfigManager = gameConfigManager;
            GameStateManager = gameStateManager;
            SoundsManager = soundsManager;
            PopupManager = popupManager;
        }

        [Inject]
        public void ConstructTexts(LocalizationManager localization) => TextFinder = localization;

        /// <summary>For views made without the container (tests, tools).</summary>
        public void Use(GameStateManager? states, PopupManager? popups, IContentTextFinder? texts)
        {
            GameStateManager = states;
            PopupManager = popups;
            TextFinder = texts;
        }

        public virtual string SkinName { get => mSkinName; set => mSkinName = value; }

        public bool IsInventoryPurchase => ElementSetting is IFactoryShopCardByInventory;
        public IFactoryShopCardByInventory? SourceInventory => ElementSetting as IFactoryShopCardByInventory;

        public virtual string ConfirmationMessageReference => DefaultConfirmationKey;

        public ContentTextComponent ConfirmationMessage => ConfirmationMessageInternal ??= new ContentTextComponent(ConfirmationMessageReference);

        public virtual string FormattedCost(double Cost) => CurrencyFormatter.ToFormatted(Cost, 0);

        public virtual void RefreshLayoutItems() { }

        /// <summary>Stores the factory and the item and shows the view, which fills it.</summary>
        public virtual void Setup(FactorySetting FactorySetting, BaseFactoryShopItemSetting ElementSetting)
        {
            this.FactorySetting = FactorySetting;
            this.ElementSetting = ElementSetting;
            if (GameObject.ActiveSelf && IsActiveAndEnabled)
            {
                Shown.Clear();
                OnShow();
            }
            else GameObject.SetActiveOptimized(true);
        }

        protected sealed override void OnEnable() => OnShow();

        protected override void OnDisable() => Shown.Clear();

        protected override void OnDestroy() => Shown.Dispose();

        /// <summary>Fills the view from the item; runs whenever the view is shown.</summary>
        protected virtual void OnShow()
        {
            if (ElementSetting is not { } item) return;
            ShowText(TextHeader, item.Header);
            ContainerHeader.SetActiveOptimized(item.Header is not null);
            ShowText(TextCaption, item.Caption);
            ShowText(TextDescription, item.Description);
            foreach (var text in TextReward) text.SetParmeter("reward", item.RewardText);

            var inventory = SourceInventory;
            if (inventory is not null)
            {
                inventory.SourceInventory?.AttachIcon(ImageInventory, GameObject, IconSize.Large, AppearAnimation.Default).AddTo(Shown);
                inventory.Cost.Subscribe(this, static (cost, view) =>
                {
                    view.ContainerFree.SetActiveOptimized(cost == 0);
                    view.ContainerCost.SetActiveOptimized(cost != 0);
                    var price = view.FormattedCost(cost);
                    foreach (var text in view.TextPrice) text.SetParmeter("price", price);
                }).AddTo(Shown);
            }
            foreach (var image in ImageInventory) image.SetActiveOptimized(inventory is not null);
            (item.Element as IAttachableIcon)?.AttachIcon(ImageIcon, GameObject, IconSize.Large, AppearAnimation.Default).AddTo(Shown);

            if (inventory is not null)
                inventory.SetupRelatedIAP().Subscribe(this, static (related, view) =>
                {
                    view.RelatedFactoryShopItemByIAP = related.RelatedIAP;
                    view.ShowPurchasable(related.IsPurchasable);
                    view.RefreshLayoutItems();
                }).AddTo(Shown);
            else item.IsPurchasable.Subscribe(this, static (purchasable, view) => view.ShowPurchasable(purchasable)).AddTo(Shown);

            foreach (var button in ButtonBuy)
                button.OnClickAsObservable().Subscribe(this, static (_, view) => view.Buy()).AddTo(Shown);
        }

        /// <summary>A text without content takes no room.</summary>
        protected static void ShowText(LocalizedText[] texts, ContentText? content)
        {
            foreach (var text in texts)
            {
                text.SetLocalText(content);
                text.SetActiveOptimized(content is not null);
            }
        }

        private void ShowPurchasable(bool purchasable)
        {
            ContainerIsPurchasable.SetActiveOptimized(purchasable);
            ContainerNotIsPurchasable.SetActiveOptimized(!purchasable);
        }

        /// <summary>What a buy button does: a store item is bought at once; an item paid with a currency is confirmed
        /// first, or the player is told what is missing.</summary>
        public virtual void Buy()
        {
            if (SourceInventory is not { } item)
            {
                BuyInternal();
                return;
            }
            if (item.SourceInventory is not { State: { } state } source) return;
            if (!state.Has(item.Cost.CurrentValue))
            {
                if (source.IsPremiumInventory) ShowNeedSuperCash(source, item.Cost.CurrentValue - state.Container.CurrentValue);
                else ShowShortCurrency(source);
                return;
            }
            ShowConfirmation(GetConfirmationParameter());
        }

        protected virtual void ShowConfirmation(ConfirmationParameter parameter) => PopupManager?.GetPopup<ConfirmationPopup>()?.Show(parameter);

        /// <summary>Offers the premium-currency packs of the last purchasability answer.</summary>
        protected virtual void ShowNeedSuperCash(IInventorySetting premium, double missing)
        {
            if (FactorySetting is not { } factory) return;
            PopupManager?.GetPopup<NeedSuperCashPopup>()?.Show(factory, premium, missing,
                (IReadOnlyList<BaseFactoryShopItemSetting>?)RelatedFactoryShopItemByIAP ?? Array.Empty<BaseFactoryShopItemSetting>());
        }

        /// <summary>The research currency is short: the upgrade confirmation offers to buy what is missing with premium
        /// currency, then the item. It measures and grants only research, so other prices are not sent there: the
        /// premium currency would be spent and the item still not afforded.</summary>
        protected virtual void ShowShortCurrency(IInventorySetting source)
        {
            if (FactorySetting is not { } factory || ElementSetting is not { } item) return;
            var popup = PopupManager?.GetPopup<Tarnwicks.Scenes.Game.Popups.Cards.UpgradeConfirmationPopup>();
            if (popup is not null && ReferenceEquals(source, factory.DefaultResearchInventory)) popup.Show(factory, source, item);
            else Debugger.Log(LogTag, "Not enough to buy", item.ID, source.ID);
        }

        /// <summary>The item's purchase under the state lock, so the state is saved once it is done. Answers whether
        /// it bought: what a view does after a purchase follows that answer.</summary>
        public virtual bool BuyInternal()
        {
            if (ElementSetting is not { } item) return false;
            using var hold = GameStateManager?.SyncLock.Lock(BuyLockTag);
            return item.Buy();
        }

        /// <summary>The confirmation's message with the element's title and the reward count.</summary>
        protected ContentTextParameterized ConfirmationContent(Dictionary<string, object?> parameters) =>
            new(ConfirmationMessage.GetContent(TextFinder), parameters);

        public virtual ConfirmationParameter GetConfirmationParameter()
        {
            var item = ElementSetting;
            var message = ConfirmationContent(new Dictionary<string, object?>(StringComparer.Ordinal)
            {
                ["title"] = item?.Element?.Title,
                ["count"] = item?.RewardText,
            });
            return new ConfirmationParameter(item?.Element, item?.RewardText, message, SourceInventory?.SourceInventory,
                SourceInventory?.Cost.CurrentValue ?? 0, () => BuyInternal());
        }
    }

    /// <summary>An item view of one item kind; <see cref="OnActivate"/> runs after the base filling when the item is
    /// of that kind.</summary>
    public abstract class BaseShopItemSkin<TSetting> : ShopItemSkin where TSetting : class
    {
        private KeptAs<TSetting> mSetting;

        public TSetting? Setting => mSetting.Get(ElementSetting);

        public override void Setup(FactorySetting FactorySetting, BaseFactoryShopItemSetting ElementSetting)
        {
            mSetting.Forget();
            base.Setup(FactorySetting, ElementSetting);
        }

        protected override void OnShow()
        {
            base.OnShow();
            if (Setting is { } setting) OnActivate(setting);
        }

        protected abstract void OnActivate(TSetting Setting);
    }

    /// <summary>An item view of a store product: the price is the store's text, else the configured one.</summary>
    public abstract class BaseShopIAPItemSkin<TSetting> : BaseShopItemSkin<TSetting> where TSetting : class
    {
        protected override void OnActivate(TSetting Setting)
        {
            if (Setting is not IFactoryShopItemByIAP store) return;
            var price = store.GetPriceExtension();
            foreach (var text in TextPrice) text.SetParmeter("price", price);
        }
    }

    /// <summary>A view's setting seen as one kind: worked out on first read and kept until the view is given another.</summary>
    internal struct KeptAs<T> where T : class
    {
        private T? mValue;
        private bool mRead;

        public T? Get(object? source)
        {
            if (mRead) return mValue;
            mRead = true;
            return mValue = source as T;
        }

        public void Forget()
        {
            mValue = null;
            mRead = false;
        }
    }
}
