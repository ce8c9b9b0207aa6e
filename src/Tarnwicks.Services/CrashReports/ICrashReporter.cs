namespace Tarnwicks.Services.CrashReports;

/// <summary>The crash-report service as the game sees it: exceptions are handed over from any thread and sent later.</summary>
public interface ICrashReporter
{
    /// <summary>Queues the exception for sending and returns at once. Cancellations are not crashes and are dropped.</summary>
    void LogException(Exception? exception);

    /// <summary>Takes the oldest queued report, if any (the sender drains one a frame on the main thread).</summary>
    bool TryTake(out Exception exception);

    /// <summary>What waits to be sent, oldest first.</summary>
    IReadOnlyCollection<Exception> Queued => Array.Empty<Exception>();
}
