using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.UI;

namespace Tarnwicks.Scenes.Game.Popups
{
    /// <summary>The manager case offers of the played factory's shop, to buy managers without opening the shop; buying
    /// any of them closes it.</summary>
    public class BuyManagerCasePopup : BaseDefaultPopup
    {
        public const string ManagerCaseSectionSkin = "ManagerCaseSectionSkin";

        [SerializeField] public Transform? Container;

        private BaseFactoryShopItemSetting[]? mManagerCaseShopItems;
        private readonly CompositeDisposable mRented = new();
        public GameStateManager? GameStateManager { get; private set; }

        [Inject]
        public void Construct(GameStateManager gameStateManager) => GameStateManager = gameStateManager;

        public FactorySetting? FactorySetting => GameStateManager?.UserFactory.Value.Factory;

        /// <summary>The first manager case section's offers, in order, without its single manager cards; worked out once
        /// the player's factory is known (asked before, there are none yet, which is not kept).</summary>
        public BaseFactoryShopItemSetting[] ManagerCaseShopItems =>
            mManagerCaseShopItems ?? (FactorySetting is { } factory ? mManagerCaseShopItems = FindOffers(factory) : Array.Empty<BaseFactoryShopItemSetting>());

        /// <summary>One offer alone does not make the popup worth offering.</summary>
        public bool HasManagerCaseSetting => ManagerCaseShopItems.Length > 1;

        public static BaseFactoryShopItemSetting[] FindOffers(FactorySetting? factory)
        {
            if (factory is null) return Array.Empty<BaseFactoryShopItemSetting>();
            foreach (var section in factory.ShopSections)
                if (section is not null && string.Equals(section.SkinName, ManagerCaseSectionSkin, StringComparison.Ordinal))
                    return section.Elements.Where(static e => e is not null and not FactoryShopSingleManagerCardSetting).ToArray();
            return Array.Empty<BaseFactoryShopItemSetting>();
        }

        public void Show() => ShowInternal();

        protected override void OnActivate()
        {
            mRented.Clear();
            if (FactorySetting is not { } factory) return;
            // The shop's item views are borrowed: the shop draws afresh whenever it opens.
            Shop?.ItemPooler.Sweep();
            foreach (var offer in ManagerCaseShopItems)
            {
                if (RentOfferView(factory, offer) is { } token) mRented.Add(token);
                offer.UserRewarded.SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => p.Hide(), this);
            }
        }

        private ShopPopup? Shop => PopupManager?.GetPopup<ShopPopup>();

        /// <summary>Puts the shop's item view of the offer into the container; the token gives it back.</summary>
        protected virtual IDisposable? RentOfferView(FactorySetting factory, BaseFactoryShopItemSetting offer)
        {
            if (Shop?.RentItem(factory, offer, Container) is { } rented) return rented.Token;
            Debugger.LogWarning("BuyManagerCasePopup", "No shop item view", offer.ID);
            return null;
        }

        public override void OnPopupDisable()
        {
            base.OnPopupDisable();
            mRented.Clear();
        }

        protected override void OnDestroy()
        {
            base.OnDestroy();
            mRented.Dispose();
        }
    }
}
