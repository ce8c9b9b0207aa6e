/*
 * Draws the other kinds of shop items: store packs, the free currency entry, the idle-income sale,
 * time skips and the two boost offers. Each view fills its texts in OnActivate and ties its
 * subscriptions to Shown, so that they end with the showing. The boost views also build their own
 * confirmation, whose callback is PurchaseSequence: it buys through BuyInternal and, only on
 * success, presents the boost and tells the factory's state through ShopBoostPurchase. The free
 * currency entry replaces Buy altogether and opens a popup instead.
 */
using R3;
using Tarnwicks.Assets;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Config.Entity.Shop.Interfaces;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Numerics;
using Tarnwicks.State;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Skin.Entity.Shop.IAP
{
    /// <summary>A store pack: grey and deaf with a loader while its purchase runs, and the sale look (the plain amount
    /// struck through) while a premium-currency sale runs.</summary>
    public class ShopIAPItemSkin : BaseShopIAPItemSkin<FactoryShopItemByIAP>
    {
        /// <summary>
        /// Visible exactly while the pack is not available.
        /// </summary>
        [SerializeField] public GameObject? ConatainerLoader;
        [SerializeField] public LocalizedText? TextIAPReward;
        /// <summary>
        /// Shown when no sale runs; ContainerSaleIAP takes its place during one, so the two groups
        /// are never switched on together.
        /// </summary>
        [SerializeField] public GameObject[] ContainerIAP = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerSaleIAP = Array.Empty<GameObject>();

        private Image[]? mImagesChild;
        private UIButtonRenderer[]? mButtonChild;
        public AssetReferences? AssetReferences { get; private set; }

        [Inject]
        public void Construct(AssetReferences assetReferences) => AssetReferences = assetReferences;

        /// <summary>
        /// Looked up once and kept, inactive children included, so that parts hidden at the first
        /// lookup, such as the sale look, are greyed as well. Children added after the first read
        /// are not covered.
        /// </summary>
        public Image[] ImagesChild => mImagesChild ??= GetComponentsInChildren<Image>(includeInactive: true).ToArray();
        public UIButtonRenderer[] ButtonChild => mButtonChild ??= GetComponentsInChildren<UIButtonRenderer>(includeInactive: true).ToArray();

        protected override void OnActivate(FactoryShopItemByIAP Setting)
        {
            base.OnActivate(Setting);
            // Only the Available state gives the normal look; any other state greys the pack,
            // blocks its buttons and shows the loader.
            Setting.UIState.Subscribe(this, static (state, view) => view.ShowAvailable(state == FactoryShopItemByIAPStates.Available)).AddTo(Shown);
            // The reward is followed rather than read once, so the amount on screen changes with
            // it.
            Setting.RewardReactive.Subscribe(this, static (reward, view) =>
            {
                var text = CurrencyFormatter.ToFormatted(reward, 0);
                foreach (var t in view.TextReward) t.SetParmeter("reward", text);
            }).AddTo(Shown);
            // The sale look needs the player's state; without it the plain look is set outright,
            // so the containers do not keep whatever they showed before.
            if (GameStateManager?.PlayerState is { } player)
                player.SuperCashSaleStatus.Subscribe((view: this, item: Setting), static (status, s) => s.view.ShowSale(s.item, status.Status == CashSaleStatus.Active)).AddTo(Shown);
            else ShowSale(Setting, false);
        }

        private void ShowAvailable(bool available)
        {
            // The configured material is preferred, and the built-in one serves when no asset
            // references were injected or they hold none.
            var grey = AssetReferences?.MaterialImageGrayscale ?? UIMaterial.Grayscale;
            // A null material takes the grey off again when the pack becomes available.
            foreach (var image in ImagesChild) image.Material = available ? null : grey;
            foreach (var button in ButtonChild) button.Interactable = available;
            ConatainerLoader.SetActiveOptimized(!available);
        }

        private void ShowSale(FactoryShopItemByIAP item, bool active)
        {
            // The struck amount comes from InternalReward, while the TextReward entries follow
            // RewardReactive. It is written with or without a sale, as the containers decide what
            // is seen.
            TextIAPReward?.SetLocalText("<s color=#FF1717>" + CurrencyFormatter.ToFormatted(item.InternalReward, 0) + "</s>");
            ContainerIAP.SetActiveOptimized(!active);
            ContainerSaleIAP.SetActiveOptimized(active);
        }
    }
}

namespace Tarnwicks.Skin.Entity.Shop.FreeCash
{
    /// <summary>The free premium currency entry: a tap opens the free offers instead of buying.</summary>
    public class FreeCashSkin : BaseShopItemSkin<FactoryShopItemFreeCash>
    {
        /// <summary>
        /// The entry binds nothing of its item; its behaviour lies in Buy.
        /// </summary>
        protected override void OnActivate(FactoryShopItemFreeCash Setting) { }

        /// <summary>Nothing is bought here: the tap opens the ways to earn premium currency for free.</summary>
        public override void Buy()
        {
            // Without the popup the tap only leaves a warning with the item's ID; it does not fall
            // back to the base purchase.
            if (PopupManager?.GetPopup<Tarnwicks.Scenes.Game.Popups.FreeSuperCashPopup>() is { } popup) popup.Show();
            else Debugger.LogWarning(nameof(FreeCashSkin), "No free premium-currency popup", ElementSetting?.ID);
        }
    }
}

namespace Tarnwicks.Skin.Entity.Shop
{
    /// <summary>The permanent idle-income sale: its two multipliers, the money's icon and the info buttons.</summary>
    public class PermanentIdleIncomeSaleItemSkin : BaseShopIAPItemSkin<PermanentIdleIncomeSaleSetting>
    {
        [SerializeField] public UIButtonRenderer[] ButtonInfo = Array.Empty<UIButtonRenderer>();
        [SerializeField] public LocalizedText? TextIdleIncome;
        [SerializeField] public LocalizedText? TextBoostIncome;
        [SerializeField] public Image? ImageInventoryItem;
        /// <summary>The boost that comes with the sale; shown only when it has one.</summary>
        [SerializeField, Optional] public Tarnwicks.Skin.Entity.SpecialOffer.FreeBoostItem? BoostItem;

        protected override void OnActivate(PermanentIdleIncomeSaleSetting Setting)
        {
            base.OnActivate(Setting);
            // The boost view is filled before it is shown, and hidden when the sale has no boost,
            // so a view used again does not keep an earlier one.
            if (Setting.BoostSetting is { } boost) BoostItem?.Setup(boost);
            BoostItem?.GameObject.SetActiveOptimized(Setting.BoostSetting is not null);
            var defaults = GameConfigManager?.Config?.Setting?.Defaults;
            // Both multipliers come from the game's defaults and fall back to 2 when the
            // configuration is missing.
            TextIdleIncome?.SetParmeter("multiplier", (defaults?.PermanentIdleIncomeMultiplier ?? 2).ToFormattedDecimal(0));
            TextBoostIncome?.SetParmeter("multiplier", (defaults?.PermanentRevenueMultiplier ?? 2).ToFormattedDecimal(0));
            // The icon is that of the default factory's main currency inventory, and its
            // attachment ends with Shown.
            GameStateManager?.DefaultFactory?.DefaultInventory?.AttachIcon(ImageInventoryItem, GameObject, IconSize.Large, AppearAnimation.Default).AddTo(Shown);
            foreach (var button in ButtonInfo)
                button.OnClickAsObservable().Subscribe(this, static (_, view) => view.ShowInformation()).AddTo(Shown);
        }

        /// <summary>The sale's own popup.</summary>
        protected virtual void ShowInformation()
        {
            // The sale is read at the tap, so the popup shows the item the view holds then.
            if (ElementSetting is PermanentIdleIncomeSaleSetting sale) PopupManager?.GetPopup<Tarnwicks.Skin.Entity.SpecialOffer.PermanentIdleIncomeSalePopup>()?.Show(sale);
        }
    }

    /// <summary>A span of idle income for a currency: the span, and what it is worth at the factory's income now.</summary>
    public class ShopTimeSkipItemSkin : BaseShopItemSkin<FactoryShopTimeSkipByInventory>
    {
        [SerializeField] public LocalizedText[] TextTime = Array.Empty<LocalizedText>();

        protected override void OnActivate(FactoryShopTimeSkipByInventory Setting)
        {
            // The span belongs to the item and is written once; only its worth below follows the
            // income.
            var time = Setting.InternalReward.ToDateFormat();
            foreach (var text in TextTime) text.SetParmeter("time", time);
            // The emitted income is only the signal: the text is read again from the item's
            // RewardText, which keeps the calculation in the setting.
            Setting.Factory?.State?.IdleIncome.Subscribe((view: this, item: Setting), static (_, s) =>
            {
                var reward = s.item.RewardText;
                foreach (var text in s.view.TextReward) text.SetParmeter("reward", reward);
            }).AddTo(Shown);
        }
    }
}

namespace Tarnwicks.Skin.Entity.Shop
{
    using Tarnwicks.Scenes.Game.Popups.BoostInventory;

    /// <summary>What both boost views do after a confirmed purchase: present the boost and tell the season goals.</summary>
    public static class ShopBoostPurchase
    {
        /// <summary>
        /// The keys are used exactly as spelled here to look up the texts, so correcting one in the
        /// code alone would break the lookup.
        /// </summary>
        public const string TitleKey = "Popup.Boost.Purcahse.Title";
        public const string DetailsKey = "Popup.Boost.Purcahse.Details";

        public static void ShowPurchasePopup(Tarnwicks.UI.PopupManager? popups, BaseFactoryBoostSetting? boost)
        {
            // A missing boost opens no popup, so callers can pass what they read without checking
            // it.
            if (boost is not null) popups?.GetPopup<BoostPurchasePopup>()?.Show(boost, TitleKey, DetailsKey, (Action?)null);
        }

        /// <summary>
        /// Sends one signal per purchase through the factory's state; a gap anywhere on the path to
        /// it means no signal.
        /// </summary>
        public static void Announce(BaseFactoryShopItemSetting? item) => item?.Factory?.State?.OnGeneratoryBoostPurchase.OnNext(Unit.Default);
    }

    /// <summary>A boost drawn at random: the range of its effects, the list of what it can draw, and a confirmation
    /// that shows the mystery box itself.</summary>
    public class ShopMysteryBoostItemSkin : BaseShopItemSkin<FactoryShopMysteryBoostItemByInventorySetting>
    {
        public const string SimpleSkinName = "BoostItemSkinHiddenSimple";
        public const string SimpleConfirmationKey = "Factory.General.Popup.Shop.MysteryBoost.Simple.Confirmation";
        public const string SuperConfirmationKey = "Factory.General.Popup.Shop.MysteryBoost.Super.Confirmation";

        [SerializeField] public Sprite? Icon;
        [SerializeField] public LocalizedText? TextChance;
        [SerializeField] public UIButtonRenderer? ButtonInfo;

        public override string ConfirmationMessageReference => GetConfirmationKey();

        /// <summary>
        /// Only the exact simple skin name selects the simple text; any other name, or no item at
        /// all, gives the super one.
        /// </summary>
        public string GetConfirmationKey() => ElementSetting?.SkinName == SimpleSkinName ? SimpleConfirmationKey : SuperConfirmationKey;

        /// <summary>The weakest and the strongest effect the item can draw.</summary>
        public static (double Min, double Max)? EffectRange(IEnumerable<FactoryBoostItemSetting?> items)
        {
            // OfType drops items without an element or effect, and the rest are sorted upwards.
            // Effects of 3, none and 1.5 give 1.5 and 3; a single effect is both ends of the
            // range.
            var effects = items.Select(static i => i?.Element?.Effect).OfType<double>().Order().ToArray();
            // Null rather than a range of zeros, so the caller can leave the text alone when
            // nothing can be drawn.
            return effects.Length == 0 ? null : (effects[0], effects[^1]);
        }

        protected override void OnActivate(FactoryShopMysteryBoostItemByInventorySetting Setting)
        {
            // The handler takes the item from the view at the tap instead of capturing the one
            // from activation.
            ButtonInfo?.OnClickAsObservable().Subscribe(this, static (_, view) =>
            {
                if (view.Setting is { } item) view.PopupManager?.GetPopup<MysteryBoostInfoPopup>()?.Show(item);
            }).AddTo(Shown);
            if (EffectRange(Setting.Items) is { } range)
            {
                TextChance?.SetParameterInternal("min", range.Min.ToString(System.Globalization.CultureInfo.CurrentCulture));
                TextChance?.SetParmeter("max", range.Max.ToString(System.Globalization.CultureInfo.CurrentCulture));
            }
        }

        public override Tarnwicks.UI.ConfirmationParameter GetConfirmationParameter()
        {
            var item = Setting;
            // An item without a header of its own is named by its caption.
            var message = ConfirmationContent(new Dictionary<string, object?>(StringComparer.Ordinal) { ["title"] = item?.Header ?? item?.Caption });
            // The price is the one in force when the confirmation opens, with 0 standing in for a
            // missing item. The chance text is passed as it reads on the card, and
            // PurchaseSequence is the action to run.
            return new Tarnwicks.UI.ConfirmationParameter(Icon, message, item?.SourceInventory, item?.Cost.CurrentValue ?? 0,
                TextChance?.TextMeshElement?.Value, PurchaseSequence);
        }

        /// <summary>The boost is read before the purchase, which draws the next one.</summary>
        public void PurchaseSequence()
        {
            var boost = ElementSetting?.Element as BaseFactoryBoostSetting;
            // The coins may have run short while the confirmation was open.
            if (!BuyInternal()) return;
            // Reached only after a successful purchase, so a refused one neither counts for the
            // goals nor shows a boost.
            ShopBoostPurchase.Announce(ElementSetting);
            ShowPurchasePopup(boost);
        }

        public virtual void ShowPurchasePopup(BaseFactoryBoostSetting? Boost) => ShopBoostPurchase.ShowPurchasePopup(PopupManager, Boost);
    }

    /// <summary>A rotating boost slot: the boost its section drew, its length, and a mark once it was bought.</summary>
    public class ShopRotateBoostItemSkin : BaseShopItemSkin<FactoryShopRotateBoostItemByInventorySetting>
    {
        public const string ConfirmationKey = "Factory.General.Confirmation.Popup.Boost.Message";

        [SerializeField] public LocalizedText? TextBoostTime;
        [SerializeField] public GameObject? ContainerPurchasedOnce;

        /// <summary>
        /// Taken when the view is activated and used for the purchase popup, so a rotation during
        /// the purchase does not change which boost is presented.
        /// </summary>
        public BaseFactoryBoostSetting? BoostSetting { get; private set; }

        public override string ConfirmationMessageReference => ConfirmationKey;

        protected override void OnActivate(FactoryShopRotateBoostItemByInventorySetting Setting)
        {
            BoostSetting = Setting.Boost;
            // A slot without a boost shows a time of zero instead of keeping the previous length.
            TextBoostTime?.SetParmeter("time", (BoostSetting?.Time ?? 0).ToTimeFormat());
            // The mark follows the state, so PurchaseSequence only has to set the flag and the
            // view updates itself.
            if (Setting.State is { } state)
                state.PurchasedOnce.Subscribe(this, static (bought, view) => view.ContainerPurchasedOnce.SetActiveOptimized(bought)).AddTo(Shown);
        }

        /// <summary>A confirmation left open closes when the section rotates its offer.</summary>
        public Observable<Unit>? GetHideTrigger() => (ElementSetting?.SectionSetting as FactoryShopRotateBoostSectionSetting)?.State?.OnRefresh;

        public override Tarnwicks.UI.ConfirmationParameter GetConfirmationParameter()
        {
            var item = Setting;
            var message = ConfirmationContent(new Dictionary<string, object?>(StringComparer.Ordinal) { ["title"] = item?.Element?.Title });
            // The confirmation shows the drawn boost itself, and the hide trigger closes it on a
            // rotation, since the title and price given here would then belong to the former
            // offer. The trigger is null in a section of another kind.
            return new Tarnwicks.UI.ConfirmationParameter(item?.Element, message, item?.SourceInventory, item?.Cost.CurrentValue ?? 0, GetHideTrigger(), PurchaseSequence);
        }

        public void PurchaseSequence()
        {
            // Nothing below may run for a failed purchase, or the slot would be marked as bought
            // without a payment.
            if (!BuyInternal()) return;
            ShowPurchasePopup();
            ShopBoostPurchase.Announce(ElementSetting);
            // Set last, after the popup and the signal; this also switches on the mark bound in
            // OnActivate.
            if (Setting?.State is { } state) state.PurchasedOnce.Value = true;
        }

        public virtual void ShowPurchasePopup() => ShopBoostPurchase.ShowPurchasePopup(PopupManager, BoostSetting);
    }
}
