namespace Tarnwicks.Engine;

/// <summary>Keeps a loop at its frame rate while doing idle work in the time a frame leaves over: the wait runs the
/// idle step until it finds nothing or the slot is over, and only then rests. A late frame starts at once and the next
/// one is paced from it, rather than a burst of frames catching up.</summary>
public sealed class FramePacer
{
    private readonly Func<double> _now;
    private readonly Action<double> _rest;
    private double _nextFrameAt = double.NegativeInfinity;

    /// <param name="now">Seconds on a steady clock.</param>
    /// <param name="rest">Rests for about the seconds given (a sleep, or a spin when little is left).</param>
    public FramePacer(Func<double> now, Action<double> rest)
    {
        _now = now;
        _rest = rest;
    }

    /// <summary>Returns when the next frame is due.</summary>
    public void Wait(int targetFrameRate, Func<bool> idle)
    {
        var now = _now();
        if (targetFrameRate <= 0)
        {
            _nextFrameAt = now;
            return;
        }
        var period = 1.0 / targetFrameRate;
        if (_nextFrameAt < now - period) _nextFrameAt = now;
        while ((now = _now()) < _nextFrameAt)
        {
            if (idle()) continue;
            _rest(_nextFrameAt - now);
        }
        _nextFrameAt += period;
    }
}
