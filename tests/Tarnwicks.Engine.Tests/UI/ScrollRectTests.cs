/*
 * Checks how a scroll view moves its content under the wheel, drags, inertia, snapping and direct
 * requests. The constructor builds a vertical view with thirty button rows and runs a frame, so
 * each test starts with the content laid out and at its top. Tests then send input over the view,
 * let frames pass where the motion takes time, and compare the content's edges with the viewport,
 * which spans y 200 to 1000. One test builds a horizontal view by hand.
 */
using System.Numerics;
using R3;
using Tarnwicks.Engine.UI;

namespace Tarnwicks.Engine.Tests.UI;

public class ScrollRectTests : UIFixture
{
    private readonly ScrollRect _scroll;
    private readonly RectTransform _content;
    private readonly List<Button> _rows = new();
    private static readonly Vector2 Inside = new(300, 600);

    public ScrollRectTests()
    {
        var catalogue = new AssetCatalogue();
        UIControls.RegisterAll(catalogue);
        var go = catalogue.Instantiate(UIControls.ScrollViewKey, Root);
        var rt = (RectTransform)go.Transform;
        rt.Set(new(0, 1), new(0, 1), new(0, 1), new(100, -200), new(600, 800)); // canvas 100..700 x 200..1000
        _scroll = go.GetComponent<ScrollRect>()!;
        _content = _scroll.Content!;
        for (var i = 0; i < 30; i++)
        {
            // The 10 by 10 size is a placeholder: the content's layout group sets the row's real
            // rect, using the preferred height of 100.
            var row = Box($"Row {i}", _content, 0, 0, 10, 10);
            row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 100;
            _rows.Add(row.GameObject.AddComponent<Button>());
        }
        Frame();
    }

    /// <summary>
    /// Equals 200, the viewport's top, when unscrolled, and gets smaller as the content moves up.
    /// </summary>
    private float ContentTop => _content.CanvasRect.Y;

    [Fact]
    public void The_content_grows_with_its_rows_and_starts_at_the_top()
    {
        // Thirty rows, 29 gaps of 12 and a padding of 8 at both ends: 3364, far more than the 800
        // visible.
        Assert.Equal(8 + 30 * 100 + 29 * 12 + 8, _content.CanvasRect.Height, 1);
        Assert.Equal(200, ContentTop, 1);
        Assert.Equal(1, _scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void The_wheel_scrolls_and_stops_at_the_ends()
    {
        Wheel(Inside, -2);
        Assert.Equal(200 - 2 * _scroll.ScrollSensitivity, ContentTop, 1);
        Wheel(Inside, 10);
        Assert.Equal(200, ContentTop, 1);
        Wheel(Inside, -1000);
        // At the far end the content's bottom edge meets the viewport's, and the normalized
        // position is 0; it is 1 at the top.
        Assert.Equal(1000, _content.CanvasRect.Bottom, 1);
        Assert.Equal(0, _scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void A_drag_over_a_row_scrolls_instead_of_tapping_and_glides_on()
    {
        var taps = 0;
        using var sub = _rows[3].OnClick.Subscribe(_ => taps++);
        Drag(new Vector2(300, 900), new Vector2(300, 500), steps: 10);
        var afterDrag = ContentTop;
        // The finger moves 400, but the content need only follow for more than 300 of it.
        Assert.True(afterDrag < 200 - 300, $"content top {afterDrag}");
        Assert.Equal(0, taps);
        Frame(5);
        Assert.True(ContentTop < afterDrag, "inertia keeps it moving");
        Frame(300);
        // The velocity must reach exactly zero, not just become small, so the glide really ends.
        Assert.Equal(Vector2.Zero, _scroll.Velocity);
    }

    [Fact]
    public void Dragged_past_the_start_it_springs_back()
    {
        Drag(new Vector2(300, 300), new Vector2(300, 700), steps: 10);
        Assert.True(ContentTop > 200, "elastic end lets it overshoot");
        Assert.True(ContentTop < 200 + 400, "but less than the finger moved");
        Frame(120);
        Assert.Equal(200, ContentTop, 1);
    }

    [Fact]
    public void Scroll_to_brings_a_row_to_the_top_as_far_as_the_ends_allow()
    {
        _scroll.ScrollTo((RectTransform)_rows[10].Transform, immediate: true);
        // Read without a frame, because an immediate scroll must already be in place.
        Assert.Equal(200, _rows[10].RectTransform.CanvasRect.Y, 1);

        _scroll.ScrollTo((RectTransform)_rows[29].Transform);
        Frame(90);
        // The last row can't reach the top, as only the bottom padding follows it. The scroll
        // stops where the content's end meets the viewport's.
        Assert.Equal(1000, _content.CanvasRect.Bottom, 1);
    }

    [Fact]
    public void Snapping_settles_with_a_row_at_the_top()
    {
        _scroll.SnapToChildren = true;
        // A fractional turn, so that the wheel alone is unlikely to leave a row exactly at the
        // top.
        Wheel(Inside, -1.37f);
        Frame(120);
        var top = _rows.Select(r => r.RectTransform.CanvasRect.Y).OrderBy(y => Math.Abs(y - 200)).First();
        Assert.Equal(200, top, 1);
    }

    [Fact]
    public void Rows_outside_the_viewport_neither_draw_nor_take_taps()
    {
        Assert.Null(UISystem.Current.Raycast(new Vector2(300, 1100)));
        Assert.Same(_rows[0].RectTransform.Graphic, UISystem.Current.Raycast(new Vector2(300, 250)));
        // Rows start every 112 from y 208, so the eighth starts at 992 and is the last to show.
        // The limit leaves room for one more fill.
        Assert.True(Backend.LastFrame.Count(c => c.Kind == DrawKind.FillRect) <= 9);
    }

    [Fact]
    public void A_horizontal_scroll_view_moves_sideways_only()
    {
        var go = new GameObject("Strip", typeof(RectTransform), true, Root.GameObject);
        var view = (RectTransform)go.Transform;
        view.Set(new(0, 1), new(0, 1), new(0, 1), new(0, -1200), new(500, 200));
        go.AddComponent<RectMask>();
        go.AddComponent<Image>();
        var content = Box("Content", view, 0, 0, 10, 200, graphic: false);
        content.GameObject.AddComponent<HorizontalLayoutGroup>().ChildForceExpandHeight = true;
        content.GameObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        for (var i = 0; i < 10; i++) Box($"Card {i}", content, 0, 0, 10, 10).GameObject.AddComponent<LayoutElement>().PreferredWidth = 150;
        var scroll = go.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = true;
        scroll.Vertical = false;
        Frame();
        // Moves 300 left and also 50 up; the upward part must be ignored, so the content's top
        // stays at 1200.
        Drag(new Vector2(400, 1300), new Vector2(100, 1250), steps: 6);
        Assert.True(content.CanvasRect.X < -200, $"content at {content.CanvasRect.X}");
        Assert.Equal(1200, content.CanvasRect.Y, 1);
        // With vertical scrolling off, the wheel moves the content sideways, here back to its left
        // end, where it stops.
        Wheel(new Vector2(250, 1300), 100);
        Assert.Equal(0, content.CanvasRect.X, 1);
    }
}
