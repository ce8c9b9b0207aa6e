using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Story;
using Tarnwicks.Utils;

namespace Tarnwicks.UI
{
    /// <summary>One strip of a comic: the group that fades in, whether it fades, and an optional skip button of its own.</summary>
    public class ComicStripSetting : Behaviour
    {
        [SerializeField] public CanvasGroup? Container;
        [SerializeField] public bool UseFade = true;
        [SerializeField, Optional] public UIButtonRenderer? ButtonSkip;
    }

    /// <summary>The start-of-play comic: strips fade in one after another; a tap shows the current strip at once, a tap
    /// after the last one finishes the comic (or opens its rewards). Stories wait while it is open.</summary>
    public class WaterfallSingleTriggerPopup : BaseDefaultPopup
    {
        public const float FadeSeconds = 2f;
        public const string StoryLockTag = "WaterfallStory";

        [SerializeField] public ComicStripSetting[] ComicStrips = Array.Empty<ComicStripSetting>();
        [SerializeField] public UIButtonRenderer? ButtonOverlaySkip;
        [SerializeField] public string TrackingID = "WaterfallPopup";

        public bool IsStoryFinished { get; private set; }
        public bool WaitingForEvent { get; private set; }
        private Tween? TweenComic;
        private IDisposable? StoryLock;
        private readonly SerialDisposable ComicStripDisposable = new();
        private CancellationTokenSource? mRoutine;
        private TaskCompletionSource? CompletionSource;
        // Set once the finishing tap came: later taps neither claim the rewards again nor close anything twice.
        private bool mCompleting;

        public WaterfallSingleTriggerPopupSetting? TriggerPopupSetting { get; private set; }
        protected StoryController? StoryController;

        [Inject]
        public void Construct(StoryController storyController) => StoryController = storyController;

        public Task Show(WaterfallSingleTriggerPopupSetting setting)
        {
            TriggerPopupSetting = setting;
            ShowInternal();
            CompletionSource = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            return CompletionSource.Task;
        }

        protected override void OnActivate()
        {
            StoryController ??= PopupManager?.GameScene?.StoryController;
            StoryLock = StoryController?.PauseLock.Lock(StoryLockTag);
            IsStoryFinished = false;
            mCompleting = false;
            foreach (var strip in ComicStrips)
                if (strip.Container is { } group) group.Alpha = 0;
            mRoutine?.Cancel();
            mRoutine = new CancellationTokenSource();
            PlayStrips(mRoutine.Token).ForgetWithException();
            ButtonOverlaySkip?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => p.Skip(), this);
        }

        private async Task PlayStrips(CancellationToken token)
        {
            foreach (var strip in ComicStrips)
            {
                ComicStripDisposable.Disposable = null;
                if (strip.Container is not { } group) continue;
                TweenComic = Tweens.To(() => group.Alpha, v => group.Alpha = v, 1f, strip.UseFade ? FadeSeconds : 0f).SetTarget(group);
                ButtonOverlaySkip?.GameObject.SetActiveOptimized(strip.ButtonSkip is null);
                if (strip.ButtonSkip is { } own)
                {
                    WaitingForEvent = true;
                    ComicStripDisposable.Disposable = own.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => p.Skip(), this);
                    await Wait.Frames(1, token);
                }
                await TweenComic.Value.AsTask(token);
                if (token.IsCancellationRequested) return;
            }
            IsStoryFinished = true;
        }

        /// <summary>A tap: finishes the comic after its last strip, else shows the current strip whole at once.</summary>
        public void Skip()
        {
            WaitingForEvent = false;
            if (IsStoryFinished) Complete();
            if (TweenComic is { } tween) tween.Kill(complete: true);
        }

        private void Complete()
        {
            if (mCompleting) return;
            mCompleting = true;
            var rewards = TriggerPopupSetting?.Rewards ?? Array.Empty<Tarnwicks.Config.Entity.Rewards.BaseRewardSetting>();
            if (rewards.Length == 0)
            {
                Hide();
                return;
            }
            ClaimRewards(rewards).ForgetWithException();
        }

        /// <summary>Hands the comic's rewards over in the shared claim popup under the comic's own origin; the comic
        /// closes when the player continues there. Without that popup they are granted one after another and the
        /// comic closes.</summary>
        protected virtual async Task ClaimRewards(Tarnwicks.Config.Entity.Rewards.BaseRewardSetting[] rewards)
        {
            if (PopupManager?.GetPopup<Tarnwicks.Skin.DailySpinGame.ClaimDailySpinRewardsPopup>() is { } popup)
            {
                popup.Show(OriginTrack.Create(TrackingID, (string?)null), rewards.Cast<Tarnwicks.Config.Entity.Rewards.IRewardSetting>().ToArray(),
                    Hide, false, null, null, null, null);
                return;
            }
            var claim = new RewardCollectionSystem(OriginTrack.Create(TrackingID, (string?)null));
            foreach (var reward in rewards) claim.Enqueue(reward);
            try
            {
                await claim.Collect();
            }
            finally
            {
                Hide();
            }
        }

        public override void Hide()
        {
            // The claim popup calls back when it is torn down with the scene; this comic may be gone by then.
            if (IsMissing(this) || !IsVisible.Value) return;
            mRoutine?.Cancel();
            ComicStripDisposable.Disposable = null;
            StoryLock?.Dispose();
            StoryLock = null;
            CompletionSource?.TrySetResult();
            AnalyticsManager?.OnAnniversaryCelebrationRewardsClaimed(TriggerPopupSetting?.Rewards ?? Array.Empty<Tarnwicks.Config.Entity.Rewards.BaseRewardSetting>());
            base.Hide();
        }

        protected override void OnDestroy()
        {
            // A comic torn down with its scene still lets its caller go on and releases the stories. Once its end was
            // reached (its rewards are on their way) it counts as seen; torn down before, it was not, and shows again.
            StoryLock?.Dispose();
            if (mCompleting) CompletionSource?.TrySetResult();
            else CompletionSource?.TrySetCanceled();
            ComicStripDisposable.Dispose();
            base.OnDestroy();
        }
    }
}
