/*
 * Create builds a headless engine, binds a set of managers into one dependency container, loads a
 * configuration from generated JSON and makes a player state; the private constructor only stores
 * the results. The objects are then read through get-only properties. UnlockAndAutomateBarriers
 * works on the state objects hanging off the loaded configuration, so its effect stays for as long
 * as the world is used. Dispose ends the engine and nothing else.
 */
using System.Globalization;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Engine;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Serialization;
using Tarnwicks.Skin;
using Tarnwicks.State;

namespace Tarnwicks.Bench.Simulation;

/// <summary>A headless engine with the managers a factory needs, its generated configuration ("BxW": barriers x
/// workstations per barrier) loaded and a fresh player state: the common ground of the factory benchmarks.</summary>
internal sealed class BenchFactoryWorld : IDisposable
{
    private BenchFactoryWorld(GameEngine engine, SerializationManager serialization, GameStateManager gameState,
        GameConfigManager configManager, GameConfig config, PlayerState player)
    {
        Engine = engine;
        Serialization = serialization;
        GameState = gameState;
        ConfigManager = configManager;
        Config = config;
        Player = player;
    }

    public GameEngine Engine { get; }
    public SerializationManager Serialization { get; }
    public GameStateManager GameState { get; }
    public GameConfigManager ConfigManager { get; }
    public GameConfig Config { get; }
    public PlayerState Player { get; }
    /// <summary>
    /// Looks the factory up on each read. The key "main" has to match the one that
    /// FactorySimulationBenchmarks.Configuration writes.
    /// </summary>
    public FactorySetting Factory => Config.Setting!.Factory!["main"];

    /// <param name="size">"BxW", or "BxW:L" for L upgrade levels on every workstation (one otherwise)</param>
    public static BenchFactoryWorld Create(string size)
    {
        // The level suffix is cut off first, so "4x5:25" gives 25 levels, then 4 barriers and 5
        // workstations each, while "20x25" has no colon and gets one level. A size without an "x"
        // fails on parts[1], and a part that is not a number fails in int.Parse.
        var levelsAt = size.IndexOf(':');
        var levels = levelsAt < 0 ? 1 : int.Parse(size[(levelsAt + 1)..], CultureInfo.InvariantCulture);
        var parts = (levelsAt < 0 ? size : size[..levelsAt]).Split('x');
        var barriers = int.Parse(parts[0], CultureInfo.InvariantCulture);
        var perBarrier = int.Parse(parts[1], CultureInfo.InvariantCulture);
        var engine = GameEngine.CreateHeadless();
        var container = new DiContainer();
        var serialization = new SerializationManager();
        var gameState = new GameStateManager();
        var configManager = new GameConfigManager();
        var localization = new LocalizationManager();
        // The container is bound to itself so that it can be injected like the managers.
        container.Bind<DiContainer>().FromInstance(container).AsSingle();
        container.Bind<LocalizationManager>().FromInstance(localization).AsSingle();
        container.Bind<SerializationManager>().FromInstance(serialization).AsSingle();
        container.Bind<GameStateManager>().FromInstance(gameState).AsSingle();
        container.Bind<GameConfigManager>().FromInstance(configManager).AsSingle();
        container.Bind<GameSkinManager>().FromInstance(new GameSkinManager()).AsSingle();
        container.Bind<AnalyticsManager>().FromInstance(new AnalyticsManager()).AsSingle();
        // Comes after the bindings, so the container handed over is already filled, and before the
        // first use of the serializer below.
        serialization.Construct(localization, container);

        var config = serialization.JsonDeserialize<GameConfig>(FactorySimulationBenchmarks.Configuration(barriers, perBarrier, levels),
            null, serialization.DefaultSerializerSetting);
        // The configuration is in its manager before the player state is created.
        configManager.ConfigInternal = config;
        var player = serialization.Create<PlayerState>();
        gameState.PlayerState = player;
        return new BenchFactoryWorld(engine, serialization, gameState, configManager, config, player);
    }

    /// <summary>Every workstation unlocked and every barrier's manager in place.</summary>
    public void UnlockAndAutomateBarriers()
    {
        // Relies on the loaded configuration having given each barrier and workstation its State.
        // The warehouse and market managers are not touched here; FactorySimulationBenchmarks
        // restores those itself.
        foreach (var barrier in Factory.Barriers!)
        {
            barrier.State!.AutomationManagerState.RestoreDepreciatedManager();
            foreach (var workstation in barrier.Workstations) workstation.State!.IsUnlocked.Value = true;
        }
    }

    public void Dispose() => Engine.Dispose();
}
