/*
 * Drives a purchase button through a hand-stepped UI harness and checks when it is usable, how
 * often it buys and what is left of the currency. The constructor hangs one button under the HUD
 * and connects it to a cash inventory. Tests then fund the player with Give, set a price with
 * Offer and let frames run so the button can react. Hold timing is read from the replaceable clock
 * Repeat.Now, which the tests move by hand. Results are read from _bought, raised by the offer's
 * callback, and from the cash balance.
 */
using System.Numerics;
using Tarnwicks.Config.Entity;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Injection;
using Tarnwicks.State;
using Tarnwicks.State.Entity;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Game.Tests.UI;

public sealed class PurchaseButtonTests : IDisposable
{
    private readonly UIHarness _h = new();
    private readonly GlobalInventorySetting _cash = new() { ID = "cash" };
    private readonly ButtonUIPurchase _purchase;
    private readonly UIButtonRenderer _button;
    private int _bought;

    public PurchaseButtonTests()
    {
        // A player state already set by the harness is kept. One must be in place before the tests
        // read the currency's State.
        _h.State.PlayerState ??= new PlayerState();
        ProjectContext.Instance.Container.Inject(_cash);
        var hud = (RectTransform)_h.HudButton.Transform.Parent!;
        // Created inactive, so that the components are added and injected before SetActive(true)
        // brings the button to life.
        var go = new GameObject("Level up", typeof(RectTransform), false, hud.GameObject);
        ((RectTransform)go.Transform).Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(100, -100), new Vector2(200, 120));
        go.AddComponent<Image>();
        _button = go.AddComponent<UIButtonRenderer>().AllowMultipleTaps();
        _purchase = go.AddComponent<ButtonUIPurchase>();
        _h.Scene.DiContainer!.InjectGameObject(go);
        _h.Scene.PrepareGameObject(go);
        go.SetActive(true);
    }

    public void Dispose() => _h.Dispose();

    private IInventoryState Cash => _cash.State!;

    /// <summary>
    /// The callback only counts. The cost is taken by the purchase itself, which is why tests check
    /// the balance separately.
    /// </summary>
    private void Offer(double cost) => _purchase.Source.Value = new PurchaseButtonParameter
    {
        CostInventory = new PurchaseButtonInventory(_cash, cost),
        CallBack = () => _bought++,
    };

    private ButtonHoldRepeat Repeat => _button.GameObject.GetComponent<ButtonHoldRepeat>()!;

    private void Give(double amount) => Cash.Add(amount, true, OriginTrack.Create("Test", (string?)null));

    [Fact]
    public void A_button_that_cannot_be_paid_is_grey_and_becomes_usable_as_soon_as_the_amount_reaches_the_cost()
    {
        // 40 is short of 50; the later 10 brings the amount to exactly 50, so an amount equal to
        // the cost must be enough.
        Give(40);
        Offer(50);
        _h.Frames(6);
        var before = _button.Interactable;

        Give(10);
        _h.Frames(6);

        Assert.False(before);
        Assert.True(_button.Interactable);
    }

    /// <summary>Holding buys at 0, 0.21, 0.357, 0.4599 s after the press while affordable, then stops.</summary>
    [Fact]
    public void Holding_buys_at_shrinking_intervals_while_affordable_and_stops_when_it_no_longer_is()
    {
        Give(40);
        Offer(10);
        _h.Frames(6);
        var now = 100.0;
        Repeat.Now = () => now;
        var times = new List<double>();
        using var watch = R3.ObservableSubscribeExtensions.Subscribe(Repeat.Repeats, _ => times.Add(Math.Round(now - 100, 4)));

        Repeat.OnPointerDown(default);
        // The waits shrink by a factor of 0.7: 0.21, 0.147, 0.1029. A fifth buy would be due near
        // 0.532 s, inside this 0.6 s loop, so a count of four shows that the empty balance (40 /
        // 10 = 4 buys) ended the repeats.
        for (var step = 0; step <= 600; step++)
        {
            now = 100 + step * 0.001;
            _h.Frames(1);
        }

        // Each wait counts from the frame that fired, so the 1 ms frames may land up to a frame late each time.
        Assert.Equal(4, times.Count);
        foreach (var (expected, actual) in new[] { 0, 0.21, 0.357, 0.4599 }.Zip(times)) Assert.InRange(actual, expected, expected + 0.004);
        Assert.Equal(4, _bought);
        Assert.Equal(0, Cash.Container.CurrentValue);
    }

    [Fact]
    public void A_release_stops_the_repeats_and_a_new_offer_drops_the_old_one()
    {
        Give(1000);
        Offer(10);
        _h.Frames(6);
        var now = 0.0;
        Repeat.Now = () => now;
        Repeat.OnPointerDown(default);
        _h.Frames(1);
        Repeat.OnPointerUp(default, false);
        // Five seconds is far beyond the first wait of 0.21 s, so a repeat that survived the
        // release would buy during the next frames.
        now = 5;
        _h.Frames(3);
        Offer(100);
        _h.Frames(2);
        Repeat.OnPointerDown(default);
        _h.Frames(1);

        Assert.Equal(2, _bought);
        // One buy at the old price and one at the new leave 890; a leftover first offer would
        // change both the count and the balance.
        Assert.Equal(1000 - 10 - 100, Cash.Container.CurrentValue);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_real_press_on_the_button_buys_at_once_and_a_release_stops_the_repeats(bool purchaseShowsTheButtonAgain)
    {
        Give(1000);
        Offer(10);
        // A level-up popup's next offer hides and shows its button while the purchase runs.
        if (purchaseShowsTheButtonAgain)
            _purchase.Source.Value!.CallBack = () =>
            {
                // This callback replaces the one from Offer, so it has to count the purchase
                // itself.
                _bought++;
                _button.GameObject.SetActive(false);
                _button.GameObject.SetActive(true);
            };
        _h.Frames(6);
        var now = 0.0;
        Repeat.Now = () => now;
        var at = UIHarness.Centre(_button);

        _h.Press(at, true);
        Assert.Equal(1, _bought);
        _h.Press(at, false);
        // Sixty steps of 0.05 move the clock by 3 s after the release, long enough for several
        // repeats if the hold were still running.
        for (var frame = 0; frame < 60; frame++)
        {
            now += 0.05;
            _h.Frames(1);
        }

        Assert.Equal(1, _bought);
        Assert.Equal(990, Cash.Container.CurrentValue);
    }
}
