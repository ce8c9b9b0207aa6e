using Tarnwicks.Config;
using Tarnwicks.Serialization.Base;

namespace Tarnwicks.Serialization;

/// <summary>What one reading or writing resolves against: its graph container, the callback that enters read
/// settings into a configuration root, and its creation collectors. Each operation gets its own, so a state upload
/// writing on one thread never disturbs a configuration read on another.</summary>
public sealed class SerializationContext
{
    private readonly List<ICollectTypeParameter> _collectors = new();

    [ThreadStatic] private static SerializationContext? _current;

    /// <summary>The context of the reading or writing running on this thread (readings are synchronous on one thread).</summary>
    public static SerializationContext? Current => _current;

    internal static Scope Enter(SerializationContext context)
    {
        var previous = _current;
        _current = context;
        return new Scope(previous);
    }

    internal readonly struct Scope : IDisposable
    {
        private readonly SerializationContext? _previous;
        public Scope(SerializationContext? previous) => _previous = previous;
        public void Dispose() => _current = _previous;
    }

    public IGraphContainer? ActiveGraphContainer { get; set; }
    public Action<string, IBaseEntitySetting>? AddReferenceCallBack { get; set; }

    internal IDisposable AddCollector(ICollectTypeParameter collector)
    {
        lock (_collectors) _collectors.Add(collector);
        return new Remover(this, collector);
    }

    internal void Offer(object element)
    {
        ICollectTypeParameter[] snapshot;
        lock (_collectors)
        {
            if (_collectors.Count == 0) return;
            snapshot = _collectors.ToArray();
        }
        var type = element.GetType();
        foreach (var c in snapshot)
            if (c.SubType.IsAssignableFrom(type)) c.Trigger(element);
    }

    internal int CollectorCount { get { lock (_collectors) return _collectors.Count; } }

    private sealed class Remover : IDisposable
    {
        private SerializationContext? _owner;
        private readonly ICollectTypeParameter _collector;

        public Remover(SerializationContext owner, ICollectTypeParameter collector)
        {
            _owner = owner;
            _collector = collector;
        }

        public void Dispose()
        {
            var owner = Interlocked.Exchange(ref _owner, null);
            if (owner is null) return;
            lock (owner._collectors) owner._collectors.Remove(_collector);
        }
    }
}

/// <summary>A creation collector: objects of <see cref="SubType"/> created while reading are handed to it.</summary>
public interface ICollectTypeParameter
{
    Type SubType { get; }
    void Trigger(object element);
}

public sealed class CollectTypeParameter<T> : ICollectTypeParameter
{
    public CollectTypeParameter(Action<T> callBack) => CallBack = callBack;
    public Action<T> CallBack { get; }
    public Type SubType => typeof(T);
    public void Trigger(object element) => CallBack((T)element);
}
