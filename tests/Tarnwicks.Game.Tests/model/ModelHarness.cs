/*
 * Builds the set of services that the model tests run on. The constructor opens an engine scope,
 * creates the managers by hand and binds them in one container, so a manager read through a
 * property is the same object that injected code receives. Tests call LoadConfig or LoadFixture
 * before they use the configuration or the player state, and dispose the harness to close the
 * scope.
 */
using Tarnwicks.Config;
using Tarnwicks.Game.Tests.Foundations;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Serialization;
using Tarnwicks.Skin;
using Tarnwicks.State;

namespace Tarnwicks.Game.Tests.Model;

/// <summary>A headless engine and a container holding the services settings and states are injected with.</summary>
public sealed class ModelHarness : IDisposable
{
    public ModelHarness()
    {
        Scope = new EngineScope();
        // The binder is a shared instance, so this registration outlives the harness: Dispose
        // closes the scope alone.
        GameTypeBinder.Instance.RegisterAssembly(typeof(ModelHarness).Assembly);
        Container = new DiContainer();
        Localization = new LocalizationManager();
        Serialization = new SerializationManager();
        GameState = new GameStateManager();
        ConfigManager = new GameConfigManager();
        Container.Bind<DiContainer>().FromInstance(Container).AsSingle();
        Container.Bind<LocalizationManager>().FromInstance(Localization).AsSingle();
        Container.Bind<SerializationManager>().FromInstance(Serialization).AsSingle();
        Container.Bind<GameStateManager>().FromInstance(GameState).AsSingle();
        Container.Bind<GameConfigManager>().FromInstance(ConfigManager).AsSingle();
        Container.Bind<GameSkinManager>().FromInstance(new GameSkinManager()).AsSingle();
        Analytics = new AnalyticsManager();
        Container.Bind<AnalyticsManager>().FromInstance(Analytics).AsSingle();
        // The manager was made with new, so its dependencies are handed over here, once the
        // container holds the bindings above.
        Serialization.Construct(Localization, Container);
    }

    public EngineScope Scope { get; }
    public DiContainer Container { get; }
    public LocalizationManager Localization { get; }
    public SerializationManager Serialization { get; }
    public GameStateManager GameState { get; }
    public GameConfigManager ConfigManager { get; }
    public AnalyticsManager Analytics { get; }

    public static string FixtureText(string name) =>
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "fixtures", name));

    /// <summary>Reads a configuration text, makes it the active configuration and gives the player a fresh state.</summary>
    public GameConfig LoadConfig(string json)
    {
        var config = Serialization.JsonDeserialize<GameConfig>(json, null, Serialization.DefaultSerializerSetting);
        ConfigManager.ConfigInternal = config;
        // A player state that already exists is kept, so a second load on one harness swaps the
        // configuration alone. The configuration is set first and is therefore active while a new
        // state is created.
        GameState.PlayerState ??= Serialization.Create<PlayerState>();
        return config;
    }

    public GameConfig LoadFixture(string name = "small-factory.json") => LoadConfig(FixtureText(name));

    public void Dispose() => Scope.Dispose();
}
