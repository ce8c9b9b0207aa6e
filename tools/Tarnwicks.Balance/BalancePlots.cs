/*
 * Draws each run's income over time, and for a run without nights its waits as well, and saves the
 * pictures as PNG files in the given folder. Times arrive in seconds and are divided by 3600 for
 * the hours axis. Log puts incomes on a base-10 scale before they are plotted and the tick labels
 * turn them back into coins, so the two must change together. File names hold only the player's
 * name, so two runs of one player in the same folder overwrite each other.
 */
namespace Tarnwicks.Balance;

/// <summary>Income and waits over time as pictures.</summary>
public static class BalancePlots
{
    /// <summary>
    /// Anything below 1 counts as 1, so an income of 0 is drawn at 0 and not at minus infinity;
    /// 1000 is drawn at 3.
    /// </summary>
    private static double Log(double value) => Math.Log10(Math.Max(value, 1));

    /// <summary>Writes <c>income-PLAYER.png</c> for each run and <c>waits-PLAYER.png</c> for each run played without a break.</summary>
    public static void Write(IEnumerable<BalanceRun> runs, string folder)
    {
        foreach (var run in runs)
        {
            var active = run.Nights.Count == 0;
            var income = new ScottPlot.Plot();
            var hours = run.Income.Select(p => p.Time / 3600).ToArray();
            // Income grows by orders of magnitude over the chapters: the scale is logarithmic.
            var idle = income.Add.ScatterLine(hours, run.Income.Select(p => Log(p.Idle)).ToArray());
            idle.LegendText = "idle income shown";
            if (active)
            {
                var sold = income.Add.ScatterLine(hours, run.Income.Select(p => Log(p.Sold)).ToArray());
                sold.LegendText = "sold while playing";
            }
            // Ticks sit on whole powers of ten, so the one at 3 is labelled 1,000.
            income.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic
            {
                IntegerTicksOnly = true,
                LabelFormatter = static y => Math.Pow(10, y).ToString("N0", System.Globalization.CultureInfo.InvariantCulture),
            };
            foreach (var e in run.Events.Where(e => e.Kind is "floor" or "chapter"))
                income.Add.VerticalLine(e.Time / 3600, pattern: e.Kind == "chapter" ? ScottPlot.LinePattern.Solid : ScottPlot.LinePattern.Dotted);
            income.Title($"{run.Player} player: coins a second (log scale); dotted: floor opened, solid: chapter ended");
            income.XLabel("hours played");
            income.SavePng(Path.Combine(folder, $"income-{run.Player}.png"), 1000, 500);
            if (!active) continue;
            var waits = new ScottPlot.Plot();
            // A wait of 90 seconds begun at 7200 stands at hour 2 and is 1.5 high; the width of
            // 0.02 hours is 72 seconds.
            waits.Add.Bars(run.Waits.Select(w => new ScottPlot.Bar { Position = w.Start / 3600, Value = w.Seconds / 60, Size = 0.02 }).ToArray());
            waits.Title($"{run.Player} player: each wait (minutes) by when it started");
            waits.XLabel("hours played");
            waits.SavePng(Path.Combine(folder, $"waits-{run.Player}.png"), 1000, 500);
        }
    }
}
