using Tarnwicks.Engine;

namespace Tarnwicks.Utils;

/// <summary>Cancellation tied to a scene object, with child providers cancelled and disposed along with it. After a
/// cancel the next token comes from a fresh source, so the provider serves again (e.g. after a re-enable).</summary>
public sealed class CancellationTokenProvider : Behaviour, IDisposable
{
    private static readonly CancellationToken Cancelled = new(canceled: true);

    public bool CancelOnDisable;
    public bool IsDisposed { get; private set; }
    private CancellationTokenSource? SourceInternal;
    private List<CancellationTokenProvider>? Children;

    public static CancellationTokenProvider Create(GameObject target, bool cancelOnDisable)
    {
        var provider = target.AddComponent<CancellationTokenProvider>();
        provider.CancelOnDisable = cancelOnDisable;
        // The engine skips destroy hooks of objects that were never active; the trigger's watch covers those.
        if (!target.ActiveInHierarchy) Tarnwicks.Reactive.LifetimeTrigger.For(target)?.DisposeOnDestroy(provider);
        return provider;
    }

    public CancellationToken Token => IsDisposed ? Cancelled : Source!.Token;

    public CancellationTokenSource? Source => IsDisposed ? null : SourceInternal ??= new CancellationTokenSource();

    public void Add(CancellationTokenProvider child) => (Children ??= new List<CancellationTokenProvider>()).Add(child);

    public void Cancel()
    {
        if (IsDisposed) return;
        if (Children is not null)
            foreach (var child in Children.ToArray()) child.Cancel();
        var source = SourceInternal;
        if (source is null) return;
        SourceInternal = null;
        try { source.Cancel(); }
        finally { source.Dispose(); }
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        if (Children is not null)
            foreach (var child in Children.ToArray()) child.Dispose();
        Cancel();
        IsDisposed = true;
        if (GameEngine.Current is not null && !IsDestroyed) EngineObject.Destroy(this);
    }

    protected override void OnDisable()
    {
        if (CancelOnDisable) Cancel();
    }

    protected override void OnDestroy()
    {
        if (!IsDisposed) Dispose();
    }
}
