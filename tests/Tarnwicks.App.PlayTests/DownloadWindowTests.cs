/*
 * Plays a first start on an empty data folder, with one download made to fail, and follows it by
 * which objects are on screen: the confirmation, the error, then the story that the boot reaches
 * only after the retry.
 */
using Tarnwicks.Engine.Assets;

namespace Tarnwicks.App.Tests.Play;

/// <summary>A first start whose content download breaks off: the player confirms the size, meets the error, retries,
/// and reaches the floor.</summary>
public sealed class DownloadWindowTests : IClassFixture<DisplayFixture>
{
    private readonly DisplayFixture _display;

    public DownloadWindowTests(DisplayFixture display) => _display = display;

    private static string Shots => Environment.GetEnvironmentVariable("TARNWICKS_PLAY_SHOTS") ?? Path.Combine(AppContext.BaseDirectory, "play-shots");

    [SkippableFact]
    public void A_broken_download_offers_a_retry_that_opens_the_floor()
    {
        _display.EnsureAvailable();
        var data = Directory.CreateTempSubdirectory("tw-download-").FullName;
        var shots = Path.Combine(Shots, "download");
        Directory.CreateDirectory(shots);
        using var p = new GamePlayer(_display.Display, data);
        p.GiveConsent();
        p.Tap("Body/Continue");

        const string confirm = "AddressableDownloadComponent/Window/Body/Download";
        Assert.True(p.Until(() => p.Find(confirm) is not null, 1200), "the download is offered");
        p.Frames(20);
        // The pattern is unanchored, so "7 MB" and "128.45 MB" both pass, while a text without a
        // number before the unit fails.
        Assert.Matches(@"\d(\.\d{1,2})? MB", p.TextOf("AssetDownloadConfirmationPopup/Window/Body/Message"));
        p.Screenshot(Path.Combine(shots, "1-confirmation.png"));

        // Set while the confirmation is still up, because the tap below starts the download; a
        // count of one leaves the retry to succeed.
        AssetSystem.For(p.Engine).FailingDownloads = 1;
        p.Tap(confirm);
        const string retry = "AssetDownloadErrorPopup/Window/Body/Retry";
        Assert.True(p.Until(() => p.Find(retry) is not null, 600), "the broken download shows the error");
        p.Frames(20);
        p.Screenshot(Path.Combine(shots, "2-error.png"));
        Assert.Null(p.Find("ThreePanStory"));

        p.Tap(retry);
        Assert.True(p.Until(() => p.Find("ThreePanStory") is not null, 1200), "the retried download lets the boot go on");
        Assert.Null(p.Find("AddressableDownloadComponent/Progress"));
        // A missing log also comes back as an error line, so an empty list shows that a log was
        // written.
        Assert.Empty(p.NewLogErrors());
    }
}
