/*
 * Checks which rewards a daily calendar draws, when a day can be claimed and what follows the last
 * day. Load turns a few JSON entries into a factory whose State supplies the calendar. Tests pass
 * the time with Tick, so they walk through the days by alternating Claimed and Tick. Run lists the
 * current draw by reward ID, and RefreshElements makes a new draw.
 */
using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Events;
using Tarnwicks.Game.Tests.Model;
using Tarnwicks.State;
using Tarnwicks.State.Entity.Rewards;

namespace Tarnwicks.Game.Tests.Rewards;

public sealed class DailyRewardCalendarTests : IDisposable
{
    /// <summary>
    /// Seconds in a day. Load also writes it as the duration of a reward day, so a Tick of D fills
    /// exactly one day's timer.
    /// </summary>
    private const double D = 86400;
    private readonly ModelHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Equal chances and rising orders. There is no comma at the end, so a test that appends
    /// entries must start with one.
    /// </summary>
    private const string ThreeCandidates = """
        { "$id": "a", "order": 1, "chance": 1 }, { "$id": "b", "order": 2, "chance": 1 }, { "$id": "c", "order": 3, "chance": 1 }
        """;

    /// <summary>
    /// Doubled braces insert values, which leaves the single braces of the JSON as they are. The
    /// factory becomes the game state's default before it is returned, so tests read its State only
    /// after that.
    /// </summary>
    private FactorySetting Load(string entries, int days = 7)
    {
        var config = _h.LoadConfig($$"""
            {
              "$id": "1", "Hash": "fixture-daily",
              "Setting": { "$id": "2", "factory": { "main": {
                "$id": "f1", "$type": "Factory", "skin": "Harbour",
                "defaults": { "$id": "fd", "DailyRewardDays": {{days}}, "DailyRewardDuration": {{D}} },
                "season": [ { "$id": "s1", "f": { "$ref": "f1" }, "index": 1 } ],
                "dailyReward": [ {{entries}} ]
              } } }
            }
            """);
        var factory = config.Setting!.Factory!["main"];
        _h.GameState.DefaultFactory = factory;
        return factory;
    }

    private static string[] Run(IBaseDailyRewardState calendar) =>
        calendar.SelectedElements.Value!.Select(e => e.Reward!.Value!.ID).ToArray();

    private static void Tick(IBaseDailyRewardState calendar, double seconds) => calendar.Tick(TimeSpan.FromSeconds(seconds), TickType.Sync);

    [Fact]
    public void A_fresh_calendar_is_claimable_at_once_and_time_away_never_skips_a_day()
    {
        var factory = Load(ThreeCandidates);
        var calendar = factory.State!.DailyRewardState!;

        Assert.True(calendar.IsClaimable.CurrentValue);
        Assert.Equal(7, Run(calendar).Length);
        Assert.Equal(1, factory.State.DailyRewardIteration);

        // Three days pass, but the timer stops at the length of one: TimePassed is D, not 3 * D,
        // and the calendar waits at index 1 for its claim.
        calendar.Claimed();
        Tick(calendar, 3 * D);

        Assert.Equal(1, calendar.ActiveDay.CurrentValue.Index);
        Assert.Equal(D, calendar.TimePassed.Value);
        Assert.True(calendar.ActiveDay.CurrentValue.IsCollectible);
    }

    [Fact]
    public void Claiming_a_middle_day_starts_the_next_days_timer_and_the_last_day_draws_a_new_run_each_claim_counted()
    {
        var factory = Load(ThreeCandidates);
        var calendar = factory.State!.DailyRewardState!;
        var claimed = 0;
        using var sub = calendar.OnDailyRewardClaimed.Subscribe(_ => claimed++);
        for (var day = 0; day < 2; day++)
        {
            calendar.Claimed();
            Tick(calendar, D);
        }

        // Two rounds of claim and tick lead to index 2; this third claim moves on to index 3 and
        // sets the timer back to 0.
        calendar.Claimed();
        Assert.Equal((3, 0d, 3), (calendar.ActiveDay.CurrentValue.Index, calendar.TimePassed.Value, claimed));

        for (var day = 3; day < 6; day++)
        {
            Tick(calendar, D);
            calendar.Claimed();
        }
        // Six claims have led to index 6, the last of seven days. The seventh wraps to index 0 and
        // draws the second run, but unlike a fresh calendar it starts with an empty timer and
        // cannot be claimed yet.
        Tick(calendar, D);
        calendar.Claimed();

        Assert.Equal((0, 0d, 7), (calendar.ActiveDay.CurrentValue.Index, calendar.TimePassed.Value, claimed));
        Assert.Equal(2, factory.State.DailyRewardIteration);
        Assert.False(calendar.IsClaimable.CurrentValue);
    }

    [Fact]
    public void Three_candidates_fill_seven_days_each_at_least_once_in_order()
    {
        var calendar = Load(ThreeCandidates).State!.DailyRewardState!;

        for (var i = 0; i < 20; i++)
        {
            var run = calendar.RefreshElements().Select(e => e.Reward!.Value!.ID).ToArray();
            Assert.Equal(7, run.Length);
            // Distinct keeps the order of first appearance, so this shows that each candidate
            // occurs and in which order. The sorted comparison below adds that repeats stand
            // together.
            Assert.Equal(new[] { "a", "b", "c" }, run.Distinct());
            Assert.Equal(run.Order(StringComparer.Ordinal), run);
        }
    }

    [Fact]
    public void A_required_day_pushes_the_later_days_back_and_one_past_the_run_is_left_out()
    {
        // Indexes count from 0, so with seven days 2 is the third place and 7 lies one past the
        // last, 6. The high chance of the skipped entry would make it likely to appear if
        // shouldSkip were ignored.
        var calendar = Load(ThreeCandidates + """
            , { "$id": "r2", "isRequired": true, "index": 2 }, { "$id": "r7", "isRequired": true, "index": 7 }, { "$id": "skip", "shouldSkip": true, "chance": 100 }
            """).State!.DailyRewardState!;

        var run = Run(calendar);

        Assert.Equal(7, run.Length);
        Assert.Equal("r2", run[2]);
        Assert.DoesNotContain("r7", run);
        Assert.DoesNotContain("skip", run);
    }

    [Fact]
    public void An_entry_of_the_third_run_is_drawn_only_in_the_third_run()
    {
        var calendar = Load("""{ "$id": "a", "chance": 1 }, { "$id": "third", "iterationIndex": 3, "chance": 1 }""", days: 2).State!.DailyRewardState!;

        // This is run 1, so the three refreshes are runs 2, 3 and 4, and only the third value of
        // the combined list may be true.
        var first = Run(calendar);
        var later = Enumerable.Range(0, 3).Select(_ => calendar.RefreshElements().Select(e => e.Reward!.Value!.ID).ToArray()).ToArray();

        Assert.Equal(new[] { false, false, true, false }, later.Prepend(first).Select(r => r.Contains("third")));
    }

    [Fact]
    public void No_days_gives_an_empty_run_with_nothing_to_claim()
    {
        var calendar = Load(ThreeCandidates, days: 0).State!.DailyRewardState!;

        Assert.Empty(calendar.SelectedElements.Value!);
        // ActiveDay still has a value when the run is empty; its Reward is what is null.
        Assert.Null(calendar.ActiveDay.CurrentValue.Reward);
    }

    [Fact]
    public void An_event_calendar_completes_for_good_after_its_last_period()
    {
        var factory = Load(ThreeCandidates);
        var e = _h.Serialization.Create<EventSetting>(s =>
        {
            s.ID = "event";
            s.FactorySetting = factory;
            s.DailyRewardPeriodDuration = 3600;
            s.DailyRewardMaxPeriods = 2;
        });
        var calendar = e.State!.DailyRewardState;

        calendar.Claimed();
        Tick(calendar, 3600);
        calendar.Claimed();
        // Both periods are claimed, so more time opens no further day. The index stays at 2, the
        // number of claims made, while Reward keeps showing the last element of the run.
        Tick(calendar, 7200);

        Assert.True(calendar.IsCompleted.CurrentValue);
        Assert.False(calendar.IsClaimable.CurrentValue);
        Assert.Equal(2, calendar.ActiveDay.CurrentValue.Index);
        Assert.Same(calendar.SelectedElements.Value![^1], calendar.ActiveDay.CurrentValue.Reward);
    }
}
