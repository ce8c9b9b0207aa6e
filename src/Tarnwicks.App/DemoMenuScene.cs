/*
 * Builds the shared body of a popup demo: a backdrop of floor rows, a menu of buttons and a canvas
 * that holds the popups. The returned buttons go into the demo's Buttons field, where the base
 * scene pairs them by index with the parts they open, so their order carries meaning.
 */
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Localization;
using Tarnwicks.UI;

namespace Tarnwicks.App;

/// <summary>The body of a popup demo scene: floor rows behind a column of buttons (one per popup, labelled by its text
/// key), the popups' canvas above them and the scene's popup manager.</summary>
public static class DemoMenuScene
{
    /// <summary>
    /// Makes one button per key and reads names at the same index, so names needs at least as many
    /// entries as keys.
    /// </summary>
    public static UIButtonRenderer[] Build(UIBuilder b, UINode root, IReadOnlyList<string> names, IReadOnlyList<string> keys, float menuHeight)
    {
        root.Child("Factory", out var factory);
        factory.Stretch().Add<Canvas>(c => c.SortingOrder = 0).Image(Color.FromHex("#8FD3FF"));
        // Rows touch without a gap: each is 300 high and starts 300 below the last, from -160 for
        // the first to -1660 for the sixth.
        for (var i = 0; i < 6; i++)
            factory.Child("Floor " + (i + 1)).Anchor(AnchorPreset.StretchTop, 0, -160 - i * 300, 0, 300)
                .Image(Color.FromHex(i % 2 == 0 ? "#6B5B4E" : "#7A6A5C"))
                .Child("Edge", e => e.Anchor(AnchorPreset.StretchBottom, 0, 0, 0, 12).Image(Color.FromHex("#4A3F36")));
        factory.Child("Menu", out var menu);
        menu.Anchor(AnchorPreset.Center, 0, 0, 760, menuHeight).Add<VerticalLayoutGroup>(g =>
        {
            g.Spacing = 20;
            g.ChildControlWidth = true;
            g.ChildControlHeight = true;
            g.ChildForceExpandWidth = true;
            g.ChildForceExpandHeight = true;
        });
        // ToArray runs the lazy Select here, which is what creates the button nodes, once and
        // before the popups' canvas is added.
        var buttons = keys.Select((k, i) =>
        {
            menu.Child(names[i], out var node);
            node.Panel(i % 2 == 0 ? UIColors.Secondary : UIColors.Primary, out var face, edge: 8).Add<UIButtonRenderer>(out var button);
            button.TargetGraphic = face;
            node.Child("Label").Stretch(24, 8, 24, 16).Text(string.Empty, b.FontSize("label", 40), Color.White, out var label, bold: true)
                .Add<LocalizedStaticText>(t => t.Reference = k);
            label.BestFit = true;
            label.RaycastTarget = false;
            return button;
        }).ToArray();
        root.Child("Popups", out var popups);
        // Order 10 puts popups above the factory's canvas, which has order 0.
        popups.Stretch().Add<Canvas>(c => c.SortingOrder = 10);
        root.Child("PopupManager").Add<PopupManager>(m => m.Container = popups.Rect);
        return buttons;
    }
}
