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
            if (GameObject.ActiveInHierarchy) OnActivate();
        }

        // Subscriptions end when the item is hidden; showing it again binds them anew.
        protected override void OnEnable()
        {
            if (Setting is not null) OnActivate();
        }

        public virtual void OnActivate()
        {
            var setting = Setting;
            var season = FactorySetting?.State?.SeasonState;
            if (setting is null) return;
            if (setting.RequiredSeason is { } required)
            {
                var shown = (season?.Index ?? 0) >= required;
                Container.SetActiveOptimized(shown);
                if (!shown) return;
            }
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
            if (setting.VisibleFrom is { } from && completedGoals < from) return false;
            return setting.VisibleUntil is not { } until || completedGoals < until;
        }
    }

    /// <summary>A scenery item that answers a tap: its "Tap" animation and, for a talking item, a speech bubble.</summary>
    public class PanoramaItemSkin : BasePanoramaSkin
    {
        public const string TapTrigger = "Tap";

        [SerializeField] public ButtonRenderer? ButtonTap;
        [SerializeField] public Animator? Animator;

        private ReactiveProperty<bool>? IsTappableInternal;
        private readonly CompositeDisposable _OnTappableChangedDisposable = new();

        public virtual ReadOnlyReactiveProperty<bool> IsTappable =>
            IsTappableInternal ??= new ReactiveProperty<bool>(Setting is ISpeechSetting || Animator is not null);

        public override void OnActivate()
        {
            base.OnActivate();
            IsTappable.SubscribeWithStateUntilDisableOrDestroy(this, static (tappable, view) =>
            {
                view._OnTappableChangedDisposable.Clear();
                view.OnTappableChanged(tappable, view._OnTappableChangedDisposable);
            }, this);
        }

        protected override void OnDisable() => _OnTappableChangedDisposable.Clear();

        public virtual void OnTappableChanged(bool IsTappable, CompositeDisposable DisposableContainer)
        {
            ButtonTap?.GameObject.SetActiveOptimized(IsTappable);
            if (!IsTappable || ButtonTap is null) return;
            DisposableContainer.Add(ButtonTap.OnClickAsObservable().Subscribe(this, static (_, view) => view.OnClick()));
        }

        public virtual void OnClick()
        {
            // A tap during the tap animation lets it play on.
            if (Animator is not null && Animator.CurrentStateName != TapTrigger) Animator.SetTrigger(TapTrigger);
            if (Setting is PanoramaSpeechSetting speech) ShowSpeechBubble(speech);
        }

        public void ShowSpeechBubble(ISpeechSetting SpeechSetting)
        {
            var messages = SpeechSetting.Message;
            if (messages.Length == 0 || PanoramaComponent is not { } panorama) return;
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
            if (SkeletonAnimation is not null) SkeletonAnimation.TimeScale = Speed[GameRandom.Range(0, Speed.Length)];
        }
    }
}
