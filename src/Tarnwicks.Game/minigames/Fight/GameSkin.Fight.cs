namespace Tarnwicks.Skin.Entity
{
    public partial class GameSkin
    {
        /// <summary>The HUD's fight button, when the HUD carries one.</summary>
        public Tarnwicks.Scenes.Game.MiniGames.Fight.FightGameButtonComponent? FightButtonComponent =>
            HUDComponent?.GameObject.GetComponentInChildren<Tarnwicks.Scenes.Game.MiniGames.Fight.FightGameButtonComponent>(includeInactive: true);
    }
}
