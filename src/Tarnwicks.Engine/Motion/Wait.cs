using R3;

namespace Tarnwicks.Engine;

/// <summary>Awaitable pauses on the engine clock for game code: frames, the end of the frame, scaled or unscaled
/// seconds, or a condition. Each completes on the main thread inside the frame that ends it, and a cancelled token
/// ends it with <see cref="OperationCanceledException"/>. The <c>...Observable</c> forms are the same as R3 streams.</summary>
public static class Wait
{
    /// <summary>Completes <paramref name="frames"/> frames from now (0: at once).</summary>
    public static Task Frames(int frames, CancellationToken cancellationToken = default)
    {
        if (cancellationToken.IsCancellationRequested) return Task.FromCanceled(cancellationToken);
        if (frames <= 0) return Task.CompletedTask;
        var engine = GameEngine.Require();
        var item = new FrameWait(engine.Time.FrameCount + frames, null, cancellationToken);
        engine.FrameProvider.Register(item);
        return item.Task;
    }

    /// <summary>Completes in the first frame in which <paramref name="condition"/> holds (checked once a frame, from the next one).</summary>
    public static Task Until(Func<bool> condition, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(condition);
        if (cancellationToken.IsCancellationRequested) return Task.FromCanceled(cancellationToken);
        var engine = GameEngine.Require();
        var item = new FrameWait(long.MaxValue, condition, cancellationToken);
        engine.FrameProvider.Register(item);
        return item.Task;
    }

    /// <summary>Completes after this frame's drawing and destroy pass.</summary>
    public static Task EndOfFrame(CancellationToken cancellationToken = default)
    {
        if (cancellationToken.IsCancellationRequested) return Task.FromCanceled(cancellationToken);
        var tcs = new TaskCompletionSource();
        var reg = cancellationToken.CanBeCanceled ? cancellationToken.Register(() => tcs.TrySetCanceled(cancellationToken)) : default;
        GameEngine.Require().RunAtEndOfFrame(() =>
        {
            reg.Dispose();
            tcs.TrySetResult();
        });
        return tcs.Task;
    }

    /// <summary>Completes after game seconds (scaled by the time scale) or, with <paramref name="unscaled"/>, real frame seconds.</summary>
    public static Task Seconds(float seconds, bool unscaled = false, CancellationToken cancellationToken = default)
    {
        if (cancellationToken.IsCancellationRequested) return Task.FromCanceled(cancellationToken);
        if (!(seconds > 0)) return Task.CompletedTask;
        var engine = GameEngine.Require();
        return Task.Delay(TimeSpan.FromSeconds(seconds), unscaled ? engine.UnscaledTimeProvider : engine.TimeProvider, cancellationToken);
    }

    public static Observable<Unit> FramesObservable(int frames) =>
        Observable.TimerFrame(Math.Max(0, frames), GameEngine.Require().FrameProvider);

    public static Observable<Unit> SecondsObservable(float seconds, bool unscaled = false)
    {
        var engine = GameEngine.Require();
        return Observable.Timer(TimeSpan.FromSeconds(Math.Max(0, seconds)), unscaled ? engine.UnscaledTimeProvider : engine.TimeProvider);
    }

    /// <summary>Ticks every <paramref name="seconds"/> of game time.</summary>
    public static Observable<Unit> EverySeconds(float seconds, bool unscaled = false)
    {
        var engine = GameEngine.Require();
        var period = TimeSpan.FromSeconds(Math.Max(0.001f, seconds));
        return Observable.Interval(period, unscaled ? engine.UnscaledTimeProvider : engine.TimeProvider);
    }

    /// <summary>One value at the end of the current frame.</summary>
    public static Observable<Unit> EndOfFrameObservable() => Observable.Create<Unit>(observer =>
    {
        var cancelled = false;
        GameEngine.Require().RunAtEndOfFrame(() =>
        {
            if (cancelled) return;
            observer.OnNext(Unit.Default);
            observer.OnCompleted();
        });
        return Disposable.Create(() => cancelled = true);
    });

    private sealed class FrameWait : IFrameRunnerWorkItem
    {
        private readonly TaskCompletionSource _tcs = new();
        private readonly long _dueFrame;
        private readonly Func<bool>? _condition;
        private readonly CancellationToken _token;
        private readonly CancellationTokenRegistration _registration;

        public FrameWait(long dueFrame, Func<bool>? condition, CancellationToken token)
        {
            _dueFrame = dueFrame;
            _condition = condition;
            _token = token;
            if (token.CanBeCanceled) _registration = token.Register(static s => ((FrameWait)s!)._tcs.TrySetCanceled(((FrameWait)s!)._token), this);
        }

        public Task Task => _tcs.Task;

        public bool MoveNext(long frameCount)
        {
            if (_tcs.Task.IsCompleted) { _registration.Dispose(); return false; }
            bool done;
            try { done = _condition is not null ? _condition() : frameCount >= _dueFrame; }
            catch (Exception e)
            {
                _tcs.TrySetException(e);
                return false;
            }
            if (!done) return true;
            _registration.Dispose();
            _tcs.TrySetResult();
            return false;
        }
    }
}
