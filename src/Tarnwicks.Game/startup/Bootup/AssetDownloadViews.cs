/*
 * Runs the download step of the boot screen, with its progress bar and two popups. ShowAsync asks
 * for confirmation, the confirmation starts the download, and Update then polls the handle frame
 * by frame until it is done. Success completes the task that ShowAsync returned and hides the
 * view; a failure or a lost connection shows the error popup, whose button leads through Retry to
 * a new handle. IsDownloading, IsShowingError and AddressableDependencies carry the state between
 * frames.
 */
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

        /// <summary>
        /// Stays true while the error popup reports a lost connection, so Update goes on watching
        /// the same handle; it turns false once the handle is done.
        /// </summary>
        public bool IsDownloading { get; private set; }
        /// <summary>
        /// Held from StartDownload until it is released. Update and Retry set it to null after
        /// releasing, so the same handle is not released twice.
        /// </summary>
        public AssetHandle<long>? AddressableDependencies { get; private set; }
        public bool IsShowingError { get; private set; }
        public long DownloadSize { get; private set; }
        public TaskCompletionSource? DownloadCompletionTask { get; private set; }

        private GameEventManager? GameEventManager;
        private AnalyticsManager? AnalyticsManager;

        /// <summary>
        /// The view also runs without these managers: nothing is reported then, and the connection
        /// is not checked during the download.
        /// </summary>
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
            // Continuations run asynchronously, so the awaiting boot code does not run inside the
            // TrySetResult call in Finish.
            var completion = DownloadCompletionTask = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            DownloadSize = downloadSize;
            IsDownloading = false;
            IsShowingError = false;
            ContainerProgress.SetActiveOptimized(false);
            // Hidden directly and not through Hide, which would run a Retry still waiting in it.
            ErrorPopup.SetActiveOptimized(false);
            GameObject.SetActiveOptimized(true);
            if (ConfirmationPopup is { } confirmation) confirmation.Show(downloadSize, Confirm);
            else Confirm();
            return completion.Task;
        }

        /// <summary>
        /// Reports the start once per confirmation; a retry goes straight to StartDownload and is
        /// not reported again.
        /// </summary>
        private void Confirm()
        {
            AnalyticsManager?.OnAddressableDownloadingStart();
            StartDownload();
        }

        /// <summary>
        /// Overwrites the handle, so an earlier one must have been released before this is called.
        /// </summary>
        private void StartDownload()
        {
            DownloadsStarted++;
            IsDownloading = true;
            ContainerProgress.SetActiveOptimized(true);
            var handle = AddressableDependencies = AssetSystem.Current.DownloadDependenciesAsync(BootupScene.DownloadLabel);
            // Drawn at once, so that after a retry the bar does not keep the dropped attempt's
            // value until the next Update.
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
                // The handle is not given up while offline: if the connection comes back and the
                // download finishes under the popup, the steps below still complete the boot step.
                if (GameEventManager is { IsInternetAvailable: false }) ShowError();
                return;
            }
            IsDownloading = false;
            // Status and exception are read before Release. The field is cleared before ShowError,
            // so the Retry that follows finds nothing left to release.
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

        /// <summary>
        /// With percent 0.25 and a size of 20,000,000, the left side is the text for 5,000,000
        /// bytes and the right side the text for 20,000,000.
        /// </summary>
        public static string ProgressText(float percent, long size) => $"{SizeText((long)(percent * size))}M / {SizeText(size)}M";

        /// <summary>Megabytes with up to two decimals; a few kilobytes still read as something to download, not "0".</summary>
        public static string SizeText(long bytes) => (bytes <= 0 ? 0 : Math.Max(bytes, SmallestShownBytes)).ToMB();

        /// <summary>
        /// Raises sizes above zero: 3,000 bytes are counted as 10,000, while zero and negative
        /// sizes go to ToMB as 0. This applies to the downloaded part as well as to the total.
        /// </summary>
        private const long SmallestShownBytes = 10_000;

        private void ShowError()
        {
            // Update calls this on every frame spent offline; only the first call shows the popup,
            // until Retry or ShowAsync clears the flag.
            if (IsShowingError) return;
            IsShowingError = true;
            if (ErrorPopup is { } error) error.Show(Retry);
        }

        private void Retry()
        {
            IsDownloading = false;
            IsShowingError = false;
            // After a lost connection the old handle is still held and must go before
            // StartDownload overwrites the field; after a failed download Update has already
            // released it.
            AddressableDependencies?.Release();
            AddressableDependencies = null;
            StartDownload();
        }

        private void Finish()
        {
            // The left side is null when ShowAsync was never called and false when the task has
            // already completed or was canceled; in both cases nothing is hidden or reported.
            if (DownloadCompletionTask?.TrySetResult() != true) return;
            GameObject.SetActiveOptimized(false);
            AnalyticsManager?.OnAddressableDownloadingComplete();
        }

        protected override void OnDestroy()
        {
            // Only an attempt that is still unfinished has a handle here.
            AddressableDependencies?.Release();
            // The game quits with the boot screen: the awaiting boot step ends quietly instead of waiting for ever.
            DownloadCompletionTask?.TrySetCanceled();
        }

        /// <summary>
        /// Instantiated inactive, so nothing shows until ShowAsync. The progress window is a child
        /// of its own, which lets ShowAsync hide it while the confirmation popup asks.
        /// </summary>
        public static readonly ViewTemplate Template = new("Bootup/AddressableDownloadComponent", b =>
        {
            var root = b.Root(nameof(AddressableDownloadComponent)).Stretch().Add<AddressableDownloadComponent>(out var view);
            root.Child("Progress", out var progress);
            var frame = PopupLayout.Build(b, progress, "Popups.Download.Progress", height: 520, withClose: false);
            // The fill stretches over the whole track, and its Filled type lets FillAmount decide
            // how much of it shows, from 0 here up to 1 through ShowProgress.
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

    /// <summary>A boot popup with one button: the button hides it, and hiding runs the action it was shown with,
    /// once (a second tap in the same frame starts nothing more).</summary>
    public abstract class BootActionPopup : Behaviour
    {
        /// <summary>
        /// Kept until Hide takes it; while it is null, the button only hides the popup.
        /// </summary>
        protected Action? Callback;

        protected abstract UIButtonRenderer? Button { get; }

        protected void ShowWith(Action callback)
        {
            Callback = callback;
            GameObject.SetActiveOptimized(true);
        }

        public void Hide()
        {
            // Cleared before it runs, so a second Hide, even from inside the callback, starts
            // nothing. The popup goes inactive after the callback, so a callback must not show
            // this same popup again: it would be hidden at once. Retry keeps to this, since
            // StartDownload leaves raising errors to Update.
            var callback = Callback;
            Callback = null;
            callback?.Invoke();
            GameObject.SetActiveOptimized(false);
        }

        /// <summary>
        /// Each showing subscribes anew and the subscription ends when the popup is disabled, so
        /// one tap is not handled twice after the popup has been shown again.
        /// </summary>
        protected override void OnEnable() =>
            Button?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => p.Hide(), this);

        /// <summary>The popup's frame with its message and its button, inactive under <paramref name="parent"/>.</summary>
        protected static (T Popup, Text Message, UIButtonRenderer Button) Build<T>(UIBuilder b, UINode parent, string titleKey, string messageKey,
            string button, string buttonKey)
            where T : BootActionPopup, new()
        {
            parent.Child(typeof(T).Name, out var root);
            root.Add<T>(out var popup);
            var frame = PopupLayout.Build(b, root, titleKey, height: 640, withClose: false);
            var message = PopupLayout.Message(b, frame.Body, messageKey);
            var action = PopupLayout.ActionButton(b, frame.Body, button, buttonKey, UIColors.Primary, AnchorPreset.Bottom);
            // Made inactive before the subclass fills in its button field, so the OnEnable of the
            // first showing finds the button set.
            root.GameObject.SetActive(false);
            return (popup, message, action);
        }
    }

    /// <summary>Asks to download the event assets, with their size in megabytes. There is no way to decline.</summary>
    public class AssetDownloadConfirmationPopup : BootActionPopup
    {
        [SerializeField] public Text? TextDescription;
        [SerializeField] public UIButtonRenderer? ButtonConfirm;

        /// <summary>
        /// Reaches the Callback of the base class: setting it while the popup is open replaces what
        /// the button will run.
        /// </summary>
        public Action? ConfirmCallback { get => Callback; set => Callback = value; }

        protected override UIButtonRenderer? Button => ButtonConfirm;

        public void Show(long size, Action confirmCallback)
        {
            // Uses the same SizeText as the progress text, so the size asked about and the total
            // under the bar read alike.
            TextDescription.GetLocalizedTextComponent()?.SetParmeter("size", AddressableDownloadComponent.SizeText(size));
            ShowWith(confirmCallback);
        }

        internal static AssetDownloadConfirmationPopup Build(UIBuilder b, UINode parent)
        {
            var (popup, message, button) = Build<AssetDownloadConfirmationPopup>(b, parent, "Popups.Download.Title", "Popups.Download.Message",
                "Download", "Popups.Download.Button");
            popup.TextDescription = message;
            popup.ButtonConfirm = button;
            return popup;
        }
    }

    /// <summary>Says the download stopped (no connection, or it failed) and offers to start it again.</summary>
    public class AssetDownloadErrorPopup : BootActionPopup
    {
        [SerializeField] public UIButtonRenderer? ButtonRetry;

        public Action? RetryCallback { get => Callback; set => Callback = value; }

        protected override UIButtonRenderer? Button => ButtonRetry;

        public void Show(Action retryCallback) => ShowWith(retryCallback);

        internal static AssetDownloadErrorPopup Build(UIBuilder b, UINode parent)
        {
            // This message has no parameter to fill in later, so its Text is not kept.
            var (popup, _, button) = Build<AssetDownloadErrorPopup>(b, parent, "Popups.Download.ErrorTitle", "Popups.Download.ErrorMessage",
                "Retry", "Popups.Download.Retry");
            popup.ButtonRetry = button;
            return popup;
        }
    }
}
