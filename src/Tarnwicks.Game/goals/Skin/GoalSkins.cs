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

    /// <summary>A medal's pictures; its icon serves every size.</summary>
    public class MedalSkin : ISkin, IIconSkin, IBannerSkin
    {
        public string SkinName { get; set; } = string.Empty;
        public Sprite? Icon;
        public Sprite? Background;
        public Sprite? Silhouette;

        public virtual Sprite? GetSprite(IconSize Size) => Icon;
        public virtual Sprite? GetBanner() => Icon;
    }
}
