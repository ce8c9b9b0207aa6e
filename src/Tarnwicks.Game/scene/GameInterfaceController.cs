using Tarnwicks.Engine;

namespace Tarnwicks.Scenes.Game.Interface;

/// <summary>The interface-mode controller of a scene; for now it keeps the view trees the scene registered with it.</summary>
public sealed class GameInterfaceController : Behaviour
{
    private readonly List<GameObject> _registered = new();

    public IReadOnlyList<GameObject> Registered => _registered;

    /// <summary>Registers the interface views among the objects and their descendants, inactive ones included.</summary>
    public void Register(IEnumerable<GameObject> objects)
    {
        foreach (var o in objects)
            if (!EngineObject.IsMissing(o) && !_registered.Contains(o)) _registered.Add(o);
    }
}
