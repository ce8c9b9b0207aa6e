using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Scenes.Game.Popups.BoostInventory;
using Tarnwicks.UI;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>Where the boost views reach the shop: the shop screen at a section, and the summary of boosts just used.</summary>
    public static class BoostShopEntry
    {
        /// <summary>Opens the factory's shop at the section and runs <paramref name="onHidden"/> once it closes.</summary>
        public static void Open(PopupManager? popups, FactorySetting factory, string sectionId, Action? onHidden)
        {
            if (popups?.GetPopup<ShopPopup>() is not { } shop) return;
            shop.Show(factory, sectionId, false);
            if (onHidden is null) return;
            shop.IsVisible.Where(static visible => !visible).Take(1).Subscribe(onHidden, static (_, done) => done());
        }

        /// <summary>Shows what was just used: the boost's factor and its time times the count.</summary>
        public static void ShowUsed(PopupManager? popups, BaseFactoryBoostSetting boost, string titleKey, string detailsKey, int count) =>
            popups?.GetPopup<BoostPurchasePopup>()?.Show(boost, titleKey, detailsKey, count);
    }
}
