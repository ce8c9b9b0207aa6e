using Tarnwicks.Engine;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Scenes.Game.Interface;
using Tarnwicks.Story;
using Tarnwicks.Utils;

namespace Tarnwicks.UI
{
    /// <summary>
    /// The one way in for the popups that open by themselves (welcome back, the daily calendar, offers, the rating
    /// question, an event's end, the start-of-play announcement, the offerwall's credits, the outfits' introduction). They wait here and open one at a time, highest
    /// priority first and the earliest among equals, each once the floor is the player's: the floor on screen, no popup
    /// open, no tutorial step or story running, the game's first tutorial over, and the pointer left alone for
    /// <see cref="QuietFrames"/> frames, so that nothing opens under a finger on its way to something else.
    /// </summary>
    public class PopupQueue : BaseMonoManager
    {
        /// <summary>Frames the pointer must have been up before a popup opens, and after the last popup closed.</summary>
        public const int QuietFrames = 30;

        // Higher first.
        public const int StartOfPlayPriority = 100;
        public const int IntroductionPriority = 95;
        public const int WelcomeBackPriority = 90;
        public const int EarnedRewardPriority = 85;
        public const int EventEndPriority = 80;
        public const int DailyRewardPriority = 70;
        public const int OfferPriority = 50;
        public const int RatingPriority = 20;

        private sealed class Entry
        {
            public required string Key;
            public required int Priority;
            public required long Order;
            public required Func<bool> Show;
            public bool BeforeFirstTutorial;
        }

        private readonly List<Entry> mWaiting = new();
        private ExecutionLock? mHolds;
        private readonly List<string> mShown = new();
        private long mNextOrder;
        private int mQuiet;

        protected GameStateManager? GameStateManager;
        protected TutorialController? TutorialController;
        protected PopupManager? PopupManager;
        protected StageComponent? StageComponent;

        [Inject]
        public void Construct(GameStateManager gameStateManager, TutorialController tutorialController, PopupManager popupManager)
        {
            GameStateManager = gameStateManager;
            TutorialController = tutorialController;
            PopupManager = popupManager;
        }

        [Inject]
        public void ConstructStage(StageComponent stageComponent) => StageComponent = stageComponent;

        /// <summary>Held by a panel the player opened that is no popup (the chapter's goals): nothing opens over it.</summary>
        public ExecutionLock Holds => mHolds ??= ExecutionLock.Create();

        /// <summary>The keys of what waits, in the order it would open.</summary>
        public IReadOnlyList<string> Waiting => mWaiting.OrderByDescending(static e => e.Priority).ThenBy(static e => e.Order).Select(static e => e.Key).ToArray();

        /// <summary>The keys of what opened, oldest first.</summary>
        public IReadOnlyList<string> Shown => mShown;

        /// <summary>Queues a popup. <paramref name="show"/> runs when its turn comes and answers whether it opened
        /// anything (a popup no longer due answers false, and the next one may open at once). One waiting under the
        /// same key is replaced. <paramref name="beforeFirstTutorial"/> lets it open while the first tutorial is due.</summary>
        public void Enqueue(string key, int priority, Func<bool> show, bool beforeFirstTutorial = false)
        {
            mWaiting.RemoveAll(e => string.Equals(e.Key, key, StringComparison.Ordinal));
            mWaiting.Add(new Entry { Key = key, Priority = priority, Order = mNextOrder++, Show = show, BeforeFirstTutorial = beforeFirstTutorial });
        }

        /// <summary>Queues through the queue when there is one; without one (a controller on its own) it opens at once.</summary>
        public static void Offer(PopupQueue? queue, string key, int priority, Func<bool> show, bool beforeFirstTutorial = false)
        {
            if (queue is null) show();
            else queue.Enqueue(key, priority, show, beforeFirstTutorial);
        }

        /// <summary>Drops what waits under the key.</summary>
        public void Withdraw(string key) => mWaiting.RemoveAll(e => string.Equals(e.Key, key, StringComparison.Ordinal));

        protected override void Update()
        {
            var input = GameEngine.Require().Input;
            mQuiet = input.PointerHeld || input.PointerDown || input.PointerUp || !IsFloorFree() ? 0 : mQuiet + 1;
            if (mWaiting.Count == 0 || mQuiet < QuietFrames || GameEventManager.IsQuitting) return;
            var firstTutorialDone = IsFirstTutorialDone();
            Entry? next = null;
            foreach (var entry in mWaiting)
            {
                if (!firstTutorialDone && !entry.BeforeFirstTutorial) continue;
                if (next is null || entry.Priority > next.Priority || (entry.Priority == next.Priority && entry.Order < next.Order)) next = entry;
            }
            if (next is null) return;
            mWaiting.Remove(next);
            if (!next.Show()) return;
            mShown.Add(next.Key);
            mQuiet = 0;
        }

        /// <summary>Whether nothing stands between the player and the floor: the floor shown, no popup, no tutorial
        /// step, no story.</summary>
        public bool IsFloorFree()
        {
            if (PopupManager is { } popups)
            {
                if (popups.ActivePopups.Count > 0) return false;
                if (popups.GameInterfaceController?.Current.CurrentValue is { } mode && !mode.IsSupported(GameInterfaces.Gameplay)) return false;
            }
            if (TutorialController?.IsActiveLock.IsLocked == true) return false;
            if (StageComponent?.IsExecuting.IsLocked == true) return false;
            return mHolds is not { IsLocked: true };
        }

        protected override void OnDestroy() => mHolds?.ReleaseAll();

        /// <summary>The game's first tutorial, the main factory's first, has run (or there is none). An event's own
        /// tutorials start a while into its floor and hold nothing back until they run.</summary>
        public bool IsFirstTutorialDone()
        {
            if ((GameStateManager?.DefaultFactory ?? GameStateManager?.UserFactory.Value.Factory) is not { } factory) return true;
            if (factory.TutorialCollection.Elements.Count == 0) return true;
            return factory.Tutorial.State.Index.Value.Index > 0;
        }
    }

    /// <summary>Holds the popup queue while its object is shown: a panel the player opens that is no popup.</summary>
    public sealed class PopupQueueHold : Behaviour
    {
        private PopupQueue? mQueue;
        private IDisposable? mHold;

        [Inject]
        public void Construct(PopupQueue popupQueue) => mQueue = popupQueue;

        protected override void OnEnable() => mHold = mQueue?.Holds.Lock(GameObject.Name);

        protected override void OnDisable()
        {
            mHold?.Dispose();
            mHold = null;
        }
    }
}
