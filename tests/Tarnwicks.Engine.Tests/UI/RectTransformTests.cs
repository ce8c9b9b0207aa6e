/*
 * Checks how anchors, pivot, offsets, scale, rotation and safe insets turn into a rect on the
 * canvas. Tests place a box under the root, change its transform or its parent's, and read the
 * canvas rect straight away, without running a frame. Positions and offsets count y upwards while
 * canvas rects count it downwards, which is why signs flip between inputs and expected values.
 */
using System.Numerics;
using Tarnwicks.Engine.UI;

namespace Tarnwicks.Engine.Tests.UI;

public class RectTransformTests : UIFixture
{
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> canvas rect (x, y down, w, h) inside 1080 x 1920.
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, RectF> Cases => new()
    {
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new RectF(490, 935, 100, 50) },
        { new(0, 1), new(0, 1), new(0, 1), new(10, -20), new(100, 50), new RectF(10, 20, 100, 50) },
        { new(1, 0), new(1, 0), new(1, 0), new(-10, 20), new(100, 50), new RectF(970, 1850, 100, 50) },
        { new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, new(-40, -60), new RectF(20, 30, 1040, 1860) },
        { new(0, 1), new(1, 1), new(0.5f, 1), new(0, -100), new(-64, 200), new RectF(32, 100, 1016, 200) },
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0), Vector2.Zero, new(100, 50), new RectF(540, 910, 100, 50) },
        { new(0.25f, 0.25f), new(0.75f, 0.75f), new(0.5f, 0.5f), new(10, 10), Vector2.Zero, new RectF(280, 470, 540, 960) },
    };

    /// <summary>
    /// In the last case the anchors span x 270 to 810 and y 480 to 1440. A size delta of zero keeps
    /// that 540 by 960, and the position (10, 10) moves it right and up, to (280, 470).
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Anchors_pivot_position_and_size_place_the_rect(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, RectF expected)
    {
        var rt = Box("R", Root, 0, 0, 1, 1);
        rt.Set(aMin, aMax, pivot, pos, size);
        AssertRect(expected, rt.CanvasRect);
    }

    [Fact]
    public void Offsets_move_the_corners_relative_to_the_anchors()
    {
        var rt = Box("R", Root, 0, 0, 1, 1);
        rt.Stretch();
        rt.OffsetMin = new Vector2(20, 30);   // left, bottom
        rt.OffsetMax = new Vector2(-40, -50); // right, top
        // The width is 1080 - 20 - 40 and the height 1920 - 30 - 50. The rect's y is 50 because it
        // is measured from the top, where the upper offset applies.
        AssertRect(new RectF(20, 50, 1020, 1840), rt.CanvasRect);
        Assert.Equal(new Vector2(20, 30), rt.OffsetMin);
        Assert.Equal(new Vector2(-40, -50), rt.OffsetMax);
    }

    [Fact]
    public void A_parent_change_reaches_its_children()
    {
        var parent = Box("P", Root, 100, 100, 400, 400);
        var child = Box("C", parent, 0, 0, 0, 0);
        child.Stretch(10, 10, 10, 10);
        AssertRect(new RectF(110, 110, 380, 380), child.CanvasRect);
        parent.SizeDelta = new Vector2(600, 200);
        // Box anchors to the parent's top left, so zero puts the parent in the canvas corner. The
        // child isn't touched, and its margins of 10 must give 580 by 180.
        parent.AnchoredPosition = new Vector2(0, 0);
        AssertRect(new RectF(10, 10, 580, 180), child.CanvasRect);
    }

    [Fact]
    public void Scale_acts_about_the_pivot_and_reaches_the_subtree()
    {
        var parent = Box("P", Root, 100, 100, 200, 100);
        parent.Pivot = new Vector2(0.5f, 0.5f);
        parent.AnchoredPosition = new Vector2(200, -150); // pivot at (200, 150)
        var child = Box("C", parent, 0, 0, 50, 50);
        // Doubling about (200, 150) spreads the parent to x 0 to 400 and y 50 to 250. The child
        // keeps to the parent's top left corner and doubles to 100.
        parent.LocalScale = new Vector3(2, 2, 1);
        AssertRect(new RectF(0, 50, 400, 200), parent.CanvasRect);
        AssertRect(new RectF(0, 50, 100, 100), child.CanvasRect);
    }

    [Fact]
    public void A_rotated_rect_contains_points_of_its_own_shape_only()
    {
        var rt = Box("R", Root, 0, 0, 1, 1);
        rt.Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(400, 40));
        // The bar of 400 by 40 now stands upright: 150 along y is within its half length of 200,
        // while 150 along x is past its half width of 20.
        rt.LocalRotation = 90;
        var c = new Vector2(540, 960);
        Assert.True(rt.ContainsCanvasPoint(c + new Vector2(0, 150)));
        Assert.False(rt.ContainsCanvasPoint(c + new Vector2(150, 0)));
        Assert.False(rt.IsAxisAligned);
    }

    [Fact]
    public void Canvas_and_local_points_convert_both_ways()
    {
        var rt = Box("R", Root, 100, 200, 300, 100);
        var local = rt.CanvasToLocal(new Vector2(150, 220)); // pivot top-left: 50 right, 20 down
        Assert.Equal(new Vector2(50, -20), local);
        Assert.Equal(new Vector2(150, 220), rt.LocalToCanvas(local));
    }

    [Fact]
    public void The_safe_area_insets_the_rect_by_the_unsafe_bands()
    {
        // The order is left, top, right, bottom, as the expected rect shows: 1080 - 64 = 1016 wide
        // and 1920 - 64 - 96 = 1760 high.
        UIScreen.SafeInsets = new Vector4(32, 64, 32, 96);
        try
        {
            var rt = Box("Safe", Root, 0, 0, 1, 1, graphic: false);
            rt.GameObject.AddComponent<SafeArea>();
            AssertRect(new RectF(32, 64, 1016, 1760), rt.CanvasRect);
            AssertRect(UIScreen.SafeRect, rt.CanvasRect);
        }
        finally
        {
            // The insets are static and would carry over into other tests, even after a failed
            // assert, if they weren't put back here.
            UIScreen.SafeInsets = new Vector4(32, 32, 32, 32);
        }
    }

    /// <summary>
    /// Allows for float rounding of up to 0.01 a side and names both rects on failure. LayoutTests
    /// uses it too, through a static import.
    /// </summary>
    internal static void AssertRect(RectF expected, RectF actual)
    {
        Assert.True(Math.Abs(expected.X - actual.X) < 0.01f && Math.Abs(expected.Y - actual.Y) < 0.01f &&
                    Math.Abs(expected.Width - actual.Width) < 0.01f && Math.Abs(expected.Height - actual.Height) < 0.01f,
            $"expected {expected}, got {actual}");
    }
}
