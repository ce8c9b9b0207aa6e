using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;

namespace Tarnwicks.Injection;

/// <summary>Owns a container, runs its installers once, then injects what was queued and its own object.</summary>
public abstract class Context : Behaviour, IInitializable
{
    public List<MonoInstaller> _monoInstallers = new();
    private DiContainer? mContainer;
    private bool _initializing;

    public bool IsInitialized { get; private set; }
    public abstract Context RootContext { get; }
    public virtual DiContainer? ParentContainer => null;
    public DiContainer Container => mContainer ??= new DiContainer(this, ParentContainer);

    protected override void OnEnable() => Initialize();

    public virtual void Initialize()
    {
        if (IsInitialized || _initializing) return;
        _initializing = true;
        try
        {
            InstallBindings();
            // Managers under this object were just injected from the queue; a second Construct would wire them twice.
            var injected = new HashSet<object>(Container.ProcessQueuedInjections(), ReferenceEqualityComparer.Instance);
            Container.InjectGameObject(GameObject, injected);
            IsInitialized = true;
        }
        finally { _initializing = false; }
    }

    public void InstallBindings()
    {
        foreach (var installer in _monoInstallers) installer.Container = Container;
        foreach (var installer in _monoInstallers) installer.InstallBindings();
    }
}

/// <summary>The context that lives for the whole run and holds every manager.</summary>
public sealed class ProjectContext : Context
{
    public const string ProjectContextResourcePath = "ProjectContext";
    public const string AssemblyReferencesResourcePath = "AssemblyReferences";

    private static ProjectContext? _instance;
    private static readonly Lazy<AssemblyReference?> mAssemblyReference = new(LoadAssemblyReference, LazyThreadSafetyMode.ExecutionAndPublication);

    public static bool HasInstance => !EngineObject.IsMissing(_instance);
    public static ProjectContext Instance => InstantiateAndInitialize();
    public override Context RootContext => this;

    /// <summary>The member database, made once.</summary>
    public static AssemblyReference? AssemblyReference => mAssemblyReference.Value;

    protected override void Awake()
    {
        if (!HasInstance) _instance = this;
    }

    public static ProjectContext InstantiateAndInitialize()
    {
        if (HasInstance) return _instance!;
        var template = TryGetPrefab();
        if (template is null)
        {
            var go = new GameObject(ProjectContextResourcePath);
            go.DontDestroyOnLoad();
            // Awake records the instance and the enable hook initializes it.
            return go.AddComponent<ProjectContext>();
        }
        var wasActive = template.ActiveSelf;
        if (wasActive) template.SetActive(false);
        GameObject copy;
        try { copy = template.Instantiate(null); }
        finally { if (wasActive) template.SetActive(true); }
        _instance = copy.GetComponent<ProjectContext>()
            ?? throw new InvalidOperationException($"The template '{ProjectContextResourcePath}' has no {nameof(ProjectContext)}.");
        copy.DontDestroyOnLoad();
        _instance.Initialize();
        copy.SetActive(true);
        return _instance;
    }

    public static IGameObjectTemplate? TryGetPrefab() => BuildResources.Load(ProjectContextResourcePath);

    /// <summary>The member database, empty at first: each type is described on its first injection.</summary>
    public static AssemblyReference? LoadAssemblyReference() => new AssemblyReference();
}

/// <summary>The context of one scene; its container falls back to the project's.</summary>
public sealed class SceneContext : Context
{
    public override Context RootContext => ProjectContext.Instance;
    public override DiContainer? ParentContainer => ProjectContext.Instance.Container;

    protected override void OnEnable()
    {
        ProjectContext.InstantiateAndInitialize();
        var first = !IsInitialized;
        Initialize();
        // The first initialization has just injected this context's own tree; doing it again would call every
        // Construct there twice.
        var done = first ? new HashSet<object>(GameObject.GetComponentsInChildren<Behaviour>(includeInactive: true), ReferenceEqualityComparer.Instance) : null;
        foreach (var root in GameEngine.Require().Scenes.ActiveScene.GetRootGameObjects())
            Container.InjectGameObject(root, done);
    }
}

/// <summary>Registers bindings into the container its context gives it.</summary>
public class MonoInstaller : Behaviour
{
    public DiContainer Container = null!;
    public virtual void InstallBindings() { }
}
