using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>A skin of one icon (small and large) and a banner; the simple form most feature skins take.</summary>
    public class SpriteSkin : ISkin, IIconSkin, IBannerSkin
    {
        public string SkinName { get; set; } = string.Empty;
        public Sprite? Icon;
        public Sprite? IconLarge;
        public Sprite? Banner;

        public virtual Sprite? GetSprite(IconSize Size) => Size == IconSize.Small ? Icon ?? IconLarge : IconLarge ?? Icon;
        public virtual Sprite? GetBanner() => Banner ?? IconLarge ?? Icon;
    }
}
