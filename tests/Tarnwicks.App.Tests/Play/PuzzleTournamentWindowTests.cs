using System.Numerics;
using System.Text.Json.Nodes;
using Tarnwicks.MiniGame.Puzzle;

namespace Tarnwicks.App.Tests.Play;

/// <summary>A player in chapter 2 joins the running puzzle tournament, plays the free attempt (the first picture by
/// dragging, the other two finished from the board), meets each stage's result and the attempt's summary with rows from
/// the in-process leaderboard, and opens the standings.</summary>
public sealed class PuzzleTournamentWindowTests : IClassFixture<DisplayFixture>
{
    private readonly DisplayFixture _display;

    public PuzzleTournamentWindowTests(DisplayFixture display) => _display = display;

    private static string Shots => Environment.GetEnvironmentVariable("TARNWICKS_PLAY_SHOTS") ?? Path.Combine(AppContext.BaseDirectory, "play-shots");

    [SkippableFact]
    public void A_player_joins_plays_the_free_attempt_and_sees_the_standings()
    {
        _display.EnsureAvailable();
        Directory.CreateDirectory(Shots);
        var data = Directory.CreateTempSubdirectory("tw-puzzle-cup-").FullName;
        using var p = new GamePlayer(_display.Display, data);
        p.GiveConsent();
        p.Tap("Body/Continue");
        p.Tap("AddressableDownloadComponent/Window/Body/Download");
        Assert.True(p.Until(() => p.Find("ThreePanStory") is not null, 1200), "a first start tells the story");
        p.Restart(() => SavedGame.EditFactory(data, factory =>
        {
            factory["season"] = new JsonObject { ["Value"] = new JsonObject { ["$s"] = new JsonObject { ["$v"] = "season-2" }, ["index"] = 2 }, ["HasValue"] = true };
            SavedGame.ClaimDailyReward(factory);
            SavedGame.FinishTutorials(factory);
        }));
        Assert.True(p.Until(() => p.Find("HUD/Cash/Amount") is not null, 1200), "the floor did not open");
        if (p.Until(() => p.Find("WaterfallSingleTriggerPopup/Window/Close") is not null, 600)) p.Tap("WaterfallSingleTriggerPopup/Window/Close");
        Assert.True(p.Until(() => p.Find("WaterfallSingleTriggerPopup") is null, 120), "the welcome story stayed");

        p.Tap("MiniGameButton/Open");
        p.Tap("PuzzleRow/ButtonPlay");
        Assert.True(p.Until(() => p.Find("PuzzleModeSelectionPopup/Window/Body/Tournament/All/Mode/Active/ButtonTournament") is not null, 600), "no running tournament offered");
        p.Frames(20);
        p.Screenshot(Path.Combine(Shots, "cup-mode.png"));
        p.Tap("PuzzleModeSelectionPopup/Window/Body/Tournament/All/Mode/Active/ButtonTournament");

        Assert.True(p.Until(() => p.Find("PuzzleTournamentStartPopup/Window/Body/ButtonPlayFree") is not null
            && p.Find("PuzzleTournamentStartPopup/Window/Body/Rows/Content") is not null, 600), "the lobby did not load");
        p.Frames(20);
        p.Screenshot(Path.Combine(Shots, "cup-lobby.png"));
        p.Tap("PuzzleTournamentStartPopup/Window/Body/ButtonPlayFree");

        Assert.True(p.Until(() => p.Find("StartPanel/Window/Tournament/Rows") is not null, 600), "no stage standings on the start panel");
        p.Frames(20);
        p.Screenshot(Path.Combine(Shots, "cup-stage-start.png"));
        p.Tap("StartPanel/Window/ButtonContinue");
        var board = p.All().Select(o => o.GetComponent<PuzzleMiniGameComponent>()).First(b => b is not null)!;
        for (var moves = 0; moves < 12 && !board.PuzzleCompleted; moves++)
        {
            Assert.True(p.Until(() => board.PuzzleItems.Any(i => i.CurrentBottomPlacedIndex == 0 && i.CanInteract && !i.IsSelected), 120), "no piece to pick");
            var piece = board.PuzzleItems.First(i => i.CurrentBottomPlacedIndex == 0);
            var to = board.FrameToCanvas(new Vector2(board.PuzzlePositon[piece.ItemRightPlacementIndex].X, board.PuzzlePositon[piece.ItemRightPlacementIndex].Y));
            p.Drag(p.PointOf(piece.GameObject)!.Value, to, frames: 12);
        }
        Assert.True(board.PuzzleCompleted, "the picture is not whole");
        Assert.True(p.Until(() => p.Find("PuzzleStageCompletePopup/Window/Body/Content/ButtonContinue") is not null, 600), "no stage result");
        p.Frames(20);
        p.Screenshot(Path.Combine(Shots, "cup-stage-complete.png"));
        p.Tap("PuzzleStageCompletePopup/Window/Body/Content/ButtonContinue");

        // The two larger pictures are finished from the board, as its complete button does.
        for (var stage = 2; stage <= 3; stage++)
        {
            Assert.True(p.Until(() => p.Find("StartPanel/Window/ButtonContinue") is not null && board.ActivePuzzleSetting?.RoundIndex == stage, 600), $"stage {stage} did not come");
            p.Tap("StartPanel/Window/ButtonContinue");
            p.Frames(30);
            board.ShowSummaryPopup();
            Assert.True(p.Until(() => p.Find("PuzzleStageCompletePopup/Window/Body/Content/ButtonContinue") is not null, 600), $"no result of stage {stage}");
            p.Tap("PuzzleStageCompletePopup/Window/Body/Content/ButtonContinue");
        }

        Assert.True(p.Until(() => p.Find("PuzzleRoundSummaryPopup/Window/Body/Content/Rows") is not null, 600), "no attempt summary");
        p.Frames(20);
        p.Screenshot(Path.Combine(Shots, "cup-summary.png"));
        p.Tap("PuzzleRoundSummaryPopup/Window/Body/Content/ButtonBack");

        p.Tap("PuzzleRow/ButtonPlay");
        p.Tap("PuzzleModeSelectionPopup/Window/Body/Tournament/All/Mode/Active/ButtonTournament");
        p.Tap("PuzzleTournamentStartPopup/Window/Body/ButtonRewards");
        Assert.True(p.Until(() => p.Find("PuzzleRankRewardsPopup/Window/Body/Page0/Ranges") is not null, 600), "no rank rewards");
        p.Frames(30);
        p.Screenshot(Path.Combine(Shots, "cup-rank-rewards.png"));
        Assert.Empty(p.NewLogErrors());
    }
}
