using Tarnwicks.Config;
using Tarnwicks.Diagnostics;
using Tarnwicks.Extension;
using Tarnwicks.IO;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Utils;

namespace Tarnwicks.SocialSystem
{
    public enum ShareResult
    {
        Shared,
        NotShared,
        Unknown,
    }

    /// <summary>What goes to the share sheet.</summary>
    public sealed record ShareRequest(string? Title, string? Subject, string? Text, string? FilePath);

    /// <summary>The system's share sheet.</summary>
    public interface IShareSheet
    {
        Task<ShareResult> Share(ShareRequest request);
    }

    /// <summary>The desktop has no share sheet: the text (and the picture's path) go to the clipboard, where the
    /// player pastes them anywhere. "TARNWICKS_SHARE_ANSWER" (shared, notshared, unknown) sets the answer, shared when unset.</summary>
    public sealed class ClipboardShareSheet : IShareSheet
    {
        public const string AnswerVariable = "TARNWICKS_SHARE_ANSWER";

        public ShareResult Answer { get; set; } =
            Enum.TryParse<ShareResult>(Environment.GetEnvironmentVariable(AnswerVariable), true, out var a) ? a : ShareResult.Shared;

        public Task<ShareResult> Share(ShareRequest request)
        {
            var parts = new[] { request.Text, request.FilePath }.Where(static p => !string.IsNullOrEmpty(p));
            PlatformServices.ClipboardText = string.Join(Environment.NewLine, parts);
            return Task.FromResult(Answer);
        }
    }

    /// <summary>The share texts resolved in one language.</summary>
    public readonly record struct ShareContent(string Language, string Title, string Subject, string DefaultMessage);

    /// <summary>Shares texts, pictures and screenshots through the share sheet. Sharing grants nothing; a caller acts on
    /// the success callback.</summary>
    public class SocialManager : BaseMonoManager
    {
        public const string LogTag = nameof(SocialManager);

        public readonly ContentTextComponent SharingTitle = ContentTextComponent.Create("Native.Sharing.Popup.Title");
        public readonly ContentTextComponent DefaultMessage = ContentTextComponent.Create("Native.Sharing.Message");
        public readonly ContentTextComponent SharingSubject = ContentTextComponent.Create("Native.Sharing.Email.Subject");

        private ShareContent mCachedContent;
        private ScreenCaptureController? mCaptureScreenComponent;

        public LocalizationManager? LocalizationManager { get; private set; }

        /// <summary>The platform's sheet; the desktop's is the clipboard.</summary>
        public static IShareSheet ShareSheet { get; set; } = new ClipboardShareSheet();

        public static string CaptureImagePath => Path.Combine(IOManager.PersistentDataPath, "ScreenCapture.png");

        [Inject]
        public void Construct(LocalizationManager localizationManager) => LocalizationManager = localizationManager;

        /// <summary>Resolved again on the first share after a language change.</summary>
        public ShareContent CachedContent
        {
            get
            {
                var code = LocalizationManager?.ActiveLanguage.CurrentValue?.Code ?? string.Empty;
                if (!string.IsNullOrEmpty(mCachedContent.Language) && mCachedContent.Language == code) return mCachedContent;
                mCachedContent = new ShareContent(code, Resolve(SharingTitle), Resolve(SharingSubject), Resolve(DefaultMessage));
                return mCachedContent;
            }
        }

        private string Resolve(ContentTextComponent text) => text.GetContent(LocalizationManager)?.Resolve() ?? string.Empty;

        public void ShareText(ContentText? MessageText, Action? SuccessCallback) =>
            ShareText(MessageText?.Resolve() ?? CachedContent.DefaultMessage, SuccessCallback, null);

        public void ShareText(string? MessageText, Action? SuccessCallback, Action? FailedCallback) =>
            Open(string.IsNullOrEmpty(MessageText) ? CachedContent.DefaultMessage : MessageText, null, SuccessCallback, FailedCallback);

        public void ShareImage(string? FilePath, Action? SuccessCallback)
        {
            if (string.IsNullOrEmpty(FilePath)) return;
            Open(null, FilePath, SuccessCallback, null);
        }

        public void ShareImageAndText(ContentText? MessageText, string? FilePath, Action? SuccessCallback) =>
            ShareImageAndText(MessageText?.Resolve(), FilePath, SuccessCallback);

        public void ShareImageAndText(string? MessageText, string? FilePath, Action? SuccessCallback) =>
            Open(string.IsNullOrEmpty(MessageText) ? CachedContent.DefaultMessage : MessageText, string.IsNullOrEmpty(FilePath) ? null : FilePath, SuccessCallback, null);

        private void Open(string? text, string? file, Action? success, Action? failed)
        {
            var content = CachedContent;
            Run().ForgetWithException();

            async Task Run()
            {
                ShareResult result;
                try { result = await ShareSheet.Share(new ShareRequest(content.Title, content.Subject, text, file)); }
                catch (Exception e)
                {
                    Debugger.LogError(LogTag, "The share sheet failed: " + e.Message);
                    result = ShareResult.Unknown;
                }
                if (result == ShareResult.Shared) success?.Invoke();
                else failed?.Invoke();
            }
        }

        public void CaptureScreen(Camera? TargetCamera, IReadOnlyList<Canvas>? ParentCanvas, bool ShowOverlay) =>
            CaptureScreenAndShareAsync(TargetCamera, ParentCanvas, ShowOverlay).ForgetWithException();

        public async Task CaptureScreenAndShareAsync(Camera? TargetCamera, IReadOnlyList<Canvas>? TargetCanvas, bool CanShowOverlayImage)
        {
            // A second tap while a capture runs would get that capture and open the sheet for it a second time.
            if (CaptureController.CompletionSource is { Task.IsCompleted: false }) return;
            if (await CaptureController.TakeScreenshot(TargetCamera, TargetCanvas, CanShowOverlayImage, this.GetCancellationTokenOnDestroy2()))
                ShareImage(CaptureImagePath, static () => { });
        }

        /// <summary>Made on first use under the manager, from <see cref="ShareTemplates.ScreenCapture"/>.</summary>
        public ScreenCaptureController CaptureController
        {
            get
            {
                if (mCaptureScreenComponent is { } made && !made.IsMissing()) return made;
                var view = ShareTemplates.ScreenCapture.Instantiate(Transform);
                mCaptureScreenComponent = view.GetComponent<ScreenCaptureController>()!;
                return mCaptureScreenComponent;
            }
        }
    }

    /// <summary>Saves a picture to the capture file, one capture at a time: what <see cref="CaptureCamera"/>, placed
    /// where the target camera stands, sees of the world, with the given canvases over it (and no other) and, when
    /// allowed, one of <see cref="Overlays"/> picked at random. The window's own frame is drawn as usual and never
    /// shows an overlay. For the capture the given canvases with a world camera point at the capture camera; they get
    /// their own back, and the overlays are hidden, once the picture is drawn.</summary>
    public sealed class ScreenCaptureController : Behaviour
    {
        public const string LogTag = nameof(ScreenCaptureController);

        [SerializeField] public Camera? CaptureCamera;
        /// <summary>Shown for a capture that may carry an overlay; hidden after every capture.</summary>
        [SerializeField] public GameObject? Container;
        [SerializeField] public GameObject[] Overlays = Array.Empty<GameObject>();

        public bool TakeScreenshotOnNextFrame { get; private set; }
        public TaskCompletionSource<bool>? CompletionSource { get; private set; }
        public CancellationToken CancellationToken { get; private set; }
        /// <summary>Each canvas drawn through the capture camera, with the camera it had before.</summary>
        public Dictionary<Canvas, Camera?> CachedCanvas { get; private set; } = new();
        /// <summary>Picks the overlay shown: a number from 0 below the count given.</summary>
        public Func<int, int> PickOverlay = static count => Random.Shared.Next(count);

        public Task<bool> TakeScreenshot(Camera? TargetCamera, IReadOnlyList<Canvas>? TargetCanvas, bool CanShowOverlayImage, CancellationToken CancellationToken)
        {
            if (CompletionSource is { Task.IsCompleted: false } running) return running.Task;
            this.CancellationToken = CancellationToken;
            if (CaptureCamera is { } capture && TargetCamera is not null && !TargetCamera.IsMissing())
            {
                capture.Transform.Position = TargetCamera.Transform.Position;
                capture.OrthographicSize = TargetCamera.OrthographicSize;
                capture.Background = TargetCamera.Background;
            }
            var framed = new List<IOverlayRenderer>();
            if (TargetCanvas is not null)
            {
                CachedCanvas = new Dictionary<Canvas, Camera?>();
                foreach (var canvas in TargetCanvas)
                {
                    if (canvas is null || canvas.IsMissing()) continue;
                    framed.Add(canvas);
                    if (canvas.WorldCamera is { } world && !CachedCanvas.ContainsKey(canvas)) CachedCanvas[canvas] = world;
                }
                foreach (var canvas in CachedCanvas.Keys) canvas.WorldCamera = CaptureCamera;
            }
            if (CanShowOverlayImage && Overlays.Length > 0)
            {
                SetupOverlay();
                Container.SetActiveOptimized(true);
            }
            if (GetComponent<Canvas>() is { } own) framed.Add(own);
            CompletionSource = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            TakeScreenshotOnNextFrame = true;
            Capture(CompletionSource, framed).ForgetWithException();
            return CompletionSource.Task;
        }

        /// <summary>Shows one overlay, each as likely as the others, and hides the rest.</summary>
        public void SetupOverlay()
        {
            if (Overlays.Length == 0) return;
            var shown = Math.Clamp(PickOverlay(Overlays.Length), 0, Overlays.Length - 1);
            for (var i = 0; i < Overlays.Length; i++) Overlays[i].SetActiveOptimized(i == shown);
        }

        private async Task Capture(TaskCompletionSource<bool> done, IReadOnlyList<IOverlayRenderer> framed)
        {
            var path = SocialManager.CaptureImagePath;
            var ok = false;
            try
            {
                var picture = GameEngine.Current is { } engine && CaptureCamera is { } camera
                    ? await engine.Rendering.CapturePicture(camera, framed).WaitAsync(CancellationToken)
                    : null;
                if (picture is null)
                {
                    ok = await SaveWholeWindow(path);
                    return;
                }
                AfterCapture();
                ok = await Save(path, picture);
            }
            catch (OperationCanceledException) when (CancellationToken.IsCancellationRequested)
            {
                // The owner went away before the picture was drawn: nothing to save.
            }
            finally
            {
                AfterCapture();
                done.TrySetResult(ok);
            }
        }

        // The picture is written as a texture would be, encoded here and written on the thread pool.
        private static async Task<bool> Save(string path, CapturedPicture picture)
        {
            if (GameEngine.Current?.Backend is not { } backend) return false;
            var texture = backend.CreateTexture("ScreenCapture", picture.Width, picture.Height, picture.Rgba);
            try
            {
                var (saved, error) = await IOManager.SaveTexture2D(path, texture);
                if (!saved) Debugger.LogError(LogTag, error?.Message ?? "The screenshot could not be saved to " + path);
                return saved;
            }
            finally
            {
                backend.DestroyTexture(texture);
            }
        }

        // A window that cannot draw pictures gives its whole frame instead.
        private async Task<bool> SaveWholeWindow(string path)
        {
            var asked = DateTime.UtcNow.AddSeconds(-1);
            if (GameEngine.Current?.Backend is not { } backend || !backend.SaveScreenshot(path))
            {
                Debugger.LogError(LogTag, "This window cannot take screenshots.");
                return false;
            }
            // The picture is taken at the end of the next drawn frame.
            await Wait.Frames(2, CancellationToken);
            var info = new FileInfo(path);
            var ok = info.Exists && info.LastWriteTimeUtc >= asked;
            if (!ok) Debugger.LogError(LogTag, "The screenshot could not be saved to " + path);
            return ok;
        }

        private void AfterCapture()
        {
            TakeScreenshotOnNextFrame = false;
            foreach (var (canvas, camera) in CachedCanvas)
                if (!canvas.IsMissing()) canvas.WorldCamera = camera;
            CachedCanvas.Clear();
            Container.SetActiveOptimized(false);
        }
    }
}

namespace Tarnwicks.SocialSystem
{
    /// <summary>The share button: captures what is on screen (the season map, a story scene or the factory floor) and
    /// shares the picture. Hidden where social features are off.</summary>
    public class ShareButtonComponent : Behaviour
    {
        [SerializeField] public Tarnwicks.UI.UIButtonRenderer? Button;
        [SerializeField] public GameObject? ContaienrButton;

        public Tarnwicks.Scenes.Game.Interface.GameInterfaceController? GameInterfaceController { get; private set; }
        public SocialManager? SocialManager { get; private set; }
        public Tarnwicks.Scenes.GameScene? GameScene { get; private set; }
        public GameConfigManager? GameConfigManager { get; private set; }
        public Tarnwicks.Story.StageComponent? StageComponent { get; private set; }

        [Inject]
        public void Construct(Tarnwicks.Scenes.Game.Interface.GameInterfaceController gameInterfaceController, SocialManager socialManager,
            Tarnwicks.Scenes.GameScene gameScene, GameConfigManager gameConfigManager)
        {
            GameInterfaceController = gameInterfaceController;
            SocialManager = socialManager;
            GameScene = gameScene;
            GameConfigManager = gameConfigManager;
        }

        [Inject]
        public void ConstructStage(Tarnwicks.Story.StageComponent stageComponent) => StageComponent = stageComponent;

        protected override void OnEnable()
        {
            var on = GameConfigManager?.ConfigInternal?.Setting?.Defaults?.ActivateSocialFeatures == true;
            ContaienrButton.SetActiveOptimized(on);
            if (on) Button?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, self) => self.OnTapped(), this);
        }

        /// <summary>Story scenes are shared without an overlay; the map and the floor may carry one.</summary>
        public static bool OverlayAllowed(bool storyMode) => !storyMode;

        /// <summary>What a capture in the mode frames: on the map its camera and the map's canvases, in a story the
        /// stage's, elsewhere the floor's camera and every canvas shown in the scene.</summary>
        public static (Camera? Camera, IReadOnlyList<Canvas> Canvases, bool Overlay) Framing(Tarnwicks.Scenes.Game.Interface.IGameInterface? mode,
            Tarnwicks.Scenes.GameScene? scene, Tarnwicks.Story.StageComponent? stage)
        {
            var floorCamera = scene?.GameCamera?.AttachedCamera;
            if (mode is not null && mode.IsSupported(Tarnwicks.Scenes.Game.Interface.GameInterfaces.Map))
            {
                var map = scene?.GetComponentInChildren<Tarnwicks.Skin.Entity.MapContainer>(includeInactive: true);
                return (floorCamera, CanvasesUnder(map?.GameObject, includeInactive: true), OverlayAllowed(false));
            }
            if (mode is not null && mode.IsSupported(Tarnwicks.Scenes.Game.Interface.GameInterfaces.Story))
                return (stage?.GetComponentInChildren<Camera>(includeInactive: true) ?? floorCamera, CanvasesUnder(stage?.GameObject, includeInactive: true), OverlayAllowed(true));
            return (floorCamera, ShownCanvasesOfScene(scene?.GameObject), OverlayAllowed(false));
        }

        // Every root of the game scene, not only the scene's own object: the factory skin and its HUD are roots of their own.
        private static IReadOnlyList<Canvas> ShownCanvasesOfScene(GameObject? sceneObject)
        {
            if (sceneObject is null || sceneObject.IsMissing()) return Array.Empty<Canvas>();
            var roots = sceneObject.Scene?.GetRootGameObjects() ?? new[] { sceneObject };
            return roots.SelectMany(r => CanvasesUnder(r, includeInactive: false)).Distinct().ToArray();
        }

        private static IReadOnlyList<Canvas> CanvasesUnder(GameObject? root, bool includeInactive) =>
            root is null || root.IsMissing() ? Array.Empty<Canvas>()
                : root.GetComponentsInChildren<Canvas>(includeInactive).Where(c => includeInactive || c.GameObject.ActiveInHierarchy).ToArray();

        private void OnTapped()
        {
            var (camera, canvases, overlay) = Framing(GameInterfaceController?.Current.CurrentValue, GameScene, StageComponent);
            SocialManager?.CaptureScreen(camera, canvases, overlay);
        }
    }
}
