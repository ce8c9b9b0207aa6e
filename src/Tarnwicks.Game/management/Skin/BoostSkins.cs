namespace Tarnwicks.Skin.Entity
{
    public class BoostSkin : SpriteSkin { }
    public class BoostBannerSkin : SpriteSkin { }
}
