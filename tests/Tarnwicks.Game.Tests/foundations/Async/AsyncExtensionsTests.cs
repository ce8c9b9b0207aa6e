/*
 * Pins how work moves between the thread pool and the engine's main thread, how cancellation and
 * failure reach the returned task, and how lifetime tokens and delayed callbacks follow an engine
 * object. Each test opens an EngineScope first and then plays the main thread itself.
 * Continuations meant for that thread run only while the test steps frames, so tests wait with
 * FramesUntil; blocking on a task that must come back would hang. Where a test does wait without
 * frames, it does so to show whether the work depends on them.
 */
using Tarnwicks.Engine;
using Tarnwicks.Extension;

namespace Tarnwicks.Game.Tests.Foundations.Async;

public class AsyncExtensionsTests
{
    private sealed class Host : Behaviour { }

    [Fact]
    public void RunOnThreadPool_with_a_cancelled_token_never_runs_the_work()
    {
        using var scope = new EngineScope();
        var ran = false;
        // The token is cancelled before the call, so the flag can only stay false if the work is
        // never started, not merely if its result is dropped.
        var task = AsyncExtensions.RunOnThreadPool(() => ran = true, new CancellationToken(canceled: true));
        scope.FramesUntil(() => task.IsCompleted);
        Assert.True(task.IsCanceled);
        Assert.False(ran);
    }

    [Fact]
    public void RunOnThreadPool_runs_off_the_main_thread_and_continues_on_it()
    {
        using var scope = new EngineScope();
        var mainThread = Environment.CurrentManagedThreadId;
        // Zero stands for "not reached yet", as no managed thread has that id.
        int workThread = 0, continuationThread = 0, value = 0;
        async Task Flow()
        {
            value = await AsyncExtensions.RunOnThreadPool(() => { workThread = Environment.CurrentManagedThreadId; return 42; });
            continuationThread = Environment.CurrentManagedThreadId;
        }
        // Flow runs on this thread up to its first await and then returns, which leaves the thread
        // free to step the frames its continuation needs.
        var task = Flow();
        scope.FramesUntil(() => task.IsCompleted);
        // The 42 also proves that the work ran; without it the initial 0 in workThread would pass
        // the inequality check below.
        Assert.Equal(42, value);
        Assert.NotEqual(mainThread, workThread);
        Assert.Equal(mainThread, continuationThread);
    }

    [Fact]
    public void A_chain_on_the_pool_never_waits_for_the_main_thread_and_hands_its_main_thread_work_over()
    {
        using var scope = new EngineScope();
        var mainThread = Environment.CurrentManagedThreadId;
        int handedOn = 0, value = 0, ranOn = 0;
        var chain = AsyncExtensions.RunChainOnThreadPool(async () =>
        {
            var a = await AsyncExtensions.RunOnThreadPool(() => 20);
            // This overload hands its second argument to the work and unwraps the task the work
            // returns: 20 goes in as x, and 20 + 2 gives the 22 checked below.
            value = await AsyncExtensions.RunOnThreadPool<int, int>(x => Task.FromResult(x + 2), a);
            ranOn = Environment.CurrentManagedThreadId;
            AsyncExtensions.OnMainThread(() => handedOn = Environment.CurrentManagedThreadId);
            return true;
        });

        // No frame runs meanwhile: a step that came back to the main thread would never end.
        Assert.True(SpinWait.SpinUntil(() => chain.IsCompleted, TimeSpan.FromSeconds(10)));
        Assert.Equal(22, value);
        Assert.NotEqual(mainThread, ranOn);
        // Work handed to OnMainThread is queued rather than run in place, so handedOn is still 0
        // after the chain has ended and changes only with the next frame.
        Assert.Equal(0, handedOn);
        scope.Frames(1);
        Assert.Equal(mainThread, handedOn);

        // Outside such a chain the steps come back to the main thread as before.
        var plain = Task.Run(() => AsyncExtensions.RunOnThreadPool(() => 1));
        // The pool work itself needs no frame, but the task completes by way of the main thread.
        // With no frame stepped it is still open after 200 ms, and the frames that follow let it
        // end.
        Assert.False(SpinWait.SpinUntil(() => plain.IsCompleted, TimeSpan.FromMilliseconds(200)));
        scope.FramesUntil(() => plain.IsCompleted);
    }

    [Fact]
    public void A_cancellation_during_the_work_lets_it_finish_and_drops_the_result()
    {
        using var scope = new EngineScope();
        using var cts = new CancellationTokenSource();
        // The two events fix the order: started shows that the work is already running before
        // Cancel, and release holds it there until the token is cancelled. Without them the
        // cancellation could come before the start or after the end, which are different cases.
        using var started = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var finished = false;
        var task = AsyncExtensions.RunOnThreadPool(() => { started.Set(); release.Wait(); finished = true; return 1; }, cts.Token);
        Assert.True(started.Wait(TimeSpan.FromSeconds(10)));
        cts.Cancel();
        release.Set();
        scope.FramesUntil(() => task.IsCompleted);
        Assert.True(finished);
        Assert.True(task.IsCanceled);
    }

    [Fact]
    public void A_failing_work_fails_the_task_with_its_exception_on_the_main_thread()
    {
        using var scope = new EngineScope();
        var mainThread = Environment.CurrentManagedThreadId;
        var caughtOn = 0;
        async Task Flow()
        {
            // The exception arrives with its own type, not wrapped in an AggregateException.
            // Anything else would slip past the filter, end in Flow's task and leave caughtOn at
            // 0, failing the assertion.
            try { await AsyncExtensions.RunOnThreadPool<int, string>(s => throw new FormatException(s), "bad json"); }
            catch (FormatException e) when (e.Message == "bad json") { caughtOn = Environment.CurrentManagedThreadId; }
        }
        var task = Flow();
        scope.FramesUntil(() => task.IsCompleted);
        Assert.Equal(mainThread, caughtOn);
    }

    [Fact]
    public void ForgetWithException_logs_one_line_per_real_failure_and_never_a_cancellation()
    {
        using var scope = new EngineScope();
        Task.FromCanceled(new CancellationToken(canceled: true)).ForgetWithException(true);
        // A task that failed with an OperationCanceledException is faulted, not cancelled, yet it
        // must count as a cancellation and log nothing.
        Task.FromException(new OperationCanceledException()).ForgetWithException(true);
        var pending = new TaskCompletionSource();
        pending.Task.ForgetWithException(true);
        // With false the failure still gets its log line but is kept out of the recorded crashes,
        // which is why only "late" appears there.
        Task.FromException(new InvalidOperationException("quiet")).ForgetWithException(false);
        // One task fails with two exceptions after the call was made. The cancellation among them
        // is dropped, so this adds one line, and "quiet" makes it two.
        pending.SetException(new[] { new InvalidOperationException("late"), new TaskCanceledException() as Exception });
        scope.Frames(2);

        var lines = scope.Log.Lines.Select(l => l.Line).ToArray();
        Assert.Equal(2, lines.Length);
        Assert.All(lines, l => Assert.StartsWith("[Exception] [CaughtException.ForgetWithException] -  [Exception] <System.InvalidOperationException", l));
        Assert.Equal("late", Assert.Single(scope.Crashes.Recorded).Message);
    }

    [Fact]
    public void A_disable_or_destroy_token_is_cancelled_at_the_first_disable_only()
    {
        using var scope = new EngineScope();
        var go = new GameObject("View");
        var token = go.GetCancellationTokenOnDisableOrDestroy();
        var calls = 0;
        token.Register(() => calls++);
        Assert.False(token.IsCancellationRequested);
        go.SetActive(false);
        Assert.True(token.IsCancellationRequested);
        go.SetActive(true);
        // The second disable shows that the token is spent: its callback has run once and does not
        // run again.
        go.SetActive(false);
        Assert.Equal(1, calls);

        var later = go.GetCancellationTokenOnDisableOrDestroy(); // taken while inactive: only a later disable or destroy ends it
        go.SetActive(true);
        Assert.False(later.IsCancellationRequested);
        EngineObject.Destroy(go);
        // The destruction is seen only after a frame has been stepped, so the token is checked
        // after that.
        scope.Frames();
        Assert.True(later.IsCancellationRequested);
        // Asking a destroyed object for a token gives one that is already cancelled, so late
        // callers stop at once.
        Assert.True(go.GetCancellationTokenOnDestroy2().IsCancellationRequested);
    }

    [Fact]
    public void Destroy_token_ends_with_the_object()
    {
        using var scope = new EngineScope();
        var host = new GameObject("Host").AddComponent<Host>();
        var token = host.GetCancellationTokenOnDestroy2();
        // Unlike the disable-or-destroy token, this one must outlive a disable.
        host.GameObject.SetActive(false);
        Assert.False(token.IsCancellationRequested);
        EngineObject.Destroy(host.GameObject);
        scope.Frames();
        Assert.True(token.IsCancellationRequested);
    }

    /// <summary>
    /// Each frame adds 0.1 s times the scale, or a plain 0.1 s in realtime. A delay of 0.25 is
    /// passed at 0.3 in frame 3; at scale 0.5 the steps are 0.05, so it takes 5 frames. A zero
    /// delay still waits for the end of the first frame.
    /// </summary>
    [Theory]
    // delay, time scale, realtime -> frames of 0.1 s until the callback runs
    [InlineData(0f, 1f, false, 1)]
    [InlineData(0.25f, 1f, false, 3)]
    [InlineData(0.25f, 0.5f, false, 5)]
    [InlineData(0.25f, 0.5f, true, 3)]
    public void Wait_runs_its_callback_after_the_delay_and_the_end_of_that_frame(float delay, float scale, bool realtime, int frames)
    {
        using var scope = new EngineScope();
        scope.E.Time.TimeScale = scale;
        var host = new GameObject("Host").AddComponent<Host>();
        var calledAt = -1;
        // Declared outside the loop because the callback reads it when it runs, which records the
        // number of the frame being stepped.
        var frame = 0;
        host.Wait(() => calledAt = frame, delay, realtime);
        Assert.Equal(-1, calledAt);
        // The callback fires inside StepFrames, before frame is incremented. The limit of 8 ends
        // the loop if it never fires, and calledAt then stays -1.
        for (frame = 1; frame <= 8 && calledAt < 0; frame++) scope.E.StepFrames(1, 0.1f);
        Assert.Equal(frames, calledAt);
    }

    [Fact]
    public void Disposing_a_wait_stops_it_and_is_harmless_after_the_host_is_gone()
    {
        using var scope = new EngineScope();
        var host = new GameObject("Host").AddComponent<Host>();
        var calls = 0;
        var wait = host.Wait(() => calls++, 0.05f);
        wait.Dispose();
        scope.Frames(10);
        Assert.Equal(0, calls);

        var stopped = host.Wait(() => calls++, 0.05f);
        host.GameObject.SetActive(false); // an inactive object runs no routines
        // Enabling the object again does not resume the wait that the disable stopped.
        host.GameObject.SetActive(true);
        scope.Frames(10);
        Assert.Equal(0, calls);

        var orphan = host.Wait(() => calls++, 0.5f);
        EngineObject.Destroy(host.GameObject);
        scope.Frames(40);
        // Both handles outlive their host here, one with its wait cut off by the destruction, and
        // disposing them must neither throw nor run the callback.
        orphan.Dispose();
        stopped.Dispose();
        Assert.Equal(0, calls);
        Assert.Throws<NotSupportedException>(() => IEnumeratorExtensions.WaitAsync(null, 1).Reset());
    }
}
