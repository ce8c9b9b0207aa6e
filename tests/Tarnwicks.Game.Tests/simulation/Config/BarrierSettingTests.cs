/*
 * Checks how a barrier combines its own values with the override of the current season, and how
 * its workstations get their price, title, state and manager cards. EconomyHarness supplies the
 * configured factory, and its PlaySeason and Barrier helpers take zero-based positions. Most tests
 * read the loaded configuration, while the manager card test builds its own station and cards in
 * memory.
 */
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;

namespace Tarnwicks.Game.Tests.Simulation.Config;

public sealed class BarrierSettingTests : IDisposable
{
    private readonly EconomyHarness _e = new();

    public void Dispose() => _e.Dispose();

    [Fact]
    public void An_override_setting_only_the_duration_takes_everything_else_from_the_barrier()
    {
        _e.PlaySeason(0);
        var barrier = _e.Barrier(0);
        var o = barrier.SeasonBarrierSetting;

        // The result is the season's own entry rather than a new object, with the values it lacks
        // answered from the barrier. The second read at the end must give that same object.
        Assert.Same(_e.Factory.Seasons![0].SeasonBarrierSetting![0], o);
        Assert.Equal(120, o.Duration);
        Assert.Equal(50, o.RequiredCashToSkipUnlocking);
        Assert.Equal(10, o.RequiredWorkstationLevel);
        Assert.Equal(3, o.RequiredManagerLevel);
        Assert.Equal(2, o.AdsCount);
        Assert.Equal(100, o.ManagerMinCost);
        Assert.Equal(1.5, o.ManagerCostTime);
        Assert.Equal("Boss", o.ManagerSkin);
        Assert.Equal("Old Boss", o.ManagerName!.StaticText);
        Assert.Same(barrier.QuestSetting, o.QuestSetting);
        Assert.Same(o, barrier.SeasonBarrierSetting);
    }

    [Fact]
    public void Without_an_override_the_unlock_takes_no_time_and_every_other_value_is_the_barrier_s()
    {
        _e.PlaySeason(1);
        var o = _e.Barrier(1).SeasonBarrierSetting;
        // Duration is the one value here with no fallback to the barrier: without an override it
        // is 0. Quests and workstations come back as empty lists, not null, so callers can loop
        // over them.
        Assert.Equal(0, o.Duration);
        Assert.Equal(70, o.RequiredCashToSkipUnlocking);
        Assert.Equal("Second", o.ManagerSkin);
        Assert.Empty(o.QuestSetting);
        Assert.Empty(_e.Barrier(1).Workstations);
    }

    [Fact]
    public void The_override_is_the_current_seasons_even_when_read_before_the_post_prestige()
    {
        _e.PlaySeason(0);
        var barrier = _e.Barrier(0);
        Assert.Equal(120, barrier.SeasonBarrierSetting.Duration);
        // The first read has already fetched the override of season 0. The next read must notice
        // the season change by itself, since PostPrestige has not run yet; running it afterwards
        // must not alter the answer.
        _e.PlaySeason(1);
        Assert.Equal(0, barrier.SeasonBarrierSetting.Duration);
        barrier.PostPrestige();
        Assert.Equal(0, barrier.SeasonBarrierSetting.Duration);
    }

    /// <summary>
    /// The configured price of the first station is 40; the second shows its preset's 1.5, so the
    /// cost is not rounded to a whole number.
    /// </summary>
    [Theory]
    [InlineData(0, 40)]    // preset unlock cost 1 leaves the configured price
    [InlineData(1, 1.5)]   // above 1 it wins
    public void A_preset_unlock_cost_above_one_replaces_the_configured_price(int workstation, double cost)
    {
        Assert.Equal(cost, _e.Barrier(0).Workstations[workstation].Cost);
    }

    [Fact]
    public void A_workstation_title_is_the_shared_key_with_its_number()
    {
        var title = _e.Barrier(0).Workstations[1].Title!;
        Assert.Equal(WorkstationSetting.TitleKey, title.Reference);
        // The number is 7 although the station sits at position 1, so it does not come from the
        // position in the list. The title object is also kept between reads.
        Assert.Equal("7", title.Parameters!["number"]);
        Assert.Same(title, _e.Barrier(0).Workstations[1].Title);
    }

    [Fact]
    public void Workstation_states_live_under_their_barrier_state()
    {
        var station = _e.Barrier(0).Workstations[0];
        // The station's State is read first, and the list then holds just that one entry although
        // the barrier has more stations. Reading the list before the state could find it empty.
        Assert.Same(station.State, Assert.Single(_e.Barrier(0).State!.WorkstationStateList));
        // The factory state makes one state per barrier when it starts; each barrier finds its own there.
        Assert.Equal(_e.Factory.Barriers!.Length, _e.Factory.State!.BarrierStateList.Count);
        Assert.Same(_e.Barrier(0).State, _e.Factory.State.BarrierStateList.GetByEntity(_e.Barrier(0)));
    }

    [Fact]
    public void A_workstation_s_manager_cards_are_the_workstation_cards_naming_it_by_id()
    {
        var station = new WorkstationSetting { ID = "ws1" };
        // A card may hold its own copy of the workstation, read apart from the factory's list.
        var byCopy = new Tarnwicks.Config.Entity.Cards.ManagerWorkstationSpeedCardSetting { ID = "m1", WorkstationSetting = new WorkstationSetting { ID = "ws1" } };
        var bySame = new Tarnwicks.Config.Entity.Cards.ManagerWorkstationProfitCardSetting { ID = "m2", WorkstationSetting = station };
        var other = new Tarnwicks.Config.Entity.Cards.ManagerWorkstationSpeedCardSetting { ID = "m3", WorkstationSetting = new WorkstationSetting { ID = "ws2" } };
        var market = new Tarnwicks.Config.Entity.Cards.ManagerMarketSpeedCardSetting { ID = "m4", WorkstationSetting = station };
        var none = new Tarnwicks.Config.Entity.Cards.ManagerWorkstationSpeedCardSetting { ID = "m5" };
        // The cards are mixed on purpose. m1 matches through an equal ID on a separate object, m3
        // names another station, m4 names this one but is a market card, and m5 names none and
        // must be skipped without failing. The result keeps the order of this array.
        station.FactorySetting = new FactorySetting { ID = "f", Cards = new Tarnwicks.Config.Entity.Cards.ICardSetting[] { byCopy, other, market, none, bySame } };

        Assert.Equal(new[] { "m1", "m2" }, station.AvailableManagerCards.Select(c => c.ID));
    }
}
