using System.Globalization;
using Tarnwicks.Balance;

// Plays the built-in configuration with a goal-following, an income-buying and a casual player for each seed and
// writes the timelines, the chapter table and the plots of the first seed.
var config = args.Length > 0 ? args[0] : Path.Combine(AppContext.BaseDirectory, "content", "Config", "Config.json");
var output = args.Length > 1 ? args[1] : "balance-report";
var hours = args.Length > 2 ? double.Parse(args[2], CultureInfo.InvariantCulture) : 8;
var days = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 14;
// The seeds of the card draws and the other random picks: one, or a range such as 1-3.
var seeds = args.Length > 4 ? args[4].Split('-').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray() : new[] { 1 };
Directory.CreateDirectory(output);
var json = File.ReadAllText(config);
var table = new List<(int, BalanceRun)>();
var text = new System.Text.StringBuilder();
for (var seed = seeds[0]; seed <= seeds[^1]; seed++)
{
    var runs = new[]
    {
        BalanceScenarios.Active(json, hours * 3600, BalanceStyle.Goals, seed),
        BalanceScenarios.Active(json, hours * 3600, BalanceStyle.Income, seed),
        BalanceScenarios.Casual(json, days, seed),
    };
    foreach (var run in runs)
    {
        text.AppendLine(CultureInfo.InvariantCulture, $"-- seed {seed} --").AppendLine(BalanceReport.Timeline(run));
        table.Add((seed, run));
    }
    if (seed == seeds[0]) BalancePlots.Write(runs, output);
}
var summary = BalanceReport.Table(table);
File.WriteAllText(Path.Combine(output, "timeline.txt"), text.ToString());
File.WriteAllText(Path.Combine(output, "table.md"), summary);
Console.Write(summary);
