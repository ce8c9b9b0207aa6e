using Tarnwicks.Engine;

namespace Tarnwicks.Injection;

/// <summary>A recipe for an object tree that can be copied. The copy starts with the template's active flag, so a
/// container can take a copy inactive, inject it, then switch it on.</summary>
public interface IGameObjectTemplate
{
    string Name { get; }
    bool ActiveSelf { get; }
    void SetActive(bool active);
    GameObject Instantiate(GameObject? parent);
}

/// <summary>A template built by code: the builder fills a fresh root object.</summary>
public sealed class CodeTemplate : IGameObjectTemplate
{
    private readonly Action<GameObject> _build;

    public CodeTemplate(string name, Action<GameObject> build, bool active = true)
    {
        Name = name;
        _build = build;
        ActiveSelf = active;
    }

    public string Name { get; }
    public bool ActiveSelf { get; private set; }
    public void SetActive(bool active) => ActiveSelf = active;

    public GameObject Instantiate(GameObject? parent)
    {
        var root = new GameObject(Name, null, ActiveSelf, parent);
        _build(root);
        return root;
    }
}

/// <summary>Templates shipped with the build, by resource name ("ProjectContext").</summary>
public static class BuildResources
{
    private static readonly Dictionary<string, IGameObjectTemplate> Templates = new(StringComparer.Ordinal);

    public static void Register(string name, IGameObjectTemplate template)
    {
        lock (Templates) Templates[name] = template;
    }

    public static bool Unregister(string name)
    {
        lock (Templates) return Templates.Remove(name);
    }

    public static IGameObjectTemplate? Load(string name)
    {
        lock (Templates) return Templates.TryGetValue(name, out var t) ? t : null;
    }
}
