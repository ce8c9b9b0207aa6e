using Newtonsoft.Json;
using Tarnwicks.Config.Entity.Cards;

namespace Tarnwicks.Config.Entity.Shop
{
    /// <summary>An inventory item that sells copies of the card drawn into its slot.</summary>
    public class FactoryShopCardByInventorySetting : BaseFactoryShopItemByInventorySetting
    {
        /// <summary>The card the slot offers right now; the slot's draw sets it.</summary>
        [JsonIgnore] public virtual ICardSetting? CurrentCard { get; set; }
    }

    /// <summary>An inventory item that sells legendary copies or tokens.</summary>
    public class FactoryShopLegendaryCardByInventorySetting : FactoryShopCardByInventorySetting { }

    /// <summary>An inventory item that grants one randomly drawn boost.</summary>
    public class FactoryShopMysteryBoostItemByInventorySetting : BaseFactoryShopItemByInventorySetting
    {
        [JsonIgnore] public BaseFactoryBoostSetting? Boost => Element as BaseFactoryBoostSetting;
    }

    /// <summary>An inventory item that grants one unit of its slot's boost.</summary>
    public class FactoryShopRotateBoostItemByInventorySetting : BaseFactoryShopItemByInventorySetting
    {
        [JsonIgnore] public BaseFactoryBoostSetting? Boost => Element as BaseFactoryBoostSetting;
    }
}
