using Tarnwicks.Assets;
using Tarnwicks.Config.Entity.Tutorial;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Skin.Entity;
using Tarnwicks.Utils;

namespace Tarnwicks.Story
{
    /// <summary>The story stage of the game scene. It makes the characters and lends the speech bubbles that the
    /// tutorial's narration places under its highlight layer.</summary>
    public class StageComponent : BaseMonoManager
    {
        public static string MapStoryCharacterSkin(string name) => "Remote/StoryCharacters/" + name;

        private Tarnwicks.Utils.ExecutionLock? mIsExecuting;
        private readonly Dictionary<string, Stack<StorySpeechComponent>> mSpeechPool = new(StringComparer.Ordinal);
        protected GameObjectManager? GameObjectManager;

        [Inject]
        public void ConstructStage(GameObjectManager gameObjectManager) => GameObjectManager = gameObjectManager;

        /// <summary>Held while a story plays.</summary>
        public Tarnwicks.Utils.ExecutionLock IsExecuting => mIsExecuting ??= Tarnwicks.Utils.ExecutionLock.Create();

        /// <summary>Completes once no story is queued, playing or being processed; the stage plays none yet.</summary>
        public virtual Task WaitForExecution() => Task.CompletedTask;

        /// <summary>The character's view under the parent, loaded by its name; none when the name is empty or the view
        /// does not load.</summary>
        public virtual async Task<StoryCharacterComponent?> CreateCharacterAsync(string? Skin, Transform Parent)
        {
            if (string.IsNullOrEmpty(Skin) || GameObjectManager is null) return null;
            return await GameObjectManager.InstantiateAsync<StoryCharacterComponent>(MapStoryCharacterSkin(Skin), new InstantiationParameter(Parent, false));
        }

        /// <summary>A bubble of the skin from the stage's pool (the built-in bubble for every skin yet); disposing the
        /// token hides it and gives it back.</summary>
        public virtual (StorySpeechComponent? Speech, IDisposable Token) GetSpeechPrefab(string? Skin, Transform Parent)
        {
            var key = Skin ?? string.Empty;
            if (!mSpeechPool.TryGetValue(key, out var pool)) mSpeechPool[key] = pool = new Stack<StorySpeechComponent>();
            StorySpeechComponent? speech = null;
            while (pool.Count > 0 && speech is null)
            {
                var candidate = pool.Pop();
                if (!EngineObject.IsMissing(candidate)) speech = candidate;
            }
            speech ??= BuiltInNarration.CreateSpeech(Parent, key);
            speech.Transform.SetParent(Parent, false);
            speech.GameObject.SetActiveOptimized(false);
            return (speech, new DisposableAction(() =>
            {
                if (EngineObject.IsMissing(speech)) return;
                speech.GameObject.SetActiveOptimized(false);
                pool.Push(speech);
            }));
        }
        /// <summary>Plays a story on the stage; false when none plays (the stage plays none yet), and then the caller
        /// goes on by itself.</summary>
        public virtual bool Activate(StageActivateParameter parameter) => false;
    }

    /// <summary>What the stage is asked to play: the story, whether its end leaves its completion unmarked, and what
    /// runs when it is over.</summary>
    public class StageActivateParameter
    {
        public Tarnwicks.Config.Entity.Tutorial.StorySetting? SelectedStory;
        public bool SkipTriggers;
        public Action? OnComplete;
    }
}
