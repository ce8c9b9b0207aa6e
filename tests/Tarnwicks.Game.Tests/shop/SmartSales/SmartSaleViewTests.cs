/*
 * Checks when the smart sale's button is visible and when its popup opens by itself. Two clocks
 * are moved separately: the harness Tick advances the sale, while Seconds runs engine frames for
 * the popup delay. Start wires a controller to the shared button, and the controller then follows
 * the sale of the factory set in UserFactory. An opened offer is remembered by bundle id in
 * LastDisplayedSmartBundleID, which is saved and prevents a second popup for it.
 */
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Localization;
using Tarnwicks.SmartSales.UserInterface;
using Tarnwicks.State.Entity.Shop;
using Tarnwicks.Story;

namespace Tarnwicks.Game.Tests.Shop.SmartSales;

/// <summary>The HUD button and the controller that opens each new offer once, its popup replaced by a list of what
/// it was asked to show.</summary>
public sealed class SmartBundleControllerTests : IDisposable
{
    private const string Ink = """
        [ { "$id": "t-ink", "$type": "Influence_Sale_Trigger_Setting", "f": { "$ref": "f1" }, "chance": 1, "duration": 600,
            "requiredAmount": 1000, "rewardAmounts": [ 3500 ] } ]
        """;

    /// <summary>
    /// Overrides the two points where the controller meets the real popup: opening it, and learning
    /// whether one is already showing. The test sets PopupShown itself.
    /// </summary>
    private sealed class NotingController : SmartBundleController
    {
        public readonly List<IBundleSetting> Shown = new();
        public readonly R3.ReactiveProperty<bool> PopupShown = new(false);
        protected override void ShowOfferInfo(IBundleSetting Setting) => Shown.Add(Setting);
        protected override R3.ReactiveProperty<bool> OfferPopupShown => PopupShown;
    }

    private readonly SmartSaleHarness _h = new(Ink);
    private readonly TutorialController _tutorial = new GameObject("Tutorial").AddComponent<TutorialController>();
    private readonly GameObject _holder = new("Controllers", null, active: false);
    private readonly SmartSaleButtonComponent _button;

    public SmartBundleControllerTests()
    {
        _h.K.P.H.GameState.UserFactory.Value = (_h.Factory, null);
        _button = Button();
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Builds the button by hand with one object in each container, so a container's visibility can
    /// be read from its first element. The node stays inactive, and the controller must switch it
    /// on when an offer comes.
    /// </summary>
    private SmartSaleButtonComponent Button()
    {
        var node = new GameObject("SmartSale", null, active: false);
        var view = node.AddComponent<SmartSaleButtonComponent>();
        GameObject Part(string name) => new(name, null, parent: node);
        view.ContainerLocks = new[] { Part("Content") };
        view.ContainerLoader = new[] { Part("Loader") };
        view.ContainerContent = new[] { Part("Picture") };
        view.ContainerNotification = new[] { Part("Dot") };
        view.TextRemainingTime = Part("Time").AddComponent<LocalizedText>();
        view.Construct(_tutorial, null!);
        return view;
    }

    /// <summary>
    /// The controller needs its dependencies and the button before the holder is activated and
    /// TriggerInternal starts it. A second call adds another controller to the same holder, which
    /// plays the part of a restart.
    /// </summary>
    private NotingController Start()
    {
        var controller = _holder.AddComponent<NotingController>();
        controller.Construct(_tutorial, _h.K.P.H.GameState, null!, null!);
        controller.SmartSaleButtonComponent = _button;
        _holder.SetActive(true);
        controller.TriggerInternal();
        return controller;
    }

    /// <summary>
    /// Counts 60 frames to the second, rounds up and adds one, so at least the asked time passes:
    /// 2.5 s is 151 frames. It does not stand in for _h.Tick, which moves the sale.
    /// </summary>
    private void Seconds(double s) => _h.K.P.H.Scope.Frames((int)Math.Ceiling(s * 60) + 1);

    [Fact]
    public void A_new_offer_shows_the_button_and_opens_once_three_seconds_later_even_after_a_restart()
    {
        var controller = Start();
        Assert.False(_button.GameObject.ActiveSelf);

        _h.Tick(0.1);
        Assert.True(_button.GameObject.ActiveSelf);
        Assert.Same(_h.Sale, _button.Bundle.CurrentValue);
        // Just short of the three-second delay; the next second passes it.
        Seconds(2.5);
        Assert.Empty(controller.Shown);
        Seconds(1);
        Assert.Equal(new IBundleSetting[] { _h.Sale }, controller.Shown);
        // Marked as displayed when it opens. This id goes into the save and keeps the controller
        // started below from opening the offer again.
        Assert.Equal(_h.Bundle!.BundleID, _h.State.LastDisplayedSmartBundleID);

        // The next start with the same offer up: the button, no popup.
        _h.SaveAndLoad();
        var again = Start();
        Seconds(4);
        Assert.Empty(again.Shown);
        Assert.True(_button.GameObject.ActiveSelf);
    }

    [Fact]
    public void An_offer_that_cools_down_before_its_popup_hides_the_button_and_never_opens()
    {
        var controller = Start();
        _h.Tick(0.1);
        Seconds(1);
        // One second into the delay. The four seconds that follow outlast the rest of it, so an
        // empty list means that the popup was dropped and not just late.
        _h.Sale.SetStatusData(SmartSaleStatus.CoolDown);
        Seconds(4);
        Assert.False(_button.GameObject.ActiveSelf);
        Assert.Empty(controller.Shown);
    }

    [Fact]
    public void An_offer_popup_already_showing_another_offer_holds_the_new_one_until_it_closes()
    {
        var controller = Start();
        controller.PopupShown.Value = true;
        _h.Tick(0.1);
        Seconds(4);
        Assert.Empty(controller.Shown);
        // Zero means that nothing has been marked as displayed, so the held offer can still open.
        Assert.Equal(0, _h.State.LastDisplayedSmartBundleID);

        controller.PopupShown.Value = false;
        // The delay starts afresh when the other popup closes: the four seconds waited before do
        // not count, and 2.5 s is still too early.
        Seconds(2.5);
        Assert.Empty(controller.Shown);
        Seconds(1);
        Assert.Equal(new IBundleSetting[] { _h.Sale }, controller.Shown);
        Assert.Equal(_h.Bundle!.BundleID, _h.State.LastDisplayedSmartBundleID);
    }

    [Fact]
    public void During_a_tutorial_the_offer_is_neither_opened_nor_marked_and_opens_with_the_next_offer()
    {
        var controller = Start();
        // Holds the tutorial lock until disposed. Meanwhile the button's content is hidden too, as
        // the ContainerLocks check shows.
        var hold = _tutorial.IsActiveLock.Lock("TutorialController");
        _h.Tick(0.1);
        Seconds(4);
        Assert.Empty(controller.Shown);
        Assert.Equal(0, _h.State.LastDisplayedSmartBundleID);
        Assert.False(_button.ContainerLocks[0].ActiveSelf);

        hold.Dispose();
        // Ends the offer missed during the tutorial, so the single popup expected below belongs to
        // its successor.
        _h.Sale.SetStatusData(SmartSaleStatus.PreLoad);
        // Past the preload wait the next offer comes.
        _h.Tick(301);
        Seconds(4);
        Assert.Single(controller.Shown);
        Assert.True(_button.ContainerLocks[0].ActiveSelf);
    }

    [Fact]
    public void A_look_that_cannot_load_leaves_the_loader_up_and_the_time_left_follows_the_offer()
    {
        Start();
        _h.Tick(0.1);
        // The look loads over several frames, so the test waits for the log line that names the
        // component and not for a fixed number of frames.
        _h.K.P.H.Scope.FramesUntil(() => _h.K.P.H.Scope.Log.Lines.Any(l => l.Line.Contains(nameof(SmartSaleButtonComponent), StringComparison.Ordinal)));
        Assert.True(_button.ContainerLoader[0].ActiveSelf);
        Assert.False(_button.ContainerContent[0].ActiveSelf);

        _h.Tick(60);
        // 600 - 60 = 540 s, shown as nine minutes.
        Assert.Equal("9m", _button.TextRemainingTime!.Parameters!["time"]);
    }
}
