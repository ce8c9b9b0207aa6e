/*
 * Measures two model costs: finding how many levels a budget buys, and carrying a multiplier
 * change down a long parent chain. For the first, one provider is kept with its levels already
 * priced while another is created inside the measured call. For the second, the root is changed
 * and the leaf is read, so the result depends on the change passing through the chain.
 */
using BenchmarkDotNet.Attributes;
using Tarnwicks.Config.Entity;
using Tarnwicks.State;

namespace Tarnwicks.Bench.Model;

/// <summary>The level-up control prices "buy max" whenever money changes; long curves must stay cheap.</summary>
[MemoryDiagnoser]
public class UpgradeCostBenchmarks
{
    private const int Levels = 10_000;
    private StationUpgradeProvider<WorkstationUpgradeSetting> _warm = null!;

    [Params(1_000, 10_000)]
    public int Affordable { get; set; }

    private double _budget;

    private static WorkstationSetting Station()
    {
        // Gives levels 1, 100, 200 and so on up to 10,000, which is 101 thresholds.
        var thresholds = new[] { 1 }.Concat(Enumerable.Range(1, Levels / 100).Select(i => i * 100))
            .Select(l => new Threshold { Level = l }).ToArray();
        // One value per threshold, rising with its level: 1.001 at level 1, 1.1 at 100 and 11 at
        // 10,000.
        var values = thresholds.Select(t => 1.0 + t.Level / 1000.0).ToArray();
        return new WorkstationSetting
        {
            Threshold = new ThresholdCollection(thresholds),
            BaseCost = new ThresholdBasedValue { Values = values.Select(v => v * 10).ToArray(), Step = true },
            RampingCoefficient = new ThresholdBasedValue { Values = new[] { 1.0015 } },
            BaseDuration = new ThresholdBasedValue { Values = new[] { 3.0 } },
            BasePayout = new ThresholdBasedValue { Values = values, Step = true },
        };
    }

    [GlobalSetup]
    public void Setup()
    {
        _warm = Station().CreateUpgradeProvider();
        _budget = 0;
        // Adds the same costs in the same order as MaxAffordable, so its running total meets the
        // budget exactly, without a rounding gap. It also prices these levels on the warm provider
        // ahead of the measurement.
        for (var i = 0; i < Affordable; i++) _budget += _warm.GetCostByIndex(i, 1);
    }

    private static int MaxAffordable(StationUpgradeProvider<WorkstationUpgradeSetting> provider, double budget)
    {
        var max = provider.GetMaxLevelIndex();
        var total = 0d;
        var count = 0;
        for (var i = 0; i <= max; i++)
        {
            var cost = provider.GetCostByIndex(i, 1);
            // A total equal to the budget is still affordable. With costs 10, 11 and 12 and a
            // budget of 21, two levels fit and the third stops the loop.
            if (total + cost > budget) break;
            total += cost;
            count++;
        }
        return count;
    }

    /// <summary>Levels already built: the steady state while the player watches the button.</summary>
    [Benchmark]
    public int CachedLevels() => MaxAffordable(_warm, _budget);

    /// <summary>A fresh station (after a prestige): every level is built once.</summary>
    [Benchmark]
    public int FreshLevels() => MaxAffordable(Station().CreateUpgradeProvider(), _budget);
}

/// <summary>One change at the player's multiplier must reach every station below it.</summary>
[MemoryDiagnoser]
public class MultiplierChainBenchmarks
{
    private TimeBasedMultiplierState _root = null!;
    private MultiplierState _leaf = null!;

    [Params(1_000)]
    public int Depth { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _root = new TimeBasedMultiplierState();
        MultiplierState parent = _root;
        // Starts at 1 because the root is the first link: a depth of 1,000 adds 999 nodes, and a
        // depth of 1 leaves the root as its own leaf.
        for (var i = 1; i < Depth; i++)
        {
            var node = new TimeBasedMultiplierState();
            node.SetParent(parent);
            _ = node.Multiplier;
            parent = node;
        }
        _leaf = parent;
        _ = _root.Multiplier;
    }

    [GlobalCleanup]
    public void Cleanup() => _root.Dispose();

    [Benchmark]
    public double ChangeAtTheTop()
    {
        // The additions pile up over the calls, so each call brings a new value rather than
        // repeating the last one.
        _root.AddAdditive(0.001, MultiplierContainer.Cards);
        return _leaf.Multiplier.CurrentValue;
    }

    [Benchmark]
    public double BoostAtTheTop()
    {
        _root.AddMultiplicative(2);
        // Takes the same factor off again so boosts do not pile up; one call therefore covers two
        // changes at the root.
        _root.SubstractMultiplicative(2);
        return _leaf.Multiplier.CurrentValue;
    }
}
