using System.Numerics;
using System.Text.Json.Nodes;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.MiniGame.Puzzle;

namespace Tarnwicks.App.Tests.Play;

/// <summary>A player in chapter 2 opens the mini-games from the HUD, plays the picture puzzle's first stage by dragging
/// its pieces into place, collects, leaves, and finds the free play cooling down.</summary>
public sealed class PuzzleWindowTests : IClassFixture<DisplayFixture>
{
    private readonly DisplayFixture _display;

    public PuzzleWindowTests(DisplayFixture display) => _display = display;

    private static string Shots => Environment.GetEnvironmentVariable("TARNWICKS_PLAY_SHOTS") ?? Path.Combine(AppContext.BaseDirectory, "play-shots");

    /// <summary>A new player's game, restarted in chapter 2 with the day's reward taken and the tutorials played, on
    /// the floor past the welcome story.</summary>
    internal static GamePlayer StartInChapterTwo(DisplayFixture display, string folder)
    {
        var data = Directory.CreateTempSubdirectory(folder).FullName;
        var p = new GamePlayer(display.Display, data);
        p.GiveConsent();
        p.Tap("Body/Continue");
        p.Tap("AddressableDownloadComponent/Window/Body/Download");
        Assert.True(p.Until(() => p.Find("ThreePanStory") is not null, 1200), "a first start tells the story");
        p.Restart(() => SavedGame.EditFactory(data, factory =>
        {
            factory["season"] = new JsonObject { ["Value"] = new JsonObject { ["$s"] = new JsonObject { ["$v"] = "season-2" }, ["index"] = 2 }, ["HasValue"] = true };
            SavedGame.ClaimDailyReward(factory);
            SavedGame.FinishTutorials(factory);
            SavedGame.CoolDownSmartSale(factory);
        }));
        Assert.True(p.Until(() => p.Find("HUD/Cash/Amount") is not null, 1200), "the floor did not open");
        // The welcome story of the start of play comes first.
        if (p.Until(() => p.Find("WaterfallSingleTriggerPopup/Window/Close") is not null, 600)) p.Tap("WaterfallSingleTriggerPopup/Window/Close");
        Assert.True(p.Until(() => p.Find("WaterfallSingleTriggerPopup") is null, 120), "the welcome story stayed");
        return p;
    }

    [SkippableFact]
    public void A_player_solves_the_first_picture_by_dragging_collects_and_meets_the_cooldown()
    {
        _display.EnsureAvailable();
        Directory.CreateDirectory(Shots);
        using var p = StartInChapterTwo(_display, "tw-puzzle-");

        p.Tap("MiniGameButton/Open");
        p.Tap("PuzzleRow/ButtonPlay");
        p.Tap("PuzzleModeSelectionPopup/Window/Body/Regular/ButtonPlay");
        p.Tap("StartPanel/Window/ButtonContinue");
        Assert.True(p.Until(() => p.Find("StartPanel") is null, 120), "the start panel stayed");
        var board = p.All().Select(o => o.GetComponent<PuzzleMiniGameComponent>()).First(b => b is not null)!;
        p.Screenshot(Path.Combine(Shots, "puzzle-dealt.png"));

        // Always the first piece of the tray, to its own cell.
        for (var moves = 0; moves < 12 && !board.PuzzleCompleted; moves++)
        {
            Assert.True(p.Until(() => board.PuzzleItems.Any(i => i.CurrentBottomPlacedIndex == 0 && i.CanInteract && !i.IsSelected), 120), "no piece to pick");
            var piece = board.PuzzleItems.First(i => i.CurrentBottomPlacedIndex == 0);
            var to = board.FrameToCanvas(new Vector2(board.PuzzlePositon[piece.ItemRightPlacementIndex].X, board.PuzzlePositon[piece.ItemRightPlacementIndex].Y));
            p.Drag(p.PointOf(piece.GameObject)!.Value, to, frames: 16);
            if (moves == 4) p.Screenshot(Path.Combine(Shots, "puzzle-half.png"));
        }
        Assert.True(board.PuzzleCompleted, "the picture is not whole");
        Assert.True(p.Until(() => p.Find("PuzzleSummaryPopup/ButtonCollect") is not null, 240), "no summary");
        p.Frames(20);
        p.Screenshot(Path.Combine(Shots, "puzzle-summary.png"));
        p.Tap("PuzzleSummaryPopup/ButtonCollect");

        Assert.True(p.Until(() => p.Find("StartPanel/Window/ButtonContinue") is not null, 300), "the second stage did not come");
        Assert.Equal(2, board.ActivePuzzleSetting!.RoundIndex);
        p.Tap("StartPanel/Window/ButtonContinue");
        p.Tap("TopBar/Close");
        p.Frames(20);
        p.Screenshot(Path.Combine(Shots, "puzzle-quit.png"));
        p.Tap("PuzzleQuitPopup/ButtonYes");

        // With the tournaments on, the cooldown shows in the choice of mode.
        p.Tap("PuzzleRow/ButtonPlay");
        Assert.True(p.Until(() => p.Find("PuzzleModeSelectionPopup/Window/Body/Regular/Timer/Time") is not null, 300), "the choice did not show the cooldown");
        p.Frames(20);
        p.Screenshot(Path.Combine(Shots, "puzzle-cooldown.png"));
        Assert.Empty(p.NewLogErrors());
    }
}
