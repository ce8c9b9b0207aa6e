/*
 * Tests which tab a TabContainer selects when it is shown and when a tab carries its badge. Build
 * makes an inactive strip by hand, Construct gives it the game state, and Setup names the place
 * whose cards are counted. Show enables tabs and then activates the strip, which is when a tab is
 * chosen, so the enabling has to come first.
 */
using Tarnwicks.Common.Tab;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.UI;

namespace Tarnwicks.Game.Tests.Management;

public sealed class TabContainerTests : IDisposable
{
    private readonly ManagerFixture _f;
    private readonly TabContainer _tabs;

    /// <summary>
    /// The test runner uses this public constructor, which sets the required level to 1; the
    /// private one does the actual setup.
    /// </summary>
    public TabContainerTests() : this(1) { }

    private TabContainerTests(int requiredLevel)
    {
        _f = new ManagerFixture(requiredLevel);
        _tabs = Build("Speed", "Profit", "Discount", "All");
        _tabs.Construct(_f.P.H.GameState);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>A strip whose tabs each have a button, an active and an inactive look and a badge.</summary>
    private static TabContainer Build(params string[] keys)
    {
        // The root stays inactive while the tabs are put together, so the strip is not shown
        // before its elements and game state are set.
        var root = new GameObject("Tabs", typeof(RectTransform), active: false);
        var tabs = root.AddComponent<TabContainer>();
        tabs.Elements = keys.Select(key =>
        {
            var node = new GameObject(key, typeof(RectTransform), true, root);
            var tab = node.AddComponent<TabElement>();
            tab.Key = key;
            var button = new GameObject("Button", typeof(RectTransform), true, node);
            tab.TriggerButton = button.AddComponent<UIButtonRenderer>();
            tab.ContainerButton = new[] { button };
            tab.ContainerActive = new[] { new GameObject("On", typeof(RectTransform), true, button) };
            tab.ContainerInactive = new[] { new GameObject("Off", typeof(RectTransform), true, button) };
            tab.ContainerNotification = new[] { new GameObject("Badge", typeof(RectTransform), false, button) };
            return tab;
        }).ToArray();
        return tabs;
    }

    private TabElement Tab(string key) => _tabs.GetElement(key)!;

    private void Show(params string[] enabled)
    {
        // Starts from no usable tab, so that tabs enabled by an earlier call do not carry over.
        _tabs.DisableAll();
        foreach (var key in enabled) Tab(key).SetDisabled(false);
        _tabs.GameObject.SetActive(true);
    }

    private void Hide() => _tabs.GameObject.SetActive(false);

    private bool Badge(string key) => Tab(key).ContainerNotification[0].ActiveSelf;

    [Fact]
    public void Showing_picks_the_last_usable_tab_keeps_the_players_choice_and_drops_it_once_disabled()
    {
        Show("Speed", "Profit");
        // In strip order Speed comes before Profit, so Profit is the last usable one.
        Assert.Same(Tab("Profit"), _tabs.ActiveElement.Value);
        Assert.True(Tab("Profit").ContainerActive[0].ActiveSelf);
        Assert.False(Tab("Speed").ContainerActive[0].ActiveSelf);
        Assert.False(Tab("Discount").ContainerButton[0].ActiveSelf);

        Tab("Speed").TriggerButton!.Click();
        Assert.True(Tab("Speed").IsActive);
        Assert.False(Tab("Profit").IsActive);

        Hide();
        // All is now the last usable tab, yet Speed wins because the player chose it and it is
        // still enabled.
        Show("Speed", "Profit", "All");
        Assert.Same(Tab("Speed"), _tabs.ActiveElement.Value);

        Hide();
        // Speed is disabled this time, so the remembered choice no longer counts and the last
        // usable tab is taken again.
        Show("Discount", "All");
        Assert.Same(Tab("All"), _tabs.ActiveElement.Value);

        Hide();
        Show();
        Assert.Null(_tabs.ActiveElement.Value);
        Assert.All(_tabs.Elements, tab => Assert.False(tab.ContainerActive[0].ActiveSelf));
    }

    [Fact]
    public void A_tab_shows_its_badge_while_it_holds_an_assignable_card_and_none_of_its_cards_works_anywhere()
    {
        _f.Own("profit");
        _f.Own("speed-a");
        _f.Own("speed-b");
        _f.Stockroom.Assign(_f.Card("depot"));
        _tabs.Setup(_f.Market);
        Show("Speed", "Profit", "All");
        // An active tab hides its badge, so All is selected to leave the Speed and Profit badges
        // visible.
        _tabs.ActiveElement.Value = Tab("All");

        Assert.True(Badge("Profit"));
        Assert.True(Badge("Speed"));
        Assert.False(Badge("Discount")); // no card of its own is owned
        Assert.False(Badge("All"));

        // Assigning speed-b takes the badge off Speed although speed-a could still go there.
        _f.Market.Assign(_f.Card("speed-b"));
        // The test raises the signal itself, which makes the tabs work out their badges again
        // after the assignment.
        _f.Market.ManagerAssigned.OnNext(R3.Unit.Default);
        Assert.False(Badge("Speed"));
        Assert.True(Badge("Profit"));

        // The active tab never shows its badge.
        Tab("Profit").TriggerButton!.Click();
        Assert.False(Badge("Profit"));
        // Selecting the tab hides the badge alone; the tab still counts as having something to
        // assign.
        Assert.True(Tab("Profit").IsAssignable);
    }

    [Fact]
    public void A_card_reaching_the_required_level_while_shown_puts_the_badge_on_at_once()
    {
        // A separate fixture is needed because the class's own one requires only level 1, which a
        // level 2 card would already meet.
        using var f = new ManagerFixture(requiredMarketLevel: 3);
        var tabs = Build("Speed", "Profit", "All");
        tabs.Construct(f.P.H.GameState);
        var card = f.Own("speed-a", level: 2);
        tabs.Setup(f.Market);
        tabs.DisableAll();
        tabs.GetElement("Speed")!.SetDisabled(false);
        // All is the last usable tab and so becomes the active one. If Speed were active, its
        // badge would stay hidden at any level.
        tabs.GetElement("All")!.SetDisabled(false);
        tabs.GameObject.SetActive(true);
        var speed = tabs.GetElement("Speed")!;
        Assert.False(speed.ContainerNotification[0].ActiveSelf);

        card.LevelInternal.Value = 3;
        Assert.True(speed.ContainerNotification[0].ActiveSelf);

        // Hidden, the watch is over.
        card.LevelInternal.Value = 1;
        tabs.GameObject.SetActive(false);
        // Puts the flag in a known state after hiding. If the strip were still watching the card,
        // reaching level 3 below would set it to true again.
        speed.SetAssignable(false);
        card.LevelInternal.Value = 3;
        Assert.False(speed.IsAssignable);
    }
}
