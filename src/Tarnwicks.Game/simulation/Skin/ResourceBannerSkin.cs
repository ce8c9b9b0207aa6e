namespace Tarnwicks.Skin.Entity
{
    /// <summary>The large picture of a product.</summary>
    public class ResourceBannerSkin : SpriteSkin { }
}
