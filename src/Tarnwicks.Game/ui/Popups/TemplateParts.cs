using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Localization;

namespace Tarnwicks.UI;

/// <summary>The small pieces the code-built view templates share: texts from a key or set at run time, icons, tap
/// areas, fixed-size columns and rows, and the popups of a template list made for a skin.</summary>
public static class TemplateParts
{
    /// <summary>The skin's text colour, the house ink where the skin has none.</summary>
    public static Color Ink(UIBuilder b) => b.Color("text", UIColors.Ink);

    /// <summary>A text that shows a text key, shrinking to fit down to seven tenths of its size; taps pass through it
    /// unless it is asked to catch them.</summary>
    public static LocalizedStaticText Keyed(UINode node, string key, float size, Color color, out Text text, TextAnchor anchor = TextAnchor.MiddleCenter, bool bold = false, bool catchesTaps = false)
    {
        node.Text(string.Empty, size, color, out text, anchor, bold).Add<LocalizedStaticText>(out var localized, t => t.Reference = key);
        text.BestFit = true;
        text.MinSize = size * 0.7f;
        if (!catchesTaps) text.RaycastTarget = false;
        return localized;
    }

    /// <summary>A text that shows a text key, shrinking to fit.</summary>
    public static Text Label(UINode node, UIBuilder b, string key, float size, Color color, bool bold = false, TextAnchor anchor = TextAnchor.MiddleCenter)
    {
        node.Text(string.Empty, size, color, out var text, anchor, bold).Add<LocalizedStaticText>(t => t.Reference = key);
        text.RaycastTarget = false;
        text.BestFit = true;
        return text;
    }

    /// <summary>A text the view fills at run time, shrinking to fit.</summary>
    public static Text Literal(UINode node, float size, Color color, bool bold = false, TextAnchor anchor = TextAnchor.MiddleCenter)
    {
        node.Text(string.Empty, size, color, out var text, anchor, bold).Add<LocalizedText>();
        text.RaycastTarget = false;
        text.BestFit = true;
        return text;
    }

    /// <summary>A picture that keeps its aspect and lets taps through.</summary>
    public static Image Icon(UINode node, Color tint, Sprite? sprite = null)
    {
        node.Sprite(sprite, tint, out var image);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>Makes the node a button pressed through its face.</summary>
    public static UIButtonRenderer Tappable(UINode node, Image face)
    {
        node.Add<UIButtonRenderer>(out var button);
        button.TargetGraphic = face;
        return button;
    }

    /// <summary>A column whose children keep their own sizes, centred at the top.</summary>
    public static VerticalLayoutGroup FixedColumn(UINode node, float spacing)
    {
        node.Add<VerticalLayoutGroup>(out var g);
        g.Spacing = spacing;
        g.ChildControlWidth = false;
        g.ChildControlHeight = false;
        g.ChildForceExpandWidth = false;
        g.ChildForceExpandHeight = false;
        g.ChildAlignment = TextAnchor.UpperCenter;
        return g;
    }

    /// <summary>A row whose children keep their own sizes, centred.</summary>
    public static HorizontalLayoutGroup FixedRow(UINode node, float spacing)
    {
        node.Add<HorizontalLayoutGroup>(out var g);
        g.Spacing = spacing;
        g.ChildControlWidth = false;
        g.ChildControlHeight = false;
        g.ChildForceExpandWidth = false;
        g.ChildForceExpandHeight = false;
        g.ChildAlignment = TextAnchor.MiddleCenter;
        return g;
    }

    /// <summary>An instance of every popup template under <paramref name="parent"/>, for a skin's popup list.</summary>
    public static List<Component> InstantiatePopups(IEnumerable<ViewTemplate> templates, Transform parent) =>
        templates.Select(t => (Component)t.Instantiate(parent).GetComponent<BasePopup>()!).ToList();
}
