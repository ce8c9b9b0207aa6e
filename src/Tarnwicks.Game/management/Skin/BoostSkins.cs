/*
 * Holds the sprites of a boost and of its banner, and hands them out by icon size or as the single
 * banner picture.
 */
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>A generator boost's pictures; the panorama picture shows the boost on the scenery.</summary>
    public class BoostSkin : ISkin, IIconSkin
    {
        public string SkinName { get; set; } = string.Empty;
        public Sprite? Icon_100;
        public Sprite? Icon_150;
        public Sprite? Icon_200;
        public Sprite? Panorama_Boost_Icon;

        /// <summary>
        /// Small gives Icon_100 and any other size, Medium included, Icon_200; null if that sprite
        /// is unset.
        /// </summary>
        public virtual Sprite? GetSprite(IconSize Size) => Size == IconSize.Small ? Icon_100 : Icon_200;
    }

    public class BoostBannerSkin : ISkin, IBannerSkin
    {
        public string SkinName { get; set; } = string.Empty;
        public Sprite? Icon_600;

        public virtual Sprite? GetBanner() => Icon_600;
    }
}
