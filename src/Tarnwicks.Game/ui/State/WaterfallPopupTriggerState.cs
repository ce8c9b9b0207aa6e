/*
 * Holds one JSON-serialized flag that ResetTrigger clears.
 */
using Newtonsoft.Json;
using Tarnwicks.Config.Entity;

namespace Tarnwicks.State.Entity
{
    /// <summary>Whether a start-of-play popup has been shown.</summary>
    public class WaterfallPopupTriggerState : BaseEntityState<BaseWaterfallPopupTriggerSetting>
    {
        /// <summary>
        /// If this JSON key is renamed, flags stored under the old one load as false.
        /// </summary>
        [JsonProperty("hasTriggered")] public bool HasTriggered;

        public void ResetTrigger() => HasTriggered = false;
    }
}
