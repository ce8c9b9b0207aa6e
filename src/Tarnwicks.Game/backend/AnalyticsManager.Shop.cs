/*
 * Reports shop items that are paid for from an inventory and not with real money. Each public
 * method sends one event through Log, and its lambda builds on ShopItem, which adds the cost and
 * the paying inventory; card events go through CardItem, which calls ShopItem first. Costs, cards
 * and rewards are read while the event is built, so a purchase has to be reported before the item
 * moves on to its next price or card.
 */
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Config.Entity.Briefcase;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Shop;
using static Tarnwicks.Managers.AnalyticsSink;

namespace Tarnwicks.Managers
{
    public partial class AnalyticsManager
    {
        // ---- shop purchases paid with an inventory ----

        public virtual void OnBriefcasePurchased(BaseFactoryShopItemByInventorySetting item, FactoryBriefcaseSetting briefcase) =>
            Log("Briefcase Purchased", PA | SO | WH, b => ShopItem(b, item).Add("Briefcase", briefcase.ID));

        /// <summary>
        /// Title and amount come from the caller, since the item passed in is only asked for its
        /// cost and inventory.
        /// </summary>
        public virtual void OnItemPurcashedByInventory(BaseFactoryShopItemByInventorySetting item, string? title, double amount) =>
            Log("Shop Item Purchased", PA | SO, b => ShopItem(b, item).Add("Title", title).AddCurrency("Reward", amount));

        public virtual void OnCardPurchased(FactoryShopCardByInventorySetting item) =>
            Log("Card Purchased", PA | AT | SO | WH, b => CardItem(b, item, item.CurrentCard));

        public virtual void OnLegendaryCardPurchased(FactoryShopLegendaryCardByInventorySetting item) =>
            Log("Legendary Card Purchased", PA | AT | SO | WH, b => CardItem(b, item, item.CurrentCard));

        public virtual void OnMysteryBoostPurchased(FactoryShopMysteryBoostItemByInventorySetting item) =>
            Log("Mystery Boost Purchased", PA | AT | SO | WH, b => ShopItem(b, item).Add("ID", item.ID).Add("Boost", item.Boost));

        public virtual void OnRotateBoostPurchased(FactoryShopRotateBoostItemByInventorySetting item) =>
            Log("Rotate Boost Purchased", PA | AT | SO | WH, b => ShopItem(b, item).Add("ID", item.ID).Add("Boost", item.Boost));

        /// <summary>
        /// Only an element that is an IBaseEntitySetting has an ID to report; for another kind the
        /// cast gives null and the event is still sent.
        /// </summary>
        public virtual void OnTimeSkipPurchased(FactoryShopTimeSkipByInventory item, double amount) =>
            Log("Time Skip Purchased", PA | AT | SO | WH, b => ShopItem(b, item).Add("Element", (item.Element as IBaseEntitySetting)?.ID).AddCurrency("Amount", amount));

        /// <summary>
        /// T needs both constraints: ShopItem accepts the interface, while the base class makes T a
        /// shop item setting. Both card events use this, so their keys stay the same.
        /// </summary>
        private static LogParameters CardItem<T>(LogParameters b, T item, Tarnwicks.Config.Entity.Cards.ICardSetting? card)
            where T : BaseFactoryShopItemSetting, IFactoryShopCardByInventory =>
            ShopItem(b, item).Add("ID", item.ID).Add("Card", card).AddCurrency("Amount", item.RewardReactive.CurrentValue);

        /// <summary>
        /// Returns the same bag so that callers can chain their own values after the shared ones.
        /// </summary>
        private static LogParameters ShopItem(LogParameters b, IFactoryShopCardByInventory item) =>
            b.AddCurrency("Cost", item.Cost.CurrentValue).Add("Purchase Inventory", item.SourceInventory?.ID);
    }
}
