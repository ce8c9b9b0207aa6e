using System.Runtime.Serialization;
using Newtonsoft.Json;
using Tarnwicks.Diagnostics;
using Tarnwicks.Injection;

namespace Tarnwicks.State
{
    /// <summary>A multiplier with one saved timer per boost key: a boost's contribution is added when its timer
    /// starts and taken away when it runs out. Only the timers are saved.</summary>
    public class TimeBasedMultiplierState : MultiplierState, ITickable, IInitializable
    {
        [JsonProperty("timeBasedContainer2")] private Dictionary<string, TimeBasedContainerState>? mTimeBasedContainer;

        // Older saves kept the timers as a list; read once into the keyed form.
        [JsonProperty("timeBasedContainer")] private List<TimeBasedContainerState>? mLegacyTimeBasedContainer;

        [JsonIgnore] private bool mInitialized;
        [JsonIgnore] private R3.ReactiveProperty<int>? mTimerCount;

        [JsonIgnore]
        public Dictionary<string, TimeBasedContainerState> TimeBasedContainer
        {
            get
            {
                if (mTimeBasedContainer is not null) return mTimeBasedContainer;
                var container = new Dictionary<string, TimeBasedContainerState>(StringComparer.Ordinal);
                if (mLegacyTimeBasedContainer is not null)
                    foreach (var timer in mLegacyTimeBasedContainer)
                        if (timer is not null && !string.IsNullOrEmpty(timer.Key)) container[timer.Key] = timer;
                mLegacyTimeBasedContainer = null;
                return mTimeBasedContainer = container;
            }
        }

        /// <summary>How many timers are kept here; lists of running boosts rebuild when one is made or dropped.</summary>
        [JsonIgnore] public R3.ReadOnlyReactiveProperty<int> TimerCount => mTimerCount ??= new R3.ReactiveProperty<int>(TimeBasedContainer.Count);

        private void TimersChanged()
        {
            if (mTimerCount is not null) mTimerCount.Value = TimeBasedContainer.Count;
        }

        [OnSerializing]
        private void MigrateBeforeWrite(StreamingContext context) => _ = TimeBasedContainer;

        private static int sTimersMade;

        /// <summary>Counts up whenever any multiplier is given a timer (a boost's first start, or timers read from a
        /// save), so a holder of many multipliers that hold none can skip them until this number moves.</summary>
        public static int TimersMade => Volatile.Read(ref sTimersMade);

        private static void CountTimerMade() => Interlocked.Increment(ref sTimersMade);

        [OnDeserialized]
        private void CountReadTimers(StreamingContext context)
        {
            DropEmptyTimers();
            if (HasTimers) CountTimerMade();
        }

        /// <summary>A damaged save may hold a key without a timer: the entry goes, the rest of the save stays.</summary>
        private void DropEmptyTimers()
        {
            if (mTimeBasedContainer is not { } container) return;
            List<string>? empty = null;
            foreach (var (key, timer) in container)
                if (timer is null) (empty ??= new List<string>()).Add(key);
            if (empty is null) return;
            foreach (var key in empty)
            {
                container.Remove(key);
                Debugger.LogWarning("TimeBasedMultiplierState", "Dropping a saved boost timer without a value", key);
            }
        }

        /// <summary>The boost's timer, made (stopped) on first ask so views can show it before the boost ever ran.</summary>
        public TimeBasedContainerState Get(ITimeBoost boost)
        {
            if (TimeBasedContainer.TryGetValue(boost.BoostKey, out var timer)) return timer;
            timer = new TimeBasedContainerState
            {
                Key = boost.BoostKey,
                Multiplier = boost.Multiplier,
                MultiplierType = boost.MultiplierType,
                MultiplierContainer = boost.MultiplierContainer,
                SupportServerTimeForBoostTime = boost.SupportServerTimeForBoostTime,
                SupportServerTimeForCooldownTime = boost.SupportServerTimeForCooldownTime,
            };
            TimeBasedContainer[boost.BoostKey] = timer;
            TimersChanged();
            CountTimerMade();
            return timer;
        }

        public TimeBasedContainerState? Get(string key) => TimeBasedContainer.GetValueOrDefault(key);

        /// <summary>Starts the boost, or extends a running extendable one (time only).</summary>
        public void Add(ITimeBoost boost, double? CustomTime = null)
        {
            var timer = Get(boost);
            switch (boost)
            {
                case IExtendableTimeBoost extendable:
                {
                    timer.MaxTime = extendable.MaxTime;
                    timer.SkinName = boost.SkinName;
                    if (timer.IsMaxTimeReached(extendable)) return;
                    var wasActive = timer.IsActive.CurrentValue;
                    var amount = CustomTime ?? boost.Time;
                    // A start that would leave no time never runs, so it must add nothing it could not take away.
                    if (!wasActive && !(Math.Min(timer.MaxTime, amount + timer.TimeLeftValue) > 0)) return;
                    if (!wasActive) Record(timer, boost);
                    timer.SetTimeLeft(Math.Min(timer.MaxTime, amount + timer.TimeLeftValue));
                    if (!wasActive) Add(timer.Multiplier, timer.MultiplierType, timer.MultiplierContainer);
                    return;
                }
                case ICoolDownTimeBoost cooling:
                    timer.SkinName = boost.SkinName;
                    if (!timer.IsActivable() || !(boost.Time > 0)) return;
                    // Set at the start; it only runs down once the boost has ended.
                    timer.CoolDownTime.Value = cooling.CoolDownTime;
                    Record(timer, boost);
                    timer.SetTimeLeft(boost.Time);
                    Add(timer.Multiplier, timer.MultiplierType, timer.MultiplierContainer);
                    return;
                default:
                    timer.SkinName = boost.SkinName;
                    if (!timer.IsActivable() || !(boost.Time > 0)) return;
                    Record(timer, boost);
                    timer.SetTimeLeft(boost.Time);
                    Add(timer.Multiplier, timer.MultiplierType, timer.MultiplierContainer);
                    return;
            }
        }

        // A stopped timer is started with what the boost gives now (a card upgraded since its last run gives more); the
        // timer keeps it, so its end takes away exactly what its start added.
        private static void Record(TimeBasedContainerState timer, ITimeBoost boost)
        {
            timer.Multiplier = boost.Multiplier;
            timer.MultiplierType = boost.MultiplierType;
            timer.MultiplierContainer = boost.MultiplierContainer;
        }

        /// <summary>Ends a running boost early and forgets its timer; a stopped one is left as it is.</summary>
        public void Substract(ITimeBoost boost)
        {
            if (!TimeBasedContainer.TryGetValue(boost.BoostKey, out var timer) || !timer.IsActive.CurrentValue) return;
            TimeBasedContainer.Remove(boost.BoostKey);
            TimersChanged();
            Substract(timer.Multiplier, timer.MultiplierType, timer.MultiplierContainer);
            timer.SetTimeLeft(0);
        }

        /// <summary>Whether any boost timer is kept here (running, cooling down or stopped).</summary>
        [JsonIgnore] public bool HasTimers => mTimeBasedContainer is { Count: > 0 } || mLegacyTimeBasedContainer is not null;

        /// <summary>Ticks a multiplier only when there is one and it keeps a timer: a factory holds hundreds that
        /// never do, and this check is cheaper than the call.</summary>
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        public static void TickTimers(TimeBasedMultiplierState? multiplier, TimeSpan delta, TickType type)
        {
            if (multiplier is not null && multiplier.HasTimers) multiplier.Tick(delta, type);
        }

        public virtual void Tick(TimeSpan delta, TickType type)
        {
            // Most multipliers never hold a timer: no container is made for them just to find it empty.
            var container = mTimeBasedContainer;
            if (container is null)
            {
                if (mLegacyTimeBasedContainer is null) return;
                container = TimeBasedContainer;
            }
            if (container.Count == 0) return;
            // A clock set back (or a server answer older than the local clock) must never give timers time.
            var seconds = Math.Max(0, delta.TotalSeconds);
            foreach (var timer in container.Values)
            {
                if (timer.IsPaused) continue;
                if (type == TickType.Sync && !timer.SupportServerTimeForBoostTime && !timer.SupportServerTimeForCooldownTime) continue;
                if (timer.IsActive.CurrentValue)
                {
                    if (type == TickType.Sync && !timer.SupportServerTimeForBoostTime) continue;
                    var t = Math.Max(0, timer.TimeLeftValue - seconds);
                    timer.SetTimeLeft(t);
                    if (t == 0) Substract(timer.Multiplier, timer.MultiplierType, timer.MultiplierContainer);
                }
                else if (timer.IsCoolDownActive.CurrentValue)
                {
                    if (type == TickType.Sync && !timer.SupportServerTimeForCooldownTime) continue;
                    timer.CoolDownTime.Value = Math.Max(0, timer.CoolDownTime.Value - seconds);
                }
            }
        }

        /// <summary>Puts the contributions of the saved running timers back after a load.</summary>
        public virtual void Initialize()
        {
            // A second call would count every running boost twice.
            if (mInitialized) return;
            mInitialized = true;
            foreach (var timer in TimeBasedContainer.Values)
                if (timer.IsActive.CurrentValue) Add(timer.Multiplier, timer.MultiplierType, timer.MultiplierContainer);
        }
    }
}
