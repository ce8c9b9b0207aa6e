/*
 * Tests the scenes that lead on to another one: a hot-reload scene that notifies the project
 * managers and returns to the boot scene, and a travel scene that sets the active event before
 * loading a game scene. For each test the constructor registers a code template for the project
 * context and resolves the scene manager and the hub from its container. Load brings a scene in by
 * stepping frames; the tests then step further or await the trip, and read what the managers
 * recorded. Dispose clears the static failure switch and unregisters the template, as both would
 * outlive a single test.
 */
using Tarnwicks.Config.Entity.Events;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Game.Tests.Foundations.Scenes;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Scenes;
using Tarnwicks.Skin;
using SceneManager = Tarnwicks.Scenes.SceneManager;

namespace Tarnwicks.Game.Tests.Foundations.TransitScenes;

/// <summary>A project manager that notes the hot reloads it is told of.</summary>
public sealed class HotReloadSpy : BaseMonoManager
{
    public int HotReloads;
    public override void OnHotReload() => HotReloads++;
}

/// <summary>A project manager whose hot-reload hook fails while <see cref="Throws"/> is set.</summary>
public sealed class FailingHotReload : BaseMonoManager
{
    /// <summary>
    /// Static, so a test can set it without holding the instance that the template makes. It
    /// therefore keeps its value between tests until Dispose sets it back to false.
    /// </summary>
    public static bool Throws;
    public override void OnHotReload()
    {
        if (Throws) throw new InvalidOperationException("This manager cannot forget its configuration");
    }
}

public sealed class TransitSceneTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the engine is up before any object is
    /// made there.
    /// </summary>
    private readonly EngineScope _scope = new();
    private readonly AssetCatalogue _catalogue = new();
    private readonly SceneManager _scenes;
    private readonly GameEventManager _hub;

    public TransitSceneTests()
    {
        GameEventManager.ResetQuitFlags();
        _catalogue.Register(SceneFixture.SceneTemplate<HotReloadScene>("HotReload"));
        _catalogue.Register(SceneFixture.SceneTemplate<TravelScene>("Travel"));
        _catalogue.Register(SceneFixture.SceneTemplate<PrestigeScene>("Prestige"));
        // The managers resolved from the container further down are the components added here, so
        // the template is registered before ProjectContext.Instance is read.
        BuildResources.Register(ProjectContext.ProjectContextResourcePath, new CodeTemplate(ProjectContext.ProjectContextResourcePath, root =>
        {
            var context = root.AddComponent<ProjectContext>();
            var catalogue = root.AddComponent<SceneFixture.CatalogueInstaller>();
            catalogue.Catalogue = _catalogue;
            context._monoInstallers.Add(catalogue);
            context._monoInstallers.Add(root.AddComponent<GameInstaller>());
            new GameObject("Hub", null, true, root).AddComponent<GameEventManager>();
            new GameObject("Scenes", null, true, root).AddComponent<SceneManager>();
            // Created before the spy, which puts it earlier in the manager list; the failure test
            // asserts that order and depends on it.
            new GameObject("Failing", null, true, root).AddComponent<FailingHotReload>();
            new GameObject("Spy", null, true, root).AddComponent<HotReloadSpy>();
            new GameObject("Analytics", null, true, root).AddComponent<AnalyticsManager>();
            new GameObject("Events", null, true, root).AddComponent<EventManager>();
            new GameObject("Skins", null, true, root).AddComponent<GameSkinManager>();
        }));
        var container = ProjectContext.Instance.Container;
        _scenes = container.Resolve<SceneManager>()!;
        _hub = container.Resolve<GameEventManager>()!;
        _scope.E.Scenes.Register("Bootup", _ =>
        {
            // Built inactive and switched on last, so BootupScene is in place before its object
            // becomes active.
            var root = new GameObject("Bootup", null, active: false);
            root.AddComponent<BootupScene>();
            root.SetActive(true);
        });
    }

    public void Dispose()
    {
        FailingHotReload.Throws = false;
        BuildResources.Unregister(ProjectContext.ProjectContextResourcePath);
        _scope.Dispose();
    }

    /// <summary>
    /// Goes through the scope's Await, so a load may take several frames. The hot-reload tests
    /// still read the returned scene after the boot scene has replaced it.
    /// </summary>
    private T Load<T>() where T : BaseScene => _scope.Await(_scenes.LoadSceneAsync<T>(LoadSceneMode.Single))!;

    [Fact]
    public void The_hot_reload_scene_tells_every_project_manager_and_goes_back_to_the_boot_scene()
    {
        var spy = ProjectContext.Instance.Container.Resolve<HotReloadSpy>()!;
        var scene = Load<HotReloadScene>();
        Assert.False(_scenes.DoesSupportStateOperation);
        // The test asks for no second load: the hot-reload scene moves on by itself, and the
        // frames stepped here only give it time.
        _scope.FramesUntil(() => _scenes.CurrentScene.CurrentValue is BootupScene);
        Assert.Same(_hub.Managers, scene.Managers);
        Assert.Contains(spy, scene.Managers);
        Assert.Equal(1, spy.HotReloads);
    }

    [Fact]
    public void A_manager_that_fails_its_hot_reload_keeps_neither_the_later_managers_nor_the_boot_scene_waiting()
    {
        FailingHotReload.Throws = true;
        var spy = ProjectContext.Instance.Container.Resolve<HotReloadSpy>()!;
        var scene = Load<HotReloadScene>();
        // The failing manager has to come first, otherwise a count of one on the spy would not
        // show that the reload went on past the exception.
        Assert.True(Array.IndexOf(scene.Managers, ProjectContext.Instance.Container.Resolve<FailingHotReload>()) < Array.IndexOf(scene.Managers, spy));
        _scope.FramesUntil(() => _scenes.CurrentScene.CurrentValue is BootupScene);
        Assert.Equal(1, spy.HotReloads);
    }

    [Theory]
    [InlineData("no game scene", false)]
    [InlineData("a failed load", true)]
    public async Task Preloaded_assets_that_no_game_scene_takes_over_are_released(string how, bool fails)
    {
        _ = how;
        var released = 0;
        GameSceneParameters? handed = null;
        // The first delegate is the preload, the second the scene load. The load is handed the
        // release handle in its parameters but only notes it, so the assets must be released
        // exactly once, both when the load gives null and when it throws.
        var trip = TransitScene.LoadGameSceneWith(
            () => Task.FromResult<IDisposable>(R3.Disposable.Create(() => released++)),
            parameters =>
            {
                handed = parameters;
                return fails ? Task.FromException<GameScene?>(new InvalidOperationException("no scene")) : Task.FromResult<GameScene?>(null);
            });
        if (fails) await Assert.ThrowsAsync<InvalidOperationException>(() => trip);
        else Assert.Null(await trip);
        Assert.NotNull(handed!.DisposePreloadedAssetsGraph);
        Assert.Equal(1, released);
    }

    [Theory]
    [InlineData(null, "SwitchToDefault", null)]
    [InlineData("harvest", "SwitchToEvent", "harvest")]
    public async Task Travelling_logs_where_to_sets_the_event_and_hands_on_a_failed_preload(string? eventID, string expectedName, string? expectedEventID)
    {
        var container = ProjectContext.Instance.Container;
        var events = container.Resolve<EventManager>()!;
        var analytics = container.Resolve<AnalyticsManager>()!;
        // An earlier event makes the change visible in both cases: travelling to the default has
        // to replace it with null, travelling to harvest with the new setting.
        events.ActiveEvent.Value = new EventSetting { ID = "before" };
        var destination = eventID is null ? null : new EventSetting { ID = eventID };
        var travel = Load<TravelScene>();
        Assert.False(_scenes.DoesSupportStateOperation);

        // Not awaited yet: the event and the log entry checked next must be in place when the call
        // returns, before the failed preload is looked at.
        var trip = travel.LoadGameScene(destination);

        Assert.Same(destination, events.ActiveEvent.Value);
        var logged = Assert.Single(analytics.Events);
        Assert.Equal(expectedName, logged.Name);
        if (expectedEventID is null) Assert.DoesNotContain("EventID", logged.Parameters.Keys);
        else Assert.Equal(expectedEventID, Assert.Single(logged.Parameters, p => p.Key == "EventID").Value);
        // No factory to preload: the caller gets the failure and the travel scene stays.
        await Assert.ThrowsAsync<InvalidOperationException>(() => trip);
        Assert.Same(travel, _scenes.CurrentScene.CurrentValue);
    }
}
