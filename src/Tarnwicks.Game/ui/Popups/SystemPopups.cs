/*
 * Holds small general popups and the templates that build their views. A popup is opened by its
 * Show method, which stores or displays its arguments before calling ShowInternal; button clicks
 * are subscribed for as long as the popup stays enabled, so they are set up anew each time it
 * opens. Closing goes through Hide, which two popups override to tell their caller that they were
 * closed. The templates at the end build the view trees and fill the public fields the popups
 * read, so a popup's fields and its template must change together.
 */
using R3;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Scenes.Bootup.Loader;

namespace Tarnwicks.UI
{
    /// <summary>Asks before the game goes to the background.</summary>
    public class GameExitPopup : BaseDefaultPopup
    {
        /// <summary>
        /// Filled by the GameExit template. A missing button is skipped on activation and the other
        /// one still works.
        /// </summary>
        [SerializeField] public UIButtonRenderer? ButtonConfirm;
        [SerializeField] public UIButtonRenderer? ButtonClose;

        /// <summary>What leaving does on this platform: the desktop window quits.</summary>
        public static Action MoveTaskToBack { get; set; } = static () => GameEngine.Current?.RequestQuit();

        public void Show() => ShowInternal();

        protected override void OnActivate()
        {
            // MoveTaskToBack is read at the click, so a replacement set while the popup is open
            // still counts. It runs before Hide; with the default action and no current engine
            // nothing quits, yet the popup closes. The popup is passed as state, which lets the
            // lambda be static and capture nothing.
            ButtonConfirm?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => { MoveTaskToBack(); p.Hide(); }, this);
            ButtonClose?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => p.Hide(), this);
        }
    }

    /// <summary>Offers the newer configuration; confirming restarts the game logic through the hot reload.</summary>
    public class HotReloadConfirmationPopup : BaseDefaultPopup
    {
        [SerializeField] public UIButtonRenderer? ButtonConfirmation;
        /// <summary>
        /// Null until Construct is called by injection; a click before that does nothing.
        /// </summary>
        private GameConfigManager? GameConfigManager;

        [Inject]
        public void Construct(GameConfigManager gameConfigManager) => GameConfigManager = gameConfigManager;

        public void Show() => ShowInternal();

        /// <summary>
        /// The click only starts the reload; this handler does not hide the popup itself.
        /// </summary>
        protected override void OnActivate() =>
            ButtonConfirmation?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => p.GameConfigManager?.HotReload(), this);
    }

    /// <summary>Tells the player a feature needs the internet; the callback runs after every close.</summary>
    public class NoInternetAvailablePopup : BaseDefaultPopup
    {
        /// <summary>
        /// Kept after it has run, until the next Show replaces it; a Show with null therefore
        /// removes the earlier one.
        /// </summary>
        public Action? Callback;

        public void Show(Action? Callback)
        {
            // Stored before the popup opens, so that a close right after finds the new callback
            // and not the one of an earlier Show.
            this.Callback = Callback;
            ShowInternal();
        }

        /// <summary>
        /// Nothing to subscribe: the template gives this popup only a message inside the frame.
        /// </summary>
        protected override void OnActivate() { }

        public override void Hide()
        {
            // Read before base.Hide, while it still tells whether this call closes something. A
            // Hide on a popup that is not visible runs no callback.
            var wasShown = IsVisible.Value;
            base.Hide();
            // Runs last, so anything the callback opens comes after the base class has done its
            // closing work.
            if (wasShown) Callback?.Invoke();
        }
    }

    /// <summary>A saved state needs a newer application: both versions and the store link.</summary>
    public class StateLoadErrorUpgradePopup : BaseDefaultPopup
    {
        [SerializeField] public Text? TextMessage;
        [SerializeField] public UIButtonRenderer? ButtonUpgrade;
        [SerializeField] public UIButtonRenderer? ButtonClose;
        private GameConfigManager? GameConfigManager;

        [Inject]
        public void Construct(GameConfigManager gameConfigManager) => GameConfigManager = gameConfigManager;

        public void Show(UpdateRequiredException exception)
        {
            // The versions go into the text before the popup opens, so it does not appear with
            // unfilled or earlier values.
            UpgradeTexts.ShowVersions(exception, TextMessage);
            ShowInternal();
        }

        protected override void OnActivate()
        {
            // Opens the store page and leaves the popup up, so the player still finds it on coming
            // back to the game; the other button closes it.
            ButtonUpgrade?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => UpgradeTexts.OpenStore(p.GameConfigManager), this);
            ButtonClose?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => p.Hide(), this);
        }
    }

    /// <summary>What the two update panels share: the versions in their texts and the store page.</summary>
    public static class UpgradeTexts
    {
        /// <summary>
        /// Takes any number of texts so that panels with one or several can share it. Only the two
        /// parameters are set, the wording stays with each text's own key; an entry that yields no
        /// localized component is skipped.
        /// </summary>
        public static void ShowVersions(UpdateRequiredException exception, params Text?[] texts)
        {
            foreach (var text in texts)
            {
                var localized = text.GetLocalizedTextComponent();
                localized?.SetParmeter("currentVersion", exception.CurrentVersion);
                localized?.SetParmeter("newVersion", exception.RequiredVersion);
            }
        }

        /// <summary>The store page of this platform (the desktop build uses the Android link).</summary>
        public static void OpenStore(GameConfigManager? config)
        {
            // A null anywhere along the config path ends in a null link, and the length pattern
            // also turns down an empty one. In both cases nothing is opened.
            if (StoreURL(config?.Config?.Setting?.Defaults, OperatingSystem.IsIOS()) is { Length: > 0 } url) PlatformExtensions.OpenURL(url);
        }

        /// <summary>
        /// The platform comes in as an argument instead of being asked here, so either link can be
        /// read on any system: with iOS false the result is the Android link, and null defaults
        /// give null.
        /// </summary>
        public static string? StoreURL(Tarnwicks.Config.GameDefaultSetting? defaults, bool iOS) => iOS ? defaults?.iOSStoreURL : defaults?.AndroidStoreURL;
    }

    /// <summary>The outcome of a purchase restore: how many came back, none, or a failure.</summary>
    public class RestorePurchaseInfoPopup : BaseDefaultPopup
    {
        [SerializeField] public UIButtonRenderer? ButtonOK;
        /// <summary>
        /// Both Show overloads set all three containers, so one is on after each call and nothing
        /// stays on from an earlier result.
        /// </summary>
        [SerializeField] public GameObject? ContainerSuccess;
        [SerializeField] public GameObject? ContainerNothing;
        [SerializeField] public GameObject? ContainerFailed;
        [SerializeField] public Text? TextRestored;

        /// <summary>The success or the failed view alone.</summary>
        public void Show(bool IsSuccess)
        {
            // True shows success and false shows failure; this overload has no count, so it cannot
            // tell that nothing came back.
            ContainerSuccess.SetActiveOptimized(IsSuccess);
            ContainerNothing.SetActiveOptimized(false);
            ContainerFailed.SetActiveOptimized(!IsSuccess);
            ShowInternal();
        }

        public void Show(Tarnwicks.IAP.RestorePurchaseResult result)
        {
            // Zero restored counts as "nothing" only if the restore succeeded. Succeeded with 3
            // shows success, succeeded with 0 shows nothing, and a failure shows failed whatever
            // the count is.
            var nothing = result is { Succeeded: true, Restored: 0 };
            ContainerSuccess.SetActiveOptimized(result.Succeeded && !nothing);
            ContainerNothing.SetActiveOptimized(nothing);
            ContainerFailed.SetActiveOptimized(!result.Succeeded);
            // Set in all three cases, but the template puts this text inside the success
            // container, so it is seen only there.
            TextRestored.GetLocalizedTextComponent()?.SetParmeter("count", result.Restored);
            ShowInternal();
        }

        protected override void OnActivate() =>
            ButtonOK?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => p.Hide(), this);
    }

    /// <summary>Why a store purchase the player started gave nothing now: it waits for the store, it did not go
    /// through, or the store could not confirm it.</summary>
    public class PurchaseResultPopup : BaseDefaultPopup
    {
        /// <summary>
        /// The enum member's name completes the key, as in "Popups.PurchaseResult.Pending". Each
        /// outcome that is shown needs a text under its name, and renaming a member changes its
        /// key.
        /// </summary>
        public const string KeyPrefix = "Popups.PurchaseResult.";

        [SerializeField] public Text? TextMessage;
        [SerializeField] public UIButtonRenderer? ButtonOK;

        /// <summary>
        /// Keeps the last outcome shown, so other code can read it without going through the text.
        /// </summary>
        public Tarnwicks.IAP.PurchaseOutcome Outcome { get; private set; }

        public void Show(Tarnwicks.IAP.PurchaseOutcome outcome)
        {
            Outcome = outcome;
            // Replaces the reference the template gave the text, so the message follows the
            // outcome of this call.
            TextMessage.GetLocalizedTextComponent()?.SetLocalText(new Tarnwicks.Config.ContentText { Reference = KeyPrefix + outcome });
            ShowInternal();
        }

        protected override void OnActivate() =>
            ButtonOK?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => p.Hide(), this);
    }

    /// <summary>Asks whether the player wants local notifications.</summary>
    public class NotificationConfirmationPopup : BaseDefaultPopup
    {
        public const string AllowNotificationKey = "AllowNotification";

        /// <summary>The character card whose picture asks the question.</summary>
        public const string CharacterCardSkin = "Character-Foreman";

        [SerializeField, Optional] public Image? ImageCharacter;
        [SerializeField] public UIButtonRenderer? ButtonYes;
        /// <summary>
        /// Each dependency serves one part: without this manager Yes only closes the popup, and
        /// without the skin manager the picture is not bound.
        /// </summary>
        private NotificationManager? NotificationManager;
        private Tarnwicks.Skin.GameSkinManager? GameSkinManager;

        [Inject]
        public void Construct(NotificationManager notificationManager) => NotificationManager = notificationManager;

        [Inject]
        public void ConstructSkins(Tarnwicks.Skin.GameSkinManager gameSkinManager) => GameSkinManager = gameSkinManager;

        public void Show() => ShowInternal();

        protected override void OnActivate()
        {
            // The picture is an extra: if the skins or the image are missing, the question and its
            // button still work. The binding is made anew on each activation and handed to
            // ActiveBindings instead of being kept in a field here.
            if (GameSkinManager is { } skins && ImageCharacter is not null)
                ActiveBindings.Add(skins.AttachSkinSprite<Tarnwicks.Skin.Entity.CardBannerSkin>(ImageCharacter, GameObject, skins.LoadCardLargeIcon,
                    CharacterCardSkin, Tarnwicks.Config.Entity.Shop.AppearAnimation.Default));
            // Through the manager, which keeps the switch the scheduling and the settings read, not just the stored text.
            ButtonYes?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) =>
            {
                // Only Yes changes the setting. Closing the popup in another way leaves it as it
                // was.
                p.NotificationManager?.SetAllowNotification(true);
                p.Hide();
            }, this);
        }
    }

    /// <summary>Explains how the game uses the player's data; Continue completes.</summary>
    public class AppTrackingTransparencyPopup : BaseDefaultPopup
    {
        [SerializeField] public UIButtonRenderer? ButtonContinue;
        [SerializeField, Optional] public LayoutGroup? RefreshLayout;
        /// <summary>
        /// The completion source of the latest Show, completed by Hide. Null until the first Show.
        /// </summary>
        private TaskCompletionSource? mDone;

        /// <summary>
        /// The returned task ends when the popup is closed, so a caller can await the notice.
        /// </summary>
        public Task Show()
        {
            // Asked again while it shows: the same notice answers both callers.
            if (IsVisible.Value && mDone is { Task.IsCompleted: false } waiting) return waiting.Task;
            // Made before the popup opens, so that a close during opening already completes this
            // call's task. Asynchronous continuations keep the waiting caller's code from running
            // inside Hide.
            var done = mDone = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            ShowInternal();
            // Subscribed after ShowInternal because the subscription lasts only until the popup is
            // disabled. The early return above keeps a second Show from subscribing twice while
            // the notice is up.
            ButtonContinue?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => p.Hide(), this);
            return done.Task;
        }

        protected override void OnActivate() => RefreshLayout.RefreshLayout();

        /// <summary>However it is closed, the caller goes on: the notice asks nothing that a close could refuse.</summary>
        public override void Hide()
        {
            // Must be read before base.Hide. A Hide while the popup is not visible then leaves the
            // task alone.
            var wasShown = IsVisible.Value;
            base.Hide();
            // TrySetResult only returns false if the task is already complete, where SetResult
            // would throw.
            if (wasShown) mDone?.TrySetResult();
        }
    }

    /// <summary>The templates of the general popups, built once and kept inactive, as skins hold them.</summary>
    public static class SystemPopupTemplates
    {
        /// <summary>
        /// A property and not a field on purpose of order: static fields are initialised from top
        /// to bottom, so an array field placed here would capture nulls from the templates below.
        /// Instantiate returns its popups in this order, and a template missing here gets no
        /// instance.
        /// </summary>
        public static IEnumerable<ViewTemplate> All => new[]
        {
            Loader, GameExit, HotReload, NoInternet, StateLoadError, RestorePurchase, PurchaseResult, NotificationConfirmation, AppTracking,
        };

        /// <summary>Instances of every template under <paramref name="parent"/>, for a skin's popup list.</summary>
        public static List<Component> Instantiate(Transform parent) =>
            All.Select(t => (Component)t.Instantiate(parent).GetComponent<BasePopup>()!).ToList();

        /// <summary>
        /// Has no close button and no action, so the player cannot dismiss it from this view; code
        /// has to close it.
        /// </summary>
        public static readonly ViewTemplate Loader = new("Popups/LoaderPopup", b =>
        {
            var root = b.Root(nameof(LoaderPopup)).Add<LoaderPopup>();
            PopupLayout.Build(b, root, "Popups.Loader.Title", height: 420, withClose: false);
            return root;
        }, activeOnInstantiate: false);

        /// <summary>
        /// Two buttons of 340 sit in opposite corners. "Stay" must go to ButtonClose and "Leave" to
        /// ButtonConfirm; swapped, the harmless choice would quit the game.
        /// </summary>
        public static readonly ViewTemplate GameExit = new("Popups/GameExitPopup", b =>
        {
            var root = b.Root(nameof(GameExitPopup)).Add<GameExitPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Popups.GameExit.Title", height: 620);
            PopupLayout.Message(b, frame.Body, "Popups.GameExit.Message");
            popup.ButtonClose = PopupLayout.ActionButton(b, frame.Body, "Stay", "Popups.GameExit.Cancel", UIColors.Secondary, AnchorPreset.BottomLeft, width: 340);
            popup.ButtonConfirm = PopupLayout.ActionButton(b, frame.Body, "Leave", "Popups.GameExit.Confirm", UIColors.Danger, AnchorPreset.BottomRight, width: 340);
            return root;
        }, activeOnInstantiate: false);

        /// <summary>
        /// Builds only the confirming button; declining is left to the frame's own close button.
        /// </summary>
        public static readonly ViewTemplate HotReload = new("Popups/HotReloadConfirmationPopup", b =>
        {
            var root = b.Root(nameof(HotReloadConfirmationPopup)).Add<HotReloadConfirmationPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Popups.HotReload.Title", height: 620);
            PopupLayout.Message(b, frame.Body, "Popups.HotReload.Message");
            popup.ButtonConfirmation = PopupLayout.ActionButton(b, frame.Body, "Restart", "Popups.HotReload.Confirm", UIColors.Primary, AnchorPreset.Bottom);
            return root;
        }, activeOnInstantiate: false);

        /// <summary>
        /// With no action button below it, the message may use the body down to the bottom, hence
        /// bottom: 0.
        /// </summary>
        public static readonly ViewTemplate NoInternet = new("Popups/NoInternetAvailablePopup", b =>
        {
            var root = b.Root(nameof(NoInternetAvailablePopup)).Add<NoInternetAvailablePopup>();
            var frame = PopupLayout.Build(b, root, "Popups.NoConnection.Title", height: 520);
            PopupLayout.Message(b, frame.Body, "Popups.NoInternet.Message", bottom: 0);
            return root;
        }, activeOnInstantiate: false);

        public static readonly ViewTemplate StateLoadError = new("Popups/StateLoadErrorUpgradePopup", b =>
        {
            var root = b.Root(nameof(StateLoadErrorUpgradePopup)).Add<StateLoadErrorUpgradePopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Popups.Upgrade.Title", height: 620, withClose: false);
            // The text is kept because ShowVersions later sets the two version parameters on it.
            popup.TextMessage = PopupLayout.Message(b, frame.Body, "Popups.StateLoadError.Message");
            popup.ButtonClose = PopupLayout.ActionButton(b, frame.Body, "Close", "Popups.Common.Close", UIColors.Secondary, AnchorPreset.BottomLeft, width: 340);
            popup.ButtonUpgrade = PopupLayout.ActionButton(b, frame.Body, "Upgrade", "Popups.Upgrade.Button", UIColors.Primary, AnchorPreset.BottomRight, width: 340);
            return root;
        }, activeOnInstantiate: false);

        /// <summary>
        /// Success, nothing and failed are three layers stretched over the same area, and all are
        /// active as built; Show must pick one or their messages would overlap. The OK button hangs
        /// on the body, not on a layer, so it stays usable in each case.
        /// </summary>
        public static readonly ViewTemplate RestorePurchase = new("Popups/RestorePurchaseInfoPopup", b =>
        {
            var root = b.Root(nameof(RestorePurchaseInfoPopup)).Add<RestorePurchaseInfoPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Popups.RestorePurchase.Title", height: 620, withClose: false);
            frame.Body.Child("Success", out var success);
            success.Stretch();
            popup.TextRestored = PopupLayout.Message(b, success, "Popups.RestorePurchase.Success");
            frame.Body.Child("Nothing", out var nothing);
            nothing.Stretch();
            PopupLayout.Message(b, nothing, "Popups.RestorePurchase.Nothing");
            popup.ContainerNothing = nothing.GameObject;
            frame.Body.Child("Failed", out var failed);
            failed.Stretch();
            PopupLayout.Message(b, failed, "Popups.RestorePurchase.Failed");
            popup.ContainerSuccess = success.GameObject;
            popup.ContainerFailed = failed.GameObject;
            popup.ButtonOK = PopupLayout.ActionButton(b, frame.Body, "Ok", "Popups.Common.Ok", UIColors.Primary, AnchorPreset.Bottom);
            return root;
        }, activeOnInstantiate: false);

        public static readonly ViewTemplate PurchaseResult = new("Popups/PurchaseResultPopup", b =>
        {
            var root = b.Root(nameof(PurchaseResultPopup)).Add<PurchaseResultPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Popups.PurchaseResult.Title", height: 620, withClose: false);
            // The message starts with the pending text and Show puts the real outcome in its
            // place. Using nameof keeps this key in step with the enum.
            popup.TextMessage = PopupLayout.Message(b, frame.Body, PurchaseResultPopup.KeyPrefix + nameof(Tarnwicks.IAP.PurchaseOutcome.Pending));
            popup.ButtonOK = PopupLayout.ActionButton(b, frame.Body, "Ok", "Popups.Common.Ok", UIColors.Primary, AnchorPreset.Bottom);
            return root;
        }, activeOnInstantiate: false);

        public static readonly ViewTemplate NotificationConfirmation = new("Popups/NotificationConfirmationPopup", b =>
        {
            var root = b.Root(nameof(NotificationConfirmationPopup)).Add<NotificationConfirmationPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Popups.Notification.Title", height: 860);
            // The image is 300 high from the top and the message starts at 320, which leaves a gap
            // of 20. It is plain white until the popup binds the character's picture to it.
            frame.Body.Child("Character").Anchor(AnchorPreset.Top, 0, 0, 300, 300).Image(Color.White, out var character, ImageShape.Rectangle);
            character.PreserveAspect = true;
            popup.ImageCharacter = character;
            PopupLayout.Message(b, frame.Body, "Popups.Notification.Message", top: 320);
            popup.ButtonYes = PopupLayout.ActionButton(b, frame.Body, "Yes", "Popups.Notification.Yes", UIColors.Primary, AnchorPreset.Bottom, width: 460);
            return root;
        }, activeOnInstantiate: false);

        /// <summary>
        /// Built without the frame's close button, so Continue is the one control in the view, and
        /// its click ends the task that Show returned.
        /// </summary>
        public static readonly ViewTemplate AppTracking = new("Popups/AppTrackingTransparencyPopup", b =>
        {
            var root = b.Root(nameof(AppTrackingTransparencyPopup)).Add<AppTrackingTransparencyPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Popups.Tracking.Title", height: 620, withClose: false);
            PopupLayout.Message(b, frame.Body, "Popups.Tracking.Message");
            popup.ButtonContinue = PopupLayout.ActionButton(b, frame.Body, "Continue", "Popups.PrivacyPolicy.Continue", UIColors.Primary, AnchorPreset.Bottom, width: 420);
            return root;
        }, activeOnInstantiate: false);
    }
}
