/*
 * Checks that a minimum draw interval thins out drawn frames while the engine keeps running each
 * frame, by comparing the frame count with the backend's drawn and skipped counts.
 */
using Tarnwicks.Engine;

namespace Tarnwicks.Engine.Tests.Rendering;

public sealed class DrawRateTests : EngineTest
{
    /// <summary>
    /// An interval of 0 draws every frame. At 60 frames a second, 0.25 s spans 15 frames, so 60
    /// frames give 4 pictures.
    /// </summary>
    [Theory]
    [InlineData(0, 1 / 60f, 12, 12)]
    [InlineData(1 / 30.0, 1 / 60f, 12, 6)] // every other frame at 60 a second
    [InlineData(1 / 30.0, 1 / 20f, 12, 12)] // frames slower than the interval are all drawn
    [InlineData(0.25, 1 / 60f, 60, 4)]
    public void Frames_between_pictures_still_run_but_draw_nothing(double interval, float dt, int frames, int drawn)
    {
        Engine.Rendering.MinimumDrawInterval = interval;
        for (var i = 0; i < frames; i++) Frame(dt);

        Assert.Equal((long)frames, Engine.Time.FrameCount);
        Assert.Equal(drawn, Backend.DrawnFrames);
        Assert.Equal(frames - drawn, Backend.SkippedFrames);
    }

    [Fact]
    public void A_requested_frame_is_drawn_between_pictures_and_every_frame_is_drawn_again_once_the_rate_is_back()
    {
        // With a one-second interval the first frame is drawn and the second skipped.
        Engine.Rendering.MinimumDrawInterval = 1;
        Frame();
        Frame();
        Assert.Equal(1, Backend.DrawnFrames);

        Backend.FrameRequested = true;
        Frame();
        Assert.Equal(2, Backend.DrawnFrames);

        // Clearing the request leaves the zero interval as the only reason for the next two draws,
        // 2 + 2 = 4.
        Backend.FrameRequested = false;
        Engine.Rendering.MinimumDrawInterval = 0;
        Frame();
        Frame();
        Assert.Equal(4, Backend.DrawnFrames);
    }
}
