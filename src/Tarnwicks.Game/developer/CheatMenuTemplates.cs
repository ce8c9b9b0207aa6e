/*
 * Builds the developer panel and its two popups as node trees in code, and stores the created
 * components in the fields of the controller or popup that drives them. Build makes the root and
 * main sheet, then calls one helper per sub-window; these share SubWindow for the frame, Scroller
 * or Grid for scrolling content and CommandButton for cells. Repeated items are left as inactive
 * presets inside the container they belong to. No click handlers are attached here, so the tree
 * does nothing until the components that received the references act on it. The popups are view
 * templates whose builders run separately from Build, and InstantiatePopups creates them under a
 * given parent.
 */
using System.Numerics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Localization;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.UI;

namespace Tarnwicks.Scenes.Game.CheatMenu
{
    /// <summary>The developer panel's look: a dark sheet over the floor with two read-outs and a scrolling grid of
    /// command buttons, each sub-panel a light window above it; and the two developer popups. Captions are the
    /// developer's own English, not translated.</summary>
    public static class CheatMenuTemplates
    {
        /// <summary>
        /// Passed with the panel's own colour and font-size lookups. The popup builders leave it
        /// out, so the same name can carry another default there: "small" is 24 in the panel and 30
        /// in the status popup.
        /// </summary>
        public const string Skin = "CheatMenu";
        /// <summary>Above the HUD, below the popups (which commands open over the panel).</summary>
        public const int SortingOrder = 5;
        /// <summary>Four across keeps the whole built-in catalogue on one screen; more scrolls.</summary>
        public const int Columns = 4;
        /// <summary>
        /// Four cells and three gaps take 4 * 252 + 3 * 8 = 1032 units across. With the grid's side
        /// margins of 24 that makes 1080, so a wider cell or another column needs those margins
        /// checked too.
        /// </summary>
        public static readonly Vector2 CellSize = new(252, 78);
        public static readonly Vector2 CellSpacing = new(8, 8);

        /// <summary>
        /// Each of these helpers pairs a lookup name with the default used for it, so a shade or
        /// size is changed here once and not at each place that draws with it.
        /// </summary>
        private static Color Sheet(UIBuilder b) => b.Color("sheet", Color.FromHex("#1B2430").WithAlpha(0.92f), Skin);
        private static Color Window(UIBuilder b) => b.Color("window", UIColors.Panel, Skin);
        private static Color Ink(UIBuilder b) => b.Color("ink", UIColors.Ink, Skin);
        private static Color ReadOut(UIBuilder b) => b.Color("readout", Color.FromHex("#D7E3F0"), Skin);
        private static Color LockText(UIBuilder b) => b.Color("lock", Color.FromHex("#F2C94C"), Skin);
        private static float Small(UIBuilder b) => b.FontSize("small", 24, Skin);
        private static float Label(UIBuilder b) => b.FontSize("label", 27, Skin);

        /// <summary>Builds the panel under <paramref name="parent"/> (the scene root) and answers its controller.</summary>
        public static CheatMenuController Build(UIBuilder b, UINode parent)
        {
            parent.Child("CheatMenu", out var root);
            // The controller sits on the root, which stays active, while the "Panel" child below
            // starts inactive. Hiding the panel through ContainerGO therefore doesn't switch off
            // the controller itself.
            root.Stretch().Add<Canvas>(c => c.SortingOrder = SortingOrder).Add<CheatMenuController>(out var menu);
            root.Child("Panel", out var panel, active: false);
            panel.Stretch().Image(Sheet(b), out var sheet);
            // The sheet takes the pointer so that presses between the buttons don't fall through
            // to the floor behind it.
            sheet.RaycastTarget = true;
            menu.ContainerGO = panel.GameObject;

            // The heights are stacked by hand: this read-out spans 24 to 120 from the top, the
            // lock read-out 124 to 208, and the grid starts at 216. Making one taller means moving
            // those beneath it.
            panel.Child("IdleCash").Anchor(AnchorPreset.StretchTop, 0, -24, -48, 96)
                .Text(string.Empty, Small(b), ReadOut(b), out var idle, TextAnchor.UpperLeft).Add<LocalizedText>();
            idle.RaycastTarget = false;
            menu.IdleCashText = idle;
            panel.Child("StateLock").Anchor(AnchorPreset.StretchTop, 0, -124, -48, 84)
                .Text(string.Empty, Small(b), LockText(b), out var locks, TextAnchor.UpperLeft).Add<LocalizedText>();
            locks.RaycastTarget = false;
            menu.StateLockText = locks;

            var grid = Grid(b, panel, "Commands", top: 216, bottom: 24, out var gridContent);
            _ = grid;
            menu.Container = gridContent.Rect;
            // No controller field receives this preset; it is left as an inactive child of the
            // grid content, which the controller holds as Container. Its name and position are the
            // way to find it.
            var preset = CommandButton(b, gridContent, "CheatButton");
            preset.GameObject.SetActive(false);

            // The sub-windows get no canvas of their own, so lying over the command grid depends
            // on their being added to the panel after it.
            menu.ContainerAddInventory = AddInventoryPanel(b, panel, menu);
            menu.ContainerStories = StoryPanel(b, panel, menu);
            // ButtonListPanel isn't given the controller, because two lists share it and fill
            // different fields. It hands back the close button and preset, and they are stored
            // here.
            menu.ContainerSeasons = ButtonListPanel(b, panel, "Seasons", "Seasons", out var seasonClose, out var seasonPreset);
            menu.ButtonSeasonContainerClose = seasonClose;
            menu.PresetSeasonButton = seasonPreset;
            menu.ContainerFightLevels = ButtonListPanel(b, panel, "FightLevels", "Fight levels", out var fightClose, out var fightPreset);
            menu.ButtonFightLevelsContainerClose = fightClose;
            menu.PresetFightLevelButton = fightPreset;
            menu.BenchmarkContainer = BenchmarkPanel(b, panel, menu);
            return menu;
        }

        /// <summary>A scrolling grid of command cells between <paramref name="top"/> and <paramref name="bottom"/>.</summary>
        private static UINode Grid(UIBuilder b, UINode parent, string name, float top, float bottom, out UINode content, float side = 24)
        {
            var view = Scroller(parent, name, out content);
            // Scroller has already stretched the view over its whole parent; this second call
            // replaces that with the margins asked for.
            view.Stretch(side, top, side, bottom);
            // The layout group gives the content its preferred height, which Scroller's size
            // fitter then applies. Ten commands make three rows: 6 + 3 * 78 + 2 * 8 + 6 = 262
            // units.
            content.Add<GridLayoutGroup>(g =>
                {
                    g.CellSize = CellSize;
                    g.Spacing = CellSpacing;
                    g.Constraint = GridConstraint.FixedColumnCount;
                    g.ConstraintCount = Columns;
                    g.ChildAlignment = TextAnchor.UpperCenter;
                    g.Padding = new RectOffset(0, 0, 6, 6);
                });
            return view;
        }

        /// <summary>A scroll view filling <paramref name="parent"/>; its content grows with what its layout holds.</summary>
        private static UINode Scroller(UINode parent, string name, out UINode content)
        {
            parent.Child(name, out var view);
            view.Stretch().Add<ScrollRect>(out var scroll);
            view.Child("Viewport", out var viewport);
            // The mask clips rows that have scrolled out of view. The clear image draws nothing
            // but gives the pointer something to hit, so a drag can also begin in the gaps between
            // items.
            viewport.Stretch().Add<RectMask>().Image(Color.Clear, out var hit);
            hit.RaycastTarget = true;
            viewport.Child("Content", out content);
            // The content starts with no height and the fitter sets it from a layout group on the
            // same node. Callers must add that group, as Grid does, or there is nothing to measure
            // and nothing to scroll.
            content.Anchor(AnchorPreset.StretchTop, 0, 0, 0, 0).Add<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
            scroll.Content = content.Rect;
            scroll.Viewport = viewport.Rect;
            return view;
        }

        /// <summary>
        /// Children are stretched to the column's width but keep their own preferred height. Spare
        /// height isn't shared out among them, so short lists stay packed instead of spreading
        /// apart.
        /// </summary>
        private static void Column(VerticalLayoutGroup g, float spacing)
        {
            g.Spacing = spacing;
            g.ChildControlWidth = true;
            g.ChildControlHeight = true;
            g.ChildForceExpandWidth = true;
            g.ChildForceExpandHeight = false;
        }

        /// <summary>One command cell: a rounded face (its colour is the command's), the caption, and a busy face.</summary>
        public static CheatMenuButton CommandButton(UIBuilder b, UINode parent, string name)
        {
            parent.Child(name, out var node);
            // The size set here holds outside a grid; under a GridLayoutGroup the group's CellSize
            // decides, which is how the same cell becomes 220 by 84 in the sub-windows. The face
            // starts white because its colour is set later through BackgroundImage.
            node.Size(CellSize.X, CellSize.Y).Panel(Color.White, out var face, radius: 18, edge: 5)
                .Add<UIButtonRenderer>(out var button).Add<CheatMenuButton>(out var view);
            button.TargetGraphic = face;
            button.PressedScale = 0.96f;
            // "Active" and "Processing" are two faces filling the same cell. Both objects are
            // given to the view so it can show one and hide the other; the cell starts on the
            // active one.
            node.Child("Active", out var active);
            active.Stretch();
            active.Child("Label").Stretch(10, 6, 10, 10)
                .Text(string.Empty, Label(b), Ink(b), out var caption, bold: true).Add<LocalizedText>();
            // Captions vary in length while the cell doesn't, so the text is fitted to the space
            // inside the insets, 232 by 62 units in a full-size cell.
            caption.BestFit = true;
            caption.LineSpacing = 0.9f;
            // The caption ignores the pointer so that presses reach the face beneath it, which is
            // the button's target graphic.
            caption.RaycastTarget = false;
            node.Child("Processing", out var busy, active: false);
            busy.Stretch().Panel(UIColors.Disabled, radius: 18, edge: 5)
                .Child("Label", l => l.Stretch(10, 6, 10, 10).Text("Working...", Label(b), Color.White, out var t, bold: true).Do(() => t.RaycastTarget = false));
            view.ButtonElement = button;
            view.TextElement = caption;
            view.BackgroundImage = face;
            view.ContainerActive = active.GameObject;
            view.ContainerProcessing = busy.GameObject;
            return view;
        }

        /// <summary>A light window over the panel with a title and a close button; starts closed.</summary>
        private static UINode SubWindow(UIBuilder b, UINode parent, string name, string title, float height, out UIButtonRenderer close, out UINode body)
        {
            // The cover, not the window inside it, is what callers receive and toggle, so the
            // dimming and the window appear and vanish together.
            parent.Child(name, out var cover, active: false);
            cover.Stretch().Image(Color.Black.WithAlpha(0.45f), out var dim);
            // While the window is open the dimmed cover takes presses outside it, which keeps the
            // commands underneath from being triggered.
            dim.RaycastTarget = true;
            cover.Child("Window", out var window);
            window.Anchor(AnchorPreset.Center, 0, 0, 1000, height).Panel(Window(b), edge: 8);
            // The title is 240 narrower than the window, leaving 120 on each side. The close
            // button needs 116 of that on the right: 96 wide and 20 in from the edge.
            window.Child("Title").Anchor(AnchorPreset.StretchTop, 0, -30, -240, 90)
                .Text(title, b.FontSize("title", 52, Skin), Ink(b), bold: true);
            window.Child("Close", out var x);
            x.Anchor(AnchorPreset.TopRight, -20, -20, 96, 96).Image(UIColors.Danger, out var xFace, ImageShape.Circle, edge: 6)
                .Add<UIButtonRenderer>(out close);
            close.TargetGraphic = xFace;
            x.Child("X", c => c.Stretch(24, 20, 24, 28).Sprite(b.Sprites.Get(GeneratedSprites.Cross), Color.White, out var cross).Do(() => cross.RaycastTarget = false));
            window.Child("Body", out body);
            // The top inset clears the title, which ends 120 down. The body is thus 920 wide and
            // 180 shorter than the window, and the sub-windows' layouts must fit inside that.
            body.Stretch(40, 140, 40, 40);
            return cover;
        }

        private static GameObject AddInventoryPanel(UIBuilder b, UINode parent, CheatMenuController menu)
        {
            // A height of 760 leaves a body of 580. The three rows are 170 high and start 190
            // apart, so the last one ends at 380 + 170 = 550; a fourth needs a taller window.
            var cover = SubWindow(b, parent, "AddInventory", "Add inventory", 760, out var close, out var body);
            menu.ButtonAddInventoryClose = close;
            (menu.InputFieldCash, menu.ButtonAddCash) = FieldRow(b, body, "Cash", "Money", 0);
            (menu.InputFieldSuperCash, menu.ButtonAddSuperCash) = FieldRow(b, body, "SuperCash", "Super cash", -190);
            (menu.InputFieldInfluence, menu.ButtonAddInfluence) = FieldRow(b, body, "Influence", "Last inventory", -380);
            return cover.GameObject;
        }

        /// <summary>
        /// Builds a label above an input field with an add button beside it, and returns the two
        /// controls for the caller to store. The offset y is measured from the top of the body, so
        /// lower rows take more negative values.
        /// </summary>
        private static (InputField Field, UIButtonRenderer Add) FieldRow(UIBuilder b, UINode body, string name, string label, float y)
        {
            body.Child(name, out var row);
            row.Anchor(AnchorPreset.StretchTop, 0, y, 0, 170);
            row.Child("Label").Anchor(AnchorPreset.StretchTop, 0, 0, 0, 50).Text(label, Label(b), Ink(b), TextAnchor.MiddleLeft, bold: true);
            row.Nest(UIControls.InputField, out var fieldObject);
            // The input field comes from a nested template, so its object is wrapped as a node
            // before it can be placed. At 600 wide beside a 280 button it leaves a gap of 40 in
            // the 920 body.
            b.Node(fieldObject).Anchor(AnchorPreset.BottomLeft, 0, 0, 600, 104);
            fieldObject.Name = "Field";
            // The template has to carry an InputField on its top object; the lookup isn't checked,
            // and the next line uses the result at once.
            var field = fieldObject.GetComponent<InputField>()!;
            field.CharacterLimit = 20;
            row.Child("Add", out var add);
            add.Anchor(AnchorPreset.BottomRight, 0, 0, 280, 104).Panel(UIColors.Primary, out var face, edge: 6).Add<UIButtonRenderer>(out var button);
            button.TargetGraphic = face;
            add.Child("Label").Stretch(8, 6, 8, 10).Text("Add", Label(b), Color.White, out var t, bold: true).Do(() => t.RaycastTarget = false);
            return (field, button);
        }

        private static GameObject StoryPanel(UIBuilder b, UINode parent, CheatMenuController menu)
        {
            var cover = SubWindow(b, parent, "Stories", "Stories", 1500, out var close, out var body);
            menu.ButtonStoryContainerClose = close;
            // The message and the scrolling list share the same body. The message starts hidden
            // and is handed to the controller, which can show it when there is nothing to list.
            body.Child("NoStories", out var none, active: false);
            none.Anchor(AnchorPreset.StretchTop, 0, -20, 0, 80).Text("This factory has no stories.", Label(b), Ink(b), bold: true);
            menu.ContainerNoStories = none.GameObject;
            Scroller(body, "Scroll", out var content);
            content.Add<VerticalLayoutGroup>(out var list, g => Column(g, 18));
            menu.LayoutGroupStory = list;

            // This group is the preset for one chapter: a title with its own grid of story
            // buttons. It stays inactive, and the controller receives its StoryButtonsContainer to
            // work from.
            content.Child("Chapter", out var group, active: false);
            // Sizes settle from the inside out: the button grid measures its rows, this column
            // adds the title, and the outer list stacks the chapters. A fitter at each level lets
            // a chapter with more stories push later ones down.
            group.Add<VerticalLayoutGroup>(g => Column(g, 8))
                .Add<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize)
                .Add<StoryButtonsContainer>(out var chapter);
            // The fixed preferred height reserves the title's line even while its text is empty.
            group.Child("Title").LayoutElement(preferredHeight: 60)
                .Text(string.Empty, Label(b), Ink(b), out var title, TextAnchor.MiddleLeft, bold: true).Add<LocalizedText>();
            group.Child("Buttons", out var buttons);
            buttons.Add<GridLayoutGroup>(g =>
                {
                    // Full-size cells would need 1032 units and the body has 920. At 220 wide,
                    // four cells and three gaps take 904.
                    g.CellSize = new Vector2(220, 84);
                    g.Spacing = CellSpacing;
                    g.Constraint = GridConstraint.FixedColumnCount;
                    g.ConstraintCount = Columns;
                })
                .Add<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
            chapter.TextTitle = title;
            chapter.PresetStoryButton = CommandButton(b, buttons, "StoryButton");
            // The button preset is inactive in its own right, so activating a chapter doesn't
            // reveal it; a button made from it has to be switched on separately.
            chapter.PresetStoryButton.GameObject.SetActive(false);
            menu.PresetStoryButtonsContainter = chapter;
            return cover.GameObject;
        }

        private static GameObject ButtonListPanel(UIBuilder b, UINode parent, string name, string title, out UIButtonRenderer close, out CheatMenuButton preset)
        {
            var cover = SubWindow(b, parent, name, title, 900, out close, out var body);
            Grid(b, body, "List", top: 0, bottom: 0, out var content, side: 0);
            // Grid has just set the full-size cell, which is too wide for a sub-window body, so
            // the size is overridden with the one the story grids use. This relies on Grid having
            // put the layout group on the content node.
            content.GetComponentOrNull<GridLayoutGroup>()!.CellSize = new Vector2(220, 84);
            preset = CommandButton(b, content, name + "Button");
            preset.GameObject.SetActive(false);
            return cover.GameObject;
        }

        private static GameObject BenchmarkPanel(UIBuilder b, UINode parent, CheatMenuController menu)
        {
            // The text fills the body directly with no scroll view, so the window's height limits
            // how much of a result can be shown: 1100 leaves 920 for text.
            var cover = SubWindow(b, parent, "Benchmark", "Benchmark", 1100, out var close, out var body);
            menu.BechmarkCloseButton = close;
            body.Child("Text").Stretch()
                .Text(string.Empty, Label(b), Ink(b), out var text, TextAnchor.UpperLeft).Add<LocalizedText>();
            text.RaycastTarget = false;
            menu.BenchmarkText = text;
            return cover.GameObject;
        }

        private static T? GetComponentOrNull<T>(this UINode node) where T : Component => node.GameObject.GetComponent<T>();

        // ---- popups ----

        public static IEnumerable<ViewTemplate> Popups => new[] { UserStatus, SetUserRank };

        /// <summary>
        /// ToList makes the popups at once and a single time. Left as a lazy query, each pass over
        /// the result would instantiate them again. The order follows Popups, status first.
        /// </summary>
        public static List<Component> InstantiatePopups(Transform parent) =>
            Popups.Select(t => (Component)t.Instantiate(parent).GetComponent<BasePopup>()!).ToList();

        /// <summary>
        /// The popups pass these keys for their titles and the remove button, whereas the panel's
        /// windows are given literal English.
        /// </summary>
        public const string UserStatusTitleKey = "Popup.UserStatus.Title";
        public const string SetUserRankTitleKey = "Popup.SetUserRank.Title";
        public const string RemoveRankKey = "Popup.SetUserRank.Remove";

        /// <summary>
        /// Popups is a property evaluated on each read, so it can list templates declared below it.
        /// As a static field in that position it would be initialised first and capture nulls.
        /// </summary>
        public static readonly ViewTemplate UserStatus = new("Popups/UserStatusPopup", b =>
        {
            var root = b.Root(nameof(UserStatusPopup)).Add<UserStatusPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, UserStatusTitleKey, width: 980, height: 1500);
            popup.ButtonClose = frame.Close;
            Scroller(frame.Body, "Scroll", out var content);
            // The column holds a single text, but it is still needed: it passes the text's
            // preferred height on to the content's fitter, which is what makes a long status
            // scroll.
            content.Add<VerticalLayoutGroup>(g => Column(g, 0));
            content.Child("Status").Text(string.Empty, b.FontSize("small", 30), b.Color("text", UIColors.Ink), out var status, TextAnchor.UpperLeft)
                .Add<LocalizedText>();
            status.RaycastTarget = false;
            // Fitting is off so the font keeps its size and a long status makes the text taller,
            // to be scrolled, instead of shrinking it.
            status.BestFit = false;
            popup.StatusText = status;
            return root;
        }, activeOnInstantiate: false);

        public static readonly ViewTemplate SetUserRank = new("Popups/SetUserRankPopup", b =>
        {
            var root = b.Root(nameof(SetUserRankPopup)).Add<SetUserRankPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, SetUserRankTitleKey, width: 900, height: 760);
            frame.Body.Child("Ranks", out var node);
            // One box holds the whole picker: caption in the middle, an arrow at each end, and the
            // list of values added to the same node.
            node.Anchor(AnchorPreset.StretchTop, 0, -20, 0, 130).Panel(b.Color("box", UIColors.Track), radius: 20, edge: 6).Add<ValuePicker>(out var picker);
            // The side insets of 110 keep the caption clear of the arrows, which reach 106 in from
            // each edge: 6 of offset and 100 of width. The value list is given the same 110 on
            // both sides.
            node.Child("Caption").Stretch(110, 8, 110, 14).Text(string.Empty, b.FontSize("heading", 46), b.Color("text", UIColors.Ink), out var caption, bold: true);
            caption.Wrap = false;
            picker.Caption = caption;
            // The icon is an upward arrow, so a quarter turn of 90 points it left and -90 points
            // the other one right.
            picker.Previous = Arrow(b, node, "Previous", AnchorPreset.Left, 90);
            picker.Next = Arrow(b, node, "Next", AnchorPreset.Right, -90);
            ValuePickerList.Add(b, node, picker, 110, 110, b.FontSize("body", 36), visibleRows: 3, upwards: false);
            popup.DropDownRanks = picker;
            popup.ButtonRemoveUserRank = PopupLayout.ActionButton(b, frame.Body, "Remove", RemoveRankKey, UIColors.Danger, AnchorPreset.Bottom, width: 420);
            return root;
        }, activeOnInstantiate: false);

        private static Button Arrow(UIBuilder b, UINode parent, string name, AnchorPreset at, float rotation)
        {
            parent.Child(name, out var node);
            // The offset moves the arrow inwards from its edge, so its sign depends on the side.
            // Any anchor other than Left is treated as the right-hand side.
            node.Anchor(at, at == AnchorPreset.Left ? 6 : -6, 0, 100, 120).Image(Color.Clear, out var hit).Add<Button>(out var button);
            // The clear image is the press area, 100 by 120 around a 56-unit icon, so it must take
            // the pointer although it draws nothing.
            hit.RaycastTarget = true;
            button.TargetGraphic = hit;
            // Held, an arrow walks on through the ranks.
            button.HoldToRepeat = true;
            node.Child("Icon", i => i.Anchor(AnchorPreset.Center, 0, 0, 56, 56).Rotation(rotation)
                .Sprite(b.Sprites.Get(GeneratedSprites.ArrowUp), UIColors.Secondary, out var icon).Do(() => icon.RaycastTarget = false));
            return button;
        }
    }
}
