using System.Collections;
using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Tutorial;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Scenes;
using Tarnwicks.Skin.Entity;
using Tarnwicks.State.Entity;
using Tarnwicks.Utils;

namespace Tarnwicks.Story
{
    /// <summary>Runs the tutorials of the played factory; held <see cref="IsActiveLock"/> means one is running. It
    /// follows the saved index: a waiting tutorial's triggers are evaluated, a triggered one plays its story and its
    /// steps one after another on the game scene's tutorial layer, and the index moves on. Its work ends with that
    /// layer, so a run cut short starts again from its first step at the next start.</summary>
    public class TutorialController : BaseMonoManager
    {
        public const string LockTag = "TutorialController";
        private const string LogTag = nameof(TutorialController);

        private ExecutionLock? mIsActiveLock;
        private ExecutionLock? mIsDisabledInteraction;
        private readonly CompositeDisposable mLayerDisposables = new();
        private CompositeDisposable? mRunLocks;
        private FrameRoutine? mRoutine;

        public ExecutionLock IsActiveLock => mIsActiveLock ??= ExecutionLock.Create();
        /// <summary>Held while a tutorial step takes the player's input away (the back key included).</summary>
        public ExecutionLock IsDisabledInteraction => mIsDisabledInteraction ??= ExecutionLock.Create();
        /// <summary>Whether the hand pointer is on screen.</summary>
        public bool IsPointerActive
        {
            get => mPointerShown ?? (TutorialPointer is { } pointer && !EngineObject.IsMissing(pointer) && pointer.GameObject.ActiveInHierarchy);
            protected set => mPointerShown = value;
        }

        private bool? mPointerShown;
        public FactorySetting? FactorySetting { get; private set; }
        public GameSkin? GameSkin { get; private set; }
        public bool TagsInitialized { get; private set; }

        public readonly CompositeDisposable ActiveTutorialChangedDisposables = new();
        public CompositeDisposable ActiveTriggerDisposables { get; private set; } = new();

        public GameStateManager? GameStateManager { get; private set; }
        public AnalyticsManager? AnalyticsManager { get; private set; }

        /// <summary>The scene's tutorial layer while it is up.</summary>
        public TutorialLayer? Layer { get; private set; }
        public GameScene? GameScene => Layer is { } layer && !EngineObject.IsMissing(layer) ? layer.Scene ?? layer.GetComponentInParent<GameScene>() : null;
        public StoryController? StoryController => GameScene?.StoryController;
        public GameObject? HighlightContainer => Layer?.HighlightContainer;
        public Image? ImageOverlay => Layer?.ImageOverlay;
        public TutorialPointer? TutorialPointer => Layer?.TutorialPointer;
        public RectTransform? NarrationContainer => Layer?.NarrationContainer;

        [Inject]
        public void ConstructTutorial(GameStateManager gameStateManager, AnalyticsManager analyticsManager)
        {
            GameStateManager = gameStateManager;
            AnalyticsManager = analyticsManager;
        }

        public void AttachLayer(TutorialLayer layer) => Layer = layer;

        /// <summary>The scene is going: its subscriptions, the running step and the run's locks end with it.</summary>
        public void DetachLayer(TutorialLayer layer)
        {
            if (!ReferenceEquals(Layer, layer)) return;
            EndWork();
            Layer = null;
        }

        private void EndWork()
        {
            ActiveTutorialChangedDisposables.Clear();
            ActiveTriggerDisposables.Dispose();
            mLayerDisposables.Clear();
            mRoutine = null;
            mRunLocks?.Dispose();
            mRunLocks = null;
        }

        /// <summary>Starts following the factory's tutorials; the game scene calls it at the end of its start-up.</summary>
        public virtual void Setup(FactorySetting FactorySetting, GameSkin GameSkin)
        {
            this.FactorySetting = FactorySetting;
            this.GameSkin = GameSkin;
            if (Layer is null || EngineObject.IsMissing(Layer)) return;
            EndWork();
            TagsInitialized = false;
            SetupInternal();
        }

        private void SetupInternal()
        {
            if (FactorySetting is not { } factory) return;
            var container = factory.Tutorial;
            var saved = container.State;
            var current = factory.Defaults?.TutorialVersion;
            if (!string.Equals(saved.Version, current, StringComparison.Ordinal))
            {
                var previous = saved.Version;
                saved.Version = current;
                FinishTutorial();
                SetAllTagsTrue();
                AnalyticsManager?.OnTutorialSkipped(previous, current);
            }
            container.ActiveTutorial.Subscribe(this, static (state, self) =>
            {
                self.ActiveTutorialChangedDisposables.Clear();
                self.OnTutorialChanged(state);
            }).AddTo(mLayerDisposables);
        }

        private void OnTutorialChanged(TutorialState state)
        {
            if (state.Tutorial is null)
            {
                SetAllTagsTrue();
                return;
            }
            Observable.TimerFrame(1).Subscribe((self: this, state), static (_, s) => s.self.OnTutorialReady(s.state)).AddTo(ActiveTutorialChangedDisposables);
        }

        private void OnTutorialReady(TutorialState state)
        {
            if (FactorySetting is not { } factory || state.Tutorial is not { } tutorial) return;
            if (!TagsInitialized) InitializeTags(state.Index);
            ActiveTriggerDisposables = new CompositeDisposable();
            if (state.Status == TriggerStatuses.Pending)
            {
                var triggers = ActiveTriggerDisposables;
                tutorial.GetObservableTrigger(state, triggers, GameScene, factory, GameSkin!)
                    .Subscribe((self: this, state, triggers), static (verdict, s) => s.self.OnVerdict(verdict, s.state, s.triggers))
                    .AddTo(ActiveTutorialChangedDisposables);
                return;
            }
            RunTutorial(tutorial);
        }

        private void OnVerdict(TutorialExecution verdict, TutorialState state, CompositeDisposable triggers)
        {
            if (FactorySetting is not { } factory) return;
            if (!TagsInitialized) InitializeTags(state.Index);
            var saved = factory.Tutorial.State;
            switch (verdict)
            {
                case TutorialExecution.Skip:
                    if (state.Tutorial is { } skipped) ApplyTags(skipped.Steps);
                    triggers.Dispose();
                    saved.MoveNextIndex();
                    break;
                case TutorialExecution.Trigger:
                    triggers.Dispose();
                    saved.SetTriggerStatus(TriggerStatuses.Active);
                    break;
            }
        }

        private void InitializeTags(int index)
        {
            if (FactorySetting is not { } factory) return;
            var elements = factory.TutorialCollection.Elements;
            ApplyTags(elements.Take(Math.Clamp(index, 0, elements.Count)).SelectMany(static t => t?.Steps ?? Enumerable.Empty<BaseTutorialStepSetting?>()));
            TagsInitialized = true;
        }

        /// <summary>Whether a run of the tutorial holds the state lock: unless every step is there and says no.</summary>
        public static bool LocksPlayerState(TutorialSetting tutorial) => tutorial.Steps.Any(static s => s is null || s.ShouldLockPlayerState());

        private void RunTutorial(TutorialSetting tutorial)
        {
            // A tutorial begins on the floor: one set off under a popup (the calendar, the purchase that set it off)
            // waits for it to close, its opening story with it, so that nothing opens under the player's finger.
            if (GameScene?.GameInterfaceController is { } modes && !modes.Current.CurrentValue.IsSupported(Tarnwicks.Scenes.Game.Interface.GameInterfaces.Gameplay))
            {
                modes.Current.Where(static mode => mode.IsSupported(Tarnwicks.Scenes.Game.Interface.GameInterfaces.Gameplay)).Take(1)
                    .Subscribe((self: this, tutorial), static (_, s) => s.self.RunTutorial(s.tutorial))
                    .AddTo(ActiveTutorialChangedDisposables);
                return;
            }
            mRunLocks?.Dispose();
            var locks = new CompositeDisposable();
            mRunLocks = locks;
            locks.Add(IsActiveLock.Lock(LockTag));
            if (LocksPlayerState(tutorial) && GameStateManager is { } state) locks.Add(state.SyncLock.Lock(LockTag));
            if (string.IsNullOrEmpty(tutorial.StoryTrigger) || StoryController is not { } stories) StartSteps(tutorial, locks);
            else stories.Execute(tutorial.StoryTrigger, () => StartSteps(tutorial, locks));
        }

        private void StartSteps(TutorialSetting tutorial, CompositeDisposable locks)
        {
            if (!ReferenceEquals(mRunLocks, locks)) return;
            if (Layer is not { } layer || EngineObject.IsMissing(layer) || !layer.GameObject.ActiveInHierarchy)
            {
                // No layer to run on: the run stays due for the next start, but its locks must not keep the game from
                // saving (or its controllers quiet) until then.
                Debugger.LogWarning(LogTag, "StartSteps:NoLayer", tutorial.ID);
                mRunLocks = null;
                locks.Dispose();
                return;
            }
            if (StoryController is { } stories) locks.Add(stories.PauseLock.Lock(LockTag));
            mRoutine = layer.StartRoutine(ActivateTutorialAsync(tutorial, locks));
        }

        private IEnumerator ActivateTutorialAsync(TutorialSetting tutorial, CompositeDisposable locks)
        {
            // A tutorial begins on the floor. One set off under a popup (the purchase that set it off) waits for the
            // popup to close: its steps block every tap, the popup's own close button with them.
            while (GameScene?.GameInterfaceController is { } modes && !modes.Current.CurrentValue.IsSupported(Tarnwicks.Scenes.Game.Interface.GameInterfaces.Gameplay))
                yield return null;
            var elements = FactorySetting?.TutorialCollection.Elements;
            var first = elements is { Count: > 0 } && ReferenceEquals(elements[0], tutorial);
            var last = elements is { Count: > 0 } && ReferenceEquals(elements[^1], tutorial);
            if (first) AnalyticsManager?.OnTutorialStated();
            AnalyticsManager?.OnTutorialStepTriggered(tutorial);
            foreach (var step in tutorial.Steps)
            {
                ApplyTags(step);
                if (step is null) continue;
                if (GameScene is not { } scene || FactorySetting is not { } factory || GameSkin is not { } skin)
                {
                    if (ReferenceEquals(mRunLocks, locks)) mRunLocks = null;
                    locks.Dispose();
                    yield break;
                }
                IEnumerator routine;
                var hold = new CompositeDisposable();
                step.RunHold = hold;
                try { routine = step.ActivateAsync(scene, factory, skin, this); }
                catch (Exception e)
                {
                    Debugger.LogException(LogTag, nameof(ActivateTutorialAsync), e, tutorial.ID);
                    EndRunHold(step, hold, undo: true);
                    continue;
                }
                var broken = false;
                while (true)
                {
                    bool more;
                    try { more = routine.MoveNext(); }
                    catch (Exception e)
                    {
                        // A broken step is passed over rather than holding the player in the tutorial for good, and
                        // what it held (the input block, the hand, the dimming) goes with it.
                        Debugger.LogException(LogTag, nameof(ActivateTutorialAsync), e, tutorial.ID);
                        more = false;
                        broken = true;
                    }
                    if (!more) break;
                    yield return null;
                }
                EndRunHold(step, hold, undo: broken);
            }
            if (last) AnalyticsManager?.OnTutorialCompleted();
            FactorySetting?.Tutorial.State.MoveNextIndex();
            if (ReferenceEquals(mRunLocks, locks)) mRunLocks = null;
            locks.Dispose();
        }

        // A step that ended on its own has undone what it meant to; only a broken one is undone here.
        private static void EndRunHold(BaseTutorialStepSetting step, CompositeDisposable hold, bool undo)
        {
            if (ReferenceEquals(step.RunHold, hold)) step.RunHold = null;
            if (undo) hold.Dispose();
        }

        /// <summary>Every tutorial of the factory counts as done.</summary>
        public void FinishTutorial()
        {
            FactorySetting?.Tutorial.Finish();
        }

        /// <summary>Applies the tags of every step of every tutorial, each at its last configured value (so a tag last
        /// set false ends false).</summary>
        public void SetAllTagsTrue()
        {
            if (FactorySetting is not { } factory) return;
            ApplyTags(factory.TutorialCollection.Elements.SelectMany(static t => t?.Steps ?? Enumerable.Empty<BaseTutorialStepSetting?>()));
        }

        public static bool IsValidSlide(BaseTutorialStepSetting? step) => step?.Tags is { Count: > 0 };

        /// <summary>Writes each tag of the steps once, at its last value, in the order the names first appear.</summary>
        public void ApplyTags(IEnumerable<BaseTutorialStepSetting?> steps)
        {
            foreach (var (name, value) in LastValues(steps)) ApplyTag(name, value);
        }

        public static List<(string Name, bool Value)> LastValues(IEnumerable<BaseTutorialStepSetting?> steps)
        {
            var order = new List<string>();
            var values = new Dictionary<string, bool>(StringComparer.Ordinal);
            foreach (var step in steps)
            {
                if (!IsValidSlide(step)) continue;
                foreach (var (name, value) in step!.Tags!)
                {
                    if (!values.ContainsKey(name)) order.Add(name);
                    values[name] = value;
                }
            }
            return order.Select(n => (n, values[n])).ToList();
        }

        public void ApplyTags(BaseTutorialStepSetting? step)
        {
            if (!IsValidSlide(step)) return;
            foreach (var (name, value) in step!.Tags!) ApplyTag(name, value);
        }

        /// <summary>Sets the tag on the factory's state, which gives its dependent tags the same value.</summary>
        public void ApplyTag(string name, bool value) => FactorySetting?.State?.SetTagStatus(name, value);

        /// <summary>Developer tooling: a copy of the state in the current save slot, named after a finished tutorial.</summary>
        public void SaveStateDebug(TutorialSetting tutorial)
        {
            if (GameScene?.CheatMenuController is not { } menu) return;
            var lifetime = menu.SerializationManager?.ApplicationLifetime ?? CancellationToken.None;
            menu.SaveStateDebug(tutorial?.ID + " Completed - ", lifetime).ForgetWithException();
        }

        /// <summary>Developer tooling: the next save slot.</summary>
        public void MoveNextSlot() => GameScene?.CheatMenuController?.MoveNextSlot();
    }

}
