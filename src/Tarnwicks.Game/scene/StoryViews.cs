using System.Numerics;
using R3;
using Tarnwicks.Managers;
using Tarnwicks.Core;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Story;
using Tarnwicks.UI;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>One step of a drawn story: it fades in and slowly zooms its picture for its length; a skip jumps it to
    /// its end.</summary>
    public class StoryPanel : Behaviour
    {
        public const string AnimationState = "Animation";
        public const float FadeSeconds = 0.35f;
        public const float Zoom = 1f;

        [SerializeField] public CanvasGroup? Group;
        [SerializeField] public RectTransform? Picture;
        [SerializeField] public float Length = 6f;

        /// <summary>The length of the step's animation, which the story's timers follow.</summary>
        public float CurrentAnimationLength => Length;

        public void Play(string state)
        {
            GameObject.SetActive(true);
            Tweens.Kill(this);
            if (Group is { } group)
            {
                group.Alpha = 0;
                Tweens.To(() => group.Alpha, a => group.Alpha = a, 1f, FadeSeconds).SetTarget(this);
            }
            if (Picture is { } picture)
            {
                picture.LocalScale = Vector3.One;
                Tweens.To(() => picture.LocalScale.X, s => picture.LocalScale = new Vector3(s, s, 1), Zoom, Length).SetEase(Ease.Linear).SetTarget(this);
            }
        }

        /// <summary>Shows the step as it looks at the end of its animation.</summary>
        public void SkipToEnd() => Tweens.Kill(this, complete: true);

        protected override void OnDisable() => Tweens.Kill(this);
    }

    /// <summary>The first-run story: an opening and three panels played one after another with their sounds, each
    /// skippable, with the game music off until it ends. It runs once and hides itself at the end.</summary>
    public class ThreePanStoryComponent : Behaviour
    {
        public const string PlayingTag = "ThreePanStory";
        public const string OpeningSound = "StepPatron";
        public const int OpeningSoundFrames = 5;
        public const float OpeningOverlap = 1f;
        public const float PanelOverlap = 3f;

        [SerializeField] public StoryPanel? BGAnimator;
        [SerializeField] public StoryPanel? StepPatronController;
        [SerializeField] public StoryPanel? Step1Controller;
        [SerializeField] public StoryPanel? Step2Controller;
        [SerializeField] public StoryPanel? Step3Controller;
        [SerializeField] public UIButtonRenderer? ButtonSkip;

        public int StepNumber { get; private set; } = -1;
        public bool IsEnded { get; private set; }
        public readonly CompositeDisposable SkipDisposable = new();
        private IDisposable? mPlaying;
        protected SoundsManager? SoundsManager;
        protected AnalyticsManager? AnalyticsManager;
        protected StageComponent? StageComponent;

        [Inject]
        public void Construct(SoundsManager soundsManager, AnalyticsManager analyticsManager, StageComponent stageComponent)
        {
            SoundsManager = soundsManager;
            AnalyticsManager = analyticsManager;
            StageComponent = stageComponent;
        }

        public virtual void Show() => GameObject.SetActive(true);

        protected override void OnEnable()
        {
            if (IsEnded) return;
            SkipDisposable.Clear();
            BGAnimator?.Play(StoryPanel.AnimationState);
            // Held while the story plays: the back key, the start-of-play popups and the stories wait.
            mPlaying ??= StageComponent?.IsExecuting.Lock(PlayingTag);
            // Only the playing music is muted: the player's own music switch is saved and stays as it is.
            SoundsManager?.SetMusicStatus(false);
            ButtonSkip?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, s) => s.SkipAnimationStep(), this);
            StepPatronController?.Play(StoryPanel.AnimationState);
            SkipDisposable.Add(Observable.TimerFrame(OpeningSoundFrames).Subscribe(this, static (_, s) => s.SoundsManager?.PlaySound(OpeningSound)));
            StepNumber++;
            After((StepPatronController?.CurrentAnimationLength ?? 0) - OpeningOverlap, static s => s.PlayStep1());
            AnalyticsManager?.PanStoryStart();
        }

        protected override void OnDisable()
        {
            SkipDisposable.Clear();
            mPlaying?.Dispose();
            mPlaying = null;
        }

        // Timers end with the view; a timer of a step that a skip already moved past finds nothing to do.
        private void After(float seconds, Action<ThreePanStoryComponent> next) =>
            Observable.Timer(TimeSpan.FromSeconds(Math.Max(0, seconds))).SubscribeWithStateUntilDisableOrDestroy((self: this, next), static (_, p) => p.next(p.self), this);

        public void PlayStep1()
        {
            if (StepNumber > 0) return;
            StepPatronController?.GameObject.SetActive(false);
            PlayPanel(Step1Controller, "StopStory1");
            After((Step1Controller?.CurrentAnimationLength ?? 0) - PanelOverlap, static s => s.PlayStep2());
        }

        public void PlayStep2()
        {
            if (StepNumber > 1) return;
            PlayPanel(Step2Controller, "StopStory2");
            After((Step2Controller?.CurrentAnimationLength ?? 0) - PanelOverlap, static s => s.PlayStep3());
        }

        public void PlayStep3()
        {
            if (StepNumber > 2) return;
            PlayPanel(Step3Controller, "StopStory3");
            After(Step3Controller?.CurrentAnimationLength ?? 0, static s => s.EndStory());
        }

        private void PlayPanel(StoryPanel? panel, string sound)
        {
            SkipDisposable.Clear();
            panel?.Play(StoryPanel.AnimationState);
            SoundsManager?.PlaySound(sound);
            StepNumber++;
        }

        /// <summary>Jumps the playing step to its end and starts the next; after the last panel, ends the story.</summary>
        public void SkipAnimationStep()
        {
            switch (StepNumber)
            {
                case 0:
                    Finish(StepPatronController);
                    PlayStep1();
                    break;
                case 1:
                    Finish(Step1Controller);
                    PlayStep2();
                    break;
                case 2:
                    Finish(Step2Controller);
                    PlayStep3();
                    break;
                case 3:
                    EndStory();
                    break;
            }
        }

        private void Finish(StoryPanel? panel)
        {
            panel?.SkipToEnd();
            SoundsManager?.StopAllSfx();
        }

        /// <summary>The music as the player's switch has it, the background music when that is on, and the story
        /// hides for good.</summary>
        public void EndStory()
        {
            if (IsEnded) return;
            IsEnded = true;
            if (SoundsManager is { } sounds)
            {
                sounds.StopAllSfx();
                var musicOn = sounds.IsMusicActive;
                sounds.SetMusicStatus(musicOn);
                if (musicOn) sounds.PlayBGM();
            }
            AnalyticsManager?.PanStoryEnd();
            GameObject.SetActive(false);
        }
    }
}
