/*
 * Keeps the scene tree and the component list of each node. Parent and child links are stored on
 * both sides, while an object without a parent is listed by its scene instead, so code that moves
 * an object must update both ends. Activity is held as the object's own flag and a cached
 * hierarchy flag, and changes are handed to World, which also hears of added components other than
 * transforms. Lookups walk these lists directly and component searches skip destroyed components.
 */
namespace Tarnwicks.Engine;

/// <summary>A node of the scene tree: a name, a tag, an active flag, a parent, ordered children and components.
/// Every game object has exactly one <see cref="Transform"/> (or a subclass of it) as its first component.</summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = new(4);
    private readonly List<GameObject> _children = new();
    private GameObject? _parent;
    private bool _activeSelf = true;
    private string _tag = "Untagged";

    /// <summary>
    /// Cached result for the whole parent chain, set at construction. ActiveInHierarchy also tests
    /// IsDestroyed, so a destroyed object reads as inactive even if this flag is still true.
    /// </summary>
    internal bool ActiveInHierarchyFlag;
    internal Scene? SceneRef;
    internal bool AwakeDeferred; // has components whose Awake waits for first activation

    public GameObject(string name = "GameObject") : this(name, null, active: true) { }

    /// <summary>Creates an object with a transform of the given type (for screen-space objects a rect transform).</summary>
    public GameObject(string name, Type? transformType, bool active = true, GameObject? parent = null)
    {
        Name = name;
        _activeSelf = active;
        var world = GameEngine.Require().World;
        // The transform is created and listed directly, not through AddComponent, so it takes
        // index 0 and World.OnComponentAdded is not called for it. A type that is not a Transform
        // fails at the cast.
        var transform = (Transform)Activator.CreateInstance(transformType ?? typeof(Transform))!;
        transform.Attach(this);
        _components.Add(transform);
        Transform = transform;
        if (parent is not null)
        {
            _parent = parent;
            parent._children.Add(this);
            SceneRef = parent.SceneRef;
            // An object created active under an inactive parent has ActiveSelf true but
            // ActiveInHierarchy false.
            ActiveInHierarchyFlag = active && parent.ActiveInHierarchyFlag;
        }
        else
        {
            world.Scenes.AddRoot(this);
            ActiveInHierarchyFlag = active;
        }
    }

    public Transform Transform { get; private set; }

    public string Tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    /// <summary>A free-form layer number (used by cameras and colliders to filter).</summary>
    public int Layer { get; set; }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => ActiveInHierarchyFlag && !IsDestroyed;

    public GameObject? Parent => _parent;
    public IReadOnlyList<GameObject> Children => _children;
    public int ChildCount => _children.Count;
    public GameObject GetChild(int index) => _children[index];
    public IReadOnlyList<Component> Components => _components;
    public Scene? Scene => SceneRef;

    public void SetActive(bool value)
    {
        // Setting the same value returns early, so World does no work for it. Only the object's
        // own flag changes here; the effect on the hierarchy is left to RefreshActivation.
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        GameEngine.Require().World.RefreshActivation(this);
    }

    /// <summary>Moves this object under <paramref name="parent"/> (null: a root of its scene).
    /// With <paramref name="worldPositionStays"/> the world pose is kept, otherwise the local pose.</summary>
    public void SetParent(GameObject? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, _parent)) return;
        // Climbs from the new parent to its root and throws if this object is met, which also
        // catches parenting to itself. A cycle would make the recursive walks and GetPath run
        // without end. The check comes before any link changes, so a refused move leaves the tree
        // as it was.
        for (var p = parent; p is not null; p = p._parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException($"Cannot parent {Name} under its own descendant {parent!.Name}.");

        var world = GameEngine.Require().World;
        // The world pose has to be read while the old parent is still linked, because it depends
        // on the parent chain. It is put back only after the new link is in place.
        var pose = worldPositionStays ? Transform.CaptureWorldPose() : default;
        if (_parent is not null) _parent._children.Remove(this);
        else SceneRef?.RemoveRoot(this);

        _parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            // The new parent may belong to another scene, so the whole subtree takes over its
            // scene reference.
            SetSceneRecursive(parent.SceneRef);
        }
        else
        {
            (SceneRef ?? world.Scenes.ActiveScene).AddRoot(this);
        }

        if (worldPositionStays) Transform.RestoreWorldPose(pose);
        Transform.MarkDirty();
        Transform.OnParentChangedInternal();
        // Activity may differ under the new parent: an active object moved below an inactive one
        // is no longer active in the hierarchy.
        world.RefreshActivation(this);
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        SceneRef = scene;
        foreach (var c in _children) c.SetSceneRecursive(scene);
    }

    internal void DetachFromParentForDestroy()
    {
        // Unlinks from whichever list holds the object, the parent's children or the scene's
        // roots. Children stay attached to this object.
        if (_parent is not null) _parent._children.Remove(this);
        else SceneRef?.RemoveRoot(this);
        _parent = null;
    }

    public int SiblingIndex
    {
        get
        {
            if (_parent is not null) return _parent._children.IndexOf(this);
            // A root without a scene reports index 0.
            return SceneRef?.RootIndexOf(this) ?? 0;
        }
        set
        {
            var list = _parent?._children ?? SceneRef?.RootsInternal;
            if (list is null) return;
            var i = list.IndexOf(this);
            if (i < 0) return;
            // Out-of-range values are clamped, and the target is the final index after the move.
            // With A, B, C, D, setting A to 2 removes it, leaving B, C, D, and inserts it at 2,
            // giving B, C, A, D.
            var target = Math.Clamp(value, 0, list.Count - 1);
            if (i == target) return;
            list.RemoveAt(i);
            list.Insert(target, this);
            Transform.OnSiblingOrderChangedInternal();
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;
    /// <summary>
    /// The setter clamps this to the last index.
    /// </summary>
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T), static () => new T());

    public Component AddComponent(Type type) => AddComponent(type, () => (Component)Activator.CreateInstance(type)!);

    /// <summary>Adds a ready-made component instance (templates build components before attaching them).</summary>
    public T AddComponent<T>(T instance) where T : Component => (T)AddComponent(instance.GetType(), () => instance);

    /// <summary>
    /// The factory runs only once a new component is known to be needed, so a destroyed owner or an
    /// already suitable transform creates nothing through it.
    /// </summary>
    private Component AddComponent(Type type, Func<Component> factory)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add {type.Name} to destroyed object {Name}.");
        // Asking for a type the current transform already satisfies returns that transform. For
        // example, requesting plain Transform on an object that has a subclass keeps the subclass.
        if (typeof(Transform).IsAssignableFrom(type))
        {
            // A transform subclass replaces the plain transform, keeping the pose.
            if (type.IsInstanceOfType(Transform)) return Transform;
            var replacement = (Transform)factory();
            replacement.Attach(this);
            // The pose is copied while the Transform property still refers to the old one. The
            // replacement then takes index 0, keeping the transform first, and the old one is
            // marked destroyed so stale references to it test as missing.
            replacement.CopyPoseFrom(Transform);
            _components[0] = replacement;
            Transform.IsDestroyed = true;
            Transform = replacement;
            replacement.MarkDirty();
            return replacement;
        }

        var component = factory();
        component.Attach(this);
        _components.Add(component);
        // World is told last, because hooks may run at once on an active object and need the owner
        // link and the component list to be complete.
        GameEngine.Require().World.OnComponentAdded(this, component);
        return component;
    }

    internal void RemoveComponentInternal(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        // Returns the first match in the order of adding. T may be an interface, since the
        // constraint only asks for a reference type.
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // The out value is null when the result is false, despite its non-nullable type.
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        // Matches are appended and the list is not cleared first, which lets
        // GetComponentsInChildren gather a whole subtree into one list.
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search of its whole branch, as nothing below it can be
        // active in the hierarchy. Otherwise the object itself is tried before its children, depth
        // first.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        foreach (var child in _children) child.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var o = this; o is not null; o = o._parent)
        {
            // The search starts at this object. Inactive ones are passed over rather than ending
            // the climb, because an ancestor higher up can still be active.
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    // ---- lookup ----

    /// <summary>Direct child by name, or a descendant by a slash-separated path ("Panel/Title").</summary>
    public GameObject? Find(string pathOrName)
    {
        if (string.IsNullOrEmpty(pathOrName)) return null;
        var current = this;
        // Empty parts are dropped, so "/Panel//Title" equals "Panel/Title", and a path of slashes
        // alone returns this object. Each step commits to the first live child with the name and
        // does not go back to try a later namesake. Inactive children are found too.
        foreach (var part in pathOrName.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            GameObject? next = null;
            foreach (var child in current._children)
                if (child.Name == part && !child.IsDestroyed) { next = child; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>First descendant with the name, depth first, this object included.</summary>
    public GameObject? FindDeep(string name)
    {
        // Activity is not considered, so inactive objects match as well.
        if (Name == name) return this;
        foreach (var child in _children)
        {
            var found = child.FindDeep(name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Slash-separated path from the scene root.</summary>
    public string GetPath() => _parent is null ? Name : _parent.GetPath() + "/" + Name;

    /// <summary>Keeps this root object alive across scene loads.</summary>
    public void DontDestroyOnLoad() => GameEngine.Require().World.Scenes.MoveToPersistent(this);

    /// <summary>Finds an active object anywhere in the loaded scenes by name or path.</summary>
    public static GameObject? FindInScenes(string nameOrPath) => GameEngine.Require().World.Scenes.Find(nameOrPath);

    public static GameObject? FindWithTag(string tag) => GameEngine.Require().World.Scenes.FindWithTag(tag);
}
