using R3;
using Tarnwicks.Core;
using Tarnwicks.Reactive;
using Tarnwicks.Diagnostics;
using Tarnwicks.UI;
using Tarnwicks.Engine;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Server;
using Tarnwicks.Services.Ads;
using Tarnwicks.State;
using Tarnwicks.State.Entity;

namespace Tarnwicks.Ads
{
    /// <summary>One reward earned by an ad and not yet handed to its button.</summary>
    public class AdResponse
    {
        public AdResponse(string? rewardName, int rewardAmount, string? placementName, bool sendToAnalytics)
        {
            RewardName = rewardName;
            RewardAmount = rewardAmount;
            PlacementName = placementName;
            SendToAnalytics = sendToAnalytics;
        }

        public string? RewardName { get; }
        public int RewardAmount { get; }
        public string? PlacementName { get; }
        public bool SendToAnalytics { get; }
    }

    /// <summary>What a feature's reward callback answers, for the "Ad View" report.</summary>
    public class AdActionResponse
    {
        public AdActionResponse(string? place, string? action)
        {
            Place = place;
            Action = action;
        }

        public string? Place { get; }
        public string? Action { get; }
        public LogParameters? ParametersInternal { get; private set; }
        public LogParameters Parameters => ParametersInternal ??= LogParameters.Create();
    }

    /// <summary>The ads-mediation front: rewarded videos for the bound buttons of the features, interstitials paced by
    /// window, the offerwall, and the house ad when no video is there. Each service callback is subscribed once, however
    /// often the boot starts the service, so no reward is paid twice.</summary>
    public class AdsManager : BaseSdkManager, IAdsPauseReceiver
    {
        public const string PendingOfferwallCreditsKey = "PendingOfferwallCreditsState";
        public static readonly TimeSpan TapLockTime = TimeSpan.FromSeconds(2);
        private const string LogTag = nameof(AdsManager);

        private IAdsMediation? mService;
        private AttributionManager? mAttributionManager;
        private GameConfigManager? mGameConfigManager;
        private AnalyticsManager? mAnalyticsManager;
        private GameStateManager? mGameStateManager;
        private SoundsManager? mSoundsManager;
        private GamePrefs? mGamePrefs;
        private ReactiveProperty<int>? _PendingOfferwallCredits;
        private Subject<Unit>? mOnOfferwallCompleted;
        private bool mServiceStarted;

        [Inject]
        public void Construct(AttributionManager attributionManager, GameConfigManager gameConfigManager, AnalyticsManager analyticsManager,
            GameStateManager gameStateManager, SoundsManager soundsManager, GamePrefs gamePrefs)
        {
            mAttributionManager = attributionManager;
            mGameConfigManager = gameConfigManager;
            mAnalyticsManager = analyticsManager;
            mGameStateManager = gameStateManager;
            mSoundsManager = soundsManager;
            mGamePrefs = gamePrefs;
        }

        [Inject]
        public void ConstructService(IAdsMediation service) => mService = service;

        [Inject]
        public void ConstructScene(Tarnwicks.Scenes.SceneManager sceneManager) => mSceneManager = sceneManager;

        private Tarnwicks.Scenes.SceneManager? mSceneManager;

        public IAdsMediation Service => mService ??= new LocalAdsMediation();

        public SDKParameter? Parameter { get; private set; }
        public ReactiveCollection<AdResponse> QueueRewards { get; } = new();
        public ReactiveProperty<bool> IsRewardingPaused { get; } = new(false);
        public bool IsApplicationPaused { get; private set; }

        /// <summary>Pending delivery watches of all bound buttons (each button drops only its own; see <see cref="MapButton"/>).</summary>
        public CompositeDisposable QueueAddDisposable { get; } = new();

        private GamePrefs Prefs => mGamePrefs ??= new GamePrefs();

        public ReactiveProperty<int> PendingOfferwallCredits => _PendingOfferwallCredits ??= new ReactiveProperty<int>(Prefs.GetInt(PendingOfferwallCreditsKey, 0));

        public Observable<Unit> OnOfferwallCompleted => mOnOfferwallCompleted ??= new Subject<Unit>();

        public bool IsRewardAvailable => Service.IsRewardedVideoAvailable;

        /// <summary>Counts each time a video opened, closed or came in or out of stock: the reward buttons look again
        /// then whether one is ready.</summary>
        public ReactiveProperty<int> VideoStockChanges { get; } = new(0);
        public bool IsInterstitialAvailable => Service.IsInterstitialReady;
        public bool IsOfferwallAvailable => Service.IsOfferwallAvailable;

        public override void Initialize(SDKParameter parameter)
        {
            Parameter = parameter;
            PendingOfferwallCredits.SubscribeUntilDisableOrDestroy(credits =>
            {
                Prefs.SetInt(PendingOfferwallCreditsKey, credits);
                Prefs.Save();
            }, this);
        }

        /// <summary>Starts the service with the player's privacy choices. The boot calls it on every pass; the service
        /// and its callbacks are set up on the first only.</summary>
        public virtual void InitializeSDK()
        {
            if (mServiceStarted) return;
            mServiceStarted = true;
            var player = mGameStateManager?.PlayerState;
            string Flag(bool value) => value ? "true" : "false";
            var personalized = player?.AllowPersonalizedAdsSystem.CurrentValue ?? false;
            var restricted = player?.RestrictPersonalInfoTransmit.Value ?? false;
            var child = (player?.AgeGate.Value ?? 0) < 13;
            Service.SetConsent(personalized);
            Service.SetMetaData("do_not_sell", Flag(restricted));
            Service.SetMetaData("AdMob_TFCD", Flag(child));
            // The under-age key carries the child restriction, like the other age keys (not the ads permission).
            Service.SetMetaData("AdMob_TFUA", Flag(child));
            Service.SetMetaData("AppLovin_AgeRestrictedUser", Flag(child));
            Service.SetMetaData("is_child_directed", Flag(child));
            Service.Init((Parameter ?? SDKParameter.Default).IronSourceAppKey ?? "");
            Subscribe();
            Service.LoadInterstitial();
            Service.GetOfferwallCredits();
            IsInitialized = true;
        }

        // The service may call back on its own thread; everything it touches (reactive values the views watch, the
        // sound) belongs to the main thread.
        private static void Main(Action action) => AsyncExtensions.OnMainThread(action);

        private void Subscribe()
        {
            Service.RewardedVideoOpened += () => Main(() =>
            {
                mSoundsManager?.ToggleGameSound(false);
                IsRewardingPaused.Value = true;
                VideoStockChanges.Value++;
            });
            Service.RewardedVideoClosed += () => Main(() =>
            {
                mSoundsManager?.ToggleGameSound(true);
                IsRewardingPaused.Value = false;
                VideoStockChanges.Value++;
            });
            Service.RewardedVideoRewarded += (placement, reward, amount) => Main(() => QueueRewards.Add(new AdResponse(reward, amount, placement, true)));
            Service.RewardedVideoAvailabilityChanged += available => Main(() =>
            {
                if (!available && (EventManager?.IsInternetAvailable ?? GameEventManager.NetworkReachable())) mAnalyticsManager?.OnAdNotAvailable();
                VideoStockChanges.Value++;
            });
            Service.RewardedVideoShowFailed += error => Main(() => mAnalyticsManager?.OnRewardedAdFailed(error));
            Service.OfferwallOpened += () => Main(() => mSoundsManager?.ToggleGameSound(false));
            Service.OfferwallClosed += () => Main(() =>
            {
                mSoundsManager?.ToggleGameSound(true);
                mOnOfferwallCompleted?.OnNext(Unit.Default);
            });
            Service.OfferwallCredited += values => Main(() => OnOfferwallCredited(values));
            Service.InterstitialOpened += () => Main(() => mSoundsManager?.ToggleGameSound(false));
            Service.InterstitialClosed += () => Main(() =>
            {
                mSoundsManager?.ToggleGameSound(true);
                Service.LoadInterstitial();
                CountInterstitial();
            });
            Service.InterstitialShowFailed += error => Main(() => mAnalyticsManager?.OnShowInterstitialAdFailed(error));
            Service.InterstitialLoadFailed += error => Main(() => mAnalyticsManager?.OnLoadInterstitialAdFailed(error));
        }

        /// <summary>The service's offerwall credit: a whole number of credits added to the pending ones. The service's
        /// text is not trusted: none or fewer credits (which would take earned ones away) are refused, and a sum past
        /// the largest count stays at it instead of turning negative.</summary>
        public void OnOfferwallCredited(IReadOnlyDictionary<string, object> values)
        {
            try
            {
                var credits = int.Parse(Convert.ToString(values["credits"], System.Globalization.CultureInfo.InvariantCulture) ?? "",
                    System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture);
                if (credits < 1)
                {
                    Debugger.LogWarning(LogTag, "OfferwallAdCreditedEvent", "credits below one refused", credits.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    return;
                }
                var pending = Math.Max(0, PendingOfferwallCredits.Value);
                PendingOfferwallCredits.Value = credits > int.MaxValue - pending ? int.MaxValue : pending + credits;
                mAnalyticsManager?.OnOfferWallAdsCredited(credits);
            }
            catch (Exception e) when (e is FormatException or OverflowException or KeyNotFoundException)
            {
                Debugger.LogException(LogTag, "OfferwallAdCreditedEvent", e);
            }
        }

        /// <summary>The local stand-in's countdown runs on real time, as a video would while the game is covered.</summary>
        protected override void Update()
        {
            if (mService is not LocalAdsMediation local) return;
            if (local.Showing is not null && EngineObject.IsMissing(mStandInScreen)) mStandInScreen = StandInAdScreen.Create(local);
            local.Tick(Time.UnscaledDeltaTime);
        }

        private StandInAdScreen? mStandInScreen;

        public void OnAdsApplicationPause(bool paused)
        {
            IsApplicationPaused = paused;
            Service.OnApplicationPause(paused);
        }

        // ---- reward buttons ----

        /// <summary>Binds a feature's reward button to a rewarded placement. The button is enabled while its switch is on
        /// and a video is ready, a house ad may show or the VIP offer is active (which pays without an ad).</summary>
        public CompositeDisposable MapButton(UIButtonRenderer button, GameObject[]? watchAdContainers, GameObject[]? activateContainers, Component container,
            string? placement, string? reward, string? location, bool canShowHouseAds, Func<AdResponse, AdActionResponse?> rewardCallback,
            Observable<bool>? externalSwitch = null, TimeSpan? recheckInterval = null)
        {
            var set = new CompositeDisposable();
            var internalSwitch = new ReactiveProperty<bool>(true);
            set.Add(internalSwitch);
            Observable<bool> buttonSwitch = externalSwitch is null ? internalSwitch : internalSwitch.CombineLatest(externalSwitch, static (a, b) => a && b);
            // This button's own pending delivery watch: a new reward replaces it, never another button's.
            var delivery = new SerialDisposable();
            set.Add(delivery);

            set.Add(QueueRewards.ObserveAdd().Subscribe(added => Deliver(added.Value, placement, rewardCallback, delivery)));

            var vip = mGameStateManager?.PlayerState?.VIPOffer.IsActive ?? new ReactiveProperty<bool>(false);
            IDisposable? disableLock = null;
            set.Add(Disposable.Create(() => disableLock?.Dispose()));
            // A video still open when the tap's lock ends (it outlasts it) leaves the button waiting for the next change.
            set.Add(buttonSwitch.CombineLatest(vip, VideoStockChanges, static (on, vipActive, _) => (on, vipActive)).Subscribe(p =>
                button.CreateDisableLock(p.on && (canShowHouseAds || IsRewardAvailable || p.vipActive), ref disableLock)));
            set.Add(vip.Subscribe(active =>
            {
                foreach (var c in activateContainers ?? []) c.SetActiveOptimized(active);
                foreach (var c in watchAdContainers ?? []) c.SetActiveOptimized(!active);
            }));
            var unscaled = (TimeProvider?)GameEngine.Current?.UnscaledTimeProvider ?? TimeProvider.System;
            set.Add(button.OnClickAsObservable().Subscribe(_ =>
            {
                internalSwitch.Value = false;
                if (vip.Value) rewardCallback(new AdResponse(reward, 1, placement, false));
                else ShowRewardedVideo(placement, reward, location, canShowHouseAds).ForgetWithException(false);
                set.Add(Observable.Timer(TapLockTime, unscaled).Subscribe(_ => internalSwitch.Value = true));
            }));
            if (recheckInterval is { } interval)
                set.Add(Observable.Interval(interval, unscaled).Subscribe(_ =>
                {
                    if (!button.Interactable) internalSwitch.OnNext(internalSwitch.Value);
                }));
            // Ends by itself when the container is disabled or destroyed.
            set.AttachTo(container);
            return set;
        }

        /// <summary>A reward goes to the live button of its placement once no video is open.</summary>
        private void Deliver(AdResponse response, string? placement, Func<AdResponse, AdActionResponse?> rewardCallback, SerialDisposable delivery)
        {
            if (response.PlacementName != placement) return;
            delivery.Disposable = IsRewardingPaused.Subscribe(paused =>
            {
                if (paused || !QueueRewards.Contains(response)) return;
                QueueRewards.Remove(response);
                var answer = rewardCallback(response);
                if (response.SendToAnalytics) mAnalyticsManager?.OnAdViewed2(answer?.Place, answer?.Action, answer?.ParametersInternal);
            });
        }

        public async Task ShowRewardedVideo(string? placement, string? reward, string? location, bool canShowHouseAds)
        {
            if (mAttributionManager is { } attribution) await attribution.ShowAppTrackingPopup(location, CancellationToken.None);
            if (IsRewardAvailable)
            {
                if (EventManager is { } events) events.PauseReason = PauseReason.NativePopup;
                Service.ShowRewardedVideo(placement ?? "");
            }
            else if (canShowHouseAds) ShowHouseAd(placement, reward, location);
        }

        /// <summary>In the game scene only: its popup manager shows the house-ad popup, whose closing calls
        /// <see cref="OnHouseAdCompleted"/>. Elsewhere nothing happens.</summary>
        public void ShowHouseAd(string? placement, string? reward, string? location)
        {
            Tarnwicks.Scenes.GameScene? scene = null;
            if (mSceneManager is null || !mSceneManager.IsScene<Tarnwicks.Scenes.GameScene>(s => scene = s)) return;
            if (scene!.DiContainer?.Resolve<PopupManager>() is not { } popups) return;
            popups.ShowPopupAsync<HouseAdsPopup>(popup => popup?.Show(placement, reward, location, OnHouseAdCompleted)).ForgetWithException(false);
        }

        /// <summary>The house ad was closed: its placement's button gets the reward, with no "Ad View".</summary>
        public void OnHouseAdCompleted(string? placement, string? reward, string? location) =>
            QueueRewards.Add(new AdResponse(reward, 1, placement, false));

        /// <summary>Developer actions: the house ad and the stand-in's video, without a feature's button.</summary>
        public override DiagnosticInstruction CompileDiagnostic() =>
            new DiagnosticInstruction { Order = 0, Header = $"Ads · {QueueRewards.Count} queued · {PendingOfferwallCredits.Value} offerwall credits" }
                .AddComponent(new DiagnosticButton("Show house ad", () => ShowHouseAd("Diagnostics", "Diagnostics", "Diagnostics")))
                .AddComponent(new DiagnosticButton("Watch a rewarded video", () => ShowRewardedVideo("Diagnostics", "Diagnostics", "Diagnostics", false).ForgetWithException(false)))
                .AddComponent(new DiagnosticButton("Show interstitial", ShowInterstitial));

        // ---- interstitials and the offerwall ----

        public void ShowInterstitial()
        {
            var player = mGameStateManager?.PlayerState;
            var defaults = mGameConfigManager?.ConfigInternal?.Setting?.Defaults;
            if (player is null || defaults is null) return;
            if (player.NewSpending.Value.Amount > defaults.InterstitialDisableAmount || player.VIPOffer.IsActive.Value) return;
            var pacing = player.InterstitialAdsParameter;
            var now = player.Time.Value;
            if (player.TimeSynced.Value && (pacing.LastUsed is null || (now - pacing.LastUsed.Value).TotalSeconds > defaults.InterstitialAdsLimitDuration))
            {
                pacing.AdsWatched.Value = 0;
                pacing.LastUsed = now;
            }
            var season = mGameStateManager?.PlayedFactory?.State?.SeasonIndex ?? 0;
            if (!defaults.CanShowInterstitial || season < defaults.ShowInterstitialSeason || pacing.AdsWatched.Value >= defaults.InterstitialAdsLimit) return;
            if (!IsInterstitialAvailable) return;
            if (EventManager is { } events) events.PauseReason = PauseReason.NativePopup;
            Service.ShowInterstitial();
        }

        private void CountInterstitial()
        {
            if (mGameStateManager?.PlayerState is not { } player) return;
            var pacing = player.InterstitialAdsParameter;
            pacing.TotalAdViewed++;
            pacing.AdsWatched.Value++;
            mAnalyticsManager?.OnAdViewedInterstitial(pacing.TotalAdViewed);
        }

        public void ShowOfferwall(string? placement)
        {
            if (!IsOfferwallAvailable) return;
            if (EventManager is { } events) events.PauseReason = PauseReason.NativePopup;
            Service.ShowOfferwall(placement ?? "");
        }
    }
}
