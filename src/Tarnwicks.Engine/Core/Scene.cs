/*
 * Keeps every live root object in exactly the list of the scene that owns it, and creates, swaps
 * and searches those scenes. A load looks up the builder registered under a name, clears the old
 * scenes in single mode, creates the new scene, makes it active and only then runs the builder,
 * because new roots land in whichever scene is active. The persistent scene is held apart from the
 * loaded list, so single-mode loading passes it by. Searches walk the loaded scenes in creation
 * order, then the persistent one, and see active objects alone.
 */
namespace Tarnwicks.Engine;

/// <summary>A loaded set of root objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> RootsInternal = new();

    internal Scene(string name, int handle)
    {
        Name = name;
        Handle = handle;
    }

    public string Name { get; }
    public int Handle { get; }
    public bool IsLoaded { get; internal set; } = true;
    public int RootCount => RootsInternal.Count;

    /// <summary>The root objects in sibling order (a fresh array; the tree may change while the caller walks it).</summary>
    public GameObject[] GetRootGameObjects() => RootsInternal.Where(o => !o.IsDestroyed).ToArray();

    /// <summary>
    /// There is no duplicate check, so an object must leave its former scene's list first, as
    /// MoveToPersistent does.
    /// </summary>
    internal void AddRoot(GameObject go)
    {
        go.SetSceneRecursive(this);
        RootsInternal.Add(go);
    }

    internal void RemoveRoot(GameObject go) => RootsInternal.Remove(go);
    internal int RootIndexOf(GameObject go) => RootsInternal.IndexOf(go);

    public override string ToString() => $"Scene({Name})";
}

public enum LoadSceneMode
{
    Single,
    Additive,
}

/// <summary>Scenes by name. A scene is built by a registered builder; loading in single mode destroys every
/// loaded scene except the persistent one.</summary>
public sealed class SceneManager
{
    /// <summary>
    /// Kept in creation order; the last entry becomes active when the active scene is unloaded.
    /// </summary>
    private readonly List<Scene> _scenes = new();
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private int _nextHandle = 1;
    /// <summary>
    /// True while LoadScene clears old scenes and creates the new one; it keeps UnloadScene from
    /// making a fallback "Main" that the load would not want.
    /// </summary>
    private bool _loading;

    internal SceneManager()
    {
        // Built directly and not through CreateScene, so it stays out of _scenes. Handle 0 cannot
        // collide, as counting starts at 1: "Main" gets 1 and the next scene 2.
        Persistent = new Scene("DontDestroyOnLoad", 0);
        ActiveScene = CreateScene("Main");
    }

    /// <summary>Objects that survive scene loads live here.</summary>
    public Scene Persistent { get; }
    public Scene ActiveScene { get; private set; }
    public IReadOnlyList<Scene> LoadedScenes => _scenes;

    public event Action<Scene>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;

    /// <summary>
    /// Registering a name again replaces its earlier builder.
    /// </summary>
    public void Register(string name, Action<Scene> builder) => _builders[name] = builder;
    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>
    /// Names need not be unique, since each call takes a fresh handle. The active scene is left as
    /// it is.
    /// </summary>
    public Scene CreateScene(string name)
    {
        var scene = new Scene(name, _nextHandle++);
        _scenes.Add(scene);
        return scene;
    }

    public void SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded) throw new InvalidOperationException($"{scene} is not loaded.");
        ActiveScene = scene;
    }

    /// <summary>Loads a registered scene. New objects made by the builder land in the new scene.</summary>
    public Scene LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        // Checked before anything is unloaded, so an unknown name leaves the current scenes
        // untouched.
        if (!_builders.TryGetValue(name, out var builder))
            throw new KeyNotFoundException($"No scene named '{name}' is registered.");
        Scene scene;
        _loading = true;
        try
        {
            // Iterates over a copy because UnloadScene removes from _scenes.
            if (mode == LoadSceneMode.Single)
                foreach (var s in _scenes.ToArray()) UnloadScene(s);
            scene = CreateScene(name);
        }
        finally
        {
            _loading = false;
        }
        // Must precede the builder call, since AddRoot puts new roots into ActiveScene.
        // SceneLoaded comes last so that its handlers find the built objects.
        ActiveScene = scene;
        builder(scene);
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    /// <summary>Destroys the scene's objects now (their disable and destroy hooks run) and forgets it.</summary>
    public void UnloadScene(Scene scene)
    {
        // Makes a second unload of the same scene do nothing.
        if (!scene.IsLoaded || ReferenceEquals(scene, Persistent)) return;
        var world = GameEngine.Require().World;
        // Walks a copy, because destroying a root runs hooks that may change the list. IsLoaded is
        // still true while these hooks run.
        foreach (var root in scene.RootsInternal.ToArray()) world.DestroyNow(root);
        scene.IsLoaded = false;
        _scenes.Remove(scene);
        // New objects always need a scene to land in; a load in progress provides its own.
        if (ReferenceEquals(ActiveScene, scene) && !_loading)
            ActiveScene = _scenes.Count > 0 ? _scenes[^1] : CreateScene("Main");
        SceneUnloaded?.Invoke(scene);
    }

    internal void AddRoot(GameObject go) => ActiveScene.AddRoot(go);

    internal void MoveToPersistent(GameObject go)
    {
        // A child is listed under its parent and not in a scene's roots, so only a root can change
        // lists here.
        if (go.Parent is not null) throw new InvalidOperationException($"Only root objects can survive scene loads ({go.Name} has a parent).");
        go.Scene?.RemoveRoot(go);
        Persistent.AddRoot(go);
    }

    private IEnumerable<Scene> AllScenes()
    {
        foreach (var s in _scenes) yield return s;
        yield return Persistent;
    }

    /// <summary>
    /// A plain name is searched through whole trees. A path such as "Ship/Gun/Tip" splits at the
    /// first slash: roots named "Ship" are asked for "Gun/Tip". A root without an active match does
    /// not end the search, so a later root of the same name still gets its turn.
    /// </summary>
    internal GameObject? Find(string nameOrPath)
    {
        var slash = nameOrPath.IndexOf('/');
        var rootName = slash < 0 ? nameOrPath : nameOrPath[..slash];
        foreach (var s in AllScenes())
            foreach (var root in s.RootsInternal)
            {
                if (!root.ActiveInHierarchy) continue;
                if (slash < 0)
                {
                    var found = FindActive(root, nameOrPath);
                    if (found is not null) return found;
                }
                else if (root.Name == rootName)
                {
                    var found = root.Find(nameOrPath[(slash + 1)..]);
                    if (found is not null && found.ActiveInHierarchy) return found;
                }
            }
        return null;
    }

    /// <summary>
    /// Depth first, parent before children. An inactive object ends the descent, which hides its
    /// whole subtree.
    /// </summary>
    private static GameObject? FindActive(GameObject go, string name)
    {
        if (!go.ActiveInHierarchy) return null;
        if (go.Name == name) return go;
        foreach (var c in go.Children)
        {
            var f = FindActive(c, name);
            if (f is not null) return f;
        }
        return null;
    }

    internal GameObject? FindWithTag(string tag)
    {
        foreach (var s in AllScenes())
            foreach (var root in s.RootsInternal)
            {
                var f = FindTag(root, tag);
                if (f is not null) return f;
            }
        return null;
    }

    /// <summary>
    /// Same walk as FindActive, matching by tag.
    /// </summary>
    private static GameObject? FindTag(GameObject go, string tag)
    {
        if (!go.ActiveInHierarchy) return null;
        if (go.CompareTag(tag)) return go;
        foreach (var c in go.Children)
        {
            var f = FindTag(c, tag);
            if (f is not null) return f;
        }
        return null;
    }
}
