using Tarnwicks.Config.Entity.Base;
using Tarnwicks.Injection;
using Tarnwicks.Serialization.Base;

namespace Tarnwicks.Serialization;

/// <summary>A root that initializes the objects its reading created, once the whole text is read.</summary>
public interface IInitializableContainer
{
    void AddInitializable(IInitializable initializable);
}

/// <summary>A root that owns the disposables its reading created.</summary>
public interface IDisposableContainer
{
    void AddDisposable(IDisposable disposable);
}

/// <summary>A setting whose state a prestige resets.</summary>
public interface IPrestigableSetting
{
}

public interface IPrestigableContainer
{
    void AddPrestigable(IPrestigableSetting setting);
}

/// <summary>A creation collector: receives every created object of its type.</summary>
public interface ICollectTypeParameter
{
    Type SubType { get; }
    void Trigger(object element);
}

public sealed class CollectTypeParameter<T>(Action<T> callBack) : ICollectTypeParameter
{
    public Action<T> CallBack { get; } = callBack;
    public Type SubType => typeof(T);
    public void Trigger(object element) => CallBack((T)element);
}

/// <summary>What one reading or writing works against. Each operation has its own, held by the thread that runs it,
/// so a writing on the thread pool never disturbs a reading running at the same time.</summary>
public sealed class SerializationOperation
{
    [ThreadStatic] private static SerializationOperation? _current;

    public SerializationOperation(IGraphContainer? graph) => ActiveGraphContainer = graph;

    public static SerializationOperation? Current => _current;

    public IGraphContainer? ActiveGraphContainer { get; }
    public Action<string, IBaseEntitySetting>? AddReferenceCallBack { get; set; }
    public List<ICollectTypeParameter> Collectors { get; } = new();

    internal Scope Enter() => new(this);

    internal readonly struct Scope : IDisposable
    {
        private readonly SerializationOperation? _previous;

        public Scope(SerializationOperation operation)
        {
            _previous = _current;
            _current = operation;
        }

        public void Dispose() => _current = _previous;
    }
}
