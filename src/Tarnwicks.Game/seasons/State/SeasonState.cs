using Newtonsoft.Json;
using Tarnwicks.Config.Entity;

namespace Tarnwicks.State.Entity
{
    /// <summary>The state of one season of a factory.</summary>
    public class SeasonState : BaseEntityState<SeasonSetting>
    {
        /// <summary>The season's number, counting from 1.</summary>
        [JsonProperty("index")] public int Index;
    }
}
