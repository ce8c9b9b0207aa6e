using Newtonsoft.Json;
using R3;
using Tarnwicks.Config.Entity;

namespace Tarnwicks.State.Entity
{
    public enum BarrierUnlockState
    {
        Locked = 0,
        PreQuest = 1,
        Quest = 2,
        Unlockable = 3,
        Unlocking = 4,
        PreUnlock = 5,
        Unlocked = 6,
    }

    /// <summary>The saved state of one barrier and its workstations.</summary>
    public class BarrierState : BaseEntityState<BarrierSetting>
    {
        [JsonProperty("workstations")]
        public StateCollection<WorkstationState, WorkstationSetting> WorkstationStateList { get; set; } = new();

        [JsonProperty("profitMultipliers")] private TimeBasedMultiplierState? mProfitMultiplier;

        [JsonIgnore]
        public TimeBasedMultiplierState ProfitMultiplier
        {
            get
            {
                mProfitMultiplier ??= new TimeBasedMultiplierState();
                mProfitMultiplier.SetParent(Setting?.Value?.Factory?.State?.ProfitMultiplier);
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
                mSpeedMultiplier.SetParent(Setting?.Value?.Factory?.State?.SpeedMultiplier);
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
                mDiscountMultiplier.SetParent(Setting?.Value?.Factory?.State?.DiscountMultiplier);
                return mDiscountMultiplier;
            }
        }

        [JsonIgnore] public ReactiveProperty<BarrierUnlockState> UnlockStatus { get; } = new(BarrierUnlockState.Locked);

        /// <summary>Progress (time passed over the duration) and remaining time of the unlock timer.</summary>
        [JsonIgnore] public ReactiveProperty<(float Progress, TimeSpan Remaining)> UnlockProgress { get; } = new((0f, TimeSpan.Zero));
    }
}
