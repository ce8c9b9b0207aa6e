using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Engine;
using Tarnwicks.Extension;
using Tarnwicks.UI;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>The card buttons of the barrier views open the card's popup; they show only where the game has one.</summary>
    public static class BarrierCards
    {
        public static void BindCardButton(UIButtonRenderer? button, ICardSetting? card, PopupManager? popups, Component owner)
        {
            if (button is null) return;
            var popup = card is null ? null : popups?.GetPopup<CardUpgradePopup>();
            button.GameObject.SetActiveOptimized(popup is not null);
            if (popup is not null) button.OnClickAsObservable().SubscribeUntilDisableOrDestroy(_ => popup.Show(card!, true), owner);
        }
    }
}
