/*
 * Covers the way from window to canvas and back: screen mapping, camera, drawing order, touch
 * input and text width. Input tests set the state in Backend.Input, step a Frame and read the
 * outcome from Engine.Input. Drawing tests step a Frame and read the recorded commands from
 * Backend.LastFrame, where the red value of a fill tells which object drew it. The canvas is 1080
 * x 1920 reference pixels, and the window of the test backend has half that size.
 */
using System.Numerics;
using Tarnwicks.Engine;

namespace Tarnwicks.Engine.Tests.Core;

public sealed class DrawingAndInputTests : EngineTest
{
    /// <summary>
    /// The scale is the smaller of the two ratios, and the rest is split into equal bars. For 1000
    /// x 960 it is min(0.926, 0.5) = 0.5, so the canvas is 540 wide and (1000 - 540) / 2 = 230
    /// stays free on either side.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 0f, 0f)]    // the reference aspect: no bars
    [InlineData(1000, 960, 0.5f, 230f, 0f)] // wide window: bars left and right
    [InlineData(540, 1200, 0.5f, 0f, 120f)] // tall window: bars top and bottom
    public void Mapping_fits_the_upright_canvas_and_letterboxes(int w, int h, float scale, float offX, float offY)
    {
        var m = new ScreenMapping(1080, 1920, w, h);
        Assert.Equal(scale, m.Scale, 4);
        Assert.Equal(offX, m.OffsetX, 3);
        Assert.Equal(offY, m.OffsetY, 3);
        var round = m.ToReference(m.ToWindow(new Vector2(300, 700)));
        Assert.Equal(300, round.X, 3);
        Assert.Equal(700, round.Y, 3);
    }

    [Fact]
    public void Camera_maps_world_y_up_to_reference_y_down()
    {
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.Transform.LocalPosition = new Vector3(0, 5, 0);
        // The point the camera stands on lands in the middle of the canvas. A point one unit
        // higher in the world must get a smaller Y, because reference Y grows downwards.
        Assert.Equal(new Vector2(540, 960), cam.WorldToReference(new Vector2(0, 5)));
        var above = cam.WorldToReference(new Vector2(0, 6));
        Assert.True(above.Y < 960);
        var back = cam.ReferenceToWorld(above);
        Assert.Equal(6f, back.Y, 4);
    }

    [Fact]
    public void World_sprites_draw_in_sorting_order_below_overlays()
    {
        new GameObject("Cam").AddComponent<Camera>();
        SpriteRenderer Make(string name, int layer, int order, Color c)
        {
            var sr = new GameObject(name).AddComponent<SpriteRenderer>();
            // These renderers have no sprite; with this flag they still draw, as the plain filled
            // rectangles the test looks for.
            sr.DrawWhenEmpty = true;
            sr.SortingLayer = layer;
            sr.SortingOrder = order;
            sr.Color = c;
            return sr;
        }
        // Made out of order on purpose, so that creation order cannot pass. The layer decides
        // first and the order second: front has the lowest order but the higher layer, and so
        // comes last of the three. The overlay's 9 follows although its SortingOrder is 0.
        Make("front", 1, 0, new Color(3, 0, 0));
        Make("back", 0, 5, new Color(1, 0, 0));
        Make("middle", 0, 9, new Color(2, 0, 0));
        var overlay = new OverlayProbe();
        Engine.Rendering.RegisterOverlay(overlay);
        Frame();
        var fills = Backend.LastFrame.Where(c => c.Kind == DrawKind.FillRect).Select(c => c.Color.R).ToArray();
        Assert.Equal(new byte[] { 1, 2, 3, 9 }, fills);
    }

    /// <summary>
    /// Inside the group the orders -100 and 100 rank only its two members, giving 2 before 3, and
    /// the pair as a whole stands at 5.
    /// </summary>
    [Fact]
    public void A_sorting_group_draws_its_subtree_together_at_the_group_order()
    {
        new GameObject("Cam").AddComponent<Camera>();
        SpriteRenderer Make(string name, int order, byte id, GameObject? parent = null)
        {
            var go = new GameObject(name);
            if (parent is not null) go.Transform.SetParent(parent.Transform, false);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.DrawWhenEmpty = true;
            sr.SortingOrder = order;
            sr.Color = new Color(id, 0, 0);
            return sr;
        }
        var root = new GameObject("group");
        var group = root.AddComponent<SortingGroup>();
        group.SortingOrder = 5;
        Make("inner high", 100, 3, root);
        Make("inner low", -100, 2, root);
        Make("loose below", 4, 1);
        Make("loose above", 6, 4);
        byte[] Fills()
        {
            Frame();
            return Backend.LastFrame.Where(c => c.Kind == DrawKind.FillRect).Select(c => c.Color.R).ToArray();
        }
        // The members keep their own order among themselves but sit between 4 and 6 as one.
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, Fills());
        // Without the group the four orders compare directly: -100, 4, 6, 100, which reads as 2,
        // 1, 4, 3.
        group.Enabled = false;
        Assert.Equal(new byte[] { 2, 1, 4, 3 }, Fills());
    }

    private sealed class OverlayProbe : IOverlayRenderer
    {
        public int SortingOrder => 0;
        public void DrawOverlay(RenderContext ctx) => ctx.FillRect(new RectF(0, 0, 10, 10), new Color(9, 0, 0));
    }

    /// <summary>
    /// Positions are in reference pixels. The wobble moves 10 and 5 from the start and stays a tap;
    /// the drag moves 100. The last two values say whether a tap and a drag must be seen.
    /// </summary>
    public static TheoryData<string, (bool Down, float X, float Y)[], bool, bool> TouchCases => new()
    {
        { "press and release in place is a tap", new[] { (true, 100f, 100f), (false, 100f, 100f) }, true, false },
        { "a small wobble is still a tap", new[] { (true, 100f, 100f), (true, 110f, 105f), (false, 110f, 105f) }, true, false },
        { "moving past the threshold is a drag", new[] { (true, 100f, 100f), (true, 100f, 200f), (false, 100f, 200f) }, false, true },
    };

    [Theory]
    [MemberData(nameof(TouchCases))]
    public void Mouse_reads_as_one_touch(string because, (bool Down, float X, float Y)[] frames, bool tap, bool dragged)
    {
        var sawTap = false;
        var sawDrag = false;
        foreach (var (down, x, y) in frames)
        {
            // Window at half the reference size: window pixels are half reference pixels.
            Backend.Input.PointerDown = down;
            Backend.Input.PointerWindow = new Vector2(x / 2, y / 2);
            Frame();
            // Gathered over the frames, since a tap or a drag need not show in the last one.
            sawTap |= Engine.Input.Tap;
            sawDrag |= Engine.Input.Dragging;
        }
        Assert.True(tap == sawTap, because);
        Assert.True(dragged == sawDrag, because);
    }

    [Fact]
    public void Drag_delta_and_wheel_and_back_key_are_reported()
    {
        Backend.Input.PointerDown = true;
        Backend.Input.PointerWindow = new Vector2(50, 50);
        Frame();
        Backend.Input.PointerWindow = new Vector2(50, 100);
        Frame();
        Assert.True(Engine.Input.Dragging);
        // The pointer moved 50 window pixels, which are 100 reference pixels at scale 0.5.
        Assert.Equal(new Vector2(0, 100), Engine.Input.DragDelta);

        Backend.Input.Wheel = -2;
        Backend.Input.BackPressed = true;
        Frame();
        Assert.Equal(-2, Engine.Input.Scroll);
        Assert.True(Engine.Input.BackPressed);
        // The test does not reset the wheel or the back key itself, so this frame shows that each
        // is reported once and then cleared.
        Frame();
        Assert.Equal(0, Engine.Input.Scroll);
        Assert.False(Engine.Input.BackPressed);
    }

    [Fact]
    public void Text_is_measured_from_the_real_font()
    {
        var font = Engine.Fonts.Regular;
        var narrow = font.MeasureWidth("iiii", 36);
        var wide = font.MeasureWidth("WWWW", 36);
        Assert.True(wide > narrow * 1.5f, $"W {wide} vs i {narrow}");
        // Twice the font size must give twice the width, here with Cyrillic letters so that glyphs
        // outside Latin are measured too.
        Assert.Equal(font.MeasureWidth("Фабрика", 72), 2 * font.MeasureWidth("Фабрика", 36), 2);
    }
}
