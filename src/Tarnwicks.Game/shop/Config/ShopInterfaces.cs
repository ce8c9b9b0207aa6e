using R3;
using Tarnwicks.IAP;

namespace Tarnwicks.Config.Entity.Shop.Interfaces
{
    public enum FactoryShopItemByIAPStates
    {
        Available = 0,
        Processing = 1,
    }

    public interface IPurchasableUIState
    {
        ReactiveProperty<FactoryShopItemByIAPStates> UIState { get; }
    }

    /// <summary>Anything sold through the store.</summary>
    public interface IFactoryShopItemByIAP : IPurchasableUIState
    {
        string ID { get; }
        string? AppleID { get; }
        string? GoogleID { get; }
        string? DefaultPrice { get; }
        double DefaultPriceDouble { get; }
        /// <summary>Consumable 0, non-consumable 1, subscription 2.</summary>
        int ProductType { get; }
        void RewardUser();
        IAPManager? IAPManager { get; set; }

        /// <summary>False while the item cannot tell what the purchase pays; the purchase then stays with the store.</summary>
        bool CanRewardPurchase => true;
    }

    public static class IFactoryShopItemByIAPExtension
    {
        public static void Purchase(this IFactoryShopItemByIAP item) => item.IAPManager?.InitiatePurchase(item);

        /// <summary>The store's price text, else the configured one.</summary>
        public static string? GetPriceExtension(this IFactoryShopItemByIAP item) =>
            item.IAPManager?.GetPriceWithID(item) is { Length: > 0 } price ? price : item.DefaultPrice;
    }

    /// <summary>A section of the shop.</summary>
    public interface IShopSectionSetting : IBaseEntitySetting
    {
        FactorySetting? Factory { get; }
        int Order { get; }
        BaseFactoryShopItemSetting[] Elements { get; }
        ContentText? Title { get; }
        ContentText? Description { get; }
        string? SkinName { get; }
        ReadOnlyReactiveProperty<bool> AnyValidElement { get; }
        void ClearState();
        void PrepareRender();
    }
}

namespace Tarnwicks.Config.Entity.Shop
{
    /// <summary>A shop item that can call for the player's attention (the HUD's shop button marks it).</summary>
    public interface IHighlightable
    {
        R3.Observable<bool> IsHighlightable { get; }
    }
}
