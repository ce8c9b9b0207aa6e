/*
 * Runs a calendar of daily rewards: a run of days is drawn from the configuration, a timer fills
 * up to one day's length, and a full timer makes the active day claimable. Tick drives the timer,
 * and Claimed, called once the reward is collected, moves to the next day or ends the run through
 * ResetCalender. Index, elapsed time and run are saved, and the observable views derive from them.
 * Subclasses supply the lengths and entries and decide what the end means: a fresh run or
 * permanent completion.
 */
using Newtonsoft.Json;
using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Diagnostics;
using Tarnwicks.Extension;

namespace Tarnwicks.State.Entity.Rewards
{
    /// <summary>One day of a drawn run.</summary>
    public class DailyRewardElementStateInternal
    {
        [JsonProperty("item")] public EntitySettingReference<DailyRewardSetting>? Reward { get; set; }
        [JsonProperty("nestedItem")] public EntitySettingReference<DailyRewardNestedSetting>? NestedElement { get; set; }

        /// <summary>The drawn alternative when there is one, else the day's entry.</summary>
        public IDailyRewardSetting? GetIDailyRewardSetting() => (IDailyRewardSetting?)NestedElement?.Value ?? Reward?.Value;
    }

    /// <summary>The active day as the views see it.</summary>
    public readonly record struct DailyRewardElementState(int Index, DailyRewardElementStateInternal? Reward, bool IsCollectible);

    public abstract class BaseDailyRewardState<TSetting> : BaseEntityState<TSetting>, IBaseDailyRewardState
        where TSetting : class, IBaseEntitySetting
    {
        /// <summary>
        /// The JSON names here are the save format, so renaming one loses that value from existing
        /// saves. The fields stay null until loaded or first read, which lets the properties below
        /// fill in defaults only where the save had nothing.
        /// </summary>
        [JsonProperty("day")] private ReactiveProperty<int>? mActiveDayIndex;
        [JsonIgnore] private ReadOnlyReactiveProperty<DailyRewardElementState>? mActiveDay;
        [JsonProperty("timePassed")] private ReactiveProperty<double>? mTimePassed;
        [JsonIgnore] private ReadOnlyReactiveProperty<double>? mTimeLeft;
        [JsonIgnore] private ReadOnlyReactiveProperty<bool>? mIsClaimable;
        [JsonProperty("items")] private ReactiveProperty<DailyRewardElementStateInternal[]?>? mSelectedElements;
        [JsonIgnore] private ReadOnlyReactiveProperty<bool>? mIsCompleted;
        [JsonIgnore] private Subject<Unit>? mOnDailyRewardClaimed;

        protected abstract FactorySetting? FactorySetting { get; }
        public abstract double DayDuration { get; }
        public abstract int MaxDays { get; }
        // The configuration's days, read through; never written into the save.
        [JsonIgnore] public abstract DailyRewardSetting[] DailyRewardElements { get; }

        [JsonIgnore] protected ReactiveProperty<int> ActiveDayIndex => mActiveDayIndex ??= new ReactiveProperty<int>(0);

        /// <summary>A new calendar's first day is claimable at once.</summary>
        [JsonIgnore] public ReactiveProperty<double> TimePassed => mTimePassed ??= new ReactiveProperty<double>(DayDuration);

        /// <summary>The drawn run; a calendar without one draws it on first use.</summary>
        [JsonIgnore]
        public ReactiveProperty<DailyRewardElementStateInternal[]?> SelectedElements => mSelectedElements ??= new ReactiveProperty<DailyRewardElementStateInternal[]?>(RefreshElements());

        /// <summary>
        /// Constantly false unless overridden; both Tick and IsClaimable stop once it turns true.
        /// </summary>
        [JsonIgnore] public virtual ReadOnlyReactiveProperty<bool> IsCompleted => mIsCompleted ??= new ReactiveProperty<bool>(false);

        [JsonIgnore]
        public ReadOnlyReactiveProperty<double> TimeLeft => mTimeLeft ??= Keep(TimePassed.Select(this, static (t, self) => self.DayDuration - t).ToReadOnlyReactiveProperty());

        [JsonIgnore]
        public ReadOnlyReactiveProperty<bool> IsClaimable => mIsClaimable ??= Keep(IsCompleted
            .CombineLatest(TimePassed, (done, t) => !done && t >= DayDuration).ToReadOnlyReactiveProperty());

        [JsonIgnore]
        public ReadOnlyReactiveProperty<DailyRewardElementState> ActiveDay => mActiveDay ??= Keep(ActiveDayIndex
            .CombineLatest(SelectedElements, IsClaimable, static (index, run, claimable) =>
            {
                DailyRewardElementStateInternal? reward = null;
                // An index just past the end still shows the last day: in a run of 7, index 7
                // gives run[6], while index 8 gives no reward.
                if (run is { Length: > 0 }) reward = index < run.Length ? run[index] : index == run.Length ? run[^1] : null;
                return new DailyRewardElementState(index, reward, claimable);
            })
            .ToReadOnlyReactiveProperty());

        [JsonIgnore] public Observable<Unit> OnDailyRewardClaimed => mOnDailyRewardClaimed ??= new Subject<Unit>();

        public virtual void Tick(TimeSpan delta, TickType type)
        {
            if (IsCompleted.CurrentValue) return;
            // The property's lazy draw covers only a missing entry; a run that is present but null
            // is redrawn here.
            if (SelectedElements.Value is null) SelectedElements.Value = RefreshElements();
            // Time stops at one full day and the surplus is dropped, so a long absence makes one
            // day claimable, not several.
            TimePassed.Value = Math.Min(DayDuration, TimePassed.Value + delta.TotalSeconds);
        }

        /// <summary>Draws a run: weighted picks sorted by order, required entries placed at their day, cut to the run length.</summary>
        public DailyRewardElementStateInternal[] RefreshElements()
        {
            var days = MaxDays;
            if (days < 1)
            {
                Debugger.LogError("Base Daily Reward: Max rewards is less then 1");
                return Array.Empty<DailyRewardElementStateInternal>();
            }
            // Each draw advances the factory's counter before filtering, so calling this method
            // has a lasting effect even if the result is discarded. Without a state the draw
            // counts as iteration 1.
            var iteration = FactorySetting?.State is { } state ? ++state.DailyRewardIteration : 1;
            var entries = DailyRewardElements.Where(static e => e is not null).ToArray();
            var candidates = entries.Where(e => !e.IsRequired && e.BelongsTo(iteration)).ToArray();
            // With nothing to draw the run holds only the required days that fit.
            var list = candidates.Length == 0
                ? new List<DailyRewardSetting>()
                : candidates.PoolRandomRange(days).OrderBy(static e => e.Order).ToList();
            foreach (var required in entries.Where(e => e.IsRequired && e.BelongsTo(iteration)))
                if (required.Index < list.Count) list.Insert(required.Index, required);
            return list.Take(days).Select(static e => e.CreateState()).ToArray();
        }

        /// <summary>After the active day's reward was collected: the next day's timer starts, or a new run after the last.</summary>
        public void Claimed()
        {
            // The last day of a run is a claim like any other, though it starts a new run.
            if (!ResetCalenderIfCompleted())
            {
                // The timer empties before the index moves, so with a positive day length
                // ActiveDay does not report the next day as claimable.
                TimePassed.Value = 0;
                ActiveDayIndex.Value++;
            }
            // Sent after the state has moved on, so listeners already see the next day. The
            // subject exists only once someone has read OnDailyRewardClaimed.
            mOnDailyRewardClaimed?.OnNext(Unit.Default);
        }

        public bool ResetCalenderIfCompleted()
        {
            // In a run of 7, index 5 continues (6 < 7) and index 6 ends it. A null or empty run
            // also counts as ended.
            if (ActiveDayIndex.Value + 1 < (SelectedElements.Value?.Length ?? 0)) return false;
            ResetCalender();
            return true;
        }

        public virtual void ResetCalender()
        {
            ActiveDayIndex.Value = 0;
            // Unlike a new calendar, which starts with a full timer, a restarted one makes its
            // first day wait.
            TimePassed.Value = 0;
            SelectedElements.Value = RefreshElements();
        }
    }

    /// <summary>A factory's calendar; it cycles for ever.</summary>
    public class DailyRewardState : BaseDailyRewardState<FactorySetting>
    {
        protected override FactorySetting? FactorySetting => Setting?.Value;
        public override double DayDuration => Setting?.Value?.Defaults?.DailyRewardDuration ?? 0;
        public override int MaxDays => Setting?.Value?.Defaults?.DailyRewardDays ?? 0;
        [JsonIgnore] public override DailyRewardSetting[] DailyRewardElements => Setting?.Value?.DailyReward ?? Array.Empty<DailyRewardSetting>();
    }

    /// <summary>An event's calendar: its periods once, then completed for good.</summary>
    public class EventDailyRewardState : BaseDailyRewardState<Tarnwicks.Config.Entity.Events.EventSetting>
    {
        [JsonProperty("isCompleted")] private ReactiveProperty<bool>? mIsCompletedInternal;

        /// <summary>
        /// Draws for an event advance the same iteration counter as its factory's own calendar and
        /// use that factory's entries; only the length and duration are the event's.
        /// </summary>
        protected override FactorySetting? FactorySetting => Setting?.Value?.FactorySetting;
        public override double DayDuration => Setting?.Value?.DailyRewardPeriodDuration ?? 0;
        public override int MaxDays => Setting?.Value?.DailyRewardMaxPeriods ?? 0;
        [JsonIgnore] public override DailyRewardSetting[] DailyRewardElements => Setting?.Value?.FactorySetting?.DailyReward ?? Array.Empty<DailyRewardSetting>();

        [JsonIgnore] private ReactiveProperty<bool> CompletedInternal => mIsCompletedInternal ??= new ReactiveProperty<bool>(false);

        [JsonIgnore] public override ReadOnlyReactiveProperty<bool> IsCompleted => CompletedInternal;

        public override void ResetCalender()
        {
            // The index is parked past the last day and the run is kept, so a run of MaxDays
            // entries still shows its last reward. The saved flag then stops ticking and claiming.
            ActiveDayIndex.Value = MaxDays;
            CompletedInternal.Value = true;
        }
    }
}
