/*
 * Tests what one engine step does to posted work, reactive timers, the clock, fixed updates and
 * pause events. Each test gets its own engine from the base class and moves time only through
 * Frame or StepFrames, so timing is checked in frames rather than by the wall clock. The await
 * test alone also waits in real time, for a thread pool thread to finish, before it pumps its
 * frame.
 */
using R3;
using Tarnwicks.Engine;

namespace Tarnwicks.Engine.Tests.Core;

public sealed class LoopTests : EngineTest
{
    [Fact]
    public void Await_resumes_on_the_main_thread_at_the_next_pumped_frame()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        int? resumedOn = null;
        long resumedFrame = -1;

        async Task Work()
        {
            await Task.Run(() => Thread.Sleep(10));
            resumedOn = Environment.CurrentManagedThreadId;
            resumedFrame = Engine.Time.FrameCount;
        }

        var task = Work();
        // The continuation is posted to the main-thread context; nothing runs it until a frame pumps.
        Assert.True(SpinWait.SpinUntil(() => Engine.MainThread.Pending > 0, Tarnwicks.Tests.Shared.Stuck.After), "the work on the thread pool never ended");
        Assert.Null(resumedOn);
        Frame();
        Assert.True(task.IsCompleted);
        Assert.Equal(mainThread, resumedOn);
        // The engine is fresh, so the one pumped frame is number 1; reading 1 and not 0 shows that
        // the count goes up before posted work runs.
        Assert.Equal(1, resumedFrame);
    }

    [Fact]
    public void Work_posted_while_pumping_waits_for_the_next_frame()
    {
        var order = new List<string>();
        Engine.MainThread.Post(_ =>
        {
            order.Add("first");
            // Posted from inside the pump. If a pump ran until its queue was empty, both entries
            // would appear after one Frame, and a callback that reposts itself would never let the
            // frame end.
            Engine.MainThread.Post(_ => order.Add("second"), null);
        }, null);
        Frame();
        Assert.Equal(new[] { "first" }, order);
        Frame();
        Assert.Equal(new[] { "first", "second" }, order);
    }

    [Theory]
    [InlineData(1f, 2.0, 120)]   // two game seconds at 60 fps
    [InlineData(0.5f, 2.0, 240)] // half speed: twice the frames
    [InlineData(2f, 3.0, 90)]
    public void Reactive_timer_fires_after_game_clock_seconds(float timeScale, double seconds, int expectedFrame)
    {
        // The timer follows scaled time: 2 s at scale 0.5 takes 2 / (0.5 / 60) = 240 frames, and 3
        // s at scale 2 takes 90.
        Engine.Time.TimeScale = timeScale;
        long firedAt = -1;
        using var sub = Observable.Timer(TimeSpan.FromSeconds(seconds)).Subscribe(_ => firedAt = Engine.Time.FrameCount);
        // Ten spare frames let a late timer fail with its real frame number, and one that never
        // fires ends the loop with -1.
        for (var i = 0; i < expectedFrame + 10 && firedAt < 0; i++) Frame();
        Assert.Equal(expectedFrame, firedAt);
    }

    [Fact]
    public void Reactive_frame_delays_count_engine_frames()
    {
        var frames = new List<long>();
        using var sub = Observable.EveryUpdate().Take(3).Subscribe(_ => frames.Add(Engine.Time.FrameCount));
        long delayedAt = -1;
        using var delayed = Observable.ReturnUnit().DelayFrame(5).Subscribe(_ => delayedAt = Engine.Time.FrameCount);
        Engine.StepFrames(10);
        Assert.Equal(new long[] { 1, 2, 3 }, frames);
        Assert.InRange(delayedAt, 5, 6);
    }

    [Fact]
    public void Interval_fires_once_per_period_and_stops_when_disposed()
    {
        var ticks = 0;
        var sub = Observable.Interval(TimeSpan.FromSeconds(0.5)).Subscribe(_ => ticks++);
        Engine.StepFrames(60); // one second
        Assert.Equal(2, ticks);
        sub.Dispose();
        Engine.StepFrames(60);
        Assert.Equal(2, ticks);
    }

    [Fact]
    public void Clock_scales_and_caps_long_frames()
    {
        Engine.Time.TimeScale = 0.5f;
        Frame(0.1f);
        Assert.Equal(0.05f, Engine.Time.DeltaTime, 5);
        Assert.Equal(0.1f, Engine.Time.UnscaledDeltaTime, 5);
        Frame(10f); // a stall is not a jump
        // The cap applies to the unscaled time, and the stalled frame still counts as one frame.
        Assert.Equal(Engine.Time.MaximumDeltaTime, Engine.Time.UnscaledDeltaTime, 5);
        Assert.Equal(2, Engine.Time.FrameCount);
    }

    private sealed class FixedCounter : Behaviour
    {
        public int Count;
        protected override void FixedUpdate() => Count++;
    }

    [Fact]
    public void Fixed_update_runs_at_the_fixed_step()
    {
        var c = new GameObject("F").AddComponent<FixedCounter>();
        Engine.Time.FixedDeltaTime = 0.02f;
        Frame(); // starts it (fixed updates before starts do not count it yet)
        c.Count = 0;
        for (var i = 0; i < 60; i++) Frame(1f / 60f);
        // One second at 0.02 s a step is 50 steps; one either way is allowed for rounding and
        // leftover time.
        Assert.InRange(c.Count, 49, 51);
    }

    [Fact]
    public void Focus_loss_after_focus_is_a_pause()
    {
        var events = new List<bool>();
        Engine.PauseChanged += events.Add;
        Backend.Focused = true;
        Frame();
        Backend.Focused = false;
        Frame();
        Frame();
        Backend.Focused = true;
        Frame();
        // Gaining focus first raised nothing, and the second unfocused frame added no repeat: only
        // changes are reported.
        Assert.Equal(new[] { true, false }, events);
    }
}
