namespace Tarnwicks.Skin.Entity
{
    public class CardSkin : SpriteSkin { }
    public class CardBannerSkin : SpriteSkin { }
    public class TokenSkin : SpriteSkin { }
    public class TokenBannerSkin : SpriteSkin { }
}
