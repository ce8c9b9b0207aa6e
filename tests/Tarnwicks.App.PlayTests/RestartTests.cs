namespace Tarnwicks.App.Tests.Play;

/// <summary>The game closed as its window closes and started again in the same process, on the data folder it left.</summary>
public sealed class RestartTests : IClassFixture<DisplayFixture>
{
    private readonly DisplayFixture _display;

    public RestartTests(DisplayFixture display) => _display = display;

    [SkippableFact]
    public void Closing_right_after_the_first_start_and_starting_again_opens_the_same_floor()
    {
        _display.EnsureAvailable();
        var data = Directory.CreateTempSubdirectory("tw-restart-").FullName;
        using var p = new GamePlayer(_display.Display, data);
        p.GiveConsent();
        p.Tap("Body/Continue");
        p.Tap("AddressableDownloadComponent/Window/Body/Download");
        Assert.True(p.Until(() => p.Find("ThreePanStory") is not null, 1200), "a first start tells the story");
        Assert.Empty(p.NewLogErrors());

        // Closed before any autosave could run: only the save on quitting keeps the story told.
        p.Restart();
        Assert.True(p.Until(() => p.Find("HUD/Cash/Amount") is not null, 1200), "the floor did not open again");
        p.Frames(120);
        Assert.Null(p.Find("ThreePanStory"));
        Assert.Null(p.Find("Birth"));
        var shot = Path.Combine(data, "restart.png");
        p.Screenshot(shot);
        Assert.True(ImageStats.Read(shot).DistinctColours > 50, "the second window shows nothing");
        Assert.Empty(p.NewLogErrors());
        Assert.True(File.Exists(Path.Combine(data, "game.previous.log")), "the first start's log was not kept");
    }
}
