/*
 * Maps ids to objects both ways for one reading or writing. While reading, AddReference enters
 * each object under its "$id" and ResolveReference finds it again; while writing, GetReference
 * hands out the ids.
 */
using System.Globalization;
using Newtonsoft.Json.Serialization;
using Tarnwicks.Config;
using Tarnwicks.Serialization.Base;

namespace Tarnwicks.Serialization;

/// <summary>The object-id table of one reading or writing. Settings take their "$id" as their ID and,
/// while a configuration is read, are entered into it.</summary>
public sealed class CustomReferenceResolver : IReferenceResolver
{
    private readonly BidirectionalDictionary<string, object> _Dictionary = new(
        StringComparer.Ordinal, ReferenceEqualsEqualityComparer.Instance,
        GraphContainer.DuplicateIdMessage, GraphContainer.DuplicateValueMessage);

    private readonly SerializationContext _context;
    private int _referenceCount;

    internal CustomReferenceResolver(SerializationContext context) => _context = context;

    public void AddReference(object context, string reference, object value)
    {
        // The ID is set before the callback runs, so the callback sees a setting that already
        // carries it; the table entry follows after both.
        if (value is IBaseEntitySetting setting)
        {
            setting.ID = reference;
            _context.AddReferenceCallBack?.Invoke(reference, setting);
        }
        _Dictionary.Set(reference, value);
    }

    public string GetReference(object context, object value)
    {
        if (_Dictionary.TryGetBySecond(value, out var id)) return id;
        // An object already in the table keeps its id; a new one gets the next number, so the
        // first two become "1" and "2".
        _referenceCount++;
        id = _referenceCount.ToString(CultureInfo.InvariantCulture);
        _Dictionary.Set(id, value);
        return id;
    }

    public bool IsReferenced(object context, object value) => _Dictionary.TryGetBySecond(value, out _);

    /// <summary>
    /// An id not in the table yields null instead of an exception.
    /// </summary>
    public object ResolveReference(object context, string reference) =>
        _Dictionary.TryGetByFirst(reference, out var value) ? value : null!;

    public IReadOnlyDictionary<string, object> GetMappings() => _Dictionary.FirstToSecond;
}
