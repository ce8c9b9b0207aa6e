namespace Tarnwicks.Engine;

/// <summary>Sorts the renderers of its subtree as one: among the other world renderers the whole subtree draws at the
/// group's layer and order, and inside it the renderers keep their own order. The nearest enabled group wins.</summary>
public sealed class SortingGroup : Behaviour
{
    internal long RegistrationId;
    private string _sortingLayerName = "Default";

    public int SortingLayer { get; set; }

    public string SortingLayerName
    {
        get => _sortingLayerName;
        set
        {
            _sortingLayerName = string.IsNullOrEmpty(value) ? "Default" : value;
            SortingLayer = UI.SortingLayers.IndexOf(_sortingLayerName);
        }
    }

    public int SortingOrder { get; set; }

    protected override void OnEnable() => GameEngine.Require().Rendering.Register(this);
    protected override void OnDisable() => GameEngine.Require().Rendering.Unregister(this);
}
