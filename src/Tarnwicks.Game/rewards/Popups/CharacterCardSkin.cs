using System.Numerics;
using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Numerics;
using Tarnwicks.Serialization;
using Tarnwicks.Skin.Entity.SpecialOffer;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Skin.Entity.SpecialOffer
{
    /// <summary>The views shown for one card rarity. A component, so a copied view points at its own objects.</summary>
    public class CharacterCardSkin : Behaviour
    {
        [SerializeField] public string? Key;
        [SerializeField] public GameObject[] Elements = Array.Empty<GameObject>();
    }
}
