/*
 * Simulates a greedy buyer in quarter-second steps on the built-in main factory and asserts on
 * when it buys. The constructor loads the configuration that Play reads; Play makes a Station for
 * each workstation, moves the clock and returns a Run, and MeanGap turns the purchase times of
 * that Run into an average wait. Levels and coins live inside Play, so every run starts afresh
 * from the season's starting cash and one owned station.
 */
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Game.Tests.Model;
using Tarnwicks.State;
using Tarnwicks.State.Entity;
using Xunit.Abstractions;

namespace Tarnwicks.Game.Tests.Startup;

/// <summary>Plays the built-in main factory with a simple greedy player (buy the cheapest thing it can afford, as soon
/// as it can) through the settings' own level, price and income rules, and checks the pace a new player feels:
/// a level every few seconds at first, a longer wait as the session goes on, and barriers that open within reach.
/// Production is taken as what the stations make; the stockroom and market are assumed kept level with them.</summary>
public sealed class BuiltInEconomyTests : IDisposable
{
    private readonly ModelHarness _h = new();
    private readonly ITestOutputHelper _out;

    public BuiltInEconomyTests(ITestOutputHelper output)
    {
        _out = output;
        _h.LoadConfig(ConfigHarness.BuiltIn);
    }

    public void Dispose() => _h.Dispose();

    private sealed class Station
    {
        public required WorkstationSetting Setting;
        public required StationUpgradeProvider<WorkstationUpgradeSetting> Levels;
        public required double SellValue;
        public required int Barrier;
        /// <summary>
        /// Zero means not bought yet. Level n earns by the upgrade at index n - 1, and the next
        /// purchase is the upgrade at index n.
        /// </summary>
        public int Level;
    }

    /// <summary>
    /// BarrierOpened is keyed by the barrier's zero-based index and has no entry for one that
    /// stayed shut; Income is the rate per second at the end of the run.
    /// </summary>
    private sealed record Run(List<(double Time, string Station, int Level)> Purchases, Dictionary<int, double> BarrierOpened, double Income);

    private Run Play(int seasonIndex, double seconds)
    {
        var factory = _h.ConfigManager.Config!.Setting!.MainFactory!;
        // seasonIndex counts from 1, so season 1 is Seasons[0].
        var season = factory.Seasons![seasonIndex - 1];
        factory.State!.InternalSeasonState.Value = new SeasonState { Setting = EntitySettingReference.FromInstance(season) };
        var barriers = factory.Barriers!;
        var stations = barriers.SelectMany((b, i) => b.Workstations.Select(w => new Station
        {
            Setting = w, Levels = w.CreateUpgradeProvider(), SellValue = season.GetResourceByWorkstation(w)!.SellValue, Barrier = i,
        })).ToList();
        stations[0].Level = 1;
        var coins = season.DefaultCash;
        var opened = new Dictionary<int, double> { [0] = 0 };
        var requirementMet = new Dictionary<int, double>();
        var purchases = new List<(double, string, int)>();
        const double dt = 0.25;

        // Unbought stations are filtered out first, because level 0 would ask for the upgrade at
        // index -1.
        double Income() => stations.Where(s => s.Level > 0)
            .Sum(s => s.Levels.GetUpgradeByIndex(s.Level - 1)!.GetCanProducePerSecond(1, 1, 1, s.SellValue, true));

        for (var t = 0d; t < seconds; t += dt)
        {
            for (var b = 1; b < barriers.Length; b++)
            {
                if (opened.ContainsKey(b)) continue;
                var o = barriers[b].SeasonBarrierSetting;
                var required = stations.First(s => ReferenceEquals(s.Setting, o.RequiredWorkstation));
                // The time is noted once, at the first step where the required level is reached,
                // and the barrier opens o.Duration seconds after it. With a duration of zero it
                // opens in the same step, before that step's purchases.
                if (!requirementMet.ContainsKey(b) && required.Level >= o.RequiredWorkstationLevel) requirementMet[b] = t;
                if (requirementMet.TryGetValue(b, out var since) && t - since >= o.Duration) opened[b] = t;
            }
            coins += Income() * dt;
            // Buys until the cheapest offer is out of reach, so several purchases can carry the
            // same time and have a gap of 0 between them.
            while (true)
            {
                Station? best = null;
                var bestPrice = double.MaxValue;
                foreach (var s in stations)
                {
                    // With a highest index of 9, a station at level 9 can still buy index 9 and
                    // become level 10; then 10 > 9 takes it off the list.
                    if (!opened.ContainsKey(s.Barrier) || s.Level > s.Levels.GetMaxLevelIndex()) continue;
                    var price = s.Level == 0 ? s.Setting.Cost : s.Levels.GetUpgradeByIndex(s.Level)!.Cost;
                    if (price < bestPrice) (best, bestPrice) = (s, price);
                }
                if (best is null || bestPrice > coins) break;
                coins -= bestPrice;
                best.Level++;
                purchases.Add((t, best.Setting.ID, best.Level));
            }
        }
        return new Run(purchases, opened, Income());
    }

    private static double MeanGap(Run run, double from, double to)
    {
        var count = run.Purchases.Count(p => p.Time >= from && p.Time < to);
        // 20 purchases between 0 and 60 s give 3 s. A window without purchases gives infinity,
        // which fails a range check and counts as longer than a finite wait.
        return count == 0 ? double.PositiveInfinity : (to - from) / count;
    }

    [Fact]
    public void A_new_player_levels_up_every_few_seconds_and_the_wait_lengthens_over_the_session()
    {
        var run = Play(1, 3 * 3600);
        double[] edges = { 0, 60, 300, 900, 1800, 3600, 7200, 10800 };
        var gaps = edges.Zip(edges.Skip(1), (a, b) => MeanGap(run, a, b)).ToArray();
        _out.WriteLine("mean seconds between purchases per window: " + string.Join(", ", edges.Zip(edges.Skip(1)).Zip(gaps, (w, g) => $"{w.First}-{w.Second}s: {g:F1}")));
        _out.WriteLine("barriers opened at: " + string.Join(", ", run.BarrierOpened.Select(kv => $"{kv.Key + 1}: {kv.Value:F0}s")));
        _out.WriteLine($"income after 3 h: {run.Income:F0}/s, purchases: {run.Purchases.Count}");

        var firstGaps = run.Purchases.Take(10).Select((p, i) => i == 0 ? p.Time : p.Time - run.Purchases[i - 1].Time);
        Assert.All(firstGaps, g => Assert.InRange(g, 0, 8));
        Assert.InRange(gaps[0], 1.5, 5);
        // Starts at 2, so the first minute is not compared with the window after it, only with the
        // last one below.
        for (var i = 2; i < gaps.Length; i++) Assert.True(gaps[i] > gaps[i - 1], $"window {i} waits {gaps[i]:F1}s, the one before {gaps[i - 1]:F1}s");
        Assert.True(gaps[^1] > 10 * gaps[0]);
        Assert.True(run.BarrierOpened.GetValueOrDefault(1, double.MaxValue) < 15 * 60, "the second section opens in the first quarter hour");
        Assert.True(run.BarrierOpened.GetValueOrDefault(2, double.MaxValue) < 2 * 3600, "the third section opens within two hours");
    }

    [Fact]
    public void Later_seasons_start_fast_again_on_their_own_curves()
    {
        var run = Play(2, 900);
        // A mean of 1 to 8 s over 300 s means between 38 and 300 purchases.
        Assert.InRange(MeanGap(run, 0, 300), 1, 8);
    }
}
