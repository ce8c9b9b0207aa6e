/*
 * These two popups each take one line of text from the player: a user name sent through the game
 * state manager, and an e-mail address written straight into the player state. In both, Show leads
 * through ShowInternal, and OnActivate wires the input field and the buttons to subscriptions
 * bound to the popup's disable or destroy. The name popup works asynchronously, so PopupStatus
 * decides which containers are visible while a load or post runs, and one cancellation source
 * belongs to the latest post. The e-mail popup is synchronous and runs the same check on typing
 * and on submit.
 */
using System.Text.RegularExpressions;
using R3;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Utils;

namespace Tarnwicks.UI
{
    /// <summary>Lets the player choose the name leaderboards and friends see; the game state manager checks it and
    /// has the backend store it, and a refusal is shown by its text key while the popup stays open.</summary>
    public class SetUserNamePopup : BaseDefaultPopup
    {
        /// <summary>
        /// Loader replaces the content, while Error is shown together with it, so a refused name
        /// stays on screen for editing.
        /// </summary>
        public enum PopupStatusEnum
        {
            Content = 0,
            Loader = 1,
            Error = 2,
        }

        [SerializeField] public UIButtonRenderer? ButtonSetUsername;
        [SerializeField] public UIButtonRenderer? ButtonCancel;
        [SerializeField] public InputField? InputFieldUsername;
        [SerializeField] public Text? TextError;
        [SerializeField] public GameObject[] ContainerLoader = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerContent = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerError = Array.Empty<GameObject>();

        public ReactiveProperty<PopupStatusEnum> PopupStatus { get; } = new(PopupStatusEnum.Content);
        /// <summary>
        /// Belongs to the latest post: Post cancels and replaces it, OnDestroy cancels and disposes
        /// it.
        /// </summary>
        private CancellationTokenSource? mPost;
        private GameStateManager? GameStateManager;
        private GameEventManager? GameEventManager;

        [Inject]
        public void Construct(GameStateManager gameStateManager, GameEventManager gameEventManager)
        {
            GameStateManager = gameStateManager;
            GameEventManager = gameEventManager;
        }

        /// <summary>The post in flight, for whoever waits on it (tests, the event leaderboard).</summary>
        public Task? PostTask { get; private set; }

        public void Show() => ShowInternal();

        protected override void OnActivate()
        {
            ButtonSetUsername?.GameObject.SetActiveOptimized(true);
            // A reactive property hands its current value to a new subscriber, so the containers
            // are set on activation and not only at the next change.
            PopupStatus.SubscribeWithStateUntilDisableOrDestroy(this, static (status, p) =>
            {
                foreach (var c in p.ContainerLoader) c.SetActiveOptimized(status == PopupStatusEnum.Loader);
                foreach (var c in p.ContainerContent) c.SetActiveOptimized(status != PopupStatusEnum.Loader);
                foreach (var c in p.ContainerError) c.SetActiveOptimized(status == PopupStatusEnum.Error);
            }, this);
            // An edit also takes a shown error away, because the status goes back to Content.
            InputFieldUsername?.OnValueChangedAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) =>
            {
                p.SetButtonUsable(true);
                p.PopupStatus.Value = PopupStatusEnum.Content;
            }, this);
            ButtonSetUsername?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => p.Post(), this);
            ButtonCancel?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => p.Hide(), this);
            LoadCurrentName().ForgetWithException();
            // The load runs only up to its first pending await before control returns here, so
            // this keeps the button off while the name is still on its way.
            SetButtonUsable(false);
        }

        private void SetButtonUsable(bool usable)
        {
            if (ButtonSetUsername is { } button) button.CanInteract = usable;
        }

        /// <summary>
        /// Fills the field with the stored name, or with an empty text when there is no manager or
        /// no name.
        /// </summary>
        private async Task LoadCurrentName()
        {
            PopupStatus.Value = PopupStatusEnum.Loader;
            var name = GameStateManager is { } state ? await state.GetUsername() : null;
            // The popup may be destroyed during the await, and OnDestroy disposes PopupStatus, so
            // nothing below may run then.
            if (IsMissing(this)) return;
            if (InputFieldUsername is { } field) field.Text = name ?? string.Empty;
            PopupStatus.Value = PopupStatusEnum.Content;
            // Putting the name in counts as a change; only the player's own edit makes the button usable.
            SetButtonUsable(false);
        }

        private void Post()
        {
            mPost?.Cancel();
            mPost?.Dispose();
            // Ends with the view as well as with the next post.
            mPost = CancellationTokenSource.CreateLinkedTokenSource(this.GetCancellationTokenOnDestroy2());
            SetButtonUsable(false);
            PostTask = PostName(InputFieldUsername?.Text ?? string.Empty, mPost.Token);
            PostTask.ForgetWithException();
        }

        /// <summary>
        /// Ends in one of four ways: offline it hides behind the no-internet popup, success hides
        /// it, a failure shows the error, and a cancellation leaves the status alone, since a newer
        /// post or the teardown has taken over.
        /// </summary>
        private async Task PostName(string name, CancellationToken token)
        {
            // Only a manager that reports no connection stops the post; a missing manager does
            // not.
            if (GameEventManager is { IsInternetAvailable: false })
            {
                PopupManager?.GetPopup<NoInternetAvailablePopup>()?.Show(null);
                Hide();
                return;
            }
            PopupStatus.Value = PopupStatusEnum.Loader;
            try
            {
                // Thrown inside the try so that a missing manager reaches the player the same way
                // as a refusal.
                if (GameStateManager is not { } state) throw new UsernameException(GameStateManager.UsernameNotStoredKey);
                await state.SetUsername(name, token);
                PopupStatus.Value = PopupStatusEnum.Content;
                Hide();
            }
            catch (OperationCanceledException) { }
            catch (Exception e)
            {
                // A UsernameException is an expected refusal carrying a text key as its message,
                // so only other exceptions are logged.
                if (e is not UsernameException) Debugger.LogException(nameof(SetUserNamePopup), "PostName", e);
                TextError.SetLocalText(LocalizationKey(e.Message));
                PopupStatus.Value = PopupStatusEnum.Error;
            }
        }

        /// <summary>
        /// Searches with the error text's own finder and gives null when the text, its localized
        /// component or the finder is missing.
        /// </summary>
        private Tarnwicks.Config.ContentText? LocalizationKey(string key) =>
            TextError.GetLocalizedTextComponent()?.TextFinder?.Find(key);

        protected override void OnDestroy()
        {
            // The post is cancelled before PopupStatus is disposed, as its cancellation path
            // writes no status.
            mPost?.Cancel();
            mPost?.Dispose();
            PopupStatus.Dispose();
            base.OnDestroy();
        }
    }

    /// <summary>Asks for an e-mail address, checks its form while the player types and keeps it in the player state.</summary>
    public partial class SetEmailAddressPopup : BaseDefaultPopup
    {
        /// <summary>
        /// Used when any link of the configuration chain down to the limit is null.
        /// </summary>
        public const int DefaultCharacterLimit = 40;

        [SerializeField] public InputField? InputFieldEmail;
        [SerializeField] public UIButtonRenderer? ButtonSubmitEmail;
        [SerializeField] public GameObject[] ContainerInvalidEmail = Array.Empty<GameObject>();

        private GameStateManager? GameStateManager;
        private GameConfigManager? GameConfigManager;
        private GameEventManager? GameEventManager;

        public Action? SuccessCallback { get; private set; }

        [Inject]
        public void Construct(GameStateManager gameStateManager, GameConfigManager gameConfigManager, GameEventManager gameEventManager)
        {
            GameStateManager = gameStateManager;
            GameConfigManager = gameConfigManager;
            GameEventManager = gameEventManager;
        }

        public void Show(Action? SuccessCallback)
        {
            // Stored before the popup opens, replacing the callback of an earlier Show.
            this.SuccessCallback = SuccessCallback;
            ShowInternal();
        }

        [GeneratedRegex(@"^([\w-\.]+)@((\[[0-9]{1,3}\.[0-9]{1,3}\.[0-9]{1,3}\.)|(([\w-]+\.)+))([a-zA-Z]{2,4}|[0-9]{1,3})(\]?)$", RegexOptions.IgnoreCase, matchTimeoutMilliseconds: 200)]
        private static partial Regex EmailPattern();

        /// <summary>
        /// Null, empty and a match that runs out of time all count as invalid.
        /// </summary>
        public static bool IsValidEmail(string? Email)
        {
            if (string.IsNullOrEmpty(Email)) return false;
            try { return EmailPattern().IsMatch(Email); }
            catch (RegexMatchTimeoutException) { return false; }
        }

        protected override void OnActivate()
        {
            if (InputFieldEmail is { } field)
            {
                field.CharacterLimit = GameConfigManager?.Config?.Setting?.Defaults?.EmailCharacterLimit ?? DefaultCharacterLimit;
                field.OnValueChangedAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (text, p) =>
                {
                    // An emptied field leaves the warning and the button as they were; Submit
                    // rejects an empty address itself.
                    if (string.IsNullOrEmpty(text)) return;
                    var valid = IsValidEmail(text);
                    foreach (var c in p.ContainerInvalidEmail) c.SetActiveOptimized(!valid);
                    if (p.ButtonSubmitEmail is { } button) button.CanInteract = valid;
                }, this);
            }
            ButtonSubmitEmail?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => p.Submit(), this);
            GetComponentsInChildren<LayoutGroup>(includeInactive: true).RefreshLayout();
        }

        private void Submit()
        {
            // Offline, the popup stays open beneath the notice, so the typed address is kept for
            // another try.
            if (GameEventManager is { IsInternetAvailable: false })
            {
                PopupManager?.GetPopup<NoInternetAvailablePopup>()?.Show(null);
                return;
            }
            var text = InputFieldEmail?.Text;
            // The button only works on a valid address, but a tap may land before the check has run.
            if (!IsValidEmail(text)) return;
            if (GameStateManager?.PlayerState is { } state) state.UserEmail.Value = text;
            // Runs after the state was written, so a callback that reads the address there finds
            // the new one, and before the popup hides.
            SuccessCallback?.Invoke();
            Hide();
        }
    }
}
