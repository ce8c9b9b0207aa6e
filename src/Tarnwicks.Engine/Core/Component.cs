/*
 * Holds the link from a component to its owning game object and forwards lookups, tag and
 * transform access to that owner. Attach must run first: until then GameObject throws, and so does
 * each member that goes through it.
 */
namespace Tarnwicks.Engine;

/// <summary>A piece of behaviour or data attached to a <see cref="GameObject"/>.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a game object.");
    public Transform Transform => GameObject.Transform;
    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }

    /// <summary>
    /// The owner's name is copied once here, so renaming the game object later does not rename the
    /// component. The constructor of GameObject calls this before its Transform is set, so
    /// owner.Transform must not be read here.
    /// </summary>
    internal void Attach(GameObject owner)
    {
        _gameObject = owner;
        Name = owner.Name;
    }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Components that are not behaviours (transforms, data holders) have no hooks.</summary>
    internal virtual bool IsBehaviour => false;
}
