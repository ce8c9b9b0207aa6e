/*
 * Defines the stock widgets as recipes run against a UIBuilder. A recipe makes an inactive root,
 * hangs children and components on it through chained UINode calls, and then points the control's
 * fields at the parts it has just made. Colours and font sizes are asked of the builder's theme
 * slot by slot, with the values written here as the last resort. RegisterAll puts the generated
 * sprites into the current UISystem and then the templates into a catalogue, so it needs a running
 * engine. The small chain helpers at the end let a recipe keep a child or set a reference without
 * breaking the chain.
 */
using System.Numerics;

namespace Tarnwicks.Engine.UI;

/// <summary>The house colours, used when a theme has no entry (themes under content/skins are the place to change them).</summary>
public static class UIColors
{
    /// <summary>
    /// A slot is sought in the skin and then in the theme's base before one of these is used. A
    /// "text" colour in the base therefore recolours toggle labels, typed text and popup titles
    /// together, and Ink is no longer reached.
    /// </summary>
    public static readonly Color Panel = Color.FromHex("#FFF8EC");
    public static readonly Color Ink = Color.FromHex("#3B2F2A");
    public static readonly Color Primary = Color.FromHex("#35B24A");
    public static readonly Color Secondary = Color.FromHex("#3A8EE6");
    public static readonly Color Boost = Color.FromHex("#FF9A1F");
    public static readonly Color Danger = Color.FromHex("#E5484D");
    public static readonly Color Disabled = Color.FromHex("#B8B2AA");
    public static readonly Color Track = Color.FromHex("#E6DCCB");
}

/// <summary>The frame of a popup: the references its content fills in.</summary>
public sealed class PopupFrame : UIBehaviour
{
    /// <summary>
    /// Nullable because the component is added before the title, body and close button exist; the
    /// Popup recipe fills all five fields as its last step.
    /// </summary>
    [SerializeField] public Text? Title;
    [SerializeField] public RectTransform? Body;
    [SerializeField] public Button? Close;
    [SerializeField] public CanvasGroup? Group;
    [SerializeField] public RectTransform? Window;
}

/// <summary>The engine's ready-made controls as view templates, dressed by the theme's skin keys.</summary>
public static class UIControls
{
    /// <summary>
    /// RegisterAll skips a key the catalogue already holds, so these strings must stay distinct or
    /// the later template would be left out.
    /// </summary>
    public const string ButtonKey = "UI/Button";
    public const string ToggleKey = "UI/Toggle";
    public const string SliderKey = "UI/Slider";
    public const string ProgressBarKey = "UI/ProgressBar";
    public const string ScrollViewKey = "UI/ScrollView";
    public const string InputFieldKey = "UI/InputField";
    public const string PopupKey = "UI/Popup";

    /// <summary>A rounded button with a bold label; skins "ButtonPrimary", "ButtonSecondary", "ButtonBoost", "ButtonPremium", "ButtonDanger".</summary>
    public static readonly ViewTemplate Button = new(ButtonKey, b =>
    {
        // In Add<Button> the name means the component type, not this static field: a type argument
        // ignores members that are not types.
        var root = b.Root("Button").Size(420, 150)
            .Panel(b.Color("face", UIColors.Primary), out var face, edge: 8)
            .Add<Button>(out var button);
        button.TargetGraphic = face;
        // The margins are left 16, top 8, right 16, bottom 16, which leaves 388 x 126 of the 420 x
        // 150 button. The extra 8 at the bottom equals the panel's edge height, so the text
        // centres on the face above the edge.
        root.Child("Label").Stretch(16, 8, 16, 16)
            .Text("Button", b.FontSize("label", 46), b.Color("label", Color.White), out var label, bold: true)
            .Add<LayoutElement>(e => e.IgnoreLayout = true);
        // Set after the chain because Text has no parameter for it; callers replace the label, and
        // a longer one has to fit the same 388 x 126 box.
        label.BestFit = true;
        return root;
    }, defaultSkin: "ButtonPrimary");

    /// <summary>A check box with a label.</summary>
    public static readonly ViewTemplate Toggle = new(ToggleKey, b =>
    {
        var root = b.Root("Toggle").Size(420, 96).Add<Toggle>(out var toggle);
        // The lambda form of Child returns to Background, so the check mark is nested in the box.
        // Its bottom margin of 18 is the top margin of 12 plus the 6 of edge. Do sets
        // toggle.Graphic inside the lambda because check is local to it.
        root.Child("Background").Anchor(AnchorPreset.Left, 0, 0, 96, 96)
            .Panel(b.Color("box", UIColors.Track), out var box, radius: 20, edge: 6)
            .Child("Checkmark", c => c.Stretch(14, 12, 14, 18)
                .Sprite(b.Sprites.Get(GeneratedSprites.Check), b.Color("check", UIColors.Primary), out var check)
                .Add<LayoutElement>(e => e.IgnoreLayout = true)
                .Do(() => toggle.Graphic = check));
        // With stretched anchors the size is a delta: the label starts 120 from the left and is
        // 420 - 120 = 300 wide, leaving a gap of 24 after the 96 wide box. The pivot at x = 0
        // makes the position count from the left edge.
        root.Child("Label").Anchors(Vector2.Zero, Vector2.One).Pivot(0, 0.5f).Position(120, 0).Size(-120, 0)
            .Text("Toggle", b.FontSize("body", 36), b.Color("text", UIColors.Ink), TextAnchor.MiddleLeft);
        toggle.TargetGraphic = box;
        // Text turns its own RaycastTarget off, so the box is the graphic that has to take the
        // tap.
        box.RaycastTarget = true;
        return root;
    });

    /// <summary>A horizontal slider: a track, a fill and a round handle.</summary>
    public static readonly ViewTemplate Slider = new(SliderKey, b =>
    {
        var root = b.Root("Slider").Size(600, 72).Add<Slider>(out var slider);
        // The hit test returns graphics, never bare rects, so the root needs an image, even a
        // clear one, to be found above and below the 28 high track.
        root.Image(Color.Clear, out var hitArea);
        // The out form of Child stays on Track, which makes Fill and Handle Area siblings, with
        // the handle drawn over the fill. The track is 600 - 48 = 552 wide, 24 in from either
        // side.
        root.Child("Track").Anchors(new Vector2(0, 0.5f), new Vector2(1, 0.5f)).Size(-48, 28)
            .Image(b.Color("track", UIColors.Track), ImageShape.RoundedPanel, 14)
            .Child("Fill", out var fill)
            .Child("Handle Area", out var handleArea);
        // Anchors from 0 to 0.5 with no size delta cover exactly the left half of the track,
        // matching the handle's anchor at 0.5, so the two parts agree before a value is set.
        fill.Anchors(Vector2.Zero, new Vector2(0.5f, 1)).Size(0, 0).Image(b.Color("fill", UIColors.Primary), ImageShape.RoundedPanel, 14);
        handleArea.Stretch();
        handleArea.Child("Handle").Anchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f)).Size(68, 68)
            .Image(b.Color("handle", Color.White), out var handle, ImageShape.Circle, edge: 6);
        // The handle is the topmost part; with its raycast off, a press on it falls through to the
        // images beneath.
        handle.RaycastTarget = false;
        slider.FillRect = fill.Rect;
        slider.HandleRect = handle.RectTransform;
        slider.TargetGraphic = handle;
        // A factor of 1 leaves the handle's size unchanged while it is pressed.
        slider.PressedScale = 1f;
        _ = hitArea;
        return root;
    });

    /// <summary>A progress bar: a rounded track and a fill clipped by the fill amount.</summary>
    public static readonly ViewTemplate ProgressBar = new(ProgressBarKey, b =>
    {
        var root = b.Root("ProgressBar").Size(600, 48)
            .Image(b.Color("track", UIColors.Track), ImageShape.RoundedPanel, 24);
        // The fill's rect covers the whole track and stays that size; progress shows through
        // FillAmount alone. No controlling component is added, so the value is changed on this
        // image.
        root.Child("Fill").Stretch()
            .Image(b.Color("fill", UIColors.Boost), out var fill, ImageShape.RoundedPanel, 24, edge: 6);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        // A starting value that shows half a bar until the owner sets its own.
        fill.FillAmount = 0.5f;
        fill.RaycastTarget = false;
        return root;
    }, defaultSkin: "ProgressBar");

    /// <summary>A vertical scroll view: a masked viewport and a content column that grows with its rows.</summary>
    public static readonly ViewTemplate ScrollView = new(ScrollViewKey, b =>
    {
        var root = b.Root("ScrollView").Size(800, 900).Add<ScrollRect>(out var scroll);
        root.Child("Viewport", out var viewport);
        // The mask also limits taps: the hit test drops everything under it when the point lies
        // outside the viewport, so rows scrolled out of view cannot be hit.
        viewport.Stretch().Add<RectMask>().Image(Color.Clear);
        viewport.Child("Content", out var content);
        // Full viewport width, zero height and a pivot at the top, so the column grows downwards
        // as the fitter sets its height. Three rows of 100 need 8 + 300 + 2 x 12 + 8 = 340.
        content.Anchor(AnchorPreset.StretchTop, 0, 0, 0, 0)
            .Add<VerticalLayoutGroup>(g => { g.Spacing = 12; g.Padding = new RectOffset(8, 8, 8, 8); g.ChildControlHeight = true; g.ChildControlWidth = true; g.ChildForceExpandWidth = true; })
            .Add<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        scroll.Content = content.Rect;
        scroll.Viewport = viewport.Rect;
        return root;
    });

    /// <summary>A single-line text box with a placeholder.</summary>
    public static readonly ViewTemplate InputField = new(InputFieldKey, b =>
    {
        var root = b.Root("InputField").Size(600, 110)
            .Panel(b.Color("face", Color.White), out var face, radius: 20, edge: 6)
            .Add<InputField>(out var field);
        // Placeholder and Text share the same margins, so typed text appears exactly where the
        // hint stood.
        root.Child("Placeholder").Stretch(28, 8, 28, 14)
            .Text("Type here", b.FontSize("body", 36), b.Color("placeholder", UIColors.Disabled), out var placeholder, TextAnchor.MiddleLeft);
        root.Child("Text").Stretch(28, 8, 28, 14)
            .Text(string.Empty, b.FontSize("body", 36), b.Color("text", UIColors.Ink), out var text, TextAnchor.MiddleLeft);
        // Keeps the field to a single line, however long the text.
        text.Wrap = false;
        field.TextComponent = text;
        field.Placeholder = placeholder;
        field.TargetGraphic = face;
        field.PressedScale = 1f;
        // A default only; an owner that needs longer input raises it on the instance.
        field.CharacterLimit = 24;
        return root;
    });

    /// <summary>A popup: its own canvas sorted above the HUD, a darkened backdrop, a window with a title, a body and a
    /// close button. Starts inactive; its manager shows it.</summary>
    public static readonly ViewTemplate Popup = new(PopupKey, b =>
    {
        // Overriding the sorting makes the popup a canvas of its own for drawing and hit testing,
        // whatever it is parented to, and order 100 puts its taps ahead of canvases with lower
        // orders.
        var root = b.Root("Popup").Stretch()
            .Add<Canvas>(c => { c.OverrideSorting = true; c.SortingOrder = 100; })
            .Add<CanvasGroup>(out var group)
            .Add<PopupFrame>(out var frame);
        // Made before Window, so it is drawn behind it and tried after it: a tap beside the window
        // lands here and does not reach the canvases below.
        root.Child("Backdrop").Stretch().Image(Color.Black.WithAlpha(0.55f));
        root.Child("Window", out var window);
        window.Anchor(AnchorPreset.Center, 0, 0, 920, 1100).Panel(b.Color("panel", UIColors.Panel), edge: 8);
        // The title is 920 - 160 = 760 wide and runs from 40 to 130 below the window's top. The
        // body starts at 170, so moving one means checking the other.
        window.Child("Title").Anchor(AnchorPreset.StretchTop, 0, -40, -160, 90)
            .Text("Title", b.FontSize("title", 60), b.Color("text", UIColors.Ink), out var title, bold: true);
        title.BestFit = true;
        window.Child("Body", out var body);
        body.Stretch(48, 170, 48, 60);
        window.Child("Close").Anchor(AnchorPreset.TopRight, -24, -24, 96, 96)
            .Image(b.Color("close", UIColors.Danger), out var closeFace, ImageShape.Circle, edge: 6)
            .Add<Button>(out var close)
            .Child("X", x => x.Stretch(24, 20, 24, 28).Sprite(b.Sprites.Get(GeneratedSprites.Cross), Color.White, out var cross).Do(() => cross.RaycastTarget = false));
        close.TargetGraphic = closeFace;
        // The references come last, once all the parts exist; code that shows the popup goes
        // through these and not through child names.
        frame.Title = title;
        frame.Body = body.Rect;
        frame.Close = close;
        frame.Group = group;
        frame.Window = window.Rect;
        return root;
    }, activeOnInstantiate: false, defaultSkin: "Popup");

    /// <summary>
    /// A new array on each read. A control missing from this list is not registered by RegisterAll.
    /// </summary>
    public static IEnumerable<ViewTemplate> All => new[] { Button, Toggle, Slider, ProgressBar, ScrollView, InputField, Popup };

    /// <summary>Registers the ready-made controls (and the generated sprites they wear).</summary>
    public static void RegisterAll(AssetCatalogue catalogue)
    {
        // Sprites go in first because the Toggle and Popup recipes look up the check and cross by
        // name while they build.
        GeneratedSprites.Register(UISystem.Current.Sprites);
        // A template registered earlier under the same key wins, so a game replaces a stock
        // control by registering its own "UI/Button" before this call. Calling again adds no
        // template twice.
        foreach (var t in All)
            if (!catalogue.Contains(t.Key)) catalogue.Register(t);
    }

    /// <summary>A plain full-screen overlay canvas.</summary>
    public static Canvas CreateCanvas(string name, int sortingOrder = 0, GameObject? parent = null)
    {
        // Active from the start, unlike a template root, so the canvas may be live before its
        // order is set. That works because UISystem sorts afresh on each request.
        var go = new GameObject(name, typeof(RectTransform), active: true, parent: parent);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }
}

/// <summary>
/// Both helpers return the node they were called on, so the chain goes on from the parent.
/// </summary>
public static class UINodeExtensions
{
    /// <summary>Makes a child and hands it out, staying on this node.</summary>
    public static UINode Child(this UINode node, string name, out UINode child, bool active = true)
    {
        // The bool argument selects UINode's own Child, which returns the new node; instance
        // methods win over extensions, so this does not call itself.
        child = node.Child(name, active);
        return node;
    }

    /// <summary>Runs a step inside a chain (assigning a reference once its component exists).</summary>
    public static UINode Do(this UINode node, Action step)
    {
        // Runs at once, not later: whatever the step reads must have been assigned earlier in the
        // chain.
        step();
        return node;
    }
}
