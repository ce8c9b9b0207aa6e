/*
 * Wraps a list and announces each change after the list already holds the new state. Each kind of
 * change has its own subject, created at the first Observe call, so unobserved kinds cost only a
 * null check. Adding and removing publish the item event first and the count second. Subscribers
 * get later changes only, so read the present items before subscribing.
 */
using System.Collections;
using R3;

namespace Tarnwicks.Reactive;

public readonly record struct CollectionAddEvent<T>(int Index, T Value);
public readonly record struct CollectionRemoveEvent<T>(int Index, T Value);
public readonly record struct CollectionReplaceEvent<T>(int Index, T OldValue, T NewValue);

/// <summary>A list that publishes its changes. Main thread only, like every reactive value of the game.</summary>
public class ReactiveCollection<T> : IList<T>, IReadOnlyList<T>, IDisposable
{
    private readonly List<T> _items;
    private Subject<CollectionAddEvent<T>>? _add;
    private Subject<CollectionRemoveEvent<T>>? _remove;
    private Subject<CollectionReplaceEvent<T>>? _replace;
    private Subject<Unit>? _reset;
    private Subject<int>? _count;

    public ReactiveCollection() => _items = new List<T>();
    public ReactiveCollection(IEnumerable<T> items) => _items = new List<T>(items);

    public int Count => _items.Count;
    public bool IsReadOnly => false;

    public T this[int index]
    {
        get => _items[index];
        // Publishes a replacement even when the new value equals the old one; the count is not
        // published, as it stays the same.
        set
        {
            var old = _items[index];
            _items[index] = value;
            _replace?.OnNext(new CollectionReplaceEvent<T>(index, old, value));
        }
    }

    public Observable<CollectionAddEvent<T>> ObserveAdd() => _add ??= new Subject<CollectionAddEvent<T>>();
    public Observable<CollectionRemoveEvent<T>> ObserveRemove() => _remove ??= new Subject<CollectionRemoveEvent<T>>();
    public Observable<CollectionReplaceEvent<T>> ObserveReplace() => _replace ??= new Subject<CollectionReplaceEvent<T>>();
    public Observable<Unit> ObserveReset() => _reset ??= new Subject<Unit>();
    public Observable<int> ObserveCountChanged() => _count ??= new Subject<int>();

    public void Add(T item) => Insert(_items.Count, item);

    public void Insert(int index, T item)
    {
        _items.Insert(index, item);
        _add?.OnNext(new CollectionAddEvent<T>(index, item));
        // Reads the count afresh: if an add subscriber inserts a second item into an empty list,
        // the nested call publishes 2 and this one publishes 2 again, never 1.
        _count?.OnNext(_items.Count);
    }

    public bool Remove(T item)
    {
        var index = _items.IndexOf(item);
        if (index < 0) return false;
        RemoveAt(index);
        return true;
    }

    public void RemoveAt(int index)
    {
        // Taken before the removal so the event can carry it. Removing index 1 of A, B, C sends
        // (1, B) when C has already moved to index 1.
        var item = _items[index];
        _items.RemoveAt(index);
        _remove?.OnNext(new CollectionRemoveEvent<T>(index, item));
        _count?.OnNext(_items.Count);
    }

    public void Clear()
    {
        // Clearing an empty list still publishes a reset, but no count.
        var had = _items.Count;
        _items.Clear();
        _reset?.OnNext(Unit.Default);
        if (had != 0) _count?.OnNext(0);
    }

    public bool Contains(T item) => _items.Contains(item);
    public int IndexOf(T item) => _items.IndexOf(item);
    public void CopyTo(T[] array, int arrayIndex) => _items.CopyTo(array, arrayIndex);
    public T[] ToArray() => _items.ToArray();
    /// <summary>
    /// Adding or removing items inside a foreach makes its next step throw; loop over ToArray for
    /// that.
    /// </summary>
    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _items.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => _items.GetEnumerator();

    /// <summary>
    /// Ends the subjects only; the items stay in the list and are not disposed.
    /// </summary>
    public void Dispose()
    {
        _add?.Dispose();
        _remove?.Dispose();
        _replace?.Dispose();
        _reset?.Dispose();
        _count?.Dispose();
    }
}
