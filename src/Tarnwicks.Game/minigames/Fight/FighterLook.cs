using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;

namespace Tarnwicks.Scenes.Game.MiniGames.Fight
{
    /// <summary>How a fighter or an enemy is drawn: its picture on a disc of its body colour; a letter on the disc
    /// where no picture exists.</summary>
    [Serializable]
    public class FighterLook
    {
        public string SkinName = string.Empty;
        public Color Body = Color.White;
        public string Glyph = "?";
        public Sprite? Picture;

        /// <summary>Puts the look on a disc, its picture and its letter: the picture when there is one, else the letter
        /// (and the drawn face, when the view has one).</summary>
        public void Show(Image? disc, Image? picture, Text? glyph, GameObject? face)
        {
            if (disc is not null) disc.Color = Body;
            var drawn = Picture is not null && picture is not null;
            if (picture is not null)
            {
                picture.Sprite = Picture;
                picture.GameObject.SetActiveOptimized(drawn);
            }
            glyph?.GetLocalizedTextComponent()?.SetLocalText(drawn ? string.Empty : Glyph);
            face.SetActiveOptimized(!drawn);
        }
    }
}
