/*
 * Follows the shipped smart sale from locked workstations to an active offer. The test unlocks
 * workstations and ticks SmartSaleState directly, once with three open and once with four, because
 * the sale picks its bundle on a tick and not at the moment of the unlock.
 */
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Game.Tests.Model;
using Tarnwicks.State;
using Tarnwicks.State.Entity.Shop;

namespace Tarnwicks.Game.Tests.Startup;

/// <summary>The smart sale that ships with the main factory: offered from the fourth workstation on, at once.</summary>
public sealed class BuiltInSmartSaleTests : IDisposable
{
    private readonly ModelHarness _h = new();
    private readonly GameConfig _config;

    public BuiltInSmartSaleTests()
    {
        _config = _h.LoadConfig(ConfigHarness.BuiltIn);
        _h.GameState.DefaultFactory = Main;
    }

    public void Dispose() => _h.Dispose();

    private FactorySetting Main => _config.Setting!.MainFactory!;

    [Fact]
    public void The_fourth_workstation_brings_a_bundle_sold_at_a_price_point()
    {
        var points = _config.Setting!.SmartSalesPricePoint;
        // The price points must be listed from cheapest to dearest; equal neighbours would pass
        // this check.
        Assert.Equal(points.Select(p => p.DefaultPriceDouble).Order(), points.Select(p => p.DefaultPriceDouble));
        Assert.Equal(points.Length, points.Select(p => p.GoogleID).Distinct().Count());
        Assert.NotEmpty(Main.SmartSalesTriggerSettings);
        Assert.NotEmpty(Main.SmartSaleSkin);

        var sale = Main.State!.SmartSaleState;
        var workstations = Main.Barriers!.SelectMany(b => b.Workstations).Take(4).Select(w => w.State!).ToArray();
        // The first floor's three are the first minutes' play: no offer over them.
        foreach (var w in workstations.Take(3)) w.IsUnlocked.Value = true;
        // This tick proves the negative case: without it the bundle would be null merely because
        // nothing had been evaluated yet.
        sale.Tick(TimeSpan.FromSeconds(1), TickType.Tick);
        Assert.Null(sale.SelectedBundle.CurrentValue);

        workstations[3].IsUnlocked.Value = true;
        sale.Tick(TimeSpan.FromSeconds(1), TickType.Tick);

        Assert.Equal(SmartSaleStatus.Active, sale.Status.CurrentValue.Status);
        var bundle = sale.SelectedBundle.CurrentValue!;
        // The bundle must use one of the configured price points, which ties its price to a store
        // ID.
        Assert.Contains(bundle.PricePoint!, points);
        Assert.NotEmpty(bundle.BundleItems);
        Assert.All(bundle.BundleItems, i => Assert.NotNull(i.Item));
        Assert.NotNull(bundle.Header);
    }
}
