using R3;
using Tarnwicks.Engine;

namespace Tarnwicks.Reactive;

/// <summary>Tells others when its scene object is disabled or destroyed. One per object, added on demand, with no
/// per-frame hooks. The engine only runs destroy hooks of objects that were active once, so a trigger on an object that
/// has never been active watches for its destruction from the frame loop instead, or it would leak what it holds.</summary>
public sealed class LifetimeTrigger : Behaviour
{
    private Subject<Unit>? _disabled;
    private CancellationTokenSource? _destroySource;
    private List<IDisposable>? _onDestroy;
    private bool _awoken;
    private bool _finished;
    private bool _watching;

    /// <summary>The trigger of a present object, added when missing; null for a missing object.</summary>
    public static LifetimeTrigger? For(GameObject? target)
    {
        if (EngineObject.IsMissing(target) || target!.IsDestroyRequested) return null;
        var trigger = target.GetComponent<LifetimeTrigger>();
        if (trigger is not null && !trigger.IsDestroyRequested) return trigger;
        trigger = target.AddComponent<LifetimeTrigger>();
        trigger.WatchWhileAsleep();
        return trigger;
    }

    /// <summary>True once the object is gone (or the trigger itself removed).</summary>
    public bool IsFinished => _finished;

    /// <summary>Publishes at each disable of the object and once more at its destruction, then completes.</summary>
    public Observable<Unit> DisableOrDestroy
    {
        get
        {
            if (_finished) return Observable.Return(Unit.Default);
            return _disabled ??= new Subject<Unit>();
        }
    }

    /// <summary>Cancelled when the object is destroyed.</summary>
    public CancellationToken DestroyCancellationToken
    {
        get
        {
            if (_finished) return new CancellationToken(canceled: true);
            return (_destroySource ??= new CancellationTokenSource()).Token;
        }
    }

    /// <summary>Disposes the disposable when the object is destroyed; at once when it already is.</summary>
    public void DisposeOnDestroy(IDisposable disposable)
    {
        if (_finished) { disposable.Dispose(); return; }
        (_onDestroy ??= new List<IDisposable>()).Add(disposable);
    }

    protected override void Awake() => _awoken = true;

    protected override void OnDisable()
    {
        if (!_finished) _disabled?.OnNext(Unit.Default);
    }

    protected override void OnDestroy() => Finish();

    private void WatchWhileAsleep()
    {
        if (_awoken || _watching) return;
        _watching = true;
        GameEngine.Require().FrameProvider.Register(new SleepWatch(this));
    }

    private void Finish()
    {
        if (_finished) return;
        _finished = true;
        var disabled = _disabled;
        _disabled = null;
        if (disabled is not null)
        {
            disabled.OnNext(Unit.Default);
            disabled.OnCompleted();
            disabled.Dispose();
        }
        var source = _destroySource;
        if (source is not null)
        {
            try { source.Cancel(); }
            finally { source.Dispose(); }
        }
        var list = _onDestroy;
        _onDestroy = null;
        if (list is null) return;
        foreach (var d in list)
        {
            try { d.Dispose(); }
            catch (Exception e) { EngineLog.Exception(e, "Disposing at destroy"); }
        }
    }

    private sealed class SleepWatch(LifetimeTrigger trigger) : IFrameRunnerWorkItem
    {
        public bool MoveNext(long frameCount)
        {
            if (trigger._finished) return false;
            if (trigger.IsDestroyed) { trigger.Finish(); return false; }
            if (trigger._awoken) { trigger._watching = false; return false; }
            return true;
        }
    }
}
