/*
 * Checks the controls that sell station levels: what they offer for a multiplier and a cash
 * balance, what a press buys, which rewards it collects and how the levels gained are reported. A
 * ProductionHarness supplies the factory, the cash and the frames; a test prepares those, hands
 * over a station through State or Setup, and reads texts and state back. Popups, rows and controls
 * are assembled while inactive and then switched on. Two static values outlive a test:
 * RecordingGemReward.Collected, emptied in a constructor, and CurrencyFormatter.Instance, restored
 * in a Dispose.
 */
using R3;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Game.Tests.Simulation;
using Tarnwicks.Localization;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Scenes.Game.Popups.Elements;
using Tarnwicks.Scenes.Game.Popups.StationUpgrade;
using Tarnwicks.Skin.Entity;
using Tarnwicks.State.Entity;
using Tarnwicks.State.Entity.Cards;
using Tarnwicks.Utils;
using Tarnwicks.UI;

namespace Tarnwicks.Game.Tests.Management;

/// <summary>A gem reward that notes how and in which order it was collected.</summary>
public sealed class RecordingGemReward : Reward_Inventory
{
    /// <summary>
    /// Static, so two rewards write into one list and their order can be compared. It also survives
    /// from test to test, so a class that reads it has to clear it first.
    /// </summary>
    public static readonly List<(string Name, CollectMethod Method, string? Reason)> Collected = new();
    public string Name = string.Empty;

    public override Task<RewardResponse> Collect(CollectMethod Method, OriginTrack OriginateParameter)
    {
        // Notes the call before the base reward runs, so the list holds the order in which
        // collecting began, even if a returned task completes later.
        Collected.Add((Name, Method, OriginateParameter.Reason));
        return base.Collect(Method, OriginateParameter);
    }
}

public sealed class LevelUpPopupTests : IDisposable
{
    private readonly ProductionHarness _p = new();
    private readonly WorkstationUpgradePopup _popup;
    private readonly DooperController _dooper;

    /// <summary>
    /// xUnit makes a new instance for each test, so the harness, popup and dooper are never shared.
    /// The popup is left without a station here; a test binds one when its cash and multiplier are
    /// ready.
    /// </summary>
    public LevelUpPopupTests()
    {
        RecordingGemReward.Collected.Clear();
        _p.W1.IsUnlocked.Value = true;
        _dooper = new GameObject("Dooper").AddComponent<DooperController>();
        var go = StationUpgradePopupTemplates.Workstation.Instantiate();
        // Inactive texts are included, and all are injected before the popup is switched on, so
        // code that runs on activation finds them ready.
        foreach (var text in go.GetComponentsInChildren<LocalizedText>(includeInactive: true)) _p.H.Container.Inject(text);
        _popup = go.GetComponent<WorkstationUpgradePopup>()!;
        // Assigned before activation; the test with two rewards looks for the flying items in this
        // dooper's pool.
        _popup.DooperController = _dooper;
        go.SetActive(true);
    }

    public void Dispose() => _p.Dispose();

    /// <summary>
    /// Showing a station is no more than assigning State. Tests that need cash or a multiplier set
    /// them first, so the offer is made from them as soon as the station appears.
    /// </summary>
    private void Bind() => _popup.State.Value = _p.W1;

    private UIButtonRenderer LevelUp => _popup.ButtonLevelUp!.BaseButton;

    /// <summary>A press and release on the cost button's hold handler (it buys on the press).</summary>
    private void TapLevelUp()
    {
        var repeat = LevelUp.GameObject.GetComponent<ButtonHoldRepeat>()!;
        repeat.OnPointerDown(default);
        _p.H.Scope.Frames(1);
        // Released after a single frame, so a tap counts as one purchase: with the multiplier at
        // One, two taps take a station from level 1 to level 3.
        repeat.OnPointerUp(default, false);
        _p.H.Scope.Frames(1);
    }

    [Theory]
    // multiplier, cash -> message key, its "num", the button usable
    [InlineData(UpgradeMultipliers.Max, 60, WorkstationUpgradePopup.LevelUpXKey, 2, true)] // levels 2 and 3, up to the big upgrade
    [InlineData(UpgradeMultipliers.Max, 0, WorkstationUpgradePopup.LevelUpXKey, 1, false)] // no cash: the next level alone
    [InlineData(UpgradeMultipliers.Ten, 5000, WorkstationUpgradePopup.LevelUpKey, null, true)]
    public void The_cost_button_offers_the_multiplier_choice(UpgradeMultipliers multiplier, double cash, string key, int? num, bool usable)
    {
        _p.Give(cash);
        _p.State.UpgradeMultiplier.Value = multiplier;
        Bind();

        var message = _popup.ButtonLevelUp!.TextMessage!;
        Assert.Equal(key, message.DynamicText!.Reference);
        // The number may sit on the dynamic text or on the message itself, so both are tried in
        // that order. A null expectation skips the check, and that row is judged by its key.
        if (num is { } n) Assert.Equal(n, message.DynamicText.Parameters?["num"] ?? message.Parameters?["num"]);
        Assert.Equal(usable, LevelUp.IsAvailable);
        // An offer that can't be paid for stays on screen: in the row without cash the button is
        // unavailable but still active.
        Assert.True(_popup.ButtonLevelUp.GameObject.ActiveSelf);
    }

    [Fact]
    public void Buying_across_two_big_upgrades_counts_them_collects_both_rewards_in_order_and_flies_them()
    {
        var upgrades = _p.Workstation(0, 0).Upgrades!;
        var gems = _p.Factory.GetInventoryByID("gems");
        // The list counts from 0 and levels from 1, so index 2 is the reward of level 3 and index
        // 5 that of level 6.
        upgrades[2].RewardElement = new RecordingGemReward { Name = "first", InventorySetting = gems, Amount = 3 };
        upgrades[5].RewardElement = new RecordingGemReward { Name = "second", InventorySetting = gems, Amount = 5 };
        // 1260 is the exact price of the six levels from 2 to 7, so a choice of Ten is cut down to
        // what the cash and the remaining levels allow.
        _p.Give(1260);
        _p.State.UpgradeMultiplier.Value = UpgradeMultipliers.Ten;
        Bind();
        var levelsGained = new List<int>();
        using var _ = _p.State.OnWorkstationUpgraded.Subscribe(levelsGained.Add);

        TapLevelUp();
        // Gives the collecting of the rewards and their flight some frames to get going before the
        // results are read.
        _p.H.Scope.Frames(3);

        Assert.Equal(7, _p.W1.CurrentUpgrade.CurrentValue.Upgrade!.Level);
        Assert.Equal(2, _p.State.BigUpgradesClaimed.Value);
        // The reward of level 3 has to come before that of level 6. Both are collected silently
        // and carry the reason of a station upgrade.
        Assert.Equal(new[] { ("first", CollectMethod.Silent, (string?)"StationUpgradeReward"), ("second", CollectMethod.Silent, "StationUpgradeReward") },
            RecordingGemReward.Collected);
        // Counts rewards, not gems: 3 and 5 gems make two entries, not eight.
        Assert.Equal(2, _popup.PopupRewardsRecieved.Count);
        Assert.NotEmpty(_dooper.DooperableComponentPooler.RentedItems);
        // At the top level the button and the preview of the next levels go and the top-level note shows.
        Assert.False(_popup.ButtonLevelUp!.GameObject.ActiveSelf);
        Assert.True(_popup.ContainerMaxUpgrade[0].ActiveSelf);
        Assert.False(_popup.ProgressBar!.ImageProgressNextUpgrade!.GameObject.ActiveSelf);

        // The levels are reported here and not by the purchase itself. One event carries the whole
        // gain, 7 - 1 = 6, rather than one event per level or per big upgrade.
        _popup.LogAnalyticsDataInternal();
        Assert.Equal(new[] { 6 }, levelsGained);
    }

    [Fact]
    public void A_big_upgrades_money_reward_pays_what_it_showed_though_the_level_raises_the_income()
    {
        // Level 3, the big upgrade, makes twice what level 2 does.
        using var p = new ProductionHarness("\"IdleIncomeMultiplier\": 1", root =>
        {
            var factory = root["Setting"]!["factory"]!["main"]!;
            factory["barrier"]![0]!["workstation"]![0]!["upgrades"]![2]!["o"] = 20;
            // Carts that carry all of it, so the workstation's output is the income.
            foreach (var level in factory["warehouse"]!.Concat(factory["market"]!)) level["tC"] = 100000;
        });
        p.W1.IsUnlocked.Value = true;
        // The barrier, the warehouse and the market each get their manager before the reward is
        // priced, since the amount shown must be above zero for the comparison at the end to mean
        // anything.
        p.Barrier(0).State!.AutomationManagerState.RestoreDepreciatedManager();
        p.State.WarehouseState.AutomationManagerState!.RestoreDepreciatedManager();
        p.State.MarketState.AutomationManagerState!.RestoreDepreciatedManager();
        var reward = new Tarnwicks.Config.Entity.Rewards.FixedInventoryRewardSetting { InventorySetting = p.Coins, Amount = 60 };
        p.Workstation(0, 0).Upgrades![2].RewardElement = reward;
        // Index 1 is level 2, so the next purchase reaches level 3, the one that holds the reward.
        p.W1.SetLevelIndex(1);
        p.Give(1e6);
        p.State.UpgradeMultiplier.Value = UpgradeMultipliers.One;
        // Must be read before the purchase: afterwards the same call answers with the higher
        // income of level 3.
        var shown = reward.GetRewardAmount();
        Assert.True(shown > 0);

        // Buys on the state directly, without a popup. The rewards arrive as a task, which the
        // harness scope runs to its end before the paid amount is read.
        var purchase = p.W1.BuyUpgrade();
        var paid = Assert.Single(p.H.Scope.Await(purchase.Rewards)).Response.Elements.Single().AmountRewarded;

        Assert.Equal(3, p.W1.CurrentUpgrade.CurrentValue.Upgrade!.Level);
        // Guards the last check: if the income had not risen, paying the old amount and paying the
        // new one would look the same.
        Assert.True(reward.GetRewardAmount() > shown, "the level raised the income");
        Assert.Equal(shown, paid);
    }

    [Fact]
    public void Closing_without_a_level_up_reports_nothing()
    {
        Bind();
        var levelsGained = new List<int>();
        using var _ = _p.State.OnWorkstationUpgraded.Subscribe(levelsGained.Add);
        // With the level unchanged the gain is 0, and that must send no event at all rather than
        // an event of 0.
        _popup.LogAnalyticsDataInternal();
        Assert.Empty(levelsGained);
    }

    [Fact]
    public void Moving_to_another_workstation_reports_the_levels_bought_on_the_one_before_once()
    {
        _p.Give(5000);
        _p.State.UpgradeMultiplier.Value = UpgradeMultipliers.One;
        Bind();
        var levelsGained = new List<int>();
        using var _ = _p.State.OnWorkstationUpgraded.Subscribe(levelsGained.Add);
        TapLevelUp();
        TapLevelUp();
        Assert.Equal(3, _p.W1.CurrentUpgrade.CurrentValue.Upgrade!.Level);

        // Replacing the station settles the one before it: W1 went from 1 to 3, so a single 2 is
        // reported, and the cached state then points at W2.
        _popup.State.Value = _p.W2;
        Assert.Equal(new[] { 2 }, levelsGained);
        Assert.Same(_p.W2, _popup.PopupCachedState);

        // Closing, and showing either station again, reports nothing bought already reported.
        _popup.Hide();
        // W1 returns at level 3 and has to be counted from there. Counting from level 1 again
        // would add a second 2 to the list.
        _popup.State.Value = _p.W1;
        _popup.Hide();
        Assert.Equal(new[] { 2 }, levelsGained);
    }

    [Theory]
    // the product's profit factor -> the bonus shown, its percentage
    [InlineData(1.0, false, null)]
    [InlineData(1.25, true, "+25%")]
    public void The_sale_value_bonus_shows_its_percentage_and_the_product_cards_level(double factor, bool bonus, string? percent)
    {
        // The card is added to the JSON before the harness builds the factory, so it gets a state
        // like any configured card. Its references must match ids already in that configuration.
        using var p = new ProductionHarness(null, root => ((Newtonsoft.Json.Linq.JArray)root["Setting"]!["factory"]!["main"]!["card"]!).Add(
            Newtonsoft.Json.Linq.JObject.Parse("""{"$id":"rc-bolt","$type":"Card_Resource","f":{"$ref":"f1"},"ct":{"$ref":"Common"},"r":{"$ref":"bolt"},"customUpgrades":[{"l":1},{"l":2},{"l":3}],"upgrades":[{"multiplier":1},{"multiplier":1}]}""")));
        var card = (Tarnwicks.Config.Entity.Cards.ResourceCardSetting)p.Factory.Cards!.Single(c => c.ID == "rc-bolt");
        var product = (Tarnwicks.Config.Entity.FactoryResourceSetting)p.Factory.Resources![0];
        // The product is linked to its card by hand, before the popup is bound, so the description
        // can find the card's level.
        product.ResourceCard = card;
        card.State!.LevelInternal.Value = 2;
        // The multiplier is additive, so only the part above 1 is added: 1.25 gives 0.25, shown as
        // +25%. At 1.0 nothing is added and the container for no bonus shows instead.
        if (factor > 1) product.State!.ProfitMultiplier.Add(factor - 1, Tarnwicks.State.MultiplierType.Additive, Tarnwicks.State.MultiplierContainer.Cards);
        p.W1.IsUnlocked.Value = true;
        var go = StationUpgradePopupTemplates.Workstation.Instantiate();
        foreach (var text in go.GetComponentsInChildren<LocalizedText>(includeInactive: true)) p.H.Container.Inject(text);
        var popup = go.GetComponent<WorkstationUpgradePopup>()!;
        go.SetActive(true);

        popup.State.Value = p.W1;

        Assert.Equal(bonus, popup.ContainerProductionUpgrade!.ActiveSelf);
        Assert.Equal(!bonus, popup.ContainerNoBonus!.ActiveSelf);
        if (percent is null) return;
        Assert.Equal(percent, popup.Text_ProductionUpgrade!.Value);
        var description = popup.Text_ProductionUpgradeDescription!;
        // Compared with the level the card itself reports, not with a fixed number, so the text
        // must follow the product's card and not the workstation's level.
        Assert.Equal(card.State.CurrentUpgrade.CurrentValue!.Level, description.DynamicText?.Parameters?["upgrade"] ?? description.Parameters?["upgrade"]);
    }

    [Fact]
    public void A_refusing_check_makes_the_button_inert_until_it_goes()
    {
        // There is plenty of cash, so the tap below can fail only because of the check and not for
        // lack of money.
        _p.Give(5000);
        Bind();
        // The check lasts as long as the object Create returns. Leaving the block disposes it, and
        // the button must get its source back without the station being bound again.
        using (_popup.UpgradePredicate.Create(_ => false))
        {
            Assert.Null(_popup.ButtonLevelUp!.Source.Value);
            TapLevelUp();
            Assert.Equal(1, _p.W1.CurrentUpgrade.CurrentValue.Upgrade!.Level);
        }
        Assert.NotNull(_popup.ButtonLevelUp!.Source.Value);
    }

    [Fact]
    public void The_cost_of_a_discount_manager_turns_red_and_blinks_in_its_last_five_seconds()
    {
        var cost = _popup.ButtonLevelUp!.TextCost!;
        // 12 of 20 seconds have passed, so 8 are left: the cost is a steady red, not yet blinking.
        _popup.OnDiscountTick(ManagerStatus.Active, 20, 12);
        Assert.Equal(WorkstationUpgradePopup.CostRed, cost.Color);

        // 15 of 20 seconds leaves exactly 5, which already counts as the last five seconds.
        _popup.OnDiscountTick(ManagerStatus.Active, 20, 15);
        var seen = new List<Color>();
        // Notes a colour only when it differs from the one before, so the list holds the changes
        // and not the frames. The test fixes their order but not the length of a blink.
        for (var i = 0; i < 100; i++)
        {
            _p.H.Scope.Frames(1);
            if (seen.Count == 0 || seen[^1] != cost.Color) seen.Add(cost.Color);
        }
        Assert.Equal(new[] { WorkstationUpgradePopup.CostRed, Color.White, WorkstationUpgradePopup.CostRed, Color.White }, seen.Take(4));

        // The end of the discount has to stop the blinking as well as restore white; a timer left
        // running would turn the cost red again.
        _popup.OnDiscountTick(ManagerStatus.CoolDown, 20, 0);
        Assert.Equal(Color.White, cost.Color);
        Assert.Null(_popup.DisposableTimer);
    }

    [Fact]
    public void Neighbours_are_the_open_workstations_next_to_the_shown_one()
    {
        var views = Enumerable.Range(0, 3).Select(_ => new GameObject("W", null, false).AddComponent<WorkstationComponent>()).ToArray();
        var skin = new GameObject("Skin", null, false).AddComponent<GameSkin>();
        views[0].Setup(skin, _p.Factory, _p.W1);
        views[1].Setup(skin, _p.Factory, _p.W2);
        views[2].Setup(skin, _p.Factory, _p.W3);
        _popup.Setup(views);

        // W1 is the first view, so nothing comes before it, and W2 after it is still locked. Each
        // result is a pair of previous and next view.
        Assert.Equal((null, null), _popup.Neighbours(views[0]));
        // The views are not set up again, so the neighbours must be worked out from the locks at
        // the time of the call.
        _p.W2.IsUnlocked.Value = true;
        Assert.Equal((null, views[1]), _popup.Neighbours(views[0]));
        // From W2 the previous view is W1, unlocked in the constructor; W3 is still locked, so
        // there is no next one.
        Assert.Equal((views[0], null), _popup.Neighbours(views[1]));
    }
}

public sealed class MultiplierAndProgressTests : IDisposable
{
    private readonly ProductionHarness _p = new();

    public void Dispose() => _p.Dispose();

    /// <summary>
    /// Builds a row whose elements follow the order of the choices, which is why a test can reach
    /// Max as Elements[3]. The root stays inactive until every element has its choice and its two
    /// containers.
    /// </summary>
    private UpgradeMultiplierContainer Row(params UpgradeMultipliers[] choices)
    {
        var root = new GameObject("Row", null, active: false);
        var row = root.AddComponent<UpgradeMultiplierContainer>();
        foreach (var choice in choices)
        {
            var go = new GameObject(choice.ToString(), typeof(RectTransform), true, root);
            go.AddComponent<UIButtonRenderer>();
            var element = go.AddComponent<UpgradeMultiplierElement>();
            element.UpgradeMultiplier = choice;
            // Each element starts unlit, so a highlight seen later was put there by the row.
            element.ActiveContainer = new GameObject("On", null, false, go);
            element.InActiveContainer = new GameObject("Off", null, true, go);
        }
        root.SetActive(true);
        return row;
    }

    /// <summary>
    /// Reads the choices back from what is visible, not from the attached value, so a row that
    /// failed to redraw is caught.
    /// </summary>
    private static UpgradeMultipliers[] Highlighted(UpgradeMultiplierContainer row) =>
        row.Elements.Where(e => e.ActiveContainer!.ActiveSelf).Select(e => e.UpgradeMultiplier).ToArray();

    [Fact]
    public void Every_row_shows_and_writes_the_one_choice_of_the_factory()
    {
        var all = new[] { UpgradeMultipliers.One, UpgradeMultipliers.Ten, UpgradeMultipliers.Fifty, UpgradeMultipliers.Max };
        var popupRow = Row(all);
        var hudRow = Row(all);
        var withoutMax = Row(UpgradeMultipliers.One, UpgradeMultipliers.Ten);

        popupRow.Trigger(popupRow.Elements[3]); // nothing attached yet: nothing changes
        Assert.Equal(UpgradeMultipliers.One, _p.State.UpgradeMultiplier.Value);

        // All three rows share one property, so a click in one row reaches the others through it;
        // the rows don't know of each other.
        foreach (var row in new[] { popupRow, hudRow, withoutMax }) row.Attached.Value = _p.State.UpgradeMultiplier;
        Assert.Equal(new[] { UpgradeMultipliers.One }, Highlighted(hudRow));

        popupRow.Elements[3].Button!.Click();
        Assert.Equal(UpgradeMultipliers.Max, _p.State.UpgradeMultiplier.Value);
        Assert.Equal(new[] { UpgradeMultipliers.Max }, Highlighted(hudRow));
        // The value is now Max, which this row doesn't offer, so it lights nothing instead of
        // keeping One lit.
        Assert.Empty(Highlighted(withoutMax));
    }

    /// <summary>
    /// Builds the smallest reward row that can draw: one preset item with an icon and an amount,
    /// assigned before the root is activated.
    /// </summary>
    private StationUpgradeProgress Progress()
    {
        var root = new GameObject("Progress", typeof(RectTransform), active: false);
        var progress = root.AddComponent<StationUpgradeProgress>();
        var rowObject = new GameObject("Row", typeof(RectTransform), true, root);
        var item = new GameObject("Reward", typeof(RectTransform), true, rowObject).AddComponent<StationUpgradeRewardComponent>();
        item.ImageIcon = new GameObject("Icon", typeof(RectTransform), true, item.GameObject).AddComponent<Image>();
        item.TextAmount = new GameObject("Amount", typeof(RectTransform), true, item.GameObject).AddComponent<Text>();
        progress.PresetRewardItem = item;
        root.SetActive(true);
        return progress;
    }

    private Reward_Inventory Gems(double amount) => new() { InventorySetting = _p.Factory.GetInventoryByID("gems"), Amount = amount };

    private static UpgradeRewardList List(params IRewardSetting[] rewards)
    {
        var list = new UpgradeRewardList();
        foreach (var reward in rewards) list.AddReward(reward);
        return list;
    }

    [Fact]
    public void The_reward_row_sums_rewards_of_a_kind_and_redraws_only_for_other_rewards()
    {
        var progress = Progress();
        // Takes a copy of the items in use at that moment, so an earlier result can be compared
        // with a later one.
        StationUpgradeRewardComponent[] Shown() => progress.Pooler.RentedItems.ToArray();

        // Two gem rewards of 3 and 4 must share one item that reads 7.
        var crossed = List(Gems(3), Gems(4));
        progress.SetRewards(crossed, null);
        var first = Shown().Single();
        Assert.Equal(Tarnwicks.Numerics.CurrencyFormatter.ToFormatted(7, 0), first.TextAmount!.Value);

        progress.SetRewards(List(Gems(3), Gems(4)), null); // the same rewards id: left as it is
        Assert.Same(first, Shown().Single());

        // With no rewards in the list, the single reward passed second fills the row.
        progress.SetRewards(new UpgradeRewardList(), Gems(1));
        Assert.False(Shown().Single().TextAmount!.GameObject.ActiveSelf); // an amount of 1 shows no number

        progress.SetRewards(new UpgradeRewardList(), null);
        Assert.Empty(Shown());
    }
}

public sealed class ShopUpgradePopupTests : IDisposable
{
    private readonly ProductionHarness _p = new();

    public void Dispose() => _p.Dispose();

    [Fact]
    public void The_stockroom_popup_writes_its_transporter_figures_and_what_the_next_levels_add()
    {
        var go = new GameObject("Popup", typeof(RectTransform), active: false);
        var popup = go.AddComponent<WarehouseUpgradePopup>();
        Text T(string name) => new GameObject(name, typeof(RectTransform), true, go).AddComponent<Text>();
        popup.Text_TransportersWalkspeed_Current = T("WalkNow");
        popup.Text_TransportersWalkspeed_Next = T("WalkNext");
        popup.Text_TransportersCapacity_Next = T("CapacityNext");
        popup.Text_NumberOfTransporter_Current = T("CountNow");
        popup.Text_NumberOfTransporter_Next = T("CountNext");
        popup.ContainerImageTitle = new[] { new GameObject("Title", null, false, go) };
        go.SetActive(true);
        _p.State.UpgradeMultiplier.Value = UpgradeMultipliers.Ten;

        // No frame is run after this, so the figures must be written by the assignment itself. The
        // multiplier is set beforehand for that reason.
        popup.State.Value = _p.State.WarehouseState;

        // Checks the form of each figure and not its amount: a unit on speeds, a plus sign on
        // gains, and whole numbers for transporters.
        Assert.EndsWith("m/s", popup.Text_TransportersWalkspeed_Current.Value);
        Assert.StartsWith("+", popup.Text_TransportersWalkspeed_Next.Value);
        Assert.EndsWith("m/s", popup.Text_TransportersWalkspeed_Next.Value);
        Assert.StartsWith("+", popup.Text_TransportersCapacity_Next.Value);
        Assert.Matches("^[0-9]+$", popup.Text_NumberOfTransporter_Current.Value);
        Assert.Matches("^\\+[0-9]+$", popup.Text_NumberOfTransporter_Next.Value);
    }
}

/// <summary>What the level-up popup says a level adds, against what the level then shows, with amounts written as a
/// configuration writes them.</summary>
[Collection(Tarnwicks.Game.Tests.Foundations.Formatting.CurrencyFormatterCollection.Name)]
public sealed class LevelUpPreviewTests : IDisposable
{
    /// <summary>
    /// A field initialiser runs before the constructor body, so this keeps the formatter that was
    /// in use before the test puts in its own.
    /// </summary>
    private readonly Tarnwicks.Numerics.ICurrencyFormatter _before = Tarnwicks.Numerics.CurrencyFormatter.Instance;

    /// <summary>
    /// The new object is discarded, as the popup's texts reach the formatter through the shared
    /// Instance. Belonging to one xUnit collection keeps the classes in it from running at the same
    /// time and disturbing that value.
    /// </summary>
    public LevelUpPreviewTests() => _ = new Tarnwicks.Numerics.RemoteCurrencyFormatter { new(""), new("K"), new("M") };

    public void Dispose() => Tarnwicks.Numerics.CurrencyFormatter.Instance = _before;

    [Theory]
    // units a cycle at levels 1 and 2 (2 s a cycle, 10 a unit): what the popup shows before and after
    [InlineData(0.32, 0.66, "2", " +1", "3")]   // 1.6 -> 3.3: a gain of 1.7 would read +2
    [InlineData(0.36, 0.62, "2", " +1", "3")]   // 1.8 -> 3.1: a gain of 1.3 reads +1 either way
    [InlineData(0.3, 0.7, "2", " +2", "4")]     // 1.5 -> 3.5, halves away from zero
    [InlineData(2, 4, "10", " +10", "20")]
    public void The_earnings_a_level_adds_are_what_the_level_then_shows(double first, double second, string now, string gain, string after)
    {
        using var p = new ProductionHarness(edit: root =>
        {
            // Indexes 0 and 1 are levels 1 and 2, the level shown and the one bought. The edit is
            // made before the factory is built.
            var upgrades = root["Setting"]!["factory"]!["main"]!["barrier"]![0]!["workstation"]![0]!["upgrades"]!;
            upgrades[0]!["o"] = first;
            upgrades[1]!["o"] = second;
        });
        p.W1.IsUnlocked.Value = true;
        p.Give(1e6);
        p.State.UpgradeMultiplier.Value = UpgradeMultipliers.One;
        var go = StationUpgradePopupTemplates.Workstation.Instantiate();
        foreach (var text in go.GetComponentsInChildren<LocalizedText>(includeInactive: true)) p.H.Container.Inject(text);
        var popup = go.GetComponent<WorkstationUpgradePopup>()!;
        go.SetActive(true);
        popup.State.Value = p.W1;
        p.H.Scope.Frames(2);

        // The gain must be the difference between the two rounded figures, not the rounded
        // difference: 1.6 and 3.3 show as 2 and 3, so the gain reads +1.
        Assert.Equal((now, gain), (popup.Text_CashPerSec!.Value, popup.Text_NextCashPerSec!.Value));
        // Checks the row of test data itself, so that now plus gain equals after. Parsing accepts
        // the leading space and the plus sign.
        Assert.Equal(double.Parse(now) + double.Parse(gain), double.Parse(after));
        var repeat = popup.ButtonLevelUp!.BaseButton.GameObject.GetComponent<ButtonHoldRepeat>()!;
        repeat.OnPointerDown(default);
        p.H.Scope.Frames(1);
        repeat.OnPointerUp(default, false);
        p.H.Scope.Frames(3);

        Assert.Equal(2, p.W1.CurrentUpgrade.CurrentValue.Upgrade!.Level);
        Assert.Equal(after, popup.Text_CashPerSec.Value);
    }
}

public sealed class ShopUpgradePopupTemplateTests : IDisposable
{
    private readonly ProductionHarness _p = new();

    public void Dispose() => _p.Dispose();

    [Theory]
    [InlineData(UpgradeMultipliers.One)]
    [InlineData(UpgradeMultipliers.Ten)]
    [InlineData(UpgradeMultipliers.Max)]
    public void The_built_in_stockroom_popup_offers_every_choice(UpgradeMultipliers multiplier)
    {
        var go = StationUpgradePopupTemplates.Warehouse.Instantiate();
        foreach (var text in go.GetComponentsInChildren<LocalizedText>(includeInactive: true)) _p.H.Container.Inject(text);
        var popup = go.GetComponent<WarehouseUpgradePopup>()!;
        go.SetActive(true);
        // The station is bound before the multiplier changes, so an open popup has to redraw its
        // figures when another choice is made.
        popup.State.Value = _p.State.WarehouseState;
        _p.State.UpgradeMultiplier.Value = multiplier;
        _p.H.Scope.Frames(2);
        Assert.True(go.ActiveSelf);
        Assert.StartsWith("+", popup.Text_TransportersCapacity_Next!.Value);
    }
}

public sealed class UpgradeWorkstationComponentTests : IDisposable
{
    private readonly ProductionHarness _p = new();

    public void Dispose() => _p.Dispose();

    /// <summary>
    /// Builds a control with no station. The button's renderer is added before the purchase
    /// component that sits on the same object, and the root is activated last.
    /// </summary>
    private UpgradeWorkstationComponent Control()
    {
        var go = new GameObject("Control", typeof(RectTransform), active: false);
        var control = go.AddComponent<UpgradeWorkstationComponent>();
        var buttonObject = new GameObject("LevelUp", typeof(RectTransform), true, go);
        buttonObject.AddComponent<UIButtonRenderer>();
        control.ButtonLevelUp = buttonObject.AddComponent<ButtonUIPurchase>();
        go.SetActive(true);
        return control;
    }

    /// <summary>Ten levels at a time with the cash for six: one press buys levels 2 to 7.</summary>
    private void BuySixLevels(UpgradeWorkstationComponent control)
    {
        _p.W1.IsUnlocked.Value = true;
        _p.Give(1260);
        _p.State.UpgradeMultiplier.Value = UpgradeMultipliers.Ten;
        control.Setup(_p.W1);
        _p.H.Scope.Frames(6);
        // Fetched only after Setup and a few frames; nothing in this class adds the hold handler,
        // so it must be on the button by now.
        var repeat = control.ButtonLevelUp!.GetComponent<ButtonHoldRepeat>()!;
        repeat.OnPointerDown(default);
        _p.H.Scope.Frames(1);
        repeat.OnPointerUp(default, false);
        _p.H.Scope.Frames(2);
    }

    [Fact]
    public void The_floor_control_shows_nothing_until_handed_a_workstation_then_buys_its_offer()
    {
        var control = Control();
        var sounds = new GameObject("Sounds").AddComponent<Tarnwicks.Game.Tests.UI.RecordingSounds>();
        // Set after the control is active but before anything is bought, so the recorder hears the
        // whole purchase: one tap sound for six levels.
        control.SoundsManager = sounds;
        Assert.Null(control.ButtonLevelUp!.Source.Value);

        BuySixLevels(control);

        // A purchase taps like the popup's.
        Assert.Equal(new[] { UpgradeWorkstationComponent.TapSound }, sounds.Played);

        Assert.Equal(7, _p.W1.CurrentUpgrade.CurrentValue.Upgrade!.Level);
        Assert.Equal(2, _p.State.BigUpgradesClaimed.Value);
        Assert.Equal(0, _p.Balance);
        // The starting level stays at 1 after the purchase. The distance to the current level, 7 -
        // 1 = 6, is what is still to be reported.
        Assert.Equal((1, 7), (control.PopupStartingLevel, control.PopupCurrentLevel));
    }

    // The goals counting workstation levels hear of levels bought on the floor as of those bought in the popup.
    [Theory]
    [InlineData("hidden")]
    [InlineData("handed another")]
    public void Levels_bought_with_the_floor_control_are_reported_once_when_it_goes_or_is_handed_another_workstation(string how)
    {
        var reported = new List<int>();
        using var watch = _p.State.OnWorkstationUpgraded.Subscribe(reported.Add);
        var control = Control();
        BuySixLevels(control);
        // The purchase alone reports nothing; the gain waits until the control lets go of the
        // station.
        Assert.Empty(reported);

        if (how == "hidden") control.GameObject.SetActive(false);
        else control.Setup(_p.W2);
        // Hiding, showing and hiding again must not repeat the report. In the second case W2 is
        // the station now, and no level was bought on it.
        control.GameObject.SetActive(false);
        control.GameObject.SetActive(true);
        control.GameObject.SetActive(false);

        Assert.Equal(new[] { 6 }, reported);
    }
}
