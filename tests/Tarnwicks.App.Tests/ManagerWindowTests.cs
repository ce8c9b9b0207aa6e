using System.Text.Json.Nodes;

namespace Tarnwicks.App.Tests;

/// <summary>The floor's managers hired through real taps: the first workstation bought and raised to level 11 (managers
/// come with level 10), then the stockroom's, the market's and the workstation's generic managers; afterwards the
/// factory earns without a tap.</summary>
public sealed class ManagerWindowTests : IClassFixture<DisplayFixture>
{
    private readonly DisplayFixture _display;
    private readonly string _dir = Directory.CreateTempSubdirectory("tw-managers-").FullName;

    public ManagerWindowTests(DisplayFixture display) => _display = display;

    private string Data => Path.Combine(_dir, "data");
    private string Prefs => Path.Combine(Data, "prefs.json");

    private string Run(string name, IEnumerable<string> args)
    {
        _display.EnsureAvailable();
        return GameProcess.RunForScreenshot(_display.Display, Data, Path.Combine(_dir, name + ".png"), args);
    }

    /// <summary>A tap on a manager slot, then the hire: in the assignment popup its hire button and its close cross,
    /// or the hire confirmation's button (each popup's other taps land on nothing that acts).</summary>
    private static (int X, int Y, int Frame)[] Hire(int x, int y, int frame) =>
        new[] { (x, y, frame), (754, 640, frame + 50), (960, 144, frame + 90), (540, 1196, frame + 130) };

    private static IEnumerable<string> Taps(params (int X, int Y, int Frame)[] taps) =>
        taps.SelectMany(t => new[] { "--tap", $"{t.X},{t.Y}@{t.Frame}" });

    /// <summary>The saved player state of the preferences file, edited in place when asked.</summary>
    private JsonNode State(Action<JsonNode>? edit = null)
    {
        var prefs = JsonNode.Parse(File.ReadAllText(Prefs))!;
        var state = JsonNode.Parse(prefs["statev20"]!["s"]!.GetValue<string>())!;
        if (edit is null) return state;
        edit(state);
        prefs["statev20"]!["s"] = state.ToJsonString();
        File.WriteAllText(Prefs, prefs.ToJsonString());
        return state;
    }

    private static JsonNode Factory(JsonNode state) => state["factory"]![0]!;

    private double Coins() =>
        Factory(State())["inventory"]!.AsArray().First(i => (string?)i!["$s"]!["$v"] == "cobblewick-Coins")!["current"]?["Value"]?.GetValue<double>() ?? 0;

    private static bool Hired(JsonNode? slot) => slot?["managerState"]?["unlocked"]?["Value"]?.GetValue<bool>() ?? false;

    [SkippableFact]
    public void The_stockroom_market_and_a_workstation_hire_their_managers_and_then_run_without_taps()
    {
        Run("first", GameProcess.FirstStartTaps().Concat(new[] { "--frames", "1000" }));
        State(s =>
        {
            var coins = Factory(s)["inventory"]!.AsArray().First(i => (string?)i!["$s"]!["$v"] == "cobblewick-Coins")!;
            coins["current"] = new JsonObject { ["Value"] = 1_000_000d, ["HasValue"] = true };
            // The welcome popup of the first minutes has been seen.
            foreach (var popup in Factory(s)["waterfallPopups"]!.AsArray()) popup!["hasTriggered"] = true;
            SavedGame.ClaimDailyReward(Factory(s));
            SavedGame.FinishTutorials(Factory(s));
        });

        Run("hired", Taps([
            // Back in the game the camera shows the panorama's waiting reward; the camera's up button brings the
            // first floor back.
            (982, 1496, 130),
            (540, 1420, 170), // the first workstation, free
            (920, 586, 240), // its greeting closed
            (174, 1218, 280), (434, 560, 320), (540, 1536, 350), (920, 324, 390), // ten levels up
            .. Hire(418, 660, 440), // the stockroom's manager
            .. Hire(660, 680, 600), // the market's
            .. Hire(774, 1210, 760), // the workstation's
        ]).Concat(new[] { "--frames", "960" }));

        var factory = Factory(State());
        Assert.True(Hired(factory["warehouse"]), "the stockroom's manager was not hired");
        Assert.True(Hired(factory["market"]), "the market's manager was not hired");
        var first = factory["barrier"]![0]!["workstations"]!.AsArray().First(w => (string?)w!["$s"]!["$v"] == "ws-1");
        Assert.True(Hired(first), "the workstation's manager was not hired");

        var before = Coins();
        Run("idle", new[] { "--frames", "1500" });
        Assert.True(Coins() > before, $"no income without taps ({before} before, {Coins()} after)");
    }
}
