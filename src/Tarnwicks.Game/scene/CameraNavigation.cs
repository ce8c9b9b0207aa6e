/*
 * Moves the floor's camera to views that want attention, and runs the floor's smaller effects:
 * reward animations, boost outlines, a fading cover, the background and the start of the music.
 * For navigation, a change in the registered views or in one of their flags goes through Rebuild
 * and SetActiveList into a list sorted from top to bottom, from which RefreshButtons picks the
 * targets; FixedUpdate repeats that as the camera moves. The animation view shares its PlayingLock
 * with AnimationController, which hands over the next queued pair once the lock is free.
 * Subscriptions, timers and tweens live only while their view is enabled, so whatever OnEnable or
 * a later call starts has to end in OnDisable or with its subscription.
 */
using System.Numerics;
using R3;
using Tarnwicks.Assets;
using Tarnwicks.Config.Entity;
using Tarnwicks.Core;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Reactive;
using Tarnwicks.Scenes;
using Tarnwicks.State.Entity;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>A floor view the navigation buttons can jump to while it wants attention.</summary>
    public interface ICameraNavigate
    {
        /// <summary>
        /// A change here rebuilds and re-sorts the active list; a change of height alone does not.
        /// </summary>
        ReadOnlyReactiveProperty<bool> CanNavigate { get; }
        Transform ComponentTransform { get; }
    }

    /// <summary>The up and down buttons of the HUD: pulsing ones jump to the nearest view above or below the visible
    /// band that wants attention; without one, plain ones jump to the top of the floor or the first locked barrier.</summary>
    public class CameraNavigationButtonsComponent : Behaviour
    {
        public const float PulseScale = 1.1f;
        public const float PulseSeconds = 0.4f;
        /// <summary>How far the camera must move before the targets are looked at again.</summary>
        public const float FollowStep = 1f;

        [SerializeField] public UIButtonRenderer? ButtonCameraTop;
        [SerializeField] public UIButtonRenderer? ButtonCameraTopSimple;
        [SerializeField] public UIButtonRenderer? ButtonCameraBottom;
        [SerializeField] public UIButtonRenderer? ButtonCameraBottomSimple;
        [SerializeField] public GameObject? ActionableTopButton;
        [SerializeField] public GameObject? SimpleTopButton;
        [SerializeField] public GameObject? ActionableBottomButton;
        [SerializeField] public GameObject? SimpleBottomButton;

        public float YTopDefaultPosition;
        /// <summary>
        /// Height of the nearest wanting view above the band, or null when there is none; the null
        /// also decides which of the two top buttons shows.
        /// </summary>
        public float? UpTargetPosition;
        public float? BottomTargetPosition;
        public float TopMargin = 3;
        public float BottomMargin = 4;
        /// <summary>
        /// Camera height at the last refresh made by FollowCamera; refreshes caused by a flag or
        /// list change leave it as it is.
        /// </summary>
        public float CameraLastPosition;

        private ReactiveCollection<ICameraNavigate>? mComponentList;
        private List<ICameraNavigate>? mActiveComponenetList;
        /// <summary>
        /// Holds the combined subscription to the views' flags, replaced by each Rebuild. The
        /// subscription to the list's count is kept in mShown instead.
        /// </summary>
        public IDisposable? ListCountChangeDisposable;
        private readonly List<Tween> mPulses = new();
        private readonly CompositeDisposable mShown = new();

        public GameScene? GameScene { get; private set; }
        public GameSkin? FactoryComponent { get; private set; }
        public FactorySetting? FactorySetting { get; private set; }

        public ReactiveCollection<ICameraNavigate> ComponentList => mComponentList ??= new ReactiveCollection<ICameraNavigate>();
        public List<ICameraNavigate> ActiveComponenetList => mActiveComponenetList ??= new List<ICameraNavigate>();

        /// <summary>
        /// Only stores the references. The default top height is read from the skin in OnEnable, so
        /// this has to run before the object is enabled for that height to be picked up; the camera
        /// and the bottom are looked up at each use.
        /// </summary>
        public void Setup(GameSkin FactoryComponent, FactorySetting FactorySetting, GameScene? GameScene)
        {
            this.FactoryComponent = FactoryComponent;
            this.FactorySetting = FactorySetting;
            this.GameScene = GameScene;
        }

        /// <summary>Views join when they are shown and stay for the view's life; a hidden one takes part by its flag.</summary>
        public void RegisterComponenet(ICameraNavigate component) => ComponentList.Add(component);

        private SwipeCamera? SwipeCamera => GameScene?.GameCamera;
        public float CameraYPosition => SwipeCamera?.AttachedCamera?.Transform.Position.Y ?? 0;
        /// <summary>
        /// The top is read from the clamp named MinY and the bottom from the one named MaxY; each
        /// is 0 while the floor or its clamp is null.
        /// </summary>
        public float GameTopPosition => FactoryComponent?.CameraClampMinY?.Position.Y ?? 0;
        public float GameBottomPosition => FactoryComponent?.CameraClampMaxY?.Position.Y ?? 0;

        protected override void OnEnable()
        {
            // The first barrier's height serves as the top of the floor. Without barriers the
            // earlier value stays.
            if (FactoryComponent is { BarrierComponents.Count: > 0 } skin) YTopDefaultPosition = skin.BarrierComponents[0].Transform.Position.Y;
            // Half the visible band, 2 units inside the camera's size: a size of 10 gives margins
            // of 8, so with the camera at 0 a view at 9 is outside the band and one at 7 is
            // inside. This has to precede Rebuild, which refreshes the buttons with these margins.
            if (Camera.Main is { } camera) TopMargin = BottomMargin = camera.OrthographicSize - 2;
            ComponentList.ObserveCountChanged().Subscribe(this, static (_, self) => self.Rebuild()).AddTo(mShown);
            Rebuild();
            // Only the attention buttons pulse, 0.4 seconds up to 1.1 and 0.4 back. The loop has
            // no end of its own, so the tweens are kept for OnDisable to kill.
            foreach (var button in new[] { ButtonCameraTop, ButtonCameraBottom })
                if (button is not null)
                    mPulses.Add(button.Transform.ScaleTo(new Vector3(PulseScale, PulseScale, PulseScale), PulseSeconds).SetLoops(-1, LoopType.Yoyo));
            // The target is read at the tap and not captured here, so the jump goes to the latest
            // refresh's choice; a null target does nothing.
            ButtonCameraTop?.OnClickAsObservable().Subscribe(this, static (_, self) =>
            {
                if (self.UpTargetPosition is { } y) self.SwipeCamera?.MoveToPosition(y);
            }).AddTo(mShown);
            ButtonCameraBottom?.OnClickAsObservable().Subscribe(this, static (_, self) =>
            {
                if (self.BottomTargetPosition is { } y) self.SwipeCamera?.MoveToPosition(y);
            }).AddTo(mShown);
            ButtonCameraTopSimple?.OnClickAsObservable().Subscribe(this, static (_, self) => self.SwipeCamera?.MoveToPosition(self.YTopDefaultPosition)).AddTo(mShown);
            // The target is worked out at each tap, so barriers opened since the view was shown
            // count.
            ButtonCameraBottomSimple?.OnClickAsObservable().Subscribe(this, static (_, self) => self.SwipeCamera?.MoveToPosition(self.SimpleBottomTarget())).AddTo(mShown);
        }

        /// <summary>The floor's bottom once every barrier is open, else the first locked barrier.</summary>
        public float SimpleBottomTarget()
        {
            var (first, last) = FactoryComponent?.LockedBarrierComponents.CurrentValue ?? (null, null);
            // An unlocked last barrier, or no first locked one, means the whole floor can be
            // reached. A null last barrier does not equal Unlocked, so the first one then decides
            // alone.
            if (last?.BarrierState?.UnlockStatus.Value == BarrierUnlockState.Unlocked || first is null) return GameBottomPosition;
            return first.Transform.Position.Y;
        }

        protected override void OnDisable()
        {
            // Cleared and not disposed, because a disposed composite would at once dispose
            // everything the next OnEnable adds.
            mShown.Clear();
            ListCountChangeDisposable?.Dispose();
            ListCountChangeDisposable = null;
            foreach (var pulse in mPulses) pulse.Kill();
            mPulses.Clear();
            // A pulse killed halfway would otherwise leave its button enlarged.
            foreach (var button in new[] { ButtonCameraTop, ButtonCameraBottom })
                if (button is not null) button.Transform.LocalScale = Vector3.One;
        }

        private void Rebuild()
        {
            // The old subscription ends first, so that flags of a former set of views can no
            // longer overwrite the active list.
            ListCountChangeDisposable?.Dispose();
            var views = ComponentList.ToArray();
            // With no views there is no flag to wait for, so the list is emptied and the buttons
            // are refreshed directly.
            if (views.Length == 0)
            {
                ListCountChangeDisposable = null;
                ActiveComponenetList.Clear();
                RefreshButtons();
                return;
            }
            // Each flag property gives its current value on subscribing, so the list is filled
            // during this call and again at each flag change. The views array travels along as a
            // snapshot, which keeps flags[i] matched to views[i].
            ListCountChangeDisposable = Observable.CombineLatest(views.Select(v => (Observable<bool>)v.CanNavigate))
                .Subscribe((this, views), static (flags, s) => s.Item1.SetActiveList(s.views, flags));
        }

        /// <summary>
        /// Keeps the views whose flag is set, highest first. Both button refreshes rely on that
        /// order to find the nearest view. With views at 3, 12 and -9 and flags true, false, true,
        /// the list becomes 3, -9.
        /// </summary>
        private void SetActiveList(ICameraNavigate[] views, bool[] flags)
        {
            var active = ActiveComponenetList;
            active.Clear();
            for (var i = 0; i < views.Length; i++)
                if (flags[i]) active.Add(views[i]);
            // A stable sort keeps registration order between equal heights.
            var ordered = active.OrderByDescending(static v => v.ComponentTransform.Position.Y).ToList();
            // The sorted result was already copied by ToList; a lazy query would read the list
            // only after it had been cleared here.
            active.Clear();
            active.AddRange(ordered);
            RefreshButtons();
        }

        public void RefreshButtons()
        {
            RefreshButtonBottom();
            RefreshButtonTop();
        }

        /// <summary>
        /// Takes the first view under the band, which is the nearest one because the list runs
        /// downwards. With the camera at 0, a margin of 8 and views at 20, 12, 3, -9 and -15, the
        /// limit is -8 and the target -9.
        /// </summary>
        public void RefreshButtonBottom()
        {
            ActionableBottomButton.SetActiveOptimized(false);
            var limit = CameraYPosition - BottomMargin;
            BottomTargetPosition = null;
            foreach (var view in ActiveComponenetList)
            {
                var y = view.ComponentTransform.Position.Y;
                if (y < limit)
                {
                    BottomTargetPosition = y;
                    break;
                }
            }
            ActionableBottomButton.SetActiveOptimized(BottomTargetPosition is not null);
            SimpleBottomButton.SetActiveOptimized(BottomTargetPosition is null);
        }

        public void RefreshButtonTop()
        {
            ActionableTopButton.SetActiveOptimized(false);
            var limit = CameraYPosition + TopMargin;
            UpTargetPosition = null;
            foreach (var view in ActiveComponenetList)
            {
                var y = view.ComponentTransform.Position.Y;
                // There is no break here: each later match is lower, so the last one above the
                // limit is the nearest. With the camera at 0, a margin of 8 and views at 20, 12
                // and 3, the target goes from 20 to 12 and stays there.
                if (y > limit) UpTargetPosition = y;
            }
            ActionableTopButton.SetActiveOptimized(UpTargetPosition is not null);
            SimpleTopButton.SetActiveOptimized(UpTargetPosition is null);
        }

        protected override void FixedUpdate() => FollowCamera();

        /// <summary>After the camera moved a unit or more, looks again when a target is missing or has come into view.</summary>
        public void FollowCamera()
        {
            var y = CameraYPosition;
            if (MathF.Abs(y - CameraLastPosition) < FollowStep) return;
            // With an upper target at 12 and a margin of 8, a camera at 4 gives 12 < 12 and keeps
            // the target, while one at 5 gives 12 < 13 and looks again.
            if (UpTargetPosition is null || BottomTargetPosition is null || UpTargetPosition < y + TopMargin || BottomTargetPosition > y - BottomMargin)
            {
                RefreshButtons();
                // Moves on only with a refresh. While both targets stay outside the band, the
                // distance is still measured from the last refresh, so a slow drift adds up and
                // the targets are checked at each fixed step.
                CameraLastPosition = y;
            }
        }
    }

    /// <summary>Plays one full-screen skeletal animation at a time; the animation queue waits on its lock.</summary>
    public class AnimationComponent : Behaviour
    {
        public const string LockTag = "AnimationComponent.PlayAnimation";
        public const string ClipName = "animation";

        public readonly ExecutionLock PlayingLock = ExecutionLock.Create();
        public GameObjectManager? GameObjectManager;
        public SoundsManager? SoundsManager;

        /// <summary>
        /// Token of the latest play, kept so that OnDisable can release the lock when the end timer
        /// is cancelled.
        /// </summary>
        private IDisposable? mPlaying;

        [Inject]
        public void Construct(GameObjectManager gameObjectManager, SoundsManager soundsManager)
        {
            GameObjectManager = gameObjectManager;
            SoundsManager = soundsManager;
        }

        /// <summary>
        /// Does not wait for the animation. The lock is taken before the first await, so for a
        /// non-empty name it is already held when this returns.
        /// </summary>
        public void PlayAnimation(string? animation, string? animationSound) => PlayAnimationAsync(animation, animationSound).ForgetWithException();

        public async Task PlayAnimationAsync(string? animation, string? animationSound)
        {
            if (string.IsNullOrEmpty(animation)) return;
            var token = PlayingLock.Lock(LockTag);
            mPlaying = token;
            Skeleton? skeleton;
            try
            {
                // Thrown inside the try, so a missing manager gives the lock back as a failed load
                // does.
                var manager = GameObjectManager ?? throw new InvalidOperationException("The animation view has no object manager.");
                skeleton = await manager.InstantiateAsync<Skeleton>(animation, new InstantiationParameter(Transform, false, destroyOnDisable: true));
            }
            catch
            {
                token.Dispose();
                throw;
            }
            // The view may have been destroyed or hidden during the load. The end timer below
            // would then not be there to release the lock, so it is released here.
            if (skeleton is null || this.IsMissing() || !GameObject.ActiveInHierarchy)
            {
                token.Dispose();
                return;
            }
            skeleton.GameObject.SetActiveOptimized(true);
            skeleton.Play(ClipName, loop: false);
            if (!string.IsNullOrEmpty(animationSound)) SoundsManager?.PlaySound(animationSound);
            var instance = skeleton.GameObject;
            // Waits for the clip's own length. The finished instance is hidden before the lock is
            // released, because the release can start the next queued animation at once.
            Wait.SecondsObservable(skeleton.GetAnimationDuration(ClipName))
                .SubscribeWithStateUntilDisableOrDestroy((instance, token), static (_, s) =>
                {
                    s.instance.SetActiveOptimized(false);
                    s.token.Dispose();
                }, this);
        }

        // Hidden before its end, the animation gives up its lock too, or the queue behind it would wait for ever.
        protected override void OnDisable()
        {
            mPlaying?.Dispose();
            mPlaying = null;
        }
    }

    /// <summary>The rarity-coloured outline of a transporter's or worker's skeleton while a boost acts on it.</summary>
    public class TransporterGlowComponent : Behaviour
    {
        public const int ChangeDelayFrames = 5;
        public const string OutlineSuffix = "-outline";

        /// <summary>
        /// In bytes, Common and Rare are 255, 235, 4 and Epic and Legendary 255, 0, 0. Keys are
        /// compared by exact case, so "epic" finds nothing.
        /// </summary>
        public static readonly IReadOnlyDictionary<string, Color> RarityBasedColor = new Dictionary<string, Color>(StringComparer.Ordinal)
        {
            ["Common"] = Rgba(1, 0.92156863f, 0.015686275f, 1),
            ["Rare"] = Rgba(1, 0.92156863f, 0.015686275f, 1),
            ["Epic"] = Rgba(1, 0, 0, 1),
            ["Legendary"] = Rgba(1, 0, 0, 1),
        };

        /// <summary>
        /// Expects parts from 0 to 1. Rounding matters because a cast alone cuts off: a product
        /// just under 235 would become 234.
        /// </summary>
        private static Color Rgba(float r, float g, float b, float a) =>
            new((byte)MathF.Round(r * 255), (byte)MathF.Round(g * 255), (byte)MathF.Round(b * 255), (byte)MathF.Round(a * 255));

        private Skeleton? mSkeletonAnimation;
        private Animator? mAnimator;
        public IDisposable? AnimationChangeDisposable;
        public string CurrentAnimation = string.Empty;
        public string CurrentRarity = string.Empty;
        public bool CanShowOutline;

        public Skeleton? SkeletonAnimation => mSkeletonAnimation ??= GetComponent<Skeleton>();
        public Animator? Animator => mAnimator ??= GetComponent<Animator>();

        /// <summary>Values given while a change waits are applied with it, so quick updates merge into one.</summary>
        public void UpdateAnimation(bool condition, string? rarity, string? animationName)
        {
            // The values are stored even while a change waits, and the timer reads them only when
            // it fires. "walk" at frame 0 and "idle" at frame 3 thus give one change, to "idle",
            // at about frame 5. A call with an empty name starts no timer.
            CanShowOutline = condition;
            CurrentRarity = rarity ?? string.Empty;
            CurrentAnimation = animationName ?? string.Empty;
            if (string.IsNullOrEmpty(animationName) || AnimationChangeDisposable is not null) return;
            AnimationChangeDisposable = Observable.TimerFrame(ChangeDelayFrames, Utils.ExecutionLock.FrameProvider())
                .SubscribeWithStateUntilDisableOrDestroy(this, static (_, self) => self.ApplyAnimation(), this);
        }

        private void ApplyAnimation()
        {
            // Cleared first, since a value here means a change is waiting and keeps
            // UpdateAnimation from starting another.
            AnimationChangeDisposable = null;
            // The outlined variant is an animation of its own: "walk" becomes "walk-outline".
            var name = CanShowOutline ? CurrentAnimation + OutlineSuffix : CurrentAnimation;
            var skeleton = SkeletonAnimation;
            // Playing the same name again would restart its loop, so a skeleton already on it is
            // left alone.
            if (skeleton is null || skeleton.CurrentAnimation == name) return;
            skeleton.Play(name, loop: true);
            // A rarity without a colour keeps the outline as drawn.
            if (CanShowOutline && RarityBasedColor.TryGetValue(CurrentRarity, out var colour)) skeleton.TintSlots("outline", colour);
        }

        /// <summary>
        /// Acts at once, unlike UpdateAnimation, and leaves the stored rarity untouched. Without an
        /// active animator nothing happens, the tint included. Switching the boost off only changes
        /// the animator's flag.
        /// </summary>
        public void EnableGlow(bool condition, string? rarity)
        {
            if (Animator is not { } animator || !animator.GameObject.ActiveInHierarchy) return;
            animator.SetBool("Boost Active", condition);
            if (condition && SkeletonAnimation is { } skeleton && RarityBasedColor.TryGetValue(rarity ?? string.Empty, out var colour))
                skeleton.TintSlots("outline", colour);
        }

        protected override void OnDisable()
        {
            AnimationChangeDisposable?.Dispose();
            // Has to become null as well as be disposed: a leftover value would read as a waiting
            // change and block later updates once the view is shown again.
            AnimationChangeDisposable = null;
        }
    }

    /// <summary>A cover that fades away shortly after the view appears.</summary>
    public class FadeComponent : Behaviour
    {
        public const float StartDelay = 0.2f;
        public const float FadeSeconds = 1f;

        [SerializeField] public Image? ImageFade;
        private Tween? mFade;

        protected override void OnEnable()
        {
            if (ImageFade is not { } image) return;
            var fadeObject = image.GameObject;
            // Fades from the image's present alpha, so a fade cut short goes on from where it
            // stopped at the next enable. The image's object is hidden about 1.2 seconds after the
            // view appears.
            mFade = Tweens.Value(image.Color.Alpha, 0f, FadeSeconds, a => image.Color = image.Color.WithAlpha(a))
                .SetDelay(StartDelay)
                .OnComplete(() => fadeObject.SetActiveOptimized(false));
        }

        protected override void OnDisable() => mFade?.Kill();
    }

    /// <summary>A view that goes away when its factory starts a prestige.</summary>
    public class DisableOnPrestige : Behaviour
    {
        public GameStateManager? GameStateManager;

        [Inject]
        public void Construct(GameStateManager gameStateManager) => GameStateManager = gameStateManager;

        protected override void OnEnable() => HideOnPrestige(this, GameStateManager);

        /// <summary>
        /// Shared with BackgroundComponent. It listens to the factory that is current at this
        /// moment; with none it does nothing, and a later factory is picked up only at the next
        /// enable. The subscription ends when the view is disabled, so each OnEnable has to call
        /// this again.
        /// </summary>
        internal static void HideOnPrestige(Behaviour view, GameStateManager? state)
        {
            if (state?.UserFactory.Value.Item1?.State is not { } factory) return;
            factory.OnBeforePrestige.SubscribeWithStateUntilDisableOrDestroy(view, static (_, v) => v.GameObject.SetActiveOptimized(false), view);
        }
    }

    /// <summary>The floor's background, stretched between its two notches; gone at a prestige.</summary>
    public class BackgroundComponent : Behaviour
    {
        [SerializeField] public SpriteRenderer[] Elements = Array.Empty<SpriteRenderer>();
        [SerializeField] public Transform? NotchTop;
        [SerializeField] public Transform? NotchBottom;
        public GameStateManager? GameStateManager;

        [Inject]
        public void Construct(GameStateManager gameStateManager) => GameStateManager = gameStateManager;

        protected override void OnEnable()
        {
            // Comes before the notch check, so a background without notches still goes away at a
            // prestige.
            DisableOnPrestige.HideOnPrestige(this, GameStateManager);
            if (NotchTop is null || NotchBottom is null) return;
            // This is the straight distance, not just the difference in height: notches 4 apart
            // vertically and 3 sideways give 5. Each element keeps its own width.
            var height = Vector3.Distance(NotchTop.Position, NotchBottom.Position);
            foreach (var element in Elements)
                if (element is not null) element.Size = new Vector2(element.WorldSize.X, height);
        }
    }

    /// <summary>Starts the background music once, when music is on.</summary>
    public class PlayBGM : Behaviour
    {
        public SoundsManager? SoundsManager;

        [Inject]
        public void Construct(SoundsManager soundsManager) => SoundsManager = soundsManager;

        /// <summary>
        /// Start runs once in the component's life, so hiding and showing the object does not
        /// restart the music. If music is off at this point, this component does not try again.
        /// </summary>
        protected override void Start()
        {
            // A fresh scene runs no mini-game: one that went with the scene before never said it had ended.
            if (SoundsManager is not null) SoundsManager.IsMiniGameRunning = false;
            if (SoundsManager is { IsMusicActive: true } sounds) sounds.ResetEverythingAndPlayBGM();
        }
    }
}
