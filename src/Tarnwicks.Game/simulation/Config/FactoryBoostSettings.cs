using Newtonsoft.Json;
using Tarnwicks.State;
using Tarnwicks.State.Entity;

namespace Tarnwicks.Config.Entity
{
    /// <summary>A generator boost of a factory.</summary>
    public class BaseFactoryBoostSetting : BaseEntitySetting<FactoryBoostState, BaseFactoryBoostSetting>
    {
        [JsonProperty("f")] public FactorySetting? FactorySetting;

        public override StateCollection<FactoryBoostState, BaseFactoryBoostSetting>? GetStateContainer() => FactorySetting?.State?.BoostStateList;

        public override FactoryBoostState CreateState() => CreateStateOf<FactoryBoostState>();
    }
}

namespace Tarnwicks.State.Entity
{
    using Tarnwicks.Config.Entity;

    public class FactoryBoostState : BaseEntityState<BaseFactoryBoostSetting> { }
}
