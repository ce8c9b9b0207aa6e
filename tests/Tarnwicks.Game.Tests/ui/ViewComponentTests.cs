/*
 * Checks small view components one at a time, from camera sizing, sorting and layout to tooltips,
 * safe areas and scale effects. xUnit builds a new instance of the class for each case, so each
 * runs in its own engine scope, which Dispose tears down. A test usually creates its object
 * inactive, adds and sets the components and only then activates it, so that the enable step sees
 * the finished setup. Components that react over time are driven by stepping frames through the
 * scope before the result is read.
 */
using System.Numerics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Game.Tests.Foundations;
using Tarnwicks.UI;

namespace Tarnwicks.Game.Tests.UI;

public sealed class ViewComponentTests : IDisposable
{
    /// <summary>
    /// Created with the test instance, so the engine is up before a test body makes its first game
    /// object.
    /// </summary>
    private readonly EngineScope _scope = new();

    public void Dispose()
    {
        // The insets are static and outlive a test. Without this reset, values set by the safe
        // area and notch tests would carry over, and the safe area test counts on starting with 32
        // on every side.
        UIScreen.SafeInsets = new Vector4(32, 32, 32, 32);
        _scope.Dispose();
    }

    /// <summary>
    /// The rows 0.5625 and 0.75 share size 5.525 and match 1. Narrower screens get a larger
    /// orthographic size and a lower match, down to 6.724416 and 0 at 9 / 19.5, about 0.4615.
    /// </summary>
    [Theory]
    [InlineData(0.5625f, 5.525f, 1f)]
    [InlineData(0.5f, 6.265422f, 0.3795f)]
    [InlineData(9f / 19.5f, 6.724416f, 0f)]
    [InlineData(0.75f, 5.525f, 1f)]
    public void The_default_camera_sizes_itself_from_the_aspect(float aspect, float size, float match)
    {
        var go = new GameObject("Camera", null, false);
        var camera = go.AddComponent<Camera>();
        var sizer = go.AddComponent<DefaultCamera>();
        go.SetActive(true);
        // Apply is handed the aspect directly, after the activation, so the row's value decides
        // the result and not the screen the test runs on.
        sizer.Apply(aspect);
        Assert.Equal(size, camera.OrthographicSize, 4);
        Assert.Equal(match, sizer.MatchDimension.CurrentValue, 3);
    }

    /// <summary>
    /// The order is the height times -1000, rounded to a whole number: 1.2346 gives -1234.6 and so
    /// -1235, and -0.5 gives 500. The lower object gets the higher order and is drawn in front.
    /// </summary>
    [Theory]
    [InlineData(1.2346f, -1235)]
    [InlineData(-0.5f, 500)]
    [InlineData(0f, 0)]
    public void Lower_objects_sort_over_higher_ones(float y, int order)
    {
        var go = new GameObject("Worker", null, false);
        var renderer = go.AddComponent<SpriteRenderer>();
        go.AddComponent<RendererAutoSorter>();
        go.Transform.Position = new Vector3(3, y, 0);
        go.SetActive(true);
        // Read without stepping a frame, so the order has to be set during the activation itself.
        Assert.Equal(order, renderer.SortingOrder);

        // One unit down adds 1000 to the order, from -1235 to -235 in the first row, and the
        // sorter has one frame to notice the move.
        go.Transform.Position = new Vector3(3, y - 1, 0);
        _scope.Frames(1);
        Assert.Equal(order + 1000, renderer.SortingOrder);
    }

    [Fact]
    public void A_sorting_group_follows_the_height_as_a_sprite_does()
    {
        var go = new GameObject("Worker", null, false);
        var group = go.AddComponent<SortingGroup>();
        go.AddComponent<SortingGroupAutoSorter>();
        go.Transform.Position = new Vector3(3, 1.2346f, 0);
        go.SetActive(true);
        Assert.Equal(-1235, group.SortingOrder);
        go.Transform.Position = new Vector3(3, -0.5f, 0);
        _scope.Frames(1);
        Assert.Equal(500, group.SortingOrder);
    }

    /// <summary>
    /// Each row holds the failure message, which parents the sorter is given, and the expected
    /// layer and order as one string. The parents sit at HUD 7 and Popups 20, so one above them
    /// reads HUD:8 or Popups:21. With neither, the child keeps the Default:0 it started with.
    /// </summary>
    public static TheoryData<string, bool, bool, string> HierarchyCases => new()
    {
        { "a parent canvas alone", true, false, "HUD:8" },
        { "a parent group alone", false, true, "Popups:21" },
        { "the group wins over the canvas", true, true, "Popups:21" },
        { "no parent leaves it as it was", false, false, "Default:0" },
    };

    [Theory]
    [MemberData(nameof(HierarchyCases))]
    public void A_view_sorts_one_above_its_parent_canvas_or_group(string because, bool parentCanvas, bool parentGroup, string expected)
    {
        SortingLayers.Define("HUD", "Popups");
        var go = new GameObject("Parent", null, true);
        var canvasParent = new GameObject("ParentCanvas", null, true).AddComponent<Canvas>();
        canvasParent.SortingLayerName = "HUD";
        canvasParent.SortingOrder = 7;
        var groupParent = go.AddComponent<SortingGroup>();
        groupParent.SortingLayerName = "Popups";
        groupParent.SortingOrder = 20;
        var child = new GameObject("Child", null, false);
        var selfCanvas = child.AddComponent<Canvas>();
        selfCanvas.OverrideSorting = true;
        var selfGroup = child.AddComponent<SortingGroup>();
        var sorter = child.AddComponent<AutoSorterBasedOnHierarcy>();
        // Both parents exist in every row. Only the references given to the sorter change, so null
        // here plays the part of a missing parent.
        sorter.ParentCanvas = parentCanvas ? canvasParent : null;
        sorter.ParentSortingGroup = parentGroup ? groupParent : null;
        sorter.SelfCanvas = selfCanvas;
        sorter.SelfSortingGroup = selfGroup;
        child.SetActive(true);
        // Assert.Equal takes no message for strings, so they are compared by hand to let the row's
        // reason appear in a failure. The child's canvas and its group must both end up with the
        // same layer and order.
        Assert.True(expected == $"{selfCanvas.SortingLayerName}:{selfCanvas.SortingOrder}", because);
        Assert.True(expected == $"{selfGroup.SortingLayerName}:{selfGroup.SortingOrder}", because);
    }

    [Theory]
    [InlineData(3, 7, "0,0 2,0 4,0 0,-1 2,-1 4,-1 0,-2")]
    [InlineData(0, 3, "0,0 2,0 4,0")]
    public void The_grid_places_its_children_row_by_row(int rows, int children, string expected)
    {
        var grid = new GameObject("Grid", null, false);
        var layout = grid.AddComponent<TransformGridLayout>();
        layout.Spacing = new Vector2(2, -1);
        layout.Rows = rows;
        // The children are in place before the grid is activated, and the positions are read with
        // no frame in between, so the activation has to lay them out.
        for (var i = 0; i < children; i++) new GameObject("Item " + i, null, true, grid);
        grid.SetActive(true);

        var placed = string.Join(" ", Enumerable.Range(0, children).Select(i => grid.GetChild(i).Transform.LocalPosition)
            .Select(p => $"{p.X:0},{p.Y:0}"));
        Assert.Equal(expected, placed);
    }

    /// <summary>
    /// Closeness to the edge is not enough. A gap of 1 mirrors at x = 2 and a gap of 1.6 does not
    /// at 1.4, but -1 with a gap of 0.5 and 0 with a gap of 1 stay as they are too, so x must also
    /// lie right of zero.
    /// </summary>
    [Theory]
    [InlineData(2.0f, 3.0f, true)]
    [InlineData(1.4f, 3.0f, false)]
    [InlineData(-1f, -0.5f, false)]
    [InlineData(0f, 1f, false)]
    public void A_tooltip_near_the_right_edge_points_the_other_way(float x, float edge, bool mirrored) =>
        Assert.Equal(mirrored, ToolTipComponent.MirrorsAt(x, edge));

    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(4f, false)]
    public void A_tooltip_near_the_right_edge_shows_its_bubble_turned_and_its_text_the_right_way(float fromEdge, bool mirrored)
    {
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.OrthographicSize = 5;
        // World x of the screen's right edge, taken from the camera, so that the tooltip can be
        // placed by its distance from the edge whatever the width of the reference rect.
        var right = camera.ReferenceToWorld(new Vector2(_scope.E.Backend.Mapping.ReferenceRect.Width, 0)).X;
        var holder = new GameObject("ToolTip", null, false);
        var tooltip = holder.AddComponent<ToolTipComponent>();
        var bubble = new GameObject("Bubble", null, false, holder);
        var text = new GameObject("Text", typeof(RectTransform), true, bubble).AddComponent<Text>();
        tooltip.ContainerToolTip = bubble.Transform;
        tooltip.TextToolTip = text;
        holder.SetActive(true);

        tooltip.ShowToolTip(new Tarnwicks.Localization.ContentTextParameterized(), new Vector3(right - fromEdge, 0, 0), 5);
        // The scales are compared with resting values of 1 and -1, so enough frames must pass for
        // the bubble to settle.
        _scope.Frames(30);

        Assert.True(bubble.ActiveSelf);
        Assert.Equal(mirrored ? -1f : 1f, bubble.Transform.LocalScale.X, 3);
        Assert.Equal(1f, bubble.Transform.LocalScale.Y, 3);
        // Turned with its bubble and turned back on its own: the text reads the right way.
        Assert.Equal(1f, bubble.Transform.LocalScale.X * text.Transform.LocalScale.X, 3);
    }

    /// <summary>A top bar canvas sorted at 5 and a popup canvas sorted at 300 that may lift it.</summary>
    private static (GameObject Hud, Canvas Canvas, TopHudCanvasOverrideComponent Over, Canvas PopupCanvas) HudUnderAPopup()
    {
        var hud = new GameObject("TopHud", typeof(RectTransform), false);
        var canvas = hud.AddComponent<Canvas>();
        // Set before the bar is activated, as 5 is the default the tests expect back once the last
        // hold is released.
        canvas.SortingOrder = 5;
        var over = hud.AddComponent<TopHudCanvasOverrideComponent>();
        hud.SetActive(true);
        var popupCanvas = new GameObject("Popup", typeof(RectTransform)).AddComponent<Canvas>();
        popupCanvas.SortingOrder = 300;
        return (hud, canvas, over, popupCanvas);
    }

    [Fact]
    public void The_most_recent_holder_of_a_canvas_decides_its_sorting_and_the_default_comes_back()
    {
        var (_, canvas, over, popupCanvas) = HudUnderAPopup();

        // An override takes the popup canvas order plus 10 as it stands when the override is
        // created. This one is built at 300 and keeps 310, the second is built at 500 and gives
        // 510. Releasing the second therefore brings back 310, although the popup canvas still
        // stands at 500.
        var first = over.CanvasOrderLock.Lock(new CanvasOverrideComponent.CanvasOverride(popupCanvas, 10) { OverrideSorting = true });
        popupCanvas.SortingOrder = 500;
        var second = over.CanvasOrderLock.Lock(new CanvasOverrideComponent.CanvasOverride(popupCanvas, 10) { OverrideSorting = true });
        Assert.Equal(510, canvas.SortingOrder);
        second.Dispose();
        Assert.Equal(310, canvas.SortingOrder);
        first.Dispose();
        Assert.Equal(5, canvas.SortingOrder);
        Assert.False(canvas.OverrideSorting);
    }

    [Fact]
    public void A_hold_given_back_while_the_canvas_was_off_leaves_it_at_its_default_when_it_comes_back()
    {
        var (hud, canvas, over, popupCanvas) = HudUnderAPopup();
        var hold = over.CanvasOrderLock.Lock(new CanvasOverrideComponent.CanvasOverride(popupCanvas, 10) { OverrideSorting = true });
        Assert.Equal(310, canvas.SortingOrder);

        // The hold ends while the bar is inactive, so the canvas is read only after it is active
        // again: the 310 must not survive the round trip.
        hud.SetActive(false);
        hold.Dispose();
        hud.SetActive(true);

        Assert.Equal(5, canvas.SortingOrder);
        Assert.False(canvas.OverrideSorting);
    }

    [Fact]
    public void The_character_text_rents_one_view_per_known_character_and_nothing_for_the_same_text()
    {
        var font = new TextPoolerAsset
        {
            Characters = "0123456789".Select(c =>
            {
                var go = new GameObject("Digit " + c, typeof(RectTransform), false);
                var character = go.AddComponent<TextPoolerCharacterComponent>();
                character.Key = c.ToString();
                return character;
            }).ToArray(),
        };
        var root = new GameObject("Counter", typeof(RectTransform));
        var container = new GameObject("Characters", typeof(RectTransform), true, root);
        var text = root.AddComponent<TextPoolerComponent>();
        text.FontAsset = font;
        text.Container = (RectTransform)container.Transform;

        // The font has no entry for x, so it is skipped and three views are shown for four
        // characters.
        text.SetText("12x3");
        // Active children are read in sibling order, so the views must stand in the order of the
        // text and not just carry the right keys.
        Assert.Equal(new[] { "1", "2", "3" }, container.Children.Where(c => c.ActiveSelf).Select(c => c.GetComponent<TextPoolerCharacterComponent>()!.Key));
        var made = container.ChildCount;
        text.SetText("12x3");
        text.SetText("321");
        Assert.Equal(made, container.ChildCount); // the same three views, reused
        Assert.Equal(new[] { "3", "2", "1" }, container.Children.Where(c => c.ActiveSelf).Select(c => c.GetComponent<TextPoolerCharacterComponent>()!.Key));
    }

    [Fact]
    public void The_safe_area_fits_the_panel_and_is_applied_again_only_when_it_changes()
    {
        var canvas = UIControls.CreateCanvas("Screen");
        var panel = new GameObject("Panel", typeof(RectTransform), false, canvas.GameObject);
        var area = panel.AddComponent<CountingSafeArea>();
        panel.SetActive(true);
        // Three frames pass but the area is applied once, since the insets stay the same. The 32
        // on each side becomes 32 / 1080 of the width and 32 / 1920 of the height in the anchors.
        _scope.Frames(3);
        Assert.Equal(1, area.Applied);
        var rect = (RectTransform)panel.Transform;
        Assert.Equal(new Vector2(32f / 1080, 32f / 1920), rect.AnchorMin);
        Assert.Equal(new Vector2(1 - 32f / 1080, 1 - 32f / 1920), rect.AnchorMax);

        // The second component is the top inset and the fourth the bottom one, so the lower anchor
        // rises to 60 / 1920 = 0.03125.
        UIScreen.SafeInsets = new Vector4(0, 120, 0, 60);
        _scope.Frames(2);
        Assert.Equal(2, area.Applied);
        Assert.Equal(new Vector2(0, 60f / 1920), rect.AnchorMin);

        // With ConformY off the vertical insets are ignored, and the horizontal ones are 0 here,
        // so the anchors span the whole parent. The insets have not changed, so waiting for frames
        // would not apply the area again and the call is made directly.
        area.ConformY = false;
        area.ApplySafeArea(area.LastSafeArea);
        Assert.Equal(Vector2.Zero, rect.AnchorMin);
        Assert.Equal(Vector2.One, rect.AnchorMax);
    }

    [Fact]
    public void Notches_move_floor_elements_by_the_unsafe_bands()
    {
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        // A size of 5 shows 10 units of height, so the top band is 0.5 units and lifts the sign,
        // while the bottom band is 1 unit and lowers the ground.
        camera.OrthographicSize = 5;
        UIScreen.SafeInsets = new Vector4(0, 96, 0, 192); // 5 % at the top, 10 % at the bottom
        var top = new GameObject("Sign").AddComponent<SafeAreaTopNotch>();
        var bottom = new GameObject("Ground").AddComponent<SafeAreaBottomNotch>();
        _scope.Frames(1);
        Assert.Equal(0.5f, top.Transform.LocalPosition.Y, 4);
        Assert.Equal(-1f, bottom.Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void A_stored_speed_is_applied_at_every_enable_and_parameters_only_once()
    {
        var go = new GameObject("Worker", null, false);
        var animator = go.AddComponent<Engine.Animator>();
        var store = go.AddComponent<AnimatorStatePersistent>();
        store.StoreInteger("level", 3);
        store.PendingSpeed = 2;
        go.SetActive(true);
        Assert.Equal(2, animator.Speed);
        Assert.Empty(store.Parameters);

        // Overwriting the speed shows that the second enable writes 2 again, rather than the
        // animator having kept it.
        animator.Speed = 1;
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(2, animator.Speed);
    }

    /// <summary>
    /// Values are gathered while the object is inactive, and a single enable empties the
    /// parameters, the trigger state and the random start flag together.
    /// </summary>
    [Fact]
    public void The_store_keeps_its_parameters_trigger_and_random_start_under_their_own_names_until_the_enable()
    {
        var go = new GameObject("Worker", null, false);
        go.AddComponent<Engine.Animator>();
        var store = go.AddComponent<AnimatorStatePersistent>();
        store.StoreBool("run", true);
        store.StoreInteger("level", 3);
        store.TriggerState = "Hop";
        store.Random();

        Assert.Equal(true, store.ParameterStates["run"]);
        Assert.Equal(3, store.ParameterStates["level"]);
        Assert.True(store.RandomAtStart);
        go.SetActive(true);
        Assert.Empty(store.ParameterStates);
        Assert.Null(store.TriggerState);
        Assert.False(store.RandomAtStart);
    }

    /// <summary>
    /// The comparisons with bScale and aScale need a pulse that is still growing when it is read
    /// again, so the frame counts must stay within its rising part.
    /// </summary>
    [Fact]
    public void Disabling_one_scale_effect_stops_only_its_own_pulse_and_restores_its_scale()
    {
        var a = new GameObject("A").AddComponent<ScaleEffect>();
        var b = new GameObject("B").AddComponent<ScaleEffect>();
        _scope.Frames(30);
        var bScale = b.Transform.LocalScale;
        Assert.NotEqual(Vector3.One, bScale);

        a.Enabled = false;
        _scope.Frames(10);
        Assert.Equal(Vector3.One, a.Transform.LocalScale);
        Assert.True(b.Transform.LocalScale.X > bScale.X);

        // Enabled again, it pulses from where it rests, and the other keeps going.
        a.Enabled = true;
        _scope.Frames(10);
        Assert.True(a.Transform.LocalScale.X > 1);
        b.Enabled = false;
        var aScale = a.Transform.LocalScale;
        _scope.Frames(10);
        Assert.Equal(Vector3.One, b.Transform.LocalScale);
        Assert.True(a.Transform.LocalScale.X > aScale.X);
    }

    [Fact]
    public void A_bounce_rises_after_its_delay_and_falls_back_every_repeat()
    {
        var go = new GameObject("Coin");
        go.AddComponent<BounceEffect>();
        _scope.Frames(120 + 30 + 20); // the first bounce waits 2 s, then 0.5 s, then rises in 1/3 s
        Assert.Equal(0.4f, go.Transform.Position.Y, 1);
        // Fifty frames are about 0.83 s at 60 frames per second, enough for the coin to come down
        // from its peak.
        _scope.Frames(50);
        Assert.Equal(0f, go.Transform.Position.Y, 2);
    }

    /// <summary>
    /// Counts each call and still passes it to the base, which sets the anchors the test reads
    /// beside the count.
    /// </summary>
    private sealed class CountingSafeArea : Tarnwicks.UI.SafeArea
    {
        public int Applied;
        public override void ApplySafeArea(ScreenRect r)
        {
            Applied++;
            base.ApplySafeArea(r);
        }
    }
}
