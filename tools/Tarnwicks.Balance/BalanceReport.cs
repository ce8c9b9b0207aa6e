/*
 * Plays simulated runs with BalancePlayer and turns their records into text. BalanceScenarios
 * drives a player through one long stretch or through repeated sittings and absences, calls Finish
 * and hands back the Run; BalanceReport only reads such runs. Timeline describes one run in full,
 * while Table gives a row to each ledger page of several runs. Timeline needs Income and Capacity
 * filled in step, one entry a minute played, and Table needs the ledger pages in the same order as
 * the chapter events.
 */
using System.Globalization;
using System.Text;

namespace Tarnwicks.Balance;

/// <summary>The players of the report.</summary>
public static class BalanceScenarios
{
    /// <summary>Plays without a break for <paramref name="seconds"/> in the given style.</summary>
    public static BalanceRun Active(string configJson, double seconds, BalanceStyle style, int seed = 1)
    {
        // Styles other than Goals are all named "income", so a new style needs a name of its own
        // here to be told apart.
        using var player = new BalancePlayer(configJson, style == BalanceStyle.Goals ? "goals" : "income", seed, style);
        player.Play(seconds);
        player.Finish(3600);
        return player.Run;
    }

    /// <summary>Ten minutes of play, eight hours away, <paramref name="days"/> times over (three sittings a day).</summary>
    public static BalanceRun Casual(string configJson, int days, int seed = 1)
    {
        using var player = new BalancePlayer(configJson, "casual", seed);
        // A round lasts 8 h 10 min, so three of them take 24 h 30 min: 14 days make 42 sittings
        // and end 7 hours past the fourteenth day.
        for (var i = 0; i < days * 3; i++)
        {
            player.Sit(600);
            player.Away(8 * 3600);
        }
        player.Finish(3600);
        return player.Run;
    }
}

/// <summary>The timeline of a run as text.</summary>
public static class BalanceReport
{
    /// <summary>
    /// The day part appears from 24 hours on: 3661 gives 01:01:01 and 90061 gives 1d 01:01:01.
    /// Fractions of a second are dropped.
    /// </summary>
    public static string Clock(double seconds)
    {
        var t = TimeSpan.FromSeconds(seconds);
        return t.TotalDays >= 1 ? $"{(int)t.TotalDays}d {t.Hours:00}:{t.Minutes:00}:{t.Seconds:00}" : $"{(int)t.TotalHours:00}:{t.Minutes:00}:{t.Seconds:00}";
    }

    public static string Timeline(BalanceRun run)
    {
        var c = CultureInfo.InvariantCulture;
        var b = new StringBuilder();
        b.AppendLine(c, $"== {run.Player} player ==");
        // Events and nights are merged here and sorted by time below; the sort is stable, so at
        // equal times an event stands before a night.
        var lines = run.Events.Where(e => e.Kind != "floor boss").Select(e => (e.Time, $"{e.Kind,-8} {e.What}"))
            .Concat(run.Nights.Select(n => (n.Time, $"away     {n.Away / 3600:F0} h, paid {n.Paid:F0} ({n.Paid / n.Away:F0}/s; before leaving: shown {n.Shown:F0}/s, sold {n.Sold:F0}/s)")));
        foreach (var (time, what) in lines.OrderBy(l => l.Time)) b.AppendLine(c, $"{Clock(time),12}  {what}");
        if (run.Nights.Count == 0) b.AppendLine("each hour played, a second: the idle income shown at the hour; sold and earned (sales and rewards) in the hour's median minute; what the market can sell and the floor make at the hour:");
        for (var i = 0; i < run.Income.Count; i++)
        {
            var (time, idle, _, _) = run.Income[i];
            // Only entries 59, 119 and so on pass, each closing a block of 60 minutes, so Skip(i -
            // 59) never goes below 0. A part hour at the end gets no line.
            if (i % 60 != 59 || run.Nights.Count > 0) continue;
            // The median leaves out the minutes of one-off rewards.
            var hour = run.Income.Skip(i - 59).Take(60).ToArray();
            // Of 60 sorted values ElementAt(30) is the 31st, the upper of the two middle ones;
            // they are not averaged.
            var earned = hour.Select(p => p.Earned).Order().ElementAt(hour.Length / 2);
            var sold = hour.Select(p => p.Sold).Order().ElementAt(hour.Length / 2);
            var (_, market, floor) = run.Capacity[i];
            b.AppendLine(c, $"  {Clock(time),12}  shown {idle,12:F0}  sold {sold,12:F0}  earned {earned,12:F0}  market {market,12:F0}  floor {floor,12:F0}");
        }
        var capped = run.Capacity.Where(c => c.Market < c.Floor).ToArray();
        if (capped.Length > 0)
            b.AppendLine(c, $"the market sold less than the floor made in {capped.Length} minutes played, the first at {Clock(capped[0].Time)}");
        b.AppendLine("longest waits:");
        foreach (var w in run.Waits.OrderByDescending(w => w.Seconds).Take(10))
            b.AppendLine(c, $"  {Clock(w.Start)}  {w.Seconds / 60:F1} min for {w.For}");
        // A wait counts in full if it starts within the 8 hours, even when it ends later.
        // DefaultIfEmpty gives 0 where Max would throw for a run without such waits.
        var eight = run.Waits.Where(w => w.Start < 8 * 3600).Select(w => w.Seconds).DefaultIfEmpty(0).Max();
        b.AppendLine(c, $"longest wait in the first 8 h: {eight / 60:F1} min; waits in all: {run.Waits.Sum(w => w.Seconds) / 60:F0} min");
        if (run.Income.Count > 0) b.AppendLine(c, $"at the end: idle income {run.Income[^1].Idle:F1}/s, sold {run.Income[^1].Sold:F1}/s, earned {run.Income[^1].Earned:F1}/s");
        foreach (var d in run.OpeningDrops) b.AppendLine(c, $"opening lowered income: {d.What}");
        if (run.Sittings.Count > 0)
        {
            // Sittings with no idle income are left out, as they would divide by zero. That can
            // leave nothing, and Min and Max throw on an empty array, hence the length check.
            var ratios = run.Sittings.Where(s => s.Idle > 0).Select(s => s.Earned / s.Idle).ToArray();
            if (ratios.Length > 0) b.AppendLine(c, $"a sitting earned {ratios.Min():F1} to {ratios.Max():F1} times what its minutes pay idle (median {ratios.Order().ElementAt(ratios.Length / 2):F1})");
        }
        foreach (var g in run.StuckGoals) b.AppendLine(c, $"not done at the end: {g}");
        return b.ToString();
    }

    // The currencies of the table, as the factory and the game name them.
    private static readonly (string Id, string Name)[] TableCurrencies = { ("cobblewick-Gems", "gems"), ("cobblewick-Renown", "renown"), ("tarnbucks", "Tarnbucks") };

    /// <summary>One row a chapter: when it ended, its longest wait, the openings that lowered the income, and each
    /// currency earned and spent while it was played.</summary>
    public static string Table(IEnumerable<(int Seed, BalanceRun Run)> runs)
    {
        var c = CultureInfo.InvariantCulture;
        var b = new StringBuilder();
        // Heading, rule and rows all walk TableCurrencies in the same order, so a currency added
        // there gets its column in all three.
        b.AppendLine("| seed | player | chapter | ended at | longest wait | openings that lowered income | " + string.Join(" | ", TableCurrencies.Select(t => t.Name + " earned/spent")) + " |");
        b.AppendLine("|---|---|---|---|---|---|" + string.Concat(TableCurrencies.Select(_ => "---|")));
        foreach (var (seed, run) in runs)
        {
            var ends = run.Events.Where(e => e.Kind == "chapter").Select(e => e.Time).ToList();
            for (var i = 0; i < run.Ledger.Count; i++)
            {
                // A chapter runs from the end of the one before up to, but not including, its own
                // end. With ends at 5000 and 12000 and three pages, the second covers 5000 to
                // 12000 and the third everything from 12000 on. Pages may outnumber the ends by
                // one at most; with more, ends[i - 1] throws.
                var start = i == 0 ? 0 : ends[i - 1];
                var end = i < ends.Count ? ends[i] : double.MaxValue;
                // A wait belongs to the chapter it starts in, however long it lasts. MaxBy gives
                // null when the chapter had none, which the row shows as a dash.
                var wait = run.Waits.Where(w => w.Start >= start && w.Start < end).MaxBy(w => w.Seconds);
                var drops = run.OpeningDrops.Count(d => d.Time >= start && d.Time < end);
                var page = run.Ledger[i];
                // A currency absent from the ledger page was neither earned nor spent in that
                // chapter and shows as 0/0.
                var money = string.Join(" | ", TableCurrencies.Select(t => page.TryGetValue(t.Id, out var e) ? $"{e.Earned:F0}/{e.Spent:F0}" : "0/0"));
                var ended = i < ends.Count ? Clock(ends[i]) : "not yet";
                b.AppendLine(c, $"| {seed} | {run.Player} | {i + 1} | {ended} | {(wait is null ? "-" : $"{wait.Seconds / 60:F1} min ({wait.For})")} | {drops} | {money} |");
            }
        }
        return b.ToString();
    }
}
