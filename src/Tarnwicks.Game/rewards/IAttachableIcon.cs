using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;

namespace Tarnwicks.Config.Entity.Shop;

/// <summary>Anything whose icon can be put on a sprite renderer or a UI image; each handle releases its sprite.</summary>
public interface IAttachableIcon
{
    IDisposable AttachIcon(SpriteRenderer Target, GameObject? Context, IconSize Size, AppearAnimation Animation);
    IDisposable AttachIcon(Image Target, GameObject? Context, IconSize Size, AppearAnimation Animation);
    IDisposable AttachLargeIcon(Image Target, GameObject? Context, AppearAnimation Animation);
}

/// <summary>Something with a rarity: "Common", "Rare", "Epic" or "Legendary".</summary>
public interface IDooperableRaritySetting
{
    string GetRarityKey();
}
