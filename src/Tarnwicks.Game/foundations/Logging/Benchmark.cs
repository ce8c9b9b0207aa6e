namespace Tarnwicks.Diagnostics;

/// <summary>A running measurement of a named stretch of work; disposing it ends the measurement.</summary>
public interface IBenchmarker : IDisposable
{
    bool IsDisposed { get; }
    void Pause();
    void Resume();
}

/// <summary>Measures nothing, so timed code pays nothing when timing is off.</summary>
public sealed class EmptyBenchmarker : IBenchmarker
{
    public bool IsDisposed => false;
    public void Pause() { }
    public void Resume() { }
    public void Dispose() { }
}

/// <summary>A monotonic stopwatch over a time provider, so tests can drive the clock.</summary>
public sealed class MonotonicWatch
{
    private readonly TimeProvider _clock;
    private long _startedAt;
    private long _accumulated;
    private bool _running;

    public MonotonicWatch(TimeProvider clock) => _clock = clock;

    public bool IsRunning => _running;

    public long ElapsedMilliseconds
    {
        get
        {
            var ticks = _accumulated + (_running ? _clock.GetTimestamp() - _startedAt : 0);
            return (long)(ticks * 1000.0 / _clock.TimestampFrequency);
        }
    }

    public void Start()
    {
        if (_running) return;
        _startedAt = _clock.GetTimestamp();
        _running = true;
    }

    public void Stop()
    {
        if (!_running) return;
        _accumulated += _clock.GetTimestamp() - _startedAt;
        _running = false;
    }

    public void Restart()
    {
        _accumulated = 0;
        _running = false;
        Start();
    }
}

/// <summary>Times a named stretch of work and writes "Benchmark" | tag | milliseconds as a warning when disposed.</summary>
public sealed class Benchmarker : IBenchmarker
{
    public Benchmarker(MonotonicWatch watch) => Watch = watch;

    public MonotonicWatch Watch;
    public string? Tag;
    public bool IsDisposed { get; set; }

    public void Pause() => Watch.Stop();
    public void Resume() => Watch.Start();

    public void Dispose()
    {
        if (IsDisposed) return; // a second dispose must not hand the same object to the pool twice
        Watch.Stop();
        Debugger.LogWarning("Benchmark", Tag, Watch.ElapsedMilliseconds);
        IsDisposed = true;
        Benchmark.RestoreBenchmarker(this);
    }
}

/// <summary>Timing of named work. <see cref="Start"/> is what game code calls and hands out the empty benchmarker, so
/// timing is off; <see cref="GetBenchmarker"/> gives a real one when a developer wants numbers. Main thread only.</summary>
public static class Benchmark
{
    private static EmptyBenchmarker? mEmpty;
    internal static readonly Queue<Benchmarker> BenchmarkerPool = new();

    /// <summary>The clock real benchmarkers read; replaceable for tests.</summary>
    public static TimeProvider Clock { get; set; } = TimeProvider.System;

    public static EmptyBenchmarker Empty => mEmpty ??= new EmptyBenchmarker();

    public static IBenchmarker Start(string? tag) => Empty;

    public static Benchmarker GetBenchmarker(string? tag)
    {
        var benchmarker = BenchmarkerPool.Count > 0 ? BenchmarkerPool.Dequeue() : new Benchmarker(new MonotonicWatch(Clock));
        benchmarker.IsDisposed = false;
        benchmarker.Tag = tag;
        benchmarker.Watch.Restart();
        return benchmarker;
    }

    public static void RestoreBenchmarker(Benchmarker benchmarker) => BenchmarkerPool.Enqueue(benchmarker);
}
