/*
 * Checks the puzzle's model and rules without playing a run: how settings are read from JSON, how
 * backgrounds and cards are drawn, how time, bonus and score are worked out, and when the puzzle
 * unlocks. Most expected values follow from the configuration in PuzzleFixture, so a change to its
 * numbers has to be matched here. The rule tests call the static methods of PuzzleRules directly,
 * while the cooldown tests drive a PuzzleGameState through Reset and Tick and read its reactive
 * properties. Tests that need other backgrounds or a reloaded save make a second fixture of their
 * own.
 */
using R3;
using System.Numerics;
using Tarnwicks.Config.Entity.MiniGames;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Config.Entity;
using Tarnwicks.Engine;
using Tarnwicks.MiniGame.Puzzle;
using Tarnwicks.State;
using Tarnwicks.State.Entity;
using Tarnwicks.State.Entity.MiniGames;
using Tarnwicks.Config.Entity.Tutorial;

namespace Tarnwicks.Game.Tests.MiniGames;

/// <summary>The puzzle's configuration, its cooldown and unlock, and the rules a run is dealt and scored by.</summary>
public sealed class PuzzleModelTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every theory row starts
    /// with a fresh fixture, and use counts, gems and cooldowns do not carry over.
    /// </summary>
    private readonly PuzzleFixture _f = new();

    public void Dispose() => _f.Dispose();

    private PuzzleBackgroundSetting Background(string id) => _f.Factory.PuzzleBackgroundSetting.First(b => b.ID == id);

    /// <summary>
    /// An absent list and an empty one differ: the first accepts "Common", the second rejects it.
    /// Names are compared with case, so "common" does not match "Common", and a null rarity does
    /// not match a list that names one.
    /// </summary>
    [Theory]
    [InlineData("""{ "$id": "x" }""", "Common", true)]
    [InlineData("""{ "$id": "x", "supportedPuzzle": [] }""", "Common", false)]
    [InlineData("""{ "$id": "x", "supportedPuzzle": [ "Common", "Rare" ] }""", "Rare", true)]
    [InlineData("""{ "$id": "x", "supportedPuzzle": [ "Common" ] }""", "common", false)]
    [InlineData("""{ "$id": "x", "supportedPuzzle": [ "Common" ] }""", null, false)]
    public void A_background_supports_the_rarities_it_names_or_every_one_when_it_names_none(string json, string? rarity, bool supported)
    {
        // The row's object is wrapped in brackets to become the whole background list, which is
        // why exactly one background is expected.
        using var f = new PuzzleFixture("[" + json + "]");
        Assert.Equal(supported, Assert.Single(f.Factory.PuzzleBackgroundSetting).IsSupported(rarity));
    }

    [Fact]
    public void Missing_lists_read_as_their_single_default_and_an_empty_list_stays_empty()
    {
        // The text null lands as the value of puzzleBackgrounds, so the setting has to supply its
        // own single default background.
        using var none = new PuzzleFixture("null");
        var background = Assert.Single(none.Factory.PuzzleBackgroundSetting);
        Assert.Equal(("Default", Vector3.One), (background.BackgroundSkinName, background.BackgroundScale.ToVector3()));
        var place = Assert.Single(background.PuzzleCharacterSetting);
        Assert.Equal((new Vector3(0, -2, 0), new Vector3(0.75f)), (place.CharacterPosition.ToVector3(), place.CharacterScale.ToVector3()));
        // Reading the list twice must give the same object, so the default is made once and kept,
        // not rebuilt on each read.
        Assert.Same(place, background.PuzzleCharacterSetting[0]);

        using var empty = new PuzzleFixture("[]");
        Assert.Empty(empty.Factory.PuzzleBackgroundSetting);
    }

    [Fact]
    public void A_stage_reads_its_members_cuts_its_grid_towards_zero_and_keeps_a_clock_per_mode()
    {
        var stage = _f.Factory.PuzzleGameSetting![0];
        // The configured grid is 2.9 by 2.2. Cutting towards zero gives 2 by 2, where rounding
        // would give 3 by 2.
        Assert.Equal(("stage-1", 1, "Common", (2, 2)), (stage.ID, stage.RoundIndex, stage.PuzzleRarity, stage.Grid));
        Assert.Equal((60f, 40f), (stage.GetRoundTime(PuzzleMode.Regular), stage.GetRoundTime(PuzzleMode.Tournament)));
        Assert.Equal((5, 30f, 20f), (stage.CashRequiredForExtraTime, stage.ExtraTimeValue, stage.BonusTimeThreshold));
        // The type name in the JSON decides the class of the reward. The second bonus reward must
        // come out as the card pool kind, because binding a reward card relies on it.
        Assert.IsAssignableFrom<CardRewardByCardPoolSetting>(stage.BonusRewards![1].Reward);
    }

    [Fact]
    public void A_background_counts_its_uses_in_the_device_preferences_keeps_what_it_read_and_finds_them_after_a_restart()
    {
        var a = Background("bg-a");
        Assert.Equal(0, a.Uses);
        a.Uses = 3;
        Assert.Equal(3, _f.Prefs.GetInt("bg-a", 0));
        // Writing 7 behind the setting's back shows that it answers from the value it holds and
        // does not read the preferences again.
        _f.Prefs.SetInt("bg-a", 7);
        Assert.Equal(3, a.Uses);
        // Puts the stored count back to 3, so the file saved next agrees with what the setting
        // reports.
        _f.Prefs.SetInt("bg-a", 3);
        _f.Prefs.Store.Save();

        // The same preferences file, read by a new store, as on the next start.
        var reopened = new GamePrefs(new Preferences(_f.Prefs.Store.FilePath));
        var again = new PuzzleBackgroundSetting { ID = "bg-a" };
        // This setting is built by hand and not by the configuration load, so it must be given its
        // preferences before Uses can be read.
        again.Construct(reopened);
        Assert.Equal(3, again.Uses);
    }

    [Fact]
    public void Backgrounds_are_drawn_least_used_first_so_each_shows_once_before_any_shows_twice()
    {
        // Each draw also raises the use count of the background it returns. ToArray makes the four
        // draws happen once; without it, every later pass over the sequence would draw again and
        // spoil the counts.
        var drawn = Enumerable.Range(0, 4).Select(_ => PuzzleRules.GetPuzzleBackground(_f.Factory, "Common").ID).ToArray();
        // Both start at zero uses, so either may come first. The pair is sorted before comparing,
        // and only the rule that each appears once per round is fixed.
        Assert.Equal(new[] { "bg-a", "bg-b" }, drawn.Take(2).Order());
        Assert.Equal(new[] { "bg-a", "bg-b" }, drawn.Skip(2).Order());
        Assert.Equal((2, 2), (Background("bg-a").Uses, Background("bg-b").Uses));
        // With no background for the rarity the draw throws, unlike the character draw, which
        // returns null.
        Assert.Throws<InvalidOperationException>(() => PuzzleRules.GetPuzzleBackground(_f.Factory, "Epic"));
    }

    [Fact]
    public void Only_character_cards_of_the_stage_rarity_are_drawn_for_the_picture()
    {
        // Repeated because the draw is random. "bolt" and "gear" are Common too, so a draw that
        // looked at rarity alone would very likely return one of them within ten tries.
        for (var i = 0; i < 10; i++) Assert.Equal("hero", PuzzleRules.GetRandomCharacterSetting(_f.Factory, "Common")!.ID);
        Assert.Equal("boss", PuzzleRules.GetRandomCharacterSetting(_f.Factory, "Rare")!.ID);
        Assert.Null(PuzzleRules.GetRandomCharacterSetting(_f.Factory, "Epic"));
    }

    [Theory]
    // the stage's own card, the picture has its character, the card shown, the card recorded
    [InlineData("boss", false, "boss", "boss")]
    [InlineData("boss", true, null, "boss")]
    [InlineData(null, false, "hero", null)]
    [InlineData(null, true, null, null)]
    public void A_tournament_stage_records_only_its_own_card_whatever_art_it_shows(string? own, bool attached, string? shown, string? recorded)
    {
        var stage = new PuzzleStageSetting { CardSetting = own is null ? null : _f.Card(own) };
        var background = new PuzzleBackgroundSetting { HasCharacterAttached = attached };
        // The last argument is the fallback draw for a stage without its own card. Its result may
        // be shown but is not recorded, as in the third row, where "hero" is shown and nothing is
        // kept. A background that has its character attached shows no card art, yet the stage's
        // own card is still recorded.
        var (art, kept) = PuzzleRules.TournamentStageCards(stage, background, () => _f.Card("hero"));
        Assert.Equal((shown, recorded), (art?.ID, kept?.ID));
    }

    [Fact]
    public void The_stage_reward_card_is_an_unlocked_card_with_a_puzzle_weight_and_it_is_the_one_the_card_rewards_pay()
    {
        var stage = _f.Factory.PuzzleGameSetting![0];
        // Before anything is unlocked there is no candidate, and the answer is null, not an
        // exception.
        Assert.Null(PuzzleRules.BindRewardCard(_f.Factory, stage));
        _f.Card("bolt").State!.Unlock();
        // "gear" is unlocked as well, to show that this is not enough: it has no
        // puzzlePoolChances, so "bolt", with its weight of 5, is the only card left to draw.
        _f.Card("gear").State!.Unlock();

        var card = PuzzleRules.BindRewardCard(_f.Factory, stage);

        Assert.Equal("bolt", card!.ID);
        // The pool names another card; the puzzle's own draw is what the summary shows and the claim pays.
        Assert.Equal("bolt", ((CardRewardByCardPoolSetting)stage.BonusRewards![1].Reward!).CardSetting!.ID);
    }

    [Fact]
    public void A_boost_in_a_reward_strip_shows_how_long_it_lasts_and_other_rewards_their_amount()
    {
        var boost = new BoostRewardSetting { BoostSetting = new InventoryProfitBoostSetting { Time = 3600 } };
        Assert.Equal("1h", PuzzleRewardItemComponent.DurationText(boost));
        // Null tells the caller that the reward has no duration, so it can fall back to the
        // amount.
        Assert.Null(PuzzleRewardItemComponent.DurationText(_f.Factory.PuzzleGameSetting![0].PuzzleCompleteRewards![0].Reward!));
    }

    /// <summary>
    /// The time used, total less left, must not exceed the threshold. With 60 and 20, 40 seconds
    /// left means 20 used and earns the bonus; 39.99 left just misses it. A threshold equal to the
    /// total still pays with nothing left.
    /// </summary>
    [Theory]
    [InlineData(60, 20, 40, true)]
    [InlineData(60, 20, 39.99f, false)]
    [InlineData(60, 20, 55, true)]
    [InlineData(60, 0, 0.5f, false)]
    [InlineData(60, 60, 0, true)]
    public void The_bonus_goes_to_a_stage_finished_within_its_window_the_edge_included(float total, float threshold, float left, bool earned) =>
        Assert.Equal(earned, PuzzleRules.EarnsBonus(total, threshold, left));

    /// <summary>
    /// The benchmark is 5000. Without bought time the score loses the seconds used: 40 - 15 = 25
    /// gives 4975. Once time has been bought, the full round and the full addition are deducted
    /// whatever is left, so 40 + 30 = 70 gives 4930 with either 25 or 0 seconds remaining.
    /// </summary>
    [Theory]
    [InlineData(40, 15, 0, 4975)]
    [InlineData(40, 0, 0, 4960)]
    [InlineData(40, 25, 30, 4930)]
    [InlineData(40, 0, 30, 4930)]
    public void A_tournament_stage_scores_the_benchmark_less_its_time_and_bought_time_counts_in_full(float total, float left, float added, double score) =>
        Assert.Equal(score, PuzzleRules.TournamentScore(total, left, added));

    // The stage's extra time costs 5 of the main factory's premium currency.
    [Theory]
    [InlineData(100, PuzzleMode.Regular, ExtraTimePayment.Paid, 95, 0)]
    [InlineData(100, PuzzleMode.Tournament, ExtraTimePayment.Paid, 95, 0)]
    [InlineData(5, PuzzleMode.Regular, ExtraTimePayment.Paid, 0, 0)]
    [InlineData(3, PuzzleMode.Tournament, ExtraTimePayment.Short, 3, 2)]
    public void Extra_time_is_paid_under_the_save_lock_or_short_of_the_price_not_at_all(double gems, PuzzleMode mode, ExtraTimePayment result, double after, double missing)
    {
        var stage = _f.Factory.PuzzleGameSetting![0];
        _f.Gems = gems;
        var saveLock = _f.H.GameState.SyncLock;
        var paidUnderLock = false;
        // Watches the balance from inside the change itself, since looking at the lock afterwards
        // could not show that it was held. It is subscribed after the starting gems are set, so
        // that setup step is not mistaken for the payment.
        using var watch = _f.Factory.DefaultPremiumInventory!.State!.Container.Subscribe(_ => paidUnderLock |= saveLock.IsLocked);

        Assert.Equal((result, missing), PuzzleRules.PayExtraTime(_f.Factory, stage, mode, saveLock));

        Assert.Equal(after, _f.Gems);
        Assert.Equal(result == ExtraTimePayment.Paid, paidUnderLock);
        // The lock has to be free again on both outcomes, paid or short.
        Assert.False(saveLock.IsLocked);
    }

    /// <summary>
    /// A null factory gives NotSold with nothing missing, which keeps it apart from Short, where
    /// the player lacks gems. The null lock must be accepted on this path too.
    /// </summary>
    [Fact]
    public void No_extra_time_is_sold_without_a_main_factory() =>
        Assert.Equal((ExtraTimePayment.NotSold, 0d), PuzzleRules.PayExtraTime(null, _f.Factory.PuzzleGameSetting![0], PuzzleMode.Regular, null));

    /// <summary>
    /// Compares by distance because positions built by adding steps such as 1.3 carry small float
    /// errors that exact equality would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{actual} is not {expected}");

    [Fact]
    public void Cells_run_row_by_row_from_the_top_left_and_mirror_through_the_middle()
    {
        // Three columns and two rows over a square of side 6 give cells 2 wide and 3 high, so the
        // centres lie at x = -2, 0, 2 and y = 1.5, -1.5. Index 3 is the first cell of the second
        // row.
        var cells = PuzzleRules.CellCentres(3, 2, 6);
        Assert.Equal(new Vector3(-2, 1.5f, 0), cells[0]);
        Assert.Equal(new Vector3(0, 1.5f, 0), cells[1]);
        Assert.Equal(new Vector3(-2, -1.5f, 0), cells[3]);
        // Cell k and the cell equally far from the end of the list lie opposite each other through
        // the origin, so the whole grid is centred.
        for (var k = 0; k < cells.Count; k++) Assert.Equal(-cells[k], cells[cells.Count - 1 - k]);
        Assert.Equal(new Vector3(0, 0, 0), PuzzleRules.CellCentres(5, 5, 5.5f)[12]);
    }

    [Theory]
    [InlineData(3, 3, 0.667f)]
    [InlineData(4, 4, 0.9f)]
    [InlineData(5, 5, 1.1f)]
    [InlineData(1, 1, 0.25f)]
    public void Tray_pieces_shrink_less_for_finer_grids(int x, int y, float scale) =>
        Assert.Equal(scale, PuzzleRules.TrayScale(x, y), 3);

    /// <summary>
    /// The result is a zero-based page index, so eight pieces still end on page 0 and the ninth
    /// opens page 1. No pieces gives 0, not -1.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(8, 0)]
    [InlineData(9, 1)]
    [InlineData(16, 1)]
    [InlineData(17, 2)]
    public void The_tray_has_a_page_for_every_eight_pieces(int pieces, int lastPage) => Assert.Equal(lastPage, PuzzleRules.LastPage(pieces));

    [Fact]
    public void Tray_slots_fill_a_page_four_on_top_then_four_below_before_the_next_page()
    {
        // Ten pieces with pages 9 units apart. Slots in a row are 1.3 apart, so the fourth is at
        // -2 + 3 * 1.3 = 1.9, and the ninth starts page two at -2 + 9 = 7.
        var slots = PuzzleRules.TraySlots(10, 9);
        Assert.Equal(10, slots.Count);
        Near(new Vector3(-2, 0.8f, 0), slots[0]);
        Near(new Vector3(1.9f, 0.8f, 0), slots[3]);
        Near(new Vector3(-2, -0.8f, 0), slots[4]);
        Near(new Vector3(7, 0.8f, 0), slots[8]);
        Near(new Vector3(8.3f, 0.8f, 0), slots[9]);
    }

    // ---- the cooldown and the unlock ----

    [Theory]
    [InlineData(600, 600, true, 0)]
    [InlineData(600, 599.2, true, 0.8)]
    [InlineData(600, 598.9, false, 1.1)]
    [InlineData(600, 0, false, 600)]
    [InlineData(300, 450, true, 0)]
    public void The_puzzle_is_ready_with_under_a_second_to_go(double coolDown, double passed, bool ready, double left)
    {
        var (isReady, timeLeft) = PuzzleGameState.Evaluate(coolDown, passed);
        Assert.Equal(ready, isReady);
        Assert.Equal(left, timeLeft.TotalSeconds, 6);
    }

    [Fact]
    public void A_new_player_can_play_at_once_a_play_starts_the_cooldown_and_time_away_runs_it_down()
    {
        var puzzle = _f.Puzzle;
        Assert.Equal((true, TimeSpan.Zero), puzzle.Status.CurrentValue);

        puzzle.Reset();
        Assert.False(puzzle.Status.CurrentValue.Ready);
        puzzle.Tick(TimeSpan.FromSeconds(100), TickType.Tick);
        // The total is now 599.5 of 600. The puzzle is ready by the one-second margin although the
        // cooldown has not fully passed, and a Sync tick counts the same as an ordinary one.
        puzzle.Tick(TimeSpan.FromSeconds(499.5), TickType.Sync);
        Assert.True(puzzle.Status.CurrentValue.Ready);
        // Under the cooldown a tick still counts, and may pass it; after that ticks leave it alone.
        puzzle.Tick(TimeSpan.FromSeconds(100), TickType.Tick);
        puzzle.Tick(TimeSpan.FromSeconds(100), TickType.Tick);
        // The first extra tick is accepted because 599.5 is still below 600, which gives 699.5;
        // the second is ignored.
        Assert.Equal(699.5, puzzle.CoolDownTimePassed.Value);
    }

    [Fact]
    public void The_cooldown_is_saved_with_the_factory_and_read_back()
    {
        _f.Puzzle.Reset();
        _f.Puzzle.Tick(TimeSpan.FromSeconds(42), TickType.Tick);
        var json = _f.H.Serialization.JsonSerialize(_f.H.GameState.PlayerState!, null, _f.H.Serialization.StateSerializerSetting);
        // Pins the key in the save. The round trip below would still pass if the key were renamed
        // on both sides.
        Assert.Contains("\"puzzleGameState\"", json);

        using var next = _f.Restart();
        Assert.Equal(42, next.Puzzle.CoolDownTimePassed.Value);
        Assert.False(next.Puzzle.Status.CurrentValue.Ready);
    }

    /// <summary>
    /// The fixture asks for chapter 2, so season 1 stays locked in every row that uses it, whatever
    /// the tag says.
    /// </summary>
    [Theory]
    [InlineData(false, true, 2, true)]
    [InlineData(false, true, 1, false)]
    [InlineData(true, true, 2, true)]
    [InlineData(true, false, 2, false)]
    [InlineData(true, true, 1, false)]
    public void The_puzzle_opens_at_its_chapter_while_its_tag_is_on_and_a_factory_without_tutorials_counts_the_tag_as_on(
        bool withTutorial, bool tagOn, int season, bool unlocked)
    {
        // Gives the factory a tutorial whose step carries the puzzle's tag, so these rows cover a
        // factory where a tutorial governs the unlock.
        if (withTutorial) _f.Factory.TutorialCollection.Elements.Add(new TutorialSetting { Steps = { new TutorialNarration { Tags = new Tarnwicks.Config.TagSettingCollection { [PuzzleGameState.PuzzleTag] = true } } } });
        _f.State.GetTagStatus(PuzzleGameState.PuzzleTag).Value = tagOn;
        _f.EnterSeason(season);
        Assert.Equal(unlocked, _f.Puzzle.IsUnlocked.CurrentValue);
        // A new player has no cooldown running, so here the notification depends on the unlock
        // alone.
        Assert.Equal(unlocked, _f.Puzzle.HasNotification.CurrentValue);
    }

    [Fact]
    public void The_dot_waits_for_both_the_unlock_and_the_end_of_the_cooldown_and_a_relock_takes_it_away()
    {
        _f.Factory.TutorialCollection.Elements.Add(new TutorialSetting { Steps = { new TutorialNarration { Tags = new Tarnwicks.Config.TagSettingCollection { [PuzzleGameState.PuzzleTag] = true } } } });
        var tag = _f.State.GetTagStatus(PuzzleGameState.PuzzleTag);
        tag.Value = true;
        _f.EnterSeason(2);
        // Starts the cooldown once the puzzle is unlocked, so the cooldown is the only thing
        // holding the notification back.
        _f.Puzzle.Reset();
        Assert.False(_f.Puzzle.HasNotification.CurrentValue);
        _f.Puzzle.Tick(TimeSpan.FromSeconds(600), TickType.Tick);
        Assert.True(_f.Puzzle.HasNotification.CurrentValue);
        // The notification has already been read as on, so it must follow a later change of the
        // tag even though the cooldown is still over.
        tag.Value = false;
        Assert.False(_f.Puzzle.HasNotification.CurrentValue);
    }
}
