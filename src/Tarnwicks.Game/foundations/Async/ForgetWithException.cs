using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;

namespace Tarnwicks.Extension;

public static partial class ReactiveExtensions
{
    /// <summary>Lets the task run unobserved but logs how it fails: one exception line per failure that is not a
    /// cancellation, on the main thread. With <paramref name="SendExceptionToFirebase"/> it also goes to the crash reporter.</summary>
    public static void ForgetWithException(this Task? task, bool SendExceptionToFirebase = true)
    {
        if (task is null) return;
        if (task.IsCompleted) { Observe(task, SendExceptionToFirebase); return; }
        task.ContinueWith(static (t, flag) =>
        {
            var context = GameEngine.Current?.MainThread;
            if (context is null || context.IsMainThread) Observe(t, (bool)flag!);
            else context.Post(static s => { var (tt, f) = ((Task, bool))s!; Observe(tt, f); }, (t, (bool)flag!));
        }, SendExceptionToFirebase, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static void Observe(Task task, bool report)
    {
        if (!task.IsFaulted || task.Exception is null) return;
        foreach (var e in task.Exception.Flatten().InnerExceptions)
        {
            if (e is OperationCanceledException) continue;
            if (report) Debugger.LogException("CaughtException", "ForgetWithException", e);
            else Debugger.LogExceptionExceptFirebase("CaughtException", "ForgetWithException", e);
        }
    }
}
