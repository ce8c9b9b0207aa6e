using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using Tarnwicks.Engine;
using Tarnwicks.Reactive;

namespace Tarnwicks.Extension;

/// <summary>Cancellation tied to scene objects, and the one way work leaves the main thread.</summary>
public static class AsyncExtensions
{
    public static CancellationToken DefaultCancellationToken => CancellationToken.None;

    // Set for the length of a chain started by RunChainOnThreadPool: its pool steps do not come back to the main thread.
    private static readonly AsyncLocal<bool> s_poolChain = new();

    /// <summary>Cancelled when the object is destroyed; already cancelled for a missing object.</summary>
    public static CancellationToken GetCancellationTokenOnDestroy2(this GameObject? target) =>
        LifetimeTrigger.For(target)?.DestroyCancellationToken ?? new CancellationToken(canceled: true);

    public static CancellationToken GetCancellationTokenOnDestroy2(this Component? target) =>
        GetCancellationTokenOnDestroy2(ReactiveExtensions.GameObjectOf(target));

    /// <summary>The same token under its shorter name.</summary>
    public static CancellationToken GetCancellationTokenOnDestroy(this GameObject? target) => GetCancellationTokenOnDestroy2(target);

    public static CancellationToken GetCancellationTokenOnDestroy(this Component? target) => GetCancellationTokenOnDestroy2(target);

    /// <summary>Cancelled at the object's first disable after this call or at its destruction.</summary>
    public static CancellationToken GetCancellationTokenOnDisableOrDestroy(this GameObject? target)
    {
        var trigger = LifetimeTrigger.For(target);
        if (trigger is null) return new CancellationToken(canceled: true);
        var own = new CancellationTokenSource();
        var main = CancellationTokenSource.CreateLinkedTokenSource(trigger.DestroyCancellationToken, own.Token);
        var token = main.Token;
        var state = new DisableTokenState(own, main);
        state.Subscription = R3.ObservableSubscribeExtensions.Subscribe(trigger.DisableOrDestroy, state, static (_, s) => s.Fire());
        if (state.Fired) state.Subscription.Dispose();
        return token;
    }

    public static CancellationToken GetCancellationTokenOnDisableOrDestroy(this Component? target) =>
        GetCancellationTokenOnDisableOrDestroy(ReactiveExtensions.GameObjectOf(target));

    private sealed class DisableTokenState(CancellationTokenSource own, CancellationTokenSource main)
    {
        public IDisposable? Subscription;
        public bool Fired;

        public void Fire()
        {
            if (Fired) return;
            Fired = true;
            try { own.Cancel(); }
            finally
            {
                own.Dispose();
                main.Dispose();
                Subscription?.Dispose();
            }
        }
    }

    public static Task<int> PrepareThreadPool(CancellationToken token) =>
        token.IsCancellationRequested ? Task.FromCanceled<int>(token) : Task.FromResult(0);

    public static void PostRunOnThreadPool(int job) { }

    /// <summary>Runs <paramref name="work"/> on the thread pool and comes back to the main thread. The token is tested
    /// before and after; a cancellation during the work drops its result.</summary>
    public static async Task<T> RunOnThreadPool<T>(Func<T> work, CancellationToken token = default)
    {
        var job = await PrepareThreadPool(token);
        token.ThrowIfCancellationRequested();
        T result = default!;
        ExceptionDispatchInfo? failure = null;
        try { result = await Task.Run(work, token).ConfigureAwait(false); }
        catch (Exception e) { failure = ExceptionDispatchInfo.Capture(e); }
        if (!s_poolChain.Value) await SwitchToMainThread();
        failure?.Throw();
        token.ThrowIfCancellationRequested();
        PostRunOnThreadPool(job);
        return result;
    }

    public static async Task<T> RunOnThreadPool<T, TState>(Func<TState, Task<T>> work, TState state, CancellationToken token = default)
    {
        var job = await PrepareThreadPool(token);
        token.ThrowIfCancellationRequested();
        T result = default!;
        ExceptionDispatchInfo? failure = null;
        try { result = await Task.Run(() => work(state), token).ConfigureAwait(false); }
        catch (Exception e) { failure = ExceptionDispatchInfo.Capture(e); }
        if (!s_poolChain.Value) await SwitchToMainThread();
        failure?.Throw();
        token.ThrowIfCancellationRequested();
        PostRunOnThreadPool(job);
        return result;
    }

    /// <summary>Runs an asynchronous chain on the thread pool from start to end: the <see cref="RunOnThreadPool{T}"/>
    /// steps inside it stay on the pool instead of coming back to the main thread, so the chain never waits for a
    /// frame. Only for work that touches no scene object; what must happen on the main thread goes through
    /// <see cref="OnMainThread"/>.</summary>
    public static Task<T> RunChainOnThreadPool<T>(Func<Task<T>> chain, CancellationToken token = default) =>
        Task.Run(() =>
        {
            s_poolChain.Value = true;
            return chain();
        }, token);

    /// <summary>Runs the action on the main thread: at once when called there (or when no engine runs), else at the
    /// main thread's next pump, before anything queued there later.</summary>
    public static void OnMainThread(Action action)
    {
        if (GameEngine.Current?.MainThread is { IsMainThread: false } main) main.Post(static a => ((Action)a!)(), action);
        else action();
    }

    /// <summary>Continues on the engine's main thread (at its next pump); inline when already there or when no engine runs.</summary>
    public static MainThreadAwaitable SwitchToMainThread() => new(GameEngine.Current?.MainThread);

    public readonly struct MainThreadAwaitable(MainThreadContext? context)
    {
        public Awaiter GetAwaiter() => new(context);

        public readonly struct Awaiter(MainThreadContext? context) : ICriticalNotifyCompletion
        {
            public bool IsCompleted => context is null || (context.IsMainThread && SynchronizationContext.Current == context);
            public void GetResult() { }
            public void OnCompleted(Action continuation) => Post(continuation);
            public void UnsafeOnCompleted(Action continuation) => Post(continuation);

            private void Post(Action continuation)
            {
                if (context is null) { continuation(); return; }
                context.Post(static s => ((Action)s!)(), continuation);
            }
        }
    }
}
