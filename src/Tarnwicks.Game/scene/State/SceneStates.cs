using Newtonsoft.Json;

namespace Tarnwicks.State.Entity
{
    /// <summary>Where the rate-the-game prompt stands.</summary>
    public class RatingState
    {
        [JsonProperty("rated")] public bool Rated;

        /// <summary>Moments after which the rating popup may be offered, oldest first.</summary>
        [JsonIgnore] public List<string> QueuedActions { get; } = new();

        public void QueueAction(string action) => QueuedActions.Add(action);
    }

    /// <summary>The event-intro trigger.</summary>
    public class EventTriggerState
    {
        [JsonProperty("shown")] public bool Shown;
    }
}
