using System.Globalization;
using Tarnwicks.Balance;

// Plays the built-in configuration with a greedy and a casual player and writes the timeline and plots.
var config = args.Length > 0 ? args[0] : Path.Combine(AppContext.BaseDirectory, "content", "Config", "Config.json");
var output = args.Length > 1 ? args[1] : "balance-report";
var hours = args.Length > 2 ? double.Parse(args[2], CultureInfo.InvariantCulture) : 8;
Directory.CreateDirectory(output);
var json = File.ReadAllText(config);
var days = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 14;
// The seed of the card draws and the other random picks.
var seed = args.Length > 4 ? int.Parse(args[4], CultureInfo.InvariantCulture) : 1;
var greedy = BalanceScenarios.Greedy(json, hours * 3600, seed);
var casual = BalanceScenarios.Casual(json, days, seed);
var text = BalanceReport.Timeline(greedy) + "\n" + BalanceReport.Timeline(casual);
File.WriteAllText(Path.Combine(output, "timeline.txt"), text);
Console.Write(text);
BalancePlots.Write(greedy, casual, output);
