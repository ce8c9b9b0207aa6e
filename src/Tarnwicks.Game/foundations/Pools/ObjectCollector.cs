using R3;
using Tarnwicks.Engine;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Scenes;

namespace Tarnwicks.Utils;

/// <summary>Reuses items of several templates, one queue per key (a text or a class).</summary>
public class ObjectCollector<TKey, TComponent> where TKey : notnull where TComponent : Component
{
    public readonly Dictionary<TKey, Queue<TComponent>> PooledCollection = new();
    public readonly List<TComponent> RentedItems = new();
    // The rentals not given back yet: a rental given back leaves it, so a pool that flies icons all session long
    // does not keep every rental it ever made.
    private readonly List<ReturnToken> mRentals = new();
    public Func<TComponent, TKey>? KeySelector;
    public Func<TComponent, TComponent>? Instantiator;
    public IOrdererPooler? Orderer;

    public void Setup(Func<TComponent, TKey> keySelector, Func<TComponent, TComponent> instantiator, IOrdererPooler? orderer = null)
    {
        KeySelector = keySelector;
        Instantiator = instantiator;
        Orderer = orderer;
    }

    /// <summary>An idle item of the template's key, or a new one; moved under <paramref name="container"/> (keeping
    /// its world position) and placed, filled while inactive, then shown.</summary>
    public (TComponent Item, IDisposable Token) Rent(TComponent template, Transform? container = null, Action<TComponent, IDisposable>? initialize = null) =>
        Rent(template, container, initialize, static (item, token, fill) => fill?.Invoke(item, token));

    /// <summary>The same, filled by a callback that gets <paramref name="state"/>, so a caller renting again and again
    /// needs no new closure each time.</summary>
    public (TComponent Item, IDisposable Token) Rent<TState>(TComponent template, Transform? container, TState state, Action<TComponent, IDisposable, TState> initialize)
    {
        var selector = KeySelector ?? throw new InvalidOperationException("The collector has no key selector: call Setup first.");
        var key = selector(template);
        if (!PooledCollection.TryGetValue(key, out var queue)) PooledCollection[key] = queue = new Queue<TComponent>();
        TComponent? item = null;
        while (item is null && queue.TryDequeue(out var idle))
            if (!idle.IsMissing()) item = idle;
        if (item is null)
        {
            var instantiator = Instantiator ?? throw new InvalidOperationException("The collector has no instantiator: call Setup first.");
            template.GameObject.SetActiveOptimized(false);
            item = instantiator(template);
        }
        if (container is not null) item.Transform.SetParent(container, worldPositionStays: true);
        Orderer?.Reorder(item.Transform);
        var token = new ReturnToken(this, item, queue);
        mRentals.Add(token);
        initialize(item, token, state);
        // Given back already while it was filled (nothing to show).
        if (token.IsDisposed) return (item, token);
        item.GameObject.SetActiveOptimized(true);
        RentedItems.Add(item);
        return (item, token);
    }

    /// <summary>Rentals not given back yet.</summary>
    public int RentalCount => mRentals.Count;

    /// <summary>Gives every rental back.</summary>
    public void Sweep()
    {
        foreach (var token in mRentals.ToArray()) token.Dispose();
        mRentals.Clear();
        RentedItems.Clear();
    }

    private sealed class ReturnToken(ObjectCollector<TKey, TComponent> owner, TComponent item, Queue<TComponent> queue) : IDisposable
    {
        private bool _disposed;

        public bool IsDisposed => _disposed;

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            owner.mRentals.Remove(this);
            owner.RentedItems.Remove(item);
            if (item.IsMissing()) return;
            item.GameObject.SetActiveOptimized(false);
            queue.Enqueue(item);
        }
    }
}

/// <summary>Reuses only the views already placed under a container (by its view template): it never makes new ones.</summary>
public class ObjectCollector<TComponent> where TComponent : Component
{
    private readonly List<TComponent> _found = new();
    private readonly HashSet<TComponent> _idle = new(ReferenceEqualityComparer.Instance);

    public readonly Queue<TComponent> PooledCollection = new();
    private readonly List<ReturnToken> mRentals = new();
    public Transform? Container;
    public SceneManager? SceneManager;

    [Inject]
    public void Construct(SceneManager sceneManager) => SceneManager = sceneManager;

    public void Setup(Transform container) => Container = container;

    /// <summary>The first idle view, filled while inactive and then shown; (none, none) when every view is in use.</summary>
    public (TComponent? Item, IDisposable? Token) Rent(Action<TComponent, IDisposable>? initialize = null)
    {
        TComponent? item = null;
        while (item is null && PooledCollection.TryDequeue(out var idle))
        {
            _idle.Remove(idle);
            if (!idle.IsMissing()) item = idle;
        }
        if (item is null) return (null, null);
        var token = new ReturnToken(this, item);
        mRentals.Add(token);
        initialize?.Invoke(item, token);
        if (token.IsDisposed) return (item, token);
        item.GameObject.SetActiveOptimized(true);
        return (item, token);
    }

    /// <summary>Rentals not given back yet.</summary>
    public int RentalCount => mRentals.Count;

    /// <summary>Gives every rental back, then takes in every view under the container that is not idle yet.</summary>
    public void Sweep()
    {
        foreach (var token in mRentals.ToArray()) token.Dispose();
        mRentals.Clear();
        var container = Container;
        if (container.IsMissing()) return;
        _found.Clear();
        container!.GameObject.GetComponentsInChildren(_found, includeInactive: true);
        foreach (var c in _found)
        {
            if (ReferenceEquals(c.GameObject, container.GameObject) || _idle.Contains(c)) continue;
            c.GameObject.SetActiveOptimized(false);
            Enqueue(c);
        }
        _found.Clear();
    }

    private void Enqueue(TComponent item)
    {
        if (_idle.Add(item)) PooledCollection.Enqueue(item);
    }

    private sealed class ReturnToken(ObjectCollector<TComponent> owner, TComponent item) : IDisposable
    {
        private bool _disposed;

        public bool IsDisposed => _disposed;

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            owner.mRentals.Remove(this);
            if (item.IsMissing()) return;
            item.GameObject.SetActiveOptimized(false);
            owner.Enqueue(item);
        }
    }
}
