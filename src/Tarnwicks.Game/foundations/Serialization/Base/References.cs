/*
 * Ties ids to objects, for a configuration's settings and for Json.NET's "$id" and "$ref"
 * handling. GraphContainer and CustomReferenceResolver both rest on BidirectionalDictionary, with
 * ids compared ordinally and objects by identity. GraphContainer keeps settings for lookup by id.
 * The resolver keeps the objects of one run: on reading, Json.NET hands it ids through
 * AddReference and looks them up with ResolveReference; on writing, it draws ids from
 * GetReference. Settings met on reading are also passed to the operation's callback, if there is
 * one.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;
using Tarnwicks.Config.Entity.Base;

namespace Tarnwicks.Serialization.Base;

/// <summary>Equality by identity, for maps keyed by objects.</summary>
public sealed class ReferenceEqualsEqualityComparer : IEqualityComparer<object>
{
    public static readonly ReferenceEqualsEqualityComparer Instance = new();
    public new bool Equals(object? x, object? y) => ReferenceEquals(x, y);
    public int GetHashCode(object obj) => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(obj);
}

/// <summary>A one-to-one map kept in both directions.</summary>
public class BidirectionalDictionary<TFirst, TSecond> where TFirst : notnull where TSecond : notnull
{
    private const string DefaultMessage = "Duplicate item already exists for '{0}'.";

    private readonly Dictionary<TFirst, TSecond> firstToSecond;
    private readonly Dictionary<TSecond, TFirst> secondToFirst;
    private readonly string duplicateFirstErrorMessage;
    private readonly string duplicateSecondErrorMessage;

    public BidirectionalDictionary() : this(EqualityComparer<TFirst>.Default, EqualityComparer<TSecond>.Default) { }

    public BidirectionalDictionary(IEqualityComparer<TFirst> firstComparer, IEqualityComparer<TSecond> secondComparer)
        : this(firstComparer, secondComparer, DefaultMessage, DefaultMessage) { }

    public BidirectionalDictionary(IEqualityComparer<TFirst> firstComparer, IEqualityComparer<TSecond> secondComparer,
        string duplicateFirstErrorMessage, string duplicateSecondErrorMessage)
    {
        firstToSecond = new Dictionary<TFirst, TSecond>(firstComparer);
        secondToFirst = new Dictionary<TSecond, TFirst>(secondComparer);
        this.duplicateFirstErrorMessage = duplicateFirstErrorMessage;
        this.duplicateSecondErrorMessage = duplicateSecondErrorMessage;
    }

    public int Count => firstToSecond.Count;

    public void Set(TFirst first, TSecond second)
    {
        // The stored partner is compared with the other map's comparer, the same one that finds it
        // as a key there. With ("1", A) stored, ("1", B) fails here with the first message and
        // ("2", A) fails at the next check with the second. Both checks come before the adds, so
        // such a conflict leaves the two maps unchanged.
        if (firstToSecond.TryGetValue(first, out var existingSecond) && !secondToFirst.Comparer.Equals(existingSecond, second))
            throw new ArgumentException(string.Format(duplicateFirstErrorMessage, first));
        if (secondToFirst.TryGetValue(second, out var existingFirst) && !firstToSecond.Comparer.Equals(existingFirst, first))
            throw new ArgumentException(string.Format(duplicateSecondErrorMessage, second));
        firstToSecond.Add(first, second);
        secondToFirst.Add(second, first);
    }

    public bool TryGetByFirst(TFirst first, out TSecond second) => firstToSecond.TryGetValue(first, out second!);
    public bool TryGetBySecond(TSecond second, out TFirst first) => secondToFirst.TryGetValue(second, out first!);

    public void Clear()
    {
        firstToSecond.Clear();
        secondToFirst.Clear();
    }

    internal IReadOnlyDictionary<TFirst, TSecond> Forward => firstToSecond;
}

/// <summary>Where settings are found by their configuration id.</summary>
public interface IGraphContainer
{
    void AddReference(string id, IBaseEntitySetting setting);
    IBaseEntitySetting? ResolveReference(string id);
}

/// <summary>The id-to-setting map the game configuration derives from; a setting's id is its "$id".</summary>
public abstract class GraphContainer : IGraphContainer
{
    public const string DuplicateIdMessage = "A different value already has the Id '{0}'.";
    public const string DuplicateValueMessage = "A different Id has already been assigned for value '{0}'.";

    [JsonIgnore]
    private readonly BidirectionalDictionary<string, IBaseEntitySetting> _Container = new(StringComparer.Ordinal,
        new IdentityComparer(), DuplicateIdMessage, DuplicateValueMessage);

    public virtual void AddReference(string id, IBaseEntitySetting setting) => _Container.Set(id, setting);

    /// <summary>
    /// An unknown id gives null rather than an exception, so callers must handle a missing setting
    /// themselves.
    /// </summary>
    public virtual IBaseEntitySetting? ResolveReference(string id) => _Container.TryGetByFirst(id, out var s) ? s : null;

    private sealed class IdentityComparer : IEqualityComparer<IBaseEntitySetting>
    {
        public bool Equals(IBaseEntitySetting? x, IBaseEntitySetting? y) => ReferenceEquals(x, y);
        /// <summary>
        /// The hash comes from the object's identity, not its contents, so a setting can be filled
        /// in or given another ID while it is a key without getting lost in the map.
        /// </summary>
        public int GetHashCode(IBaseEntitySetting obj) => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(obj);
    }
}

/// <summary>The table of object ids of one reading or writing. Ids handed out on writing are "1", "2", ... in the
/// order objects are first met; an entity setting read under an id takes it as its own.</summary>
public sealed class CustomReferenceResolver : IReferenceResolver
{
    /// <summary>
    /// The last number handed out by GetReference. Ids taken in through AddReference do not advance
    /// it, so a resolver that has read "1" would still offer "1" to the first new object written;
    /// use one resolver per reading or writing.
    /// </summary>
    private int _referenceCount;
    private readonly BidirectionalDictionary<string, object> _Dictionary = new(StringComparer.Ordinal,
        ReferenceEqualsEqualityComparer.Instance, GraphContainer.DuplicateIdMessage, GraphContainer.DuplicateValueMessage);
    private readonly SerializationOperation? _operation;

    public CustomReferenceResolver(SerializationOperation? operation) => _operation = operation;

    public void AddReference(object context, string reference, object value)
    {
        if (value is IBaseEntitySetting setting)
        {
            // The ID is set before the callback runs, so the callback sees the setting already
            // carrying it.
            setting.ID = reference;
            _operation?.AddReferenceCallBack?.Invoke(reference, setting);
        }
        // Every object is entered here, not just settings, since "$ref" may point at any of them.
        // An id held by another object, or an object held under another id, throws.
        _Dictionary.Set(reference, value);
    }

    public string GetReference(object context, object value)
    {
        // An object already met keeps its id, which is what lets its later occurrences be written
        // as references. Writing A, B and A again gives "1", "2" and "1". A setting's own ID is
        // neither read nor changed here.
        if (_Dictionary.TryGetBySecond(value, out var id)) return id;
        id = (++_referenceCount).ToString(System.Globalization.CultureInfo.InvariantCulture);
        _Dictionary.Set(id, value);
        return id;
    }

    /// <summary>
    /// Json.NET asks this before writing an object: true leads to a "$ref", false to the full
    /// object. The test is by identity, so an equal but separate object is written out in full.
    /// </summary>
    public bool IsReferenced(object context, object value) => _Dictionary.TryGetBySecond(value, out _);

    public object ResolveReference(object context, string reference) => _Dictionary.TryGetByFirst(reference, out var v) ? v : null!;

    /// <summary>
    /// A live view of the table, not a copy: objects entered later show up in it too.
    /// </summary>
    public IReadOnlyDictionary<string, object> GetMappings() => _Dictionary.Forward;
}
