using BenchmarkDotNet.Attributes;
using R3;
using Tarnwicks.Config.Entity.Base;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Extension;

namespace Tarnwicks.Bench.Foundations;

/// <summary>Cost of one log line with parameters (logging runs everywhere, also on the thread pool).</summary>
[MemoryDiagnoser]
public class DebuggerBenchmarks
{
    private sealed class NullSink : ILogSink
    {
        public void Write(LogChannel channel, string line) { }
    }

    private ILogSink? _previous;

    [GlobalSetup] public void Setup() => _previous = Debugger.SetSink(new NullSink());
    [GlobalCleanup] public void Cleanup() => Debugger.SetSink(_previous!);

    [Benchmark] public void LogThreeParameters() => Debugger.Log("GameStateManager", 5, "saved", 1.5);
    [Benchmark] public void LogWarningNoParameters() => Debugger.LogWarning("GameStateManager");
}

/// <summary>Weighted draws over pools the size of briefcase and shop pools.</summary>
[MemoryDiagnoser]
public class PoolRandomBenchmarks
{
    public sealed record Entry(int Chance) : IPoolElement;

    private Entry[] _pool = Array.Empty<Entry>();

    [Params(8, 200)] public int Size;

    [GlobalSetup]
    public void Setup()
    {
        GameRandom.InitState(1);
        _pool = Enumerable.Range(0, Size).Select(i => new Entry(i % 7)).ToArray();
    }

    [Benchmark] public Entry? PoolRandom() => _pool.PoolRandom();
    [Benchmark] public Entry[] PoolRandomRange5() => _pool.PoolRandomRange(5);
}

/// <summary>Binding a view: done every time a view is enabled, so its allocations matter.</summary>
[MemoryDiagnoser]
public class SubscriptionBenchmarks
{
    private GameEngine _engine = null!;
    private GameObject _view = null!;
    private readonly ReactiveProperty<int> _value = new(1);
    private readonly int[] _sink = new int[1];

    [GlobalSetup]
    public void Setup()
    {
        _engine = GameEngine.CreateHeadless();
        _view = new GameObject("View");
    }

    [GlobalCleanup] public void Cleanup() => _engine.Dispose();

    [Benchmark]
    public void SubscribeWithStateAndDispose() =>
        _value.SubscribeWithStateUntilDisableOrDestroy(_sink, static (v, s) => s[0] = v, _view).Dispose();
}
