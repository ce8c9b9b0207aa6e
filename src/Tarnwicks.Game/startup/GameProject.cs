/*
 * Assembles the game and starts it. BeginRun clears state kept in statics, then Start registers
 * the assets, the boot scene and a code-built template for the project context, and has
 * ProjectContext instantiate that template. While the template builds, it creates the managers and
 * hands some of them to the fields of ProjectInstaller, whose InstallBindings needs them set
 * before it runs. The small classes at the end put managers behind narrow interfaces for the boot,
 * the hot reload and the configuration prompts. They are made with new, so they get their managers
 * only when the container injects their Construct methods.
 */
using R3;
using Tarnwicks.Ads;
using Tarnwicks.Assets;
using Tarnwicks.Build;
using Tarnwicks.Config.Entity;
using Tarnwicks.Core;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.Assets;
using Tarnwicks.Engine.UI;
using Tarnwicks.Injection;
using Tarnwicks.IO;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Scenes;
using Tarnwicks.Scenes.Bootup;
using Tarnwicks.Scenes.Bootup.Loader;
using Tarnwicks.Serialization;
using Tarnwicks.Server;
using Tarnwicks.IAP;
using Tarnwicks.Skin;
using Tarnwicks.State;
using Tarnwicks.UI;

namespace Tarnwicks.Startup
{
    /// <summary>
    /// The project's composition root: every manager of the game under one project context, and the services they
    /// share (the one asset catalogue of scenes and assets, the backend clients, the preferences). A reader finds every
    /// binding of the project here.
    /// </summary>
    public static class GameProject
    {
        /// <summary>
        /// Serves both as the key the scene is registered under in Start and as the name of the
        /// root object in BuildBootScene.
        /// </summary>
        public const string BootSceneName = "Bootup";

        /// <summary>The manager types, each on its own object under the project context.</summary>
        public static readonly Type[] ManagerTypes =
        {
            typeof(GameEventManager), typeof(SceneManager), typeof(SerializationManager), typeof(LocalizationManager),
            typeof(GameConfigManager), typeof(GameStateIOManager), typeof(GameStateManager), typeof(GameObjectManager),
            typeof(GameSkinManager), typeof(RemoteSpriteManager), typeof(FirebaseManager), typeof(AttributionManager),
            typeof(FacebookManager), typeof(AnalyticsManager), typeof(SoundsManager),
            typeof(NotificationManager), typeof(AdsManager), typeof(IAPManager), typeof(EventManager),
            typeof(ServerManager), typeof(GameCenterManager), typeof(AppleIDManager), typeof(Tarnwicks.AWS.S3Manager), typeof(Tarnwicks.Story.TutorialController),
            typeof(NewsManager), typeof(AdminGiftManager), typeof(Tarnwicks.Event.Components.LeaderboardController),
            typeof(Tarnwicks.Config.Entity.Tournaments.TournamentManager),
            typeof(Tarnwicks.MiniOps.PuzzleTournaments.PuzzleTournamentManager),
        };

        /// <summary>Forgets what the process kept of an earlier run of the game (its quit, its data folder, whether it
        /// made a new player, its log file), so a game started again in the same process starts as in a new one.
        /// Called before the run logs its first line.</summary>
        public static void BeginRun()
        {
            GameEventManager.ResetQuitFlags();
            IOManager.ResetPaths();
            GameStateManager.IsFirstRun = false;
            StartupWarmup.BeginStart();
            Debugger.StartNewLogFile();
        }

        /// <summary>Registers the project context (with <paramref name="extra"/> managers of the host, such as the
        /// window's developer section), the built-in assets and the boot scene, and makes the context.</summary>
        public static ProjectContext Start(params Type[] extra)
        {
            // Taken once and used twice: RegisterAssets fills this instance and the installer
            // binds the same one, so injected code sees the keys registered here.
            var catalogue = AssetSystem.Current.Catalogue;
            RegisterAssets(catalogue);
            // Hands over a builder, not a built scene: BuildBootScene makes a fresh object tree
            // each time the lambda is called.
            GameEngine.Require().Scenes.Register(BootSceneName, _ => BuildBootScene());
            // Registered under the path ProjectContext itself names, and necessarily before
            // InstantiateAndInitialize below. The lambda captures the catalogue and the extra
            // types and does its work only when the template is built.
            BuildResources.Register(ProjectContext.ProjectContextResourcePath, new CodeTemplate(ProjectContext.ProjectContextResourcePath, root =>
            {
                var context = root.AddComponent<ProjectContext>();
                var services = root.AddComponent<ProjectInstaller>();
                services.Catalogue = catalogue;
                // Installers are listed by hand, ProjectInstaller ahead of GameInstaller. Keep an
                // installer added here in this list as well as on the root.
                context._monoInstallers.Add(services);
                context._monoInstallers.Add(root.AddComponent<GameInstaller>());
                root.AddComponent<DiagnosticsHotkey>();
                // The host's types come after the built-in ones, and duplicates are not filtered:
                // a type present in both would get two objects, and for the managers captured
                // below the later one would win.
                foreach (var type in ManagerTypes.Concat(extra))
                {
                    // The null stands where the interface objects pass typeof(RectTransform), so a
                    // manager's object asks for no RectTransform. It is active and a child of the
                    // context root, and bears the type's short name without its namespace.
                    var manager = new GameObject(type.Name, null, true, root).AddComponent(type);
                    // These tests copy the managers that the installer needs into its fields, and
                    // a subclass matches too. A type taken off ManagerTypes leaves its field null,
                    // and InstallBindings makes allowance for that only with State, so keep the
                    // others in the list.
                    if (manager is AdsManager ads) services.Ads = ads;
                    if (manager is GameStateManager state) services.State = state;
                    if (manager is SceneManager scenes) services.Scenes = scenes;
                    if (manager is ServerManager server) services.Server = server;
                    if (manager is AdminGiftManager gifts) services.AdminGifts = gifts;
                    // Sets a factory, not buttons: nothing is instantiated until the skin manager
                    // calls it, and the holder is looked up at that moment.
                    if (manager is GameSkinManager sideMenu)
                        sideMenu.CommonSideMenuButtons = () => Tarnwicks.Skin.Entity.SideMenuTemplates.InstantiateButtons(PopupTemplateHolder());
                    // Wraps each family, which needs a parent transform, into a function without
                    // arguments that supplies the holder itself. SystemPopupTemplates.Instantiate,
                    // for example, becomes a call of it with PopupTemplateHolder(). ConvertAll
                    // keeps the order and builds no popup here. Because the holder is fetched on
                    // each call, a replaced holder is picked up. A new popup family that belongs
                    // to the common set goes into this array.
                    if (manager is GameSkinManager skins)
                        skins.CommonPopups = Array.ConvertAll(new Func<Transform, List<Engine.Component>>[]
                        {
                            SystemPopupTemplates.Instantiate,
                            GeneralPopupTemplates.Instantiate,
                            Scenes.Game.Popups.ManagementPopupTemplates.Instantiate,
                            Tarnwicks.Scenes.Game.Popups.StationUpgradePopupTemplates.Instantiate,
                            Scenes.Game.Popups.IdleTimePopupTemplates.Instantiate,
                            Scenes.Game.Popups.BoostInventory.BoostViewTemplates.Instantiate,
                            Tarnwicks.Scenes.Game.Popups.HireManagerPopupTemplates.Instantiate,
                            Tarnwicks.Scenes.Game.Popups.RewardPopupTemplates.Instantiate,
                            Tarnwicks.Scenes.Game.Popups.Trunk.BriefcasePopupTemplates.Instantiate,
                            Tarnwicks.Scenes.Game.Popups.PremiumCurrencyPopupTemplates.Instantiate,
                            Tarnwicks.Scenes.Game.Popups.AutomationManager.ManagerPopupTemplates.Instantiate,
                            Tarnwicks.Skin.Entity.SeasonEndTemplates.InstantiatePopups,
                            Tarnwicks.Skin.Entity.Shop.ShopViewTemplates.InstantiatePopups,
                            Tarnwicks.Scenes.Game.Popups.Cards.CardPopupTemplates.Instantiate,
                            Tarnwicks.Skin.Entity.SeasonPanelTemplates.InstantiatePopups,
                            Tarnwicks.Scenes.Game.Popups.Achievements.AchievementTemplates.InstantiatePopups,
                            Tarnwicks.Event.Popup.EventEntryTemplates.Instantiate,
                            Tarnwicks.Event.Popup.EventMilestoneTemplates.Instantiate,
                            Tarnwicks.Event.Popup.EventLeaderboardTemplates.Instantiate,
                            Tarnwicks.Tournaments.UserInterface.TournamentTemplates.Instantiate,
                            Tarnwicks.Scenes.Game.MiniGames.Fight.FightTemplates.InstantiatePopups,
                            Tarnwicks.MiniGame.Puzzle.PuzzleTemplates.InstantiatePopups,
                            Tarnwicks.MiniOps.PuzzleTournaments.Popups.PuzzleTournamentTemplates.InstantiatePopups,
                            Tarnwicks.Scenes.Game.CheatMenu.CheatMenuTemplates.InstantiatePopups,
                            Tarnwicks.Scenes.Game.Popups.Friends.FriendsTemplates.InstantiatePopups,
                            Tarnwicks.MiniOps.TruckDriving.TruckGameTemplates.InstantiatePopups,
                            Tarnwicks.Scenes.Game.Popups.GiftRewardPopupTemplates.Instantiate,
                            Tarnwicks.Scenes.Game.Popups.PermanentSalePopupTemplates.Instantiate,
                            Tarnwicks.Scenes.Game.Popups.VipOfferPopupTemplates.Instantiate,
                            Tarnwicks.Skin.Entity.BuiltInStoryScenes.InstantiatePopups,
                            Tarnwicks.Scenes.Game.Popups.Inventory.InventoryInfoPopupTemplates.Instantiate,
                            Tarnwicks.Scenes.Game.Popups.SpecialOfferTemplates.Instantiate,
                        }, static family => (Func<List<Engine.Component>>)(() => family(PopupTemplateHolder())));
                    if (manager is GameSkinManager shopSkins)
                        shopSkins.CommonShopSkins = skin =>
                        {
                            // Fills only what the skin lacks. A skin with its own sections but no
                            // items keeps its sections and gets the common items, and the common
                            // sections are then not instantiated at all.
                            skin.ShopSectionSkin ??= Tarnwicks.Skin.Entity.Shop.ShopViewTemplates.InstantiateSections(PopupTemplateHolder());
                            skin.ShopItemSkin ??= Tarnwicks.Skin.Entity.Shop.ShopViewTemplates.InstantiateItems(PopupTemplateHolder());
                        };
                }
            }));
            // Comes last because it needs the template registered above, and through it the filled
            // catalogue.
            return ProjectContext.InstantiateAndInitialize();
        }

        /// <summary>Everything the game loads by key: the remote assets of the content folder, the interface controls,
        /// the boot screen, the game scene and the developer views.</summary>
        public static void RegisterAssets(AssetCatalogue catalogue)
        {
            UIControls.RegisterAll(catalogue);
            RemoteAssetCatalogue.Register(catalogue);
            BootupContainer.Register(catalogue);
            GameStateExternalSelector.Register(catalogue);
            TutorialSkipContainer.Register(catalogue);
            GameSceneTemplate.Register(catalogue);
            Tarnwicks.Skin.DailySpinGame.DailySpinTemplates.Register(catalogue);
            Scenes.Game.MiniGames.Fight.FightTemplates.Register(catalogue);
            Tarnwicks.Skin.Entity.SeasonEndTemplates.Register(catalogue);
            Tarnwicks.MiniGame.Puzzle.PuzzleTemplates.Register(catalogue);
            Tarnwicks.MiniOps.TruckDriving.TruckGameTemplates.Register(catalogue);
            // This call and the next two take no catalogue, so the one passed to RegisterAssets
            // does not reach them.
            Tarnwicks.Scenes.Game.Popups.VipOfferPopupTemplates.Register();
            Tarnwicks.SmartSales.UserInterface.SmartSaleTemplates.Register();
            Tarnwicks.Scenes.Game.Popups.SpecialOfferTemplates.Register();
            StartOfPlayPopupTemplates.Register(catalogue);
            HouseAdsPopupTemplate.Register(catalogue);
            Tarnwicks.Scenes.Game.Popups.Cards.OutfitPopupTemplates.Register(catalogue);
            Scenes.Game.Popups.Trunk.BriefcasePopupTemplates.Register(catalogue);
            Tarnwicks.Tournaments.UserInterface.TournamentTemplates.Register(catalogue);
            RegisterTransitScene<HotReloadScene>(catalogue, "HotReload");
            RegisterTransitScene<PrestigeScene>(catalogue, "Prestige");
            // The cast holds because the scene handed to the callback is the T created for this
            // registration, here TravelScene. The other two transit scenes pass no callback and
            // show only the plain background.
            RegisterTransitScene<TravelScene>(catalogue, "Travel", (b, root, scene) =>
                ((TravelScene)scene).LoadingComponent = Tarnwicks.Event.Popup.EventEntryTemplates.BuildTravelScreen(b, root));
            Tarnwicks.Event.Popup.EventEntryTemplates.Register(catalogue);
        }

        /// <summary>A transit scene: its context and the scene object, nothing to show but the sky.</summary>
        private static void RegisterTransitScene<T>(AssetCatalogue catalogue, string name, Action<UIBuilder, UINode, TransitScene>? build = null) where T : TransitScene, new()
        {
            // The key carries the remote-scene prefix while the root object bears the bare name,
            // so "Travel" is looked up as the prefix followed by "Travel".
            var key = SceneManager.RemoteScenePrefix + name;
            // The first registration wins: a key already present, from an earlier call or from the
            // content registered before, keeps its template, and this one is dropped.
            if (catalogue.Contains(key)) return;
            catalogue.Register(new ViewTemplate(key, b =>
            {
                // The scene component is added before the callback runs, so the callback can set
                // its fields and build under the finished root.
                var root = b.Root(name).Stretch().Add<SceneContext>().Add<T>(out var scene).Add<Canvas>().Image(Color.FromHex("#8FD3FF"));
                build?.Invoke(b, root, scene);
                return root;
            }));
        }

        /// <summary>
        /// Static, so the reference can outlast the object it points to, which is why the getter
        /// tests for more than null.
        /// </summary>
        private static GameObject? mHolder;

        // Popup templates live under one inactive object that outlives the scenes.
        private static Transform PopupTemplateHolder()
        {
            // IsMissing covers a holder the engine has destroyed while this field still refers to
            // it. Without that test, templates would be parented to a dead object; with it, a new
            // holder is made on the next call.
            if (mHolder is null || mHolder.IsMissing())
            {
                mHolder = new GameObject("PopupTemplates", typeof(RectTransform), active: false);
                mHolder.DontDestroyOnLoad();
            }
            return mHolder.Transform;
        }

        /// <summary>The boot scene: its context and installer, the placeholder shown while the boot screen loads, and the
        /// container the boot screen goes under.</summary>
        public static GameObject BuildBootScene()
        {
            // Built inactive and switched on only as the last step, so that the context has its
            // installer listed and the scene has its Container and Loader by the time the root
            // becomes active. Put new wiring before SetActive(true).
            var root = new GameObject(BootSceneName, typeof(RectTransform), active: false);
            ((RectTransform)root.Transform).Stretch();
            var context = root.AddComponent<SceneContext>();
            var installer = root.AddComponent<BootupSceneInstaller>();
            context._monoInstallers.Add(installer);
            var scene = root.AddComponent<BootupScene>();
            var container = new GameObject("Container", typeof(RectTransform), true, root);
            ((RectTransform)container.Transform).Stretch();
            container.AddComponent<Canvas>();
            scene.Container = container.Transform;
            // Made after the container, which makes it the later sibling under the root.
            var loader = new GameObject("Loader", typeof(RectTransform), true, root);
            ((RectTransform)loader.Transform).Stretch();
            loader.AddComponent<Canvas>();
            // The same colour as the background of the transit scenes; change both together to
            // keep them alike.
            loader.AddComponent<Image>().Color = Color.FromHex("#8FD3FF");
            scene.Loader = loader;
            root.SetActive(true);
            return root;
        }
    }

    /// <summary>
    /// Gives the generic base a concrete type that BuildBootScene can add as a component; the
    /// behaviour comes from BaseSceneInstaller.
    /// </summary>
    public sealed class BootupSceneInstaller : BaseSceneInstaller<BootupScene> { }

    /// <summary>The project's shared services other than the managers.</summary>
    public sealed class ProjectInstaller : MonoInstaller
    {
        /// <summary>
        /// Start's template sets this field and those below while it builds the context. They are
        /// nullable because the component exists before the managers do.
        /// </summary>
        public AssetCatalogue? Catalogue;
        public AdsManager? Ads;
        public GameStateManager? State;
        public SceneManager? Scenes;
        public ServerManager? Server;
        public AdminGiftManager? AdminGifts;

        public override void InstallBindings()
        {
            // Takes the external address if there is one, then the host's own, then a fixed
            // loopback address, so Resolve gets a value even when no backend host is set. The ??
            // operator passes over null only.
            var settings = BackendSettings.Load().Resolve(BackendHost.ExternalAddress ?? BackendHost.Address ?? "http://127.0.0.1:0");
            // One client for the whole project: the fetcher, the container's users and the store's
            // receipt client share it, so a changed default header or timeout affects them all,
            // and none of them should dispose of it.
            var http = new HttpClient();
            var internet = new AlwaysOnline();
            var fetcher = new WebFetcher(http, internet, new EngineTextureDecoder(GameEngine.Require().Backend));
            Container.Bind<AssetCatalogue>().FromInstance(Catalogue).AsSingle();
            Container.Bind<AssetReferences>().FromInstance(new AssetReferences()).AsSingle();
            Container.Bind<GamePrefs>().FromInstance(new GamePrefs()).AsSingle();
            Container.Bind<BuildPreferences>().FromInstance(BuildPreferences.Load()).AsSingle();
            Container.Bind<BackendSettings>().FromInstance(settings).AsSingle();
            Container.Bind<HttpClient>().FromInstance(http).AsSingle();
            Container.Bind<IInternetAvailability>().FromInstance(internet).AsSingle();
            Container.Bind<WebFetcher>().FromInstance(fetcher).AsSingle();
            Container.Bind<Tarnwicks.Services.GamesSignIn.IGamesPlatform>().FromInstance(new Tarnwicks.Services.GamesSignIn.DesktopGamesPlatform()).AsSingle();
            Container.Bind<Tarnwicks.Services.GamesSignIn.IAppleSignIn>().FromInstance(new Tarnwicks.Services.GamesSignIn.DesktopAppleSignIn()).AsSingle();
            // Binds the manager's existing component under a narrower interface, so users of the
            // server time depend on the interface and still reach the same object.
            Container.Bind<IServerTimeSource>().FromInstance(Server).AsSingle();
            // Without a state manager the interface stays unbound, rather than being bound to
            // null.
            if (State is not null) Container.Bind<Tarnwicks.Config.IContentTextVariables>().FromInstance(State).AsSingle();
            // Goes through the helper below, not Container.Bind directly, because BootServer has
            // an [Inject] method that must run.
            Bind<IBootServer>(new BootServer());
            Bind<IHotReloadSteps>(new GameHotReloadSteps());
            Bind<IConfigurationPrompts>(new PopupConfigurationPrompts());
            Container.Bind<IAdsPauseReceiver>().FromInstance(Ads).AsSingle();
            Container.Bind<IAdminGiftSource>().FromInstance(AdminGifts).AsSingle();
            Container.Bind<Tarnwicks.Scenes.Game.AnimationController>().FromInstance(new Tarnwicks.Scenes.Game.AnimationController()).AsSingle();
            // The store keeps its data in a "Store" folder under the persistent data path.
            // StoreSession is passed as a function, so the session is asked for when the receipt
            // client needs one and not during installation, when no login need have happened. The
            // receipt client's messages are logged as warnings, the store's own as errors.
            Container.Bind<Tarnwicks.Services.Store.IStoreService>().FromInstance(new Tarnwicks.Services.Store.LocalStore(
                Path.Combine(PersistentData.Path, "Store"), Tarnwicks.Services.Store.FixedPaymentSheet.FromEnvironment(),
                new Tarnwicks.Services.Store.StoreReceiptClient(http, settings.StoreHost, StoreSession, message => Debugger.LogWarning("LocalStore", message)),
                message => Debugger.LogError("LocalStore", message))).AsSingle();
            Bind<IReceiptValidator>(new BackendReceiptValidator());
            Bind<Tarnwicks.State.Entity.IPrestigeSceneLoader>(new Tarnwicks.Scenes.PrestigeSceneLoader());
        }

        /// <summary>The session the store's side sells to: the game's own, logged in when it is not yet.</summary>
        private async Task<string?> StoreSession()
        {
            // With no server manager, or one that has no client yet, the answer is null and no
            // login is tried.
            if (Server?.ClientOrNull is not { } client) return null;
            // The login's result is not read here; the answer is whatever ticket the client holds
            // afterwards, which may be null.
            if (!client.IsClientLoggedIn()) await Server.LoginAsync();
            return client.SessionTicket;
        }

        /// <summary>
        /// Binds an instance made with new and queues it for injection, so that its Construct
        /// method receives the managers. The parameter is a plain object, so the compiler does not
        /// check that it implements T; the caller must pass a matching one.
        /// </summary>
        private void Bind<T>(object service)
        {
            Container.Bind<T>().FromInstance(service).AsSingle();
            Container.QueueForInject(service);
        }
    }

    /// <summary>The boot's side of the gateway: the two logins, and web fetches on the content host.</summary>
    public class BootServer : IBootServer
    {
        /// <summary>
        /// Null until the container calls Construct. The Server property turns a use before that
        /// into an exception.
        /// </summary>
        private ServerManager? mServer;
        private BackendSettings? mSettings;

        [Inject]
        public void Construct(ServerManager server, BackendSettings settings)
        {
            mServer = server;
            mSettings = settings;
        }

        private ServerManager Server => mServer ?? throw new InvalidOperationException("The boot has no server manager.");

        public Task LoadAsync() => Server.LoadAsync();
        /// <summary>
        /// Reduces the login's result to success or failure: any non-null result counts as success.
        /// </summary>
        public async Task<bool> LoginAsync() => await Server.LoginAsync() is not null;
        /// <summary>
        /// Goes through the shared Ahead object, so a text whose download was started early can be
        /// served from there. HEAD requests have no such step and go straight to the server
        /// manager.
        /// </summary>
        public Task<(WebTextResponse? Result, string? Error)> GetWebTextAsync(string url, TimeSpan timeOut) => Ahead.GetAsync(url, timeOut);
        public Task<(BackendWebRequest? Result, string? Error)> HeadWebAsync(string url, TimeSpan timeOut) => Server.HeadWebAsync(url, timeOut);

        private WebTextsAhead? mAhead;
        /// <summary>
        /// Made on first use and then kept, because the early start and the later request must meet
        /// in the same object for the download to be handed over. The lambda reads Server only when
        /// a fetch runs, so creating the object does not itself need the injected manager.
        /// </summary>
        private WebTextsAhead Ahead => mAhead ??= new WebTextsAhead((url, timeOut) => Server.GetWebTextAsync(url, timeOut));

        /// <summary>Starts the download of "update.json" on the pool, beside the boot's first steps, and its reading
        /// once it came, so the update check that follows them finds both done.</summary>
        public void FetchUpdateRulesAhead() =>
            Ahead.Start(ContentAddress(GameForceUpgradeLoader.FileName), GameForceUpgradeLoader.TimeOut, GameForceUpgradeLoader.ReadAhead);

        /// <summary>
        /// Trims the host's trailing slashes so that exactly one separates the two parts: "host//"
        /// and "update.json" give "host/update.json". The file name is not trimmed, so pass it
        /// without a leading slash. Missing settings do not throw here, unlike a missing server
        /// manager.
        /// </summary>
        public string ContentAddress(string file) => (mSettings?.ContentHost ?? string.Empty).TrimEnd('/') + "/" + file;
    }

    /// <summary>What a hot reload asks of the game: save and drop the state, then the trip through the hot-reload scene.</summary>
    public sealed class GameHotReloadSteps : IHotReloadSteps
    {
        private GameStateManager? mState;
        private SceneManager? mScenes;

        [Inject]
        public void Construct(GameStateManager state, SceneManager scenes)
        {
            mState = state;
            mScenes = scenes;
        }

        /// <summary>
        /// Does nothing when no state manager was injected, as does DisposeState. Saving has to
        /// come before disposing, and that order is up to the caller.
        /// </summary>
        public void SaveState(string callerTag) => mState?.SaveState(callerTag);
        public void DisposeState() => mState?.DisposeState();

        public async Task LoadHotReloadSceneAsync()
        {
            // Single mode replaces the current scene instead of adding to it. The await lets the
            // caller continue only after the load; without a scene manager the task completes at
            // once.
            if (mScenes is { } scenes) await scenes.LoadSceneAsync<HotReloadScene>(LoadSceneMode.Single);
        }
    }

    /// <summary>The configuration check's popups, from the current game scene's popup manager.</summary>
    public sealed class PopupConfigurationPrompts : IConfigurationPrompts
    {
        private SceneManager? mScenes;

        [Inject]
        public void Construct(SceneManager scenes) => mScenes = scenes;

        /// <summary>
        /// Looked up afresh on each use, since the popup manager belongs to a scene and changes
        /// with it. Inactive objects are searched too. If the scene manager, the current scene or
        /// the popup manager is missing, the result is null and the prompts quietly show nothing.
        /// </summary>
        private PopupManager? Popups => mScenes?.CurrentScene.CurrentValue?.GetComponentInChildren<PopupManager>(includeInactive: true);

        public void ShowNoInternet() => Popups?.GetPopup<NoInternetAvailablePopup>()?.Show(null);

        public IDisposable ShowLoader()
        {
            // Keeps the popup found now, so disposing hides the same one that was shown even if
            // the current scene has changed meanwhile. The caller gets a disposable even when no
            // popup was found, and must dispose of it to end the loader.
            var loader = Popups?.GetPopup<LoaderPopup>();
            loader?.Show();
            return Disposable.Create(() => loader?.Hide());
        }

        public void ShowHotReload() => Popups?.GetPopup<HotReloadConfirmationPopup>()?.Show();
    }
}
