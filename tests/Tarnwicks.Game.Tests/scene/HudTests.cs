/*
 * Exercises the HUD against a running production factory: currency counters, the target for flying
 * icons, the VIP badge and the HUD root's delayed smart sale load. The constructor publishes the
 * harness factory as the user factory, because the badge and the HUD root read game state rather
 * than receive a factory. The helpers build each view on an inactive object, fill its fields and
 * then activate it. After that a test changes state, steps time with Frames where a view needs it,
 * and reads what the view shows.
 */
using R3;
using Tarnwicks.Assets;
using Tarnwicks.Config.Entity.Events;
using Tarnwicks.Engine;
using Tarnwicks.Engine.Assets;
using Tarnwicks.Engine.UI;
using Tarnwicks.Game.Tests.Simulation;
using Tarnwicks.Numerics;
using Tarnwicks.Scenes.Game.Tag;
using Tarnwicks.Skin.Entity;
using Tarnwicks.UI;

namespace Tarnwicks.Game.Tests.Scene;

/// <summary>A VIP badge that notes which popup its tap asked for.</summary>
public sealed class RecordingVipBadge : VIPBadgeHUDComponent
{
    /// <summary>
    /// Holds the popups in the order asked for, so a test that compares the whole list also catches
    /// a second popup from one tap.
    /// </summary>
    public readonly List<string> Opened = new();
    protected override void ShowOfferInformation() => Opened.Add("info");
    protected override void ShowDailyInfluenceReward() => Opened.Add("influence");
}

public sealed class HudTests : IDisposable
{
    private readonly ProductionHarness _p = new();

    /// <summary>
    /// xUnit creates a new instance for each test case, so no case sees another's coins or tags.
    /// The null half of the pair means that no event is running; the smart sale test replaces it
    /// with an EventSetting.
    /// </summary>
    public HudTests() => _p.H.GameState.UserFactory.Value = (_p.Factory, null);

    public void Dispose() => _p.Dispose();

    private void Frames(int n) => _p.H.Scope.Frames(n);

    /// <summary>
    /// Builds a counter on the shared factory. The object starts inactive so that the currency,
    /// icon, text and Setup are in place before activation; the icon and the text are children of
    /// the counter's object.
    /// </summary>
    private InventoryComponent Counter(FactoryInventories inventory, bool show = true)
    {
        var go = new GameObject("Counter", typeof(RectTransform), active: false);
        var counter = go.AddComponent<InventoryComponent>();
        counter.SelectedInventory = inventory;
        counter.Icon = new GameObject("Icon", typeof(RectTransform), true, go).AddComponent<Image>();
        counter.TextElement = new GameObject("Amount", typeof(RectTransform), true, go).AddComponent<Text>();
        counter.Setup(_p.Factory);
        if (show) go.SetActive(true);
        return counter;
    }

    [Fact]
    public void A_counter_counts_up_to_a_new_amount_over_half_a_second()
    {
        // Given before the counter exists, so 1000 is its starting amount and must show without
        // any frame passing.
        _p.Give(1000);
        var counter = Counter(FactoryInventories.Default);
        Assert.Equal(CurrencyFormatter.ToFormatted(1000, 0), counter.TextElement!.Value);

        _p.Give(1000);
        // Fifteen frames are a quarter of a second at 60 frames a second, halfway through the
        // count. The range accepts any value strictly between 1000 and 2000, so the curve of the
        // count is not pinned.
        Frames(15);
        var halfway = _p.Coins.State!.InventoryToDisplay.CurrentValue;
        Assert.InRange(halfway, 1001, 1999);
        Assert.Equal(CurrencyFormatter.ToFormatted(halfway, 0), counter.TextElement.Value);

        // Brings the total to 31 frames, one more than the 30 that half a second takes.
        Frames(16);
        Assert.Equal(2000, _p.Coins.State!.InventoryToDisplay.CurrentValue);
        Assert.Equal(CurrencyFormatter.ToFormatted(2000, 0), counter.TextElement.Value);
    }

    [Fact]
    public void A_new_amount_during_a_count_first_shows_the_amount_counted_to_then_counts_on_from_there()
    {
        _p.Give(1000);
        Counter(FactoryInventories.Default);
        var display = _p.Coins.State!.InventoryToDisplay;
        var shown = new List<double>();
        // Subscribing delivers the current value first, then each change, so the list also
        // collects values from the first count until it is cleared below.
        using var _ = R3.ObservableSubscribeExtensions.Subscribe(display, shown.Add);
        _p.Give(1000);
        Frames(5);
        Assert.InRange(display.CurrentValue, 1001, 1999);
        // Drops what the first count showed, which lies below 2000. What remains is the output
        // from the third gift onwards, so the range check at the end can demand at least 2000.
        shown.Clear();
        _p.Give(1000);
        // No frame runs between the gift and this check: the display must jump to the old target
        // at once. Had it stopped at, say, 1300, it would have gone on from there and published
        // values under 2000.
        Assert.Equal(2000, display.CurrentValue);
        Frames(31);
        Assert.Equal(3000, display.CurrentValue);
        Assert.All(shown, v => Assert.InRange(v, 2000, 3000));
    }

    [Theory]
    [InlineData(FactoryInventories.Default, true)]
    [InlineData(FactoryInventories.DefaultFriends, false)] // the factory has no friends currency
    [InlineData(FactoryInventories.DefaultPremium, false)]
    public void A_counter_of_a_currency_the_factory_lacks_hides_itself(FactoryInventories inventory, bool shown)
    {
        // The helper has activated the object, so an inactive one here means that the counter
        // switched itself off.
        var counter = Counter(inventory);
        Assert.Equal(shown, counter.GameObject.ActiveSelf);
    }

    [Theory]
    // counter -> shown, in a factory whose big upgrades pay in its premium currency (an event paying Tarnbucks)
    [InlineData(FactoryInventories.DefaultPremium, true)]
    [InlineData(FactoryInventories.DefaultUpgradeReward, false)]
    [InlineData(FactoryInventories.Default, true)]
    public void A_currency_the_premium_counter_shows_gets_no_second_counter(FactoryInventories inventory, bool shown)
    {
        // Needs a harness of its own, because the currencies are rewritten in the configuration
        // root. The using disposes it at the end of the test, while Dispose handles the shared
        // one.
        using var p = new ProductionHarness(edit: root =>
        {
            var main = (Newtonsoft.Json.Linq.JObject)root["Setting"]!["factory"]!["main"]!;
            // Both settings point at the same currency, so the premium and upgrade reward counters
            // would show the same amount twice. The reward counter has to give way, while the
            // default counter keeps its separate currency.
            main["defaultPremiumInventory"] = Newtonsoft.Json.Linq.JObject.Parse("""{ "$ref": "gems" }""");
            main["defaultUpgradeRewardInventory"] = Newtonsoft.Json.Linq.JObject.Parse("""{ "$ref": "gems" }""");
        });
        // Repeats the steps of Counter, which is bound to the shared factory and so cannot serve
        // this one.
        var go = new GameObject("Counter", typeof(RectTransform), active: false);
        var counter = go.AddComponent<InventoryComponent>();
        counter.SelectedInventory = inventory;
        counter.Icon = new GameObject("Icon", typeof(RectTransform), true, go).AddComponent<Image>();
        counter.TextElement = new GameObject("Amount", typeof(RectTransform), true, go).AddComponent<Text>();
        counter.Setup(p.Factory);
        go.SetActive(true);
        Assert.Equal(shown, go.ActiveSelf);
    }

    [Fact]
    public void Icons_land_on_the_newest_shown_counter_and_fall_back_when_it_hides()
    {
        var destinations = new List<Transform?>();
        // Collects each destination as it is published. The checks read the last entry, so they do
        // not depend on how many values came before it.
        using var _ = _p.Coins.GetDooperDestination().Subscribe(destinations.Add);
        var first = Counter(FactoryInventories.Default);
        var second = Counter(FactoryInventories.Default);
        Assert.Same(second.Icon!.Transform, destinations[^1]);

        second.GameObject.SetActive(false);
        Assert.Same(first.Icon!.Transform, destinations[^1]);

        // With both counters hidden there is no landing place left, which is published as null
        // instead of leaving the last icon in force.
        first.GameObject.SetActive(false);
        Assert.Null(destinations[^1]);
    }

    [Theory]
    // tag on, on sale, running -> badge shown
    [InlineData(false, true, true, false)]
    [InlineData(true, false, false, false)]
    [InlineData(true, true, false, true)]
    [InlineData(true, false, true, true)]
    public void The_vip_badge_shows_only_with_its_tag_while_the_offer_sells_or_runs(bool tag, bool canBuy, bool active, bool shown)
    {
        var offer = _p.H.GameState.PlayerState!.VIPOffer;
        var badge = Badge();
        // Set after the badge is active, so the badge has to follow later changes and not merely
        // read the state once.
        _p.State.GetTagStatus(VIPBadgeHUDComponent.VipOfferTag).Value = tag;
        offer.CanBuy.Value = canBuy;
        offer.IsActive.Value = active;

        Assert.Equal(shown, badge.Button!.GameObject.ActiveSelf);
        // The two containers follow IsActive alone. They are siblings of the button, so in the
        // first row, with the tag off and the offer running, the button is hidden while the active
        // container is still switched on.
        Assert.Equal(active, badge.ContainerActive!.ActiveSelf);
        Assert.Equal(!active, badge.ContainerInActive!.ActiveSelf);
    }

    [Theory]
    [InlineData(0, "info")]
    [InlineData(1, "influence")]
    public void A_tap_on_the_vip_badge_opens_the_claim_only_with_a_pending_reward(int pending, string opened)
    {
        var badge = Badge();
        // The tag and an offer on sale are what make the button visible, as the previous test
        // shows; the pending count then decides which popup the tap opens.
        _p.State.GetTagStatus(VIPBadgeHUDComponent.VipOfferTag).Value = true;
        _p.H.GameState.PlayerState!.VIPOffer.CanBuy.Value = true;
        _p.H.GameState.PlayerState!.VIPOffer.PendingInfluenceRewards.Value = pending;
        badge.Button!.Click();
        Assert.Equal(new[] { opened }, badge.Opened);
    }

    /// <summary>
    /// Wires a badge by hand while its object is inactive, so the game state and the three child
    /// objects are set when it first activates.
    /// </summary>
    private RecordingVipBadge Badge()
    {
        var go = new GameObject("VIP", typeof(RectTransform), active: false);
        var badge = go.AddComponent<RecordingVipBadge>();
        badge.GameStateManager = _p.H.GameState;
        badge.Button = new GameObject("Button", typeof(RectTransform), true, go).AddComponent<UIButtonRenderer>();
        badge.ContainerActive = new GameObject("Active", null, true, go);
        badge.ContainerInActive = new GameObject("Inactive", null, true, go);
        go.SetActive(true);
        return badge;
    }

    [Fact]
    public void The_hud_root_loads_its_smart_sale_button_once_and_never_inside_an_event()
    {
        // Counts runs of the registered factory function, which tells a second load apart from the
        // reuse of an existing button.
        var loads = 0;
        AssetSystem.Current.Catalogue.RegisterAsset(AssetEntry.FromValue(HUDComponent.SmartSaleKey, new InstantiableAsset("SmartSale", parent =>
        {
            loads++;
            var go = new GameObject("SmartSale", null, active: false, parent?.GameObject);
            go.AddComponent<TagBasedVisibilityGameObject>();
            return go;
        }, activeOnInstantiate: false)));
        var hud = new GameObject("HUD", null, active: false).AddComponent<HUDComponent>();
        hud.GameObjectManager = new GameObject("Objects").AddComponent<GameObjectManager>();
        hud.GameStateManager = _p.H.GameState;

        hud.GameObject.SetActive(true);
        // One frame short of the delay, so nothing may have loaded yet.
        Frames(HUDComponent.LoadDelayFrames - 1);
        Assert.Equal(0, loads);
        // Waits for the result instead of a fixed number of frames, since the load can take longer
        // than the delay itself.
        _p.H.Scope.FramesUntil(() => hud.SmartSaleController is not null);
        // Hiding and showing the HUD must not start the load again; the 30 frames give a wrong
        // second load time to show up.
        hud.GameObject.SetActive(false);
        hud.GameObject.SetActive(true);
        Frames(30);
        Assert.Equal(1, loads);
        Assert.Same(hud.Transform, hud.SmartSaleController!.Transform.Parent);

        var inEvent = new GameObject("HUD", null, active: false).AddComponent<HUDComponent>();
        inEvent.GameObjectManager = hud.GameObjectManager;
        inEvent.GameStateManager = _p.H.GameState;
        // The event is published before the second HUD is activated, so it is already in force
        // when that HUD would begin its load.
        _p.H.GameState.UserFactory.Value = (_p.Factory, new EventSetting());
        inEvent.GameObject.SetActive(true);
        Frames(30);
        Assert.Null(inEvent.SmartSaleController);
    }
}
