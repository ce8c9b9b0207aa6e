using System.Globalization;
using System.Reflection;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Tarnwicks.State;
using Tarnwicks.State.Entity;

namespace Tarnwicks.Bench.Simulation;

/// <summary>How many simulated seconds one call of a benchmark covers, for the speed column.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class SimulatedSecondsAttribute : Attribute
{
    public SimulatedSecondsAttribute(double seconds) => Seconds = seconds;
    public double Seconds { get; }
}

/// <summary>"x real time": simulated seconds per wall-clock second, from the mean.</summary>
public sealed class SimulationSpeedColumn : IColumn
{
    public string Id => nameof(SimulationSpeedColumn);
    public string ColumnName => "x real time";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => "Simulated seconds per wall-clock second (from the mean)";
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public bool IsAvailable(Summary summary) => true;
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        var seconds = benchmarkCase.Descriptor.WorkloadMethod.GetCustomAttribute<SimulatedSecondsAttribute>()?.Seconds;
        var mean = summary[benchmarkCase]?.ResultStatistics?.Mean;
        if (seconds is null || mean is not > 0) return "-";
        return (seconds.Value / (mean.Value / 1e9)).ToString("N0", CultureInfo.InvariantCulture);
    }
}

/// <summary>The factory floor as the station views drive it, every station automated: each frame at 60 frames a second
/// every station ticks, and the factory ticks every second frame. Sizes are barriers x workstations per barrier, with
/// ":L" upgrade levels on each workstation (and every workstation at its last level). The speed column gives the
/// simulated seconds per wall second: of the whole floor, of the factory tick alone at 60 ticks a second, and of an
/// eight-hour catch-up after time away.</summary>
[MemoryDiagnoser]
[Config(typeof(SpeedConfig))]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class FactorySimulationBenchmarks
{
    private sealed class SpeedConfig : ManualConfig
    {
        public SpeedConfig() => AddColumn(new SimulationSpeedColumn());
    }

    private const double Frame = 1d / 60;

    private BenchFactoryWorld _world = null!;
    private FactoryState _factory = null!;
    private WorkstationState[] _workstations = null!;
    private long _frames;
    private DateTime _serverTime;

    [Params("4x5:25", "20x25")]
    public string Size { get; set; } = "4x5:25";

    [GlobalSetup]
    public void Setup()
    {
        _world = BenchFactoryWorld.Create(Size);
        var setting = _world.Factory;
        _factory = setting.State!;
        _world.UnlockAndAutomateBarriers();
        _factory.WarehouseState.AutomationManagerState!.RestoreDepreciatedManager();
        _factory.MarketState.AutomationManagerState!.RestoreDepreciatedManager();
        _workstations = setting.Barriers!.SelectMany(b => b.Workstations).Select(w => w.State!).ToArray();
        foreach (var workstation in _workstations) workstation.SetLevelIndex(int.MaxValue);
        // Into steady state: every transporter on its way, every workstation busy.
        for (var i = 0; i < 60 * 120; i++) Step();
        _serverTime = DateTime.UtcNow;
        _factory.Sync(_serverTime);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    private void Step()
    {
        _factory.WarehouseState.Tick(Frame);
        var workstations = _workstations;
        for (var i = 0; i < workstations.Length; i++) workstations[i].Tick(Frame);
        _factory.MarketState.Tick(Frame);
        if ((++_frames & 1) == 0) _factory.Tick(TimeSpan.FromSeconds(2 * Frame));
    }

    /// <summary>One frame in steady state: its allocated bytes are the per-frame allocation (the aim is none).</summary>
    [Benchmark(OperationsPerInvoke = 600)]
    public void Frames()
    {
        for (var i = 0; i < 600; i++) Step();
    }

    /// <summary>One simulated second of the whole floor.</summary>
    [Benchmark, SimulatedSeconds(1)]
    public void FloorSecond()
    {
        for (var i = 0; i < 60; i++) Step();
    }

    /// <summary>One simulated second of the factory tick at 60 ticks a second.</summary>
    [Benchmark, SimulatedSeconds(1)]
    public void FactoryTickSecond()
    {
        var tick = TimeSpan.FromSeconds(Frame);
        for (var i = 0; i < 60; i++) _factory.Tick(tick);
    }

    /// <summary>The catch-up of eight hours away, as a server time sync runs it.</summary>
    [Benchmark, SimulatedSeconds(8 * 3600)]
    public TimeSpan SyncEightHours()
    {
        // The same eight hours every time: the clocks go back first, so millions of calls never run out of dates.
        _factory.Timestamp = _serverTime;
        _factory.TimeAway.Value = TimeSpan.Zero;
        return _factory.Sync(_serverTime.AddHours(8));
    }

    internal static string Configuration(int barriers, int perBarrier, int levels = 1)
    {
        var inv = CultureInfo.InvariantCulture;
        var b = new StringBuilder();
        b.Append("""{"$id":"1","Setting":{"$id":"2","defaults":{"$id":"3","TapBoostMultiplier":2,"TapBoostDuration":5},"factory":{"main":{"$id":"f1","$type":"Factory",""");
        b.Append("""  "inventory":[{"$id":"coins","$type":"Factory_Coin_Inventory","factory":{"$ref":"f1"}}],"defaultInventory":{"$ref":"coins"},""");
        b.Append("""  "resource":[{"$id":"bolt","$type":"Resource_Factory","f":{"$ref":"f1"},"sV":10}],""");
        b.Append("""  "warehouse":[{"l":1,"tN":4,"tC":400,"tM":4,"tLT":1}],"market":[{"l":1,"tN":4,"tC":4000,"tM":4,"tLT":1}],"barrier":[""");
        var number = 0;
        for (var i = 0; i < barriers; i++)
        {
            if (i > 0) b.Append(',');
            b.Append(inv, $$"""{"$id":"b{{i}}","f":{"$ref":"f1"},"workstation":[""");
            for (var j = 0; j < perBarrier; j++)
            {
                if (j > 0) b.Append(',');
                number++;
                b.Append(inv, $$"""{"$id":"w{{number}}","b":{"$ref":"b{{i}}"},"f":{"$ref":"f1"},"i":"{{number}}","r":{"$ref":"bolt"},"upgrades":[""");
                // Each level a little more input per cycle and a little faster.
                for (var l = 1; l <= levels; l++)
                {
                    if (l > 1) b.Append(',');
                    b.Append(inv, $$"""{"l":{{l}},"o":{{5 + l - 1}},"p":{{(1 + number % 4) * Math.Pow(0.97, l - 1):0.###}}}""");
                }
                b.Append("]}");
            }
            b.Append("]}");
        }
        b.Append("""],"season":[{"$id":"s1","f":{"$ref":"f1"},"index":1,"seasonBarrier":[""");
        for (var i = 0; i < barriers; i++)
        {
            if (i > 0) b.Append(',');
            b.Append("{\"barrier\":{\"$ref\":\"b").Append(i.ToString(inv)).Append("\"}}");
        }
        b.Append("]}]}}}}");
        return b.ToString();
    }
}
