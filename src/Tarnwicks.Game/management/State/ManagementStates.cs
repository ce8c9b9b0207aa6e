using Newtonsoft.Json;
using R3;

namespace Tarnwicks.State.Entity
{
    /// <summary>The time-skip offer's advertisement cooldown: after an ad the free skip rests until more than the
    /// factory's cooldown has passed in ticks (catch-up ticks after a time sync count too).</summary>
    public class TimeSkipPurchaseState : BaseFactoryFeatureState
    {
        [JsonProperty("timeSkipAd")] private ReactiveProperty<bool>? mCanWatchAd;
        [JsonProperty("timePassed")] public ReactiveProperty<double> InternalTimePassed { get; set; } = new(0);

        [JsonIgnore] public ReactiveProperty<bool> CanWatchAd => mCanWatchAd ??= new ReactiveProperty<bool>(true);

        /// <summary>Seconds; read from the defaults each time.</summary>
        [JsonIgnore] public double CooldownTime => Setting?.Value?.Defaults?.TimeSkipCooldown ?? 0;

        public void AdsWatched() => CanWatchAd.Value = false;

        public override void Tick(TimeSpan delta, TickType type)
        {
            if (CanWatchAd.Value) return;
            var passed = InternalTimePassed.Value + delta.TotalSeconds;
            if (CooldownTime < passed)
            {
                CanWatchAd.Value = true;
                passed = 0;
            }
            InternalTimePassed.Value = passed;
        }
    }
}
