using System.Collections.Concurrent;
using System.Reflection;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;

namespace Tarnwicks.Injection;

/// <summary>A registration in progress: <c>Bind(type).FromInstance(o).AsSingle()</c>.</summary>
public sealed class BindParameters
{
    internal BindParameters(DiContainer parent, Type bindType)
    {
        Parent = parent;
        BindType = bindType;
    }

    public DiContainer Parent { get; }
    public Type BindType { get; }
    public object? Instance { get; private set; }

    public BindParameters FromInstance(object? instance)
    {
        Instance = instance;
        return this;
    }

    public void AsSingle() => Parent.Register(BindType, Instance);
}

/// <summary>Holds one instance per type and fills the marked members of objects from them, falling back to the parent
/// container. Registration happens on the main thread; resolving and injecting may also run on the thread pool, so
/// the maps are concurrent and the method argument cache is filled atomically.</summary>
public sealed class DiContainer : IDisposable
{
    private static IBenchmarker? mInjectionBenchmarker;

    private readonly ConcurrentDictionary<Type, object?> Dependencies = new();
    // Keyed by the closed type: every closed form of a generic class shares one member reference but not its arguments.
    private readonly ConcurrentDictionary<(Type Type, MethodReference Method), CachedArguments> DependenciesMethodParameters = new();
    private long mGeneration;

    private sealed record CachedArguments(Type[] ParameterTypes, object?[] Arguments, long ParentGeneration);
    private readonly ConcurrentQueue<object> LazyInjections = new();

    public DiContainer(Context? context = null, DiContainer? parentContainer = null)
    {
        Context = context;
        ParentContainer = parentContainer;
    }

    public Context? Context { get; }
    public DiContainer? ParentContainer { get; }
    public bool IsReady { get; private set; }
    public int QueuedCount => LazyInjections.Count;

    /// <summary>Times all injections together; off unless a developer switches benchmarking on.</summary>
    public static IBenchmarker InjectionBenchmarker
    {
        get
        {
            var current = mInjectionBenchmarker;
            if (current is null || current.IsDisposed) mInjectionBenchmarker = current = Benchmark.Start("Injection");
            return current;
        }
    }

    // ---- registration ----

    public BindParameters Bind(Type type) => new(this, type);
    public BindParameters Bind<T>() => Bind(typeof(T));

    /// <summary>A later registration of the same type replaces the earlier one; method arguments resolved from the
    /// earlier one are resolved again at the next injection.</summary>
    public void Register(Type type, object? instance)
    {
        Dependencies[type] = instance;
        Interlocked.Increment(ref mGeneration);
        foreach (var entry in DependenciesMethodParameters)
            if (Array.IndexOf(entry.Value.ParameterTypes, type) >= 0) DependenciesMethodParameters.TryRemove(entry);
    }

    // Any registration up the chain may change what a cached argument resolves to; containers do not know their
    // children, so a child compares this sum (it only grows) with the one its entry was made under.
    private long ParentGeneration
    {
        get
        {
            long sum = 0;
            for (var c = ParentContainer; c is not null; c = c.ParentContainer) sum += Interlocked.Read(ref c.mGeneration);
            return sum;
        }
    }

    public void QueueForInject(object instance) => LazyInjections.Enqueue(instance);

    /// <summary>Makes the container ready and injects what was queued, in order; returns what it injected.</summary>
    public List<object> ProcessQueuedInjections()
    {
        Register(typeof(DiContainer), this);
        IsReady = true;
        var injected = new List<object>();
        while (LazyInjections.TryDequeue(out var instance))
        {
            Inject(instance);
            injected.Add(instance);
        }
        return injected;
    }

    // ---- resolution ----

    /// <summary>The instance registered for exactly this type here or up the chain; none when nobody holds one.</summary>
    public object? Resolve(Type type)
    {
        for (var c = this; c is not null; c = c.ParentContainer)
            if (c.Dependencies.TryGetValue(type, out var instance) && instance is not null) return instance;
        return null;
    }

    public T? Resolve<T>() where T : class => Resolve(typeof(T)) as T;

    // ---- injection ----

    public void Inject(object? instance)
    {
        if (instance is null) return;
        var benchmarker = InjectionBenchmarker;
        benchmarker.Resume();
        try
        {
            var database = ProjectContext.AssemblyReference
                ?? throw new InvalidOperationException("The member database is missing.");
            var type = instance.GetType();
            var reference = database.Find(type);
            if (reference is null) return;

            foreach (var field in reference.Fields)
            {
                var info = field.Find(type) ?? throw new MissingMemberException(type.FullName, field.MemberName);
                info.SetValue(instance, Resolve(info.FieldType));
            }
            foreach (var property in reference.Properties)
            {
                var info = property.Find(type) ?? throw new MissingMemberException(type.FullName, property.MemberName);
                info.SetValue(instance, Resolve(info.PropertyType));
            }
            foreach (var method in reference.Methods)
            {
                var info = method.Find(type) ?? throw new MissingMemberException(type.FullName, method.MemberName);
                info.Invoke(instance, BindingFlags.DoNotWrapExceptions, null, ArgumentsOf(type, method, info), null);
            }
        }
        catch (Exception e)
        {
            var message = $"Injecting {instance.GetType().FullName} failed: {e.Message}";
            EngineLog.Error(message + "\n" + e.StackTrace);
            throw new InjectionException(message, e);
        }
        finally
        {
            benchmarker.Pause();
        }
    }

    private object?[] ArgumentsOf(Type type, MethodReference method, MethodInfo info)
    {
        var parentGeneration = ParentGeneration;
        if (DependenciesMethodParameters.TryGetValue((type, method), out var cached) && cached.ParentGeneration == parentGeneration)
            return cached.Arguments;
        var parameters = info.GetParameters();
        var types = new Type[parameters.Length];
        var arguments = new object?[parameters.Length];
        for (var i = 0; i < parameters.Length; i++) arguments[i] = Resolve(types[i] = parameters[i].ParameterType);
        DependenciesMethodParameters[(type, method)] = new CachedArguments(types, arguments, parentGeneration);
        return arguments;
    }

    /// <summary>Injects every behaviour of the object and its descendants, inactive ones included.</summary>
    public void InjectGameObject(GameObject? root) => InjectGameObject(root, null);

    internal void InjectGameObject(GameObject? root, HashSet<object>? skip)
    {
        if (EngineObject.IsMissing(root)) return;
        foreach (var behaviour in root!.GetComponentsInChildren<Behaviour>(includeInactive: true))
            if (skip is null || !skip.Contains(behaviour)) Inject(behaviour);
    }

    // ---- instantiation ----

    public T InstantiateComponent<T>(GameObject target) where T : Component, new()
    {
        var component = target.AddComponent<T>();
        Inject(component);
        return component;
    }

    /// <summary>Copies the template and injects the copy before any of its enable hooks run. A copy of an inactive
    /// template stays inactive; no template gives none.</summary>
    public T? InstantiatePrefabForComponent<T>(IGameObjectTemplate? template, GameObject? parent = null) where T : class
    {
        if (template is null) return null;
        var wasActive = template.ActiveSelf;
        if (wasActive) template.SetActive(false);
        GameObject copy;
        try
        {
            copy = template.Instantiate(parent);
            InjectGameObject(copy);
        }
        finally
        {
            if (wasActive) template.SetActive(true);
        }
        var component = copy.GetComponent<T>();
        if (wasActive) copy.SetActive(true);
        return component;
    }

    public T? InstantiatePrefabForComponent<T>(IGameObjectTemplate? template, Transform? parent) where T : class =>
        InstantiatePrefabForComponent<T>(template, parent?.GameObject);

    public GameObject CreateEmptyGameObject(string name) => new(name);

    public void Dispose()
    {
        Dependencies.Clear();
        DependenciesMethodParameters.Clear();
    }
}
