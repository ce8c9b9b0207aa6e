using System.Diagnostics;

namespace Tarnwicks.Engine;

/// <summary>The parts of a frame on the main thread: input; fixed updates, starts and updates; the reactive frame
/// work and timers; late updates; drawing (the walk of renderers and canvases), with the layout, the text's layout
/// and the calls into the back end inside it; the back end's present; the destroys and end-of-frame work.</summary>
public enum FramePhase { Input, Update, Reactive, LateUpdate, Draw, Layout, Text, Submit, Present, EndOfFrame }

/// <summary>Where the main thread's time of a frame goes, phase by phase, for a benchmark that asks for it through
/// <see cref="GameEngine.Timings"/> (none by default, which costs a null check). Time counts for the innermost phase
/// only: a layout run while drawing is layout, a back-end call made by a text is submission.</summary>
public sealed class FrameTimings
{
    private static readonly int PhaseCount = Enum.GetValues<FramePhase>().Length;
    private readonly long[] _ticks = new long[PhaseCount];
    private readonly long[] _bytes = new long[PhaseCount];
    private readonly FramePhase[] _stack = new FramePhase[16];
    private int _depth;
    private long _mark;
    private long _markBytes;

    /// <param name="sites">Also counts the main thread's bytes allocated by phase and by the piece of work that
    /// allocated them (<see cref="Sites"/>); reading the thread's count on every phase change costs a little time.</param>
    public FrameTimings(bool sites = false)
    {
        if (sites) Sites = new AllocationSites();
    }

    /// <summary>Where the main thread's bytes went, when asked for; null otherwise.</summary>
    public AllocationSites? Sites { get; }

    /// <summary>Stopwatch ticks spent in <paramref name="phase"/> since the last <see cref="Clear"/>.</summary>
    public long this[FramePhase phase] => _ticks[(int)phase];

    /// <summary>Main-thread bytes allocated in <paramref name="phase"/> since the last <see cref="Clear"/> (counted
    /// only with <see cref="Sites"/>).</summary>
    public long BytesIn(FramePhase phase) => _bytes[(int)phase];

    public static double Milliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    public void Clear()
    {
        Array.Clear(_ticks);
        Array.Clear(_bytes);
        _depth = 0;
    }

    private void CountBytes()
    {
        var now = GC.GetAllocatedBytesForCurrentThread();
        if (_depth > 0) _bytes[(int)_stack[_depth - 1]] += now - _markBytes;
        _markBytes = now;
    }

    /// <summary>Starts a frame's outermost phase; whatever a failed call left open is dropped.</summary>
    internal void Begin(FramePhase phase)
    {
        _depth = 0;
        Enter(phase);
    }

    /// <summary>Moves the outermost phase on.</summary>
    internal void Switch(FramePhase phase)
    {
        if (Sites is not null) CountBytes();
        var now = Stopwatch.GetTimestamp();
        if (_depth > 0) _ticks[(int)_stack[_depth - 1]] += now - _mark;
        else _depth = 1;
        _stack[_depth - 1] = phase;
        _mark = now;
    }

    internal void End()
    {
        while (_depth > 0) Exit();
    }

    public void Enter(FramePhase phase)
    {
        if (Sites is not null) CountBytes();
        var now = Stopwatch.GetTimestamp();
        if (_depth > 0) _ticks[(int)_stack[_depth - 1]] += now - _mark;
        if (_depth < _stack.Length) _stack[_depth++] = phase;
        _mark = now;
    }

    public void Exit()
    {
        if (_depth == 0) return;
        if (Sites is not null) CountBytes();
        var now = Stopwatch.GetTimestamp();
        _ticks[(int)_stack[--_depth]] += now - _mark;
        _mark = now;
    }
}

/// <summary>Main-thread bytes allocated by each piece of a frame's work (a behaviour's hook, a posted callback, a
/// reactive frame item, a timer, a graphic's drawing, an end-of-frame call), summed since the last
/// <see cref="Reset"/>. The benchmark that lists the frames that allocated reads it; the engine measures only while a
/// <see cref="FrameTimings"/> with sites is set.</summary>
public sealed class AllocationSites
{
    private readonly Dictionary<(object What, string Kind), (long Bytes, int Times)> _sites = new();

    internal static long Now => GC.GetAllocatedBytesForCurrentThread();

    /// <summary>Counts what was allocated since <paramref name="since"/> against <paramref name="what"/> (a type, a
    /// method, a delegate), if anything was.</summary>
    internal void Add(object what, string kind, long since)
    {
        var bytes = Now - since;
        if (bytes <= 0) return;
        if (what is Delegate d) what = d.Method;
        var key = (what, kind);
        _sites.TryGetValue(key, out var sum);
        _sites[key] = (sum.Bytes + bytes, sum.Times + 1);
    }

    public void Reset() => _sites.Clear();

    /// <summary>The sites that allocated, most bytes first.</summary>
    public IEnumerable<(string Site, long Bytes, int Times)> Report() =>
        _sites.Select(s => (Describe(s.Key.What) + " " + s.Key.Kind, s.Value.Bytes, s.Value.Times)).OrderByDescending(s => s.Bytes);

    private static string Describe(object what) => what switch
    {
        Type t => t.FullName ?? t.Name,
        System.Reflection.MethodInfo m => $"{m.DeclaringType?.FullName}.{m.Name}",
        _ => what.GetType().FullName ?? what.ToString() ?? "?",
    };
}
