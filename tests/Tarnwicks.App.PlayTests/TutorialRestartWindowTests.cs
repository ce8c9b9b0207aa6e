using System.Numerics;
using Tarnwicks.Engine;
using Tarnwicks.Skin.Entity;
using Xunit.Abstractions;

namespace Tarnwicks.App.Tests.Play;

/// <summary>The first tutorial closed half-way and started again: the floor shows what the foreman asks for, and the
/// player can finish it with the pointer only.</summary>
public sealed class TutorialRestartWindowTests : IClassFixture<DisplayFixture>
{
    private readonly DisplayFixture _display;
    private readonly ITestOutputHelper _out;

    public TutorialRestartWindowTests(DisplayFixture display, ITestOutputHelper output)
    {
        _display = display;
        _out = output;
    }

    private static string ShotsFolder(string name)
    {
        var folder = Path.Combine(Environment.GetEnvironmentVariable("TARNWICKS_PLAY_SHOTS") is { Length: > 0 } set
            ? set : Path.Combine(AppContext.BaseDirectory, "play-shots"), "tutorial-restart-" + name);
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>A new player up to the foreman's welcome on the floor: consent, download, the first-run stories, the
    /// day's reward.</summary>
    private static void ToTheWelcome(GamePlayer p)
    {
        p.GiveConsent();
        p.Tap("Body/Continue");
        p.Tap("AddressableDownloadComponent/Window/Body/Download");
        Assert.True(p.Until(() => p.Find("GameSkin/Barriers") is not null && p.Find("HUD/Cash/Amount") is not null, 1800), "the floor opens");
        for (var i = 0; i < 4 && p.Until(() => p.Find("ThreePanStory/Skip") is not null, 120); i++)
        {
            p.Tap("ThreePanStory/Skip");
            p.Frames(20);
        }
        p.Until(() => p.Find("WaterfallSingleTriggerPopup/Window/Close") is not null, 600);
        for (var i = 0; i < 3 && p.Find("WaterfallSingleTriggerPopup/Window/Body/Skip") is not null; i++)
        {
            p.Tap("WaterfallSingleTriggerPopup/Window/Body/Skip");
            p.Frames(30);
        }
        if (p.Find("WaterfallSingleTriggerPopup/Window/Close") is not null) p.Tap("WaterfallSingleTriggerPopup/Window/Close");
        if (p.Until(() => p.Find("DailyRewardPopup/ButtonClaim") is not null, 900))
        {
            p.Tap("DailyRewardPopup/ButtonClaim");
            p.Until(() => p.Find("DailyRewardPopup/Window/Close") is not null, 300);
            p.Tap("DailyRewardPopup/Window/Close");
        }
        Assert.True(p.Until(() => p.Narration() is not null, 900), "the foreman greets the player");
    }

    /// <summary>Whether the hand's target stands between the HUD's bars, where a finger reaches it.</summary>
    private static bool PointedOnScreen(GamePlayer p) =>
        p.Pointed() is { } target && p.PointOf(target) is { } at && at.Y is > 300 and < 1650 && at.X is > 0 and < 1080;

    /// <summary>Follows the foreman after a start: a tap on each narration, then what the hand points at, until the
    /// condition holds. Fails when the hand points somewhere off screen and stays there.</summary>
    private static void FollowUntil(GamePlayer p, Func<bool> done, string what, string shots, string name)
    {
        for (var move = 0; move < 12 && !done(); move++)
        {
            p.Until(() => done() || p.Pointed() is not null || p.Narration() is not null, 900);
            if (done()) break;
            if (p.Pointed() is null && p.Narration() is not null)
            {
                p.Frames(30);
                p.Tap("Tutorial/Highlight/Narration/Speech");
                p.Frames(10);
                continue;
            }
            // The floor glides to the target once the hand shows; give it the time a player would.
            var reached = p.Until(() => PointedOnScreen(p), 240);
            p.Screenshot(Path.Combine(shots, $"{name}-{move:00}.png"));
            if (!reached) File.WriteAllText(Path.Combine(shots, $"{name}-{move:00}.txt"), p.Dump());
            Assert.True(reached, $"{what}: the hand points at '{p.Pointed()?.Name}' off screen, and nothing brings it into view");
            if (p.Pointed()?.GetComponentInParent<WorkstationComponent>() is not null && p.Find("Station1/Active/Worker/TapArea") is not null
                && p.Pointed()?.GetComponentInParent<WarehouseTransporterComponent>() is null)
                p.Tap("Station1/Active/Worker/TapArea");
            else if (p.Pointed()?.GetComponentInParent<WarehouseTransporterComponent>() is not null)
                p.Tap(() => p.Under<WarehouseTransporterComponent>("TapArea"), "the stockroom's cart");
            else if (p.Pointed()?.GetComponentInParent<MarketTransporterComponent>() is not null)
                p.Tap(() => p.Under<MarketTransporterComponent>("TapArea"), "the market's cart");
            else p.TapPointed();
            if (p.Until(() => p.Find("ResourceUnlockPopup/Window/Close") is not null, 60)) p.Tap("ResourceUnlockPopup/Window/Close");
            p.Until(() => p.Pointed() is null || done(), 900);
        }
        Assert.True(done(), what);
    }

    [SkippableTheory]
    [InlineData("workstation")]
    [InlineData("worker")]
    public void A_tutorial_closed_half_way_resumes_on_screen_and_can_be_finished(string quitAt)
    {
        _display.EnsureAvailable();
        var shots = ShotsFolder(quitAt);
        var data = Directory.CreateTempSubdirectory("tw-tutorial-restart-").FullName;
        using var p = new GamePlayer(_display.Display, data);
        ToTheWelcome(p);
        p.Frames(30);
        p.Tap("Tutorial/Highlight/Narration/Speech");
        Assert.True(p.Until(() => p.Pointed()?.Name == "Edge", 600), "the hand points at the first workstation's price");
        if (quitAt == "worker")
        {
            p.TapPointed();
            if (p.Until(() => p.Find("ResourceUnlockPopup/Window/Close") is not null, 300)) p.Tap("ResourceUnlockPopup/Window/Close");
            Assert.True(p.Until(() => p.Pointed()?.GetComponentInParent<WarehouseTransporterComponent>() is not null, 600), "the hand points at the cart");
            p.Tap(() => p.Under<WarehouseTransporterComponent>("TapArea"), "the stockroom's cart");
            Assert.True(p.Until(() => p.Pointed()?.GetComponentInParent<WorkstationComponent>() is not null, 900), "the hand points at the worker");
        }
        p.Screenshot(Path.Combine(shots, $"{quitAt}-before-quit.png"));
        Assert.Empty(p.NewLogErrors());

        p.Restart();
        Assert.True(p.Until(() => p.Find("HUD/Cash/Amount") is not null, 1800), "the floor opens again");
        p.Frames(120);
        p.Screenshot(Path.Combine(shots, $"{quitAt}-after-start.png"));
        // Whatever waits at the top of the floor for the player, the foreman's target comes into view.
        FollowUntil(p, () => FirstTutorialDone(p), "the first tutorial can be played to its end after the restart", shots, quitAt);
        p.Screenshot(Path.Combine(shots, $"{quitAt}-finished.png"));
        Assert.Empty(p.NewLogErrors());

        // And once more: a later start has no tutorial step left to lock it.
        p.Restart();
        Assert.True(p.Until(() => p.Find("HUD/Cash/Amount") is not null, 1800), "the floor opens a third time");
        p.Frames(240);
        p.Screenshot(Path.Combine(shots, $"{quitAt}-third-start.png"));
        Assert.True(p.Pointed() is null || PointedOnScreen(p), "no hand points off screen on the third start");
        Assert.Empty(p.NewLogErrors());
    }

    /// <summary>The saved tutorial number has moved past the first tutorial.</summary>
    private static bool FirstTutorialDone(GamePlayer p) =>
        p.All().Select(o => o.GetComponent<Tarnwicks.Story.TutorialController>()).FirstOrDefault(c => c is not null)
            ?.FactorySetting?.State?.TutorialContainerState.Index.Value.Index >= 1;
}
