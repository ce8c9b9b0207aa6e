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
        public const string ConfirmSound = "ConfirmationButton";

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

        public readonly ContentTextComponent UpgradeConfirmationMessage = new(UpgradeConfirmationKey);
        public readonly CompositeDisposable CardSettingNextUpgradeChangedDisposable = new();
        private readonly SerialDisposable mTap = new();
        private ExecutionLock? mSkip;

        public FactorySetting? FactorySetting { get; private set; }
        public ICardSetting? CardSetting { get; private set; }
        /// <summary>The order of the last rebuild, the one the buttons act on.</summary>
        public CardUpgradeOrder? Order { get; private set; }

        /// <summary>While held (by the card tutorials), a card is upgraded at once, unpaid and without the popup.</summary>
        public ExecutionLock SkipConfirmationExecution => mSkip ??= new ExecutionLock();

        public void Show(FactorySetting FactorySetting, ICardSetting CardSetting)
        {
            this.FactorySetting = FactorySetting;
            this.CardSetting = CardSetting;
            if (SkipConfirmationExecution.IsLocked)
            {
                CardSetting.State?.Upgrade();
                ShowUpgradePopup(CardSetting);
                return;
            }
            ShowInternal();
        }

        protected override void OnActivate()
        {
            ShownDispoable.Add(Disposable.Create(this, static self =>
            {
                self.mTap.Disposable = null;
                self.CardSettingNextUpgradeChangedDisposable.Clear();
            }));
            if (FactorySetting is not { } factory || CardSetting is not { State: { } state } card) return;
            var held = factory.DefaultResearchInventory?.State?.Container ?? (Observable<double>)Observable.Return(0d);
            state.NextUpgrade.CombineLatest(state.Collected, held, static (next, _, _) => next)
                .Subscribe(this, static (next, self) => self.Rebuild(next))
                .AddTo(ShownDispoable);
            if (factory.DefaultResearchInventory is { } research)
                ShownDispoable.Add(research.AttachIcon(Image_CurrencyIcon, GameObject, IconSize.Small, AppearAnimation.Default));
        }

        private void Rebuild(CardTypeUpgradeSetting? next)
        {
            CardSettingNextUpgradeChangedDisposable.Clear();
            if (FactorySetting is not { } factory || CardSetting is not { } card) return;
            var order = Order = CardUpgradeOrder.For(factory, card);
            CardSettingNextUpgradeChangedDisposable.Add(card.AttachLargeIcon(ImageIcon, GameObject, AppearAnimation.Default));

            foreach (var text in TextMessage)
            {
                text.SetLocalText(UpgradeConfirmationMessage);
                text.SetParmeter("title", card.Title);
                text.SetParmeter("level", (next?.Level ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
            TextInfluence?.Transform.Parent?.GameObject.SetActiveOptimized(order.InfluenceRemaining > 0);
            TextCards?.Transform.Parent?.GameObject.SetActiveOptimized(order.CardsRemaining > 0);
            TextInfluence.SetLocalText(order.InfluenceShown.ToString(System.Globalization.CultureInfo.InvariantCulture));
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

        private void Confirm()
        {
            var order = Order;
            HideSoundTrigger = ConfirmSound;
            Hide();
            if (order?.Confirm() ?? false) ShowUpgradePopup(order.Card);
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
                if (order.Buy(AnalyticsManager)) ShowUpgradePopup(order.Card);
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
            ButtonOk?.OnClickAsObservable().Subscribe(this, static (_, self) => self.Hide()).AddTo(ShownDispoable);
            var card = CardSetting;
            TextCardTitle.SetActiveOptimized(card is not null);
            TextDetails.SetActiveOptimized(card is not null);
            TextOutfitTitle.SetActiveOptimized(card is null);
            TextOutfitDetails.SetActiveOptimized(card is null);
            if (card is not null)
            {
                TextDetails?.SetParmeter("title", card.Title);
                TextDetails?.SetParmeter("level", (card.State?.Level.CurrentValue ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture));
                ShownDispoable.Add(card.AttachEquippedLargeIcon(ImageIcon, GameObject, AppearAnimation.Zoom));
            }
            else if (OutfitSetting is { } outfit)
            {
                TextOutfitDetails?.SetParmeter("title", outfit.Title);
                TextOutfitDetails?.SetParmeter("level", (outfit.State?.Level.CurrentValue ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture));
                ShownDispoable.Add(outfit.AttachLargeIcon(ImageIcon, GameObject, AppearAnimation.Zoom));
            }
        }
    }
}
