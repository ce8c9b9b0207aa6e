/*
 * Draws the boot screen from code and binds it to the boot scene's observable values. Each view
 * pairs a Behaviour with a static ViewTemplate that creates its nodes and fills its fields, so the
 * fields are set by the template before the view is enabled. BootupContainer.OnEnable hands itself
 * to the scene and subscribes to progress, build version and the update exception; the last of
 * these opens GameUpgradePopup. InternetConnectionPopup works the other way round: ShowAsync
 * returns a task that ends when the player taps retry, which lets a boot step wait and then try
 * again. Register must run before the screen is requested by its key.
 */
using System.Globalization;
using System.Numerics;
using R3;
using Tarnwicks.Assets;
using Tarnwicks.Engine;
using Tarnwicks.Engine.Assets;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Scenes.Bootup.Loader;
using Tarnwicks.Scenes;
using Tarnwicks.Skin;
using Tarnwicks.UI;

namespace Tarnwicks.Scenes.Bootup
{
    /// <summary>The boot screen: the progress bar, the build label, the tips, and the panels the boot steps ask for.</summary>
    public class BootupContainer : Behaviour
    {
        [SerializeField] public Image? ImageProgress;
        [SerializeField] public Text? Text_BuildVersion;
        [SerializeField] public GameUpgradePopup? GameUpgradePopup;
        [SerializeField] public ConsentPrivacyPopup? ConsentPrivacyPopup;
        [SerializeField] public InternetConnectionPopup? InternetConnectionPopup;
        [SerializeField] public AddressableDownloadComponent? AddressableDownloadComponent;
        /// <summary>
        /// Template leaves this field unset, so a screen built from it has no debug message object.
        /// </summary>
        [SerializeField, Optional] public GameObject? ContainerDebugMessage;
        /// <summary>
        /// Set by Construct, or by OnEnable when nothing was injected; once set, it is kept when
        /// the screen is disabled and enabled again.
        /// </summary>
        public BootupScene? BootupScene;

        [Inject]
        public void Construct(BootupScene bootupScene) => BootupScene = bootupScene;

        protected override void OnEnable()
        {
            // A container made outside the boot scene's container finds the current boot scene itself.
            BootupScene ??= ProjectContext.HasInstance ? ProjectContext.Instance.Container.Resolve<SceneManager>()?.CurrentScene.CurrentValue as BootupScene : null;
            // Without a boot scene nothing is bound: the bar keeps the template's 0 and the
            // version text stays empty until a later enable finds a scene.
            if (BootupScene is not { } scene) return;
            // Comes before the subscriptions, so the scene already holds this container when a
            // subscription first delivers a value.
            scene.BootupContainer.Value = this;
            ContainerDebugMessage.SetActiveOptimized(false);
            scene.Progress.SubscribeWithStateUntilDisableOrDestroy(this, static (p, c) => c.ImageProgress.SetFillAmount(p), this);
            // A null version is skipped, so whatever the label last showed stays. The lambdas are
            // static and receive the container as state, so they capture nothing.
            scene.BuildVersion.SubscribeWithStateUntilDisableOrDestroy(this, static (v, c) => { if (v is not null && c.Text_BuildVersion is { } t) t.Value = v; }, this);
            // Null means no update is demanded and leaves the panel alone; setting an exception
            // opens it.
            scene.UpdateRequiredException.SubscribeWithStateUntilDisableOrDestroy(this, static (e, c) => { if (e is not null) c.GameUpgradePopup?.Show(e); }, this);
        }

        /// <summary>
        /// Shares the scene's own default reference, so the name the scene uses and the name the
        /// template is registered under cannot drift apart.
        /// </summary>
        public const string Key = BootupScene.DefaultContainerReference;

        /// <summary>Whether one of the boot's panels is shown (the player is asked something or told of a failure).</summary>
        public bool IsAskingPlayer => IsShown(GameUpgradePopup) || IsShown(ConsentPrivacyPopup) || IsShown(InternetConnectionPopup)
                                      || IsShown(AddressableDownloadComponent);

        /// <summary>
        /// Tests the whole hierarchy, not only the panel's own flag: a panel left switched on under
        /// a hidden boot screen does not count as shown.
        /// </summary>
        private static bool IsShown(Component? panel) => panel is { } p && !p.IsMissing() && p.GameObject.ActiveInHierarchy;

        /// <summary>The boot screen's template, registered under <see cref="Key"/>.</summary>
        public static readonly ViewTemplate Template = new(Key, b =>
        {
            var ink = b.Color("text", UIColors.Ink);
            var root = b.Root("BootupContainer").Stretch().Add<Canvas>(c => c.SortingOrder = 0).Add<BootupContainer>(out var container);
            root.Image(Color.FromHex("#8FD3FF"));
            root.Child("Sky").Anchor(AnchorPreset.StretchTop, 0, 0, 0, 760).Image(Color.FromHex("#E8F6FF"));
            root.Child("Floor").Anchor(AnchorPreset.StretchBottom, 0, 0, 0, 560).Image(Color.FromHex("#6B5B4E"))
                .Child("Edge", e => e.Anchor(AnchorPreset.StretchTop, 0, 0, 0, 16).Image(Color.FromHex("#4A3F36")));
            root.Child("Logo").Anchor(AnchorPreset.Top, 0, -300, 860, 260).Panel(b.Color("panel", UIColors.Panel), edge: 10)
                .Child("Name", n => n.Stretch(24, 16, 24, 24).Text("Tarnwicks", 110, UIColors.Primary, bold: true));
            root.Child("Loading").Anchor(AnchorPreset.Bottom, 0, 560, 900, 70)
                .Text(string.Empty, b.FontSize("heading", 46), Color.White, bold: true).Add<LocalizedStaticText>(t => t.Reference = "Bootup.Loading");
            root.Child("Bar", out var bar);
            bar.Anchor(AnchorPreset.Bottom, 0, 460, 900, 64).Image(b.Color("track", UIColors.Track), ImageShape.RoundedPanel, 32);
            bar.Child("Fill").Stretch().Image(UIColors.Boost, out var fill, ImageShape.RoundedPanel, 32, edge: 6);
            // The image has to be of the Filled type for FillAmount to cut it; with the horizontal
            // method a progress of 0.25 shows a quarter of the bar.
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Horizontal;
            fill.FillAmount = 0;
            container.ImageProgress = fill;
            root.Child("Tips").Anchor(AnchorPreset.Bottom, 0, 240, 900, 180).Add<SplashTipLoader>(out var tips)
                .Text(string.Empty, b.FontSize("body", 36), Color.White, out var tipText);
            tipText.LineSpacing = 1.25f;
            tips.Text_Tips = tipText;
            root.Child("Version").Anchor(AnchorPreset.BottomLeft, 40, 40, 700, 130)
                .Text(string.Empty, b.FontSize("small", 28), Color.White.WithAlpha(0.85f), out var version, TextAnchor.LowerLeft);
            container.Text_BuildVersion = version;
            // The panels are children of the boot screen, so hiding the screen hides them too.
            // Each one has to be stored in its field here, as IsAskingPlayer and the update
            // subscription reach the panels only through those fields.
            container.InternetConnectionPopup = root.Nest(InternetConnectionPopup.Template, out _).Get<InternetConnectionPopup>();
            container.GameUpgradePopup = root.Nest(GameUpgradePopup.Template, out _).Get<GameUpgradePopup>();
            container.ConsentPrivacyPopup = root.Nest(ConsentPrivacyPopup.Template, out _).Get<ConsentPrivacyPopup>();
            container.AddressableDownloadComponent = root.Nest(AddressableDownloadComponent.Template, out _).Get<AddressableDownloadComponent>();
            _ = ink;
            return root;
        }, activeOnInstantiate: false);

        /// <summary>Files the boot screen in the catalogue.</summary>
        public static void Register(AssetCatalogue catalogue)
        {
            // A repeated call changes nothing, and a template already filed under this key wins
            // over this one.
            if (!catalogue.Contains(Key)) catalogue.Register(Template);
        }
    }

    /// <summary>The boot's no-connection panel (and, for a failed step, its error panel): it stays until retry.</summary>
    public class InternetConnectionPopup : Behaviour
    {
        [SerializeField] public UIButtonRenderer? ButtonUpgrade;
        [SerializeField] public GameObject? ContainerNoConnection;
        [SerializeField] public GameObject? ContainerError;
        /// <summary>
        /// The wait in progress: set by ShowAsync, cleared by Retry, and shared by the callers in
        /// between.
        /// </summary>
        private TaskCompletionSource? mRetry;

        /// <summary>How many times it was shown (the boot's retries).</summary>
        public int ShownCount { get; private set; }

        /// <summary>
        /// Shows the no-connection or the error content and returns a task that ends at the next
        /// Retry. The task carries no result and has no timeout or cancellation, so a caller waits
        /// as long as the player does.
        /// </summary>
        public Task ShowAsync(bool isError = false)
        {
            // Counts requests, not openings: two overlapping calls add 2 although the panel opens
            // once.
            ShownCount++;
            // Runs before the check for a waiting panel, so the latest request decides the
            // content. A no-connection call followed by an error call shows the error, and one tap
            // ends both waits.
            ContainerNoConnection.SetActiveOptimized(!isError);
            ContainerError.SetActiveOptimized(isError);
            // A second request while the panel waits shares the one retry: a tap answers both.
            if (mRetry is { } waiting && GameObject.ActiveSelf) return waiting.Task;
            // If the panel was hidden by something other than Retry, the old source is still here
            // and is reused, so earlier callers are answered by the same tap. Continuations run
            // asynchronously so that the boot step does not resume inside the button's click
            // handler.
            var retry = mRetry ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            GameObject.SetActiveOptimized(true);
            // Take(1) lets one tap answer one wait, and the subscription ends with the panel's
            // disable, so each opening has to subscribe anew, after the panel is activated.
            ButtonUpgrade?.OnClick.Take(1).SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => p.Retry(), this);
            return retry.Task;
        }

        /// <summary>The retry button's step.</summary>
        public void Retry()
        {
            // Hiding and clearing come before the result is set: a step that fails again and calls
            // ShowAsync must find a closed panel and no old source, or it would receive a task
            // that has already ended.
            GameObject.SetActiveOptimized(false);
            var retry = mRetry;
            mRetry = null;
            retry?.TrySetResult();
        }

        public static readonly ViewTemplate Template = new("Bootup/InternetConnectionPopup", b =>
        {
            var root = b.Root(nameof(InternetConnectionPopup)).Add<InternetConnectionPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Popups.NoConnection.Title", height: 640, withClose: false);
            // The two contents bring their own headings, so the frame's shared title is silenced.
            // The layout must have put a LocalizedStaticText on the title, otherwise building the
            // template throws here.
            frame.Title.GetComponent<LocalizedStaticText>()!.Enabled = false;
            frame.Title.GameObject.Name = "TitleSlot";
            frame.Body.Child("NoConnection", out var noConnection);
            noConnection.Stretch(0, -150, 0, 150);
            Heading(b, noConnection, "Popups.NoConnection.Title");
            PopupLayout.Message(b, noConnection, "Popups.NoConnection.Message", top: 150, bottom: 0);
            frame.Body.Child("Error", out var error);
            // Uses the same offsets as the no-connection content, so heading and message keep
            // their place when ShowAsync swaps the two.
            error.Stretch(0, -150, 0, 150);
            Heading(b, error, "Popups.BootError.Title");
            PopupLayout.Message(b, error, "Popups.BootError.Message", top: 150, bottom: 0);
            popup.ContainerNoConnection = noConnection.GameObject;
            popup.ContainerError = error.GameObject;
            // Sits on the frame's body, outside both contents, so the button remains whichever of
            // them is hidden.
            popup.ButtonUpgrade = PopupLayout.ActionButton(b, frame.Body, "Retry", "Popups.NoConnection.Retry", UIColors.Primary, AnchorPreset.Bottom);
            return root;
        }, activeOnInstantiate: false);

        private static void Heading(UIBuilder b, UINode parent, string key) =>
            parent.Child("Heading").Anchor(AnchorPreset.StretchTop, 0, 0, -200, 110)
                .Text(string.Empty, b.FontSize("title", 60), b.Color("text", UIColors.Ink), bold: true).Add<LocalizedStaticText>(t => t.Reference = key);
    }

    /// <summary>The forced-update panel: both versions and a link to the store; the boot stays stopped behind it.</summary>
    public class GameUpgradePopup : Behaviour
    {
        [SerializeField] public Text? TextHeader;
        [SerializeField] public Text? TextMessage;
        [SerializeField] public UIButtonRenderer? ButtonUpgrade;
        private GameConfigManager? GameConfigManager;

        [Inject]
        public void Construct(GameConfigManager gameConfigManager) => GameConfigManager = gameConfigManager;

        /// <summary>The message of a save that a newer version wrote: the save is kept, this version cannot play it.</summary>
        public const string NewerSaveMessageKey = "Popups.NewerSave.Message";

        public void Show(UpdateRequiredException exception)
        {
            // Replaces the template's usual message only for a save from a newer version. If the
            // text component, its finder or the key's text is missing, the usual upgrade message
            // stays.
            if (exception.ForNewerSave && TextMessage.GetLocalizedTextComponent() is { } message
                && message.TextFinder?.Find(NewerSaveMessageKey) is { } text)
                message.SetLocalText(text);
            // Comes after the message swap, because it works on the same TextMessage.
            UpgradeTexts.ShowVersions(exception, TextHeader, TextMessage);
            GameObject.SetActiveOptimized(true);
        }

        /// <summary>
        /// There is no Take(1) here, so the player can return from the store and tap again. The
        /// manager is read from the panel at each tap, so one injected after enabling is still
        /// used.
        /// </summary>
        protected override void OnEnable() =>
            ButtonUpgrade?.OnClick.SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => UpgradeTexts.OpenStore(p.GameConfigManager), this);

        public static readonly ViewTemplate Template = new("Bootup/GameUpgradePopup", b =>
        {
            var root = b.Root(nameof(GameUpgradePopup)).Add<GameUpgradePopup>(out var popup);
            // Built without a close button, and nothing in this class hides the panel once Show
            // has opened it.
            var frame = PopupLayout.Build(b, root, "Popups.Upgrade.Title", height: 640, withClose: false);
            popup.TextHeader = frame.Title;
            popup.TextMessage = PopupLayout.Message(b, frame.Body, "Popups.Upgrade.Message");
            popup.ButtonUpgrade = PopupLayout.ActionButton(b, frame.Body, "Upgrade", "Popups.Upgrade.Button", UIColors.Primary, AnchorPreset.Bottom);
            return root;
        }, activeOnInstantiate: false);
    }
}
