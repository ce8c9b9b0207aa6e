/*
 * Runs the production chain of a factory and checks the amounts and times against hand-worked
 * numbers. The stockroom's transporters carry units to the workstations, a workstation turns them
 * into value in its market bucket, and the market's transporters carry that value home to be sold
 * into the inventory. Some tests run the whole factory through SimulationDriver, while others tick
 * one station directly to isolate a single step. Without a manager, SetMoveNext must ask for work
 * before a tick can start it.
 */
using R3;
using Tarnwicks.State;
using Tarnwicks.State.Entity;

namespace Tarnwicks.Game.Tests.Simulation.State;

public class ProductionChainTests : IDisposable
{
    private readonly ProductionHarness _p = new();

    public void Dispose() => _p.Dispose();

    /// <summary>
    /// Gives managers to the first barrier, the stockroom and the market, so that each starts its
    /// next action by itself. The second barrier gets none, so W3 would still wait to be asked.
    /// </summary>
    private void Automate(ProductionHarness p)
    {
        p.Barrier(0).State!.AutomationManagerState.RestoreDepreciatedManager();
        p.State.WarehouseState.AutomationManagerState!.RestoreDepreciatedManager();
        p.State.MarketState.AutomationManagerState!.RestoreDepreciatedManager();
    }

    /// <summary>
    /// At a capacity of 100 the market carries 100 per 3 s trip, which is less than the 50 a second
    /// W1 makes, so the market sets the pace. At 400 it could carry about 133 a second, and W1
    /// becomes the limit.
    /// </summary>
    [Theory]
    [InlineData(100, 100 / 3d)]
    [InlineData(400, 50)]
    public void An_automated_factory_earns_what_its_rates_say_within_one_trip_per_transporter(double marketCapacity, double expectedRate)
    {
        _p.Factory.MarketUpgrades![0].TransporterCapacity = marketCapacity;
        _p.W1.IsUnlocked.Value = true;
        Automate(_p);
        Assert.Equal(50, _p.W1.ActualProducePerSecond.CurrentValue);
        // The slower of the workstation and the market sets the pace.
        var rate = Math.Min(_p.W1.ActualProducePerSecond.CurrentValue, _p.State.MarketState.ItemTransportPerSecond.CurrentValue);
        Assert.Equal(expectedRate, rate, 9);

        new SimulationDriver(_p.State).Run(60);

        // Stockroom capacity is in units and the balance in value. A unit is worth 10, since a
        // cycle turns 10 units into 100, hence the factor.
        var warehouseTrip = _p.State.WarehouseState.TransporterCapacity.CurrentValue * 10;
        var marketTrip = _p.State.MarketState.TransporterCapacity.CurrentValue;
        // Income lags behind the rate by the goods still on their way, at most one load of each
        // kind. At 100/3 a second the upper bound is 2000 after 60 s, at 50 a second it is 3000.
        Assert.InRange(_p.Balance, rate * 60 - warehouseTrip - marketTrip, rate * 60);
    }

    [Fact]
    public void Switched_off_stockroom_and_market_let_the_workstation_sell_straight_into_the_inventory()
    {
        using var p = new ProductionHarness("\"DisableWarehouseSetting\": true, \"DisableMarketSetting\": true");
        p.W1.IsUnlocked.Value = true;
        p.Barrier(0).State!.AutomationManagerState.RestoreDepreciatedManager();
        new SimulationDriver(p.State).Run(60);
        // W1 makes 50 a second, 3000 in 60 s. The lower bound leaves room for one cycle of 100
        // that has not finished when the run stops.
        Assert.InRange(p.Balance, 2900, 3000);
        Assert.Equal(0, p.W1.WarehouseBucket.Value);
    }

    /// <summary>
    /// A full cycle takes 10 units and 2 s. With 3 units in stock it shrinks to 3/10 of both, 0.6 s
    /// and a value of 30, so a short supply does not cost a full cycle's time. No second cycle
    /// starts, because the stock is used up.
    /// </summary>
    [Fact]
    public void A_manual_cycle_takes_what_stock_there_is_for_its_share_of_the_cycle_time_and_then_waits()
    {
        _p.W1.IsUnlocked.Value = true;
        _p.W1.WarehouseBucket.Value = 3;
        _p.W1.SetMoveNext(true);
        _p.W1.Tick(0.1);
        var cycle = _p.W1.ActionState.CurrentValue!;
        Assert.Equal(3, cycle.Quantity);
        Assert.Equal(0.6, cycle.Time, 9);
        _p.W1.Tick(1);
        Assert.Equal(30, _p.W1.MarketBucket.Value);
        Assert.Null(_p.W1.ActionState.CurrentValue);
        Assert.Equal(0, _p.W1.WarehouseBucket.Value);
    }

    /// <summary>
    /// With the market off, 6 s from the start of a cycle are worth three cycles, 300, and with 1 s
    /// already done the 7 s are worth 350. With the market on, the rest of the frame is dropped and
    /// 100 is paid.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 100)]
    [InlineData(false, 1, 100)]
    [InlineData(true, 0, 300)]
    [InlineData(true, 1, 350)]
    public void An_overshooting_frame_completes_one_cycle_unless_the_market_is_off(bool marketOff, double done, double value)
    {
        // A 2 s cycle worth 100; with the market off the 6 s frame pays for what it runs past the cycle's end.
        using var p = new ProductionHarness(marketOff ? "\"DisableMarketSetting\": true" : "\"TapBoostDuration\": 5");
        p.W1.IsUnlocked.Value = true;
        p.W1.WarehouseBucket.Value = 100;
        p.W1.SetMoveNext(true);
        // A tick of zero starts the cycle without moving it on, so the time done before the long
        // frame is exactly the value of the parameter.
        p.W1.Tick(0);
        p.W1.Tick(done);
        p.W1.Tick(6);
        // Only the workstation is ticked, so what it earned is still in its market bucket and has
        // not been sold.
        Assert.Equal(value, p.W1.MarketBucket.Value);
    }

    /// <summary>
    /// With the stockroom off nothing would ever refill the bucket, so a cycle must neither shrink
    /// to the 4 units in it nor consume them.
    /// </summary>
    [Fact]
    public void Without_a_stockroom_a_cycle_takes_the_full_need_and_leaves_the_stock_alone()
    {
        using var p = new ProductionHarness("\"DisableWarehouseSetting\": true");
        p.W1.IsUnlocked.Value = true;
        p.W1.WarehouseBucket.Value = 4;
        p.W1.SetMoveNext(true);
        p.W1.Tick(0);
        Assert.Equal(10, p.W1.ActionState.CurrentValue!.Quantity);
        Assert.Equal(4, p.W1.WarehouseBucket.Value);
    }

    /// <summary>
    /// The boost halves the cycle time from 2 s to 1 s. Activating it again after 3 s must not
    /// extend the run: at 5 s it is over and the cycle time is back at 2 s.
    /// </summary>
    [Fact]
    public void The_tap_boost_multiplies_speed_for_its_duration_once_per_run()
    {
        _p.W1.IsUnlocked.Value = true;
        _p.Barrier(0).State!.AutomationManagerState.RestoreDepreciatedManager();
        _p.W1.WarehouseBucket.Value = 1000;
        _p.W1.Tick(0);
        _p.W1.ActivateTapBoost();
        Assert.Equal(1, _p.W1.ProductionTime.CurrentValue);
        _p.W1.Tick(3);
        _p.W1.ActivateTapBoost();
        _p.W1.Tick(2);
        Assert.False(_p.W1.IsTapBoostActive.CurrentValue);
        Assert.Equal(2, _p.W1.ProductionTime.CurrentValue);
    }

    /// <summary>
    /// The cycle is at 1 of 2 s when the speed doubles. Both numbers are scaled, giving 0.5 of 1 s,
    /// so a progress bar stays at one half; keeping the passed time of 1 s would end the cycle on
    /// the spot.
    /// </summary>
    [Fact]
    public void A_faster_speed_halfway_through_a_cycle_keeps_its_fraction_done()
    {
        _p.W1.IsUnlocked.Value = true;
        _p.W1.WarehouseBucket.Value = 10;
        _p.W1.SetMoveNext(true);
        _p.W1.Tick(0);
        _p.W1.Tick(1);
        _p.W1.SpeedMultiplier.AddMultiplicative(2);
        var cycle = _p.W1.ActionState.CurrentValue!;
        Assert.Equal(1, cycle.Time);
        Assert.Equal(0.5, cycle.TimePassed.Value);
    }

    [Fact]
    public void A_stockroom_trip_leaves_each_unlocked_workstation_an_equal_share()
    {
        _p.W1.IsUnlocked.Value = true;
        _p.W2.IsUnlocked.Value = true;
        _p.W3.IsUnlocked.Value = true;
        var warehouse = _p.State.WarehouseState;
        warehouse.AutomationManagerState!.RestoreDepreciatedManager();
        var driver = new SimulationDriver(_p.State);
        // Load 1 s, then per station a 0.5 s walk (1 s across barriers) and an unload of 10 units (1/3 s).
        driver.Run(1 + 0.5 + 1 / 3d + 0.5 + 1 / 3d + 1 + 1 / 3d + 0.05);
        // One load of 30 units is split over three workstations. Without the split the first one
        // visited could take everything and leave the later ones dry.
        Assert.Equal(new[] { 10d, 10d, 10d }, new[] { _p.W1, _p.W2, _p.W3 }.Select(w => w.WarehouseBucket.Value));
    }

    /// <summary>
    /// Even with a manager in place a transporter has nowhere to go, so it stays without an action
    /// and the transport rate is zero.
    /// </summary>
    [Fact]
    public void No_stockroom_transporter_starts_without_an_unlocked_workstation()
    {
        var warehouse = _p.State.WarehouseState;
        warehouse.AutomationManagerState!.RestoreDepreciatedManager();
        warehouse.Tick(1);
        Assert.Null(warehouse.TransporterStates[0].ActionState.CurrentValue);
        Assert.Equal(0, warehouse.ItemTransportPerSecond.CurrentValue);
    }

    /// <summary>
    /// The capacity is 100. The transporter takes all 60 from W1, which leaves room for 40 of the
    /// 70 at W2, and then it is full and heads for index 0, the market.
    /// </summary>
    [Fact]
    public void A_market_transporter_takes_only_what_fits_and_walks_straight_back()
    {
        _p.W1.IsUnlocked.Value = true;
        _p.W2.IsUnlocked.Value = true;
        _p.W1.MarketBucket.Value = 60;
        _p.W2.MarketBucket.Value = 70;
        var market = _p.State.MarketState;
        var transporter = market.TransporterStates[0];
        market.SetMoveNext(true);
        market.Tick(0.5);
        market.Tick(0.6);
        market.Tick(0.5);
        // The 40 leave the bucket when loading starts, not when it ends, so the same value cannot
        // be promised twice during the 0.4 s of loading.
        Assert.Equal(30, _p.W2.MarketBucket.Value);
        market.Tick(0.4);
        var back = Assert.IsType<TransporterActionMove>(transporter.ActionState.CurrentValue);
        Assert.Equal(0, back.To!.Index);
        Assert.Equal(100, TransporterBucketExtensions.Sum(transporter.Bucket.Value));
        // Both loads are of the same resource and are merged into a single entry.
        Assert.Single(transporter.Bucket.Value);
    }

    /// <summary>
    /// The order of the steps shows in the numbers: 10.4 + 20.3 = 30.7 is rounded to 31 and doubled
    /// to 62. Rounding each part first would give 60, and multiplying before rounding would give
    /// 61.
    /// </summary>
    [Fact]
    public void A_sold_load_is_rounded_then_multiplied_into_the_default_inventory()
    {
        _p.W1.IsUnlocked.Value = true;
        _p.Coins.State!.ProfitMultiplier.AddMultiplicative(2);
        var market = _p.State.MarketState;
        var transporter = market.TransporterStates[0];
        var bolt = _p.Factory.Resources![0];
        transporter.Bucket.Value = new List<TransporterBucket> { new(bolt, 10.4), new(bolt, 20.3) };
        transporter.SetActionState(market.CreateBetweenStationMoveAction(market.TransporterInteractiveStations.CurrentValue[1],
            market.TransporterInteractiveStations.CurrentValue[0]));
        // The first tick ends the walk home and the second the unloading; one long tick would not
        // do both.
        market.Tick(1);
        market.Tick(1);
        Assert.Equal(62, _p.Balance);
        Assert.Empty(transporter.Bucket.Value);
    }

    [Fact]
    public void The_route_follows_unlocks_and_a_walk_across_barriers_takes_the_movement_multiplier()
    {
        var market = _p.State.MarketState;
        Assert.Single(market.TransporterInteractiveStations.CurrentValue);
        _p.W2.IsUnlocked.Value = true;
        _p.W3.IsUnlocked.Value = true;
        var route = market.TransporterInteractiveStations.CurrentValue;
        // The station that owns the transporters is at index 0, followed by the unlocked
        // workstations in their order. W1 is still locked and takes no place.
        Assert.Equal(new object[] { market, _p.W2, _p.W3 }, route.Select(r => r.Station));
        var across = market.CreateBetweenStationMoveAction(route[1], route[2])!;
        var back = market.CreateBetweenStationMoveAction(route[2], route[0])!;
        // W2 and W3 stand behind different barriers, so the walk takes 1 s instead of the 0.5 s
        // from the market to W2. The walk home from W3 crosses over as well.
        Assert.Equal(1, across.Time);
        Assert.Equal(1, back.Time);
        Assert.Equal(0.5, market.CreateBetweenStationMoveAction(route[0], route[1])!.Time);
    }

    /// <summary>
    /// W3 is at index 2 when the walk begins, and unlocking W2 moves it to 3. A transporter that
    /// went by the old number would take W3 for its next stop after arriving there and unload a
    /// second time, leaving 20 instead of 10.
    /// </summary>
    [Fact]
    public void A_workstation_unlocked_behind_a_walking_transporter_does_not_make_it_unload_twice_ahead()
    {
        _p.W1.IsUnlocked.Value = true;
        _p.W3.IsUnlocked.Value = true;
        var warehouse = _p.State.WarehouseState;
        var transporter = warehouse.TransporterStates[0];
        transporter.Bucket.Value = 30;
        transporter.TransporterCapacity = 30;
        var route = warehouse.TransporterInteractiveStations.CurrentValue;
        transporter.SetActionState(warehouse.CreateBetweenStationMoveAction(route[1], route[2], transporter));

        _p.W2.IsUnlocked.Value = true;
        warehouse.Tick(1);
        warehouse.Tick(0.5);

        Assert.Equal(10, _p.W3.WarehouseBucket.Value);
        var home = Assert.IsType<TransporterActionMove>(transporter.ActionState.CurrentValue);
        Assert.Same(warehouse, home.To!.Station);
        // The walk home is measured from the present index of W3, which is 3, and not from the 2
        // it had at departure.
        Assert.Equal(3, home.Distance);
    }

    /// <summary>
    /// Transporters are added when a level asks for more but not removed when the level drops, so
    /// none disappears with its load. Only Prestige brings the number back to one.
    /// </summary>
    [Fact]
    public void A_level_that_asks_for_more_transporters_adds_them_walking_back_from_a_workstation()
    {
        _p.W1.IsUnlocked.Value = true;
        var warehouse = _p.State.WarehouseState;
        Assert.Single(warehouse.TransporterStates);
        warehouse.SetLevelIndex(1);
        Assert.Equal(2, warehouse.TransporterStates.Count);
        var move = Assert.IsType<TransporterActionMove>(warehouse.TransporterStates[1].ActionState.CurrentValue);
        Assert.Equal(0, move.To!.Index);
        warehouse.SetLevelIndex(0);
        Assert.Equal(2, warehouse.TransporterStates.Count);
        warehouse.Prestige();
        Assert.Single(warehouse.TransporterStates);
    }

    /// <summary>
    /// The run stops at 3.3 s, between whole cycles, so that half-done actions are saved. Reading
    /// back with the same configuration lets the restored states be looked up by the same settings
    /// objects.
    /// </summary>
    [Fact]
    public void Running_actions_restore_through_the_state_serializer()
    {
        _p.W1.IsUnlocked.Value = true;
        Automate(_p);
        new SimulationDriver(_p.State).Run(3.3);
        var json = _p.H.Serialization.JsonSerialize(_p.H.GameState.PlayerState!, null, _p.H.Serialization.StateSerializerSetting);
        var back = _p.H.Serialization.JsonDeserialize<PlayerState>(json, _p.Config, _p.H.Serialization.StateSerializerSetting);
        var factory = back.FactoryStateList.GetByEntity(_p.Factory)!;

        var saved = _p.State.MarketState.TransporterStates[0].ActionState.CurrentValue!;
        var loaded = factory.MarketState.TransporterStates[0].ActionState.CurrentValue!;
        Assert.Equal(saved.GetType(), loaded.GetType());
        Assert.Equal(saved.Time, loaded.Time);
        Assert.Equal(saved.TimePassed.Value, loaded.TimePassed.Value);
        Assert.Equal(saved.To!.Index, loaded.To!.Index);
        // An action without a target station falls back to the stockroom itself, so what fails
        // here is a restored transporter whose target is another kind of station.
        Assert.IsType<WarehouseState>(factory.WarehouseState.TransporterStates[0].ActionState.CurrentValue?.To?.Station ?? factory.WarehouseState);
        var cycle = factory.BarrierStateList.GetByEntity(_p.Barrier(0))!.WorkstationStateList.GetByEntity(_p.Workstation(0, 0))!.ActionState.CurrentValue;
        Assert.Equal(_p.W1.ActionState.CurrentValue!.Quantity, cycle!.Quantity);
    }

    /// <summary>
    /// Dividing by a speed of zero gives infinity or NaN, and an action with such a time would
    /// never end. The times must stay finite, and two kinds of action within six frames show that
    /// the transporter keeps moving on, although it carries nothing.
    /// </summary>
    [Fact]
    public void A_level_without_finite_transporter_times_does_not_stop_its_transporters()
    {
        var level = _p.Factory.WarehouseUpgrades![0];
        level.TransporterCapacity = 0;
        level.TransporterLoadUnloadTime = 0;
        level.TransporterLoadUnloadSpeed = 0;
        level.TransporterMovingSpeed = 0;
        _p.W1.IsUnlocked.Value = true;
        var warehouse = _p.State.WarehouseState;
        warehouse.AutomationManagerState!.RestoreDepreciatedManager();
        var kinds = new HashSet<Type>();
        for (var i = 0; i < 6; i++)
        {
            warehouse.Tick(SimulationDriver.Frame);
            var action = warehouse.TransporterStates[0].ActionState.CurrentValue!;
            Assert.True(double.IsFinite(action.Time));
            kinds.Add(action.GetType());
        }
        Assert.Equal(2, kinds.Count);
        Assert.Equal(0, warehouse.ItemTransportPerSecond.CurrentValue);
    }

    /// <summary>
    /// W1 needs 10 units per 2 s, 5 a second, which the stockroom can deliver. At four times the
    /// speed it needs 20, which is too much. The 5 units put in stock end the bottleneck although
    /// the rates stay the same, because W1 is no longer dry.
    /// </summary>
    [Fact]
    public void A_stockroom_bottleneck_shows_while_a_dry_workstation_needs_more_than_it_moves()
    {
        _p.W1.IsUnlocked.Value = true;
        var warehouse = _p.State.WarehouseState;
        using var bottleneck = warehouse.HasBottleneck.ToReadOnlyReactiveProperty();
        using var upgrade = warehouse.HasBottleneckAndCanUpgrade.ToReadOnlyReactiveProperty();
        Assert.False(bottleneck.CurrentValue);
        _p.W1.SpeedMultiplier.AddMultiplicative(4);
        Assert.True(bottleneck.CurrentValue);
        Assert.False(upgrade.CurrentValue);
        // The next stockroom level costs 20, so this is exactly enough for the second signal to
        // turn on.
        _p.Give(20);
        Assert.True(upgrade.CurrentValue);
        _p.W1.WarehouseBucket.Value = 5;
        Assert.False(bottleneck.CurrentValue);
    }

    /// <summary>
    /// W1 makes 50 a second and the market carries about 33, so the rates alone would already
    /// suffice. The bottleneck still shows only once value is waiting in the bucket.
    /// </summary>
    [Fact]
    public void A_market_bottleneck_needs_value_waiting_and_more_made_than_carried()
    {
        _p.W1.IsUnlocked.Value = true;
        _p.Barrier(0).State!.AutomationManagerState.RestoreDepreciatedManager();
        var market = _p.State.MarketState;
        using var bottleneck = market.HasBottleneck.ToReadOnlyReactiveProperty();
        Assert.False(bottleneck.CurrentValue);
        _p.W1.MarketBucket.Value = 10;
        Assert.True(bottleneck.CurrentValue);
    }

    [Fact]
    public void Each_new_cycle_reaches_the_view_as_a_fresh_action_starting_at_zero()
    {
        _p.W1.IsUnlocked.Value = true;
        _p.Barrier(0).State!.AutomationManagerState.RestoreDepreciatedManager();
        _p.W1.WarehouseBucket.Value = 1000;
        var seen = new List<(WorkstationActionState? Action, double Passed)>();
        // The passed time is read at the moment of the notification, as a view would read it.
        // Reading it after the loop would show how far each action got. The -1 marks a missing
        // action and is filtered out below.
        using var _ = _p.W1.ActionState.Subscribe(a => seen.Add((a, a?.TimePassed.Value ?? -1)));
        // A cycle lasts 120 frames, so this covers three of them, worth 300, and ten spare frames
        // against rounding. A fourth cycle may have begun by then, but it has paid nothing yet.
        for (var i = 0; i < 3 * 120 + 10; i++) _p.W1.Tick(SimulationDriver.Frame);
        var cycles = seen.Where(s => s.Action is not null).ToList();
        Assert.True(cycles.Count >= 3);
        Assert.All(cycles, c => Assert.Equal(0, c.Passed));
        for (var i = 1; i < cycles.Count; i++) Assert.NotSame(cycles[i - 1].Action, cycles[i].Action);
        Assert.Equal(300, _p.W1.MarketBucket.Value);
    }
}
