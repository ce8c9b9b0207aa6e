using System.Collections.Concurrent;

namespace Tarnwicks.Engine;

/// <summary>The main thread's synchronization context. Work posted from anywhere runs when the loop pumps it: at the
/// start of each frame, and one item at a time while the loop waits for the next frame. An await in game code resumes
/// on the main thread, at the latest at the next frame.</summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private int _mainThreadId;

    public MainThreadContext()
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
    }

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;
    public int Pending => _queue.Count;

    /// <summary>Makes the calling thread the main thread (the loop's thread).</summary>
    public void BindToCurrentThread()
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        SetSynchronizationContext(this);
    }

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        _queue.Enqueue((_ =>
        {
            try { d(state); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        }, null));
        done.Wait();
        if (error is not null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs the oldest queued item, if any; true when there was one.</summary>
    public bool PumpOne()
    {
        if (!_queue.TryDequeue(out var item)) return false;
        var sites = GameEngine.Current?.Timings?.Sites;
        var since = sites is null ? 0 : AllocationSites.Now;
        try { item.Callback(item.State); }
        catch (Exception e) { EngineLog.Exception(e, "Main-thread continuation"); }
        // A continuation's own method says more than the context's callback that runs it.
        sites?.Add(item.State is Delegate d ? d : (object?)item.State?.GetType() ?? item.Callback, "posted", since);
        return true;
    }

    /// <summary>Runs what was queued before this call; work queued while pumping waits for the next frame.</summary>
    public void Pump()
    {
        var n = _queue.Count;
        for (var i = 0; i < n && PumpOne(); i++) { }
    }
}
