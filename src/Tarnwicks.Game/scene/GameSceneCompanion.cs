using R3;
using Tarnwicks.Core;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.UI;

namespace Tarnwicks.Scenes
{
    /// <summary>What the game scene does beside its start-up: starts the music and reports how long the start took, from
    /// the process start to the scene's first frame.</summary>
    public class GameSceneCompanion : Behaviour
    {
        private const string LogTag = "GameScene";

        private SoundsManager? mSounds;
        private bool mFirstFrame;
        private int mFramesToSettle = -1;

        /// <summary>Milliseconds from the process start to the first frame of the game scene.</summary>
        public static double? StartupMilliseconds { get; private set; }

        [Inject]
        public void Construct(SoundsManager sounds) => mSounds = sounds;

        protected override void Start()
        {
            // A fresh scene runs no mini-game: one that went with the scene before never said it had ended.
            if (mSounds is not null) mSounds.IsMiniGameRunning = false;
            if (mSounds is { IsMusicActive: true } sounds) sounds.ResetEverythingAndPlayBGM();
        }

        protected override void Update()
        {
            if (!mFirstFrame)
            {
                mFirstFrame = true;
                StartupMilliseconds = StartupClock.Elapsed;
                Debugger.Log(LogTag, "FirstFrame", $"{StartupMilliseconds:0} ms after the process started");
                Tarnwicks.Startup.StartupWarmup.EndStart();
                Tarnwicks.Startup.GenericCodeAhead.EndStart();
                StartupClock.End();
                // A headless run (the tests) holds no window's worth of memory and should not pay the collection.
                if (!(GameEngine.Current?.Backend.IsHeadless ?? true)) mFramesToSettle = Tarnwicks.Startup.StartupWarmup.FramesBeforeGivingBackStartMemory;
            }
            else if (mFramesToSettle > 1) mFramesToSettle--;
            else if (mFramesToSettle == 1 && !Input.PointerHeld)
            {
                // Not under a finger: a drag or a hold does not stutter.
                mFramesToSettle = 0;
                Tarnwicks.Startup.StartupWarmup.GiveBackStartMemory();
            }
        }
    }
}
