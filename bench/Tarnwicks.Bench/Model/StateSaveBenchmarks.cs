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

    private BenchFactoryWorld _world = null!;
    private GameStateIOManager _io = null!;
    private SerializationManager _serialization = null!;
    private GameConfig _config = null!;
    private PlayerState _player = null!;
    private string _text = "";
    private JsonSerializer _raw = null!;
    private readonly StringBuilder _rawBuffer = new();

    [Params("1x5", "20x25")]
    public string Size { get; set; } = "1x5";

    [GlobalSetup]
    public void Setup()
    {
        _world = BenchFactoryWorld.Create(Size);
        _serialization = _world.Serialization;
        _config = _world.Config;
        _player = _world.Player;
        var prefs = new GamePrefs(new Preferences(Path.Combine(Path.GetTempPath(), "tarnwicks-bench-" + Guid.NewGuid().ToString("N"), "prefs.json")));
        _world.GameState.Construct(_world.ConfigManager, prefs);
        _world.UnlockAndAutomateBarriers();
        _io = new GameStateIOManager { IsInternetAvailable = static () => false };
        _io.Construct(_serialization, _world.ConfigManager, prefs);
        _text = _io.PlayerStateToJson(_player);
        var ours = _serialization.StateSerializerSetting;
        _raw = JsonSerializer.Create(new JsonSerializerSettings
        {
            ContractResolver = new DefaultContractResolver(),
            DefaultValueHandling = DefaultValueHandling.Ignore,
            NullValueHandling = NullValueHandling.Ignore,
            ReferenceLoopHandling = ReferenceLoopHandling.Ignore,
            Converters = ours.Converters,
        });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _io.Flush();
        _world.Dispose();
    }

    /// <summary>The floor: plain Newtonsoft, the same state, a kept buffer.</summary>
    [Benchmark(Baseline = true)]
    public int RawNewtonsoft()
    {
        _rawBuffer.Clear();
        using var sw = new StringWriter(_rawBuffer, System.Globalization.CultureInfo.InvariantCulture);
        using var writer = new JsonTextWriter(sw);
        using var scope = SerializationContext.Enter(new SerializationContext { ActiveGraphContainer = _config });
        _raw.Serialize(writer, _player);
        return _rawBuffer.Length;
    }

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
    public int ReadSave() => _serialization.JsonDeserialize<PlayerState>(_text, _config, _serialization.StateSerializerSetting).FactoryStateList.Count;
}

/// <summary>One autosave at a time, as the game makes them (seconds apart): each iteration is one autosave's
/// main-thread part, and its texts are made and written on the pool before the next starts, so the figure is the
/// stall a player feels rather than the pool's work crowding the main thread. The baseline is plain Newtonsoft
/// writing the same state on the main thread.</summary>
[MemoryDiagnoser]
[Config(typeof(StallConfig))]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 10, iterationCount: 200, invocationCount: 1)]
public class AutosaveStallBenchmarks
{
    private sealed class StallConfig : ManualConfig
    {
        public StallConfig() => AddColumn(StatisticColumn.Median, StatisticColumn.P95, StatisticColumn.Max);
    }

    private BenchFactoryWorld _world = null!;
    private GameStateIOManager _io = null!;
    private PlayerState _player = null!;
    private GameConfig _config = null!;
    private JsonSerializer _raw = null!;
    private readonly StringBuilder _rawBuffer = new();

    [Params("20x25")]
    public string Size { get; set; } = "20x25";

    [GlobalSetup]
    public void Setup()
    {
        _world = BenchFactoryWorld.Create(Size);
        _config = _world.Config;
        _player = _world.Player;
        var prefs = new GamePrefs(new Preferences(Path.Combine(Path.GetTempPath(), "tarnwicks-bench-" + Guid.NewGuid().ToString("N"), "prefs.json")));
        _world.GameState.Construct(_world.ConfigManager, prefs);
        _world.UnlockAndAutomateBarriers();
        _io = new GameStateIOManager { IsInternetAvailable = static () => false };
        _io.Construct(_world.Serialization, _world.ConfigManager, prefs);
        _raw = JsonSerializer.Create(new JsonSerializerSettings
        {
            ContractResolver = new DefaultContractResolver(),
            DefaultValueHandling = DefaultValueHandling.Ignore,
            NullValueHandling = NullValueHandling.Ignore,
            ReferenceLoopHandling = ReferenceLoopHandling.Ignore,
            Converters = _world.Serialization.StateSerializerSetting.Converters,
        });
    }

    // The pool's work of the autosave just measured, finished as it is between the game's autosaves.
    [IterationCleanup]
    public void WaitForThePool() => _io.Flush();

    [GlobalCleanup]
    public void Cleanup()
    {
        _io.Flush();
        _world.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int RawNewtonsoft()
    {
        _rawBuffer.Clear();
        using var sw = new StringWriter(_rawBuffer, System.Globalization.CultureInfo.InvariantCulture);
        using var writer = new JsonTextWriter(sw);
        using var scope = SerializationContext.Enter(new SerializationContext { ActiveGraphContainer = _config });
        _raw.Serialize(writer, _player);
        return _rawBuffer.Length;
    }

    /// <summary>The autosave's whole main-thread part: the state recorded, the texts' making and the write queued.</summary>
    [Benchmark]
    public bool AutosaveMainThread() => _io.SaveStateAsync(_player, false, CancellationToken.None).IsCompleted;
}
