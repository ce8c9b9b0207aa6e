using Newtonsoft.Json;
using Tarnwicks.Build;

namespace Tarnwicks.State.Entity
{
    /// <summary>Where the rate-the-game prompt stands: the retention clock, the last prompt and the queued moments.</summary>
    public class RatingState
    {
        [JsonProperty("rated")] public bool Rated;
        [JsonProperty("rateFirstTimeUser")] public bool RateFirstTimeUser;
        [JsonProperty("startTime")] public DateTime? StartTime;
        [JsonProperty("lastTriggerTime")] public DateTime LastTriggerTimeInternal;
        [JsonProperty("lastTriggerVer")] private string? mLastTriggerVersionInternal;
        [JsonProperty("hasTriggeredRetentionBased")] public bool HasTriggeredRetentionBased;

        /// <summary>Moments after which the rating popup may be offered, oldest first.</summary>
        [JsonProperty("triggered")] public List<string> Triggered { get; set; } = new();

        /// <summary>When the prompt last showed; a new application version counts the cool-down as passed.</summary>
        [JsonIgnore]
        public DateTime LastTriggerTime
        {
            get
            {
                if (mLastTriggerVersionInternal != BuildPreferences.Version) LastTriggerTimeInternal = DateTime.MinValue;
                return LastTriggerTimeInternal;
            }
            set
            {
                LastTriggerTimeInternal = value;
                mLastTriggerVersionInternal = BuildPreferences.Version;
            }
        }

        [JsonIgnore] public List<string> QueuedActions => Triggered;

        public void Enqueue(string action) => Triggered.Add(action);

        public void QueueAction(string action) => Enqueue(action);
    }

    /// <summary>The event-intro trigger.</summary>
    public class EventTriggerState
    {
        [JsonProperty("shown")] public bool Shown;
        /// <summary>When an event prompt was last shown (the coming-soon popup counts as one).</summary>
        [JsonProperty("lastTrigger")] public DateTime LastTrigger;
        /// <summary>The event and the state of it the last reminder was made for.</summary>
        [JsonProperty("eventID")] public string? EventID;
        [JsonProperty("eventStatus")] public Tarnwicks.Managers.EventStatusEnum EventStatus;
    }
}
