using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Tarnwicks.Engine.Tests.Rendering;

/// <summary>The window's draw queue reorders a frame's quads by texture; what covers what must stay as drawn.</summary>
public sealed class DrawQueueTests
{
    private static readonly RlColor Opaque = new(10, 20, 30, 255);
    private static readonly RlColor Sky = new(143, 211, 255, 255);

    // A quad of texture `tex` over (x, y, w, h) of a 100 x 100 window; solid ones are plain rectangles.
    public sealed record Q(uint Tex, float X, float Y, float W, float H, bool Solid = false, byte Alpha = 255);

    private static (List<int> Order, RlColor Clear) Plan(params Q[] quads)
    {
        var queue = new DrawQueue(new DrawCounter(), _ => { });
        queue.BeginFrame(new RlColor(1, 2, 3, 255), 100, 100);
        foreach (var q in quads)
            queue.Quad(new Texture2D { Id = q.Tex }, -1, default, new Rectangle(q.X, q.Y, q.W, q.H), Vector2.Zero, 0f,
                q.Solid ? Sky with { A = q.Alpha } : Opaque with { A = q.Alpha }, q.Solid);
        return queue.Planned();
    }

    public static TheoryData<string, Q[], int[]> Orders => new()
    {
        // A quad joins the earlier group of its texture past quads it does not overlap.
        { "apart", [new(1, 0, 0, 10, 10), new(2, 20, 0, 10, 10), new(1, 40, 0, 10, 10)], [0, 2, 1] },
        // It stays behind one it overlaps, and so behind everything before that.
        { "overlapping", [new(1, 0, 0, 10, 10), new(2, 5, 0, 10, 10), new(1, 12, 0, 10, 10)], [0, 1, 2] },
        // Labels on panels: every panel, then every label, each label still over its own panel.
        { "rows", [new(1, 0, 0, 50, 10), new(2, 2, 2, 20, 6), new(1, 0, 20, 50, 10), new(2, 2, 22, 20, 6)], [0, 2, 1, 3] },
        // A small quad wholly under a large opaque rectangle drawn later is not drawn; one sticking out is.
        { "hidden", [new(1, 10, 10, 5, 5), new(1, 8, 30, 5, 5), new(3, 0, 12, 60, 60, Solid: true)], [0, 2] },
        // A translucent rectangle hides nothing.
        { "translucent", [new(1, 10, 10, 5, 5), new(3, 0, 0, 60, 60, Solid: true, Alpha: 200)], [0, 1] },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Quads_draw_grouped_by_texture_as_layering_allows(string name, Q[] quads, int[] expected)
    {
        var (order, _) = Plan(quads);
        Assert.True(expected.SequenceEqual(order), $"{name}: drawn {string.Join(", ", order)}");
    }

    [Fact]
    public void An_opaque_rectangle_over_the_whole_window_is_the_clear()
    {
        var (order, clear) = Plan(new Q(3, 0, 0, 100, 100, Solid: true), new Q(1, 10, 10, 5, 5));

        Assert.Equal([1], order);
        Assert.Equal(Sky, clear);
    }

    [Fact]
    public void A_window_cover_over_something_it_does_not_hide_wholly_is_drawn()
    {
        // The first quad sticks out of the window: the cover cannot be the clear, which would leave that part on top.
        var (order, clear) = Plan(new Q(1, -5, -5, 10, 10), new Q(3, 0, 0, 100, 100, Solid: true));

        Assert.Equal([0, 1], order);
        Assert.Equal(new RlColor(1, 2, 3, 255), clear);
    }
}
