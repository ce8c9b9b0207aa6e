/*
 * Supplies reward pictures by requested size: a plain reward answers every request with one
 * sprite, while a briefcase chooses between a small and a large one.
 */
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>A reward's one picture, whatever the size.</summary>
    public class RewardSkin : ISkin, IIconSkin, IBannerSkin
    {
        public string SkinName { get; set; } = string.Empty;
        public Sprite? IconSkin;

        public virtual Sprite? GetSprite(IconSize Size) => IconSkin;
        public virtual Sprite? GetBanner() => IconSkin;
    }

    /// <summary>A briefcase's pictures and the colour of its popup header.</summary>
    public class BriefcaseSkin : ISkin, IIconSkin, IBannerSkin
    {
        public string SkinName { get; set; } = string.Empty;
        public Sprite? Icon300;
        public Sprite? Icon100;
        public Color HeaderColor = Color.White;

        /// <summary>
        /// Only Small gets Icon100; other sizes get Icon300. An unset sprite comes back as null,
        /// without falling back to the other.
        /// </summary>
        public virtual Sprite? GetSprite(IconSize Size) => Size == IconSize.Small ? Icon100 : Icon300;
        public virtual Sprite? GetBanner() => Icon300;
    }
}
