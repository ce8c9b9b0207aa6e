/*
 * Plays the puzzle board through its own methods, without loading a run. The constructor caches
 * the popups the board needs, makes a QuietBoard, hands it its services and only then activates
 * it. Play deals a stage and starts it; Place and DropAt imitate a drag and run enough frames for
 * the piece to land. Tests then compare the pieces' cell and tray indices with the board's two
 * occupancy arrays, which have to agree after each move. Later tests cover the end of a stage,
 * running out of time, the quit question and the texts on the top bar and panels.
 */
using System.Numerics;
using Tarnwicks.Assets;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.MiniGames;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.MiniGame.Puzzle;
using Tarnwicks.UI;

namespace Tarnwicks.Game.Tests.MiniGames;

/// <summary>The built-in board on a stage set up by hand: the deal, the drop rules, the tray pages, the clock, the
/// end of a stage and the popups around it.</summary>
public sealed class PuzzleBoardTests : IDisposable
{
    private readonly PuzzleFixture _f = new();
    private readonly PopupManager _popups;
    private readonly RecordingAnalytics _analytics = new();
    private readonly QuietBoard _board;

    /// <summary>A board that skips loading a run: the tests set each stage up themselves.</summary>
    public sealed class QuietBoard : PuzzleMiniGameComponent
    {
        /// <summary>
        /// Counts calls to Hide, so a test can tell whether the board was closed and how often.
        /// </summary>
        public int Hidden;
        public override void OnActivate() { }
        public override void Hide()
        {
            Hidden++;
            base.Hide();
        }
    }

    /// <summary>
    /// Keeps just the values the tests compare. No override calls the base, so nothing is passed on
    /// from here.
    /// </summary>
    public sealed class RecordingAnalytics : AnalyticsManager
    {
        public readonly List<int> Retries = new();
        public readonly List<(double Seconds, bool Bonus)> Successes = new();
        public int Fails;

        public override void OnPuzzleRetry(IBaseEntitySetting? puzzle, ICardSetting? card, IBaseEntitySetting? background, double cashSpent, double addedTime, int tries, string? mode) =>
            Retries.Add(tries);

        public override void OnPuzzleSuccess(IBaseEntitySetting? puzzle, ICardSetting? card, IBaseEntitySetting? background, double timeTaken, bool bonusReceived, string? mode) =>
            Successes.Add((timeTaken, bonusReceived));

        public override void OnPuzzleFail(IBaseEntitySetting? puzzle, ICardSetting? card, IBaseEntitySetting? background, string? mode) => Fails++;
    }

    public PuzzleBoardTests()
    {
        _popups = _f.Popups;
        // Cached before the board exists, so the board and the Popup helper get the same
        // instances.
        foreach (var template in new[] { PuzzleTemplates.Failed, PuzzleTemplates.Quit, PuzzleTemplates.Summary })
            _popups.CachedPopups[PopupManager.DefaultCacheContextID].Add(Make(template).GetComponent<BasePopup>()!);
        var go = Make(PuzzleTemplates.BoardOf<QuietBoard>("Test/Puzzle"));
        _board = go.GetComponent<QuietBoard>()!;
        // Both Construct calls come before SetActive, so the board has its services when it wakes.
        _board.ConstructPuzzle(_f.H.Serialization, _analytics, _f.H.GameState, new Tarnwicks.Skin.GameSkinManager());
        _board.Construct(null!, _popups, null!);
        go.SetActive(true);
        // Set by hand because OnActivate is empty here and no run supplies a factory.
        _board.FactorySetting = _f.Factory;
    }

    public void Dispose() => _f.Dispose();

    private GameObject Make(ViewTemplate template) => _f.Make(template);

    private T Popup<T>() where T : BasePopup => _popups.GetPopup<T>()!;

    private PuzzleGameSetting Stage(int index) => _f.Factory.PuzzleGameSetting![index];

    /// <summary>The stage dealt and started, with the stages after it waiting.</summary>
    private void Play(int index, params int[] next)
    {
        // Must be set before the stage ends, as it decides what collecting the summary does: deal
        // the next stage or, when the list is empty, close the board.
        _board.NextPuzzleGameData = next.Select(i => new PuzzleGameData { PuzzleGameSetting = Stage(i) }).ToList();
        _board.Setup(new PuzzleGameData { PuzzleGameSetting = Stage(index) });
        _f.H.Scope.Frames(2);
        // Setup only deals; play and the clock begin with this call, after two frames for the deal
        // to settle.
        _board.OnStartClicked();
    }

    /// <summary>
    /// Finds a piece by the cell it belongs to, wherever it is now. The deal is shuffled, so tests
    /// cannot rely on list order.
    /// </summary>
    private PuzzleItemComponent PieceFor(int cell) => _board.PuzzleItems.Single(p => p.ItemRightPlacementIndex == cell);

    /// <summary>
    /// Null for an empty cell; throws if two pieces claim the same cell, so each use also checks
    /// that rule.
    /// </summary>
    private PuzzleItemComponent? PieceOn(int cell) => _board.PuzzleItems.SingleOrDefault(p => p.CurrentlyPlacedAtIndex == cell);

    /// <summary>
    /// Throws when the slot is empty or held twice. After a piece leaves the tray, the same slot
    /// number gives the piece that moved up.
    /// </summary>
    private PuzzleItemComponent InSlot(int slot) => _board.PuzzleItems.Single(p => p.CurrentBottomPlacedIndex == slot);

    /// <summary>Picks the piece up, carries it to a point of the frame and lets go; then lets it land.</summary>
    private void DropAt(PuzzleItemComponent piece, Vector3 at, bool doubleTap = false)
    {
        // Follows the order of a real drag. The drop decides the target at once, and the 40 frames
        // only let the piece travel there.
        piece.OnSelect();
        piece.Move(new Vector2(at.X, at.Y));
        piece.OnDeselect(doubleTap);
        _f.H.Scope.Frames(40);
    }

    private void Place(PuzzleItemComponent piece, int cell) => DropAt(piece, _board.PuzzlePositon[cell]);

    [Fact]
    public void A_stage_deals_one_piece_per_cell_into_the_tray_in_a_shuffled_order()
    {
        // Stage 1 is the 3 by 3 one with nine pieces; stage 0, used below, is 2 by 2 with four.
        Play(1);
        Assert.Equal((3, 3), _board.Grid);
        Assert.Equal(9, _board.PuzzleItems.Count);
        // Sorted, the right cells are 0 to 8 with none missing or doubled, while the next check
        // shows that list order is tray order.
        Assert.Equal(Enumerable.Range(0, 9), _board.PuzzleItems.Select(p => p.ItemRightPlacementIndex).Order());
        Assert.Equal(Enumerable.Range(0, 9), _board.PuzzleItems.Select(p => p.CurrentBottomPlacedIndex));
        Assert.All(_board.PuzzleItems, p => Assert.Equal((-1, false, true), (p.CurrentlyPlacedAtIndex, p.IsPlacedRight, p.Outline!.GameObject.ActiveSelf)));
        // True marks an occupied slot in this array, and likewise an occupied cell in
        // PuzzleSlotAvailable, in spite of the names.
        Assert.All(_board.BottomSlotAvailable, Assert.True);
        // A page holds eight pieces, so nine need two pages. TotalPages is the index of the last
        // page, counted from 0, hence 1.
        Assert.Equal((2, 1), (_board.LoopCount, _board.TotalPages));
        Assert.True(_board.ButtonRightArrow!.GameObject.ActiveSelf);
        Assert.False(_board.ButtonLeftArrow!.GameObject.ActiveSelf);
        // Each piece shows its own cell: the picture behind its window is shifted by minus that cell's centre.
        foreach (var piece in _board.PuzzleItems)
        {
            var centre = _board.PuzzlePositon[piece.ItemRightPlacementIndex];
            Assert.Equal(-new Vector2(centre.X, centre.Y) * _board.PixelsPerUnit, piece.Container!.AnchoredPosition);
        }
    }

    [Fact]
    public void A_tray_piece_takes_a_free_cell_and_the_tray_closes_up_behind_it()
    {
        Play(0);
        var first = InSlot(0);
        var second = InSlot(1);
        Place(first, first.ItemRightPlacementIndex);

        // On the grid the tray index is -2; in the tray the cell index is -1.
        Assert.Equal((first.ItemRightPlacementIndex, true, -2), (first.CurrentlyPlacedAtIndex, first.IsPlacedRight, first.CurrentBottomPlacedIndex));
        Assert.True(_board.PuzzleSlotAvailable[first.ItemRightPlacementIndex]);
        Assert.Equal(0, second.CurrentBottomPlacedIndex);
        // The remaining three pieces fill slots 0 to 2, so the free slot is at the end and no gap
        // is left where the piece was.
        Assert.Equal(new[] { true, true, true, false }, _board.BottomSlotAvailable);
        Assert.False(first.Outline!.GameObject.ActiveSelf);
        Assert.Equal(_board.PuzzlePositon[first.ItemRightPlacementIndex], first.LocalPosition);
    }

    [Fact]
    public void A_tray_piece_dropped_on_a_taken_cell_goes_back_to_its_own_slot()
    {
        Play(0);
        var first = InSlot(0);
        Place(first, 0);
        // With one of four pieces gone, slot 2 is the last occupied one.
        var other = InSlot(2);
        var before = _board.BottomSlotAvailable.ToArray();

        Place(other, 0);

        Assert.Equal((-1, 2), (other.CurrentlyPlacedAtIndex, other.CurrentBottomPlacedIndex));
        Assert.Same(first, PieceOn(0));
        Assert.Equal(before, _board.BottomSlotAvailable);
        // The parent is checked as well, because the right index alone would not show that the
        // piece hangs in the tray again.
        Assert.Same(_board.ContainerBottom, other.Transform.Parent);
    }

    [Fact]
    public void A_grid_piece_dropped_on_a_taken_cell_swaps_with_it_and_dropped_off_the_grid_goes_to_the_first_free_slot()
    {
        Play(0);
        var a = InSlot(0);
        Place(a, 0);
        // The tray has closed up, so slot 0 now holds a different piece than a.
        var b = InSlot(0);
        Place(b, 1);

        Place(a, 1);
        Assert.Same(a, PieceOn(1));
        Assert.Same(b, PieceOn(0));
        // The shuffle decides whether cell 0 is this piece's own, so the expected value is worked
        // out here. It shows that a swap judges the displaced piece anew.
        Assert.Equal(b.ItemRightPlacementIndex == 0, b.IsPlacedRight);

        // This point lies outside the grid. The tray holds two pieces in slots 0 and 1, which
        // makes slot 2 the first free one.
        DropAt(b, new Vector3(0, 6, 0));
        Assert.Equal((-1, 2), (b.CurrentlyPlacedAtIndex, b.CurrentBottomPlacedIndex));
        Assert.False(_board.PuzzleSlotAvailable[0]);
        Assert.Equal(new[] { true, true, true, false }, _board.BottomSlotAvailable);
    }

    [Fact]
    public void A_double_tap_sends_a_grid_piece_to_the_tray_and_one_dropped_back_on_its_cell_stays()
    {
        Play(0);
        var a = InSlot(0);
        Place(a, 3);
        // The cell is marked as occupied by the piece itself, and that must not count as taken
        // when it is dropped there again.
        Place(a, 3);
        Assert.Same(a, PieceOn(3));

        // Dropped exactly on its own cell, so only the double tap can be what sends it away.
        DropAt(a, _board.PuzzlePositon[3], doubleTap: true);
        Assert.Equal(-1, a.CurrentlyPlacedAtIndex);
        Assert.False(_board.PuzzleSlotAvailable[3]);
    }

    [Theory]
    [InlineData("from the grid")]
    [InlineData("back from a taken cell")]
    public void A_piece_still_landing_in_the_tray_when_the_tray_closes_up_lands_in_its_new_slot(string way)
    {
        Play(1);
        var a = InSlot(0);
        Place(a, 0);
        Place(InSlot(0), 1);
        // Two pieces are on the grid and seven are in tray slots 0 to 6. From the grid, the piece
        // is given slot 7; the piece from slot 3, refused by taken cell 0, is given slot 3 again.
        var landing = way == "from the grid" ? a : InSlot(3);
        landing.OnSelect();
        var at = way == "from the grid" ? new Vector3(0, 6, 0) : _board.PuzzlePositon[0];
        landing.Move(new Vector2(at.X, at.Y));
        landing.OnDeselect(false);
        // The slot is assigned at the drop, before the piece arrives. Two frames are far short of
        // a landing, so it is still on its way.
        var slot = landing.CurrentBottomPlacedIndex;
        _f.H.Scope.Frames(2);

        // Before it has landed, a piece ahead of it leaves the tray for a cell.
        Place(InSlot(0), 2);

        // Each piece behind the one that left moves down by one: 7 becomes 6, or 3 becomes 2. The
        // landing must end at the new slot, not at the one it set out for.
        Assert.Equal(slot - 1, landing.CurrentBottomPlacedIndex);
        Assert.Equal(_board.BottomPositions[slot - 1], landing.LocalPosition);
        Assert.Equal((false, true), (landing.IsSelected, landing.CanInteract));
        var positions = _board.PuzzleItems.Where(p => p.CurrentlyPlacedAtIndex == -1).Select(p => p.LocalPosition).ToList();
        // Two tray pieces at one position would mean that a landing piece kept its old target.
        Assert.Equal(positions.Count, positions.Distinct().Count());
    }

    [Fact]
    public void The_tray_pages_follow_its_pieces_and_a_shown_page_that_empties_jumps_back()
    {
        Play(1);
        _board.NextPage();
        Assert.Equal(1, _board.PageIndex);
        // The tray shifts left by one page width, turned into pixels.
        Assert.Equal(-_board.PageFactorConstant * _board.PixelsPerUnit, _board.ContainerBottom!.LocalPosition.X);
        Assert.True(_board.ButtonLeftArrow!.GameObject.ActiveSelf);

        // Taking a piece from the first page leaves eight, which fit on one page. The shown second
        // page is now empty, so the index, the offset and both arrows go back.
        Place(InSlot(0), 0);

        Assert.Equal((0, 0), (_board.TotalPages, _board.PageIndex));
        Assert.Equal(0, _board.ContainerBottom.LocalPosition.X);
        Assert.False(_board.ButtonRightArrow!.GameObject.ActiveSelf);
        Assert.False(_board.ButtonLeftArrow.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_piece_is_not_picked_up_while_the_clock_is_stopped_and_one_dropped_when_time_ran_out_goes_to_the_tray()
    {
        Play(0);
        var a = InSlot(0);
        _board.CanPlay = false;
        a.OnSelect();
        Assert.False(a.IsSelected);

        _board.CanPlay = true;
        a.OnSelect();
        // Play stops in mid-drag. The piece is then let go over free cell 0, and still the stopped
        // clock sends it to the tray.
        _board.CanPlay = false;
        a.Move(new Vector2(_board.PuzzlePositon[0].X, _board.PuzzlePositon[0].Y));
        a.OnDeselect(false);
        _f.H.Scope.Frames(40);
        Assert.Equal(-1, a.CurrentlyPlacedAtIndex);
        Assert.False(_board.PuzzleSlotAvailable[0]);
    }

    [Fact]
    public void The_last_right_piece_ends_the_stage_at_once_and_the_summary_pays_the_bonus_earned_then_deals_the_next_stage()
    {
        Play(0, 1);
        var coins = _f.Factory.DefaultInventory!.State!;
        // Each piece goes to its own cell, so the fourth drop completes the stage with no further
        // call.
        foreach (var cell in Enumerable.Range(0, 4)) Place(PieceFor(cell), cell);

        Assert.True(_board.PuzzleCompleted);
        Assert.False(_board.CanPlay);
        var summary = Popup<PuzzleSummaryPopup>();
        // The summary waits about a second after the last piece, longer than the 40 frames Place
        // has already run.
        _f.H.Scope.Frames(70);
        Assert.True(summary.IsVisible.Value);
        Assert.True(summary.BonusEarned);
        Assert.True(summary.ContainerBonus!.ActiveSelf);
        Assert.True(_analytics.Successes.Single().Bonus);

        summary.ButtonCollect!.Click();
        _f.H.Scope.FramesUntil(() => !summary.IsVisible.Value);
        // Both payments are checked: 100 coins as the stage's reward and 3 gems as its bonus. A
        // waiting stage is dealt once the summary has closed.
        Assert.Equal(100, coins.Container.CurrentValue);
        Assert.Equal(3, _f.Gems);
        Assert.Equal(1, _f.State.Analytics.PuzzleWinCount.Value);
        Assert.Equal(Stage(1), _board.ActivePuzzleSetting);
        Assert.Equal(9, _board.PuzzleItems.Count);
    }

    [Fact]
    public void A_board_left_in_the_second_after_the_last_piece_shows_no_summary_and_pays_nothing()
    {
        Play(0, 1);
        foreach (var cell in Enumerable.Range(0, 4)) Place(PieceFor(cell), cell);
        Assert.True(_board.PuzzleCompleted);

        _board.OnBackButtonClicked();
        Popup<PuzzleQuitPopup>().Confirm();
        // Longer than the 70 frames after which the summary appears in the previous test, so a
        // pending summary would have shown by now.
        _f.H.Scope.Frames(90);

        Assert.Equal(1, _board.Hidden);
        Assert.False(Popup<PuzzleSummaryPopup>().IsVisible.Value);
        Assert.Empty(_analytics.Successes);
        Assert.Equal(0, _f.State.Analytics.PuzzleWinCount.Value);
        Assert.Equal(0, _f.Factory.DefaultInventory!.State!.Container.CurrentValue);
    }

    [Fact]
    public void A_stage_finished_after_its_bonus_window_pays_the_reward_only_and_the_last_stage_closes_the_board()
    {
        Play(0);
        // The round is 60 seconds, so 39.9 left means 20.1 used, just too late for the bonus.
        _board.PuzzleTopUI!.TimeLeft = 39.9f;
        _board.ShowSummaryPopup();
        var summary = Popup<PuzzleSummaryPopup>();
        Assert.False(summary.BonusEarned);
        Assert.False(summary.ContainerBonus!.ActiveSelf);

        summary.ButtonCollect!.Click();
        // No stage was queued by Play(0), so collecting closes the board instead of dealing.
        _f.H.Scope.FramesUntil(() => _board.Hidden > 0);
        Assert.Equal(0, _f.Gems);
        Assert.Equal(100, _f.Factory.DefaultInventory!.State!.Container.CurrentValue);
        Assert.False(_board.GameObject.ActiveSelf);
    }

    [Fact]
    public void Time_up_offers_extra_time_for_premium_currency_and_short_of_it_charges_nothing()
    {
        Play(0);
        _board.PuzzleTopUI!.TimeLeft = 0;
        // Time-up is noticed when the clock advances; setting TimeLeft to 0 alone does not trigger
        // it.
        _board.PuzzleTopUI.Advance(0.1f);
        var failed = Popup<PuzzleFailedPopup>();
        Assert.True(failed.IsVisible.Value);
        Assert.False(_board.CanPlay);
        Assert.Equal(1, _analytics.Fails);

        // The balance is still 0 here, so the offer is refused: the popup stays open and no time
        // is added.
        failed.CallbackContinue!();
        Assert.True(failed.IsVisible.Value);
        Assert.Equal(0, _board.PuzzleTopUI.TimeLeft);

        _f.Gems = 12;
        failed.CallbackContinue!();
        // The extra time costs 5, taking 12 down to 7, and grants 30 seconds.
        Assert.Equal(7, _f.Gems);
        Assert.Equal((30f, 30f), (_board.PuzzleTopUI.TimeLeft, _board.PuzzleTopUI.TimeAdded));
        Assert.True(_board.CanPlay && _board.StartTimer);
        _f.H.Scope.Frames(2);
        Assert.False(failed.IsVisible.Value);

        _board.PuzzleTopUI.TimeLeft = 0;
        _board.PuzzleTopUI.Advance(0.1f);
        failed.CallbackContinue!();
        // Three continues were asked for, but only the two paid ones are reported. Each carries
        // the number of tries before it, so the values are 0 and 1 while Tries ends at 2.
        Assert.Equal(new[] { 0, 1 }, _analytics.Retries);
        Assert.Equal(2, _board.Tries);
    }

    [Fact]
    public void Time_cannot_run_out_on_a_finished_stage()
    {
        Play(0);
        foreach (var cell in Enumerable.Range(0, 4)) Place(PieceFor(cell), cell);
        // The timer is forced back on, so nothing but the completed stage can hold TimesUp back.
        _board.StartTimer = true;
        _board.TimesUp();
        Assert.False(Popup<PuzzleFailedPopup>().IsVisible.Value);
        Assert.Equal(0, _analytics.Fails);
    }

    /// <summary>
    /// Back counts as a refusal and gives the same result as no.
    /// </summary>
    [Theory]
    [InlineData("yes", 1, 0)]
    [InlineData("no", 0, 1)]
    [InlineData("back", 0, 1)]
    public void The_quit_question_runs_one_of_its_answers_once(string answer, int finished, int continued)
    {
        var quit = Popup<PuzzleQuitPopup>();
        int f = 0, c = 0;
        quit.Show(ContentTextComponent.Create("MiniGame.Puzzle.QuitPopup.Header.Text"), ContentTextComponent.Create("MiniGame.Puzzle.QuitPopup.Description.Text"),
            () => f++, () => c++);
        if (answer == "yes") quit.Confirm();
        else if (answer == "no") quit.ButtonNo[0].Click();
        else _popups.OnBackButtonClicked();
        // The question is hidden again after its answer, to show that this runs neither callback a
        // second time.
        quit.Hide();
        _f.H.Scope.Frames(2);
        Assert.Equal((finished, continued), (f, c));
        Assert.False(quit.IsVisible.Value);
    }

    [Fact]
    public void Time_up_hides_an_open_quit_question_without_running_it_and_opens_the_failed_popup()
    {
        Play(0);
        _board.OnBackButtonClicked();
        var quit = Popup<PuzzleQuitPopup>();
        Assert.True(quit.IsVisible.Value);
        _board.PuzzleTopUI!.TimeLeft = 0;
        _board.PuzzleTopUI.Advance(0.1f);
        _f.H.Scope.Frames(2);
        Assert.False(quit.IsVisible.Value);
        Assert.True(Popup<PuzzleFailedPopup>().IsVisible.Value);
        // Confirming the quit would have hidden the board, so 0 proves that the finishing callback
        // did not run.
        Assert.Equal(0, _board.Hidden);
    }

    /// <summary>
    /// For the stage at index n, n + 1 dots are lit and n are marked done: index 2 gives 3 and 2.
    /// </summary>
    [Theory]
    [InlineData(0, "1/3", 1, 0)]
    [InlineData(2, "3/3", 3, 2)]
    public void The_top_bar_counts_the_stage_with_dots_for_the_stages_reached_and_done(int stage, string counter, int dots, int done)
    {
        Play(stage);
        var top = _board.PuzzleTopUI!;
        Assert.Equal(counter, top.PuzzleIndexCounter!.GetComponent<LocalizedText>()!.Parameters!["counter"]);
        Assert.Equal(dots, top.PuzzleDots.Count(d => d.ActiveSelf));
        Assert.Equal(done, top.PuzzleDotsComleted.Count(d => d.ActiveSelf));
        Assert.Equal(Stage(stage).RegularRoundTime, top.TotalTime);
    }

    /// <summary>
    /// With 60 in total and a threshold of 20, the last 40 seconds belong to the completion bar and
    /// the first 20 to the bonus bar. 50 left gives (50 - 40) / 20 = 0.5 bonus with completion
    /// full; 20 left gives 20 / 40 = 0.5 completion. Time below zero is held at 0.
    /// </summary>
    [Theory]
    [InlineData(60, 20, 60, 1, 1)]
    [InlineData(60, 20, 50, 1, 0.5f)]
    [InlineData(60, 20, 40, 1, 0)]
    [InlineData(60, 20, 20, 0.5f, 0)]
    [InlineData(60, 20, -1, 0, 0)]
    public void The_bonus_bar_empties_first_then_the_completion_bar(float total, float threshold, float left, float complete, float bonus) =>
        Assert.Equal((complete, bonus), PuzzleTopUI.Parts(left, total, threshold));

    [Fact]
    public void The_top_bar_s_close_button_still_works_after_the_bar_was_hidden_and_shown_again()
    {
        Play(0);
        var top = _board.PuzzleTopUI!;
        // Switching off and on must not lose the close button's handler.
        top.GameObject.SetActive(false);
        top.GameObject.SetActive(true);

        top.ButtonClose!.Click();
        _f.H.Scope.Frames(2);
        Assert.True(Popup<PuzzleQuitPopup>().IsVisible.Value);
    }

    [Fact]
    public void The_clock_runs_only_while_the_game_lets_it_and_the_time_skip_needs_more_than_five_seconds()
    {
        Play(0);
        var top = _board.PuzzleTopUI!;
        top.Advance(1);
        Assert.Equal(59, top.TimeLeft);
        _board.CanPlay = false;
        top.Advance(1);
        Assert.Equal(59, top.TimeLeft);
        // Exactly five seconds is the limit case: the skip is refused and the time is unchanged.
        top.TimeLeft = 5;
        top.SkipTime();
        Assert.Equal(5, top.TimeLeft);
        top.TimeLeft = 12.7f;
        // The text drops the fraction and does not round 12.7 up to 13. The skip then takes 5 from
        // the exact value, leaving 7.7.
        Assert.Equal("12s", PuzzleTopUI.SecondsText(top.TimeLeft));
        top.SkipTime();
        Assert.Equal(7.7f, top.TimeLeft, 3);
    }

    [Theory]
    [InlineData(0, "1/3", 1, 0)]
    [InlineData(1, "2/3", 2, 1)]
    public void The_failed_popup_shows_the_stage_with_its_dots_and_the_current_one_marked(int stage, string counter, int dots, int current)
    {
        var failed = Popup<PuzzleFailedPopup>();
        failed.Show(Stage(stage), PuzzleMode.Regular, () => { }, () => { });
        Assert.Equal(counter, failed.PuzzleIndexCounter!.GetComponent<LocalizedText>()!.Parameters!["counter"]);
        Assert.Equal(dots, failed.PuzzleDots.Count(d => d.ActiveSelf));
        // FindIndex stops at the first marked dot, so the count after it is needed to show that no
        // other is marked.
        Assert.Equal(current, Array.FindIndex(failed.PuzzleDotsCurrent, d => d.ActiveSelf));
        Assert.Equal(1, failed.PuzzleDotsCurrent.Count(d => d.ActiveSelf));
        Assert.Equal(Stage(stage).CashRequiredForExtraTime.ToString(), failed.TextCashRequired!.Value);
    }

    [Fact]
    public void The_start_panel_names_the_stage_its_bonus_window_in_whole_seconds_and_its_rewards()
    {
        Play(1);
        _board.PuzzleStartPopup!.Show(Stage(1), _board.CharacterInfo, _board.PuzzleBackgroundInfo, PuzzleMode.Regular, () => { });
        var start = _board.PuzzleStartPopup;
        Assert.Equal("2/3", start.PuzzleIndexCounter!.GetComponent<LocalizedText>()!.Parameters!["counter"]);
        Assert.Equal("29s", start.TextBonusTimerInfo!.GetComponent<LocalizedText>()!.Parameters!["time"]);
        // The tournament block's header names the stage.
        Assert.Equal(2, start.TextRankHeader!.GetComponent<LocalizedText>()!.Parameters!["stage"]);

        // The same panel is set up again for another stage, so the counts must be those of stage 0
        // alone, with nothing left from stage 1.
        _board.Setup(new PuzzleGameData { PuzzleGameSetting = Stage(0) });
        _f.H.Scope.Frames(2);
        Assert.Equal(2, start.BonusReward!.GetComponentsInChildren<PuzzleRewardItemComponent>().Length);
        Assert.Single(start.CompleteReward!.GetComponentsInChildren<PuzzleRewardItemComponent>());
    }
}
