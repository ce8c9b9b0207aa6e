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
    private readonly FramePhase[] _stack = new FramePhase[16];
    private int _depth;
    private long _mark;

    /// <summary>Stopwatch ticks spent in <paramref name="phase"/> since the last <see cref="Clear"/>.</summary>
    public long this[FramePhase phase] => _ticks[(int)phase];

    public static double Milliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    public void Clear()
    {
        Array.Clear(_ticks);
        _depth = 0;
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
        var now = Stopwatch.GetTimestamp();
        if (_depth > 0) _ticks[(int)_stack[_depth - 1]] += now - _mark;
        if (_depth < _stack.Length) _stack[_depth++] = phase;
        _mark = now;
    }

    public void Exit()
    {
        if (_depth == 0) return;
        var now = Stopwatch.GetTimestamp();
        _ticks[(int)_stack[--_depth]] += now - _mark;
        _mark = now;
    }
}
