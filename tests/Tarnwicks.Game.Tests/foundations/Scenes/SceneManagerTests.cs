/*
 * Checks loading, preparing and leaving scenes through SceneManager, along with the tap gate for
 * buttons and the canvases that follow the scene's camera. SceneFixture registers scene templates
 * in a catalogue and a project context in the build resources, then resolves the manager from that
 * context. Its Load method starts a load and waits for it on the engine scope. The small scene
 * classes differ in name, in where they load from and in whether they take parameters, and
 * TestGameScene records its callbacks in Events. The fixture's helpers also serve pool tests.
 */
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Scenes;
using Tarnwicks.Scenes.Game.Interface;
using Tarnwicks.UI;
using R3;
using SceneManager = Tarnwicks.Scenes.SceneManager;

namespace Tarnwicks.Game.Tests.Foundations.Scenes;

public sealed class GameParameters { public int Factory; }

[Scene("Game")]
public sealed class TestGameScene : BaseScene<GameParameters>
{
    /// <summary>
    /// Keeps the callbacks in the order they came, so tests can check that the parameters are
    /// handled before the scene counts as enabled.
    /// </summary>
    public readonly List<string> Events = new();
    public override bool DoesSupportStateOperation => true;
    public override string SceneName => "Game";
    public override SceneLoadPriority IOSThreadLoadPriority => SceneLoadPriority.Low;
    public override SceneLoadPriority AndroidThreadLoadPriority => SceneLoadPriority.BelowNormal;
    protected override void OnEnabled() => Events.Add("enabled");
    protected override void ExecuteSceneParameters() => Events.Add($"parameters:{SceneParameters?.Factory.ToString() ?? "none"}");
}

[Scene("Travel")]
public sealed class TestTravelScene : BaseScene
{
    public override bool DoesSupportStateOperation => false;
    public override string SceneName => "Travel";
    public override SceneLoadPriority IOSThreadLoadPriority => SceneLoadPriority.Normal;
    public override SceneLoadPriority AndroidThreadLoadPriority => SceneLoadPriority.Normal;
}

/// <summary>
/// Not a remote scene, so it is looked up by its engine name and not in the catalogue. Tests that
/// need it to load have to register it with the engine's scenes first.
/// </summary>
[Scene("Bootup", isRemoteScene: false)]
public sealed class TestBootScene : BaseScene
{
    public override bool DoesSupportStateOperation => false;
    public override string SceneName => "Bootup";
    public override SceneLoadPriority IOSThreadLoadPriority => SceneLoadPriority.High;
    public override SceneLoadPriority AndroidThreadLoadPriority => SceneLoadPriority.High;
}

/// <summary>
/// Has a SceneName but no Scene attribute. The load goes by the attribute and refuses this class,
/// although the fixture registers a template for it.
/// </summary>
public sealed class UnnamedScene : BaseScene
{
    public override bool DoesSupportStateOperation => false;
    public override string SceneName => "Unnamed";
    public override SceneLoadPriority IOSThreadLoadPriority => SceneLoadPriority.Low;
    public override SceneLoadPriority AndroidThreadLoadPriority => SceneLoadPriority.Low;
}

/// <summary>A view that notes whether it was injected before it woke.</summary>
public sealed class InjectedView : Behaviour
{
    public SceneManager? Manager;
    public bool InjectedBeforeEnable;
    [Inject] public void Construct(SceneManager manager) => Manager = manager;
    /// <summary>
    /// Evaluated at every enabling, so the flag tells about the latest one. A view that is injected
    /// late and then switched off and on would read true.
    /// </summary>
    protected override void OnEnable() => InjectedBeforeEnable = Manager is not null;
}

/// <summary>A project context with the lifecycle hub and the scene manager, and remote scene templates.</summary>
public sealed class SceneFixture : IDisposable
{
    public sealed class CatalogueInstaller : MonoInstaller
    {
        public AssetCatalogue? Catalogue;
        public override void InstallBindings() => Container.Bind<AssetCatalogue>().FromInstance(Catalogue).AsSingle();
    }

    public readonly EngineScope Scope = new();
    public readonly AssetCatalogue Catalogue = new();
    public readonly SceneManager Manager;

    public SceneFixture()
    {
        // The quit flags are static, and a quit left over from an earlier test would keep scenes
        // from attaching.
        GameEventManager.ResetQuitFlags();
        Catalogue.Register(SceneTemplate<TestGameScene>("Game"));
        Catalogue.Register(SceneTemplate<TestTravelScene>("Travel"));
        Catalogue.Register(SceneTemplate<UnnamedScene>("Unnamed"));
        // Registering just stores this callback. The tree is built when the context is first asked
        // for, so the resource has to be registered before Instance is used.
        BuildResources.Register(ProjectContext.ProjectContextResourcePath, new CodeTemplate(ProjectContext.ProjectContextResourcePath, root =>
        {
            var context = root.AddComponent<ProjectContext>();
            var catalogue = root.AddComponent<CatalogueInstaller>();
            catalogue.Catalogue = Catalogue;
            // Listed ahead of GameInstaller, and with its Catalogue already set, because
            // InstallBindings binds whatever the field holds at that time.
            context._monoInstallers.Add(catalogue);
            context._monoInstallers.Add(root.AddComponent<GameInstaller>());
            new GameObject("Hub", null, true, root).AddComponent<GameEventManager>();
            new GameObject("Scenes", null, true, root).AddComponent<SceneManager>();
        }));
        // Asking for Instance creates the context from the resource above and runs its installers;
        // the manager found under "Scenes" can then be resolved.
        Manager = ProjectContext.Instance.Container.Resolve<SceneManager>()!;
    }

    /// <summary>A scene tree: a scene context, the scene root, and a screen button.</summary>
    public static ViewTemplate SceneTemplate<T>(string name) where T : BaseScene, new() => new(SceneManager.RemoteScenePrefix + name, b =>
    {
        // The SceneContext gives the scene its container; a scene without one is not injected.
        // Badge and the button are there for the tests on visibility and button preparation.
        var root = b.Root(name).Add<SceneContext>().Add<T>();
        root.Child("Badge").Add<InterfaceBasedVisibility>();
        root.Child("Hud").Child("Button").Add<UIButtonRenderer>();
        return root;
    });

    /// <summary>
    /// The parameters travel as a plain object, so a test can pass one of the wrong class. The
    /// result is null when the load attaches no scene.
    /// </summary>
    public T? Load<T>(object? parameters = null) where T : BaseScene => Scope.Await(Manager.LoadSceneAsync<T, object?>(parameters, LoadSceneMode.Single));

    public void Dispose()
    {
        // The registration is made by static calls and would outlast the fixture, so it is taken
        // out before the engine goes.
        BuildResources.Unregister(ProjectContext.ProjectContextResourcePath);
        Scope.Dispose();
    }
}

public sealed class SceneManagerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new test class instance per test, so every test starts with its own engine,
    /// catalogue and manager.
    /// </summary>
    private readonly SceneFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_remote_scene_loads_from_the_catalogue_gets_its_parameters_and_becomes_current()
    {
        Assert.False(_f.Manager.DoesSupportStateOperation); // no scene yet

        var game = _f.Load<TestGameScene>(new GameParameters { Factory = 7 })!;

        Assert.NotNull(game);
        Assert.Equal("Game", game.EngineScene!.Name);
        Assert.Same(game, _f.Manager.CurrentScene.CurrentValue);
        Assert.Equal(7, game.SceneParameters!.Factory);
        Assert.Same(_f.Manager, game.SceneManager);
        Assert.True(_f.Manager.DoesSupportStateOperation);
        var button = game.GameObject.GetComponentInChildren<UIButtonRenderer>()!;
        // The template has no ButtonSoundComponent; preparing the scene adds it.
        Assert.NotNull(button.GetComponent<ButtonSoundComponent>());
        Assert.Same(_f.Manager, button.SceneManager);
        Assert.Single(game.GameInterfaceController.Collection, e => e.GameObject.Name == "Badge");

        // The first enabled event waits for a frame, after the parameters have been handled. Later
        // enablings report at once, as the switch off and on below shows, and do not handle the
        // parameters again.
        _f.Scope.Frames(1);
        Assert.Equal(new[] { "parameters:7", "enabled" }, game.Events);
        game.GameObject.SetActive(false);
        game.GameObject.SetActive(true);
        Assert.Equal(new[] { "parameters:7", "enabled", "enabled" }, game.Events);
    }

    [Fact]
    public void Parameters_of_another_class_leave_the_scene_attached_without_parameters()
    {
        // A string does not fit GameParameters. The load goes on, SceneParameters stays null and
        // ExecuteSceneParameters is still called, hence "parameters:none".
        var game = _f.Load<TestGameScene>("not parameters")!;
        Assert.NotNull(game.EngineScene);
        Assert.Null(game.SceneParameters);
        Assert.Equal(new[] { "parameters:none" }, game.Events);
    }

    [Fact]
    public void IsScene_calls_the_failure_callback_while_another_scene_is_current()
    {
        var travel = _f.Load<TestTravelScene>()!;
        var outcome = new List<string>();
        // One of the two callbacks runs and the return value says which: false with the failure
        // callback here, true with the scene itself in the next call.
        Assert.False(_f.Manager.IsScene<TestGameScene>(_ => outcome.Add("game"), () => outcome.Add("not game")));
        Assert.True(_f.Manager.IsScene<TestTravelScene>(s => outcome.Add(s == travel ? "travel" : "other")));
        Assert.Equal(new[] { "not game", "travel" }, outcome);
        Assert.False(_f.Manager.DoesSupportStateOperation);
    }

    [Fact]
    public void A_class_without_a_scene_name_or_template_fails_clearly_and_leaves_the_current_scene_loaded()
    {
        var travel = _f.Load<TestTravelScene>()!;

        // The call itself does not throw; the failure sits in the returned operation. GetResult
        // rethrows it unwrapped, so its exact type and message can be checked.
        var unnamed = _f.Manager.LoadSceneAsync<UnnamedScene>(LoadSceneMode.Single);
        var error = Assert.Throws<InvalidOperationException>(() => unnamed.GetAwaiter().GetResult());
        Assert.Equal("Incorrect Scene Passed", error.Message);

        // This class has a scene name, but nothing is registered under it with the engine, so the
        // lookup fails with a different exception.
        var missing = _f.Manager.LoadSceneAsync<TestBootScene>(LoadSceneMode.Single);
        Assert.Throws<KeyNotFoundException>(() => missing.GetAwaiter().GetResult());

        // Single mode replaces the loaded scene, so the lookups have to fail before the old one is
        // unloaded; otherwise a bad load would leave no scene at all.
        Assert.True(travel.EngineScene!.IsLoaded);
        Assert.Same(travel, _f.Manager.CurrentScene.CurrentValue);
        Assert.Contains(_f.Scope.Log.Lines, l => l.Line.Contains("Incorrect Scene Passed"));
    }

    [Fact]
    public void A_built_in_scene_loads_by_its_engine_name_and_disposing_a_scene_unloads_it()
    {
        _f.Scope.E.Scenes.Register("Bootup", _ =>
        {
            // Built inactive and switched on last, so the scene component wakes when the tree is
            // finished and not halfway through AddComponent.
            var root = new GameObject("Bootup", null, active: false);
            root.AddComponent<TestBootScene>();
            root.SetActive(true);
        });
        var boot = _f.Load<TestBootScene>()!;
        Assert.Equal("Bootup", boot.EngineScene!.Name);
        Assert.Null(boot.DiContainer); // no scene context: it was not injected, yet it found the manager
        Assert.Same(boot, _f.Manager.CurrentScene.CurrentValue);

        // Kept in a local so that the check after Dispose does not depend on the scene object
        // still holding it.
        var scene = boot.EngineScene;
        boot.Dispose();
        Assert.False(scene.IsLoaded);
        Assert.Same(boot, _f.Manager.CurrentScene.CurrentValue); // the current scene is never cleared
    }

    [Fact]
    public void Views_instantiated_through_the_scene_are_injected_before_they_wake_and_prepared()
    {
        var game = _f.Load<TestGameScene>()!;
        var row = new ViewTemplate("Test/Row", b =>
        {
            var root = b.Root("Row").Add<InjectedView>();
            root.Child("Buy").Add<UIButtonRenderer>();
            return root;
        });

        var fromTemplate = game.InstantiatePrefabForComponent<InjectedView>(row, game.Transform)!;
        // The source may be a template or a live object; here the view just made is copied. Both
        // routes must inject before waking and give the button its sound.
        var copy = game.InstantiatePrefabForComponent<InjectedView>(fromTemplate.GameObject, game.Transform)!;

        foreach (var view in new[] { fromTemplate, copy })
        {
            Assert.True(view.InjectedBeforeEnable);
            Assert.NotNull(view.GameObject.GetComponentInChildren<UIButtonRenderer>()!.GetComponent<ButtonSoundComponent>());
        }
        Assert.NotSame(fromTemplate.GameObject, copy.GameObject);
        // The row has no component of the requested type, and the answer is null, not an
        // exception.
        Assert.Null(game.InstantiatePrefabForComponent<TestTravelScene>(row, game.Transform));
    }

    [Fact]
    public void After_an_accepted_tap_no_gated_button_fires_for_ten_frames()
    {
        var game = _f.Load<TestGameScene>()!;
        var first = game.GameObject.GetComponentInChildren<UIButtonRenderer>()!;
        var second = new GameObject("Second", typeof(RectTransform), true, game.GameObject).AddComponent<UIButtonRenderer>();
        var free = new GameObject("Free", typeof(RectTransform), true, game.GameObject).AddComponent<UIButtonRenderer>();
        // These buttons were made after the scene was prepared, so they are injected by hand to
        // get the manager that holds the tap gate.
        _f.Scope.E.Injectables(second, free);
        free.AllowMultipleTaps();
        var fired = new List<string>();
        first.OnClickAsObservable().Subscribe(_ => fired.Add("first"));
        second.OnClickAsObservable().Subscribe(_ => fired.Add("second"));
        free.OnClickAsObservable().Subscribe(_ => fired.Add("free"));

        // The tap closes the gate. At frame 4 the second button is refused, while the free one
        // fires and does not restart the wait. At frame 11 the ten frames are over, so the second
        // button fires and closes the gate again, which is why CanInteractButton reads false
        // below.
        first.Click();
        _f.Scope.Frames(4);
        second.Click();
        free.Click();
        _f.Scope.Frames(7);
        second.Click();

        Assert.Equal(new[] { "first", "free", "second" }, fired);
        Assert.False(_f.Manager.CanInteractButton);
        _f.Manager.CanInteractButton = true; // opening by hand does nothing
        Assert.False(_f.Manager.CanInteractButton);
    }

    [Fact]
    public void A_load_while_quitting_or_of_a_scene_without_a_root_attaches_nothing()
    {
        var emptyCatalogue = new AssetCatalogue();
        // The path matches what a Travel load asks for, but the tree holds no scene component, so
        // the load finds a template and then no root.
        emptyCatalogue.Register(new ViewTemplate("Scenes/Travel", b => b.Root("No root here")));
        var catalogue = _f.Manager.Catalogue;
        _f.Manager.Catalogue = emptyCatalogue;
        Assert.Null(_f.Load<TestTravelScene>());
        Assert.Contains(_f.Scope.Log.Lines, l => l.Line.Contains("no scene root"));
        _f.Manager.Catalogue = catalogue;

        // The flag is set by hand to imitate a quit and reset in the finally block, so that a
        // failed assertion does not leave it set for other tests.
        GameEventManager.IsQuitting = true;
        try
        {
            Assert.Null(_f.Load<TestGameScene>());
            Assert.Null(_f.Manager.CurrentScene.CurrentValue!.EngineScene); // enabled, but never attached
        }
        finally { GameEventManager.ResetQuitFlags(); }
    }

    [Fact]
    public void A_tap_on_a_button_nobody_listens_to_still_closes_the_gate()
    {
        var game = _f.Load<TestGameScene>()!;
        // The scene's button has no subscriber here. The gate closes on the tap itself, not on
        // delivery to a listener, and opens again ten frames later.
        game.GameObject.GetComponentInChildren<UIButtonRenderer>()!.Click();
        Assert.False(_f.Manager.CanInteractButton);
        _f.Scope.Frames(10);
        Assert.True(_f.Manager.CanInteractButton);
    }

    private static (Canvas Canvas, CanvasScaler Scaler, CanvasCameraResolver Resolver) CanvasUnder(GameObject parent, string name, bool dontAttach)
    {
        // Created inactive, so that the flag below can be set and the resolver injected before its
        // first OnEnable.
        var go = new GameObject(name, typeof(RectTransform), false, parent);
        var canvas = go.AddComponent<Canvas>();
        var scaler = go.AddComponent<CanvasScaler>();
        var resolver = go.AddComponent<CanvasCameraResolver>();
        resolver.DontAttachCameraToCanvas = dontAttach;
        return (canvas, scaler, resolver);
    }

    [Fact]
    public void Canvases_follow_the_current_scenes_camera_and_its_match_unless_told_to_keep_their_own_camera()
    {
        // The inactive root holds back the waking of everything under it until the camera, the
        // canvases and the injections are in place.
        var sceneRoot = new GameObject("Scene", null, active: false);
        var scene = sceneRoot.AddComponent<TestTravelScene>();
        var cameraObject = new GameObject("Camera", null, true, sceneRoot);
        cameraObject.AddComponent<Camera>();
        scene.DefaultCamera = cameraObject.AddComponent<DefaultCamera>();
        var own = new GameObject("Own").AddComponent<Camera>();
        var attached = CanvasUnder(sceneRoot, "Hud", dontAttach: false);
        var kept = CanvasUnder(sceneRoot, "Overlay", dontAttach: true);
        kept.Canvas.WorldCamera = own;
        _f.Scope.E.Injectables(attached.Resolver, kept.Resolver);

        // The scene wakes first and becomes current; the canvases are enabled after it and find
        // its camera.
        sceneRoot.SetActive(true);
        attached.Canvas.GameObject.SetActive(true);
        kept.Canvas.GameObject.SetActive(true);
        // Changed after the canvases are enabled, to show that they follow later changes and do
        // not just copy the value once. DontAttachCameraToCanvas affects the camera alone, so the
        // kept canvas takes the new match as well.
        scene.DefaultCamera.MatchDimension.Value = 0.75f;

        Assert.Same(scene, _f.Manager.CurrentScene.CurrentValue);
        Assert.Same(scene.DefaultCamera.Camera, attached.Canvas.WorldCamera);
        Assert.Same(own, kept.Canvas.WorldCamera);
        Assert.Equal((0.75f, 0.75f), (attached.Scaler.MatchWidthOrHeight, kept.Scaler.MatchWidthOrHeight));

        // Preparing the scene's objects puts the camera on the canvases that take it, and only those.
        attached.Canvas.WorldCamera = null;
        scene.PrepareGameObject(sceneRoot);
        Assert.Same(scene.DefaultCamera.Camera, attached.Canvas.WorldCamera);
        Assert.Same(own, kept.Canvas.WorldCamera);

        // A disabled resolver stops following.
        attached.Canvas.GameObject.SetActive(false);
        scene.DefaultCamera.MatchDimension.Value = 0.25f;
        // The switched-off canvas keeps the 0.75 it had, while the one still active moves to 0.25.
        Assert.Equal((0.75f, 0.25f), (attached.Scaler.MatchWidthOrHeight, kept.Scaler.MatchWidthOrHeight));
    }
}

internal static class SceneTestExtensions
{
    /// <summary>Injects objects made after the scene was set up, as the scene's instantiation would.</summary>
    public static void Injectables(this GameEngine _, params Behaviour[] behaviours)
    {
        // The engine argument is unused and just allows the extension call. The container comes
        // from the project context, so a fixture that registers one must exist first.
        foreach (var b in behaviours) ProjectContext.Instance.Container.Inject(b);
    }
}
