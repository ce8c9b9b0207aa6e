using R3;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.Assets;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.UI;

namespace Tarnwicks.Scenes.Bootup
{
    /// <summary>The boot's download of the event assets: the player confirms the size, watches the bar, and retries
    /// after a lost connection or a failed download. Its task completes once the download has succeeded.</summary>
    public class AddressableDownloadComponent : Behaviour
    {
        private const string LogTag = nameof(AddressableDownloadComponent);

        [SerializeField] public AssetDownloadConfirmationPopup? ConfirmationPopup;
        [SerializeField] public AssetDownloadErrorPopup? ErrorPopup;
        [SerializeField] public Image? ImageProgressBar;
        [SerializeField] public Text? TextProgress;
        /// <summary>The window of the bar, shown from the confirmation on.</summary>
        [SerializeField, Optional] public GameObject? ContainerProgress;

        public bool IsDownloading { get; private set; }
        public AssetHandle<long>? AddressableDependencies { get; private set; }
        public bool IsShowingError { get; private set; }
        public long DownloadSize { get; private set; }
        public TaskCompletionSource? DownloadCompletionTask { get; private set; }

        private GameEventManager? GameEventManager;
        private AnalyticsManager? AnalyticsManager;

        [Inject]
        public void Construct(GameEventManager gameEventManager, AnalyticsManager analyticsManager)
        {
            GameEventManager = gameEventManager;
            AnalyticsManager = analyticsManager;
        }

        /// <summary>How many downloads were started (a retry starts one more).</summary>
        public int DownloadsStarted { get; private set; }

        public Task ShowAsync(long downloadSize)
        {
            var completion = DownloadCompletionTask = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            DownloadSize = downloadSize;
            IsDownloading = false;
            IsShowingError = false;
            ContainerProgress.SetActiveOptimized(false);
            ErrorPopup.SetActiveOptimized(false);
            GameObject.SetActiveOptimized(true);
            if (ConfirmationPopup is { } confirmation) confirmation.Show(downloadSize, Confirm);
            else Confirm();
            return completion.Task;
        }

        private void Confirm()
        {
            AnalyticsManager?.OnAddressableDownloadingStart();
            StartDownload();
        }

        private void StartDownload()
        {
            DownloadsStarted++;
            IsDownloading = true;
            ContainerProgress.SetActiveOptimized(true);
            var handle = AddressableDependencies = AssetSystem.Current.DownloadDependenciesAsync(BootupScene.DownloadLabel);
            ShowProgress(handle.PercentComplete);
        }

        // The download is watched frame by frame: a retry only has to swap the handle, and nothing of a dropped
        // attempt can reach the view afterwards.
        protected override void Update()
        {
            if (!IsDownloading || AddressableDependencies is not { } handle) return;
            ShowProgress(handle.PercentComplete);
            if (!handle.IsDone)
            {
                if (GameEventManager is { IsInternetAvailable: false }) ShowError();
                return;
            }
            IsDownloading = false;
            var succeeded = handle.Status == AssetOperationStatus.Succeeded;
            if (!succeeded) Debugger.LogWarning(LogTag, "DownloadFailed", handle.OperationException?.Message);
            handle.Release();
            AddressableDependencies = null;
            if (succeeded) Finish();
            else ShowError();
        }

        private void ShowProgress(float percent)
        {
            ImageProgressBar.SetFillAmount(percent);
            if (TextProgress is { } text) text.Value = ProgressText(percent, DownloadSize);
        }

        public static string ProgressText(float percent, long size) => $"{SizeText((long)(percent * size))}M / {SizeText(size)}M";

        /// <summary>Megabytes with up to two decimals; a few kilobytes still read as something to download, not "0".</summary>
        public static string SizeText(long bytes) => (bytes <= 0 ? 0 : Math.Max(bytes, SmallestShownBytes)).ToMB();

        private const long SmallestShownBytes = 10_000;

        private void ShowError()
        {
            if (IsShowingError) return;
            IsShowingError = true;
            if (ErrorPopup is { } error) error.Show(Retry);
        }

        private void Retry()
        {
            IsDownloading = false;
            IsShowingError = false;
            AddressableDependencies?.Release();
            AddressableDependencies = null;
            StartDownload();
        }

        private void Finish()
        {
            if (DownloadCompletionTask?.TrySetResult() != true) return;
            GameObject.SetActiveOptimized(false);
            AnalyticsManager?.OnAddressableDownloadingComplete();
        }

        protected override void OnDestroy()
        {
            AddressableDependencies?.Release();
            // The game quits with the boot screen: the awaiting boot step ends quietly instead of waiting for ever.
            DownloadCompletionTask?.TrySetCanceled();
        }

        public static readonly ViewTemplate Template = new("Bootup/AddressableDownloadComponent", b =>
        {
            var root = b.Root(nameof(AddressableDownloadComponent)).Stretch().Add<AddressableDownloadComponent>(out var view);
            root.Child("Progress", out var progress);
            var frame = PopupLayout.Build(b, progress, "Popups.Download.Progress", height: 520, withClose: false);
            frame.Body.Child("Bar").Anchor(AnchorPreset.Top, 0, -40, 760, 56).Image(b.Color("track", UIColors.Track), ImageShape.RoundedPanel, 28)
                .Child("Fill", f => f.Stretch().Image(UIColors.Boost, out var fill, ImageShape.RoundedPanel, 28)
                    .Do(() => { fill.Type = ImageType.Filled; fill.FillMethod = FillMethod.Horizontal; fill.FillAmount = 0; view.ImageProgressBar = fill; }));
            frame.Body.Child("Amount").Anchor(AnchorPreset.Top, 0, -130, 760, 70)
                .Text(string.Empty, b.FontSize("body", 40), b.Color("text", UIColors.Ink), out var amount, bold: true);
            view.TextProgress = amount;
            view.ContainerProgress = progress.GameObject;
            view.ConfirmationPopup = AssetDownloadConfirmationPopup.Build(b, root);
            view.ErrorPopup = AssetDownloadErrorPopup.Build(b, root);
            return root;
        }, activeOnInstantiate: false);
    }

    /// <summary>Asks to download the event assets, with their size in megabytes. There is no way to decline.</summary>
    public class AssetDownloadConfirmationPopup : Behaviour
    {
        [SerializeField] public Text? TextDescription;
        [SerializeField] public UIButtonRenderer? ButtonConfirm;
        public Action? ConfirmCallback;

        public void Show(long size, Action confirmCallback)
        {
            TextDescription.GetLocalizedTextComponent()?.SetParmeter("size", AddressableDownloadComponent.SizeText(size));
            ConfirmCallback = confirmCallback;
            GameObject.SetActiveOptimized(true);
        }

        /// <summary>Runs the confirm action once (a second tap in the same frame starts nothing more) and hides.</summary>
        public void Hide()
        {
            var callback = ConfirmCallback;
            ConfirmCallback = null;
            callback?.Invoke();
            GameObject.SetActiveOptimized(false);
        }

        protected override void OnEnable() =>
            ButtonConfirm?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => p.Hide(), this);

        internal static AssetDownloadConfirmationPopup Build(UIBuilder b, UINode parent)
        {
            parent.Child(nameof(AssetDownloadConfirmationPopup), out var root);
            root.Add<AssetDownloadConfirmationPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Popups.Download.Title", height: 640, withClose: false);
            popup.TextDescription = PopupLayout.Message(b, frame.Body, "Popups.Download.Message");
            popup.ButtonConfirm = PopupLayout.ActionButton(b, frame.Body, "Download", "Popups.Download.Button", UIColors.Primary, AnchorPreset.Bottom);
            root.GameObject.SetActive(false);
            return popup;
        }
    }

    /// <summary>Says the download stopped (no connection, or it failed) and offers to start it again.</summary>
    public class AssetDownloadErrorPopup : Behaviour
    {
        [SerializeField] public UIButtonRenderer? ButtonRetry;
        public Action? RetryCallback;

        public void Show(Action retryCallback)
        {
            RetryCallback = retryCallback;
            GameObject.SetActiveOptimized(true);
        }

        /// <summary>Runs the retry action once and hides.</summary>
        public void Hide()
        {
            var callback = RetryCallback;
            RetryCallback = null;
            callback?.Invoke();
            GameObject.SetActiveOptimized(false);
        }

        protected override void OnEnable() =>
            ButtonRetry?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => p.Hide(), this);

        internal static AssetDownloadErrorPopup Build(UIBuilder b, UINode parent)
        {
            parent.Child(nameof(AssetDownloadErrorPopup), out var root);
            root.Add<AssetDownloadErrorPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Popups.Download.ErrorTitle", height: 640, withClose: false);
            PopupLayout.Message(b, frame.Body, "Popups.Download.ErrorMessage");
            popup.ButtonRetry = PopupLayout.ActionButton(b, frame.Body, "Retry", "Popups.Download.Retry", UIColors.Primary, AnchorPreset.Bottom);
            root.GameObject.SetActive(false);
            return popup;
        }
    }
}
