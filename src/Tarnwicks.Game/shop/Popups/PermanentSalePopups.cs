/*
 * Shows the permanent idle income offer and a thank-you popup for it, with a small view for the
 * boost that comes with the offer. Each popup's Show stores the sale setting and then calls
 * ShowInternal, and OnActivate fills the texts, icons and buttons. Purchase state flows from the
 * sale's UIState into the buy button, and clicks flow back into Buy. Subscriptions and icon
 * attachments made in OnActivate go into ActiveBindings, while FreeBoostItem holds its own icon
 * attachment. The sale popup lowers the music in OnActivate and brings it back in Hide, so those
 * two calls must stay paired.
 */
using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Config.Entity.Shop.Interfaces;
using Tarnwicks.Core;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Skin;
using Tarnwicks.Skin.Entity;
using Tarnwicks.UI;

namespace Tarnwicks.Skin.Entity.SpecialOffer
{
    /// <summary>A boost an offer gives with it: its icon and how long it lasts.</summary>
    public class FreeBoostItem : Behaviour
    {
        [SerializeField] public Image? ImageBoost;
        [SerializeField] public Text? TextBoostTime;

        /// <summary>
        /// Holds one icon attachment at a time: assigning a new one disposes the one before, so
        /// calling Setup again does not pile up attachments.
        /// </summary>
        private readonly SerialDisposable mIcon = new();

        public void Setup(BaseFactoryBoostSetting BoostSetting)
        {
            mIcon.Disposable = BoostSetting.AttachIcon(ImageBoost, GameObject, IconSize.Large, AppearAnimation.Default);
            TextBoostTime.SetLocalText(BoostSetting.Time.ToTimeFormat());
        }

        protected override void OnDestroy() => mIcon.Dispose();
    }

    /// <summary>The permanent idle income sale: both multipliers, the price and the buy button, and the boost that comes
    /// with it. The music steps back while it is open.</summary>
    public class PermanentIdleIncomeSalePopup : BaseDefaultPopup
    {
        public const string Chimes = "SpecialOfferChimes";
        public const string DefaultBoostSkin = "Boost2xSkin";

        [SerializeField] public Text? TextIdleIncome;
        [SerializeField] public Text? TextIncomeBoost;
        [SerializeField] public Image? ImageInventory;
        [SerializeField] public Image? ImageBoost;
        [SerializeField] public FreeBoostItem? BoostItem;
        [SerializeField] public Text? TextPrice;
        [SerializeField] public UIButtonRenderer? ButtonBuy;
        [SerializeField] public GameObject? ConatainerLoader;
        [SerializeField] public Text? TextIdleTimeLimitInfo;

        public PermanentIdleIncomeSaleSetting? OfferSetting { get; private set; }

        public GameConfigManager? GameConfigManager { get; private set; }
        public GameStateManager? GameStateManager { get; private set; }
        public GameSkinManager? GameSkinManager { get; private set; }

        [Inject]
        public void Construct(GameConfigManager gameConfigManager, GameStateManager gameStateManager, GameSkinManager gameSkinManager)
        {
            GameConfigManager = gameConfigManager;
            GameStateManager = gameStateManager;
            GameSkinManager = gameSkinManager;
        }

        /// <summary>
        /// The setting is stored before ShowInternal because OnActivate returns early when it finds
        /// none.
        /// </summary>
        public void Show(PermanentIdleIncomeSaleSetting OfferSetting)
        {
            this.OfferSetting = OfferSetting;
            ShowInternal();
        }

        protected override void OnActivate()
        {
            // The fade and the chimes come before the check for a setting, so they run even when
            // there is nothing to sell; Hide resumes the music in either case.
            SoundsManager?.FadeBGM(0.4f);
            SoundsManager?.PlaySound(Chimes);
            if (OfferSetting is not { } sale) return;
            sale.UIState.Subscribe(this, static (state, popup) =>
            {
                // Only Available allows a click. The loader is the exact opposite, so it shows in
                // every other state and not just while a purchase runs.
                if (popup.ButtonBuy is { } buy) buy.Interactable = state == FactoryShopItemByIAPStates.Available;
                popup.ConatainerLoader.SetActiveOptimized(state != FactoryShopItemByIAPStates.Available);
            }).AddTo(ActiveBindings);
            ButtonBuy?.OnClickAsObservable().Subscribe(sale, static (_, item) => item.Buy()).AddTo(ActiveBindings);
            TextPrice.SetLocalText(sale.GetPriceExtension());
            // Any missing link in the config chain gives null here; both multipliers then fall
            // back to 2 and the idle limit to 0 seconds.
            var defaults = GameConfigManager?.ConfigInternal?.Setting?.Defaults;
            TextIdleIncome.GetLocalizedTextComponent()?.SetParmeter("multiplier", defaults?.PermanentIdleIncomeMultiplier ?? 2);
            TextIncomeBoost.GetLocalizedTextComponent()?.SetParmeter("multiplier", defaults?.PermanentRevenueMultiplier ?? 2);
            GameStateManager?.DefaultFactory?.DefaultInventory?.AttachIcon(ImageInventory, GameObject, IconSize.Medium, AppearAnimation.Default).AddTo(ActiveBindings);
            // The limit is configured in seconds, so a value of 7200 reaches ToReadableString as a
            // span of two hours.
            TextIdleTimeLimitInfo.GetLocalizedTextComponent()?.SetParmeter("day", TimeSpan.FromSeconds(defaults?.IdleIncomeMaxTime ?? 0).ToReadableString());
            // With a boost, its icon fills both the boost row and ImageBoost. Without one,
            // ImageBoost gets the sprite of DefaultBoostSkin and the row is switched off below.
            if (sale.BoostSetting is { } boost)
            {
                BoostItem?.Setup(boost);
                boost.AttachIcon(ImageBoost, GameObject, IconSize.Medium, AppearAnimation.Default).AddTo(ActiveBindings);
            }
            else if (GameSkinManager is { } skins)
                skins.AttachSkinSprite<BoostSkin>(ImageBoost, GameObject, () => skins.LoadBoostSkin(DefaultBoostSkin), IconSize.Medium, AppearAnimation.Default).AddTo(ActiveBindings);
            // Set on every activation, in both directions, because the same popup may be shown
            // later for a sale with or without a boost.
            BoostItem?.GameObject.SetActiveOptimized(sale.BoostSetting is not null);
        }

        public override void Hide()
        {
            // Looping effects are stopped and the music resumed before the base class hides the
            // popup, undoing the fade made in OnActivate.
            SoundsManager?.StopAllSfxLoop();
            SoundsManager?.ResumeBGM(0);
            base.Hide();
        }
    }

    /// <summary>Thanks the player once the permanent sale is theirs.</summary>
    public class PermanentSaleClaimPopup : BaseDefaultPopup
    {
        [SerializeField] public Text? TextSaleTitle;
        [SerializeField] public Text? TextSaleBannerDesc;
        [SerializeField] public UIButtonRenderer? ButtonContinue;

        public PermanentIdleIncomeSaleSetting? SaleSetting { get; private set; }

        public GameStateManager? GameStateManager { get; private set; }
        public GameConfigManager? GameConfigManager { get; private set; }

        [Inject]
        public void Construct(GameStateManager gameStateManager, GameConfigManager gameConfigManager)
        {
            GameStateManager = gameStateManager;
            GameConfigManager = gameConfigManager;
        }

        public void Show(PermanentIdleIncomeSaleSetting SaleSetting)
        {
            this.SaleSetting = SaleSetting;
            ShowInternal();
        }

        protected override void OnActivate()
        {
            // Read once so the title and the description show the same number; it uses the same
            // default of 2 as the sale popup.
            var multiplier = GameConfigManager?.ConfigInternal?.Setting?.Defaults?.PermanentIdleIncomeMultiplier ?? 2;
            TextSaleTitle.GetLocalizedTextComponent()?.SetParmeter("multiplier", multiplier);
            TextSaleBannerDesc.GetLocalizedTextComponent()?.SetParmeter("multiplier", multiplier);
            ButtonContinue?.OnClickAsObservable().Subscribe(this, static (_, popup) => popup.Hide()).AddTo(ActiveBindings);
        }
    }
}
