using Tarnwicks.Engine;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>The picture of a puzzle background.</summary>
    public class PuzzleBackgroundSkin : SpriteSkin
    {
        public Sprite? Background;
    }
}
