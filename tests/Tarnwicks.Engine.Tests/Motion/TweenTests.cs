/*
 * Checks the tween system on a headless engine, from the ease curves to loops, delays, callbacks,
 * killing, pooling and use from other threads. A test usually starts a tween on a transform, a
 * captured variable or a property object, then calls Seconds, which steps the engine in fixed
 * slices of 0.1 s and so drives the active tweens. Results are read from the tweened value, from
 * callback counters or from the returned handle. Linear easing is set where the value part way
 * matters. Tweens are reached through static calls, so the engine field must exist before any is
 * made.
 */
using System.Numerics;
using Tarnwicks.Engine;

namespace Tarnwicks.Engine.Tests.Motion;

public sealed class TweenTests : IDisposable
{
    /// <summary>
    /// A coarse step keeps runs short and puts every time used with Seconds on a whole number of
    /// frames.
    /// </summary>
    private const float Dt = 0.1f;
    private readonly GameEngine _engine = GameEngine.CreateHeadless();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Rounding is needed because a float quotient can fall just below a whole number, and a plain
    /// cast would then lose a frame.
    /// </summary>
    private void Seconds(float s) => _engine.StepFrames((int)MathF.Round(s / Dt), Dt);

    /// <summary>
    /// The values follow from the usual formulas. InOutQuad at 0.25 is 2 x 0.25² = 0.125, and
    /// InOutCubic at 0.75 is 1 - 4 x 0.25³ = 0.9375. InBounce mirrors OutBounce, so at 0.5 the two
    /// add up to 1.
    /// </summary>
    public static TheoryData<Ease, float, float> EaseTable => new()
    {
        { Ease.Linear, 0.25f, 0.25f },
        { Ease.InQuad, 0.5f, 0.25f },
        { Ease.OutQuad, 0.5f, 0.75f },
        { Ease.InOutQuad, 0.25f, 0.125f },
        { Ease.InCubic, 0.5f, 0.125f },
        { Ease.OutCubic, 0.5f, 0.875f },
        { Ease.InOutCubic, 0.75f, 0.9375f },
        { Ease.InSine, 0.5f, 1f - 0.70710677f },
        { Ease.OutSine, 0.5f, 0.70710677f },
        { Ease.InOutSine, 0.5f, 0.5f },
        { Ease.InOutQuint, 0.5f, 0.5f },
        { Ease.OutBounce, 0.5f, 0.765625f },
        { Ease.InBounce, 0.5f, 0.234375f },
    };

    [Theory]
    [MemberData(nameof(EaseTable))]
    public void Ease_values_at_chosen_times(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
    }

    /// <summary>
    /// Samples the inside of the curve at hundredths, leaving out both ends. The ends are compared
    /// exactly, since a tween must land on its value and not merely near it.
    /// </summary>
    [Theory]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutElastic)]
    public void Overshooting_eases_go_past_the_end_and_settle_there(Ease ease)
    {
        var max = 0f;
        for (var i = 1; i < 100; i++) max = MathF.Max(max, Easing.Evaluate(ease, i / 100f));
        Assert.True(max > 1.02f);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
    }

    /// <summary>
    /// The mirror case: these curves first go backwards, so the lowest sample must be below 0.
    /// </summary>
    [Theory]
    [InlineData(Ease.InBack)]
    [InlineData(Ease.InElastic)]
    public void Anticipating_eases_dip_below_the_start(Ease ease)
    {
        var min = 0f;
        for (var i = 1; i < 100; i++) min = MathF.Min(min, Easing.Evaluate(ease, i / 100f));
        Assert.True(min < -0.02f);
    }

    [Fact]
    public void Move_reaches_its_value_along_the_ease_and_dies_at_the_end()
    {
        var go = new GameObject("mover");
        var completed = 0;
        var tween = go.Transform.MoveTo(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => completed++);
        Seconds(0.5f);
        Assert.Equal(5f, go.Transform.Position.X, 3);
        Assert.True(tween.IsPlaying);
        Seconds(0.5f);
        Assert.Equal(10f, go.Transform.Position.X, 3);
        Assert.Equal(1, completed);
        // Completion kills the tween by default, so the handle turns inactive. The further half
        // second shows that OnComplete does not run again.
        Assert.False(tween.IsActive);
        Seconds(0.5f);
        Assert.Equal(1, completed);
    }

    /// <summary>
    /// With Yoyo every second loop runs backwards: 1.3 s is 0.3 into the way back, giving 7, and an
    /// even count ends at 0. Incremental adds the full distance each loop, so 1.5 s gives 15 and
    /// three loops end at 30. A count of -1 never ends: at 10.4 s ten loops are over and the
    /// eleventh runs forwards again, giving 4. Finite loops hold their last value afterwards.
    /// </summary>
    public static TheoryData<LoopType, int, float, float> LoopTable => new()
    {
        // loop type, loops, seconds elapsed (1 s per loop, linear 0 -> 10), expected value
        { LoopType.Restart, 3, 1.5f, 5f },
        { LoopType.Restart, 3, 2.2f, 2f },
        { LoopType.Restart, 3, 5f, 10f },
        { LoopType.Yoyo, 2, 1.3f, 7f },
        { LoopType.Yoyo, 2, 5f, 0f },
        { LoopType.Yoyo, 3, 5f, 10f },
        { LoopType.Incremental, 3, 1.5f, 15f },
        { LoopType.Incremental, 3, 5f, 30f },
        { LoopType.Yoyo, -1, 10.4f, 4f },
        { LoopType.Restart, -1, 10.4f, 4f },
    };

    [Theory]
    [MemberData(nameof(LoopTable))]
    public void Loops_repeat_as_their_type_says(LoopType type, int loops, float at, float expected)
    {
        var value = 0f;
        Tweens.To(() => value, v => value = v, 10f, 1f).SetEase(Ease.Linear).SetLoops(loops, type);
        Seconds(at);
        Assert.Equal(expected, value, 3);
    }

    [Fact]
    public void Step_complete_fires_per_loop_and_complete_once()
    {
        var steps = 0;
        var done = 0;
        var value = 0f;
        // Three loops of 0.5 s finish at 1.5 s. Stepping twice as long shows that neither callback
        // fires after the end.
        Tweens.To(() => value, v => value = v, 1f, 0.5f).SetLoops(3).OnStepComplete(() => steps++).OnComplete(() => done++);
        Seconds(3f);
        Assert.Equal(3, steps);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Delay_holds_the_start_value_and_captures_it_late()
    {
        var go = new GameObject("late");
        var started = 0;
        go.Transform.LocalMoveXTo(4f, 1f).SetDelay(1f).SetEase(Ease.Linear).OnStart(() => started++);
        Seconds(0.5f);
        go.Transform.LocalPosition = new Vector3(2, 0, 0); // moved during the delay: the tween starts from here
        Seconds(0.5f);
        Assert.Equal(1, started);
        Seconds(0.5f);
        // Half way from 2 to 4 is 3. Had the start been taken when the tween was made, at 0, the
        // result would be 2.
        Assert.Equal(3f, go.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Unscaled_tweens_ignore_the_time_scale()
    {
        float scaled = 0, unscaled = 0;
        Tweens.To(() => scaled, v => scaled = v, 1f, 1f).SetEase(Ease.Linear);
        Tweens.To(() => unscaled, v => unscaled = v, 1f, 1f).SetEase(Ease.Linear).SetUnscaled();
        // At half speed 0.5 s of real time moves the scaled tween by 0.25 and the unscaled one by
        // 0.5. At scale 0 the first stands still while the second runs to its end.
        _engine.Time.TimeScale = 0.5f;
        Seconds(0.5f);
        Assert.Equal(0.25f, scaled, 3);
        Assert.Equal(0.5f, unscaled, 3);
        _engine.Time.TimeScale = 0f;
        Seconds(0.5f);
        Assert.Equal(0.25f, scaled, 3);
        Assert.Equal(1f, unscaled, 3);
    }

    [Fact]
    public void Kill_and_complete_by_target()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        var completed = new List<string>();
        var killed = new List<string>();
        a.Transform.MoveXTo(10, 1f).OnComplete(() => completed.Add("a-move")).OnKill(() => killed.Add("a-move"));
        a.Transform.ScaleTo(2f, 1f).OnComplete(() => completed.Add("a-scale")).OnKill(() => killed.Add("a-scale"));
        b.Transform.MoveXTo(10, 1f).OnComplete(() => completed.Add("b-move")).OnKill(() => killed.Add("b-move"));
        Seconds(0.2f);

        // Kill by target returns how many tweens it ended. It runs OnKill in the order the tweens
        // were made, skips OnComplete and leaves the values where they were.
        Assert.Equal(2, a.Transform.KillTweens());
        Assert.Empty(completed);
        Assert.Equal(new[] { "a-move", "a-scale" }, killed);
        Assert.False(Tweens.IsTweening(a.Transform));
        var ax = a.Transform.Position.X;
        Seconds(0.5f);
        Assert.Equal(ax, a.Transform.Position.X);

        // Completing by target jumps to the end value and runs OnComplete at once, without waiting
        // for a frame.
        Assert.Equal(1, b.Transform.CompleteTweens());
        Assert.Equal(10f, b.Transform.Position.X, 3);
        Assert.Equal(new[] { "b-move" }, completed);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Kill_with_complete_lands_on_the_end_value()
    {
        var go = new GameObject("x");
        var t = go.Transform.ScaleTo(3f, 1f);
        Seconds(0.1f);
        // Killing normally leaves the value part way; with complete it is first set to the end.
        // The single number given to ScaleTo applies to all three axes.
        t.Kill(complete: true);
        Assert.Equal(new Vector3(3), go.Transform.LocalScale);
    }

    /// <summary>
    /// Tween bodies are pooled, so a body used by the first tween may serve the second. The old
    /// handle must notice that its tween is over and do nothing; otherwise its Kill would stop a
    /// stranger.
    /// </summary>
    [Fact]
    public void A_stale_handle_cannot_touch_the_recycled_tween()
    {
        float a = 0, b = 0;
        var first = Tweens.To(() => a, v => a = v, 1f, 0.1f);
        Seconds(0.3f); // completes and is recycled
        var second = Tweens.To(() => b, v => b = v, 1f, 1f).SetEase(Ease.Linear);
        first.Kill();
        first.Complete();
        first.SetLoops(5);
        Seconds(0.5f);
        Assert.True(second.IsActive);
        Assert.Equal(0.5f, b, 3);
    }

    [Fact]
    public void Tweens_on_a_destroyed_object_stop_without_errors()
    {
        var go = new GameObject("gone");
        var killed = false;
        var t = go.Transform.MoveXTo(5, 1f).OnKill(() => killed = true);
        Seconds(0.2f);
        // The tween still has 0.8 s to run when its target goes. It has to end by itself, and
        // OnKill still runs so that callers can clean up.
        EngineObject.Destroy(go);
        Seconds(0.2f);
        Assert.False(t.IsActive);
        Assert.True(killed);
    }

    /// <summary>
    /// The tween is made during the first frame and must not advance in that same frame, so the
    /// value is 0 after one step and 0.1 after two. This keeps the length independent of when in
    /// the frame it was made.
    /// </summary>
    [Fact]
    public void Tween_created_inside_an_update_starts_counting_next_frame()
    {
        var go = new GameObject("host");
        var starter = go.AddComponent<StartsTweenOnFirstUpdate>();
        _engine.StepFrames(1, Dt);
        Assert.Equal(0f, starter.Value);
        _engine.StepFrames(1, Dt);
        Assert.Equal(0.1f, starter.Value, 3);
    }

    private sealed class StartsTweenOnFirstUpdate : Behaviour
    {
        /// <summary>
        /// Update runs every frame, so this flag keeps it to a single tween.
        /// </summary>
        private bool _done;
        public float Value;

        protected override void Update()
        {
            if (_done) return;
            _done = true;
            Tweens.To(() => Value, v => Value = v, 1f, 1f).SetEase(Ease.Linear);
        }
    }

    [Fact]
    public void Value_tween_counts_between_two_numbers()
    {
        var seen = new List<float>();
        Tweens.Value(100f, 200f, 0.5f, v => seen.Add(v)).SetEase(Ease.Linear);
        Seconds(0.5f);
        // Each 0.1 s step is a fifth of the way, or 20. The first value seen is 120, so the setter
        // is not called with the start value, and the last is exactly the end.
        Assert.Equal(new[] { 120f, 140f, 160f, 180f, 200f }, seen.Select(v => MathF.Round(v, 3)));
    }

    /// <summary>
    /// The expected number is 10 x the elapsed time. Colour channels are rounded to whole bytes:
    /// alpha at 0.5 s is 127.5, which rounds to 128.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 2f)]
    [InlineData(0.5f, 5f)]
    [InlineData(1f, 10f)]
    public void Vector_and_colour_tweens_interpolate_every_component(float at, float expected)
    {
        var v2 = Vector2.Zero;
        var color = new Color(0, 0, 0, 0);
        Tweens.To(() => v2, v => v2 = v, new Vector2(10, -10), 1f).SetEase(Ease.Linear);
        Tweens.To(() => color, v => color = v, new Color(100, 200, 40, 255), 1f).SetEase(Ease.Linear);
        Seconds(at);
        Assert.Equal(expected, v2.X, 3);
        Assert.Equal(-expected, v2.Y, 3);
        Assert.Equal((byte)MathF.Round(100 * at), color.R);
        Assert.Equal((byte)MathF.Round(255 * at), color.A);
    }

    [Fact]
    public void Colour_overshoot_is_clamped_to_the_byte_range()
    {
        var color = new Color(250, 0, 0);
        // At 0.6 s OutBack is at about 1.1, so red works out at 250 + 5 x 1.1, just above 255, and
        // has to be held at the largest byte.
        Tweens.To(() => color, v => color = v, new Color(255, 0, 0), 1f).SetEase(Ease.OutBack);
        Seconds(0.6f);
        Assert.Equal(255, color.R);
    }

    [Fact]
    public void Fade_and_colour_of_a_sprite()
    {
        var sr = new GameObject("s").AddComponent<SpriteRenderer>();
        sr.FadeTo(0f, 1f).SetEase(Ease.Linear);
        Seconds(0.5f);
        // Half of 255 is 127.5, so the range allows for rounding either way. Red shows that the
        // fade leaves the other channels alone.
        Assert.InRange(sr.Color.A, 126, 129);
        Assert.Equal(255, sr.Color.R);
    }

    [Fact]
    public void Punch_and_shake_return_to_where_they_began()
    {
        var go = new GameObject("p");
        go.Transform.LocalPosition = new Vector3(1, 2, 0);
        var punchPeak = 0f;
        go.Transform.PunchScale(new Vector3(0.5f, 0.5f, 0), 1f, vibrato: 3).OnUpdate(() => punchPeak = MathF.Max(punchPeak, go.Transform.LocalScale.X));
        var moved = false;
        // The offset of a shake is not predictable, so the test only notes whether any update saw
        // the object away from its place.
        go.Transform.ShakePosition(1f, 0.3f).OnUpdate(() => moved |= go.Transform.LocalPosition != new Vector3(1, 2, 0));
        Seconds(1.2f);
        Assert.True(punchPeak > 1.1f);
        Assert.True(moved);
        // Both comparisons are exact. Any leftover offset would build up when such effects are
        // played again and again.
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
        Assert.Equal(new Vector3(1, 2, 0), go.Transform.LocalPosition);
    }

    [Fact]
    public void Jump_arcs_above_the_straight_line_and_lands_on_the_end()
    {
        var go = new GameObject("j");
        // A single jump with height 2: at half time x is half of 4 and y is at the full height,
        // and at the end y is back at exactly 0.
        go.Transform.JumpTo(new Vector3(4, 0, 0), 2f, 1, 1f);
        Seconds(0.5f);
        Assert.Equal(2f, go.Transform.Position.X, 3);
        Assert.Equal(2f, go.Transform.Position.Y, 3);
        Seconds(0.5f);
        Assert.Equal(new Vector3(4, 0, 0), go.Transform.Position);
    }

    [Fact]
    public void Relative_and_from_change_the_ends()
    {
        var go = new GameObject("r");
        go.Transform.LocalPosition = new Vector3(5, 0, 0);
        // A relative end is added to the start: 5 + 2 = 7, where an absolute one would end at 2.
        go.Transform.LocalMoveXTo(2f, 1f).SetRelative();
        var v = 0f;
        Tweens.To(() => v, x => v = x, 10f, 1f).SetFrom(4f).SetEase(Ease.Linear);
        Seconds(0.1f);
        // SetFrom replaces the value read from v, so after 0.1 s it is 4 + 6 x 0.1 = 4.6 instead
        // of 1.
        Assert.InRange(v, 4.5f, 4.7f);
        Seconds(1f);
        Assert.Equal(7f, go.Transform.LocalPosition.X, 3);
        Assert.Equal(10f, v);
    }

    [Fact]
    public void Paused_tween_holds_and_play_resumes()
    {
        var v = 0f;
        var t = Tweens.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear);
        Seconds(0.2f);
        // Paused time does not count, so after resuming, 0.2 s and 0.3 s add up to 0.5.
        t.Pause();
        Seconds(0.5f);
        Assert.Equal(0.2f, v, 3);
        t.Play();
        Seconds(0.3f);
        Assert.Equal(0.5f, v, 3);
    }

    [Fact]
    public void Without_auto_kill_a_finished_tween_can_restart()
    {
        var v = 0f;
        var done = 0;
        // Without auto-kill the tween stays usable after its end until Kill is called. SetFrom
        // fixes the start at 0, even though v holds 1 by the time of the restart.
        var t = Tweens.To(() => v, x => v = x, 1f, 0.5f).SetAutoKill(false).SetFrom(0f).OnComplete(() => done++);
        Seconds(1f);
        Assert.True(t.IsActive);
        Assert.True(t.IsComplete);
        t.Restart();
        // Restart writes the start value straight away, before any frame has been stepped.
        Assert.Equal(0f, v);
        Seconds(1f);
        Assert.Equal(2, done);
        t.Kill();
        Assert.False(t.IsActive);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_tween_goes_on()
    {
        var errors = new List<string>();
        EngineLog.SetSink((level, msg, _) => { if (level == EngineLogLevel.Error) errors.Add(msg); });
        try
        {
            var v = 0f;
            // The callback throws in every frame it runs. The value still reaches 1, so an
            // exception is kept from stopping the tween.
            Tweens.To(() => v, x => v = x, 1f, 0.3f).OnUpdate(() => throw new InvalidOperationException("boom"));
            Seconds(0.5f);
            Assert.Equal(1f, v);
            Assert.NotEmpty(errors);
        }
        finally { EngineLog.SetSink(null); }
    }

    /// <summary>
    /// The first task completes inside the stepping call. In the second half no frame is stepped
    /// after Cancel, so the cancellation must end both the task and the tween by itself.
    /// </summary>
    [Fact]
    public void Awaiting_a_tween_resumes_when_it_completes_or_is_cancelled()
    {
        var v = 0f;
        var task = Tweens.To(() => v, x => v = x, 1f, 0.3f).AsTask();
        Assert.False(task.IsCompleted);
        Seconds(0.3f);
        Assert.True(task.IsCompletedSuccessfully);

        using var cts = new CancellationTokenSource();
        var t2 = Tweens.To(() => v, x => v = x, 0f, 1f);
        var waiting = t2.AsTask(cts.Token);
        cts.Cancel();
        Assert.True(waiting.IsCanceled);
        Assert.False(t2.IsActive);
    }

    [Fact]
    public void Running_tweens_allocate_nothing_per_frame()
    {
        for (var i = 0; i < 200; i++)
        {
            var go = new GameObject("t");
            switch (i % 4)
            {
                case 0: go.Transform.LocalMoveXTo(5, 1f).SetLoops(-1, LoopType.Yoyo); break;
                case 1: go.Transform.ScaleTo(2f, 0.5f).SetLoops(-1, LoopType.Restart).SetEase(Ease.OutElastic); break;
                case 2: go.Transform.ShakePosition(0.7f).SetLoops(-1); break;
                default:
                    // The two tweens placed in the sequence belong to it and do not add to the
                    // active count, which is why 200 rounds of this loop give 200 at the end.
                    Tweens.Sequence().Append(go.Transform.LocalMoveYTo(1, 0.3f)).Join(go.Transform.PunchScale(Vector3.One, 0.3f))
                        .AppendInterval(0.1f).SetLoops(-1, LoopType.Yoyo);
                    break;
            }
        }
        ((HeadlessBackend)_engine.Backend).Record = false;
        // Warm up past every loop's first turn (the 1 s yoyo turns at frame 60), so no first-time code path is measured.
        _engine.StepFrames(150, 1f / 60f);
        // Frame by frame, so a failure says which frames allocated and how much, and whether work posted from other
        // threads was waiting to run in them.
        var allocated = new long[120];
        var posted = new int[120];
        for (var frame = 0; frame < allocated.Length; frame++)
        {
            posted[frame] = _engine.MainThread.Pending;
            var before = GC.GetAllocatedBytesForCurrentThread();
            _engine.Step(1f / 60f);
            allocated[frame] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // Built only after the measured loop, because the query and its strings allocate too.
        var allocating = Enumerable.Range(0, allocated.Length).Where(f => allocated[f] != 0).Select(f => $"frame {f}: {allocated[f]} B, {posted[f]} posted").ToList();
        Assert.True(allocating.Count == 0, string.Join("; ", allocating));
        Assert.Equal(200, Tweens.ActiveCount);
    }

    [Fact]
    public void Finished_tweens_are_reused_instead_of_made_anew()
    {
        var v = 0f;
        // Each lasts less than one 0.1 s step, so three steps finish all of them and leave their
        // bodies for reuse.
        for (var i = 0; i < 50; i++) Tweens.To(() => v, x => v = x, 1f, 0.05f);
        _engine.StepFrames(3, Dt);
        // Making the delegate beforehand keeps it out of the measurement, and the first Value call
        // takes any one-time cost of that path.
        Action<float> ignore = _ => { };
        Tweens.Value(0f, 1f, 1f, ignore);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Tweens.Value(0f, 1f, 1f, ignore); // a pooled body: nothing new
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private sealed class FillBar { public float Fill; }

    /// <summary>
    /// One shared property serves every bar, because the getter and setter receive the bar as an
    /// argument. No closure per bar is needed, and the bar itself is the target that Kill looks
    /// for.
    /// </summary>
    private static readonly ITweenProperty<float> FillAmount = TweenProperties.Of<FillBar, float>(b => b.Fill, (b, v) => b.Fill = v);

    [Fact]
    public void Widgets_plug_in_their_own_properties_and_are_killed_by_target()
    {
        var bar = new FillBar();
        var other = new FillBar();
        Tweens.To(bar, FillAmount, 1f, 1f).SetEase(Ease.Linear);
        Tweens.To(other, FillAmount, 1f, 1f).SetEase(Ease.Linear);
        Seconds(0.5f);
        Assert.Equal(0.5f, bar.Fill, 3);
        // Only the tween whose target is this bar is ended. The other one runs on to 1.
        Assert.Equal(1, Tweens.Kill(bar));
        Seconds(0.5f);
        Assert.Equal(0.5f, bar.Fill, 3);
        Assert.Equal(1f, other.Fill, 3);
    }

    [Fact]
    public void Making_a_tween_off_the_main_thread_is_refused()
    {
        var v = 0f;
        Exception? error = null;
        // A plain thread: an await here would resume on the engine's main-thread queue, which this test never pumps.
        var worker = new Thread(() =>
        {
            // The exception is caught inside the thread, since an unhandled one there would end
            // the test process. Join guarantees that the field is written before it is read below.
            try { Tweens.To(() => v, x => v = x, 1f, 1f); }
            catch (Exception e) { error = e; }
        });
        worker.Start();
        worker.Join();
        Assert.IsType<InvalidOperationException>(error);
        Assert.Contains("main thread", error!.Message);
    }
}
