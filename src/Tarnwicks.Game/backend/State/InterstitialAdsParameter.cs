using Newtonsoft.Json;

namespace Tarnwicks.State.Entity
{
    /// <summary>Interstitial advertising counters.</summary>
    public class InterstitialAdsParameter
    {
        [JsonProperty("count")] public int Count;
    }
}
