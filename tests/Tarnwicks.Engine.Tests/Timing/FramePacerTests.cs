using Tarnwicks.Engine;

namespace Tarnwicks.Engine.Tests.Timing;

public sealed class FramePacerTests
{
    // A steady clock that only moves when work or a rest moves it.
    private double _clock;
    private readonly List<double> _rests = new();

    private FramePacer Pacer() => new(() => _clock, left =>
    {
        _rests.Add(left);
        _clock += Math.Min(left, 0.001);
    });

    // Idle work of the given lengths, one item per call; answers false once it is all done.
    private static Func<bool> Work(Queue<double> items, Action<double> spend) => () =>
    {
        if (items.Count == 0) return false;
        spend(items.Dequeue());
        return true;
    };

    [Theory]
    [InlineData(new double[0], 0)]
    [InlineData(new[] { 0.004, 0.004 }, 0)]
    [InlineData(new[] { 0.01, 0.01, 0.01 }, 1)]
    public void Idle_work_fills_the_slot_and_what_is_left_over_waits_for_the_next_one(double[] work, int leftOver)
    {
        var pacer = Pacer();
        var items = new Queue<double>(work);
        pacer.Wait(60, Work(items, s => _clock += s)); // the first frame is due at once
        Assert.Equal(work.Length, items.Count);

        _clock += 0.002; // the frame's own work
        pacer.Wait(60, Work(items, s => _clock += s));

        Assert.Equal(leftOver, items.Count);
        Assert.True(_clock >= 1.0 / 60, $"the frame started early, at {_clock:F4} s");
        Assert.True(_clock < 1.0 / 60 + 0.011, $"the frame started late, at {_clock:F4} s");
        if (work.Sum() < 1.0 / 60 - 0.002) Assert.NotEmpty(_rests);
    }

    [Fact]
    public void A_late_frame_starts_at_once_and_the_next_is_a_whole_slot_later()
    {
        var pacer = Pacer();
        pacer.Wait(60, () => false);
        _clock += 0.2; // a frame that took twelve slots
        pacer.Wait(60, () => false);
        Assert.Equal(0.2, _clock, 6);
        Assert.Empty(_rests);

        pacer.Wait(60, () => false);
        Assert.InRange(_clock, 0.2 + 1.0 / 60, 0.2 + 1.0 / 60 + 0.0011);
    }

    [Fact]
    public void Without_a_frame_rate_nothing_waits()
    {
        var pacer = Pacer();
        var calls = 0;
        for (var i = 0; i < 3; i++) pacer.Wait(0, () => { calls++; return true; });
        Assert.Equal(0, calls);
        Assert.Equal(0, _clock);
    }
}
