using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;
using Tarnwicks.Bench.Simulation;
using Tarnwicks.Config;
using Tarnwicks.Engine;
using Tarnwicks.Managers;
using Tarnwicks.Serialization;
using Tarnwicks.State;

namespace Tarnwicks.Bench.Model;

/// <summary>What a save costs the main thread, and what a load costs the job queue, for a factory with every station
/// unlocked and automated (sizes are barriers x workstations per barrier). The autosave and the lock save are measured
/// up to where the main thread is free again (the autosave's texts and both disk writes are made on the pool); the raw baseline is
/// Newtonsoft writing the same state with its own contract resolver into a kept buffer, the floor of any text save.
/// The percentile and max columns show the stalls a player would feel.</summary>
[MemoryDiagnoser]
[Config(typeof(StallConfig))]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class StateSaveBenchmarks
{
    private sealed class StallConfig : ManualConfig
    {
        public StallConfig() => AddColumn(StatisticColumn.Median, StatisticColumn.P95, StatisticColumn.Max);
    }

    private SaveBenchWorld _w = null!;
    private GameStateIOManager _io = null!;
    private PlayerState _player = null!;
    private string _text = "";

    [Params("1x5", "20x25")]
    public string Size { get; set; } = "1x5";

    [GlobalSetup]
    public void Setup()
    {
        _w = new SaveBenchWorld(Size);
        _io = _w.IO;
        _player = _w.World.Player;
        _text = _io.PlayerStateToJson(_player);
        _w.CheckTapesMatchTheWriter();
    }

    [GlobalCleanup]
    public void Cleanup() => _w.Dispose();

    /// <summary>The floor: plain Newtonsoft, the same state, a kept buffer.</summary>
    [Benchmark(Baseline = true)]
    public int RawNewtonsoft() => _w.WriteRaw();

    /// <summary>Both save texts, as the autosave builds them.</summary>
    [Benchmark]
    public int BuildSaveTexts()
    {
        var (state, overview) = _io.PlayerStateToJson2(_player);
        return state.Length + overview.Length;
    }

    /// <summary>The autosave's main-thread walk: the state and its overview recorded into tapes (given back here;
    /// the whole autosave with its pool work is in <see cref="AutosaveStallBenchmarks"/>).</summary>
    [Benchmark]
    public int RecordSaveTapes()
    {
        var (state, overview) = _io.RecordPlayerState(_player);
        var count = state.Count + overview.Count;
        JsonTape.Return(state);
        JsonTape.Return(overview);
        return count;
    }

    /// <summary>The save around an action (as the state locks run it): the same, without the overview.</summary>
    [Benchmark]
    public int LockSaveMainThread()
    {
        _io.SaveState(_player);
        return 0;
    }

    /// <summary>The reading step of a load (run on the job queue's thread).</summary>
    [Benchmark]
    public int ReadSave() => _w.World.Serialization.JsonDeserialize<PlayerState>(_text, _w.World.Config, _w.World.Serialization.StateSerializerSetting).FactoryStateList.Count;
}

/// <summary>One autosave at a time, as the game makes them (seconds apart): each iteration is one autosave's
/// main-thread part, and its texts are made and written on the pool before the next starts, so the figure is the
/// stall a player feels rather than the pool's work crowding the main thread. The baseline is plain Newtonsoft
/// writing the same state on the main thread. Thirty warm-up calls, as a method called once per save is compiled
/// fully only after about thirty calls (the game's own build is compiled ahead, so it starts there). The harness
/// collects garbage before every call, so each one starts with cold caches.</summary>
[MemoryDiagnoser]
[Config(typeof(StallConfig))]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 30, iterationCount: 200, invocationCount: 1)]
public class AutosaveStallBenchmarks
{
    private sealed class StallConfig : ManualConfig
    {
        public StallConfig() => AddColumn(StatisticColumn.Median, StatisticColumn.P95, StatisticColumn.Max);
    }

    private SaveBenchWorld _w = null!;

    [Params("20x25")]
    public string Size { get; set; } = "20x25";

    [GlobalSetup]
    public void Setup()
    {
        _w = new SaveBenchWorld(Size);
        _w.CheckTapesMatchTheWriter();
    }

    // Started and stopped inside the measured call: the harness collects garbage between an iteration's setup and
    // its call, which must not count.
    private readonly CallClock _clock = new();

    // The pool's work of the autosave just measured, finished as it is between the game's autosaves.
    [IterationCleanup]
    public void WaitForThePool() => _w.IO.Flush();

    [GlobalCleanup]
    public void Cleanup()
    {
        _clock.Report(200);
        _w.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int RawNewtonsoft()
    {
        _clock.Start();
        var length = _w.WriteRaw();
        _clock.Stop();
        return length;
    }

    /// <summary>The autosave's whole main-thread part: the state recorded, the texts' making and the write queued.</summary>
    [Benchmark]
    public bool AutosaveMainThread()
    {
        _clock.Start();
        var done = _w.IO.SaveStateAsync(_w.World.Player, false, CancellationToken.None).IsCompleted;
        _clock.Stop();
        return done;
    }
}

/// <summary>A factory with every station unlocked and automated, its save manager over a store of its own, and the
/// plain Newtonsoft writer of the baselines.</summary>
internal sealed class SaveBenchWorld : IDisposable
{
    private readonly JsonSerializer _raw;
    private readonly StringBuilder _rawBuffer = new();

    public SaveBenchWorld(string size)
    {
        World = BenchFactoryWorld.Create(size);
        var prefs = new GamePrefs(new Preferences(Path.Combine(Path.GetTempPath(), "tarnwicks-bench-" + Guid.NewGuid().ToString("N"), "prefs.json")));
        World.GameState.Construct(World.ConfigManager, prefs);
        World.UnlockAndAutomateBarriers();
        IO = new GameStateIOManager { IsInternetAvailable = static () => false };
        IO.Construct(World.Serialization, World.ConfigManager, prefs);
        _raw = JsonSerializer.Create(new JsonSerializerSettings
        {
            ContractResolver = new DefaultContractResolver(),
            DefaultValueHandling = DefaultValueHandling.Ignore,
            NullValueHandling = NullValueHandling.Ignore,
            ReferenceLoopHandling = ReferenceLoopHandling.Ignore,
            Converters = World.Serialization.StateSerializerSetting.Converters,
        });
    }

    public BenchFactoryWorld World { get; }
    public GameStateIOManager IO { get; }

    /// <summary>Plain Newtonsoft writing the same state into a kept buffer: the floor of any text save.</summary>
    public int WriteRaw()
    {
        _rawBuffer.Clear();
        using var sw = new StringWriter(_rawBuffer, System.Globalization.CultureInfo.InvariantCulture);
        using var writer = new JsonTextWriter(sw);
        using var scope = SerializationContext.Enter(new SerializationContext { ActiveGraphContainer = World.Config });
        _raw.Serialize(writer, World.Player);
        return _rawBuffer.Length;
    }

    /// <summary>A figure for a save that writes other text would mean nothing: the recorded tapes must play the texts
    /// the writer makes directly, and the state must be walked without falling back to the serializer.</summary>
    public void CheckTapesMatchTheWriter()
    {
        var (stateText, overviewText) = IO.PlayerStateToJson2(World.Player);
        var (state, overview) = IO.RecordPlayerState(World.Player);
        try
        {
            if (state.Play() != stateText || overview.Play() != overviewText)
                throw new InvalidOperationException("A recorded save tape plays other text than the writer makes.");
        }
        finally
        {
            JsonTape.Return(state);
            JsonTape.Return(overview);
        }
        var probe = JsonTape.Rent();
        try
        {
            var walker = ContractWalker.For(World.Serialization.StateSerializerSetting);
            if (walker?.TryRecord(probe, World.Player) != true)
                throw new InvalidOperationException("The state is not walked from compiled plans: " + walker?.FallbackReason);
        }
        finally { JsonTape.Return(probe); }
    }

    public void Dispose()
    {
        IO.Flush();
        World.Dispose();
    }
}

/// <summary>Tells a slow call whose own work was slow from one the machine held up: per call the wall time, the
/// thread's CPU time and whether the OS took the core away from the thread (an involuntary switch). Linux only;
/// elsewhere it reports nothing.</summary>
internal sealed unsafe class CallClock
{
    private readonly List<(double Wall, double Cpu, bool Switched, bool Waited)> _calls = new();
    private long _wall;
    private long _cpu;
    private (long Involuntary, long Voluntary) _switches;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, long* time);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "getrusage")]
    private static extern int GetRusage(int who, long* usage);

    private static long ThreadCpuNanoseconds()
    {
        var t = stackalloc long[2];
        return ClockGetTime(3 /* CLOCK_THREAD_CPUTIME_ID */, t) == 0 ? t[0] * 1_000_000_000 + t[1] : 0;
    }

    private static (long Involuntary, long Voluntary) Switches()
    {
        // struct rusage: two timevals, then fourteen longs; the last two are ru_nvcsw and ru_nivcsw.
        var u = stackalloc long[18];
        return GetRusage(1 /* RUSAGE_THREAD */, u) == 0 ? (u[17], u[16]) : (0, 0);
    }

    public void Start()
    {
        if (!OperatingSystem.IsLinux()) return;
        _switches = Switches();
        _cpu = ThreadCpuNanoseconds();
        _wall = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    public void Stop()
    {
        if (!OperatingSystem.IsLinux()) return;
        var wall = System.Diagnostics.Stopwatch.GetElapsedTime(_wall).TotalMilliseconds;
        var cpu = (ThreadCpuNanoseconds() - _cpu) / 1e6;
        var switches = Switches();
        _calls.Add((wall, cpu, switches.Involuntary != _switches.Involuntary, switches.Voluntary != _switches.Voluntary));
    }

    /// <summary>Prints the figures of the last calls (the measured ones, after the warm-up).</summary>
    public void Report(int last)
    {
        if (_calls.Count == 0) return;
        var calls = _calls.Skip(Math.Max(0, _calls.Count - last)).ToArray();
        static string Figures(IEnumerable<double> values)
        {
            var v = values.Order().ToArray();
            if (v.Length == 0) return "none";
            return string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"median {v[v.Length / 2]:F3} / P95 {v[(int)(v.Length * 0.95)]:F3} / max {v[^1]:F3} ms");
        }
        var held = calls.Where(c => c.Switched).ToArray();
        Console.WriteLine("// Per call: thread CPU " + Figures(calls.Select(c => c.Cpu)) + "; wall " + Figures(calls.Select(c => c.Wall)));
        Console.WriteLine($"// Calls the OS took the core from: {held.Length} of {calls.Length}; their wall " + Figures(held.Select(c => c.Wall))
            + "; the others' wall " + Figures(calls.Where(c => !c.Switched).Select(c => c.Wall)));
        // Early slow calls point at code still warming up; scattered ones at the machine.
        var slowest = calls.Select((c, i) => (c, i)).OrderByDescending(x => x.c.Wall).Take(5)
            .Select(x => string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"#{x.i} {x.c.Wall:F2}/{x.c.Cpu:F2}{(x.c.Switched ? "*" : "")}{(x.c.Waited ? "+" : "")}"));
        Console.WriteLine("// Slowest calls (number: wall/CPU ms, * = the OS took the core, + = the thread waited): " + string.Join(", ", slowest));
    }
}
