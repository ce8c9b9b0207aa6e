namespace Tarnwicks.Skin.Entity
{
    public class BundleSkin : SpriteSkin { }
}
