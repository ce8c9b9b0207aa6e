using Newtonsoft.Json;
using R3;
using Tarnwicks.Config;

namespace Tarnwicks.State
{
    /// <summary>The saved timer of one boost key. Its coarse copy of the time left moves in steps of at least a
    /// second (and once more to 0), so everything views follow changes about once a second.</summary>
    public class TimeBasedContainerState : IBaseContainerState
    {
        [JsonIgnore] private ReactiveProperty<double>? mTimeLeftDelayed;
        [JsonIgnore] private ReadOnlyReactiveProperty<bool>? mIsActive;
        [JsonIgnore] private ReadOnlyReactiveProperty<bool>? mIsCoolDownActive;
        [JsonIgnore] private ReadOnlyReactiveProperty<float>? mProgress;

        [JsonProperty("key")] public string? Key { get; set; }
        [JsonProperty("timeLeft")] public ReactiveProperty<double> TimeLeftInternal { get; set; } = new(0);
        [JsonProperty("multiplier")] public double Multiplier { get; set; }
        [JsonProperty("multiplierType")] public MultiplierType MultiplierType { get; set; }
        [JsonProperty("multiplierContainer")] public MultiplierContainer MultiplierContainer { get; set; }
        [JsonProperty("supportTimeSyncForBoostTime")] public bool SupportServerTimeForBoostTime { get; set; }
        [JsonProperty("supportTimeSyncForCooldownTime")] public bool SupportServerTimeForCooldownTime { get; set; }
        [JsonProperty("maxTime")] public double MaxTime { get; set; }
        [JsonProperty("coolDownTime")] public ReactiveProperty<double> CoolDownTime { get; set; } = new(0);
        [JsonProperty("skin")] public string? SkinName { get; set; }

        [JsonIgnore] public bool IsPaused { get; set; }

        /// <summary>Display-only timers that views build carry a text instead of a countdown; never saved.</summary>
        [JsonIgnore] public ContentText? CustomTimerTag { get; set; }

        [JsonIgnore] public double TimeLeftValue => TimeLeftInternal.Value;

        [JsonIgnore] public ReactiveProperty<double> TimeLeftDelayed => mTimeLeftDelayed ??= new ReactiveProperty<double>(TimeLeftInternal.Value);

        [JsonIgnore] public Observable<double> TimeLeftObservable => TimeLeftDelayed;

        [JsonIgnore] public ReadOnlyReactiveProperty<bool> IsActive => mIsActive ??= TimeLeftDelayed.Select(static t => t > 0).ToReadOnlyReactiveProperty();

        [JsonIgnore] public ReadOnlyReactiveProperty<bool> IsCoolDownActive => mIsCoolDownActive ??= CoolDownTime.Select(static t => t > 0).ToReadOnlyReactiveProperty();

        [JsonIgnore]
        public ReadOnlyReactiveProperty<float> Progress => mProgress ??= TimeLeftDelayed
            .Select(this, static (t, s) => s.MaxTime == 0 ? 0f : (float)(t / s.MaxTime))
            .ToReadOnlyReactiveProperty();

        public void SetTimeLeft(double t)
        {
            TimeLeftInternal.Value = t;
            var delayed = TimeLeftDelayed;
            var d = Math.Abs(delayed.Value - t);
            // A start always shows, also one shorter than a second: the timer runs (and ends its boost) only while it
            // shows as active.
            if (d >= 1 || (t == 0 && delayed.Value != 0) || (t > 0 && delayed.Value <= 0)) delayed.Value = t;
        }

        /// <summary>The time left, rounded up to whole boost periods, already reaches the cap.</summary>
        public bool IsMaxTimeReached(IExtendableTimeBoost boost) =>
            Math.Ceiling(TimeLeftValue / boost.Time) * boost.Time >= boost.MaxTime;

        public bool IsActivable(IExtendableTimeBoost boost) => !IsMaxTimeReached(boost);

        public bool IsActivable() => !IsActive.CurrentValue && !IsCoolDownActive.CurrentValue;

        public ReadOnlyReactiveProperty<bool> IsActivableReactive(IExtendableTimeBoost boost) =>
            TimeLeftDelayed.Select((this, boost), static (_, s) => s.Item1.IsActivable(s.boost)).ToReadOnlyReactiveProperty();

        public Observable<bool> IsActivableReactive() =>
            IsActive.CombineLatest(IsCoolDownActive, static (active, cooling) => !active && !cooling);

        /// <summary>How much of a requested extension still fits under this timer's cap.</summary>
        public double GetTimeExtend(double requested) => Math.Min(requested, Math.Max(0, MaxTime - TimeLeftValue));
    }
}
