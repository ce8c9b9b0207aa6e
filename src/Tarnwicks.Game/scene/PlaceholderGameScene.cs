
using R3;
using Tarnwicks.Core;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.UI;

namespace Tarnwicks.Scenes
{
    /// <summary>
    /// Stands in for the factory floor until the game scene's views exist: it says so, releases the boot's preloads,
    /// starts the music, answers the back key through the popups (then the exit question) and offers a newer
    /// configuration. It reports how long the start took, from the process start to its first frame.
    /// </summary>
    public class PlaceholderGameScene : Behaviour
    {
        public const string Key = SceneManager.RemoteScenePrefix + "Game";
        public const int PreloadReleaseMilliseconds = 2000;
        private const string LogTag = "GameScene";

        private GameScene? mScene;
        private PopupManager? mPopups;
        private SoundsManager? mSounds;
        private GameConfigManager? mConfig;
        private bool mFirstFrame;

        /// <summary>Milliseconds from the process start to the first frame of the game scene.</summary>
        public static double? StartupMilliseconds { get; private set; }

        [Inject]
        public void Construct(GameScene scene, PopupManager popups, SoundsManager sounds, GameConfigManager config)
        {
            mScene = scene;
            mPopups = popups;
            mSounds = sounds;
            mConfig = config;
        }

        protected override void Start()
        {
            if (mSounds is { IsMusicActive: true } sounds) sounds.ResetEverythingAndPlayBGM();
            // The scene parameters may carry no preload graph, and then no timer starts. Otherwise
            // the graph is kept for 2000 ms past Start and disposed once.
            if (mScene?.SceneParameters?.DisposePreloadedAssetsGraph is { } preload)
                Observable.Timer(TimeSpan.FromMilliseconds(PreloadReleaseMilliseconds)).SubscribeWithStateUntilDestroy(preload, static (_, p) => p.Dispose(), this);
            // Take(1) ends the subscription after the first RequireUpdate, so further signals do
            // not bring the popup up again in this scene instance.
            mConfig?.RequiredReload.Where(static r => r == DryLoadResult.RequireUpdate).Take(1)
                .SubscribeWithStateUntilDestroy(this, static (_, s) => s.mPopups?.GetPopup<HotReloadConfirmationPopup>()?.Show(), this);
        }

        protected override void Update()
        {
            if (!mFirstFrame)
            {
                mFirstFrame = true;
                // Process.StartTime is in local time, so it is measured against DateTime.Now;
                // UtcNow would put the time zone's offset into the result. The value is static and
                // outlives the scene, and a new instance overwrites it at its own first frame.
                StartupMilliseconds = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                Debugger.Log(LogTag, "FirstFrame", $"{StartupMilliseconds:0} ms after the process started");
            }
            if (!GameEngine.Require().Input.BackPressed || mPopups is null) return;
            // The popups get the key first, and only their false leads on to the exit question.
            if (!mPopups.OnBackButtonClicked()) mPopups.GetPopup<GameExitPopup>()?.Show();
        }

        /// <summary>The floor view and intro story keys the boot preloads; empty stand-ins until those views exist.</summary>
        public static readonly string[] StandInViews = { "Remote/Cobblewick/GameSkin", "Remote/Harbour/GameSkin", "Remote/3PanStoryComponent" };

        public static void Register(AssetCatalogue catalogue)
        {
            if (!catalogue.Contains(Key)) catalogue.Register(Template);
            foreach (var key in StandInViews)
                if (!catalogue.Contains(key)) catalogue.Register(new ViewTemplate(key, b => b.Root(key[(key.LastIndexOf('/') + 1)..]), activeOnInstantiate: false));
        }

        public sealed class Installer : BaseSceneInstaller<GameScene> { }

        public static readonly ViewTemplate Template = new(Key, b =>
        {
            var root = b.Root("Game").Stretch().Add<SceneContext>(out var context).Add<GameScene>().Add<Installer>(out var installer);
            context._monoInstallers.Add(installer);
            root.Child("Floor", out var floor);
            floor.Stretch().Add<Canvas>(c => c.SortingOrder = 0).Image(Color.FromHex("#8FD3FF"));
            floor.Child("Sky").Anchor(AnchorPreset.StretchTop, 0, 0, 0, 700).Image(Color.FromHex("#E8F6FF"));
            // The sky fills the top 700 units and the five bands of 300 follow without a gap: the
            // first starts at -700, the fifth at -1900 and ends at -2200.
            for (var i = 0; i < 5; i++)
                floor.Child("Floor " + (i + 1)).Anchor(AnchorPreset.StretchTop, 0, -700 - i * 300, 0, 300)
                    .Image(Color.FromHex(i % 2 == 0 ? "#6B5B4E" : "#7A6A5C"))
                    .Child("Edge", e => e.Anchor(AnchorPreset.StretchBottom, 0, 0, 0, 12).Image(Color.FromHex("#4A3F36")));
            floor.Child("Notice").Anchor(AnchorPreset.Center, 0, 200, 900, 520).Panel(b.Color("panel", UIColors.Panel), edge: 8)
                .Child("Title", t => t.Anchor(AnchorPreset.StretchTop, 0, -40, -80, 110)
                    .Text(string.Empty, b.FontSize("title", 60), UIColors.Ink, out var title, bold: true).Add<LocalizedStaticText>(x => x.Reference = "Game.Placeholder.Title")
                    .Do(() => { title.Wrap = false; title.BestFit = true; }))
                .Child("Message", m => m.Stretch(48, 190, 48, 40)
                    .Text(string.Empty, b.FontSize("body", 36), UIColors.Ink, TextAnchor.UpperCenter).Add<LocalizedStaticText>(x => x.Reference = "Game.Placeholder.Message"));
            root.Child("Popups", out var popups);
            // Order 10 against the floor's 0 keeps the popups drawn above the floor.
            popups.Stretch().Add<Canvas>(c => c.SortingOrder = 10);
            root.Child("PopupManager").Add<PopupManager>(m => m.Container = popups.Rect);
            root.Child("Scene").Add<PlaceholderGameScene>();
            return root;
        });
    }
}
