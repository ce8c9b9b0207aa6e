using R3;

namespace Tarnwicks.Engine;

/// <summary>R3's frame provider driven by the engine loop, so EveryUpdate, frame delays and the like count game frames.</summary>
public sealed class GameFrameProvider : FrameProvider
{
    private readonly object _gate = new();
    private List<IFrameRunnerWorkItem> _items = new();
    private List<IFrameRunnerWorkItem> _incoming = new();
    private List<IFrameRunnerWorkItem> _next = new();
    private long _frame;

    public override long GetFrameCount() => _frame;

    public override void Register(IFrameRunnerWorkItem callback)
    {
        lock (_gate) _incoming.Add(callback);
    }

    /// <summary>Runs every registered item once for this frame; items that return false are dropped.</summary>
    internal void Run(long frame)
    {
        _frame = frame;
        lock (_gate)
        {
            if (_incoming.Count > 0)
            {
                _items.AddRange(_incoming);
                _incoming.Clear();
            }
        }
        if (_items.Count == 0) return;
        var sites = GameEngine.Current?.Timings?.Sites;
        for (var i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            bool keep;
            var since = sites is null ? 0 : AllocationSites.Now;
            try { keep = item.MoveNext(frame); }
            catch (Exception e)
            {
                EngineLog.Exception(e, "Frame work item");
                keep = false;
            }
            sites?.Add(item.GetType(), "frame item", since);
            if (keep) _next.Add(item);
        }
        (_items, _next) = (_next, _items);
        _next.Clear();
    }

    public int Count => _items.Count + _incoming.Count;
}

/// <summary>A time provider whose clock is the engine's frame clock (scaled or unscaled), so reactive timers
/// fire on game seconds. Timers fire from the loop, on the main thread.</summary>
public sealed class GameTimeProvider : TimeProvider
{
    private readonly object _gate = new();
    private readonly List<GameTimer> _timers = new();
    private readonly List<GameTimer> _firing = new();
    private long _now; // ticks of the game clock

    public GameTimeProvider(bool scaled) => Scaled = scaled;

    public bool Scaled { get; }
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    public override long GetTimestamp() => Interlocked.Read(ref _now);
    public TimeSpan Now => TimeSpan.FromTicks(GetTimestamp());

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new GameTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>Moves the clock to <paramref name="elapsedSeconds"/> since start and fires what is due.</summary>
    internal void AdvanceTo(double elapsedSeconds)
    {
        Interlocked.Exchange(ref _now, (long)Math.Round(elapsedSeconds * TimeSpan.TicksPerSecond));
        FireDue();
    }

    // Frame times are single precision; a timer due within this of now is due now, not a frame late.
    private const long Tolerance = 100; // 10 microseconds

    private void FireDue()
    {
        var now = _now;
        lock (_gate)
        {
            if (_timers.Count == 0) return;
            foreach (var t in _timers)
                if (t.Armed && t.Due <= now + Tolerance) _firing.Add(t);
        }
        if (_firing.Count == 0) return;
        // Earliest first, so two timers due in one long frame fire in their own order.
        _firing.Sort(static (a, b) => a.Due.CompareTo(b.Due));
        foreach (var t in _firing) t.Fire(now + Tolerance);
        _firing.Clear();
        lock (_gate) _timers.RemoveAll(static t => !t.Armed);
    }

    private void Track(GameTimer t)
    {
        lock (_gate)
            if (!_timers.Contains(t)) _timers.Add(t);
    }

    public int ActiveTimers { get { lock (_gate) return _timers.Count(t => t.Armed); } }

    private sealed class GameTimer : ITimer
    {
        private readonly GameTimeProvider _owner;
        private readonly TimerCallback _callback;
        private readonly object? _state;
        private long _period;

        public GameTimer(GameTimeProvider owner, TimerCallback callback, object? state)
        {
            _owner = owner; _callback = callback; _state = state;
        }

        public bool Armed;
        public long Due;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            if (dueTime == Timeout.InfiniteTimeSpan) { Armed = false; return true; }
            Due = _owner.GetTimestamp() + Math.Max(0, dueTime.Ticks);
            _period = period == Timeout.InfiniteTimeSpan || period <= TimeSpan.Zero ? 0 : period.Ticks;
            Armed = true;
            _owner.Track(this);
            return true;
        }

        public void Fire(long now)
        {
            if (!Armed || Due > now) return;
            if (_period > 0)
            {
                Due += _period;
                if (Due <= now) Due = now + _period; // one call per frame at most: a long frame does not burst
            }
            else Armed = false;
            var sites = GameEngine.Current?.Timings?.Sites;
            var since = sites is null ? 0 : AllocationSites.Now;
            try { _callback(_state); }
            catch (Exception e) { EngineLog.Exception(e, "Timer callback"); }
            sites?.Add(_state is null ? _callback : _state.GetType(), "timer", since);
        }

        public void Dispose() => Armed = false;
        public ValueTask DisposeAsync() { Armed = false; return ValueTask.CompletedTask; }
    }
}
