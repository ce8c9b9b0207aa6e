/*
 * Shows a house ad for a countdown and reports back through a callback when the close button is
 * clicked. Show stores the request and picks an ad before ShowInternal, because OnActivate fills
 * the view from those stored properties. From there two things run side by side:
 * LoadHouseAdsContent fetches the picture and pushes it through SpriteAdSkin, while a one-second
 * interval held in Disposables drives Tick. Neither waits for the other, and the close button
 * works regardless of both.
 */
using R3;
using Tarnwicks.Config;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.IO;
using Tarnwicks.Managers;
using Tarnwicks.Server;

namespace Tarnwicks.UI
{
    /// <summary>The game's own ad in place of a missing video: one of the configured cross-promotion ads for a
    /// countdown; closing it, early or not, hands the feature its reward (amount 1, no "Ad View").</summary>
    public class HouseAdsPopup : BaseDefaultPopup
    {
        /// <summary>
        /// Countdown in seconds when the ad supplies no duration, which includes the case where no
        /// ad was chosen.
        /// </summary>
        public const float DefaultAdLength = 30;
        /// <summary>
        /// Appended to the content host; {0} takes the ad's escaped key, so key "a b" gives
        /// "/static/a%20b.png".
        /// </summary>
        public const string StaticPath = "/static/{0}.png";

        [SerializeField, Optional] public Text? Text_Title;
        [SerializeField, Optional] public Text? Text_Description;
        [SerializeField, Optional] public Text? Text_Timer;
        [SerializeField, Optional] public Image? ImageSkin;
        [SerializeField, Optional] public Image? ImageTimeLoader;
        [SerializeField, Optional] public GameObject? ContainerAdLoading;
        [SerializeField, Optional] public GameObject? ContainerAdContent;
        [SerializeField, Optional] public GameObject? ContainerRewardLoading;
        [SerializeField, Optional] public GameObject? ContainerRewardComplete;
        [SerializeField] public GameObject[] ContainerRedBG = [];
        [SerializeField] public GameObject[] ContainerBlueBG = [];
        [SerializeField] public GameObject[] ContainerPinkBG = [];
        [SerializeField, Optional] public UIButtonRenderer? ButtonCloseAd;

        private RemoteSpriteManager? mRemoteSpriteManager;
        private GameConfigManager? mGameConfigManager;
        private BackendSettings? mSettings;
        /// <summary>
        /// Null until first read, then kept for the life of the popup.
        /// </summary>
        private List<HouseAdSetting>? mHouseAdsSettings;
        private Subject<Sprite?>? mSpriteAdSkin;
        /// <summary>
        /// Holds the running countdown. It is emptied with Clear, not Dispose, because a disposed
        /// CompositeDisposable would reject the next activation's countdown.
        /// </summary>
        private readonly CompositeDisposable Disposables = new();

        [Inject]
        public void Construct(RemoteSpriteManager remoteSpriteManager, GameConfigManager gameConfigManager, BackendSettings settings)
        {
            mRemoteSpriteManager = remoteSpriteManager;
            mGameConfigManager = gameConfigManager;
            mSettings = settings;
        }

        /// <summary>
        /// Seconds left, not the ad's length: Tick lowers it, and the starting value travels
        /// separately as Tick's argument.
        /// </summary>
        public float Duration { get; private set; }
        public string? Placement { get; private set; }
        public string? Reward { get; private set; }
        public string? Location { get; private set; }
        public HouseAdSetting? HouseAdSetting { get; private set; }
        public Action<string?, string?, string?>? CompleteCallback { get; private set; }

        /// <summary>The configuration's house ads, read once (tools and tests may pin others).</summary>
        public List<HouseAdSetting> HouseAdsSettings
        {
            // A gap anywhere in the configuration chain gives an empty list, and that list is
            // cached like a filled one, so the configuration has to be loaded before the first
            // read.
            get => mHouseAdsSettings ??= (mGameConfigManager?.ConfigInternal?.Setting?.HouseAdSetting ?? []).Where(static s => s is not null).ToList();
            set => mHouseAdsSettings = value;
        }

        /// <summary>
        /// A Subject does not replay, so a sprite pushed before anyone subscribes is lost.
        /// </summary>
        public Subject<Sprite?> SpriteAdSkin => mSpriteAdSkin ??= new Subject<Sprite?>();

        public void Show(string? placement, string? reward, string? location, Action<string?, string?, string?>? completeCallback)
        {
            Placement = placement;
            Reward = reward;
            Location = location;
            // Besides choosing, this call reports the chosen ad to analytics, so it belongs here
            // once per showing and not in a getter.
            HouseAdSetting = GetAdSetting(location);
            CompleteCallback = completeCallback;
            ShowInternal();
        }

        /// <summary>An ad for this place, else one for any place, else any; by weight.</summary>
        public HouseAdSetting? GetAdSetting(string? location)
        {
            var ads = HouseAdsSettings;
            // Each step is tried only when the one before gives null. With ads A for "Shop", B
            // with an empty Location and C for "Map", location "Shop" yields A; without A it
            // yields B, and without both, C. A null location skips the first step.
            var chosen = ads.Where(a => location is not null && a.Location.Contains(location)).PoolRandom(static a => a.Chance)
                ?? ads.Where(static a => a.Location.Length == 0).PoolRandom(static a => a.Chance)
                ?? ads.PoolRandom(static a => a.Chance);
            if (chosen is not null) AnalyticsManager?.OnHouseAdsShow(location, chosen.Key);
            return chosen;
        }

        protected override void OnActivate()
        {
            // A countdown left from an earlier activation must go first, or two intervals would
            // both lower Duration and time would run at double speed.
            Disposables.Clear();
            ContainerAdLoading.SetActiveOptimized(true);
            ContainerAdContent.SetActiveOptimized(false);
            Text_Timer?.GameObject.SetActiveOptimized(false);
            // Subscribed before the load starts, since the load may finish synchronously and its
            // sprite would otherwise reach nobody.
            SpriteAdSkin.SubscribeUntilDisableOrDestroy(sprite =>
            {
                if (sprite is null) return;
                ContainerAdLoading.SetActiveOptimized(false);
                ContainerAdContent.SetActiveOptimized(true);
                if (ImageSkin is not null) ImageSkin.Sprite = sprite;
            }, this);
            // Not awaited, so the countdown starts whether or not the picture arrives. The token
            // ends the load when the popup is disabled or destroyed.
            LoadHouseAdsContent(this.GetCancellationTokenOnDisableOrDestroy()).ForgetWithException();
            ContainerRewardLoading.SetActiveOptimized(true);
            ContainerRewardComplete.SetActiveOptimized(false);
            Duration = HouseAdSetting?.Duration ?? DefaultAdLength;
            // A local copy of the full length, captured by the interval, because Duration itself
            // shrinks.
            var length = Duration;
            Text_Timer.SetLocalText(Number(Duration));
            Text_Timer?.GameObject.SetActiveOptimized(true);
            ImageTimeLoader.SetFillAmount(1);
            // Real seconds: the countdown stands for watching, whatever the game clock does.
            var clock = (TimeProvider?)GameEngine.Current?.UnscaledTimeProvider ?? TimeProvider.System;
            // The first tick comes after one second, so a 30-second ad shows 30 for a full second
            // and completes on the thirtieth tick.
            Disposables.Add(Observable.Interval(TimeSpan.FromSeconds(1), clock).Subscribe(_ => Tick(length)));
            // Bound on each activation and released on disable, so clicks are not handled twice
            // after a reopening. Hide runs first, which means the callback starts with the
            // countdown already stopped.
            ButtonCloseAd?.OnClickAsObservable().SubscribeUntilDisableOrDestroy(_ =>
            {
                Hide();
                CompleteCallback?.Invoke(Placement, Reward, Location);
            }, this);
            // Without an ad, the backgrounds, title and description keep what they last had. A
            // BgSkin that matches none of the three names exactly turns all three groups off.
            if (HouseAdSetting is { } ad)
            {
                foreach (var c in ContainerRedBG) c.SetActiveOptimized(ad.BgSkin == "Bg-Red");
                foreach (var c in ContainerBlueBG) c.SetActiveOptimized(ad.BgSkin == "Bg-Blue");
                foreach (var c in ContainerPinkBG) c.SetActiveOptimized(ad.BgSkin == "Bg-Pink");
                Text_Title.SetLocalText(ad.Title);
                Text_Description.SetLocalText(ad.Description);
            }
        }

        private void Tick(float length)
        {
            Duration -= 1;
            Text_Timer.SetLocalText(Number(Duration));
            // The fill is the share of time left: with length 30 the first tick gives 29 / 30,
            // about 0.97. The check on length avoids dividing by zero.
            ImageTimeLoader.SetFillAmount(length <= 0 ? 0 : Duration / length);
            if (Duration > 0) return;
            ContainerRewardLoading.SetActiveOptimized(false);
            ContainerRewardComplete.SetActiveOptimized(true);
            // Stops the interval from inside its own callback, so Duration falls no further and
            // the completed panel stays.
            Disposables.Clear();
        }

        private static string Number(float value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

        public async Task LoadHouseAdsContent(CancellationToken cancellation)
        {
            // On any of these early exits no sprite is pushed, and the loading panel simply stays
            // up.
            if (HouseAdSetting?.Key is not { Length: > 0 } key || mRemoteSpriteManager is null || mSettings is null) return;
            // Trimming the host avoids a double slash before "/static"; escaping keeps a key
            // containing spaces or slashes within one path segment.
            var url = mSettings.ContentHost.TrimEnd('/') + string.Format(System.Globalization.CultureInfo.InvariantCulture, StaticPath, Uri.EscapeDataString(key));
            var sprite = await mRemoteSpriteManager.GetSprite(url, cancellation);
            if (sprite is not null) SpriteAdSkin.OnNext(sprite);
        }

        /// <summary>
        /// Stops the ticks before the base class begins hiding. Clearing again in OnPopupDisable
        /// does no harm, as an empty set has nothing to dispose.
        /// </summary>
        public override void Hide()
        {
            Disposables.Clear();
            base.Hide();
        }

        // However the popup goes (its scene torn down too), the countdown goes with it.
        public override void OnPopupDisable()
        {
            Disposables.Clear();
            base.OnPopupDisable();
        }
    }
}
