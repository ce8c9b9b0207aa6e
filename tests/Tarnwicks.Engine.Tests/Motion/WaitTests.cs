/*
 * Checks the awaitable waits and their observable forms against a headless engine whose frames are
 * stepped by hand. A test asks for a wait, steps a known number of frames and looks at the task's
 * state directly; none of the test methods is itself async, since continuations run on the
 * engine's main thread only while it is being stepped. Frame counts, scaled and unscaled seconds,
 * the end of a frame, conditions and cancellation are covered.
 */
using R3;
using Tarnwicks.Engine;

namespace Tarnwicks.Engine.Tests.Motion;

public sealed class WaitTests : IDisposable
{
    private readonly GameEngine _engine = GameEngine.CreateHeadless();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The task is checked before each step, so finishing a frame early fails too. For 0 the loop
    /// does not run and the task must already be complete.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5)]
    public void Frames_completes_after_that_many_frames(int frames)
    {
        var task = Wait.Frames(frames);
        for (var i = 0; i < frames; i++)
        {
            Assert.False(task.IsCompleted);
            _engine.StepFrames(1);
        }
        Assert.True(task.IsCompletedSuccessfully);
    }

    [Fact]
    public void Awaiting_in_game_code_resumes_on_the_main_thread_in_the_frame()
    {
        long resumedAt = -1;
        var thread = Environment.CurrentManagedThreadId;
        var resumedThread = -1;
        async Task Run()
        {
            await Wait.Frames(3);
            resumedAt = _engine.Time.FrameCount;
            resumedThread = Environment.CurrentManagedThreadId;
        }
        var start = _engine.Time.FrameCount;
        // Runs up to the first await and returns. The rest runs inside StepFrames, so the test's
        // own thread both steps the engine and resumes the method.
        _ = Run();
        _engine.StepFrames(3);
        Assert.Equal(start + 3, resumedAt);
        Assert.Equal(thread, resumedThread);
    }

    /// <summary>
    /// Half a second at half speed takes 1 s, or 60 frames. Unscaled it takes 30 frames, and at
    /// double speed 15.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f, 0.5f, 60)]
    [InlineData(true, 0.5f, 0.5f, 30)]
    [InlineData(false, 2f, 0.5f, 15)]
    public void Seconds_count_scaled_or_unscaled_time(bool unscaled, float timeScale, float waitSeconds, int framesAt60)
    {
        _engine.Time.TimeScale = timeScale;
        var task = Wait.Seconds(waitSeconds, unscaled);
        // Two frames short it must still be waiting; three more make one frame over the computed
        // count.
        _engine.StepFrames(framesAt60 - 2);
        Assert.False(task.IsCompleted);
        _engine.StepFrames(3); // the game clock counts whole ticks, so allow a frame of rounding
        Assert.True(task.IsCompletedSuccessfully);
    }

    [Fact]
    public void End_of_frame_completes_after_drawing_of_the_same_frame()
    {
        var task = Wait.EndOfFrame();
        Assert.False(task.IsCompleted);
        _engine.StepFrames(1);
        Assert.True(task.IsCompletedSuccessfully);
    }

    [Fact]
    public void Every_wait_honours_cancellation()
    {
        using var cts = new CancellationTokenSource();
        var waits = new[]
        {
            Wait.Frames(10, cts.Token),
            Wait.Seconds(10, false, cts.Token),
            Wait.EndOfFrame(cts.Token),
            Wait.Until(() => false, cts.Token),
        };
        cts.Cancel();
        // Checked without awaiting: a continuation would be queued for the engine's main thread.
        Assert.All(waits, w => Assert.True(w.IsCanceled));
        _engine.StepFrames(2);
        // Cancelled waits must also leave the frame provider, or it would go on serving them each
        // frame.
        Assert.Equal(0, _engine.FrameProvider.Count);
        // A token that is already cancelled gives a cancelled task at once, with no frame needed.
        Assert.True(Wait.Frames(1, cts.Token).IsCanceled);
    }

    [Fact]
    public void Until_completes_in_the_first_frame_the_condition_holds()
    {
        var n = 0;
        // The condition counts its own calls, so this also shows that it is asked once per frame
        // and not when the wait is made. An extra call would complete the task too early.
        var task = Wait.Until(() => ++n == 3);
        _engine.StepFrames(2);
        Assert.False(task.IsCompleted);
        _engine.StepFrames(1);
        Assert.True(task.IsCompletedSuccessfully);
    }

    [Fact]
    public void Observables_tick_on_the_game_clock()
    {
        var frames = 0;
        var seconds = 0;
        var ends = 0;
        var ticks = 0;
        using var a = Wait.FramesObservable(2).Subscribe(_ => frames++);
        using var b = Wait.SecondsObservable(0.5f).Subscribe(_ => seconds++);
        using var c = Wait.EndOfFrameObservable().Subscribe(_ => ends++);
        using var d = Wait.EverySeconds(0.25f).Subscribe(_ => ticks++);
        _engine.StepFrames(1);
        Assert.Equal((0, 1), (frames, ends));
        _engine.StepFrames(1);
        Assert.Equal(1, frames);
        // This makes 31 frames, just over 0.5 s: enough for the single half-second wait and for
        // two quarter-second ticks, with one frame spare for rounding.
        _engine.StepFrames(29);
        Assert.Equal(1, seconds);
        Assert.Equal(2, ticks);
    }
}
