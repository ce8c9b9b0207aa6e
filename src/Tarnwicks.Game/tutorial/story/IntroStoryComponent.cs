using R3;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.UI;

namespace Tarnwicks.Story
{
    /// <summary>An event's intro comic, shown the first time its factory opens: the panels fade in one after another,
    /// each skip click finishes the fading panel, and the first click after the last one closes the comic. No story
    /// starts while it is shown.</summary>
    public class IntroStoryComponent : Behaviour
    {
        public const string StoryLockTag = "IntroStory";
        public const float FadeSeconds = 2f;

        [SerializeField] public CanvasGroup[] ComicSteps = Array.Empty<CanvasGroup>();
        [SerializeField] public UIButtonRenderer? ButtonSkip;

        private Tween? CurrentAnimatingImage;
        private IDisposable? StoryLock;
        private TaskCompletionSource CompletionSource = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private int mNextStep;

        public bool IsStoryFinished { get; private set; }
        protected StoryController? StoryController;

        [Inject]
        public void Construct(StoryController storyController) => StoryController = storyController;

        protected Tarnwicks.Scenes.SceneManager? SceneManager;

        [Inject]
        public void ConstructScenes(Tarnwicks.Scenes.SceneManager sceneManager) => SceneManager = sceneManager;

        /// <summary>Shows the comic; completes when the player closes it.</summary>
        public virtual Task Setup()
        {
            if (CompletionSource.Task.IsCompleted) CompletionSource = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            GameObject.SetActive(true);
            return CompletionSource.Task;
        }

        protected override void OnEnable()
        {
            StoryLock ??= StoryController?.PauseLock.Lock(StoryLockTag);
            IsStoryFinished = false;
            ButtonSkip?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, s) => s.OnSkip(), this);
            // Opened at the end of a trip, the comic is still under the travel screen: its first panel fades in once
            // the player can see it.
            if (SceneManager?.ScreenCoverLock is { IsLocked: true } cover)
                cover.OnReleased.Take(1).SubscribeWithStateUntilDisableOrDestroy(this, static (_, s) => s.StartAnimation(), this);
            else StartAnimation();
        }

        protected override void OnDisable()
        {
            CurrentAnimatingImage?.Kill();
            CurrentAnimatingImage = null;
            StoryLock?.Dispose();
            StoryLock = null;
        }

        /// <summary>A comic that goes with its scene before it was closed answers its caller as cancelled, so the start-up
        /// waiting on it lets go of what it holds instead of waiting for good.</summary>
        protected override void OnDestroy()
        {
            StoryLock?.Dispose();
            StoryLock = null;
            CompletionSource.TrySetCanceled();
        }

        /// <summary>Fades the panels in, in order, each after the one before has finished.</summary>
        public void StartAnimation()
        {
            mNextStep = 0;
            FadeNext();
        }

        private void FadeNext()
        {
            if (mNextStep >= ComicSteps.Length)
            {
                CurrentAnimatingImage = null;
                IsStoryFinished = true;
                return;
            }
            var panel = ComicSteps[mNextStep++];
            CurrentAnimatingImage = Tweens.To(() => panel.Alpha, a => panel.Alpha = a, 1f, FadeSeconds).SetTarget(this)
                .OnComplete(() => { if (!this.IsMissing() && GameObject.ActiveInHierarchy) FadeNext(); });
        }

        /// <summary>The skip button: closes a finished comic, else shows the fading panel whole at once.</summary>
        public void OnSkip()
        {
            if (IsStoryFinished)
            {
                CloseStory();
                return;
            }
            // Finishing the fade lets the next panel begin at once.
            if (CurrentAnimatingImage is { IsActive: true } fade) fade.Complete();
        }

        public void CloseStory()
        {
            GameObject.SetActive(false);
            CompletionSource.TrySetResult();
        }
    }
}
