/*
 * Looks up how a fighter or an enemy appears by skin name, in two separately serialized lists.
 * Both getters use one shared search and fall back to their own default look when the name is null
 * or not listed.
 */
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;

namespace Tarnwicks.Scenes.Game.MiniGames.Fight
{
    /// <summary>The looks of fighters and enemies by skin name, with the defaults for names it does not know.</summary>
    public class FightGameSkins : Behaviour
    {
        [SerializeField] public FighterLook[] FighterSkins = Array.Empty<FighterLook>();
        [SerializeField] public FighterLook[] EnemySkins = Array.Empty<FighterLook>();
        [SerializeField] public FighterLook DefaultFighter = new() { Body = Color.FromHex("#5B8DEF"), Glyph = "F" };
        [SerializeField] public FighterLook DefaultEnemy = new() { Body = Color.FromHex("#8E5B3A"), Glyph = "E" };

        public FighterLook GetFighterSkin(string? skinName) => Find(FighterSkins, skinName) ?? DefaultFighter;

        public FighterLook GetEnemySkin(string? skinName) => Find(EnemySkins, skinName) ?? DefaultEnemy;

        /// <summary>
        /// Names match by exact case, so "wolf" does not find "Wolf"; of two entries with the same
        /// name the first wins.
        /// </summary>
        private static FighterLook? Find(FighterLook[] looks, string? name) =>
            name is null ? null : looks.FirstOrDefault(l => string.Equals(l.SkinName, name, StringComparison.Ordinal));
    }
}
