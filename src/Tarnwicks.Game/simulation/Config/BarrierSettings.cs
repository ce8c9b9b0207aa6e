using Newtonsoft.Json;
using Tarnwicks.State;
using Tarnwicks.State.Entity;

namespace Tarnwicks.Config.Entity
{
    /// <summary>A section of the factory floor that unlocks together and holds a row of workstations.</summary>
    public class BarrierSetting : BaseEntitySetting<BarrierState, BarrierSetting>
    {
        [JsonProperty("f")] public FactorySetting? FactorySetting;

        public override StateCollection<BarrierState, BarrierSetting>? GetStateContainer() => FactorySetting?.State?.BarrierStateList;

        public override BarrierState CreateState() => CreateStateOf<BarrierState>();
    }

    /// <summary>A season's use of a barrier, with its overrides.</summary>
    public class SeasonBarrierSetting
    {
        [JsonProperty("b")] public BarrierSetting? BarrierSetting;
    }

    /// <summary>One station on the factory floor.</summary>
    public class WorkstationSetting : BasePurchasableEntitySetting<WorkstationState, WorkstationSetting>
    {
        [JsonProperty("b")] public BarrierSetting? BarrierSetting;
        [JsonProperty("i")] public string? Number;

        public override StateCollection<WorkstationState, WorkstationSetting>? GetStateContainer() => BarrierSetting?.State?.WorkstationStateList;

        public override WorkstationState CreateState() => CreateStateOf<WorkstationState>();
    }
}

namespace Tarnwicks.State.Entity
{
    using Tarnwicks.Config.Entity;

    public class WorkstationState : BaseEntityState<WorkstationSetting>
    {
        [JsonProperty("profitMultipliers")] private WorkstationProfitMultiplierState? mProfitMultiplier;

        [JsonIgnore]
        public WorkstationProfitMultiplierState ProfitMultiplier
        {
            get
            {
                mProfitMultiplier ??= new WorkstationProfitMultiplierState();
                mProfitMultiplier.SetParent(Setting?.Value?.BarrierSetting?.State?.ProfitMultiplier);
                return mProfitMultiplier;
            }
        }

        [JsonProperty("speedMultipliers")] private TimeBasedMultiplierState? mSpeedMultiplier;

        [JsonIgnore]
        public TimeBasedMultiplierState SpeedMultiplier
        {
            get
            {
                mSpeedMultiplier ??= new TimeBasedMultiplierState();
                mSpeedMultiplier.SetParent(Setting?.Value?.BarrierSetting?.State?.SpeedMultiplier);
                return mSpeedMultiplier;
            }
        }

        [JsonProperty("discountMultipliers")] private TimeBasedMultiplierState? mDiscountMultiplier;

        [JsonIgnore]
        public TimeBasedMultiplierState DiscountMultiplier
        {
            get
            {
                mDiscountMultiplier ??= new TimeBasedMultiplierState();
                mDiscountMultiplier.SetParent(Setting?.Value?.BarrierSetting?.State?.DiscountMultiplier);
                return mDiscountMultiplier;
            }
        }
    }
}
