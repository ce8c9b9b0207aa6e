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
    private GameEngine _engine = null!;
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
        var parts = Size.Split('x');
        _engine = GameEngine.CreateHeadless();
        var container = new DiContainer();
        _serialization = new SerializationManager();
        var gameState = new GameStateManager();
        var configManager = new GameConfigManager();
        var localization = new LocalizationManager();
        container.Bind<DiContainer>().FromInstance(container).AsSingle();
        container.Bind<LocalizationManager>().FromInstance(localization).AsSingle();
        container.Bind<SerializationManager>().FromInstance(_serialization).AsSingle();
        container.Bind<GameStateManager>().FromInstance(gameState).AsSingle();
        container.Bind<GameConfigManager>().FromInstance(configManager).AsSingle();
        container.Bind<GameSkinManager>().FromInstance(new GameSkinManager()).AsSingle();
        container.Bind<AnalyticsManager>().FromInstance(new AnalyticsManager()).AsSingle();
        _serialization.Construct(localization, container);
        var prefs = new GamePrefs(new Preferences(Path.Combine(Path.GetTempPath(), "tarnwicks-bench-" + Guid.NewGuid().ToString("N"), "prefs.json")));
        gameState.Construct(configManager, prefs);

        _config = _serialization.JsonDeserialize<GameConfig>(FactorySimulationBenchmarks.Configuration(
            int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture)), null, _serialization.DefaultSerializerSetting);
        configManager.ConfigInternal = _config;
        _player = _serialization.Create<PlayerState>();
        gameState.PlayerState = _player;
        foreach (var barrier in _config.Setting!.Factory!["main"].Barriers!)
        {
            barrier.State!.AutomationManagerState.RestoreDepreciatedManager();
            foreach (var workstation in barrier.Workstations) workstation.State!.IsUnlocked.Value = true;
        }
        _io = new GameStateIOManager();
        _io.Construct(_serialization, configManager, prefs);
        _text = _io.PlayerStateToJson(_player);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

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
