using Newtonsoft.Json;
using R3;

namespace Tarnwicks.State.Entity
{
    /// <summary>Interstitial pacing: when the current window began and how many were watched in it and in all.</summary>
    public class InterstitialAdsParameter
    {
        /// <summary>Kept as an older save wrote it.</summary>
        [JsonProperty("count")] public int Count;

        [JsonProperty("lastUsed")] public DateTime? LastUsed;
        [JsonProperty("adsBucket")] private ReactiveProperty<int>? AdsWatchedInternal;
        [JsonProperty("totalAdViewed")] public int TotalAdViewed;

        [JsonIgnore] public ReactiveProperty<int> AdsWatched => AdsWatchedInternal ??= new ReactiveProperty<int>(0);
    }
}
