/*
 * Drives the profit boost earned by watching rewarded ads: a HUD view that doubles as the boost's
 * definition, the popup that offers the ad and a notice that the boost has started. Setup ties the
 * view to a factory, whose inventory state holds the timer that view and popup both observe. A tap
 * passes view and factory to AdProfitBoostPopup, whose base class stores them and calls Fill on
 * activation. A reward runs AdSuccess, which calls Activate on the view, and that adds the view
 * itself to the multiplier state. Subscriptions are held in mShown and Shown, which are cleared on
 * hiding.
 */
using System.Globalization;
using R3;
using Tarnwicks.Ads;
using Tarnwicks.Config;
using Tarnwicks.Core;
using Tarnwicks.Config.Entity;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Scenes.Game.Tag;
using Tarnwicks.State;
using Tarnwicks.UI;

namespace Tarnwicks.Skin.Entity.TimeBasedBoost
{
    /// <summary>The HUD's TV: every rewarded ad multiplies the money's profit for a while longer, up to a cap. Until its
    /// feature opens a tap names the chapter it opens in. The view is the boost's definition too.</summary>
    public class AdBoostComponent : BaseTagBasedButtonToolTip, IExtendableTimeBoost
    {
        public const string Key = "AdProfitBoost";
        public const string Skin = "TvBoostSkin";
        public const string TapSound = "TVBoostTap";

        [SerializeField] public GameObject[] Container_Activated = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] TvBoostIcon = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] TvBoostAnimation = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] Notification = Array.Empty<GameObject>();
        [SerializeField] public GameObject? Timer;
        [SerializeField] public Text? Text_RemainingTime;

        /// <summary>
        /// Both state fields are lookups cached for the current factory, so Setup has to reset them
        /// when the factory changes.
        /// </summary>
        private TimeBasedMultiplierState? mMultiplierState;
        private TimeBasedContainerState? mContainerState;
        /// <summary>
        /// Reused across shows: it is cleared on disable and disposed on destroy, because a
        /// disposed CompositeDisposable drops whatever is added to it later.
        /// </summary>
        private readonly CompositeDisposable mShown = new();

        public GameSkin? FactoryComponent { get; private set; }
        public FactorySetting? FactorySetting { get; private set; }

        protected AnalyticsManager? AnalyticsManager;
        protected SoundsManager? SoundsManager;
        protected PopupManager? PopupManager;

        [Inject]
        public void ConstructBoost(AnalyticsManager analyticsManager, SoundsManager soundsManager, PopupManager popupManager)
        {
            AnalyticsManager = analyticsManager;
            SoundsManager = soundsManager;
            PopupManager = popupManager;
        }

        private DefaultSetting? Defaults => FactorySetting?.Defaults;

        public string BoostKey => Key;
        /// <summary>
        /// Falls back to 0 until Setup has supplied a factory with defaults, as the durations below
        /// do.
        /// </summary>
        public double Multiplier => Defaults?.AdBoostMultiplier ?? 0;
        public MultiplierType MultiplierType => MultiplierType.Multiplicative;
        public MultiplierContainer MultiplierContainer => MultiplierContainer.Boost;
        /// <summary>What one more ad adds: never past the cap.</summary>
        public double Time => ContainerState?.GetTimeExtend(TimeExtendFixed) ?? 0;
        /// <summary>
        /// The full step of one ad before the cap is applied; Time passes it through the container
        /// to get what still fits.
        /// </summary>
        public double TimeExtendFixed => Defaults?.AdBoostDuration ?? 0;
        public double MaxTime => Defaults?.MaxAdBoostDuration ?? 0;
        public bool SupportServerTimeForBoostTime => true;
        public bool SupportServerTimeForCooldownTime => true;
        public string? SkinName => Skin;

        /// <summary>
        /// A null result is not kept, so a read made before the state exists is simply repeated
        /// next time.
        /// </summary>
        public TimeBasedMultiplierState? MultiplierState => mMultiplierState ??= FactorySetting?.State?.DefaultInventoryState?.ProfitMultiplier;

        public TimeBasedContainerState? ContainerState
        {
            get
            {
                if (mContainerState is not null) return mContainerState;
                // Leaves the cache empty, so the container is looked up again once the multiplier
                // state exists.
                if (MultiplierState is not { } multiplier) return null;
                // The view hands itself over as the definition, so its properties have to be
                // readable by now; MaxTime below already needs the factory's defaults.
                mContainerState = multiplier.Get(this);
                // The timer keeps the cap it runs to, also before the first ad.
                mContainerState.MaxTime = MaxTime;
                return mContainerState;
            }
        }

        public void Setup(FactorySetting FactorySetting, GameSkin FactoryComponent)
        {
            this.FactorySetting = FactorySetting;
            this.FactoryComponent = FactoryComponent;
            // Dropped before anything rebinds; otherwise ContainerState would still answer with
            // the previous factory's timer.
            mMultiplierState = null;
            mContainerState = null;
            // Read before the object is switched on: a view that was already active sees no change
            // from that call, so its bindings are renewed by hand.
            var wasActive = GameObject.ActiveInHierarchy;
            GameObject.SetActiveOptimized(true);
            if (wasActive) Setup();
        }

        protected override string ToolTipTextKey => "TVBoost.HUD.Button.ToolTip";

        protected override ContentTextParameterized ToolTipContentTextComponent
        {
            get
            {
                // With 3 required and a current index of 3 the current-chapter text is chosen;
                // with index 2, or no season state, it is the general tooltip. Both receive 3 as
                // the chapter.
                var required = Defaults?.TVBoostSeasonRequired ?? 1;
                var current = FactorySetting?.State?.SeasonState?.Index;
                var key = current == required ? ToolTipCurrentChapterTextKey : ToolTipTextKey;
                // A key without a text entry still yields a ContentText that carries the key, so
                // the tooltip never gets null.
                var text = GameConfigManager?.ConfigInternal?.Content?.Find(key) ?? new ContentText { Reference = key };
                return new ContentTextParameterized(text, new Dictionary<string, object?> { ["chapter"] = required });
            }
        }

        /// <summary>The look follows whether the boost runs and its time left, until the view is hidden.</summary>
        protected override void Setup()
        {
            // Comes before the early return, so bindings to an earlier factory go even when there
            // is nothing new to bind, and repeated calls do not stack up.
            mShown.Clear();
            if (FactorySetting is null || ContainerState is not { } container) return;
            // IsActive holds a current value and delivers it on subscribing, so the look is right
            // at once. Icon and animation are opposites: one pair shows while the boost runs, the
            // other invites a tap.
            container.IsActive.Subscribe(this, static (active, view) =>
            {
                view.Container_Activated.SetActiveOptimized(active);
                view.TvBoostIcon.SetActiveOptimized(active);
                view.TvBoostAnimation.SetActiveOptimized(!active);
                view.Notification.SetActiveOptimized(!active);
            }).AddTo(mShown);
            container.TimeLeftObservable.Subscribe(this, static (t, view) =>
            {
                view.Timer.SetActiveOptimized(t > 0);
                view.Text_RemainingTime.SetLocalText(t.ToTimeFormat());
            }).AddTo(mShown);
        }

        protected override void OnDisable() => mShown.Clear();

        protected override void OnDestroy() => mShown.Dispose();

        protected override void OnButtonClicked() => ShowPopup();

        public void ShowPopup()
        {
            // Before Setup a tap has no factory to show, so it opens nothing and makes no sound.
            if (FactorySetting is not { } factory) return;
            PopupManager?.GetPopup<AdProfitBoostPopup>()?.Show(factory, this);
            SoundsManager?.PlaySound(TapSound);
        }

        /// <summary>Starts or extends the boost and reports it; answers false when the cap left no time to add.</summary>
        public bool Activate()
        {
            if (MultiplierState is null) return false;
            // Taken before the add, since the answer rests on comparing the two: 100 before and
            // 100 after means the cap left no room, and the result is false. The report is sent in
            // both cases.
            var before = ContainerState?.TimeLeftValue ?? 0;
            MultiplierState.Add(this);
            AnalyticsManager?.OnShortBoostActivated(this, MultiplierState);
            return (ContainerState?.TimeLeftValue ?? 0) > before;
        }
    }

    /// <summary>Runs the TV boost's ad: starts it, or adds time up to the cap; stays open for more ads.</summary>
    public class AdProfitBoostPopup : BaseBoostAdPopup<AdBoostComponent>
    {
        /// <summary>
        /// Passed along when the ad button is bound, whereas AdPlace goes into the response after
        /// the reward.
        /// </summary>
        public const string AdLocation = "TVBoost";
        public const string AdPlace = "TV Boost";

        [SerializeField] public UIButtonRenderer? Button_ShowAd;
        [SerializeField] public GameObject? Text_WatchNow;
        [SerializeField] public GameObject? Text_ExtendBoost;
        [SerializeField] public UIButtonRenderer? ButtonClose;
        [SerializeField] public Text? Text_TimeRemaining;
        [SerializeField] public Text? Text_FactoryName;
        [SerializeField] public Slider? Slider_Progress;
        [SerializeField] public LocalizedText? Text_MaxBoostTime;
        [SerializeField] public LocalizedText? Text_Description;
        [SerializeField] public GameObject? ContainerMilestone;
        [SerializeField] public AdProfitBoostMilestoneComponent? AdProfitBoostMilestoneComponent;

        public AdBoostComponent? AdBoostComponent => Boost;

        protected GameStateManager? GameStateManager;

        [Inject]
        public void Construct(GameConfigManager gameConfigManager, GameStateManager gameStateManager, AdsManager adsManager)
        {
            // Two arguments select the base class's Construct, which stores the managers that
            // GameDefaults and MapAdButton read.
            Construct(gameConfigManager, adsManager);
            GameStateManager = gameStateManager;
        }

        public bool IsMilestoneAvailable => FactorySetting?.AdProfitMilestoneSetting is not null;

        public void Show(FactorySetting FactorySetting, AdBoostComponent AdBoostComponent) => ShowFor(AdBoostComponent, FactorySetting);

        protected override void Fill(AdBoostComponent boost, FactorySetting factory)
        {
            // Without a container the popup still opens, but nothing is bound or filled.
            if (boost.ContainerState is not { } container) return;
            // Set in both directions because the same popup may be shown for another factory, and
            // one without a milestone must hide what the last one left.
            ContainerMilestone.SetActiveOptimized(factory.AdProfitMilestoneSetting is not null);
            if (factory.AdProfitMilestoneSetting is { } milestone) AdProfitBoostMilestoneComponent?.Setup(milestone);
            // Everything bound here goes into Shown, which the base clears before each Fill and
            // when the popup is disabled.
            container.TimeLeftObservable.Subscribe(this, static (t, popup) => popup.Text_TimeRemaining.SetLocalText(t.ToTimeFormat())).AddTo(Shown);
            container.IsActive.Subscribe(this, static (active, popup) =>
            {
                popup.Text_WatchNow.SetActiveOptimized(!active);
                popup.Text_ExtendBoost.SetActiveOptimized(active);
            }).AddTo(Shown);
            container.Progress.Subscribe(this, static (p, popup) => { if (popup.Slider_Progress is { } s) s.Value = p; }).AddTo(Shown);
            if (Button_ShowAd is { } button)
                MapAdButton(button, factory.Defaults?.AdBoostPlacementName, factory.Defaults?.AdBoostRewardName, AdLocation, GameDefaults?.TVBoost_HouseAds ?? false);
            Text_FactoryName.SetLocalText(factory.Title);
            // Uses the fixed duration, so the description names the full step even when less than
            // that fits under the cap.
            Text_Description?.SetParmeters(new Dictionary<string, object?> { ["multiplier"] = boost.Multiplier, ["time"] = boost.TimeExtendFixed.ToTimeFormat() });
            Text_MaxBoostTime?.SetParmeter("time", boost.MaxTime.ToTimeFormat());
            if (ButtonClose is not null) ButtonClose.CanInteract = true;
        }

        /// <summary>The reward step. At the cap no time is added, but the watched ad still counts.</summary>
        public override AdActionResponse AdSuccess()
        {
            var boost = AdBoostComponent;
            // Has to be tested before Activate below: once the boost runs, a first ad could not be
            // told from an extension and the notice would not appear.
            if (boost?.ContainerState is { IsActive.CurrentValue: false }) PopupManager?.GetPopup<TvBoostActivatedPopup>()?.Show();
            if (ButtonClose is not null) ButtonClose.CanInteract = true;
            // The result is ignored on purpose of the rule below: the counts advance whether or
            // not time was added.
            boost?.Activate();
            if (FactorySetting?.State is { } state)
            {
                // At the cap no timer moves, but the ad was watched: the counts and the milestone still advance.
                state.OnAdBoostActivated.OnNext(1);
                state.Analytics.TVBoostCollected.Value++;
                if (IsMilestoneAvailable) state.AdProfitMilestoneState.Collect(1);
                // Written once and left true, while the counters above grow with every reward.
                if (!state.HasAdBoostActivated) state.HasAdBoostActivated = true;
            }
            return Response(boost);
        }

        private static AdActionResponse Response(AdBoostComponent? boost)
        {
            // The invariant culture keeps the decimal point in the message, 2.5 and not 2,5,
            // whatever the player's language.
            var multiplier = (boost?.Multiplier ?? 0).ToString(CultureInfo.InvariantCulture);
            // Read after Activate, so it is the time left including the extension.
            var left = (boost?.ContainerState?.TimeLeftValue ?? 0).ToTimeFormat();
            return new AdActionResponse(AdPlace, "Extended " + multiplier + "x  to " + left);
        }
    }
}

namespace Tarnwicks.Scenes.Game.Popups
{
    /// <summary>Says the TV boost has started; shown after the first ad only, not after extensions.</summary>
    public class TvBoostActivatedPopup : BaseDefaultPopup
    {
        public void Show() => ShowInternal();

        protected override void OnActivate() { }
    }
}
