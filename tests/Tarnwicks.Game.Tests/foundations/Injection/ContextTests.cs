/*
 * Checks how ProjectContext, SceneContext and GameInstaller fill a DiContainer and inject
 * components from it. The main test registers a template under the project context's resource
 * path, activates a scene context, and then looks at the project context that came out of the
 * template. Small helper components count their injections, so both a missed and a repeated
 * injection show up. Other tests cover a project without a template and an installer used on its
 * own.
 */
using Tarnwicks.Engine;
using Tarnwicks.Injection;
using Tarnwicks.Managers;

namespace Tarnwicks.Game.Tests.Foundations.Injection;

public class ContextTests
{
    public sealed class Ads : IAdsPauseReceiver
    {
        public readonly List<bool> Calls = new();
        public void OnAdsApplicationPause(bool paused) => Calls.Add(paused);
    }

    /// <summary>
    /// Binds a ready instance under its interface, which is how the hub's AdsManager comes to be
    /// set.
    /// </summary>
    public sealed class AdsInstaller : MonoInstaller
    {
        public Ads Ads = new();
        public override void InstallBindings() => Container.Bind<IAdsPauseReceiver>().FromInstance(Ads).AsSingle();
    }

    public sealed class CounterManager : BaseMonoManager
    {
        public int Constructed;
        public DiContainer? From;
        /// <summary>
        /// The Inject attribute selects the method, not its name: this one and the differently
        /// spelled one in SceneView are both called.
        /// </summary>
        [Inject] public void Contstruct(DiContainer container) { Constructed++; From = container; }
    }

    public sealed class SceneView : Behaviour
    {
        public int Injected;
        public CounterManager? Manager;
        [Inject] public void Construct(CounterManager manager) { Injected++; Manager = manager; }
    }

    private static CodeTemplate ProjectTemplate() => new(ProjectContext.ProjectContextResourcePath, root =>
    {
        var context = root.AddComponent<ProjectContext>();
        var installer = root.AddComponent<GameInstaller>();
        var ads = root.AddComponent<AdsInstaller>();
        // The ads installer is listed before GameInstaller, so the two bindings come from separate
        // installers sharing one container.
        context._monoInstallers.Add(ads);
        context._monoInstallers.Add(installer);
        new GameObject("Managers", null, true, root).AddComponent<GameEventManager>();
        // Created inactive on purpose, to show that binding and injection do not depend on the
        // object being active.
        new GameObject("Counter", null, false, root).AddComponent<CounterManager>();
    });

    [Fact]
    public void The_project_context_binds_and_injects_its_managers_and_a_scene_context_falls_back_to_it()
    {
        using var scope = new EngineScope();
        BuildResources.Register(ProjectContext.ProjectContextResourcePath, ProjectTemplate());
        try
        {
            // A root outside the context's own tree. It depends on CounterManager, which only the
            // project template provides.
            var view = new GameObject("Root").AddComponent<SceneView>();
            // Kept inactive until the Hud child exists; otherwise the context would start as soon
            // as it was added and miss part of its tree.
            var sceneObject = new GameObject("Scene", null, active: false);
            var sceneContext = sceneObject.AddComponent<SceneContext>();
            var own = new GameObject("Hud", null, true, sceneObject).AddComponent<SceneView>();
            sceneObject.SetActive(true);
            Assert.Equal(1, own.Injected); // the context's own tree is injected once, not once more as a scene root

            // The test never creates the project context itself; it is built from the registered
            // template.
            var project = ProjectContext.Instance;
            Assert.True(project.IsInitialized);
            var counter = project.GetComponentInChildren<CounterManager>(includeInactive: true)!;
            var hub = project.GetComponentInChildren<GameEventManager>()!;
            Assert.Equal(1, counter.Constructed); // injected although its object is inactive
            Assert.Same(project.Container, counter.From);
            Assert.Same(hub, counter.EventManager);
            // Compared as sets, so the order of the managers is left open here.
            Assert.Equal(new IManager[] { hub, counter }.ToHashSet(), hub.Managers.ToHashSet());
            Assert.NotNull(hub.AdsManager);

            Assert.Same(counter, view.Manager);
            Assert.Equal(1, view.Injected);
            sceneObject.SetActive(false);
            sceneObject.SetActive(true);
            Assert.Equal(2, view.Injected); // a re-enabled scene context injects the scene's roots again
            // A second Initialize must have no effect, or the counter would be injected twice.
            project.Initialize();
            Assert.Equal(1, counter.Constructed);
            Assert.True(sceneContext.IsInitialized);
        }
        finally
        {
            // The registration outlives the engine scope unless removed, and the test that expects
            // no template would then find this one.
            BuildResources.Unregister(ProjectContext.ProjectContextResourcePath);
        }
    }

    [Fact]
    public void Without_a_template_an_empty_project_context_is_made()
    {
        using var scope = new EngineScope();
        var project = ProjectContext.InstantiateAndInitialize();
        Assert.Same(project, ProjectContext.Instance);
        Assert.True(project.IsInitialized);
        Assert.Equal("ProjectContext", project.GameObject.Name);
    }

    [Fact]
    public void Installers_bind_managers_by_type_and_as_an_array_highest_order_first()
    {
        using var scope = new EngineScope();
        var root = new GameObject("Installer");
        var installer = root.AddComponent<GameInstaller>();
        var mono = new GameObject("M", null, true, root).AddComponent<CounterManager>();
        var scriptable = new Scriptable();
        var asset = new Asset();
        // The same manager is listed twice on purpose; it may appear only once in the resolved
        // array.
        installer.ScriptableManagers = new BaseScriptableManager[] { scriptable, scriptable };
        installer.ScriptableObjects = new object[] { asset };
        // No context runs this installer, so the container has to be supplied by hand before
        // InstallBindings.
        installer.Container = new DiContainer();
        installer.InstallBindings();

        var array = installer.Container.Resolve<IManager[]>()!;
        Assert.Equal(new IManager[] { mono, scriptable }, array);
        Assert.Same(mono, installer.Container.Resolve<CounterManager>());
        Assert.Same(asset, installer.Container.Resolve<Asset>());
        // Three distinct objects were given: the component, the scriptable manager and the asset.
        // The repeated entry adds nothing.
        Assert.Equal(3, installer.Container.QueuedCount);
    }

    public sealed class Asset { }

    public sealed class Scriptable : BaseScriptableManager
    {
        public int Initialized;
        public override void OnHotReload() { }
        public override void OnInitialize() => Initialized++;
    }
}
