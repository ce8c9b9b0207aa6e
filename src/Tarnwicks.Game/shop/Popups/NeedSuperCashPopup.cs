using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Localization;
using Tarnwicks.Numerics;
using Tarnwicks.UI;

namespace Tarnwicks.Scenes.Game.Popups
{
    /// <summary>Says how much premium currency a purchase lacks; the offers that sell it are kept for the shop's views.</summary>
    public class NeedSuperCashPopup : BaseDefaultPopup
    {
        [SerializeField] public LocalizedText? TextMissing;

        public FactorySetting? FactorySetting { get; set; }
        public IReadOnlyList<BaseFactoryShopItemSetting> RelatedItems { get; set; } = Array.Empty<BaseFactoryShopItemSetting>();
        public IInventorySetting? Inventory { get; private set; }
        public double Missing { get; private set; }

        public void Show(FactorySetting FactorySetting, IInventorySetting Inventory, double Missing, IReadOnlyList<BaseFactoryShopItemSetting> RelatedItems)
        {
            this.FactorySetting = FactorySetting;
            this.Inventory = Inventory;
            this.Missing = Missing;
            this.RelatedItems = RelatedItems;
            ShowInternal();
        }

        protected override void OnActivate()
        {
            TextMissing?.SetParmeter("amount", CurrencyFormatter.ToFormatted(Missing, 0));
            TextMissing?.SetParmeter("currency", Inventory?.TitleMany);
        }
    }
}
