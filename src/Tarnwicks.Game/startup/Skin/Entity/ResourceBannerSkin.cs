/*
 * Hands out its one stored picture as the banner, which is null until Icon600 is set.
 */
using Tarnwicks.Engine;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>The large picture of a product.</summary>
    public class ResourceBannerSkin : ISkin, IBannerSkin
    {
        public string SkinName { get; set; } = string.Empty;
        public Sprite? Icon600;

        public virtual Sprite? GetBanner() => Icon600;
    }
}
