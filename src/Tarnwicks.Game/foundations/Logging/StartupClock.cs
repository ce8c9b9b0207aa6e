using System.Diagnostics;
using System.Globalization;

namespace Tarnwicks.Diagnostics;

/// <summary>The start's timeline: each mark is one information line with the milliseconds since the process started.
/// Marks stop once the factory floor has drawn its first frame, so a later trip through the same code stays quiet.</summary>
public static class StartupClock
{
    public const string LogTag = "Startup";

    private static readonly DateTime ProcessStart = Process.GetCurrentProcess().StartTime;
    private static volatile bool s_done;

    /// <summary>Milliseconds from the process start until now.</summary>
    public static double Elapsed => (DateTime.Now - ProcessStart).TotalMilliseconds;

    public static void Mark(string step)
    {
        if (s_done) return;
        Debugger.Log(LogTag, step, Elapsed.ToString("0", CultureInfo.InvariantCulture));
    }

    /// <summary>The start is over: later marks are dropped.</summary>
    public static void End() => s_done = true;
}
