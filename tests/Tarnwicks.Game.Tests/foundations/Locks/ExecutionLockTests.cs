/*
 * Pins down which notifications the execution locks raise, in what order, and what state they show
 * at that moment. A hold lasts from Lock or Add until its token is disposed, or until ReleaseAll
 * or a replacing hold ends it. The tests subscribe first, take and end holds, and then compare the
 * whole recorded sequence, so an extra event fails them as surely as a missing one.
 */
using R3;
using Tarnwicks.Utils;

namespace Tarnwicks.Game.Tests.Foundations.Locks;

public class ExecutionLockTests
{
    /// <summary>
    /// Stores IsLocked as it reads inside the callback, which is how "first:False" shows that
    /// OnFirst runs before the hold is counted.
    /// </summary>
    private sealed class Recorder
    {
        public readonly List<string> Events = new();
        public Recorder(ExecutionLock l)
        {
            l.OnFirst.Subscribe(_ => Events.Add($"first:{l.IsLocked}"));
            l.OnReleased.Subscribe(_ => Events.Add($"released:{l.IsLocked}"));
            l.OnLockChanged.Subscribe(_ => Events.Add("changed"));
        }
    }

    [Fact]
    public void First_fires_before_the_hold_counts_and_released_after_the_last_hold_ends()
    {
        var l = ExecutionLock.Create();
        var r = new Recorder(l);
        var a = l.Lock("ShopItemSkin.BuyInternal");
        var b = l.Lock();
        Assert.Equal(new[] { "ShopItemSkin.BuyInternal", null }, l.Locks.Select(x => x.Tag));
        a.Dispose();
        Assert.Equal(1, l.LockCountReactive.Value);
        Assert.True(l.IsLockedReactive.Value);
        b.Dispose();
        // The second disposal of the same token must add no event. The sequence below is thus
        // first and changed for a, changed for b, changed when a ends, then released and changed
        // when b ends.
        b.Dispose();
        Assert.False(l.IsLocked);
        Assert.Equal(new[] { "first:False", "changed", "changed", "changed", "released:False", "changed" }, r.Events);
    }

    [Theory]
    // frames between release and the next hold (-1: no new hold) -> frame (after release) at which the reactive value
    // first reads false (-1: never within 10 frames)
    [InlineData(-1, 5)]
    [InlineData(3, -1)]
    [InlineData(4, -1)]
    [InlineData(6, 5)]
    public void The_reactive_locked_value_turns_false_five_frames_after_release_without_gaps(int relockAfter, int falseAt)
    {
        using var scope = new EngineScope();
        var l = new ExecutionLock();
        var r = new Recorder(l);
        var seen = new List<bool>();
        l.IsLockedReactive.Subscribe(seen.Add);
        var token = l.Lock("A");
        scope.Frames();
        token.Dispose();
        // IsLocked drops at once, while the reactive value is still true and turns false only on
        // the fifth frame.
        Assert.False(l.IsLocked);
        var firstFalse = -1;
        for (var frame = 1; frame <= 10; frame++)
        {
            scope.Frames();
            // The new hold comes after the frame has advanced. At 4 it is just in time to keep the
            // value true; at 6 the value has already read false on frame 5.
            if (frame == relockAfter) l.Lock("B");
            if (firstFalse < 0 && !l.IsLockedReactive.Value) firstFalse = frame;
        }
        Assert.Equal(falseAt, firstFalse);
        if (falseAt < 0) Assert.Equal(new[] { false, true }, seen);
        // OnFirst and OnReleased are not delayed, so a new hold counts as a first one even where
        // the reactive value never dropped.
        if (relockAfter > 0) Assert.Equal(new[] { "first:False", "released:False", "first:False" }, r.Events.Where(e => e != "changed"));
    }

    [Fact]
    public void ReleaseAll_on_a_free_lock_still_reports_release_and_change()
    {
        var l = new ExecutionLock();
        var r = new Recorder(l);
        l.ReleaseAll();
        Assert.Equal(new[] { "released:False", "changed" }, r.Events);
    }

    [Fact]
    public void A_token_disposed_after_ReleaseAll_announces_nothing_more()
    {
        var l = new ExecutionLock();
        var token = l.Lock("Save");
        // Attached after "Save" is taken, so the recorded events start with ReleaseAll. The stale
        // token then adds nothing, and "Again" counts as a first hold.
        var r = new Recorder(l);
        l.ReleaseAll();
        token.Dispose();
        var fresh = l.Lock("Again");
        Assert.Equal(new[] { "released:False", "changed", "first:False", "changed" }, r.Events);
        Assert.Equal("Again", Assert.Single(l.Locks).Tag);
        fresh.Dispose();
    }

    [Fact]
    public void Element_lock_holds_once_per_element_and_publishes_holders()
    {
        var l = new ExecutionLock<string>();
        var sets = new List<string>();
        var lasts = new List<string?>();
        l.OnLocksChanged.Subscribe(a => sets.Add(string.Join(",", a)));
        l.LastLock.Subscribe(lasts.Add);
        var a = l.Lock("hud");
        // Locking an element already held returns the existing token, so a single Dispose frees
        // it. Releasing "hud" later leaves "popup" as the last lock, so LastLock publishes nothing
        // for that step.
        Assert.Same(a, l.Lock("hud"));
        var b = l.Lock("popup");
        a.Dispose();
        Assert.Equal("popup", l.Last);
        b.Dispose();
        Assert.False(l.IsLocked);
        Assert.Equal(new[] { "hud", "hud,popup", "popup", "" }, sets);
        Assert.Equal(new[] { null, "hud", "popup", null }, lasts);
    }

    /// <summary>
    /// Adding publishes nothing; ending a hold publishes the state that applies afterwards. Ending
    /// B gives "A", and ending A gives "S0", the mode from before it was changed to "later".
    /// </summary>
    [Fact]
    public void Lock_with_state_publishes_the_state_in_force_when_a_hold_ends()
    {
        var mode = "S0";
        var l = ExecutionLockWithState<string>.Create(() => mode);
        var seen = new List<string>();
        l.OnLockStatusChanged.Subscribe(seen.Add);
        var a = l.Add("A");
        mode = "later";
        var b = l.Add("B");
        Assert.Empty(seen);
        b.Dispose();
        a.Dispose();
        Assert.Equal(new[] { "A", "S0" }, seen);
    }

    /// <summary>
    /// Taking B ends A first, so null appears between them in the sequence. Disposing A's token
    /// after that must leave B active.
    /// </summary>
    [Fact]
    public void Single_lock_replaces_the_previous_hold()
    {
        var l = SingleExecutionLockWithState<string>.Create();
        var seen = new List<string?>();
        l.ActiveLock.Subscribe(e => seen.Add(e?.State));
        var a = l.Lock("A");
        var b = l.Lock("B");
        a.Dispose();
        Assert.Equal("B", l.ActiveLock.Value?.State);
        b.Dispose();
        Assert.Equal(new[] { null, "A", null, "B", null }, seen);
    }
}
