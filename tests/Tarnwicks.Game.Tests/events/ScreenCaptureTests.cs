using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Game.Tests.Foundations;
using Tarnwicks.Game.Tests.UI;
using Tarnwicks.Scenes.Game.Interface;
using Tarnwicks.Skin.Entity;
using Tarnwicks.SocialSystem;

namespace Tarnwicks.Game.Tests.Events;

/// <summary>The screen capture: for its frame the given canvases draw through its own camera and an overlay may lie
/// over the picture; afterwards everything is as it was.</summary>
public sealed class ScreenCaptureTests : IDisposable
{
    private readonly FocusBackend _backend = new();
    private readonly EngineScope _scope;
    private readonly ScreenCaptureController _capture;
    private readonly List<string> _asked = new();

    public ScreenCaptureTests()
    {
        _scope = new EngineScope(backend: _backend);
        // The window takes the picture but the test writes no file: the capture ends unsaved, which undoes it all the same.
        _backend.Screenshot = path =>
        {
            _asked.Add(path);
            return true;
        };
        _capture = ShareTemplates.ScreenCapture.Instantiate().GetComponent<ScreenCaptureController>()!;
        _capture.PickOverlay = static count => count - 1;
    }

    public void Dispose() => _scope.Dispose();

    private static (Canvas Canvas, Camera? Camera) CanvasWith(string name, bool worldCamera)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var canvas = go.AddComponent<Canvas>();
        var camera = worldCamera ? new GameObject(name + "Camera", null, false).AddComponent<Camera>() : null;
        canvas.WorldCamera = camera;
        return (canvas, camera);
    }

    [Fact]
    public void The_captured_canvases_draw_through_the_capture_camera_for_one_capture_and_get_their_own_back()
    {
        var (floor, floorCamera) = CanvasWith("Floor", worldCamera: true);
        var (hud, _) = CanvasWith("Hud", worldCamera: false);
        var target = new GameObject("Target", null, false).AddComponent<Camera>();
        target.Transform.Position = new System.Numerics.Vector3(3, 7, -10);

        var task = _capture.TakeScreenshot(target, new[] { floor, hud, floor }, CanShowOverlayImage: true, CancellationToken.None);

        Assert.Same(task, _capture.TakeScreenshot(target, null, false, CancellationToken.None));
        Assert.Equal(target.Transform.Position, _capture.CaptureCamera!.Transform.Position);
        Assert.Same(_capture.CaptureCamera, floor.WorldCamera);
        // A canvas without a world camera keeps its settings; one given twice is remembered once.
        Assert.Null(hud.WorldCamera);
        Assert.Equal(new[] { floor }, _capture.CachedCanvas.Keys);
        Assert.True(_capture.TakeScreenshotOnNextFrame);
        Assert.True(_capture.Container!.ActiveSelf);
        Assert.Equal(new[] { false, true }, _capture.Overlays.Select(o => o.ActiveSelf));

        _scope.FramesUntil(() => task.IsCompleted);
        Assert.False(_scope.Await(task));
        Assert.Equal(new[] { SocialManager.CaptureImagePath }, _asked);
        Assert.Same(floorCamera, floor.WorldCamera);
        Assert.Empty(_capture.CachedCanvas);
        Assert.False(_capture.TakeScreenshotOnNextFrame);
        Assert.False(_capture.Container.ActiveSelf);
    }

    [Fact]
    public void A_capture_without_an_overlay_leaves_the_overlays_hidden()
    {
        var task = _capture.TakeScreenshot(null, null, CanShowOverlayImage: false, CancellationToken.None);
        Assert.False(_capture.Container!.ActiveSelf);
        Assert.All(_capture.Overlays, o => Assert.False(o.ActiveSelf));
        _scope.FramesUntil(() => task.IsCompleted);
    }

    [Fact]
    public void Each_overlay_can_be_the_one_shown()
    {
        for (var i = 0; i < _capture.Overlays.Length; i++)
        {
            var pick = i;
            _capture.PickOverlay = _ => pick;
            _capture.SetupOverlay();
            Assert.Equal(Enumerable.Range(0, _capture.Overlays.Length).Select(n => n == pick), _capture.Overlays.Select(o => o.ActiveSelf));
        }
    }
}

/// <summary>What the share button frames in each mode.</summary>
public sealed class ShareFramingTests : IDisposable
{
    private readonly UIHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void The_map_frames_its_canvases_a_story_its_stage_without_an_overlay_and_the_floor_every_shown_canvas()
    {
        var scene = _h.Scene;
        var mapRoot = new GameObject("SeasonEnd", typeof(RectTransform), true, scene.GameObject);
        mapRoot.AddComponent<MapContainer>();
        var mapCanvas = new GameObject("Map", typeof(RectTransform), true, mapRoot).AddComponent<Canvas>();
        var stageRoot = new GameObject("Stage", typeof(RectTransform), false);
        var stage = stageRoot.AddComponent<Tarnwicks.Story.StageComponent>();
        var stageCanvas = new GameObject("StageCanvas", typeof(RectTransform), true, stageRoot).AddComponent<Canvas>();
        var hidden = new GameObject("Hidden", typeof(RectTransform), false, scene.GameObject).AddComponent<Canvas>();

        var map = ShareButtonComponent.Framing(GameInterfaces.Map, scene, stage);
        Assert.Equal(new[] { mapCanvas }, map.Canvases);
        Assert.True(map.Overlay);

        var story = ShareButtonComponent.Framing(GameInterfaces.Story, scene, stage);
        Assert.Equal(new[] { stageCanvas }, story.Canvases);
        Assert.False(story.Overlay);

        var floor = ShareButtonComponent.Framing(GameInterfaces.Gameplay, scene, stage);
        Assert.True(floor.Overlay);
        Assert.Contains(mapCanvas, floor.Canvases);
        Assert.DoesNotContain(hidden, floor.Canvases);
        Assert.DoesNotContain(stageCanvas, floor.Canvases);
    }
}
