/*
 * Drives the tap game's tip popup through two rounds on one instance, first with the hero card
 * locked and then unlocked, and counts the answers that reach the two callbacks given to Show. The
 * constructor patches a tap boost into the card fixture's JSON, loads it, then builds the popup
 * from its template and injects it from the harness container. The test reads the popup after two
 * frames of the harness scope. Dispose destroys the popup object before the harness.
 */
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Engine;
using Tarnwicks.Game.Tests.Model;
using Tarnwicks.Localization;
using Tarnwicks.Skin.Entity;
using Tarnwicks.UI;

namespace Tarnwicks.Game.Tests.Seasons.Skin;

/// <summary>The tap game's tip: which card it may show, and that continue and close each answer once.</summary>
public sealed class PrestigeTipPopupTests : IDisposable
{
    private readonly ModelHarness _h = new();
    private readonly FactorySetting _factory;
    private readonly PrestigeTipPopup _popup;
    private readonly GameObject _go;

    public PrestigeTipPopupTests()
    {
        // The fixture's hero also strengthens the tap game; its plain card does not, and is no character.
        const string profit = "{ \"$id\": \"hero-profit\", \"$type\": \"CardBoost_Factory_Profit\",";
        const string tap = "{ \"$id\": \"hero-tap\", \"$type\": \"CardBoost_Prestige_Tap\", \"c\": { \"$ref\": \"hero\" }, \"f\": { \"$ref\": \"f1\" }, \"upgrades\": [ { \"multiplier\": 2 } ] }, ";
        // A plain text splice: the searched constant must match the fixture's spacing exactly,
        // because Replace returns the JSON unchanged when it finds nothing, and the hero would
        // then have no tap boost.
        var json = ModelHarness.FixtureText("cards-factory.json").Replace(profit, tap + profit, StringComparison.Ordinal);
        var config = _h.LoadConfig(json);
        _factory = config.Setting!.Factory!["main"];
        _h.GameState.DefaultFactory = _factory;
        var popups = new GameObject("Popups").AddComponent<PopupManager>();
        _h.Container.Inject(popups);
        // Bound before the popup object is injected below, so that injection can resolve it.
        _h.Container.Bind<PopupManager>().FromInstance(popups).AsSingle();
        _go = SeasonEndTemplates.PrestigeTip.Instantiate();
        foreach (var text in _go.GetComponentsInChildren<LocalizedText>(includeInactive: true)) _h.Container.Inject(text);
        _h.Container.InjectGameObject(_go);
        _popup = _go.GetComponent<PrestigeTipPopup>()!;
    }

    public void Dispose()
    {
        EngineObject.Destroy(_go);
        _h.Dispose();
    }

    private ICardSetting Hero => _factory.Cards!.Single(c => c.ID == "hero");

    [Fact]
    public void Only_an_unlocked_character_with_a_tap_game_boost_is_a_tip_and_without_one_the_tip_panel_hides()
    {
        // The counters run on through both rounds, so the close of the first round still counts in
        // the final (1, 1).
        int success = 0, cancel = 0;
        Assert.Empty(PrestigeTipPopup.TipCards(_factory));
        _popup.Show(_factory, null, null, () => success++, () => cancel++);
        _h.Scope.Frames(2);
        Assert.Null(_popup.TipCard);
        Assert.False(_popup.ContainerTip!.ActiveSelf);
        _popup.ButtonClose.Single().Click();
        Assert.Equal((0, 1), (success, cancel));

        Hero.State!.Unlock();
        Assert.Same(Hero, Assert.Single(PrestigeTipPopup.TipCards(_factory)));
        _popup.Show(_factory, null, null, () => success++, () => cancel++);
        _h.Scope.Frames(2);
        Assert.Same(Hero, _popup.TipCard);
        Assert.True(_popup.ContainerTip.ActiveSelf);
        Assert.Same(Hero, _popup.Card!.CardSetting);
        _popup.ButtonContinue!.Click();
        // The second click comes after the popup has answered and must leave success at 1.
        _popup.ButtonContinue.Click();
        Assert.Equal((1, 1), (success, cancel));
        Assert.False(_popup.IsVisible.Value);
    }
}
