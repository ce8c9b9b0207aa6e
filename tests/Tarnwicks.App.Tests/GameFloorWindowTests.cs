using System.Diagnostics;
using System.Text.Json;
using Raylib_cs;

namespace Tarnwicks.App.Tests;

/// <summary>The real game from a fresh data folder: the boot's first-start questions answered by taps, then the factory
/// floor; and a save that survives the process being killed in the middle of play.</summary>
public sealed class GameFloorWindowTests : IClassFixture<DisplayFixture>
{
    private readonly DisplayFixture _display;
    private readonly string _dir = Directory.CreateTempSubdirectory("tw-floor-").FullName;

    public GameFloorWindowTests(DisplayFixture display) => _display = display;

    private string Data => Path.Combine(_dir, "data");

    private ProcessStartInfo Start(IEnumerable<string> args)
    {
        _display.EnsureAvailable();
        return GameProcess.StartInfo(_display.Display, Data, args);
    }

    private string Run(string name, params string[] args)
    {
        _display.EnsureAvailable();
        return GameProcess.RunForScreenshot(_display.Display, Data, Path.Combine(_dir, name + ".png"), args);
    }

    /// <summary>The saved player's id, read from the preferences file the way the next start reads it.</summary>
    private string? SavedPlayer()
    {
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(Data, "prefs.json")));
        var state = prefs.RootElement.GetProperty("statev20").GetProperty("s").GetString()!;
        using var player = JsonDocument.Parse(state);
        return player.RootElement.GetProperty("saveID").GetString();
    }

    [SkippableFact]
    public void The_game_boots_into_the_factory_floor_and_a_hard_kill_keeps_the_save()
    {
        // The floor once the welcome comic has closed, before the first tutorial shades it; nothing else opens there.
        var floor = Run("floor", GameProcess.FirstStartTaps().Concat(new[] { "--frames", "960" }).ToArray());
        // The floor's rows, its buildings and the stockroom's and market's roofs.
        Assert.True(Pixels.Near(floor, 0x6B5B4E) + Pixels.Near(floor, 0x7A6A5C) > 40_000, "no floor rows on the screen");
        Assert.True(Pixels.Near(floor, 0xFFF8EC) > 10_000, "no stockroom or market on the screen");
        Assert.True(Pixels.Near(floor, 0x3A8EE6) > 2_000 && Pixels.Near(floor, 0x35B24A) > 2_000, "the stockroom and market roofs are missing");
        var player = SavedPlayer();
        Assert.False(string.IsNullOrEmpty(player));

        // Killed while playing, well past an autosave; the next start plays the same player.
        using (var game = Process.Start(Start(Array.Empty<string>()))!)
        {
            Thread.Sleep(TimeSpan.FromSeconds(9));
            Assert.False(game.HasExited, "the game stopped by itself");
            game.Kill();
            game.WaitForExit();
        }
        Assert.Equal(player, SavedPlayer());
        Run("again", "--frames", "400");
        Assert.Equal(player, SavedPlayer());
    }

    [SkippableFact]
    public void A_second_copy_on_the_same_folder_says_the_game_runs_and_quits_and_the_first_keeps_its_save()
    {
        Run("first", GameProcess.FirstStartTaps().Concat(new[] { "--frames", "1000" }).ToArray());
        var player = SavedPlayer();

        using (var first = Process.Start(Start(Array.Empty<string>()))!)
        {
            Thread.Sleep(TimeSpan.FromSeconds(3));
            Assert.False(first.HasExited, "the first copy stopped by itself");
            using (var second = Process.Start(Start(new[] { "--frames", "100000" }))!)
            {
                var said = second.StandardError.ReadToEndAsync();
                var logged = second.StandardOutput.ReadToEndAsync();
                if (!second.WaitForExit(TimeSpan.FromSeconds(120)))
                {
                    second.Kill(entireProcessTree: true);
                    Assert.Fail("the second copy kept running beside the first");
                }
                Assert.Equal(3, second.ExitCode);
                // Said in the device's language, naming the folder in use.
                Assert.Contains(Path.GetFullPath(Data), said.Result, StringComparison.Ordinal);
                Assert.Equal("", logged.Result);
            }
            Assert.False(first.HasExited, "the second copy stopped the first");
            // Killed: the lock goes with the process, so it never keeps the next start out.
            first.Kill(entireProcessTree: true);
            first.WaitForExit();
        }
        Assert.Equal(player, SavedPlayer());
        Run("after", "--frames", "200");
        Assert.Equal(player, SavedPlayer());
    }
}
