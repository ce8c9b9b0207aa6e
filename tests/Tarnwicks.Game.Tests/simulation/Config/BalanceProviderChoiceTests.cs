/*
 * Checks which balance curves a workstation or shop uses in the current season: a preset or
 * season-ranged entry when one fits, else the workstation's own or the factory's curves. The
 * inline configuration gives each candidate a different cost, so the cost read back tells which
 * one was chosen. Tests set the season with PlaySeason before asking for a provider.
 */
using Tarnwicks.Config.Entity;
using Tarnwicks.Game.Tests.Model;
using Tarnwicks.State;
using Tarnwicks.State.Entity;

namespace Tarnwicks.Game.Tests.Simulation.Config;

public sealed class BalanceProviderChoiceTests : IDisposable
{
    /// <summary>
    /// A range of 0 to 0, or no range, fits any season tried here. The ranged "fast" preset stands
    /// before the open one because the first match wins: season 2 gets 5, season 1 falls through to
    /// 6.
    /// </summary>
    private const string Config = """
        {"$id":"1","Setting":{"$id":"2","factory":{"main":{"$id":"f1","$type":"Factory",
          "season":[{"$id":"s1","index":1},{"$id":"s2","index":2},{"$id":"s3","index":3}],
          "thresholdPreset":[
            {"key":"fast","fromSeason":2,"toSeason":2,"unlockCost":5},
            {"key":"fast","fromSeason":0,"toSeason":0,"unlockCost":6},
            {"key":"slow","unlockCost":7}],
          "warehouseBalance":{"baseCost":{"value":[1]}},
          "marketBalance":{"baseCost":{"value":[2]}},
          "shopBalance":[
            {"shopType":0,"fromSeason":2,"toSeason":3,"baseCost":{"value":[3]}},
            {"shopType":1,"fromSeason":0,"toSeason":0,"baseCost":{"value":[4]}}]}}}}
        """;

    private readonly ModelHarness _h = new();
    private readonly FactorySetting _factory;

    public BalanceProviderChoiceTests() => _factory = _h.LoadConfig(Config).Setting!.Factory!["main"];

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Takes a zero-based position, while the theories pass season numbers from 1 and subtract one.
    /// It writes the season state directly, so the season changes without a prestige.
    /// </summary>
    private void PlaySeason(int position) =>
        _factory.State!.InternalSeasonState.Value = new SeasonState { Setting = EntitySettingReference.FromInstance(_factory.Seasons![position]) };

    /// <summary>
    /// Builds a station outside the configuration, so it has to be injected by hand and pointed at
    /// the factory whose presets it searches.
    /// </summary>
    private WorkstationSetting Station(string? key)
    {
        var s = new WorkstationSetting { FactorySetting = _factory, ThresholdPresetKey = key };
        _h.Container.Inject(s);
        return s;
    }

    [Theory]
    [InlineData("fast", 1, 6d)]
    [InlineData("fast", 2, 5d)]
    [InlineData("slow", 3, 7d)]
    [InlineData("none", 2, null)]
    [InlineData(null, 2, null)]
    public void A_workstation_takes_the_first_preset_of_its_key_for_the_season_else_its_own_curves(string? key, int season, double? unlockCost)
    {
        PlaySeason(season - 1);
        var station = Station(key);
        var chosen = station.GetWorkstationBalanceProvider();
        // A null cost stands for no match, by an unknown key or no key. The station then returns
        // itself, being a balance provider too.
        if (unlockCost is null) Assert.Same(station, chosen);
        else Assert.Equal(unlockCost, Assert.IsType<WorkstationBalanceProvider>(chosen).UnlockCost);
    }

    [Fact]
    public void The_chosen_preset_is_kept_for_its_season_and_chosen_again_in_the_next()
    {
        PlaySeason(0);
        var station = Station("fast");
        var first = station.GetWorkstationBalanceProvider();
        Assert.Equal(6, ((WorkstationBalanceProvider)first).UnlockCost);
        Assert.Same(first, station.GetWorkstationBalanceProvider());
        // Changing the season is enough to drop the kept preset; the later Prestige call must not
        // bring back the old one.
        PlaySeason(1);
        Assert.Equal(5, ((WorkstationBalanceProvider)station.GetWorkstationBalanceProvider()).UnlockCost);
        station.Prestige();
        Assert.Equal(5, ((WorkstationBalanceProvider)station.GetWorkstationBalanceProvider()).UnlockCost);
    }

    /// <summary>
    /// The warehouse entry covers seasons 2 to 3, so season 1 falls back to the factory's 1. The
    /// market entry is open-ended and hides the factory's 2 in both seasons tried.
    /// </summary>
    [Theory]
    [InlineData(1, ShopBalanceShopType.warehouseBalance, 1)]
    [InlineData(2, ShopBalanceShopType.warehouseBalance, 3)]
    [InlineData(3, ShopBalanceShopType.warehouseBalance, 3)]
    [InlineData(1, ShopBalanceShopType.marketBalance, 4)]
    [InlineData(3, ShopBalanceShopType.marketBalance, 4)]
    public void Shops_take_the_season_ranged_curves_else_the_factory_ones(int season, ShopBalanceShopType type, double baseCost)
    {
        PlaySeason(season - 1);
        var chosen = _factory.State!.GetShopBalanceProvider(type)!;
        Assert.Equal(baseCost, chosen.BaseCost!.Values![0]);
    }
}
