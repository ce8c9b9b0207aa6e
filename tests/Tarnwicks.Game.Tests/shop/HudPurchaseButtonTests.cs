/*
 * Tests the premium currency buttons inside the real built-in HUD, so their placement and wiring
 * count as well as their logic. The HUD is instantiated and switched off at once; most tests then
 * hand a button its dependencies with Construct, set the player's clock or the configuration, and
 * switch the HUD on. Moving the clock takes the sale button from hidden through upcoming to
 * running, while a lock on the tutorial controller hides it. Layout and shimmer are judged by
 * stepping frames.
 */
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Scenes.Game.FreeSuperCash;
using Tarnwicks.Scenes.Game.SuperCashSale;
using Tarnwicks.Skin.Entity;

namespace Tarnwicks.Game.Tests.Shop;

/// <summary>The HUD's premium cash buttons as the built-in HUD places them.</summary>
public sealed class HudPurchaseButtonTests : IDisposable
{
    private readonly ShopHarness _s = new();
    private readonly GameObject _hud;
    private readonly Story.TutorialController _tutorials = new GameObject("Tutorial").AddComponent<Story.TutorialController>();

    public HudPurchaseButtonTests()
    {
        _hud = BuiltInHud.Template.Instantiate();
        // Kept inactive so that a button can be constructed before it is first enabled.
        _hud.SetActive(false);
    }

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// AdjustToUniversal keeps the moment in UTC; by default, parsing a "Z" time converts it to the
    /// machine's local time, and the results would depend on its time zone.
    /// </summary>
    private static DateTime At(string moment) => DateTime.Parse(moment, null, System.Globalization.DateTimeStyles.AdjustToUniversal);

    [Fact]
    public void The_sale_button_counts_to_the_sale_then_through_it_and_hides_for_a_tutorial()
    {
        var view = _hud.GetComponentInChildren<SuperCashSaleButtonComponent>(includeInactive: true)!;
        view.Construct(null!, _s.H.GameState, _tutorials, _s.H.ConfigManager);
        // Three moments cover the three phases: 31 December is too early to show anything, 2
        // January counts down to the sale, and noon on 5 January lies within it.
        _s.Player.Time.Value = At("2026-12-31T00:00:00Z");
        _hud.SetActive(true);
        Assert.False(view.ParentObject!.ActiveSelf);

        _s.Player.Time.Value = At("2027-01-02T00:00:00Z");
        Assert.True(view.ParentObject.ActiveSelf);
        Assert.True(view.ContainerUpcoming[0].ActiveSelf);
        Assert.False(view.ContainerActive[0].ActiveSelf);
        Assert.Equal("2x", view.ContainerTextPooler[0].Value);

        // The clock enters the sale while the lock is held, so the button is hidden by the
        // tutorial alone. Disposing the lock at the end of the block releases it.
        using (_tutorials.IsActiveLock.Lock("Test"))
        {
            _s.Player.Time.Value = At("2027-01-05T12:00:00Z");
            Assert.False(view.ParentObject.ActiveSelf);
        }
        // The clock does not move after the release, so the button has to return by itself within
        // these few frames.
        _s.H.Scope.Frames(6);
        Assert.True(view.ParentObject.ActiveSelf);
        Assert.True(view.ContainerActive[0].ActiveSelf);
        Assert.False(view.ContainerUpcoming[0].ActiveSelf);
    }

    /// <summary>A sale a day or more ahead counts down in days too: that countdown broke onto a second line, taller
    /// than its pill.</summary>
    [Theory]
    [InlineData("1d 23h 59m 31s")]
    [InlineData("23h 59m 59s")]
    public void The_sales_countdown_keeps_to_one_line_inside_its_pill(string left)
    {
        var view = _hud.GetComponentInChildren<SuperCashSaleButtonComponent>(includeInactive: true)!;
        _hud.AddComponent<Canvas>();
        _hud.SetActive(true);
        // Construct is not called here, so the button and its upcoming pill are shown by hand and
        // the text is set directly.
        view.ParentObject!.SetActive(true);
        view.ContainerUpcoming[0].SetActive(true);
        var text = view.TextUpcomingTimers!;
        text.Value = left;
        var found = new List<Misfit>();
        var engine = GameEngine.Require();
        // Misfits are collected for exactly one step: passing the list starts the reporting and
        // passing null ends it.
        engine.Rendering.ReportMisfits(found);
        engine.Step(1f / 60f);
        engine.Rendering.ReportMisfits(null);
        Assert.Equal(1, text.LineCount);
        // Only the countdown's own path is examined, so a misfit elsewhere in the HUD does not
        // fail this test.
        Assert.DoesNotContain(found, m => m.Path.EndsWith("SuperCashSale/Sale/Upcoming/Text", StringComparison.Ordinal));
    }

    [Fact]
    public void A_running_sale_shimmers_after_its_start_delay_and_a_shimmer_shown_again_waits_from_rest()
    {
        var view = _hud.GetComponentInChildren<SuperCashSaleButtonComponent>(includeInactive: true)!;
        view.Construct(null!, _s.H.GameState, _tutorials, _s.H.ConfigManager);
        var shimmer = view.Shimmer!;
        var overlay = shimmer.Overlays.Single();
        _s.Player.Time.Value = At("2027-01-02T00:00:00Z"); // upcoming
        _hud.SetActive(true);
        Assert.False(shimmer.GameObject.ActiveInHierarchy);

        _s.Player.Time.Value = At("2027-01-05T12:00:00Z"); // running
        Assert.True(shimmer.GameObject.ActiveInHierarchy);
        var phases = new List<float>();
        // Records the fill phase after every single frame, so the checks see the whole course of
        // the animation and not just its end.
        void Run(float seconds)
        {
            for (var t = 0f; t < seconds; t += 1 / 60f)
            {
                _s.H.Scope.Frames(1);
                phases.Add(shimmer.Material.GetFloat(HighlightAnimation.FillPhase));
            }
        }
        // Stops a tenth of a second short of the delay, which leaves room for frame rounding. The
        // next half second crosses the delay and runs about 0.4 seconds into the shine.
        Run(shimmer.StartDelayTime - 0.1f);
        Assert.All(phases, p => Assert.Equal(0, p));
        Assert.Equal(0, overlay.Color.A);
        Run(0.5f);
        Assert.Contains(phases, p => p > 0.5f);

        // Hidden halfway through a shine: shown again, it rests for its delay first.
        phases.Clear();
        Run(0.05f);
        shimmer.GameObject.SetActive(false);
        shimmer.GameObject.SetActive(true);
        // Drops what was recorded before the restart, so only frames after the shimmer is shown
        // again must be at rest.
        phases.Clear();
        Run(shimmer.StartDelayTime - 0.1f);
        Assert.All(phases, p => Assert.Equal(0, p));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_free_cash_button_shows_where_the_game_switches_it_on(bool on, bool shown)
    {
        var setting = _s.H.ConfigManager.ConfigInternal!.Setting!;
        // The defaults may be absent from the configuration, so they are created if needed before
        // the switch is set.
        setting.Defaults ??= new Tarnwicks.Config.GameDefaultSetting();
        setting.Defaults.CanShowFreeCashOnHUD = on;
        var view = _hud.GetComponentInChildren<FreeSuperCashButtonComponent>(includeInactive: true)!;
        view.Construct(_tutorials, _s.H.ConfigManager, null!, null!, null!);
        _hud.SetActive(true);
        Assert.Equal(shown, view.Container!.ActiveSelf);
        // The container is the button's own object, so hiding it takes away the button itself and
        // leaves nothing to tap.
        Assert.Same(view.ButtonOpenPopup!.GameObject, view.Container);
    }
}
