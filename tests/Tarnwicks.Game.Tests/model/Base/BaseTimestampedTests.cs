/*
 * Checks a clock that is set from server time, moved on by ticks and kept in saves. TimeInternal
 * follows each tick, while the public Time catches up in larger steps. Sync returns the time
 * passed since the clock's last value, but zero when the clock was never synced. The save tests
 * read both the older and the newer member names through the harness's state serializer.
 */
using Tarnwicks.State;

namespace Tarnwicks.Game.Tests.Model.Base;

public sealed class BaseTimestampedTests : IDisposable
{
    public sealed class Clock : BaseTimestamped { }

    private readonly ModelHarness _h = new();

    public void Dispose() => _h.Dispose();

    private static readonly DateTime Server = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    [Fact]
    public void A_fresh_clock_starts_at_zero_and_its_first_sync_sets_it_without_counting_time_away()
    {
        var clock = new Clock();
        Assert.Equal(default, clock.TimeInternal.Value);
        Assert.False(clock.TimeSynced.Value);

        // An unsynced clock still stands at the default date, so a plain difference would report
        // many centuries away.
        Assert.Equal(TimeSpan.Zero, clock.Sync(Server));
        Assert.Equal(Server, clock.TimeInternal.Value);
        Assert.Equal(Server, clock.Time.Value);
        Assert.True(clock.TimeSynced.Value);

        Assert.Equal(TimeSpan.FromMinutes(90), clock.Sync(Server.AddMinutes(90)));
        Assert.Equal(Server.AddMinutes(90), clock.Time.Value);
    }

    [Fact]
    public void The_public_clock_moves_once_more_than_a_second_has_built_up()
    {
        var clock = new Clock();
        clock.Sync(Server);
        // Two ticks make 0.8 seconds, which is not enough to move Time; the third makes 1.2 and
        // does.
        var step = TimeSpan.FromSeconds(0.4);

        clock.Tick(step);
        clock.Tick(step);
        Assert.Equal(Server, clock.Time.Value);
        Assert.Equal(Server + step * 2, clock.TimeInternal.Value);

        clock.Tick(step);
        Assert.Equal(Server + step * 3, clock.Time.Value);
        // The accumulation restarts at zero and carries no 0.2 over, since Time has already taken
        // the full 1.2 seconds.
        Assert.Equal(0, clock.DeltaTimeAccumulation);
        Assert.Same(clock.Time, clock.TimeDelayed);
    }

    [Fact]
    public void An_old_save_clock_is_read_from_the_legacy_members_and_written_back_under_the_new_ones()
    {
        var s = _h.Serialization;
        var old = s.JsonDeserialize<Clock>("""{"_stamp":"2026-03-01T12:00:00Z","_tsync":true}""", null, s.StateSerializerSetting);

        var json = s.JsonSerialize(old, null, s.StateSerializerSetting);

        Assert.DoesNotContain("_stamp", json);
        Assert.DoesNotContain("_tsync", json);
        Assert.Contains("\"timeStamp\"", json);
        Assert.Contains("\"timeSynced\":{\"Value\":true", json);
        var back = s.JsonDeserialize<Clock>(json, null, s.StateSerializerSetting);
        // DateTime equality compares ticks and ignores the kind, so the value is brought to UTC
        // before the comparison.
        Assert.Equal(Server, back.TimeInternal.Value.ToUniversalTime());
        Assert.True(back.TimeSynced.Value);
        // Five seconds, and not zero, show that the synced flag survived the round trip; a first
        // sync would return zero.
        Assert.Equal(TimeSpan.FromSeconds(5), back.Sync(Server.AddSeconds(5)));
    }

    [Fact]
    public void A_save_with_the_new_members_ignores_nothing_and_needs_no_migration()
    {
        var s = _h.Serialization;
        var clock = s.JsonDeserialize<Clock>(
            """{"timeStamp":{"Value":"2026-03-01T12:00:00Z","HasValue":true},"timeSynced":{"Value":true,"HasValue":true}}""",
            null, s.StateSerializerSetting);
        // The values sit in wrapper objects with Value and HasValue and are read straight into the
        // clock's members.
        Assert.Equal(Server, clock.TimeInternal.Value.ToUniversalTime());
        Assert.True(clock.TimeSynced.Value);
    }
}
