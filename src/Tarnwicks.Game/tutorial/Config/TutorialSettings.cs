using Newtonsoft.Json;
using R3;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.State;
using Tarnwicks.State.Entity;

namespace Tarnwicks.Config.Entity.Tutorial
{
    /// <summary>A scripted story of a factory, found by its trigger text: scenes with characters and speech bubbles,
    /// optionally framed by a popup before and after.</summary>
    public class StorySetting : BaseEntitySetting
    {
        /// <summary>The factory whose saved state keeps the completion flag.</summary>
        [JsonProperty("f")] public FactorySetting? Factory;
        [JsonProperty("trigger")] public string? Trigger;
        /// <summary>Played in order; a story without scenes never plays.</summary>
        [JsonProperty("scene")] public StoryScene[]? Scene;
        [JsonProperty("title")] public ContentText? StartTitle;
        [JsonProperty("description")] public ContentText? StartDescription;
        [JsonProperty("endTitle")] public ContentText? EndTitle;
        [JsonProperty("endDescription")] public ContentText? EndDescription;
        /// <summary>Kept for the configuration's sake: playback always opens with the cover.</summary>
        [JsonProperty("startTransition")] public bool StartTransition;
        /// <summary>The last scene closes under the cover.</summary>
        [JsonProperty("endTransition")] public bool EndTransition;
        /// <summary>Marks the story as one of the event with the same key.</summary>
        [JsonProperty("storyKey")] public string? StoryKey;
        [JsonProperty("allowInterstitialAds")] public bool AllowInterstitial;
        [JsonProperty("canSaveStoryExecution")] public bool CanSaveStoryExecution;
        /// <summary>The chapter the story belongs to.</summary>
        [JsonProperty("seasonNumber")] public int SeasonNumber;

        [JsonIgnore] private ReactiveProperty<bool>? mIsCompletedInternal;
        [JsonIgnore] private ReactiveProperty<bool>? mIsCompleted;
        [JsonIgnore] protected GameStateManager? GameStateManager;

        [Inject]
        public void Construct(GameStateManager gameStateManager) => GameStateManager = gameStateManager;

        /// <summary>Whether the story has been played to its end; read once and kept.</summary>
        [JsonIgnore] public ReactiveProperty<bool> IsCompleted => mIsCompleted ??= GetCompletedObservable();

        /// <summary>The flag itself: in the saved state of the story's factory when the story saves its execution,
        /// else for this run only.</summary>
        public ReactiveProperty<bool> GetCompletedObservable()
        {
            var state = (Factory ?? GameStateManager?.PlayedFactory)?.State;
            if (!CanSaveStoryExecution || state is null || string.IsNullOrEmpty(ID))
                return mIsCompletedInternal ??= new ReactiveProperty<bool>(false);
            if (!state.StoryCompletedState.TryGetValue(ID, out var flag)) state.StoryCompletedState[ID] = flag = new ReactiveProperty<bool>(false);
            return flag;
        }

        public void OnComplete() => IsCompleted.Value = true;

        /// <summary>Whether the story starts with the popup of its opening texts.</summary>
        [JsonIgnore] public bool HasStartPopup => StartTitle is not null || StartDescription is not null;
        [JsonIgnore] public bool HasEndPopup => EndTitle is not null || EndDescription is not null;
    }

    /// <summary>One scene of a story: its view, the characters placed on it and the bubbles paged through on it.</summary>
    public class StoryScene
    {
        [JsonProperty("c")] public ContentText? Caption;
        [JsonProperty("skin")] public string? Skin;
        [JsonProperty("character")] public StorySceneCharacter?[]? Character;
        /// <summary>A scene without bubbles is passed over entirely.</summary>
        [JsonProperty("speech")] public StorySceneSpeech?[]? Speech;
        [JsonProperty("endTitle")] public ContentText? EndTitle;
        [JsonProperty("endDescription")] public ContentText? EndDescription;

        [JsonIgnore] public bool HasSpeech => Speech is { Length: > 0 };
        [JsonIgnore] public bool HasEndPopup => EndTitle is not null || EndDescription is not null;
    }

    /// <summary>An expression a bubble puts on one of the scene's characters.</summary>
    public class ExpressionData
    {
        [JsonProperty("expression")] public string? Expression;
        [JsonProperty("c")] public StorySceneCharacter? Character;
    }

    public static class StorySettingExtensions
    {
        /// <summary>The first story with the trigger and, when a key is given, with that key too.</summary>
        public static StorySetting? GetByTrigger(this StorySetting?[]? Collection, string? Trigger, string? StoryKey)
        {
            if (Collection is null || Trigger is null) return null;
            foreach (var story in Collection)
            {
                if (story is null || !string.Equals(story.Trigger, Trigger, StringComparison.Ordinal)) continue;
                if (!string.IsNullOrEmpty(StoryKey) && !string.Equals(story.StoryKey, StoryKey, StringComparison.Ordinal)) continue;
                return story;
            }
            return null;
        }
    }

    public class StoryCharacterSetting : BaseEntitySetting { }

    /// <summary>A scripted tutorial: its steps, run in order, the triggers that start or skip it, and the story played
    /// before its first step.</summary>
    public class TutorialSetting : BaseEntitySetting
    {
        [JsonProperty("step")] public List<BaseTutorialStepSetting?> Steps { get; set; } = new();
        [JsonProperty("triggers")] public List<BaseTutorialTrigger?> Triggers { get; set; } = new();
        [JsonProperty("storyTrigger")] public string? StoryTrigger;

        /// <summary>One verdict from all triggers: nothing until each has answered once, then Skip when any skips,
        /// Trigger when all trigger, else Pending. A tutorial without triggers starts at once.</summary>
        public Observable<TutorialExecution> GetObservableTrigger(TutorialState Active, CompositeDisposable Disposables, Scenes.GameScene? GameScene,
            FactorySetting FactorySetting, Skin.Entity.GameSkin? GameSkin)
        {
            var sources = new List<Observable<TutorialExecution>>();
            foreach (var trigger in Triggers)
            {
                // A missing entry could never answer and would hold every later tutorial back: it counts for nothing.
                if (trigger is null)
                {
                    Diagnostics.Debugger.LogError(nameof(TutorialSetting), "A tutorial trigger did not read and is left out", ID);
                    continue;
                }
                sources.Add(trigger.GetObservableTrigger(Active, Disposables, GameScene, FactorySetting, GameSkin));
            }
            // Nothing to wait for: the tutorial starts.
            if (sources.Count == 0) return Observable.Return(TutorialExecution.Trigger);
            return Observable.CombineLatest(sources).Select(static values => Combine(values));
        }

        public static TutorialExecution Combine(IReadOnlyList<TutorialExecution> values)
        {
            var all = true;
            foreach (var v in values)
            {
                if (v == TutorialExecution.Skip) return TutorialExecution.Skip;
                if (v != TutorialExecution.Trigger) all = false;
            }
            return all ? TutorialExecution.Trigger : TutorialExecution.Pending;
        }
    }

    /// <summary>The verdict of a trigger and of a tutorial's whole trigger set.</summary>
    public enum TutorialExecution
    {
        Pending = 0,
        Trigger = 1,
        Skip = 2,
    }

    /// <summary>The current tutorial as the saved index names it: none past the end of the list.</summary>
    public sealed record TutorialState(TutorialSetting? Tutorial, int Index, TriggerStatuses Status, DataStateCollection State);

    /// <summary>A factory's ordered tutorials; a tutorial's position is its number in the saved index.</summary>
    public class TutorialCollection
    {
        [JsonProperty("elements")] public List<TutorialSetting?> Elements { get; set; } = new();
    }

    /// <summary>The run-time view of one factory's tutorials over its saved progress.</summary>
    public class TutorialContainerSetting : BaseEntitySetting
    {
        public TutorialContainerSetting() { }
        public TutorialContainerSetting(FactorySetting factory) => Factory = factory;

        [JsonIgnore] public FactorySetting? Factory { get; }

        [JsonIgnore] private Observable<TutorialState>? mActiveTutorial;
        [JsonIgnore] private TutorialContainerState? mStandIn;

        /// <summary>The factory's saved progress (a stand-in for this run when the factory has no state).</summary>
        [JsonIgnore] public TutorialContainerState State => Factory?.State?.TutorialContainerState ?? (mStandIn ??= new TutorialContainerState());

        /// <summary>The current tutorial, at subscription and on every change of the saved index.</summary>
        [JsonIgnore]
        public Observable<TutorialState> ActiveTutorial => mActiveTutorial ??= Observable.Defer(() => State.Index.Select(this, static (index, s) => s.ToState(index)));

        /// <summary>Moves the saved index past the last tutorial: every one counts as done.</summary>
        public void Finish() => State.Index.Value = (Factory?.TutorialCollection.Elements.Count ?? 0, TriggerStatuses.Pending, new DataStateCollection());

        public TutorialState ToState((int Index, TriggerStatuses Status, DataStateCollection States) index)
        {
            var elements = Factory?.TutorialCollection.Elements;
            var tutorial = elements is not null && index.Index >= 0 && index.Index < elements.Count ? elements[index.Index] : null;
            return new TutorialState(tutorial, index.Index, index.Status, index.States);
        }
    }
}
