using System.Numerics;

namespace Tarnwicks.Engine.UI;

/// <summary>What a template recipe builds with: the theme and skin key it dresses in, and the root of the new tree.</summary>
public sealed class UIBuilder
{
    private readonly GameObject? _parent;

    internal UIBuilder(UITheme theme, string? skin, GameObject? parent)
    {
        Theme = theme;
        Skin = skin;
        _parent = parent;
    }

    public UITheme Theme { get; }
    /// <summary>The skin key this instance wears (templates read colours and sizes through it).</summary>
    public string? Skin { get; }
    internal GameObject? RootObject { get; private set; }

    public SpriteLibrary Sprites => UISystem.Current.Sprites;

    /// <summary>The root of the tree: made inactive so nothing wakes before the recipe has set every field.</summary>
    public UINode Root(string name)
    {
        if (RootObject is not null) throw new InvalidOperationException("A template has one root.");
        var go = new GameObject(name, typeof(RectTransform), active: false, parent: _parent);
        RootObject = go;
        return new UINode(this, go);
    }

    /// <summary>A node for an object the recipe reached another way (inside a nested template).</summary>
    public UINode Node(GameObject go) => new(this, go);

    /// <summary>A colour of this instance's skin (or of <paramref name="skin"/>), else <paramref name="fallback"/>.</summary>
    public Color Color(string slot, Color fallback, string? skin = null) => Theme.Color(skin ?? Skin, slot, fallback);
    public float FontSize(string slot, float fallback, string? skin = null) => Theme.FontSize(skin ?? Skin, slot, fallback);
    public Sprite? Sprite(string slot, string? fallbackName = null, string? skin = null) =>
        Sprites.Get(Theme.SpriteName(skin ?? Skin, slot) ?? fallbackName);
}

/// <summary>Anchor presets for <see cref="UINode.Anchor"/>.</summary>
public enum AnchorPreset { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight, StretchTop, StretchBottom, StretchLeft, StretchRight, StretchMiddle, Stretch }

/// <summary>One object of a template under construction. Methods return the node so calls chain; components come back
/// through <c>out</c> so later fields can point at them.</summary>
public sealed class UINode
{
    internal UINode(UIBuilder builder, GameObject go)
    {
        Builder = builder;
        GameObject = go;
    }

    public UIBuilder Builder { get; }
    public GameObject GameObject { get; }
    public RectTransform Rect => (RectTransform)GameObject.Transform;

    public UINode Child(string name, bool active = true) =>
        new(Builder, new GameObject(name, typeof(RectTransform), active, GameObject));

    /// <summary>Builds a child and stays on this node.</summary>
    public UINode Child(string name, Action<UINode> build, bool active = true)
    {
        build(Child(name, active));
        return this;
    }

    /// <summary>Puts a fresh instance of another template under this node.</summary>
    public UINode Nest(ViewTemplate template, out GameObject instance, string? skin = null)
    {
        instance = template.Instantiate(Rect, Builder.Theme, skin);
        return new UINode(Builder, instance);
    }

    public UINode Active(bool active) { GameObject.SetActive(active); return this; }

    // ---- rect ----

    public UINode Anchors(Vector2 min, Vector2 max) { Rect.AnchorMin = min; Rect.AnchorMax = max; return this; }
    public UINode Pivot(float x, float y) { Rect.Pivot = new Vector2(x, y); return this; }
    /// <summary>Anchored position, y up.</summary>
    public UINode Position(float x, float y) { Rect.AnchoredPosition = new Vector2(x, y); return this; }
    public UINode Size(float width, float height) { Rect.SizeDelta = new Vector2(width, height); return this; }
    public UINode Scale(float s) { Rect.LocalScale = new Vector3(s, s, 1); return this; }
    public UINode Rotation(float degrees) { Rect.LocalRotation = degrees; return this; }

    /// <summary>Fills the parent inset by margins.</summary>
    public UINode Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0) { Rect.Stretch(left, bottom, right, top); return this; }

    /// <summary>Anchors and pivots to a preset, placed at (x, y) from that anchor (x right, y up) with a size; for
    /// stretching presets the size along the stretched axis is an inset delta.</summary>
    public UINode Anchor(AnchorPreset preset, float x = 0, float y = 0, float width = 100, float height = 100)
    {
        var (min, max, pivot) = preset switch
        {
            AnchorPreset.TopLeft => (new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1)),
            AnchorPreset.Top => (new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1)),
            AnchorPreset.TopRight => (new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1)),
            AnchorPreset.Left => (new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f)),
            AnchorPreset.Center => (new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f)),
            AnchorPreset.Right => (new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f)),
            AnchorPreset.BottomLeft => (new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0)),
            AnchorPreset.Bottom => (new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0)),
            AnchorPreset.BottomRight => (new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0)),
            AnchorPreset.StretchTop => (new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1)),
            AnchorPreset.StretchBottom => (new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0)),
            AnchorPreset.StretchLeft => (new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f)),
            AnchorPreset.StretchRight => (new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f)),
            AnchorPreset.StretchMiddle => (new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f)),
            _ => (Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f)),
        };
        Rect.Set(min, max, pivot, new Vector2(x, y), new Vector2(width, height));
        return this;
    }

    // ---- components ----

    public UINode Add<T>(Action<T>? configure = null) where T : Component, new() => Add(out T _, configure);

    public UINode Add<T>(out T component, Action<T>? configure = null) where T : Component, new()
    {
        component = GameObject.AddComponent<T>();
        configure?.Invoke(component);
        return this;
    }

    public T Get<T>() where T : class =>
        GameObject.GetComponent<T>() ?? throw new InvalidOperationException($"'{GameObject.GetPath()}' has no {typeof(T).Name}.");

    public UINode Image(Color color, out Image image, ImageShape shape = ImageShape.Rectangle, float radius = 24, float edge = 0)
    {
        Add(out image, i =>
        {
            i.Color = color;
            i.Shape = shape;
            i.CornerRadius = radius;
            i.EdgeHeight = edge;
        });
        return this;
    }

    public UINode Image(Color color, ImageShape shape = ImageShape.Rectangle, float radius = 24, float edge = 0) => Image(color, out _, shape, radius, edge);

    /// <summary>A rounded panel with the darker bottom edge.</summary>
    public UINode Panel(Color color, out Image image, float radius = 24, float edge = 6) => Image(color, out image, ImageShape.RoundedPanel, radius, edge);
    public UINode Panel(Color color, float radius = 24, float edge = 6) => Panel(color, out _, radius, edge);

    public UINode Sprite(Sprite? sprite, Color color, out Image image, ImageType type = ImageType.Simple)
    {
        Add(out image, i => { i.Sprite = sprite; i.Color = color; i.Type = type; });
        return this;
    }

    public UINode Text(string value, float size, Color color, out Text text, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false)
    {
        Add(out text, t =>
        {
            t.Value = value;
            t.FontSize = size;
            t.Color = color;
            t.Alignment = alignment;
            t.Bold = bold;
            t.RaycastTarget = false;
        });
        return this;
    }

    public UINode Text(string value, float size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false) =>
        Text(value, size, color, out _, alignment, bold);

    public UINode LayoutElement(float preferredWidth = -1, float preferredHeight = -1, float flexibleWidth = -1, float flexibleHeight = -1)
    {
        Add<LayoutElement>(e =>
        {
            e.PreferredWidth = preferredWidth;
            e.PreferredHeight = preferredHeight;
            e.FlexibleWidth = flexibleWidth;
            e.FlexibleHeight = flexibleHeight;
        });
        return this;
    }
}
