/*
 * Drives the fight screen through taps and simulated frames, then checks what the player sees
 * against the saved fight state. Tests prepare state first (unlocked cards, current level, kept
 * speed, templates), because the screen takes it in when it is made by the harness; then they tap
 * card rows, start the fight and step frames until a popup or callback arrives. Card rows are
 * looked up afresh by card ID, while places, teams and the battle are read from the game
 * component. The tests fall into placing cards, running and leaving a fight, critical hit effects,
 * speeds, the scripted tutorial fight and the popups opened from the screen.
 */
using R3;
using Tarnwicks.Engine;
using Tarnwicks.Scenes.Game.MiniGames.Fight;
using Tarnwicks.State;

namespace Tarnwicks.Game.Tests.MiniGames;

/// <summary>The fight screen on the fight fixture: level 1 of section 1 has three player places and two enemies of
/// 100 health and 10 power, and pays 1000 coins.</summary>
public sealed class FightScreenTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so preferences, progress and
    /// settings changed in one test start fresh in the next.
    /// </summary>
    private readonly FightViewHarness _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Looks only at active rows, and Single throws when the card has no visible row or more than
    /// one, so a lookup also proves that the card is on the board exactly once.
    /// </summary>
    private static FighterCardUI Row(FightGameComponent game, string card) =>
        game.ContainerPlayer!.GameObject.GetComponentsInChildren<FighterCardUI>(includeInactive: false).Single(r => r.CardSetting!.ID == card);

    /// <summary>
    /// Zero-based index of the place the next card will go into, or null when no place is selected.
    /// </summary>
    private static int? Selected(FightGameComponent game) => game.FightSlotsComponent!.SelectedSlot.Value?.SlotIndex;

    [Fact]
    public void The_board_shows_the_levels_places_and_enemies_and_the_cards_that_can_fight()
    {
        var game = _f.Screen();

        Assert.Equal(3, game.FightSlotsComponent!.PlayerSlots.Count(s => s.GameObject.ActiveSelf));
        Assert.Equal(2, game.FightSlotsComponent.EnemyViews().Length);
        Assert.Equal(new[] { "ann", "bob", "cat" }, game.ContainerPlayer!.GameObject.GetComponentsInChildren<FighterCardUI>(includeInactive: false).Select(r => r.CardSetting!.ID));
        // Team health is a pair whose second number is the total: two enemies of 100 give 200, and
        // two of 10 power give 20.
        Assert.Equal(((0d, 200d), 20d), (game.EnemyTeam.Health.Value, game.EnemyTeam.Power.Value));
        // Nobody placed: nothing to start with.
        Assert.False(game.FightButtonComponent!.ButtonStartFight!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Cards_go_into_the_chosen_place_come_back_on_a_second_tap_and_locked_ones_stay()
    {
        // Only ann and bob are unlocked; cat stays locked so that the later tap on its row has to
        // do nothing.
        _f.Unlock("ann");
        _f.Unlock("bob");
        var game = _f.Screen();

        _f.Tap(Row(game, "ann").ButtonSelectFighter!);
        // Ann went into place 0, and the selection moved on by itself to place 1.
        Assert.Equal(1, Selected(game));
        _f.Tap(Row(game, "bob").ButtonSelectFighter!);
        _f.Tap(Row(game, "cat").ButtonSelectFighter!);
        // Bob filled place 1 and moved the selection to 2. The tap on cat left it there; had cat
        // been placed, the selection would have moved again and the totals below would count three
        // fighters.
        Assert.Equal(2, Selected(game));
        Assert.Equal(((0d, 200d), 20d), (game.PlayerTeam.Health.Value, game.PlayerTeam.Power.Value));
        Assert.True(Row(game, "ann").ContainerSelected!.ActiveSelf);

        _f.Tap(Row(game, "ann").ButtonSelectFighter!);

        // The selection jumps back to the place just freed, although place 2 was free and already
        // selected.
        Assert.Equal(0, Selected(game));
        Assert.False(Row(game, "ann").ContainerSelected!.ActiveSelf);
        // Bob keeps place 1 when ann leaves place 0: the remaining fighters do not close up.
        Assert.Equal(new[] { false, true, false }, game.FightSlotsComponent!.PlayerSlots.Take(3).Select(s => s.Fighter!.GameObject.ActiveSelf));
        // One fighter is left against two enemies, which the forecast rates red.
        Assert.Equal(FightForecast.Red, game.FightButtonComponent!.Forecast);
    }

    [Fact]
    public void Only_a_card_that_cannot_fight_is_marked_locked_not_one_the_level_places_itself()
    {
        // The level has to be set before the screen is made, since the board is built for the
        // level the player is on.
        _f.At(3, 1);
        _f.Unlock("ann");
        var game = _f.Screen();

        // ann is the player's, cat is placed by the level though the player has not unlocked it, bob is neither.
        Assert.Equal(new[] { ("ann", false, false), ("bob", true, false), ("cat", false, true) },
            new[] { "ann", "bob", "cat" }.Select(id => (id, Row(game, id).ContainerLocked!.ActiveSelf, Row(game, id).ContainerSelected!.ActiveSelf)));
        // The two containers are opposites on each row, so a row can show neither both states nor
        // none.
        Assert.All(new[] { "ann", "bob", "cat" }, id => Assert.NotEqual(Row(game, id).ContainerLocked!.ActiveSelf, Row(game, id).ContainerUnlocked!.ActiveSelf));
    }

    [Fact]
    public void A_level_that_places_a_fighter_itself_offers_the_next_free_place_for_the_first_card()
    {
        _f.At(3, 1);
        _f.Unlock("ann");
        var game = _f.Screen();
        // The level's own fighter already holds a place, so the selection starts at 1 and not at
        // 0.
        Assert.Equal(1, Selected(game));

        _f.Tap(Row(game, "ann").ButtonSelectFighter!);

        Assert.True(Row(game, "cat").ContainerSelected!.ActiveSelf);
        Assert.True(Row(game, "ann").ContainerSelected!.ActiveSelf);
        // With cat and ann standing in the first two places, the selection has moved on to the
        // third.
        Assert.Equal(2, Selected(game));
    }

    [Fact]
    public void A_fighter_taken_back_from_its_place_frees_the_place_for_the_next_card()
    {
        _f.Unlock("ann");
        _f.Unlock("bob");
        var game = _f.Screen();
        _f.Tap(Row(game, "ann").ButtonSelectFighter!);
        _f.Tap(Row(game, "bob").ButtonSelectFighter!);

        // This goes through the remove button on the placed fighter, not through the card row, and
        // has to free the place in the same way.
        _f.Tap(game.FightSlotsComponent!.PlayerSlots[0].Fighter!.ButtonRemoveSkin!);

        Assert.Equal(0, Selected(game));
        // The saved places are checked as well as the team: a card left in its slot state would
        // still count as placed.
        Assert.Null(_f.Fight.GetFighterSlot(_f.Card("ann")));
        Assert.Single(game.PlayerTeam.Members);
    }

    /// <summary>
    /// Both rows field the same two cards, and only ann's card level differs; that alone turns the
    /// defeat into a victory. The losing row keeps level 1 and pays nothing.
    /// </summary>
    public static TheoryData<int, bool, int, double> Fights => new()
    {
        // Ann's card level, the result, the level after leaving, the coins won
        { 2, true, 2, 1000 },
        { 1, false, 1, 0 },
    };

    [Theory]
    [MemberData(nameof(Fights))]
    public void A_fight_runs_to_its_end_and_leaving_it_records_the_result(int annLevel, bool won, int levelAfter, double coins)
    {
        _f.Unlock("ann", annLevel);
        _f.Unlock("bob");
        var game = _f.Screen();
        _f.Tap(Row(game, "ann").ButtonSelectFighter!);
        _f.Tap(Row(game, "bob").ButtonSelectFighter!);

        _f.Tap(game.FightButtonComponent!.ButtonStartFight!);
        // The popup comes up on its own when the battle ends, so frames are stepped until it is on
        // top. The wait is bounded, so a fight that does not finish cannot hang the run.
        _f.H.Scope.FramesUntil(() => _f.Top<FightOverPopup>() is not null, 30);
        var over = _f.Top<FightOverPopup>()!;
        Assert.Equal((won, !won), (over.ContainerVictory!.ActiveSelf, over.ContainerDefeat!.ActiveSelf));
        // Every volley fires with its sound.
        Assert.True(game.Battle.SequenceCount > 0);
        Assert.Equal(game.Battle.SequenceCount, _f.H.Sounds.Played.Count(n => n == FightGameComponent.GunFireSound));
        // While the result popup is still open nothing has been recorded: level 1 and no coins.
        // Progress and reward are written only on leaving.
        Assert.Equal((1, 0d), (_f.Fight.Progress.CurrentValue!.Level, _f.Balance("coins")));
        // The reward and the level it leads to are saved at once: both change under the state lock.
        var states = FightViewHarness.Service<Tarnwicks.Managers.GameStateManager>();
        var lockedAtChange = new List<bool>();
        // Subscribing delivers the current value at once. Skip(1) drops it, so the list holds only
        // real changes; without it an entry taken outside the lock would fail the check below.
        using var paid = _f.Factory.Inventory!.Single(i => i.ID == "coins").State!.Container.Skip(1).Subscribe(_ => lockedAtChange.Add(states.SyncLock.IsLocked));
        using var moved = _f.Fight.Progress.Skip(1).Subscribe(_ => lockedAtChange.Add(states.SyncLock.IsLocked));

        // The button is tapped twice on purpose. The second tap must not record the result again:
        // a win still ends at level 2 with 1000 coins, not at level 3 or with 2000.
        _f.Tap(over.ButtonReturn[0]);
        _f.Tap(over.ButtonReturn[0]);

        Assert.Equal((levelAfter, coins, won), (_f.Fight.Progress.CurrentValue!.Level, _f.Balance("coins"), _f.Fight.HasWonLastFight));
        Assert.All(lockedAtChange, Assert.True);
        // Assert.All passes on an empty list, so this line is what proves that a win did change
        // something under the lock and that a loss changed neither coins nor progress.
        Assert.Equal(won, lockedAtChange.Count > 0);
        Assert.False(game.GameObject.ActiveSelf);
        // The intro popup is on top again after leaving, and it plays the progress transition only
        // after a win.
        Assert.Equal(won, _f.Top<FightGameIntroPopup>()!.ShowProgressTransition);
        // The places stay filled for the next fight.
        Assert.NotNull(_f.Fight.GetFighterSlot(_f.Card("ann")));
    }

    /// <summary>
    /// Turns the component's own origin into canvas coordinates, so that objects under different
    /// parents can be compared. The cast throws for a component without a RectTransform.
    /// </summary>
    private static System.Numerics.Vector2 Pivot(Component c) =>
        ((Tarnwicks.Engine.UI.RectTransform)c.Transform).LocalToCanvas(System.Numerics.Vector2.Zero);

    [Fact]
    public void A_critical_hit_shows_a_burst_over_the_shooter_and_a_mark_on_the_one_hit_for_a_second()
    {
        _f.Unlock("ann");
        var game = _f.Screen();
        _f.Tap(Row(game, "ann").ButtonSelectFighter!);
        var shooter = game.FightSlotsComponent!.PlayerSlots[0].Fighter!;
        var target = game.FightSlotsComponent.EnemyViews()[1];
        // Kept before the hit, because the hit tints the body and the test later needs the
        // untouched colour to prove that the tint is taken off again.
        var body = target.ImageBody!.Color;

        // The hit is reported straight to the screen without starting a fight, so the effects do
        // not depend on a random critical.
        game.OnCrititcalHit(shooter.Unit, target.Unit);

        var pool = game.CriticalHitPooler!;
        // One hit rents two items, the shooter's first and the target's second. They are held in
        // locals because the rented list is empty by the time the last checks run.
        var (hit, mark) = (pool.RentedItems[0], pool.RentedItems[1]);
        Assert.True(hit.ContainerCriticalHit!.GameObject.ActiveSelf);
        Assert.False(hit.ContainerCriticalDamage!.GameObject.ActiveSelf);
        Assert.True(mark.ContainerCriticalDamage!.GameObject.ActiveSelf);
        // Each effect sits on its fighter wherever the two rows are.
        Assert.Equal(Pivot(shooter), Pivot(hit), new Vector2Comparer());
        Assert.Equal(Pivot(target), Pivot(mark), new Vector2Comparer());
        Assert.NotEqual(body, target.ImageBody.Color);

        // After 30 frames the burst is under way, risen and grown. After 40 more, 70 in all, both
        // items have to be back in the pool and hidden.
        _f.H.Frames(30);
        Assert.True(hit.ContainerCriticalHit.LocalPosition.Y > 0);
        Assert.True(hit.ContainerCriticalHit.LocalScale.X > 1);
        _f.H.Frames(40);
        Assert.Empty(pool.RentedItems);
        Assert.False(hit.GameObject.ActiveSelf);
        Assert.False(mark.ContainerCriticalDamage.GameObject.ActiveSelf);
        Assert.Equal(body, target.ImageBody.Color);
    }

    [Fact]
    public void Criticals_in_one_volley_each_get_their_own_effects_and_one_without_a_view_shows_none()
    {
        _f.Unlock("ann");
        var game = _f.Screen();
        _f.Tap(Row(game, "ann").ButtonSelectFighter!);
        var shooter = game.FightSlotsComponent!.PlayerSlots[0].Fighter!.Unit;
        var enemies = game.FightSlotsComponent.EnemyViews();

        // A fighter without a view arrives as null. Not even the shooter's burst is shown then, so
        // nothing may be rented.
        game.OnCrititcalHit(shooter, null);
        Assert.Empty(game.CriticalHitPooler!.RentedItems);

        // Six hits land with no frame between them, alternating over the two enemies. Each rents
        // two items, so 12 must be out at once: a repeated shooter or target gets new effects
        // instead of sharing a running one.
        for (var i = 0; i < 6; i++) game.OnCrititcalHit(shooter, enemies[i % enemies.Length].Unit);
        Assert.Equal(12, game.CriticalHitPooler.RentedItems.Count);
    }

    /// <summary>
    /// Compares positions with a tolerance of half a unit, since transforming through different
    /// parents leaves small rounding differences.
    /// </summary>
    private sealed class Vector2Comparer : IEqualityComparer<System.Numerics.Vector2>
    {
        public bool Equals(System.Numerics.Vector2 a, System.Numerics.Vector2 b) => System.Numerics.Vector2.Distance(a, b) < 0.5f;
        /// <summary>
        /// Vectors that count as equal must have equal hashes. With a tolerance no hash of the
        /// coordinates can promise that, so one constant serves for all.
        /// </summary>
        public int GetHashCode(System.Numerics.Vector2 v) => 0;
    }

    [Fact]
    public void A_popup_over_the_fight_pauses_it_and_leaving_mid_fight_records_nothing()
    {
        _f.Unlock("ann");
        var game = _f.Screen();
        _f.Tap(Row(game, "ann").ButtonSelectFighter!);
        _f.Tap(game.FightButtonComponent!.ButtonStartFight!);
        // Lets the battle get going, so that there is something to pause.
        _f.H.Frames(150);

        var intro = _f.Open<FightGameIntroPopup>(p => p.Show(false));
        // Counted only after the popup is open, so volleys fired while it was opening do not spoil
        // the comparison.
        var fired = game.Battle.SequenceCount;
        _f.H.Frames(90);
        Assert.True(game.Battle.FightExecutionLock.IsLocked);
        Assert.Equal(fired, game.Battle.SequenceCount);
        intro.Hide();
        // Hiding the popup has to release the lock by itself; the count then rises without another
        // tap.
        _f.H.Frames(60);
        Assert.True(game.Battle.SequenceCount > fired);

        // No quit popup is put in the cache in this test, and the home button leaves the fight at
        // once.
        _f.Tap(game.ButtonHome!);

        Assert.False(game.GameObject.ActiveSelf);
        Assert.Null(_f.Top<FightOverPopup>());
        Assert.Equal((1, false), (_f.Fight.Progress.CurrentValue!.Level, _f.Fight.HasWonLastFight));
    }

    [Fact]
    public void Speeds_open_by_season_the_tapped_lock_explains_itself_and_the_choice_is_kept()
    {
        var game = _f.Screen();
        var speed = game.FightSpeedComponent!;
        Assert.Equal(new[] { false, true, true }, speed.Elements.Take(3).Select(e => e.ContainerLock!.ActiveSelf));

        _f.Tap(speed.Elements[1]);
        // A tap on a locked speed changes nothing but the tooltip, whose chapter parameter names
        // the chapter 3 that opens it.
        Assert.Equal(1, speed.CurrentMultiplier.Value);
        Assert.True(game.ContainerToolTip!.ActiveSelf);
        Assert.Equal(3, game.TextToolTip!.GetComponent<Tarnwicks.Localization.LocalizedText>()!.Parameters!["chapter"]);

        // Turning VIP on while the screen is open has to open the locks without building the
        // screen again.
        _f.H.State.PlayerState!.VIPOffer.IsActive.Value = true;
        _f.Tap(speed.Elements[1]);

        // The choice must reach three places: the component shows it, the battle runs at it, and
        // the preferences keep it for the next fight.
        Assert.Equal((2, 2, 2), (speed.CurrentMultiplier.Value, game.Battle.FightSpeed, _f.Prefs.FightModeSpeed));
        Assert.All(speed.Elements, e => Assert.False(e.ContainerLock!.ActiveSelf));
    }

    [Fact]
    public void The_vip_speed_without_vip_opens_what_vip_gives_and_keeps_the_speed()
    {
        // The template has to be in the catalogue before it can be instantiated by its key.
        Tarnwicks.Engine.Assets.AssetSystem.Current.Catalogue.Register(Tarnwicks.Scenes.Game.Popups.VipOfferPopupTemplates.Info);
        // The information popup closes at once in a game without a VIP section: it would have nothing to show.
        _f.H.State.PlayerState!.VIPOffer.SectionSetting = new Tarnwicks.Config.Entity.Shop.VIPOfferSectionSetting();
        var objects = FightViewHarness.Service<Tarnwicks.Assets.GameObjectManager>();
        var info = _f.H.Scope.Await(objects.InstantiateAsync<Tarnwicks.Scenes.Game.Popups.VIPOffer.VipOfferInfoPopup>(
            Tarnwicks.Scenes.Game.Popups.VipOfferPopupTemplates.Info.Key, new Tarnwicks.Assets.InstantiationParameter(_f.Popups.Container, false, false)))!;
        // Placed in the default cache so that the popup opened by the speed button is this very
        // instance, whose visibility the test can then read.
        _f.Popups.CachedPopups[Tarnwicks.UI.PopupManager.DefaultCacheContextID].Add(info);
        var game = _f.Screen();
        var speed = game.FightSpeedComponent!;

        speed.Trigger(speed.VipButton!);
        _f.H.Frames(5);

        Assert.True(info.IsVisible.Value);
        Assert.Equal(1, speed.CurrentMultiplier.Value);
    }

    [Fact]
    public void A_kept_vip_speed_falls_back_to_one_without_vip()
    {
        // Written before the screen is made, as the kept speed is read when the screen opens.
        _f.Prefs.FightModeSpeed = 6;

        var game = _f.Screen();

        // The fallback is written back to the preferences too, so the VIP speed does not return on
        // the next visit.
        Assert.Equal((1, 1), (game.FightSpeedComponent!.CurrentMultiplier.Value, _f.Prefs.FightModeSpeed));
    }

    [Fact]
    public void The_tutorial_fight_places_its_own_fighters_keeps_them_and_ends_by_starting_over()
    {
        // Progress and a loss are put in place first, so the return to section 1, level 1 at the
        // end is a real change and not just the starting state.
        _f.At(2, 3);
        _f.Fight.RegisterLoss();
        var completed = 0;

        var game = _f.Screen(setup: g => g.Setup(true, () => completed++));

        Assert.True(game.IsScriptedFight);
        Assert.False(game.FightSpeedComponent!.GameObject.ActiveSelf);
        // Neither card was unlocked: the tutorial brings its own fighters and lists only those.
        Assert.Equal(new[] { "ann", "bob" }, game.ContainerPlayer!.GameObject.GetComponentsInChildren<FighterCardUI>(includeInactive: false).Select(r => r.CardSetting!.ID));
        // Calls the removal directly, so the refusal has to come from the fighter itself and not
        // from a hidden button.
        game.FightSlotsComponent!.PlayerSlots[0].Fighter!.Remove();
        Assert.Equal(2, game.PlayerTeam.Members.Count);

        _f.Tap(game.FightButtonComponent!.ButtonStartFight!);
        _f.H.Scope.FramesUntil(() => completed > 0, 30);

        Assert.False(game.GameObject.ActiveSelf);
        Assert.Null(_f.Top<FightOverPopup>());
        Assert.Equal((1, 1), (_f.Fight.Progress.CurrentValue!.Section!.Value!.SectionID, _f.Fight.Progress.CurrentValue.Level));
        Assert.Empty(_f.Fight.SlotStateList);
    }

    [Fact]
    public void A_tutorial_fight_left_before_its_end_still_ends_for_its_caller_and_leaves_no_fighter_in_the_saved_places()
    {
        var completed = 0;
        var game = _f.Screen(setup: g => g.Setup(true, () => completed++));
        // Proves that the tutorial's fighters do occupy the saved places during the fight;
        // otherwise the empty list at the end would show nothing.
        Assert.Contains(_f.Fight.SlotStateList, s => s.AssignedCard.Value is not null);

        game.OnBackButtonClicked();
        _f.H.Frames(5);

        // Exactly one call: leaving early has to tell the caller, who would otherwise wait for an
        // end that does not come, and must not tell it twice.
        Assert.Equal(1, completed);
        Assert.False(game.GameObject.ActiveSelf);
        Assert.Empty(_f.Fight.SlotStateList);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_fight_whose_scenery_does_not_load_is_left_instead_of_holding_the_player_on_its_loading_screen(bool scripted)
    {
        // The skin is replaced in all of the sections, so the load fails whichever one the screen
        // picks.
        foreach (var section in _f.Factory.FightGameSetting!.FightGameSectionSettingInternal!) section.SkinName = "Nowhere";
        var completed = 0;

        var game = _f.Shown(setup: g => { if (scripted) g.Setup(true, () => completed++); });
        _f.H.Frames(30);

        Assert.False(game.GameObject.ActiveSelf);
        Assert.False(game.ContainerContent!.ActiveSelf);
        // Only the scripted run hands over a callback, so the plain run has to leave with the
        // counter still at 0.
        Assert.Equal(scripted ? 1 : 0, completed);
    }

    [Fact]
    public void A_tutorial_fight_run_once_the_fight_mode_is_open_keeps_the_players_progress_and_milestones_and_gives_the_places_back()
    {
        // Uses a harness of its own whose configuration opens the fight mode from season 1. The
        // search text must match the configuration exactly: Replace returns its input unchanged
        // when nothing matches, and the test would then run with the mode still closed.
        using var open = new FightViewHarness(text => text.Replace("\"$type\": \"Factory\", \"skin\": \"Harbour\",",
            "\"$type\": \"Factory\", \"skin\": \"Harbour\", \"defaults\": { \"$id\": \"fd\", \"FightGameSeasonRequired\": 1 },"));
        open.At(2, 3);
        var milestone = open.Factory.FightGameSetting!.FightGameSectionSetting[0].SectionMilestoneSetting[0];
        milestone.Claim();
        // Bob is saved in place 0, which the tutorial fills with a fighter of its own, so the test
        // can tell a place given back from one merely cleared.
        open.Fight.GetSlotState(0).AssignedCard.Value = Tarnwicks.State.EntitySettingReference.FromInstance(open.Card("bob"));
        var completed = 0;

        var game = open.Screen(setup: g => g.Setup(true, () => completed++));
        Assert.True(game.IsScriptedFight);
        open.Tap(game.FightButtonComponent!.ButtonStartFight!);
        open.H.Scope.FramesUntil(() => completed > 0, 30);

        Assert.Equal((2, 3), (open.Fight.Progress.CurrentValue!.Section!.Value!.SectionID, open.Fight.Progress.CurrentValue.Level));
        Assert.True(milestone.State!.IsCollected.Value);
        Assert.Equal("bob", open.Fight.GetSlotState(0).AssignedCard.Value?.Value?.ID);
        // The other places were empty before the tutorial and have to be empty again, with none of
        // its fighters left behind.
        Assert.All(open.Fight.SlotStateList.Where(s => s.SlotIndex != 0), s => Assert.Null(s.AssignedCard.Value));
    }

    [Fact]
    public void The_home_button_asks_the_quit_question_whose_no_keeps_the_fight_and_whose_yes_leaves_it()
    {
        Tarnwicks.Engine.Assets.AssetSystem.Current.Catalogue.Register(Tarnwicks.MiniGame.Puzzle.PuzzleTemplates.Quit);
        var objects = FightViewHarness.Service<Tarnwicks.Assets.GameObjectManager>();
        var quit = _f.H.Scope.Await(objects.InstantiateAsync<Tarnwicks.MiniGame.Puzzle.PuzzleQuitPopup>(Tarnwicks.MiniGame.Puzzle.PuzzleTemplates.Quit.Key,
            new Tarnwicks.Assets.InstantiationParameter(_f.Popups.Container, false, false)))!;
        // With the popup in the cache, the home button finds it and asks first instead of leaving
        // directly.
        _f.Popups.CachedPopups[Tarnwicks.UI.PopupManager.DefaultCacheContextID].Add(quit);
        var game = _f.Screen();

        _f.Tap(game.ButtonHome!);
        Assert.Same(quit, _f.Top<Tarnwicks.MiniGame.Puzzle.PuzzleQuitPopup>());
        Assert.Equal(FightGameComponent.ContentTextQuitTitleKey, quit.Title!.Key);
        _f.Tap(quit.ButtonNo[0]);
        Assert.True(game.GameObject.ActiveSelf);
        Assert.False(quit.IsVisible.Value);

        // Asks a second time with the same popup, so answering no must leave it fit to be opened
        // again.
        _f.Tap(game.ButtonHome!);
        _f.Tap(quit.ButtonYes[0]);
        Assert.False(game.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_card_button_opens_the_character_collection_on_its_fighter_tab()
    {
        var template = Tarnwicks.Scenes.Game.Popups.Cards.CardPopupTemplates.CharacterCollectionPopup;
        Tarnwicks.Engine.Assets.AssetSystem.Current.Catalogue.Register(template);
        var objects = FightViewHarness.Service<Tarnwicks.Assets.GameObjectManager>();
        var collection = _f.H.Scope.Await(objects.InstantiateAsync<Tarnwicks.Scenes.Game.Popups.Cards.CharacterCardCollectionPopup>(template.Key,
            new Tarnwicks.Assets.InstantiationParameter(_f.Popups.Container, false, false)))!;
        _f.Popups.CachedPopups[Tarnwicks.UI.PopupManager.DefaultCacheContextID].Add(collection);
        var game = _f.Screen();

        _f.Tap(game.ButtonSicario!);

        Assert.Same(collection, _f.Top<Tarnwicks.Scenes.Game.Popups.Cards.CharacterCardCollectionPopup>());
        var tab = collection.CardTabContainer!.ActiveTabElement!;
        Assert.IsType<Tarnwicks.Scenes.Game.Popups.Cards.FighterCardTab>(Assert.Single(tab.CardContainer));
        // The enum value doubles as the index into the tab elements, so reordering either one
        // without the other breaks this.
        Assert.Equal((int)Tarnwicks.Scenes.Game.Popups.Cards.CardTab.SicarioCard, Array.IndexOf(collection.CardTabContainer.TabElements, tab));
        Assert.True(tab.ContainerActive[1].ActiveSelf);
    }
}
