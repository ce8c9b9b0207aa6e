using Tarnwicks.UI;

namespace Tarnwicks.Scenes.Game.MiniGames.Fight
{
    /// <summary>What a fighter's power, health and focus mean; opened from a fighter card's stats row.</summary>
    public class FightPowerInfoPopup : BaseDefaultPopup
    {
        public void Show() => ShowInternal();

        protected override void OnActivate() { }
    }
}
