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
            mCaptureScreenComponent ??= new ScreenCaptureController();
            if (await mCaptureScreenComponent.TakeScreenshot(TargetCamera, TargetCanvas, CanShowOverlayImage, this.GetCancellationTokenOnDestroy2()))
                ShareImage(CaptureImagePath, static () => { });
        }
    }

    /// <summary>Saves what the window shows to the capture file. The window draws every camera and canvas into one
    /// picture, so the capture is the whole frame; one capture runs at a time.</summary>
    public sealed class ScreenCaptureController
    {
        public const string LogTag = nameof(ScreenCaptureController);

        private Task<bool>? mRunning;

        public Task<bool> TakeScreenshot(Camera? TargetCamera, IReadOnlyList<Canvas>? TargetCanvas, bool CanShowOverlayImage, CancellationToken CancellationToken)
        {
            if (mRunning is { IsCompleted: false }) return mRunning;
            return mRunning = Capture(CancellationToken);
        }

        private static async Task<bool> Capture(CancellationToken token)
        {
            var path = SocialManager.CaptureImagePath;
            var asked = DateTime.UtcNow.AddSeconds(-1);
            if (GameEngine.Current?.Backend is not { } backend || !backend.SaveScreenshot(path))
            {
                Debugger.LogError(LogTag, "This window cannot take screenshots.");
                return false;
            }
            // The picture is taken at the end of the next drawn frame.
            await Wait.Frames(2, token);
            var info = new FileInfo(path);
            if (info.Exists && info.LastWriteTimeUtc >= asked) return true;
            Debugger.LogError(LogTag, "The screenshot could not be saved to " + path);
            return false;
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

        [Inject]
        public void Construct(Tarnwicks.Scenes.Game.Interface.GameInterfaceController gameInterfaceController, SocialManager socialManager,
            Tarnwicks.Scenes.GameScene gameScene, GameConfigManager gameConfigManager)
        {
            GameInterfaceController = gameInterfaceController;
            SocialManager = socialManager;
            GameScene = gameScene;
            GameConfigManager = gameConfigManager;
        }

        protected override void OnEnable()
        {
            var on = GameConfigManager?.ConfigInternal?.Setting?.Defaults?.ActivateSocialFeatures == true;
            ContaienrButton.SetActiveOptimized(on);
            if (on) Button?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, self) => self.OnTapped(), this);
        }

        /// <summary>Story scenes are shared without an overlay; the map and the floor may carry one.</summary>
        public static bool OverlayAllowed(bool storyMode) => !storyMode;

        private void OnTapped()
        {
            var current = GameInterfaceController?.Current.CurrentValue;
            var story = current is not null && current.IsSupported(Tarnwicks.Scenes.Game.Interface.GameInterfaces.Story);
            SocialManager?.CaptureScreen(null, null, OverlayAllowed(story));
        }
    }
}
