namespace Tarnwicks.Skin.Entity
{
    public class BundleSkin : SpriteSkin
    {
        /// <summary>The bundle's picture on its HUD button.</summary>
        public Tarnwicks.Engine.Sprite? SpriteButtonIcon;

        public Tarnwicks.Engine.Sprite? GetSpriteButtonIcon() => SpriteButtonIcon;
    }
}
