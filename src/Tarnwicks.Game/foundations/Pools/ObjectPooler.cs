using R3;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Scenes;

namespace Tarnwicks.Utils;

/// <summary>Reuses the copies of one view template under a container: renting hands out an idle copy (or a new one),
/// disposing its token or sweeping the pool hides it and puts it back. Copies are never destroyed by the pool.</summary>
public class ObjectPooler<TComponent> where TComponent : Component
{
    private const string LogTag = "ObjectPooler";

    private readonly List<TComponent> _found = new();
    private readonly HashSet<TComponent> _idle = new(ReferenceEqualityComparer.Instance);

    public readonly Queue<TComponent> PooledCollection = new();
    public readonly List<TComponent> RentedItems = new();
    public readonly CompositeDisposable RentedCollection = new();
    public IOrdererPooler? Orderer;
    public SceneManager? SceneManager;

    public Transform? Container { get; set; }
    public TComponent? Preset { get; set; }

    /// <summary>Rentals since the last sweep, those already given back by their token included.</summary>
    public int RentedCount => RentedCollection.Count;

    [Inject]
    public void Construct(SceneManager sceneManager) => SceneManager = sceneManager;

    /// <summary>A pool made through <paramref name="factory"/> (so it gets the scene manager) and set up on the template,
    /// when there is one.</summary>
    public static ObjectPooler<TComponent> Create(Serialization.SerializationManager? factory, Transform? container, TComponent? preset,
        int initialCount = 0, IOrdererPooler? orderer = null)
    {
        var pool = factory is { } f ? f.Create(() => new ObjectPooler<TComponent>()) : new ObjectPooler<TComponent>();
        if (container is not null && preset is not null) pool.Setup(container, preset, initialCount, orderer);
        return pool;
    }

    /// <summary>Keeps the template inactive under its own parent and makes <paramref name="initialCount"/> copies ahead.</summary>
    public void Setup(Transform container, TComponent preset, int initialCount = 0, IOrdererPooler? orderer = null)
    {
        Orderer = orderer;
        Container = container;
        Preset = preset;
        preset.GameObject.SetActiveOptimized(false);
        for (var i = 0; i < initialCount; i++) Enqueue(CreateInstance());
    }

    /// <summary>An injected, prepared copy of the template under the container, made by the current scene; inactive,
    /// since the template is.</summary>
    public virtual TComponent CreateInstance()
    {
        var preset = Preset ?? throw new InvalidOperationException("The pool has no template: call Setup first.");
        var scene = SceneManager?.CurrentScene.CurrentValue;
        TComponent? copy = null;
        if (scene is not null && !scene.IsMissing()) copy = scene.InstantiatePrefabForComponent<TComponent>(preset.GameObject, Container);
        else
        {
            Debugger.LogWarning(LogTag, "No current scene to instantiate through; the copy is not injected", preset.Name);
            copy = Engine.UI.ObjectCopier.Copy(preset.GameObject, Container, active: false).GetComponent<TComponent>();
        }
        return copy ?? throw new InvalidOperationException($"The copy of '{preset.Name}' has no {typeof(TComponent).Name}.");
    }

    /// <summary>An idle copy (a new one when none is idle), moved under <paramref name="container"/> when given,
    /// placed by the orderer, handed to <paramref name="initialize"/> while still inactive, then shown.</summary>
    public (TComponent Item, IDisposable Token) Rent(Transform? container = null, bool worldPositionStays = false,
        Action<TComponent, IDisposable>? initialize = null)
    {
        var item = Dequeue() ?? CreateInstance();
        if (container is not null) item.Transform.SetParent(container, worldPositionStays);
        Orderer?.Reorder(item.Transform);
        var token = new ReturnToken(this, item);
        initialize?.Invoke(item, token);
        RentedCollection.Add(token);
        // Given back already while it was filled (nothing to show): it is idle again, so showing it would hand one
        // copy to two rentals.
        if (token.IsDisposed) return (item, token);
        item.GameObject.SetActiveOptimized(true);
        RentedItems.Add(item);
        return (item, token);
    }

    /// <summary>Gives every rental back, then also takes in the copies placed under the container without being
    /// rented (left there by a view template). The template itself is never taken.</summary>
    public void Sweep()
    {
        RentedCollection.Clear();
        RentedItems.Clear();
        var container = Container;
        if (container.IsMissing()) return;
        // Only the container's own children are copies: a deeper search would take parts of a copy (a page's
        // tiles, a row's own transforms) as idle copies and hand them out, even as a parent of their own ancestor.
        var root = container!.GameObject;
        _found.Clear();
        for (var i = 0; i < root.ChildCount; i++)
            if (root.GetChild(i).GetComponent<TComponent>() is { } c) _found.Add(c);
        foreach (var c in _found)
        {
            if (_idle.Contains(c) || IsPartOfPreset(c)) continue;
            c.GameObject.SetActiveOptimized(false);
            Enqueue(c);
        }
        _found.Clear();
    }

    /// <summary>Gives every rental back by its token only; the container is not searched.</summary>
    public void SafeSweep()
    {
        RentedItems.Clear();
        RentedCollection.Clear();
    }

    private bool IsPartOfPreset(TComponent c)
    {
        var preset = Preset;
        if (preset is null) return false;
        for (var o = c.GameObject; o is not null; o = o.Parent)
            if (ReferenceEquals(o, preset.GameObject)) return true;
        return false;
    }

    private void Enqueue(TComponent item)
    {
        if (_idle.Add(item)) PooledCollection.Enqueue(item);
    }

    private TComponent? Dequeue()
    {
        while (PooledCollection.TryDequeue(out var item))
        {
            _idle.Remove(item);
            // A copy destroyed with its parent while idle is gone for good.
            if (!item.IsMissing()) return item;
        }
        return null;
    }

    private void Return(TComponent item)
    {
        RentedItems.Remove(item);
        if (item.IsMissing()) return;
        item.GameObject.SetActiveOptimized(false);
        Enqueue(item);
    }

    private sealed class ReturnToken(ObjectPooler<TComponent> pool, TComponent item) : IDisposable
    {
        private bool _disposed;

        public bool IsDisposed => _disposed;

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            pool.Return(item);
        }
    }
}
