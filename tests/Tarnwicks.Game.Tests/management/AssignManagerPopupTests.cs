/*
 * Checks the popup that assigns manager cards to a station or hires its generic manager. Most
 * tests call Open to build the fixture and the popup, then Reopen with a station taken from that
 * fixture, since the popup takes up a station when it is activated. Clicks on rows and buttons
 * change the state of the station and the card, and the tests read back both that state and the
 * containers shown for it. Two tests need no open popup: one measures the texts of a template row,
 * the other checks the row state as a plain function.
 */
using Tarnwicks.Common.Tab;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Localization;
using Tarnwicks.Scenes.Game.Popups.AutomationManager;
using Tarnwicks.State;
using Tarnwicks.State.Entity;
using Tarnwicks.State.Entity.Cards;

namespace Tarnwicks.Game.Tests.Management;

public sealed class AssignManagerPopupTests : IDisposable
{
    /// <summary>
    /// Null until a test builds it, since the required market level and the owned cards differ
    /// between tests. Dispose copes with a test that never does.
    /// </summary>
    private ManagerFixture? _f;
    private AssignManagerPopup _popup = null!;

    public void Dispose() => _f?.Dispose();

    /// <summary>The built-in popup, shown for a station of the fixture.</summary>
    private void Open(AutomationManagerState station, int requiredMarketLevel = 1, Action<ManagerFixture>? before = null)
    {
        // The callback runs on the new fixture before the popup exists, so owned cards and prices
        // are in place at the first activation. Callers here pass null as the station, because
        // stations exist only once the fixture does, and then call Reopen with a real one.
        _f = new ManagerFixture(requiredMarketLevel);
        before?.Invoke(_f);
        var go = ManagerPopupTemplates.AssignPopup.Instantiate();
        foreach (var text in go.GetComponentsInChildren<LocalizedText>(includeInactive: true)) _f!.P.H.Container.Inject(text);
        _popup = go.GetComponent<AssignManagerPopup>()!;
        _popup.TabContainer!.Construct(_f!.P.H.GameState);
        Reopen(station);
    }

    private void Reopen(AutomationManagerState station)
    {
        // Switched off first, so that switching on is a real activation and the popup takes up the
        // new station. Station and factory are set in between.
        _popup.GameObject.SetActive(false);
        _popup.ParentAutomationState = station;
        _popup.FactorySetting = _f!.Factory;
        _popup.GameObject.SetActive(true);
    }

    private TabElement Tab(string key) => _popup.TabContainer!.GetElement(key)!;

    /// <summary>
    /// Finds rows on pages that aren't showing as well. A row counts by its own active flag and not
    /// by its page's, which leaves out only rows that are switched off themselves.
    /// </summary>
    private AssignCardItem[] Rows(string tab) =>
        Tab(tab).ContainerContent!.GameObject.GetComponentsInChildren<AssignCardItem>(includeInactive: true).Where(r => r.GameObject.ActiveSelf).ToArray();

    private string[] Cards(string tab) => Rows(tab).Select(r => r.CardSetting!.ID).ToArray();

    /// <summary>A row of a tab, the tab tapped first: rows live only while their page shows.</summary>
    private AssignCardItem Row(string tab, string card)
    {
        Tab(tab).TriggerButton!.Click();
        return Rows(tab).Single(r => r.CardSetting!.ID == card);
    }

    /// <summary>
    /// Checks the whole hierarchy, so a group under a hidden parent isn't shown. All of its objects
    /// must be visible, which means that False also passes when just one is hidden; an empty group
    /// counts as shown.
    /// </summary>
    private static bool Shown(GameObject[] group) => group.All(g => g.ActiveInHierarchy);

    [Theory]
    [MemberData(nameof(Tarnwicks.Game.Tests.Foundations.Localization.BuiltInDatabaseTests.Codes), MemberType = typeof(Tarnwicks.Game.Tests.Foundations.Localization.BuiltInDatabaseTests))]
    public void A_rows_boost_and_rest_times_stay_whole_on_one_line_beside_each_other_in_every_language(string code)
    {
        _f = new ManagerFixture(1);
        var row = ManagerPopupTemplates.AssignPopup.Instantiate().GetComponentsInChildren<AssignCardItem>(includeInactive: true).First();
        var texts = Tarnwicks.Game.Tests.Foundations.Localization.BuiltInDatabaseTests.Texts(code);
        // Within this test the local function takes the place of the static Shown. It puts the
        // translated text with a sample time into the named label and returns the label for
        // measuring.
        Text Shown(string name)
        {
            var t = row.GameObject.GetComponentsInChildren<Text>(includeInactive: true).Single(x => x.GameObject.Name == name);
            t.Value = texts[ManagerPopupTemplates.Row + name].Replace("{time}", "12m 45s");
            return t;
        }
        var duration = Shown("Duration");
        var cooldown = Shown("Cooldown");
        foreach (var t in new[] { duration, cooldown })
        {
            Assert.True(t.LineCount == 1, $"{code}: '{t.PlainText}' takes {t.LineCount} lines");
            // Measured at the fitted size, the one the label really uses for its text, with half a
            // unit of tolerance.
            Assert.True(t.Font.MeasureWidth(t.PlainText, t.FittedSize) <= t.RectTransform.Size.X + 0.5f, $"{code}: '{t.PlainText}' is wider than its box");
        }
        // The anchored position is taken as the left edge: the duration box must end before the
        // cooldown box starts.
        Assert.True(duration.RectTransform.AnchoredPosition.X + duration.RectTransform.Size.X <= cooldown.RectTransform.AnchoredPosition.X);
    }

    /// <summary>
    /// One flag is set per case, decided in this order: a locked card can't be assigned, an
    /// unlocked one below the level can be upgraded, and only then does its place count. Working
    /// here wins over working anywhere, so four times true gives assigned and not reassignable.
    /// </summary>
    [Theory]
    // unlocked, level met, here, working anywhere -> cannot assign, upgrade, assignable, reassignable, assigned
    [InlineData(false, false, false, false, true, false, false, false, false)]
    [InlineData(false, true, false, false, true, false, false, false, false)]  // a locked card never offers the upgrade
    [InlineData(true, false, false, false, false, true, false, false, false)]
    [InlineData(true, true, false, false, false, false, true, false, false)]
    [InlineData(true, true, false, true, false, false, false, true, false)]
    [InlineData(true, true, true, true, false, false, false, false, true)]
    public void A_rows_state_follows_the_card_and_where_it_works(bool unlocked, bool levelMet, bool here, bool anywhere,
        bool cannot, bool upgrade, bool assignable, bool reassignable, bool assigned) =>
        Assert.Equal(new AssignCardRowState(cannot, upgrade, assignable, reassignable, assigned), AssignCardRowState.Of(unlocked, levelMet, here, anywhere));

    [Fact]
    public void Every_card_of_the_station_is_listed_under_its_boost_and_under_All_once_it_reaches_the_level()
    {
        ManagerCardState speedA = null!;
        // speed-a is owned one level short of the required 3, profit just reaches it, and the
        // other cards aren't owned. The state of speed-a is kept from the callback so that its
        // level can be raised later.
        Open(null!, requiredMarketLevel: 3, f =>
        {
            speedA = f.Own("speed-a", level: 2);
            f.Own("profit", level: 3);
        });
        Reopen(_f!.Market);

        Assert.Equal(new[] { "speed-a", "speed-b" }, Cards("Speed"));
        Assert.Equal(new[] { "profit" }, Cards("Profit"));
        Assert.Equal(new[] { "discount" }, Cards("Discount"));
        Assert.Equal(new[] { "profit" }, Cards("All"));
        Assert.DoesNotContain("depot", Rows("Speed").Concat(Rows("All")).Select(r => r.CardSetting!.ID));
        // Row taps the tab it reads, so the order counts: All comes last and is therefore the
        // active tab in the check below.
        Assert.True(Row("Speed", "speed-a").CurrentState.Upgrade);
        Assert.True(Row("Speed", "speed-b").CurrentState.CannotAssign);
        Assert.True(Row("All", "profit").CurrentState.Assignable);
        Assert.True(Shown(_popup.ContainerRequiredLevel));
        Assert.Same(Tab("All"), _popup.TabContainer!.ActiveElement.Value);

        // Reaching level 3 while the popup is open is enough to bring the card into All; no Reopen
        // follows.
        speedA.LevelInternal.Value = 3;
        Assert.Equal(new[] { "profit", "speed-a" }, Cards("All"));
        Assert.True(Row("Speed", "speed-a").CurrentState.Assignable);
    }

    [Fact]
    public void Assigning_a_card_that_runs_another_floor_moves_it_and_its_running_boost_goes_to_rest()
    {
        Open(null!, before: f => f.Own("mc2"));
        var first = _f!.P.Barrier(0).State!.AutomationManagerState;
        var second = _f!.P.Barrier(1).State!.AutomationManagerState;
        var card = _f!.P.Card("mc2");
        // The card works on the first floor with its boost running before the popup opens on the
        // second, which is what makes its row there reassignable.
        first.Assign(card);
        first.Activate();
        Reopen(second);
        var row = Row("Speed", "mc2");
        Assert.True(row.CurrentState.Reassignable);

        row.ButtonReassign!.Click();

        Assert.Null(first.AssignedCardSetting);
        Assert.Same(card, second.AssignedCardSetting);
        Assert.Equal(ManagerStatus.CoolDown, card.State!.Status.CurrentValue);
        // The row fetched before the click is read again, so it must have been updated in place.
        Assert.True(row.CurrentState.Assigned);
        Assert.True(Shown(_popup.ContainerHiredManager));
        Assert.True(Shown(_popup.ContainerCoolDown));
        Assert.False(Shown(_popup.ContainerEmptyManager));
    }

    [Fact]
    public void The_boost_of_the_assigned_card_starts_from_the_popup_and_counts_down()
    {
        Open(null!, before: f => f.Own("speed-a"));
        _f!.Market.Assign(_f!.Card("speed-a"));
        Reopen(_f!.Market);
        Assert.True(Shown(_popup.ContainerActivatableBoost));

        _popup.ButtonActivate!.Click();
        Assert.True(Shown(_popup.ContainerActiveBoost));
        // The boost runs 30 s, so 18 s are left after 12. Unassigning doesn't wait for them: the
        // card goes to cooldown at once.
        _f!.Card("speed-a").State!.Tick(TimeSpan.FromSeconds(12), TickType.Tick);
        Assert.Equal("18s", _popup.TextTimeLeft[0].Parameters!["timeLeft"]);

        _popup.ButtonUnassign!.Click();
        Assert.Null(_f!.Market.AssignedCardSetting);
        Assert.Equal(ManagerStatus.CoolDown, _f!.Card("speed-a").State!.Status.CurrentValue);
        Assert.True(Shown(_popup.ContainerEmptyManager));
    }

    [Fact]
    public void The_generic_manager_is_hired_for_its_price_and_then_shown_instead_of_the_prompt()
    {
        Open(null!);
        Reopen(_f!.Market);
        var hire = _popup.ButtonHireGenericManager!;
        // No money has been given yet, so the price can't be paid: the button is inert, the grey
        // icon shows, and the click hires nobody.
        Assert.False(hire.CanInteract);
        Assert.True(_popup.ImageGenericManagerInventoryGreyIcon!.GameObject.ActiveSelf);
        hire.Click();
        Assert.False(_f!.Market.IsDefaultUnlocked.Value);

        _f!.P.Give(100);
        Assert.True(hire.CanInteract);
        hire.Click();

        Assert.True(_f!.Market.IsDefaultUnlocked.Value);
        // Of the 100 given 40 are left, so the hire took 60.
        Assert.Equal(40, _f!.P.Balance);
        Assert.True(Shown(_popup.ContainerHireGenericManager));
        Assert.False(Shown(_popup.ContainerEmptyManager));
        Assert.False(Shown(_popup.ContainerAppliedManagerBoost));
    }

    [Fact]
    public void A_barrier_price_set_while_the_popup_is_open_is_shown_and_is_the_one_a_hire_pays()
    {
        // The minimum is set before the popup opens, but the hire button stays hidden until W3 is
        // unlocked and the barrier has a price.
        Open(null!, before: f => f.P.Barrier(1).SeasonBarrierSetting.ManagerMinCost = 5);
        var barrier = _f!.P.Barrier(1).State!;
        Reopen(barrier.AutomationManagerState);
        Assert.False(_popup.ButtonHireGenericManager!.GameObject.ActiveSelf);

        _f.P.W3.IsUnlocked.Value = true;
        // The price is read from the state, as the test fixes only its lower bound of 5. Giving
        // one more than the price and ending with 1 shows that the hire took exactly the amount
        // displayed.
        var price = barrier.ManagerCost.CurrentValue;
        Assert.True(price >= 5);
        Assert.True(_popup.ButtonHireGenericManager.GameObject.ActiveSelf);
        Assert.False(_popup.GenericManagerrInJail!.ActiveSelf);
        Assert.Equal(Tarnwicks.Numerics.CurrencyFormatter.ToFormatted(price, 0), _popup.TextGenericManagerCost[0].Value);

        _f.P.Give(price + 1);
        _popup.ButtonHireGenericManager.Click();
        Assert.True(barrier.AutomationManagerState.IsDefaultUnlocked.Value);
        Assert.Equal(1, _f.P.Balance);
    }

    [Fact]
    public void A_generic_manager_without_a_price_cannot_be_hired_and_its_name_shows_in_the_jail()
    {
        Open(null!);
        // The popup is shown for the stockroom first and then for a barrier, so the containers
        // must switch to the second station's kind and keep nothing from the first.
        Reopen(_f!.Stockroom);
        Reopen(_f!.P.Barrier(0).State!.AutomationManagerState);

        Assert.False(_popup.ButtonHireGenericManager!.GameObject.ActiveSelf);
        Assert.True(_popup.GenericManagerrInJail!.ActiveSelf);
        Assert.True(Shown(_popup.ContainerBarrier));
        Assert.False(Shown(_popup.ContainerMarket));
    }
}
