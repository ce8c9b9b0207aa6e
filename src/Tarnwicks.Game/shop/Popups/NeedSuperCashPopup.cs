/*
 * Tells the player that premium currency is short and passes them on to another popup. Both Show
 * overloads store their arguments before calling ShowInternal, because OnActivate fills the texts
 * from those properties and the button handlers read them at the tap. Each button hides this popup
 * first and then opens the next one.
 */
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Localization;
using Tarnwicks.Numerics;
using Tarnwicks.UI;

namespace Tarnwicks.Scenes.Game.Popups
{
    /// <summary>Says how much premium currency a purchase lacks and leads to the packs that sell it or to the free ways
    /// of earning it.</summary>
    public class NeedSuperCashPopup : BaseDefaultPopup
    {
        [SerializeField] public LocalizedText? TextMissing;
        [SerializeField, Optional] public UIButtonRenderer? ButtonGetFreeSuperCash;
        [SerializeField, Optional] public UIButtonRenderer? ButtonFreeSuperCash;

        public FactorySetting? FactorySetting { get; set; }
        public IReadOnlyList<BaseFactoryShopItemSetting>? RelatedPurchases { get; set; }
        public IInventorySetting? Inventory { get; private set; }
        public double Missing { get; private set; }

        public void Show(FactorySetting FactorySetting, IInventorySetting Inventory, double Missing, IReadOnlyList<BaseFactoryShopItemSetting> RelatedItems)
        {
            this.FactorySetting = FactorySetting;
            this.Inventory = Inventory;
            this.Missing = Missing;
            RelatedPurchases = RelatedItems;
            ShowInternal();
        }

        /// <summary>Without the figures: just the ways to more premium currency.</summary>
        public void Show(FactorySetting FactorySetting, IReadOnlyList<BaseFactoryShopItemSetting>? RelatedPurchases)
        {
            this.FactorySetting = FactorySetting;
            this.RelatedPurchases = RelatedPurchases;
            // Cleared on purpose: the popup may have been shown with figures before, and the old
            // currency and amount would otherwise appear again.
            Inventory = null;
            Missing = 0;
            ShowInternal();
        }

        /// <summary>
        /// The subscriptions end when the popup is disabled, so binding them anew at each
        /// activation does not stack handlers. Either button may be absent from the layout and is
        /// then skipped.
        /// </summary>
        protected override void OnActivate()
        {
            TextMissing?.SetParmeter("amount", CurrencyFormatter.ToFormatted(Missing, 0));
            TextMissing?.SetParmeter("currency", Inventory?.TitleMany);
            ButtonGetFreeSuperCash?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) =>
            {
                p.Hide();
                // Without a factory the tap just closes the popup. RelatedPurchases may be null
                // here, as the second Show allows it.
                if (p.FactorySetting is { } factory) p.PopupManager?.GetPopup<HardCashIAPPopup>()?.Show(factory, p.RelatedPurchases);
            }, this);
            ButtonFreeSuperCash?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) =>
            {
                p.Hide();
                p.PopupManager?.GetPopup<FreeSuperCashPopup>()?.Show();
            }, this);
        }
    }
}
