using Tarnwicks.Config.Entity;
using Tarnwicks.Diagnostics;
using Tarnwicks.UI;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>Where the boost views reach the shop: the shop screen at a section, and the summary of boosts just
    /// used. The shop's screens have no views yet, so both only say so in the log; they are the one place to wire.</summary>
    public static class BoostShopEntry
    {
        private const string LogTag = nameof(BoostShopEntry);

        /// <summary>Opens the factory's shop at the section and runs <paramref name="onHidden"/> when it closes.</summary>
        public static void Open(PopupManager? popups, FactorySetting factory, string sectionId, Action? onHidden)
        {
            Debugger.Log(LogTag, "The shop has no screen yet", factory.ID, sectionId);
            onHidden?.Invoke();
        }

        /// <summary>Shows what was just used: the boost's factor and its time times the count.</summary>
        public static void ShowUsed(PopupManager? popups, BaseFactoryBoostSetting boost, string titleKey, string detailsKey, int count) =>
            Debugger.Log(LogTag, "Boosts used (the summary popup has no view yet)", boost.ID, count);
    }
}
