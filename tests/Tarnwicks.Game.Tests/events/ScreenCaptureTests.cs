/*
 * Exercises the screen capture from the call that starts it to the share sheet that receives its
 * picture. A controller instantiated from the share template is given a target, canvases and an
 * overlay choice. The first set of tests looks at its state before a frame has run, then pumps
 * frames until the task ends and looks again. The second set lets a headless backend draw, and
 * tells canvases and overlay apart by the colours in its last picture and last frame. The third
 * asks which canvases the share button would hand over in each game mode.
 */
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
    /// <summary>
    /// Collects each path the screenshot hook is given, so its length also tells how many pictures
    /// were taken.
    /// </summary>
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
        // The picker gets the number of overlays and returns an index. Taking the last makes the
        // choice predictable: with two overlays the flags become false, true.
        _capture.PickOverlay = static count => count - 1;
    }

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Builds a canvas on its own object and, if asked, a camera on a second, inactive object.
    /// Without one, WorldCamera is set to null, which is the case the capture has to leave alone.
    /// </summary>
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
        // A position away from the origin gives the later comparison weight, since a capture
        // camera left at its default place would not match it.
        target.Transform.Position = new System.Numerics.Vector3(3, 7, -10);

        // The floor is listed twice on purpose. If the second mention were remembered as well, it
        // would note the capture camera as the floor's own, and the canvas would not get
        // floorCamera back at the end.
        var task = _capture.TakeScreenshot(target, new[] { floor, hud, floor }, CanShowOverlayImage: true, CancellationToken.None);

        // A call made during a running capture gets the running task, and its own arguments have
        // no effect: it asks for no overlay, yet the overlay checked below is still shown.
        Assert.Same(task, _capture.TakeScreenshot(target, null, false, CancellationToken.None));
        Assert.Equal(target.Transform.Position, _capture.CaptureCamera!.Transform.Position);
        Assert.Same(_capture.CaptureCamera, floor.WorldCamera);
        // A canvas without a world camera keeps its settings; one given twice is remembered once.
        Assert.Null(hud.WorldCamera);
        Assert.Equal(new[] { floor }, _capture.CachedCanvas.Keys);
        Assert.True(_capture.TakeScreenshotOnNextFrame);
        Assert.True(_capture.Container!.ActiveSelf);
        Assert.Equal(new[] { false, true }, _capture.Overlays.Select(o => o.ActiveSelf));

        // No frame has run up to here, so the checks above prove that cameras, cache and overlay
        // are set within the call itself. The frames then let the picture be taken and the
        // settings return.
        _scope.FramesUntil(() => task.IsCompleted);
        Assert.False(_scope.Await(task));
        // One entry means the repeated call above did not lead to a second picture.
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
        // Runs the capture to its end so that it is not still pending when the scope is disposed.
        _scope.FramesUntil(() => task.IsCompleted);
    }

    [Fact]
    public void Each_overlay_can_be_the_one_shown()
    {
        for (var i = 0; i < _capture.Overlays.Length; i++)
        {
            // A for variable is shared by the lambdas that capture it, so each picker gets a copy
            // of its own.
            var pick = i;
            _capture.PickOverlay = _ => pick;
            _capture.SetupOverlay();
            // Expects true at the picked index alone. As the same controller serves all rounds,
            // this also shows that the overlay of the round before is switched off again.
            Assert.Equal(Enumerable.Range(0, _capture.Overlays.Length).Select(n => n == pick), _capture.Overlays.Select(o => o.ActiveSelf));
        }
    }
}

/// <summary>The capture's picture on a window that draws pictures: the capture camera's world, the framed canvases
/// and the overlay, while the window's own frame keeps every canvas and never shows the overlay.</summary>
public sealed class ScreenCapturePictureTests : IDisposable
{
    /// <summary>
    /// The colours serve as markers: each must differ from the others, or a search of the draw
    /// commands could not tell which canvas was drawn. The banner colour, alpha included, has to
    /// match the overlay at index 0, which these tests pick.
    /// </summary>
    private static readonly Color Framed = Color.FromHex("#123456");
    private static readonly Color Elsewhere = Color.FromHex("#654321");
    private static readonly Color Banner = Color.FromHex("#2E5C8A").WithAlpha(0.9f);

    private readonly string _data = Directory.CreateTempSubdirectory("tw-capture-").FullName;
    private readonly EngineScope _scope;
    private readonly HeadlessBackend _backend;

    public ScreenCapturePictureTests()
    {
        // The override comes before the path reset, and both before the scope starts, so that
        // paths worked out from then on use the temporary folder.
        PersistentData.SetOverride(_data);
        Tarnwicks.IO.IOManager.ResetPaths();
        _scope = new EngineScope();
        _backend = (HeadlessBackend)_scope.E.Backend;
    }

    /// <summary>
    /// Closes the engine before lifting the override, then resets the paths again so that later
    /// tests do not keep the deleted folder. A folder that cannot be removed because of an
    /// IOException is left behind without failing the test.
    /// </summary>
    public void Dispose()
    {
        _scope.Dispose();
        PersistentData.SetOverride(null);
        Tarnwicks.IO.IOManager.ResetPaths();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    private static Canvas Filled(string name, Color color) =>
        new ViewTemplate(name, b => b.Root(name).Stretch().Add<Canvas>().Child("Fill", c => c.Stretch().Image(color)))
            .Instantiate().GetComponent<Canvas>()!;

    private static bool Has(IEnumerable<DrawCommand> commands, Color color) => commands.Any(c => c.Color == color);

    [Fact]
    public void The_picture_holds_the_framed_canvases_and_the_overlay_and_the_window_keeps_its_own_frame()
    {
        var framed = Filled("Framed", Framed);
        // Stays in the scene but is not handed to the capture, so its colour must be missing from
        // the picture and present in the window's frame.
        Filled("Elsewhere", Elsewhere);
        var capture = ShareTemplates.ScreenCapture.Instantiate().GetComponent<ScreenCaptureController>()!;
        capture.PickOverlay = static _ => 0;

        var task = capture.TakeScreenshot(null, new[] { framed }, CanShowOverlayImage: true, CancellationToken.None);
        _scope.FramesUntil(() => task.IsCompleted);

        Assert.True(_scope.Await(task));
        Assert.True(Has(_backend.LastPicture, Framed));
        Assert.True(Has(_backend.LastPicture, Banner));
        Assert.False(Has(_backend.LastPicture, Elsewhere));
        // Further frames are drawn after the capture has ended, so LastFrame shows the window once
        // the canvases have their own settings back.
        _scope.Frames(2);
        Assert.True(Has(_backend.LastFrame, Framed) && Has(_backend.LastFrame, Elsewhere));
        Assert.False(Has(_backend.LastFrame, Banner));
        var saved = ImageCodec.Decode(File.ReadAllBytes(SocialManager.CaptureImagePath));
        // If decoding gives null, both sizes are null and the comparison fails with a readable
        // message instead of a null reference.
        Assert.Equal((_backend.Mapping.WindowWidth, _backend.Mapping.WindowHeight), (saved?.Width, saved?.Height));
        Assert.False(capture.Container!.ActiveSelf);
    }

    /// <summary>
    /// Notes each request and answers with a completed task, so sharing itself adds no waiting and
    /// the count depends on the capture alone.
    /// </summary>
    private sealed class CountingSheet : IShareSheet
    {
        public readonly List<ShareRequest> Requests = new();
        public Task<ShareResult> Share(ShareRequest request)
        {
            Requests.Add(request);
            return Task.FromResult(ShareResult.Shared);
        }
    }

    [Fact]
    public void A_second_share_tap_while_the_capture_runs_opens_the_sheet_once()
    {
        var sheet = new CountingSheet();
        // The sheet is a static setting shared with other tests, hence the restore in the finally
        // block even when an assertion fails.
        var previous = SocialManager.ShareSheet;
        SocialManager.ShareSheet = sheet;
        try
        {
            var social = new GameObject("Social").AddComponent<SocialManager>();
            var first = social.CaptureScreenAndShareAsync(null, null, false);
            // No frame runs between the two calls, so the second arrives while the first capture
            // is still under way.
            var second = social.CaptureScreenAndShareAsync(null, null, false);
            _scope.FramesUntil(() => first.IsCompleted && second.IsCompleted && sheet.Requests.Count > 0);
            // A few more frames give a late second sheet the chance to appear before the requests
            // are compared.
            _scope.Frames(3);
            Assert.Equal(new[] { SocialManager.CaptureImagePath }, sheet.Requests.Select(r => r.FilePath));
        }
        finally
        {
            SocialManager.ShareSheet = previous;
        }
    }

    [Fact]
    public void The_window_never_draws_the_overlay_even_in_the_frame_of_the_capture()
    {
        var capture = ShareTemplates.ScreenCapture.Instantiate().GetComponent<ScreenCaptureController>()!;
        capture.PickOverlay = static _ => 0;
        var task = capture.TakeScreenshot(null, null, CanShowOverlayImage: true, CancellationToken.None);
        // Exactly one frame, so that LastPicture and LastFrame both come from the frame of the
        // capture. Waiting for the task first could compare a later window frame.
        _scope.Frames(1);
        Assert.True(Has(_backend.LastPicture, Banner));
        Assert.False(Has(_backend.LastFrame, Banner));
        _scope.FramesUntil(() => task.IsCompleted);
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
        // The stage's root is inactive. A story must still frame the canvas below it, because the
        // stage is named directly, while the floor must leave it out as not shown.
        var stageRoot = new GameObject("Stage", typeof(RectTransform), false);
        var stage = stageRoot.AddComponent<Tarnwicks.Story.StageComponent>();
        var stageCanvas = new GameObject("StageCanvas", typeof(RectTransform), true, stageRoot).AddComponent<Canvas>();
        var hidden = new GameObject("Hidden", typeof(RectTransform), false, scene.GameObject).AddComponent<Canvas>();
        // The factory skin's HUD is a root of the scene beside the scene's own object.
        var hud = new GameObject("Hud", typeof(RectTransform), true).AddComponent<Canvas>();

        var map = ShareButtonComponent.Framing(GameInterfaces.Map, scene, stage);
        Assert.Equal(new[] { mapCanvas }, map.Canvases);
        Assert.True(map.Overlay);

        var story = ShareButtonComponent.Framing(GameInterfaces.Story, scene, stage);
        Assert.Equal(new[] { stageCanvas }, story.Canvases);
        Assert.False(story.Overlay);

        var floor = ShareButtonComponent.Framing(GameInterfaces.Gameplay, scene, stage);
        Assert.True(floor.Overlay);
        // The map canvas is active, so the floor takes it along with the HUD, whereas the map
        // takes only what lies below its container.
        Assert.Contains(mapCanvas, floor.Canvases);
        Assert.Contains(hud, floor.Canvases);
        Assert.DoesNotContain(hud, map.Canvases);
        Assert.DoesNotContain(hidden, floor.Canvases);
        Assert.DoesNotContain(stageCanvas, floor.Canvases);
    }
}
