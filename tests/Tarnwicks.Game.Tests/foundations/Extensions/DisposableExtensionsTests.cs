/*
 * Covers calling callbacks that may be null and tying a disposable to a GameObject or to a number
 * of frames. The engine tests open an EngineScope first, create their objects inside it, and move
 * time only by calling Frames. Disposal is observed through a counter or a recorded frame number.
 */
using R3;
using Tarnwicks.Engine;
using Tarnwicks.Extension;

namespace Tarnwicks.Game.Tests.Foundations.Extensions;

public class DisposableExtensionsTests
{
    [Fact]
    public void Trigger_does_nothing_for_absent_callbacks()
    {
        // Typed variables are needed because a bare null would not tell the compiler which Trigger
        // overload to take.
        Action? none = null;
        Action<int>? none1 = null;
        Action<int, string>? none2 = null;
        Func<int, string>? function = null;
        none.Trigger();
        none1.Trigger(1);
        none2.Trigger(1, "a");
        Assert.Null(function.Trigger(1));

        var calls = new List<string>();
        Action a = () => calls.Add("0");
        Action<int> b = i => calls.Add($"{i}");
        Action<int, string> c = (i, s) => calls.Add($"{i}{s}");
        a.Trigger();
        b.Trigger(1);
        c.Trigger(2, "x");
        Func<int, string> f = i => $"f{i}";
        Assert.Equal("f3", f.Trigger(3));
        Assert.Equal(new[] { "0", "1", "2x" }, calls);
    }

    [Fact]
    public void DisposeWhenDisableOrDestroy_ends_at_a_missing_container_at_once_or_at_the_next_disable()
    {
        using var scope = new EngineScope();
        var count = 0;
        Assert.Null(((IDisposable?)null).DisposeWhenDisableOrDestroy((GameObject?)null));
        // Without a container there is nothing to wait for, so the disposable ends during the call
        // itself.
        Disposable.Create(() => count++).DisposeWhenDisableOrDestroy((GameObject?)null);
        Assert.Equal(1, count);

        var go = new GameObject("Container");
        Disposable.Create(() => count++).DisposeWhenDisableOrDestroy(go);
        Assert.Equal(1, count);
        go.SetActive(false);
        Assert.Equal(2, count);
        go.SetActive(true);
        go.SetActive(false);
        Assert.Equal(2, count);
    }

    [Theory]
    // frames to dispose after, frames stepped, disable after that many frames (-1: never) -> frame the disposal was seen at (-1: not yet)
    [InlineData(3, 5, -1, 3)]
    [InlineData(1, 3, -1, 1)]
    [InlineData(3, 5, 1, 1)]
    [InlineData(3, 2, -1, -1)]
    public void DisposeAfterFrames_ends_after_its_frames_or_at_disable(int frames, int stepped, int disableAfter, int expectedFrame)
    {
        using var scope = new EngineScope();
        var go = new GameObject("Container");
        var disposedAt = -1;
        // Declared outside the loop because the disposal callback captures it and reads the number
        // of the frame being stepped.
        var frame = 0;
        var collection = Disposable.Create(() => disposedAt = frame).DisposeAfterFrames(frames, go);
        for (frame = 1; frame <= stepped; frame++)
        {
            scope.Frames();
            // Disabling comes after the step, so the row with 3 frames and a disable after 1
            // records frame 1.
            if (frame == disableAfter) go.SetActive(false);
        }
        Assert.Equal(expectedFrame, disposedAt);
        // Either ending must also remove the frame callback; one left behind would keep running
        // after its work is done.
        if (expectedFrame >= 0) Assert.Equal(0, scope.E.FrameProvider.Count);
        // Comes after the checks, since disposing earlier would record a disposal in the row that
        // expects none yet.
        collection.Dispose();
    }

    [Fact]
    public void DisposeAfterFrames_ends_early_when_the_caller_disposes_the_collection()
    {
        using var scope = new EngineScope();
        var go = new GameObject("Container");
        var count = 0;
        var collection = Disposable.Create(() => count++).DisposeAfterFrames(3, go);
        collection.Dispose();
        // Steps past the three frames to show that the timer does not dispose a second time.
        scope.Frames(5);
        Assert.Equal(1, count);
        Assert.True(((IDisposable?)null).DisposeAfterFrames(3, go).Count == 0);
    }
}
