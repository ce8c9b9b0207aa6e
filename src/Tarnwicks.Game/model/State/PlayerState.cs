using Newtonsoft.Json;
using Tarnwicks.Config.Entity;
using Tarnwicks.State.Entity;

namespace Tarnwicks.State
{
    /// <summary>The root of the saved game.</summary>
    public class PlayerState : BaseTimestamped, IDisposable
    {
        /// <summary>Every factory's state.</summary>
        [JsonProperty("factory")]
        public StateCollection<FactoryState, FactorySetting> FactoryStateList { get; set; } = new();

        /// <summary>Player-wide inventories.</summary>
        [JsonProperty("inventory")]
        public StateCollection<GlobalInventoryState, GlobalInventorySetting> InventoryStateList { get; set; } = new();

        [JsonProperty("prestigeMultipliers")] private TimeBasedMultiplierState? mPrestigeTapMultiplier;

        [JsonIgnore]
        public TimeBasedMultiplierState PrestigeTapMultiplier
        {
            get
            {
                mPrestigeTapMultiplier ??= new TimeBasedMultiplierState();
                return mPrestigeTapMultiplier;
            }
        }

        [JsonProperty("profitMultipliers")] private TimeBasedMultiplierState? mProfitMultiplier;

        [JsonIgnore]
        public TimeBasedMultiplierState ProfitMultiplier
        {
            get
            {
                mProfitMultiplier ??= new TimeBasedMultiplierState();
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
                return mDiscountMultiplier;
            }
        }

        /// <summary>Player-wide products.</summary>
        [JsonProperty("resource")]
        public StateCollection<GlobalResourceState, GlobalResourceSetting> ResourceStateList { get; set; } = new();

        public virtual void Dispose()
        {
            ResourceStateList.Clear();
            mPrestigeTapMultiplier?.Dispose();
            mProfitMultiplier?.Dispose();
            mSpeedMultiplier?.Dispose();
            mDiscountMultiplier?.Dispose();
            FactoryStateList.Clear();
            InventoryStateList.Clear();
        }
    }
}
