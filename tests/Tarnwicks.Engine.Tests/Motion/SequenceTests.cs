/*
 * Checks tween sequences: where children sit on the timeline, in what order callbacks run, and how
 * looping, killing and completing a sequence treat its children. Tests build a sequence and then
 * move time with Seconds, which steps the engine in frames of 0.05 s. No call starts a sequence;
 * once created, it runs with the engine's frames.
 */
using System.Numerics;
using Tarnwicks.Engine;

namespace Tarnwicks.Engine.Tests.Motion;

public sealed class SequenceTests : IDisposable
{
    private const float Dt = 0.05f;
    private readonly GameEngine _engine = GameEngine.CreateHeadless();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Rounds because a float division can land just under a whole number, and a plain cast would
    /// then lose a frame. Pass multiples of 0.05.
    /// </summary>
    private void Seconds(float s) => _engine.StepFrames((int)MathF.Round(s / Dt), Dt);

    [Fact]
    public void Append_join_insert_interval_and_callbacks_run_in_timeline_order()
    {
        var log = new List<string>();
        var go = new GameObject("seq");
        float a = 0, b = 0;
        // The timeline is: a from 0 to 0.5 with b joined at 0 and ending at 0.25, the interval up
        // to 1.0, then the move up to 1.5. The two inserts sit at their own times and do not
        // lengthen it.
        var s = Tweens.Sequence()
            .AppendCallback(() => log.Add("begin"))
            .Append(Tweens.To(() => a, v => a = v, 1f, 0.5f).OnComplete(() => log.Add("a")))
            .Join(Tweens.To(() => b, v => b = v, 1f, 0.25f).OnComplete(() => log.Add("b")))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add("after interval"))
            .Append(go.Transform.MoveXTo(2f, 0.5f).SetEase(Ease.Linear).OnComplete(() => log.Add("move")))
            .InsertCallback(0.3f, () => log.Add("at 0.3"))
            .Insert(0.1f, Tweens.DelayedCall(0f, () => log.Add("inserted")))
            .OnComplete(() => log.Add("done"));

        Assert.Equal(1.5f, s.Duration, 3);
        Seconds(0.3f);
        Assert.Equal(new[] { "begin", "inserted", "b", "at 0.3" }, log);
        Assert.Equal(0f, go.Transform.Position.X);
        // Now at 1.25 s, halfway through the linear move from 0 to 2, so X is 1.
        Seconds(0.95f);
        Assert.Equal(new[] { "begin", "inserted", "b", "at 0.3", "a", "after interval" }, log);
        Assert.Equal(1f, go.Transform.Position.X, 2);
        // Runs one frame past the end at 1.5 s. The last child completes before the sequence does.
        Seconds(0.3f);
        Assert.Equal("done", log[^1]);
        Assert.Equal("move", log[^2]);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void A_later_child_starts_from_where_the_earlier_one_left_the_value()
    {
        var go = new GameObject("bounce");
        Tweens.Sequence()
            .Append(go.Transform.ScaleTo(new Vector3(1.5f, 2f, 1f), 0.5f).SetEase(Ease.Linear))
            .Append(go.Transform.ScaleTo(Vector3.One, 0.5f).SetEase(Ease.Linear));
        Seconds(0.5f);
        Assert.Equal(2f, go.Transform.LocalScale.Y, 3);
        // The second child reads its start when its turn comes: halfway from 2 to 1 is 1.5. Had it
        // read the scale when it was built, it would run from 1 to 1.
        Seconds(0.25f);
        Assert.Equal(1.5f, go.Transform.LocalScale.Y, 3);
        Seconds(0.25f);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
    }

    [Fact]
    public void Restart_loops_rewind_children_and_fire_callbacks_each_loop()
    {
        var calls = 0;
        var v = 0f;
        Tweens.Sequence()
            .Append(Tweens.To(() => v, x => v = x, 1f, 0.5f).SetEase(Ease.Linear).SetFrom(0f))
            .AppendCallback(() => calls++)
            .SetLoops(3);
        // One loop of 0.5 s is over and the second is halfway. The rewind has put the value back
        // to 0, so it reads 0.5.
        Seconds(0.75f);
        Assert.Equal(0.5f, v, 3);
        Assert.Equal(1, calls);
        // Passes the end of the third loop at 1.5 s; the value then stays at its end and is not
        // rewound.
        Seconds(1f);
        Assert.Equal(3, calls);
        Assert.Equal(1f, v);
    }

    [Fact]
    public void Yoyo_sequence_plays_backwards_on_odd_loops()
    {
        var v = 0f;
        Tweens.Sequence()
            .Append(Tweens.To(() => v, x => v = x, 1f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(-1, LoopType.Yoyo);
        // The first loop ends at 0.5 s with the value at 1 and the second runs back: 0.5 at 0.75
        // s, 0 at 1 s. The third goes forward again and gives 0.5 at 1.25 s.
        Seconds(0.75f);
        Assert.Equal(0.5f, v, 3);
        Seconds(0.25f);
        Assert.Equal(0f, v, 3);
        Seconds(0.25f);
        Assert.Equal(0.5f, v, 3);
    }

    [Fact]
    public void Killing_a_sequence_stops_its_children_and_fires_on_kill()
    {
        var v = 0f;
        var childKilled = false;
        var seqKilled = false;
        var child = Tweens.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear).OnKill(() => childKilled = true);
        var s = Tweens.Sequence().Append(child).OnKill(() => seqKilled = true);
        Seconds(0.5f);
        child.Kill(); // children belong to their sequence: ignored
        Assert.True(child.IsActive);
        s.Kill();
        Assert.True(childKilled && seqKilled);
        Seconds(0.5f);
        // Killing leaves the value where it was at 0.5 s and does not jump to the end value.
        Assert.Equal(0.5f, v, 3);
    }

    [Fact]
    public void Completing_a_sequence_runs_what_remains_in_order()
    {
        var log = new List<string>();
        var v = 0f;
        var s = Tweens.Sequence()
            .Append(Tweens.To(() => v, x => v = x, 3f, 1f))
            .AppendCallback(() => log.Add("cb"))
            .OnComplete(() => log.Add("done"));
        Seconds(0.1f);
        // No frame is stepped after this, so the end value, the waiting callback and then the
        // completion must all happen inside the call.
        s.Complete();
        Assert.Equal(3f, v);
        Assert.Equal(new[] { "cb", "done" }, log);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void A_started_or_dead_tween_cannot_join_and_the_sequence_still_runs()
    {
        var v = 0f;
        var started = Tweens.To(() => v, x => v = x, 1f, 1f);
        // These frames start the tween, which bars it from joining a sequence. Append then adds no
        // length, and only the 0.2 s interval counts.
        Seconds(0.1f);
        var done = false;
        var s = Tweens.Sequence().Append(started).AppendInterval(0.2f).OnComplete(() => done = true);
        Assert.Equal(0.2f, s.Duration, 3);
        Seconds(0.3f);
        Assert.True(done);
    }

    [Fact]
    public void Delayed_call_and_empty_sequence_fire_on_the_tween_clock()
    {
        var fired = 0;
        Tweens.DelayedCall(0.5f, () => fired++);
        var emptyDone = false;
        Tweens.Sequence().OnComplete(() => emptyDone = true);
        Seconds(0.45f);
        Assert.Equal(0, fired);
        // A sequence with no children has zero length but still completes.
        Assert.True(emptyDone);
        // Brings the total to 0.55 s, one frame past the delay.
        Seconds(0.1f);
        Assert.Equal(1, fired);
    }
}
