using R3;
using Tarnwicks.Engine;
using Tarnwicks.Reactive;

namespace Tarnwicks.UI;

/// <summary>Holds subscriptions of its object: all of them end when the object is disabled (the collection stays
/// usable for later ones) and for good when it is destroyed.</summary>
public sealed class DisableOrDestoryComponent : Behaviour
{
    private CompositeDisposable? _disposables;
    private bool _awoken;
    private bool _destroyWatched;
    private bool _destroyed;

    public int Count => _disposables?.Count ?? 0;

    public void Add(IDisposable subscription)
    {
        if (_destroyed || IsDestroyed) { subscription.Dispose(); return; }
        (_disposables ??= new CompositeDisposable()).Add(subscription);
        if (!_awoken && !_destroyWatched)
        {
            // Never active yet: the engine would skip our destroy hook, so the trigger's watch covers it.
            _destroyWatched = true;
            LifetimeTrigger.For(GameObject)?.DisposeOnDestroy(Disposable.Create(this, static c => c.DisposeAll()));
        }
    }

    protected override void Awake() => _awoken = true;

    protected override void OnDisable() => _disposables?.Clear();

    protected override void OnDestroy() => DisposeAll();

    private void DisposeAll()
    {
        _destroyed = true;
        var d = _disposables;
        _disposables = null;
        d?.Dispose();
    }
}
