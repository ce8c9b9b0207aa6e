/*
 * Asks the player to rate the game and decides when to ask. The controller's Trigger checks the
 * configuration, the tutorial lock and the screen, takes the queued moments out of the player's
 * rating state and offers the popup queue a callback, which calls Show with the newest moment's
 * name. Show opens the custom form or goes straight to the store review, as configured. The form's
 * own buttons lead to RequestReview or to the controller's OpenEmailAsync and then close through
 * HideHasRated, while the close buttons use Hide; both ways end in HideWith, which logs before it
 * closes.
 */
using R3;
using Tarnwicks.Config;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Scenes.Game;

namespace Tarnwicks.UI
{
    /// <summary>The store's own review prompt, where a platform has one.</summary>
    public interface IStoreReview
    {
        /// <summary>A review flow to launch, or the error that stops the request.</summary>
        Task<(object? Flow, string? Error)> RequestReviewFlowAsync();
        /// <summary>
        /// Takes the flow that RequestReviewFlowAsync returned; RequestReview calls it only with a
        /// non-null flow and no error.
        /// </summary>
        Task LaunchReviewFlowAsync(object flow);
    }

    /// <summary>Asks the player to rate the game: the store's review, or a row of stars where five lead to the
    /// store and fewer to the support mail.</summary>
    public class RateUsPopup : BaseDefaultPopup
    {
        /// <summary>
        /// Where the popup was opened from; RequestReview compares it with Settings to choose
        /// between store page and review.
        /// </summary>
        public enum RateSource
        {
            Settings = 0,
            Controller = 1,
            Tutorial = 2,
        }

        [SerializeField] public UIButtonRenderer[] ButtonClose = Array.Empty<UIButtonRenderer>();
        /// <summary>
        /// Order matters: the star at index i stands for a rating of i + 1.
        /// </summary>
        [SerializeField] public UIButtonRenderer[] Stars = Array.Empty<UIButtonRenderer>();
        [SerializeField] public UIButtonRenderer? ButtonRate;
        [SerializeField] public UIButtonRenderer? ButtonGoogleRate;
        [SerializeField] public UIButtonRenderer? ButtonFeedBack;
        [SerializeField] public GameObject? ContainerGoogleRateUs;
        [SerializeField] public GameObject? ContainerTarnwicksRateUs;
        [SerializeField] public LayoutGroup? LayoutGroup;

        /// <summary>
        /// 0 means no star is chosen yet. The filled stars, the rate button and the logged star
        /// count all follow this value.
        /// </summary>
        public ReactiveProperty<int> RateStarNumber { get; } = new(0);
        public RateSource Source { get; private set; }
        public string? LastTrigger { get; private set; }

        private GameConfigManager? GameConfigManager;
        private GameEventManager? GameEventManager;
        private RateUsController? RateUsController;
        private IStoreReview? StoreReview;

        [Inject]
        public void Construct(GameConfigManager gameConfigManager, GameEventManager gameEventManager, RateUsController rateUsController, IStoreReview storeReview)
        {
            GameConfigManager = gameConfigManager;
            GameEventManager = gameEventManager;
            RateUsController = rateUsController;
            StoreReview = storeReview;
        }

        private GameDefaultSetting? Defaults => GameConfigManager?.Config?.Setting?.Defaults;
        /// <summary>
        /// Without a loaded configuration this is NoRating, so OnActivate shows neither of the two
        /// containers.
        /// </summary>
        private RatePopupSetting Form => Defaults?.RatingPopupSetting ?? RatePopupSetting.NoRating;

        /// <summary>
        /// Stores source and trigger first, because RequestReview and the analytics read them later
        /// on either path. Without a configuration the pattern below fails and the native review is
        /// used.
        /// </summary>
        public void Show(RateSource Source, string? LastTrigger)
        {
            this.Source = Source;
            this.LastTrigger = LastTrigger;
            if (Defaults is { ShowCustomRatingPopupAndroid: true })
            {
                ShowInternal();
                return;
            }
            // The form never opens on this path, so HideWith will not log it; the event is sent
            // here, with no form name.
            AnalyticsManager?.OnRateUsPopup("Native Popup", LastTrigger, null);
            RequestReview().ForgetWithException();
        }

        protected override void OnActivate()
        {
            for (var i = 0; i < Stars.Length; i++)
                Stars[i].OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy((popup: this, number: i + 1), static (_, s) => s.popup.StarButtonEvent(s.number), this);
            // Must come before the subscription below, which receives the current value at once: a
            // reopened form then starts with empty stars and a disabled rate button, not with the
            // last choice.
            RateStarNumber.Value = 0;
            ContainerGoogleRateUs.SetActiveOptimized(Form == RatePopupSetting.GPSRating);
            ContainerTarnwicksRateUs.SetActiveOptimized(Form == RatePopupSetting.DefaultRating);
            // Fills the stars from the left: with a value of 3, the first children of stars 0, 1
            // and 2 are shown and those of 3 and 4 hidden. A star without a child is skipped.
            RateStarNumber.SubscribeWithStateUntilDisableOrDestroy(this, static (stars, p) =>
            {
                if (p.ButtonRate is { } rate) rate.CanInteract = stars > 0;
                for (var i = 0; i < p.Stars.Length; i++)
                    if (p.Stars[i].Transform.ChildCount > 0) p.Stars[i].Transform.GetChild(0).GameObject.SetActiveOptimized(i < stars);
            }, this);
            foreach (var close in ButtonClose)
                close.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => p.Hide(), this);
            // Five stars ask for the review; one to four open the support mail. The closing comes
            // last and logs the star count, which is still unchanged then.
            ButtonRate?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) =>
            {
                p.PauseForSystemOverlay();
                if (p.RateStarNumber.Value > 4) p.RequestReview().ForgetWithException();
                else p.OpenSupportMail();
                p.HideHasRated();
            }, this);
            // Leads to the mail whatever the stars say, and is logged with the same action as a
            // rating.
            ButtonFeedBack?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) =>
            {
                p.PauseForSystemOverlay();
                p.OpenSupportMail();
                p.HideHasRated();
            }, this);
            ButtonGoogleRate?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) =>
            {
                p.PauseForSystemOverlay();
                p.RequestReview().ForgetWithException();
                p.HideHasRated();
            }, this);
            // Runs after the containers were switched, so the layout is computed for the form that
            // is really visible.
            LayoutGroup.RefreshLayout();
        }

        /// <summary>
        /// A lower star also lowers the rating: after 4, a tap on the second star leaves two
        /// filled.
        /// </summary>
        public void StarButtonEvent(int StarNumber) => RateStarNumber.Value = StarNumber;

        /// <summary>
        /// Called before the store or the mail is opened, so the reason is already set when their
        /// window comes up.
        /// </summary>
        private void PauseForSystemOverlay()
        {
            if (GameEventManager is { } hub) hub.PauseReason = PauseReason.NativePopup;
        }

        private void OpenSupportMail() => RateUsController?.OpenEmailAsync().ForgetWithException();

        /// <summary>The store's review; from the settings it may be the store page instead. Without a review service
        /// (the desktop) the store page stands in for it.</summary>
        public async Task RequestReview()
        {
            var storePage = Defaults?.AndroidStoreURL;
            // Two cases skip the review flow: a request from the settings with the store option
            // on, and a missing review service. A request from the controller with a service
            // present goes on to the flow.
            if ((Source == RateSource.Settings && Defaults is { OpenStoreFromSettingOnAndroid: true }) || StoreReview is null)
            {
                PlatformExtensions.OpenURL(storePage);
                return;
            }
            var (flow, error) = await StoreReview.RequestReviewFlowAsync();
            // Ends quietly: the player sees no message, and the store page is not opened instead.
            if (error is not null || flow is null) return;
            await StoreReview.LaunchReviewFlowAsync(flow);
        }

        /// <summary>
        /// Also logged when the player went to the support mail, so it does not prove a good
        /// rating.
        /// </summary>
        public const string RatedAction = "Success";
        public const string DismissedAction = "Dismissed";

        /// <summary>
        /// The star count is sent only for the form that has stars; for the others it is null.
        /// Closing that form untouched sends 0, not null.
        /// </summary>
        private void LogAnalytics(string action)
        {
            var form = Form;
            AnalyticsManager?.OnRateUsPopup(action, LastTrigger, form.ToString(), form == RatePopupSetting.DefaultRating ? RateStarNumber.Value : null);
        }

        /// <summary>Closed without rating or writing (the close button, the back key): not a success.</summary>
        public override void Hide() => HideWith(DismissedAction);

        /// <summary>Closed by one of the form's own buttons: the player went on to the store or the mail.</summary>
        public void HideHasRated() => HideWith(RatedAction);

        /// <summary>
        /// The visibility check keeps a second close from logging again. The base method is called
        /// directly, since this class's own Hide would lead back here.
        /// </summary>
        private void HideWith(string action)
        {
            if (!IsVisible.Value) return;
            LogAnalytics(action);
            base.Hide();
        }

        protected override void OnDestroy()
        {
            RateStarNumber.Dispose();
            base.OnDestroy();
        }
    }
}

namespace Tarnwicks.Scenes.Game
{
    using Tarnwicks.Build;
    using Tarnwicks.Story;
    using Tarnwicks.UI;

    /// <summary>Offers the rating popup after moments of success, at most once per cool-down, and writes the support
    /// mail.</summary>
    public class RateUsController : Controllers.BaseIdleController
    {
        /// <summary>
        /// Queued by CheckRetentionTrigger; like any queued name it ends up as the popup's
        /// LastTrigger in the analytics.
        /// </summary>
        public const string RetentionTrigger = "Retention";
        public const float DelaySeconds = 10;

        private TutorialController? TutorialController;
        private GameConfigManager? GameConfigManager;
        private GameStateManager? GameStateManager;
        private BuildPreferences? BuildPreferences;
        private PopupManager? PopupManager;
        private Tarnwicks.IAP.IAPManager? IAPManager;

        [Inject]
        public void Construct(TutorialController tutorialController, GameConfigManager gameConfigManager, GameStateManager gameStateManager,
            BuildPreferences buildPreferences, PopupManager popupManager, Tarnwicks.IAP.IAPManager iapManager)
        {
            IAPManager = iapManager;
            TutorialController = tutorialController;
            GameConfigManager = gameConfigManager;
            GameStateManager = gameStateManager;
            BuildPreferences = buildPreferences;
            PopupManager = popupManager;
        }

        /// <summary>
        /// While the scene or its interface controller is missing, OnTheFloor answers true, so
        /// Trigger is not held back.
        /// </summary>
        private GameScene? mScene;
        private PopupQueue? mQueue;

        [Inject]
        public void ConstructQueue(PopupQueue popupQueue) => mQueue = popupQueue;

        [Inject]
        public void ConstructScene(GameScene gameScene) => mScene = gameScene;

        private GameDefaultSetting? Defaults => GameConfigManager?.Config?.Setting?.Defaults;

        public override TimeSpan Time => TimeSpan.FromSeconds(DelaySeconds);

        /// <summary>Whether the floor is what the player looks at: not a mini-game, the map or the chapter's end.</summary>
        private bool OnTheFloor() =>
            mScene?.GameInterfaceController?.Current.CurrentValue is not { } mode || mode.IsSupported(Interface.GameInterfaces.Gameplay);

        /// <summary>Opens the popup with the newest queued moment when the cool-down has passed; the queue is emptied either way.</summary>
        public override void Trigger()
        {
            // Leaving here, at the NoRating check or in the mini-game branch keeps the queued
            // moments for a later call.
            if (Defaults is not { ShowRatingPopup: true } defaults || TutorialController is { IsActiveLock.IsLocked: true }) return;
            if (defaults.RatingPopupSetting == RatePopupSetting.NoRating) return;
            // Over a mini-game the question would take the taps meant for the game: the moment waits for the floor.
            if (!OnTheFloor())
            {
                Initialize_Internal();
                return;
            }
            if (GameStateManager?.PlayerState is not { } player) return;
            var now = player.Time.Value;
            var rating = player.RatingState;
            // Runs before the empty check, so a retention moment queued now can open the popup in
            // this same call.
            CheckRetentionTrigger(defaults, rating, now);
            if (rating.Triggered.Count == 0) return;
            // With A and then B queued, B names the popup and both are removed.
            var name = rating.Triggered[^1];
            rating.Triggered.Clear();
            // The queue is already empty here, so moments that fall within the cool-down are
            // dropped, not saved up. With a cool-down of 3600 seconds and the last offer 1800
            // seconds ago, the method stops.
            if ((now - rating.LastTriggerTime).TotalSeconds < defaults.RateUsCooldown) return;
            // The cool-down counts from the offer, not from the moment the popup appears.
            rating.LastTriggerTime = now;
            // The callback may run later, so it uses the captured name instead of the cleared
            // list. It returns false when no popup could be had and true once Show was called.
            PopupQueue.Offer(mQueue, nameof(RateUsPopup), PopupQueue.RatingPriority, () =>
            {
                if (PopupManager?.GetPopup<RateUsPopup>() is not { } popup) return false;
                popup.Show(RateUsPopup.RateSource.Controller, name);
                return true;
            });
        }

        /// <summary>Queues the retention moment once, a first-user delay after the clock started.</summary>
        public static void CheckRetentionTrigger(GameDefaultSetting defaults, Tarnwicks.State.Entity.RatingState rating, DateTime currentTime)
        {
            if (rating.HasTriggeredRetentionBased) return;
            // The first call only starts the clock. With a delay of 600 seconds, a call exactly
            // 600 seconds later still does nothing; one at 601 queues the moment and sets the flag
            // that stops all later calls.
            if (rating.StartTime is not { } start)
            {
                rating.StartTime = currentTime;
                return;
            }
            if ((currentTime - start).TotalSeconds <= defaults.RateUsFirstUserDelay) return;
            rating.HasTriggeredRetentionBased = true;
            rating.Enqueue(RetentionTrigger);
        }

        /// <summary>The support mail, its body carrying the player's support token, the version and the build.</summary>
        public async Task OpenEmailAsync()
        {
            var defaults = Defaults;
            // Thrown before anything is fetched. It reaches the caller through the returned task,
            // which the popups hand to ForgetWithException.
            if (string.IsNullOrEmpty(defaults?.EmailBody)) throw new InvalidOperationException("No support e-mail body is configured.");
            // Without a purchase manager the ids come from what is at hand: the current player id
            // and the cached advertising id, with no attribution id.
            var (_, attribution, player, advertising) = IAPManager is { } iap
                ? await iap.GetIAPRequiredParameters()
                : (false, null, GameStateManager?.PlayerID.CurrentValue, Tarnwicks.Managers.AttributionManager.CachedIDFA);
            // Each placeholder is matched by exact characters; a body that lacks one simply goes
            // out without that value.
            var body = defaults.EmailBody
                .Replace("{support-token}", SupportToken(player, attribution, advertising), StringComparison.Ordinal)
                .Replace("{game-version}", BuildPreferences.Version, StringComparison.Ordinal)
                .Replace("{build}", BuildPreferences?.BuildID ?? string.Empty, StringComparison.Ordinal);
            PlatformExtensions.SendEmail(defaults.SupportEmail, body, defaults.EmailSubject);
        }

        /// <summary>The player id ("Z-" first for a spender), then the attribution and advertising ids.</summary>
        public string SupportToken(string? player, string? attribution, string? advertising)
        {
            // Both separators stay even when a part is missing, so the positions remain readable:
            // a spender "42" with attribution "a" and no advertising id gives "Z-42 | a | ".
            player ??= string.Empty;
            // A spender is a player with at least one entry in Spending; without a player state
            // the prefix is left out.
            if (GameStateManager?.PlayerState is { } state && state.Spending.Value.Count > 0) player = "Z-" + player;
            return player + " | " + (attribution ?? string.Empty) + " | " + (advertising ?? string.Empty);
        }
    }
}
