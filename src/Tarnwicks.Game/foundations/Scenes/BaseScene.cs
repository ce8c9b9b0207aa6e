using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Scenes.Game.Interface;
using Tarnwicks.UI;
using Tarnwicks.Utils;
using EngineScene = Tarnwicks.Engine.Scene;

namespace Tarnwicks.Scenes;

/// <summary>The root component of a scene: knows its engine scene, prepares the scene's views and instantiates run-time
/// views through the scene's container, so that they are injected and prepared like the scene's own.</summary>
public abstract class BaseScene : Behaviour, IDisposable
{
    private const string LogTag = nameof(BaseScene);

    private GameInterfaceController? mGameInterfaceController;
    private CancellationTokenProvider? mSelfDestroyCancellationToken;

    /// <summary>The scene's camera; set in the scene.</summary>
    [SerializeField] public DefaultCamera? DefaultCamera;

    public EngineScene? EngineScene { get; private set; }
    /// <summary>Whether the enable hook has run (and the disable hook not since).</summary>
    public bool SceneEnabled { get; private set; }
    /// <summary>Whether the start hook has run.</summary>
    public bool SceneStarted { get; private set; }
    public SceneManager? SceneManager { get; private set; }
    public DiContainer? DiContainer { get; private set; }

    [Inject]
    public void Construct(SceneManager sceneManager, DiContainer diContainer)
    {
        SceneManager = sceneManager;
        DiContainer = diContainer;
    }

    public abstract bool DoesSupportStateOperation { get; }
    public abstract string SceneName { get; }
    public abstract SceneLoadPriority IOSThreadLoadPriority { get; }
    public abstract SceneLoadPriority AndroidThreadLoadPriority { get; }

    /// <summary>Runs once the scene has both been enabled and started, and again at every later enable.</summary>
    protected virtual void OnEnabled() { }
    /// <summary>Runs when the scene is attached, right after its parameters were handed in.</summary>
    protected virtual void ExecuteSceneParameters() { }
    public virtual void InjectParameters(object? parameters) { }

    public GameInterfaceController GameInterfaceController =>
        mGameInterfaceController ??= GameObject.GetOrAddComponent<GameInterfaceController>();

    /// <summary>Cancelled when the scene object is disabled.</summary>
    public CancellationTokenProvider SelfDestroyCancellationTokenSource =>
        mSelfDestroyCancellationToken ??= CancellationTokenProvider.Create(GameObject, cancelOnDisable: true);

    public void Attach(EngineScene scene)
    {
        EngineScene = scene;
        PrepareGameObject(scene.GetRootGameObjects());
        ExecuteSceneParameters();
    }

    /// <summary>Puts the scene's camera on every canvas that follows it, registers the objects with the scene's
    /// interface controller and gives every screen button under them its tap sound (made by the container, so it is
    /// injected).</summary>
    public void PrepareGameObject(params GameObject[] objects)
    {
        var camera = DefaultCamera.IsMissing() ? null : DefaultCamera!.Camera;
        foreach (var root in objects)
        {
            if (root.IsMissing() || camera is null) continue;
            foreach (var resolver in root.GetComponentsInChildren<CanvasCameraResolver>(includeInactive: true))
                if (!resolver.DontAttachCameraToCanvas && resolver.Canvas is { } canvas) canvas.WorldCamera = camera;
        }
        GameInterfaceController.Register(objects);
        var container = Container;
        foreach (var root in objects)
        {
            if (root.IsMissing()) continue;
            foreach (var button in root.GetComponentsInChildren<UIButtonRenderer>(includeInactive: true))
            {
                if (container is not null) button.GetOrAddComponent<ButtonSoundComponent>(container);
                else button.GetOrAddComponent<ButtonSoundComponent>();
            }
        }
    }

    /// <summary>A copy of the template under <paramref name="parent"/>, injected before it wakes and prepared like the
    /// scene's own objects; none (logged) when the copy's root has no <typeparamref name="T"/>.</summary>
    public T? InstantiatePrefabForComponent<T>(IGameObjectTemplate template, Transform? parent = null) where T : Component
    {
        var container = Container ?? throw new InvalidOperationException($"The scene '{SceneName}' has no container to instantiate with.");
        var component = container.InstantiatePrefabForComponent<T>(template, parent);
        if (component is null)
        {
            Debugger.LogError(LogTag, "The instantiated template has no such component on its root", template.Name, typeof(T).Name);
            return null;
        }
        PrepareGameObject(component.GameObject);
        return component;
    }

    public T? InstantiatePrefabForComponent<T>(ViewTemplate template, Transform? parent = null) where T : Component =>
        InstantiatePrefabForComponent<T>(new ViewTemplateSource(template), parent);

    /// <summary>A copy of a live object (a list row, a pool's preset).</summary>
    public T? InstantiatePrefabForComponent<T>(GameObject template, Transform? parent = null) where T : Component =>
        InstantiatePrefabForComponent<T>(new GameObjectTemplate(template), parent);

    // Scenes made without a scene context (or attached before it ran) still reach the project's container.
    private DiContainer? Container => DiContainer ?? (ProjectContext.HasInstance ? ProjectContext.Instance.Container : null);

    public virtual void Dispose()
    {
        var manager = SceneManager;
        if (manager is null || EngineScene is null) return;
        manager.UnloadSceneAsync(EngineScene).ForgetWithException();
    }

    protected override void OnEnable()
    {
        SceneManager ??= ProjectContext.HasInstance ? ProjectContext.Instance.Container.Resolve<SceneManager>() : null;
        SceneManager?.ActivateScene(this);
        SceneEnabled = true;
        if (SceneStarted) OnEnabled();
    }

    protected override void Start()
    {
        SceneStarted = true;
        if (SceneEnabled) OnEnabled();
    }

    protected override void OnDisable() => SceneEnabled = false;

    internal void Initialize_Internal()
    {
        if (SceneEnabled && SceneStarted) OnEnabled();
    }
}

/// <summary>A scene root that takes parameters of one class; parameters of another class are ignored.</summary>
public abstract class BaseScene<TSceneParameters> : BaseScene where TSceneParameters : class
{
    public TSceneParameters? SceneParameters { get; private set; }

    public override void InjectParameters(object? parameters)
    {
        if (parameters is TSceneParameters p) SceneParameters = p;
    }
}

/// <summary>A scene's installer: the scene's managers, plus the scene root and its interface controller.</summary>
public class BaseSceneInstaller<TScene> : BaseInstaller where TScene : BaseScene
{
    private TScene? mScene;

    public TScene Scene => mScene ??= GetComponent<TScene>()
        ?? throw new InvalidOperationException($"The installer's object has no {typeof(TScene).Name}.");

    public override void InstallBindings()
    {
        base.InstallBindings();
        Container.Bind<TScene>().FromInstance(Scene).AsSingle();
        Container.Bind<GameInterfaceController>().FromInstance(Scene.GameInterfaceController).AsSingle();
    }
}
