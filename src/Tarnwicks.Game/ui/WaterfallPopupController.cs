using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Story;

namespace Tarnwicks.UI
{
    /// <summary>Shows at most one start-of-play popup each time the game scene comes up: a few seconds after it is
    /// enabled, the valid trigger of highest priority (the first configured among equals) takes its turn in the popup
    /// queue, ahead of the others and before the first tutorial.</summary>
    public class WaterfallPopupController : Behaviour
    {
        public const string LockTag = "WaterfallPopupTrigger";

        [SerializeField] public float Time = 2;

        private IDisposable? mDelay;
        protected GameStateManager? GameStateManager;
        protected TutorialController? TutorialController;

        [Inject]
        public void Construct(GameStateManager gameStateManager, TutorialController tutorialController)
        {
            GameStateManager = gameStateManager;
            TutorialController = tutorialController;
        }

        protected StageComponent? StageComponent;
        protected PopupQueue? PopupQueue;

        [Inject]
        public void ConstructStage(StageComponent stageComponent) => StageComponent = stageComponent;

        [Inject]
        public void ConstructQueue(PopupQueue popupQueue) => PopupQueue = popupQueue;

        // The timer counts game seconds on the frame loop, so the trigger runs on the main thread inside a frame.
        protected override void OnEnable() =>
            mDelay = Observable.Timer(TimeSpan.FromSeconds(Time)).Subscribe(this, static (_, self) => self.TriggerAfterStory());

        // A story playing over the whole screen goes first; the popup follows once it has ended.
        private void TriggerAfterStory()
        {
            if (GameEventManager.IsQuitting) return;
            if (StageComponent?.IsExecuting is { IsLocked: true } playing)
            {
                mDelay = playing.OnReleased.Take(1).Subscribe(this, static (_, self) => self.TriggerAfterStory());
                return;
            }
            PopupQueue.Offer(PopupQueue, LockTag, PopupQueue.StartOfPlayPriority, () => Trigger() is not null, beforeFirstTutorial: true);
        }

        protected override void OnDisable()
        {
            mDelay?.Dispose();
            mDelay = null;
        }

        /// <summary>Picks the trigger to show and starts it; answers it, or none.</summary>
        public BaseWaterfallPopupTriggerSetting? Trigger()
        {
            if (GameStateManager is null) return null;
            var (factory, eventSetting) = GameStateManager.UserFactory.Value;
            if (factory is null || eventSetting is not null) return null;
            if (factory.Defaults?.DisableWaterfallPopups == true) return null;
            if (TutorialController?.IsActiveLock.IsLocked == true) return null;
            var chosen = factory.WaterfallPopupTriggerSetting
                .Where(static t => t is not null && t.IsValidTrigger())
                .OrderByDescending(static t => t.Priority)
                .FirstOrDefault();
            if (chosen is not null) ShowWaterfallPopup(chosen).ForgetWithException();
            return chosen;
        }

        /// <summary>Shows the trigger's popup with tutorials kept quiet and the state held (saved at once, no autosave);
        /// both are released when the popup is done, and also when it cannot be shown or fails.</summary>
        public async Task ShowWaterfallPopup(BaseWaterfallPopupTriggerSetting trigger)
        {
            var locks = new CompositeDisposable();
            if (TutorialController is { } tutorial) locks.Add(tutorial.IsActiveLock.Lock(LockTag));
            if (GameStateManager is { } state) locks.Add(state.SyncLock.Lock(LockTag));
            try
            {
                await trigger.ShowPopup(locks.Dispose);
            }
            finally
            {
                locks.Dispose();
            }
        }
    }
}
