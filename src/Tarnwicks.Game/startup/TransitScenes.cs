using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Events;
using Tarnwicks.Engine;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Skin;
using Tarnwicks.State.Entity;

namespace Tarnwicks.Scenes
{
    /// <summary>A scene that stands between two states of the game; the state is never touched while it is shown.</summary>
    public abstract class TransitScene : BaseScene
    {
        public override bool DoesSupportStateOperation => false;
        public override SceneLoadPriority IOSThreadLoadPriority => SceneLoadPriority.Low;
        public override SceneLoadPriority AndroidThreadLoadPriority => SceneLoadPriority.Normal;

        /// <summary>Preloads the factory's assets and enters the game scene with them.</summary>
        protected static Task<GameScene?> LoadGameSceneWith(SceneManager scenes, GameSkinManager skins) =>
            LoadGameSceneWith(skins.LoadAsync, parameters => scenes.LoadSceneAsync<GameScene, GameSceneParameters>(parameters, LoadSceneMode.Single));

        /// <summary>Preloads, then enters the game scene with the preloaded assets; when no game scene takes them over
        /// (the load failed, or gave no game scene: the application quitting, a scene without its root) they are
        /// released here.</summary>
        internal static async Task<GameScene?> LoadGameSceneWith(Func<Task<IDisposable>> preload, Func<GameSceneParameters, Task<GameScene?>> load)
        {
            var preloaded = await preload();
            GameScene? scene;
            try
            {
                scene = await load(new GameSceneParameters { DisposePreloadedAssetsGraph = preloaded });
            }
            catch
            {
                preloaded.Dispose();
                throw;
            }
            if (scene is null) preloaded.Dispose();
            return scene;
        }

        protected SceneManager Scenes => SceneManager ?? throw new InvalidOperationException("The scene has no scene manager.");
    }

    /// <summary>Restarts the game logic from the boot scene; the managers live on.</summary>
    [Scene("HotReload")]
    public class HotReloadScene : TransitScene
    {
        public IManager[] Managers = Array.Empty<IManager>();

        public override string SceneName => "HotReload";

        // The scene's own container holds an array of the scene's managers only (none); the lifecycle hub holds the
        // project's, which includes the managers that must forget the old configuration.
        [Inject]
        public void Construct(GameEventManager eventManager) => Managers = eventManager.Managers;

        protected override void OnEnabled()
        {
            base.OnEnabled();
            // Each manager on its own: one that fails must not keep the others on the old configuration, nor the game
            // on this empty scene for good.
            foreach (var manager in Managers)
            {
                try { manager.OnHotReload(); }
                catch (Exception e) { Tarnwicks.Diagnostics.Debugger.LogException(nameof(HotReloadScene), nameof(OnEnabled), e, manager.GetType().Name); }
            }
            Scenes.LoadSceneAsync<BootupScene>(LoadSceneMode.Single).ForgetWithException();
        }
    }

    /// <summary>Reloads the factory's assets after a prestige and enters the game scene again.</summary>
    [Scene("Prestige")]
    public class PrestigeScene : TransitScene
    {
        public GameSkinManager? GameSkinManager;

        public override string SceneName => "Prestige";

        [Inject]
        public void Construct(GameSkinManager gameSkinManager) => GameSkinManager = gameSkinManager;

        public Task<GameScene?> LoadGameScene() =>
            LoadGameSceneWith(Scenes, GameSkinManager ?? throw new InvalidOperationException("No skin manager."));
    }

    /// <summary>Moves the player between the main factory and an event's factory.</summary>
    [Scene("Travel")]
    public class TravelScene : TransitScene
    {
        public AnalyticsManager? AnalyticsManager;
        public GameSkinManager? GameSkinManager;
        public EventManager? EventManager;
        /// <summary>The travel screen; absent in a scene built without one.</summary>
        public Tarnwicks.Skin.Entity.EventLoadingComponent? LoadingComponent;

        public override string SceneName => "Travel";

        [Inject]
        public void Construct(AnalyticsManager analyticsManager, GameSkinManager gameSkinManager, EventManager eventManager)
        {
            AnalyticsManager = analyticsManager;
            GameSkinManager = gameSkinManager;
            EventManager = eventManager;
        }

        /// <summary>Travels to the event's factory, or back to the main factory for none.</summary>
        public Task<GameScene?> LoadGameScene(EventSetting? Event)
        {
            if (Event is null) AnalyticsManager?.EventLogNavigateDefaultLocation();
            else AnalyticsManager?.EventLogNavigateLocation(Event);
            if (EventManager is not null) EventManager.ActiveEvent.Value = Event;
            return LoadGameSceneWith(Scenes, GameSkinManager ?? throw new InvalidOperationException("No skin manager."));
        }
    }

    public class HotReloadSceneInstaller : BaseSceneInstaller<HotReloadScene> { }
    public class PrestigeSceneInstaller : BaseSceneInstaller<PrestigeScene> { }
    public class TravelSceneInstaller : BaseSceneInstaller<TravelScene> { }

    /// <summary>The prestige's trip: the prestige scene, then the game scene again.</summary>
    public class PrestigeSceneLoader : IPrestigeSceneLoader
    {
        private SceneManager? mSceneManager;
        private GameConfigManager? mGameConfigManager;

        [Inject]
        public void Construct(SceneManager sceneManager) => mSceneManager = sceneManager;

        [Inject]
        public void ConstructRestart(GameConfigManager gameConfigManager) => mGameConfigManager = gameConfigManager;

        /// <summary>Through the hot-reload scene back to the boot scene, which reads the stored save.</summary>
        public Task RestartAsync() =>
            mGameConfigManager?.HotReloadAsync() ?? throw new InvalidOperationException("No configuration manager to restart with.");

        public async Task LoadAsync(SeasonSetting? CompletedSeason)
        {
            var scenes = mSceneManager ?? throw new InvalidOperationException("No scene manager.");
            GameScene? game = null;
            scenes.IsScene<GameScene>(s => game = s);
            if (game is not null)
            {
                await game.DOSeasonComplete(CompletedSeason);
                game.HideContainer();
            }
            var prestige = await scenes.LoadSceneAsync<PrestigeScene>(LoadSceneMode.Single)
                ?? throw new InvalidOperationException("The prestige scene did not load.");
            if (await prestige.LoadGameScene() is null) throw new InvalidOperationException("The game scene did not load.");
        }
    }
}
