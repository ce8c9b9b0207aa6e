using System.Runtime.Serialization;
using Newtonsoft.Json;
using R3;

namespace Tarnwicks.State
{
    public enum TickType
    {
        /// <summary>A frame's time.</summary>
        Tick = 0,
        /// <summary>Catch-up after a server time sync.</summary>
        Sync = 1,
    }

    public interface ITickable
    {
        void Tick(TimeSpan delta, TickType type);
    }

    public abstract class BaseTickable : ITickable
    {
        public abstract void Tick(TimeSpan delta, TickType type);
    }

    /// <summary>The part of a sync's gap the timed states may tick. They only count forward, so a gap that sets the
    /// clock back is not given to them but owed, and the next gaps pay it back before they tick: a stale server time
    /// followed by the true one then costs a running boost nothing.</summary>
    public static class ForwardGap
    {
        public static TimeSpan Take(TimeSpan gap, ref TimeSpan owed)
        {
            var forward = gap - owed;
            if (forward > TimeSpan.Zero)
            {
                owed = TimeSpan.Zero;
                return forward;
            }
            owed = -forward;
            return TimeSpan.Zero;
        }
    }

    public interface ITimeSync
    {
        void Tick(TimeSpan delta);
        TimeSpan Sync(DateTime serverTime);
    }

    /// <summary>The saved game clock: an exact clock moved every tick, a coarse public clock refreshed once more
    /// than a second has built up, and the flag of the first server sync, which counts no time away.</summary>
    public abstract class BaseTimestamped : ITimeSync
    {
        // Older saves kept the clock here; read once into the reactive clock, then dropped.
        [JsonProperty("_stamp")] private DateTime? _Timestamp;
        [JsonProperty("_tsync")] private bool? _TimeSynced;

        [JsonProperty("timeStamp")] private ReactiveProperty<DateTime>? mTimeInternal;
        [JsonIgnore] private ReactiveProperty<DateTime>? mTime;
        [JsonProperty("timeSynced")] private ReactiveProperty<bool>? mTimeSynced;

        [JsonIgnore] public double DeltaTimeAccumulation;

        [JsonIgnore]
        public ReactiveProperty<DateTime> TimeInternal
        {
            get
            {
                if (mTimeInternal is null)
                {
                    mTimeInternal = new ReactiveProperty<DateTime>(_Timestamp ?? default);
                    _Timestamp = null;
                }
                return mTimeInternal;
            }
        }

        [JsonIgnore]
        public ReactiveProperty<DateTime> Time => mTime ??= new ReactiveProperty<DateTime>(TimeInternal.Value);

        [JsonIgnore]
        public ReactiveProperty<DateTime> TimeDelayed => Time;

        [JsonIgnore]
        public ReactiveProperty<bool> TimeSynced
        {
            get
            {
                if (mTimeSynced is null)
                {
                    mTimeSynced = new ReactiveProperty<bool>(_TimeSynced ?? false);
                    _TimeSynced = null;
                }
                return mTimeSynced;
            }
        }

        void ITimeSync.Tick(TimeSpan delta) => Tick(delta);
        TimeSpan ITimeSync.Sync(DateTime serverTime) => Sync(serverTime);

        public virtual void Tick(TimeSpan delta)
        {
            TimeInternal.Value += delta;
            DeltaTimeAccumulation += delta.TotalSeconds;
            if (DeltaTimeAccumulation > 1)
            {
                DeltaTimeAccumulation = 0;
                Time.Value = TimeInternal.Value;
            }
        }

        /// <summary>Moves the clock to the server's time and answers the gap; the first sync answers zero.</summary>
        public virtual TimeSpan Sync(DateTime serverTime)
        {
            var gap = serverTime - TimeInternal.Value;
            TimeInternal.Value += gap;
            Time.Value = TimeInternal.Value;
            if (TimeSynced.Value) return gap;
            TimeSynced.Value = true;
            return TimeSpan.Zero;
        }

        // Touching the getters moves a legacy clock into the new members before they are written.
        [OnSerializing]
        private void MigrateBeforeWrite(StreamingContext context)
        {
            _ = TimeInternal;
            _ = TimeSynced;
        }
    }
}
