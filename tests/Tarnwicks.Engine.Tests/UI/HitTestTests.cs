/*
 * Checks which element a pointer reaches when interface elements overlap, and what buttons and
 * world objects do with the taps they get. Tests place boxes at known canvas positions, then
 * either ask the UI system directly what lies under a point or send pointer input through the
 * fixture. Several also run a frame and compare the recorded fills with the hit result, because
 * drawing order and hit order have to agree. Fills are recorded back to front, so the last one is
 * the topmost.
 */
using System.Numerics;
using R3;
using Tarnwicks.Engine.UI;

namespace Tarnwicks.Engine.Tests.UI;

public class HitTestTests : UIFixture
{
    /// <summary>
    /// Inside the 100 by 100 boxes that most overlap tests place at (100, 100), so those boxes
    /// compete for the same hit.
    /// </summary>
    private static readonly Vector2 Point = new(150, 150);

    /// <summary>
    /// Builds the object inactive so that both sorting values are set before the canvas first
    /// becomes active. A nested canvas is stretched over its parent, which lets boxes inside it use
    /// the same coordinates as boxes in a top-level one.
    /// </summary>
    private Canvas NewCanvas(string name, int order, GameObject? parent = null, bool overrideSorting = false)
    {
        var go = new GameObject(name, typeof(RectTransform), active: false, parent: parent);
        var c = go.AddComponent<Canvas>();
        c.SortingOrder = order;
        c.OverrideSorting = overrideSorting;
        if (parent is not null) ((RectTransform)go.Transform).Stretch();
        go.SetActive(true);
        return c;
    }

    /// <summary>
    /// The boxes share the area from 120 to 200 on both axes, and the point lies in it. Sibling
    /// index 0 moves the upper box behind the other, so the second cast must give the opposite
    /// answer without a frame in between.
    /// </summary>
    [Fact]
    public void The_later_sibling_is_on_top_within_a_canvas()
    {
        var below = Box("Below", Root, 100, 100, 100, 100);
        var above = Box("Above", Root, 120, 120, 100, 100);
        Assert.Same(above.Graphic, UISystem.Current.Raycast(Point));
        above.SiblingIndex = 0;
        Assert.Same(below.Graphic, UISystem.Current.Raycast(Point));
    }

    [Theory]
    [InlineData(0, 10, "Second")]
    [InlineData(10, 0, "First")]
    [InlineData(5, 5, "Second")] // equal orders: the later canvas draws last and is on top
    public void The_canvas_that_sorts_higher_takes_the_tap(int first, int second, string expected)
    {
        // This is the fixture's own canvas, put below the orders 0, 5 and 10 used by the cases so
        // that it can't take part in the contest.
        Canvas.SortingOrder = -100;
        var a = NewCanvas("First", first);
        var b = NewCanvas("Second", second);
        Box("First", a.RectTransform, 100, 100, 100, 100);
        Box("Second", b.RectTransform, 100, 100, 100, 100);
        Assert.Equal(expected, UISystem.Current.Raycast(Point)!.Name);
    }

    [Fact]
    public void A_nested_canvas_with_sorting_override_sorts_above_a_higher_sibling_canvas()
    {
        var hud = NewCanvas("Hud", 10);
        // Black tells this button from the white popup panel in the recorded fills, where commands
        // are compared by colour.
        Box("HudButton", hud.RectTransform, 100, 100, 100, 100).GetComponent<Image>()!.Color = Color.Black;
        var popupHost = NewCanvas("Host", 0);
        var popup = NewCanvas("Popup", 50, popupHost.GameObject, overrideSorting: true);
        Box("PopupPanel", popup.RectTransform, 100, 100, 100, 100);
        Assert.Equal("PopupPanel", UISystem.Current.Raycast(Point)!.Name);
        Frame();
        Assert.Equal(Color.White, Backend.LastFrame.Last(c => c.Kind == DrawKind.FillRect).Color);

        // Groups above a canvas drawn on its own still fade it and let taps through.
        var hostGroup = popupHost.GameObject.AddComponent<CanvasGroup>();
        // The popup sorts apart from its host but is still its child, so the host's group applies:
        // 255 * 0.5 gives an alpha of 128, and the tap falls through to the HUD.
        hostGroup.Alpha = 0.5f;
        hostGroup.BlocksRaycasts = false;
        Assert.Equal("HudButton", UISystem.Current.Raycast(Point)!.Name);
        Frame();
        Assert.Equal(128, Backend.LastFrame.Last(c => c.Kind == DrawKind.FillRect).Color.A);
        // With the group still letting taps through, the next cast would reach the HUD whatever
        // the sorting did. Turning it off leaves the sorting override as the one thing under test.
        hostGroup.Enabled = false;

        // The popup's own order of 50 stops counting and the host's 0 applies, which is below the
        // HUD's 10.
        popup.OverrideSorting = false; // now drawn with its host, below the HUD
        Assert.Equal("HudButton", UISystem.Current.Raycast(Point)!.Name);

        // The draw order agrees with the hit order.
        Frame();
        Assert.Equal(Color.Black, Backend.LastFrame.Last(c => c.Kind == DrawKind.FillRect).Color);
    }

    [Fact]
    public void A_canvas_added_to_a_live_object_and_removed_again_changes_its_order()
    {
        var hud = NewCanvas("Hud", 10);
        Box("HudButton", hud.RectTransform, 100, 100, 100, 100);
        var panel = Box("Panel", Root, 100, 100, 100, 100);
        Assert.Equal("HudButton", UISystem.Current.Raycast(Point)!.Name);

        var own = panel.GameObject.AddComponent<Canvas>();
        // Gives 110, above the HUD's 10. The panel was live and drawn with the root canvas until
        // now, so the next cast shows that the new canvas is picked up without a frame.
        own.SortingOrder = hud.SortingOrder + 100;
        own.OverrideSorting = true;
        Assert.Equal("Panel", UISystem.Current.Raycast(Point)!.Name);
        // Gaining a canvas of its own must change the panel's order but not its place.
        Assert.Equal(new RectF(100, 100, 100, 100), panel.CanvasRect);

        // A frame runs after the destroy, before the panel is expected back at the root canvas's
        // order.
        EngineObject.Destroy(own);
        Frame();
        Assert.Equal("HudButton", UISystem.Current.Raycast(Point)!.Name);
    }

    [Fact]
    public void A_group_that_does_not_block_lets_taps_through_and_alpha_multiplies()
    {
        var below = Box("Below", Root, 100, 100, 100, 100);
        // Without a graphic the layer adds no fill, so the recorded fills are the lower box at
        // index 0 and the upper one at index 1.
        var layer = Box("Layer", Root, 0, 0, 400, 400, graphic: false);
        var over = Box("Over", layer, 100, 100, 100, 100);
        var group = layer.GameObject.AddComponent<CanvasGroup>();
        Assert.Same(over.Graphic, UISystem.Current.Raycast(Point));
        group.BlocksRaycasts = false;
        Assert.Same(below.Graphic, UISystem.Current.Raycast(Point));

        group.Alpha = 0.5f;
        var inner = over.GameObject.AddComponent<CanvasGroup>();
        inner.Alpha = 0.5f;
        Frame();
        var drawn = Backend.LastFrame.Where(c => c.Kind == DrawKind.FillRect).ToList();
        // Both groups apply: 0.5 * 0.5 * 255 = 63.75, rounded to 64.
        Assert.Equal(64, drawn[1].Color.A);
    }

    /// <summary>
    /// On the canvas the outer mask spans x 100 to 220, the inner one 120 to 420 and the item 70 to
    /// 570, so hits are possible from 120 to 220. The item covers the three points, which leaves
    /// the masks to decide: 250 fails the outer one and 110 the inner one.
    /// </summary>
    [Theory]
    [InlineData(150, 150, true)]   // inside both masks and the item
    [InlineData(250, 150, false)]  // inside the inner mask, outside the outer one
    [InlineData(110, 150, false)]  // inside the outer mask, outside the inner one
    public void Nested_masks_clip_hits_to_their_intersection(float x, float y, bool hit)
    {
        var outer = Box("Outer", Root, 100, 100, 120, 200, graphic: false);
        outer.GameObject.AddComponent<RectMask>();
        var inner = Box("Inner", outer, 20, 0, 300, 200, graphic: false);
        inner.GameObject.AddComponent<RectMask>();
        var item = Box("Item", inner, -50, 0, 500, 200);
        Assert.Equal(hit, ReferenceEquals(item.Graphic, UISystem.Current.Raycast(new Vector2(x, y))));
    }

    [Fact]
    public void Masks_clip_drawing_and_skip_what_lies_outside()
    {
        var mask = Box("Mask", Root, 100, 100, 200, 200, graphic: false);
        mask.GameObject.AddComponent<RectMask>();
        Box("Visible", mask, 0, 0, 100, 100);
        // Starts at canvas y 500, while the mask ends at 300, so it must not produce a fill at
        // all.
        Box("Outside", mask, 0, 400, 100, 100);
        Frame();
        var cmds = Backend.LastFrame;
        var fills = cmds.Where(c => c.Kind == DrawKind.FillRect).ToList();
        Assert.Single(fills);
        // The clip carried by the fill is the mask's rect, not the 100 by 100 box that was drawn.
        Assert.Equal(new RectF(100, 100, 200, 200), fills[0].Clip);
        // The mask object has no graphic of its own, so nothing may be drawn before its clip is
        // pushed.
        Assert.Equal(DrawKind.PushClip, cmds.First().Kind);
    }

    [Fact]
    public void A_tap_clicks_the_button_and_a_drag_does_not()
    {
        var rt = Box("Button", Root, 100, 100, 300, 150);
        var button = rt.GameObject.AddComponent<Button>();
        var clicks = 0;
        using var sub = button.OnClick.Subscribe(_ => clicks++);

        Tap(new Vector2(200, 150));
        Assert.Equal(1, clicks);

        // Ends at y 240, still inside the button, which reaches down to 250. The click is lost
        // because the press became a drag, not because the pointer left.
        Drag(new Vector2(200, 150), new Vector2(200, 240));
        Assert.Equal(1, clicks);

        // A small wobble under the drag threshold is still a tap.
        PointerDown(new Vector2(200, 150));
        Move(new Vector2(210, 160), true);
        PointerUp(new Vector2(210, 160));
        Assert.Equal(2, clicks);

        // Released just outside the button, without becoming a drag: no click.
        PointerDown(new Vector2(390, 240));
        // The button's right edge is at x 400, so the release misses it by 5 after a move of about
        // 16 units.
        PointerUp(new Vector2(405, 245));
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_pressed_button_squashes_and_tints_its_graphic()
    {
        var rt = Box("Button", Root, 100, 100, 300, 150);
        var button = rt.GameObject.AddComponent<Button>();
        PointerDown(new Vector2(200, 150));
        // The squash applies to x and y and leaves the depth scale at 1.
        Assert.Equal(new Vector3(0.95f, 0.95f, 1), rt.LocalScale);
        Assert.Equal(button.PressedColor, ((Graphic)rt.Graphic!).StateTint);
        PointerUp(new Vector2(200, 150));
        Assert.Equal(Vector3.One, rt.LocalScale);
    }

    /// <summary>
    /// A button can be blocked by its own flag or by a group above it. Each is tried alone, with
    /// the other switched back on, and the closing tap proves that the earlier ones were aimed at a
    /// working button.
    /// </summary>
    [Fact]
    public void Buttons_that_cannot_be_used_do_not_click()
    {
        var panel = Box("Panel", Root, 0, 0, 600, 600, graphic: false);
        var rt = Box("Button", panel, 100, 100, 300, 150);
        var button = rt.GameObject.AddComponent<Button>();
        var clicks = 0;
        using var sub = button.OnClick.Subscribe(_ => clicks++);
        button.Interactable = false;
        Tap(new Vector2(200, 150));
        button.Interactable = true;
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        Tap(new Vector2(200, 150));
        Assert.Equal(0, clicks);
        group.Interactable = true;
        Tap(new Vector2(200, 150));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Holding_a_repeating_button_repeats_and_release_adds_no_extra_tap()
    {
        var rt = Box("Button", Root, 100, 100, 300, 150);
        var button = rt.GameObject.AddComponent<Button>();
        button.HoldToRepeat = true;
        button.RepeatDelay = 0.5f;
        button.RepeatInterval = 0.25f;
        var clicks = 0;
        using var sub = button.OnClick.Subscribe(_ => clicks++);
        PointerDown(new Vector2(200, 150));
        Engine.StepFrames(60); // one second held: at 0.5, 0.75, 1.0
        PointerUp(new Vector2(200, 150));
        // The press itself doesn't click: the first click comes after the delay and the others one
        // interval apart. A fourth would mean that the release was counted as a tap too.
        Assert.Equal(3, clicks);
    }

    /// <summary>
    /// The target sits at (3, 4) with a half size of 1 and a radius of 1. An offset of (0.9, 0.9)
    /// is inside the box but about 1.27 from the centre, so the circle rejects it.
    /// </summary>
    [Theory]
    [InlineData(WorldClickable.ShapeKind.Box, 0.9f, 0.9f, true)]
    [InlineData(WorldClickable.ShapeKind.Circle, 0.9f, 0.9f, false)]
    [InlineData(WorldClickable.ShapeKind.Circle, 0.7f, 0.0f, true)]
    [InlineData(WorldClickable.ShapeKind.Box, 1.2f, 0.0f, false)]
    public void World_targets_are_boxes_or_circles_around_their_transform(WorldClickable.ShapeKind shape, float dx, float dy, bool inside)
    {
        var go = new GameObject("Target");
        go.Transform.LocalPosition = new Vector3(3, 4, 0);
        var target = go.AddComponent<WorldClickable>();
        target.Shape = shape;
        target.Size = new Vector2(2, 2);
        target.Radius = 1;
        Assert.Equal(inside, target.Contains(new Vector2(3 + dx, 4 + dy)));
    }

    [Fact]
    public void World_objects_take_taps_only_when_no_interface_is_on_top()
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var crate = new GameObject("Crate");
        var target = crate.AddComponent<WorldClickable>();
        target.Size = new Vector2(2, 2);
        var taps = 0;
        using var sub = target.OnClick.Subscribe(_ => taps++);
        // Taps and boxes are given in reference units, so the crate's place at the world origin is
        // converted through the camera first.
        var screen = Camera.Main!.WorldToReference(Vector2.Zero);

        Tap(screen);
        Assert.Equal(1, taps);

        // Centred on the tap point, so the same tap that reached the crate now lands on the
        // interface.
        var cover = Box("Cover", Root, screen.X - 50, screen.Y - 50, 100, 100);
        Tap(screen);
        Assert.Equal(1, taps);
        Assert.True(UISystem.Current.IsPointerOverUI);

        // With the cover gone, a miss can only come from the distance to the crate.
        cover.GameObject.SetActive(false);
        Tap(screen + new Vector2(0, 300)); // outside the crate
        Assert.Equal(1, taps);
    }
}
