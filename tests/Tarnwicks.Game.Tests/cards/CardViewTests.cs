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
    private readonly List<GameObject> _made = new();

    public CardViewFixture()
    {
        C = new CardHarness();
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
        Levelled(state).CollectedInternal.Value = copies;
        Levelled(state).LevelInternal.Value = level;
        return state;
    }

    public static dynamic Levelled(ICardState state) => state;

    public UICard Tile() => Make(CardPopupTemplates.CardTile).GetComponent<UICard>()!;

    public static string? Text(Text text) => text.GetComponent<LocalizedText>()?.StaticText;

    public void Dispose()
    {
        foreach (var go in _made) EngineObject.DestroyImmediate(go);
        C.Dispose();
    }
}

public sealed class UICardTests : IDisposable
{
    private readonly CardViewFixture _f = new();

    public void Dispose() => _f.Dispose();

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
        tile.Setup(_f.Card(id), true, own == Own.OverriddenLocked ? Observable.Return(false) : null, ForceShow: force);

        Assert.Equal(looksUnlocked, tile.IsShownActive);
        Assert.Equal(looksUnlocked, tile.ContainerUnlocked!.ActiveSelf);
        Assert.Equal(!looksUnlocked, tile.ContainerLocked!.ActiveSelf);
        Assert.Equal(looksUnlocked, tile.CardUpgradeButton!.CanInteract);
        Assert.Equal(status, CardViewFixture.Text(tile.TextCardStatus[0]));
        Assert.Equal(progress, tile.SliderProgressBar!.Value, 3);
        var grey = tile.ImageGrayscalable[0].Material;
        Assert.Equal(looksUnlocked, grey is null || grey != UIMaterial.Grayscale);
        var tokenCard = id == "legend";
        Assert.Equal(tokenCard, tile.TextTokenName!.GameObject.ActiveSelf);
        Assert.Equal(tokenCard, tile.ContainerLegendaryLocked[0].ActiveSelf);
    }

    [Fact]
    public void A_reused_tile_draws_its_new_card_and_follows_it()
    {
        var hero = _f.Own("hero", copies: 1);
        var tile = _f.Tile();
        tile.Setup(_f.Card("legend"), true);
        tile.Setup(_f.Card("hero"), true);
        Assert.Equal("1/4", CardViewFixture.Text(tile.TextCardStatus[0]));
        Assert.False(tile.TextTokenName!.GameObject.ActiveSelf);
        Assert.True(tile.ContainerCommon[0].ActiveSelf);
        Assert.False(tile.ContainerLegendary[0].ActiveSelf);

        hero.AddCard(3, false);
        Assert.Equal("4/4", CardViewFixture.Text(tile.TextCardStatus[0]));
        Assert.True(tile.ContainerUpgradeIndication[0].ActiveSelf == hero.HasNotify.CurrentValue);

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
        if (id == "legend" && !owned) _f.C.Token.State!.Add(2);
        var tile = _f.Tile();
        tile.Setup(_f.Card(id), true);
        tile.CardUpgradeButton!.Click();

        Assert.Equal(opened == "card", _f.Upgrade.IsVisible.Value);
        Assert.Equal(opened == "token", _f.Token.IsVisible.Value);
        Assert.Equal(opened == "manager", _f.Manager.IsVisible.Value);
        if (opened == "card") Assert.Equal((_f.Card(id), true), (_f.Upgrade.CardSetting, _f.Upgrade.DefaultShowLevelButton));
    }
}
