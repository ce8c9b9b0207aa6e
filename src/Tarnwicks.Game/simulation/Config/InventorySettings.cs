using Newtonsoft.Json;
using Tarnwicks.State;
using Tarnwicks.State.Entity;

namespace Tarnwicks.Config.Entity
{
    /// <summary>A currency or goods store.</summary>
    public interface IInventorySetting : IBaseEntitySetting
    {
        ContentText? TitleOne { get; }
        ContentText? TitleMany { get; }
        bool IsPremiumInventory { get; }
    }

    public abstract class BaseInventorySetting<TState, TSetting> : BaseEntitySetting<TState, TSetting>, IInventorySetting
        where TState : class, IBaseEntityState<TSetting>
        where TSetting : class, IBaseEntitySetting
    {
        [JsonProperty("skin")] public string? SkinNameInternal;
        [JsonProperty("titleOne")] public ContentText? TitleOne { get; set; }
        [JsonProperty("titleMany")] public ContentText? TitleMany { get; set; }
        [JsonProperty("description")] public ContentText? Description { get; set; }
        [JsonProperty("isPremiumInventory")] public bool IsPremiumInventory { get; set; }
        [JsonProperty("dollarConversion")] public double DollarValue { get; set; }
    }

    /// <summary>A currency of one factory; its state lives in the factory state.</summary>
    public class FactoryInventorySetting : BaseInventorySetting<FactoryInventoryState, FactoryInventorySetting>
    {
        [JsonProperty("factory")] public FactorySetting? Factory;
        [JsonProperty("premiumConversion")] public double PremiumConversion;
        [JsonProperty("absoluteSkinName")] public string? AbsoluteSkinName;

        public override StateCollection<FactoryInventoryState, FactoryInventorySetting>? GetStateContainer() => Factory?.State?.InventoryStateList;

        public override FactoryInventoryState CreateState() => CreateStateOf<FactoryInventoryState>();
    }

    public class Factory_Inventory : FactoryInventorySetting { }

    /// <summary>A game-wide currency; its state lives in the player state.</summary>
    public class GlobalInventorySetting : BaseInventorySetting<GlobalInventoryState, GlobalInventorySetting>
    {
        public override StateCollection<GlobalInventoryState, GlobalInventorySetting>? GetStateContainer() =>
            GameStateManager?.PlayerState?.InventoryStateList;

        public override GlobalInventoryState CreateState() => CreateStateOf<GlobalInventoryState>();
    }
}

namespace Tarnwicks.State.Entity
{
    using Tarnwicks.Config.Entity;

    public class FactoryInventoryState : BaseEntityState<FactoryInventorySetting> { }

    public class GlobalInventoryState : BaseEntityState<GlobalInventorySetting> { }
}
