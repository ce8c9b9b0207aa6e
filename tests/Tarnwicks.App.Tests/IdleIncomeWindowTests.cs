using System.Globalization;
using System.Text.Json.Nodes;

namespace Tarnwicks.App.Tests;

/// <summary>Away from a running factory and back: the welcome-back popup pays the capped time away to the cash counter.</summary>
public sealed class IdleIncomeWindowTests : IClassFixture<DisplayFixture>
{
    // 9 h 20 min 15.7 s; the built-in cap is eight hours.
    private const double AwaySeconds = 33615.7;
    private const double CapSeconds = 8 * 3600;
    private readonly DisplayFixture _display;
    private readonly string _dir = Directory.CreateTempSubdirectory("tw-idle-").FullName;

    public IdleIncomeWindowTests(DisplayFixture display) => _display = display;

    private string Data => Path.Combine(_dir, "data");
    private string Prefs => Path.Combine(Data, "prefs.json");

    private string Run(string name, params string[] args)
    {
        _display.EnsureAvailable();
        return GameProcess.RunForScreenshot(_display.Display, Data, Path.Combine(_dir, name + ".png"), args);
    }

    /// <summary>Managers for the stockroom, the market and the first workstation, and the factory's clock moved back,
    /// as if the game had been closed that long.</summary>
    private void LeaveForAWhile() => SavedGame.EditFactory(Data, factory =>
    {
        SavedGame.MoveClockBack(factory, AwaySeconds);
        SavedGame.ClaimDailyReward(factory);
        SavedGame.FinishTutorials(factory);
        JsonNode On() => new JsonObject { ["Value"] = true, ["HasValue"] = true };
        factory["warehouse"]!["managerState"]!["unlocked"] = On();
        factory["market"]!["managerState"]!["unlocked"] = On();
        var first = factory["barrier"]![0]!["workstations"]!.AsArray().First(w => w!["$s"]!["$v"]!.GetValue<string>() == "ws-1")!;
        first["isUnlocked"] = On();
        first["managerState"]!["unlocked"] = On();
    });

    private (double Coins, double AwaySeconds) Saved()
    {
        var prefs = JsonNode.Parse(File.ReadAllText(Prefs))!;
        var factory = JsonNode.Parse(prefs["statev20"]!["s"]!.GetValue<string>())!["factory"]![0]!;
        var coins = factory["inventory"]!.AsArray().First(i => i!["$s"]!["$v"]!.GetValue<string>() == "cobblewick-Coins")!["current"]!["Value"];
        var away = factory["timeAway"]!["Value"];
        return (coins?.GetValue<double>() ?? 0, away is null ? 0 : TimeSpan.Parse(away.GetValue<string>(), CultureInfo.InvariantCulture).TotalSeconds);
    }

    /// <summary>The idle income per second the collection reported, from the product analytics the game writes.</summary>
    private double ReportedRate()
    {
        foreach (var line in File.ReadLines(Path.Combine(Data, "Analytics", "product.jsonl")))
        {
            var values = JsonNode.Parse(line)?["values"];
            if (JsonNode.Parse(line)?["name"]?.GetValue<string>() != "Idle Income Collected" || values is null) continue;
            return values["Idle Income_N"]!.GetValue<double>() * Math.Pow(10, values["Idle Income_E"]!.GetValue<double>());
        }
        Assert.Fail("no idle income was collected");
        return 0;
    }

    [SkippableFact]
    public void Coming_back_after_nine_hours_pays_the_eight_hours_of_the_idle_cap()
    {
        Run("first", GameProcess.FirstStartTaps().Concat(new[] { "--frames", "1300" }).ToArray());
        LeaveForAWhile();

        // The popup opens on its own; its collect button, well after the popup's close cross has come.
        var shot = Run("back", "--frames", "700", "--tap", "540,1469@200");

        var (coins, away) = Saved();
        var rate = ReportedRate();
        Assert.True(rate > 0);
        // The eight paid hours, plus what the floor sold while the game ran.
        Assert.InRange(coins, Math.Round(rate * CapSeconds), Math.Round(rate * CapSeconds) + 200);
        Assert.True(away < 60, $"the time away was not paid: {away} s left");
        Assert.True(Pixels.Near(shot, 0x35B24A) > 2_000, "the floor is not back after the popup");
    }
}
