using Tarnwicks.Skin;
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Tarnwicks.Config;
using Tarnwicks.Engine;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Serialization;
using Tarnwicks.State;
using Tarnwicks.State.Entity;

namespace Tarnwicks.Bench.Simulation;

/// <summary>The factory floor as the station views drive it: every station ticks each frame at 60 frames a second and
/// the factory every second frame, every station automated. Sizes are barriers x workstations per barrier.</summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class FactorySimulationBenchmarks
{
    private const double Frame = 1d / 60;
    private const int FramesPerHour = 60 * 60 * 60;

    private BenchFactoryWorld _world = null!;
    private FactoryState _factory = null!;
    private WorkstationState[] _workstations = null!;
    private long _frames;

    [Params("1x5", "10x10", "20x25")]
    public string Size { get; set; } = "1x5";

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
        // Into steady state: every transporter on its way, every workstation busy.
        for (var i = 0; i < 60 * 120; i++) Step();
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

    /// <summary>One frame in steady state: its allocated bytes are the per-frame allocation.</summary>
    [Benchmark(OperationsPerInvoke = 600)]
    public void Frames()
    {
        for (var i = 0; i < 600; i++) Step();
    }

    /// <summary>One simulated hour at 60 frames a second.</summary>
    [Benchmark]
    public void SimulatedHour()
    {
        for (var i = 0; i < FramesPerHour; i++) Step();
    }

    internal static string Configuration(int barriers, int perBarrier)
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
                b.Append(inv, $$"""{"$id":"w{{number}}","b":{"$ref":"b{{i}}"},"f":{"$ref":"f1"},"i":"{{number}}","r":{"$ref":"bolt"},""");
                b.Append("\"upgrades\":[{\"l\":1,\"o\":5,\"p\":").Append((1 + number % 4).ToString(inv)).Append("}]}");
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
