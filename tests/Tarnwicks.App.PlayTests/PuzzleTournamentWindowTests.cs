/*
 * Drives one game session through the puzzle tournament, from the mini-games overview through the
 * lobby and three stages to the attempt's summary and back. The single test taps objects by their
 * path and waits with `Until` for the next screen before acting on it, so the steps only work in
 * this order. The session starts from `PuzzleWindowTests.StartInChapterTwo`, and the board found
 * on the first stage serves the later ones too. Screenshots are saved along the way for viewing;
 * the assertions rest on the objects present, the round index, two sprite names and the log.
 */
using Tarnwicks.MiniGame.Puzzle;

namespace Tarnwicks.App.Tests.Play;

/// <summary>A player in chapter 2 joins the running puzzle tournament and plays the free attempt (the pictures are
/// finished from the board, as its complete button does; dragging pieces is the regular puzzle's test), meets each
/// stage's result and the attempt's summary with rows from the in-process leaderboard, and opens the standings on the
/// way.</summary>
public sealed class PuzzleTournamentWindowTests : IClassFixture<DisplayFixture>
{
    private readonly DisplayFixture _display;

    public PuzzleTournamentWindowTests(DisplayFixture display) => _display = display;

    /// <summary>
    /// The folder named by the environment variable wins; when it is not set, the pictures go
    /// beside the test binaries.
    /// </summary>
    private static string Shots => Environment.GetEnvironmentVariable("TARNWICKS_PLAY_SHOTS") ?? Path.Combine(AppContext.BaseDirectory, "play-shots");

    [SkippableFact]
    public void A_player_joins_plays_the_free_attempt_and_sees_the_standings()
    {
        _display.EnsureAvailable();
        Directory.CreateDirectory(Shots);
        using var p = PuzzleWindowTests.StartInChapterTwo(_display, "tw-puzzle-cup-");

        p.Tap("MiniGameButton/Open");
        p.Tap("PuzzleRow/ButtonPlay");
        Assert.True(p.Until(() => p.Find("PuzzleModeSelectionPopup/Window/Body/Tournament/All/Mode/Active/ButtonTournament") is not null, 600), "no running tournament offered");
        p.Frames(10);
        p.Screenshot(Path.Combine(Shots, "cup-mode.png"));
        p.Tap("PuzzleModeSelectionPopup/Window/Body/Tournament/All/Mode/Active/ButtonTournament");

        // Both conditions matter: the button alone could be there before the standings' rows, and
        // the screenshot would then show a lobby without them.
        Assert.True(p.Until(() => p.Find("PuzzleTournamentStartPopup/Window/Body/ButtonPlayFree") is not null
            && p.Find("PuzzleTournamentStartPopup/Window/Body/Rows/Content") is not null, 600), "the lobby did not load");
        p.Frames(10);
        p.Screenshot(Path.Combine(Shots, "cup-lobby.png"));
        p.Tap("PuzzleTournamentStartPopup/Window/Body/ButtonPlayFree");

        Assert.True(p.Until(() => p.Find("StartPanel/Window/Tournament/Rows") is not null, 600), "no stage standings on the start panel");
        p.Frames(10);
        p.Screenshot(Path.Combine(Shots, "cup-stage-start.png"));
        // Looked up by component rather than by path, and only once the start panel is up; `First`
        // throws if no object carries the board.
        var board = p.All().Select(o => o.GetComponent<PuzzleMiniGameComponent>()).First(b => b is not null)!;
        p.Tap("StartPanel/Window/ButtonContinue");
        p.Frames(10);
        board.ShowSummaryPopup();
        Assert.True(p.Until(() => p.Find("PuzzleStageCompletePopup/Window/Body/Content/ButtonContinue") is not null, 600), "no stage result");
        p.Frames(10);
        p.Screenshot(Path.Combine(Shots, "cup-stage-complete.png"));
        p.Tap("PuzzleStageCompletePopup/Window/Body/Content/ButtonContinue");

        // Before the second the standings open from the start panel, on that stage's tab.
        for (var stage = 2; stage <= 3; stage++)
        {
            // The button's path is the same for every stage, so the round index tells the new
            // panel from an earlier one: after stage 1 it must read 2, then 3.
            Assert.True(p.Until(() => p.Find("StartPanel/Window/ButtonContinue") is not null && board.ActivePuzzleSetting?.RoundIndex == stage, 600), $"stage {stage} did not come");
            if (stage == 2)
            {
                p.Tap("StartPanel/Window/Tournament/ButtonLeaderboard");
                Assert.True(p.Until(() => p.Find("PuzzleTournamentLeaderboardPopup/Window/Body/PageStageTwo/ScrollView") is not null, 600), "no standings");
                p.Frames(20);
                p.Screenshot(Path.Combine(Shots, "cup-standings.png"));
                // The standings opened over the start panel, so they are closed before its
                // continue button is tapped.
                p.Tap("PuzzleTournamentLeaderboardPopup/Window/Close");
            }
            p.Tap("StartPanel/Window/ButtonContinue");
            p.Frames(10);
            board.ShowSummaryPopup();
            Assert.True(p.Until(() => p.Find("PuzzleStageCompletePopup/Window/Body/Content/ButtonContinue") is not null, 600), $"no result of stage {stage}");
            p.Tap("PuzzleStageCompletePopup/Window/Body/Content/ButtonContinue");
        }

        Assert.True(p.Until(() => p.Find("PuzzleRoundSummaryPopup/Window/Body/Content/Rows") is not null, 600), "no attempt summary");
        p.Frames(10);
        p.Screenshot(Path.Combine(Shots, "cup-summary.png"));
        // The new attempt's two prices show their currencies' own pictures.
        Assert.Equal("pictures/tarnbucks", p.Find("PuzzleRoundSummaryPopup/Window/Body/Content/ButtonSuperCash/Price/Icon")?.GetComponent<Tarnwicks.Engine.UI.Image>()?.Sprite?.Name);
        // A missing object, component or sprite gives null through the `?.` chain, so the
        // comparison fails with the expected name instead of a null reference exception.
        Assert.Equal("pictures/renown", p.Find("PuzzleRoundSummaryPopup/Window/Body/Content/ButtonDiamonds/Price/Icon")?.GetComponent<Tarnwicks.Engine.UI.Image>()?.Sprite?.Name);
        p.Tap("PuzzleRoundSummaryPopup/Window/Body/Content/ButtonBack");
        Assert.True(p.Until(() => p.Find("PuzzleRow/ButtonPlay") is not null, 600), "the overview did not come back");
        // Checked last, so an error logged during any step fails the test even when every screen
        // appeared.
        Assert.Empty(p.NewLogErrors());
    }
}
