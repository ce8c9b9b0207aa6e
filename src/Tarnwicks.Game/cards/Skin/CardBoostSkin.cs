using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>The two icons of a card boost: the small one sits inside the card, the other around it.</summary>
    public class CardBoostSkin : ISkin
    {
        public string SkinName { get; set; } = string.Empty;
        public Sprite? IconOuterCard;
        public Sprite? IconInnerCard;

        public virtual Sprite? GetIcon(IconSize Size) => Size == IconSize.Small ? IconInnerCard : IconOuterCard;
    }
}
