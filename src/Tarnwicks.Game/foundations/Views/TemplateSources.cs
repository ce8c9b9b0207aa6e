using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;

namespace Tarnwicks.Injection;

/// <summary>A view template of the asset catalogue as something the container can instantiate.</summary>
public sealed class ViewTemplateSource : IGameObjectTemplate
{
    private readonly UITheme? _theme;
    private readonly string? _skin;

    public ViewTemplateSource(ViewTemplate template, UITheme? theme = null, string? skin = null)
    {
        Template = template;
        _theme = theme;
        _skin = skin;
        ActiveSelf = template.ActiveOnInstantiate;
    }

    public ViewTemplate Template { get; }
    public string Name => Template.Key;
    public bool ActiveSelf { get; private set; }
    public void SetActive(bool active) => ActiveSelf = active;

    public GameObject Instantiate(GameObject? parent) => Template.Instantiate(parent?.Transform, _theme, _skin, ActiveSelf);
}

/// <summary>A live object tree (a list row, a pool's preset) as a template: instances are deep copies. The source
/// itself is never switched on or off.</summary>
public sealed class GameObjectTemplate : IGameObjectTemplate
{
    public GameObjectTemplate(GameObject source)
    {
        Source = source;
        ActiveSelf = source.ActiveSelf;
    }

    public GameObject Source { get; }
    public string Name => Source.Name;
    public bool ActiveSelf { get; private set; }
    public void SetActive(bool active) => ActiveSelf = active;

    public GameObject Instantiate(GameObject? parent) => ObjectCopier.Copy(Source, parent?.Transform, ActiveSelf);
}
