using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;

namespace Tarnwicks.Skin.Entity.SpecialOffer
{
    /// <summary>The views shown for one card rarity. A component, so a copied view points at its own objects.</summary>
    public class CharacterCardSkin : Behaviour
    {
        [SerializeField] public string? Key;
        [SerializeField] public GameObject[] Elements = Array.Empty<GameObject>();
    }
}
