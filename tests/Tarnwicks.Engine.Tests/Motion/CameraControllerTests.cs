/*
 * Drives the camera controller with a fake pointer and wheel and checks where the camera comes to
 * rest, then checks what two cameras draw. The constructor limits the height to between -20 and 0
 * and runs one frame before each test. Pointer sets the input and then steps a frame so that the
 * engine sees it, and Drag is a press followed by several such moves.
 */
using System.Numerics;
using Tarnwicks.Engine;

namespace Tarnwicks.Engine.Tests.Motion;

public sealed class CameraControllerTests : IDisposable
{
    private readonly GameEngine _engine = GameEngine.CreateHeadless();
    private readonly HeadlessBackend _backend;
    private readonly CameraController _controller;
    private readonly Camera _camera;

    public CameraControllerTests()
    {
        _backend = (HeadlessBackend)_engine.Backend;
        var go = new GameObject("Main Camera") { Tag = "MainCamera" };
        _camera = go.AddComponent<Camera>();
        _controller = go.AddComponent<CameraController>();
        _controller.SetClamp(-20f, 0f);
        _engine.StepFrames(1);
    }

    public void Dispose() => _engine.Dispose();

    // Window pixels: 540 x 960 shows the 1080 x 1920 reference at half size; 100 reference px per world unit.
    private void Pointer(float windowY, bool down)
    {
        _backend.Input.PointerWindow = new Vector2(270, windowY);
        _backend.Input.PointerDown = down;
        _engine.StepFrames(1);
    }

    /// <summary>
    /// The press gets a frame of its own, then the pointer moves in equal steps: 800 to 500 in 6
    /// frames is 50 px a frame. The button is still down at the end, so a test that needs a release
    /// must call Pointer with false.
    /// </summary>
    private void Drag(float fromY, float toY, int frames)
    {
        Pointer(fromY, true);
        for (var i = 1; i <= frames; i++) Pointer(fromY + (toY - fromY) * i / frames, true);
    }

    [Theory]
    [InlineData(-5f, -5f)]
    [InlineData(7f, 0f)]
    [InlineData(-40f, -20f)]
    public void Moves_glide_to_a_height_inside_the_clamps(float target, float expected)
    {
        var arrived = false;
        _controller.MoveTo(target, () => arrived = true);
        _engine.StepFrames(10);
        // The camera starts at 0, so partway through it must lie between 0 and the clamped target;
        // this catches an overshoot or a glide aimed at the unclamped height.
        Assert.InRange(_controller.Y, MathF.Min(0, expected) - 0.001f, MathF.Max(0, expected) + 0.001f);
        _engine.StepFrames(120);
        Assert.Equal(expected, _controller.Y, 3);
        Assert.True(arrived);
    }

    [Theory]
    [InlineData(10f, -40f, -30.4f, 0.4f)]
    [InlineData(5f, -5f, 0f, 0f)]
    public void Strip_clamps_keep_the_view_inside_the_floor(float top, float bottom, float min, float max)
    {
        // The limits are the strip's edges moved in by 9.6: 10 - 9.6 = 0.4 and -40 + 9.6 = -30.4.
        // The second strip is 10 units high, less than the 19.2 in view, so both limits meet at
        // its middle, 0.
        _controller.SetClampToStrip(top, bottom); // the camera shows 9.6 units either side of its centre
        Assert.Equal(min, _controller.MinY, 3);
        Assert.Equal(max, _controller.MaxY, 3);
    }

    [Fact]
    public void Dragging_up_moves_the_camera_down_by_the_dragged_distance()
    {
        Drag(800, 500, 6); // 300 window px = 600 reference px = 6 units, less the drag threshold
        // Window Y grows downwards, so 800 to 500 is an upward drag; the picture follows the
        // finger and the camera's height falls.
        Assert.InRange(_controller.Y, -6.01f, -5.4f);
        Assert.True(_controller.IsDragging);
    }

    [Fact]
    public void A_released_fling_coasts_on_and_slows_to_a_stop()
    {
        Drag(800, 500, 6);
        Pointer(500, false);
        var atRelease = _controller.Y;
        Assert.True(_controller.Velocity < -10f);
        _engine.StepFrames(10);
        var coasted = _controller.Y;
        Assert.True(coasted < atRelease - 0.5f);
        _engine.StepFrames(300);
        // The velocity must become exactly 0, so the coasting has to be cut off and not just fade
        // for ever.
        Assert.Equal(0f, _controller.Velocity);
        var rest = _controller.Y;
        _engine.StepFrames(10);
        Assert.Equal(rest, _controller.Y);
    }

    [Fact]
    public void A_fling_stops_dead_at_a_clamp()
    {
        _controller.SnapTo(-19f);
        // The clamp is one unit away, about two frames at 30 units per second. The exact
        // comparisons below need the camera to sit on the limit itself with no speed left.
        _controller.Fling(-30f);
        _engine.StepFrames(30);
        Assert.Equal(-20f, _controller.Y);
        Assert.Equal(0f, _controller.Velocity);
    }

    [Fact]
    public void Drags_taken_by_the_interface_do_not_scroll()
    {
        // Marks the pointer as taken in its Update. The object is created after the controller,
        // yet its mark must count before the controller acts on the drag.
        var ui = new GameObject("ui").AddComponent<ConsumesPointer>();
        Drag(800, 500, 6);
        Assert.Equal(0f, _controller.Y);
        EngineObject.Destroy(ui.GameObject);
    }

    private sealed class ConsumesPointer : Behaviour
    {
        protected override void Update() => GameEngine.Require().Input.PointerConsumed = true;
    }

    [Fact]
    public void Wheel_notches_scroll_by_steps()
    {
        _controller.SnapTo(-10f);
        _backend.Input.Wheel = -2f;
        _engine.StepFrames(120);
        // Two notches move 3 units, so 1.5 each. The wheel is set once while 120 frames run, so it
        // must count only once, or the camera would run on to the clamp at -20.
        Assert.Equal(-13f, _controller.Y, 3);
    }

    [Fact]
    public void A_second_camera_draws_only_its_own_layer_after_the_first()
    {
        // Bit n of the mask stands for layer n: this camera draws layer 0, where the floor is, and
        // the map camera draws layer 5, where the pin is.
        _camera.CullingMask = 1 << 0;
        var mapGo = new GameObject("Map Camera");
        mapGo.Transform.Position = new Vector3(100, 0, 0);
        var map = mapGo.AddComponent<Camera>();
        map.Depth = 1;
        map.CullingMask = 1 << 5;
        map.Background = new Color(10, 20, 30);
        var floor = new GameObject("floor").AddComponent<SpriteRenderer>();
        floor.DrawWhenEmpty = true;
        floor.Color = new Color(1, 1, 1);
        var pin = new GameObject("pin") { Layer = 5 }.AddComponent<SpriteRenderer>();
        pin.Transform.Position = new Vector3(100, 0, 0);
        pin.DrawWhenEmpty = true;
        pin.Color = new Color(2, 2, 2);
        _engine.StepFrames(1);
        var colors = _backend.LastFrame.Where(c => c.Kind == DrawKind.FillRect).Select(c => c.Color).ToList();
        // The colours serve as labels. Their order shows that the camera with the greater depth
        // fills its background and draws its pin after the first camera has finished.
        Assert.Equal(new[] { new Color(1, 1, 1), new Color(10, 20, 30), new Color(2, 2, 2) }, colors);
        var pinRect = _backend.LastFrame.Last(c => c.Kind == DrawKind.FillRect).Rect;
        // The pin sits where the map camera looks, so it lands in the middle of the 1080 x 1920
        // reference; the same point in the half-size window is (270, 480).
        Assert.Equal(new Vector2(540, 960), pinRect.Center);
        Assert.Equal(new Vector2(100, 0), map.ReferenceToWorld(map.WorldToReference(new Vector2(100, 0))));
        Assert.Equal(new Vector2(270, 480), map.WorldToWindow(new Vector2(100, 0)));
    }
}
