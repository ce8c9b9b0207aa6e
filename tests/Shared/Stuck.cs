namespace Tarnwicks.Tests.Shared;

/// <summary>When a wait on work that runs beside the test (the thread pool, a socket, another process) counts as stuck.
/// A busy machine may take many seconds for what takes milliseconds alone, so this only tells a hang from slowness:
/// nothing that merely runs slowly fails on it.</summary>
internal static class Stuck
{
    public static readonly TimeSpan After = TimeSpan.FromMinutes(2);
}
