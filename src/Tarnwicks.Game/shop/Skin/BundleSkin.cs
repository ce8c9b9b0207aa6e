namespace Tarnwicks.Skin.Entity
{
    public class BundleSkin : SpriteSkin
    {
        /// <summary>The picture that stands out on the bundle's offer views.</summary>
        public Tarnwicks.Engine.Sprite? SpriteGlow;

        /// <summary>The bundle's picture on its HUD button.</summary>
        public Tarnwicks.Engine.Sprite? SpriteButtonIcon;

        public Tarnwicks.Engine.Sprite? GetSpriteButtonIcon() => SpriteButtonIcon;
    }
}
