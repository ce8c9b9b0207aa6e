namespace Tarnwicks.Config.Entity.Shop;

/// <summary>Something with a rarity: "Common", "Rare", "Epic" or "Legendary".</summary>
public interface IDooperableRaritySetting
{
    string GetRarityKey();
}
