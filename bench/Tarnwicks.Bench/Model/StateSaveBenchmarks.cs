using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Tarnwicks.Bench.Simulation;
using Tarnwicks.Config;
using Tarnwicks.Engine;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Serialization;
using Tarnwicks.Skin;
using Tarnwicks.State;

namespace Tarnwicks.Bench.Model;

/// <summary>What a save costs the main thread (building the texts) and what a load costs the job queue, for a factory
/// with every station unlocked and automated. Sizes are barriers x workstations per barrier.</summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 2, iterationCount: 5)]
public class StateSaveBenchmarks
{
    private BenchFactoryWorld _world = null!;
    private GameStateIOManager _io = null!;
    private SerializationManager _serialization = null!;
    private GameConfig _config = null!;
    private PlayerState _player = null!;
    private string _text = "";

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
        _io = new GameStateIOManager();
        _io.Construct(_serialization, _world.ConfigManager, prefs);
        _text = _io.PlayerStateToJson(_player);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    /// <summary>The main-thread part of every save.</summary>
    [Benchmark]
    public int BuildSaveTexts()
    {
        var (state, overview) = _io.PlayerStateToJson2(_player);
        return state.Length + overview.Length;
    }

    /// <summary>The reading step of a load (run on the job queue's thread).</summary>
    [Benchmark]
    public int ReadSave() => _serialization.JsonDeserialize<PlayerState>(_text, _config, _serialization.StateSerializerSetting).FactoryStateList.Count;
}
