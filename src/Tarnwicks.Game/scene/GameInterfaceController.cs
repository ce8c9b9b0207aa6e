using R3;
using Tarnwicks.Engine;
using Tarnwicks.Utils;

namespace Tarnwicks.Scenes.Game.Interface;

/// <summary>An interface mode of the game scene (normal play, a popup on top, the map, ...).</summary>
public interface IGameInterface
{
    /// <summary>Whether this mode counts as <paramref name="other"/>.</summary>
    bool IsSupported(IGameInterface other);
}

/// <summary>The six interface modes, one instance each for the whole run, compared by identity.</summary>
public static class GameInterfaces
{
    public abstract class _BaseInterface : IGameInterface
    {
        public bool IsSupported(IGameInterface other) => IsSupportedInternal(this, other);
        public override string ToString() => GetType().Name.TrimStart('_');
    }

    public sealed class _GameplayInterface : _BaseInterface { }
    public sealed class _PopupInterface : _BaseInterface { }
    public sealed class _MapInterface : _BaseInterface { }
    public sealed class _StoryInterface : _BaseInterface { }
    public sealed class _MiniGameInterface : _BaseInterface { }
    public sealed class _PrestigeInterface : _BaseInterface { }

    private static readonly Dictionary<Type, IGameInterface> _Container = new();
    private static readonly Dictionary<string, bool> _ResolvedResults = new(StringComparer.Ordinal);

    public static IGameInterface Gameplay => Instance<_GameplayInterface>();
    public static IGameInterface Popup => Instance<_PopupInterface>();
    public static IGameInterface Map => Instance<_MapInterface>();
    public static IGameInterface Story => Instance<_StoryInterface>();
    public static IGameInterface MiniGame => Instance<_MiniGameInterface>();
    public static IGameInterface Prestige => Instance<_PrestigeInterface>();

    public static T Instance<T>() where T : _BaseInterface, new()
    {
        lock (_Container)
        {
            if (!_Container.TryGetValue(typeof(T), out var instance)) _Container[typeof(T)] = instance = new T();
            return (T)instance;
        }
    }

    public static bool IsSupportedInternal(IGameInterface current, IGameInterface other)
    {
        if (ReferenceEquals(current, other)) return true;
        var key = other.GetType().FullName + "=" + current.GetType().FullName;
        lock (_ResolvedResults)
        {
            if (!_ResolvedResults.TryGetValue(key, out var answer))
                _ResolvedResults[key] = answer = other.GetType().IsAssignableFrom(current.GetType());
            return answer;
        }
    }
}

/// <summary>The interface-mode controller of a scene: the current mode, the switch, and the view trees the scene
/// registered with it.</summary>
public sealed class GameInterfaceController : Behaviour
{
    private readonly List<GameObject> _registered = new();
    private ReactiveProperty<IGameInterface>? mCurrentWritable;
    private ExecutionLock? mInterfaceLocker;

    public IReadOnlyList<GameObject> Registered => _registered;

    private ReactiveProperty<IGameInterface> CurrentWritable => mCurrentWritable ??= new ReactiveProperty<IGameInterface>(GameInterfaces.Gameplay);

    /// <summary>The current mode; gameplay in a new scene.</summary>
    public ReadOnlyReactiveProperty<IGameInterface> Current => CurrentWritable;

    /// <summary>While held, switches are ignored.</summary>
    public ExecutionLock InterfaceLocker => mInterfaceLocker ??= ExecutionLock.Create();

    public void SwitchInterface(IGameInterface mode)
    {
        if (mInterfaceLocker is { IsLocked: true }) return;
        CurrentWritable.Value = mode;
    }

    /// <summary>Registers the interface views among the objects and their descendants, inactive ones included.</summary>
    public void Register(IEnumerable<GameObject> objects)
    {
        foreach (var o in objects)
            if (!EngineObject.IsMissing(o) && !_registered.Contains(o)) _registered.Add(o);
    }

    protected override void OnDestroy() => mCurrentWritable?.Dispose();
}
