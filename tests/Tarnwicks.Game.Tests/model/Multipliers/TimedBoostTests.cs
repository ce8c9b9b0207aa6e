/*
 * Follows timed boosts through their whole life: start, ticking, end, cooldown, extension,
 * pausing, saving and loading. Three small boost records stand for the three kinds, and Add turns
 * one into a timer entry found by its BoostKey. Starting a timer puts its amount into the
 * multiplier's totals, and the tick that brings it to zero takes that amount out again. Many tests
 * therefore check the raw totals as well as the shown value, whose floor of 1 could hide a
 * leftover.
 */
using Tarnwicks.State;

namespace Tarnwicks.Game.Tests.Model.Multipliers;

public sealed class TimedBoostTests : IDisposable
{
    /// <summary>
    /// The simplest kind, with neither cap nor cooldown. It is public because the other multiplier
    /// tests build their timed boosts from it.
    /// </summary>
    public record Plain(string BoostKey, double Multiplier, double Time, MultiplierType MultiplierType = MultiplierType.Multiplicative,
        MultiplierContainer MultiplierContainer = MultiplierContainer.Boost, bool SupportServerTimeForBoostTime = true,
        bool SupportServerTimeForCooldownTime = true, string? SkinName = null) : ITimeBoost;

    /// <summary>
    /// MaxTime caps the time that repeated adds can pile up. Its amount is a factor, so it
    /// multiplies with the others.
    /// </summary>
    public sealed record Extendable(string BoostKey, double Multiplier, double Time, double MaxTime, bool SupportServerTimeForBoostTime = true)
        : IExtendableTimeBoost
    {
        public MultiplierType MultiplierType => MultiplierType.Multiplicative;
        public MultiplierContainer MultiplierContainer => MultiplierContainer.Boost;
        public bool SupportServerTimeForCooldownTime => true;
        public string? SkinName => "TvBoostSkin";
    }

    /// <summary>
    /// The boost time ignores server time gaps while the cooldown follows them, a difference the
    /// sync test relies on. Its amount is additive and lands in the boost sum, not in the product.
    /// </summary>
    public sealed record Cooling(string BoostKey, double Multiplier, double Time, double CoolDownTime) : ICoolDownTimeBoost
    {
        public MultiplierType MultiplierType => MultiplierType.Additive;
        public MultiplierContainer MultiplierContainer => MultiplierContainer.Boost;
        public bool SupportServerTimeForBoostTime => false;
        public bool SupportServerTimeForCooldownTime => true;
        public string? SkinName => "Bell";
    }

    private readonly ModelHarness _h = new();

    public void Dispose() => _h.Dispose();

    private static void Seconds(TimeBasedMultiplierState m, int count, double step = 1)
    {
        // Sends many small ticks instead of one large gap, so a boost ends on the exact tick that
        // uses up its time and the cooldown gets the ticks after it.
        for (var i = 0; i < count; i++) m.Tick(TimeSpan.FromSeconds(step), TickType.Tick);
    }

    public static TheoryData<string> Kinds => new() { "plain", "extendable", "cooling" };

    private static ITimeBoost Kind(string kind, double multiplier) => kind switch
    {
        "plain" => new Plain("card", multiplier, 10),
        "extendable" => new Extendable("card", multiplier, 10, 100),
        _ => new Cooling("card", multiplier, 10, 5),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_boost_that_gives_more_since_its_last_run_takes_away_at_its_end_what_it_added(string kind)
    {
        var m = new TimeBasedMultiplierState();
        m.Add(Kind(kind, 2));
        Seconds(m, 10);
        // Five further ticks use up the cooldown of the cooling kind, which would otherwise refuse
        // the second start. The other kinds are already stopped and must not change.
        Seconds(m, 5);
        Assert.Equal(1, m.Multiplier.CurrentValue);

        // Upgraded meanwhile: the timer kept from the first run starts again with the new factor.
        m.Add(Kind(kind, 3));
        Assert.Equal(3, m.Multiplier.CurrentValue);
        Assert.Equal(3, m.Get("card")!.Multiplier);
        Seconds(m, 10);
        // The end must take out the 3 that the second start put in. Taking out the 2 of the first
        // run would leave a product of 3 / 2 = 1.5, or a boost sum of 1 for the cooling kind.
        Assert.Equal(1, m.Multiplier.CurrentValue);
        Assert.Equal(1, m.MultiplicativeInternal.Value);
        Assert.Equal(0, m.AdditiveBoostInternal.Value);
    }

    public static TheoryData<string, double, double> ShortStarts => new()
    {
        // kind, the boost's time, what the multiplier shows after the start
        { "plain", 0, 1 }, { "extendable", 0, 1 }, { "cooling", 0, 1 }, { "plain", double.NaN, 1 },
        { "plain", 0.5, 2 }, { "extendable", 0.5, 2 }, { "cooling", 0.5, 2 },
    };

    [Theory]
    [MemberData(nameof(ShortStarts))]
    public void A_start_with_no_time_adds_nothing_and_one_shorter_than_a_second_runs_and_ends(string kind, double time, double during)
    {
        var m = new TimeBasedMultiplierState();
        ITimeBoost boost = kind switch
        {
            "plain" => new Plain("short", 2, time),
            "extendable" => new Extendable("short", 2, time, 100),
            _ => new Cooling("short", 2, time, 5),
        };
        m.Add(boost);
        Assert.Equal(during, m.Multiplier.CurrentValue);
        // An entry exists even when the start was refused for lack of time, so Get finds it and
        // reports it as inactive.
        Assert.Equal(during > 1, m.Get("short")!.IsActive.CurrentValue);
        Seconds(m, 1);
        Assert.Equal(1, m.Multiplier.CurrentValue);
        // For a boost that did not start, this catches a tick removing a factor that was never
        // added: the product would be 1 / 2 = 0.5 while the shown value still reads 1. For the 0.5
        // second boost, the one second tick overshoots and must take the amount out once.
        Assert.Equal(1, m.MultiplicativeInternal.Value);
        Assert.Equal(0, m.AdditiveBoostInternal.Value);
    }

    [Fact]
    public void A_plain_boost_ends_on_the_tick_that_reaches_zero_and_keeps_its_entry()
    {
        var m = new TimeBasedMultiplierState();
        var boost = new Plain("manager", 2, 60, MultiplierContainer: MultiplierContainer.Cards);
        m.Add(boost);
        var timer = m.Get("manager")!;
        Assert.Equal(60, timer.TimeLeftValue);
        Assert.Equal(2, m.Multiplier.CurrentValue);

        // Adding a plain boost that is running neither refills its time nor stacks its factor: the
        // value is still 2, not 4, after the next 59 ticks.
        m.Add(boost);
        Assert.Equal(60, timer.TimeLeftValue);

        Seconds(m, 59);
        Assert.Equal(2, m.Multiplier.CurrentValue);
        Seconds(m, 1);
        Assert.Equal(1, m.Multiplier.CurrentValue);
        // The entry outlives the run, and the same timer object can be started again.
        Assert.Same(timer, m.Get("manager"));
        Assert.Equal(0, timer.TimeLeftValue);
        Assert.True(timer.IsActivable());
    }

    [Fact]
    public void A_cooldown_boost_runs_its_cooldown_only_after_it_ends_and_refuses_to_start_meanwhile()
    {
        var m = new TimeBasedMultiplierState();
        var bell = new Cooling("BellSpeedBoost", 2, 30, 120);
        m.Add(bell);
        var timer = m.Get("BellSpeedBoost")!;
        Assert.Equal(2, m.Multiplier.CurrentValue);
        Seconds(m, 30);
        Assert.Equal(1, m.Multiplier.CurrentValue);
        // The tick that ends the boost takes nothing from the cooldown, so all 120 seconds are
        // still there.
        Assert.Equal(120, timer.CoolDownTime.Value);

        Seconds(m, 60);
        // Refused with 60 seconds of cooldown left: the cooldown is not reset and the amount is
        // not added.
        m.Add(bell);
        Assert.Equal(60, timer.CoolDownTime.Value);
        Assert.Equal(1, m.Multiplier.CurrentValue);
        Assert.False(timer.IsActivable());

        Seconds(m, 60);
        Assert.True(timer.IsActivable());
        m.Add(bell);
        Assert.Equal(30, timer.TimeLeftValue);
        Assert.Equal("Bell", timer.SkinName);
    }

    [Theory]
    [InlineData(0, true, 14400)]
    [InlineData(14400, true, 28800)]
    [InlineData(28800, true, 43200)]
    [InlineData(28801, false, 28801)]
    [InlineData(43200, false, 43200)]
    public void An_extendable_boost_adds_time_up_to_its_cap_in_whole_periods(double left, bool accepted, double after)
    {
        var m = new TimeBasedMultiplierState();
        var tv = new Extendable("AdProfitBoost", 2, 14400, 43200);
        // Get with a boost creates a stopped entry without applying its amount. Time left and cap
        // are then set by hand, because no Add has run yet to do it.
        var timer = m.Get(tv);
        timer.SetTimeLeft(left);
        timer.MaxTime = 43200;
        Assert.Equal(accepted, timer.IsActivable(tv));
        m.Add(tv);
        // A full period of 14400 must fit under the cap of 43200. From 28800 it just fits; from
        // 28801 the add is refused outright, not cut down to the 14399 seconds of room.
        Assert.Equal(after, timer.TimeLeftValue);
    }

    [Fact]
    public void An_extension_adds_time_only_and_a_custom_time_replaces_the_boost_time()
    {
        var m = new TimeBasedMultiplierState();
        var tv = new Extendable("AdProfitBoost", 2, 14400, 43200);
        m.Add(tv);
        // The given 100 seconds replace the boost's own 14400, so 14500 are left. The factor is
        // not applied a second time, which would show as 4.
        m.Add(tv, 100);
        Assert.Equal(14500, m.Get("AdProfitBoost")!.TimeLeftValue);
        Assert.Equal(2, m.Multiplier.CurrentValue);
        // The huge request is cut to the room under the cap, 43200 - 14500 = 28700. Progress is
        // time left over cap, 14500 / 43200.
        Assert.Equal(43200 - 14500, m.Get("AdProfitBoost")!.GetTimeExtend(1e9));
        Assert.Equal(0.3356481f, m.Get("AdProfitBoost")!.Progress.CurrentValue, 5);
    }

    [Fact]
    public void Substract_ends_a_running_boost_and_forgets_it_but_leaves_a_stopped_one()
    {
        var m = new TimeBasedMultiplierState();
        var card = new Plain("card", 3, 60);
        // Without an entry this does nothing. The next two calls create a stopped entry and show
        // that it survives, since no amount of it is in the totals.
        m.Substract(card);
        m.Get(card);
        m.Substract(card);
        Assert.NotNull(m.Get("card"));

        m.Add(card);
        // The timer is fetched before the removal because it can no longer be found by key
        // afterwards.
        var timer = m.Get("card")!;
        m.Substract(card);
        Assert.Null(m.Get("card"));
        Assert.Equal(0, timer.TimeLeftValue);
        Assert.Equal(1, m.Multiplier.CurrentValue);
    }

    [Fact]
    public void A_sync_gap_runs_only_what_supports_server_time_and_never_carries_into_the_cooldown()
    {
        var m = new TimeBasedMultiplierState();
        var bell = new Cooling("BellSpeedBoost", 2, 30, 120);
        var generator = new Extendable("gen", 2, 1800, double.MaxValue);
        m.Add(bell);
        m.Add(generator);
        // The bell's additive 2 and the generator's factor 2 multiply to 4.
        Assert.Equal(4, m.Multiplier.CurrentValue);

        m.Tick(TimeSpan.FromHours(1), TickType.Sync);
        // The hour leaves the bell untouched, both its 30 seconds and its waiting cooldown, but is
        // longer than the generator's 1800 seconds and ends it. The value falls from 4 to the
        // bell's 2.
        Assert.Equal(30, m.Get("BellSpeedBoost")!.TimeLeftValue);
        Assert.Equal(120, m.Get("BellSpeedBoost")!.CoolDownTime.Value);
        Assert.Equal(0, m.Get("gen")!.TimeLeftValue);
        Assert.Equal(2, m.Multiplier.CurrentValue);

        Seconds(m, 30);
        // Thirty ordinary ticks have ended the bell, and its cooldown does accept a sync gap: 120
        // - 100 = 20.
        m.Tick(TimeSpan.FromSeconds(100), TickType.Sync);
        Assert.Equal(20, m.Get("BellSpeedBoost")!.CoolDownTime.Value);
    }

    [Fact]
    public void A_negative_gap_never_gives_a_timer_time()
    {
        var m = new TimeBasedMultiplierState();
        m.Add(new Plain("card", 2, 60));
        // Subtracting a negative gap as it stands would lengthen the timer, here from 60 to 7260
        // seconds. Both tick types have to ignore it.
        m.Tick(TimeSpan.FromHours(-2), TickType.Sync);
        m.Tick(TimeSpan.FromSeconds(-5), TickType.Tick);
        Assert.Equal(60, m.Get("card")!.TimeLeftValue);
    }

    [Fact]
    public void A_paused_timer_does_not_run()
    {
        var m = new TimeBasedMultiplierState();
        m.Add(new Plain("card", 2, 60));
        m.Get("card")!.IsPaused = true;
        // Unpaused, 100 ticks would be more than enough to end the 60 second boost.
        Seconds(m, 100);
        Assert.Equal(60, m.Get("card")!.TimeLeftValue);
    }

    [Fact]
    public void The_coarse_time_left_moves_in_whole_second_steps_and_lands_on_zero()
    {
        var timer = new TimeBasedContainerState();
        timer.SetTimeLeft(60);
        // Half a second away from the last shown 60, so the coarse value stays; at 59 the distance
        // is a full second and it follows.
        timer.SetTimeLeft(59.5);
        Assert.Equal(60, timer.TimeLeftDelayed.Value);
        timer.SetTimeLeft(59);
        Assert.Equal(59, timer.TimeLeftDelayed.Value);
        // A step of a second or more passes the exact value on without rounding, and the timer
        // still counts as active with 0.4 left.
        timer.SetTimeLeft(0.4);
        Assert.Equal(0.4, timer.TimeLeftDelayed.Value);
        Assert.True(timer.IsActive.CurrentValue);
        // Zero is passed on although it is just 0.4 away; otherwise the coarse value would stay
        // above zero after the timer has stopped.
        timer.SetTimeLeft(0);
        Assert.Equal(0, timer.TimeLeftDelayed.Value);
        Assert.False(timer.IsActive.CurrentValue);
    }

    [Fact]
    public void An_old_timer_list_migrates_by_key_and_is_written_back_only_in_the_keyed_form()
    {
        var s = _h.Serialization;
        // The input holds the old list form with the key "a" twice. After loading there is one
        // entry, with 100 seconds and not 10, since the keyed form has room for one timer per key.
        var m = s.JsonDeserialize<TimeBasedMultiplierState>("""
            {"timeBasedContainer":[
              {"key":"a","timeLeft":{"Value":10,"HasValue":true},"multiplier":2,"multiplierType":1},
              {"key":"","timeLeft":{"Value":5,"HasValue":true},"multiplier":9,"multiplierType":1},
              {"key":"a","timeLeft":{"Value":100,"HasValue":true},"multiplier":3,"multiplierType":1}]}
            """, null, s.StateSerializerSetting);

        var json = s.JsonSerialize(m, null, s.StateSerializerSetting);

        Assert.DoesNotContain("\"timeBasedContainer\"", json);
        Assert.Contains("\"timeBasedContainer2\":{\"a\":", json);
        Assert.Equal(100, Assert.Single(m.TimeBasedContainer).Value.TimeLeftValue);
    }

    [Fact]
    public void After_a_load_running_timers_are_applied_once_and_stopped_ones_not_at_all()
    {
        var s = _h.Serialization;
        var m = s.JsonDeserialize<TimeBasedMultiplierState>("""
            {"timeBasedContainer2":{
              "run":{"key":"run","timeLeft":{"Value":100,"HasValue":true},"multiplier":2,"multiplierType":1,"multiplierContainer":1},
              "done":{"key":"done","timeLeft":{"HasValue":true},"multiplier":5,"multiplierType":1}}}
            """, null, s.StateSerializerSetting);
        // Loading restores the timers but not their amounts, so the value stays 1 until Initialize
        // applies the running ones.
        Assert.Equal(1, m.Multiplier.CurrentValue);

        m.Initialize();
        // The repeat must add nothing: applying "run" twice would show 4. The stopped "done" would
        // raise the value above 2 if it were applied at all.
        m.Initialize();

        Assert.Equal(2, m.Multiplier.CurrentValue);
        Seconds(m, 100);
        Assert.Equal(1, m.Multiplier.CurrentValue);
    }
}
