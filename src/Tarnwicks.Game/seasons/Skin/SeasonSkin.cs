namespace Tarnwicks.Skin.Entity
{
    /// <summary>The scenery of a season.</summary>
    public class SeasonSkin : SpriteSkin { }
}
