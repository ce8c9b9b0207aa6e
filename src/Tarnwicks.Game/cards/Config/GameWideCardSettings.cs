namespace Tarnwicks.Config.Entity.Cards
{
    // Game-wide configuration shapes of the card features; their contents arrive with those features.

    public class CardTypeSetting : BaseEntitySetting { }
    public class ManagerUpgradePreset : BaseEntitySetting { }
    public class CardUpgradePreset : BaseEntitySetting { }
    public class CardUpgradePricingPreset : BaseEntitySetting { }
}
