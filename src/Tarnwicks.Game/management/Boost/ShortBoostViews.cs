/*
 * Runs the HUD button of a timed boost and the popup that starts it. Setup hands the button its
 * factory, then Bind subscribes to the boost's container state and redraws texts, containers,
 * animators and sound as it changes. A tap on a ready button opens ShortBoostPopup, whose
 * AdSuccess calls back into ActivateBoost; the popup draws nothing on the button, which follows
 * the state alone. Setup has to come first, because the speaker reads its numbers from the
 * factory's defaults and state. Button and popup share the tutorial flag in GamePrefs, which
 * selects the path without an ad until AdSuccess switches it off.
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
using Tarnwicks.State;
using Tarnwicks.UI;

namespace Tarnwicks.Skin.Entity.TimeBasedBoost
{
    /// <summary>A HUD button of a boost the player starts for a while by watching an ad, after which it rests. The view
    /// is the boost's definition too: the timer lives in the factory's multiplier, the view starts it and shows it.</summary>
    public abstract class BaseShortBoostComponent : Behaviour, ICoolDownTimeBoost
    {
        /// <summary>
        /// Both names must match the parameters in the animator controllers: State is set as an
        /// integer, Refresh is fired as a trigger.
        /// </summary>
        public const string AnimatorState = "State";
        public const string AnimatorRefresh = "Refresh";

        [SerializeField] public UIButtonRenderer? ButtonActivate;
        [SerializeField, Optional] public GameObject? ContainerGlow;
        [SerializeField] public Text[] TextTimeLeft = Array.Empty<Text>();
        [SerializeField] public Text[] TextMultiplier = Array.Empty<Text>();
        [SerializeField] public Text[] TextCoolDownTimeLeft = Array.Empty<Text>();
        [SerializeField] public GameObject[] ContainerActivable = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerActive = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerCoolDown = Array.Empty<GameObject>();
        [SerializeField] public Animator[] Animators = Array.Empty<Animator>();
        [SerializeField] public string? mSkinName;

        /// <summary>
        /// Cache behind ContainerState; it belongs to one factory, so Setup empties it.
        /// </summary>
        private TimeBasedContainerState? mContainerState;
        /// <summary>
        /// Holds the subscriptions made by Bind. It is cleared on disable so that a hidden button
        /// stops following the timer, and refilled on the next enable.
        /// </summary>
        private readonly CompositeDisposable mShown = new();

        public GameSkin? FactoryComponent { get; private set; }
        public FactorySetting? FactorySetting { get; private set; }

        protected GameStateManager? GameStateManager;
        protected AnalyticsManager? AnalyticsManager;
        protected SoundsManager? SoundsManager;
        protected PopupManager? PopupManager;
        protected GamePrefs? GamePrefs;

        [Inject]
        public void Construct(GameStateManager gameStateManager, AnalyticsManager analyticsManager, SoundsManager soundsManager, PopupManager popupManager,
            GamePrefs gamePrefs)
        {
            GameStateManager = gameStateManager;
            AnalyticsManager = analyticsManager;
            SoundsManager = soundsManager;
            PopupManager = popupManager;
            GamePrefs = gamePrefs;
        }

        public abstract string PopupTitleKey { get; }
        public abstract string PopupDescriptionKey { get; }
        public abstract double CoolDownTime { get; }
        public abstract string BoostKey { get; }
        public abstract double Multiplier { get; }
        public abstract MultiplierType MultiplierType { get; }
        public abstract double Time { get; }
        public abstract bool IsEnabled { get; }
        public abstract TimeBasedMultiplierState? MultiplierState { get; }
        public abstract bool SupportServerTimeForBoostTime { get; }
        public abstract bool SupportServerTimeForCooldownTime { get; }
        public virtual string? SkinName => mSkinName;

        public MultiplierContainer MultiplierContainer => MultiplierContainer.Boost;

        /// <summary>Shared by every short boost on this device: a tutorial sets it before it points at a button.</summary>
        public bool IsTutorialActive
        {
            // Without injected prefs this reads as no tutorial and the setter does nothing.
            get => GamePrefs?.SpeakerBoostTutorial ?? false;
            set { if (GamePrefs is not null) GamePrefs.SpeakerBoostTutorial = value; }
        }

        /// <summary>
        /// Only a found state is cached. While the factory has no multiplier state this stays null
        /// and the lookup is tried again at the next read.
        /// </summary>
        public TimeBasedContainerState? ContainerState => mContainerState ??= MultiplierState?.Get(this);

        public void Setup(FactorySetting FactorySetting, GameSkin FactoryComponent)
        {
            // Both references are stored before anything below runs, since IsEnabled reads the
            // factory and SetActiveOptimized may trigger OnEnable, whose Bind needs it as well.
            this.FactorySetting = FactorySetting;
            this.FactoryComponent = FactoryComponent;
            // Dropping the cache makes the next read take the container from the new factory's
            // multiplier; otherwise the button would go on showing the previous factory's timer.
            mContainerState = null;
            var wasActive = GameObject.ActiveInHierarchy;
            GameObject.SetActiveOptimized(IsEnabled);
            // Already shown before the factory came: bind now, the enable step will not run again.
            if (wasActive && IsEnabled) Bind();
        }

        /// <summary>Starts the boost when it is ready; true when it started (a running or resting boost refuses).</summary>
        public bool ActivateBoost()
        {
            // Readiness is asked before Add, because afterwards the answer would describe the
            // boost that was just added. With no multiplier state the result is false.
            var ready = MultiplierState?.Get(this).IsActivable() ?? false;
            MultiplierState?.Add(this);
            AnalyticsManager?.OnShortBoostActivated(this, MultiplierState);
            return ready;
        }

        protected override void OnEnable() => Bind();

        protected override void OnDisable() => mShown.Clear();

        protected override void OnDestroy() => mShown.Dispose();

        private void Bind()
        {
            // Clearing first lets Setup and OnEnable both call this without doubling the
            // subscriptions, which would make one tap count twice.
            mShown.Clear();
            // Before Setup, or while the factory has no state, nothing is bound; a later enable or
            // Setup tries again.
            if (FactorySetting is null || ContainerState is not { } container) return;
            // Formatted for the player's own culture, so 1.5 reads "1.5 x" or "1,5 x" depending on
            // the device.
            var factor = Multiplier.ToString(CultureInfo.CurrentCulture) + " x";
            foreach (var text in TextMultiplier) text.SetLocalText(factor);
            container.TimeLeftObservable.Subscribe(this, static (t, view) => view.TextTimeLeft.SetLocalText(t.ToTimeFormat())).AddTo(mShown);
            container.CoolDownTime.Subscribe(this, static (t, view) => view.TextCoolDownTimeLeft.SetLocalText(t.ToTimeFormat())).AddTo(mShown);
            // The two flags are joined so that the phase is worked out from both together;
            // CombineLatest emits once each has given a value, then on every change of either.
            container.IsActive.CombineLatest(container.IsCoolDownActive, static (active, cooling) => (active, cooling))
                .Subscribe(this, static (p, view) => view.ShowPhase(p.active, p.cooling)).AddTo(mShown);
            container.IsActive.Subscribe(this, static (active, view) =>
            {
                if (active) view.SoundsManager?.PlaySpeakerBoost();
                else view.SoundsManager?.StopSpeakerBoostAndResumeBGM();
            }).AddTo(mShown);
            ButtonActivate?.OnClickAsObservable().Subscribe(this, static (_, view) => view.OnTapped()).AddTo(mShown);
        }

        /// <summary>0 resting, 1 ready, 2 running: the animators' "State".</summary>
        public static int PhaseOf(bool active, bool cooling) => active ? 2 : cooling ? 0 : 1;

        private void ShowPhase(bool active, bool cooling)
        {
            // Exactly one of the three container groups is shown for any pair of flags, as cool
            // down is masked by active in the same way as in PhaseOf.
            var ready = !active && !cooling;
            if (ButtonActivate is not null) ButtonActivate.CanInteract = ready;
            ContainerActivable.SetActiveOptimized(ready);
            ContainerActive.SetActiveOptimized(active);
            ContainerCoolDown.SetActiveOptimized(cooling && !active);
            var phase = PhaseOf(active, cooling);
            foreach (var animator in Animators)
            {
                if (animator.IsMissing()) continue;
                animator.SetInteger(AnimatorState, phase);
                animator.SetTrigger(AnimatorRefresh);
            }
        }

        /// <summary>Only a ready boost opens its popup.</summary>
        public void OnTapped()
        {
            // Checked again here although the button is locked outside the ready phase, since the
            // method is public and can be called without a click.
            if (ContainerState is not { } container || !container.IsActivable()) return;
            if (FactorySetting is not { } factory) return;
            PopupManager?.GetPopup<ShortBoostPopup>()?.Show(this, factory);
        }
    }

    /// <summary>The speaker: adds its factor to the factory's speed for a minute or so. Its running time passes only
    /// while the game runs, its rest also while it is closed.</summary>
    public class SpeakerBoostComponent : BaseShortBoostComponent
    {
        public const string Key = "BellSpeedBoost";

        /// <summary>
        /// Null until Setup has run; the properties below then fall back to 0 or false, so the
        /// boost counts as disabled.
        /// </summary>
        private DefaultSetting? Defaults => FactorySetting?.Defaults;

        public override string PopupTitleKey => "Popup.SpeedBoost.Title";
        public override string PopupDescriptionKey => "Popup.SpeedBoost.Description";
        public override double CoolDownTime => Defaults?.SpeakerBoostCoolDown ?? 0;
        public override string BoostKey => Key;
        public override double Multiplier => Defaults?.SpeakerBoostMultiplier ?? 0;
        public override MultiplierType MultiplierType => MultiplierType.Additive;
        public override double Time => Defaults?.SpeakerBoostDuration ?? 0;
        public override bool IsEnabled => Defaults?.SpeakerBoostEnabled ?? false;
        /// <summary>
        /// Add and the container lookup go through the factory's speed multiplier, which is what
        /// ties this boost to speed.
        /// </summary>
        public override TimeBasedMultiplierState? MultiplierState => FactorySetting?.State?.SpeedMultiplier;
        public override bool SupportServerTimeForBoostTime => false;
        public override bool SupportServerTimeForCooldownTime => true;
    }

    /// <summary>Explains a ready short boost and starts it after a rewarded ad (a tutorial's plain tap starts it without one).</summary>
    public class ShortBoostPopup : BaseBoostAdPopup<BaseShortBoostComponent>
    {
        public const string DescriptionKeyTutorial = "Popup.SpeedBoost.TutorialDescription";
        public const string AdLocation = "SpeakerBoost";
        public const string AdPlace = "Speaker Boost";

        [SerializeField] public LocalizedText? Text_Title;
        [SerializeField] public LocalizedText? Text_Description;
        [SerializeField] public UIButtonRenderer? Button_Activate;
        [SerializeField] public Text? Text_BoostTime;
        [SerializeField] public GameObject[] ContainerAdTexts = Array.Empty<GameObject>();

        public BaseShortBoostComponent? ShortBoostComponent => Boost;

        private IContentTextFinder? mTexts;

        [Inject]
        public void ConstructTexts(LocalizationManager localization) => mTexts = localization;

        public void Show(BaseShortBoostComponent ShortBoostComponent, FactorySetting FactorySetting) => ShowFor(ShortBoostComponent, FactorySetting);

        protected override void Fill(BaseShortBoostComponent boost, FactorySetting factory)
        {
            // Read once, so that the description, the ad texts and the button all follow the same
            // path.
            var tutorial = boost.IsTutorialActive;
            Text_Title?.SetLocalText(Find(boost.PopupTitleKey));
            // The factor is passed under the name "multiplier" for the description to insert.
            Text_Description?.SetLocalText(Find(tutorial ? DescriptionKeyTutorial : boost.PopupDescriptionKey),
                new Dictionary<string, object?> { ["multiplier"] = boost.Multiplier });
            Text_BoostTime.SetLocalText(boost.Time.ToTimeFormat());
            ContainerAdTexts.SetActiveOptimized(!tutorial);
            if (Button_Activate is not { } button) return;
            // The tutorial shows the plain activate look and sends the click straight to
            // AdSuccess. The return below keeps MapAdButton from wiring the same button to an ad
            // as well.
            if (tutorial)
            {
                button.CanInteract = true;
                button.GameObject.SetActiveOptimized(true);
                ContainerWatchAd.SetActiveOptimized(false);
                ContainerActivate.SetActiveOptimized(true);
                // Kept in Shown and not in a field of its own, so the click handler goes away
                // together with the popup's other subscriptions.
                button.OnClickAsObservable().Subscribe(this, static (_, popup) => popup.AdSuccess()).AddTo(Shown);
                return;
            }
            var defaults = factory.Defaults;
            MapAdButton(button, defaults?.SpeakerBoostPlacementName, defaults?.SpeakerBoostRewardName, AdLocation, GameDefaults?.Speaker_HouseAds ?? false);
        }

        /// <summary>
        /// A key that is not found, or a missing localization manager, still yields a text that
        /// carries the key as its reference, so callers never get null.
        /// </summary>
        private ContentText Find(string key) => mTexts?.Find(key) ?? new ContentText { Reference = key };

        /// <summary>The reward step; a boost already running or resting is not restarted, the rest still happens.</summary>
        public override AdActionResponse AdSuccess()
        {
            // Reached from the ad flow and from the tutorial's tap. The boost is kept in a local
            // because its values are still needed after Hide.
            var boost = ShortBoostComponent;
            if (boost is not null)
            {
                // The tutorial is spent here, so the next Fill offers the ad.
                boost.IsTutorialActive = false;
                boost.ActivateBoost();
            }
            if (FactorySetting?.State is { } state)
            {
                state.OnSpeakerBoostActivated.OnNext(Unit.Default);
                state.Analytics.SpeakerBoostCollected.Value++;
            }
            Hide();
            // The invariant culture keeps the reported numbers alike on every device: 1.5 stays
            // "1.5", unlike the label on the button.
            var multiplier = (boost?.Multiplier ?? 0).ToString(CultureInfo.InvariantCulture);
            var time = (boost?.Time ?? 0).ToString(CultureInfo.InvariantCulture);
            return new AdActionResponse(AdPlace, multiplier + "x for" + time);
        }
    }
}
