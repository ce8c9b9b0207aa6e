using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Config.Entity.Briefcase;
using Tarnwicks.Config.Entity.Shop;
using static Tarnwicks.Managers.AnalyticsSink;

namespace Tarnwicks.Managers
{
    public partial class AnalyticsManager
    {
        // ---- shop purchases paid with an inventory ----

        public virtual void OnBriefcasePurchased(BaseFactoryShopItemByInventorySetting item, FactoryBriefcaseSetting briefcase) =>
            Log("Briefcase Purchased", PA | SO | WH, b => ShopItem(b, item).Add("Briefcase", briefcase.ID));

        public virtual void OnItemPurcashedByInventory(BaseFactoryShopItemByInventorySetting item, string? title, double amount) =>
            Log("Shop Item Purchased", PA | SO, b => ShopItem(b, item).Add("Title", title).AddCurrency("Reward", amount));

        // ---- smart sales ----

        public virtual void OnSmartSaleTriggered(Tarnwicks.State.Entity.Shop.SmartBundleState bundle) =>
            Log("Smart Sale Triggered", PA | WH, b => SmartSale(b, bundle));

        public virtual void OnSmartSalePurchased(Tarnwicks.State.Entity.Shop.SmartBundleState bundle) =>
            Log("Smart Sale Purchased", PA | WH, b => SmartSale(b, bundle));

        private static LogParameters SmartSale(LogParameters b, Tarnwicks.State.Entity.Shop.SmartBundleState bundle) =>
            b.Add("Sale ID", bundle.Trigger?.Value?.ID).AddDouble("Price", bundle.PricePointSetting?.Value?.DefaultPriceDouble ?? 0);

        private static LogParameters ShopItem(LogParameters b, BaseFactoryShopItemByInventorySetting item) =>
            b.AddCurrency("Cost", item.Cost.CurrentValue).Add("Purchase Inventory", item.SourceInventory?.ID);
    }
}
