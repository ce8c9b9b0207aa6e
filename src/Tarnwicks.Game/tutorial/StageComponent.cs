using Tarnwicks.Engine;

namespace Tarnwicks.Story
{
    /// <summary>The story stage. Only the key of a character's view is here so far.</summary>
    public class StageComponent : Behaviour
    {
        public static string MapStoryCharacterSkin(string name) => "Remote/StoryCharacters/" + name;

        private Tarnwicks.Utils.ExecutionLock? mIsExecuting;
        /// <summary>Held while a story plays.</summary>
        public Tarnwicks.Utils.ExecutionLock IsExecuting => mIsExecuting ??= Tarnwicks.Utils.ExecutionLock.Create();

        /// <summary>Completes once no story is queued, playing or being processed; the stage plays none yet.</summary>
        public virtual Task WaitForExecution() => Task.CompletedTask;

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
