using Tarnwicks.Engine;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>The two icons of a card boost.</summary>
    public class CardBoostSkin : ISkin
    {
        public string SkinName { get; set; } = string.Empty;
        public Sprite? IconOuterCard;
        public Sprite? IconInnerCard;
    }
}
