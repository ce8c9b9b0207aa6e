using System.Collections.Concurrent;

namespace Tarnwicks.Services.CrashReports;

/// <summary>Local stand-in of the crash-report service: keeps what would have been sent, so a developer (or a test)
/// can see it. Safe to call from any thread.</summary>
public sealed class LocalCrashReporter : ICrashReporter
{
    private readonly ConcurrentQueue<Exception> _queue = new();
    private readonly ConcurrentQueue<Exception> _sent = new();

    public int Pending => _queue.Count;

    public IReadOnlyCollection<Exception> Queued => _queue;

    /// <summary>Everything ever queued, in order, including what was taken since.</summary>
    public IReadOnlyCollection<Exception> Recorded => _sent.ToArray();

    public void LogException(Exception? exception)
    {
        if (exception is null || exception is OperationCanceledException) return;
        _queue.Enqueue(exception);
        _sent.Enqueue(exception);
    }

    public bool TryTake(out Exception exception) => _queue.TryDequeue(out exception!);

    public void Clear()
    {
        _queue.Clear();
        _sent.Clear();
    }
}
