using Tarnwicks.State.Entity;

namespace Tarnwicks.Game.Tests.Simulation;

/// <summary>Plays the station views: every frame each station ticks with the frame's time, and every second frame
/// the factory ticks with both frames' time.</summary>
public sealed class SimulationDriver
{
    public const double Frame = 1d / 60;

    private readonly FactoryState _factory;
    private readonly WorkstationState[] _workstations;
    private readonly bool _marketOff;
    private readonly bool _warehouseOff;
    private long _frames;

    public SimulationDriver(FactoryState factory)
    {
        _factory = factory;
        _workstations = factory.Setting!.Value!.Barriers!.SelectMany(b => b.Workstations).Select(w => w.State!).ToArray();
        _marketOff = factory.Setting.Value.Defaults?.DisableMarketSetting ?? false;
        _warehouseOff = factory.Setting.Value.Defaults?.DisableWarehouseSetting ?? false;
    }

    public void Run(double seconds)
    {
        var frames = (long)Math.Round(seconds / Frame);
        for (var i = 0; i < frames; i++) Step();
    }

    public void Step()
    {
        // A switched-off station has no view on the floor, so nothing ticks it.
        if (!_warehouseOff) _factory.WarehouseState.Tick(Frame);
        foreach (var workstation in _workstations)
        {
            workstation.Tick(Frame);
            if (_marketOff) workstation.FlushMarketBucketToInventory();
        }
        if (!_marketOff) _factory.MarketState.Tick(Frame);
        if (++_frames % 2 == 0) _factory.Tick(TimeSpan.FromSeconds(2 * Frame));
    }
}
