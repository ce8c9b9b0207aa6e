using R3;
using Newtonsoft.Json;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Rewards;

namespace Tarnwicks.State.Entity.Rewards
{
    public class PigeonRewardState : BaseFactoryFeatureState
    {
        [JsonIgnore] private R3.Subject<R3.Unit>? mOnPigeonCollected;

        /// <summary>Fired once the pigeon's reward was granted and the pigeon went into its cooldown.</summary>
        [JsonIgnore] public R3.Subject<R3.Unit> OnPigeonCollected => mOnPigeonCollected ??= new R3.Subject<R3.Unit>();
    }
    public class TimeSkipRewardState : BaseFactoryFeatureState { }
    public enum DailySpinStatus
    {
        None = 0,
        Active = 1,
        Upcoming = 2,
    }

    /// <summary>The factory's daily spin; the spin feature keeps its figures.</summary>
    public class DailySpinState : BaseFactoryFeatureState
    {
        /// <summary>The current spin event and whether it runs or is still to come.</summary>
        [JsonIgnore] public ReactiveProperty<(DailySpinEventSetting? Event, DailySpinStatus Status)> CurrentSpinEvent { get; } = new((null, DailySpinStatus.None));

        /// <summary>Seconds since the last free spin, seconds until the next, and whether one is available now.</summary>
        [JsonIgnore] public ReactiveProperty<(double Elapsed, double Remaining, bool Available)> FreeSpinStatus { get; } = new((0, 0, false));

        /// <summary>Seconds until the current spin event ends; 0 without one.</summary>
        [JsonIgnore] public ReactiveProperty<double> SpinEventTimeLeft { get; } = new(0);
    }

    /// <summary>The advertisement-profit milestone's cooldown.</summary>
    public class AdProfitMilestoneState : BaseEntityState<AdProfitMilestoneSetting>, ITickable
    {
        public virtual void Tick(TimeSpan delta, TickType type) { }
    }
}

namespace Tarnwicks.State.Entity.Rewards
{
    /// <summary>The factory's daily-reward day timer.</summary>
    public class DailyRewardFeatureState : BaseFactoryFeatureState { }
}

namespace Tarnwicks.State.Entity.Rewards
{
    /// <summary>The pre-registration reward; set up again on every read.</summary>
    public class PreregistrationRewardState
    {
        [JsonProperty("claimed")] public bool Claimed;

        public virtual void Setup() { }
    }
}
