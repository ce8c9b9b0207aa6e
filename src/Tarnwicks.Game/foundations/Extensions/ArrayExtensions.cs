/*
 * Extends arrays, lists, dictionaries and sequences with in-place sorting, guarded iteration,
 * lookups with fallbacks, mapping and find-or-create calls. The methods keep no state between
 * calls: a result depends on the arguments and on the callbacks, which run on the calling thread.
 * Two behaviours differ from one overload to the next and matter when changing a caller: whether a
 * loop walks a snapshot or the live collection, and whether a null source is tolerated. Both sort
 * pairs order by the code, not by the usual sense of their names: SortByDesc puts the smallest key
 * first, SortByAsc the largest.
 */
using Tarnwicks.Reactive;

namespace Tarnwicks.Extension;

/// <summary>Small helpers on arrays, lists, dictionaries and sequences: iteration, lookups with fallbacks, mapping
/// and the two in-place sorts.</summary>
public static partial class ArrayExtensions
{
    // ---- ordering ----

    /// <summary>Sorts in place with the smallest key first (leaderboards rely on rank 1 coming first).</summary>
    public static T[] SortByDesc<T>(this T[] array, Func<T, int> key)
    {
        // The key is computed again at each comparison, so it must stay the same during the sort.
        // Array.Sort is not stable: elements with equal keys may change their relative order.
        // CompareTo avoids the overflow that subtracting two int keys could cause.
        Array.Sort(array, (a, b) => key(a).CompareTo(key(b)));
        return array;
    }

    public static T[] SortByDesc<T>(this T[] array, Func<T, double> key)
    {
        // CompareTo places NaN below every number, so elements with a NaN key come first here.
        Array.Sort(array, (a, b) => key(a).CompareTo(key(b)));
        return array;
    }

    /// <summary>Sorts in place with the largest key first.</summary>
    public static T[] SortByAsc<T>(this T[] array, Func<T, int> key)
    {
        Array.Sort(array, (a, b) => key(b).CompareTo(key(a)));
        return array;
    }

    public static T[] SortByAsc<T>(this T[] array, Func<T, double> key)
    {
        // The swapped operands reverse the order: keys 1, 3, 2 end as 3, 2, 1, and NaN keys go
        // last.
        Array.Sort(array, (a, b) => key(b).CompareTo(key(a)));
        return array;
    }

    // ---- iteration ----

    /// <summary>Walks a copy, so the callback may change the source.</summary>
    public static void ForEach<T>(this IEnumerable<T>? source, Action<T>? callback)
    {
        if (source is null) return;
        // Only a non-array source is copied. An array is walked directly, so elements the callback
        // replaces further on are seen with their new values. This line runs before the callback
        // check, so a lazy sequence is enumerated even when the callback is null.
        var items = source as T[] ?? source.ToArray();
        if (callback is null) return;
        for (var i = 0; i < items.Length; i++) callback(items[i]);
    }

    public static void ForEach<T>(this T[]? array, Action<T>? callback)
    {
        if (array is null || callback is null) return;
        for (var i = 0; i < array.Length; i++) callback(array[i]);
    }

    public static void ForEach<T>(this T[]? array, Action<T, int>? callback)
    {
        if (array is null || callback is null) return;
        for (var i = 0; i < array.Length; i++) callback(array[i], i);
    }

    /// <summary>Index loop that reads the count again at every step.</summary>
    public static void ForEach<T>(this List<T>? list, Action<T, int>? callback)
    {
        if (list is null || callback is null) return;
        for (var i = 0; i < list.Count; i++) callback(list[i], i);
    }

    public static void ForEach<T>(this ReactiveCollection<T>? collection, Action<T>? callback)
    {
        if (collection is null) return;
        // The snapshot lets the callback add to or remove from the collection; such changes do not
        // affect this walk.
        var items = collection.ToArray();
        if (callback is null) return;
        foreach (var item in items) callback(item);
    }

    public static void ForEachWithState<T, TState>(this IEnumerable<T>? source, TState state, Action<T, TState>? callback)
    {
        if (source is null || callback is null) return;
        // An array seen as a sequence is walked by index: its enumerator would be a new object each call.
        if (source is T[] array)
        {
            for (var i = 0; i < array.Length; i++) callback(array[i], state);
            return;
        }
        // This walks the live source, unlike the ForEach over a sequence: a List<T> that reaches
        // this line and is changed by the callback makes its enumerator throw.
        foreach (var item in source) callback(item, state);
    }

    public static void ForEachWithState<T, TState>(this List<T>? list, TState state, Action<T, TState>? callback)
    {
        if (list is null || callback is null) return;
        // The count is read at each step, so items the callback appends are visited too. Removing
        // the current item shifts the next one into its place, and the loop then skips it.
        for (var i = 0; i < list.Count; i++) callback(list[i], state);
    }

    public static void ForEachWithState<T, TState>(this T[]? array, TState state, Action<T, TState>? callback)
    {
        if (array is null || callback is null) return;
        for (var i = 0; i < array.Length; i++) callback(array[i], state);
    }

    // ---- lookups ----

    /// <summary>The first match, or the factory's value when there is none, the source is null or the search fails.</summary>
    public static T FirstOrDefault<T>(this IEnumerable<T>? source, Func<T, bool> predicate, Func<T> defaultFactory)
    {
        if (source is null) return defaultFactory();
        // The factory is called outside this block, so its own exceptions reach the caller; those
        // of the predicate and the enumeration lead to the factory's value.
        try
        {
            foreach (var item in source)
                if (predicate(item)) return item;
        }
        catch (Exception)
        {
            // A failing predicate or enumeration counts as no match, by design of this lookup.
        }
        return defaultFactory();
    }

    /// <summary>The first match, or <paramref name="defaultValue"/> for a null array, no match or a null match.</summary>
    public static T FirstOrDefault<T>(this T[]? array, Func<T, bool> predicate, T defaultValue) =>
        FirstOrValue(array, predicate, defaultValue);

    public static T FirstOrDefault<T>(this List<T>? list, Func<T, bool> predicate, T defaultValue) =>
        FirstOrValue(list, predicate, defaultValue);

    /// <summary>
    /// Shared by the array and list overloads. The search stops at the first match even if that
    /// match is null, and the default is returned rather than a later match. A matching 0 in an int
    /// array is not null and is returned as 0.
    /// </summary>
    private static T FirstOrValue<T>(IEnumerable<T>? source, Func<T, bool> predicate, T defaultValue)
    {
        if (source is null) return defaultValue;
        foreach (var item in source)
            if (predicate(item)) return item is null ? defaultValue : item;
        return defaultValue;
    }

    /// <summary>
    /// The class constraint lets null stand for "no match"; a matched null element looks the same
    /// to the caller.
    /// </summary>
    public static T? FirstOrDefault<T>(this T[]? array, Func<T, bool> predicate) where T : class
    {
        if (array is null) return null;
        for (var i = 0; i < array.Length; i++)
            if (predicate(array[i])) return array[i];
        return null;
    }

    /// <summary>
    /// The pattern fails for null as well as for an empty array. A last element that is itself null
    /// is returned as it is, not replaced by the default.
    /// </summary>
    public static T LastOrDefault<T>(this T[]? array, T defaultValue) => array is not { Length: > 0 } ? defaultValue : array[^1];

    public static T? LastOrDefault<T>(this T[]? array, Func<T, bool> predicate) where T : class
    {
        T? found = null;
        if (array is null) return null;
        // Scans forward and lets later hits overwrite earlier ones, so the predicate runs on every
        // element. For "a1", "b1", "a2" and a test for a leading "a", the result is "a2".
        for (var i = 0; i < array.Length; i++)
            if (predicate(array[i])) found = array[i];
        return found;
    }

    /// <summary>
    /// The bounds are checked before the indexer, so no index throws. A null element within the
    /// bounds is returned as null, not as the default.
    /// </summary>
    public static T SelectAtIndexOrDefault<T>(this IReadOnlyList<T>? items, int index, T defaultValue) =>
        items is null || index < 0 || index >= items.Count ? defaultValue : items[index];

    public static T SelectAtIndexOrDefault<T>(this List<T>? items, int index, T defaultValue) =>
        items is null || index < 0 || index >= items.Count ? defaultValue : items[index];

    public static T SelectAtIndexOrDefault<T>(this T[]? items, int index, T defaultValue) =>
        items is null || index < 0 || index >= items.Length ? defaultValue : items[index];

    // An index outside the list, below 0 as well as past the end, takes the fallback the name gives.
    public static T? SelectAtIndexOrFirst<T>(this List<T>? list, int index) =>
        list is null ? default : index >= 0 && index < list.Count ? list[index] : list.Count > 0 ? list[0] : default;

    /// <summary>
    /// With three items, index 5 and index -1 both give list[2]; a null or empty list gives the
    /// type's default.
    /// </summary>
    public static T? SelectAtIndexOrLast<T>(this List<T>? list, int index) =>
        list is null ? default : index >= 0 && index < list.Count ? list[index] : list.Count > 0 ? list[^1] : default;

    public static T? SelectAtIndexOrLast<T>(this T[]? array, int index) =>
        array is null ? default : index >= 0 && index < array.Length ? array[index] : array.Length > 0 ? array[^1] : default;

    /// <summary>
    /// The index returned always fits the item returned, except that a null or empty list also
    /// reports 0. An index of 0 therefore does not prove that an item exists.
    /// </summary>
    public static (int Index, T? Item) SelectIndexOrFirstIndexed<T>(this List<T>? list, int index) =>
        list is not null && index >= 0 && index < list.Count ? (index, list[index]) : (0, list is { Count: > 0 } ? list[0] : default);

    /// <summary>
    /// A negative index returns false before the list is touched; with any other index a null list
    /// throws.
    /// </summary>
    public static bool HasIndex<T>(this List<T> list, int index) => index >= 0 && index < list.Count;

    /// <summary>
    /// Gives -1 when the element is absent and compares with the type's default equality.
    /// </summary>
    public static int IndexOf<T>(this T[] array, T element) => Array.IndexOf(array, element);

    // ---- building and mapping ----

    public static TResult[] Map<T, TResult>(this T[] array, Func<T, TResult?> function)
    {
        var result = new List<TResult>(array.Length);
        foreach (var item in array)
        {
            var mapped = function(item);
            // Null results are dropped, so the output can be shorter than the input and its
            // indexes need not line up: three items with one null result give two entries. A
            // non-nullable value type is never null, so a mapped 0 stays.
            if (mapped is not null) result.Add(mapped);
        }
        return result.ToArray();
    }

    public static List<TResult> Map<T, TResult>(this IEnumerable<T> source, Func<T, TResult?> function)
    {
        // Runs at once, not lazily: the source is enumerated in full before the list is returned.
        var result = new List<TResult>();
        foreach (var item in source)
        {
            var mapped = function(item);
            if (mapped is not null) result.Add(mapped);
        }
        return result;
    }

    public static Dictionary<TKey, TResult> MapValue<TKey, TValue, TResult>(this IDictionary<TKey, TValue> dictionary, Func<TValue, TResult> function)
        where TKey : notnull
    {
        // The new dictionary uses the default key comparer; a custom one on the source, such as a
        // case-insensitive one, is not carried over.
        var result = new Dictionary<TKey, TResult>(dictionary.Count);
        foreach (var pair in dictionary) result[pair.Key] = function(pair.Value);
        return result;
    }

    public static TAccumulate? Reduce<TKey, TValue, TAccumulate>(this IDictionary<TKey, TValue> dictionary,
        Func<KeyValuePair<TKey, TValue>, TAccumulate?, TAccumulate?> function) where TAccumulate : class
    {
        // The function receives null as the accumulator for the first pair and must handle it. An
        // empty dictionary gives null without calling the function.
        TAccumulate? accumulator = null;
        foreach (var pair in dictionary) accumulator = function(pair, accumulator);
        return accumulator;
    }

    public static void Add<TKey, TValue>(this IDictionary<TKey, TValue> target, IDictionary<TKey, TValue>? source)
    {
        if (source is null || source.Count == 0) return;
        // The indexer overwrites, so on a shared key the source's value wins and no duplicate-key
        // error is raised.
        foreach (var pair in source) target[pair.Key] = pair.Value;
    }

    public static void Enqueue<T>(this Queue<T> queue, IEnumerable<T> items)
    {
        // This binds to the queue's own Enqueue, since instance methods win over extensions, so
        // the method does not call itself.
        foreach (var item in items) queue.Enqueue(item);
    }

    public static List<T> AddTo<T>(this IEnumerable<T> source, List<T> list)
    {
        list.AddRange(source);
        return list;
    }

    public static IDictionary<string, int> AddProgressive(this IDictionary<string, int> dictionary, string key, int value)
    {
        // A missing key counts as 0: adding 3 to a stored 2 gives 5, and adding 3 to an absent key
        // stores 3.
        dictionary[key] = dictionary.TryGetValue(key, out var current) ? current + value : value;
        return dictionary;
    }

    public static TValue? GetOrCreateByKey<TKey, TValue>(this IDictionary<TKey, TValue>? dictionary, TKey key, Func<TValue> create)
    {
        // Without a dictionary there is nowhere to store a value, so create is not called.
        if (dictionary is null) return default;
        // A stored null counts as present and is returned without calling create.
        if (dictionary.TryGetValue(key, out var value)) return value;
        value = create();
        // Stored only after create has returned, so a create that throws leaves no entry behind.
        dictionary[key] = value;
        return value;
    }

    public static T GetOrCreateByPredicate<T>(this ICollection<T> collection, Func<T, bool> predicate, Func<T> create, Action<T>? afterAdd = null)
    {
        foreach (var item in collection)
            if (predicate(item)) return item;
        var created = create();
        collection.Add(created);
        // Runs only for a new element, and after the add, so the callback already finds it in the
        // collection.
        afterAdd?.Invoke(created);
        return created;
    }

    public static List<T> RemoveDuplicates<T>(this List<T> list)
    {
        // Keeps the first occurrence of each value in its original position and leaves the input
        // list unchanged: 3, 1, 3, 2, 1 becomes 3, 1, 2. Nulls bypass the set and are looked up in
        // the result, so one null at most is kept.
        var seen = new HashSet<T>();
        var result = new List<T>(list.Count);
        foreach (var item in list)
            if (item is null ? !result.Contains(item) : seen.Add(item)) result.Add(item);
        return result;
    }

    public static void Repeat(int count, Action<int>? callback)
    {
        if (callback is null) return;
        // A zero or negative count runs nothing.
        for (var i = 0; i < count; i++) callback(i);
    }

    public static void Repeat(int count, Action? callback)
    {
        if (callback is null) return;
        for (var i = 0; i < count; i++) callback();
    }

    public static IEnumerable<T> Repeat<T>(int count, Func<int, T> function)
    {
        // Lazy: the function runs only as the sequence is enumerated, and again on each new
        // enumeration.
        for (var i = 0; i < count; i++) yield return function(i);
    }

    public static double Multiply(this IEnumerable<double> values)
    {
        // Starting at 1 makes an empty sequence give 1, which leaves a product it is multiplied
        // into unchanged.
        var product = 1.0;
        foreach (var v in values) product *= v;
        return product;
    }
}
