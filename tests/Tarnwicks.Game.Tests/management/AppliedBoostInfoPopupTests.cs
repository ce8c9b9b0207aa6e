/*
 * Checks which boosts the info popup lists for a station, how it groups them under headers and
 * when the no-boost text takes their place. Show leaves its entries in Sorted and fills two pools,
 * one of rows and one of headers, and the tests read the result there. Card tests use the popup
 * built on the card harness; the others build their own through the static Popup helper, on the
 * harness whose station they show. The speaker's rows come from a component listed in the game
 * skin and change while the popup is open.
 */
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Engine;
using Tarnwicks.Game.Tests.Cards;
using Tarnwicks.Game.Tests.Model;
using Tarnwicks.Localization;
using Tarnwicks.Extension;
using Tarnwicks.Numerics;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Skin.Entity;
using Tarnwicks.Skin.Entity.TimeBasedBoost;
using Tarnwicks.State;
using Tarnwicks.State.Entity;
using Tarnwicks.State.Entity.Cards;

namespace Tarnwicks.Game.Tests.Management;

public sealed class AppliedBoostInfoPopupTests : IDisposable
{
    private readonly CardHarness _c = new();
    private readonly AppliedBoostInfoPopup _popup;

    public AppliedBoostInfoPopupTests() => _popup = Popup(_c.H);

    /// <summary>
    /// Builds the popup on the given harness. Texts are injected and the three managers set before
    /// activation, so that they are in place when the popup becomes active.
    /// </summary>
    private static AppliedBoostInfoPopup Popup(ModelHarness h)
    {
        var go = StationUpgradePopupTemplates.AppliedBoosts.Instantiate();
        foreach (var text in go.GetComponentsInChildren<LocalizedText>(includeInactive: true)) h.Container.Inject(text);
        var popup = go.GetComponent<AppliedBoostInfoPopup>()!;
        popup.SerializationManager = h.Serialization;
        popup.GameConfigManager = h.ConfigManager;
        popup.GameStateManager = h.GameState;
        go.SetActive(true);
        return popup;
    }

    public void Dispose() => _c.Dispose();

    private CharacterCardState Hero => _c.Hero.State!;
    private CharacterCardState Plain => _c.Card<CharacterCardSetting>("plain").State!;

    /// <summary>
    /// OrderBy is stable, so entries of equal order keep their place in Sorted. The expected lists
    /// therefore also pin hero-profit before starter-profit.
    /// </summary>
    private string[] Listed() => _popup.Sorted.OrderBy(e => e.Order).Select(e => e.Setting.ID!).ToArray();

    [Theory]
    // The stockroom takes factory and game-wide profit and its own discount; the market no stockroom discount.
    [InlineData(true, "hero-profit,starter-profit,plain-discount", "hero-profit,starter-profit")]
    // A locked card adds nothing.
    [InlineData(false, "starter-profit,plain-discount", "starter-profit")]
    public void A_shop_lists_the_boosts_of_unlocked_cards_that_act_on_it_grouped_by_order(bool heroUnlocked, string warehouse, string market)
    {
        if (heroUnlocked) Hero.Unlock();
        // The starter card isn't unlocked here, yet its profit is in all the expected lists: it
        // counts without this step, unlike the hero and plain cards.
        Plain.Unlock();

        _popup.Show(_c.State.WarehouseState, null);
        Assert.Equal(warehouse.Split(','), Listed());
        // One header per order: the profits share one, the discount has its own.
        Assert.Equal(2, _popup.PoolerHeader.RentedItems.Count);
        Assert.Equal(Listed().Length, _popup.Pooler.RentedItems.Count);
        Assert.False(_popup.TextNoBoostApplied!.GameObject.ActiveSelf);

        // The same popup is shown again for another station, so the rows and headers of the first
        // must be gone. One header is left, as the discount doesn't act on the market.
        _popup.Show(_c.State.MarketState, null);
        Assert.Equal(market.Split(','), Listed());
        Assert.Single(_popup.PoolerHeader.RentedItems);
    }

    [Fact]
    public void Without_a_boost_the_no_boost_text_shows()
    {
        // Uses the production harness, where no card boosts this station. The card harness
        // wouldn't do, since its starter card adds a row without being unlocked.
        using var p = new Simulation.ProductionHarness();
        var popup = Popup(p.H);
        popup.Show(p.W1, null);
        Assert.Empty(popup.Pooler.RentedItems);
        Assert.True(popup.TextNoBoostApplied!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_row_shows_the_value_now_and_after_the_next_level_until_the_top_level()
    {
        Hero.Unlock();
        _popup.Show(_c.State.WarehouseState, null);
        var row = _popup.Pooler.RentedItems.First();
        Assert.Equal(CurrencyFormatter.ToFormatted(1.5, 2) + "X", row.TextBoostValue!.StaticText);
        Assert.Equal(CurrencyFormatter.ToFormatted(3, 2) + "X", row.TextBoostNextValue!.StaticText);
        Assert.True(row.ArrowIcon!.ActiveSelf);

        // The level is set directly and the row refreshed by hand, so this part checks the row
        // alone. At level 99 there is no next level to show, and both the arrow and the next value
        // go.
        Hero.LevelInternal.Value = 99;
        row.SetCurrentAndNextValue(_c.Hero.Boosts[0]);
        Assert.False(row.ArrowIcon.ActiveSelf);
        Assert.False(row.TextBoostNextValue.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_speaker_rows_show_only_while_the_speaker_runs_and_the_no_boost_text_gives_way_to_them()
    {
        using var f = new BoostFixture();
        var hud = f.Hud();
        var speaker = hud.GetComponentInChildren<SpeakerBoostComponent>(includeInactive: true)!;
        var prefs = new GamePrefs { SpeakerBoostTutorial = false };
        speaker.Construct(f.P.H.GameState, f.P.H.Analytics, null!, null!, prefs);
        hud.SetActive(true);
        speaker.Setup(f.Factory, null!);
        var skin = new GameObject("Skin", null, false).AddComponent<GameSkin>();
        // The popup gets at the speaker through the skin's short boosts, so the component has to
        // be in this array before Show is called with the skin.
        skin.ShortBoostComponents = new BaseShortBoostComponent[] { speaker };
        var popup = Popup(f.P.H);
        var station = f.P.W1;

        popup.Show(station, skin);
        Assert.False(popup.speakerBoostStatus);
        Assert.Empty(popup.Pooler.RentedItems);
        Assert.True(popup.TextNoBoostApplied!.GameObject.ActiveSelf);

        // Started while the list is open: its header and row appear at once.
        Assert.True(speaker.ActivateBoost());
        // No Show is called in between: the open popup follows the speaker by itself. Its row
        // gives 1.5X as the value and has no arrow, unlike a card row below its top level.
        Assert.True(popup.speakerBoostStatus);
        Assert.False(popup.TextNoBoostApplied.GameObject.ActiveSelf);
        var header = Assert.Single(popup.PoolerHeader.RentedItems);
        var row = Assert.Single(popup.Pooler.RentedItems);
        Assert.Equal(AppliedBoostInfoPopup.SpeakerTitleKey, header.TextHeaderTitle!.DynamicText?.Reference);
        Assert.Equal(AppliedBoostInfoPopup.SpeakerTitleKey, row.TextCardName!.DynamicText?.Reference);
        Assert.Equal(AppliedBoostInfoPopup.SpeakerBoostKey, row.TextCardDetail!.DynamicText?.Reference);
        Assert.Equal(1.5.ToFormattedDecimal(2) + "X", row.TextBoostValue!.StaticText);
        Assert.False(row.ArrowIcon!.ActiveSelf);

        // Reopened while it runs, then it ends: the rows go and the text is back.
        popup.Show(station, skin);
        // A second Show while the speaker runs must replace its row, not add another.
        Assert.Single(popup.Pooler.RentedItems);
        // Sixty seconds use up the speaker's time, and the open popup drops the header and the row
        // without another Show.
        f.State.SpeedMultiplier.Tick(TimeSpan.FromSeconds(60), TickType.Tick);
        Assert.False(popup.speakerBoostStatus);
        Assert.Empty(popup.Pooler.RentedItems);
        Assert.Empty(popup.PoolerHeader.RentedItems);
        Assert.True(popup.TextNoBoostApplied.GameObject.ActiveSelf);

        // Without a game skin no speaker rows are made.
        popup.Show(station, null);
        Assert.Empty(popup.PoolerHeader.RentedItems);
    }
}
