/*
 * Exercises the card tiles, collection lists and card popups by building them from their
 * templates, clicking their buttons and reading back texts, active flags and state.
 * CardViewFixture supplies the card harness, injects the views and puts the detail popups into the
 * popup manager's cache, so a view that opens a popup reaches the instance the test inspects. A
 * typical test owns a card, gives renown, shows a view and then changes the state, expecting the
 * view to follow without being set up again. The season tab's tests run on a production harness
 * instead. Fixtures are disposed after each test, views before the harness they were injected
 * from.
 */
using Tarnwicks.State;
using R3;
using Tarnwicks.Assets;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Localization;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Scenes.Game.Popups.AutomationManager;
using Tarnwicks.Scenes.Game.Popups.Cards;
using Tarnwicks.Skin.Entity;
using Tarnwicks.State.Entity.Cards;
using Tarnwicks.UI;

namespace Tarnwicks.Game.Tests.Cards;

/// <summary>The card fixture with the built-in card views made from their templates, injected from the harness, and
/// a popup manager that hands out the detail popups.</summary>
public sealed class CardViewFixture : IDisposable
{
    /// <summary>
    /// Holds what went through Keep, so that Dispose can destroy it.
    /// </summary>
    private readonly List<GameObject> _made = new();

    public CardViewFixture()
    {
        C = new CardHarness();
        // Bindings come before the things that need them: the asset references before the manager
        // is injected, and the manager before the first popup is made, since Make injects from
        // this same container.
        C.H.Container.Bind<AssetReferences>().FromInstance(new AssetReferences()).AsSingle();
        Popups = Keep(new GameObject("Popups")).AddComponent<PopupManager>();
        C.H.Container.Inject(Popups);
        C.H.Container.Bind<PopupManager>().FromInstance(Popups).AsSingle();
        Upgrade = Cached<CardUpgradePopup>(CardPopupTemplates.UpgradePopup);
        Token = Cached<CardUnlockTokenPopup>(CardPopupTemplates.TokenPopup);
        Manager = Cached<ManagerUpgradePopup>(ManagerPopupTemplates.UpgradePopup);
        Confirmation = Cached<UpgradeConfirmationPopup>(ManagerPopupTemplates.ConfirmationPopup);
        Animation = Cached<CardUpgradeAnimationPopup>(CardPopupTemplates.AnimationPopup);
    }

    public CardHarness C { get; }
    public PopupManager Popups { get; }
    public CardUpgradePopup Upgrade { get; }
    public CardUnlockTokenPopup Token { get; }
    public ManagerUpgradePopup Manager { get; }
    public UpgradeConfirmationPopup Confirmation { get; }
    public CardUpgradeAnimationPopup Animation { get; }

    public GameObject Keep(GameObject go)
    {
        _made.Add(go);
        return go;
    }

    /// <summary>An injected instance of a template, as the views make them.</summary>
    public GameObject Make(ViewTemplate template)
    {
        var go = Keep(template.Instantiate());
        C.H.Container.InjectGameObject(go);
        return go;
    }

    /// <summary>
    /// Puts the popup into the manager's default cache, which is where a tapped tile finds it.
    /// Without this entry a tap would not show the instance that the fixture exposes.
    /// </summary>
    private T Cached<T>(ViewTemplate template) where T : BasePopup
    {
        var popup = Make(template).GetComponent<T>()!;
        Popups.CachedPopups[PopupManager.DefaultCacheContextID].Add(popup);
        return popup;
    }

    public ICardSetting Card(string id) => C.Factory.Cards!.Single(c => c.ID == id);

    /// <summary>Owns the card with copies at a level (the stored level, which the state caps).</summary>
    public ICardState Own(string id, int copies = 0, int level = 1)
    {
        var state = Card(id).State!;
        state.Unlock();
        // Overwrites the stored values instead of going through AddCard or a paid level-up, so no
        // renown is spent and copies held before are replaced, not added to.
        Levelled(state).CollectedInternal.Value = copies;
        Levelled(state).LevelInternal.Value = level;
        return state;
    }

    /// <summary>
    /// Dynamic lets tests reach CollectedInternal and LevelInternal from the interface type. The
    /// names are resolved when the line runs, so a renamed member breaks the tests at run time and
    /// not at compile time.
    /// </summary>
    public static dynamic Levelled(ICardState state) => state;

    public UICard Tile() => Make(CardPopupTemplates.CardTile).GetComponent<UICard>()!;

    /// <summary>
    /// Gives null when the text has no LocalizedText or no static text. Texts set by a localisation
    /// key are checked through DynamicText and Parameters instead.
    /// </summary>
    public static string? Text(Text text) => text.GetComponent<LocalizedText>()?.StaticText;

    public void Dispose()
    {
        // The views go first, because they were injected with objects that belong to the harness.
        foreach (var go in _made) EngineObject.DestroyImmediate(go);
        C.Dispose();
    }
}

public sealed class UICardTests : IDisposable
{
    private readonly CardViewFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// OverriddenLocked means the player owns the card, while the list entry that shows it reports
    /// itself as locked.
    /// </summary>
    public enum Own { Locked, Owned, OverriddenLocked }

    [Theory]
    // card, owned?, copies, tokens held, forced -> looks unlocked, status, progress
    [InlineData("hero", Own.Locked, 0, 0, false, false, "0/1", 0f)]
    [InlineData("hero", Own.Locked, 0, 0, true, true, "0/1", 0f)]        // forced: the unlocked look, still "0/1"
    [InlineData("hero", Own.Owned, 3, 0, false, true, "3/4", 0.75f)]
    [InlineData("hero", Own.OverriddenLocked, 3, 0, false, false, "3/4", 0.75f)] // the entry's workstation is shut
    [InlineData("legend", Own.Locked, 0, 3, false, true, "3/10", 0.3f)]  // tokens held show the card, counted in tokens
    [InlineData("legend", Own.Locked, 0, 0, false, false, "0/10", 0f)]
    [InlineData("legend", Own.Locked, 0, 0, true, true, "0/10", 0f)]
    public void A_tile_shows_what_the_player_has_of_its_card(string id, Own own, int copies, int tokens, bool force, bool looksUnlocked, string status, float progress)
    {
        if (own != Own.Locked) _f.Own(id, copies);
        if (tokens > 0) _f.C.Token.State!.Add(tokens);
        var tile = _f.Tile();
        // A null observable leaves the decision to the card's own state, and one that yields false
        // wins over an owned card. Forcing changes the look and lets the button take taps, but not
        // the count: a hero that is not owned still reads "0/1".
        tile.Setup(_f.Card(id), true, own == Own.OverriddenLocked ? Observable.Return(false) : null, ForceShow: force);

        Assert.Equal(looksUnlocked, tile.IsShownActive);
        Assert.Equal(looksUnlocked, tile.ContainerUnlocked!.ActiveSelf);
        Assert.Equal(!looksUnlocked, tile.ContainerLocked!.ActiveSelf);
        Assert.Equal(looksUnlocked, tile.CardUpgradeButton!.CanInteract);
        Assert.Equal(status, CardViewFixture.Text(tile.TextCardStatus[0]));
        // Progress is what is held over what is needed: 3 of 4 copies gives 0.75, and 3 of 10
        // tokens gives 0.3 for a legendary that is not owned yet.
        Assert.Equal(progress, tile.SliderProgressBar!.Value, 3);
        var grey = tile.ImageGrayscalable[0].Material;
        // A coloured tile may carry no material or some other one, so only the grayscale material
        // itself counts as greyed out.
        Assert.Equal(looksUnlocked, grey is null || grey != UIMaterial.Grayscale);
        var tokenCard = id == "legend";
        Assert.Equal(tokenCard, tile.TextTokenName!.GameObject.ActiveSelf);
        // The legend is not owned in any of these rows, so its token name and token container show
        // even when the tile has the unlocked look.
        Assert.Equal(tokenCard, tile.ContainerLegendaryLocked[0].ActiveSelf);
    }

    [Theory]
    // the tile's width in the collection grids and the shop
    [InlineData(236f)]
    [InlineData(300f)]
    public void A_tiles_token_name_stays_clear_of_the_fighter_mark_and_the_costume_badge(float width)
    {
        var tile = _f.Tile();
        // The height keeps the tile's proportions, so a width of 236 gives 330.4. The size is set
        // before the rectangles are read, because they are worked out from it.
        tile.GetComponent<RectTransform>()!.SizeDelta = new System.Numerics.Vector2(width, width * 1.4f);
        var token = tile.TextTokenName!.GetComponent<RectTransform>()!.CanvasRect;
        var fighter = tile.ImageFighterIcon!.RectTransform.CanvasRect;
        var costume = tile.ContainerCostume!.GetComponent<RectTransform>()!.CanvasRect;
        // Checked before the order, since a name squeezed to no width could still lie between its
        // neighbours.
        Assert.True(token.Width > 0, $"token {token}");
        Assert.True(fighter.Right <= token.X && token.Right <= costume.X, $"token {token}, fighter {fighter}, costume {costume}");
    }

    [Fact]
    public void A_reused_tile_draws_its_new_card_and_follows_it()
    {
        var hero = _f.Own("hero", copies: 1);
        var tile = _f.Tile();
        // The legendary goes first on purpose: it switches on the token name and the legendary
        // frame, which the second Setup has to switch off again.
        tile.Setup(_f.Card("legend"), true);
        tile.Setup(_f.Card("hero"), true);
        Assert.Equal("1/4", CardViewFixture.Text(tile.TextCardStatus[0]));
        Assert.False(tile.TextTokenName!.GameObject.ActiveSelf);
        Assert.True(tile.ContainerCommon[0].ActiveSelf);
        Assert.False(tile.ContainerLegendary[0].ActiveSelf);

        // There is no new Setup between this and the check, so the tile has to be listening to the
        // state: 1 copy plus 3 makes "4/4".
        hero.AddCard(3, false);
        Assert.Equal("4/4", CardViewFixture.Text(tile.TextCardStatus[0]));
        // Compared with the state's own notification and not with true, because enough copies
        // alone do not raise it; the renown has to be there too.
        Assert.True(tile.ContainerUpgradeIndication[0].ActiveSelf == hero.HasNotify.CurrentValue);

        // At the top level there is no next step to measure, so the bar goes away as soon as the
        // stored level changes.
        CardViewFixture.Levelled(hero).LevelInternal.Value = hero.MaxUpgradeLevel;
        Assert.False(tile.SliderProgressBar!.GameObject.ActiveSelf);
    }

    [Theory]
    // season required, workstation -> chapter text, season lock, random lock, workstation text
    [InlineData(0, null, false, false, true, false)]
    [InlineData(3, null, true, true, false, false)]
    [InlineData(0, "4", false, true, false, true)]  // a workstation says where it comes from, whatever the chapter
    [InlineData(3, "4", false, true, false, true)]
    public void A_locked_tile_says_what_its_card_waits_for(int season, string? workstation, bool chapter, bool seasonLock, bool randomLock, bool workstationText)
    {
        var card = (CharacterCardSetting)_f.Card("plain");
        card.SeasonRequired = season;
        var tile = _f.Tile();
        // The card is not owned, so the tile is locked in each row. The season lock shows for a
        // required season or a workstation, the random lock only when there is neither, and the
        // chapter text only when no workstation is given.
        tile.Setup(card, true, RequiredWorkstation: workstation);

        Assert.Equal(chapter, tile.TextSeasonRequired!.GameObject.ActiveSelf);
        Assert.Equal(seasonLock, tile.ImageSeasonLock!.GameObject.ActiveSelf);
        Assert.Equal(randomLock, tile.ImageRandomLock!.GameObject.ActiveSelf);
        Assert.Equal(workstationText, tile.TextWorkstationRequired!.GameObject.ActiveSelf);
        if (workstation is not null) Assert.Equal(workstation, tile.TextWorkstationRequired.Parameters?["number"]);
    }

    [Theory]
    [InlineData("hero", true, "card")]
    [InlineData("legend", false, "token")]     // a token card before it is owned shows its tokens
    [InlineData("legend", true, "card")]
    [InlineData("depot-manager", true, "manager")]
    [InlineData("hero", false, "none")]        // a locked card's tile does not take taps
    public void A_tap_on_a_tile_opens_the_popup_of_its_card(string id, bool owned, string opened)
    {
        if (owned) _f.Own(id, copies: 1);
        // Without tokens the tile would look locked and ignore the tap. Holding two of them makes
        // it tappable while the card itself is still not owned.
        if (id == "legend" && !owned) _f.C.Token.State!.Add(2);
        var tile = _f.Tile();
        tile.Setup(_f.Card(id), true);
        tile.CardUpgradeButton!.Click();

        // All three popups are checked in each row, so opening a second one by mistake fails, and
        // "none" means that all three stay hidden.
        Assert.Equal(opened == "card", _f.Upgrade.IsVisible.Value);
        Assert.Equal(opened == "token", _f.Token.IsVisible.Value);
        Assert.Equal(opened == "manager", _f.Manager.IsVisible.Value);
        // A tile opens the upgrade popup with the level-up button asked for; other openers may
        // leave it out.
        if (opened == "card") Assert.Equal((_f.Card(id), true), (_f.Upgrade.CardSetting, _f.Upgrade.DefaultShowLevelButton));
    }
}

public sealed class CardCollectionTests : IDisposable
{
    private readonly CardViewFixture _f = new();

    /// <summary>
    /// Collections read their cards from the user's current factory, so it has to be set before a
    /// list is asked for. The null half of the pair means that no event is running.
    /// </summary>
    public CardCollectionTests() => _f.C.H.GameState.UserFactory.Value = (_f.C.Factory, null);

    public void Dispose() => _f.Dispose();

    /// <summary>Every card of the factory, for a list long enough to fill over frames.</summary>
    private sealed class EveryCardTab : CardContainer, ICardListProvider
    {
        public IEnumerable<ICardSetting> GetCards(FactorySetting Factory) => Factory.Cards!;
    }

    /// <summary>
    /// The object is made inactive and stays so; the component is injected by hand and its methods
    /// are called directly.
    /// </summary>
    private T List<T>() where T : CardContainer, new()
    {
        var go = _f.Keep(new GameObject(typeof(T).Name, null, false));
        var list = go.AddComponent<T>();
        _f.C.H.Container.Inject(list);
        return list;
    }

    [Theory]
    [InlineData(typeof(CharacterCardTab), "hero,plain,starter")]
    [InlineData(typeof(CollectorCardTab), "starter")]
    [InlineData(typeof(LegendaryCardTab), "legend")]
    [InlineData(typeof(ManagerAllCardTab), "depot-manager")]
    [InlineData(typeof(ManagerWarehouseCardTab), "depot-manager")]
    [InlineData(typeof(ManagerMarketCardTab), "")]
    [InlineData(typeof(ProductAllCardTab), "product")]
    public void Each_tab_lists_its_kind_of_card(Type tab, string expected)
    {
        // A character needs a boost to be listed (legend and preset-priced have none); the panorama card is no
        // character of the collection, the collector card is.
        var list = (CardContainer)_f.Keep(new GameObject("Tab", null, false)).AddComponent(tab);
        _f.C.H.Container.Inject(list);
        var ids = list.GetItems().Select(i => i.Card.ID).OrderBy(x => x);
        // Dropping empty entries turns the market tab's "" into an empty list; otherwise it would
        // be one empty id. Both sides are sorted because this test is about membership, not order.
        var wanted = expected.Split(',', StringSplitOptions.RemoveEmptyEntries).OrderBy(x => x);
        Assert.Equal(wanted, ids);
    }

    [Fact]
    public void Owned_cards_come_first_then_by_display_order()
    {
        foreach (var (id, order) in new[] { ("hero", 3), ("plain", 1), ("starter", 2) })
            _f.Card(id).DisplayOrder = order;
        _f.Own("hero"); // the collector card is owned from the start
        // Ownership outranks display order: starter (2) and hero (3) are owned and come first in
        // that order, and plain follows although its order is 1.
        Assert.Equal(new[] { "starter", "hero", "plain" }, List<CharacterCardTab>().GetItems().Select(i => i.Card.ID));
    }

    [Fact]
    public void The_list_counts_owned_cards_after_filling_three_tiles_a_frame()
    {
        _f.Own("hero");
        _f.Own("product");
        var list = List<EveryCardTab>();
        list.Text_CardAmount = _f.Keep(new GameObject("Amount")).AddComponent<Text>();
        var content = _f.Keep(new GameObject("Content"));
        list.ContainerContent = content.Transform;
        var preset = _f.Tile();
        // The preset hangs under the same content object that the list fills.
        preset.Transform.SetParent(content.Transform);
        list.PresetCard = preset;
        var total = _f.C.Factory.Cards!.Length;
        var owned = _f.C.Factory.Cards.Count(c => c.State!.IsUnlocked.CurrentValue);

        // The fill runs up to its first wait and returns, so the label can be read while the owned
        // count is still 0. It goes on only as frames are stepped below.
        var fill = list.FillAsync(CancellationToken.None);
        Assert.Equal("0/" + total, CardViewFixture.Text(list.Text_CardAmount!));
        _f.C.H.Scope.FramesUntil(() => fill.IsCompleted);

        Assert.Equal(owned + "/" + total, CardViewFixture.Text(list.Text_CardAmount!));
        // The last number is a whole division, so a final batch that is not full adds nothing: 8
        // cards at three a frame would give 2.
        Assert.Equal((total, owned, total / CardContainer.TilesPerFrame), list.LastFill);
        Assert.Equal(total, list.Tiles.Count);

        // A card that arrives while the list is shown (a briefcase bought from it) counts at once.
        _f.Own("plain");
        // Plain is unlocked after the fill has ended, and the label moves without another fill.
        // The numbers are added before the string is joined on, so this reads as one more owned
        // card.
        Assert.Equal(owned + 1 + "/" + total, CardViewFixture.Text(list.Text_CardAmount!));
    }

    [Theory]
    // owned copies of hero (4 make level 2 with 20 renown), renown held, the entry's own unlock -> notification
    [InlineData(4, 20, null, true)]
    [InlineData(3, 20, null, false)]
    [InlineData(4, 19, null, false)]
    [InlineData(4, 20, false, false)]  // a shut workstation's product does not call for attention
    [InlineData(4, 20, true, true)]
    public void A_tab_notifies_while_one_of_its_cards_can_be_levelled_up(int copies, double renown, bool? unlock, bool expected)
    {
        _f.Own("hero", copies);
        _f.C.GiveResearch(renown);
        var list = List<OneEntryTab>();
        // Null leaves the entry to the card's own state. The list's only entry is built from these
        // two fields, so both are set before HasNotification is read.
        list.Unlock = unlock is { } u ? Observable.Return(u) : null;
        list.Card = _f.Card("hero");
        Assert.Equal(expected, list.HasNotification.CurrentValue);
    }

    /// <summary>
    /// Uses the customised provider, whose items can carry an unlock of their own, where
    /// ICardListProvider hands over cards only.
    /// </summary>
    private sealed class OneEntryTab : CardContainer, ICardCustomizedListProvider
    {
        public ICardSetting? Card;
        public Observable<bool>? Unlock;

        public IEnumerable<CardContainerItem> GetCards(FactorySetting Factory) => new[] { new CardContainerItem { Card = Card!, OverrideUnlock = Unlock } };
    }

    [Fact]
    public void The_character_popup_offers_only_tabs_with_cards_and_opens_on_the_asked_one()
    {
        var popup = _f.Make(CardPopupTemplates.CharacterCollectionPopup).GetComponent<CharacterCardCollectionPopup>()!;
        var tabs = popup.CardTabContainer!;
        // The second argument is the index of the tab to open on, so 1 asks for the managers, and
        // both the active tab and its active container have to match it.
        popup.Show(_f.C.Factory, 1);
        Assert.True(popup.IsVisible.Value);
        Assert.Equal(new[] { typeof(CharacterCardTab), typeof(ManagerAllCardTab), typeof(LegendaryCardTab), typeof(FighterCardTab) },
            tabs.TabElements.Select(t => t.CardContainer[0].GetType()));
        Assert.All(tabs.TabElements, t => Assert.Equal(t.HasCards, t.GameObject.ActiveSelf));
        // The buttons of the tabs shown share the strip, one after another.
        var buttons = tabs.TabElements.Where(t => t.GameObject.ActiveSelf).Select(t => (RectTransform)t.Button!.Transform).ToArray();
        // Position plus width gives a button's right edge, and the strict comparison asks for a
        // gap before the next one. Only the visible tabs are compared, so a hidden tab must not
        // leave its button overlapping or out of order.
        Assert.All(buttons.Zip(buttons.Skip(1)), p => Assert.True(p.First.AnchoredPosition.X + p.First.SizeDelta.X < p.Second.AnchoredPosition.X));
        Assert.Equal(0, buttons[0].AnchoredPosition.X);
        Assert.Same(tabs.TabElements[1], tabs.ActiveTabElement);
        Assert.True(tabs.TabElements[1].ContainerActive[0].ActiveSelf);
        Assert.False(tabs.TabElements[0].ContainerActive[0].ActiveSelf);

        // Switching by click has to work from a popup that opened on another tab.
        tabs.TabElements[0].Button!.Click();
        Assert.Same(tabs.TabElements[0], tabs.ActiveTabElement);
    }

    [Fact]
    public void A_frame_after_it_opens_a_collection_draws_the_top_hud_ten_orders_above_itself_until_it_closes()
    {
        // The skin stays inactive until the canvas and the HUD component hang beneath it. The
        // check further down confirms that it picked up this very component.
        var skin = _f.Keep(new GameObject("Skin", null, active: false)).AddComponent<Tarnwicks.Skin.Entity.GameSkin>();
        var top = new GameObject("TopHud", null, true, skin.GameObject);
        var hudCanvas = top.AddComponent<Canvas>();
        // An order of its own for the HUD, so that the end of the test can tell a restored value
        // from the raised one.
        hudCanvas.SortingOrder = 1;
        var hud = top.AddComponent<TopHudCanvasOverrideComponent>();
        skin.GameObject.SetActive(true);
        var scene = _f.Keep(new GameObject("Game", null, active: false)).AddComponent<Tarnwicks.Scenes.GameScene>();
        // Set by reflection, which also reaches a setter that is not public. It has to happen
        // before Construct hands the scene to the popup manager.
        typeof(Tarnwicks.Scenes.GameScene).GetProperty(nameof(scene.GameSkin))!.SetValue(scene, skin);
        // Passes the manager's existing dependencies back in, so that it keeps them while it
        // receives this scene, and through it the skin with the HUD.
        _f.Popups.Construct(_f.Popups.GameInterfaceController!, _f.Popups.GameObjectManager!, _f.C.H.GameState, _f.Popups.GameSkinManager!, scene);
        Assert.Same(hud, skin.TopHudCanvasOverrideComponent);

        var popup = _f.Make(CardPopupTemplates.CharacterCollectionPopup).GetComponent<CharacterCardCollectionPopup>()!;
        popup.Show(_f.C.Factory, 0);
        // Showing the popup does not raise the HUD at once; the lock is taken only as frames pass.
        Assert.False(hud.CanvasOrderLock.IsLocked);
        _f.C.H.Scope.Frames(2);
        // Single also proves that one opening takes one lock, so closing has just that one to give
        // back.
        var raised = Assert.Single(hud.CanvasOrderLock.Locks).Key;
        Assert.True(raised.OverrideSorting);
        Assert.Equal(popup.Canvas!.SortingOrder + BaseCardCollectionPopup.TopHudOffset, raised.Order);
        Assert.Equal(raised.Order, hudCanvas.SortingOrder);

        popup.Hide();
        // Releasing is checked after frames as well. With the lock gone the canvas has to return
        // to the order of 1 that it had before.
        _f.C.H.Scope.Frames(2);
        Assert.False(hud.CanvasOrderLock.IsLocked);
        Assert.Equal(1, hudCanvas.SortingOrder);
    }

    [Fact]
    public void During_an_event_the_product_popup_opens_on_the_season_tab_and_offers_all_products_again_after_it()
    {
        var popup = _f.Make(CardPopupTemplates.ResourceCollectionPopup).GetComponent<ResourceCardCollectionPopup>()!;
        var tabs = popup.CardTabContainer!;
        var season = tabs.TabElements.Single(t => t.CardContainer.Any(c => c is ProductSeasonCardTab));
        var all = tabs.TabElements.Single(t => t.CardContainer.Any(c => c is ProductAllCardTab));
        var state = _f.C.H.GameState;

        // A setting in the second half of the pair is what puts the game into an event; its
        // content is left at the defaults.
        state.UserFactory.Value = (_f.C.Factory, new Tarnwicks.Config.Entity.Events.EventSetting());
        popup.Show(_f.C.Factory);
        Assert.Same(season, tabs.ActiveTabElement);
        Assert.False(all.GameObject.ActiveSelf);
        popup.Hide();

        state.UserFactory.Value = (_f.C.Factory, null);
        // The same popup instance is shown again, so the tabs have to be worked out on each Show
        // and not kept from the event.
        popup.Show(_f.C.Factory);
        Assert.True(all.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_character_popup_lists_managers_all_together_and_kind_by_kind_with_a_button_only_for_kinds_it_shows()
    {
        var popup = _f.Make(CardPopupTemplates.CharacterCollectionPopup).GetComponent<CharacterCardCollectionPopup>()!;
        var managers = popup.CardTabContainer!.TabElements[1];
        // The popup has not been shown yet, so the inner container may sit on an inactive object,
        // which the search would otherwise pass over.
        var kinds = managers.GetComponentInChildren<ManagerCardTabContainer>(includeInactive: true)!;
        var inner = kinds.CardTabContainer!.TabElements;
        Assert.Equal(new[] { typeof(ManagerAllCardTab), typeof(ManagerWarehouseCardTab), typeof(ManagerMarketCardTab), typeof(ManagerBarrierCardTab), typeof(ManagerWorkstationCardTab) },
            inner.Select(t => t.CardContainer.Single().GetType()));
        // The outer tab counts and marks what its kinds list.
        Assert.Equal(inner.Select(t => t.CardContainer[0]), managers.CardContainer);

        popup.Show(_f.C.Factory, 1);
        Assert.All(inner, t =>
        {
            Assert.Equal(t.HasCards, t.GameObject.ActiveSelf);
            Assert.Equal(t.HasCards, t.Button!.GameObject.ActiveSelf);
        });
        // The tab for all managers is one of those counted. With just one kind beside it there is
        // nothing to choose between, so the strip needs at least three tabs with cards.
        Assert.Equal(inner.Count(t => t.HasCards) > 2, kinds.TabBar!.ActiveSelf);
        Assert.Same(inner[0], kinds.CardTabContainer.ActiveTabElement);
    }

    [Theory]
    // manager tabs with cards -> the strip shows
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void The_manager_strip_shows_only_when_it_offers_a_choice(int kindsWithCards, bool strip)
    {
        var root = _f.Keep(new GameObject("Managers", null, false));
        var tabs = root.AddComponent<CardTabContainer>();
        var kinds = new[] { typeof(ManagerWarehouseCardTab), typeof(ManagerWarehouseCardTab), typeof(ManagerWarehouseCardTab), typeof(ManagerMarketCardTab) };
        tabs.TabElements = kinds.Select((kind, i) =>
        {
            var element = new GameObject("Tab" + i, null, true, root).AddComponent<CardTabElement>();
            // The first kindsWithCards tabs get a warehouse list, which finds the depot manager,
            // and the others a market list, which finds nothing in this factory. A value of 2
            // therefore gives two filled tabs out of four.
            var list = (CardContainer)element.GameObject.AddComponent(i < kindsWithCards ? typeof(ManagerWarehouseCardTab) : typeof(ManagerMarketCardTab));
            _f.C.H.Container.Inject(list);
            element.CardContainer = new[] { list };
            return element;
        }).ToArray();
        var bar = new GameObject("Bar", null, true, root);
        var container = root.AddComponent<ManagerCardTabContainer>();
        container.CardTabContainer = tabs;
        container.TabBar = bar;
        // Activation comes last, once the tabs and the bar are assigned. No other call follows
        // before the checks, so hiding empty tabs, choosing the first one and showing the strip
        // all have to result from it.
        root.SetActive(true);

        Assert.Equal(strip, bar.ActiveSelf);
        Assert.Equal(kindsWithCards, tabs.TabElements.Count(t => t.GameObject.ActiveSelf));
        Assert.Same(tabs.TabElements[0], tabs.ActiveTabElement);
    }
}

public sealed class CardUpgradePopupTests : IDisposable
{
    private readonly CardViewFixture _f = new();

    public void Dispose() => _f.Dispose();

    private CardUpgradePopup Open(string id, bool levelUpButton = true)
    {
        // The flag says whether the opener wants the level-up offered; the popup may still hide
        // the row, as it does at the top level.
        _f.Upgrade.Show(_f.Card(id), levelUpButton);
        return _f.Upgrade;
    }

    [Theory]
    // card, copies, renown held against its next level -> copies text, renown text, level-up takes taps
    [InlineData("hero", 3, 15, CardUpgradePopup.CardMissingKey, CardUpgradePopup.InfluenceMissingKey, true, "3/4")] // bought in the confirmation
    [InlineData("hero", 4, 20, CardUpgradePopup.CardKey, CardUpgradePopup.InfluenceKey, true, "4/4")]
    [InlineData("legend", 1, 100, CardUpgradePopup.CardMissingKey, CardUpgradePopup.InfluenceKey, false, "1/2")] // a legendary's missing part is not for sale
    [InlineData("legend", 2, 99, CardUpgradePopup.CardKey, CardUpgradePopup.InfluenceMissingKey, false, "2/2")]
    [InlineData("legend", 2, 100, CardUpgradePopup.CardKey, CardUpgradePopup.InfluenceKey, true, "2/2")]
    public void The_popup_says_what_the_next_level_needs(string id, int copies, double renown, string copiesKey, string renownKey, bool levelUp, string status)
    {
        _f.Own(id, copies);
        _f.C.GiveResearch(renown);
        var popup = Open(id);
        // Level 2 takes 4 copies and 20 renown for the hero, 2 copies and 100 renown for the
        // legend. Each text switches to its missing key on its own, so one can be short while the
        // other is met.
        Assert.Equal(copiesKey, popup.Text_ButtonCardStatus!.DynamicText?.Reference);
        Assert.Equal(renownKey, popup.Text_CurrenyRequired!.DynamicText?.Reference);
        Assert.Equal(copies, popup.Text_ButtonCardStatus.Parameters!["currentCard"]);
        Assert.Equal(status, CardViewFixture.Text(popup.Text_MainCardStatus[0]));
        // The hero's button takes taps even when something is short. The legend's opens only when
        // both parts are met: 99 renown keeps it shut and 100 opens it.
        Assert.Equal(levelUp, popup.Button_LevelUp!.CanInteract);
    }

    [Theory]
    // stored level, asked for the button, owned -> progress bar, level-up row
    [InlineData(1, true, true, true, true)]
    [InlineData(1, false, true, true, false)]   // the opener did not ask for the level-up
    [InlineData(99, true, true, false, false)]  // at the top level there is nothing to grow into
    [InlineData(1, true, false, false, true)]   // not owned: no progress, the row is the opener's and the tag's
    public void The_progress_and_the_level_up_row_show_only_where_a_level_can_be_reached(int level, bool button, bool owned, bool bar, bool row)
    {
        if (owned) _f.Own("hero", level: level);
        var popup = Open("hero", button);
        Assert.Equal(bar, popup.Slider_ProgressBar!.GameObject.ActiveSelf);
        // The row is the button's parent object, so this asks whether the whole row is hidden, not
        // just the button.
        Assert.Equal(row, popup.Button_LevelUp!.Transform.Parent!.GameObject.ActiveSelf);
    }

    [Theory]
    // stored level -> the next value and the step to it show
    [InlineData(1, true)]
    [InlineData(99, false)] // at the top level there is no next value
    public void Each_boost_row_shows_the_boost_s_values_and_its_next_only_below_the_top_level(int level, bool next)
    {
        _f.Own("hero", level: level);
        var popup = Open("hero");
        // Read after the level is set, since the values depend on it. The rows have to match these
        // in number and in order.
        var statuses = _f.Card("hero").Boosts.SelectMany(b => b.GetBoostStatus()).ToArray();
        var rows = popup.BoostItemPooler.RentedItems;
        Assert.Equal(statuses.Length, rows.Count);
        for (var i = 0; i < rows.Count; i++)
        {
            Assert.Equal(statuses[i].TextCurrent, CardViewFixture.Text(rows[i].TextCurrentAmount!));
            Assert.Equal(statuses[i].TextNext, CardViewFixture.Text(rows[i].TextNextAmount!));
            // Despite its name, this container is on while there is a next level and off at the
            // top one.
            Assert.Equal(next, rows[i].ContainerMaxUpgrade!.ActiveSelf);
        }
    }

    [Fact]
    public void A_level_up_paid_in_the_confirmation_shows_at_once_and_is_announced()
    {
        // Level 2 costs 4 copies and 20 renown, so 5 and 25 leave 1 and 5. The popup then reads
        // "1/6", as level 3 asks for six copies.
        var state = _f.Own("hero", copies: 5);
        _f.C.GiveResearch(25);
        var popup = Open("hero");
        // The tap only opens the confirmation; the level and the renown change when its buy button
        // is pressed.
        popup.Button_LevelUp!.Click();
        Assert.True(_f.Confirmation.IsVisible.Value);
        Assert.True(_f.Confirmation.ButtonBuy!.GameObject.ActiveSelf);

        _f.Confirmation.ButtonBuy.Click();
        Assert.Equal(2, state.Level.CurrentValue);
        Assert.Equal(5, _f.C.Research.State!.Container.CurrentValue);
        Assert.Equal("2", popup.Text_Level[0].Parameters!["level"]);
        Assert.Equal("1/6", CardViewFixture.Text(popup.Text_MainCardStatus[0]));
        // The 5 renown left over falls short of the next level, so the popup, still open, has to
        // switch its text.
        Assert.Equal(CardUpgradePopup.InfluenceMissingKey, popup.Text_CurrenyRequired!.DynamicText?.Reference);
        Assert.True(_f.Animation.IsVisible.Value);
        Assert.Same(_f.Card("hero"), _f.Animation.CardSetting);
        Assert.Equal("2", _f.Animation.TextDetails!.Parameters!["level"]);
    }

    [Fact]
    public void While_a_tutorial_holds_the_skip_lock_the_level_up_is_free_and_silent()
    {
        var state = _f.Own("hero", copies: 4);
        _f.C.GiveResearch(20);
        // The lock is held only for this one call. While it is held, Show levels the card up
        // directly: the confirmation stays hidden and the 20 renown is untouched, but the
        // animation still plays.
        using (_f.Confirmation.SkipConfirmationExecution.Lock("TutorialCharacterCardPopup"))
            _f.Confirmation.Show(_f.C.Factory, _f.Card("hero"));
        Assert.False(_f.Confirmation.IsVisible.Value);
        Assert.Equal(2, state.Level.CurrentValue);
        Assert.Equal(20, _f.C.Research.State!.Container.CurrentValue);
        Assert.True(_f.Animation.IsVisible.Value);
    }
}

public sealed class CardButtonTests : IDisposable
{
    private readonly CardViewFixture _f = new();

    public void Dispose() => _f.Dispose();

    private T Button<T>(FactorySetting factory) where T : BaseCardButtonComponent, new()
    {
        // The object starts inactive so that the badge, the injection and the factory are all in
        // place before activation. The badge starts off as well, so a lit one was switched on by
        // the component.
        var go = _f.Keep(new GameObject(typeof(T).Name, null, false));
        var button = go.AddComponent<T>();
        button.Badge = new GameObject("Badge", null, false, go);
        _f.C.H.Container.Inject(button);
        button.Setup(factory);
        go.SetActive(true);
        return button;
    }

    [Theory]
    // what can be levelled up -> character badge, product badge
    [InlineData("nothing", false, false)]
    [InlineData("hero", true, false)]
    [InlineData("depot-manager", true, false)]  // manager cards belong with the characters
    [InlineData("product", false, true)]
    public void A_badge_lights_while_a_card_of_its_collection_can_be_levelled_up(string upgradeable, bool characters, bool products)
    {
        if (upgradeable != "nothing") _f.Own(upgradeable, copies: 10);
        // Renown is given in the "nothing" row too, which shows that plenty of it does not light a
        // badge by itself.
        _f.C.GiveResearch(1000);
        var character = Button<CharacterCardButtonComponent>(_f.C.Factory);
        var product = Button<ResourceCardButtonComponent>(_f.C.Factory);
        Assert.Equal(characters, character.Badge!.ActiveSelf);
        Assert.Equal(products, product.Badge!.ActiveSelf);
    }

    [Fact]
    public void A_factory_without_character_cards_shows_no_badge_and_one_gained_later_lights_it()
    {
        // Owned but without copies, so despite 1000 renown there is nothing to level up. The four
        // copies added later have to light the badge without another Setup.
        var state = _f.Own("hero", copies: 0);
        _f.C.GiveResearch(1000);
        var button = Button<CharacterCardButtonComponent>(_f.C.Factory);
        Assert.False(button.Badge!.ActiveSelf);
        state.AddCard(4, false);
        Assert.True(button.Badge.ActiveSelf);

        // A bare setting on which no cards were set: the button has to come up on it without
        // failing and keep its badge dark.
        var empty = Button<CharacterCardButtonComponent>(new FactorySetting());
        Assert.False(empty.Badge!.ActiveSelf);
    }
}

public sealed class CardTradePopupTests : IDisposable
{
    private readonly CardViewFixture _f = new();
    private readonly CardTradePopup _popup;

    public CardTradePopupTests()
    {
        _popup = _f.Make(CardPopupTemplates.TradePopup).GetComponent<CardTradePopup>()!;
        // The fixture does not cache this popup, so it is added here beside the others, where the
        // manager can find it.
        _f.Popups.CachedPopups[PopupManager.DefaultCacheContextID].Add(_popup);
    }

    public void Dispose() => _f.Dispose();

    private CardTradeState Trade => _f.C.State.CardTradeState;

    /// <summary>
    /// The amount is positive on both sides and the trade type carries the direction, so a received
    /// card has to pass Add explicitly.
    /// </summary>
    private static CardTradeElement Give(ICardSetting card, double amount, TradeType type = TradeType.Substract) =>
        new() { CardSetting = EntitySettingReference.FromInstance(card), Amount = amount, TradeType = type };

    /// <summary>Puts an offer up: give 5 copies of the hero, get 2 of the plain character.</summary>
    private void Offer(BaseTradeElement? to = null)
    {
        // The offer is written before the status, so whatever reacts to Active already finds both
        // sides. Nothing is drawn or validated, which lets a test put up an offer the player
        // cannot pay yet.
        Trade.ActiveTrade.Value = (Give(_f.Card("hero"), 5), to ?? Give(_f.Card("plain"), 2, TradeType.Add));
        Trade.Status.Value = TradeStatus.Active;
    }

    [Fact]
    public void Accepting_waits_for_the_copies_asked_for_then_trades_once()
    {
        var hero = _f.Own("hero", copies: 4);
        var plain = _f.Own("plain");
        Offer();
        _popup.Show(_f.C.Factory);
        Assert.False(_popup.ButtonAccept!.CanInteract);
        // With 4 of the 5 copies the button is disabled, and a click on it must leave the copies
        // alone.
        _popup.ButtonAccept.Click();
        Assert.Equal(4, hero.Collected.CurrentValue);

        // The fifth copy arrives while the popup is open, so the button has to follow the state
        // and not only its value at opening.
        hero.AddCard(1, false);
        Assert.True(_popup.ButtonAccept.CanInteract);
        _popup.ButtonAccept.Click();
        // All 5 hero copies are given and 2 plain ones are received, starting from 0.
        Assert.Equal((0, 2), (hero.Collected.CurrentValue, plain.Collected.CurrentValue));
        Assert.False(_popup.IsVisible.Value);
        Assert.Equal(TradeStatus.CoolDown, Trade.Status.Value);
    }

    [Theory]
    [InlineData("close")]
    [InlineData("discard")]
    public void Closing_keeps_the_offer_and_rejecting_drops_it(string how)
    {
        _f.Own("hero", copies: 5);
        _f.Own("plain");
        Offer();
        var offered = Trade.ActiveTrade.Value;
        _popup.Show(_f.C.Factory);
        (how == "close" ? _popup.ButtonClose[0] : _popup.ButtonDiscard!).Click();

        Assert.False(_popup.IsVisible.Value);
        // Either sign of a standing offer is enough after closing, while after a rejection both
        // have to be gone.
        Assert.Equal(how == "close", Trade.IsTradeAvailable.CurrentValue || Trade.Status.Value == TradeStatus.Active);
        Assert.Equal(5, _f.Card("hero").State!.Collected.CurrentValue);
        if (how == "close")
        {
            _popup.Show(_f.C.Factory);
            // The same objects, not equal ones: reopening has to show the kept offer instead of
            // drawing another.
            Assert.Same(offered.From, _popup.TradeItemFrom!.Element);
            Assert.Same(offered.To, _popup.TradeItemTo!.Element);
        }
    }

    [Theory]
    // received: a card of a rarity or a currency -> the item's look, its rarity text
    [InlineData("plain", "Common", "CardType.Common")]
    [InlineData("legend", "Legendary", "CardType.Legendary")]
    [InlineData("coins", CardTradeItem.InventoryKey, null)]
    public void The_received_side_takes_the_look_of_what_it_is(string what, string skin, string? rarity)
    {
        _f.Own("hero", copies: 5);
        BaseTradeElement to = what == "coins"
            ? new InventoryTradeElement { InventorySetting = EntitySettingReference.FromInstance(_f.C.Factory.DefaultInventory!), Amount = 300, TradeType = TradeType.Add }
            : Give(_f.Card(what), 2, TradeType.Add);
        Offer(to);
        _popup.Show(_f.C.Factory);
        var item = _popup.TradeItemTo!;

        Assert.Equal(skin, item.SkinKey);
        // Skins and their keys are parallel lists. Collecting the keys of the active skins proves
        // that the right one is on and that the others are off.
        Assert.Equal(new[] { skin }, item.SkinKeys.Where((_, i) => item.Skins[i].ActiveSelf));
        // A hidden label is read as null, so the currency row checks that no rarity is shown,
        // whatever text the label still holds.
        Assert.Equal(rarity, item.TextRarity!.GameObject.ActiveSelf ? item.TextRarity.DynamicText?.Reference : null);
        Assert.Equal(what != "coins", item.SliderProgressBar!.GameObject.ActiveSelf);
        Assert.Equal(what == "coins", item.ImageInventory!.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData("card", 10, 3)]
    [InlineData("card", 2, 2)]
    [InlineData("card", 2.7, 2)]
    [InlineData("currency", 300, 5)]
    public void Received_goods_fly_a_few_icons(string kind, double amount, int icons)
    {
        BaseTradeElement element = kind == "card"
            ? Give(_f.Card("plain"), amount, TradeType.Add)
            : new InventoryTradeElement { Amount = amount };
        // In these rows a card gives one icon for each whole copy up to three, so 2.7 gives 2 and
        // 10 gives 3, while 300 of a currency gives five. The currency element has no inventory
        // set, so the count must not need one.
        Assert.Equal(icons, CardTradePopup.DooperCount(element));
    }
}

/// <summary>A shop item paid with a chosen inventory that only notes whether the state lock was held each time it was
/// bought.</summary>
internal sealed class LockWatchingItem : Tarnwicks.Config.Entity.Shop.BaseFactoryShopItemByInventorySetting
{
    /// <summary>
    /// Has to be set before the first purchase, because Buy reads the lock through it.
    /// </summary>
    public Tarnwicks.Managers.GameStateManager? State;
    public Tarnwicks.Config.Entity.IInventorySetting? Source;
    /// <summary>
    /// One entry for each purchase, in order, so the list also tells how often the item was bought.
    /// </summary>
    public List<bool> LockedWhileBought = new();
    public override Tarnwicks.Config.Entity.IInventorySetting? SourceInventory => Source;
    // It sells what it is paid in: a shop item always sells something.
    public override Tarnwicks.Config.Entity.IShoppable? Element => Source as Tarnwicks.Config.Entity.IShoppable;
    /// <summary>
    /// Reports success without taking any payment, so the renown is still there for a second tap.
    /// </summary>
    public override bool Buy() { LockedWhileBought.Add(State!.SyncLock.IsLocked); return true; }
}

public sealed class CardPurchasePopupTests : IDisposable
{
    private readonly CardViewFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_popup_shows_the_offered_card_unlocked_and_buys_under_the_state_lock_as_often_as_tapped()
    {
        var popup = _f.Make(CardPopupTemplates.PurchasePopup).GetComponent<CardPurchasePopup>()!;
        var item = new LockWatchingItem { State = _f.C.H.GameState, Source = _f.C.Research, InternalCost = 30 };
        // The price is 30, so 20 is not enough. The 10 added later reaches it exactly and has to
        // flip the popup to purchasable while it is open.
        _f.C.GiveResearch(20);
        // The popup is given the property and not the card, so changing its value swaps the card
        // shown without another Show.
        var card = new ReactiveProperty<ICardSetting?>(_f.Card("hero"));
        popup.Show(item, card);

        Assert.Same(_f.Card("hero"), popup.Card!.CardSetting);
        Assert.True(popup.Card.IsShownActive);         // a card not owned yet still shows as what it is
        Assert.Equal("0/1", CardViewFixture.Text(popup.Card.TextCardStatus[0]));
        Assert.False(popup.Card.ShowCardUpgradePopUp);

        card.Value = _f.Card("plain");
        Assert.Same(_f.Card("plain"), popup.Card.CardSetting);
        // The expected price goes through the same formatter, so the check does not depend on how
        // numbers are written.
        Assert.Equal(Tarnwicks.Numerics.CurrencyFormatter.ToFormatted(30, 0), popup.TextPrice[0].Parameters!["price"]);
        Assert.True(popup.ContainerNotIsPurchasable!.ActiveSelf);
        _f.C.GiveResearch(10);
        Assert.True(popup.ContainerIsPurchasable!.ActiveSelf);

        popup.ButtonBuy!.Click();
        popup.ButtonBuy.Click();
        // Two taps make two purchases, each made while the lock was held. The next checks show
        // that it was released again and that the popup stays open for more.
        Assert.Equal(new[] { true, true }, item.LockedWhileBought);
        Assert.False(_f.C.H.GameState.SyncLock.IsLocked);
        Assert.True(popup.IsVisible.Value);
    }
}

public sealed class OutfitConfirmationTests : IDisposable
{
    private readonly CardViewFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void An_outfit_with_its_pieces_and_renown_goes_up_a_level_and_is_announced()
    {
        _f.Own("hero");
        var suit = _f.C.Hero.CardOutfits[0];
        // Three pieces and 10 renown are exactly what the outfit's second level takes, which is
        // why both end at zero.
        suit.State!.AddOutfit(3, false);
        _f.C.GiveResearch(10);
        // The tutorials' lock only skips card level-ups.
        using var tutorial = _f.Confirmation.SkipConfirmationExecution.Lock("TutorialCharacterCardPopup");
        _f.Confirmation.Show(_f.C.Factory, suit);
        Assert.True(_f.Confirmation.IsVisible.Value);
        Assert.Equal(UpgradeConfirmationPopup.OutfitUpgradeConfirmationKey, _f.Confirmation.TextMessage[0].DynamicText?.Reference);
        Assert.True(_f.Confirmation.ButtonBuy!.GameObject.ActiveSelf);

        _f.Confirmation.ButtonBuy.Click();
        Assert.Equal((2, 0, 0d), (suit.State.Level.CurrentValue, suit.State.Collected.CurrentValue, _f.C.Research.State!.Container.CurrentValue));
        // The animation is handed the outfit and not its card, and shows the outfit title in place
        // of the card title.
        Assert.Same(suit, _f.Animation.OutfitSetting);
        Assert.False(_f.Animation.TextCardTitle!.GameObject.ActiveSelf);
        Assert.True(_f.Animation.TextOutfitTitle!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Missing_pieces_are_priced_at_the_outfit_s_rate()
    {
        _f.Own("hero");
        var suit = _f.C.Hero.CardOutfits[0];
        suit.State!.AddOutfit(1, false);
        _f.C.GiveResearch(10);
        var order = OutfitUpgradeOrder.For(_f.C.Factory, suit);
        // One of three pieces is held, so two are missing, while the 10 renown is covered. The
        // order counts the pieces as CardsRemaining; the popup below reports them as
        // OutfitsRemaining and leaves its card count at zero.
        Assert.Equal((2d, 0d, 2 * suit.PremiumConversion), (order.CardsRemaining, order.InfluenceRemaining, order.Amount));

        // The popup's own values of the rebuild: in the outfit variant the pieces, not copies.
        _f.Confirmation.Show(_f.C.Factory, suit);
        var popup = _f.Confirmation;
        Assert.Equal((2d, 0d, 0d, 2 * suit.PremiumConversion), (popup.OutfitsRemaining, popup.CardsRemaining, popup.InfluenceRemaining, popup.Amount));
    }
}

/// <summary>The product tab of the chapter, on the production factory with a card for its product.</summary>
public sealed class ProductSeasonCardTabTests : IDisposable
{
    /// <summary>
    /// The harness takes an edit of its configuration tree. This one adds a card for the bolt
    /// product and an influence inventory, which the tab and the level-up notification need.
    /// </summary>
    private readonly Tarnwicks.Game.Tests.Simulation.ProductionHarness _p = new(edit: root =>
    {
        var factory = (Newtonsoft.Json.Linq.JObject)root["Setting"]!["factory"]!["main"]!;
        ((Newtonsoft.Json.Linq.JArray)factory["card"]!).Add(Newtonsoft.Json.Linq.JObject.Parse(
            """{ "$id": "bolt-card", "$type": "Card_Resource", "f": { "$ref": "f1" }, "ct": { "$ref": "Common" }, "r": { "$ref": "bolt" }, "upgrades": [ { "multiplier": 2 }, { "multiplier": 3 } ] }"""));
        // The link is needed in both directions: the card names its product through "r", and the
        // product names its card through "c", each by the other's id.
        factory["resource"]![0]!["c"] = Newtonsoft.Json.Linq.JObject.Parse("""{ "$ref": "bolt-card" }""");
        ((Newtonsoft.Json.Linq.JArray)factory["inventory"]!).Add(Newtonsoft.Json.Linq.JObject.Parse(
            """{ "$id": "influence", "$type": "Factory_Influence_Inventory", "factory": { "$ref": "f1" }, "skin": "Influence" }"""));
        // Makes the added inventory the one that holds the renown for level-ups.
        factory["defaultResearchInventory"] = Newtonsoft.Json.Linq.JObject.Parse("""{ "$ref": "influence" }""");
    });
    private readonly GameObject _go = new("Tab", null, false);

    public ProductSeasonCardTabTests()
    {
        // The tab reads the game's current factory, so both values point at the production factory
        // before a test makes a tab. No event is running.
        _p.H.GameState.DefaultFactory = _p.Factory;
        _p.H.GameState.UserFactory.Value = (_p.Factory, null);
    }

    public void Dispose()
    {
        // The tab goes before the harness it was injected from.
        EngineObject.DestroyImmediate(_go);
        _p.Dispose();
    }

    [Fact]
    public void Each_workstation_of_the_chapter_brings_its_product_s_card_in_floor_order_and_only_open_ones_are_worth_a_scroll()
    {
        var tab = _go.AddComponent<ProductSeasonCardTab>();
        _p.H.Container.Inject(tab);
        var card = _p.Factory.Cards!.Single(c => c.ID == "bolt-card");
        card.State!.Unlock();
        card.State.AddCard(10, false);
        // The ten copies and this renown together make the card ready for a level-up. A missing
        // inventory would be skipped silently here and would only show in the notification check
        // below.
        _p.Factory.DefaultResearchInventory?.State?.Add(1000, true, default);

        var items = tab.GetItems();
        // Flattens the chapter's barriers into one run of workstations. Comparing the numbers as
        // sequences checks the order as well as that none is missing or repeated.
        var workstations = _p.State.SeasonBarriers.CurrentValue.SelectMany(b => b.Workstations).ToArray();
        Assert.Equal(workstations.Select(w => w.Number), items.Select(i => i.RequiredWorkstation));
        // The same card stands behind each entry, so the entries differ only in the workstation
        // they wait for.
        Assert.All(items, i => Assert.Same(card, i.Card));

        // Opened after the items were fetched, so IsSnappableCard has to look at the current
        // unlock and not at one copied when the list was built.
        _p.W1.IsUnlocked.Value = true;
        var snappable = items.Select(tab.IsSnappableCard).ToArray();
        Assert.True(card.State.HasNotify.CurrentValue);
        // The card calls for attention in each entry alike, so only the open workstation can
        // account for the first being worth a scroll and the rest not.
        Assert.True(snappable[0]);
        Assert.All(snappable.Skip(1), Assert.False);
    }
}
