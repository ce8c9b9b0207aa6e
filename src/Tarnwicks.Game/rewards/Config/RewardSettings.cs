using Tarnwicks.Extension;
using Newtonsoft.Json;
using R3;
using Tarnwicks.Config.Entity.Rewards;

namespace Tarnwicks.Config.Entity.Rewards
{
    // Configuration shapes of the reward features; their contents arrive with those features.

    /// <summary>Common base of every reward kind.</summary>
    public abstract class BaseRewardSetting : BaseEntitySetting
    {
    }

    public class BriefcaseSetting : BaseEntitySetting { }
    public class CharacterOutfitRewardSetting : BaseRewardSetting { }
    public class SeasonBriefcasePreset : BaseEntitySetting { }
    public class DailyRewardSetting : BaseEntitySetting { }
    public class PigeonRewardSetting : BaseEntitySetting { }
    public class PigeonRewardPreset : BaseEntitySetting { }
    /// <summary>One spin event of a factory, between two moments; the spin feature adds its wheel.</summary>
    public class DailySpinEventSetting : BaseEntitySetting
    {
        [JsonProperty("startTime")] protected double mStartTime;
        [JsonProperty("endTime")] protected double mEndTime;
        [JsonIgnore] public DateTime StartTime => mStartTime.ToDateTimeUnixTime();
        [JsonIgnore] public DateTime EndTime => mEndTime.ToDateTimeUnixTime();
    }
    public class SpinGameRewardSetting : BaseEntitySetting { }
    public class DailySpinBonusRewardSetting : BaseEntitySetting { }
    public class SpinPurchaseSetting : BaseEntitySetting { }
    public class AdProfitMilestoneSetting : BaseEntitySetting { }
}

namespace Tarnwicks.State.Entity.Rewards
{
    /// <summary>A daily reward calendar's state.</summary>
    public interface IBaseDailyRewardState
    {
        /// <summary>Seconds until the next reward can be claimed (0 or less when one is ready).</summary>
        ReadOnlyReactiveProperty<double> TimeLeft { get; }
    }

    /// <summary>Something with a daily reward calendar (a factory, an event).</summary>
    public interface IDailyRewardContainer
    {
        IBaseDailyRewardState? GetDailyRewardState();
    }
}
