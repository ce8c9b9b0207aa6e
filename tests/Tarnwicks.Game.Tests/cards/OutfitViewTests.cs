/*
 * Runs the outfit views and the outfit introduction without a real scene and checks what a player
 * would see and be able to tap. Popups are built from the built-in templates and put in the popup
 * manager's cache, then shown for cards of the shared fixture; the tests click buttons or change
 * the outfit state and read the views back. Popups open and close over several frames, so tests
 * that depend on this step the harness's frames by hand. The walkthroughs are enumerators, which
 * the tests advance themselves, one step and one frame at a time. The last tests check the
 * built-in configuration and the rules for when the introduction may run.
 */
using R3;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Tutorial;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Outfits.Popup;
using Tarnwicks.Outfits.Setting;
using Tarnwicks.Outfits.Skin;
using Tarnwicks.Scenes.Game.Controllers;
using Tarnwicks.Scenes.Game.Popups.Cards;
using Tarnwicks.Skin.Entity;
using Tarnwicks.Story;
using Tarnwicks.UI;

namespace Tarnwicks.Game.Tests.Cards;

/// <summary>The card fixture's outfits in the built-in outfit views: "hero" wears one outfit, "dandy" has four,
/// "legend" (legendary) one.</summary>
public sealed class OutfitViewTests : IDisposable
{
    private readonly CardViewFixture _f = new();
    private readonly OutfitUpgradePopup _popup;
    private readonly OutfitAllStatsPopup _stats;

    public OutfitViewTests()
    {
        // Both popups are cached before a test body runs, so code that asks the popup manager for
        // them finds these instances.
        _popup = Cached<OutfitUpgradePopup>(OutfitPopupTemplates.UpgradePopup);
        _stats = Cached<OutfitAllStatsPopup>(OutfitPopupTemplates.AllStatsPopup);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Builds the popup from its template and lists it under the manager's default cache context. A
    /// test that leaves this out for a popup checks the case where that popup cannot be shown.
    /// </summary>
    private T Cached<T>(ViewTemplate template) where T : BasePopup
    {
        var popup = _f.Make(template).GetComponent<T>()!;
        _f.Popups.CachedPopups[PopupManager.DefaultCacheContextID].Add(popup);
        return popup;
    }

    private CharacterCardSetting Character(string id) => (CharacterCardSetting)_f.Card(id);

    private CharacterOutfitSetting Outfit(string card, int index = 0) => Character(card).CardOutfits[index];

    /// <summary>
    /// Replaces the whole season state instead of changing its index, so whatever watches the value
    /// is given a new one.
    /// </summary>
    private void Season(int index) =>
        _f.C.State.InternalSeasonState.Value = _f.C.H.Serialization.Create<Tarnwicks.State.Entity.SeasonState>(s => s.Index = index);

    /// <summary>The card popup on the card, its outfit row with it; past the outfits' chapter unless told.</summary>
    private OutfitComponent Row(string card, int? season = 6)
    {
        // The season is set before the popup is shown, because the row decides on showing whether
        // it is locked. A null season leaves the current one as it is.
        if (season is { } index) Season(index);
        _f.Upgrade.Show(_f.Card(card), true);
        return _f.Upgrade.OutfitComponent!;
    }

    /// <summary>
    /// Looks at the object's own switch and not at its parents, so an arrow counts as shown even
    /// where something above it is inactive.
    /// </summary>
    private static bool Shown(Component? c) => c is not null && c.GameObject.ActiveSelf;

    /// <summary>
    /// Pages hold three tiles, and the own look takes one. Four outfits make 5 tiles and so two
    /// pages, with 1 as the last index; one outfit makes 2 tiles and a single page at index 0.
    /// </summary>
    [Theory]
    // card -> tiles (own look first), index of the last page
    [InlineData("dandy", 5, 1)]
    [InlineData("hero", 2, 0)]
    public void The_row_pages_three_tiles_at_a_time(string card, int tiles, float lastPage)
    {
        var row = Row(card);
        Assert.Equal(tiles, row.ListSpawnedOutfits.Count);
        Assert.Same(row.DefaultOutfitCard!.Transform, row.ListSpawnedOutfits[0]);
        Assert.Equal(lastPage, row.TotalPages);
        Assert.False(Shown(row.LeftButtonArrow));
        Assert.Equal(lastPage > 0, Shown(row.RightButtonArrow));
        // With one page neither arrow shows, so there is nothing to turn.
        if (lastPage == 0) return;

        row.RightButtonArrow!.Click();
        Assert.Equal(1, row.CurrentPageIndex);
        // A page is turned by moving the container left by one Grid for each page, so page 1 sits
        // at -Grid and page 0 at 0.
        Assert.Equal(-row.Grid, row.OutfitContainer!.AnchoredPosition.X, 3);
        Assert.True(Shown(row.LeftButtonArrow));
        Assert.False(Shown(row.RightButtonArrow));
        // Turning past the last page must change nothing: the index stays 1.
        row.Turn(1);
        Assert.Equal(1, row.CurrentPageIndex);

        row.LeftButtonArrow!.Click();
        Assert.Equal(0, row.CurrentPageIndex);
        Assert.Equal(0, row.OutfitContainer.AnchoredPosition.X, 3);
    }

    [Fact]
    public void A_rebuilt_row_starts_on_its_first_page_and_one_tap_turns_one_page()
    {
        var row = Row("dandy");
        // Leaves the row on its second page before it closes. The index and the container's
        // position must both be reset on the next showing, or the arrows and the visible tiles
        // would disagree.
        row.Turn(1);
        _f.Upgrade.Hide();
        row = Row("dandy");
        Assert.Equal(0, row.CurrentPageIndex);
        Assert.Equal(0, row.OutfitContainer!.AnchoredPosition.X, 3);
        row.RightButtonArrow!.Click();
        Assert.Equal(1, row.CurrentPageIndex);
    }

    /// <summary>
    /// The season is compared with chapter 5. Before it the row names the chapter to reach, in it
    /// the row uses the text for the current chapter, and only after it does the row open and set
    /// the outfit tag.
    /// </summary>
    [Theory]
    // season, with outfits opening in chapter 5 -> locked, text key, tag set
    [InlineData(4, true, OutfitComponent.LockedChapterKey, false)]
    [InlineData(5, true, OutfitComponent.LockedCurrentChapterKey, false)]
    [InlineData(6, false, null, true)]
    public void The_row_waits_for_its_chapter_and_opens_itself_after_it(int season, bool locked, string? key, bool tag)
    {
        var row = Row("hero", season);
        Assert.Equal(locked, row.ContainerLocked!.ActiveSelf);
        Assert.Equal(!locked, row.ContainerUnlocked!.ActiveSelf);
        Assert.Equal(tag, _f.C.State.GetTagStatus(OutfitComponent.OutfitTag).Value);
        // An open row has no locked text to check.
        if (key is null) return;
        Assert.Equal(key, row.TextLockedDescription!.DynamicText?.Reference);
        Assert.Equal("5", row.TextLockedDescription.Parameters!["chapter"]);
    }

    [Fact]
    public void Exactly_one_tile_shows_the_look_worn_and_the_own_look_takes_the_outfit_off()
    {
        var dandy = Character("dandy");
        var row = Row("dandy");
        var tiles = row.Pooler.RentedItems;
        // The own look's tile is not among the pooler's rented items, so it has to be counted
        // apart. The sum must stay 1 after each tap.
        int Selected() => (row.DefaultOutfitCard!.IsSelected ? 1 : 0) + tiles.Count(t => t.IsSelected);

        Assert.True(row.DefaultOutfitCard!.IsSelected);
        // The outfit is unlocked first, as a locked one cannot be put on. Index 2 in the pool is
        // the third outfit, "dandy-3", because the own look takes no place in this list.
        Outfit("dandy", 2).State!.AddOutfit(1, false);
        tiles[2].ButtonSelect!.Click();
        Assert.Equal("dandy-3", dandy.State!.EquippedOutfit.Value?.Value?.ID);
        Assert.True(tiles[2].IsSelected);
        Assert.Equal(1, Selected());

        row.DefaultOutfitCard.ButtonSelect!.Click();
        // The own look is stored as no outfit at all, so taking an outfit off leaves null.
        Assert.Null(dandy.State.EquippedOutfit.Value);
        Assert.True(row.DefaultOutfitCard.IsSelected);
        Assert.Equal(1, Selected());
    }

    [Fact]
    public void A_locked_outfit_cannot_be_worn_by_tapping_its_tile()
    {
        var dandy = Character("dandy");
        var row = Row("dandy");
        var tile = row.Pooler.RentedItems[1];
        Assert.False(Outfit("dandy", 1).State!.IsUnlocked.CurrentValue);
        tile.ButtonSelect!.Click();
        Assert.Null(dandy.State!.EquippedOutfit.Value);
        Assert.True(row.DefaultOutfitCard!.IsSelected);
        Assert.False(tile.IsSelected);
        // The refusal sits in the character's state as well as in the tile: asking the state
        // directly returns false too.
        Assert.False(dandy.State.Equip(Outfit("dandy", 1)));
    }

    [Fact]
    public void Only_a_look_the_player_put_on_is_reported_once_when_the_popup_closes()
    {
        int Reported(string name) => _f.C.H.Analytics.Events.Count(e => e.Name == name);
        // Hiding takes some frames to finish, and the report belongs to the closing, so the helper
        // waits until the popup's object is inactive before anything is counted.
        void Close()
        {
            _f.Upgrade.Hide();
            _f.C.H.Scope.FramesUntil(() => !_f.Upgrade.GameObject.ActiveSelf);
        }
        // Opening and closing without a tap must report nothing, not even the default look that is
        // already worn.
        Row("dandy");
        Close();
        Assert.Equal(0, Reported("Character Outfit Default Equipped") + Reported("Character Outfit Equipped"));

        Outfit("dandy", 0).State!.AddOutfit(1, false);
        var row = Row("dandy");
        // Without a scene the pool's copies are not injected; the game's are.
        foreach (var t in row.Pooler.RentedItems) _f.C.H.Container.InjectGameObject(t.GameObject);
        row.Pooler.RentedItems[0].ButtonSelect!.Click();
        Assert.Equal("dandy-1", Character("dandy").State!.EquippedOutfit.Value?.Value?.ID);
        Assert.True(row.Pooler.RentedItems[0].IsSelected);
        Close();
        Assert.Equal(1, Reported("Character Outfit Equipped"));

        // The outfit is still worn but was not chosen in this showing, so the count stays at 1.
        Row("dandy");
        Close();
        Assert.Equal(1, Reported("Character Outfit Equipped"));

        row = Row("dandy");
        row.DefaultOutfitCard!.ButtonSelect!.Click();
        Close();
        // Going back to the own look adds one report under its own event name and leaves the
        // outfit's count alone.
        Assert.Equal((1, 1), (Reported("Character Outfit Equipped"), Reported("Character Outfit Default Equipped")));
    }

    [Theory]
    // stored level of "hero-suit" (top level 3) -> next value and its arrow shown
    [InlineData(1, true)]
    [InlineData(3, false)]
    public void An_outfit_boost_row_shows_its_next_value_only_below_the_top_level(int level, bool next)
    {
        var suit = Outfit("hero");
        // Adding 0 pieces unlocks the outfit without giving it anything to spend. The level is
        // then stored directly.
        suit.State!.AddOutfit(0, false);
        suit.State.LevelInternal.Value = level;
        _popup.Show(suit, true);
        var row = _popup.BoostItemPooler.RentedItems.Single();
        Assert.Equal(next, row.TextBoostNextValue!.GameObject.ActiveSelf);
        Assert.Equal(next, row.ArrowIcon!.ActiveSelf);
        Assert.EndsWith("X", CardViewFixture.Text(row.TextBoostValue!));
    }

    /// <summary>
    /// For the legendary character both needs must be met: 2 of 3 pieces fails, and so does 9 of 10
    /// renown. The hero's button takes taps with 0 of both.
    /// </summary>
    [Theory]
    // outfit, pieces, renown -> level-up takes taps (the next level asks 3 pieces and 10 renown)
    [InlineData("legend", 2, 100, false)] // a legendary character's outfit cannot buy what it lacks
    [InlineData("legend", 3, 9, false)]
    [InlineData("legend", 3, 10, true)]
    [InlineData("hero", 0, 0, true)]      // the confirmation offers to buy the rest
    public void The_level_up_waits_for_everything_only_on_a_legendary_characters_outfit(string card, int pieces, double renown, bool levelUp)
    {
        var outfit = Outfit(card);
        outfit.State!.AddOutfit(pieces, false);
        _f.C.GiveResearch(renown);
        _popup.Show(outfit, true);
        Assert.Equal(levelUp, _popup.Button_LevelUp!.CanInteract);
        Assert.Equal($"{pieces}/3", CardViewFixture.Text(_popup.Text_MainCardStatus[0]));
    }

    /// <summary>
    /// The progress bar needs an unlocked outfit below the top level. The level-up row needs a
    /// level below the top and the opener's permission, but not the unlock, which is why the locked
    /// outfit in the last case shows the row without the bar.
    /// </summary>
    [Theory]
    // unlocked, stored level, level-up allowed by the opener -> progress shown, level-up row shown
    [InlineData(true, 1, true, true, true)]
    [InlineData(true, 1, false, true, false)] // an event's reward row opens it without the level-up
    [InlineData(true, 3, true, false, false)] // the top level
    [InlineData(false, 1, true, false, true)]
    public void Progress_and_level_up_show_only_where_a_level_can_be_reached(bool unlocked, int level, bool button, bool bar, bool row)
    {
        var suit = Outfit("hero");
        if (unlocked) suit.State!.AddOutfit(0, false);
        suit.State!.LevelInternal.Value = level;
        _popup.Show(suit, button);
        Assert.Equal(bar, _popup.Slider_ProgressBar!.GameObject.ActiveSelf);
        // Checks the button's parent, since the whole row is switched off and not just the button
        // in it.
        Assert.Equal(row, _popup.Button_LevelUp!.Transform.Parent!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_level_reached_while_open_redraws_the_level_and_the_boost_rows()
    {
        var suit = Outfit("hero");
        suit.State!.AddOutfit(3, false);
        _popup.Show(suit, true);
        // Kept before the upgrade to compare with afterwards. The popup is not shown again in
        // between, so a changed text proves that it followed the state by itself.
        var before = CardViewFixture.Text(_popup.BoostItemPooler.RentedItems.Single().TextBoostValue!);
        suit.State.Upgrade();
        Assert.Equal("2", _popup.Text_Level[0].Parameters!["level"]);
        Assert.NotEqual(before, CardViewFixture.Text(_popup.BoostItemPooler.RentedItems.Single().TextBoostValue!));
    }

    /// <summary>
    /// Each source that has boosts gets a header. The hero's card brings 1 header and 2 rows, and
    /// its unlocked outfit adds 1 header and 1 row. For "dandy" unlocking is not enough: with no
    /// boosts anywhere, the empty notice shows.
    /// </summary>
    [Theory]
    // card, unlock its outfits -> headers, card rows, outfit rows, "nothing yet" shown
    [InlineData("dandy", true, 0, 0, 0, true)] // no boosts on the card nor on its outfits
    [InlineData("hero", false, 1, 2, 0, false)]
    [InlineData("hero", true, 2, 2, 1, false)]
    public void The_stats_list_the_cards_boosts_then_those_of_its_unlocked_outfits(string card, bool unlock, int headers, int cardRows, int outfitRows, bool none)
    {
        if (unlock) foreach (var outfit in Character(card).CardOutfits) outfit.State!.AddOutfit(0, false);
        _stats.Show(Character(card));
        Assert.Equal(headers, _stats.Headers.RentedCount);
        Assert.Equal(cardRows, _stats.CardRows.RentedCount);
        Assert.Equal(outfitRows, _stats.OutfitRows.RentedCount);
        Assert.Equal(none, _stats.ContainerNoOutfitUnlocked!.ActiveSelf);
    }

    [Fact]
    public void The_hand_leads_through_the_card_to_wearing_an_outfit_and_only_wearing_it_moves_on()
    {
        Season(6);
        _f.Own("hero");
        var card = _f.Card("hero");
        // Unlocked, as the introduction's rewards leave it.
        Outfit("hero").State!.AddOutfit(1, false);
        CharacterCardCollectionPopup collection = Cached<CharacterCardCollectionPopup>(CardPopupTemplates.CharacterCollectionPopup);
        var button = _f.Keep(new GameObject("Characters")).AddComponent<CharacterCardButtonComponent>();
        var controller = _f.Keep(new GameObject("Tutorials")).AddComponent<TutorialController>();
        using var stage = new CompositeDisposable();
        using var main = new CompositeDisposable();
        // An enumerator cannot hand back a result through an out parameter, so the walk writes
        // into this object whether its goal was reached.
        var outcome = new OutfitWalkthrough.Outcome();
        System.Collections.IEnumerator walk = OutfitWalkthrough.Lead(new TutorialEmptyStep(), _f.Popups, button, controller, card, stage, main, outcome);
        var ended = false;
        // Each round takes one step of the walk and then lets one frame pass, so that views can
        // react before the next step. Once the walk has ended it is not advanced again.
        void Run(int frames = 2)
        {
            for (var i = 0; i < frames && !ended; i++)
            {
                ended = !walk.MoveNext();
                _f.C.H.Scope.Frames(1);
            }
        }
        // The open tab's list is the one the player could drag.
        bool Scrolls() => collection.GetComponentsInChildren<ScrollRect>().Any(static s => s.Enabled);

        // The walk starts before the collection is open, so it first has to wait for the player to
        // open it.
        Run();
        collection.Show(_f.C.Factory, 0);
        Assert.True(Scrolls());
        // Thirty frames give the walk time to find the card's tile. From then on the list may not
        // scroll, or the tile could be dragged away from under the hand.
        Run(30);
        Assert.NotNull(OutfitWalkthrough.FindTile(collection, card));
        Assert.False(Scrolls());

        _f.Upgrade.Show(card, true);
        // With the card popup open the tile no longer matters, so the walk must hand scrolling
        // back.
        Run();
        Assert.True(Scrolls());
        var outfit = OutfitWalkthrough.FirstOutfitTile(_f.Upgrade)!;
        // The upgrade would lead away from the road; only wearing the outfit goes on.
        Assert.False(outfit.ButtonUpgrade!.Interactable);
        // More steps without a tap must not carry the walk forward; it keeps waiting for the
        // outfit to be worn.
        Run();
        Assert.False(ended);

        outfit.ButtonSelect!.Click();
        Run();
        Assert.Equal("hero-suit", Character("hero").State!.EquippedOutfit.Value?.Value?.ID);
        // The upgrade button was blocked only for this part of the walk and has to work again once
        // the outfit is on.
        Assert.True(outfit.ButtonUpgrade.Interactable);
        _f.Upgrade.Button_Close!.Click();
        Run();
        // Wearing the outfit and closing the card are not yet the end. The goal counts as reached
        // only after the collection is closed too.
        Assert.False(outcome.Reached);
        collection.ButtonClose!.Click();
        Run();
        Assert.True(ended);
        Assert.True(outcome.Reached);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_first_outfits_and_the_record_of_the_introduction_go_together_under_the_claim_popups_lock(bool claimPopup)
    {
        var unlocked = Cached<OutfitUnlockedPopup>(OutfitPopupTemplates.UnlockedPopup);
        // Without a cached claim popup the rewards cannot be shown, so nothing may be recorded or
        // locked. Both checks below therefore follow claimPopup.
        var claim = claimPopup ? Cached<Tarnwicks.Skin.DailySpinGame.ClaimDailySpinRewardsPopup>(Tarnwicks.Scenes.Game.Popups.SpinPopupTemplates.Claim) : null;
        var player = _f.C.H.GameState.PlayerState!;

        unlocked.ClaimOutfitRewards();

        // Recorded only when the rewards are really handed out, and then saved with them when the popup closes.
        Assert.Equal(claimPopup, player.OutfitRewardClaimed);
        Assert.Equal(claimPopup, _f.C.H.GameState.SyncLock.IsLocked);
        if (claim is null) return;
        // The lock taken for the rewards is held while the claim popup is open. The test waits for
        // the continue button to appear, then continues, which must release the lock and keep the
        // record.
        _f.C.H.Scope.FramesUntil(() => claim.ButtonContinue!.Transform.Parent!.GameObject.ActiveSelf);
        claim.Continue();
        Assert.False(_f.C.H.GameState.SyncLock.IsLocked);
        Assert.True(player.OutfitRewardClaimed);
    }

    [Fact]
    public void The_outfit_walk_waits_for_the_first_outfits_popup_and_leaves_its_continue_to_the_player()
    {
        Season(6);
        _f.Own("hero");
        var unlocked = Cached<OutfitUnlockedPopup>(OutfitPopupTemplates.UnlockedPopup);
        var claim = Cached<Tarnwicks.Skin.DailySpinGame.ClaimDailySpinRewardsPopup>(Tarnwicks.Scenes.Game.Popups.SpinPopupTemplates.Claim);
        var controller = _f.Keep(new GameObject("Tutorials")).AddComponent<TutorialController>();
        controller.ConstructTutorial(_f.C.H.GameState, _f.C.H.Analytics);
        var scene = _f.Keep(new GameObject("Game", null, active: false)).AddComponent<Tarnwicks.Scenes.GameScene>();
        // The scene is given only the tutorial controller and the game state; its other services
        // are null, so this walk has to manage without them.
        scene.Construct(null!, controller, null!, null!, _f.C.H.GameState, null!, null!, null!);
        _f.Popups.Transform.SetParent(scene.Transform, worldPositionStays: false);
        var skin = _f.Keep(new GameObject("Skin", null, active: false)).AddComponent<GameSkin>();

        // The introduction's button hands the outfits over in the claim popup, and the walk's step starts behind it.
        unlocked.Show();
        unlocked.ButtonEquip!.Click();
        _f.C.H.Scope.FramesUntil(() => claim.ButtonContinue!.Transform.Parent!.GameObject.ActiveInHierarchy);
        var button = claim.ButtonContinue!;
        // Casts a ray at the centre of the button and asks whether the hit belongs to that button.
        // Anything laid over it, such as a tutorial's blocker, makes this false even though the
        // button itself is enabled.
        bool Tappable()
        {
            var hit = UISystem.Current.Raycast(button.GetComponent<RectTransform>()!.CanvasRect.Center);
            return hit is not null && hit.GameObject.GetComponentInParent<UIButtonRenderer>() == button;
        }
        // Checked before the walk starts, so that a failure further down can be put down to the
        // walk's step.
        Assert.True(Tappable());
        var step = new TutorialTriggerEquipOutfit { CardSetting = _f.Card("hero"), GameStateManager = _f.C.H.GameState };
        var walk = step.ActivateAsync(scene, _f.C.Factory, skin, controller);
        var ended = false;
        void Run(int frames)
        {
            for (var i = 0; i < frames && !ended; i++)
            {
                ended = !walk.MoveNext();
                _f.C.H.Scope.Frames(1);
            }
        }
        // Ten rounds with the claim popup still open: the step must neither finish nor block the
        // button or lock interaction while it waits.
        Run(10);

        Assert.False(ended);
        Assert.True(Tappable(), "the walk's step left the continue deaf");
        Assert.False(controller.IsDisabledInteraction.IsLocked);

        // The player's tap closes the claim popup and the unlocked popup behind it, and the
        // waiting step may go on.
        button.Click();
        Run(10);
        Assert.False(claim.IsVisible.Value);
        Assert.False(unlocked.IsVisible.Value);
        // With no character button to lead from, the walk ends and the introduction counts as had.
        Assert.True(ended);
        Assert.True(_f.C.H.GameState.PlayerState!.OutfitRewardClaimed);
        Assert.False(_f.C.H.GameState.SyncLock.IsLocked);
    }

    /// <summary>
    /// The walk runs when the popup is showing or the rewards were not yet had. It is skipped only
    /// when both fail: no popup, and the rewards already claimed in an earlier sitting.
    /// </summary>
    [Theory]
    // the rewards' popup shows, the rewards were had -> the hand walks to the outfit
    [InlineData(true, true, true)]   // right after the rewards, in one sitting
    [InlineData(false, false, true)] // the rewards' popup could not show: the walk still teaches
    [InlineData(false, true, false)] // started again after the game closed past the rewards
    public void The_outfit_walk_follows_the_rewards_and_does_not_come_back_once_they_were_had(bool showing, bool had, bool walks) =>
        Assert.Equal(walks, TutorialTriggerEquipOutfit.FollowsTheRewards(showing, had));

    [Fact]
    public void The_built_in_outfit_introduction_leaves_saving_to_the_claim_popup()
    {
        var h = new Tarnwicks.Game.Tests.Model.ModelHarness();
        try
        {
            var config = h.LoadConfig(Tarnwicks.Game.Tests.Startup.ConfigHarness.BuiltIn);
            // Single makes the test fail if the tutorial is missing or listed twice, and the null
            // check lets empty entries in the collection pass.
            var tutorial = config.Setting!.MainFactory!.TutorialCollection.Elements.Single(t => t?.ID == "tutorial-outfits")!;
            // The claim popup takes the sync lock itself and frees it on continue. The tutorial
            // must not hold the player state as well.
            Assert.False(TutorialController.LocksPlayerState(tutorial));
        }
        finally { h.Dispose(); }
    }

    [Fact]
    public void The_character_the_built_in_outfit_walk_leads_to_is_paid_by_the_first_chapters_end_at_any_tier()
    {
        // The walk can only lead to a card the player owns; left to the chapter's draws it was skipped for some players.
        var h = new Tarnwicks.Game.Tests.Model.ModelHarness();
        try
        {
            var factory = h.LoadConfig(Tarnwicks.Game.Tests.Startup.ConfigHarness.BuiltIn).Setting!.MainFactory!;
            var tutorial = factory.TutorialCollection.Elements.Single(t => t?.ID == "tutorial-outfits")!;
            // The card is read from the tutorial's one equip step and not named here, so the check
            // follows the configuration if the walk is pointed at another character.
            var card = tutorial.Steps.OfType<TutorialTriggerEquipOutfit>().Single().CardSetting;
            Assert.NotNull(card);
            var first = factory.Seasons!.Single(static s => s.Index == 1);
            // Tiers count from 1 up to the number of prestige tap entries. Each must pay the card
            // by itself, since a player may end the chapter at any of them.
            for (var tier = 1; tier <= first.PrestigeTaps!.Length; tier++)
            {
                var paid = Tarnwicks.State.Entity.PrestigeGameRound.ResultFor(first, tier).SeasonRewards;
                // Compares the setting objects themselves, so the reward has to refer to the very
                // card the walk leads to and not to one that looks alike.
                Assert.True(paid.OfType<Tarnwicks.Config.Entity.Rewards.CardRewardSetting>().Any(r => ReferenceEquals(r.CardSetting, card)),
                    $"tier {tier} of the first chapter's end does not pay {card!.ID}");
            }
        }
        finally { h.Dispose(); }
    }

    /// <summary>
    /// The first two rows show that the season may equal or pass the required one. Each row that
    /// expects false differs from the first in a single input, so each condition is shown to block
    /// the introduction by itself.
    /// </summary>
    [Theory]
    // in an event, tutorial running, season, required, claimed -> introduce
    [InlineData(false, false, 2, 2, false, true)]
    [InlineData(false, false, 5, 2, false, true)]
    [InlineData(false, false, 1, 2, false, false)]
    [InlineData(true, false, 2, 2, false, false)]
    [InlineData(false, true, 2, 2, false, false)]
    [InlineData(false, false, 2, 2, true, false)]
    public void The_outfit_introduction_comes_once_in_the_main_factory_from_its_chapter(bool inEvent, bool tutorial, int season, int required, bool claimed, bool expected) =>
        Assert.Equal(expected, DisplayOutFitController.ShouldIntroduce(inEvent, tutorial, season, required, claimed));
}
