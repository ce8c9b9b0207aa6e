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
    internal static GamePlayer StartInChapterTwo(DisplayFixture display, string folder) =>
        GamePlayer.StartInChapterTwo(display, Directory.CreateTempSubdirectory(folder).FullName, more: SavedGame.ClaimDailyReward);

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
