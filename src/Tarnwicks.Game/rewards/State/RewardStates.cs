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
    public class DailySpinState : BaseFactoryFeatureState { }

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
