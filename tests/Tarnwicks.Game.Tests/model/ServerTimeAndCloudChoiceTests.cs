/*
 * Tests how the game state manager syncs its clock with a server and how it picks between a local
 * and a cloud save. The sync tests put a scripted ServerClock into the manager and count its
 * calls, which tells a real request from one answered by the buffer or joined to a waiting retry.
 * Local time is replaced through Manager.Now, and frames are stepped by hand, so no test waits in
 * real time. The choice tests need no clock: they build two sides and ask the static
 * GetFeasibleState.
 */
using Tarnwicks.Managers;
using Tarnwicks.State;

namespace Tarnwicks.Game.Tests.Model;

public sealed class ServerTimeAndCloudChoiceTests : IDisposable
{
    /// <summary>
    /// Answers at once with a finished task. The first Failures calls give no time and the error
    /// "offline", later ones give Time: with Failures at 2, calls 1 and 2 fail and call 3 succeeds.
    /// Calls counts failed requests too.
    /// </summary>
    private sealed class ServerClock : IServerTimeSource
    {
        public int Failures;
        public int Calls;
        public DateTime Time = new(2026, 12, 26, 10, 0, 0, DateTimeKind.Utc);

        public Task<(DateTime? Time, string? Error)> GetTimeAsync(CancellationToken token)
        {
            Calls++;
            return Task.FromResult<(DateTime?, string?)>(Calls <= Failures ? (null, "offline") : (Time, null));
        }
    }

    private readonly StateHarness _s = new();
    private readonly ServerClock _clock = new();

    public ServerTimeAndCloudChoiceTests() => _s.Manager.ConstructServer(_clock);

    public void Dispose() => _s.Dispose();

    [Fact]
    public void A_failed_sync_retries_two_seconds_later_in_one_chain_and_then_catches_the_factory_up()
    {
        _clock.Failures = 2;
        Assert.False(_s.Await(_s.Manager.SyncTimeAsync(IdleIncomePopupStatus.Show)));
        Assert.True(_s.Manager.IsTimeSyncRetryPending);
        // A second failure while the retry waits joins it.
        Assert.False(_s.Await(_s.Manager.SyncTimeAsync(IdleIncomePopupStatus.Show)));
        // Thirty frames are too few to reach the retry, so the count stays at the two calls made
        // by the test itself.
        _s.P.H.Scope.Frames(30);
        Assert.Equal(2, _clock.Calls);

        _s.P.H.Scope.FramesUntil(() => _clock.Calls == 3);
        // The wait above stops as soon as the third call is counted; one more frame lets the sync
        // finish before its results are read.
        _s.P.H.Scope.Frames(1);
        Assert.False(_s.Manager.IsTimeSyncRetryPending);
        Assert.Equal(_clock.Time, _s.P.State.Timestamp);
        // Had each of the two failures started a retry chain of its own, a fourth call would show
        // up within these frames.
        _s.P.H.Scope.Frames(200);
        Assert.Equal(3, _clock.Calls);
    }

    [Theory]
    // seconds of developer time skip on the device -> hours the synced clock stands from the server's
    [InlineData(0, 0)]
    [InlineData(3600, 1)]
    [InlineData(-86400, -24)]
    [InlineData(double.NaN, 0)]
    [InlineData(1e300, 0)]
    public void The_developer_time_skip_moves_the_synced_clock(double skipped, double hours)
    {
        // The skip is stored before the sync, which adds it to the server's time: 3600 seconds
        // give one hour, -86400 give -24. NaN and 1e300, which no date can take, leave the
        // server's time as it is.
        new GamePrefs(_s.Store).TimeSkipped = skipped;
        Assert.True(_s.Await(_s.Manager.SyncTimeAsync(IdleIncomePopupStatus.Ignore)));
        Assert.Equal(_clock.Time.AddHours(hours), _s.Player.Time.CurrentValue);
    }

    [Fact]
    public void A_buffered_sync_skips_the_server_for_thirty_seconds_after_a_success()
    {
        var now = new DateTime(2026, 12, 26, 11, 0, 0);
        // The lambda captures the variable, so each later change of now moves the manager's local
        // clock.
        _s.Manager.Now = () => now;
        Assert.True(_s.Await(_s.Manager.SyncTimeAsyncBufferred(IdleIncomePopupStatus.Show)));
        now = now.AddSeconds(29);
        Assert.True(_s.Await(_s.Manager.SyncTimeAsyncBufferred(IdleIncomePopupStatus.Show)));
        Assert.Equal(1, _clock.Calls);
        // 29 + 2 = 31 seconds after the first success, just past the window, so the server is
        // asked again.
        now = now.AddSeconds(2);
        Assert.True(_s.Await(_s.Manager.SyncTimeAsyncBufferred(IdleIncomePopupStatus.Show)));
        Assert.Equal(2, _clock.Calls);
    }

    [Fact]
    public void A_local_clock_set_back_ends_the_buffered_window_instead_of_stretching_it()
    {
        var now = new DateTime(2026, 10, 25, 2, 59, 50);
        _s.Manager.Now = () => now;
        Assert.True(_s.Await(_s.Manager.SyncTimeAsyncBufferred(IdleIncomePopupStatus.Show)));
        // The summer hour ends: the local clock goes back an hour, ten seconds after the sync.
        now = now.AddSeconds(10).AddHours(-1);
        // 02:59:50 has become 02:00:00, so the elapsed time is -59:50. A check for less than
        // thirty seconds alone would take that as fresh for almost an hour; the negative span has
        // to count as expired.
        Assert.True(_s.Await(_s.Manager.SyncTimeAsyncBufferred(IdleIncomePopupStatus.Show)));
        Assert.Equal(2, _clock.Calls);
        now = now.AddSeconds(10);
        // The second sync started a new window at 02:00:00, and ten seconds later is inside it, so
        // the count stays at 2.
        Assert.True(_s.Await(_s.Manager.SyncTimeAsyncBufferred(IdleIncomePopupStatus.Show)));
        Assert.Equal(2, _clock.Calls);
    }

    [Fact]
    public void A_pending_show_survives_a_later_ignore_until_it_is_reset()
    {
        // Starts from a cleared type, so that the Show seen below comes from the first sync. An
        // Ignore that follows does not lower it; only after the next reset does Ignore get
        // through.
        _s.Manager.ResetSyncedType();
        _s.Await(_s.Manager.SyncTimeAsync(IdleIncomePopupStatus.Show));
        _s.Await(_s.Manager.SyncTimeAsync(IdleIncomePopupStatus.Ignore));
        Assert.Equal(IdleIncomePopupStatus.Show, _s.Manager.SyncedType);
        _s.Manager.ResetSyncedType();
        _s.Await(_s.Manager.SyncTimeAsync(IdleIncomePopupStatus.Ignore));
        Assert.Equal(IdleIncomePopupStatus.Ignore, _s.Manager.SyncedType);
    }

    /// <summary>
    /// Fills in just the save id, the device id and the chapter, the values that the cases below
    /// vary.
    /// </summary>
    private static ExternalLoadedStateData Side(string save, string device, int chapter)
    {
        var side = new ExternalLoadedStateData();
        side.Setup(new FormattedPlayerState { SaveID = save, DeviceID = device, StatsInternal = new PlayerStateStats { Chapter = chapter } }, "address");
        return side;
    }

    [Theory]
    [InlineData("a", "d1", 3, "a", "d1", 9, "local")]   // an older copy of this very save
    [InlineData("a", "d1", 5, "b", "d1", 5, "none")]    // same chapter elsewhere: the player chooses
    [InlineData("a", "d1", 6, "b", "d2", 5, "local")]   // further on here
    [InlineData("a", "d1", 4, "a", "d2", 5, "none")]    // the same save played on another device
    public void The_cloud_is_overwritten_only_by_a_copy_of_itself_or_a_save_further_on(
        string localSave, string localDevice, int localChapter, string cloudSave, string cloudDevice, int cloudChapter, string expected)
    {
        var local = Side(localSave, localDevice, localChapter);
        var cloud = Side(cloudSave, cloudDevice, cloudChapter);
        var (chosen, useCloud) = GameStateManager.GetFeasibleState(local, cloud);
        // The flag stays false in each case, also where no side is chosen. In the first row the
        // local save wins with chapter 3 against 9, because save and device are the same; between
        // different saves the higher chapter decides.
        Assert.False(useCloud);
        // For "none" the expected value is null, so this also checks that no side was picked for
        // the player.
        Assert.Same(expected == "local" ? local : null, chosen);
    }

    [Fact]
    public void A_missing_side_leaves_the_other()
    {
        var side = Side("a", "d", 1);
        // The flag names the side that was left: true when only the cloud has a save, false when
        // only the local one exists.
        Assert.Equal((side, true), GameStateManager.GetFeasibleState(null, side));
        Assert.Equal((side, false), GameStateManager.GetFeasibleState(side, null));
    }
}
