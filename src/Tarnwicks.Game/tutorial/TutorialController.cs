using Tarnwicks.Config.Entity;
using Tarnwicks.Engine;
using Tarnwicks.Managers;
using Tarnwicks.Skin.Entity;
using Tarnwicks.Utils;

namespace Tarnwicks.Story
{
    /// <summary>Runs the tutorials of the played factory; held <see cref="IsActiveLock"/> means one is running.</summary>
    public class TutorialController : BaseMonoManager
    {
        private ExecutionLock? mIsActiveLock;

        public ExecutionLock IsActiveLock => mIsActiveLock ??= ExecutionLock.Create();
        private ExecutionLock? mIsDisabledInteraction;
        /// <summary>Held while a tutorial step takes the player's input away (the back key included).</summary>
        public ExecutionLock IsDisabledInteraction => mIsDisabledInteraction ??= ExecutionLock.Create();
        /// <summary>Whether the running tutorial shows its pointer.</summary>
        public bool IsPointerActive { get; protected set; }
        public FactorySetting? FactorySetting { get; private set; }
        public GameSkin? GameSkin { get; private set; }

        /// <summary>Starts watching the factory's tutorial triggers.</summary>
        public virtual void Setup(FactorySetting FactorySetting, GameSkin GameSkin)
        {
            this.FactorySetting = FactorySetting;
            this.GameSkin = GameSkin;
        }
    }

    /// <summary>Plays the factory's stories; while <see cref="PauseLock"/> is held none starts.</summary>
    public class StoryController : Behaviour
    {
        private ExecutionLock? mPauseLock;

        public ExecutionLock PauseLock => mPauseLock ??= ExecutionLock.Create();

        /// <summary>Plays the story of a trigger and calls back when it is over; false when none played. No story plays
        /// yet, so it calls back at once.</summary>
        public bool Execute(string Trigger, Action CallBack)
        {
            CallBack();
            return false;
        }
    }

    /// <summary>An event's intro comic; its setup completes when the player closes it.</summary>
    public class IntroStoryComponent : Behaviour
    {
        public virtual Task Setup()
        {
            GameObject.SetActive(true);
            return Task.CompletedTask;
        }
    }
}
