using Tarnwicks.Engine;
using Tarnwicks.Managers;
using Tarnwicks.Utils;

namespace Tarnwicks.Story
{
    /// <summary>Runs the tutorials of the played factory; held <see cref="IsActiveLock"/> means one is running (or
    /// something keeps tutorials quiet).</summary>
    public class TutorialController : BaseMonoManager
    {
        private ExecutionLock? mIsActiveLock;

        public ExecutionLock IsActiveLock => mIsActiveLock ??= ExecutionLock.Create();
    }

    /// <summary>Plays the factory's stories; while <see cref="PauseLock"/> is held none starts.</summary>
    public class StoryController : Behaviour
    {
        private ExecutionLock? mPauseLock;

        public ExecutionLock PauseLock => mPauseLock ??= ExecutionLock.Create();
    }
}
