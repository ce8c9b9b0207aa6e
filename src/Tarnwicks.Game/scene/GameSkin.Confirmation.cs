using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Engine;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.UI;

namespace Tarnwicks.Skin.Entity
{
    public partial class GameSkin
    {
        /// <summary>A purchase paid in a currency: the question when the balance holds the cost, else what is missing.
        /// The success action pays; nothing is taken here.</summary>
        public static void Confirmation(PopupManager? PopupManager, FactorySetting Factory, Sprite? Banner, IInventorySetting Inventory,
            double Cost, object? Message, Action Success, Observable<double>? CostUpdates = null)
        {
            if (PopupManager is null) return;
            var state = Inventory.State;
            if (state is not null && state.Has(Cost))
            {
                PopupManager.GetPopup<ConfirmationPopup>()?.Show(new ConfirmationParameter(Banner, Message, Inventory, Cost, Success) { CostUpdates = CostUpdates });
                return;
            }
            var missing = Cost - (state?.Container.CurrentValue ?? 0);
            PopupManager.GetPopup<NeedSuperCashPopup>()?.Show(Factory, Inventory, missing, Inventory.GetRelatedShopItemSetting(missing, Factory));
        }
    }
}
