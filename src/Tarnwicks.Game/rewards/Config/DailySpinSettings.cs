// Private members marked for JSON are filled by the configuration reader.
#pragma warning disable CS0649

using Newtonsoft.Json;
using Tarnwicks.Config.Entity.Base;
using Tarnwicks.Extension;
using Tarnwicks.State;
using Tarnwicks.State.Entity.Rewards;
using Tarnwicks.Utils;

namespace Tarnwicks.Config.Entity.Rewards
{
    /// <summary>What paid for a spin of the wheel.</summary>
    public enum SpinPurchaseOption { SuperCash, Adview }

    /// <summary>A timed spin event of a factory: its wheel, bonus rewards and packs of paid spins.</summary>
    public class DailySpinEventSetting : BaseEntitySetting
    {
        [JsonProperty("spinId")] private string? mSpinId;
        [JsonProperty("rewards")] public DailySpinRewardPreset? SpinGameRewards;
        [JsonProperty("rBonus")] public DailySpinBonusRewardPreset? DailySpinBonusRewardsSettings;
        [JsonProperty("purchase")] public DailySpinPurchasePreset? DailySpinPurchaseSettings;
        [JsonProperty("freeSpinDuration")] public double FreeSpinDuration;
        [JsonProperty("startTime")] protected double mStartTime;
        [JsonIgnore] private DateTime? _mStartTime;
        [JsonProperty("endTime")] protected double mEndTime;
        [JsonIgnore] private DateTime? _mEndTime;

        /// <summary>
        /// The configured spinId wins over the base ID. Setting ID writes only the base value, so
        /// with a spinId present the getter goes on returning the spinId.
        /// </summary>
        [JsonIgnore] public override string ID { get => mSpinId ?? base.ID; set => base.ID = value; }

        /// <summary>
        /// Converted from the Unix time at the first read and kept, so repeated polling compares
        /// ready dates. A change to the raw value after that read does not reach the date.
        /// </summary>
        [JsonIgnore] public DateTime StartTime => _mStartTime ??= mStartTime.ToDateTimeUnixTime();
        [JsonIgnore] public DateTime EndTime => _mEndTime ??= mEndTime.ToDateTimeUnixTime();
        [JsonIgnore] public double TotalEventTime => mEndTime - mStartTime;

        /// <summary>
        /// Empty rather than null when the preset or its list is missing, so callers can loop
        /// without a check.
        /// </summary>
        [JsonIgnore] public DailySpinBonusRewardSetting[] BonusRewards => DailySpinBonusRewardsSettings?.BonusRewards ?? Array.Empty<DailySpinBonusRewardSetting>();

        /// <summary>
        /// Both ends are exclusive. For an event from 100 to 200, 150 is active and 99 is upcoming,
        /// while exactly 100 or 200 is neither.
        /// </summary>
        public bool IsActive(DateTime t) => StartTime < t && EndTime > t;
        public bool IsUpcoming(DateTime t) => EndTime > t && StartTime > t;
        /// <summary>
        /// Never negative: past the end it is zero. Before the start it also counts the wait, so
        /// for an event from 100 to 200 asked at 90 it gives 110.
        /// </summary>
        public TimeSpan GetTimeLeft(DateTime t) => t > EndTime ? TimeSpan.Zero : EndTime - t;
        public TimeSpan GetTimeUpcoming(DateTime t) => t > StartTime ? TimeSpan.Zero : StartTime - t;

        /// <summary>The first running event, else the upcoming one that starts first.</summary>
        public static (DailySpinEventSetting? Event, DailySpinStatus Status) Current(IReadOnlyList<DailySpinEventSetting>? events, DateTime time)
        {
            if (events is null) return (null, DailySpinStatus.None);
            // Plain loops: the clock asks once a second, and a query would make its garbage each time.
            for (var i = 0; i < events.Count; i++)
                if (events[i] is { } e && e.IsActive(time)) return (e, DailySpinStatus.Active);
            // Reached only when no event is active. The strict comparison keeps the earlier list
            // entry on equal starts: with upcoming starts 300, 200 and 200, the second entry is
            // chosen.
            DailySpinEventSetting? next = null;
            for (var i = 0; i < events.Count; i++)
                if (events[i] is { } e && e.IsUpcoming(time) && (next is null || e.StartTime < next.StartTime)) next = e;
            return next is null ? (null, DailySpinStatus.None) : (next, DailySpinStatus.Upcoming);
        }
    }

    public class DailySpinRewardPreset : BaseEntitySetting
    {
        [JsonProperty("spinGameRewards")] public DailySpinReward[]? SpinRewards;
    }

    public class DailySpinBonusRewardPreset : BaseEntitySetting
    {
        [JsonProperty("spinGameBonusRewards")] public DailySpinBonusRewardSetting[]? BonusRewards;
    }

    public class DailySpinPurchasePreset : BaseEntitySetting
    {
        [JsonProperty("spinPurchases")] public DailySpinPurchase[]? PurchaseSettings;
    }

    /// <summary>One entry of the wheel.</summary>
    public class DailySpinReward : IPoolElement, IBaseEntitySetting
    {
        [JsonProperty("reward")] public BaseRewardSetting? Reward;
        [JsonProperty("chance")] public int Chance { get; set; }
        [JsonProperty("order")] public double Order;
        [JsonProperty("tag")] public string? Tag;
        [JsonProperty("hideInPoolChances")] public bool HideInPoolChances;
        [JsonProperty("caption")] public ContentText? Caption;
        [JsonProperty("iconKey")] public string? IconKey;
        [JsonProperty("rewardID")] public string ID { get; set; } = string.Empty;

        /// <summary>
        /// A boost is worded by how long it lasts, its Time read as seconds. Other rewards, and a
        /// boost without its BoostSetting, use their own amount text; no reward gives null.
        /// </summary>
        public ContentTextContainer? GetAmountText() => Reward is BoostRewardSetting boost && boost.BoostSetting is { } b
            ? new ContentTextContainer(TimeSpan.FromSeconds(b.Time).ToReadableString())
            : Reward?.GetAmountText();

        /// <summary>
        /// Starts the grant and returns without waiting, so the caller is not told when it
        /// finishes. The entry's ID goes into the origin. Without a reward nothing happens.
        /// </summary>
        public void RewardUser() => Reward?.Collect(CollectMethod.Silent, new OriginTrack(OriginTrack.DAILY_SPIN_REWARD, ID)).ForgetWithException();
    }

    /// <summary>A pack of paid spins.</summary>
    public class DailySpinPurchase : IBaseEntitySetting
    {
        [JsonProperty("srcInv")] public IInventorySetting? SourceInventory;
        [JsonProperty("purchaseID")] public string ID { get; set; } = string.Empty;
        [JsonProperty("cost")] public double Cost;
        /// <summary>
        /// Purchase only takes the cost; adding this many spins is left to its caller.
        /// </summary>
        [JsonProperty("count")] public int Count;
        [JsonProperty("tag")] public string? Tag;

        /// <summary>
        /// A missing inventory or state counts as too little currency. Purchase tests this first,
        /// which is what lets it dereference both without a null check.
        /// </summary>
        public bool HasAmount() => SourceInventory?.State?.Has(Cost) ?? false;

        /// <summary>Pays the pack; false, and nothing taken, when the currency is short.</summary>
        public bool Purchase() => HasAmount() && SourceInventory!.State!.Substract(Cost, new OriginTrack(OriginTrack.SPIN_PURCHASE, ID));
    }

    /// <summary>A bonus of a spin event, collectible once the factory's spins reach its count.</summary>
    public class DailySpinBonusRewardSetting : BaseEntitySetting<DailySpinBonusRewardState, DailySpinBonusRewardSetting>
    {
        [JsonProperty("f")] public FactorySetting? Factory;
        [JsonProperty("batchBonusRewardID")] public string? BonusID;
        [JsonProperty("reward")] public BaseRewardSetting? Reward;
        [JsonProperty("spinCountRequired")] public int SpinCountRequired;

        /// <summary>
        /// The bonus states live in the factory's spin state, so this is null while the factory or
        /// its state is missing.
        /// </summary>
        public override StateCollection<DailySpinBonusRewardState, DailySpinBonusRewardSetting>? GetStateContainer() =>
            Factory?.State?.DailySpinState.DailySpinBonusStateList;

        public override DailySpinBonusRewardState CreateState() => CreateStateOf<DailySpinBonusRewardState>();

        public ContentTextContainer? GetRewardAmount() => Reward?.GetAmountText();

        public void ClearData()
        {
            // Only lowers the collected flag, and only on a state that is there; spin counts are
            // not touched.
            if (State is { } state) state.IsCollected.Value = false;
        }

        /// <summary>
        /// Pays without looking at SpinCountRequired or the collected flag, and does not raise that
        /// flag, so checking and marking belong to the caller.
        /// </summary>
        public void RewardUser() => Reward?.Collect(CollectMethod.Silent, new OriginTrack(OriginTrack.DAILY_SPIN_BONUS_REWARD, ID)).ForgetWithException();
    }
}
