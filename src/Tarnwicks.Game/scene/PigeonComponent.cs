/*
 * Shows the factory's carrier pigeon and moves it as the status of its reward state changes. Setup
 * stores the factory, the start height and the skin; OnActivate, called from there and from
 * OnEnable, subscribes to the state. OnStatus then does the work: it ends the movement of the
 * previous status, places or moves the pigeon for the new one, and switches between idle and
 * flying objects. A tap opens the reward popup and leaves the state as it is. Disabling drops the
 * flight subscription, the icon and the tween, and the next activation rebuilds them from the
 * current status.
 */
using System.Numerics;
using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Core;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.State.Entity.Rewards;
using Tarnwicks.Story;
using Tarnwicks.UI;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>The carrier pigeon that brings the factory's timed reward: it rises from below the last barrier as its
    /// flight runs, waits on its perch with the reward's icon until tapped, and flies off in its cooldown. It follows
    /// the pigeon's state and changes it only to hold it before its season.</summary>
    public class PigeonComponent : Behaviour, ICameraNavigate
    {
        public const float StartBelowLastBarrier = 4f;
        public const float FlyAwayY = 20f;
        public const string CooingSound = "PigeonCooing";

        [SerializeField] public ButtonRenderer? ButtonPigeon;
        [SerializeField] public GameObject? ContainerPigeon;
        [SerializeField] public GameObject[] ContainerFlying = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerIdle = Array.Empty<GameObject>();
        [SerializeField] public GameObject? TutorialContainer;
        [SerializeField] public SpriteRenderer? IconRewardInventory;
        [SerializeField] public Transform? PigeonContainerTransform;
        [SerializeField] public float PigeonGoingDuration = 20f;

        public FactorySetting? FactorySetting { get; private set; }
        public GameSkin? GameSkin { get; private set; }
        public PigeonRewardSetting? PigeonRewardSetting { get; private set; }
        public float BarrierLastPosition { get; private set; }
        public float PigeonStartY { get; private set; } = -55f;
        /// <summary>
        /// Where the pigeon waits and where its rise begins, in local space. OnActivate computes it
        /// from PigeonStartY.
        /// </summary>
        public Vector3 DefaultPosition { get; private set; }
        /// <summary>
        /// Also tells OnStatus whether the pigeon sat on its perch before the new status. It
        /// outlasts a disable, so a pigeon hidden on its perch still flies off if it comes back in
        /// cooldown.
        /// </summary>
        public bool IsIdle { get; private set; }

        /// <summary>
        /// Holds the flight time subscription of the Coming status. Assigning to a SerialDisposable
        /// disposes what it held, so null ends the subscription and leaves the holder usable.
        /// </summary>
        private readonly SerialDisposable OnStatusChangedDisposable = new();
        private readonly SerialDisposable mIcon = new();
        private readonly ReactiveProperty<bool> mCanNavigate = new(false);
        private bool mNavigationRegistered;
        protected PopupManager? PopupManager;
        protected SoundsManager? SoundsManager;
        protected TutorialController? TutorialController;

        [Inject]
        public void Construct(PopupManager popupManager, SoundsManager soundsManager, TutorialController tutorialController)
        {
            PopupManager = popupManager;
            SoundsManager = soundsManager;
            TutorialController = tutorialController;
        }

        public Transform? TransformPigeon => ContainerPigeon?.Transform;

        public ReadOnlyReactiveProperty<bool> CanNavigate => mCanNavigate;

        public Transform ComponentTransform => Transform;

        public void Setup(FactorySetting FactorySetting, float BarrierLastPosition, GameSkin GameSkin)
        {
            this.FactorySetting = FactorySetting;
            this.BarrierLastPosition = BarrierLastPosition;
            this.GameSkin = GameSkin;
            PigeonRewardSetting = FactorySetting.PigeonRewardSetting;
            // With the last barrier at -51, the gap of 4 puts the start at -55.
            PigeonStartY = BarrierLastPosition - StartBelowLastBarrier;
            var offset = GameSkin.ActiveSeasonSkin?.PigeonOffset ?? Vector3.Zero;
            // A zero offset means the season has none and the container stays where it is. Any
            // other value is assigned as its position, not added to it.
            if (offset != Vector3.Zero && PigeonContainerTransform is not null) PigeonContainerTransform.Position = offset;
            OnActivate();
        }

        protected override void OnEnable()
        {
            // Enabling can come before Setup, when there is no reward setting to follow; Setup
            // then activates the pigeon itself.
            if (PigeonRewardSetting is not null) OnActivate();
        }

        protected override void OnDisable()
        {
            OnStatusChangedDisposable.Disposable = null;
            mIcon.Disposable = null;
            // The fly-off tween has the pigeon's transform as its target, not this component, so
            // it is stopped by that.
            if (TransformPigeon is { } pigeon) Tweens.Kill(pigeon);
        }

        public void OnActivate()
        {
            var pigeon = PigeonRewardSetting;
            var state = pigeon?.State;
            // Setup calls this without looking whether the object is active, so the check sits
            // here. A hidden pigeon is activated by OnEnable later.
            if (pigeon is null || state is null || !GameObject.ActiveInHierarchy) return;
            // Before its season the pigeon is held in PreLoad and nothing is subscribed, so a new
            // season takes effect at the next activation.
            if (pigeon.SeasonIndex < pigeon.RequiredSeason)
            {
                state.ChangeStatus(PigeonStatus.PreLoad);
                ShowIdle(false);
                return;
            }
            if (!mNavigationRegistered && GameSkin?.CameraNavigationComponent is { } navigation)
            {
                mNavigationRegistered = true;
                navigation.RegisterComponenet(this);
            }
            var local = TransformPigeon?.LocalPosition ?? Vector3.Zero;
            // Has to be set before the Status subscription below, which can deliver the current
            // status at once and place the pigeon here.
            DefaultPosition = new Vector3(local.X, PigeonStartY, 0);
            state.IsActive.SubscribeWithStateUntilDisableOrDestroy(this, static (active, self) => self.mCanNavigate.Value = active, this);
            state.Status.SubscribeWithStateUntilDisableOrDestroy(this, static (status, self) => self.OnStatus(status), this);
            // The pigeon's own hint stays out of the way while a tutorial is running.
            if (TutorialContainer is not null && FactorySetting is { } factory)
                factory.Tutorial.ActiveTutorial.SubscribeWithStateUntilDisableOrDestroy(this,
                    static (tutorial, self) => self.TutorialContainer.SetActiveOptimized(tutorial.Status != Tarnwicks.State.Entity.TriggerStatuses.Active), this);
            ButtonPigeon?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, self) => self.OnTap(), this);
        }

        /// <summary>Opens the parcel popup, unless a tutorial holds the floor.</summary>
        public void OnTap()
        {
            // A missing tutorial controller counts as unlocked.
            if (TutorialController?.IsActiveLock.IsLocked == true || FactorySetting is not { } factory) return;
            PopupManager?.GetPopup<Tarnwicks.Scenes.Game.Popups.PigeonRewardPopup>()?.Show(factory);
        }

        public void OnStatus(PigeonStatusData data)
        {
            // The movement of the previous status ends first, both the flight subscription and the
            // tween, or it would go on shifting the pigeon after the new status has placed it.
            OnStatusChangedDisposable.Disposable = null;
            var pigeon = TransformPigeon;
            if (pigeon is not null) Tweens.Kill(pigeon);
            // Read now because ShowIdle overwrites it at the end, and the cooldown branch needs
            // the old value.
            var wasIdle = IsIdle;
            switch (data.Status)
            {
                case PigeonStatus.PreLoad:
                    if (pigeon is not null) pigeon.LocalPosition = DefaultPosition;
                    break;
                case PigeonStatus.Coming:
                    // The height follows the state's elapsed time and not a tween, so a pigeon
                    // shown again in mid-flight appears where it should be by then.
                    if (pigeon is not null && PigeonRewardSetting?.State is { } state)
                        OnStatusChangedDisposable.Disposable = state.TimePassed.Subscribe((self: this, max: data.MaxTime),
                            static (passed, p) => p.self.Rise(passed, p.max));
                    break;
                case PigeonStatus.Active:
                    // Sounds for Active alone; Collectible perches the pigeon in silence.
                    SoundsManager?.PlaySound(CooingSound);
                    Perch();
                    break;
                case PigeonStatus.Collectible:
                    Perch();
                    break;
                case PigeonStatus.CoolDown:
                    mIcon.Disposable = null;
                    if (pigeon is not null)
                    {
                        // Just a pigeon seen on its perch flies off. From local height 0 to
                        // FlyAwayY at 20 in the default 20 seconds is one unit a second. One that
                        // was not idle, as when the scene opens during a cooldown, goes straight
                        // to its start point.
                        if (wasIdle)
                            Tweens.To(() => pigeon.LocalPosition.Y, y => pigeon.LocalPosition = pigeon.LocalPosition with { Y = y }, FlyAwayY, PigeonGoingDuration)
                                .SetEase(Ease.Linear).SetTarget(pigeon);
                        else pigeon.LocalPosition = DefaultPosition;
                    }
                    // Called after the icon has been released, so the picture of the old reward is
                    // let go before the setting's cache is.
                    PigeonRewardSetting?.ClearCache();
                    break;
            }
            // Stays last, since it changes IsIdle. PreLoad, Coming and CoolDown all count as not
            // idle.
            ShowIdle(data.Status is PigeonStatus.Active or PigeonStatus.Collectible);
        }

        /// <summary>Up from below to the perch at local height 0, exactly as the flight time runs.</summary>
        private void Rise(double passed, double max)
        {
            if (TransformPigeon is not { } pigeon) return;
            // A flight time of zero or less puts the pigeon on its perch at once and avoids the
            // division; the clamp holds it there when time runs over. Starting at -55, 30 of 60
            // seconds give 0.5 and a height of -27.5.
            var t = max <= 0 ? 1f : Math.Clamp((float)(passed / max), 0f, 1f);
            pigeon.LocalPosition = Vector3.Lerp(DefaultPosition, DefaultPosition with { Y = 0 }, t);
        }

        private void Perch()
        {
            if (TransformPigeon is { } pigeon) pigeon.LocalPosition = Vector3.Zero;
            // The holder disposes the icon it had when a new one is assigned, so going from Active
            // to Collectible does not pile up attachments.
            if (PigeonRewardSetting?.Reward is IAttachableIcon reward)
                mIcon.Disposable = reward.AttachIcon(IconRewardInventory, GameObject, IconSize.Small, AppearAnimation.Default);
        }

        private void ShowIdle(bool idle)
        {
            IsIdle = idle;
            // The button is there just while the pigeon is idle, which is what keeps a flying
            // pigeon from being tapped.
            ButtonPigeon?.GameObject.SetActiveOptimized(idle);
            foreach (var o in ContainerIdle) o.SetActiveOptimized(idle);
            foreach (var o in ContainerFlying) o.SetActiveOptimized(!idle);
        }
    }
}
