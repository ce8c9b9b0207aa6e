using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;

namespace Tarnwicks.Config.Entity.Shop
{
    public enum IconSize
    {
        Small = 0,
        Medium = 1,
        Large = 2,
    }

    /// <summary>How a sprite put in by <c>AttachSkinSprite</c> appears.</summary>
    public enum AppearAnimation
    {
        Default = 0,
        None = 1,
        Zoom = 2,
        Fade = 3,
    }
}

namespace Tarnwicks.Skin.Entity
{
    /// <summary>A skin filed by name in a collection.</summary>
    public interface ISkin
    {
        string SkinName { get; }
    }

    public interface IIconSkin
    {
        Sprite? GetSprite(IconSize Size);
    }

    public interface IBannerSkin
    {
        Sprite? GetBanner();
    }
}
