/*
 * Assigns a workstation to a transporter stop and checks what the stop derives from it: its
 * station type, its workstation setting and its factory, while the index set beforehand survives.
 */
using Tarnwicks.Config.Entity;
using Tarnwicks.State;
using Tarnwicks.State.Entity;

namespace Tarnwicks.Game.Tests.Simulation.State;

public class TransporterStationTests
{
    [Fact]
    public void A_workstation_stop_names_the_workstation_s_own_factory_and_keeps_its_place()
    {
        var factory = new FactorySetting { ID = "f" };
        var barrierFactory = new FactorySetting { ID = "barrier-f" };
        // The three cases fix the order of lookup: the workstation's own factory is used when set,
        // the barrier's factory only when the workstation has none, and with both present the
        // workstation's wins, giving "f".
        var cases = new (WorkstationSetting Setting, string Expected)[]
        {
            (new WorkstationSetting { ID = "w1", FactorySetting = factory }, "f"),
            (new WorkstationSetting { ID = "w2", BarrierSetting = new BarrierSetting { ID = "b", Factory = barrierFactory } }, "barrier-f"),
            (new WorkstationSetting { ID = "w3", FactorySetting = factory, BarrierSetting = new BarrierSetting { ID = "b", Factory = barrierFactory } }, "f"),
        };
        foreach (var (setting, expected) in cases)
        {
            var station = new WorkstationState { Setting = EntitySettingReference.FromInstance(setting) };
            var stop = new TransporterActionParameterState { Index = 4 };
            // The index is set before this assignment on purpose, since the setter fills several
            // other properties and must leave 4 in place.
            stop.Station = station;

            Assert.Equal(StationTypes.Workstation, stop.StationType);
            Assert.Equal(4, stop.Index);
            Assert.Same(setting, stop.WorkstationSetting!.Value);
            Assert.Equal(expected, stop.FactorySetting?.Value?.ID);
            Assert.Same(station, stop.Station);
        }
    }
}
