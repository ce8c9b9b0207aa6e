/*
 * Builds the HUD from its template on the headless backend and checks its geometry in canvas
 * coordinates. Find and Footprint turn a view's name into the rectangle the player sees, and the
 * Views list supplies the names; HudFloorReachTests uses all three, so changing them changes that
 * test too. The layout test sets the screen mapping before it instantiates the HUD and then reads
 * the canvas size from the HUD itself. The last test goes past rectangles and compares positions
 * in the backend's list of draw commands.
 */
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Game.Tests.Model;
using Tarnwicks.Skin.Entity;

namespace Tarnwicks.Game.Tests.Scene;

/// <summary>The built-in HUD's views on the reference canvas: the counters across the top, and no view over its
/// neighbour.</summary>
public sealed class HudLayoutTests : IDisposable
{
    private readonly ModelHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Inactive nodes count, and the first match wins when a name occurs more than once. Names
    /// holding a slash are paths and go to the HUD's own Find instead. A missing name throws here,
    /// so a renamed view fails loudly.
    /// </summary>
    internal static GameObject Find(GameObject root, string name) =>
        root.GetComponentsInChildren<RectTransform>(includeInactive: true).Select(r => r.GameObject).First(g => g.Name == name);

    [Fact]
    public void The_money_the_gems_the_renown_and_the_tarnbucks_each_have_a_counter_side_by_side_inside_the_screen()
    {
        var hud = BuiltInHud.Template.Instantiate();
        var counters = hud.GetComponent<HudParts>()!.Counters;
        Assert.Contains(counters, c => c.SelectedInventory == FactoryInventories.DefaultUpgradeReward);
        // The names are listed from left to right, and the Zip below compares each counter only
        // with the next one. Edges may touch, since Right equal to Left passes.
        var rects = new[] { "Cash", "Gems", "Diamonds", "Premium" }.Select(n => (Name: n, Rect: Find(hud, n).GetComponent<RectTransform>()!.CanvasRect)).ToArray();
        var width = hud.GetComponent<RectTransform>()!.CanvasRect.Width;
        Assert.True(width > 0);
        foreach (var (name, r) in rects) Assert.True(r.Left >= 0 && r.Right <= width, $"{name} {r} leaves the screen of width {width}");
        foreach (var (a, b) in rects.Zip(rects.Skip(1)))
            Assert.True(a.Rect.Right <= b.Rect.Left, $"{a.Name} {a.Rect} runs into {b.Name} {b.Rect}");
    }

    /// <summary>What the player can see of one HUD view: every picture and text under it, full-screen holders left out.</summary>
    internal static RectF? Footprint(GameObject view, float width, float height)
    {
        // Stays null when no graphic counts, which lets callers tell an empty view from one with a
        // size.
        RectF? all = null;
        foreach (var rect in view.GetComponentsInChildren<RectTransform>(includeInactive: true))
        {
            if (rect.GameObject.GetComponent<Graphic>() is null || !ShownWith(rect.GameObject, view)) continue;
            var r = rect.CanvasRect;
            // Skips empty rectangles and those that fill the canvas in both directions; a strip as
            // wide as the canvas but lower still counts.
            if (r.Width <= 0 || r.Height <= 0 || (r.Width >= width && r.Height >= height)) continue;
            // Grows the union edge by edge: (10, 10)-(50, 40) joined with (40, 20)-(90, 30) gives
            // (10, 10)-(90, 40).
            all = all is { } a ? RectF.FromMinMax(Math.Min(a.Left, r.Left), Math.Min(a.Top, r.Top), Math.Max(a.Right, r.Right), Math.Max(a.Bottom, r.Bottom)) : r;
        }
        return all;
    }

    /// <summary>Whether the node shows while its view does: an alternate look (locked, a dot, an open list) sits where
    /// its view is, and is left out.</summary>
    private static bool ShownWith(GameObject node, GameObject view)
    {
        // The walk stops before the view itself, so a view that is switched off is still measured
        // as if it were showing. Only an inactive node between the graphic and the view leaves the
        // graphic out.
        for (var at = node; at is not null && at != view; at = at.Parent)
            if (!at.ActiveSelf) return false;
        return true;
    }

    /// <summary>The HUD's views side by side; the free premium cash button sits at the end of its counter on purpose,
    /// and the event's milestones take the chapter panel's place only inside an event.</summary>
    public static readonly string[] Views =
    {
        "Cash", "Gems", "Diamonds", "Premium", "IdleIncome", "DailyReward", "VIP", "DailySpin", "TimeSkip/Button", "EventButton/Loaded/Button",
        "SpecialOffer", "SuperCashSale", "Shop", "CharacterCards", "ProductCards", "AchievementButton", "MiniGameButton",
        "TournamentButton", "SmartSale", "FriendsButton", "Share/Button", "Fight", "GeneratorBoost", "TVBoost", "SpeakerBoost",
        "SideMenu/Content/Arrow", "Navigation", "Settings", "Season", "MapButton",
    };

    /// <summary>
    /// The first two sizes share the canvas's 9:16 shape, while 400 x 480 is wider for its height,
    /// so the views are also checked at another aspect ratio.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(270, 480)]
    [InlineData(400, 480)]
    public void No_view_of_the_hud_lies_over_another_or_off_the_screen_at_the_default_or_the_smallest_window(int width, int height)
    {
        var backend = (HeadlessBackend)GameEngine.Require().Backend;
        backend.Mapping = new ScreenMapping(1080, 1920, width, height);
        var hud = BuiltInHud.Template.Instantiate();
        var canvas = hud.GetComponent<RectTransform>()!.CanvasRect;
        var rects = Views.Select(n => (Name: n, Rect: Footprint(n.Contains('/') ? hud.Find(n)! : Find(hud, n), canvas.Width, canvas.Height))).ToArray();
        var problems = new List<string>();
        foreach (var (name, rect) in rects)
        {
            // A view without a footprint is reported and not skipped, otherwise it would pass both
            // the edge check and the overlap check unseen.
            if (rect is not { } r) { problems.Add(name + " shows nothing"); continue; }
            // The side menu's tab may run a few pixels past the edge it hangs on.
            const float bleed = 8;
            // The allowance of 8 applies to every view and all four edges: a left edge at -8
            // passes and one at -9 is reported.
            if (r.Left < -bleed || r.Top < -bleed || r.Right > canvas.Width + bleed || r.Bottom > canvas.Height + bleed) problems.Add($"{name} {r} leaves the screen");
        }
        // Starting j after i tests each pair once and never a view against itself. The comparisons
        // are strict, so views that share an edge do not overlap, and no allowance is given here.
        for (var i = 0; i < rects.Length; i++)
            for (var j = i + 1; j < rects.Length; j++)
                if (rects[i].Rect is { } a && rects[j].Rect is { } c && a.Left < c.Right && c.Left < a.Right && a.Top < c.Bottom && c.Top < a.Bottom)
                    problems.Add($"{rects[i].Name} ({a.Left}, {a.Top})-({a.Right}, {a.Bottom}) lies over {rects[j].Name} ({c.Left}, {c.Top})-({c.Right}, {c.Bottom})");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Every_text_of_the_hud_s_buttons_reads_at_least_twelve_pixels_high_in_the_window_s_default_size()
    {
        // The window opens at 540 x 960: half the canvas.
        const float scale = 0.5f, smallest = 12;
        var hud = BuiltInHud.Template.Instantiate();
        // Sizes are halved before the comparison: a font of 24 gives exactly 12 and passes, while
        // 23 gives 11.5 and is listed. Inactive texts are measured too.
        var small = Views.SelectMany(n => (n.Contains('/') ? hud.Find(n)! : Find(hud, n)).GetComponentsInChildren<Text>(includeInactive: true))
            .Where(t => t.FontSize * scale < smallest).Select(t => t.GameObject.Parent?.Name + "/" + t.GameObject.Name + " " + t.FontSize).ToArray();
        Assert.True(small.Length == 0, string.Join(", ", small));
    }

    [Fact]
    public void The_floor_s_numbers_are_drawn_under_the_hud_never_over_it()
    {
        var camera = new GameObject("Main Camera", null, false) { Tag = "MainCamera" };
        camera.AddComponent<Camera>().OrthographicSize = Tarnwicks.UI.DefaultCamera.ClampedSize;
        camera.SetActive(true);
        // A cart's load right where the renown's counter is.
        var cart = new GameObject("Cart", null, false);
        var load = cart.AddComponent<WorldText>();
        load.Text = "60 x 94";
        cart.SetActive(true);
        var hud = BuiltInHud.Template.Instantiate();
        var counter = Find(hud, "Diamonds").GetComponent<RectTransform>()!.CanvasRect;
        var world = camera.GetComponent<Camera>()!;
        // Converts the counter's centre from canvas to world coordinates, so the load lands behind
        // the counter and the two really compete for the same spot.
        var at = world.ReferenceToWorld(new System.Numerics.Vector2(counter.Center.X, counter.Center.Y));
        cart.Transform.Position = new System.Numerics.Vector3(at.X, at.Y, 0);
        _h.Scope.Frames(2);

        var frame = ((HeadlessBackend)GameEngine.Require().Backend).LastFrame;
        // The index in the frame is the drawing order, so a lower index lies underneath. First
        // throws if the load was not drawn at all, which keeps the test from passing on an empty
        // spot.
        var text = frame.Select((c, i) => (c, i)).First(x => x.c.Kind == DrawKind.Text && x.c.Text == "60 x 94").i;
        // Takes the first non-text command that covers the counter's centre and is at least about
        // as wide as the counter, so a small icon on it is not mistaken for its panel.
        var panel = frame.Select((c, i) => (c, i)).First(x => x.c.Kind != DrawKind.Text && x.c.Rect.Contains(counter.Center) && x.c.Rect.Width >= counter.Width - 1).i;
        Assert.True(text < panel, $"the cart's load (command {text}) is drawn after the renown's counter (command {panel})");
    }
}
