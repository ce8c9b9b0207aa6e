/*
 * Puts a long remaining time straight into the TV boost's text on a HUD from the boost fixture,
 * runs one frame, and checks both the line count and the renderer's list of elements that do not
 * fit.
 */
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Skin.Entity.TimeBasedBoost;

namespace Tarnwicks.Game.Tests.Management;

/// <summary>The countdowns under the HUD's boost buttons, at their longest.</summary>
public sealed class HudBoostCountdownTests : IDisposable
{
    private readonly BoostFixture _f = new(BoostFixture.Defaults);

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData("3h 59m 10s")]
    [InlineData("23h 59m 59s")]
    public void The_tv_boosts_countdown_keeps_to_one_line_inside_its_caption(string left)
    {
        var hud = _f.Hud();
        hud.AddComponent<Canvas>();
        hud.SetActive(true);
        var tv = hud.GetComponentInChildren<AdBoostComponent>(includeInactive: true)!;
        tv.Timer!.SetActive(true);
        tv.Text_RemainingTime!.Value = left;
        var found = new List<Misfit>();
        var engine = GameEngine.Require();
        // Reporting is switched on just for this one step; passing null afterwards detaches the
        // list.
        engine.Rendering.ReportMisfits(found);
        engine.Step(1f / 60f);
        engine.Rendering.ReportMisfits(null);
        Assert.Equal(1, tv.Text_RemainingTime.LineCount);
        // Matched by the end of the path, so a misfit elsewhere in the HUD does not fail this
        // test.
        Assert.DoesNotContain(found, m => m.Path.EndsWith("TVBoost/Timer/Time", StringComparison.Ordinal));
    }
}
