/*
 * Tests the mini-game overview popup, the puzzle row in it, the puzzle's mode choice and the
 * teaser that leads to that choice. The views are made from templates by PuzzleFixture, and the
 * asserts read which containers are active, which texts are set and how far the cooldown has run.
 * Entering season 2 is what opens the mini-games here. Tests that load a board use BoardHost,
 * whose board may be left out on purpose to make the load fail.
 */
using R3;
using Tarnwicks.Assets;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Tutorial;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Localization;
using Tarnwicks.MiniGame.Puzzle;
using Tarnwicks.Scenes.Game.MiniGames;
using Tarnwicks.Scenes.Game.Popups.MiniOps;
using Tarnwicks.State.Entity.MiniGames;
using Tarnwicks.UI;

namespace Tarnwicks.Game.Tests.MiniGames;

/// <summary>The mini-games overview and its puzzle row on the puzzle fixture.</summary>
public sealed class MiniGameOverviewTests : IDisposable
{
    /// <summary>
    /// The leading comma is needed because the text is inserted into an existing JSON object.
    /// Requiring season 2 makes the starting season a locked case.
    /// </summary>
    private readonly PuzzleFixture _f = new(extraDefaults: ", \"MiniGameSeasonRequired\": 2");

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Returns a new row per call, so a test can make one before and one after a state change.
    /// </summary>
    private PuzzleMiniOpsPreset PuzzleRow()
    {
        var go = _f.Make(PuzzleTemplates.PuzzleRow);
        go.SetActive(true);
        return go.GetComponent<PuzzleMiniOpsPreset>()!;
    }

    [Fact]
    public void The_overview_stays_shut_inside_an_event_factory()
    {
        var overview = _f.Make(PuzzleTemplates.Overview).GetComponent<MiniGameOperationsPopup>()!;
        // Pairing the factory with an event is what puts the player inside an event factory; Show
        // is then ignored.
        _f.H.GameState.UserFactory.Value = (_f.Factory, new Tarnwicks.Config.Entity.Events.EventSetting { ID = "fair" });
        overview.Show();
        Assert.False(overview.IsVisible.Value);
        Assert.Equal(new[] { "Preset DailySpinGameOverview", "Preset PuzzleGameOverview", "Preset FightGameOverview" }, overview.PresetsName);
    }

    /// <summary>
    /// Notes the names of the sounds fired and plays none, since the override does not call the
    /// base.
    /// </summary>
    private sealed class MusicRecording : Tarnwicks.Core.SoundsManager
    {
        public readonly List<string> Fired = new();
        protected override void Fire(string name) => Fired.Add(name);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void A_game_that_closes_brings_the_overview_back_only_where_the_hud_button_would_open_it_else_the_floor_s_music(int season, bool shown)
    {
        var sounds = new GameObject("Sounds").AddComponent<MusicRecording>();
        sounds.Construct(new Tarnwicks.State.GamePrefs(_f.H.Scope.E.Preferences));
        sounds.IsMusicActive = true;
        // Bound before the overview is made, so this recorder is the sounds manager available to
        // it.
        _f.H.Container.Bind<Tarnwicks.Core.SoundsManager>().FromInstance(sounds).AsSingle();
        var overview = _f.Make(PuzzleTemplates.Overview).GetComponent<MiniGameOperationsPopup>()!;
        _f.EnterSeason(season);
        // Drops whatever was fired during setup and the season change, leaving only what
        // ShowAfterGame causes.
        sounds.Fired.Clear();
        overview.ShowAfterGame();
        Assert.Equal(shown, overview.IsVisible.Value);
        // Back on the floor the floor's music plays again; over the overview the overview's own music plays.
        Assert.Equal(!shown, sounds.Fired.Contains(Tarnwicks.Core.SoundsManager.BGM));
    }

    [Fact]
    public void A_ready_puzzle_shows_its_dot_and_opens_once_which_starts_the_cooldown_and_a_cooling_one_does_not_open()
    {
        _f.EnterSeason(2);
        var row = PuzzleRow();
        Assert.True(row.ContainerNotification!.ActiveSelf);
        Assert.True(row.ContainerSpinActive!.ActiveSelf);
        Assert.False(row.ContainerSpinComingSoon!.ActiveSelf);
        Assert.False(row.ContainerUnlockChapter!.ActiveSelf);

        row.ButtonLaunchSpinGame!.Click();
        Assert.False(_f.Puzzle.Status.CurrentValue.Ready);
        Assert.False(row.ContainerNotification.ActiveSelf);
        Assert.True(row.ContainerSpinComingSoon.ActiveSelf);
        // The full cooldown is 600 seconds, shown as ten minutes straight after the launch.
        Assert.Equal("10m", row.TextSpinComingSoonTime!.Value);

        _f.Puzzle.Tick(TimeSpan.FromSeconds(30), Tarnwicks.State.TickType.Tick);
        _f.H.Scope.Frames(12);
        row.ButtonLaunchSpinGame.Click();
        // A launch would have put the time passed back to 0, so 30 proves that the second click
        // was refused.
        Assert.Equal(30, _f.Puzzle.CoolDownTimePassed.Value);
    }

    [Fact]
    public void A_locked_row_names_its_chapter_or_says_it_opens_in_the_current_one_and_a_relock_takes_its_button_away()
    {
        // A tutorial step carrying the puzzle's tag adds a second lock: even in season 2 the row
        // stays shut until that tag is set. It must be in the collection before the tag's status
        // is fetched and the row is made.
        _f.Factory.TutorialCollection.Elements.Add(new TutorialSetting { Steps = { new TutorialNarration { Tags = new Tarnwicks.Config.TagSettingCollection { [PuzzleGameState.PuzzleTag] = true } } } });
        var tag = _f.State.GetTagStatus(PuzzleGameState.PuzzleTag);
        var row = PuzzleRow();
        var text = row.TextUnlockChapter!.GetComponent<LocalizedText>()!;
        Assert.True(row.ContainerUnlockChapter!.ActiveSelf);
        // In the starting season the missing chapter is the reason given, so the text gets its
        // number.
        Assert.Equal(2, text.Parameters!["chapter"]);

        _f.EnterSeason(2);
        var inChapter = PuzzleRow();
        Assert.True(inChapter.ContainerUnlockChapter!.ActiveSelf);
        // The season is reached and only the tag is missing, so the text switches to the one for
        // the current chapter.
        Assert.Equal(SeasonGatedButton.CurrentChapterToolTipKey, inChapter.TextUnlockChapter!.GetComponent<LocalizedText>()!.DynamicText!.Reference);

        tag.Value = true;
        Assert.False(inChapter.ContainerUnlockChapter.ActiveSelf);
        tag.Value = false;
        Assert.True(inChapter.ContainerUnlockChapter.ActiveSelf);
        // Clicking the locked row starts no cooldown, so the puzzle is still ready.
        inChapter.ButtonLaunchSpinGame!.Click();
        Assert.True(_f.Puzzle.Status.CurrentValue.Ready);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void The_mode_choice_names_the_tournament_chapter_below_it_and_says_there_is_no_tournament_from_it(int season, bool open)
    {
        // Uses its own fixture because the tournament's chapter is set through different defaults
        // than the shared one has.
        using var f = new PuzzleFixture(extraFactoryDefaults: ", \"PuzzleTournamentChapterRequired\": 2");
        f.EnterSeason(season);
        var popup = f.Make(PuzzleTemplates.ModeSelection).GetComponent<PuzzleModeSelectionPopup>()!;
        popup.Show();
        Assert.Equal(open, popup.ContainerAll[0].ActiveSelf);
        Assert.Equal(!open, popup.ContainerChapterUnlock[0].ActiveSelf);
        // Checked in the hierarchy, as the notice may be active itself while the block around it
        // is hidden below the required chapter.
        Assert.Equal(open, popup.ContainerNoTournament[0].ActiveInHierarchy);
        Assert.False(popup.ContainerTournamentMode[0].ActiveInHierarchy);
        if (!open) Assert.Equal(2, popup.ChapterUnlockText!.GetComponent<LocalizedText>()!.Parameters!["chapter"]);
    }

    // A mini-game host; without a board at the puzzle's address its load fails.
    private MiniGameContainer BoardHost(bool withBoard)
    {
        // The address comes from the general puzzle component type, and the quiet board is
        // registered under it, so the host loads that board in its place.
        var address = MiniGameContainer.GetMiniGameAddress<PuzzleMiniGameComponent>();
        if (withBoard) Tarnwicks.Engine.Assets.AssetSystem.Current.Catalogue.Register(PuzzleTemplates.BoardOf<PuzzleBoardTests.QuietBoard>(address));
        // The holder starts inactive, so its components do not wake before Construct and
        // RootContainer are set. Boards made under it are inactive in the hierarchy too, which is
        // why the counts below include inactive ones.
        var holder = _f.Keep(new GameObject("MiniGames", null, active: false));
        var host = holder.AddComponent<MiniGameContainer>();
        host.Construct(holder.AddComponent<GameObjectManager>(), null!, null!, _f.Popups, null!);
        host.RootContainer = holder.Transform;
        return host;
    }

    /// <summary>
    /// Both entrances start the cooldown on their own, so each has to undo it when the load fails.
    /// </summary>
    [Theory]
    [InlineData("mode choice")]
    [InlineData("overview row")]
    public void A_regular_play_whose_board_does_not_load_gives_the_cooldown_back(string from)
    {
        _f.EnterSeason(2);
        var host = BoardHost(withBoard: false);
        if (from == "mode choice")
        {
            var popup = _f.Make(PuzzleTemplates.ModeSelection).GetComponent<PuzzleModeSelectionPopup>()!;
            popup.ConstructMiniGames(host);
            popup.Show();
            popup.ButtonRegularMode!.Click();
        }
        else
        {
            var row = PuzzleRow();
            row.ConstructMiniGames(host);
            row.ButtonLaunchSpinGame!.Click();
        }
        // The refund follows the failed load, which needs a few frames to be noticed.
        _f.H.Scope.Frames(5);

        Assert.True(_f.Puzzle.Status.CurrentValue.Ready);
        // 600 seconds passed is the whole cooldown, so the puzzle is ready as it was before the
        // click.
        Assert.Equal(600, _f.Puzzle.CoolDownTimePassed.Value);
    }

    [Fact]
    public void A_row_asked_again_while_its_game_loads_opens_one_game()
    {
        _f.EnterSeason(2);
        var host = BoardHost(withBoard: true);
        var row = PuzzleRow();
        row.ConstructMiniGames(host);
        // No frame runs between the two calls, so the second arrives while the first is still
        // loading.
        var first = row.OpenGameAsync();
        var second = row.OpenGameAsync();
        _f.H.Scope.FramesUntil(() => first.IsCompleted && second.IsCompleted);

        Assert.Single(host.RootContainer!.GetComponentsInChildren<PuzzleBoardTests.QuietBoard>(includeInactive: true));
        // Once that game is up, the row can open a game again.
        var third = row.OpenGameAsync();
        // A new board is added beside the first, giving two; the guard lasts only as long as a
        // load.
        _f.H.Scope.FramesUntil(() => third.IsCompleted);
        Assert.Equal(2, host.RootContainer.GetComponentsInChildren<PuzzleBoardTests.QuietBoard>(includeInactive: true).Count());
    }

    [Fact]
    public void The_mode_choice_plays_the_regular_puzzle_only_when_ready_and_a_play_starts_the_cooldown()
    {
        var popup = _f.Make(PuzzleTemplates.ModeSelection).GetComponent<PuzzleModeSelectionPopup>()!;
        popup.ConstructMiniGames(BoardHost(withBoard: true));
        popup.Show();
        Assert.True(popup.ContainerNotificationRegular!.ActiveSelf);
        Assert.False(popup.ContainerRegularTimer[0].ActiveSelf);

        popup.ButtonRegularMode!.Click();
        Assert.False(_f.Puzzle.Status.CurrentValue.Ready);
        Assert.True(popup.ContainerRegularTimer[0].ActiveSelf);
        Assert.False(popup.ButtonRegularMode.IsAvailable);

        _f.Puzzle.Tick(TimeSpan.FromSeconds(100), Tarnwicks.State.TickType.Tick);
        // Called directly because the button is unavailable by now. The method has to check
        // readiness itself: the time passed stays at 100 and does not restart from 0.
        popup.PlayRegular();
        Assert.Equal(100, _f.Puzzle.CoolDownTimePassed.Value);
    }

    [Fact]
    public void The_puzzle_teaser_closes_and_opens_the_mode_choice_from_its_start_button_once_per_tap()
    {
        var choice = _f.Make(PuzzleTemplates.ModeSelection).GetComponent<PuzzleModeSelectionPopup>()!;
        // Placed in the manager's cache so that the teaser opens this very instance, which the
        // test is watching.
        _f.Popups.CachedPopups[PopupManager.DefaultCacheContextID].Add(choice);
        var teaser = _f.Make(PuzzleTemplates.Teaser).GetComponent<Tarnwicks.Skin.Ads.PuzzleGameAdPopup>()!;
        var opened = 0;
        // Counts only changes to visible; the false delivered on subscribing adds nothing.
        choice.IsVisible.Subscribe(v => opened += v ? 1 : 0);

        // Shown twice: the button must not pile up a second subscription.
        teaser.Show();
        teaser.Hide();
        teaser.Show();
        Assert.True(teaser.IsVisible.Value);
        teaser.ButtonStart!.Click();

        Assert.False(teaser.IsVisible.Value);
        Assert.True(choice.IsVisible.Value);
        Assert.Equal(1, opened);
    }
}
