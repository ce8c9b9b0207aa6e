/*
 * Runs the game as a separate process for a set number of frames and judges the screenshot it
 * leaves. Tests go through RunApp, which gives each run a folder of its own, and then measure the
 * picture with ImageStats or Pixels: enough colours, enough dark text, or enough pixels changed
 * between two runs. Because no state passes from one run to the next, a test that needs a later
 * screen repeats the earlier taps. The saved-game test calls GameProcess itself, since it has to
 * put a save in place before the start.
 */
using System.Diagnostics;
using Raylib_cs;

namespace Tarnwicks.App.Tests;

/// <summary>Starts the real game in a window (under Xvfb when no display is set) and looks at its screenshots.</summary>
public sealed class WindowTests : IClassFixture<DisplayFixture>
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test but hands them all the same fixture,
    /// so the display is set up once.
    /// </summary>
    private readonly DisplayFixture _display;

    public WindowTests(DisplayFixture display) => _display = display;

    [SkippableFact]
    public void The_first_screen_is_drawn_and_readable()
    {
        var shot = RunApp("first", "--scene", "FirstScreen", "--frames", "30");
        var stats = ImageStats.Read(shot);
        Assert.Equal((540, 960), (stats.Width, stats.Height));
        // A blank or failed frame has only a handful of colours. The dark text below is counted by
        // channel limits, and 500 pixels is about 0.1% of the picture's 518,400.
        Assert.True(stats.DistinctColours > 50, $"the screenshot looks blank ({stats.DistinctColours} colours)");
        Assert.True(stats.DarkTextPixels > 500, $"no readable dark text found ({stats.DarkTextPixels} pixels)");
    }

    [SkippableFact]
    public void A_tap_on_the_button_changes_what_is_drawn()
    {
        var before = RunApp("untapped", "--scene", "FirstScreen", "--frames", "20");
        // A tap is written as x,y@frame. This one lands at frame 5 and leaves 15 frames for the
        // change to be drawn; both runs end at frame 20, so the tap is the only difference in what
        // they are asked to do.
        var after = RunApp("tapped", "--scene", "FirstScreen", "--frames", "20", "--tap", $"{AppLayout.CounterButtonX},{AppLayout.CounterButtonY}@5");
        var changed = ImageStats.CountDifferentPixels(before, after);
        Assert.True(changed > 200, $"tapping the button changed only {changed} pixels");
    }

    [SkippableFact]
    public void The_diagnostics_window_is_readable_and_its_close_button_hides_it()
    {
        var open = RunApp("diagnostics", "--scene", "FirstScreen", "--frames", "20", "--diagnostics");
        var stats = ImageStats.Read(open);
        Assert.True(stats.DarkTextPixels > 500, $"no readable dark text found ({stats.DarkTextPixels} pixels)");
        // Close sits at the top right of the window's panel.
        var closed = RunApp("diagnostics-closed", "--scene", "FirstScreen", "--frames", "20", "--diagnostics", "--tap", "808,132@5");
        var changed = ImageStats.CountDifferentPixels(open, closed);
        Assert.True(changed > 20_000, $"closing the window changed only {changed} pixels");
    }

    [SkippableFact]
    public void Two_stacked_popups_dim_what_lies_below_and_a_tap_closes_the_top_one()
    {
        var stacked = RunApp("popups", "--scene", "PopupDemo", "--frames", "90");
        var stats = ImageStats.Read(stacked);
        Assert.True(stats.DarkTextPixels > 500, $"no readable dark text found ({stats.DarkTextPixels} pixels)");
        // "Sell" sits at the bottom right of the top popup.
        var closed = RunApp("popups-closed", "--scene", "PopupDemo", "--frames", "140", "--tap", "748,1134@100");
        var changed = ImageStats.CountDifferentPixels(stacked, closed);
        Assert.True(changed > 20_000, $"closing the top popup changed only {changed} pixels");
    }

    [SkippableFact]
    public void A_barrier_floor_is_skipped_and_opened_by_taps()
    {
        var unlocking = RunApp("barriers", "--scene", "BarrierDemo", "--frames", "40");
        Assert.True(ImageStats.Read(unlocking).DarkTextPixels > 500, "the floors show no readable text");
        // The paid skip of the unlocking floor (right), its confirmation, then the open button that takes its place.
        var skipped = RunApp("barriers-skipped", "--scene", "BarrierDemo", "--frames", "100", "--tap", "784,500@40", "--tap", "540,1364@70");
        // Starts from nothing again, so the skip and its confirmation are repeated at the same
        // frames before the open button is tapped at 110.
        var opened = RunApp("barriers-opened", "--scene", "BarrierDemo", "--frames", "140", "--tap", "784,500@40", "--tap", "540,1364@70",
            "--tap", "540,400@110");
        Assert.True(ImageStats.CountDifferentPixels(unlocking, skipped) > 20_000, "the skip changed nothing on screen");
        Assert.True(ImageStats.CountDifferentPixels(skipped, opened) > 20_000, "opening the floor changed nothing on screen");
    }

    [SkippableFact]
    public void The_season_end_plays_on_its_chapter_background_and_a_map_capture_carries_an_overlay_the_window_never_keeps()
    {
        // The first chapter's workshop background: its ground spans the bottom of the window.
        var game = RunApp("tap-game", "--scene", "SeasonEnd/TapGame", "--frames", "150");
        // The colour is red 107, green 90, blue 68. With the default tolerance of 6, a pixel
        // counts when red is 101 to 113, green 84 to 96 and blue 62 to 74.
        Assert.True(Pixels.Near(game, 0x6B5A44) > 50_000, "the tap game shows no background ground");

        var window = RunApp("map-capture", "--scene", "SeasonEnd/Capture", "--frames", "120");
        // RunApp puts the data folder beside the screenshot it returns, so the capture the game
        // saved is found from that path.
        var capture = Path.Combine(Path.GetDirectoryName(window)!, "data", "ScreenCapture.png");
        Assert.True(File.Exists(capture), "the capture was not saved");
        // The overlay (a ribbon or a banner) is in the picture and no longer in the window, which shows the same map.
        var changed = ImageStats.CountDifferentPixels(capture, window);
        Assert.True(changed > 5_000, $"the capture differs from the window in only {changed} pixels");
    }

    [SkippableFact]
    public void The_game_boots_to_its_progress_bar_and_on_a_first_start_asks_for_consent()
    {
        // Early: the boot's downloads run beside its first frames, and a few frames later a first start may already ask.
        var boot = RunApp("boot", "--frames", "3");
        var bootStats = ImageStats.Read(boot);
        Assert.True(bootStats.DistinctColours > 20, $"the boot screen looks blank ({bootStats.DistinctColours} colours)");
        // A new run has a new data folder, so this is a first start again, only pictured later.
        var consent = RunApp("consent", "--frames", "150");
        Assert.True(ImageStats.Read(consent).DarkTextPixels > 500, "the consent panel shows no readable text");
        Assert.True(ImageStats.CountDifferentPixels(boot, consent) > 50_000, "the consent panel did not come up");
    }

    [SkippableFact]
    public void Without_its_server_the_boot_shows_the_no_connection_panel()
    {
        // Nothing normally listens on this loopback port, so the game's requests to its server
        // fail.
        var shot = RunApp("no-connection", new Dictionary<string, string> { ["TARNWICKS_BACKEND_URL"] = "http://127.0.0.1:9" }, "--frames", "150");
        Assert.True(ImageStats.Read(shot).DarkTextPixels > 500, "the no-connection panel shows no readable text");
    }

    [SkippableFact]
    public void The_manager_demo_opens_on_its_popup_rather_than_a_first_run_story()
    {
        var menu = RunApp("managers", "--scene", "ManagerPopups", "--frames", "200");
        var market = RunApp("managers-market", "--scene", "ManagerPopups/Market", "--frames", "200");
        // Both runs last 200 frames, so a large difference comes from the scene variant and not
        // from the moment of the picture.
        Assert.True(ImageStats.CountDifferentPixels(menu, market) > 50_000, "the market manager's popup did not come up over the menu");
    }

    /// <summary>A demo plays on a fixture: the player's saved game in the same data folder stays as it was, and the
    /// demo logs no error of its own.</summary>
    [SkippableTheory]
    [InlineData("ManagerPopups", 200)]
    [InlineData("BarrierDemo", 200)]
    [InlineData("GeneralPopups", 120)]
    [InlineData("PopupDemo", 120)]
    public void A_demo_scene_leaves_the_saved_game_alone(string scene, int frames)
    {
        // Needed here because this test does not go through RunApp, which otherwise makes the
        // check.
        _display.EnsureAvailable();
        var dir = Directory.CreateTempSubdirectory("tw-window-").FullName;
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        var prefs = Path.Combine(data, "prefs.json");
        // The player's state is JSON kept as a string inside JSON, hence the double escaping.
        // Parsing the file takes off one level, which leaves the plain text compared below.
        const string saved = "{\"statev20\":{\"s\":\"{\\\"stats\\\":{\\\"cash\\\":\\\"4200\\\"}}\"}}";
        File.WriteAllText(prefs, saved);
        GameProcess.RunForScreenshot(_display.Display, data, Path.Combine(dir, scene + ".png"), ["--scene", scene, "--frames", frames.ToString()]);
        using var after = System.Text.Json.JsonDocument.Parse(File.ReadAllText(prefs));
        // Compared as text, so even a save with the same values written in another order or
        // spacing would fail. Only this entry is compared; the rest of the file may change.
        Assert.Equal("{\"stats\":{\"cash\":\"4200\"}}", after.RootElement.GetProperty("statev20").GetProperty("s").GetString());
        var log = File.ReadAllLines(Path.Combine(data, "game.log"));
        Assert.DoesNotContain(log, GameProcess.IsFault);
    }

    /// <summary>A wooden briefcase opened with taps, played into the recording stand-in: its jump, its opening and its
    /// cards are heard, at the level they started with.</summary>
    [SkippableFact]
    public void A_briefcase_opening_is_heard()
    {
        var dir = Directory.CreateTempSubdirectory("tw-sound-").FullName;
        var recording = Path.Combine(dir, "audio");
        // The recording goes to a folder beside the audio-free test data, and the three taps hit
        // the same spot 80 frames apart, with 80 more frames after the last for the cards to be
        // heard.
        RunApp("briefcase-heard", new Dictionary<string, string> { ["TARNWICKS_AUDIO"] = "record:" + recording },
            "--scene", "BriefcasePopups/Wooden", "--tap", "540,1000@120", "--tap", "540,1000@200", "--tap", "540,1000@280", "--frames", "360");
        // Exactly one recording is expected; none or several make Single throw.
        var wav = Directory.GetFiles(recording, "start-*.wav").Single();
        // Each log line holds the start time in seconds, a space and the sound's file name.
        var log = File.ReadAllLines(wav + ".log").Select(l => l.Split(' ')).ToArray();
        var bytes = File.ReadAllBytes(wav);
        foreach (var file in new[] { "briefcase-jump.wav", "briefcase-open.wav", "briefcase-new-card.wav" })
        {
            var line = log.FirstOrDefault(l => l[1] == file);
            Assert.True(line is not null, $"'{file}' was never played: {string.Join(", ", log.Select(l => l[1]))}");
            // Turns the start time into a sample number at 22,050 samples a second: a sound logged
            // at 1.5 starts at sample 33,075.
            var at = (int)(double.Parse(line![0], System.Globalization.CultureInfo.InvariantCulture) * 22050);
            // Looks at the quarter second from the start, 5,512 samples. Samples are 16-bit and
            // follow a 44-byte header, so sample 33,075 is at byte 66,194. Samples past the end of
            // the file are left out, and if none remain Max throws.
            var peak = Enumerable.Range(at, 22050 / 4).Where(i => 44 + i * 2 + 1 < bytes.Length)
                .Max(i => Math.Abs(BitConverter.ToInt16(bytes, 44 + i * 2) / 32767.0));
            // A peak of 0.1 is about 3,277 of the 32,767 a sample can reach.
            Assert.True(peak > 0.1, $"'{file}' peaks at {peak:0.00} where it starts");
        }
    }

    private string RunApp(string name, params string[] args) => RunApp(name, new Dictionary<string, string>(), args);

    /// <summary>
    /// Checks the display first, so a skipped test starts no game and leaves no folder. The new
    /// folder on each call is what lets two runs be compared: neither sees the other's save.
    /// </summary>
    private string RunApp(string name, Dictionary<string, string> environment, params string[] args)
    {
        _display.EnsureAvailable();
        var dir = Directory.CreateTempSubdirectory("tw-window-").FullName;
        return GameProcess.RunForScreenshot(_display.Display, Path.Combine(dir, "data"), Path.Combine(dir, name + ".png"), args, environment);
    }
}
