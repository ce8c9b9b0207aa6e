/*
 * Checks both ways to get a benchmarker: Start hands out a shared one that does nothing, while
 * GetBenchmarker takes one from a pool that measures time and logs a line when disposed. The clock
 * and the pool are static, so the timing test replaces the one, empties the other, and undoes both
 * in a finally block.
 */
using Tarnwicks.Diagnostics;

namespace Tarnwicks.Game.Tests.Foundations.Logging;

public class BenchmarkTests
{
    /// <summary>
    /// Time moves only when a test adds to Ticks. One timestamp unit equals one TimeSpan tick, so
    /// TimeSpan values can be added unconverted.
    /// </summary>
    private sealed class ManualClock : TimeProvider
    {
        public long Ticks;
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
        public override long GetTimestamp() => Ticks;
    }

    [Fact]
    public void Start_hands_out_the_shared_empty_benchmarker_that_writes_nothing()
    {
        using var scope = new EngineScope(withEngine: false);
        var b = Benchmark.Start("Injection");
        b.Pause();
        b.Resume();
        b.Dispose();
        Assert.Same(Benchmark.Empty, b);
        Assert.False(b.IsDisposed);
        Assert.Empty(scope.Log.Lines);
    }

    [Fact]
    public void A_benchmarker_reports_whole_milliseconds_without_paused_time_and_is_reused()
    {
        using var scope = new EngineScope(withEngine: false);
        var clock = new ManualClock();
        var previousClock = Benchmark.Clock;
        Benchmark.Clock = clock;
        Benchmark.BenchmarkerPool.Clear();
        try
        {
            var b = Benchmark.GetBenchmarker("Load");
            clock.Ticks += TimeSpan.FromSeconds(1).Ticks;
            b.Pause();
            clock.Ticks += TimeSpan.FromSeconds(10).Ticks;
            b.Resume();
            // 1000 ms plus 500.7 ms is 1500.7, logged as 1500: the fraction is cut, not rounded,
            // and the ten paused seconds are left out.
            clock.Ticks += TimeSpan.FromMilliseconds(500.7).Ticks;
            b.Dispose();
            b.Dispose();

            Assert.True(b.IsDisposed);
            Assert.Equal(new[] { (LogChannel.Warning, "[Warning] [Benchmark] -  | Load | 1500") }, scope.Log.Lines);
            var again = Benchmark.GetBenchmarker("Save");
            Assert.Same(b, again);
            Assert.False(again.IsDisposed);
            // Disposed twice, yet only one entry went back: two callers must never share one benchmarker.
            Assert.NotSame(again, Benchmark.GetBenchmarker("Other"));
        }
        finally
        {
            Benchmark.Clock = previousClock;
            Benchmark.BenchmarkerPool.Clear();
        }
    }
}
