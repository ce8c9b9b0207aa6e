using Newtonsoft.Json;
using Tarnwicks.Config;

namespace Tarnwicks.Serialization.Base;

/// <summary>Maps configuration ids to settings; saved states find their settings through it.</summary>
public interface IGraphContainer
{
    void AddReference(string id, IBaseEntitySetting setting);
    IBaseEntitySetting? ResolveReference(string id);
}

/// <summary>The id-to-setting map the game configuration is built on.</summary>
public abstract class GraphContainer : IGraphContainer
{
    internal const string DuplicateIdMessage = "A different value already has the Id '{0}'.";
    internal const string DuplicateValueMessage = "A different Id has already been assigned for value '{0}'.";

    [JsonIgnore]
    private readonly BidirectionalDictionary<string, object> _Container = new(
        StringComparer.Ordinal, ReferenceEqualsEqualityComparer.Instance, DuplicateIdMessage, DuplicateValueMessage);

    public virtual void AddReference(string id, IBaseEntitySetting setting)
    {
        // Entering the same pair twice is harmless (a setting read once and met again through "$ref").
        if (_Container.TryGetByFirst(id, out var existing) && ReferenceEquals(existing, setting)) return;
        _Container.Set(id, setting);
    }

    public virtual IBaseEntitySetting? ResolveReference(string id) =>
        id is not null && _Container.TryGetByFirst(id, out var s) ? s as IBaseEntitySetting : null;

    /// <summary>Every setting entered, in no particular order.</summary>
    [JsonIgnore]
    public IEnumerable<object> ReferencedSettings => _Container.FirstToSecond.Values;

    /// <summary>How many settings are entered.</summary>
    [JsonIgnore]
    public int ReferenceCount => _Container.Count;
}
