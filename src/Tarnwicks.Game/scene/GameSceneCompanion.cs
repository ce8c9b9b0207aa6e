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
    /// <summary>What the game scene does beside its start-up: starts the music, offers a newer configuration, and reports how long the start took, from the process
    /// start to the scene's first frame.</summary>
    public class GameSceneCompanion : Behaviour
    {
        private const string LogTag = "GameScene";

        private PopupManager? mPopups;
        private SoundsManager? mSounds;
        private GameConfigManager? mConfig;
        private bool mFirstFrame;

        /// <summary>Milliseconds from the process start to the first frame of the game scene.</summary>
        public static double? StartupMilliseconds { get; private set; }

        [Inject]
        public void Construct(PopupManager popups, SoundsManager sounds, GameConfigManager config)
        {
            mPopups = popups;
            mSounds = sounds;
            mConfig = config;
        }

        protected override void Start()
        {
            if (mSounds is { IsMusicActive: true } sounds) sounds.ResetEverythingAndPlayBGM();
            mConfig?.RequiredReload.Where(static r => r == DryLoadResult.RequireUpdate).Take(1)
                .SubscribeWithStateUntilDestroy(this, static (_, s) => s.mPopups?.GetPopup<HotReloadConfirmationPopup>()?.Show(), this);
        }

        protected override void Update()
        {
            if (!mFirstFrame)
            {
                mFirstFrame = true;
                StartupMilliseconds = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                Debugger.Log(LogTag, "FirstFrame", $"{StartupMilliseconds:0} ms after the process started");
            }
        }
    }
}
