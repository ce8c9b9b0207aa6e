using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>A goal kind's icon: the small one for lists, the large one everywhere else.</summary>
    public class GoalSkin : ISkin, IIconSkin
    {
        public string SkinName { get; set; } = string.Empty;
        public Sprite? IconSmall;
        public Sprite? IconLarge;

        public virtual Sprite? GetSprite(IconSize Size) => Size == IconSize.Small ? IconSmall : IconLarge;
    }

    public class MedalSkin : SpriteSkin { }
}
