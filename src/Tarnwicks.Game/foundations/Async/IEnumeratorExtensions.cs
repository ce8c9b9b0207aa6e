/*
 * Delays a callback by stepping an enumerator through the behaviour's frame routines. Wait starts
 * the routine, which takes its first step at once and sets the timer; a later update moves it on
 * to the end-of-frame wait, and the step after that invokes the callback. The returned handle
 * stops the routine if disposed first. On an inactive container the routine is already done, so
 * the callback never runs.
 */
using System.Collections;
using Tarnwicks.Engine;

namespace Tarnwicks.Extension;

/// <summary>A running frame routine that stops when disposed.</summary>
public class DisposableCoroutine : IDisposable
{
    public DisposableCoroutine(Behaviour? container, FrameRoutine? routine)
    {
        Container = container;
        Routine = routine;
    }

    public Behaviour? Container { get; set; }
    public FrameRoutine? Routine { get; set; }

    public void Dispose()
    {
        // StopRoutine ignores a finished routine, so disposing after the callback or twice does
        // nothing.
        if (Routine is null || EngineObject.IsMissing(Container)) return;
        Container!.StopRoutine(Routine);
    }
}

/// <summary>Delayed callbacks run as frame routines.</summary>
public static class IEnumeratorExtensions
{
    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds and the end of that frame;
    /// never during this call.</summary>
    public static DisposableCoroutine Wait(this Behaviour container, Action? callback, float delay, bool IndependantTimeScale = false) =>
        new(container, container.StartRoutine(WaitAsync(callback, delay, IndependantTimeScale)));

    public static IEnumerator WaitAsync(Action? callback, float delay, bool IndependantTimeScale = false) =>
        new DelayedCallback(callback, delay, IndependantTimeScale);

    private sealed class DelayedCallback(Action? callback, float delay, bool realtime) : IEnumerator
    {
        private int _step;

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            // The counter advances before the case runs, so a callback that throws is not invoked
            // again: the next call lands in default.
            switch (_step++)
            {
                case 0:
                    Current = realtime ? new WaitForSecondsRealtime(delay) : new WaitForSeconds(delay);
                    return true;
                case 1:
                    Current = WaitForEndOfFrame.Instance;
                    return true;
                case 2:
                    Current = null;
                    callback?.Invoke();
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => throw new NotSupportedException("A delayed callback cannot be restarted.");
    }
}
