namespace Tarnwicks.Config.Entity
{
    public class ThresholdCollection : BaseEntitySetting { }
    public class WarehouseUpgradeSetting { }
    public class MarketUpgradeSetting { }
    public class ShopBalanceProvider { }
    public class ShopBalanceSeasonBasedProvider { }
    public class WorkstationBalanceProvider { }
}
