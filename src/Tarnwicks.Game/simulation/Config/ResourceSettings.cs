using Newtonsoft.Json;
using Tarnwicks.State;
using Tarnwicks.State.Entity;

namespace Tarnwicks.Config.Entity
{
    /// <summary>A product that workstations make and the market sells.</summary>
    public interface IResourceSetting : IBaseEntitySetting
    {
        double SellValue { get; }
    }

    public class FactoryResourceSetting : BaseEntitySetting<FactoryResourceState, FactoryResourceSetting>, IResourceSetting
    {
        [JsonProperty("sV")] public double SellValue { get; set; }
        [JsonProperty("o")] public int Order;
        [JsonProperty("skin")] public string? SkinName;
        [JsonProperty("f")] public FactorySetting? Factory;

        public override StateCollection<FactoryResourceState, FactoryResourceSetting>? GetStateContainer() => Factory?.State?.ResourceStateList;

        public override FactoryResourceState CreateState() => CreateStateOf<FactoryResourceState>();
    }

    public class Resource_Factory : FactoryResourceSetting { }
}

namespace Tarnwicks.State.Entity
{
    using Tarnwicks.Config.Entity;

    public class FactoryResourceState : BaseEntityState<FactoryResourceSetting> { }
}
