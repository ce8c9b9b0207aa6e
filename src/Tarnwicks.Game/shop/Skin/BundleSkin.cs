using Tarnwicks.Engine;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>A bundle's art: the background, glow, header and banner of its views and the HUD button's icon.</summary>
    public class BundleSkin : SpriteSkin
    {
        public Sprite? SpriteBg;
        public Sprite? SpriteGlow;
        public Sprite? SpriteHeader;
        public Sprite? SpriteBanner;
        public Sprite? SpriteButtonIcon;

        public Sprite? GetSpriteBg() => SpriteBg;
        public Sprite? GetSpriteGlow() => SpriteGlow;
        public Sprite? GetSpriteHeader() => SpriteHeader;
        public Sprite? GetSpriteBanner() => SpriteBanner;
        public Sprite? GetSpriteButtonIcon() => SpriteButtonIcon ?? Icon;
    }
}
