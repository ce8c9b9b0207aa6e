using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Game.Tests.Model;
using Tarnwicks.Skin.Entity;

namespace Tarnwicks.Game.Tests.Scene;

/// <summary>The built-in HUD's currency counters across the top of the reference canvas.</summary>
public sealed class HudLayoutTests : IDisposable
{
    private readonly ModelHarness _h = new();

    public void Dispose() => _h.Dispose();

    private static GameObject Find(GameObject root, string name) =>
        root.GetComponentsInChildren<RectTransform>(includeInactive: true).Select(r => r.GameObject).First(g => g.Name == name);

    [Fact]
    public void The_money_the_gems_the_renown_and_the_tarnbucks_each_have_a_counter_side_by_side_inside_the_screen()
    {
        var hud = BuiltInHud.Template.Instantiate();
        var counters = hud.GetComponent<HudParts>()!.Counters;
        Assert.Contains(counters, c => c.SelectedInventory == FactoryInventories.DefaultUpgradeReward);
        var rects = new[] { "Cash", "Gems", "Diamonds", "Premium" }.Select(n => (Name: n, Rect: Find(hud, n).GetComponent<RectTransform>()!.CanvasRect)).ToArray();
        var width = hud.GetComponent<RectTransform>()!.CanvasRect.Width;
        Assert.True(width > 0);
        foreach (var (name, r) in rects) Assert.True(r.Left >= 0 && r.Right <= width, $"{name} {r} leaves the screen of width {width}");
        foreach (var (a, b) in rects.Zip(rects.Skip(1)))
            Assert.True(a.Rect.Right <= b.Rect.Left, $"{a.Name} {a.Rect} runs into {b.Name} {b.Rect}");
    }
}
