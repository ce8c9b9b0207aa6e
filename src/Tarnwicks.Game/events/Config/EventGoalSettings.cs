// Private members marked for JSON are filled by the configuration reader.
#pragma warning disable CS0649

using Newtonsoft.Json;

namespace Tarnwicks.Config.Entity.Events
{
    /// <summary>One milestone of an event: the score at which it is reached.</summary>
    public class EventGoalSetting : BaseEntitySetting
    {
        [JsonProperty("event")] public EventSetting? EventSetting;
        [JsonProperty("amount")] public double Amount;
    }

    /// <summary>The end-of-event survey of an event.</summary>
    public class EventSurveySetting : BaseEntitySetting
    {
        [JsonProperty("event")] public EventSetting? EventSetting;
    }
}
