using System.Numerics;
using Tarnwicks.Engine;
using Tarnwicks.Injection;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>The scenery of a season: the templates of the floor's views and the floor's sprites.</summary>
    public class SeasonSkin : SpriteSkin
    {
        public IGameObjectTemplate? Market;
        public IGameObjectTemplate? Warehouse;
        public IGameObjectTemplate? UpperSectionComponent;
        public IGameObjectTemplate? StoryTransitionController;
        public IGameObjectTemplate[] Barriers = Array.Empty<IGameObjectTemplate>();
        public Sprite? SpriteTopEntranceBg;
        public Sprite? SpriteDecorationBack;
        public Sprite? SpriteDecorationFront;
        public Sprite? SpriteLockOverlay;
        public Sprite? SpriteBg;
        /// <summary>The front decoration is drawn flipped vertically.</summary>
        public bool CanFlipDecoration;
        /// <summary>Only x and y are used.</summary>
        public Vector3 UpperSectionOffset;
        /// <summary>Zero leaves the pigeon where its template put it.</summary>
        public Vector3 PigeonOffset;
    }
}
