/*
 * Pairs keys and values one to one by keeping two dictionaries, one per direction, that hold the
 * same pairs. Set is the only way in and Clear the only way to remove, and both touch the two
 * dictionaries together, which keeps them in agreement. The identity comparer serves maps whose
 * one side is objects that must be told apart even when their contents are equal.
 */
using System.Runtime.CompilerServices;

namespace Tarnwicks.Serialization.Base;

/// <summary>Equality by identity: two settings with equal fields are still two settings.</summary>
public sealed class ReferenceEqualsEqualityComparer : IEqualityComparer<object>
{
    public static readonly ReferenceEqualsEqualityComparer Instance = new();
    public new bool Equals(object? x, object? y) => ReferenceEquals(x, y);
    /// <summary>
    /// Bypasses any GetHashCode override, so the hash matches the identity test above and stays the
    /// same while the object's fields change.
    /// </summary>
    public int GetHashCode(object obj) => RuntimeHelpers.GetHashCode(obj);
}

/// <summary>A one-to-one map that can be looked up from either side.</summary>
public sealed class BidirectionalDictionary<TFirst, TSecond>
    where TFirst : notnull
    where TSecond : notnull
{
    private const string DefaultMessage = "Duplicate item already exists for '{0}'.";
    private readonly Dictionary<TFirst, TSecond> _firstToSecond;
    private readonly Dictionary<TSecond, TFirst> _secondToFirst;
    private readonly string _duplicateFirstErrorMessage;
    private readonly string _duplicateSecondErrorMessage;

    public BidirectionalDictionary() : this(EqualityComparer<TFirst>.Default, EqualityComparer<TSecond>.Default) { }

    public BidirectionalDictionary(IEqualityComparer<TFirst> firstComparer, IEqualityComparer<TSecond> secondComparer)
        : this(firstComparer, secondComparer, DefaultMessage, DefaultMessage) { }

    public BidirectionalDictionary(IEqualityComparer<TFirst> firstComparer, IEqualityComparer<TSecond> secondComparer,
        string duplicateFirstErrorMessage, string duplicateSecondErrorMessage)
    {
        // Each side has its own comparer, which decides what counts as a duplicate there: with
        // StringComparer.Ordinal, "a" and "A" are two different firsts.
        _firstToSecond = new Dictionary<TFirst, TSecond>(firstComparer);
        _secondToFirst = new Dictionary<TSecond, TFirst>(secondComparer);
        _duplicateFirstErrorMessage = duplicateFirstErrorMessage;
        _duplicateSecondErrorMessage = duplicateSecondErrorMessage;
    }

    public int Count => _firstToSecond.Count;
    public IReadOnlyDictionary<TFirst, TSecond> FirstToSecond => _firstToSecond;

    /// <summary>Adds the pair. Fails with the map's own messages when either side is already paired, with something
    /// else or (the first message) with the same pair; nothing changes then.</summary>
    public void Set(TFirst first, TSecond second)
    {
        if (_firstToSecond.ContainsKey(first))
            throw new ArgumentException(string.Format(_duplicateFirstErrorMessage, first));
        // Both sides are checked before either dictionary is written, as a failure between the two
        // adds would leave a pair known from one side only. With ("a", X) stored, ("b", X) passes
        // the first check and fails here.
        if (_secondToFirst.ContainsKey(second))
            throw new ArgumentException(string.Format(_duplicateSecondErrorMessage, second));
        _firstToSecond.Add(first, second);
        _secondToFirst.Add(second, first);
    }

    /// <summary>
    /// An absent key gives false and a default value, which may be null despite the non-null type;
    /// test the result before using it.
    /// </summary>
    public bool TryGetByFirst(TFirst first, out TSecond second) => _firstToSecond.TryGetValue(first, out second!);
    public bool TryGetBySecond(TSecond second, out TFirst first) => _secondToFirst.TryGetValue(second, out first!);

    public void Clear()
    {
        _firstToSecond.Clear();
        _secondToFirst.Clear();
    }
}
