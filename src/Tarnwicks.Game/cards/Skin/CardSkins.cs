/*
 * Holds the pictures of cards and tokens as sprites that are filled in from outside and handed out
 * on request: by icon size for the small pictures, as one whole image for the banners. A sprite
 * that is not set comes back as null, with no fall-back to another size.
 */
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>A card's picture at three sizes.</summary>
    public class CardSkin : ISkin, IIconSkin
    {
        public string SkinName { get; set; } = string.Empty;
        public Sprite? Icon_300;
        public Sprite? Icon_200;
        public Sprite? Icon_100;

        /// <summary>
        /// Any size other than large or medium, small included, gets the 100 picture.
        /// </summary>
        public virtual Sprite? GetSprite(IconSize Size) => Size switch
        {
            IconSize.Large => Icon_300,
            IconSize.Medium => Icon_200,
            _ => Icon_100,
        };
    }

    /// <summary>A card's full-size picture.</summary>
    public class CardBannerSkin : ISkin, IBannerSkin
    {
        public string SkinName { get; set; } = string.Empty;
        public Sprite? Icon_Full;

        public virtual Sprite? GetBanner() => Icon_Full;
    }

    /// <summary>A token's picture at three sizes; sized like a card's.</summary>
    public class TokenSkin : CardSkin { }

    public class TokenBannerSkin : ISkin, IBannerSkin
    {
        public string SkinName { get; set; } = string.Empty;
        public Sprite? Icon600;

        public virtual Sprite? GetBanner() => Icon600;
    }
}
