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
    }
}
