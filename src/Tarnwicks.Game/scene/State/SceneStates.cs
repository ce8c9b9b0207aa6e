using Newtonsoft.Json;

namespace Tarnwicks.State.Entity
{
    /// <summary>Where the rate-the-game prompt stands.</summary>
    public class RatingState
    {
        [JsonProperty("rated")] public bool Rated;
    }

    /// <summary>The event-intro trigger.</summary>
    public class EventTriggerState
    {
        [JsonProperty("shown")] public bool Shown;
    }
}
