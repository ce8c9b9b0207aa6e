/*
 * Plays card tutorial steps against live popups, with button clicks and popup calls acting as the
 * player. CardTutorialFixture builds the scene, the controller with its layer, the cached
 * collections and the HUD buttons; CardTutorialStepTests starts a step with Run and moves it on
 * with AdvanceUntil until the hand, read through Pointed, reaches the expected control. The
 * effects are read from shared state: the controller's interaction lock and highlight container,
 * the confirmation's skip lock and the card's own level. A step that finishes or gives up has to
 * leave the locks released, as a held one would keep the player blocked.
 */
using System.Collections;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Tutorial;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Game.Tests.Cards;
using Tarnwicks.Scenes;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Scenes.Game.Popups.Cards;
using Tarnwicks.Skin.Entity;
using Tarnwicks.Story;
using Tarnwicks.UI;

namespace Tarnwicks.Game.Tests.Tutorial;

/// <summary>The card fixture's popups under a game scene, a tutorial runner on its layer, and the HUD card buttons.</summary>
public sealed class CardTutorialFixture : IDisposable
{
    public readonly CardViewFixture V = new();
    public readonly TutorialController Controller;
    public readonly GameScene Scene;
    public readonly GameSkin Skin;
    public readonly CharacterCardCollectionPopup Characters;
    public readonly ResourceCardCollectionPopup Products;

    public CardTutorialFixture()
    {
        var h = V.C.H;
        Controller = V.Keep(new GameObject("TutorialController")).AddComponent<TutorialController>();
        Controller.ConstructTutorial(h.GameState, h.Analytics);
        // The object stays inactive until Construct has run and the component is disabled;
        // activating it sooner would let the scene start without its collaborators.
        var sceneObject = V.Keep(new GameObject("Game", null, active: false));
        Scene = sceneObject.AddComponent<GameScene>();
        Scene.Construct(null!, Controller, null!, null!, h.GameState, null!, null!, null!);
        // The scene's own start-up stays out of the tests; its children (the popups) are shown.
        Scene.Enabled = false;
        sceneObject.SetActive(true);
        V.Popups.Transform.SetParent(sceneObject.Transform);
        var built = V.Keep(new ViewTemplate("TutorialLayer", b =>
        {
            var root = b.Root("Root").Stretch().Add<Canvas>();
            TutorialLayer.Build(root);
            return root;
        }).Instantiate());
        var layer = built.GetComponentInChildren<TutorialLayer>()!;
        layer.Scene = Scene;
        Controller.AttachLayer(layer);
        // The skin's object is kept inactive; the collection steps take from it the two button
        // components assigned below.
        Skin = V.Keep(new GameObject("Skin", null, active: false)).AddComponent<GameSkin>();
        Characters = Cached<CharacterCardCollectionPopup>(CardPopupTemplates.CharacterCollectionPopup);
        Products = Cached<ResourceCardCollectionPopup>(CardPopupTemplates.ResourceCollectionPopup);
        var hud = V.Keep(new GameObject("Hud"));
        Skin.CharacterCardButtonComponent = hud.AddComponent<CharacterCardButtonComponent>();
        Skin.ResourceCardButtonComponent = hud.AddComponent<ResourceCardButtonComponent>();
    }

    /// <summary>
    /// Files the popup under the manager's default cache context and returns the same instance, so
    /// a test looks at the popup the manager holds and not at a second copy.
    /// </summary>
    private T Cached<T>(ViewTemplate template) where T : BasePopup
    {
        var popup = V.Make(template).GetComponent<T>()!;
        V.Popups.CachedPopups[PopupManager.DefaultCacheContextID].Add(popup);
        return popup;
    }

    public void Frames(int n = 1) => V.C.H.Scope.Frames(n);

    public IEnumerator Run(BaseTutorialStepSetting step) => step.ActivateAsync(Scene, V.C.Factory, Skin, Controller);

    /// <summary>Advances the routine a frame at a time until the condition holds; false when the routine ended first.</summary>
    public bool AdvanceUntil(IEnumerator routine, Func<bool> condition, int limit = 60)
    {
        // The condition is checked before each advance, so one that already holds costs the
        // routine nothing. A condition of () => false just runs the routine on, and the result is
        // false both when it ended and when the limit ran out; such callers also check the locks
        // to tell the two apart.
        for (var i = 0; i < limit; i++)
        {
            if (condition()) return true;
            if (!routine.MoveNext()) return condition();
            Frames();
        }
        // One last look, because the final frame may have made the condition true after the check
        // at the top of the loop.
        return condition();
    }

    /// <summary>
    /// A pointer that exists but is hidden counts as pointing at nothing, so null covers both a
    /// missing pointer and one that a step has put away.
    /// </summary>
    public Transform? Pointed => Controller.TutorialPointer is { GameObject.ActiveInHierarchy: true } pointer ? pointer.Target : null;

    public void Dispose() => V.Dispose();
}

/// <summary>The card steps over the real collection, detail, confirmation and animation popups.</summary>
public sealed class CardTutorialStepTests : IDisposable
{
    private readonly CardTutorialFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void A_collection_step_points_at_its_hud_button_and_ends_once_the_collection_shows(bool characters, bool alreadyOpen)
    {
        BaseTutorialStepSetting step = characters ? new TutorialCharacterCard() : new TutorialResourceCard();
        BaseCardCollectionPopup popup = characters ? _f.Characters : _f.Products;
        Component button = characters ? _f.Skin.CharacterCardButtonComponent! : _f.Skin.ResourceCardButtonComponent!;
        // The collection has to be open before the routine starts, so that its very first advance
        // finds nothing left to teach.
        if (alreadyOpen) popup.Show(_f.V.C.Factory);
        var routine = _f.Run(step);

        if (alreadyOpen)
        {
            Assert.False(routine.MoveNext());
            Assert.Null(_f.Pointed);
            return;
        }
        Assert.True(routine.MoveNext());
        Assert.Same(button.Transform, _f.Pointed);
        Assert.True(_f.Controller.IsDisabledInteraction.IsLocked);
        Assert.True(_f.Controller.HighlightContainer!.ActiveSelf);
        // A single advance after the collection shows must both end the step and undo the pointer,
        // the lock and the highlight.
        popup.Show(_f.V.C.Factory);
        Assert.False(routine.MoveNext());
        Assert.Null(_f.Pointed);
        Assert.False(_f.Controller.IsDisabledInteraction.IsLocked);
        Assert.False(_f.Controller.HighlightContainer.ActiveSelf);
    }

    public enum Kind { Product, CharacterWithoutBriefcase }

    [Theory]
    [InlineData(Kind.Product)]
    [InlineData(Kind.CharacterWithoutBriefcase)]
    public void A_card_step_levels_its_card_without_the_confirmation_and_hides_the_cost_until_the_animation(Kind kind)
    {
        var product = kind == Kind.Product;
        var card = _f.V.Card(product ? "product" : "hero");
        // Level 2 costs exactly these four copies, so one click on the level-up button must take
        // the card from level 1 to level 2.
        var state = _f.V.Own(card.ID, copies: 4);
        BaseCardCollectionPopup collection = product ? _f.Products : _f.Characters;
        collection.Show(_f.V.C.Factory);
        // The fixture's floor makes nothing this chapter: the product is on the all-products tab.
        if (product) _f.Products.CardTabContainer!.ActiveTabElement = _f.Products.CardTabContainer.TabElements[1];
        // With CanOpenBriefcase off, the character step goes straight to levelling, and both kinds
        // can share the checks below.
        BaseTutorialCardPopup step = product
            ? new TutorialResourceCardPopup { CardSetting = card }
            : new TutorialCharacterCardPopup { CardSetting = card, BriefcaseData = new BriefcaseData { CanOpenBriefcase = false } };
        var routine = _f.Run(step);

        // The collection may show several tiles, so the match is on the card setting itself and
        // not merely on finding a UICard.
        Assert.True(_f.AdvanceUntil(routine, () => _f.Pointed?.GetComponent<UICard>() is { } tile && ReferenceEquals(tile.CardSetting, card)), "the hand goes to the card's tile");
        var confirmation = _f.V.Confirmation;
        // While this lock is held an affordable upgrade skips the confirmation, which is why that
        // popup is still hidden after the level-up click.
        Assert.True(confirmation.SkipConfirmationExecution.IsLocked);
        // A list that could still scroll would carry the tile away from under the hand.
        Assert.All(TutorialStepViews.Scrolls(collection), s => Assert.False(s.Enabled));
        _f.Pointed!.GetComponent<UICard>()!.CardUpgradeButton!.Click();

        var upgrade = _f.V.Upgrade;
        Assert.True(_f.AdvanceUntil(routine, () => ReferenceEquals(_f.Pointed, upgrade.Button_LevelUp!.Transform)), "the hand goes to the level-up button");
        Assert.False(upgrade.Image_CurrencyIcon!.GameObject.ActiveSelf);
        Assert.False(upgrade.Text_CurrenyRequired!.GameObject.ActiveSelf);
        upgrade.Button_LevelUp!.Click();

        // The routine is not advanced between the click and these checks: the click itself levels
        // the card and starts the animation.
        Assert.True(_f.V.Animation.IsVisible.Value);
        Assert.False(confirmation.IsVisible.Value);
        Assert.Equal(2, state.Level.CurrentValue);
        // One advance with the animation showing lets the step drop its highlight and bring the
        // cost icon back.
        Assert.True(routine.MoveNext());
        Assert.False(_f.Controller.HighlightContainer!.ActiveSelf);
        Assert.True(upgrade.Image_CurrencyIcon.GameObject.ActiveSelf);
        // The step moves on once the animation is gone, and the popups are then closed from the
        // top down: the detail popup first, the collection after it.
        _f.V.Animation.Hide();

        Assert.True(_f.AdvanceUntil(routine, () => ReferenceEquals(_f.Pointed, upgrade.Button_Close!.Transform)), "the hand goes to the detail popup's close button");
        Assert.True(_f.Controller.HighlightContainer.ActiveSelf);
        upgrade.Button_Close!.Click();
        Assert.True(_f.AdvanceUntil(routine, () => ReferenceEquals(_f.Pointed, collection.ButtonClose!.Transform)), "the hand goes to the collection's close button");
        collection.ButtonClose!.Click();
        Assert.False(_f.AdvanceUntil(routine, () => false));
        Assert.False(confirmation.SkipConfirmationExecution.IsLocked);
        Assert.False(_f.Controller.IsDisabledInteraction.IsLocked);
        Assert.Null(_f.Pointed);
    }

    [Fact]
    public void A_card_step_whose_tile_is_not_shown_lets_the_player_go()
    {
        // The open collection lists products while the step names the hero card, so the search for
        // its tile cannot succeed.
        _f.Products.Show(_f.V.C.Factory);
        var routine = _f.Run(new TutorialResourceCardPopup { CardSetting = _f.V.Card("hero") });
        // The limit lies ten advances beyond FindFrames, which leaves the step room to search for
        // that long and then clean up.
        Assert.False(_f.AdvanceUntil(routine, () => false, TutorialStepViews.FindFrames + 10));
        Assert.False(_f.V.Confirmation.SkipConfirmationExecution.IsLocked);
        Assert.False(_f.Controller.IsDisabledInteraction.IsLocked);
    }

    [Theory]
    // copies held (level 2 needs 4) -> levelled at once without the confirmation
    [InlineData(4, true)]
    [InlineData(3, false)]
    public void A_skipped_confirmation_never_spends_copies_the_card_lacks(int copies, bool silent)
    {
        var state = _f.V.Own("hero", copies);
        // The lock spans only the Show call, because that is where it is decided whether to level
        // at once or to ask.
        using (_f.V.Confirmation.SkipConfirmationExecution.Lock("TutorialCharacterCardPopup"))
            _f.V.Confirmation.Show(_f.V.C.Factory, _f.V.Card("hero"));
        // Four copies give level 2, none left and no popup. Three copies leave level 1 and all
        // three in place, and the confirmation opens as usual in spite of the lock.
        Assert.Equal(silent ? 2 : 1, state.Level.CurrentValue);
        Assert.Equal(silent ? 0 : copies, state.Collected.CurrentValue);
        Assert.Equal(!silent, _f.V.Confirmation.IsVisible.Value);
    }

    [Fact]
    public void Without_the_first_floor_s_own_manager_slot_the_manager_step_lets_the_player_go()
    {
        var routine = _f.Run(new TutorialGetManagerCards { CardSetting = _f.V.Card("depot-manager") });
        // Giving up has to clear the highlight as well as the lock, or the player would be left
        // with a dimmed screen.
        Assert.False(_f.AdvanceUntil(routine, () => false, 5));
        Assert.False(_f.Controller.IsDisabledInteraction.IsLocked);
        Assert.False(_f.Controller.HighlightContainer!.ActiveSelf);
    }
}
