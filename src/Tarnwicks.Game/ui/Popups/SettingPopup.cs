/*
 * Runs the settings screen and its smaller pieces: the yes-or-no question, the page tabs, the user
 * name row and the Apple account row. SettingPopup binds everything in OnActivate; a tap on a
 * switch changes a reactive value, and a subscription on that value stores it where needed and
 * flips the on and off views, so the views follow the value and not the tap. Personalized ads and
 * the opt-out await SettingConfirmationPopup.ShowAsync, whose task ends with true through Confirm
 * and with false through any other close. Longer steps go through Start, which keeps their task in
 * LastStep. The name and account rows show a loader while they wait and check that they still
 * exist before they touch their views again.
 */
using R3;
using Tarnwicks.Build;
using Tarnwicks.CloudSync.Popups;
using Tarnwicks.Config.Entity;
using Tarnwicks.Core;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Scenes.Game;
using Tarnwicks.Server;
using Tarnwicks.IAP;
using Tarnwicks.Utils;

namespace Tarnwicks.UI
{
    /// <summary>The game's settings: sound, music, notifications, story skipping and personalized ads; the language,
    /// rating, support mail, links and news; the build, the player id and name; the restore of purchases.</summary>
    public class SettingPopup : BaseDefaultPopup
    {
        public const string OpenSound = "ButtonSetting";
        private const string LogTag = nameof(SettingPopup);

        [SerializeField] public Text? TextBuildVersion;
        [SerializeField] public Text? TextPlayerID;
        /// <summary>
        /// The containers come in on and off pairs; the subscriptions in OnActivate and BindStory
        /// show one of a pair and hide the other.
        /// </summary>
        [SerializeField] public GameObject? ContainerSoundOn, ContainerSoundOff, ContainerMusicOn, ContainerMusicOff;
        [SerializeField] public GameObject? ContainerNotificationOn, ContainerNotificationOff, ContainerStoryOn, ContainerStoryOff;
        [SerializeField] public GameObject? ContainerGDPROn, ContainerGDPROff;
        [SerializeField] public GameObject? ContainerAppleAccountComponent;
        [SerializeField] public GameObject? ContainerRestorePurchase;
        [SerializeField] public UIButtonRenderer? ButtonRestorePurchase;
        [SerializeField] public Text? TextLanguages;
        [SerializeField] public UIButtonRenderer? ButtonLanguageToggle;
        [SerializeField] public UIButtonRenderer? ButtonRate;
        /// <summary>The rating row; the button's great-grandparent when not set.</summary>
        [SerializeField, Optional] public GameObject? ContainerRate;
        [SerializeField] public UIButtonRenderer? ButtonMail;
        /// <summary>
        /// Arrays, because several buttons may drive the same switch; Bind gives each of them the
        /// same action.
        /// </summary>
        [SerializeField] public UIButtonRenderer[] ButtonMusicToggle = Array.Empty<UIButtonRenderer>();
        [SerializeField] public UIButtonRenderer[] ButtonSoundToggle = Array.Empty<UIButtonRenderer>();
        [SerializeField] public UIButtonRenderer[] ButtonNotificationToggle = Array.Empty<UIButtonRenderer>();
        [SerializeField] public UIButtonRenderer[] ButtonStoryToggle = Array.Empty<UIButtonRenderer>();
        [SerializeField] public UIButtonRenderer[] ButtonGDPRToggle = Array.Empty<UIButtonRenderer>();
        [SerializeField] public GameObject? ContainerNews, ContainerNewsNotification, ContainerStory;
        [SerializeField] public UIButtonRenderer? ButtonNews, ButtonTOS, ButtonPP, ButtonCCPA;

        /// <summary>
        /// These three are created by the first read of the matching property below and stay null
        /// until then.
        /// </summary>
        private ReactiveProperty<bool>? mIsSoundActive;
        private ReactiveProperty<bool>? mIsMusicActive;
        private ReactiveProperty<bool>? mAllowPersonalizedAds;

        private LocalizationManager? LocalizationManager;
        private NotificationManager? NotificationManager;
        private GameConfigManager? GameConfigManager;
        private GameEventManager? GameEventManager;
        private GameStateManager? GameStateManager;
        private BuildPreferences? BuildPreferences;
        private RateUsController? RateUsController;
        private AppleIDManager? AppleIDManager;
        private NewsManager? NewsManager;
        private IAPManager? IAPManager;

        public FactorySetting? FactorySetting { get; private set; }

        [Inject]
        public void Construct(LocalizationManager localizationManager, NotificationManager notificationManager, GameConfigManager gameConfigManager,
            GameEventManager gameEventManager, GameStateManager gameStateManager, BuildPreferences buildPreferences, RateUsController rateUsController,
            AppleIDManager appleIDManager, NewsManager newsManager, IAPManager iapManager)
        {
            LocalizationManager = localizationManager;
            NotificationManager = notificationManager;
            GameConfigManager = gameConfigManager;
            GameEventManager = gameEventManager;
            GameStateManager = gameStateManager;
            BuildPreferences = buildPreferences;
            RateUsController = rateUsController;
            AppleIDManager = appleIDManager;
            NewsManager = newsManager;
            IAPManager = iapManager;
        }

        protected override string OpenSoundTrigger => OpenSound;

        /// <summary>
        /// The start value is read from the sounds manager once, on first access; later reads
        /// return the same property. Without a manager the switch starts as on.
        /// </summary>
        public ReactiveProperty<bool> IsSoundActive => mIsSoundActive ??= new ReactiveProperty<bool>(SoundsManager?.IsSoundActive ?? true);
        public ReactiveProperty<bool> IsMusicActive => mIsMusicActive ??= new ReactiveProperty<bool>(SoundsManager?.IsMusicActive ?? true);
        /// <summary>
        /// Starts as off when there is no player state, so consent is never assumed.
        /// </summary>
        public ReactiveProperty<bool> AllowPersonalizedAds =>
            mAllowPersonalizedAds ??= new ReactiveProperty<bool>(GameStateManager?.PlayerState?.AllowPersonalizedAdsUser.Value ?? false);

        private Config.GameDefaultSetting? Defaults => GameConfigManager?.Config?.Setting?.Defaults;
        /// <summary>
        /// Counts as online when there is no event manager to ask, so links and purchases are not
        /// blocked.
        /// </summary>
        private bool IsOnline => GameEventManager?.IsInternetAvailable ?? true;

        /// <summary>The step a button started, for whoever waits on it (tests).</summary>
        public Task? LastStep { get; private set; }

        /// <summary>
        /// The setting is stored before the popup opens, so code that runs on activation can
        /// already read it.
        /// </summary>
        public void Show(FactorySetting? FactorySetting)
        {
            this.FactorySetting = FactorySetting;
            ShowInternal();
        }

        /// <summary>
        /// Every subscription made here ends when the popup is disabled or destroyed, so each
        /// opening binds afresh without doubling a tap. A subscription on a reactive value also
        /// fires at once with the current value, which is what paints the switches on opening.
        /// </summary>
        protected override void OnActivate()
        {
            // The desktop store can restore, so its row stays.
            ContainerRestorePurchase.SetActiveOptimized(IAPManager is not null);
            // The row stays hidden without an Apple manager as well as on a platform it does not
            // support.
            ContainerAppleAccountComponent.SetActiveOptimized(AppleIDManager?.IsSupportedPlatform ?? false);
            // Version 1.4.0, build 87 and hash abc read "1.4.0-87 ; ConfigHash: abc"; a missing
            // build id or hash leaves its place empty.
            TextBuildVersion.SetLocalText(BuildPreferences.Version + "-" + BuildPreferences?.BuildID + " ; ConfigHash: " + GameConfigManager?.Config?.Hash);
            TextPlayerID.SetLocalText(GameStateManager?.PlayerID.CurrentValue);
            // Passes the language name as a parameter of the localized text, so the label is
            // refreshed whenever the active language changes.
            LocalizationManager?.ActiveLanguage.SubscribeWithStateUntilDisableOrDestroy(this, static (language, p) =>
                p.TextLanguages.GetLocalizedTextComponent()?.SetParmeter("language", language.Name), this);

            // The callback both stores the setting and applies it to the running sound. It also
            // runs on opening, when it writes the current value back.
            BindAudio(IsSoundActive, static (sounds, on) => { sounds.IsSoundActive = on; sounds.SetSoundStatus(on); }, ContainerSoundOn, ContainerSoundOff);
            BindAudio(IsMusicActive, static (sounds, on) => { sounds.IsMusicActive = on; sounds.SetMusicStatus(on); }, ContainerMusicOn, ContainerMusicOff);
            // The tap only flips the value; storing, sound and views follow through the BindAudio
            // subscription above.
            Bind(ButtonSoundToggle, static p => p.IsSoundActive.Value = !p.IsSoundActive.Value);
            Bind(ButtonMusicToggle, static p => p.IsMusicActive.Value = !p.IsMusicActive.Value);

            // The views follow the manager's own value. The tap below only asks the manager for a
            // change, so the switch moves when the manager's value does.
            NotificationManager?.AllowNotification.SubscribeWithStateUntilDisableOrDestroy(this, static (on, p) =>
            {
                p.ContainerNotificationOn.SetActiveOptimized(on);
                p.ContainerNotificationOff.SetActiveOptimized(!on);
            }, this);
            Bind(ButtonNotificationToggle, static p => p.NotificationManager?.SetAllowNotification(!p.NotificationManager.AllowNotification.CurrentValue));

            ButtonLanguageToggle?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) =>
                p.PopupManager?.ShowPopupAsync<LanguageSelectPopup>(l => l?.Show()).ForgetWithException(), this);

            // Climbs three levels from the button; if one of them is missing the row is null.
            var rateRow = ContainerRate ?? ButtonRate?.Transform.Parent?.Parent?.Parent?.GameObject;
            // Without a configuration the left side is null, which differs from NoRating, so the
            // row is shown.
            rateRow.SetActiveOptimized(Defaults?.RatingPopupSetting != Config.RatePopupSetting.NoRating);
            // The Settings source matters: it lets RequestReview open the store page instead of
            // the review when the configuration says so.
            ButtonRate?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) =>
                p.PopupManager?.GetPopup<RateUsPopup>()?.Show(RateUsPopup.RateSource.Settings, "Settings"), this);
            // Without a controller the call yields null, which Start ignores.
            ButtonMail?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => p.Start(p.RateUsController?.OpenEmailAsync()), this);

            BindStory();

            ButtonTOS?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => p.OpenLink(p.Defaults?.TermsOfSeviceURL), this);
            ButtonPP?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => p.OpenLink(p.Defaults?.PrivacyPolicyURL), this);

            // The player state is written from here, so whatever changes the property, a tap or an
            // answered question, is stored and shown in the same way.
            AllowPersonalizedAds.SubscribeWithStateUntilDisableOrDestroy(this, static (on, p) =>
            {
                if (p.GameStateManager?.PlayerState is { } state) state.AllowPersonalizedAdsUser.Value = on;
                p.ContainerGDPROn.SetActiveOptimized(on);
                p.ContainerGDPROff.SetActiveOptimized(!on);
            }, this);
            // Unlike the sound switches this does not flip the value directly, because turning it
            // on needs the player's consent first.
            Bind(ButtonGDPRToggle, static p => p.Start(p.TogglePersonalizedAds()));
            // A yes opens a web page, so the question is not even asked while offline.
            ButtonCCPA?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) =>
            {
                if (p.RequireInternet()) p.Start(p.OptOut());
            }, this);

            ContainerNews.SetActiveOptimized(Defaults?.NewsEnabled ?? false);
            NewsManager?.HasNotification.SubscribeWithStateUntilDisableOrDestroy(this, static (on, p) => p.ContainerNewsNotification.SetActiveOptimized(on), this);
            ButtonNews?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) =>
                p.PopupManager?.ShowPopupAsync<NewsPopup>(n => n?.Show()).ForgetWithException(), this);

            // The connection is checked before the loader appears; offline, the player sees the
            // no-internet popup instead.
            ButtonRestorePurchase?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) =>
            {
                if (p.RequireInternet()) p.Start(p.RestorePurchases());
            }, this);
        }

        /// <summary>A sound switch: each value is stored and heard at once, and its two views follow it.</summary>
        private void BindAudio(ReactiveProperty<bool> value, Action<SoundsManager, bool> apply, GameObject? on, GameObject? off) =>
            value.SubscribeWithStateUntilDisableOrDestroy((popup: this, apply, on, off), static (active, s) =>
            {
                // Without a sounds manager nothing is stored or heard, but the two views still
                // switch.
                if (s.popup.SoundsManager is { } sounds) s.apply(sounds, active);
                s.on.SetActiveOptimized(active);
                s.off.SetActiveOptimized(!active);
            }, this);

        /// <summary>
        /// The popup and the action travel as subscription state, so the handler itself can be
        /// static; actions should use the popup they are given rather than capture one.
        /// </summary>
        private void Bind(UIButtonRenderer[] buttons, Action<SettingPopup> onClick)
        {
            foreach (var button in buttons)
                button.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy((popup: this, onClick), static (_, s) => s.onClick(s.popup), this);
        }

        private void BindStory()
        {
            // Null without a player state, which hides the story row below.
            var vip = GameStateManager?.PlayerState?.VIPOffer;
            var inEvent = GameStateManager?.UserFactory.Value.Event is not null;
            // Shown when the VIP offer can be bought or is already active, and hidden during an
            // event in both cases. With an offer neither for sale nor active, the row would lead
            // nowhere and stays hidden.
            ContainerStory.SetActiveOptimized(vip is not null && (vip.CanBuy.Value || vip.IsActive.Value) && !inEvent);
            // The views show CanSkipStory, while the tap below changes SkipStory.
            GameStateManager?.PlayerState?.CanSkipStory.SubscribeWithStateUntilDisableOrDestroy(this, static (on, p) =>
            {
                p.ContainerStoryOn.SetActiveOptimized(on);
                p.ContainerStoryOff.SetActiveOptimized(!on);
            }, this);
            Bind(ButtonStoryToggle, static p =>
            {
                if (p.GameStateManager?.PlayerState is not { } state) return;
                // Without an active offer SkipStory is left as it was; the tap only opens the
                // offer.
                if (!state.VIPOffer.IsActive.Value) p.OpenVIPOfferInformation();
                else state.SkipStory.Value = !state.SkipStory.Value;
            });
        }

        /// <summary>Skipping stories comes with the VIP offer: without it the switch offers it.</summary>
        protected virtual void OpenVIPOfferInformation() => PopupManager?.GetPopup<Tarnwicks.Scenes.Game.Popups.VIPOffer.VipOfferInfoPopup>()?.Show();

        /// <summary>
        /// Accepts null so that callers can pass the result of a null-conditional call; LastStep
        /// then keeps the earlier task. A failed step is handled by ForgetWithException, as no
        /// button waits for it.
        /// </summary>
        private void Start(Task? step)
        {
            if (step is null) return;
            LastStep = step;
            step.ForgetWithException();
        }

        /// <summary>
        /// Tells the player about the missing connection itself, so a caller has only to stop on
        /// false.
        /// </summary>
        private bool RequireInternet()
        {
            if (IsOnline) return true;
            PopupManager?.GetPopup<NoInternetAvailablePopup>()?.Show(null);
            return false;
        }

        private void OpenLink(string? url)
        {
            if (RequireInternet()) PlatformExtensions.OpenURL(url);
        }

        /// <summary>Off at once; on only after the player agrees.</summary>
        public async Task TogglePersonalizedAds()
        {
            // Withdrawing consent needs no question; the property's subscription stores it and
            // flips the switch.
            if (AllowPersonalizedAds.Value)
            {
                AllowPersonalizedAds.Value = false;
                return;
            }
            // Without the question popup nobody can agree, so the setting stays off.
            if (PopupManager?.GetPopup<SettingConfirmationPopup>() is not { } question) return;
            // The topic selects the text keys, and the null callback makes the question show its
            // personalized-ads container.
            var allowed = await question.ShowAsync(new SettingConfirmationParameter("PersonalizedAds", null));
            // Gone meanwhile: nothing was turned on, and its switch is no more.
            if (this.IsMissing()) return;
            AllowPersonalizedAds.Value = allowed;
        }

        /// <summary>The opt-out of personal-information transmission: yes opens the opt-out page. A no only
        /// closes the question: an opt-out the player gave before stays given.</summary>
        public async Task OptOut()
        {
            if (PopupManager?.GetPopup<SettingConfirmationPopup>() is not { } question) return;
            // Read before the question, so a yes opens the address that was configured when it was
            // asked.
            var url = Defaults?.CCPAURL;
            var accepted = await question.ShowAsync(new SettingConfirmationParameter("CCPA", () => PlatformExtensions.OpenURL(url)));
            // Confirm opens the page through the callback; this line only records the choice. It
            // touches the player state and none of this popup's views, so it needs no check that
            // the popup still exists.
            if (accepted && GameStateManager?.PlayerState is { } state) state.RestrictPersonalInfoTransmit.Value = true;
        }

        /// <summary>Asks the store and tells the player what really came back: some purchases, none, or a failure.</summary>
        public async Task RestorePurchases()
        {
            var loader = PopupManager?.GetPopup<LoaderPopup>();
            loader?.Show();
            RestorePurchaseResult result;
            // A missing store becomes a failed result, as does any exception except a
            // cancellation. The token is cancelled when this popup is destroyed; that exception is
            // passed on, so no result popup appears afterwards. The loader is hidden in every
            // case.
            try { result = IAPManager is { } store ? await store.RestorePurchasesAsync(this.GetCancellationTokenOnDestroy2()) : RestorePurchaseResult.Failed("No store."); }
            catch (OperationCanceledException) { throw; }
            catch (Exception e)
            {
                Debugger.LogException(LogTag, "RestorePurchases", e);
                result = RestorePurchaseResult.Failed(e.Message);
            }
            finally { loader?.Hide(); }
            // Reached after success and failure alike, so a restore that was not cancelled ends
            // with an answer for the player.
            PopupManager?.GetPopup<RestorePurchaseInfoPopup>()?.Show(result);
        }

        /// <summary>
        /// Disposes through the fields, since reading the properties would create the ones that
        /// were never used.
        /// </summary>
        protected override void OnDestroy()
        {
            mIsSoundActive?.Dispose();
            mIsMusicActive?.Dispose();
            mAllowPersonalizedAds?.Dispose();
            base.OnDestroy();
        }
    }

    /// <summary>The four text keys of a settings question, and what yes also does.</summary>
    public class SettingConfirmationParameter
    {
        /// <summary>
        /// A null or empty key leaves the matching text as it is, because SetKey skips it.
        /// </summary>
        public string? AcceptButtonKey;
        public string? TitleKey;
        public string? MessageKey;
        public string? CancelButtonKey;
        /// <summary>
        /// Besides running on yes, it selects the view: ShowAsync shows the privacy-policy
        /// containers when it is set and the personalized-ads ones when it is null.
        /// </summary>
        public Action? SuccessCallback;

        public SettingConfirmationParameter() { }

        /// <summary>The keys "Popups.SettingConfirmation." + topic + ".Title", ".Message", ".Button.Accept" and ".Button.Cancel".</summary>
        public SettingConfirmationParameter(string topic, Action? successCallback)
        {
            // The topic "CCPA" gives "Popups.SettingConfirmation.CCPA.Title" as its title key, and
            // so on.
            var prefix = "Popups.SettingConfirmation." + topic;
            TitleKey = prefix + ".Title";
            MessageKey = prefix + ".Message";
            AcceptButtonKey = prefix + ".Button.Accept";
            CancelButtonKey = prefix + ".Button.Cancel";
            SuccessCallback = successCallback;
        }
    }

    /// <summary>A yes-or-no question of the settings; any close but yes answers no.</summary>
    public class SettingConfirmationPopup : BaseDefaultPopup
    {
        [SerializeField] public UIButtonRenderer[] ButtonConfirm = Array.Empty<UIButtonRenderer>();
        [SerializeField] public UIButtonRenderer[] ButtonCancel = Array.Empty<UIButtonRenderer>();
        [SerializeField] public Text? TextTitle;
        [SerializeField] public Text? TextDescription;
        [SerializeField] public Text[] TextAccept = Array.Empty<Text>();
        [SerializeField] public Text[] TextCancel = Array.Empty<Text>();
        [SerializeField] public GameObject[] ContainerPersonalizedAds = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerPrivacyPolicy = Array.Empty<GameObject>();
        [SerializeField] public LayoutGroup? LayoutGroup;

        /// <summary>
        /// The answer of the latest question. It stays here once given, and further attempts to set
        /// it have no effect.
        /// </summary>
        private TaskCompletionSource<bool>? Source;
        private SettingConfirmationParameter? mParameter;

        public Task<bool> ShowAsync(SettingConfirmationParameter parameter)
        {
            // A question left open is answered no before the new one replaces it.
            Source?.TrySetResult(false);
            // The option keeps the asker's code from running inside Confirm or Hide, before the
            // popup has closed. The local copy ensures that this caller gets the task of its own
            // question, even if the field is replaced.
            var source = Source = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            mParameter = parameter;
            foreach (var c in ContainerPrivacyPolicy) c.SetActiveOptimized(parameter.SuccessCallback is not null);
            foreach (var c in ContainerPersonalizedAds) c.SetActiveOptimized(parameter.SuccessCallback is null);
            SetKey(TextTitle, parameter.TitleKey);
            SetKey(TextDescription, parameter.MessageKey);
            foreach (var t in TextAccept) SetKey(t, parameter.AcceptButtonKey);
            foreach (var t in TextCancel) SetKey(t, parameter.CancelButtonKey);
            ShowInternal();
            return source.Task;
        }

        /// <summary>
        /// Changes nothing when the text has no localized component or the key is empty, so the
        /// text set before stays.
        /// </summary>
        private static void SetKey(Text? text, string? key)
        {
            if (text.GetLocalizedTextComponent() is { } localized && !string.IsNullOrEmpty(key)) localized.SetLocalText(localized.TextFinder?.Find(key));
        }

        protected override void OnActivate()
        {
            foreach (var button in ButtonConfirm)
                button.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => p.Confirm(), this);
            foreach (var button in ButtonCancel)
                button.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => p.Hide(), this);
            // The texts were set in ShowAsync before the popup opened, so the layout is refreshed
            // for their final length.
            LayoutGroup.RefreshLayout();
        }

        private void Confirm()
        {
            // Only the first yes of a question counts, so a double tap cannot open the link twice.
            if (Source is not { } source || !source.TrySetResult(true)) return;
            // The base close is enough, as the answer is already set. The callback runs after it,
            // so the question is closed before a page opens.
            base.Hide();
            mParameter?.SuccessCallback?.Invoke();
        }

        /// <summary>
        /// After a yes the task is already complete, so a later close cannot turn it into a no.
        /// </summary>
        public override void Hide()
        {
            Source?.TrySetResult(false);
            base.Hide();
        }

        // Torn down with the question open (the scene went): its asker hears no, instead of waiting for ever.
        protected override void OnDestroy()
        {
            Source?.TrySetResult(false);
            base.OnDestroy();
        }
    }

    /// <summary>A page tab of the settings.</summary>
    public class SettingTabElement : Behaviour
    {
        [SerializeField] public GameObject[] ContainerActive = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerInactive = Array.Empty<GameObject>();
        [SerializeField] public UIButtonRenderer? Button;
        public SettingTabContainer? Container { get; private set; }

        /// <summary>
        /// Called by the container when it is enabled; until then Container is null and a tap on
        /// the tab does nothing.
        /// </summary>
        public void Setup(SettingTabContainer container) => Container = container;

        /// <summary>
        /// The two lists are always switched opposite to each other.
        /// </summary>
        public void SetActiveTab(bool active)
        {
            foreach (var c in ContainerActive) c.SetActiveOptimized(active);
            foreach (var c in ContainerInactive) c.SetActiveOptimized(!active);
        }

        /// <summary>
        /// The tab does not activate itself: it hands itself to the container, whose setter also
        /// turns the other tabs off.
        /// </summary>
        protected override void OnEnable() =>
            Button?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, t) =>
            {
                if (t.Container is { } strip) strip.ActiveTabElement = t;
            }, this);
    }

    /// <summary>The strip of tabs; one is active at a time, the first when none was chosen.</summary>
    public class SettingTabContainer : Behaviour
    {
        [SerializeField] public SettingTabElement[] TabElements = Array.Empty<SettingTabElement>();
        /// <summary>
        /// Set beforehand, it names the starting tab; later it holds the last one chosen, which
        /// OnEnable restores when the strip is shown again.
        /// </summary>
        [SerializeField, Optional] public SettingTabElement? mActiveTabElement;

        public SettingTabElement? ActiveTabElement
        {
            get => mActiveTabElement;
            // Repaints all tabs on every assignment. Null, or a tab that is not in the list,
            // leaves them all inactive.
            set
            {
                mActiveTabElement = value;
                foreach (var tab in TabElements) tab.SetActiveTab(ReferenceEquals(tab, value));
            }
        }

        protected override void OnEnable()
        {
            // Every tab must know its container before it can report a tap. With an empty list the
            // active tab becomes null and nothing is painted.
            foreach (var tab in TabElements) tab.Setup(this);
            ActiveTabElement = mActiveTabElement ?? TabElements.FirstOrDefault();
        }
    }

    /// <summary>The player's name in the settings ("N/A" without one) and the button that changes it.</summary>
    public class ChangeUsernameComponent : Behaviour
    {
        public const string NoName = "N/A";

        [SerializeField] public Text? TextUsername;
        [SerializeField] public GameObject[] ContainerLoader = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerContent = Array.Empty<GameObject>();
        [SerializeField] public UIButtonRenderer? ButtonChangeUsername;

        private GameStateManager? GameStateManager;
        private PopupManager? PopupManager;

        [Inject]
        public void Construct(GameStateManager gameStateManager, PopupManager popupManager)
        {
            GameStateManager = gameStateManager;
            PopupManager = popupManager;
        }

        /// <summary>
        /// The subscription uses the name only as a signal; Refresh fetches it through GetUsername.
        /// The direct call at the end also fills the row when there is no player state to subscribe
        /// to.
        /// </summary>
        protected override void OnEnable()
        {
            GameStateManager?.PlayerState?.Username.SubscribeWithStateUntilDisableOrDestroy(this, static (_, c) => c.Refresh().ForgetWithException(), this);
            ButtonChangeUsername?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, c) =>
                c.PopupManager?.GetPopup<SetUserNamePopup>()?.Show(), this);
            Refresh().ForgetWithException();
        }

        /// <summary>
        /// Swaps the content for the loader until the name is known, so an outdated name is not
        /// shown meanwhile.
        /// </summary>
        public async Task Refresh()
        {
            foreach (var c in ContainerLoader) c.SetActiveOptimized(true);
            foreach (var c in ContainerContent) c.SetActiveOptimized(false);
            var name = GameStateManager is { } state ? await state.GetUsername() : null;
            // The row may have been destroyed during the wait; its views must not be touched then.
            if (IsMissing(this)) return;
            TextUsername.SetLocalText(string.IsNullOrEmpty(name) ? NoName : name);
            foreach (var c in ContainerLoader) c.SetActiveOptimized(false);
            foreach (var c in ContainerContent) c.SetActiveOptimized(true);
        }
    }

    /// <summary>The Apple account row: its state, and the button that connects.</summary>
    public class AppleAccountComponent : Behaviour
    {
        /// <summary>
        /// One of the other three shows the state that RefreshStatus found; the loader covers the
        /// time until it is known.
        /// </summary>
        [SerializeField] public GameObject? ContainerNotAvailable, ContainerLoader, ContainerNotConnected, ContainerConnected;
        [SerializeField] public UIButtonRenderer? ButtonConnect;

        private AppleIDManager? AppleIDManager;
        private PopupManager? PopupManager;
        /// <summary>
        /// Owned by this component: it belongs to the latest connection attempt and is replaced by
        /// the next one.
        /// </summary>
        private CancellationTokenSource? mConnect;

        [Inject]
        public void Construct(AppleIDManager appleIDManager, PopupManager popupManager)
        {
            AppleIDManager = appleIDManager;
            PopupManager = popupManager;
        }

        protected override void OnEnable()
        {
            ButtonConnect?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, c) => c.ConnectAsync().ForgetWithException(), this);
            RefreshStatus().ForgetWithException();
        }

        private async Task ConnectAsync()
        {
            // A new tap ends the attempt before it. Cancelling must come before disposing, as a
            // disposed source can no longer be cancelled.
            mConnect?.Cancel();
            mConnect?.Dispose();
            // Linked to the destroy token, so the attempt ends with this row as well as by a newer
            // tap.
            mConnect = CancellationTokenSource.CreateLinkedTokenSource(this.GetCancellationTokenOnDestroy2());
            if (PopupManager?.GetPopup<AppleAccountSyncPopup>() is { } popup) await popup.Show(mConnect.Token);
            // The status is asked for again instead of being taken from the popup, so the row is
            // right however the popup ended; without a popup only this refresh happens.
            await RefreshStatus();
        }

        public async Task RefreshStatus()
        {
            ContainerLoader.SetActiveOptimized(true);
            // Without an Apple manager the row reads as not available.
            var status = AppleIDManager is { } manager ? await manager.GetConnectionStatus() : ConnectResponse.Disabled;
            if (IsMissing(this)) return;
            ContainerNotAvailable.SetActiveOptimized(status == ConnectResponse.Disabled);
            ContainerConnected.SetActiveOptimized(status == ConnectResponse.Success);
            // An account that is already linked elsewhere or failed in another way counts as not
            // connected, which leaves the player the chance to try again.
            ContainerNotConnected.SetActiveOptimized(status is ConnectResponse.AlreadyLinked or ConnectResponse.Other);
            ContainerLoader.SetActiveOptimized(false);
        }

        /// <summary>
        /// Ends an attempt that is still running, so the sync popup does not go on working for a
        /// row that is gone.
        /// </summary>
        protected override void OnDestroy()
        {
            mConnect?.Cancel();
            mConnect?.Dispose();
        }
    }
}
