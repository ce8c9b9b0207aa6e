/*
 * Places the scenery items of the upper section, decides when they are visible, and lets them
 * answer taps with an animation or a speech bubble. Setup hands an item its setting; OnActivate,
 * run from Setup or from a later OnEnable, then applies the season and goal gates and binds the
 * tap. A spoken line goes from PanoramaItemSkin to the panorama component. SpeechBubbleSkin is the
 * bubble itself: it is set up while inactive, animates once enabled, and disposes the handle it
 * was given when it has shrunk. SpeechBubblePool makes new bubbles, by builder or by copy.
 */
using System.Numerics;
using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Core;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Skin.Entity;
using Tarnwicks.UI;

namespace Tarnwicks.Skin.Panorama
{
    /// <summary>A scenery item of the upper section, placed by its setting and shown only in its seasons and goal counts.</summary>
    public class BasePanoramaSkin : Behaviour, ISkin
    {
        [SerializeField] public string mSkinName = string.Empty;
        /// <summary>What the season and goal gates show or hide.</summary>
        [SerializeField] public GameObject? Container;

        /// <summary>
        /// Null until Setup has run, which is how OnEnable tells an item that is not ready yet.
        /// </summary>
        public BasePanoramaSetting? Setting { get; private set; }
        public FactorySetting? FactorySetting { get; private set; }
        public FactoryPanoramaComponent? PanoramaComponent { get; private set; }
        protected GameStateManager? GameStateManager;
        protected PopupManager? PopupManager;

        [Inject]
        public void Construct(GameStateManager gameStateManager, PopupManager popupManager)
        {
            GameStateManager = gameStateManager;
            PopupManager = popupManager;
        }

        public virtual string SkinName => mSkinName;

        public void Setup(BasePanoramaSetting Setting, FactorySetting FactorySetting, FactoryPanoramaComponent? PanoramaComponent)
        {
            this.Setting = Setting;
            this.FactorySetting = FactorySetting;
            this.PanoramaComponent = PanoramaComponent;
            Transform.LocalPosition = new Vector3(Setting.Position.x, Setting.Position.y, 0);
            Transform.LocalRotation = Setting.Rotation.z;
            // An item that was active before Setup had its OnEnable pass by while Setting was
            // null, so the activation is made up for here. An inactive one gets it from OnEnable
            // later.
            if (GameObject.ActiveInHierarchy) OnActivate();
        }

        // Subscriptions end when the item is hidden; showing it again binds them anew.
        protected override void OnEnable()
        {
            if (Setting is not null) OnActivate();
        }

        /// <summary>
        /// Applies the season gate, then the goal gate. Overrides call this first and carry on even
        /// when it hides the item, because it switches Container and not the item itself.
        /// </summary>
        public virtual void OnActivate()
        {
            var setting = Setting;
            var season = FactorySetting?.State?.SeasonState;
            if (setting is null) return;
            if (setting.RequiredSeason is { } required)
            {
                // A missing season state counts as index 0. The index is read once per activation,
                // while the goal count further down is watched.
                var shown = (season?.Index ?? 0) >= required;
                Container.SetActiveOptimized(shown);
                // Stops here so that the goal gate cannot switch Container on again.
                if (!shown) return;
            }
            // The "and" binds before the "or": the item is shown outright when it has no goal
            // limits, and also when there is no season state to count goals by.
            if (setting.VisibleFrom is null && setting.VisibleUntil is null || season is null)
            {
                Container.SetActiveOptimized(true);
                return;
            }
            season.CompletedCount.SubscribeWithStateUntilDisableOrDestroy(this, static (count, view) =>
                view.Container.SetActiveOptimized(IsShownAt(view.Setting!, count)), this);
        }

        /// <summary>Shown from "from" completed goals on and below "to".</summary>
        public static bool IsShownAt(BasePanoramaSetting setting, int completedGoals)
        {
            // The range is half open and either end may be missing. With from 2 and until 5, the
            // counts 2, 3 and 4 show the item while 1 and 5 hide it.
            if (setting.VisibleFrom is { } from && completedGoals < from) return false;
            return setting.VisibleUntil is not { } until || completedGoals < until;
        }
    }

    /// <summary>A scenery item that answers a tap: its "Tap" animation and, for a talking item, a speech bubble.</summary>
    public class PanoramaItemSkin : BasePanoramaSkin
    {
        /// <summary>
        /// Serves as trigger and as state name: OnClick compares it with the animator's current
        /// state, so the tap state has to bear this name too.
        /// </summary>
        public const string TapTrigger = "Tap";

        [SerializeField] public ButtonRenderer? ButtonTap;
        [SerializeField] public Animator? Animator;

        /// <summary>
        /// Worked out at the first read and then kept. OnActivate makes that read after Setup, when
        /// Setting can be judged.
        /// </summary>
        private ReactiveProperty<bool>? IsTappableInternal;
        private readonly CompositeDisposable _OnTappableChangedDisposable = new();

        public virtual ReadOnlyReactiveProperty<bool> IsTappable =>
            IsTappableInternal ??= new ReactiveProperty<bool>(Setting is ISpeechSetting || Animator is not null);

        public override void OnActivate()
        {
            base.OnActivate();
            IsTappable.SubscribeWithStateUntilDisableOrDestroy(this, static (tappable, view) =>
            {
                // The earlier click binding is dropped before a new one is made; otherwise one tap
                // could run OnClick twice.
                view._OnTappableChangedDisposable.Clear();
                view.OnTappableChanged(tappable, view._OnTappableChangedDisposable);
            }, this);
        }

        /// <summary>
        /// The click binding sits in this container and not in a subscription that ends on disable,
        /// so it is dropped by hand. Clear leaves the container usable for the next activation.
        /// </summary>
        protected override void OnDisable() => _OnTappableChangedDisposable.Clear();

        public virtual void OnTappableChanged(bool IsTappable, CompositeDisposable DisposableContainer)
        {
            ButtonTap?.GameObject.SetActiveOptimized(IsTappable);
            // Nothing is bound for a hidden button, and without a ButtonTap the item cannot be
            // tapped even if IsTappable is true.
            if (!IsTappable || ButtonTap is null) return;
            DisposableContainer.Add(ButtonTap.OnClickAsObservable().Subscribe(this, static (_, view) => view.OnClick()));
        }

        public virtual void OnClick()
        {
            // A tap during the tap animation lets it play on.
            if (Animator is not null && Animator.CurrentStateName != TapTrigger) Animator.SetTrigger(TapTrigger);
            // Other kinds of ISpeechSetting make the item tappable but say nothing at this point;
            // showing their line is left to a subclass.
            if (Setting is PanoramaSpeechSetting speech) ShowSpeechBubble(speech);
        }

        public void ShowSpeechBubble(ISpeechSetting SpeechSetting)
        {
            var messages = SpeechSetting.Message;
            // An empty message list has nothing to pick from, and without a panorama component
            // there is no one to show the bubble, so the tap stays silent.
            if (messages.Length == 0 || PanoramaComponent is not { } panorama) return;
            // Length is passed as the upper bound, so the pick relies on Range leaving that bound
            // out; an index equal to Length would be out of range.
            panorama.ShowSpeechBubble(SpeechSetting.SpeechBubbleSetting, messages[GameRandom.Range(0, messages.Length)]);
        }
    }

    /// <summary>Gives a skeletal figure a random playback speed, so figures of one kind do not move in step.</summary>
    public class SkeletonAnimationComponent : Behaviour
    {
        public static readonly float[] Speed = { 0.8f, 0.9f, 1.0f, 1.1f, 1.2f };

        [SerializeField] public Skeleton? SkeletonAnimation;

        protected override void OnEnable()
        {
            // Drawn anew at each enabling, so a figure can change its pace, by up to a fifth
            // either way from normal, when it is shown again.
            if (SkeletonAnimation is not null) SkeletonAnimation.TimeScale = Speed[GameRandom.Range(0, Speed.Length)];
        }
    }
}

namespace Tarnwicks.Skin.Entity
{
    /// <summary>One speech bubble of the upper section: it grows out of its notch, stays three seconds and shrinks back
    /// into its pool.</summary>
    public class SpeechBubbleSkin : Behaviour
    {
        public const float GrowSeconds = 0.2f;
        /// <summary>
        /// Counted from enabling and not from full size: with GrowSeconds at 0.2 the bubble is full
        /// from 0.2 to 3 seconds and gone at 3.2.
        /// </summary>
        public const float ShownSeconds = 3f;

        [SerializeField] public GameObject? Container;
        [SerializeField] public Transform? Pivot;
        [SerializeField] public WorldText? TextMessage;
        [SerializeField] public GameObject[] Notches = Array.Empty<GameObject>();
        [SerializeField] public GameObject? DefaultNotch;
        /// <summary>
        /// The handle of the current use, put in by SetupInternal and disposed by Hide once the
        /// bubble has shrunk.
        /// </summary>
        public IDisposable? Cancel;
        /// <summary>Makes a new bubble under the given parent, for bubbles drawn by code (their renderers do not copy).</summary>
        public Func<GameObject, SpeechBubbleSkin>? Build;
        /// <summary>
        /// The size the pivot grows to. OnEnable reads it when it starts the tween, so Setup has to
        /// run before the bubble is enabled.
        /// </summary>
        private Vector2 mScale = Vector2.One;
        /// <summary>
        /// UseLocalization fills this just while it is null, so an injected manager is kept.
        /// </summary>
        private Tarnwicks.Localization.LocalizationManager? mLocalization;

        [Inject]
        public void Construct(Tarnwicks.Localization.LocalizationManager localizationManager) => mLocalization = localizationManager;

        /// <summary>For a bubble made outside injection.</summary>
        public void UseLocalization(Tarnwicks.Localization.LocalizationManager? localizationManager) => mLocalization ??= localizationManager;

        public string Message => TextMessage?.Text ?? string.Empty;

        /// <summary>A panorama item's bubble, placed in the upper section's space.</summary>
        public void Setup(SpeechBubbleSetting Setting, Tarnwicks.Config.ContentText? Message, IDisposable Return)
        {
            // The bubble itself goes to the origin and Container carries the setting's position.
            // The other overload does the reverse.
            Transform.LocalPosition = Vector3.Zero;
            SetupInternal(Message, Setting.Notch, new Vector2(Setting.Position.x, Setting.Position.y), new Vector3(Setting.Rotation.x, Setting.Rotation.y, Setting.Rotation.z), Return);
            // A zero counts as 1, axis by axis: a scale of (0, 1.5) becomes (1, 1.5), where the
            // zero would have made the bubble invisible.
            mScale = new Vector2(Setting.Scale.x == 0 ? 1 : Setting.Scale.x, Setting.Scale.y == 0 ? 1 : Setting.Scale.y);
        }

        /// <summary>A station's bubble at a world point.</summary>
        public void Setup(Vector2 Position, Vector3 Rotation, Vector2 Scale, Tarnwicks.Config.ContentText? Message, string? Notch, IDisposable Return)
        {
            Transform.Position = new Vector3(Position.X, Position.Y, 0);
            SetupInternal(Message, Notch, Vector2.Zero, Rotation, Return);
            // Taken as given; a zero is not turned into 1 here.
            mScale = Scale;
        }

        /// <summary>
        /// Undoes what the last use left behind, then prepares the growth. The order matters:
        /// Container has to stand in its final place before the notch's world position is read.
        /// </summary>
        public void SetupInternal(Tarnwicks.Config.ContentText? Message, string? Notch, Vector2 Position, Vector3 Rotation, IDisposable Return)
        {
            foreach (var notch in Notches) notch.SetActiveOptimized(false);
            if (Container is not null)
            {
                // The last use may have left Container under a shrunken Pivot, so it returns to
                // the bubble and its local position, rotation and scale are all written afresh.
                Container.Transform.SetParent(Transform, worldPositionStays: false);
                Container.Transform.LocalPosition = new Vector3(Position.X, Position.Y, 0);
                Container.Transform.LocalRotation = Rotation.Z;
                Container.Transform.LocalScale = Vector3.One;
            }
            // Full scale is needed before Container is hung below Pivot, because a world placement
            // cannot be kept under a parent scaled to zero.
            if (Pivot is not null) Pivot.LocalScale = Vector3.One;
            Cancel = Return;
            // A missing message or localization manager gives an empty text, so the words of an
            // earlier use do not show again.
            if (TextMessage is not null)
                TextMessage.Text = Message is null || mLocalization is null ? string.Empty : mLocalization.Resolve(Message, null);
            var chosen = ChooseNotch(Notch);
            if (Pivot is not null && chosen is not null && Container is not null)
            {
                // The bubble grows out of its notch.
                Pivot.Position = chosen.Transform.Position;
                // Container keeps its place in the world while it changes parent, so scaling Pivot
                // now shrinks and grows it about the notch. The zero scale has to follow this
                // step.
                Container.Transform.SetParent(Pivot, worldPositionStays: true);
                Pivot.LocalScale = Vector3.Zero;
            }
            chosen.SetActiveOptimized(true);
        }

        /// <summary>The notch named after the side, else the default one.</summary>
        public GameObject? ChooseNotch(string? Notch)
        {
            // Names must match exactly, case included, and an unknown one ends at DefaultNotch.
            // SetupInternal hides just the Notches, so the default has to be among them to vanish
            // on reuse.
            if (!string.IsNullOrEmpty(Notch))
                foreach (var notch in Notches)
                    if (string.Equals(notch.Name, Notch, StringComparison.Ordinal)) return notch;
            return DefaultNotch;
        }

        protected override void OnEnable()
        {
            if (Pivot is not { } pivot) return;
            // Growth and timer start together and have this component as target, the shrinking
            // tween too, so that OnDisable can stop whichever is running.
            Tweens.To(() => pivot.LocalScale, s => pivot.LocalScale = s, new Vector3(mScale.X, mScale.Y, 1), GrowSeconds).SetTarget(this);
            Tweens.DelayedCall(ShownSeconds, () =>
                Tweens.To(() => pivot.LocalScale, s => pivot.LocalScale = s, Vector3.Zero, GrowSeconds).SetTarget(this).OnComplete(Hide)).SetTarget(this);
        }

        private void Hide()
        {
            Container?.Transform.SetParent(Transform, worldPositionStays: true);
            var cancel = Cancel;
            // Cleared before Dispose is called, because disposing may hand the bubble to a new
            // use, whose handle must not be wiped afterwards.
            Cancel = null;
            cancel?.Dispose();
        }

        // A bubble swept early stops its timer with it.
        protected override void OnDisable() => Tweens.Kill(this);
    }
}

namespace Tarnwicks.Skin.Entity
{
    /// <summary>The bubble pool: a template that knows how to build itself is built anew rather than copied.</summary>
    public sealed class SpeechBubblePool : Tarnwicks.Utils.ObjectPooler<SpeechBubbleSkin>
    {
        public override SpeechBubbleSkin CreateInstance()
        {
            if (Preset?.Build is { } build && Container is not null)
            {
                var bubble = build(Container.GameObject);
                // Handed out inactive, so that Setup can set the scale and handle before OnEnable
                // starts the growth.
                bubble.GameObject.SetActiveOptimized(false);
                return bubble;
            }
            return base.CreateInstance();
        }
    }
}
