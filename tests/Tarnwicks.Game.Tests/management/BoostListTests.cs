/*
 * Checks how running boosts become one combined factor and how the overview popup lays that factor
 * out as rows. The first class feeds hand-built timers and coin multipliers to static helpers and
 * needs no fixture. The second creates the popup from its template on a BoostFixture, calls
 * Rebuild with a list and reads the visible rows back in sibling order. The rule behind both is
 * that additive factors are summed before the multiplicative ones are applied, and that a sum line
 * carries the timer that ends soonest.
 */
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Localization;
using Tarnwicks.Scenes.Game.Popups.BoostInventory;
using Tarnwicks.Skin.Entity;
using Tarnwicks.State;
using Tarnwicks.State.Entity.Cards;

namespace Tarnwicks.Game.Tests.Management;

/// <summary>The combined profit boost the HUD shows and the overview breaks down.</summary>
public sealed class BoostListTests
{
    /// <summary>
    /// A time left of 0 gives a stopped timer, which BuildList leaves out.
    /// </summary>
    private static TimeBasedContainerState Timer(double factor, MultiplierType type, double timeLeft, string key = "k")
    {
        var timer = new TimeBasedContainerState { Key = key, Multiplier = factor, MultiplierType = type };
        timer.SetTimeLeft(timeLeft);
        return timer;
    }

    /// <summary>
    /// Turns text such as "2,3" into entries of one type with 60 seconds left. Empty text is
    /// handled apart, because splitting it would yield one empty item that cannot be parsed.
    /// </summary>
    private static IBaseContainerState[] Entries(string factors, MultiplierType type) =>
        factors.Length == 0 ? [] : factors.Split(',').Select(f => (IBaseContainerState)Timer(double.Parse(f, System.Globalization.CultureInfo.InvariantCulture), type, 60)).ToArray();

    /// <summary>
    /// With 2 and 3 additive and 2 multiplicative the total is (2 + 3) * 2 = 10. An additive sum
    /// below one, the empty sum included, is raised to 1, so 0.5 with 2 and 3 gives 1 * 2 * 3 = 6.
    /// A multiplicative 0.5 does not lower the total either: 3 stays 3 and does not become 1.5.
    /// </summary>
    [Theory]
    // additive factors | multiplicative factors -> total
    [InlineData("2,3", "", 5)]
    [InlineData("2,3", "2", 10)]
    [InlineData("", "2", 2)]
    [InlineData("", "", 1)]
    [InlineData("0.5", "", 1)]
    [InlineData("3", "0.5", 3)]
    [InlineData("0.5", "2,3", 6)]
    public void The_total_multiplies_the_additive_sum_of_at_least_one_by_the_product(string additive, string multiplicative, double total) =>
        Assert.Equal(total, GeneratorBoostComponent.Total(Entries(additive, MultiplierType.Additive), Entries(multiplicative, MultiplierType.Multiplicative)), 9);

    /// <summary>
    /// 2.5 and 3.5 both lie on a half and go to their even neighbours 2 and 4; rounding halves up
    /// would fail on 2.5.
    /// </summary>
    [Theory]
    [InlineData(2.5, "2x")]
    [InlineData(3.5, "4x")]
    [InlineData(1, "1x")]
    [InlineData(12.4, "12x")]
    public void The_total_shows_as_a_whole_number_with_halves_to_even(double total, string text) =>
        Assert.Equal(text, GeneratorBoostComponent.TotalText(total));

    [Fact]
    public void Only_running_timers_count_and_the_soonest_ending_one_wins_the_earlier_on_a_tie()
    {
        // If this stopped factor of 5 were counted, the total below would be 70 instead of 14.
        var stopped = Timer(5, MultiplierType.Multiplicative, 0, "stopped");
        var longer = Timer(2, MultiplierType.Multiplicative, 600, "longer");
        var first = Timer(3, MultiplierType.Additive, 120, "first");
        var tie = Timer(4, MultiplierType.Additive, 120, "tie");

        var built = GeneratorBoostComponent.BuildList([stopped, longer, first, tie], null, null, null);

        // Both additive timers end in 120 seconds, so the one that comes earlier in the input is
        // expected.
        Assert.Same(first, built.Soonest);
        Assert.Equal(new IBaseContainerState[] { first, tie }, built.List.Additive);
        Assert.Equal(new IBaseContainerState[] { longer }, built.List.Multiplicative);
        // (3 + 4) * 2 = 14.
        Assert.Equal(14, built.List.Total, 9);
    }

    [Fact]
    public void Global_coin_factors_of_one_card_boost_make_one_additive_entry_without_a_timer()
    {
        var a = new FactoryProfitCardBoostSetting { ID = "a" };
        var b = new FactoryProfitCardBoostSetting { ID = "b" };
        // The two entries of card boost a are separated by one of b, so merging has to go by the
        // setting and not by neighbouring entries.
        var coins = new[]
        {
            new CoinInventoryMultiplier { Multiplier = 1, BoostSetting = a },
            new CoinInventoryMultiplier { Multiplier = 2, BoostSetting = b },
            new CoinInventoryMultiplier { Multiplier = 0.5, BoostSetting = a },
        };
        var text = new Config.ContentText { Reference = GeneratorBoostComponent.TimeTextKey };

        var built = GeneratorBoostComponent.BuildList([], null, coins, text);

        // Card boost a gives 1 + 0.5 = 1.5 and b gives 2, in the order in which each setting first
        // appears.
        Assert.Equal(new[] { 1.5, 2 }, built.List.Additive!.Select(e => e.Multiplier));
        Assert.All(built.List.Additive!, e => Assert.Same(text, e.CustomTimerTag));
        // An entry without a timer reports -1 as its time left and carries the text tag instead,
        // which is also why no soonest timer is found.
        Assert.All(built.List.Additive!, e => Assert.Equal(-1, e.TimeLeftValue));
        Assert.Equal(3.5, built.GlobalCoinSum, 9);
        Assert.Null(built.Soonest);
    }

    // ---- the timer a sum line shows ----

    private sealed class Entry(double timeLeft, bool timed = true) : IBaseContainerState
    {
        /// <summary>
        /// Entries passed in the multiplicative array report Additive as well, so in these cases
        /// the argument position alone tells the two groups apart.
        /// </summary>
        public double Multiplier => 2;
        public MultiplierType MultiplierType => MultiplierType.Additive;
        public double TimeLeftValue => timeLeft;
        public R3.Observable<double> TimeLeftObservable => R3.Observable.Return(timeLeft);
        /// <summary>
        /// An untimed entry carries a text tag, as the global coin entries do; Parse pairs it with
        /// a time left of -1.
        /// </summary>
        public Config.ContentText? CustomTimerTag => timed ? null : new Config.ContentText { Reference = "t" };
        public string? SkinName => null;
    }

    /// <summary>
    /// For "300" and "60,0" the combined order is 300, 60, 0, and index 1 wins because 0 lies under
    /// the one-second floor. For "u" and "200" the untimed entry gives way to the running one.
    /// </summary>
    [Theory]
    // time left of the additive entries (u: untimed) | of the multiplicative ones -> index chosen in additive then multiplicative order
    [InlineData("300,120,120", "", 1)]        // the shortest, the earlier on a tie
    [InlineData("0.5,300", "", 1)]            // under a second does not count
    [InlineData("u,u", "", 1)]                // no timer at all: the last one folded in
    [InlineData("300", "60,0", 1)]            // a running multiplicative one ends sooner; a stopped one is skipped
    [InlineData("u", "200", 1)]
    public void The_sum_line_shows_the_shortest_timer_of_at_least_a_second(string additive, string multiplicative, int chosen)
    {
        static Entry[] Parse(string s) => s.Length == 0 ? [] : s.Split(',').Select(v => v == "u" ? new Entry(-1, false) : new Entry(double.Parse(v, System.Globalization.CultureInfo.InvariantCulture))).ToArray();
        var a = Parse(additive);
        var m = Parse(multiplicative);
        var all = a.Concat(m).ToArray();
        // The comparison is by reference, so the two entries of 120 seconds are told apart. An
        // empty multiplicative list is passed as null, which the method has to accept.
        Assert.Same(all[chosen], BoostOverviewPopup.GetBoostWithLeastTime(a, m.Length == 0 ? null : m));
    }
}

/// <summary>The overview's rows for a list: the additive boosts and their sum, then the multiplicative ones and the total.</summary>
public sealed class BoostOverviewTests : IDisposable
{
    private readonly BoostFixture _f = new();
    private readonly BoostOverviewPopup _popup;

    public BoostOverviewTests()
    {
        var go = _f.Instantiate(BoostViewTemplates.BoostOverview);
        _popup = go.GetComponent<BoostOverviewPopup>()!;
        // The pools are set up before activation and before the first Rebuild of any test.
        _popup.ConstructPools(_f.P.H.Serialization);
        go.SetActive(true);
    }

    public void Dispose() => _f.Dispose();

    private static TimeBasedContainerState Timer(double factor, MultiplierType type, double timeLeft)
    {
        var timer = new TimeBasedContainerState { Multiplier = factor, MultiplierType = type };
        timer.SetTimeLeft(timeLeft);
        return timer;
    }

    /// <summary>(type text, factor, time text) of every shown row, top to bottom.</summary>
    private List<(string Type, double Factor, string Time)> Rows() =>
        _popup.LayoutGroup!.GameObject.GetComponentsInChildren<BaseBoostItem>(includeInactive: false)
            .OrderBy(r => r.GameObject.SiblingIndex)
            .Select(r => ((string)r.TextMultiplier!.Parameters!["type"]!, (double)r.TextMultiplier.Parameters["multiplier"]!, r.TextRemainingTime!.Value))
            .ToList();

    [Fact]
    public void Two_additive_and_one_multiplicative_boost_give_five_rows_with_the_soonest_timers()
    {
        var a2 = Timer(2, MultiplierType.Additive, 300);
        var a3 = Timer(3, MultiplierType.Additive, 120);
        var m2 = Timer(2, MultiplierType.Multiplicative, 60);
        IBaseContainerState[] additive = [a2, a3], multiplicative = [m2];

        _popup.Rebuild(new BoostOverviewList(additive, multiplicative, GeneratorBoostComponent.Total(additive, multiplicative)));

        // The additive line is 2 + 3 = 5 and takes the shorter of 5m and 2m. The total is 5 * 2 =
        // 10 and takes 1m, because the multiplicative boost ends before both additive ones.
        Assert.Equal(new[]
        {
            ("+  ", 2d, "5m"), ("+  ", 3d, "2m"), ("=  ", 5d, "2m"), ("x  ", 2d, "1m"), ("=  ", 10d, "1m"),
        }, Rows());
    }

    [Fact]
    public void Only_global_coin_entries_give_one_sum_row_with_the_time_text()
    {
        var text = new Config.ContentText { Reference = GeneratorBoostComponent.TimeTextKey };
        IBaseContainerState[] additive = [GeneratorBoostComponent.GlobalCoinEntry(1, null, text), GeneratorBoostComponent.GlobalCoinEntry(2, null, text)];

        _popup.Rebuild(new BoostOverviewList(additive, [], 3));

        var rows = Rows();
        // Two entry rows and one sum row: without a multiplicative boost there is no second result
        // line.
        Assert.Equal(3, rows.Count);
        Assert.Equal(("=  ", 3d), (rows[2].Type, rows[2].Factor));
        var sum = _popup.LayoutGroup!.GameObject.GetComponentsInChildren<BoostSumOverviewItem>(includeInactive: false).Single();
        // Neither entry has a timer, so the sum line falls back to the last entry and shows that
        // entry's text.
        Assert.Same(additive[1], sum.MultiplierState);
        Assert.Same(text, sum.TextRemainingTime!.GetComponent<LocalizedText>()!.DynamicText);
    }

    [Fact]
    public void A_rebuild_replaces_the_rows_and_an_empty_list_leaves_none()
    {
        IBaseContainerState[] multiplicative = [Timer(2, MultiplierType.Multiplicative, 60)];
        // A lone multiplicative boost gets its own row and the total, with no additive sum line
        // before them.
        _popup.Rebuild(new BoostOverviewList([], multiplicative, 2));
        Assert.Equal(new[] { ("x  ", 2d, "1m"), ("=  ", 2d, "1m") }, Rows());

        // The default value holds no entries, so the two rows of the first Rebuild have to
        // disappear.
        _popup.Rebuild(default);
        Assert.Empty(Rows());
    }
}
