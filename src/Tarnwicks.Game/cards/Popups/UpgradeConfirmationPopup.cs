using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Localization;
using Tarnwicks.Numerics;
using Tarnwicks.State.Entity.Cards;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Scenes.Game.Popups.Cards
{
    /// <summary>Where a card's level-up is paid: with nothing missing its confirm button takes the influence; with copies
    /// or influence missing its buy button pays the missing part in premium currency first. Every rebuild follows the
    /// card's copies and the influence held while the popup is open.</summary>
    public class UpgradeConfirmationPopup : BaseDefaultPopup
    {
        public const string UpgradeConfirmationKey = "Factory.General.Popup.Card.Confirmation";
        public const string BuyConfirmationKey = "Factory.General.Confirmation.Popup.Message";
        public const string OutfitUpgradeConfirmationKey = "Factory.General.Popup.Outfit.Confirmation";
        public const string ConfirmSound = "ConfirmationButton";
        public const string TitleKey = "Popup.Card.Confirmation.Title";
        public const string ShopTitleKey = "Popup.Card.Confirmation.ShopTitle";
        public const string ConfirmKey = "Popup.Card.Confirmation.Confirm";
        public const string ShopConfirmKey = "Popup.Card.Confirmation.ShopConfirm";

        [SerializeField] public UIButtonRenderer? ButtonBuy;
        [SerializeField] public UIButtonRenderer? ButtonUnlockWithCash;
        [SerializeField] public LocalizedText[] TextMessage = Array.Empty<LocalizedText>();
        [SerializeField] public LocalizedText[] TextCost = Array.Empty<LocalizedText>();
        [SerializeField] public Text? TextCards;
        [SerializeField] public Text? TextInfluence;
        [SerializeField] public Image? ImageIcon;
        [SerializeField] public GameObject? MissingItemContainer;
        [SerializeField] public Image? Image_CurrencyIcon;
        [SerializeField, Optional] public LayoutGroup? LayoutGroup;
        /// <summary>The heading and the confirm label: a level-up for cards and outfits, a purchase for shop items.</summary>
        [SerializeField, Optional] public LocalizedText? TextTitle;
        [SerializeField, Optional] public LocalizedText? TextConfirm;

        public readonly ContentTextComponent UpgradeConfirmationMessage = new(UpgradeConfirmationKey);
        public readonly ContentTextComponent BuyConfirmationMessage = new(BuyConfirmationKey);
        public readonly ContentTextComponent OutfitUpgradeConfirmationMessage = new(OutfitUpgradeConfirmationKey);
        private static readonly ContentTextComponent Title = new(TitleKey), ShopTitle = new(ShopTitleKey),
            ConfirmLabel = new(ConfirmKey), ShopConfirm = new(ShopConfirmKey);
        public readonly CompositeDisposable OutfitSettingNextUpgradeChangedDisposable = new();
        public readonly CompositeDisposable DefaultResearchInventoryChangedDisposable = new();
        public readonly CompositeDisposable CardSettingNextUpgradeChangedDisposable = new();
        private readonly SerialDisposable mTap = new();
        private ExecutionLock? mSkip;

        public FactorySetting? FactorySetting { get; private set; }
        public ICardSetting? CardSetting { get; private set; }
        /// <summary>The shop variant: the item's source inventory and the item, priced in influence.</summary>
        public IInventorySetting? InventorySetting { get; private set; }
        public BaseFactoryShopItemSetting? ElementSetting { get; private set; }
        /// <summary>The outfit variant: a character's outfit going up a level.</summary>
        public Tarnwicks.Outfits.Setting.CharacterOutfitSetting? CharacterOutfitSetting { get; private set; }
        /// <summary>The order of the last rebuild, the one the buttons act on.</summary>
        public IUpgradeOrder? Order { get; private set; }

        /// <summary>The last rebuild's price in premium currency, and the influence and copies (or pieces) it lacks.</summary>
        public double Amount => Order?.Amount ?? 0;
        public double InfluenceRemaining => Order?.InfluenceRemaining ?? 0;
        public double CardsRemaining => Order is OutfitUpgradeOrder ? 0 : Order?.CardsRemaining ?? 0;
        public double OutfitsRemaining => Order is OutfitUpgradeOrder outfit ? outfit.CardsRemaining : 0;

        /// <summary>While held (by the card tutorials), a card is upgraded at once, unpaid and without the popup.</summary>
        public ExecutionLock SkipConfirmationExecution => mSkip ??= new ExecutionLock();

        public void Show(FactorySetting FactorySetting, ICardSetting CardSetting)
        {
            this.FactorySetting = FactorySetting;
            this.CardSetting = CardSetting;
            InventorySetting = null;
            ElementSetting = null;
            CharacterOutfitSetting = null;
            // Only copies the card holds are spent: short of them, the tutorial's player sees the confirmation too.
            if (SkipConfirmationExecution.IsLocked && CardSetting.State is { } state
                && state.Collected.CurrentValue >= (state.NextUpgrade.CurrentValue?.CardRequired ?? 0))
            {
                CardSetting.State?.Upgrade();
                ShowUpgradePopup(CardSetting);
                return;
            }
            ShowInternal();
        }

        /// <summary>The shop variant: buys the item, first buying the influence it lacks with premium currency.</summary>
        public void Show(FactorySetting FactorySetting, IInventorySetting InventorySetting, BaseFactoryShopItemSetting ElementSetting)
        {
            this.FactorySetting = FactorySetting;
            this.InventorySetting = InventorySetting;
            this.ElementSetting = ElementSetting;
            CardSetting = null;
            CharacterOutfitSetting = null;
            ShowInternal();
        }

        /// <summary>The outfit variant; tutorials' skip lock does not apply to it.</summary>
        public void Show(FactorySetting FactorySetting, Tarnwicks.Outfits.Setting.CharacterOutfitSetting Outfit)
        {
            this.FactorySetting = FactorySetting;
            CharacterOutfitSetting = Outfit;
            CardSetting = null;
            InventorySetting = null;
            ElementSetting = null;
            ShowInternal();
        }

        protected override void OnActivate()
        {
            ActiveBindings.Add(Disposable.Create(this, static self =>
            {
                self.mTap.Disposable = null;
                self.CardSettingNextUpgradeChangedDisposable.Clear();
                self.DefaultResearchInventoryChangedDisposable.Clear();
                self.OutfitSettingNextUpgradeChangedDisposable.Clear();
                // Folded once really closed (a hide waits under a popup on top), so the next showing starts clean.
                self.MissingItemContainer.SetActiveOptimized(false);
                self.TextCards?.Transform.Parent?.GameObject.SetActiveOptimized(false);
                self.TextInfluence?.Transform.Parent?.GameObject.SetActiveOptimized(false);
            }));
            var purchase = CharacterOutfitSetting is null && InventorySetting is not null;
            TextTitle?.SetLocalText(purchase ? ShopTitle : Title);
            TextConfirm?.SetLocalText(purchase ? ShopConfirm : ConfirmLabel);
            if (CharacterOutfitSetting is not null) GetOutfitSettings();
            else if (InventorySetting is not null) GetShopItemSettings();
            else if (CardSetting is not null) GetCardSettings();
        }

        /// <summary>The card variant: rebuilt whenever the next row, the copies or the influence held change.</summary>
        protected void GetCardSettings()
        {
            if (FactorySetting is not { } factory || CardSetting is not { State: { } state }) return;
            var held = factory.DefaultResearchInventory?.State?.Container ?? (Observable<double>)Observable.Return(0d);
            state.NextUpgrade.CombineLatest(state.Collected, held, static (next, _, _) => next)
                .Subscribe(this, static (next, self) => self.Rebuild(next))
                .AddTo(ActiveBindings);
            if (factory.DefaultResearchInventory is { } research)
                ActiveBindings.Add(research.AttachIcon(Image_CurrencyIcon, GameObject, IconSize.Small, AppearAnimation.Default));
        }

        private void Rebuild(CardTypeUpgradeSetting? next)
        {
            CardSettingNextUpgradeChangedDisposable.Clear();
            if (FactorySetting is not { } factory || CardSetting is not { } card) return;
            var order = CardUpgradeOrder.For(factory, card);
            CardSettingNextUpgradeChangedDisposable.Add(card.AttachLargeIcon(ImageIcon, GameObject, AppearAnimation.Default));
            foreach (var text in TextMessage)
            {
                text.SetLocalText(UpgradeConfirmationMessage);
                text.SetParmeter("title", card.Title);
                text.SetParmeter("level", (next?.Level ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
            ActivateUpgradeCard(order);
        }

        /// <summary>The outfit variant: rebuilt like a card's, pieces in place of copies.</summary>
        protected void GetOutfitSettings()
        {
            if (FactorySetting is not { } factory || CharacterOutfitSetting is not { State: { } state } outfit) return;
            var held = factory.DefaultResearchInventory?.State?.Container ?? (Observable<double>)Observable.Return(0d);
            state.NextUpgrade.CombineLatest(state.Collected, held, static (next, _, _) => next).Subscribe((this, factory, outfit), static (next, s) =>
            {
                var self = s.Item1;
                self.OutfitSettingNextUpgradeChangedDisposable.Clear();
                self.OutfitSettingNextUpgradeChangedDisposable.Add(s.outfit.AttachLargeIcon(self.ImageIcon, self.GameObject, AppearAnimation.Default));
                foreach (var text in self.TextMessage)
                {
                    text.SetLocalText(self.OutfitUpgradeConfirmationMessage);
                    text.SetParmeter("title", s.outfit.Title);
                    text.SetParmeter("level", (next?.Level ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture));
                }
                self.ActivateUpgradeOutfit(OutfitUpgradeOrder.For(s.factory, s.outfit));
            }).AddTo(ActiveBindings);
            if (factory.DefaultResearchInventory is { } research)
                ActiveBindings.Add(research.AttachIcon(Image_CurrencyIcon, GameObject, IconSize.Small, AppearAnimation.Default));
        }

        /// <summary>The shop variant: the missing influence of an item priced in it, rebuilt as the influence held changes.</summary>
        protected void GetShopItemSettings()
        {
            if (FactorySetting is not { } factory || InventorySetting is not { } source || ElementSetting is not { } item) return;
            // The price as it stands when the popup opens.
            var required = (item as BaseFactoryShopItemByInventorySetting)?.Cost.CurrentValue ?? 0;
            foreach (var text in TextMessage)
            {
                text.SetLocalText(BuyConfirmationMessage);
                text.SetParmeter("title", item.Element?.Title);
            }
            item.RewardReactive.Subscribe(this, static (count, self) => self.TextMessage.SetParameter("count", CurrencyFormatter.ToFormatted(count, 0)))
                .AddTo(ActiveBindings);
            var held = factory.DefaultResearchInventory?.State?.Container ?? (Observable<double>)Observable.Return(0d);
            held.Subscribe((this, factory, source, item, required), static (_, s) =>
            {
                s.Item1.DefaultResearchInventoryChangedDisposable.Clear();
                if (s.item.Element is IAttachableIcon icon)
                    s.Item1.DefaultResearchInventoryChangedDisposable.Add(icon.AttachLargeIcon(s.Item1.ImageIcon, s.Item1.GameObject, AppearAnimation.Default));
                s.Item1.ActivateUpgradeCard(ShopItemInfluenceOrder.For(s.factory, s.source, s.item, s.required));
            }).AddTo(ActiveBindings);
            if (factory.DefaultResearchInventory is { } research)
                ActiveBindings.Add(research.AttachIcon(Image_CurrencyIcon, GameObject, IconSize.Small, AppearAnimation.Default));
        }

        /// <summary>An outfit's order, shown as a card's: its missing pieces stand where a card's copies do.</summary>
        public void ActivateUpgradeOutfit(OutfitUpgradeOrder order) => ActivateUpgradeCard(order);

        /// <summary>Shows what the order lacks and its price, and binds the one button that fits it.</summary>
        public void ActivateUpgradeCard(IUpgradeOrder order)
        {
            Order = order;
            var influenceShown = CardUpgradeOrder.Shown(order.InfluenceRemaining);
            TextInfluence?.Transform.Parent?.GameObject.SetActiveOptimized(order.InfluenceRemaining > 0);
            TextCards?.Transform.Parent?.GameObject.SetActiveOptimized(order.CardsRemaining > 0);
            TextInfluence.SetLocalText(influenceShown.ToString(System.Globalization.CultureInfo.InvariantCulture));
            TextCards.SetLocalText(CurrencyFormatter.ToFormatted(order.CardsRemaining, 0));
            TextCost.SetParameter("cost", CurrencyFormatter.ToFormatted(order.Amount, 0));

            var complete = order.Missing.Count == 0;
            ButtonBuy.SetActiveOptimized(complete);
            MissingItemContainer.SetActiveOptimized(!complete);
            ButtonUnlockWithCash.SetActiveOptimized(!complete);
            // One tap, one action: each rebuild replaces the previous binding.
            mTap.Disposable = complete
                ? ButtonBuy?.OnClickAsObservable().Subscribe(this, static (_, self) => self.Confirm())
                : ButtonUnlockWithCash?.OnClickAsObservable().Subscribe(this, static (_, self) => self.Buy());
            if (LayoutGroup?.Transform is RectTransform rect) LayoutRebuilder.MarkLayoutForRebuild(rect);
        }

        public void ShowUpgradePopup(ICardSetting card) => PopupManager?.GetPopup<CardUpgradeAnimationPopup>()?.Show(card);

        public void ShowOutfitUpgradePopup(Tarnwicks.Outfits.Setting.CharacterOutfitSetting outfit) =>
            PopupManager?.GetPopup<CardUpgradeAnimationPopup>()?.Show(outfit);

        /// <summary>The new-level popup of what the order raised.</summary>
        private void Announce(IUpgradeOrder order)
        {
            if (order is CardUpgradeOrder card) ShowUpgradePopup(card.Card);
            else if (order is OutfitUpgradeOrder outfit) ShowOutfitUpgradePopup(outfit.Outfit);
        }

        private void Confirm()
        {
            var order = Order;
            HideSoundTrigger = ConfirmSound;
            Hide();
            if (order?.Confirm() ?? false) Announce(order);
            HideSoundTrigger = DefaultHideSound;
        }

        /// <summary>Buys the missing part and levels up; short of premium currency, offers it instead and changes nothing.</summary>
        private void Buy()
        {
            if (Order is not { } order) return;
            var premium = order.Factory.DefaultPremiumInventory;
            if (premium?.State?.Has(order.Amount) ?? false)
            {
                // Closed first, so the new level shows on top of the card's popup rather than under this one.
                HideSoundTrigger = ConfirmSound;
                Hide();
                HideSoundTrigger = DefaultHideSound;
                if (order.Buy(AnalyticsManager)) Announce(order);
                return;
            }
            if (premium is not null)
            {
                var missing = order.Amount - (premium.State?.Container.CurrentValue ?? 0);
                PopupManager?.GetPopup<NeedSuperCashPopup>()?.Show(order.Factory, premium, missing, premium.GetRelatedShopItemSetting(missing, order.Factory));
            }
            // Under the need-premium popup this closes once that one has.
            Hide();
        }

        protected override void OnDestroy()
        {
            base.OnDestroy();
            mTap.Dispose();
            CardSettingNextUpgradeChangedDisposable.Dispose();
            DefaultResearchInventoryChangedDisposable.Dispose();
            OutfitSettingNextUpgradeChangedDisposable.Dispose();
        }
    }

    /// <summary>The new level of a card or an outfit, shown after every level-up.</summary>
    public class CardUpgradeAnimationPopup : BaseDefaultPopup
    {
        public const string OpenSound = "ItemUnlocked";

        [SerializeField] public LocalizedText? TextCardTitle;
        [SerializeField] public LocalizedText? TextOutfitTitle;
        [SerializeField] public LocalizedText? TextOutfitDetails;
        [SerializeField] public LocalizedText? TextDetails;
        [SerializeField] public Image? ImageIcon;
        [SerializeField, Optional] public UIButtonRenderer? ButtonOk;

        public ICardSetting? CardSetting { get; private set; }
        public Tarnwicks.Outfits.Setting.CharacterOutfitSetting? OutfitSetting { get; private set; }

        protected override string OpenSoundTrigger => OpenSound;

        public void Show(ICardSetting Card)
        {
            CardSetting = Card;
            OutfitSetting = null;
            ShowInternal();
        }

        public void Show(Tarnwicks.Outfits.Setting.CharacterOutfitSetting Outfit)
        {
            OutfitSetting = Outfit;
            CardSetting = null;
            ShowInternal();
        }

        protected override void OnActivate()
        {
            ButtonOk?.OnClickAsObservable().Subscribe(this, static (_, self) => self.Hide()).AddTo(ActiveBindings);
            var card = CardSetting;
            TextCardTitle.SetActiveOptimized(card is not null);
            TextDetails.SetActiveOptimized(card is not null);
            TextOutfitTitle.SetActiveOptimized(card is null);
            TextOutfitDetails.SetActiveOptimized(card is null);
            if (card is not null)
            {
                TextDetails?.SetParmeter("title", card.Title);
                TextDetails?.SetParmeter("level", (card.State?.Level.CurrentValue ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture));
                ActiveBindings.Add(card.AttachEquippedLargeIcon(ImageIcon, GameObject, AppearAnimation.Zoom));
            }
            else if (OutfitSetting is { } outfit)
            {
                TextOutfitDetails?.SetParmeter("title", outfit.Title);
                TextOutfitDetails?.SetParmeter("level", (outfit.State?.Level.CurrentValue ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture));
                ActiveBindings.Add(outfit.AttachLargeIcon(ImageIcon, GameObject, AppearAnimation.Zoom));
            }
        }
    }
}
