using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Tutorial;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Scenes.Game.Controllers;
using Tarnwicks.State.Entity;
using Tarnwicks.Utils;

namespace Tarnwicks.Story
{
    /// <summary>Decides when a story starts: plays the factory's queued triggers one at a time and the stories that
    /// features ask for by trigger; while <see cref="PauseLock"/> is held none starts.</summary>
    public class StoryController : BaseIdleController
    {
        public const string ProcessingLockTag = "ProcessingLock";

        private ExecutionLock? mPauseLock;
        private ExecutionLock? mIsProcessig;
        private FactorySetting? FactorySettingInternal;

        public bool IsExecutable { get; private set; }
        public bool IsInitialized { get; private set; }
        /// <summary>The one start asked for while paused; a later one replaces it, and the replaced one is answered then.</summary>
        public StageActivateParameter? CachedStageActivateParameter { get; private set; }

        protected LocalizationManager? LocalizationManager;
        protected GameStateManager? GameStateManager;
        protected AnalyticsManager? AnalyticsManager;
        protected StageComponent? StageComponent;
        protected EventManager? Events;

        [Inject]
        public void ConstructStory(LocalizationManager localizationManager, GameStateManager gameStateManager, AnalyticsManager analyticsManager,
            StageComponent stageComponent, EventManager eventManager)
        {
            LocalizationManager = localizationManager;
            GameStateManager = gameStateManager;
            AnalyticsManager = analyticsManager;
            StageComponent = stageComponent;
            Events = eventManager;
        }

        public override TimeSpan Time => TimeSpan.FromSeconds(1);

        /// <summary>Its last release hands over the request kept meanwhile and serves the queue.</summary>
        public ExecutionLock PauseLock
        {
            get
            {
                if (mPauseLock is not null) return mPauseLock;
                mPauseLock = ExecutionLock.Create();
                // Taken as early as the scene's start-up, so the release is watched from the lock's birth.
                mPauseLock.OnReleased.Subscribe(this, static (_, c) => { if (!c.IsMissing()) c.ReleaseLock(); });
                return mPauseLock;
            }
        }
        public ExecutionLock IsProcessing => mIsProcessig ??= ExecutionLock.Create();

        public FactorySetting? FactorySetting => FactorySettingInternal ??= GameStateManager?.UserFactory.Value.Factory ?? GameStateManager?.PlayedFactory;
        public FactoryState? FactoryState => FactorySetting?.State;

        public override void OnInitialized()
        {
            if (!IsInitialized)
            {
                IsInitialized = true;
                Execute();
            }
            base.OnInitialized();
        }

        protected override void OnDisable()
        {
            base.OnDisable();
            IsExecutable = false;
        }

        public override void Trigger() => IsExecutable = true;

        protected override void Update()
        {
            if (IsExecutable) Execute();
        }

        /// <summary>One step of the queue: the oldest trigger is taken and its story started. Nothing is taken while
        /// paused or while a story still plays.</summary>
        public void Execute()
        {
            if (PauseLock.IsLocked || FactoryState?.StoryState is not { } queue || queue.Triggered.Count == 0) return;
            if (StageComponent?.IsExecuting.IsLocked == true) return;
            using (IsProcessing.Lock(ProcessingLockTag))
            {
                var trigger = queue.Dequeue();
                if (trigger is not null && GetStorySettingByTrigger(trigger) is { } story)
                    ActivateStage(new StageActivateParameter { SelectedStory = story });
            }
        }

        /// <summary>Plays the story of a trigger and calls back when it is over; false when none plays, and then the
        /// callback has already run.</summary>
        public bool Execute(string Trigger, Action OnComplete)
        {
            if (GameStateManager?.PlayerState?.CanSkipStory.CurrentValue == true && Events?.ActiveEvent.Value is null)
            {
                OnComplete();
                return false;
            }
            if (GetStorySettingByTrigger(Trigger) is not { } story)
            {
                OnComplete();
                return false;
            }
            return ActivateStage(new StageActivateParameter { SelectedStory = story, OnComplete = OnComplete });
        }

        /// <summary>The story of the trigger, when the running event (if any) and the factory both show stories in the
        /// active language.</summary>
        public StorySetting? GetStorySettingByTrigger(string Trigger)
        {
            var running = GameStateManager?.UserFactory.Value.Event;
            var story = FactorySetting?.Story.GetByTrigger(Trigger, running?.StoryKey);
            if (story is null) return null;
            var language = LocalizationManager?.ActiveLanguage.CurrentValue?.Code ?? string.Empty;
            if (running is not null && !running.CanShowStoryOnLanguages.Contains(language, StringComparer.Ordinal)) return null;
            if (FactorySetting is { } factory && !(factory.Defaults?.CanShowStoryOnLanguages ?? Array.Empty<string>()).Contains(language, StringComparer.Ordinal))
                return null;
            return story;
        }

        /// <summary>False when the request could not be given to the stage; its caller has then been answered.</summary>
        private bool ActivateStage(StageActivateParameter request)
        {
            if (PauseLock.IsLocked)
            {
                var replaced = CachedStageActivateParameter;
                CachedStageActivateParameter = request;
                // Its story will not play; its caller holds locks until it hears back, so it hears back now.
                replaced?.OnComplete?.Invoke();
                return true;
            }
            if (!HandOver(request)) return false;
            AnalyticsManager?.OnStoryStart(request.SelectedStory?.ID);
            return true;
        }

        /// <summary>Gives the request to the stage (false without one, or when its start throws; the request is then
        /// answered at once, and never twice).</summary>
        private bool HandOver(StageActivateParameter request)
        {
            if (StageComponent is not { } stage || stage.IsMissing())
            {
                request.OnComplete?.Invoke();
                return false;
            }
            var answered = false;
            var callback = request.OnComplete;
            if (callback is not null)
                request.OnComplete = () =>
                {
                    if (answered) return;
                    answered = true;
                    callback();
                };
            try
            {
                stage.Activate(request);
                return true;
            }
            catch (Exception e)
            {
                // The trigger has left the queue already: its caller still hears back and the queue goes on.
                Debugger.LogException(nameof(StoryController), nameof(HandOver), e, request.SelectedStory?.ID);
                request.OnComplete?.Invoke();
                return false;
            }
        }

        private void ReleaseLock()
        {
            if (PauseLock.IsLocked) return;
            var waiting = CachedStageActivateParameter;
            CachedStageActivateParameter = null;
            if (waiting is not null) HandOver(waiting);
            Execute();
        }

        /// <summary>A request still kept when the scene goes never plays: its caller is answered.</summary>
        protected override void OnDestroy()
        {
            var waiting = CachedStageActivateParameter;
            CachedStageActivateParameter = null;
            waiting?.OnComplete?.Invoke();
            base.OnDestroy();
        }
    }
}
