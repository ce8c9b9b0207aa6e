/*
 * Drives one game from its first start to the end of a three-stage tournament attempt. The first
 * run only creates a save; the restart edits that save into chapter 2 with tutorials and daily
 * reward out of the way, and the rest is played on it. Each stage goes from the start panel to the
 * board, then to the stage result, and the third leads on to the attempt summary. Each step waits
 * for its screen before the next tap, and the screenshots are left in one folder.
 */
using System.Text.Json.Nodes;
using Tarnwicks.MiniGame.Puzzle;

namespace Tarnwicks.App.Tests.Play;

/// <summary>A player in chapter 2 joins the running puzzle tournament and plays the free attempt (the pictures are
/// finished from the board, as its complete button does; dragging pieces is the regular puzzle's test), meets each
/// stage's result and the attempt's summary with rows from the in-process leaderboard, and opens the standings and the
/// rank rewards on the way.</summary>
public sealed class PuzzleTournamentWindowTests : IClassFixture<DisplayFixture>
{
    /// <summary>
    /// The class shares one fixture among its tests, and with it one display.
    /// </summary>
    private readonly DisplayFixture _display;

    public PuzzleTournamentWindowTests(DisplayFixture display) => _display = display;

    /// <summary>
    /// The environment variable chooses the folder for the pictures; without it they go beside the
    /// test binaries.
    /// </summary>
    private static string Shots => Environment.GetEnvironmentVariable("TARNWICKS_PLAY_SHOTS") ?? Path.Combine(AppContext.BaseDirectory, "play-shots");

    [SkippableFact]
    public void A_player_joins_plays_the_free_attempt_and_sees_the_standings()
    {
        _display.EnsureAvailable();
        Directory.CreateDirectory(Shots);
        // A fresh folder makes this a first start, which is why consent, download and story come
        // before anything else.
        var data = Directory.CreateTempSubdirectory("tw-puzzle-cup-").FullName;
        using var p = new GamePlayer(_display.Display, data);
        p.GiveConsent();
        p.Tap("Body/Continue");
        p.Tap("AddressableDownloadComponent/Window/Body/Download");
        // The restart below edits prefs.json and reaches for the first factory in it, so the game
        // has to have got far enough to save one.
        Assert.True(p.Until(() => p.Find("ThreePanStory") is not null, 1200), "a first start tells the story");
        p.Restart(() => SavedGame.EditFactory(data, factory =>
        {
            // Puts the factory in chapter 2. The save wraps an optional value in Value and
            // HasValue and keeps an id under $s and $v, so the edit has to follow the same shape.
            factory["season"] = new JsonObject { ["Value"] = new JsonObject { ["$s"] = new JsonObject { ["$v"] = "season-2" }, ["index"] = 2 }, ["HasValue"] = true };
            SavedGame.ClaimDailyReward(factory);
            SavedGame.FinishTutorials(factory);
        }));
        Assert.True(p.Until(() => p.Find("HUD/Cash/Amount") is not null, 1200), "the floor did not open");
        // The welcome story may or may not come up, so its absence is no failure here. If it never
        // came, the next wait is met at once; if it did, that wait makes sure it no longer covers
        // the floor.
        if (p.Until(() => p.Find("WaterfallSingleTriggerPopup/Window/Close") is not null, 600)) p.Tap("WaterfallSingleTriggerPopup/Window/Close");
        Assert.True(p.Until(() => p.Find("WaterfallSingleTriggerPopup") is null, 120), "the welcome story stayed");

        p.Tap("MiniGameButton/Open");
        p.Tap("PuzzleRow/ButtonPlay");
        Assert.True(p.Until(() => p.Find("PuzzleModeSelectionPopup/Window/Body/Tournament/All/Mode/Active/ButtonTournament") is not null, 600), "no running tournament offered");
        p.Frames(10);
        p.Screenshot(Path.Combine(Shots, "cup-mode.png"));
        p.Tap("PuzzleModeSelectionPopup/Window/Body/Tournament/All/Mode/Active/ButtonTournament");

        // The button alone is not enough: the rows' content must be there too before the lobby
        // counts as loaded and is pictured.
        Assert.True(p.Until(() => p.Find("PuzzleTournamentStartPopup/Window/Body/ButtonPlayFree") is not null
            && p.Find("PuzzleTournamentStartPopup/Window/Body/Rows/Content") is not null, 600), "the lobby did not load");
        p.Frames(10);
        p.Screenshot(Path.Combine(Shots, "cup-lobby.png"));
        p.Tap("PuzzleTournamentStartPopup/Window/Body/ButtonPlayFree");

        Assert.True(p.Until(() => p.Find("StartPanel/Window/Tournament/Rows") is not null, 600), "no stage standings on the start panel");
        p.Frames(10);
        p.Screenshot(Path.Combine(Shots, "cup-stage-start.png"));
        // Most objects give null for this component, so the first one that has it is the board.
        // The same instance is kept for all three stages.
        var board = p.All().Select(o => o.GetComponent<PuzzleMiniGameComponent>()).First(b => b is not null)!;
        p.Tap("StartPanel/Window/ButtonContinue");
        p.Frames(30);
        board.ShowSummaryPopup();
        Assert.True(p.Until(() => p.Find("PuzzleStageCompletePopup/Window/Body/Content/ButtonContinue") is not null, 600), "no stage result");
        p.Frames(10);
        p.Screenshot(Path.Combine(Shots, "cup-stage-complete.png"));
        p.Tap("PuzzleStageCompletePopup/Window/Body/Content/ButtonContinue");

        // Before the next two the standings and the rank rewards open from the start panel.
        for (var stage = 2; stage <= 3; stage++)
        {
            // The start panel alone does not tell which stage it belongs to, so the board's round
            // is checked as well. RoundIndex is expected to be 2 on the first pass and 3 on the
            // second.
            Assert.True(p.Until(() => p.Find("StartPanel/Window/ButtonContinue") is not null && board.ActivePuzzleSetting?.RoundIndex == stage, 600), $"stage {stage} did not come");
            // Stage 2 opens the standings on their second stage's page, stage 3 the rank rewards
            // on Page3; each choice brings its button, the path that proves the popup is open, and
            // the picture's name.
            var (button, shown, shot) = stage == 2
                ? ("ButtonLeaderboard", "PuzzleTournamentLeaderboardPopup/Window/Body/PageStageTwo/ScrollView", "cup-standings.png")
                : ("ButtonRewards", "PuzzleRankRewardsPopup/Window/Body/Page3/Ranges/Range", "cup-rank-rewards.png");
            p.Tap("StartPanel/Window/Tournament/" + button);
            Assert.True(p.Until(() => p.Find(shown) is not null, 600), $"{button} opened nothing");
            p.Frames(30);
            p.Screenshot(Path.Combine(Shots, shot));
            // The popup's name is the first part of the path, so
            // "PuzzleRankRewardsPopup/Window/Body/Page3/Ranges/Range" gives
            // "PuzzleRankRewardsPopup/Window/Close". It must be closed before the start panel's
            // continue button is tapped.
            p.Tap(shown.Split('/')[0] + "/Window/Close");
            p.Tap("StartPanel/Window/ButtonContinue");
            p.Frames(30);
            board.ShowSummaryPopup();
            Assert.True(p.Until(() => p.Find("PuzzleStageCompletePopup/Window/Body/Content/ButtonContinue") is not null, 600), $"no result of stage {stage}");
            p.Tap("PuzzleStageCompletePopup/Window/Body/Content/ButtonContinue");
        }

        Assert.True(p.Until(() => p.Find("PuzzleRoundSummaryPopup/Window/Body/Content/Rows") is not null, 600), "no attempt summary");
        p.Frames(10);
        p.Screenshot(Path.Combine(Shots, "cup-summary.png"));
        p.Tap("PuzzleRoundSummaryPopup/Window/Body/Content/ButtonBack");
        Assert.True(p.Until(() => p.Find("PuzzleRow/ButtonPlay") is not null, 600), "the overview did not come back");
        // Checked last, because a screen can come up as expected and still have logged an error on
        // the way.
        Assert.Empty(p.NewLogErrors());
    }
}
