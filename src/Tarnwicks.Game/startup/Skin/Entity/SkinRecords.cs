/*
 * Keeps sprites in plain settable fields and answers a size or banner request by picking one of
 * them. Nothing is loaded or substituted here, so a picture left unset comes back as null.
 */
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>The pictures of an inventory (a currency or goods store) at each size.</summary>
    public class InventorySkin : ISkin, IIconSkin, IBannerSkin
    {
        public string SkinName { get; set; } = string.Empty;
        public Sprite? Icon_600;
        public Sprite? Icon_200;
        public Sprite? Icon_150;
        public Sprite? Icon_100;
        public Sprite? Icon_Bundle;
        public Sprite? Icon_IdleIcomeHUD;

        /// <summary>
        /// Small and undefined sizes share the default arm; Large with only Icon_200 set gives
        /// null, not the smaller picture.
        /// </summary>
        public virtual Sprite? GetSprite(IconSize Size) => Size switch
        {
            IconSize.Medium => Icon_200,
            IconSize.Large => Icon_600,
            _ => Icon_100,
        };

        public virtual Sprite? GetBanner() => Icon_600;
    }

    /// <summary>The pictures of a product.</summary>
    public class ResourceSkin : IIconSkin
    {
        /// <summary>
        /// A field cannot implement ISkin's property, so this class cannot be passed as an ISkin.
        /// </summary>
        public string SkinName = string.Empty;
        public Sprite? Icon100;
        public Sprite? Icon300;
        public Sprite? IconProcess;

        /// <summary>
        /// Medium and Large share Icon300.
        /// </summary>
        public virtual Sprite? GetSprite(IconSize Size) => Size is IconSize.Medium or IconSize.Large ? Icon300 : Icon100;
    }

    public class ManagerBoostSkin : ISkin
    {
        public string SkinName { get; set; } = string.Empty;
        public Sprite? IconSmall;
        public Sprite? IconLarge;
    }

    /// <summary>The banner of the consent popup.</summary>
    public class PrivacyBannerSkin
    {
        public Sprite? ImageBanner;
    }
}
