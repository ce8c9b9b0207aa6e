/*
 * Checks how a season finds the product of a workstation and what its unset values read as, using
 * the first two seasons of the fixture's "main" factory.
 */
using Tarnwicks.Config.Entity;

namespace Tarnwicks.Game.Tests.Model.Config;

public sealed class SeasonSettingTests : IDisposable
{
    private readonly ModelHarness _h = new();
    private readonly FactorySetting _factory;

    public SeasonSettingTests() => _factory = _h.LoadFixture().Setting!.Factory!["main"];

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Numbers are text and count from one, so "1" gives the first product and "2" the second. A
    /// number without a product, zero, a negative, a word or null gives null instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("1", "res-bolt")]
    [InlineData("2", "res-gear")]
    [InlineData("3", null)]
    [InlineData("0", null)]
    [InlineData("-1", null)]
    [InlineData("two", null)]
    [InlineData(null, null)]
    public void A_workstation_makes_the_season_product_at_its_number(string? number, string? product)
    {
        var first = _factory.Seasons![0];
        Assert.Equal(product, first.GetResourceByWorkstation(new WorkstationSetting { Number = number })?.ID);
        Assert.Null(_factory.Seasons[1].GetResourceByWorkstation(new WorkstationSetting { Number = "1" }));
    }

    [Fact]
    public void Allowed_goals_default_to_three_and_absent_lists_read_as_one_empty_array()
    {
        // The first season shows the fallback of 3 and the second a differing value of 5, so a
        // constant result would fail.
        var (first, second) = (_factory.Seasons![0], _factory.Seasons[1]);
        Assert.Equal(3, first.AllowedGoals);
        Assert.Equal(5, second.AllowedGoals);
        Assert.Empty(second.ShopCardCollection);
        Assert.Same(second.ShopCardCollection, second.ShopCardCollection);
        Assert.Empty(second.Rewards);
        Assert.Equal(1, first.Index);
        Assert.Equal("First Shift", first.Title!.StaticText);
    }
}
